-- The regions' music, by the names the world map gives. A name plays when its clip is in the content;
-- until the music arrives the map stays quiet and the log says which piece it would play.

local Music = {}

-- Music name -> address of its clip; filled in as the clips are made.
local tracks = {}

local playing

local function source()
  local go = Engine.GameObject.Find("Music")
  if IsNull(go) then return nil end
  return go:GetComponent("AudioSource")
end

function Music.Play(name)
  print("map: music " .. tostring(name))
  if name == playing then return end
  playing = name
  local speaker = source()
  if speaker == nil then return end
  local address = name and tracks[name]
  local clip = address and Util.LoadAsset(address)
  if clip == nil then
    speaker:Stop()
    return
  end
  speaker.Clip = clip
  speaker:Play()
end

-- A new scene has its own speaker: whatever plays next starts from the beginning.
function Music.Reset()
  playing = nil
end

return Music
