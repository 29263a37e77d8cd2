-- Where the game goes from screen to screen. Opening a stage remembers it as the current one and loads
-- the stage board through the loading screen; the board's way back leads to the map it came from.

local Stages = require("map.stages")
local Loading = require("ui.loading")

local Flow = {}

local TITLE_SCENE = "Title"
local BOARD_SCENE = "Board"

local fromMap = false

function Flow.OpenStage(stageId)
  local progress = Stages.LoadProgress()
  progress.current = stageId
  Stages.SaveProgress(progress)
  print("flow: open stage " .. stageId .. " (" .. Stages.Title(stageId) .. ")")
  fromMap = true
  Loading.Go(BOARD_SCENE)
end

-- Back from a stage: to the world map when the stage was opened from it, else to the title.
function Flow.Back()
  if fromMap then
    fromMap = false
    require("map.world_map").Open()
  else
    Engine.SceneManager.LoadScene(TITLE_SCENE)
  end
end

function Flow.OpenTitle()
  fromMap = false
  Engine.SceneManager.LoadScene(TITLE_SCENE)
end

return Flow
