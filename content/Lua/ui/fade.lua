-- The fade between screens: one overlay for the whole run, made on first use and kept across scene
-- loads. Work handed to a fade runs while the screen is fully dark, so a scene switch is never seen.

local Fade = {}

local TEMPLATE = "Templates/UI/Fade.template.json"

local fadeObject, fade

local function overlay()
  if fade == nil or IsNull(fadeObject) then
    local root = Engine.GameObject.Instantiate(Util.LoadAsset(TEMPLATE))
    fadeObject = root.Transform:Find("Fade").GameObject
    fade = fadeObject:GetComponent("DarkFade")
  end
  return fadeObject, fade
end

-- Whether a fade is on screen (the overlay closes itself when the fade back ends).
function Fade.IsFading()
  return fadeObject ~= nil and not IsNull(fadeObject) and fadeObject.ActiveSelf
end

-- Fades to black, runs fn there, and fades back. A fade already on screen ignores the request.
function Fade.Run(fn)
  if Fade.IsFading() then return false end
  local go, f = overlay()
  go:SetActive(true)
  f:StartDarkFade(function()
    print("fade: dark")
    fn()
  end)
  return true
end

return Fade
