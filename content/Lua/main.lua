-- Moonfold's main script. The host runs it one frame after start-up, then calls Main and OnInitOk.

local FrameCounter = require("frame_counter")
local Game = require("core.game") -- stored in the encrypted "core" bundle

function Main()
  print("Main: Moonfold " .. Util.GetVersion())
  FrameCounter.Start()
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
