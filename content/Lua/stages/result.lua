-- The result of a cleared stage, a panel over the stage: its title, the coins and the stars counted up
-- with the change beside each, the record, "拍照 Photo" (the photo tool saves a picture of the unit) and
-- "继续 Continue" back to the map. The clear is saved the moment the panel opens.

local Audio = require("audio")
local CameraRig = require("camera.camera_rig")
local Stages = require("map.stages")
local Talk = require("stages.talk")

local Result = {}

local panel, shown, counting

local function text(path) return panel.Transform:Find(path).GameObject:GetComponent("Text") end

-- Stars for the turns taken: the stage's par or better earns three.
function Result.Stars(turns, par)
  if turns <= par then return 3 end
  if turns <= par + 4 then return 2 end
  return 1
end

-- Counts a value up in a few steps, each shown beside it as a change.
local function countUp(label, changeObject, prefix, total, steps)
  local shownValue = 0
  local step = math.max(1, math.ceil(total / steps))
  while shownValue < total do
    local add = math.min(step, total - shownValue)
    shownValue = shownValue + add
    label.Value = prefix .. shownValue
    Util.SetNumberChange(changeObject, add)
    Audio.Play("Tick")
    coroutine.wait(0.18)
  end
end

function Result.Attach(ui)
  panel = ui.Transform:Find("Result").GameObject
  panel:SetActive(false)
  shown = nil
end

function Result.IsShown() return shown ~= nil end

-- Where the unit stands for the picture: left of the panel, in the photo tool's rectangle.
local POSE_OFFSET = Vector3.New(1.7, 4.4, -4.0)

-- Opens the panel for the cleared stage: saves the clear and counts the coins and stars up.
-- stage: { id, unit, coins, turns, par, onContinue }.
function Result.Show(stage)
  local stars = Result.Stars(stage.turns, stage.par)
  local _, opened, best = Stages.Clear(stage.id, { turns = stage.turns, coins = stage.coins })
  print("result: " .. stage.id .. " cleared in " .. stage.turns .. " turns, " .. stage.coins .. " coins, "
    .. stars .. " stars; opens " .. (#opened > 0 and table.concat(opened, ",") or "nothing new"))
  shown = stage
  panel:SetActive(true)
  text("Stage").Value = Stages.Title(stage.id)
  text("Coins").Value = "金币 Coins  0"
  text("Stars").Value = "星星 Stars  0"
  text("Record").Value = string.format("回合 Turns %d%s", stage.turns, best and "  · 新纪录 New best!" or "")
  if CameraRig.IsAttached() then
    CameraRig.Talk(stage.unit.block:GetWorldPos() + POSE_OFFSET, 40, 0.8, 0, nil)
    CameraRig.DepthOfField(true, POSE_OFFSET.magnitude)
  end
  local photo = panel.Transform:Find("Photo").GameObject
  UIEventManager.GetListener(photo).onClick = function()
    Audio.Play("Click")
    Result.TakePhoto(stage.unit)
  end
  UIEventManager.GetListener(panel.Transform:Find("Continue").GameObject).onClick = function()
    Result.Continue()
  end
  Audio.Play("Pops")
  counting = coroutine.start(function()
    coroutine.wait(0.5)
    countUp(text("Coins"), panel.Transform:Find("Coins Change").GameObject, "金币 Coins  ", stage.coins, 6)
    countUp(text("Stars"), panel.Transform:Find("Stars Change").GameObject, "星星 Stars  ", stars, stars)
    for _, s in ipairs(opened) do
      Talk.Notify("新关卡 " .. Stages.Title(s) .. " 已解锁 · " .. s .. " unlocked")
    end
    print("result: counted")
  end)
end

-- The photo tool saves the rectangle where the unit poses as Photos/<unit>.jpg below the game's data
-- path; the notice names the file.
function Result.TakePhoto(unit)
  local tool = Engine.GameObject.Find("Photo Tool")
  if IsNull(tool) then error("the stage scene has no 'Photo Tool'") end
  tool.Transform:GetChild(0).GameObject.Name = unit.model
  tool.Transform:Find("Shutter").GameObject:GetComponent("Button").OnClick:Invoke()
  Talk.Notify("照片已保存 Photo saved: " .. Engine.Application.DataPath .. "/Photos/" .. unit.model .. ".jpg")
end

function Result.Continue()
  if shown == nil then return end
  local stage = shown
  Audio.Play("Click")
  print("result: continue")
  if stage.onContinue then stage.onContinue() end
end

function Result.Close()
  if counting ~= nil then coroutine.stop(counting) end
  counting, shown = nil, nil
end

return Result
