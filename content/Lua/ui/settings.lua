-- The settings screen: full screen, frame rate, input mode, volume, text speed and the player's name,
-- each kept in the settings store as soon as it changes. It lives in the Boot scene's canvas "Menus",
-- kept across scene loads, so the title's menu and the pause menu open the same screen: Show(behind)
-- hides the panel it was opened from and Hide brings it back. Escape closes the screen.

local Audio = require("audio")

local Settings = {}

local VOLUME_KEY = "Volume"
local SPEED_KEY = "TextSpeed"
local NAME_KEY = "PlayerName"

local panel, shade, behind, nameField, volumeLabel, firstControl
local toggles = {}
local open = false
local editedLastFrame = false
local closedFrame = -1

local function find(root, path)
  local t = root.Transform:Find(path)
  if t == nil then
    error("the settings screen has no '" .. path .. "'")
  end
  return t.GameObject
end

local function percent(v)
  return tostring(math.floor(v * 100 + 0.5)) .. "%"
end

local function savedVolume()
  if Util.PlayerPrefHasKey(VOLUME_KEY) then
    return Util.PlayerPrefGetFloat(VOLUME_KEY)
  end
  return 0.8
end

local function savedSpeed()
  if Util.PlayerPrefHasKey(SPEED_KEY) then
    return math.floor(Util.PlayerPrefGetFloat(SPEED_KEY))
  end
  return 1
end

-- What the store holds, as one line of the log.
function Settings.Describe()
  return string.format("settings: fullscreen=%s framerate=%s joystick=%s volume=%.2f speed=%d name=%s",
    tostring(Util.IsFullScreen()), tostring(Util.IsHighFrameRate()), tostring(Util.IsUsingJoyStick()),
    savedVolume(), savedSpeed(), Engine.Settings.GetString(NAME_KEY, ""))
end

local function bindToggle(path, current, apply)
  local go = find(panel, path)
  local toggle = go:GetComponent("Toggle")
  toggle:SetIsOnWithoutNotify(current())
  toggles[#toggles + 1] = { toggle = toggle, current = current }
  UIEventManager.AddToggleListener(go, function(_, on)
    apply(on)
    print(Settings.Describe())
  end)
  return toggle
end

-- Wires the screen's controls to the stored settings; the screen starts closed. The shade under it
-- keeps clicks from the screen below.
function Settings.Bind(settingsPanel, settingsShade)
  panel = settingsPanel
  shade = settingsShade
  behind = nil
  open = false
  toggles = {}
  local content = "Scroll View/Viewport/Content/"

  firstControl = bindToggle(content .. "Full Screen/Toggle", Util.IsFullScreen, function(on)
    if on ~= Util.IsFullScreen() then Util.ToggleFullScreen() end
  end)
  bindToggle(content .. "High Frame Rate/Toggle", Util.IsHighFrameRate, function(on)
    if on ~= Util.IsHighFrameRate() then Util.ToggleHighFrameRate() end
  end)
  bindToggle(content .. "Joystick/Toggle", Util.IsUsingJoyStick, function(on)
    Util.SetMobileInputMode(on)
  end)

  local volume = savedVolume()
  Audio.SetVolume(volume)
  local sliderObject = find(panel, content .. "Volume/Slider")
  sliderObject:GetComponent("Slider"):SetValueWithoutNotify(volume)
  volumeLabel = find(panel, content .. "Volume/Value"):GetComponent("Text")
  volumeLabel.Value = percent(volume)
  UIEventManager.AddSliderListener(sliderObject, function(_, v)
    Audio.SetVolume(v)
    volumeLabel.Value = percent(v)
    Util.PlayerPrefSetFloat(VOLUME_KEY, v)
  end)

  local dropdownObject = find(panel, content .. "Text Speed/Dropdown")
  local dropdown = dropdownObject:GetComponent("Dropdown")
  dropdown:SetValueWithoutNotify(savedSpeed())
  UIEventManager.AddDropdownListener(dropdownObject, function(_, index)
    Util.PlayerPrefSetFloat(SPEED_KEY, index)
    print(Settings.Describe())
  end)

  local inputObject = find(panel, content .. "Name/Input")
  nameField = inputObject:GetComponent("InputField")
  nameField:SetTextWithoutNotify(Engine.Settings.GetString(NAME_KEY, ""))
  UIEventManager.AddInputListener(inputObject, nil, function(_, text)
    Engine.Settings.SetString(NAME_KEY, text)
    Engine.Settings.Save()
    print(Settings.Describe())
  end)

  local close = find(panel, "Close")
  UIEventManager.GetListener(close).onClick = function() Settings.Hide() end

  UpdateBeat:Remove(Settings.Update)
  UpdateBeat:Add(Settings.Update)
  LateUpdateBeat:Remove(Settings.LateUpdate)
  LateUpdateBeat:Add(Settings.LateUpdate)
  print(Settings.Describe())
end

-- The canvas the screen is on, where its controls' paths start ("Settings/Close").
function Settings.Root()
  return panel.Transform.Parent.GameObject
end

-- The panel a Show without one hides: the title's menu (the title's tutorial opens the screen too).
local defaultBehind

function Settings.UseMenu(menuPanel)
  defaultBehind = menuPanel
end

-- Where the screen's canvas sorts: under the tutorial's mask (50), which leads through the screen on the
-- title; raised over it (and over the pause menu, 60) when the pause menu opens the screen, so that a
-- stage's tutorial does not darken it.
local UNDER_GUIDE, ON_TOP = 40, 70

-- Opens the screen over the panel it was opened from (hidden meanwhile), on top of every other screen
-- when asked to; F11 may have changed full screen since it was last shown, so the check boxes show the
-- store as it is now.
function Settings.Show(from, onTop)
  if open or panel == nil or IsNull(panel) then return end
  open = true
  panel.Transform.Parent.GameObject:GetComponent("Canvas").SortingOrder = onTop and ON_TOP or UNDER_GUIDE
  behind = from or defaultBehind
  if behind ~= nil and not IsNull(behind) then behind:SetActive(false) end
  for _, t in ipairs(toggles) do t.toggle:SetIsOnWithoutNotify(t.current()) end
  shade:SetActive(true)
  panel:SetActive(true)
  local fade = panel:GetComponent("TweenAlpha")
  fade:ResetToBeginning()
  fade:PlayForward()
  firstControl:Select()
  print("settings: open")
end

function Settings.Hide()
  if not open or IsNull(panel) then return end
  open = false
  closedFrame = Engine.Time.FrameCount
  panel:SetActive(false)
  shade:SetActive(false)
  if behind ~= nil and not IsNull(behind) then behind:SetActive(true) end
  behind = nil
  Engine.Settings.Save()
  print("settings: closed")
end

function Settings.IsOpen()
  return open
end

-- Whether the screen is open or closed during this frame: an Escape that closed it is spent.
function Settings.OwnsEscape()
  return open or closedFrame == Engine.Time.FrameCount
end

function Settings.Update()
  if IsNull(panel) then
    UpdateBeat:Remove(Settings.Update)
    return
  end
  -- Escape that ended an edit of the name belongs to the edit, not to the screen.
  if open and Engine.Input.GetKeyDown(Engine.KeyCode.Escape) and not editedLastFrame then
    Settings.Hide()
  end
end

function Settings.LateUpdate()
  if IsNull(panel) then
    LateUpdateBeat:Remove(Settings.LateUpdate)
    return
  end
  editedLastFrame = nameField ~= nil and not IsNull(nameField) and nameField.IsFocused
end

return Settings
