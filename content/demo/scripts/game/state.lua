-- The state that the game's behaviours share: one module table, loaded once.
local State = {
  score = 0,
  best = 0,
  timeLeft = 0,
  running = false,
  roundSeconds = 30,
}

function State.Changed()
  if State.onChanged then State.onChanged() end
end

return State
