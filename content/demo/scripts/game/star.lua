-- The star: hops around the board; a click catches it, scores, and floats a "+1" from a template.
local State = require 'game.state'

local Star = {}

local SIZE = 96

function Star:Start()
  local image = self.super.sceneObject:GetComponent(Engine.Image)
  Host.AASManager.LoadSpriteAsync("icons", "star", function(sprite)
    if sprite ~= nil then image.sprite = sprite end
  end)
  self.super.sceneObject:GetComponent(Engine.Button).onClick:AddListener(function() self:Catch() end)
  self.hopIn = 1.2
  self:Hop()
end

function Star:Update()
  if not State.Playing() then return end
  self.hopIn = self.hopIn - Engine.Time.deltaTime
  if self.hopIn <= 0 then self:Hop() end
end

-- A new random place inside the board, the whole star on it (never over the texts around it).
function Star:Hop()
  local board = self.board.rectTransform.rect
  local w = math.max(0, board.Width - SIZE)
  local h = math.max(0, board.Height - SIZE)
  self.transform:SetAnchoredPosition(SIZE / 2 + math.random() * w, SIZE / 2 + math.random() * h)
  self.hopIn = math.max(0.5, 1.4 - State.score * 0.05)
end

function Star:Catch()
  if not State.Playing() then return end
  State.score = State.score + 1
  State.Changed()
  self:Popup(self.transform.anchoredX, self.transform.anchoredY)
  self:Hop()
end

-- "+1" rises from where the star was and is given back after 0.8 s.
function Star:Popup(x, y)
  Host.AASManager.InstantiateAsync("popup", self.board.transform, function(popup)
    if popup == nil then return end
    local rect = popup.rectTransform
    self.super:StartRoutine(function()
      local t = 0
      while t < 0.8 and not Engine.IsNull(popup) do
        rect:SetAnchoredPosition(x, y - 40 - t * 80)
        t = t + Engine.Time.deltaTime
        coroutine.yield()
      end
      Host.AASManager.ReleaseObject(popup)
    end)
  end)
end

return Star
