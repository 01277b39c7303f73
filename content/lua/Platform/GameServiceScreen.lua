-- The game service's screens (UI package "GameService"): the host opens them with the rows as JSON text,
-- [[id, value], ...], and the player line, for "achievements" or "leaderboard". One screen at a time; Close takes it away.
GameServiceScreen = GameServiceScreen or {}

require "Common/Screen"

local json = require "cjson.safe"

local screens = {
  achievements = Screen.New("GameService", "Achievements"),
  leaderboard = Screen.New("GameService", "Leaderboard"),
}

GameServiceScreen.kind = nil
GameServiceScreen.rows = nil

--- Rows as shown: "id   value" a line, or a line that says there are none.
function GameServiceScreen.Lines(rows)
  local lines = {}
  for i = 1, #rows do
    local r = rows[i]
    if type(r) == "table" then
      lines[#lines + 1] = tostring(r[1]) .. "    " .. tostring(r[2])
    end
  end
  if #lines == 0 then
    lines[1] = "Nothing reported yet."
  end
  return table.concat(lines, "\n")
end

function GameServiceScreen.Show(kind, rowsJson, player)
  local screen = screens[kind]
  if screen == nil then
    print_error("GameServiceScreen: no screen " .. tostring(kind))
    return
  end
  local rows = json.decode(rowsJson or "[]")
  if type(rows) ~= "table" then
    print_error("GameServiceScreen: rows are not a JSON list")
    rows = {}
  end
  GameServiceScreen.Close()
  screen:loadFromManager(function(ok, why)
    if not ok then
      print_error("GameServiceScreen: " .. tostring(why))
      return
    end
    local shown, failure = screen:show()
    if not shown then
      print_error("GameServiceScreen: " .. tostring(failure))
      return
    end
    GameServiceScreen.kind = kind
    GameServiceScreen.rows = rows
    screen:setText("rows", GameServiceScreen.Lines(rows))
    screen:setText("player", player or "")
    screen:child("close").onClick:Add(GameServiceScreen.Close)
    print_log("GameServiceScreen: " .. kind .. " shown with " .. #rows .. " rows")
  end)
end

function GameServiceScreen.Close()
  if GameServiceScreen.kind ~= nil then
    screens[GameServiceScreen.kind]:close()
    GameServiceScreen.kind = nil
  end
end

return GameServiceScreen
