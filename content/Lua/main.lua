-- Moonfold's main script. The host runs it one frame after start-up, then calls Main and OnInitOk.

local FrameCounter = require("frame_counter")
local Game = require("core.game") -- stored in the encrypted "core" bundle

function Main()
  print("Main: Moonfold " .. Util.GetVersion())
  FrameCounter.Start()
  -- Nobody touches the screen while watching a scene play out: keep it awake while the game runs.
  Engine.Screen.SleepTimeout = Engine.SleepTimeout.NeverSleep
  Game.OpenTitle()
end

function OnInitOk()
  print("OnInitOk")
end

function OnSceneWasLoaded(buildIndex)
  print("OnSceneWasLoaded " .. buildIndex)
  Game.OnSceneLoaded(buildIndex)
end

function OnApplicationQuit()
  print("OnApplicationQuit after " .. FrameCounter.Count() .. " frames")
end
