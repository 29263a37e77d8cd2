-- Event tables: listeners added with Add(fn, self) and removed with Remove(fn, self), called in order of
-- addition when the event fires. Listeners may be added and removed while the event fires: a removed one
-- is skipped at once, an added one first runs at the next firing. An error in one listener does not stop
-- the others; the first error (with its traceback) is raised after all have run, and every error of the
-- firing, the first included, is in the event's field `errors` until the next firing (the host reports
-- them all for the beats).
local core = ...

local xpcall, error, setmetatable = xpcall, error, setmetatable
-- the message plus a traceback from the failing listener down (error objects other than strings stay as
-- they are); C, so the time limit's count hook cannot interrupt it
local handler = debug.traceback

local Event = {}
Event.__index = Event

local function new_event(name)
  return setmetatable({ name = name, list = {}, count = 0, firing = 0, dirty = false }, Event)
end

function Event:Add(fn, self_)
  assert(type(fn) == "function", "Event.Add: function expected")
  local call = fn
  if self_ ~= nil then call = function() return fn(self_) end end
  self.count = self.count + 1
  self.list[self.count] = { fn = fn, self = self_, call = call, removed = false }
end

local function compact(e)
  local list, n = e.list, 0
  for i = 1, e.count do
    local h = list[i]
    if not h.removed then
      n = n + 1
      list[n] = h
    end
  end
  for i = n + 1, e.count do list[i] = nil end
  e.count = n
  e.dirty = false
end

function Event:Remove(fn, self_)
  local list = self.list
  for i = 1, self.count do
    local h = list[i]
    if not h.removed and h.fn == fn and h.self == self_ then
      h.removed = true
      if self.firing > 0 then self.dirty = true else compact(self) end
      return true
    end
  end
  return false
end

function Event:Clear()
  for i = 1, self.count do self.list[i].removed = true end
  if self.firing > 0 then self.dirty = true else compact(self) end
end

function Event:Count()
  local n = 0
  for i = 1, self.count do if not self.list[i].removed then n = n + 1 end end
  return n
end

function Event:Fire()
  local list, n = self.list, self.count
  local errors
  self.firing = self.firing + 1
  for i = 1, n do
    local h = list[i]
    if not h.removed then
      local ok, err = xpcall(h.call, handler)
      if not ok then
        if errors == nil then errors = { err } else errors[#errors + 1] = err end
      end
    end
  end
  self.firing = self.firing - 1
  if self.firing == 0 and self.dirty then compact(self) end
  self.errors = errors
  if errors ~= nil then error(errors[1], 0) end
end

Event.__call = Event.Fire
Event.__tostring = function(e) return "event " .. e.name end

event = new_event
UpdateBeat = new_event("UpdateBeat")
LateUpdateBeat = new_event("LateUpdateBeat")
FixedUpdateBeat = new_event("FixedUpdateBeat")

-- Frame times of the current beat, written by the host before each firing.
BeatTime = { deltaTime = 0, unscaledDeltaTime = 0, fixedDeltaTime = 0, frameCount = 0 }
