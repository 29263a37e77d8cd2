-- The story told on each stage: a few lines when it opens, before its battle, and when it is cleared.
-- Each line is { speaker = "...", text = "..." }.

local Story = {}

local EMPTY = { intro = {}, encounter = {}, clear = {} }

-- The lines of a stage; a stage without lines of its own tells none.
function Story.For(stageId)
  return EMPTY
end

return Story
