-- A little battle: floating tips over the units show damage, healing, buffs and a fall; a change to a
-- tip that already shows something plays its change animation and swaps at the hit moment.

local Units = { title = "战斗 Battle", panel = "Units" }

local TIP_TEMPLATE = "Templates/Gallery/Tip.template.json"
local NAMES = { "Aster", "Bram", "Coril" }
local HITS = { { 18, 42, 77 }, { 9, 63, 25 } }
local HEAVY = { 128, 260, 640 }
local HEALS = { -35, -80, -12 }
local BUFFS = { "Textures/Tips/Sword.png", "Textures/Tips/Shield.png", "Textures/Tips/Heart.png" }

local tips = {}
local round = 0

local function each(fn)
  for i = 1, #tips do fn(tips[i], i) end
end

function Units.Bind(panel, gallery)
  tips = {}
  round = 0
  local template = Util.LoadAsset(TIP_TEMPLATE)
  local units = Engine.GameObject.Find("Units").Transform
  for i, name in ipairs(NAMES) do
    local tip = Engine.GameObject.Instantiate(template):GetComponent("FloatingTip")
    tip.GameObject.Name = "Tip " .. name
    tip:SetPosition(units:Find(name).Position + Vector3.New(0, 3.05, 0))
    tips[i] = tip
  end
  local function button(name, fn, say)
    gallery.OnClick(panel.Transform:Find(name).GameObject, function()
      fn()
      gallery.Notify(say)
    end)
  end
  button("Attack", function()
    round = round % #HITS + 1
    each(function(tip, i) tip:SetDamage(HITS[round][i]) end)
  end, "攻击！Attack!")
  button("Heavy", function() each(function(tip, i) tip:SetDamage(HEAVY[i]) end) end, "重击！A heavy blow!")
  button("Heal", function() each(function(tip, i) tip:SetDamage(HEALS[i]) end) end, "治疗 Healed")
  button("Hidden", function() each(function(tip) tip:SetDamageEmpty() end) end, "看不清 Hidden damage")
  button("Buff", function()
    each(function(tip, i) tip:SetIcon(BUFFS[(i + round) % #BUFFS + 1]) end)
  end, "增益 Buffs up")
  button("Fall", function() each(function(tip) tip:SetDeadIcon() end) end, "倒下了 They fell")
end

return Units
