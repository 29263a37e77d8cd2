-- Notices queued by actions: each shows in turn at the top of the screen; a repeat of one on screen or
-- waiting is dropped.

local Notices = { title = "通知 Notices", panel = "Notices" }

function Notices.Bind(panel, gallery)
  local function button(name, fn)
    gallery.OnClick(panel.Transform:Find(name).GameObject, fn)
  end
  button("Door", function() gallery.Notify("门开了 The door is open") end)
  button("Key", function() gallery.Notify("得到钥匙 You found a key") end)
  button("Rush", function()
    gallery.Notify("钟声一 First bell")
    gallery.Notify("钟声一 First bell")
    gallery.Notify("钟声二 Second bell")
    gallery.Notify("钟声三 Third bell")
  end)
end

return Notices
