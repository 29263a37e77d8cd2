-- Where the game goes from screen to screen. Opening a stage remembers it as the current one and loads
-- the stage scene through the loading screen (the stage dresses itself as its region); the stage's way
-- back leads to the map it came from. Each switch goes through the fade (flow.switch).

local Stages = require("map.stages")
local Switch = require("flow.switch")

local Flow = {}

local TITLE_SCENE = "Title"
local STAGE_SCENE = "Stage"

-- The scene a stage plays in: every region's stage plays in the stage scene, dressed as its region.
function Flow.SceneOf(stageId)
  return STAGE_SCENE
end

local fromMap = false

function Flow.OpenStage(stageId)
  -- A second request while a switch is under way changes nothing.
  if Switch.IsBusy() then return end
  local progress = Stages.LoadProgress()
  progress.current = stageId
  Stages.SaveProgress(progress)
  print("flow: open stage " .. stageId .. " (" .. Stages.Title(stageId) .. ")")
  fromMap = true
  Switch.ThroughLoading(Flow.SceneOf(stageId))
end

-- Back from a stage: to the world map when the stage was opened from it, else to the title.
function Flow.Back()
  if fromMap then
    if not require("map.world_map").Open() then return end
    fromMap = false
  else
    Switch.To(TITLE_SCENE)
  end
end

function Flow.OpenTitle()
  if Switch.To(TITLE_SCENE) then fromMap = false end
end

return Flow
