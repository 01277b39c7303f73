-- Game entry, run after the patcher has brought resources up to date. The host calls Main() once, then
-- MinaClientLua.Init(); focus, pause and quit run this file again before their functions, so it only defines.
require "Common/Tools"
require "Common/ServerConfig"
require "Net/Proto"
require "Net/Network"
require "Net/MinaClientLua"
require "Screens/Home"
require "Screens/City"
require "Screens/BuildingPanel"
require "Screens/Sea"
require "Screens/Extras"

function Main()
  print_log("Main: " .. Tools.Greeting())
  Home.Show()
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
