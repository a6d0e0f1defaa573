-- The round: a 30 second timer, the score line, the game-over panel and its restart button.
-- The timer stands still while the game is out of focus or the camera preview is up.
local State = require 'game.state'
local Lang = require 'game.lang'

local Round = {}

local function text(obj)
  return obj:GetComponent(Engine.Text)
end

function Round:Start()
  State.onChanged = function() self:Refresh() end
  self.restartButton:GetComponent(Engine.Button).onClick:AddListener(function() self:Restart() end)
  self:Restart()
  self.stop = Lang.Listen(function() self:Refresh() end)
end

function Round:OnApplicationFocus(hasFocus)
  State.focused = hasFocus
end

function Round:OnDestroy()
  if self.stop then self.stop() end
end

function Round:Restart()
  State.score = 0
  State.timeLeft = State.roundSeconds
  State.running = true
  self.overPanel.active = false
  self:Refresh()
  print("Star Catch: round started")
end

function Round:Update()
  if not State.Playing() then return end
  State.timeLeft = State.timeLeft - Engine.Time.deltaTime
  if State.timeLeft <= 0 then
    State.timeLeft = 0
    State.running = false
    self:GameOver()
  end
  self:Refresh()
end

function Round:Refresh()
  text(self.scoreText).text = string.format(Lang.Text("score"), State.score)
  text(self.timeText).text = string.format("%d s", math.ceil(State.timeLeft))
  if not State.running then text(self.overText).text = string.format(Lang.Text("over"), State.score) end
end

function Round:GameOver()
  self.overPanel.active = true
  State.best = math.max(State.best, State.score)
  self:Refresh()
  Host.Firebaseutil.SendFirebase("round_over", Services.AnalyticsParameter("score", State.score))
  print("Star Catch: round over, score " .. State.score)
end

return Round
