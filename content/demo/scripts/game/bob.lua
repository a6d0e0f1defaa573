-- A gem that bobs up and down in the corner, its sprite taken from the atlas.
local Bob = {}

function Bob:Start()
  local image = self.super.sceneObject:GetComponent(Engine.Image)
  Host.AASManager.LoadSpriteAsync("icons", "gem", function(sprite)
    if sprite ~= nil then image.sprite = sprite end
  end)
  self.t = 0
  self.x = self.transform.anchoredX
  self.y = self.transform.anchoredY
end

function Bob:Update()
  self.t = self.t + Engine.Time.deltaTime
  self.transform:SetAnchoredPosition(self.x, self.y + math.sin(self.t * 3) * 8)
end

return Bob
