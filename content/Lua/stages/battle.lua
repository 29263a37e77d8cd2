-- A battle on the board: the camera's battle focus from behind the unit onto the foe; turn by turn the
-- unit throws at the foe (the player's click on it: the camera's thrower arcs a pebble there) and the
-- foe strikes back (a spark shot from the foe at the unit); each hit shows its damage in a floating tip
-- over the one hit. A unit that falls is buried and reborn at full strength, and the battle goes on
-- until the foe is defeated.
--
--   Battle.Fight(stage, foe, done)   -- stage: the play module's state; done(turns) when the foe is down

local Audio = require("audio")
local CameraRig = require("camera.camera_rig")
local Talk = require("stages.talk")

local Battle = {}

local TIP_TEMPLATE = "Templates/Gallery/Tip.template.json"
local STRIKE_TEMPLATE = "Templates/Stage/Strike.template.json"
local PEBBLE = "Thrown Pebble"   -- the thrower's projectile, while it flies
local SPARK = "Spark"            -- the foe's, while it flies
local THROW_PREPARE = 0.3        -- a little under the thrower's wind-up, after which its pebble leaves
local THROW_READY = 0.25         -- a little over the thrower's own start delay, before which it ignores clicks
local TIP_HEIGHT = 2.0
local SHOT_HEIGHT = 1.95 -- over the units' heads, so a shot meets nothing before its target

local fight = nil   -- the battle under way

local function load(address)
  local asset = Util.LoadAsset(address)
  if asset == nil then error("the battle cannot load '" .. address .. "'") end
  return asset
end

-- Waits until the object of that name has come and gone (a projectile's flight), at most `limit` seconds;
-- it is looked for by name only from `after` seconds on (when it is due) and until found: the handle
-- then tells when it is gone.
local function flight(name, limit, after)
  local t = 0
  if after ~= nil and after > 0 then
    coroutine.wait(after)
    t = after
  end
  local found = nil
  while t < limit do
    if found == nil then
      local go = Engine.GameObject.Find(name)
      if not IsNull(go) then found = go end
    elseif IsNull(found) then
      return true
    end
    coroutine.step(1)
    t = t + BeatTime.deltaTime
  end
  return false
end

local function tipOver(entry)
  if entry.tip == nil or IsNull(entry.tip) then
    local go = Engine.GameObject.Instantiate(fight.tipTemplate)
    go.Name = "Tip " .. entry.name
    entry.tip = go:GetComponent("FloatingTip")
  end
  entry.tip:SetPosition(entry.block:GetWorldPos() + Vector3.New(0, TIP_HEIGHT, 0))
  return entry.tip
end

local function showHealth()
  local u, f = fight.unit, fight.foe
  fight.health.Value = string.format("%s  %d / %d        %s  %d / %d", u.title, math.max(u.health, 0), u.maxHealth,
    f.title, math.max(f.health, 0), f.maxHealth)
end

-- From in front of the two, a little to the unit's side, turned onto the middle between them: the
-- unit throws from near the camera, the foe faces it.
local function battleView(unit, foe)
  local u, f = unit.block:GetWorldPos(), foe.block:GetWorldPos()
  local middle = (u + f) * 0.5 + Vector3.New(0, 0.6, 0)
  local eye = middle + Vector3.New(-0.6, 3.6, -5.0)
  local look = middle - eye
  local flat = math.sqrt(look.x * look.x + look.z * look.z)
  local angles = Vector3.New(math.deg(math.atan2(-look.y, flat)), math.deg(math.atan2(look.x, look.z)), 0)
  return eye, angles, look.magnitude
end

local function cameraTo(eye, angles, distance)
  if not CameraRig.IsAttached() then return end
  local done = false
  CameraRig.Battle(eye, angles, 0.7, 0, function() done = true end)
  CameraRig.DepthOfField(true, distance)
  local t = 0
  while not done and t < 3 do
    coroutine.step(1)
    t = t + BeatTime.deltaTime
  end
end

-- The strike rig shoots from above `from` at above `to`.
local function shoot(from, to)
  local a, b = from.block:GetWorldPos(), to.block:GetWorldPos()
  local dir = b - a
  dir.y = 0
  dir = dir.normalized
  local up = Vector3.New(0, SHOT_HEIGHT, 0)
  fight.launcher.Position = a + up + dir * 0.3
  fight.target.Position = b + up
  fight.ready.OnClick:Invoke()
  fight.trigger.OnClick:Invoke()
end

local function hit(entry, damage)
  entry.health = entry.health - damage
  Audio.Play("Hit")
  tipOver(entry):SetDamage(damage)
  print(string.format("battle: %s takes %d (%d left)", entry.name, damage, math.max(entry.health, 0)))
  showHealth()
end

-- The unit falls: buried where it stands, a new one rises and takes its place on the block.
local function fallAndRise(unit)
  Talk.Notify(unit.title .. " 倒下了… " .. unit.title .. " fell")
  tipOver(unit):SetDeadIcon()
  print("battle: " .. unit.name .. " fell")
  local root = fight.stage.root
  unit.block:HideModel(true)
  local fallen = Engine.GameObject.Instantiate(load("Templates/Stage/Fallen" .. unit.model .. ".template.json"), root.Transform)
  fallen.Transform.LocalPosition = unit.block.Transform.LocalPosition
  fallen.Transform.LocalRotation = unit.block.Transform.LocalRotation
  fallen.Transform.LocalScale = Vector3.New(1.3, 1.3, 1.3)
  fallen.Transform:Find("Trigger").GameObject:GetComponent("Button").OnClick:Invoke()
  local t = 0
  while not IsNull(fallen) and t < 6 do
    coroutine.step(1)
    t = t + BeatTime.deltaTime
  end
  local reborn = root.Transform:Find(unit.model)
  if reborn ~= nil then
    unit.block:SetModel(reborn.GameObject)
    reborn.LocalPosition = Vector3.New(0, 0, 0)
    reborn.LocalRotation = Quaternion.Euler(0, 0, 0)
    reborn.LocalScale = Vector3.New(1, 1, 1)
  end
  unit.block:HideModel(false)
  unit.health = unit.maxHealth
  Audio.Play("Rebirth")
  tipOver(unit):ResetState()
  Talk.Notify(unit.title .. " 复活了！" .. unit.title .. " is reborn!")
  print("battle: " .. unit.name .. " reborn")
  showHealth()
end

-- The player's throw: waits for the click on the foe (or the tutorial's press), then for the pebble.
local function playerTurn()
  fight.clicked = false
  fight.thrower:SetActive(true)
  -- The thrower answers a click only once its start delay is over: a click on the foe taken before then
  -- would throw nothing.
  coroutine.wait(THROW_READY)
  fight.awaiting = true
  fight.stage.hint("点敌人，扔石子！Click the foe to throw a pebble!")
  local s = Engine.Camera.Main:WorldToScreenPoint(fight.foe.block:GetWorldPos() + Vector3.New(0, 0.7, 0))
  print(string.format("battle: throw at %s at %d,%d (frame %d)", fight.foe.name, math.floor(s.x + 0.5), math.floor(s.y + 0.5), Engine.Time.FrameCount))
  while not fight.clicked do coroutine.step(1) end
  fight.awaiting = false
  Audio.Play("Throw")
  if fight.viaRig then
    -- The tutorial's press: the unit's own shot, since the mask over the screen holds the pointer.
    shoot(fight.unit, fight.foe)
    flight(SPARK, 3)
  else
    flight(PEBBLE, 3, THROW_PREPARE)
  end
  fight.thrower:SetActive(false)
  fight.turns = fight.turns + 1
  hit(fight.foe, fight.unit.power)
end

local function foeTurn()
  fight.stage.hint(fight.foe.title .. " 反击！" .. fight.foe.title .. " strikes back!")
  coroutine.wait(0.4)
  shoot(fight.foe, fight.unit)
  flight(SPARK, 3)
  hit(fight.unit, fight.foe.power)
  if fight.unit.health <= 0 then
    coroutine.wait(0.5)
    fallAndRise(fight.unit)
  end
  coroutine.wait(0.3)
end

local function run(done)
  local unit, foe = fight.unit, fight.foe
  -- A frame on: the camera's last transition has wholly ended before the battle's begins.
  coroutine.step(1)
  Talk.Notify("遭遇 " .. foe.title .. "！A foe blocks the way!")
  cameraTo(battleView(unit, foe))
  fight.healthPanel:SetActive(true)
  showHealth()
  while foe.health > 0 do
    playerTurn()
    if foe.health <= 0 then break end
    foeTurn()
  end
  tipOver(foe):SetDeadIcon()
  Talk.Notify("击败 " .. foe.title .. "！" .. foe.title .. " is defeated!")
  print("battle: " .. foe.name .. " defeated")
  coroutine.wait(0.8)
  foe.block:DestroyBlock()
  if foe.tip ~= nil and not IsNull(foe.tip) then Engine.Object.Destroy(foe.tip.GameObject) end
  fight.healthPanel:SetActive(false)
  if CameraRig.IsAttached() then
    local back = false
    CameraRig.Restore(0.6, function() back = true end)
    CameraRig.DepthOfField(true, fight.stage.homeDistance)
    local t = 0
    while not back and t < 3 do
      coroutine.step(1)
      t = t + BeatTime.deltaTime
    end
  end
  local turns = fight.turns
  print("battle: over in " .. turns .. " throws (frame " .. Engine.Time.FrameCount .. ")")
  fight = nil
  done(turns)
end

-- Starts the battle against foe; the stage gives its board root, canvas, unit and hint function.
function Battle.Fight(stage, foe, done)
  local rig = Engine.GameObject.Instantiate(load(STRIKE_TEMPLATE), stage.root.Transform)
  fight = {
    stage = stage, unit = stage.unit, foe = foe, turns = 0,
    tipTemplate = load(TIP_TEMPLATE),
    thrower = stage.thrower,
    launcher = rig.Transform:Find("Launcher"), target = rig.Transform:Find("Target"),
    trigger = rig.Transform:Find("Trigger").GameObject:GetComponent("Button"),
    ready = rig.Transform:Find("Ready").GameObject:GetComponent("Button"),
    healthPanel = stage.ui.Transform:Find("Health").GameObject,
    health = stage.ui.Transform:Find("Health/Text").GameObject:GetComponent("Text"),
  }
  print("battle: " .. stage.unit.name .. " against " .. foe.name)
  fight.co = coroutine.start(function()
    run(function(turns)
      Engine.Object.Destroy(rig)
      done(turns)
    end)
  end)
end

-- The player clicked a block during the battle: a click on the foe throws when the unit's turn waits.
function Battle.OnClicked(entry)
  if fight == nil or not fight.awaiting or entry ~= fight.foe then return false end
  fight.viaRig = false
  fight.clicked = true
  return true
end

-- The tutorial's press on the foe: the same throw.
function Battle.ThrowNow()
  if fight == nil or not fight.awaiting then return end
  fight.viaRig = true
  fight.clicked = true
end

-- Whether the unit's turn waits for a throw (the tutorial shows its step then).
function Battle.AwaitsThrow() return fight ~= nil and fight.awaiting == true end

-- The foe of the battle under way, or nil.
function Battle.Foe() return fight and fight.foe end

function Battle.IsOn() return fight ~= nil end

-- Ends a battle whose stage is going away.
function Battle.Stop()
  if fight == nil then return end
  if fight.co ~= nil then coroutine.stop(fight.co) end
  fight = nil
end

return Battle
