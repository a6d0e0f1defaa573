-- Clicker: the entry module. The host runs it once, when the game's scripts are ready.
local ui = require 'clicker.ui'
local Square = require 'clicker.square'

print("Clicker: started on a " .. Engine.Screen.width .. "x" .. Engine.Screen.height .. " screen")

-- A UI element is a scene object made with `true`: it gets a rectangle transform.
local canvas = ui.Element("Canvas")
canvas.rectTransform:Stretch()
canvas:AddComponent(Engine.Panel).color = Engine.Color.FromHex("#14182C")

local title = ui.Label(canvas, "Title", "Clicker", 48)
title.sceneObject.rectTransform:SetAnchoredPosition(0, -300)

local counter = ui.Label(canvas, "Counter", "0 clicks", 28)
counter.sceneObject.rectTransform:SetAnchoredPosition(0, -200)
counter.alignment = "Top"   -- by name, as in scene files (or Engine.TextAlignment.Top)

-- The button: a panel to draw and hit, a Button to listen, a label on top.
local clicks = 0
local button = ui.Button(canvas, "CountButton", "Click me", function()
  clicks = clicks + 1
  counter.text = clicks .. (clicks == 1 and " click" or " clicks")
  print("Clicker: " .. counter.text)
end)
button.sceneObject.rectTransform:SetAnchoredPosition(0, 0)

-- The square moves every frame: a LuaBehaviour whose table is the module clicker.square.
Square.Attach(canvas)

-- A routine: code that waits between steps, here a line every two seconds of game time.
canvas:GetComponent(Engine.Panel):StartRoutine(function()
  local ticks = 0
  while true do
    coroutine.yield(Engine.WaitSeconds(2))
    ticks = ticks + 1
    print(string.format("Clicker: tick %d at %.1f s, %d clicks", ticks, Engine.Time.time, clicks))
  end
end)

-- A second button whose handler has a mistake in it: the error is logged, the game goes on.
ui.Button(canvas, "BrokenButton", "Break", function()
  local missing = nil
  missing.text = "never"
end).sceneObject.rectTransform:SetAnchoredPosition(0, 120)
