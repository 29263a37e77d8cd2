-- The camera stage: the battle, talk and close-up focus transitions on a small board, restore and
-- reset, following the wisp, depth of field and the regions' post-processing, from the panel's buttons
-- or their keys.

local CameraRig = require("camera.camera_rig")
local Switch = require("flow.switch")

local CameraStage = {}

local status, wisp, dofButtonLabel
local following = false
local dofOn = true
local completions = 0
local wispTime = 0

local function say(text)
  print("camera: " .. text)
  if status then status.Value = text end
end

local function finished(what)
  return function()
    completions = completions + 1
    say(what .. " done (" .. completions .. ")")
  end
end

local function stopFollowing()
  if following then
    CameraRig.StopFollowing()
    following = false
  end
end

-- Keeps the depth of field sharp at the distance the camera is headed for.
local function focusAt(distance)
  if dofOn then CameraRig.DepthOfField(true, distance) end
end

local actions = {}

function actions.Battle()
  stopFollowing()
  say("战斗 battle focus")
  -- Over the hero's shoulder onto the foe, sharp at the foe.
  CameraRig.Battle(Vector3.New(-5.6, 3.2, -2.5), Vector3.New(14, 66, 0), 0.8, 0.2, finished("battle"))
  focusAt(9.4)
end

function actions.Talk()
  stopFollowing()
  say("对话 talk focus")
  -- Along the camera's own view onto the sage, narrowing to frame him.
  CameraRig.Talk(Vector3.New(-0.5, 6.5, -4.3), 30, 0.8, 0, finished("talk"))
  focusAt(9)
end

function actions.CloseUp()
  stopFollowing()
  say("特写 close-up")
  -- A look at the hero at once, then back to where the camera stood.
  CameraRig.CloseUp(Vector3.New(-2.6, 4.6, -5.4), 34, 1.2, 0.6, finished("close-up"))
  focusAt(6.5)
end

function actions.Restore()
  stopFollowing()
  say("复原 restore")
  CameraRig.Restore(0.8, finished("restore"))
  focusAt(12.5)
end

function actions.Reset()
  stopFollowing()
  CameraRig.Reset()
  say("重置 reset")
end

function actions.Follow()
  if following then
    stopFollowing()
    say("停止跟随 stopped following")
  elseif CameraRig.IsBusy() then
    say("镜头忙 the camera is still moving")
  else
    CameraRig.Follow(wisp.Transform)
    following = true
    say("跟随 following the wisp")
  end
end

function actions.DepthOfField()
  dofOn = not dofOn
  CameraRig.DepthOfField(dofOn, 9)
  say("景深 depth of field " .. (dofOn and "on" or "off"))
end

function actions.Back()
  Switch.To("Title")
end

local function region(name)
  return function()
    CameraRig.UseStage(name .. "_1")
    -- Each region's profile keeps its own depth of field, as it was last left.
    dofOn = CameraRig.IsDepthOfFieldOn()
    say("区域 region " .. name)
  end
end

local keys = {
  { Engine.KeyCode.B, actions.Battle }, { Engine.KeyCode.T, actions.Talk }, { Engine.KeyCode.C, actions.CloseUp },
  { Engine.KeyCode.R, actions.Restore }, { Engine.KeyCode.X, actions.Reset }, { Engine.KeyCode.F, actions.Follow },
  { Engine.KeyCode.D, actions.DepthOfField }, { Engine.KeyCode.Escape, actions.Back },
  { Engine.KeyCode.Alpha1, region("Forest") }, { Engine.KeyCode.Alpha2, region("Volcano") },
  { Engine.KeyCode.Alpha3, region("Snowberg") }, { Engine.KeyCode.Alpha4, region("Desert") },
  { Engine.KeyCode.Alpha5, region("Castle") },
}

-- The wisp drifts round the board on a slow figure of eight.
local function update()
  if wisp == nil or IsNull(wisp) then return end
  wispTime = wispTime + BeatTime.deltaTime
  local t = wispTime * 0.6
  wisp.Transform.Position = Vector3.New(math.sin(t) * 4.5, 1.2 + math.sin(t * 3) * 0.25, 1 + math.sin(t * 2) * 2.5)
  for i = 1, #keys do
    if Engine.Input.GetKeyDown(keys[i][1]) then keys[i][2]() end
  end
end

local function bind(root, path, action)
  local t = root.Transform:Find(path)
  if t == nil then error("the camera stage's UI has no '" .. path .. "'") end
  UIEventManager.GetListener(t.GameObject).onClick = function() action() end
end

-- Wires the stage when the loaded scene is the camera stage.
function CameraStage.Open()
  UpdateBeat:Remove(update)
  if IsNull(Engine.GameObject.Find("Camera Stage")) then return false end
  CameraRig.Attach()
  following, completions, wispTime = false, 0, 0
  dofOn = CameraRig.IsDepthOfFieldOn()
  wisp = Engine.GameObject.Find("Wisp")
  local ui = Engine.GameObject.Find("UI")
  status = ui.Transform:Find("Status").GameObject:GetComponent("Text")
  for _, name in ipairs({ "Battle", "Talk", "CloseUp", "Restore", "Reset", "Follow", "DepthOfField", "Back" }) do
    bind(ui, "Panel/" .. name, actions[name])
  end
  for _, name in ipairs({ "Forest", "Volcano", "Snowberg", "Desert", "Castle" }) do
    bind(ui, "Regions/" .. name, region(name))
  end
  UpdateBeat:Add(update)
  say("镜头 camera stage")
  return true
end

return CameraStage
