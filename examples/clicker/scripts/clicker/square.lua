-- A square that slides from side to side, one step each frame, and turns on a click.
local Square = {}
Square.__index = Square

-- The behaviour's script runs once and returns its table: a new one for each square.
function Square.New()
  return setmetatable({ speed = 120, direction = 1 }, Square)
end

-- Makes the square's scene object and its LuaBehaviour under a parent.
function Square.Attach(parent)
  local obj = Engine.SceneObject("Square", true)
  obj.parent = parent
  obj.rectTransform:SetSize(60, 60)
  obj.rectTransform:SetAnchoredPosition(0, 260)
  obj:AddComponent(Engine.Panel).color = Engine.Color.FromHex("#FFD54A")
  -- The object sleeps while the behaviour gets its script, and wakes it on activation.
  obj.active = false
  local behaviour = obj:AddComponent(Host.LuaBehaviour)
  behaviour.luaScript = Engine.TextAsset("square.lua", "return require('clicker.square').New()")
  obj.active = true
  return obj
end

function Square:Start()
  self.rect = self.gameObject.rectTransform
  print(string.format("Clicker: square starts at x %.0f", self.rect.anchoredX))
end

-- Every frame: move by speed x frame time, turn at the edges.
function Square:Update()
  local x = self.rect.anchoredX + self.speed * self.direction * Engine.Time.deltaTime
  local edge = Engine.Screen.width / 2 - 30
  if x > edge then x, self.direction = edge, -1 end
  if x < -edge then x, self.direction = -edge, 1 end
  self.rect:SetAnchoredPosition(x, self.rect.anchoredY)
end

-- A press released on the square itself.
function Square:OnMouseUp()
  self.direction = -self.direction
  print("Clicker: square turned")
end

return Square
