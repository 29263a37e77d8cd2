-- The world map's minimap: the minimap camera draws the whole board into the render texture that the
-- frame in the top right corner shows; a marker on it sits on the tile of the stage in view.

local Minimap = {}

local camera, picture, marker

-- Finds the minimap in the world map scene; false if the scene has none.
function Minimap.Open(ui)
  local go = Engine.GameObject.Find("Minimap Camera")
  local t = ui.Transform:Find("Minimap/Picture")
  if IsNull(go) or t == nil then
    camera = nil
    return false
  end
  camera = go:GetComponent("Camera")
  picture = t
  marker = t:Find("Marker")
  marker.GameObject:SetActive(false)
  return true
end

-- Puts the marker on the tile (a game object), or hides it for none.
function Minimap.Mark(tile)
  if camera == nil or IsNull(camera) then return end
  if tile == nil or IsNull(tile) then
    marker.GameObject:SetActive(false)
    return
  end
  local v = camera:WorldToViewportPoint(tile.Transform.Position)
  local size = picture.SizeDelta
  marker.AnchoredPosition = Vector2.New(v.x * size.x, v.y * size.y)
  marker.GameObject:SetActive(v.x >= 0 and v.x <= 1 and v.y >= 0 and v.y <= 1)
end

function Minimap.Close()
  camera, picture, marker = nil, nil, nil
end

return Minimap
