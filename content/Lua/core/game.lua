-- The game's flow between screens. Kept in the encrypted bundle.

local Game = {}

local TITLE_SCENE = "Title"

local spinners = {}

local function spin()
  local dt = BeatTime.deltaTime
  for i = 1, #spinners do
    local s = spinners[i]
    if not IsNull(s.transform) then
      s.transform:Rotate(Vector3.New(0, s.speed * dt, 0), true)
    end
  end
end

function Game.OpenTitle()
  Engine.SceneManager.LoadScene(TITLE_SCENE)
end

function Game.OnSceneLoaded(buildIndex)
  spinners = {}
  local emblem = Engine.GameObject.Find("Emblem")
  if not IsNull(emblem) then
    spinners[#spinners + 1] = { transform = emblem.Transform, speed = 25 }
  end
  local moons = Engine.GameObject.Find("Moons")
  if not IsNull(moons) then
    spinners[#spinners + 1] = { transform = moons.Transform, speed = -12 }
  end
  UpdateBeat:Remove(spin)
  UpdateBeat:Add(spin)
end

return Game
