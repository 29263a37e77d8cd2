-- The tutorial of "Guide_1": the guide mask leads the player through the first moves. The screen
-- darkens but for a hole over the one thing to press, and only a press inside the hole counts: a step
-- onto the glowing tile next to the foe, a throw at the foe once the battle waits for it, and the
-- result's Continue. The later throws of the battle are the player's own.

local Battle = require("stages.battle")
local Result = require("stages.result")
local Tutorial = require("guide.tutorial")

local Lessons = {}

local SPOT = "Guide Spot"
local STEP_TILE = { 1, 1 } -- next to the tutorial's foe

-- Keeps the spot over the object; true once it has followed it for a couple of frames, so the hole
-- is measured where the object shows.
local bound, boundAt = nil, 0
local function spotOver(play, object)
  if bound ~= object then
    Util.BindFollowUI(play.State().ui.Transform:Find(SPOT), object)
    bound, boundAt = object, Engine.Time.FrameCount
    return false
  end
  if Engine.Time.FrameCount - boundAt < 3 then return false end
  local s = Engine.Camera.Main:WorldToScreenPoint(object.Transform.Position)
  print(string.format("tutorial: spot over %s at %d,%d (frame %d)", object.Name, math.floor(s.x + 0.5), math.floor(s.y + 0.5), Engine.Time.FrameCount))
  return true
end

function Lessons.Steps(play)
  local function state() return play.State() end
  local stepMarker, shownAt
  return {
    { target = SPOT, hint = "点发光的格子，走一步\nClick the glowing tile to take a step.",
      ready = function()
        local s = state()
        if s == nil or s.phase ~= "move" then return false end
        for _, m in ipairs(s.markers) do
          if m.c == STEP_TILE[1] and m.r == STEP_TILE[2] then stepMarker = m end
        end
        if stepMarker == nil then return false end
        return spotOver(play, stepMarker.block.GameObject)
      end,
      press = function() play.StepTo(STEP_TILE[1], STEP_TILE[2]) end },
    { target = SPOT, hint = "点敌人，扔出石子\nClick the foe to throw a pebble at it.",
      ready = function()
        if not Battle.AwaitsThrow() then return false end
        return spotOver(play, Battle.Foe().block.GameObject)
      end,
      press = function() Battle.ThrowNow() end },
    { target = "Result/Continue", hint = "过关了！点「继续」回到地图\nCleared! Press Continue to go back to the map.",
      ready = function()
        if not Result.IsShown() then return false end
        -- The panel's layout settles over its first frames; the hole is measured after.
        shownAt = shownAt or Engine.Time.FrameCount
        return Engine.Time.FrameCount - shownAt >= 3
      end,
      press = function() Result.Continue() end },
  }
end

function Lessons.Start(play)
  bound = nil
  Tutorial.Start(play.State().ui, Lessons.Steps(play))
end

function Lessons.Stop()
  Tutorial.Stop()
end

return Lessons
