-- The login card (UI package "Login") after the update, for a player with no stored name: the captain's name
-- ("Marlow" to start with), the build's languages (the choice is stored as "lan" and picked up at the next
-- start, the texts of this session follow it at once) and the button that logs in. The game server's answer
-- stores the name and leads on to the Home screen; a returning player never sees this card.
Login = Login or {}

Login.Package = "Login"
Login.NameKey = "Tidewater_PlayerName"
Login.DefaultName = "Marlow"
Login.MaxNameLength = 24
Login.view = nil
Login.waiting = false

require "Common/Screen"

local Prefs = Tidewater.StoredPreferences
local screen = Screen.New(Login.Package, "Login")

--- The stored captain's name, or nil for a newcomer.
function Login.StoredName()
  local name = Prefs.GetString(Login.NameKey, "")
  if name == "" then
    return nil
  end
  return name
end

--- The name as typed, trimmed; nil and the reason when it cannot be an account name.
function Login.CheckName(text)
  local name = string.match(tostring(text or ""), "^%s*(.-)%s*$")
  if name == "" then
    return nil, "Your captain needs a name."
  end
  if string.find(name, "[%c]") then
    return nil, "A name is one line of letters."
  end
  -- Characters, not bytes: a name in Cyrillic or Turkish letters is as long as it looks.
  local _, count = string.gsub(name, "[^\128-\191]", "")
  if count > Login.MaxNameLength then
    return nil, "At most " .. Login.MaxNameLength .. " letters."
  end
  return name
end

local function T(key)
  return Settings ~= nil and Settings.Text(key) or key
end

local function refreshLanguage()
  if Login.view == nil then
    return
  end
  local lan = Settings.Language()
  screen:setText("languageLabel", T("language") .. " · " .. lan)
  for _, code in ipairs(Settings.Languages()) do
    local b = screen:child("lan_" .. code)
    if b ~= nil then
      b.selected = code == lan
      b.alpha = code == lan and 1 or 0.6
    end
  end
end

function Login.SetStatus(text)
  screen:setText("status", text)
end

--- Asks the game server to log in with the name in the field.
function Login.Submit()
  if Login.view == nil then
    return
  end
  local name, why = Login.CheckName(screen:child("name").text)
  if name == nil then
    Login.refused = screen:child("name").text
    Login.SetStatus(why)
    return
  end
  Login.waiting = true
  Login.SetStatus("Calling the harbour master…")
  MinaClientLua.Login(name)
end

--- The server took the login: the name is kept and the game goes on to the Home screen.
function Login.OnLoggedIn(player)
  if Login.view == nil or not Login.waiting then
    return
  end
  Login.waiting = false
  Prefs.SetString(Login.NameKey, ServerConfig.account)
  print_log("Login: logged in as " .. tostring(player and player.name))
  Login.Close()
  Home.Show()
end

function Login.OnRefused(code)
  if Login.view == nil then
    return
  end
  Login.waiting = false
  Login.SetStatus("The harbour master turned that name away (" .. tostring(code) .. ").")
end

function Login.Show()
  require "Screens/Settings"
  screen:loadFromManager(function(ok, why)
    if not ok then
      print_error("Login: " .. tostring(why))
      return
    end
    local shown, failure = screen:show(function()
      -- What the connection is doing, while the player waits for an answer.
      if Login.waiting and MinaClientLua.state == "offline" then
        Login.SetStatus("The harbour is out of reach; trying again…")
      end
      -- A refusal note goes once the name is changed.
      if Login.refused ~= nil and screen:child("name").text ~= Login.refused then
        Login.refused = nil
        Login.SetStatus("")
      end
    end)
    if not shown then
      print_error("Login: " .. tostring(failure))
      return
    end
    Login.view = screen.view
    screen:child("name").text = Login.DefaultName
    screen:child("start").title = "Set sail"
    screen:child("start").onClick:Add(Login.Submit)
    for i, code in ipairs(Settings.Languages()) do
      local b = Tidewater.UI.UIPackage.CreateObject(Login.Package, "LanguageButton")
      b.name = "lan_" .. code
      b.title = code
      b.xy = Vector2.New(340 + ((i - 1) % 5) * 120, 372 + math.floor((i - 1) / 5) * 56)
      screen.view:AddChild(b)
      b.onClick:Add(function()
        Settings.SetLanguage(code)
        refreshLanguage()
      end)
    end
    refreshLanguage()
    print_log("Login: first screen shown")
  end)
end

function Login.Close()
  Login.view = nil
  Login.waiting = false
  screen:close()
end

return Login
