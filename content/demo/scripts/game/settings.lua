-- The settings row: the language switch, the volume slider that follows its drags through
-- SliderEvent, and a line in the log with the version label's text.
local Lang = require 'game.lang'

local Settings = {}

function Settings:Start()
  self.languageButton:GetComponent(Engine.Button).onClick:AddListener(function() Lang.Switch() end)

  local slider = self.volume:GetComponent(Engine.Slider)
  local label = self.volumeText:GetComponent(Engine.Text)
  local function show() label.text = string.format("%s %d%%", Lang.Text("volume"), math.floor(slider.value * 100 + 0.5)) end
  self.stop = Lang.Listen(show)

  local events = self.volume:GetComponent(Host.SliderEvent)
  events.OnStartDragCallback = function() print("Star Catch: volume drag started") end
  events.OnDragCallback = show
  events.OnEndDragCallback = function()
    show()
    print(string.format("Star Catch: volume set to %d%%", math.floor(slider.value * 100 + 0.5)))
  end
end

function Settings:Update()
  if self.versionShown then return end
  local version = self.versionText:GetComponent(Engine.Text).text
  if version ~= "" then
    self.versionShown = true
    print("Star Catch: version " .. version)
  end
end

function Settings:OnDestroy()
  if self.stop then self.stop() end
end

return Settings
