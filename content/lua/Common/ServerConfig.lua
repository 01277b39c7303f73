-- Where the game talks to: the dev back-end on loopback. The embedded back-end listens on the same ports
-- (Tidewater.Host.Hosting.DevPorts); change both together. A host started with --game-server or
-- --socket-server (or with the back-end on free ports) names other addresses, and those win.
ServerConfig = ServerConfig or {}

ServerConfig.gameHost = "127.0.0.1"
ServerConfig.gamePort = 6690
ServerConfig.socketHost = "127.0.0.1"
ServerConfig.socketPort = 6691

local AppConst = Tidewater.AppConst
if AppConst.GameServerHost ~= "" then
  ServerConfig.gameHost = AppConst.GameServerHost
  ServerConfig.gamePort = AppConst.GameServerPort
end
if AppConst.SocketServerHost ~= "" then
  ServerConfig.socketHost = AppConst.SocketServerHost
  ServerConfig.socketPort = AppConst.SocketServerPort
end

-- The account to log in with: the stored captain's name (Main.lua) or the login screen's; none until then.
ServerConfig.account = ServerConfig.account or nil

return ServerConfig
