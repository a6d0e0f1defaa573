-- The account row: sign-in through the games platform, the camera (its permission first, then
-- the preview), the best score.
local State = require 'game.state'
local Camera = require 'game.camera'
local Lang = require 'game.lang'

local Account = {}

local function text(obj)
  return obj:GetComponent(Engine.Text)
end

function Account:Start()
  Host.GooglePlayGame.Init()
  self.signInButton:GetComponent(Engine.Button).onClick:AddListener(function() self:SignIn() end)
  self.cameraButton:GetComponent(Engine.Button).onClick:AddListener(function() self:AskCamera() end)
  -- What the status line says, as a text key and the player's name: shown again on a language switch.
  self.status, self.name = "not_signed_in", nil
  self.stop = Lang.Listen(function() self:Show() end)
end

function Account:OnDestroy()
  if self.stop then self.stop() end
end

function Account:Show()
  text(self.statusText).text = string.format(Lang.Text(self.status), self.name)
  text(self.cameraLabel).text = Lang.Text(self.camera and "camera_on" or "camera")
  text(self.bestText).text = string.format(Lang.Text("best"), Host.Utility.CurrencyFormatter(State.best))
end

function Account:SignIn()
  self.status = "signing_in"
  self:Show()
  Host.GooglePlayGame.Login(function(result)
    if result == nil then
      self.status = "sign_in_failed"
      print("Star Catch: sign-in failed")
    else
      self.status, self.name = "hello", result["google_name"] or "player"
      print("Star Catch: signed in as " .. self.name)
    end
    self:Show()
  end)
end

-- The preview opens at once when the camera is allowed; otherwise once the answer allows it.
function Account:AskCamera()
  if Host.Utility.GetCameraPermission() then
    Camera.Open()
  else
    self.openWhenAllowed = true
    Host.Utility.AskCameraPermission()
  end
end

-- The permission's answer arrives later, so it is tested again each frame.
function Account:Update()
  local camera = Host.Utility.GetCameraPermission()
  if camera ~= self.camera then
    self.camera = camera
    if camera then print("Star Catch: camera allowed") end
    if camera and self.openWhenAllowed then Camera.Open() end
    self.openWhenAllowed = false
    self:Show()
  end
  if State.best ~= self.best then
    self.best = State.best
    self:Show()
  end
end

return Account
