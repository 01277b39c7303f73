-- The first game screen (UI package "Home"): the captain's name, the connection state, and a button that
-- sends an echo request to the game server and shows the answer.
Home = Home or {}

Home.Package = "Home"
Home.view = nil
Home.echoes = 0

local UI = Tidewater.UI
local DesignWidth, DesignHeight = 1280, 720

local lampColors = {
  online = Color.New(0.30, 0.75, 0.35, 1),
  busy = Color.New(0.95, 0.70, 0.20, 1),
  offline = Color.New(0.85, 0.25, 0.20, 1),
}

local function child(name)
  return Home.view and Home.view:GetChild(name)
end

local function setText(name, text)
  local c = child(name)
  if c ~= nil then
    c.text = text
  end
end

local function loadPackage(done)
  if UI.UIPackage.HasPackage(Home.Package) then
    done(true)
    return
  end
  local rm = Tidewater.LuaHelper.GetResManager()
  local kind = Tidewater.Engine.AssetKind
  local descName = "ui/" .. string.lower(Home.Package)
  rm:LoadAsset(kind.TextAsset, descName, { "package" }, "", function(desc)
    if desc == nil then
      done(false, descName .. " could not be loaded")
      return
    end
    rm:LoadAsset(kind.Texture, descName .. "_res", {}, "", function(res)
      if res == nil then
        done(false, descName .. "_res could not be loaded")
        return
      end
      local pkg = UI.UIPackage.AddPackage(desc, res)
      done(pkg ~= nil, "the package description was rejected")
    end, nil)
  end, nil)
end

local lastWidth, lastHeight = 0, 0

local function fitScreen()
  local w, h = Tidewater.Engine.Screen.Width, Tidewater.Engine.Screen.Height
  if w == lastWidth and h == lastHeight then
    return
  end
  lastWidth, lastHeight = w, h
  UI.UIRoot.inst:SetContentScaleFactor(DesignWidth, DesignHeight)
  if Home.view ~= nil then
    Home.view:Center()
  end
end

local function onEchoClicked()
  Home.echoes = Home.echoes + 1
  local text = "Ahoy #" .. Home.echoes
  local callId = MinaClientLua.SendEcho(text)
  if callId < 0 then
    setText("answer", "Not connected: the request was not sent.")
  else
    setText("answer", "Sent \"" .. text .. "\" (call " .. callId .. "), waiting for the answer…")
  end
end

-- Fills the texts from the client's state; safe to call before the screen exists.
function Home.Refresh()
  if Home.view == nil then
    return
  end
  local mc = MinaClientLua
  local player = mc and mc.player
  setText("playerName", player and player.name or "—")
  setText("playerId", player and ("player id " .. string.format("%d", player.id)) or "not logged in")
  local state = mc and mc.state or "starting"
  setText("connection", state)
  local lamp = child("lamp")
  if lamp ~= nil then
    lamp.color = state == "online" and lampColors.online or (state == "offline" or state == "messages unavailable") and lampColors.offline or lampColors.busy
  end
  local socket = Network and Network.connected and "socket channel open" or "socket channel closed"
  setText("channel", ServerConfig.gameHost .. ":" .. ServerConfig.gamePort .. " · " .. socket
    .. (mc and mc.lastTick and (" · tick " .. mc.lastTick) or ""))
  local answer = mc and mc.lastAnswer
  if answer ~= nil then
    setText("answer", "Answer #" .. answer.count .. " to call " .. answer.callId .. ": \"" .. answer.text .. "\"")
  end
  local button = child("echoButton")
  if button ~= nil then
    button.title = state == "offline" and "Reconnect" or "Send echo"
  end
end

function Home.Show()
  loadPackage(function(ok, why)
    if not ok then
      print_error("Home: " .. tostring(why))
      return
    end
    local view = UI.UIPackage.CreateObject(Home.Package, "Home")
    if view == nil then
      print_error("Home: the package has no component Home")
      return
    end
    Home.view = view
    UI.UIRoot.inst:AddChild(view)
    lastWidth, lastHeight = 0, 0
    fitScreen()
    UpdateBeat:Add(fitScreen)
    setText("version", "build " .. tostring(Tidewater.AppConst.AppVersion) .. " · " .. tostring(Tidewater.AppConst.GetDefaultLanguage))
    setText("footer", "Game server, socket server and content server run on this machine (loopback).")
    child("echoButton").onClick:Add(function()
      if MinaClientLua.state == "offline" then
        MinaClientLua.Connect()
      else
        onEchoClicked()
      end
    end)
    local cityButton = UI.UIPackage.CreateObject(Home.Package, "Button")
    cityButton.name = "cityButton"
    cityButton.title = "Open the city"
    cityButton.xy = Vector2.New(940, 600)
    view:AddChild(cityButton)
    cityButton.onClick:Add(City.Show)
    Home.Refresh()
    print_log("Home: first screen shown")
    -- Scripted runs (screenshots, checks) can go straight on to a later screen.
    if os.getenv("TIDEWATER_SCREEN") == "City" then
      City.Show()
    end
  end)
end

return Home
