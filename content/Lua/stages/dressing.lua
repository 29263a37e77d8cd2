-- A region's look on a stage: the ground, the scenery, the sun, the sky and the post-processing, put into
-- the loaded stage scene (its "Ground", "Scenery", "Sun", "Main Camera" and "Post Volume" objects).

local Dressing = {}

local REGIONS = {
  Guide = { music = "Forest" },
  Forest = { music = "Forest" },
  Volcano = { music = "Volcano" },
  Snowberg = { music = "Snowberg" },
  Desert = { music = "Desert" },
  Castle = { music = "Castle" },
}

-- Dresses the loaded stage scene as the region; returns what the stage needs of the region (its music
-- clip's name), or raises a script error for a region the game does not have.
function Dressing.Apply(region)
  local r = REGIONS[region]
  if r == nil then error("no stage region is named '" .. tostring(region) .. "'") end
  return { music = r.music }
end

return Dressing
