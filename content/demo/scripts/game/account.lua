-- The account row: sign-in through the games platform, the camera (its permission first, then
-- the preview), the best score.
local State = require 'game.state'
local Camera = require 'game.camera'

local Account = {}

local function text(obj)
  return obj:GetComponent(Engine.Text)
end

function Account:Start()
  Host.GooglePlayGame.Init()
  self.signInButton:GetComponent(Engine.Button).onClick:AddListener(function() self:SignIn() end)
  self.cameraButton:GetComponent(Engine.Button).onClick:AddListener(function() self:AskCamera() end)
end

function Account:SignIn()
  text(self.statusText).text = "Signing in..."
  Host.GooglePlayGame.Login(function(result)
    if result == nil then
      text(self.statusText).text = "Sign-in failed"
      print("Star Catch: sign-in failed")
    else
      local name = result["google_name"] or "player"
      text(self.statusText).text = "Hi, " .. name
      print("Star Catch: signed in as " .. name)
    end
  end)
end

function Account:AskCamera()
  if Host.Utility.GetCameraPermission() then
    Camera.Open()
  else
    Host.Utility.AskCameraPermission()
  end
end

-- The permission's answer arrives later, so it is tested again each frame.
function Account:Update()
  local camera = Host.Utility.GetCameraPermission()
  if camera ~= self.camera then
    self.camera = camera
    text(self.cameraLabel).text = camera and "Camera on" or "Camera"
    if camera then print("Star Catch: camera allowed") end
  end
  if State.best ~= self.best then
    self.best = State.best
    text(self.bestText).text = "Best " .. Host.Utility.CurrencyFormatter(State.best)
  end
end

return Account
