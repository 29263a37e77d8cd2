-- The stage board: hexagonal tiles with blocks on them, made from the block template and the generated
-- models. The pointer picker (RayCaster, in the scene) gives a block focus while the pointer rests on it
-- and a hit when the button is released over it; a hit block hops to the next free tile. Some blocks
-- move on their own: a patrolling unit (moves, with its sound), a wandering pine (silent slips), and a
-- crystal that spins to draw attention.
--
-- The camera (camera/camera_rig.lua) comes closer to a hit block while it sets off and goes back to the
-- first view when it arrives; the keys B, C, F, R and X give a battle focus or a close-up on the block
-- that had the focus last, follow the patrolling unit, restore and reset. The post-processing is the
-- stage's region's, its depth of field sharp where the camera looks.

local CameraRig = require("camera.camera_rig")

local Stage = {}

-- The board's stage: its region ("Forest") chooses the post-processing profile.
local STAGE_ID = "Forest_1"

local COLUMNS, ROWS = 7, 4
local STEP_X, STEP_Z = 1.425, 1.645 -- flat-topped hexagons of corner radius 0.93
local TILE_TOP = 0.3
local FACING_PLAYER = Quaternion.Euler(0, 180, 0)
local MODEL_SCALE = 1.3

-- Tiles a hit block tries in turn, as column and row offsets (the first free one wins).
local HOPS = { { 1, 0 }, { 0, 1 }, { -1, 0 }, { 0, -1 } }

local state = nil

local function tilePosition(c, r)
  local z = (r - (ROWS - 1) / 2) * STEP_Z
  if c % 2 == 1 then z = z + STEP_Z / 2 end
  return Vector3.New((c - (COLUMNS - 1) / 2) * STEP_X, TILE_TOP, z)
end

local function key(c, r) return c .. "," .. r end

local function onBoard(c, r) return c >= 0 and c < COLUMNS and r >= 0 and r < ROWS end

local function load(address)
  local asset = Util.LoadAsset(address)
  if asset == nil then error("the board cannot load '" .. address .. "'") end
  return asset
end

-- From the board point in the middle of the first view to the camera: the camera at (0, 8.6, -7.6)
-- looking 48 degrees down meets the tile tops at (0, 0.3, -0.13).
local FROM_BOARD = Vector3.New(0, 8.3, -7.47)

local function say(text)
  print("board: camera " .. text)
end

-- Each transition's one completion, numbered, so a log shows that each ends once.
local function finished(what)
  return function()
    if state == nil then return end
    state.cameraDone = state.cameraDone + 1
    say(what .. " done (" .. state.cameraDone .. ")")
  end
end

local function sharpAt(distance)
  CameraRig.DepthOfField(true, distance)
end

local function stopFollowing()
  if state.following then
    CameraRig.StopFollowing()
    state.following = false
  end
end

-- The camera's cues from the board: a hit block is looked at closer while it sets off (focusOn true),
-- with a narrower view along the camera's own line of sight, and the first view comes back when it
-- arrives (false).
function Stage.CameraCue(block, focusOn)
  if state == nil or not CameraRig.IsAttached() then return end
  stopFollowing()
  local name = block.GameObject.Name
  if focusOn then
    say("on " .. name)
    CameraRig.Talk(block:GetWorldPos() + FROM_BOARD * 0.75, 39, 0.45, 0, finished("on " .. name))
    sharpAt(FROM_BOARD.magnitude * 0.75)
  else
    say("back from " .. name)
    CameraRig.Restore(0.55, finished("back"))
    sharpAt(FROM_BOARD.magnitude)
  end
end

-- The block the camera's keys aim at: the one with the focus, else the one that had it last.
local function aimed()
  local entry = state.focused or state.lastFocused
  if entry ~= nil and not IsNull(entry.block) then return entry end
  return nil
end

local cameraKeys = {}

-- Low from the front left, turned onto the block (yaw and pitch from the offset's direction).
function cameraKeys.Battle()
  local entry = aimed()
  if entry == nil then return end
  stopFollowing()
  local offset = Vector3.New(-3.4, 3.2, -3.0)
  local flat = math.sqrt(offset.x * offset.x + offset.z * offset.z)
  local angles = Vector3.New(math.deg(math.atan2(offset.y, flat)), math.deg(math.atan2(-offset.x, -offset.z)), 0)
  say("battle " .. entry.name)
  CameraRig.Battle(entry.block:GetWorldPos() + offset, angles, 0.7, 0.1, finished("battle"))
  sharpAt(offset.magnitude)
end

-- A look from close by at once, then back to where the camera stood.
function cameraKeys.CloseUp()
  local entry = aimed()
  if entry == nil then return end
  stopFollowing()
  say("close-up " .. entry.name)
  CameraRig.CloseUp(entry.block:GetWorldPos() + FROM_BOARD * 0.45, 34, 0.9, 0.5, finished("close-up"))
  sharpAt(FROM_BOARD.magnitude * 0.45)
end

-- Follows the patrolling unit from the first view's angle, from higher up; again, glides home.
function cameraKeys.Follow()
  if state.following then
    stopFollowing()
    say("stops following")
    CameraRig.Move(state.cameraHome, 0.6, finished("home"))
    sharpAt(FROM_BOARD.magnitude)
  elseif CameraRig.IsBusy() then
    say("is still moving")
  else
    CameraRig.Reset() -- the first view's orientation, from which the follow keeps its offset
    CameraRig.Follow(state.patroller.block.Transform)
    state.following = true
    say("follows " .. state.patroller.name)
    sharpAt(19.5)
  end
end

function cameraKeys.Restore()
  stopFollowing()
  say("restore")
  CameraRig.Restore(0.6, finished("restore"))
  sharpAt(FROM_BOARD.magnitude)
end

function cameraKeys.Reset()
  stopFollowing()
  CameraRig.Reset()
  say("reset")
  sharpAt(FROM_BOARD.magnitude)
end

local keys = {
  { Engine.KeyCode.B, cameraKeys.Battle }, { Engine.KeyCode.C, cameraKeys.CloseUp }, { Engine.KeyCode.F, cameraKeys.Follow },
  { Engine.KeyCode.R, cameraKeys.Restore }, { Engine.KeyCode.X, cameraKeys.Reset },
}

local function readKeys()
  if state == nil or not CameraRig.IsAttached() then return end
  for i = 1, #keys do
    if Engine.Input.GetKeyDown(keys[i][1]) then keys[i][2]() end
  end
end

local function layTiles(root)
  local tile = load("Templates/Board/Tile.template.json")
  for c = 0, COLUMNS - 1 do
    for r = 0, ROWS - 1 do
      local go = Engine.GameObject.Instantiate(tile, root.Transform)
      go.Name = "Tile " .. key(c, r)
      local p = tilePosition(c, r)
      go.Transform.LocalPosition = Vector3.New(p.x, TILE_TOP / 2, p.z)
      -- Two greens in a light checker, a touch warmer towards the back.
      local shade = ((c + r) % 2 == 0) and 1 or 0.86
      local warm = r * 0.03
      go:GetComponent("MeshRenderer").Material.Color = Color.New((0.42 + warm) * shade, 0.6 * shade, (0.34 - warm) * shade, 1)
    end
  end
end

local function place(entry, c, r)
  state.occupied[key(c, r)] = entry
  entry.c, entry.r = c, r
end

local function leave(entry)
  state.occupied[key(entry.c, entry.r)] = nil
end

-- Moves (or slips) a block to a tile; the completion turns it back to the player and calls done. Each
-- block passes the host one completion function of its own for all its moves, so the binding converts
-- it once rather than at every move.
local function travel(entry, c, r, duration, silent, done)
  leave(entry)
  place(entry, c, r)
  entry.moving = true
  entry.done = done
  local block = entry.block
  if silent then
    block:StartSlip(tilePosition(c, r), duration, entry.arrived)
  else
    block:StartMove(tilePosition(c, r), duration, entry.arrived)
  end
end

local function react(entry)
  local animator = entry.block:GetComponentInChildren("Animator")
  if animator ~= nil then animator:SetTrigger("Click") end
end

local function onHit(entry)
  print("board: hit " .. entry.name)
  state.focusNow = entry -- the release frame brings no focus call; the block keeps its ring meanwhile
  if entry.moving then -- under way: it only hops
    react(entry)
    return
  end
  for _, d in ipairs(HOPS) do
    local c, r = entry.c + d[1], entry.r + d[2]
    if onBoard(c, r) and state.occupied[key(c, r)] == nil then
      react(entry)
      Stage.CameraCue(entry.block, true)
      -- A ghost travels in its invisible look and shows itself again where it lands.
      if entry.ghost then entry.block:HideSelf() end
      travel(entry, c, r, 0.6, false, function()
        print("board: " .. entry.name .. " arrived " .. key(c, r))
        if entry.ghost then entry.block:ShowSelf() end
        Stage.CameraCue(entry.block, false)
      end)
      return
    end
  end
  react(entry) -- boxed in: it only hops on the spot
end

local function addBlock(name, model, c, r)
  local go = Engine.GameObject.Instantiate(state.blockTemplate, state.root.Transform)
  go.Name = name
  local block = go:GetComponent("Block")
  block:SetModel(Engine.GameObject.Instantiate(load("Models/" .. model .. ".template.json")))
  block:SetModelScale(MODEL_SCALE)
  block:SetPosition(tilePosition(c, r))
  block:SetRotation(FACING_PLAYER)
  local entry = { name = name, block = block }
  entry.arrived = function()
    entry.moving = false
    block:SetRotation(FACING_PLAYER)
    local done = entry.done
    entry.done = nil
    if done then done() end
  end
  place(entry, c, r)
  block:SetRayFocusCallback(function() state.focusNow = entry end)
  block:SetRayHitCallback(function() onHit(entry) end)
  state.blocks[#state.blocks + 1] = entry
  return entry
end

-- Focus arrives every frame the pointer rests on a block; after all updates the ring and the lift follow
-- the block that had it this frame, or go when none did.
local function showFocus()
  local now = state.focusNow
  state.focusNow = nil
  local shown = state.focused
  if now ~= shown then
    if shown ~= nil and not IsNull(shown.block) then shown.block:SetModelHeight(0) end
    if now ~= nil then
      state.lastFocused = now
      now.block:SetModelHeight(0.12)
      Util.SetCursorFocus()
      print("board: focus " .. now.name)
    end
    state.focused = now
  end
  local ring = state.ring
  if now ~= nil and not IsNull(now.block) then
    local p = now.block:GetWorldPos()
    ring.Transform.Position = Vector3.New(p.x, TILE_TOP + 0.01, p.z)
    if not ring.ActiveSelf then ring:SetActive(true) end
  elseif ring.ActiveSelf then
    ring:SetActive(false)
  end
end

-- The patrol: to the next tile of its round, a short rest, on again; it waits while its tile is taken or
-- while a click has it hopping elsewhere.
local function patrol(entry, round)
  local i = 1
  coroutine.start(function()
    while state ~= nil and not IsNull(entry.block) do
      local c, r = round[i][1], round[i][2]
      if state.occupied[key(c, r)] == nil and not entry.moving then
        local arrived = false
        travel(entry, c, r, round.duration, round.silent, function() arrived = true end)
        while not arrived do coroutine.step(1) end
        i = i % #round + 1
      end
      coroutine.wait(round.rest)
    end
  end)
end

function Stage.Open()
  if Engine.SceneManager.GetActiveScene().Name ~= "Board" then return false end
  local root = Engine.GameObject.Find("Stage Board")
  state = {
    root = root,
    ring = Engine.GameObject.Find("Focus Ring"),
    blockTemplate = load("Templates/Board/Block.template.json"),
    occupied = {}, blocks = {}, focused = nil, focusNow = nil, lastFocused = nil,
    following = false, cameraDone = 0,
  }
  state.ring:SetActive(false) -- found while active; shown under the block that has the focus
  layTiles(root)
  addBlock("Frost", "Frost", 3, 1)
  addBlock("Sprout", "Sprout", 1, 2).ghost = true
  local ember = addBlock("Ember", "Ember", 5, 0)
  local crystal = addBlock("Crystal", "Crystal", 5, 3)
  crystal.block:RotateModel(true)
  addBlock("Crystal West", "Crystal", 0, 0)
  local pine = addBlock("Pine", "Pine", 2, 3)
  addBlock("Pine East", "Pine", 6, 2)
  state.patroller = ember
  patrol(ember, { { 6, 1 }, { 6, 0 }, { 5, 0 }, duration = 0.8, rest = 0.9, silent = false })
  patrol(pine, { { 3, 3 }, { 2, 3 }, duration = 1.2, rest = 2.5, silent = true })
  LateUpdateBeat:Remove(showFocus)
  LateUpdateBeat:Add(showFocus)
  UpdateBeat:Remove(readKeys)
  UpdateBeat:Add(readKeys)

  local camera = CameraRig.Attach()
  if camera ~= nil then
    state.cameraHome = camera.Transform.Position
    CameraRig.UseStage(STAGE_ID)
    sharpAt(FROM_BOARD.magnitude)
  end

  local back = Engine.GameObject.Find("UI/Back Slot/Back")
  if not IsNull(back) then
    UIEventManager.GetListener(back).onClick = function()
      print("board: back")
      -- To the world map when the stage was opened from it, else to the title.
      require("flow.stage_flow").Back()
    end
  end
  print("board: " .. #state.blocks .. " blocks on " .. COLUMNS * ROWS .. " tiles")
  return true
end

function Stage.Close()
  if state == nil then return end
  LateUpdateBeat:Remove(showFocus)
  UpdateBeat:Remove(readKeys)
  state = nil
end

return Stage
