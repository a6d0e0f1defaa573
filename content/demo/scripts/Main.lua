-- Star Catch: the entry module. The host runs it once the content is ready.
print("Star Catch: Main started")

Host.Firebaseutil.SetUserId(Engine.Device.id)

Host.AASManager.LoadSceneAsync("play", function()
  print("Star Catch: scene ready")
  require('game.camera').Install()
end)
