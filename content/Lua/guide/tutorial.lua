-- The title's tutorial: the screen darkens but for a hole over the one control to press, a finger
-- points at it and a hint says what it does; only a press inside the hole counts, and it does what the
-- control would. The steps open the settings, switch on the on-screen joystick and close the settings,
-- after which the pad is there to try.
--
-- Tutorial.Start(canvas, steps) runs a list of steps on any screen: each names a control by its path
-- under the canvas (or under the step's own root, a control of another canvas), the hint, and what
-- pressing it does (given the control's object); a step with ready (a function) waits to show until
-- ready() says the screen has come to it.

local Tutorial = {}

local TEMPLATE = "Templates/Guide/GuideCanvas.template.json"
local MARGIN = 12          -- canvas units between the control's half size and the hole's rim
local FINGER_GAP = 18      -- the fingertip stands this far left of the rim

local guideRoot, guide, hint, counter, hintPanel
local running = false
local shownTarget = nil    -- the control of the step on screen, nil between steps

local function find(canvas, path)
  local t = canvas.Transform:Find(path)
  if t == nil then
    error("the tutorial's screen has no '" .. path .. "'")
  end
  return t.GameObject
end

local function finish(how)
  running = false
  shownTarget = nil
  UpdateBeat:Remove(Tutorial.Update)
  if not IsNull(guideRoot) then
    guide:ShowGuideMask(false)
    Engine.Object.Destroy(guideRoot)
  end
  guideRoot = nil
  print("tutorial: " .. how)
end

-- A step whose control went away (its screen closed with Escape, or the scene changed) ends the
-- tutorial: the hole would be over nothing.
function Tutorial.Update()
  if shownTarget ~= nil and (IsNull(shownTarget) or not shownTarget.ActiveInHierarchy) then
    finish("left")
  end
end

local show

-- The step's control may only just have appeared (a panel opened by the step before): its layout is
-- settled a frame later, and the hole is measured when shown.
local function later(canvas, steps, i)
  coroutine.start(function()
    coroutine.step(2)
    local ready = steps[i].ready
    if ready ~= nil and not IsNull(guideRoot) and not ready() then
      -- Nothing to point at until the screen comes to the step: no hint meanwhile.
      hintPanel:SetActive(false)
      while running and not ready() do coroutine.step(1) end
    end
    if running and not IsNull(guideRoot) then show(canvas, steps, i) end
  end)
end

show = function(canvas, steps, i)
  local step = steps[i]
  local target = find(step.root or canvas, step.target)
  local size = target.Transform.SizeDelta
  local radius = math.max(size.x, size.y) * 0.5 + MARGIN
  guide.fingerOffset = Vector2.New(radius + FINGER_GAP, 0)
  guide:SetGuideMask(target, MARGIN, function()
    print("tutorial: step " .. i .. " done")
    shownTarget = nil
    guide:ShowGuideMask(false)
    step.press(target)
    if i < #steps then later(canvas, steps, i + 1) else finish("done") end
  end)
  guide:ShowGuideMask(true)
  hintPanel:SetActive(true)
  shownTarget = target
  hint.Value = step.hint
  counter.Value = string.format("教程 Tutorial  %d / %d", i, #steps)
  print("tutorial: step " .. i .. " " .. step.target)
end

-- Runs the steps over the screen's canvas; a tutorial already running is left to go on.
function Tutorial.Start(canvas, steps)
  if running then return end
  running = true
  guideRoot = Engine.GameObject.Instantiate(Util.LoadAsset(TEMPLATE))
  guide = find(guideRoot, "Mask"):GetComponent("GuideMask")
  hintPanel = find(guideRoot, "Hint")
  hint = find(guideRoot, "Hint/Text"):GetComponent("Text")
  counter = find(guideRoot, "Hint/Step"):GetComponent("Text")
  UpdateBeat:Remove(Tutorial.Update)
  UpdateBeat:Add(Tutorial.Update)
  if steps[1].ready ~= nil then later(canvas, steps, 1) else show(canvas, steps, 1) end
end

-- Ends a running tutorial at once (its screen is going away).
function Tutorial.Stop()
  if running then finish("stopped") end
end

function Tutorial.IsRunning()
  return running
end

-- The title's steps: through the settings screen (on a canvas of its own) to the on-screen joystick.
function Tutorial.TitleSteps(settings)
  local content = "Settings/Scroll View/Viewport/Content/"
  local screen = settings.Root()
  return {
    { target = "Menu/Settings", hint = "点「设置」打开设置界面\nPress Settings to open the settings screen.",
      press = function() settings.Show() end },
    { target = content .. "Joystick/Toggle", root = screen, hint = "打开虚拟摇杆\nSwitch on the on-screen joystick.",
      press = function(go) go:GetComponent("Toggle").IsOn = true end },
    { target = "Settings/Close", root = screen, hint = "关闭设置，用摇杆走走看\nClose the settings, then walk with the stick.",
      press = function() settings.Hide() end },
  }
end

return Tutorial
