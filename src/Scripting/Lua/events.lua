-- Event tables: listeners added with Add(fn, self) and removed with Remove(fn, self), called in order of
-- addition when the event fires. Listeners may be added and removed while the event fires: a removed one
-- is skipped at once, an added one first runs at the next firing. An error in one listener does not stop
-- the others; the first error (with its traceback) is raised after all have run, and every error of the
-- firing, the first included, is in the event's field `errors` until the next firing (the host reports
-- them all for the beats).
local core = ...

local xpcall, error, setmetatable, getmetatable, next, pairs, pcall, type = xpcall, error, setmetatable, getmetatable, next, pairs, pcall, type
local sort, concat, format = table.sort, table.concat, string.format
local getinfo = debug.getinfo
-- the message plus a traceback from the failing listener down (error objects other than strings stay as
-- they are); C, so the time limit's count hook cannot interrupt it
local handler = debug.traceback

local Event = {}
Event.__index = Event

-- the key of a listener added without a self, in the index below
local NO_SELF = {}

-- list holds the listeners in order of addition, removed ones marked until the list is compacted (once per
-- firing, or when they outnumber the live ones); index[fn][self or NO_SELF] is the queue, oldest first, of
-- the listeners added with that pair, so Remove finds the oldest live one without scanning the list
local function new_event(name)
  return setmetatable({ name = name, list = {}, count = 0, removed = 0, firing = 0, index = {} }, Event)
end

function Event:Add(fn, self_)
  assert(type(fn) == "function", "Event.Add: function expected")
  local call = fn
  if self_ ~= nil then call = function() return fn(self_) end end
  local h = { fn = fn, self = self_, call = call, removed = false }
  self.count = self.count + 1
  self.list[self.count] = h
  -- NaN never equals itself, so a listener with a NaN self cannot be removed: it needs no queue
  if self_ ~= self_ then return end
  local key = self_ == nil and NO_SELF or self_
  local byself = self.index[fn]
  if byself == nil then byself = {} self.index[fn] = byself end
  local q = byself[key]
  if q == nil then byself[key] = { first = 1, last = 1, h }
  else q.last = q.last + 1 q[q.last] = h end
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
  e.removed = 0
end

function Event:Remove(fn, self_)
  local byself = self.index[fn]
  if byself == nil or self_ ~= self_ then return false end
  local key = self_ == nil and NO_SELF or self_
  local q = byself[key]
  if q == nil then return false end
  local h = q[q.first]
  q[q.first] = nil
  if q.first == q.last then
    byself[key] = nil
    if next(byself) == nil then self.index[fn] = nil end
  else
    q.first = q.first + 1
  end
  h.removed = true
  self.removed = self.removed + 1
  -- outside a firing, compact once the removed outnumber the live, which keeps both calls O(1) amortised
  if self.firing == 0 and self.removed * 2 > self.count then compact(self) end
  return true
end

function Event:Clear()
  for i = 1, self.count do
    local h = self.list[i]
    if not h.removed then h.removed = true self.removed = self.removed + 1 end
  end
  self.index = {}
  if self.firing == 0 then compact(self) end
end

function Event:Count()
  return self.count - self.removed
end

-- Listener timing for the host's profiler overlay: nil while nobody looks (a firing then costs nothing
-- more), else the clock and each listener's time so far, by its entry in the list.
local timing

function Event:Fire()
  local list, n = self.list, self.count
  local errors
  self.firing = self.firing + 1
  for i = 1, n do
    local h = list[i]
    if not h.removed then
      local ok, err
      if timing == nil then
        ok, err = xpcall(h.call, handler)
      else
        local clock = timing.clock
        local t0 = clock()
        ok, err = xpcall(h.call, handler)
        local spent = timing.spent
        spent[h] = (spent[h] or 0) + (clock() - t0)
      end
      if not ok then
        if errors == nil then errors = { err } else errors[#errors + 1] = err end
      end
    end
  end
  self.firing = self.firing - 1
  if self.firing == 0 and self.removed > 0 then compact(self) end
  self.errors = errors
  if errors ~= nil then error(errors[1], 0) end
end

Event.__call = Event.Fire
Event.__tostring = function(e) return "event " .. e.name end

-- A listener's name for a reader: the key under which its self table (or that table's class), a loaded
-- module or a global table holds the function, then the chunk and line that define it.
local names = setmetatable({}, { __mode = "k" })

local function key_of(t, fn)
  if type(t) ~= "table" then return nil end
  for k, v in pairs(t) do
    if v == fn and type(k) == "string" then return k end
  end
  return nil
end

local function name_of(h)
  local fn = h.fn
  local name = names[fn]
  if name ~= nil then return name end
  local self_ = h.self
  name = key_of(self_, fn)
  if name == nil and type(self_) == "table" then
    local ok, mt = pcall(getmetatable, self_)
    if ok and type(mt) == "table" then name = key_of(mt.__index, fn) end
  end
  if name == nil then
    for module, t in pairs(package.loaded) do
      local k = type(module) == "string" and key_of(t, fn)
      if k then
        name = module == "_G" and k or module .. "." .. k
        break
      end
    end
  end
  if name == nil then
    -- a table of functions kept in a global ("Battle.Update")
    for g, t in pairs(_G) do
      local k = type(g) == "string" and type(t) == "table" and key_of(t, fn)
      if k then
        name = g .. "." .. k
        break
      end
    end
  end
  local ok, info = pcall(getinfo, fn, "S")
  local where = ok and info and (info.short_src .. ":" .. info.linedefined) or "?"
  name = name and (name .. " (" .. where .. ")") or where
  names[fn] = name
  return name
end

-- The host's side of the listener timing: Start(clock) turns it on, Stop() off, and Take(count, frames)
-- gives the count slowest listeners since the last Take as lines of milliseconds per frame and name,
-- slowest first, and starts counting again.
BeatTiming = {
  Start = function(clock)
    assert(type(clock) == "function", "BeatTiming.Start: clock function expected")
    timing = { clock = clock, spent = {} }
  end,
  Stop = function() timing = nil end,
  Take = function(count, frames)
    if timing == nil then return "" end
    local rows = {}
    for h, ms in pairs(timing.spent) do rows[#rows + 1] = { ms = ms, h = h } end
    timing.spent = {}
    sort(rows, function(a, b) return a.ms > b.ms end)
    local lines = {}
    if frames == nil or frames < 1 then frames = 1 end
    for i = 1, count < #rows and count or #rows do
      lines[i] = format("  %6.3f  %s", rows[i].ms / frames, name_of(rows[i].h))
    end
    return concat(lines, "\n")
  end,
}

event = new_event
UpdateBeat = new_event("UpdateBeat")
LateUpdateBeat = new_event("LateUpdateBeat")
FixedUpdateBeat = new_event("FixedUpdateBeat")

-- Frame times of the current beat, written by the host before each firing.
BeatTime = { deltaTime = 0, unscaledDeltaTime = 0, fixedDeltaTime = 0, frameCount = 0 }
