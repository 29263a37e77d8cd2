-- Crates and eggs for the title's field: they drop from the sky when the title opens, tumble onto the
-- ground and the tiles and come to rest; a click on one makes it hop. Each drop names its template,
-- where it starts (x, y, z), its turn (degrees), its spin (radians per second), its size and when it
-- falls (seconds after the title opens, in order).

local Tumble = {}

local TEMPLATES = {
  crate = "Templates/Props/Crate.template.json",
  egg = "Templates/Props/Egg.template.json",
}

local DROPS = {
  { "crate", -4.6, 7.5, 1.6, { 10, 30, 5 }, { 1.5, 0, 2.0 }, 0.9, 0.0 },
  { "crate", 4.4, 7.8, 1.8, { 20, -20, 0 }, { -1.0, 0, 1.5 }, 0.85, 0.15 },
  { "crate", -3.4, 8.5, 0.2, { 0, 15, 25 }, { 0, 1.0, -1.5 }, 0.7, 0.35 },
  { "egg", 3.2, 8.4, 0.1, { 70, 0, 10 }, { 0, 0, 2.5 }, 0.6, 0.5 },
  { "egg", -5.6, 8.0, -0.6, { 0, 0, 80 }, { 2, 0, 0 }, 0.6, 0.6 },
  { "crate", 5.4, 9.0, -0.4, { 0, 40, 10 }, { 0.5, 0, -1.0 }, 0.6, 0.8 },
  { "egg", -2.4, 9.0, -1.2, { 0, 30, 90 }, { 0, 1.5, 0 }, 0.55, 1.0 },
}

local EGG_SCALE = { 0.75, 0.6, 0.75 }

local bodies = {}
local parent = nil
local next_drop = 1
local clock = 0

local function drop(d)
  local kind, x, y, z, turn, spin, size = d[1], d[2], d[3], d[4], d[5], d[6], d[7]
  local template = Util.LoadAsset(TEMPLATES[kind])
  local go = Engine.GameObject.InstantiateAt(template, Vector3.New(x, y, z), Quaternion.Euler(turn[1], turn[2], turn[3]), parent)
  if kind == "egg" then
    go.Transform.LocalScale = Vector3.New(EGG_SCALE[1] * size, EGG_SCALE[2] * size, EGG_SCALE[3] * size)
  else
    go.Transform.LocalScale = Vector3.New(size, size, size)
  end
  local body = go:GetComponent("Rigidbody")
  body.AngularVelocity = Vector3.New(spin[1], spin[2], spin[3])
  bodies[#bodies + 1] = body
end

-- A click on a crate or an egg (not on the menu) throws it up with a turn.
local function hop()
  if not Engine.Input.GetMouseButtonDown(0) or Util.IsMouseOverUI() then
    return
  end
  local hit = Engine.Physics.RaycastFromScreen(Engine.Input.MousePosition)
  if hit == nil or IsNull(hit.GameObject) then
    return
  end
  local body = hit.GameObject:GetComponent("Rigidbody")
  if IsNull(body) then
    return
  end
  body:AddForce(Vector3.New(math.random() - 0.5, 5.5, math.random() - 0.5), Engine.ForceMode.VelocityChange)
  body:AddTorque(Vector3.New(math.random() * 6 - 3, math.random() * 4 - 2, math.random() * 6 - 3), Engine.ForceMode.VelocityChange)
end

local function update()
  clock = clock + BeatTime.deltaTime
  while next_drop <= #DROPS and DROPS[next_drop][8] <= clock do
    drop(DROPS[next_drop])
    next_drop = next_drop + 1
  end
  hop()
end

-- Starts the drops, as children of the given transform.
function Tumble.Start(props)
  bodies, parent, next_drop, clock = {}, props, 1, 0
  UpdateBeat:Remove(update)
  UpdateBeat:Add(update)
end

function Tumble.Stop()
  UpdateBeat:Remove(update)
  bodies, parent = {}, nil
end

-- The bodies dropped so far, and how many of them sleep.
function Tumble.Bodies()
  local sleeping = 0
  for i = 1, #bodies do
    if not IsNull(bodies[i]) and bodies[i]:IsSleeping() then
      sleeping = sleeping + 1
    end
  end
  return #bodies, sleeping
end

return Tumble
