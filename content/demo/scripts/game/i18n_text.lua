-- The script of a LuaI18NText: shows the text of its key in the current language.
local Lang = require 'game.lang'

local T = {}

function T:Awake()
  local text = self.gameObject:GetComponent(Engine.Text)
  self.stop = Lang.Listen(function() text.text = Lang.Text(self.key) end)
end

function T:OnDestroy()
  self.stop()
end

return T
