-- The creature stages: the volcano's lava field and the forest's meadow. Their shows run by themselves
-- (scene components and their animations); the script gives each its region's music and wires the
-- buttons: back to the title, and across to the other stage.

local Audio = require("audio")

local Creatures = {}

local STAGES = {
  LavaField = { region = "Volcano", other = "Meadow" },
  Meadow = { region = "Forest", other = "LavaField" },
}

local function onClick(path, action)
  local button = Engine.GameObject.Find(path)
  if IsNull(button) then
    error("the creature stage has no '" .. path .. "'")
  end
  UIEventManager.GetListener(button).onClick = function()
    Audio.Play("Click")
    action()
  end
end

-- Opens the creature stage that is loaded, if any; returns whether there was one.
function Creatures.Open()
  local name = Engine.SceneManager.GetActiveScene().Name
  local stage = STAGES[name]
  if stage == nil then return false end
  Audio.PlayMusic(stage.region)
  onClick("UI/Back Slot/Back", function()
    print("creatures: back")
    -- To the world map when the stage was opened from it, else to the title; through the fade.
    require("flow.stage_flow").Back()
  end)
  onClick("UI/Other Slot/Other", function()
    print("creatures: to " .. stage.other)
    require("flow.switch").To(stage.other)
  end)
  print("creatures: " .. name .. " in " .. stage.region)
  return true
end

return Creatures
