-- What the platform SDK tells the scripts: the back key, and SDK results as JSON text (on the desktop they
-- are injected from the developer console with /sdk {...}).
SDKClientCallback = SDKClientCallback or {}

local json = require "cjson.safe"

SDKClientCallback.backPresses = 0
SDKClientCallback.lastResult = nil

--- The back key (Escape or Backspace on the desktop): closes the top screen or asks before quitting (Common/BackKey).
function SDKClientCallback.OnBackPressed()
  SDKClientCallback.backPresses = SDKClientCallback.backPresses + 1
  print_log("SDKClientCallback: back pressed")
  if BackKey ~= nil then
    BackKey.Press()
  end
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
