-- The stages' layouts as data: a board of 7 x 4 hexagonal tiles (columns 0..6 from the left, rows 0..3
-- from the front), where the player's unit starts, the foes with their strength, the crystal to reach,
-- what stands in the way ("pines": boulders in the bare regions) and the coins a clear is worth. A
-- region's second and third stages vary its first: more foes, tougher ones, the crystal elsewhere.
--
--   unit  = { model = "Sprout", at = { c, r }, health = 10, power = 4 }
--   foes  = { { model = "Ember", at = { c, r }, health = 12, power = 5 }, ... }
--   goal  = { c, r }   pines = { { c, r }, ... }   coins = n

local Levels = {}

Levels.COLUMNS, Levels.ROWS = 7, 4

local FIRSTS = {
  Guide = {
    unit = { model = "Sprout", at = { 0, 1 }, health = 10, power = 4 },
    foes = { { model = "Ember", at = { 2, 1 }, health = 12, power = 5 } },
    goal = { 5, 1 }, pines = { { 3, 3 }, { 1, 3 } }, coins = 20,
  },
  Forest = {
    unit = { model = "Sprout", at = { 0, 2 }, health = 10, power = 4 },
    foes = { { model = "Ember", at = { 2, 2 }, health = 12, power = 5 } },
    goal = { 6, 1 }, pines = { { 2, 0 }, { 4, 3 }, { 5, 0 } }, coins = 30,
  },
  Volcano = {
    unit = { model = "Frost", at = { 0, 1 }, health = 12, power = 5 },
    foes = { { model = "Ember", at = { 2, 1 }, health = 14, power = 6 } },
    goal = { 6, 2 }, pines = { { 3, 3 }, { 4, 0 } }, coins = 36,
  },
  Snowberg = {
    unit = { model = "Frost", at = { 0, 2 }, health = 12, power = 5 },
    foes = { { model = "Ember", at = { 2, 2 }, health = 14, power = 6 } },
    goal = { 6, 0 }, pines = { { 1, 0 }, { 3, 0 }, { 4, 2 }, { 5, 3 } }, coins = 40,
  },
  Desert = {
    unit = { model = "Sprout", at = { 0, 0 }, health = 12, power = 5 },
    foes = { { model = "Ember", at = { 2, 0 }, health = 15, power = 6 } },
    goal = { 6, 3 }, pines = { { 3, 2 }, { 1, 3 } }, coins = 44,
  },
  Castle = {
    unit = { model = "Frost", at = { 0, 2 }, health = 14, power = 6 },
    foes = { { model = "Ember", at = { 2, 2 }, health = 18, power = 7 } },
    goal = { 6, 2 }, pines = { { 4, 1 }, { 4, 3 }, { 2, 0 } }, coins = 50,
  },
}

local function copy(t)
  if type(t) ~= "table" then return t end
  local c = {}
  for k, v in pairs(t) do c[k] = copy(v) end
  return c
end

-- The second stage: a second foe guards the crystal, which moves to the back row.
local function second(first)
  local l = copy(first)
  l.goal = { 6, 3 - first.goal[2] }
  local g = l.goal
  l.foes[#l.foes + 1] = { model = "Ember", at = { 5, g[2] }, health = first.foes[1].health, power = first.foes[1].power }
  l.coins = first.coins + 10
  return l
end

-- The third stage: the foes are tougher still and a third stands in the middle.
local function third(first)
  local l = second(first)
  for _, foe in ipairs(l.foes) do
    foe.health = foe.health + 4
    foe.power = foe.power + 1
  end
  l.foes[#l.foes + 1] = { model = "Ember", at = { 4, 1 }, health = first.foes[1].health, power = first.foes[1].power }
  l.coins = first.coins + 20
  return l
end

local VARIANTS = { second, third }

local function blocked(layout, c, r)
  local function at(t) return t[1] == c and t[2] == r end
  if at(layout.unit.at) or at(layout.goal) then return true end
  for _, foe in ipairs(layout.foes) do if at(foe.at) then return true end end
  return false
end

-- The layout of a stage ("Forest_2"), a fresh copy the stage may change; an error for a stage the
-- game does not have.
function Levels.For(stageId)
  local region, number = string.match(stageId or "", "^([^_]*)_(%d+)$")
  local first = region and FIRSTS[region]
  number = tonumber(number)
  if first == nil or number == nil or number < 1 or number > 1 + #VARIANTS then
    error("no stage layout for '" .. tostring(stageId) .. "'", 2)
  end
  local layout = number == 1 and copy(first) or VARIANTS[number - 1](first)
  -- A pine never stands where a unit, a foe or the crystal does.
  local pines = {}
  for _, p in ipairs(layout.pines) do
    if not blocked(layout, p[1], p[2]) then pines[#pines + 1] = p end
  end
  layout.pines = pines
  layout.id = stageId
  return layout
end

-- The tiles next to a tile on the board (flat-topped hexagons, odd columns half a row further back).
function Levels.Neighbours(c, r)
  local up = (c % 2 == 1) and 1 or 0
  local list = {
    { c, r - 1 }, { c, r + 1 },
    { c - 1, r - 1 + up }, { c - 1, r + up }, { c + 1, r - 1 + up }, { c + 1, r + up },
  }
  local on = {}
  for _, t in ipairs(list) do
    if t[1] >= 0 and t[1] < Levels.COLUMNS and t[2] >= 0 and t[2] < Levels.ROWS then on[#on + 1] = t end
  end
  return on
end

return Levels
