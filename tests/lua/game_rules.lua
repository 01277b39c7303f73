-- The game's rules that live in the scripts: which names the login card takes, what a race is worth on the
-- leaderboard, what the connection strip says, what the back key closes first, and how a chat line is shown
-- (the captain with the language it was written in, typed emoji as pictures).

local UI = Tidewater.UI

local function ready()
  Check.truthy(wait_until("the game is online", function()
    return rawget(_G, "MinaClientLua") ~= nil and MinaClientLua.state == "online" and rawget(_G, "Login") ~= nil
  end, 120), "online")
end

case("the login card takes a trimmed one-line name of at most 24 letters", function()
  ready()
  local cases = {
    { "Marlow", "Marlow" },
    { "  Anne Bonny \t", "Anne Bonny" },
    { "Ёжик в тумане", "Ёжик в тумане" },
    { string.rep("я", 24), string.rep("я", 24) },
    { string.rep("я", 25), nil, "At most 24 letters." },
    { string.rep("x", 25), nil, "At most 24 letters." },
    { "", nil, "Your captain needs a name." },
    { "   ", nil, "Your captain needs a name." },
    { "two\nlines", nil, "A name is one line of letters." },
    { "bell\7", nil, "A name is one line of letters." },
  }
  for _, c in ipairs(cases) do
    local name, why = Login.CheckName(c[1])
    Check.equal(name, c[2], "the name taken from " .. string.format("%q", c[1]))
    if c[3] ~= nil then
      Check.equal(why, c[3], "the reason for " .. string.format("%q", c[1]))
    end
  end
  Check.equal(Login.StoredName(), "Marlow", "a returning player's name is stored")
end)

case("a race is worth more the faster it is, twice for a win, nothing for a wreck", function()
  local P = GameServiceScreen.RacePoints
  Check.equal(P({ finished = true, time_ms = 10000, rank = 2 }), 100, "ten seconds, second")
  Check.equal(P({ finished = true, time_ms = 10000, rank = 1 }), 200, "ten seconds, a win")
  Check.equal(P({ finished = true, time_ms = 8000, rank = 2 }), 125, "faster is worth more")
  Check.equal(P({ finished = true, time_ms = 5000000, rank = 2 }), 1, "a finish is worth at least a point")
  Check.equal(P({ finished = false, time_ms = 9000, rank = 2 }), 0, "a wreck")
  Check.equal(P({ finished = true, time_ms = 0, rank = 1 }), 0, "no time, no points")
  Check.equal(P(nil), 0, "no result")
end)

case("the connection strip speaks only after a session was up", function()
  local T = ConnectionBanner.TextFor
  Check.equal(T("offline", nil, 10, false), nil, "a newcomer who never got in sees the login card's note instead")
  Check.equal(T("online", nil, 10, true), nil, "online")
  Check.equal(T("offline", 13.2, 10, true), "Connection lost · reconnecting in 4 s", "counting down to the next attempt")
  Check.equal(T("offline", 9, 10, true), "Connection lost · reconnecting in 0 s", "never below zero")
  Check.equal(T("offline", nil, 10, true), "Connection lost", "no attempt waiting")
  Check.equal(T("connecting to 127.0.0.1:6690", nil, 10, true), "Connection lost · connecting to 127.0.0.1:6690", "trying now")
  Check.falsy(ConnectionBanner.shown, "not shown while online")
end)

case("the back key closes the top screen first and asks on Home", function()
  ready()
  Check.equal(BackKey.Top(), nil, "nothing open on Home")
  Settings.Show()
  Check.truthy(wait_until("the settings card", function() return Settings.view ~= nil end, 30), "settings open")
  GameServiceScreen.Open("achievements")
  Check.truthy(wait_until("the achievements over it", function() return GameServiceScreen.kind ~= nil end, 30), "achievements open")
  Check.equal(BackKey.Press(), "gameService", "the achievements close first")
  Check.equal(BackKey.Press(), "settings", "then the settings card")
  Check.equal(BackKey.Press(), "ask", "then it asks")
  Check.truthy(wait_until("the question", function() return BackKey.view ~= nil end, 30), "asked")
  Check.equal(BackKey.Top(), "confirm", "the question is on top")
  Check.equal(BackKey.Press(), "confirm", "a second press means stay")
  Check.equal(BackKey.view, nil, "the question is gone")
  Check.falsy(BackKey.quitting, "still playing")
end)

case("a chat line shows its captain with the language and typed emoji as pictures", function()
  require "Screens/Chat"
  Chat.Show()
  Check.truthy(wait_until("the chat panel", function() return Chat.view ~= nil end, 30), "chat open")
  local before = #Chat.lines
  Chat.OnLine({ captain = "Captain Teach", language = "fr", text = "Bon vent [:1f600]" })
  Chat.OnLine({ captain = "Captain Kidd", language = "", text = "Plain words" })
  Check.equal(#Chat.lines, math.min(Chat.Kept, before + 2), "both kept")
  local rows = {}
  for i = 1, Chat.Rows do
    local row = Chat.view:GetChild("row" .. i)
    if row ~= nil and row.visible then
      rows[#rows + 1] = row
    end
  end
  local last, previous = rows[#rows], rows[#rows - 1]
  Check.equal(previous:GetChild("captain").text, "Captain Teach · fr", "the captain and the language")
  Check.contains(previous:GetChild("text").htmlText, "<img src='ui://emoji/1f600'/>", "the tag is a picture")
  Check.equal(last:GetChild("captain").text, "Captain Kidd", "no language, no dot")
  Check.equal(last:GetChild("translate").title, "Translate", "each line can be translated")
  for i = 1, Chat.Kept + 5 do
    Chat.OnLine({ captain = "Captain Flint", language = "en", text = "line " .. i })
  end
  Check.equal(#Chat.lines, Chat.Kept, "only the latest lines are kept")
  Check.equal(Chat.lines[#Chat.lines].text, "line " .. (Chat.Kept + 5), "the newest last")
  Chat.Close()
end)
