-- A stage of the game, played in the stage scene: the region dresses it and its music plays; the board
-- is laid out from the stage's layout (stages/levels.lua): the player's unit, the foes, the pines and the
-- crystal to reach. A click on a glowing tile next to the unit steps there (the joystick steers it when
-- that input mode is on); stepping next to a foe starts a battle (stages/battle.lua); with the foes
-- down the crystal opens, and reaching it clears the stage (stages/result.lua). The story's lines are
-- told when the stage opens, before each battle and at the clear (stages/talk.lua). "Guide_1" is the
-- tutorial (stages/lessons.lua). Back leads to the world map.

local Audio = require("audio")
local CameraRig = require("camera.camera_rig")
local Dressing = require("stages.dressing")
local Stages = require("map.stages")
local Story = require("stages.story")
local Levels = require("stages.levels")
local Talk = require("stages.talk")
local Battle = require("stages.battle")
local Result = require("stages.result")

local Play = {}

local SCENE = "Stage"

local STEP_X, STEP_Z = 1.425, 1.645 -- flat-topped hexagons of corner radius 0.93
local TILE_TOP = 0.3
local FACING_PLAYER = Quaternion.Euler(0, 180, 0)
local MODEL_SCALE = 1.3
local MOVE_TIME = 0.45

local UNIT_TITLES = { Sprout = "芽芽 Sprout", Frost = "霜霜 Frost", Ember = "焰灵 Ember" }

-- Region tints of the tiles: two shades of each in a light checker.
local TILE_COLOURS = {
  Guide = { 0.5, 0.66, 0.44 }, Forest = { 0.42, 0.6, 0.34 }, Volcano = { 0.46, 0.36, 0.32 },
  Snowberg = { 0.78, 0.84, 0.9 }, Desert = { 0.82, 0.7, 0.46 }, Castle = { 0.56, 0.54, 0.62 },
}

-- What stands in the way: pines where trees grow, boulders in the bare regions (tinted to the region).
local OBSTACLES = {
  Guide = { model = "Models/Pine.template.json" }, Forest = { model = "Models/Pine.template.json" },
  Snowberg = { model = "Models/Pine.template.json" },
  Volcano = { model = "Templates/Stage/Rock.template.json", tint = { 0.32, 0.26, 0.26 } },
  Desert = { model = "Templates/Stage/Rock.template.json", tint = { 0.78, 0.64, 0.44 } },
  Castle = { model = "Templates/Stage/Rock.template.json", tint = { 0.5, 0.5, 0.56 } },
}

local state = nil

local function find(path)
  local go = Engine.GameObject.Find(path)
  if IsNull(go) then error("the stage scene has no '" .. path .. "'") end
  return go
end

local function load(address)
  local asset = Util.LoadAsset(address)
  if asset == nil then error("the stage cannot load '" .. address .. "'") end
  return asset
end

local function key(c, r) return c .. "," .. r end

function Play.TilePosition(c, r)
  local z = (r - (Levels.ROWS - 1) / 2) * STEP_Z
  if c % 2 == 1 then z = z + STEP_Z / 2 end
  return Vector3.New((c - (Levels.COLUMNS - 1) / 2) * STEP_X, TILE_TOP, z)
end

local function hint(text)
  if state ~= nil then state.hintText.Value = text end
end

-- Where a world point shows in the window, in pixels from the bottom left (for the log).
local function screenOf(p)
  local cam = Engine.Camera.Main
  if cam == nil then return "?" end
  local s = cam:WorldToScreenPoint(p)
  return string.format("%d,%d", math.floor(s.x + 0.5), math.floor(s.y + 0.5))
end

local function place(entry, c, r)
  if entry.c ~= nil then state.occupied[key(entry.c, entry.r)] = nil end
  state.occupied[key(c, r)] = entry
  entry.c, entry.r = c, r
end

local function addBlock(name, model, c, r, scale)
  local go = Engine.GameObject.Instantiate(state.blockTemplate, state.root.Transform)
  go.Name = name
  local block = go:GetComponent("Block")
  block:SetModel(Engine.GameObject.Instantiate(load(model)))
  block:SetModelScale(scale or MODEL_SCALE)
  block:SetPosition(Play.TilePosition(c, r))
  block:SetRotation(FACING_PLAYER)
  local entry = { name = name, block = block }
  block:SetRayHitCallback(function() Play.OnHit(entry) end)
  return entry
end

local function layTiles(region)
  local tile = load("Templates/Board/Tile.template.json")
  local colour = TILE_COLOURS[region] or TILE_COLOURS.Forest
  for c = 0, Levels.COLUMNS - 1 do
    for r = 0, Levels.ROWS - 1 do
      local go = Engine.GameObject.Instantiate(tile, state.root.Transform)
      go.Name = "Tile " .. key(c, r)
      local p = Play.TilePosition(c, r)
      go.Transform.LocalPosition = Vector3.New(p.x, TILE_TOP / 2, p.z)
      local shade = ((c + r) % 2 == 0) and 1 or 0.86
      go:GetComponent("MeshRenderer").Material.Color = Color.New(colour[1] * shade, colour[2] * shade, colour[3] * shade, 1)
    end
  end
end

local function foesLeft()
  local n = 0
  for _, foe in ipairs(state.foes) do
    if not foe.down then n = n + 1 end
  end
  return n
end

local function clearMarkers()
  for _, m in ipairs(state.markers) do
    if not IsNull(m.block) then m.block:DestroyBlock() end
  end
  state.markers = {}
end

local function adjacentFoe()
  for _, t in ipairs(Levels.Neighbours(state.unit.c, state.unit.r)) do
    local e = state.occupied[key(t[1], t[2])]
    if e ~= nil and e.foe and not e.down then return e end
  end
  return nil
end

-- The glowing tiles the unit may step to: the free neighbours, and the crystal's once the foes are down.
local function showMarkers()
  clearMarkers()
  local open = foesLeft() == 0
  local list = {}
  for _, t in ipairs(Levels.Neighbours(state.unit.c, state.unit.r)) do
    local e = state.occupied[key(t[1], t[2])]
    if e == nil or (e == state.goal and open) then
      local m = addBlock("Step " .. key(t[1], t[2]), "Templates/Stage/Step.template.json", t[1], t[2], 1)
      m.marker = true
      m.c, m.r = t[1], t[2]
      state.markers[#state.markers + 1] = m
      list[#list + 1] = key(t[1], t[2]) .. "@" .. screenOf(Play.TilePosition(t[1], t[2]))
    end
  end
  print("stage: steps " .. table.concat(list, " ") .. " (frame " .. Engine.Time.FrameCount .. ")")
  if open then
    hint("走到水晶那里！Walk to the crystal!")
  else
    hint("点发光的格子走过去 · Click a glowing tile to step there")
  end
end

local function finishStage()
  state.phase = "talk"
  hint("")
  Audio.Play("Pops")
  Talk.Notify("水晶到手！The crystal is yours!")
  Talk.Say(state.story.clear, state.unit.block:GetWorldPos(), function()
    if state == nil then return end
    state.phase = "result"
    Result.Show({
      id = state.id, unit = state.unit, turns = state.turns, coins = state.layout.coins,
      par = 4 + 4 * #state.foes, onContinue = Play.Continue,
    })
  end)
end

local function startBattle(foe)
  state.phase = "talk"
  clearMarkers()
  hint("")
  Talk.Say(state.encounter(foe), foe.block:GetWorldPos(), function()
    if state == nil then return end
    state.phase = "battle"
    Battle.Fight(state, foe, function(turns)
      if state == nil then return end
      foe.down = true
      state.occupied[key(foe.c, foe.r)] = nil
      state.turns = state.turns + turns
      if foesLeft() == 0 then
        state.goal.block:RotateModel(true)
        Talk.Notify("水晶的封印解开了！The crystal is free!")
      end
      Play.Ready()
    end)
  end)
end

-- After a step or a battle: the next foe next to the unit fights, else the player moves on.
function Play.Ready()
  if state == nil then return end
  local foe = adjacentFoe()
  if foe ~= nil then
    startBattle(foe)
    return
  end
  state.phase = "move"
  showMarkers()
end

-- Steps the unit onto the tile (c, r), which must be next to it and free (or the open crystal's).
function Play.StepTo(c, r)
  if state == nil or state.phase ~= "move" then return false end
  local target = state.occupied[key(c, r)]
  local toGoal = target ~= nil and target == state.goal
  clearMarkers()
  state.phase = "walking"
  state.turns = state.turns + 1
  Audio.Play("Move")
  print("stage: step to " .. key(c, r))
  local unit = state.unit
  if not toGoal then place(unit, c, r) end
  local dest = Play.TilePosition(c, r)
  if toGoal then dest = dest + Vector3.New(0, 0, -0.45) end
  unit.block:StartMove(dest, MOVE_TIME, function()
    if state == nil then return end
    unit.block:SetRotation(FACING_PLAYER)
    if toGoal then
      finishStage()
    else
      Play.Ready()
    end
  end)
  return true
end

-- The board's picker: a glowing tile steps there; the foe, in a battle, is thrown at.
function Play.OnHit(entry)
  if state == nil then return end
  if Battle.OnClicked(entry) then return end
  if state.phase ~= "move" or entry.c == nil then return end
  -- The glow, or what stands on a glowing tile (the open crystal): the step is the same.
  for _, m in ipairs(state.markers) do
    if m.c == entry.c and m.r == entry.r then
      Play.StepTo(m.c, m.r)
      return
    end
  end
end

-- The joystick input mode: a push of the stick steps to the glowing tile the stick points at most.
local function steer()
  if state == nil or state.phase ~= "move" or not Util.IsUsingJoyStick() then return end
  local stick = state.stick
  if stick == nil then
    -- The pad comes when the mode is switched on; it stays for the rest of the stage.
    local pad = Engine.GameObject.Instantiate(load("Templates/Joystick/Pad.template.json"))
    stick = pad:GetComponentInChildren("VirtualJoyStick")
    state.stick = stick
    if stick == nil then return end
  end
  local v = stick:GetInput()
  if v == nil or v.magnitude < 0.6 then return end
  local from = Play.TilePosition(state.unit.c, state.unit.r)
  local bestMarker, bestDot = nil, 0.5
  for _, m in ipairs(state.markers) do
    local d = Play.TilePosition(m.c, m.r) - from
    local len = math.sqrt(d.x * d.x + d.z * d.z)
    local dot = (d.x * v.x + d.z * v.y) / (len * v.magnitude)
    if dot > bestDot then bestMarker, bestDot = m, dot end
  end
  if bestMarker ~= nil then Play.StepTo(bestMarker.c, bestMarker.r) end
end

function Play.Continue()
  if state == nil then return end
  Result.Close()
  require("flow.stage_flow").Back()
end

-- The foe's line before its battle: the story's, else its own challenge.
local function encounterLines(story)
  return function(foe)
    if #story.encounter > 0 and not story.encounterTold then
      story.encounterTold = true
      return story.encounter
    end
    return { { speaker = foe.title, text = "站住！这里不许过。Halt! None shall pass." } }
  end
end

local function defaultStory(story, unitTitle)
  local s = { intro = story.intro or {}, encounter = story.encounter or {}, clear = story.clear or {} }
  if #s.intro == 0 then
    s.intro = { { speaker = unitTitle, text = "水晶就在前面，我们走吧！The crystal is just ahead, let's go!" } }
  end
  if #s.clear == 0 then
    s.clear = { { speaker = unitTitle, text = "拿到水晶啦！下一站见。We have the crystal! On to the next stage." } }
  end
  return s
end

-- Opens the stage that is loaded, if it is the stage scene; returns whether it was.
function Play.Open()
  if Engine.SceneManager.GetActiveScene().Name ~= SCENE then return false end
  local stageId = Stages.LoadProgress().current
  local region = Stages.Region(stageId)
  local dressed = Dressing.Apply(region)
  Audio.PlayMusic(dressed.music)
  find("UI/Header/Title"):GetComponent("Text").Value = Stages.Title(stageId)
  UIEventManager.GetListener(find("UI/Back Slot/Back")).onClick = function()
    print("stage: back")
    Audio.Play("Click")
    require("flow.stage_flow").Back()
  end
  local layout = Levels.For(stageId)
  local ui = find("UI")
  local camera = find("Main Camera")
  state = {
    id = stageId, region = region, layout = layout, ui = ui,
    root = find("Stage Board"), blockTemplate = load("Templates/Board/Block.template.json"),
    hintText = find("UI/Hint"):GetComponent("Text"), hint = hint,
    thrower = camera.Transform:Find("Thrower").GameObject,
    occupied = {}, foes = {}, markers = {}, turns = 0, phase = "opening",
    tutorial = stageId == "Guide_1", homeDistance = Talk.homeDistance,
  }
  find("Focus Ring"):SetActive(false)
  Talk.Attach(ui)
  Result.Attach(ui)
  if CameraRig.Attach() ~= nil then
    CameraRig.UseStage(stageId)
    CameraRig.DepthOfField(true, Talk.homeDistance)
  end

  layTiles(region)
  local u = layout.unit
  local unit = addBlock("Unit", "Models/" .. u.model .. ".template.json", u.at[1], u.at[2])
  unit.model, unit.title = u.model, UNIT_TITLES[u.model] or u.model
  unit.health, unit.maxHealth, unit.power = u.health, u.health, u.power
  place(unit, u.at[1], u.at[2])
  state.unit = unit
  for i, f in ipairs(layout.foes) do
    local foe = addBlock("Foe " .. i, "Models/" .. f.model .. ".template.json", f.at[1], f.at[2])
    foe.foe, foe.model, foe.title = true, f.model, UNIT_TITLES[f.model] or f.model
    foe.health, foe.maxHealth, foe.power = f.health, f.health, f.power
    place(foe, f.at[1], f.at[2])
    state.foes[#state.foes + 1] = foe
  end
  local goal = addBlock("Crystal", "Models/Crystal.template.json", layout.goal[1], layout.goal[2])
  place(goal, layout.goal[1], layout.goal[2])
  state.goal = goal
  local obstacle = OBSTACLES[region] or OBSTACLES.Forest
  for i, p in ipairs(layout.pines) do
    local thing = addBlock("Obstacle " .. i, obstacle.model, p[1], p[2])
    -- It only stands in the way: a click meant for the tile behind it goes through.
    thing.block:EnableCollider(false)
    if obstacle.tint ~= nil then
      local t = obstacle.tint
      thing.block.GameObject:GetComponentInChildren("MeshRenderer").Material.Color = Color.New(t[1], t[2], t[3], 1)
    end
    place(thing, p[1], p[2])
  end
  local story = defaultStory(Story.For(stageId), unit.title)
  state.story = story
  state.encounter = encounterLines(story)
  UpdateBeat:Remove(steer)
  UpdateBeat:Add(steer)
  print("stage: " .. stageId .. " in " .. region .. " (" .. #state.foes .. " foes, crystal at "
    .. key(layout.goal[1], layout.goal[2]) .. ")")
  if state.tutorial then require("stages.lessons").Start(Play) end
  Talk.Say(story.intro, unit.block:GetWorldPos(), function() Play.Ready() end)
  return true
end

-- The stage's state for the tutorial and the tests: its phase, unit, foes and canvas.
function Play.State() return state end

function Play.Close()
  if state == nil then return end
  UpdateBeat:Remove(steer)
  Battle.Stop()
  Result.Close()
  if state.tutorial then require("stages.lessons").Stop() end
  state = nil
end

return Play
