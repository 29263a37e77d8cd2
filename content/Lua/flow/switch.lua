-- Every screen switch a player makes goes through here, so none is seen happening: the screen fades
-- to black, the next scene is asked for at the fully dark moment, and the fade back shows it.
-- A switch through the loading screen puts that screen up at the dark moment instead: the fade back
-- shows it with its bar already following the load, and it gives way to the new scene by itself.

local Fade = require("ui.fade")
local Loading = require("ui.loading")

local Switch = {}

-- Whether a switch is under way (a fade on screen or a load running); another one is refused meanwhile.
function Switch.IsBusy()
  return Fade.IsFading() or Loading.IsBusy()
end

-- Fades to the scene of that name; says whether the switch was taken.
function Switch.To(sceneName)
  if Switch.IsBusy() then return false end
  return Fade.Run(function() Engine.SceneManager.LoadScene(sceneName) end)
end

-- Fades to the loading screen, which then loads the scene of that name; says whether the switch was taken.
function Switch.ThroughLoading(sceneName)
  if Switch.IsBusy() then return false end
  return Fade.Run(function() Loading.Go(sceneName) end)
end

return Switch
