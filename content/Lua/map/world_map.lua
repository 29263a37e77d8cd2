-- The world map screen: opens the map controller on the player's current stage with the unlocked
-- stages, shows each tile's label when it has appeared, names the stage in view in the bar, plays the
-- regions' music, and opens a stage on a second click on its tile or on Enter.

local Stages = require("map.stages")
local Music = require("map.music")
local Flow = require("flow.stage_flow")

local WorldMap = {}

local SCENE = "WorldMap"

local map, stageText, camera
local inView
local wasBusy = true

local function tileObject(stageId)
  local t = map.root:Find(map.mapPrefab.Name .. "/Tiles/" .. stageId)
  if t == nil then
    t = map.root:Find(map.guideMapPrefab.Name .. "/Tiles/" .. stageId)
  end
  return t and t.GameObject
end

local function showLabel(stageId, tile)
  local label = tile.Transform:Find("Label")
  if label == nil then return end
  label.GameObject:SetActive(true)
  label.GameObject:GetComponent("TextRenderer").Text = Stages.Short(stageId)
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
end

local function openStage(stageId)
  map:Restore()
  Flow.OpenStage(stageId)
end

-- Once a pan has ended, the bar names the stage in view.
local function update()
  local busy = map:IsBusy()
  if wasBusy and not busy then
    setInView(stageInView())
  end
  wasBusy = busy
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

function WorldMap.Open()
  Engine.SceneManager.LoadScene(SCENE)
end

-- Sets the map up if the scene just loaded is the world map; says whether it was.
function WorldMap.OnLoaded()
  local go = Engine.GameObject.Find("MapTool")
  if IsNull(go) then return false end
  map = go:GetComponent("MapTool")
  camera = Engine.GameObject.Find("Main Camera").Transform
  local ui = Engine.GameObject.Find("UI")
  stageText = ui.Transform:Find("Bar/Stage").GameObject:GetComponent("Text")
  onClick(ui, "Bar/Enter", function()
    -- The tutorial map keeps the controller busy while it is shown; any other waits for the view to settle.
    if inView ~= nil and (not map:IsBusy() or string.find(inView, "Guide", 1, true)) then
      openStage(inView)
    end
  end)
  onClick(ui, "Bar/Back", function()
    if map:IsBusy() then return end
    map:Restore()
    Flow.OpenTitle()
  end)

  local progress = Stages.LoadProgress()
  Music.Reset()
  map:SetBgmCallback(function(name) Music.Play(name) end)
  map:SetUICallback(function(stageId, tile) showLabel(stageId, tile) end)
  map:SetLuaCallback(function(stageId) openStage(stageId) end)
  map:SetStageList(table.concat(progress.unlocked, ","))
  print("map: open on " .. progress.current .. " with " .. table.concat(progress.unlocked, ","))
  map:Init(progress.current)
  -- The current tile shows at once, without its appear animation: its label comes now.
  local tile = tileObject(progress.current)
  if tile ~= nil then
    map:ShowUI(progress.current, tile)
  end
  setInView(progress.current)
  wasBusy = true
  UpdateBeat:Remove(update)
  UpdateBeat:Add(update)
  return true
end

function WorldMap.Close()
  UpdateBeat:Remove(update)
  map = nil
end

return WorldMap
