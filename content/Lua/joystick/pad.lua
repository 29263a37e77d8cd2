-- The on-screen pad of the joystick input mode, and the moonling it walks over the title's field. The
-- pad shows while the player's input mode is the joystick (the settings screen switches it), and hides
-- as soon as it is not. Open it with Pad.Attach() on any screen that has ground to walk on.

local Pad = {}

local PAD_TEMPLATE = "Templates/Joystick/Pad.template.json"
local MOONLING_TEMPLATE = "Templates/Joystick/Moonling.template.json"
local SAVE_X, SAVE_Z = "MoonlingX", "MoonlingZ"

local HOME_X, HOME_Y, HOME_Z = -1.6, 0.45, -2.4
local SPEED = 4            -- units a second with the stick at full tilt
local MIN_X, MAX_X = -6.5, 6.5
local MIN_Z, MAX_Z = -7, 1.5
local HOP_TIME, HOP_HEIGHT = 0.45, 0.9

local root, stick, moonling, body
local shown = nil
local x, z, yaw = HOME_X, HOME_Z, 0
local hop = -1             -- seconds into a hop, or -1

local function place()
  local y = HOME_Y
  if hop >= 0 then
    y = y + math.sin(math.pi * hop / HOP_TIME) * HOP_HEIGHT
  end
  body.LocalPosition = Vector3.New(x, y, z)
  body.LocalEulerAngles = Vector3.New(0, yaw, 0)
end

local function where()
  return string.format("%.2f, %.2f", x, z)
end

local function save()
  Util.PlayerPrefSetFloat(SAVE_X, x)
  Util.PlayerPrefSetFloat(SAVE_Z, z)
  Engine.Settings.Save()
  print("joystick: saved " .. where())
end

local function load()
  if not Util.PlayerPrefHasKey(SAVE_X) then
    print("joystick: nothing saved")
    return
  end
  x, z = Util.PlayerPrefGetFloat(SAVE_X), Util.PlayerPrefGetFloat(SAVE_Z)
  place()
  print("joystick: loaded " .. where())
end

local function show(on)
  shown = on
  root:SetActive(on)
  moonling:SetActive(on)
  print(on and "joystick: shown" or "joystick: hidden")
end

function Pad.Update()
  if IsNull(root) or IsNull(moonling) then
    UpdateBeat:Remove(Pad.Update)
    return
  end
  local want = Util.IsUsingJoyStick()
  if want ~= shown then show(want) end
  if not want then return end

  local dt = BeatTime.deltaTime
  local ix, iy = stick:GetInputX(), stick:GetInputY()
  local moved = ix ~= 0 or iy ~= 0
  if moved then
    x = math.max(MIN_X, math.min(MAX_X, x + ix * SPEED * dt))
    z = math.max(MIN_Z, math.min(MAX_Z, z + iy * SPEED * dt))
    -- The face is on the body's -z side: turn it to look where the stick points.
    yaw = math.deg(math.atan2(-ix, -iy))
  end
  if stick:GetSubmit() then
    hop = 0
    print("joystick: hop at " .. where())
  end
  if stick:GetCancel() then
    x, z, yaw = HOME_X, HOME_Z, 0
    moved = true
    print("joystick: home")
  end
  if hop >= 0 then
    hop = hop + dt
    if hop >= HOP_TIME then hop = -1 end
    moved = true
  end
  if moved then place() end
end

-- Makes the pad and the moonling for this screen; they live as long as the screen.
function Pad.Attach()
  root = Engine.GameObject.Instantiate(Util.LoadAsset(PAD_TEMPLATE))
  stick = root.Transform:Find("Stick").GameObject:GetComponent("VirtualJoyStick")
  stick:SetSaveCallback(save)
  stick:SetLoadCallback(load)
  moonling = Engine.GameObject.Instantiate(Util.LoadAsset(MOONLING_TEMPLATE))
  body = moonling.Transform
  x, z, yaw, hop = HOME_X, HOME_Z, 0, -1
  place()
  shown = nil
  Pad.Update()
  UpdateBeat:Remove(Pad.Update)
  UpdateBeat:Add(Pad.Update)
end

function Pad.IsShown()
  return shown == true
end

return Pad
