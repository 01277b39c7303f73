-- The framework socket channel: the network manager hands every queued message to Network.OnSocket(key,
-- buffer) once per frame. Keys 101, 102 and 103 are the channel's connect, exception and disconnect events;
-- any other key is a message whose first field was that key.
Network = Network or {}

Network.Connect = 101
Network.Exception = 102
Network.Disconnect = 103

-- Message key of the hello the channel sends after connecting (the dev socket server echoes it).
Network.HelloKey = 1

Network.connected = false
Network.lastMessage = ""

local function manager()
  return Tidewater.LuaHelper.GetNetManager()
end

function Network.Start()
  local cfg = ServerConfig
  Tidewater.AppConst.SocketAddress = cfg.socketHost
  Tidewater.AppConst.SocketPort = cfg.socketPort
  print_log("Network.Start: socket channel to " .. cfg.socketHost .. ":" .. cfg.socketPort)
  local nm = manager()
  if nm ~= nil then
    nm:SendConnect()
  end
end

function Network.SendHello(text)
  local nm = manager()
  if nm == nil or not Network.connected then
    return false
  end
  local buffer = Tidewater.ByteBuffer.New()
  buffer:WriteShort(Network.HelloKey)
  buffer:WriteString(text)
  nm:SendMessage(buffer)
  return true
end

function Network.OnSocket(key, buffer)
  if key == Network.Connect then
    Network.connected = true
    print_log("Network.OnSocket: connected")
    Network.SendHello("hello from " .. tostring(ServerConfig.account or "a newcomer"))
  elseif key == Network.Exception or key == Network.Disconnect then
    Network.connected = false
    print_warning("Network.OnSocket: channel closed (" .. tostring(key) .. ")")
  elseif key == Network.HelloKey then
    Network.lastMessage = buffer:ReadString()
    print_log("Network.OnSocket: " .. Network.lastMessage)
  else
    print_log("Network.OnSocket: message " .. tostring(key))
  end
  if Home ~= nil then
    Home.Refresh()
  end
end

function Network.Unload()
  Network.connected = false
  print_log("Network.Unload")
end

return Network
