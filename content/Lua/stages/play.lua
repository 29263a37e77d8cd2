-- A stage of the game, played in the stage scene: the region dresses it, its music plays, and Back leads
-- to the world map.

local Audio = require("audio")
local Dressing = require("stages.dressing")
local Stages = require("map.stages")

local Play = {}

local SCENE = "Stage"

local function find(path)
  local go = Engine.GameObject.Find(path)
  if IsNull(go) then error("the stage scene has no '" .. path .. "'") end
  return go
end

-- Opens the stage that is loaded, if it is the stage scene; returns whether it was.
function Play.Open()
  if Engine.SceneManager.GetActiveScene().Name ~= SCENE then return false end
  local stageId = Stages.LoadProgress().current
  local region = Stages.Region(stageId)
  local dressed = Dressing.Apply(region)
  Audio.PlayMusic(dressed.music)
  find("UI/Header/Title"):GetComponent("Text").Value = Stages.Title(stageId)
  UIEventManager.GetListener(find("UI/Back Slot/Back")).onClick = function()
    print("stage: back")
    Audio.Play("Click")
    require("flow.stage_flow").Back()
  end
  print("stage: " .. stageId .. " in " .. region)
  return true
end

function Play.Close()
end

return Play
