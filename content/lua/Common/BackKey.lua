-- The back key (Escape, or the phone's back button): it closes whatever is on top, one thing a press, and with
-- nothing left to close it asks before leaving the game. Quit goes through the host's orderly shutdown.
BackKey = BackKey or {}

BackKey.Package = "Dialog"
BackKey.view = nil
BackKey.quitting = false

require "Common/Screen"

local dialog = Screen.New(BackKey.Package, "Confirm")

local function shown(view)
  return view ~= nil and view.visible and view.parent ~= nil
end

local function gameServiceView()
  if GameServiceScreen == nil or GameServiceScreen.kind == nil then
    return nil
  end
  local root = Tidewater.UI.UIRoot.inst
  return root:GetChild(GameServiceScreen.kind == "achievements" and "Achievements" or "Leaderboard")
end

-- What a press can close: each layer's view on the UI root and the way to close it. The one drawn on top (the
-- latest on the root) closes first, whatever order the screens opened in (a voyage's reward opens the cabin over
-- the sea, a panel opens over the city).
BackKey.Layers = {
  { name = "confirm", view = function() return BackKey.view end, close = function() BackKey.Stay() end },
  { name = "gameService", view = gameServiceView, close = function() GameServiceScreen.Close() end },
  { name = "settings", view = function() return Settings and Settings.view end, close = function() Settings.Close() end },
  { name = "chat", view = function() return Chat and Chat.view end, close = function() Chat.Close() end },
  { name = "building", view = function() return BuildingPanel and BuildingPanel.current and BuildingPanel.current.view end,
    close = function() BuildingPanel.Close() end },
  { name = "seaPanel", view = function() return Sea and Sea.panel end, close = function() Sea.ClosePanel() end },
  { name = "sea", view = function() return Sea and Sea.hud end, close = function() Sea.Close() end },
  { name = "raceResult", view = function() return Racing and Racing.card end, close = function() Racing.Leave() end },
  { name = "race", view = function() return Racing and Racing.hud end, close = function() Racing.Leave() end },
  { name = "cabin", view = function() return Extras and Extras.view end, close = function() Extras.Close() end },
  { name = "city", view = function() return City and City.hud end, close = function() City.Hide() end },
}

local function top()
  local root = Tidewater.UI.UIRoot.inst
  local best, bestIndex = nil, -1
  for _, layer in ipairs(BackKey.Layers) do
    local view = layer.view()
    if shown(view) then
      local index = root:GetChildIndex(view)
      if index > bestIndex then
        best, bestIndex = layer, index
      end
    end
  end
  return best
end

--- The name of the layer a press would close now, or nil when it would ask to quit.
function BackKey.Top()
  local layer = top()
  return layer and layer.name
end

--- One press: the top layer closes, or the question comes up.
function BackKey.Press()
  local layer = top()
  if layer ~= nil then
    print_log("BackKey: closing " .. layer.name)
    layer.close()
    return layer.name
  end
  BackKey.AskToQuit()
  return "ask"
end

--- "Leave the harbour?" with Quit and Stay.
function BackKey.AskToQuit()
  if BackKey.view ~= nil then
    return
  end
  dialog:loadFromManager(function(ok, why)
    if not ok then
      print_error("BackKey: " .. tostring(why))
      return
    end
    local shown, failure = dialog:show()
    if not shown then
      print_error("BackKey: " .. tostring(failure))
      return
    end
    BackKey.view = dialog.view
    dialog:setText("question", "Leave the harbour?")
    dialog:setText("detail", "Your city and your ship wait for you.")
    dialog:child("yes").title = "Quit"
    dialog:child("yes").onClick:Add(BackKey.Quit)
    dialog:child("no").title = "Stay"
    dialog:child("no").onClick:Add(BackKey.Stay)
    print_log("BackKey: asking before quitting")
  end)
end

function BackKey.Stay()
  BackKey.view = nil
  dialog:close()
end

--- Leaves the game: the host shuts down in order (the scripts hear OnApplicationQuit).
function BackKey.Quit()
  BackKey.quitting = true
  BackKey.Stay()
  print_log("BackKey: quitting")
  local sdk = Tidewater.LuaHelper.GetSDKManager()
  if sdk ~= nil then
    sdk:QuitGame()
  end
end

return BackKey
