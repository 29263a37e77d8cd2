-- The loading screen between two screens: Loading.Go(sceneName[, onDone]) shows it, loads the scene over
-- frames (its assets first, then the scene itself) with the bar following the load, and takes it away once
-- the new scene is there. Any screen switch may call it; a second call while one runs is ignored.

local Loading = {}

local TEMPLATE = "Templates/UI/LoadingScreen"
local TIPS = "Loading/tips" -- a built-in resource
-- The screen stays at least this long, so a quick load does not flash.
local MIN_SECONDS = 0.8
-- How fast the bar catches up with the load, in bar widths per second.
local BAR_SPEED = 1.6

local busy = false

local function find(root, path)
  local t = root.Transform:Find(path)
  if t == nil then error("the loading screen has no '" .. path .. "'") end
  return t.GameObject
end

local function pickTip()
  if not Engine.Resources.Exists(TIPS) then return "" end
  local lines = {}
  for line in string.gmatch(Engine.Resources.Load(TIPS).Text, "[^\n]+") do lines[#lines + 1] = line end
  if #lines == 0 then return "" end
  return lines[Engine.Random.Range(1, #lines + 1)]
end

-- Shows the screen and starts the load; returns the operation, or nil when a load already runs.
function Loading.Go(sceneName, onDone)
  if busy then return nil end
  local template = Util.LoadAsset(TEMPLATE)
  if template == nil then
    -- Without its screen the switch still happens.
    Engine.SceneManager.LoadScene(sceneName)
    return nil
  end
  busy = true
  local screen = Engine.GameObject.Instantiate(template)
  screen:DontDestroyOnLoad()
  local fill = find(screen, "Bar/Fill"):GetComponent("Image")
  local percent = find(screen, "Percent"):GetComponent("Text")
  local moon = find(screen, "Moon").Transform
  find(screen, "Tip"):GetComponent("Text").Value = pickTip()
  local group = screen:GetComponent("CanvasGroup")

  local op = Engine.SceneManager.LoadSceneAsync(sceneName)
  op.AllowSceneActivation = false
  print("loading " .. sceneName)

  coroutine.start(function()
    local shown, elapsed = 0, 0
    while true do
      local dt = Engine.Time.UnscaledDeltaTime
      elapsed = elapsed + dt
      -- The assets are 0 to 0.9 of the load (a single-precision 0.9: compared with room to spare); the
      -- bar fills as they come in.
      local ready = op.Progress >= 0.899
      local target = ready and 1 or op.Progress / 0.9
      shown = math.min(target, shown + BAR_SPEED * dt)
      fill.FillAmount = shown
      percent.Value = math.floor(shown * 100 + 0.5) .. "%"
      moon:Rotate(Vector3.New(0, 0, -90 * dt))
      if op.IsDone or (shown >= 1 and elapsed >= MIN_SECONDS) then break end
      coroutine.step(1)
    end
    op.AllowSceneActivation = true
    coroutine.waitfor(op)
    local err = op:Error()
    if err ~= nil then print("loading " .. sceneName .. " failed: " .. err) end
    -- A short fade lets the new scene show through.
    local fade = 0
    while fade < 0.25 do
      fade = fade + Engine.Time.UnscaledDeltaTime
      group.Alpha = 1 - fade / 0.25
      coroutine.step(1)
    end
    Engine.Object.Destroy(screen)
    busy = false
    if onDone ~= nil then onDone(op) end
  end)
  return op
end

function Loading.IsBusy() return busy end

return Loading
