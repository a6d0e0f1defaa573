-- The camera panel: once the camera is allowed, the account row's "Camera" button opens a
-- full-screen preview of the front camera (the synthetic one on a machine without a camera);
-- "Close" gives it back, which stops the camera. The round pauses while the panel is up.
local State = require 'game.state'

local Camera = {}

local function onClick(obj, f)
  obj:GetComponent(Engine.Button).onClick:AddListener(f)
end

-- Keeps the preview the size of the camera's picture, which the camera component scales to the screen.
local function keepPictureSize()
  while true do
    local raw = Camera.raw
    if raw ~= nil and not Engine.IsNull(raw) and raw.texture ~= nil then
      raw.sceneObject.rectTransform:SetSize(raw.texture.width, raw.texture.height)
    end
    coroutine.yield()
  end
end

function Camera.Open()
  if Camera.panel ~= nil then return end
  Camera.panel = false
  State.cameraOpen = true
  Host.AASManager.InstantiateAsync("camera", Camera.canvas.transform, function(panel)
    if panel == nil then Camera.panel, State.cameraOpen = nil, false return end
    Camera.panel = panel
    Camera.raw = panel:FindChild("CameraPreview"):GetComponent(Engine.RawImage)
    panel:GetComponent(Engine.Panel):StartRoutine(keepPictureSize)
    onClick(panel:FindChild("CameraClose"), Camera.Close)
    print("Star Catch: camera panel open")
  end)
end

function Camera.Close()
  if not Camera.panel then return end
  Host.AASManager.ReleaseObject(Camera.panel)
  Camera.panel, Camera.raw = nil, nil
  State.cameraOpen = false
  print("Star Catch: camera panel closed")
end

function Camera.Install()
  Camera.canvas = Engine.SceneObject.Find("Canvas")
  if Engine.App.GetSetting("demo.camera") == "open" then Camera.Open() end
end

return Camera
