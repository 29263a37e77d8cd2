-- The stages of the world map, their names, and the player's progress: the current stage and the
-- unlocked ones, kept in the data store file "progress".

local Stages = {}

local PROGRESS_FILE = "progress"

local REGION_NAMES = {
  Forest = "森林 Forest", Volcano = "火山 Volcano", Snowberg = "雪山 Snowberg",
  Desert = "沙漠 Desert", Castle = "城堡 Castle", Guide = "教程 Guide",
}

-- Every stage in play order; the tutorial stages open the tutorial map.
Stages.all = {
  "Guide_1", "Guide_2", "Guide_3",
  "Forest_1", "Forest_2", "Forest_3",
  "Volcano_1", "Volcano_2", "Volcano_3",
  "Snowberg_1", "Snowberg_2", "Snowberg_3",
  "Desert_1", "Desert_2", "Desert_3",
  "Castle_1", "Castle_2", "Castle_3",
}

-- A new player starts in the forest with its three stages and the first volcano stage open.
local FRESH = { current = "Forest_1", unlocked = { "Forest_1", "Forest_2", "Forest_3", "Volcano_1" } }

function Stages.Region(stageId)
  return string.match(stageId, "^([^_]*)")
end

-- "火山 Volcano 1" for "Volcano_1".
function Stages.Title(stageId)
  local region, number = string.match(stageId, "^([^_]*)_?(.*)$")
  local name = REGION_NAMES[region] or region
  if number ~= "" then
    return name .. " " .. number
  end
  return name
end

-- "1" for "Volcano_1": the label on the tile.
function Stages.Short(stageId)
  local number = string.match(stageId, "_(.*)$")
  return number or stageId
end

local function known(stageId)
  for _, s in ipairs(Stages.all) do
    if s == stageId then return true end
  end
  return false
end

-- The saved progress, or a fresh one; stages the game no longer has are left out.
function Stages.LoadProgress()
  local text = DataIO.Load(PROGRESS_FILE)
  if text == nil then
    return { current = FRESH.current, unlocked = { unpack(FRESH.unlocked) } }
  end
  local progress = { current = FRESH.current, unlocked = {} }
  local current = string.match(text, "current=([^\n]*)")
  if current ~= nil and known(current) then
    progress.current = current
  end
  local unlocked = string.match(text, "unlocked=([^\n]*)") or ""
  for stage in string.gmatch(unlocked, "[^,]+") do
    if known(stage) then
      progress.unlocked[#progress.unlocked + 1] = stage
    end
  end
  if #progress.unlocked == 0 then
    progress.unlocked = { unpack(FRESH.unlocked) }
  end
  return progress
end

-- Whether a game was saved: "continue" has something to resume.
function Stages.HasProgress()
  return DataIO.Load(PROGRESS_FILE) ~= nil
end

-- A new game: the saved progress gives way to a fresh one, which is saved at once.
function Stages.NewGame()
  local progress = { current = FRESH.current, unlocked = { unpack(FRESH.unlocked) } }
  Stages.SaveProgress(progress)
  return progress
end

function Stages.SaveProgress(progress)
  DataIO.Save(PROGRESS_FILE, "current=" .. progress.current .. "\nunlocked=" .. table.concat(progress.unlocked, ",") .. "\n")
end

return Stages
