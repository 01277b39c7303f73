-- Where the game talks to: the dev back-end on loopback. The desktop starts its servers on the same ports
-- (Tidewater.Desktop.App.DevPorts); change both together.
ServerConfig = ServerConfig or {}

ServerConfig.gameHost = "127.0.0.1"
ServerConfig.gamePort = 6690
ServerConfig.socketHost = "127.0.0.1"
ServerConfig.socketPort = 6691

-- The account the first screen logs in with, until the login screen asks for one.
ServerConfig.account = "Marlow"

return ServerConfig
