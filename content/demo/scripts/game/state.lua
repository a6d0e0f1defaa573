-- The state that the game's behaviours share: one module table, loaded once.
local State = {
  score = 0,
  best = 0,
  timeLeft = 0,
  running = false,
  roundSeconds = 30,
  -- The round pauses while the game is out of focus (behind the permission dialog, another
  -- window) and while the camera preview covers the board.
  focused = true,
  cameraOpen = false,
}

function State.Changed()
  if State.onChanged then State.onChanged() end
end

-- Whether the round's clock and the star move now.
function State.Playing()
  return State.running and State.focused and not State.cameraOpen
end

return State
