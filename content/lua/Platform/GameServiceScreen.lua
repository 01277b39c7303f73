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

local function service()
  local gc = Tidewater.GameCenterManager.GetInstance()
  if gc ~= nil and not gc.authenticated then
    gc:Binding()
  end
  return gc
end

--- Opens the achievements or the leaderboard from the game (signing in to the game service first).
function GameServiceScreen.Open(kind)
  local gc = service()
  if gc == nil then
    return
  end
  if kind == "achievements" then
    gc:ShowAchievements()
  elseif kind == "leaderboard" then
    gc:ShowLeaderboard()
  else
    print_error("GameServiceScreen: no screen " .. tostring(kind))
  end
end

-- What the game's moments are worth: the achievement each completes and the race's leaderboard.
GameServiceScreen.Achievements = {
  upgrade = "master_builder",
  voyage = "first_voyage",
  race = "first_race",
  chat = "harbour_voice",
}
GameServiceScreen.RaceBoard = "race_points"

--- Points of a race result ({ finished, time_ms, rank }): none for a wreck; else more the faster, doubled for a win.
function GameServiceScreen.RacePoints(result)
  if result == nil or not result.finished or (result.time_ms or 0) <= 0 then
    return 0
  end
  local points = math.floor(1000000 / result.time_ms)
  if result.rank == 1 then
    points = points * 2
  end
  return math.max(1, points)
end

--- Reports a moment of play: "upgrade", "voyage", "chat", or "race" with its result.
function GameServiceScreen.Report(moment, result)
  local id = GameServiceScreen.Achievements[moment]
  local gc = service()
  if id == nil or gc == nil then
    return
  end
  if moment ~= "race" or (result ~= nil and result.finished) then
    gc:ReportProgress(id, 100)
  end
  if moment == "race" then
    local points = GameServiceScreen.RacePoints(result)
    if points > 0 then
      gc:ReportScore(GameServiceScreen.RaceBoard, points)
    end
  end
end

function GameServiceScreen.Close()
  if GameServiceScreen.kind ~= nil then
    screens[GameServiceScreen.kind]:close()
    GameServiceScreen.kind = nil
  end
end

return GameServiceScreen
