-- The title's portrait: a second camera films the Moonling on its pedestal into a render texture that
-- the portrait frame shows. The Moonling hops as the title opens, sways, and every few seconds hops again.

local Portrait = {}

local HOP_EVERY = 3.5

local animation, timer = nil, 0

local function hop()
  animation:CrossFade("Hop", 0.15)
  animation:CrossFadeQueued("Sway", 0.25)
end

local function step()
  if IsNull(animation) then
    UpdateBeat:Remove(step)
    return
  end
  timer = timer + BeatTime.deltaTime
  if timer >= HOP_EVERY then
    timer = 0
    hop()
  end
end

-- Starts the Moonling's animation, if the scene has the portrait.
function Portrait.Open()
  local moonling = Engine.GameObject.Find("Moonling")
  if IsNull(moonling) then return end
  animation = moonling:GetComponent("Animation")
  animation:Play("Sway")
  hop()
  timer = 0
  UpdateBeat:Remove(step)
  UpdateBeat:Add(step)
end

return Portrait
