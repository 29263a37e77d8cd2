-- The pause menu: Escape on a screen that allows it (the world map, a stage, the creature stages, the
-- board, the gallery, the showcase) opens 暂停 Paused with 继续 Resume, 设置 Settings and 回到标题 Quit to Title. The
-- game stands still meanwhile (the time scale is 0; the menu and the fade run on real time) and the
-- menu's shade takes every click, so none reaches the world. Escape or Resume closes it. It stays shut
-- while the settings screen, the error screen or a screen switch is up. Lives in the Boot scene's canvas
-- "Pause", kept across scene loads.

local Audio = require("audio")
local Settings = require("ui.settings")
local Switch = require("flow.switch")

local Pause = {}

-- Scenes whose screen may be paused. The camera stage keeps Escape as its own Back, the title has its menu.
-- The showcase has no button of its own, so its pause menu is its way back to the title.
local PAUSABLE = { WorldMap = true, Stage = true, LavaField = true, Meadow = true, Board = true, Gallery = true, Showcase = true }

local shade, panel, resume
local allowed = false
local open = false
local timeScale = 1

local function find(root, path)
  local t = root.Transform:Find(path)
  if t == nil then error("the pause menu has no '" .. path .. "'") end
  return t.GameObject
end

local function errorShown()
  return not IsNull(Engine.GameObject.Find("ErrorScreen"))
end

function Pause.IsOpen()
  return open
end

function Pause.Open()
  if open or not allowed or shade == nil then return false end
  if Switch.IsBusy() or Settings.OwnsEscape() or errorShown() then return false end
  open = true
  timeScale = Engine.Time.TimeScale
  Engine.Time.TimeScale = 0
  shade:SetActive(true)
  local fade = panel:GetComponent("TweenAlpha")
  fade:ResetToBeginning()
  fade:PlayForward()
  resume:Select()
  print("pause: open")
  return true
end

-- Closes the menu and lets the game run on.
function Pause.Close()
  if not open then return end
  open = false
  Engine.Time.TimeScale = timeScale
  if Settings.IsOpen() then Settings.Hide() end
  shade:SetActive(false)
  print("pause: closed, time scale " .. Engine.Time.TimeScale)
end

local function quitToTitle()
  -- The menu stays up under the fade; the title's load closes it and gives the time back.
  require("flow.stage_flow").OpenTitle()
end

local function update()
  if not Engine.Input.GetKeyDown(Engine.KeyCode.Escape) or Settings.OwnsEscape() then return end
  if open then
    if not Switch.IsBusy() then Pause.Close() end
  else
    Pause.Open()
  end
end

-- Wires the menu of the Boot scene's canvas "Pause" (once: it is kept across scene loads).
function Pause.Bind(canvas)
  shade = find(canvas, "Shade")
  panel = find(canvas, "Shade/Panel")
  local buttons = "Shade/Panel/Buttons/"
  resume = find(canvas, buttons .. "Resume"):GetComponent("Button")
  local function onClick(name, action)
    UIEventManager.GetListener(find(canvas, buttons .. name)).onClick = function()
      -- Nothing more once Quit to Title has started the fade.
      if not open or Switch.IsBusy() then return end
      print("pause: " .. name)
      Audio.Play("Click")
      action()
    end
  end
  onClick("Resume", Pause.Close)
  onClick("Settings", function() Settings.Show(shade, true) end)
  onClick("Quit to Title", quitToTitle)
  UpdateBeat:Remove(update)
  UpdateBeat:Add(update)
end

-- A scene was loaded: a menu still up goes (the game's time with it), and the new screen says whether
-- it may be paused.
function Pause.OnSceneLoaded(sceneName)
  if open then Pause.Close() end
  allowed = PAUSABLE[sceneName] == true
end

return Pause
