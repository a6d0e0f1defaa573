-- Small helpers that make UI elements from a script.
local ui = {}

-- A UI element (a scene object with a rectangle transform), under a parent when one is given.
function ui.Element(name, parent)
  local obj = Engine.SceneObject(name, true)
  if parent ~= nil then obj.parent = parent end
  return obj
end

-- A line of text, 400 x 60 pixels, centred on its parent.
function ui.Label(parent, name, text, size)
  local obj = ui.Element(name, parent)
  obj.rectTransform:SetSize(400, 60)
  local label = obj:AddComponent(Engine.Text)
  label.text = text
  label.fontSize = size
  return label
end

-- A button: a coloured panel (what the pointer hits), a Button (what it clicks), a label.
function ui.Button(parent, name, text, onClick)
  local obj = ui.Element(name, parent)
  obj.rectTransform:SetSize(240, 80)
  obj:AddComponent(Engine.Panel).color = Engine.Color.FromHex("#3DA5FF")
  local button = obj:AddComponent(Engine.Button)
  button.onClick:AddListener(onClick)
  local label = ui.Label(obj, "Label", text, 28)
  label.sceneObject.rectTransform:Stretch()
  return button
end

return ui
