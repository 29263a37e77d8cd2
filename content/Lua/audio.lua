-- The game's music and sound effects, through the "Audio" object of the boot scene: its music source
-- loops one piece at a time, its sound source plays effects over one another, and its AudioManager sets
-- the loudness of both (the settings' volume). Clips are loaded by name on first use and kept.

local Audio = {}

local MUSIC_FOLDER = "Audio/Music/"
local EFFECTS_FOLDER = "Audio/Effects/"

local music, sounds, manager
local clips = {}
local current

local function bind()
  if music ~= nil then
    return true
  end
  local root = Engine.GameObject.Find("Audio")
  if IsNull(root) then
    return false
  end
  manager = root:GetComponent("AudioManager")
  music = root.Transform:Find("Music").GameObject:GetComponent("AudioSource")
  sounds = root.Transform:Find("Sounds").GameObject:GetComponent("AudioSource")
  return true
end

local function clip(address)
  local c = clips[address]
  if c == nil then
    c = Util.LoadAsset(address) or false
    clips[address] = c
  end
  return c or nil
end

-- Loops the named piece ("Title", a region name or a music clip's name); the one playing goes on.
function Audio.PlayMusic(name)
  if not bind() then
    return
  end
  if current == name and music.IsPlaying then
    return
  end
  local c = clip(MUSIC_FOLDER .. name .. ".ogg")
  if c == nil then
    return
  end
  current = name
  music.Clip = c
  music:Play()
end

-- The name of the piece playing, or nil.
function Audio.CurrentMusic()
  return current
end

-- Plays the named effect once ("Click", "Pop", "Pops", "Tick", "Move", "Throw", "Splash", "Hit",
-- "Rebirth", "Notice", "Jump", "Dig").
function Audio.Play(name)
  if not bind() then
    return
  end
  local c = clip(EFFECTS_FOLDER .. name .. ".ogg")
  if c ~= nil then
    sounds:PlayOneShot(c)
  end
end

-- The loudness of music and effects, 0 to 1 (0.01 and less is silence).
function Audio.SetVolume(v)
  if bind() then
    manager:SetExtraSoundVolume(v)
  end
end

return Audio
