-- The current language and its texts. The texts come from an enciphered built-in resource of the
-- app package, through Host.LuaAsset.Require; localisation scripts listen for switches.
local Lang = { current = "en", listeners = {} }

local source = Host.LuaAsset.Require("demo.strings")
local chunk = source and load(source, "=demo.strings", "t")
Lang.strings = chunk and chunk() or { en = {} }
if not chunk then print("Star Catch: no language texts, keys show instead") end

function Lang.Text(key)
  local texts = Lang.strings[Lang.current] or {}
  return texts[key] or key
end

-- Calls f now and after every switch; the returned function stops that.
function Lang.Listen(f)
  Lang.listeners[f] = true
  f()
  return function() Lang.listeners[f] = nil end
end

function Lang.Switch()
  Lang.current = Lang.current == "en" and "es" or "en"
  for f in pairs(Lang.listeners) do f() end
  print("Star Catch: language " .. Lang.current .. " (" .. Lang.Text("language") .. ")")
end

return Lang
