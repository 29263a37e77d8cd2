-- The game's flow between screens. Kept in the encrypted bundle.

local Game = {}

local Menu = require("ui.menu")
local Settings = require("ui.settings")
local Pause = require("ui.pause")
local Audio = require("audio")
local CameraStage = require("stages.camera_stage")
local Tumble = require("scenery.tumble")
local Stage = require("board.stage")
local Gallery = require("gallery.gallery")
local WorldMap = require("map.world_map")
local Creatures = require("stages.creatures")
local Play = require("stages.play")

local TITLE_SCENE = "Title"

local spinners = {}

local function spin()
  local dt = BeatTime.deltaTime
  for i = 1, #spinners do
    local s = spinners[i]
    if not IsNull(s.transform) then
      s.transform:Rotate(s.axis * (s.speed * dt), s.space)
    end
  end
end

-- The settings screen and the pause menu come with the Boot scene and stay for the whole run: wired once.
local function bindSharedScreens()
  local menus = Engine.GameObject.Find("Menus")
  if not IsNull(menus) then
    Settings.Bind(menus.Transform:Find("Settings").GameObject, menus.Transform:Find("Settings Shade").GameObject)
  end
  local pause = Engine.GameObject.Find("Pause")
  if not IsNull(pause) then Pause.Bind(pause) end
end

function Game.OpenTitle()
  bindSharedScreens()
  Engine.SceneManager.LoadScene(TITLE_SCENE)
  Audio.PlayMusic("Title")
end

function Game.OnSceneLoaded(buildIndex)
  spinners = {}
  Pause.OnSceneLoaded(Engine.SceneManager.GetActiveScene().Name)
  -- The screens left behind stop first, whichever screen comes (the board's way back leads to the map).
  WorldMap.Close()
  Stage.Close()
  Play.Close()
  if WorldMap.OnLoaded() then return end
  local emblem = Engine.GameObject.Find("Emblem")
  if not IsNull(emblem) then
    -- The emblem rolls about its own facing axis, so it always faces the camera.
    spinners[#spinners + 1] = { transform = emblem.Transform, axis = Vector3.New(0, 0, 1), speed = 20, space = Engine.Space.Self }
  end
  local moons = Engine.GameObject.Find("Moons")
  if not IsNull(moons) then
    spinners[#spinners + 1] = { transform = moons.Transform, axis = Vector3.New(0, 1, 0), speed = -12, space = Engine.Space.World }
  end
  UpdateBeat:Remove(spin)
  UpdateBeat:Add(spin)
  -- Crates and eggs tumble onto the title's field.
  local props = Engine.GameObject.Find("Props")
  if not IsNull(props) then
    Tumble.Start(props.Transform)
  else
    Tumble.Stop()
  end
  if not Stage.Open() and not Creatures.Open() and not Play.Open() then
    Menu.Open()
  end
  CameraStage.Open()
  Gallery.Open()
end

return Game
