-- Color: a table {r, g, b, a} of 0..1 floats; Color(r, g, b[, a = 1]), arithmetic, Color.Lerp and the
-- constants red, green, blue, white, black, yellow, cyan, magenta, gray, grey, clear (fresh copies).
local min, max, setmetatable, rawget, type = math.min, math.max, setmetatable, rawget, type

local Color = {}
local mt = {}

local function new(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, mt) end

Color.New = new
Color.__instance = mt

mt.__index = function(c, k)
  if k == "grayscale" then return 0.299 * c.r + 0.587 * c.g + 0.114 * c.b end
  return rawget(Color, k)
end
mt.__add = function(x, y) return new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
mt.__sub = function(x, y) return new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a) end
mt.__mul = function(x, y)
  if type(x) == "number" then return new(x * y.r, x * y.g, x * y.b, x * y.a) end
  if type(y) == "number" then return new(x.r * y, x.g * y, x.b * y, x.a * y) end
  return new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
end
mt.__div = function(x, d) return new(x.r / d, x.g / d, x.b / d, x.a / d) end
mt.__eq = function(x, y)
  local dr, dg, db, da = x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a
  return dr * dr + dg * dg + db * db + da * da < 1e-10
end
mt.__tostring = function(c) return string.format("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end

function Color.Lerp(x, y, t)
  t = min(max(t, 0), 1)
  return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
end

local constants = {
  red = { 1, 0, 0, 1 }, green = { 0, 1, 0, 1 }, blue = { 0, 0, 1, 1 }, white = { 1, 1, 1, 1 },
  black = { 0, 0, 0, 1 }, yellow = { 1, 0.92156863, 0.015686275, 1 }, cyan = { 0, 1, 1, 1 },
  magenta = { 1, 0, 1, 1 }, gray = { 0.5, 0.5, 0.5, 1 }, grey = { 0.5, 0.5, 0.5, 1 }, clear = { 0, 0, 0, 0 },
}
setmetatable(Color, {
  __call = function(_, r, g, b, a) return new(r, g, b, a) end,
  __index = function(_, k)
    local c = constants[k]
    if c then return new(c[1], c[2], c[3], c[4]) end
  end,
})

_G.Color = Color
