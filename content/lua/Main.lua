-- Game entry, run after the patcher has brought resources up to date.
require "Common/Tools"

local function onNetPacket(eventId, callId, payload)
  print_log("OnNetPacket", eventId, callId, payload and #payload or 0)
end

function Main()
  print_log("Main: " .. Tools.Greeting())
  Event.AddListener("OnNetPacket", onNetPacket)
end

function OnApplicationFocus(focus)
  print_log("OnApplicationFocus", focus)
end

function OnApplicationPause(paused)
  print_log("OnApplicationPause", paused)
end

function OnApplicationQuit()
  print_log("OnApplicationQuit")
end
