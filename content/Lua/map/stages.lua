-- The stages of the world map, their names, and the player's progress: the current stage, the
-- unlocked ones and each cleared stage's best record, kept in the data store file "progress".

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

-- A new player starts on the tutorial, the only stage open.
local FRESH = { current = "Guide_1", unlocked = { "Guide_1" } }

-- The regions in the order the story visits them.
local REGION_ORDER = { "Guide", "Forest", "Volcano", "Snowberg", "Desert", "Castle" }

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

local function fresh()
  return { current = FRESH.current, unlocked = { unpack(FRESH.unlocked) }, records = {} }
end

-- "turns:coins" for the record line; a field that does not read as a number is left out.
local function readRecords(line, into)
  for stage, turns, coins in string.gmatch(line, "([^,:]+):([^,:]*):([^,]*)") do
    if known(stage) then
      into[stage] = { turns = tonumber(turns), coins = tonumber(coins) }
    end
  end
end

-- The saved progress, or a fresh one; stages the game no longer has are left out, and a file from
-- before records were kept reads as one with none.
function Stages.LoadProgress()
  local text = DataIO.Load(PROGRESS_FILE)
  if text == nil then
    return fresh()
  end
  local progress = { current = FRESH.current, unlocked = {}, records = {} }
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
  readRecords(string.match(text, "records=([^\n]*)") or "", progress.records)
  return progress
end

-- Whether a game was saved: "continue" has something to resume.
function Stages.HasProgress()
  return DataIO.Load(PROGRESS_FILE) ~= nil
end

-- A new game: the saved progress gives way to a fresh one, which is saved at once.
function Stages.NewGame()
  local progress = fresh()
  Stages.SaveProgress(progress)
  return progress
end

function Stages.SaveProgress(progress)
  local records = {}
  for _, stage in ipairs(Stages.all) do
    local r = progress.records and progress.records[stage]
    if r ~= nil then
      records[#records + 1] = stage .. ":" .. (r.turns or "") .. ":" .. (r.coins or "")
    end
  end
  DataIO.Save(PROGRESS_FILE, "current=" .. progress.current .. "\nunlocked=" .. table.concat(progress.unlocked, ",")
    .. "\nrecords=" .. table.concat(records, ",") .. "\n")
end

-- The stages a clear opens: a region's first stage opens its second and the next region's first, the
-- second its third; the last stage of a region opens nothing new.
function Stages.Opens(stageId)
  local region, number = string.match(stageId, "^([^_]*)_(%d+)$")
  if region == nil then return {} end
  number = tonumber(number)
  local opens = {}
  if known(region .. "_" .. (number + 1)) then opens[#opens + 1] = region .. "_" .. (number + 1) end
  if number == 1 then
    for i, r in ipairs(REGION_ORDER) do
      if r == region and REGION_ORDER[i + 1] ~= nil then
        opens[#opens + 1] = REGION_ORDER[i + 1] .. "_1"
      end
    end
  end
  return opens
end

function Stages.IsUnlocked(progress, stageId)
  for _, s in ipairs(progress.unlocked) do
    if s == stageId then return true end
  end
  return false
end

-- A cleared stage: the stages it opens are unlocked, its record ({ turns = n, coins = n }) is kept when it
-- is better (fewer turns, or as few and more coins), and the progress is saved at once. Returns the
-- progress, the stages newly opened and whether the record is a new best.
function Stages.Clear(stageId, record)
  if not known(stageId) then error("no stage is named '" .. tostring(stageId) .. "'", 2) end
  local progress = Stages.LoadProgress()
  local opened = {}
  for _, s in ipairs(Stages.Opens(stageId)) do
    if not Stages.IsUnlocked(progress, s) then
      progress.unlocked[#progress.unlocked + 1] = s
      opened[#opened + 1] = s
    end
  end
  local old = progress.records[stageId]
  local best = old == nil or old.turns == nil or (record.turns < old.turns)
    or (record.turns == old.turns and record.coins > (old.coins or 0))
  if best then progress.records[stageId] = { turns = record.turns, coins = record.coins } end
  -- The map opens on the way on: the next region's first stage when one opened, else the next stage.
  if #opened > 0 then progress.current = opened[#opened] end
  Stages.SaveProgress(progress)
  return progress, opened, best
end

return Stages
