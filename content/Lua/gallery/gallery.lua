-- The UI gallery: a tab per page of gallery.pages, shared notices, and name labels that follow the
-- board's units and the moths flying over it. "Back" fades to the title.

local Switch = require("flow.switch")

local Gallery = {}

local TAB_TEMPLATE = "Templates/UI/MenuButton.template.json"
local TAB_COLOR = Color.New(0.2, 0.25, 0.48, 1)
local TAB_CHOSEN = Color.New(0.55, 0.42, 0.18, 1)

local ui, notice, pages, current
local moths = {}
local clock = 0

function Gallery.Find(path)
  local t = ui.Transform:Find(path)
  if t == nil then
    error("the gallery has no '" .. path .. "'")
  end
  return t.GameObject
end

-- Calls fn when the object (or the gallery's object at that path) is clicked.
function Gallery.OnClick(target, fn)
  local go = type(target) == "string" and Gallery.Find(target) or target
  UIEventManager.GetListener(go).onClick = function()
    print("gallery: " .. go.Name)
    fn()
  end
end

-- Queues a notice at the top of the screen; one equal to a shown or waiting notice is dropped.
function Gallery.Notify(text)
  print("notice: " .. text)
  notice:AddTellMe(text)
end

local function show(page)
  if current == page then return end
  if current ~= nil then
    if current.panelObject ~= nil then current.panelObject:SetActive(false) end
    if current.Hide then current.Hide() end
    current.tabImage.Color = TAB_COLOR
  end
  current = page
  page.tabImage.Color = TAB_CHOSEN
  if page.panelObject ~= nil then page.panelObject:SetActive(true) end
  if page.Show then page.Show() end
  print("gallery: page " .. page.title)
end

local function fly()
  if IsNull(ui) then
    UpdateBeat:Remove(fly)
    return
  end
  clock = clock + BeatTime.deltaTime
  for i = 1, #moths do
    local m = moths[i]
    local a = clock * m.speed + m.phase
    m.transform.Position = Vector3.New(m.centre.x + math.cos(a) * m.rx, m.centre.y + math.sin(a * 2) * 0.35, m.centre.z + math.sin(a) * m.rz)
  end
end

local function bindStage()
  local world = Engine.GameObject.Find("Units")
  for _, name in ipairs({ "Aster", "Bram", "Coril" }) do
    Util.BindFollowUI(Gallery.Find("Labels/" .. name).Transform, world.Transform:Find(name).GameObject)
  end
  moths = {}
  local flyers = Engine.GameObject.Find("Moths").Transform
  -- Moth A sweeps wide enough to leave the screen at both sides; its label goes with it.
  local specs = {
    { name = "Moth A", centre = Vector3.New(0, 3.4, 3), rx = 13, rz = 1.5, speed = 0.45, phase = 1.2 },
    { name = "Moth B", centre = Vector3.New(0, 4.1, 3.2), rx = 3.6, rz = 1.2, speed = 0.9, phase = 0 },
  }
  for _, s in ipairs(specs) do
    local t = flyers:Find(s.name)
    s.transform = t
    moths[#moths + 1] = s
    Util.BindFollowUI(Gallery.Find("Labels/" .. s.name).Transform, t.GameObject)
  end
  clock = 0
  fly()
  UpdateBeat:Remove(fly)
  UpdateBeat:Add(fly)
end

-- Wires the gallery, if the loaded scene is the gallery.
function Gallery.Open()
  local canvas = Engine.GameObject.Find("Gallery UI")
  if IsNull(canvas) then return end
  ui = canvas
  current = nil
  notice = Gallery.Find("Notice"):GetComponent("TellMe")
  pages = require("gallery.pages")
  local template = Util.LoadAsset(TAB_TEMPLATE)
  local tabs = Gallery.Find("Tabs").Transform
  for _, page in ipairs(pages) do
    local tab = Engine.GameObject.Instantiate(template, tabs)
    tab.Name = page.title
    tab.Transform:Find("Label").GameObject:GetComponent("Text").Value = page.title
    page.tabImage = tab:GetComponent("Image")
    page.tabImage.Color = TAB_COLOR
    page.panelObject = page.panel and Gallery.Find("Pages/" .. page.panel) or nil
    if page.Bind then page.Bind(page.panelObject, Gallery) end
    Gallery.OnClick(tab, function() show(page) end)
  end
  Gallery.OnClick("Back", function() Switch.To("Title") end)
  bindStage()
  show(pages[1])
end

return Gallery
