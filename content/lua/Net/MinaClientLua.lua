-- The game-server connection as the scripts drive it. The host calls MinaClientLua.Init once "Main.lua" has
-- run; from then on the client's reports arrive as the events "onConnectStatus" (a boolean) and
-- "OnNetPacket" (event id, call id, payload bytes).
MinaClientLua = MinaClientLua or {}

-- What the first screen shows.
MinaClientLua.state = "starting"
MinaClientLua.player = nil
MinaClientLua.lastAnswer = nil
MinaClientLua.lastTick = nil

-- After a drop the client tries again on its own, waiting longer after each failed attempt (seconds of host
-- time); a login restores the session. reconnectAt is the host time of the next attempt (nil when none waits).
MinaClientLua.FirstRetryDelay = 1
MinaClientLua.MaxRetryDelay = 8
MinaClientLua.reconnectAt = nil
MinaClientLua.drops = 0

local pendingEcho = {}
local retryDelay = MinaClientLua.FirstRetryDelay
local retryRoutine = nil

local function client()
  return Mina.MinaClient.app
end

local function setState(state)
  MinaClientLua.state = state
  print_log("MinaClientLua: " .. state)
  if Home ~= nil then
    Home.Refresh()
  end
  if ConnectionBanner ~= nil then
    ConnectionBanner.Refresh()
  end
end

local function login()
  -- A newcomer names the account on the login screen first (Screens/Login.lua).
  if ServerConfig.account == nil or ServerConfig.account == "" then
    setState("connected")
    return
  end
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

-- One waiting attempt at a time; the button's Connect cancels it and tries at once.
local function scheduleReconnect()
  if retryRoutine ~= nil then
    return
  end
  local delay = retryDelay
  retryDelay = math.min(retryDelay * 2, MinaClientLua.MaxRetryDelay)
  MinaClientLua.reconnectAt = Time.unscaledTime + delay
  print_log("MinaClientLua: reconnecting in " .. delay .. " s")
  retryRoutine = coroutine.start(function()
    coroutine.wait(delay)
    retryRoutine = nil
    MinaClientLua.reconnectAt = nil
    if MinaClientLua.state == "offline" then
      MinaClientLua.Connect()
    end
  end)
end

local function onConnectStatus(ok)
  if ok then
    setState("connected")
    login()
  else
    -- whatever was on its way is lost with the connection
    MinaClientLua.player = nil
    MinaClientLua.mails = nil
    pendingEcho = {}
    -- an upgrade on its way has no answer coming; the button is usable again
    if BuildingPanel ~= nil and BuildingPanel.current ~= nil then
      BuildingPanel.current.pending = false
    end
    MinaClientLua.drops = MinaClientLua.drops + 1
    setState("offline")
    scheduleReconnect()
    if Home ~= nil then
      Home.Refresh()
    end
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
    if Login ~= nil then
      Login.OnRefused(answer.code)
    end
    return
  end
  MinaClientLua.player = { id = answer.player_id, name = answer.name }
  retryDelay = MinaClientLua.FirstRetryDelay
  print_log("MinaClientLua: logged in as " .. answer.name .. " (" .. tostring(answer.player_id) .. ")")
  setState("online")
  if Login ~= nil then
    Login.OnLoggedIn(MinaClientLua.player)
  end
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
  MinaClientLua.coins = city.coins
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
  MinaClientLua.coins = answer.coins
  if answer.code == 0 and GameServiceScreen ~= nil then
    GameServiceScreen.Report("upgrade")
  end
  if City ~= nil then
    City.OnUpgradeAnswer(answer)
    if City.ShowCoins ~= nil then City.ShowCoins() end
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

handlers.SEA_INFO = function(callId, payload)
  if Sea ~= nil then Sea.OnSeaInfo(payload) end
end

handlers.SEA_NPC = function(callId, payload)
  if GameServiceScreen ~= nil then GameServiceScreen.Report("voyage") end
  if Sea ~= nil then Sea.OnNpcAnswer(payload) end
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

handlers.RACE_RESULT = function(callId, payload)
  local record, err = Proto.Decode("RaceRecord", payload)
  if record == nil then
    print_error("MinaClientLua: bad race record: " .. tostring(err))
    return
  end
  MinaClientLua.raceRecord = record
  if GameServiceScreen ~= nil and Racing ~= nil then
    GameServiceScreen.Report("race", Racing.result)
  end
  if Racing ~= nil then
    Racing.OnRecord(record)
  end
end

-- Harbour chat: relayed lines go to the chat panel (Screens/Chat.lua), which keeps them while it is closed.
handlers.CHAT = function(callId, payload)
  local line, err = Proto.Decode("ChatLine", payload)
  if line == nil then
    print_error("MinaClientLua: bad chat line: " .. tostring(err))
    return
  end
  if Chat ~= nil then
    Chat.OnLine(line)
  end
end

-- The player as the server keeps it: coins (pushed with each income tick), ship, best race, unread mail.
local function onPlayerState(state)
  if state.code ~= 0 then
    print_warning("MinaClientLua: player state refused (" .. tostring(state.code) .. ")")
    return
  end
  MinaClientLua.playerState = state
  MinaClientLua.coins = state.coins
  if City ~= nil and City.ShowCoins ~= nil then
    City.ShowCoins()
  end
end

handlers.PLAYER_STATE = function(callId, payload)
  local state, err = Proto.Decode("PlayerState", payload)
  if state == nil then
    print_error("MinaClientLua: bad player state: " .. tostring(err))
    return
  end
  onPlayerState(state)
end

handlers.SHIP_MOVE = handlers.PLAYER_STATE

-- The mail list, newest first; the cabin shows it (Screens/Extras.lua).
local function onMails(list)
  if list.code ~= 0 then
    print_warning("MinaClientLua: mail refused (" .. tostring(list.code) .. ")")
  end
  MinaClientLua.mails = list.mails or {}
  print_log("MinaClientLua: " .. tostring(#MinaClientLua.mails) .. " mails, " .. tostring(list.unread) .. " unread")
  if Extras ~= nil and Extras.OnMails ~= nil then
    Extras.OnMails(MinaClientLua.mails)
  end
end

handlers.MAIL_LIST = function(callId, payload)
  local list, err = Proto.Decode("MailList", payload)
  if list == nil then
    print_error("MinaClientLua: bad mail list: " .. tostring(err))
    return
  end
  onMails(list)
end

handlers.MAIL_READ = handlers.MAIL_LIST

handlers.CAPTAINS = function(callId, payload)
  local fleet, err = Proto.Decode("CaptainsAtSea", payload)
  if fleet == nil then
    print_error("MinaClientLua: bad captains list: " .. tostring(err))
    return
  end
  MinaClientLua.captains = fleet.captains or {}
end

local function call(name, typeName, value)
  if Proto.EventId[name] == nil or client() == nil then
    return -1
  end
  return client():SendClientCall(Proto.EventId[name], Proto.Encode(typeName, value or {}))
end

--- Asks for the player's mail; the answer comes as MAIL_LIST. The call id, or -1 when not sent.
function MinaClientLua.RequestMails()
  return call("MAIL_LIST", "MailListRequest")
end

--- Marks mail `id` read; the server answers with the list.
function MinaClientLua.ReadMail(id)
  return call("MAIL_READ", "MailReadRequest", { id = id })
end

--- Tells the server where the ship lies (sea cells), kept for the next voyage.
function MinaClientLua.SendShipMove(x, y)
  return call("SHIP_MOVE", "ShipMove", { x = math.floor(x + 0.5), y = math.floor(y + 0.5) })
end

--- Asks where the scripted captains are now; the answer fills MinaClientLua.captains.
function MinaClientLua.RequestCaptains()
  return call("CAPTAINS", "CaptainsRequest")
end

--- Asks for the player's state; the answer fills MinaClientLua.playerState and the coins.
function MinaClientLua.RequestPlayerState()
  return call("PLAYER_STATE", "PlayerStateRequest")
end

--- Says `text` (written in `language`) to the harbour; the call id, or -1 when not sent.
function MinaClientLua.SendChat(text, language)
  if Proto.EventId.CHAT == nil or client() == nil then
    return -1
  end
  local callId = client():SendClientCall(Proto.EventId.CHAT, Proto.Encode("ChatLine", { text = text, language = language or "" }))
  if callId >= 0 and GameServiceScreen ~= nil then
    GameServiceScreen.Report("chat")
  end
  return callId
end
-- end of the harbour chat block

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
  if retryRoutine ~= nil then
    coroutine.stop(retryRoutine)
    retryRoutine = nil
    MinaClientLua.reconnectAt = nil
  end
  setState("connecting to " .. cfg.gameHost .. ":" .. cfg.gamePort)
  client():ConnectServer(cfg.gameHost, cfg.gamePort)
end

--- Logs in as `account` now when connected, else at the next connection.
function MinaClientLua.Login(account)
  ServerConfig.account = account
  if MinaClientLua.state == "connected" or MinaClientLua.state == "online" then
    login()
  elseif MinaClientLua.state == "offline" then
    MinaClientLua.Connect()
  end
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

-- Sends a race result ({ time_ms, finished, rank, distance }); the call id, or -1 when there is no connection.
function MinaClientLua.SendRaceResult(result)
  if Proto.EventId.RACE_RESULT == nil or client() == nil then
    return -1
  end
  local callId = client():SendClientCall(Proto.EventId.RACE_RESULT, Proto.Encode("RaceResult", result))
  print_log("MinaClientLua: race result " .. tostring(result.time_ms) .. " ms, call " .. tostring(callId))
  return callId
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
