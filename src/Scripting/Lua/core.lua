-- Binding core: class tables, handle metatables and script-facing helpers.
-- Runs once per state, before anything is registered; `core` holds the binding's native entries.
local core = ...

local rawget, rawset, setmetatable = rawget, rawset, setmetatable
local type, tostring, error, pairs = type, tostring, error, pairs
local getmetatable = getmetatable

-- core.traceback, the message handler of every protected call made by the host, is the native shim's
-- (C, so the time limit's count hook never interrupts it).

local function namespace_table(ns)
  if ns == nil then return _G end
  local t = rawget(_G, ns)
  if t == nil then
    t = {}
    rawset(_G, ns, t)
  end
  return t
end

-- How scripts reach a class: "component" classes describe handles of objects, "static" classes are
-- tables of functions that get a constructor New (unless they have one), "library" ones get nothing.
local forms = { component = true, static = true, library = true }

-- Defines a class from a description:
--   { name = "Transform", namespace = "Engine" (nil: the globals), form = "component",
--     methods, functions, getters, setters, staticgetters, staticsetters (member name -> entry; nil: none) }
-- Returns the metatable of the class's handles and the class record.
function core.defineclass(def)
  local name, ns, form = def.name, def.namespace, def.form
  if not forms[form] then
    error("defineclass: " .. name .. " has no known form (component, static or library): " .. tostring(form), 2)
  end
  local methods, functions = def.methods or {}, def.functions or {}
  -- A host list (def.list) also answers number keys with its items, counted from 0 as the host counts
  -- them (nil outside the list), and # with its count.
  local item = def.list and core.listitem or nil
  local cls = {
    name = name, methods = methods, getters = def.getters or {}, setters = def.setters or {},
    sgetters = def.staticgetters or {}, ssetters = def.staticsetters or {}, base = nil,
  }
  -- Reads go through the shim's lookups (core.classindex, core.staticindex), which find a member by the
  -- record's numbered slots below and run a host accessor straight from the metamethod, so that its errors
  -- point at the script's line and a read costs what a method call does. The member tables have no
  -- metatables, so plain indexing is raw.
  cls[1], cls[2], cls[4] = cls.methods, cls.getters, cls.sgetters
  local mt = {
    __index = core.classindex(cls, item),
    __newindex = function(self, k, v)
      local c = cls
      repeat
        local s = c.setters[k]
        if s ~= nil then
          s(self, v)
          return
        end
        c = c.base
      until c == nil
      error("cannot set '" .. tostring(k) .. "' on " .. name .. ": no such writable field or property", 2)
    end,
    __eq = core.eq,
    __tostring = core.tostring,
    __gc = core.gc,
    __len = def.list and core.listcount or nil,
    __name = name,
    -- scripts never get the metatable itself: rewriting its __gc could make a finalizer raise inside an
    -- allocation made by host code, and calling its __gc would release a handle still in use
    __metatable = "locked",
  }

  local t = {}
  for k, v in pairs(methods) do t[k] = v end
  for k, v in pairs(functions) do t[k] = v end
  if form == "static" and t.New == nil then
    local instance_mt = { __index = t, __tostring = function() return name end }
    t.New = function() return setmetatable({}, instance_mt) end
  end
  cls.table, cls[5] = t, t
  setmetatable(t, {
    __index = core.staticindex(cls),
    __newindex = function(_, k, v)
      local c = cls
      repeat
        local s = c.ssetters[k]
        if s ~= nil then
          s(v)
          return
        end
        c = c.base
      until c == nil
      error("cannot set '" .. tostring(k) .. "' on " .. name .. ": no such writable static field or property", 2)
    end,
    __tostring = function() return name end,
  })
  rawset(namespace_table(ns), name, t)
  return mt, cls
end

-- A new base changes what a handle reads: its lookup's table of reads (slot 6) is emptied, and filled
-- again on its next miss.
local next = next
function core.setbase(cls, base)
  cls.base, cls[3] = base, base
  local reads = cls[6]
  if reads ~= nil and next(reads) ~= nil then
    for k in pairs(reads) do reads[k] = nil end
  end
end

-- Metatable of handles whose class is not registered: identity, text and release only.
core.objectmt = {
  __eq = core.eq,
  __tostring = core.tostring,
  __gc = core.gc,
  __index = function() return nil end,
  __name = "object",
  __metatable = "locked",
}

-- Lua's == never asks __eq about nil, so scripts test destroyed objects with IsNull. (== between two
-- handles is identity: two destroyed objects are not equal to each other.)
local isdestroyed = core.isdestroyed
function IsNull(o)
  return o == nil or (type(o) == "userdata" and isdestroyed(o))
end

-- print goes to the engine log as well as the console.
local hostprint = core.print
local select, concat = select, table.concat
function print(...)
  local n = select("#", ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  hostprint(concat(parts, "\t"))
end

-- A userdata with a script-defined __gc could raise from inside any allocation, including one made by
-- host code; the binding cannot allow that, so scripts do not get newproxy (and the shim's guards keep
-- them from giving any other userdata a finalizer of their own).
newproxy = nil

-- Modules: the host's loader comes right after package.preload.
table.insert(package.loaders, 2, core.hostloader)
