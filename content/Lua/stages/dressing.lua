-- A region's look on a stage: the ground, the scenery, the sun, the sky and the post-processing, put into
-- the loaded stage scene (its "Ground", "Scenery", "Sun", "Main Camera" and "Post Volume" objects).
--
-- The scenery, the grounds' materials and the tutorial's night sky are made by tools/ModelGenerator
-- (content/Stages), the ground textures by tools/ArtGenerator; the other regions' skies are the world
-- map's. The stage camera looks down on the board, so the sky shows only where the camera tilts up; the
-- fog, in the sky's horizon colour, fades the far ground and scenery into it, so no edge of the world shows.

local Dressing = {}

local STAGES = "Stages/"
local MAP_SKIES = "WorldMap/Materials/"

-- The ground plane is 10 units a side at scale 1: this reaches well past every view of the board.
local GROUND_SCALE = Vector3.New(13, 1, 13)
local GROUND_AT = Vector3.New(0, -0.02, 8)

-- Per region: the sun (colour, intensity, direction as Euler angles), the ambient light, the sky
-- material, the fog (horizon colour, start and end distance from the camera) and the music. The sun's
-- colours are the world map's stage colours of the regions; the tutorial's garden lies under the moon.
local REGIONS = {
  Guide = {
    sun = { color = Color.New(0.62, 0.72, 1.0, 1), intensity = 0.95, angles = Vector3.New(58, 32, 0) },
    ambient = Color.New(0.3, 0.34, 0.5, 1),
    sky = STAGES .. "GuideSky.material.json",
    fog = { color = Color.New(0.16, 0.22, 0.4, 1), from = 8, to = 34 },
  },
  Forest = {
    sun = { color = Color.New(0.9, 1.0, 0.9, 1), intensity = 1.15, angles = Vector3.New(52, -28, 0) },
    ambient = Color.New(0.42, 0.46, 0.46, 1),
    sky = MAP_SKIES .. "ForestSky.material.json",
    fog = { color = Color.New(0.72, 0.88, 0.86, 1), from = 10, to = 40 },
  },
  Volcano = {
    sun = { color = Color.New(1.0, 0.8364, 0.8364, 1), intensity = 1.0, angles = Vector3.New(40, 60, 0) },
    ambient = Color.New(0.5, 0.3, 0.26, 1),
    sky = MAP_SKIES .. "VolcanoSky.material.json",
    fog = { color = Color.New(0.86, 0.36, 0.14, 1), from = 9, to = 36 },
  },
  Snowberg = {
    sun = { color = Color.New(0.887, 0.887, 0.887, 1), intensity = 1.1, angles = Vector3.New(35, -50, 0) },
    ambient = Color.New(0.5, 0.55, 0.66, 1),
    sky = MAP_SKIES .. "SnowbergSky.material.json",
    fog = { color = Color.New(0.9, 0.95, 1.0, 1), from = 8, to = 34 },
  },
  Desert = {
    sun = { color = Color.New(1.0, 1.0, 0.789, 1), intensity = 1.05, angles = Vector3.New(65, 20, 0) },
    ambient = Color.New(0.42, 0.38, 0.32, 1),
    sky = MAP_SKIES .. "DesertSky.material.json",
    fog = { color = Color.New(1.0, 0.84, 0.58, 1), from = 10, to = 42 },
  },
  Castle = {
    sun = { color = Color.New(0.896, 0.789, 1.0, 1), intensity = 1.2, angles = Vector3.New(38, -65, 0) },
    ambient = Color.New(0.44, 0.42, 0.46, 1),
    sky = MAP_SKIES .. "CastleSky.material.json",
    fog = { color = Color.New(0.55, 0.34, 0.62, 1), from = 9, to = 36 },
  },
}

-- The region names, in the world map's order.
Dressing.regions = { "Guide", "Forest", "Volcano", "Snowberg", "Desert", "Castle" }

local function find(path)
  local go = Engine.GameObject.Find(path)
  if IsNull(go) then error("the stage scene has no '" .. path .. "'") end
  return go
end

local function load(address)
  local asset = Util.LoadAsset(address)
  if asset == nil then error("the stage dressing cannot load '" .. address .. "'") end
  return asset
end

local function component(go, name)
  local c = go:GetComponent(name)
  if IsNull(c) then error("the stage's '" .. go.Name .. "' has no " .. name) end
  return c
end

-- Puts the region's scenery under "Scenery", in place of any dressed before.
local function scenery(region)
  local root = find("Scenery").Transform
  for i = root.ChildCount - 1, 0, -1 do
    Engine.Object.Destroy(root:GetChild(i).GameObject)
  end
  local piece = Engine.GameObject.Instantiate(load(STAGES .. region .. "Scenery.template.json"), root)
  piece.Name = region .. " Scenery"
end

-- Dresses the loaded stage scene as the region; returns what the stage needs of the region (its music
-- clip's name), or raises a script error for a region the game does not have.
function Dressing.Apply(region)
  local r = REGIONS[region]
  if r == nil then
    error("no stage region is named '" .. tostring(region) .. "' (the regions: " .. table.concat(Dressing.regions, ", ") .. ")")
  end

  local ground = find("Ground")
  component(ground, "MeshRenderer").SharedMaterial = load(STAGES .. region .. "Ground.material.json")
  ground.Transform.LocalScale = GROUND_SCALE
  ground.Transform.LocalPosition = GROUND_AT

  scenery(region)

  local sun = find("Sun")
  local light = component(sun, "Light")
  light.Color = r.sun.color
  light.Intensity = r.sun.intensity
  sun.Transform.EulerAngles = r.sun.angles

  local camera = find("Main Camera")
  local view = component(camera, "Camera")
  Engine.RenderSettings.Skybox = load(r.sky)
  Engine.RenderSettings.AmbientLight = r.ambient
  view.ClearFlags = Engine.CameraClearFlags.Skybox
  view.BackgroundColor = r.fog.color
  Engine.RenderSettings.Fog = true
  Engine.RenderSettings.FogMode = Engine.FogMode.Linear
  Engine.RenderSettings.FogColor = r.fog.color
  Engine.RenderSettings.FogStartDistance = r.fog.from
  Engine.RenderSettings.FogEndDistance = r.fog.to

  -- The camera controller's profile of the region, the same one it picks for the region's stage ids.
  component(camera, "CameraController"):SwitchPostProcessProfile(region)

  return { music = region }
end

return Dressing
