-- The volcano on the world map: when its scenery comes in, the lava pools below the board spit glowing
-- bombs that arc over the tiles, fall back among the boulders and come to rest there. The bombs are real
-- rigid bodies (WorldMap/Templates/LavaRock); once every one sleeps this module stops looking at them, so
-- a resting eruption costs nothing. They go with the scenery when the view leaves the volcano.
-- Each bomb names its pool (x, y), its launch velocity (x, y), its spin (radians per second), its size
-- and when it leaves (seconds after the scenery came in, in order).

local Eruption = {}

local TEMPLATE = "WorldMap/Templates/LavaRock.template.json"
local SCENERY = "VolcanoScenery"
-- The plane the bombs keep to: in front of the tiles (whose colliders reach z = -0.5) by more than the
-- largest bomb's radius, through the front of the boulders.
local DEPTH = -1.6

local BOMBS = {
  { 12.25, -4.69, -1.6, 13.0, 3.0, 1.5, 0.15 },
  { 14.74, -4.50, 2.2, 14.0, -4.0, 1.3, 0.35 },
  { 3.30, -4.70, 2.8, 12.5, -3.0, 1.4, 0.55 },
  { 12.25, -4.69, 1.2, 15.0, -2.0, 1.1, 0.75 },
  { 25.01, -5.93, -2.6, 13.0, 4.5, 1.4, 0.9 },
  { 14.74, -4.50, -0.8, 12.0, 2.0, 1.2, 1.1 },
  { 1.22, -5.32, -1.4, 13.5, 3.5, 1.0, 1.3 },
  { 28.89, -5.71, -1.8, 14.0, 2.5, 1.3, 1.5 },
}

local scenery, template
local bodies = {}
local nextBomb, clock = 1, 0

local function stop()
  UpdateBeat:Remove(Eruption.Step)
  scenery, bodies = nil, {}
end

local function launch(b)
  local go = Engine.GameObject.InstantiateAt(template, Vector3.New(b[1], b[2] + 0.6, DEPTH), Quaternion.identity, scenery.Transform)
  go.Transform.LocalScale = Vector3.New(b[6], b[6], b[6])
  local body = go:GetComponent("Rigidbody")
  body.Velocity = Vector3.New(b[3], b[4], 0)
  body.AngularVelocity = Vector3.New(0, 0, b[5])
  bodies[#bodies + 1] = body
end

-- The bombs launched so far, and how many of them sleep.
function Eruption.Bodies()
  local sleeping = 0
  for i = 1, #bodies do
    if not IsNull(bodies[i]) and bodies[i]:IsSleeping() then
      sleeping = sleeping + 1
    end
  end
  return #bodies, sleeping
end

function Eruption.Step()
  if IsNull(scenery) then
    stop()
    return
  end
  clock = clock + BeatTime.deltaTime
  while nextBomb <= #BOMBS and BOMBS[nextBomb][7] <= clock do
    launch(BOMBS[nextBomb])
    nextBomb = nextBomb + 1
  end
  if nextBomb > #BOMBS then
    local count, sleeping = Eruption.Bodies()
    if sleeping == count then
      print("map: " .. count .. " lava bombs at rest (frame " .. Engine.Time.FrameCount .. ")")
      stop()
    end
  end
end

-- The region's scenery has just come in: an eruption starts if it is the volcano's.
function Eruption.OnRegion()
  local go = Engine.GameObject.Find(SCENERY)
  if IsNull(go) or go == scenery then return end
  template = template or Util.LoadAsset(TEMPLATE)
  scenery, bodies, nextBomb, clock = go, {}, 1, 0
  UpdateBeat:Remove(Eruption.Step)
  UpdateBeat:Add(Eruption.Step)
end

function Eruption.Stop()
  stop()
end

return Eruption
