-- The main camera for stage scripts: focus transitions that each call back once, when both the move and
-- the field of view have arrived; restore, reset and following; the region's post-processing by stage.
--
--   local CameraRig = require("camera.camera_rig")
--   CameraRig.Attach()                                   -- after the stage's scene has loaded
--   CameraRig.Battle(pos, angles, 0.8, 0, function() ... end)
--   CameraRig.Restore(-1, function() ... end)            -- -1: the last transition's travel time
--   CameraRig.UseStage("Volcano_3")                      -- the volcano's profile; UseStage(id, true) its title look
--
-- The controller has one focus callback; the rig keeps the one completion of the transition under way
-- and runs it once. A new transition replaces a completion that has not run yet.

local CameraRig = {}

local controller = nil
local pending = nil

local function onFocus()
  local done = pending
  pending = nil
  if done then done() end
end

local function need()
  if controller == nil or IsNull(controller) then
    error("CameraRig: no camera attached (call CameraRig.Attach once the stage has loaded)", 3)
  end
  return controller
end

-- Takes the CameraController of the main camera (or of the object given); returns it, or nil without one.
function CameraRig.Attach(cameraObject)
  pending = nil
  controller = nil
  local go = cameraObject or Engine.GameObject.FindWithTag("MainCamera")
  if go == nil or IsNull(go) then return nil end
  controller = go:GetComponent("CameraController")
  if controller ~= nil then
    controller:SetFocusCallback(onFocus)
  end
  return controller
end

function CameraRig.Controller() return controller end

-- Whether a transition's completion is still awaited.
function CameraRig.IsBusy() return pending ~= nil end

function CameraRig.IsAttached() return controller ~= nil and not IsNull(controller) end

-- Moves to pos keeping the orientation.
function CameraRig.Move(pos, time, done)
  local c = need()
  pending = done
  c:Move(time, pos)
end

-- After wait, moves to pos and turns to angles (Euler degrees).
function CameraRig.Battle(pos, angles, time, wait, done)
  local c = need()
  pending = done
  c:BattleFocus(time, pos, angles, wait or 0)
end

-- After wait, moves to pos while changing the field of view.
function CameraRig.Talk(pos, fieldOfView, time, wait, done)
  local c = need()
  pending = done
  c:TalkFocus(time, pos, fieldOfView, wait or 0)
end

-- Jumps to pos and the field of view at once, then after wait glides back to where it was.
function CameraRig.CloseUp(pos, fieldOfView, time, wait, done)
  local c = need()
  pending = done
  c:CommonFocus(time, pos, fieldOfView, wait or 0)
end

-- Back to the stage's first view; with nothing to undo, done runs before this returns.
function CameraRig.Restore(time, done)
  local c = need()
  pending = done
  c:Restore(time or -1)
end

-- Snaps back to the first view; no completion.
function CameraRig.Reset()
  need():Reset()
end

function CameraRig.Follow(transform)
  need():FollowTarget(transform)
end

function CameraRig.StopFollowing()
  need():DontFollow()
end

-- The region of a stage identifier: the part before the first underscore ("Forest_2" -> "Forest").
function CameraRig.RegionOf(stageId)
  return (string.match(stageId, "^([^_]*)"))
end

-- Installs the profile of the stage's region ("None" leaves the camera as it is).
function CameraRig.UseStage(stageId, title)
  if stageId == "None" then return end
  local name = CameraRig.RegionOf(stageId)
  if title then name = name .. "Title" end
  need():SwitchPostProcessProfile(name)
end

function CameraRig.PostEffects(on)
  need():SwitchPostEffect(on)
end

-- Depth of field on or off, and where the sharp distance lies (distance may be left out).
function CameraRig.DepthOfField(on, distance)
  local c = need()
  c:SwitchDof(on)
  if distance then c:SetDofDistance(distance) end
end

-- Whether the volume's current profile has its depth of field switched on.
function CameraRig.IsDepthOfFieldOn()
  local trigger = need().postEffectTrigger
  local volume = trigger and trigger:GetComponent("PostProcessVolume")
  local profile = volume and volume.Profile
  local dof = profile and profile:GetDepthOfField()
  return dof ~= nil and dof.Active and volume.Enabled
end

return CameraRig
