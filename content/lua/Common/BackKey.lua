-- The back key (Escape, or the phone's back button): it closes whatever is on top, one thing a press, and with
-- nothing left to close it asks before leaving the game. Quit goes through the host's orderly shutdown.
BackKey = BackKey or {}

BackKey.Package = "Dialog"
BackKey.view = nil
BackKey.quitting = false

require "Common/Screen"

local dialog = Screen.New(BackKey.Package, "Confirm")

local function open(t)
  return t ~= nil
end

-- Top first: what a press closes, each a test of "is it open" and the way to close it.
BackKey.Layers = {
  { name = "confirm", isOpen = function() return BackKey.view ~= nil end, close = function() BackKey.Stay() end },
  { name = "gameService", isOpen = function() return GameServiceScreen ~= nil and GameServiceScreen.kind ~= nil end,
    close = function() GameServiceScreen.Close() end },
  { name = "settings", isOpen = function() return Settings ~= nil and open(Settings.view) end, close = function() Settings.Close() end },
  { name = "chat", isOpen = function() return Chat ~= nil and open(Chat.view) end, close = function() Chat.Close() end },
  { name = "building", isOpen = function() return BuildingPanel ~= nil and open(BuildingPanel.current) end,
    close = function() BuildingPanel.Close() end },
  { name = "seaPanel", isOpen = function() return Sea ~= nil and Sea.panel ~= nil and Sea.panel.visible end,
    close = function() Sea.ClosePanel() end },
  { name = "sea", isOpen = function() return Sea ~= nil and Sea.hud ~= nil and Sea.hud.visible end, close = function() Sea.Close() end },
  { name = "race", isOpen = function() return Racing ~= nil and Racing.hud ~= nil and Racing.hud.visible end,
    close = function() Racing.Leave() end },
  { name = "cabin", isOpen = function() return Extras ~= nil and open(Extras.view) end, close = function() Extras.Close() end },
  { name = "city", isOpen = function() return City ~= nil and City.hud ~= nil and City.hud.visible end, close = function() City.Hide() end },
}

--- The name of the layer a press would close now, or nil when it would ask to quit.
function BackKey.Top()
  for _, layer in ipairs(BackKey.Layers) do
    if layer.isOpen() then
      return layer.name
    end
  end
  return nil
end

--- One press: the top layer closes, or the question comes up.
function BackKey.Press()
  for _, layer in ipairs(BackKey.Layers) do
    if layer.isOpen() then
      print_log("BackKey: closing " .. layer.name)
      layer.close()
      return layer.name
    end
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
