-- Vector4: a table {x, y, z, w} with arithmetic; Vector4(x, y, z, w), v.magnitude, v.normalized,
-- Vector4.Dot, Lerp, Distance; Vector4.zero and one are fresh copies.
local sqrt, min, max, setmetatable, rawget, type = math.sqrt, math.min, math.max, setmetatable, rawget, type

local Vector4 = {}
local mt = {}
local getters = {}
local methods = {}

local function new(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, mt) end

Vector4.New = new
Vector4.__instance = mt

local function len(v) return sqrt(v.x * v.x + v.y * v.y + v.z * v.z + v.w * v.w) end
function methods:Set(x, y, z, w) self.x, self.y, self.z, self.w = x or 0, y or 0, z or 0, w or 0 return self end
function methods:Clone() return new(self.x, self.y, self.z, self.w) end
function methods:Magnitude() return len(self) end
function methods:Normalize()
  local m = len(self)
  if m > 1e-5 then self.x, self.y, self.z, self.w = self.x / m, self.y / m, self.z / m, self.w / m
  else self.x, self.y, self.z, self.w = 0, 0, 0, 0 end
  return self
end

getters.magnitude = len
function getters.sqrMagnitude(v) return v.x * v.x + v.y * v.y + v.z * v.z + v.w * v.w end
function getters.normalized(v) return new(v.x, v.y, v.z, v.w):Normalize() end

mt.__index = function(v, k)
  local m = methods[k]
  if m ~= nil then return m end
  local g = getters[k]
  if g ~= nil then return g(v) end
  return rawget(Vector4, k)
end
mt.__add = function(a, b) return new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
mt.__sub = function(a, b) return new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
mt.__mul = function(a, b)
  if type(a) == "number" then return new(a * b.x, a * b.y, a * b.z, a * b.w) end
  if type(b) == "number" then return new(a.x * b, a.y * b, a.z * b, a.w * b) end
  return new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w)
end
mt.__div = function(a, b) return new(a.x / b, a.y / b, a.z / b, a.w / b) end
mt.__unm = function(a) return new(-a.x, -a.y, -a.z, -a.w) end
mt.__eq = function(a, b)
  local dx, dy, dz, dw = a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w
  return dx * dx + dy * dy + dz * dz + dw * dw < 1e-10
end
mt.__tostring = function(v) return string.format("(%.2f, %.2f, %.2f, %.2f)", v.x, v.y, v.z, v.w) end

function Vector4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Vector4.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t)
end
function Vector4.Distance(a, b) return len(a - b) end
function Vector4.Magnitude(v) return len(v) end
function Vector4.Normalize(v) return v.normalized end

local constants = { zero = { 0, 0, 0, 0 }, one = { 1, 1, 1, 1 } }
setmetatable(Vector4, {
  __call = function(_, x, y, z, w) return new(x, y, z, w) end,
  __index = function(_, k)
    local c = constants[k]
    if c then return new(c[1], c[2], c[3], c[4]) end
  end,
})

_G.Vector4 = Vector4
