-- Quaternion: a table {x, y, z, w}. Euler angles are degrees applied about z first, then x, then y,
-- all about fixed axes (the engine's convention); eulerAngles reads back each angle in [0, 360).
-- q * q composes (the right one applies first), q * v rotates a Vector3.
local sin, cos, asin, atan2, sqrt, acos, abs, min, max = math.sin, math.cos, math.asin, math.atan2, math.sqrt, math.acos, math.abs, math.min, math.max
local setmetatable, rawget, type = setmetatable, rawget, type
local rad, deg = math.pi / 180, 180 / math.pi

local Quaternion = {}
local mt = {}
local getters = {}
local methods = {}

local function new(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, mt) end

Quaternion.New = new
Quaternion.__instance = mt

function Quaternion.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local hp, hy, hr = x * rad * 0.5, y * rad * 0.5, z * rad * 0.5
  local sp, cp = sin(hp), cos(hp)
  local sy, cy = sin(hy), cos(hy)
  local sr, cr = sin(hr), cos(hr)
  return new(
    cy * sp * cr + sy * cp * sr,
    sy * cp * cr - cy * sp * sr,
    cy * cp * sr - sy * sp * cr,
    cy * cp * cr + sy * sp * sr)
end

local function wrap(a)
  a = a % 360
  if a < 0 then a = a + 360 end
  if a >= 360 - 1e-4 then a = 0 end
  return a
end

function getters.eulerAngles(q)
  local x, y, z, w = q.x, q.y, q.z, q.w
  local m = sqrt(x * x + y * y + z * z + w * w)
  if m > 1e-9 then x, y, z, w = x / m, y / m, z / m, w / m end
  local sp = 2 * (w * x - y * z)
  local ex, ey, ez
  if sp >= 0.99999 or sp <= -0.99999 then
    ex = (sp > 0 and 90 or -90)
    ey = atan2(-2 * (x * z - w * y), 1 - 2 * (y * y + z * z)) * deg
    ez = 0
  else
    ex = asin(sp) * deg
    ey = atan2(2 * (x * z + w * y), 1 - 2 * (x * x + y * y)) * deg
    ez = atan2(2 * (x * y + w * z), 1 - 2 * (x * x + z * z)) * deg
  end
  return Vector3.New(wrap(ex), wrap(ey), wrap(ez))
end

function getters.normalized(q) return q:Clone():Normalize() end

function methods:Clone() return new(self.x, self.y, self.z, self.w) end
function methods:Set(x, y, z, w) self.x, self.y, self.z, self.w = x, y, z, w return self end
function methods:Normalize()
  local m = sqrt(self.x * self.x + self.y * self.y + self.z * self.z + self.w * self.w)
  if m > 1e-9 then self.x, self.y, self.z, self.w = self.x / m, self.y / m, self.z / m, self.w / m end
  return self
end
function methods:Inverse() return new(-self.x, -self.y, -self.z, self.w) end

mt.__index = function(q, k)
  local m = methods[k]
  if m ~= nil then return m end
  local g = getters[k]
  if g ~= nil then return g(q) end
  return rawget(Quaternion, k)
end

local function rotate(q, v)
  local qx, qy, qz, qw = q.x, q.y, q.z, q.w
  local tx = 2 * (qy * v.z - qz * v.y)
  local ty = 2 * (qz * v.x - qx * v.z)
  local tz = 2 * (qx * v.y - qy * v.x)
  return Vector3.New(
    v.x + qw * tx + (qy * tz - qz * ty),
    v.y + qw * ty + (qz * tx - qx * tz),
    v.z + qw * tz + (qx * ty - qy * tx))
end

mt.__mul = function(a, b)
  if getmetatable(b) == mt then
    return new(
      a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
      a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
      a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
      a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
  end
  return rotate(a, b)
end
mt.__eq = function(a, b) return abs(a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w) > 1 - 1e-6 end
mt.__tostring = function(q) return string.format("(%.5f, %.5f, %.5f, %.5f)", q.x, q.y, q.z, q.w) end

function Quaternion.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Quaternion.Angle(a, b)
  local d = min(abs(Quaternion.Dot(a, b)), 1)
  return 2 * acos(d) * deg
end
function Quaternion.AngleAxis(angle, axis)
  local n = axis.normalized
  local h = angle * rad * 0.5
  local s = sin(h)
  return new(n.x * s, n.y * s, n.z * s, cos(h))
end
function Quaternion.Inverse(q) return q:Inverse() end
-- Normalised linear interpolation along the shorter arc; t clamped to [0, 1].
function Quaternion.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  local s = Quaternion.Dot(a, b) < 0 and -1 or 1
  return new(a.x + (s * b.x - a.x) * t, a.y + (s * b.y - a.y) * t, a.z + (s * b.z - a.z) * t, a.w + (s * b.w - a.w) * t):Normalize()
end
function Quaternion.Slerp(a, b, t)
  t = min(max(t, 0), 1)
  local d = Quaternion.Dot(a, b)
  local s = 1
  if d < 0 then d, s = -d, -1 end
  if d > 0.9995 then return Quaternion.Lerp(a, b, t) end
  local th = acos(d)
  local sa, sb = sin((1 - t) * th) / sin(th), s * sin(t * th) / sin(th)
  return new(a.x * sa + b.x * sb, a.y * sa + b.y * sb, a.z * sa + b.z * sb, a.w * sa + b.w * sb)
end

setmetatable(Quaternion, {
  __call = function(_, x, y, z, w) return new(x, y, z, w) end,
  __index = function(_, k)
    if k == "identity" then return new(0, 0, 0, 1) end
  end,
})

_G.Quaternion = Quaternion
