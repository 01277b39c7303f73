-- Patch stage: nothing to download in the placeholder content, so report ready at once.
function Main(language)
  print_log("Patcher: language " .. tostring(language))
  GameManager.OnResourceInited()
end
