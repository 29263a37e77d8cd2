-- A coin counter: each change shows beside it for a moment, quick changes of one sign adding up.

local Counter = { title = "金币 Coins", panel = "Counter" }

local coins = 120

function Counter.Bind(panel, gallery)
  local value = panel.Transform:Find("Coins/Value").GameObject:GetComponent("Text")
  local change = panel.Transform:Find("Change").GameObject
  value.Value = tostring(coins)
  local function add(amount)
    coins = coins + amount
    value.Value = tostring(coins)
    Util.SetNumberChange(change, amount)
    gallery.Notify(amount > 0 and ("金币 +" .. amount .. " Coins") or ("花费 " .. -amount .. " Coins spent"))
  end
  gallery.OnClick(panel.Transform:Find("Gain").GameObject, function() add(5) end)
  gallery.OnClick(panel.Transform:Find("Bonus").GameObject, function() add(12) end)
  gallery.OnClick(panel.Transform:Find("Spend").GameObject, function() add(-3) end)
end

function Counter.Hide()
  -- Leaving the page takes the change indicator down with it.
  Util.StopNumberChange(Engine.GameObject.Find("Gallery UI").Transform:Find("Pages/Counter/Change").GameObject)
end

return Counter
