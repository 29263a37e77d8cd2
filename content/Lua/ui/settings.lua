-- The settings screen of the title: full screen, frame rate, input mode, volume, text speed and the
-- player's name, each kept in the settings store as soon as it changes. Escape closes the screen.

local Audio = require("audio")

local Settings = {}

local VOLUME_KEY = "Volume"
local SPEED_KEY = "TextSpeed"
local NAME_KEY = "PlayerName"

local panel, menu, nameField, volumeLabel, firstControl
local open = false
local editedLastFrame = false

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
  toggle:SetIsOnWithoutNotify(current)
  UIEventManager.AddToggleListener(go, function(_, on)
    apply(on)
    print(Settings.Describe())
  end)
  return toggle
end

-- Wires the screen's controls to the stored settings; the screen starts closed.
function Settings.Bind(settingsPanel, menuPanel)
  panel = settingsPanel
  menu = menuPanel
  open = false
  local content = "Scroll View/Viewport/Content/"

  firstControl = bindToggle(content .. "Full Screen/Toggle", Util.IsFullScreen(), function(on)
    if on ~= Util.IsFullScreen() then Util.ToggleFullScreen() end
  end)
  bindToggle(content .. "High Frame Rate/Toggle", Util.IsHighFrameRate(), function(on)
    if on ~= Util.IsHighFrameRate() then Util.ToggleHighFrameRate() end
  end)
  bindToggle(content .. "Joystick/Toggle", Util.IsUsingJoyStick(), function(on)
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

function Settings.Show()
  if open or IsNull(panel) then return end
  open = true
  menu:SetActive(false)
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
  panel:SetActive(false)
  menu:SetActive(true)
  Engine.Settings.Save()
  print("settings: closed")
end

function Settings.IsOpen()
  return open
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
