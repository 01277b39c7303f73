-- The game-server connection as the scripts drive it. The host calls MinaClientLua.Init once "Main.lua" has
-- run; from then on the client's reports arrive as the events "onConnectStatus" (a boolean) and
-- "OnNetPacket" (event id, call id, payload bytes).
MinaClientLua = MinaClientLua or {}

-- What the first screen shows.
MinaClientLua.state = "starting"
MinaClientLua.player = nil
MinaClientLua.lastAnswer = nil
MinaClientLua.lastTick = nil

local pendingEcho = {}

local function client()
  return Mina.MinaClient.app
end

local function setState(state)
  MinaClientLua.state = state
  print_log("MinaClientLua: " .. state)
  if Home ~= nil then
    Home.Refresh()
  end
end

local function login()
  local payload = Proto.Encode("LoginRequest", {
    account = ServerConfig.account,
    token = "",
    language = Tidewater.AppConst.GetDefaultLanguage,
  })
  local callId = client():SendClientCall(Proto.EventId.LOGIN, payload)
  if callId < 0 then
    setState("offline")
  else
    setState("logging in")
  end
end

local function onConnectStatus(ok)
  if ok then
    setState("connected")
    login()
  else
    MinaClientLua.player = nil
    setState("offline")
  end
end

local handlers = {}

handlers.LOGIN = function(callId, payload)
  local answer, err = Proto.Decode("LoginResponse", payload)
  if answer == nil then
    print_error("MinaClientLua: bad login answer: " .. tostring(err))
    return
  end
  if answer.code ~= 0 then
    setState("login refused (" .. tostring(answer.code) .. ")")
    return
  end
  MinaClientLua.player = { id = answer.player_id, name = answer.name }
  print_log("MinaClientLua: logged in as " .. answer.name .. " (" .. tostring(answer.player_id) .. ")")
  setState("online")
end

handlers.ECHO = function(callId, payload)
  local answer, err = Proto.Decode("EchoResponse", payload)
  if answer == nil then
    print_error("MinaClientLua: bad echo answer: " .. tostring(err))
    return
  end
  local sentAt = pendingEcho[callId]
  pendingEcho[callId] = nil
  local ms = sentAt and math.floor((Time.unscaledTime - sentAt) * 1000 + 0.5) or nil
  MinaClientLua.lastAnswer = { text = answer.text, count = answer.count, callId = callId, ms = ms }
  print_log("MinaClientLua: echo answer #" .. tostring(answer.count) .. " for call " .. tostring(callId) .. ": " .. answer.text)
  if Home ~= nil then
    Home.Refresh()
  end
end

handlers.CITY_INFO = function(callId, payload)
  local city, err = Proto.Decode("CityInfo", payload)
  if city == nil then
    print_error("MinaClientLua: bad city: " .. tostring(err))
    return
  end
  MinaClientLua.city = city
  print_log("MinaClientLua: city with " .. tostring(#city.buildings) .. " buildings")
  if City ~= nil then
    City.OnCityInfo(city)
  end
end

handlers.UPGRADE = function(callId, payload)
  local answer, err = Proto.Decode("UpgradeResponse", payload)
  if answer == nil then
    print_error("MinaClientLua: bad upgrade answer: " .. tostring(err))
    return
  end
  if City ~= nil then
    City.OnUpgradeAnswer(answer)
  end
end

handlers.CITY_FIRE = function(callId, payload)
  local fire, err = Proto.Decode("CityFire", payload)
  if fire == nil then
    print_error("MinaClientLua: bad fire report: " .. tostring(err))
    return
  end
  print_log("MinaClientLua: fire on section " .. tostring(fire.section) .. (fire.burning and " breaks out" or " is out"))
  if City ~= nil then
    City.OnFire(fire)
  end
end

handlers.PUSH_TICK = function(callId, payload)
  local tick = Proto.Decode("PushTick", payload)
  if tick ~= nil then
    MinaClientLua.lastTick = tick.seq
    if Home ~= nil then
      Home.Refresh()
    end
  end
end

local function onNetPacket(eventId, callId, payload)
  for name, id in pairs(Proto.EventId) do
    if id == eventId and handlers[name] then
      handlers[name](callId, payload)
      return
    end
  end
  print_warning("MinaClientLua: unhandled event " .. tostring(eventId))
end

-- Connects to the game server (again, when it dropped).
function MinaClientLua.Connect()
  local cfg = ServerConfig
  setState("connecting to " .. cfg.gameHost .. ":" .. cfg.gamePort)
  client():ConnectServer(cfg.gameHost, cfg.gamePort)
end

-- Sends an echo request; the call id, or -1 when there is no connection.
function MinaClientLua.SendEcho(text)
  if Proto.EventId.ECHO == nil then
    return -1
  end
  local callId = client():SendClientCall(Proto.EventId.ECHO, Proto.Encode("EchoRequest", { text = text }))
  if callId >= 0 then
    pendingEcho[callId] = Time.unscaledTime
    print_log("MinaClientLua: echo request, call " .. callId)
  end
  return callId
end

-- Asks the server for one more storey on a shop; the answer comes as UPGRADE.
function MinaClientLua.SendUpgrade(id)
  return client():SendClientCall(Proto.EventId.UPGRADE, Proto.Encode("UpgradeRequest", { id = id }))
end

function MinaClientLua.Init()
  print_log("MinaClientLua.Init")
  Event.AddListener("onConnectStatus", onConnectStatus)
  Event.AddListener("OnNetPacket", onNetPacket)
  Network.Start()
  setState("loading messages")
  Proto.Load(function(ok, why)
    if not ok then
      print_error("MinaClientLua: " .. tostring(why))
      setState("messages unavailable")
      return
    end
    MinaClientLua.Connect()
  end)
end

return MinaClientLua
