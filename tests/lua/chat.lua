-- The harbour chat in the city as a player uses it: the demo captains' lines pushed by the game server show
-- in the panel, the Translate button puts the dev back-end's translation under a line, and a typed line with
-- an emoji goes to the server as a tag and comes back to everyone.

local UI = Tidewater.UI

local function panel()
  return UI.UIRoot.inst:GetChild("Chat")
end

local function opened()
  Check.truthy(wait_until("the Home screen comes online", function()
    local h = UI.UIRoot.inst:GetChild("Home")
    local c = h and h:GetChild("connection")
    return c ~= nil and c.text == "online"
  end, 120), "online")
  if City.hud == nil then
    City.Show()
  end
  Check.truthy(wait_until("the city bar is up", function() return City.hud ~= nil and City.hud:GetChild("chat") ~= nil end, 60), "the bar")
  if panel() == nil then
    City.hud:GetChild("chat"):FireClick()
  end
  Check.truthy(wait_until("the chat panel is shown", function() return panel() ~= nil end, 30), "the panel")
end

local function rowOf(id)
  for i = 1, Chat.Rows do
    local row = panel():GetChild("row" .. i)
    if row ~= nil and row.visible and row.data == id then
      return row
    end
  end
  return nil
end

case("a pushed line of another captain is shown and translated through the dev back-end", function()
  opened()
  -- Not a Spanish line: Spanish "No" is the one phrase that reads the same in English, and its honest
  -- translation would then equal the original.
  local line
  Check.truthy(wait_until("a demo captain speaks, not in Spanish", function()
    for _, l in ipairs(Chat.lines) do
      if l.language ~= "es" then
        line = l
        return true
      end
    end
    return false
  end, 30), "a pushed line")
  Check.matches(line.captain, "^Captain ", "a captain said it")
  Check.truthy(line.language ~= "" and line.language ~= Settings.Language(), "written in another language: " .. line.language)
  local row = rowOf(line.id)
  Check.truthy(row ~= nil, "the line has a row")
  Check.equal(row:GetChild("translation").text, "", "nothing under it yet")

  row:GetChild("translate"):FireClick()
  Check.truthy(wait_until("the translation arrives", function() return line.translation ~= nil end, 30), "answered")
  Check.truthy(line.translation ~= line.text, "the answer differs from the original: " .. tostring(line.translation))
  Check.falsy(string.find(line.translation, "untranslated", 1, true), "the phrase table knew the line")
  Check.falsy(line.translation == "(no translation)", "the request succeeded")
  row = rowOf(line.id)
  if row ~= nil then
    Check.equal(row:GetChild("translation").text, line.translation, "shown under the original")
  end
end)

case("a typed line with an emoji goes out as a tag and the server relays it back", function()
  opened()
  local input = panel():GetChild("input")
  input.text = "Ahoy from the quay \u{1F600}"
  panel():GetChild("send"):FireClick()
  local mine = nil
  Check.truthy(wait_until("our line comes back", function()
    for _, l in ipairs(Chat.lines) do
      if l.captain == "Captain Marlow" then
        mine = l
        return true
      end
    end
    return false
  end, 30), "relayed")
  Check.equal(mine.text, "Ahoy from the quay [:1f600]", "the emoji travelled as a tag")
  Check.equal(input.text, "", "the field is cleared")
  local row = rowOf(mine.id)
  Check.truthy(row ~= nil, "shown")
end)
