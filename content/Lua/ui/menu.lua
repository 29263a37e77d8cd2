-- The title's menu: the world map, the UI gallery, the creature stages, the tutorial, the stage board,
-- the camera stage, the showcase (through the loading screen), the settings screen, or quit. Each other
-- screen is reached through the fade. The title also has the on-screen pad, shown in the joystick input mode.
local Settings = require("ui.settings")
local Audio = require("audio")
local Tutorial = require("guide.tutorial")
local Pad = require("joystick.pad")
local Portrait = require("ui.portrait")
local Switch = require("flow.switch")
local WorldMap = require("map.world_map")

local Menu = {}

local function onClick(root, path, action)
  local t = root.Transform:Find(path)
  if t == nil then
    error("the title's UI has no '" .. path .. "'")
  end
  UIEventManager.GetListener(t.GameObject).onClick = function(go)
    print("menu: " .. go.Name)
    Audio.Play("Click")
    action()
  end
end

-- Wires the menu of the title's canvas, if the scene has one.
function Menu.Open()
  local canvas = Engine.GameObject.Find("UI")
  if IsNull(canvas) then return end
  local menuTransform = canvas.Transform:Find("Menu")
  if menuTransform == nil then return end -- another screen's canvas
  local menu = menuTransform.GameObject
  onClick(canvas, "Menu/Creatures", function() Switch.To("LavaField") end)
  onClick(canvas, "Menu/Camera", function() Switch.To("CameraStage") end)
  onClick(canvas, "Menu/Board", function() Switch.To("Board") end)
  onClick(canvas, "Menu/Tutorial", function() Tutorial.Start(canvas, Tutorial.TitleSteps(Settings)) end)
  onClick(canvas, "Menu/Start", function() Switch.ThroughLoading("Showcase") end)
  onClick(canvas, "Menu/Gallery", function() Switch.To("Gallery") end)
  onClick(canvas, "Menu/Map", function() WorldMap.Open() end)
  onClick(canvas, "Menu/Settings", function() Settings.Show() end)
  onClick(canvas, "Menu/Quit", function() Util.QuitGame() end)
  Settings.Bind(canvas.Transform:Find("Settings").GameObject, menu)
  Pad.Attach()
  Portrait.Open()
end

return Menu
