-- Patch stage. The placeholder content has nothing to download, so it reports ready at once.
function Main(language)
  print_log("Patcher: language " .. tostring(language))
  Tidewater.LuaHelper.GetGameManager():OnResourceInited()
end
