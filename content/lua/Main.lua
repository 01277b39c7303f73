-- Game entry, run after the patcher has brought resources up to date. The host calls Main() once, then
-- MinaClientLua.Init(); focus, pause and quit run this file again before their functions, so it only defines.
require "Common/Tools"
require "Common/ServerConfig"
require "Net/Proto"
require "Net/Network"
require "Net/MinaClientLua"
require "Screens/Home"
require "Screens/Login"
require "Screens/City"
require "Screens/BuildingPanel"
require "Screens/Sea"
require "Screens/Extras"
require "Screens/Chat"
require "Platform/SDKClientCallback"
require "Platform/GameServiceScreen"
require "Common/BackKey"
require "Common/ConnectionBanner"

function Main()
  print_log("Main: " .. Tools.Greeting())
  -- A returning captain goes straight on; a newcomer names one first.
  local name = Login.StoredName()
  if name ~= nil then
    ServerConfig.account = name
    Home.Show()
  else
    Login.Show()
  end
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
