-- The first game screen (UI package "Home"), the hub of the game: the captain's name and the connection state,
-- and the ways on: the city (its harbour office sails to sea, its market starts a race), the harbour chat, the
-- captain's cabin, the settings, the achievements and the leaderboard. The echo button checks the line to the
-- game server (and reconnects at once when it is down).
Home = Home or {}

Home.Package = "Home"
Home.view = nil
Home.echoes = 0
Home.Hint = table.concat({
  "Open the city: drag to look around, turn the wheel to zoom.",
  "Tap a shop to see it and upgrade it: one storey a level.",
  "Tap the harbour office to sail; tap the sea to steer the ship.",
  "Tap the market to race: arrow keys or a drag steer the car.",
  "Esc closes the top window, or asks before you leave.",
}, "\n")

require "Common/Screen"

local UI = Tidewater.UI

local screen = Screen.New(Home.Package, "Home")

local lampColors = {
  online = Color.New(0.30, 0.75, 0.35, 1),
  busy = Color.New(0.95, 0.70, 0.20, 1),
  offline = Color.New(0.85, 0.25, 0.20, 1),
}

local function child(name)
  return screen:child(name)
end

local function setText(name, text)
  screen:setText(name, text)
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
  local shown = state
  if state == "offline" and mc.reconnectAt ~= nil then
    shown = "offline · reconnecting in " .. math.max(0, math.ceil(mc.reconnectAt - Time.unscaledTime)) .. " s"
  end
  setText("connection", shown)
  local lamp = child("lamp")
  if lamp ~= nil then
    lamp.color = state == "online" and lampColors.online or (state == "offline" or state == "messages unavailable") and lampColors.offline or lampColors.busy
  end
  -- The addresses are the developer console's; the first screen says whether both lines are up.
  local socket = Network and Network.connected and "socket channel open" or "socket channel closed"
  setText("channel", socket .. (mc and mc.lastTick and (" · tick " .. mc.lastTick) or ""))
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
  screen:loadFromManager(function(ok, why)
    if not ok then
      print_error("Home: " .. tostring(why))
      return
    end
    local shown, failure = screen:show()
    if not shown then
      print_error("Home: " .. tostring(failure))
      return
    end
    Home.view = screen.view
    setText("version", "build " .. tostring(Tidewater.AppConst.AppVersion) .. " · " .. tostring(Tidewater.AppConst.GetDefaultLanguage))
    setText("footer", Home.Hint)
    child("echoButton").onClick:Add(function()
      if MinaClientLua.state == "offline" then
        MinaClientLua.Connect()
      else
        onEchoClicked()
      end
    end)
    local function way(name, title, x, y, onClick)
      local b = UI.UIPackage.CreateObject(Home.Package, "Button")
      b.name = name
      b.title = title
      b.xy = Vector2.New(x, y)
      screen.view:AddChild(b)
      b.onClick:Add(onClick)
      return b
    end
    way("cityButton", "Open the city", 660, 140, City.Show)
    way("cabinButton", "Captain's cabin", 660, 224, Extras.Show)
    way("chatButton", "Harbour chat", 960, 140, function()
      require "Screens/Chat"
      if Chat.view ~= nil then Chat.Close() else Chat.Show() end
    end)
    way("achievementsButton", "Achievements", 660, 308, function() GameServiceScreen.Open("achievements") end)
    way("leaderboardButton", "Leaderboard", 960, 308, function() GameServiceScreen.Open("leaderboard") end)
    -- Settings: the card's button, the city music and the language line (Screens/Settings.lua).
    require "Screens/Settings"
    local settingsButton = UI.UIPackage.CreateObject(Home.Package, "Button")
    settingsButton.name = "settingsButton"
    settingsButton.title = Settings.Text("open")
    settingsButton.xy = Vector2.New(960, 224)
    screen.view:AddChild(settingsButton)
    settingsButton.onClick:Add(Settings.Show)
    Settings.OnLanguage = function(lan)
      settingsButton.title = Settings.Text("open")
      setText("version", "build " .. tostring(Tidewater.AppConst.AppVersion) .. " · " .. lan)
      if City ~= nil and City.hud ~= nil and City.hud:GetChild("settings") ~= nil then
        City.hud:GetChild("settings").title = Settings.Text("open")
      end
    end
    Settings.StartMusic()
    -- end of the settings block
    Home.Refresh()
    print_log("Home: first screen shown")
  end)
end

--- Takes the screen off the stage and gives back its package and bundles.
function Home.Close()
  Home.view = nil
  screen:close()
end

return Home
