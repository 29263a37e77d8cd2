-- The title's menu: 继续 Continue (the world map on the current stage; dimmed while nothing is saved),
-- 新游戏 New Game (asking first when a save would be wiped), 设置 Settings, 更多 Extras (the demo
-- screens: creature stages, world map, UI gallery, the title's tutorial, camera stage, stage board,
-- showcase) and 退出 Quit. Each other screen is reached through the fade. Escape closes the question or
-- the extras. The title also has the on-screen pad, shown in the joystick input mode.
local Settings = require("ui.settings")
local Audio = require("audio")
local Tutorial = require("guide.tutorial")
local Pad = require("joystick.pad")
local Portrait = require("ui.portrait")
local Switch = require("flow.switch")
local WorldMap = require("map.world_map")
local Stages = require("map.stages")
local Flow = require("flow.stage_flow")

local Menu = {}

-- A dimmed button: its own tint and a faded label.
local DIM_LABEL = Color.New(0.96, 0.95, 0.89, 0.45)
local LIVE_LABEL = Color.New(0.96, 0.95, 0.89, 1)

local canvas, menu, extras, confirm, confirmPanel

local function find(path)
  local t = canvas.Transform:Find(path)
  if t == nil then
    error("the title's UI has no '" .. path .. "'")
  end
  return t.GameObject
end

-- A click on the button runs the action; a button that is not live (dimmed) takes no click.
local function onClick(path, action)
  local button = find(path)
  local control = button:GetComponent("Button")
  UIEventManager.GetListener(button).onClick = function(go)
    if not control.Interactable then return end
    print("menu: " .. go.Name)
    Audio.Play("Click")
    action()
  end
end

local function setLive(path, live)
  local button = find(path)
  button:GetComponent("Button").Interactable = live
  button.Transform:Find("Label").GameObject:GetComponent("Text").Color = live and LIVE_LABEL or DIM_LABEL
end

local function showExtras(shown)
  extras:SetActive(shown)
  menu:SetActive(not shown)
end

local function ask(shown)
  confirm:SetActive(shown)
  if shown then
    local fade = confirmPanel:GetComponent("TweenAlpha")
    fade:ResetToBeginning()
    fade:PlayForward()
    find("Confirm/Panel/No"):GetComponent("Button"):Select()
    print("menu: asking before a new game")
  end
end

-- A fresh progress, saved at once, and its first stage.
local function newGame()
  if Switch.IsBusy() then return end
  local progress = Stages.NewGame()
  print("menu: new game from " .. progress.current)
  Flow.OpenStage(progress.current)
end

local function update()
  if canvas == nil or IsNull(canvas) then
    UpdateBeat:Remove(update)
    return
  end
  if not Engine.Input.GetKeyDown(Engine.KeyCode.Escape) or Settings.OwnsEscape() or Tutorial.IsRunning() then return end
  if confirm.ActiveSelf then
    print("menu: No (Escape)")
    ask(false)
  elseif extras.ActiveSelf then
    print("menu: Back (Escape)")
    showExtras(false)
  end
end

-- Wires the menu of the title's canvas, if the scene has one.
function Menu.Open()
  local ui = Engine.GameObject.Find("UI")
  if IsNull(ui) then return end
  local menuTransform = ui.Transform:Find("Menu")
  if menuTransform == nil then return end -- another screen's canvas
  canvas = ui
  menu = menuTransform.GameObject
  extras = find("Extras")
  confirm = find("Confirm")
  confirmPanel = find("Confirm/Panel")

  local saved = Stages.HasProgress()
  setLive("Menu/Continue", saved)
  print("menu: continue " .. (saved and "live" or "dimmed"))
  onClick("Menu/Continue", function() WorldMap.Open() end)
  onClick("Menu/New Game", function()
    if Stages.HasProgress() then ask(true) else newGame() end
  end)
  onClick("Menu/Settings", function() Settings.Show(menu) end)
  onClick("Menu/Extras", function() showExtras(true) end)
  onClick("Menu/Quit", function() Util.QuitGame() end)
  onClick("Confirm/Panel/Yes", function()
    ask(false)
    newGame()
  end)
  onClick("Confirm/Panel/No", function() ask(false) end)

  onClick("Extras/Creatures", function() Switch.To("LavaField") end)
  onClick("Extras/Map", function() WorldMap.Open() end)
  onClick("Extras/Gallery", function() Switch.To("Gallery") end)
  onClick("Extras/Tutorial", function()
    -- The tutorial leads through the menu's Settings.
    showExtras(false)
    Tutorial.Start(canvas, Tutorial.TitleSteps(Settings))
  end)
  onClick("Extras/Camera", function() Switch.To("CameraStage") end)
  onClick("Extras/Board", function() Switch.To("Board") end)
  onClick("Extras/Showcase", function() Switch.ThroughLoading("Showcase") end)
  onClick("Extras/Back", function() showExtras(false) end)

  Settings.UseMenu(menu)
  UpdateBeat:Remove(update)
  UpdateBeat:Add(update)
  Pad.Attach()
  Portrait.Open()
end

return Menu
