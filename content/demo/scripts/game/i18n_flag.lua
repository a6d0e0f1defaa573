-- The script of a LuaI18NImage: shows the sprite whose key is the current language.
local Lang = require 'game.lang'

local F = {}

function F:Awake()
  local image = self.gameObject:GetComponent(Engine.Image)
  self.stop = Lang.Listen(function()
    for i = 0, self.languages.Count - 1 do
      local entry = self.languages[i]
      if entry.key == Lang.current then image.sprite = entry.image end
    end
  end)
end

function F:OnDestroy()
  self.stop()
end

return F
