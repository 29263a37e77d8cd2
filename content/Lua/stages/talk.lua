-- The stage's dialogue and notices: a line at a time revealed in the dialogue box with a soft tick,
-- "Next" for the next one, the camera's talk focus on the one who speaks; notices queue at the top.

local Audio = require("audio")
local CameraRig = require("camera.camera_rig")

local Talk = {}

local panel, speaker, pop, notice
local lines, index, onDone, busy = nil, 0, nil, false

-- From the speaker to the camera of a talk: in front, a little above, looking along the first view.
local TALK_OFFSET = Vector3.New(0.8, 5.4, -5.2)

local function show(i)
  local line = lines[i]
  index = i
  speaker.Value = line.speaker or ""
  pop:StartPopOut(line.text or "")
  print("talk: " .. (line.speaker or "") .. ": " .. (line.text or "") .. " (frame " .. Engine.Time.FrameCount .. ")")
end

local function finish()
  panel:SetActive(false)
  busy = false
  local done = onDone
  onDone, lines = nil, nil
  if CameraRig.IsAttached() then
    CameraRig.Restore(0.5, function() if done then done() end end)
    CameraRig.DepthOfField(true, Talk.homeDistance)
  elseif done then
    done()
  end
end

local function next()
  if not busy then return end
  Audio.Play("Click")
  if index < #lines then show(index + 1) else finish() end
end

-- Takes the stage's dialogue box and notice line (children of its canvas).
function Talk.Attach(ui)
  panel = ui.Transform:Find("Dialogue").GameObject
  speaker = panel.Transform:Find("Speaker").GameObject:GetComponent("Text")
  pop = panel.Transform:Find("Body").GameObject:GetComponent("TextPopOut")
  notice = ui.Transform:Find("Notice").GameObject:GetComponent("TellMe")
  UIEventManager.GetListener(panel.Transform:Find("Next").GameObject).onClick = next
  panel:SetActive(false)
  busy, lines, onDone = false, nil, nil
end

function Talk.IsBusy() return busy end

-- How far the first view looks: where the depth of field is sharp when the camera is home.
Talk.homeDistance = 11.2

-- Says the lines ({ speaker = "...", text = "..." } each) with the camera on `focus` (a position, or
-- nil to keep the view); done runs once the last one is dismissed and the camera is back. No lines:
-- done runs at once.
function Talk.Say(list, focus, done)
  if list == nil or #list == 0 then
    if done then done() end
    return
  end
  lines, onDone, busy = list, done, true
  panel:SetActive(true)
  if focus ~= nil and CameraRig.IsAttached() then
    CameraRig.Talk(focus + TALK_OFFSET, 40, 0.6, 0, nil)
    CameraRig.DepthOfField(true, TALK_OFFSET.magnitude)
  end
  show(1)
end

-- Queues a notice at the top of the screen; one equal to a shown or waiting notice is dropped.
function Talk.Notify(text)
  print("notice: " .. text)
  Audio.Play("Notice")
  notice:AddTellMe(text)
end

return Talk
