-- Frame-stepped coroutines: coroutine.start(f, ...), coroutine.wait(seconds) (game time),
-- coroutine.step(frames), coroutine.waitforendofframe(), coroutine.waitfor(op) (until op.IsDone: an asynchronous
-- operation), coroutine.stop(co). The host steps them once per
-- frame and once more at the end of the frame.
local core = ...

local create, resume, yield, running, status = coroutine.create, coroutine.resume, coroutine.yield, coroutine.running, coroutine.status
local traceback, error, unpack, select = debug.traceback, error, unpack, select

local waiting = {}      -- co -> { kind = "time"|"frames"|"eof", left = number }
local order = {}        -- coroutines in start order, so stepping is deterministic
local stopped = {}

local function remove_order(co)
  for i = #order, 1, -1 do
    if order[i] == co then table.remove(order, i) end
  end
end

local function run(co, ...)
  local ok, err = resume(co, ...)
  if not ok then
    waiting[co] = nil
    remove_order(co)
    error(traceback(co, err), 0)
  end
  if status(co) == "dead" then
    waiting[co] = nil
    remove_order(co)
  end
end

function coroutine.start(f, ...)
  local co = create(f)
  order[#order + 1] = co
  stopped[co] = nil
  run(co, ...)
  return co
end

local function suspend(kind, amount, co)
  co = co or running()
  if co == nil then error("coroutine.wait/step must be called inside a coroutine", 3) end
  waiting[co] = { kind = kind, left = amount }
  return yield()
end

function coroutine.wait(t, co) return suspend("time", t or 0, co) end
function coroutine.step(n, co) return suspend("frames", n or 1, co) end
function coroutine.waitforendofframe(co) return suspend("eof", 0, co) end
function coroutine.waitfor(op, co)
  if op == nil then error("coroutine.waitfor needs an operation", 2) end
  return suspend("op", op, co)
end

-- A handle that cannot be read any more (released, destroyed) counts as done: the coroutine resumes and finds out.
local function isdone(op) return op.IsDone end

function coroutine.stop(co)
  if co == nil then return end
  waiting[co] = nil
  stopped[co] = true
  remove_order(co)
end

local function step(eof, dt)
  local snapshot = { unpack(order) }
  local first_error
  for i = 1, #snapshot do
    local co = snapshot[i]
    local w = waiting[co]
    if w ~= nil and not stopped[co] then
      local due = false
      if eof then
        due = w.kind == "eof"
      elseif w.kind == "time" then
        w.left = w.left - dt
        due = w.left <= 0
      elseif w.kind == "op" then
        local ok, done = pcall(isdone, w.left)
        due = not ok or done == true
      elseif w.kind == "frames" then
        w.left = w.left - 1
        due = w.left <= 0
      end
      if due then
        waiting[co] = nil
        local ok, err = pcall(run, co)
        if not ok and first_error == nil then first_error = err end
      end
    end
  end
  if first_error ~= nil then error(first_error, 0) end
end

function core.stepcoroutines(dt) step(false, dt) end
function core.endofframecoroutines() step(true, 0) end
function core.coroutinecount() return #order end
