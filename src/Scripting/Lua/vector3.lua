-- Vector3: a table {x, y, z} with arithmetic. Vector3(x, y, z) or Vector3.New(x, y, z) makes one;
-- v.magnitude, v.normalized, v.sqrMagnitude read derived values; Vector3.Dot, Cross, Lerp, Distance,
-- Angle work on two vectors; Vector3.zero, one, up, down, left, right, forward, back are fresh copies.
local sqrt, acos, min, max, setmetatable, rawget, type = math.sqrt, math.acos, math.min, math.max, setmetatable, rawget, type

local Vector3 = {}
local mt = {}
local getters = {}
local methods = {}

local function new(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, mt) end

Vector3.New = new
Vector3.__instance = mt

function methods:Set(x, y, z) self.x, self.y, self.z = x or 0, y or 0, z or 0 return self end
function methods:Clone() return new(self.x, self.y, self.z) end
function methods:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z) end
function methods:Normalize()
  local m = sqrt(self.x * self.x + self.y * self.y + self.z * self.z)
  if m > 1e-5 then self.x, self.y, self.z = self.x / m, self.y / m, self.z / m else self.x, self.y, self.z = 0, 0, 0 end
  return self
end
function methods:Get() return self.x, self.y, self.z end

function getters.magnitude(v) return sqrt(v.x * v.x + v.y * v.y + v.z * v.z) end
function getters.sqrMagnitude(v) return v.x * v.x + v.y * v.y + v.z * v.z end
function getters.normalized(v) return new(v.x, v.y, v.z):Normalize() end

mt.__index = function(v, k)
  local m = methods[k]
  if m ~= nil then return m end
  local g = getters[k]
  if g ~= nil then return g(v) end
  return rawget(Vector3, k)
end
mt.__add = function(a, b) return new(a.x + b.x, a.y + b.y, a.z + b.z) end
mt.__sub = function(a, b) return new(a.x - b.x, a.y - b.y, a.z - b.z) end
mt.__mul = function(a, b)
  if type(a) == "number" then return new(a * b.x, a * b.y, a * b.z) end
  if type(b) == "number" then return new(a.x * b, a.y * b, a.z * b) end
  return new(a.x * b.x, a.y * b.y, a.z * b.z)
end
mt.__div = function(a, b) return new(a.x / b, a.y / b, a.z / b) end
mt.__unm = function(a) return new(-a.x, -a.y, -a.z) end
mt.__eq = function(a, b)
  local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
  return dx * dx + dy * dy + dz * dz < 1e-10
end
mt.__tostring = function(v) return string.format("(%.2f, %.2f, %.2f)", v.x, v.y, v.z) end

function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Cross(a, b) return new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function Vector3.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function Vector3.LerpUnclamped(a, b, t) return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t) end
function Vector3.Distance(a, b)
  local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
  return sqrt(dx * dx + dy * dy + dz * dz)
end
function Vector3.Magnitude(v) return v.magnitude end
function Vector3.Normalize(v) return v.normalized end
-- Unsigned angle in degrees between two directions.
function Vector3.Angle(a, b)
  local d = sqrt((a.x * a.x + a.y * a.y + a.z * a.z) * (b.x * b.x + b.y * b.y + b.z * b.z))
  if d < 1e-15 then return 0 end
  local c = min(max((a.x * b.x + a.y * b.y + a.z * b.z) / d, -1), 1)
  return acos(c) * 57.29577951308232
end
function Vector3.MoveTowards(a, b, maxDelta)
  local d = b - a
  local m = d.magnitude
  if m <= maxDelta or m < 1e-9 then return b:Clone() end
  return a + d / m * maxDelta
end

local constants = {
  zero = { 0, 0, 0 }, one = { 1, 1, 1 }, up = { 0, 1, 0 }, down = { 0, -1, 0 },
  left = { -1, 0, 0 }, right = { 1, 0, 0 }, forward = { 0, 0, 1 }, back = { 0, 0, -1 },
}
setmetatable(Vector3, {
  __call = function(_, x, y, z) return new(x, y, z) end,
  __index = function(_, k)
    local c = constants[k]
    if c then return new(c[1], c[2], c[3]) end
  end,
})

_G.Vector3 = Vector3
