-- The title's menu: open the world map, start the showcase, open the settings screen, or quit.

local Settings = require("ui.settings")
local WorldMap = require("map.world_map")

local Menu = {}

local function onClick(root, path, action)
  local t = root.Transform:Find(path)
  if t == nil then
    error("the title's UI has no '" .. path .. "'")
  end
  UIEventManager.GetListener(t.GameObject).onClick = function(go)
    print("menu: " .. go.Name)
    action()
  end
end

-- Wires the menu of the title's canvas, if the scene has one.
function Menu.Open()
  local canvas = Engine.GameObject.Find("UI")
  if IsNull(canvas) then return end
  local menu = canvas.Transform:Find("Menu").GameObject
  onClick(canvas, "Menu/Map", function() WorldMap.Open() end)
  onClick(canvas, "Menu/Start", function() Engine.SceneManager.LoadScene("Showcase") end)
  onClick(canvas, "Menu/Settings", function() Settings.Show() end)
  onClick(canvas, "Menu/Quit", function() Util.QuitGame() end)
  Settings.Bind(canvas.Transform:Find("Settings").GameObject, menu)
end

return Menu
