-- The demo's texts in its two languages. It ships enciphered among the app package's built-in
-- resources (resources/lua/demo/strings.lua.asset), made with
--   brandolix content luaasset content/package-resources/lua/demo/strings.lua \
--     --out src/Player/package/resources/lua/demo/strings.lua.asset --package src/Player/package
-- and the language module reaches it through Host.LuaAsset.Require("demo.strings").
return {
  en = { title = "Star Catch", hint = "Tap the star before it hops away", language = "English", volume = "Volume" },
  es = { title = "Atrapa la estrella", hint = "Toca la estrella antes de que salte", language = "Espanol", volume = "Volumen" },
}
