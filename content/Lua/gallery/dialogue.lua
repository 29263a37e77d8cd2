-- A dialogue box: each line is revealed a few characters at a time with a soft tick; "Next" moves on.

local Dialogue = { title = "对话 Dialogue", panel = "Dialogue" }

local LINES = {
  "欢迎来到画廊！Welcome to the gallery.",
  "Each line appears a few letters at a time, with a soft tick.",
  "每按一次“继续”，下一句就会一字一字地出现。",
  "Try the tabs on the left: notices, coins and a little battle.",
}

local pop, line

local function say(i)
  line = i
  print("dialogue: line " .. i)
  pop:StartPopOut(LINES[i])
end

function Dialogue.Bind(panel, gallery)
  pop = panel.Transform:Find("Body").GameObject:GetComponent("TextPopOut")
  line = nil
  gallery.OnClick(panel.Transform:Find("Next").GameObject, function()
    say(line % #LINES + 1)
  end)
end

function Dialogue.Show()
  if line == nil then say(1) end
end

return Dialogue
