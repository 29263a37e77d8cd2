-- Where the game goes from screen to screen. Opening a stage remembers it as the current one and, until
-- the stage board is in the game, returns to the title with a notice.

local Stages = require("map.stages")

local Flow = {}

local TITLE_SCENE = "Title"

function Flow.OpenStage(stageId)
  local progress = Stages.LoadProgress()
  progress.current = stageId
  Stages.SaveProgress(progress)
  print("flow: open stage " .. stageId .. " (" .. Stages.Title(stageId) .. ")")
  print("flow: the stage board is not in this build yet; back to the title")
  Engine.SceneManager.LoadScene(TITLE_SCENE)
end

function Flow.OpenTitle()
  Engine.SceneManager.LoadScene(TITLE_SCENE)
end

return Flow
