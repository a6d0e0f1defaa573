-- The demo's texts in its two languages. It ships enciphered among the app package's built-in
-- resources (resources/lua/demo/strings.lua.asset), made with
--   brandolix content luaasset content/package-resources/lua/demo/strings.lua \
--     --out src/Player/package/resources/lua/demo/strings.lua.asset --package src/Player/package
-- and the language module reaches it through Host.LuaAsset.Require("demo.strings").
-- Texts with %d or %s take a number or a name (string.format).
return {
  en = {
    title = "Star Catch", hint = "Tap the star before it hops away", language = "English", volume = "Volume",
    score = "Score %d", best = "Best %s", over = "Time's up!\nYou caught %d stars", play_again = "Play again",
    sign_in = "Sign in", not_signed_in = "Not signed in", signing_in = "Signing in...",
    sign_in_failed = "Sign-in failed", hello = "Hi, %s",
    camera = "Camera", camera_on = "Camera on", camera_title = "Camera preview", close = "Close",
  },
  es = {
    title = "Atrapa la estrella", hint = "Toca la estrella antes de que salte", language = "Espanol", volume = "Volumen",
    score = "Puntos %d", best = "Mejor %s", over = "Se acabo el tiempo!\nAtrapaste %d estrellas", play_again = "Otra vez",
    sign_in = "Entrar", not_signed_in = "Sin cuenta", signing_in = "Entrando...",
    sign_in_failed = "No se pudo entrar", hello = "Hola, %s",
    camera = "Camara", camera_on = "Camara ok", camera_title = "Vista de la camara", close = "Cerrar",
  },
}
