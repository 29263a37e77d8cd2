-- Vector2: a table {x, y} with arithmetic; Vector2(x, y), v.magnitude, v.normalized, Vector2.Dot,
-- Lerp, Distance, Angle; Vector2.zero, one, up, down, left, right are fresh copies.
local sqrt, acos, min, max, setmetatable, rawget, type = math.sqrt, math.acos, math.min, math.max, setmetatable, rawget, type

local Vector2 = {}
local mt = {}
local getters = {}
local methods = {}

local function new(x, y) return setmetatable({ x = x or 0, y = y or 0 }, mt) end

Vector2.New = new
Vector2.__instance = mt

function methods:Set(x, y) self.x, self.y = x or 0, y or 0 return self end
function methods:Clone() return new(self.x, self.y) end
function methods:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end
function methods:Normalize()
  local m = sqrt(self.x * self.x + self.y * self.y)
  if m > 1e-5 then self.x, self.y = self.x / m, self.y / m else self.x, self.y = 0, 0 end
  return self
end
function methods:Get() return self.x, self.y end

function getters.magnitude(v) return sqrt(v.x * v.x + v.y * v.y) end
function getters.sqrMagnitude(v) return v.x * v.x + v.y * v.y end
function getters.normalized(v) return new(v.x, v.y):Normalize() end

mt.__index = function(v, k)
  local m = methods[k]
  if m ~= nil then return m end
  local g = getters[k]
  if g ~= nil then return g(v) end
  return rawget(Vector2, k)
end
mt.__add = function(a, b) return new(a.x + b.x, a.y + b.y) end
mt.__sub = function(a, b) return new(a.x - b.x, a.y - b.y) end
mt.__mul = function(a, b)
  if type(a) == "number" then return new(a * b.x, a * b.y) end
  if type(b) == "number" then return new(a.x * b, a.y * b) end
  return new(a.x * b.x, a.y * b.y)
end
mt.__div = function(a, b) return new(a.x / b, a.y / b) end
mt.__unm = function(a) return new(-a.x, -a.y) end
mt.__eq = function(a, b)
  local dx, dy = a.x - b.x, a.y - b.y
  return dx * dx + dy * dy < 1e-10
end
mt.__tostring = function(v) return string.format("(%.2f, %.2f)", v.x, v.y) end

function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
function Vector2.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t)
end
function Vector2.Distance(a, b)
  local dx, dy = a.x - b.x, a.y - b.y
  return sqrt(dx * dx + dy * dy)
end
function Vector2.Magnitude(v) return v.magnitude end
function Vector2.Normalize(v) return v.normalized end
function Vector2.Angle(a, b)
  local d = sqrt((a.x * a.x + a.y * a.y) * (b.x * b.x + b.y * b.y))
  if d < 1e-15 then return 0 end
  local c = min(max((a.x * b.x + a.y * b.y) / d, -1), 1)
  return acos(c) * 57.29577951308232
end

local constants = { zero = { 0, 0 }, one = { 1, 1 }, up = { 0, 1 }, down = { 0, -1 }, left = { -1, 0 }, right = { 1, 0 } }
setmetatable(Vector2, {
  __call = function(_, x, y) return new(x, y) end,
  __index = function(_, k)
    local c = constants[k]
    if c then return new(c[1], c[2]) end
  end,
})

_G.Vector2 = Vector2
