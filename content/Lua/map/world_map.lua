-- The world map screen: opens the map controller on the player's current stage with the unlocked
-- stages, shows each tile's label when it has appeared, names the stage in view in the bar, plays the
-- regions' music, and opens a stage on a second click on its tile, its tile's button or Enter. Guide switches between
-- the world map and the tutorial map. The minimap marks the stage in view; the volcano erupts when its
-- scenery comes in.

local Stages = require("map.stages")
local Music = require("map.music")
local Flow = require("flow.stage_flow")
local Switch = require("flow.switch")
local Minimap = require("map.minimap")
local Eruption = require("map.eruption")

local WorldMap = {}

local SCENE = "WorldMap"

local GUIDE_STAGES = { "Guide_1", "Guide_2", "Guide_3" }

local map, stageText, guideText, camera
local inView
local onGuide = false
local lastX, lastY, settledX, settledY

local function tileObject(stageId)
  local t = map.root:Find(map.mapPrefab.Name .. "/Tiles/" .. stageId)
  if t == nil then
    t = map.root:Find(map.guideMapPrefab.Name .. "/Tiles/" .. stageId)
  end
  return t and t.GameObject
end

local openStage

-- A tile has appeared: its number shows on it, and its own button opens its stage.
local function showTile(stageId, tile)
  local label = tile.Transform:Find("Label")
  if label ~= nil then
    label.GameObject:SetActive(true)
    label.GameObject:GetComponent("TextRenderer").Text = Stages.Short(stageId)
  end
  local play = tile.Transform:Find("Play")
  if play ~= nil then
    play.GameObject:SetActive(true)
    UIEventManager.GetListener(play:Find("Button").GameObject).onClick = function()
      print("map: play " .. stageId)
      openStage(stageId)
    end
  end
end

-- The stage whose tile the view is centred on (the map pans to the chosen tile).
local function stageInView()
  local eye = camera.Position
  local best, bestDistance
  for _, stage in ipairs(Stages.all) do
    local tile = tileObject(stage)
    if tile ~= nil and tile.ActiveSelf then
      local p = tile.Transform.Position
      local d = (p.x - eye.x) ^ 2 + (p.y - eye.y) ^ 2
      if bestDistance == nil or d < bestDistance then
        best, bestDistance = stage, d
      end
    end
  end
  return best
end

local function setInView(stage)
  inView = stage
  stageText.Value = stage and Stages.Title(stage) or ""
  Minimap.Mark(stage and tileObject(stage))
end

function openStage(stageId)
  map:Restore()
  Flow.OpenStage(stageId)
end

-- Once the view has come to rest after a pan, the bar names the stage in view. (The tutorial map
-- keeps the controller busy the whole time, so the camera itself tells when a pan is over.)
local function update()
  local eye = camera.Position
  local x, y = eye.x, eye.y
  if x == lastX and y == lastY and (x ~= settledX or y ~= settledY) then
    settledX, settledY = x, y
    setInView(stageInView())
  end
  lastX, lastY = x, y
end

-- Opens the controller on a stage with the stages to reveal; a map already shown is replaced.
local function show(current, unlocked)
  map:SetStageList(table.concat(unlocked, ","))
  print("map: open on " .. current .. " with " .. table.concat(unlocked, ","))
  map:Init(current)
  -- The current tile shows at once, without its appear animation: its label comes now.
  local tile = tileObject(current)
  if tile ~= nil then
    map:ShowUI(current, tile)
  end
  setInView(current)
  local eye = camera.Position
  settledX, settledY = eye.x, eye.y
end

local function toggleGuide()
  onGuide = not onGuide
  if onGuide then
    show(GUIDE_STAGES[1], GUIDE_STAGES)
    guideText.Value = "地图 Map"
  else
    local progress = Stages.LoadProgress()
    show(progress.current, progress.unlocked)
    guideText.Value = "教程 Guide"
  end
end

local function onClick(root, path, action)
  local t = root.Transform:Find(path)
  if t == nil then
    error("the world map's UI has no '" .. path .. "'")
  end
  UIEventManager.GetListener(t.GameObject).onClick = function(go)
    print("map: " .. go.Name)
    action()
  end
end

-- Fades to the map; says whether the switch was taken.
function WorldMap.Open()
  return Switch.To(SCENE)
end

-- Sets the map up if the scene just loaded is the world map; says whether it was.
function WorldMap.OnLoaded()
  local go = Engine.GameObject.Find("MapTool")
  if IsNull(go) then return false end
  map = go:GetComponent("MapTool")
  camera = Engine.GameObject.Find("Main Camera").Transform
  local ui = Engine.GameObject.Find("UI")
  stageText = ui.Transform:Find("Bar/Stage").GameObject:GetComponent("Text")
  Minimap.Open(ui)
  onClick(ui, "Bar/Enter", function()
    -- The tutorial map keeps the controller busy while it is shown; any other waits for the view to settle.
    if inView ~= nil and (not map:IsBusy() or string.find(inView, "Guide", 1, true)) then
      openStage(inView)
    end
  end)
  onClick(ui, "Bar/Back", function()
    -- Restore waits for the opening or a pan to end; the title's load takes the map away in any case.
    map:Restore()
    Flow.OpenTitle()
  end)
  guideText = ui.Transform:Find("Bar/Guide/Label").GameObject:GetComponent("Text")
  onClick(ui, "Bar/Guide", toggleGuide)

  local progress = Stages.LoadProgress()
  map:SetBgmCallback(function(name)
    Music.Play(name)
    Eruption.OnRegion()
  end)
  map:SetUICallback(function(stageId, tile) showTile(stageId, tile) end)
  map:SetLuaCallback(function(stageId) openStage(stageId) end)
  onGuide = string.find(progress.current, "Guide", 1, true) ~= nil
  show(progress.current, onGuide and GUIDE_STAGES or progress.unlocked)
  if onGuide then guideText.Value = "地图 Map" end
  UpdateBeat:Remove(update)
  UpdateBeat:Add(update)
  return true
end

function WorldMap.Close()
  UpdateBeat:Remove(update)
  Eruption.Stop()
  Minimap.Close()
  map = nil
end

return WorldMap
