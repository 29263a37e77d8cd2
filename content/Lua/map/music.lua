-- The regions' music, by the clip names the world map gives ("Forest", "Volcano", ...): the game's music
-- player (content/Lua/audio.lua) loops the piece of that name; nil keeps the piece that plays.

local Audio = require("audio")

local Music = {}

function Music.Play(name)
  print("map: music " .. tostring(name))
  if name ~= nil then
    Audio.PlayMusic(name)
  end
end

return Music
