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

-- A closed channel is opened again on its own, waiting longer after each failed attempt (seconds of host
-- time, reset by a successful connect); Unload stops trying.
Network.FirstRetryDelay = 1
Network.MaxRetryDelay = 16
Network.reconnectAt = nil
Network.drops = 0

local retryDelay = Network.FirstRetryDelay
local retryRoutine = nil
local stopped = false

local function manager()
  return Tidewater.LuaHelper.GetNetManager()
end

local function cancelRetry()
  if retryRoutine ~= nil then
    coroutine.stop(retryRoutine)
    retryRoutine = nil
  end
  Network.reconnectAt = nil
end

local function connect()
  local cfg = ServerConfig
  Tidewater.AppConst.SocketAddress = cfg.socketHost
  Tidewater.AppConst.SocketPort = cfg.socketPort
  print_log("Network.Start: socket channel to " .. cfg.socketHost .. ":" .. cfg.socketPort)
  local nm = manager()
  if nm ~= nil then
    nm:SendConnect()
  end
end

-- A refused attempt is silent (the channel reports only a connect), so one routine keeps trying until the
-- channel is open again, each wait longer than the one before.
local function scheduleReconnect()
  if retryRoutine ~= nil or stopped then
    return
  end
  retryRoutine = coroutine.start(function()
    while not Network.connected and not stopped do
      local delay = retryDelay
      retryDelay = math.min(retryDelay * 2, Network.MaxRetryDelay)
      Network.reconnectAt = Time.unscaledTime + delay
      print_log("Network: socket channel reconnecting in " .. delay .. " s")
      coroutine.wait(delay)
      Network.reconnectAt = nil
      if Network.connected or stopped then
        break
      end
      connect()
    end
    retryRoutine = nil
  end)
end

function Network.Start()
  stopped = false
  cancelRetry()
  connect()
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
    retryDelay = Network.FirstRetryDelay
    cancelRetry()
    print_log("Network.OnSocket: connected")
    Network.SendHello("hello from " .. tostring(ServerConfig.account or "a newcomer"))
  elseif key == Network.Exception or key == Network.Disconnect then
    local was = Network.connected
    Network.connected = false
    if was then
      Network.drops = Network.drops + 1
    end
    print_warning("Network.OnSocket: channel closed (" .. tostring(key) .. ")")
    scheduleReconnect()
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
  stopped = true
  cancelRetry()
  Network.connected = false
  print_log("Network.Unload")
end

return Network
