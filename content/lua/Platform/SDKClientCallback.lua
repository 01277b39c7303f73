-- What the platform SDK tells the scripts: the back key, and SDK results as JSON text (on the desktop they
-- are injected from the developer console with /sdk {...}).
SDKClientCallback = SDKClientCallback or {}

local json = require "cjson.safe"

SDKClientCallback.backPresses = 0
SDKClientCallback.lastResult = nil

--- The back key (Escape or Backspace on the desktop): closes the game-service screen when one is open.
function SDKClientCallback.OnBackPressed()
  SDKClientCallback.backPresses = SDKClientCallback.backPresses + 1
  if GameServiceScreen and GameServiceScreen.kind ~= nil then
    GameServiceScreen.Close()
    return
  end
  print_log("SDKClientCallback: back pressed")
end

--- An SDK result; the text is JSON (the host checked it).
function SDKClientCallback.SDKCallback(text)
  local result, err = json.decode(text)
  if result == nil then
    print_error("SDKClientCallback: result not read: " .. tostring(err))
    return
  end
  SDKClientCallback.lastResult = result
  print_log("SDKClientCallback: result", result)
end

return SDKClientCallback
