-- Counts frames through the UpdateBeat and reports every ten seconds of play.

local FrameCounter = {}

local frames = 0
local elapsed = 0

local function onUpdate()
  frames = frames + 1
  elapsed = elapsed + BeatTime.deltaTime
  if elapsed >= 10 then
    elapsed = elapsed - 10
    print("frames so far: " .. frames)
  end
end

function FrameCounter.Start()
  UpdateBeat:Add(onUpdate)
end

function FrameCounter.Stop()
  UpdateBeat:Remove(onUpdate)
end

function FrameCounter.Count()
  return frames
end

return FrameCounter
