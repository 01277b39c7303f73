-- The captain's cabin reached from the game: the notice board on the harbour front (a world panel with a
-- click area) opens it on a tap, a tap beside the board does not, and coming home from a voyage brings a
-- fresh scratch card into the cabin.

local function boardScreenPoint(dx, dy)
  local board = Extras.board.Transform.Position
  return Tidewater.Engine.Camera.Main:WorldToScreenPoint(Vector3.New(board.x + dx, board.y + dy, 0))
end

case("the city puts the notice board on the harbour front", function()
  Check.truthy(wait_until("online", function() return rawget(_G, "MinaClientLua") ~= nil and MinaClientLua.state == "online" end, 120), "online")
  City.Show()
  Check.truthy(wait_until("the city map is ready", function() return City.shownMap == 1 and City.buildings.HarbourOffice ~= nil end, 60), "the city")
  Check.truthy(wait_until("the board is placed", function() return Extras.board ~= nil end, 30), "board")
  local office = City.buildings.HarbourOffice.Transform.Position
  local board = Extras.board.Transform.Position
  Check.near(board.x - office.x, -2.3, 0.001, "beside the harbour office")
  Check.truthy(Extras.board.Transform:Find("UIPanel") ~= nil, "its panel")
end)

case("a tap just outside the board's click area goes to the map, one inside opens the cabin", function()
  -- Asked directly: a tap there on the map could open whatever building stands beside the board.
  for _, d in ipairs({ { 1.6, 0 }, { -1.6, 0 }, { 0, 0.7 }, { 0, -0.7 } }) do
    local outside = boardScreenPoint(d[1], d[2])
    Check.falsy(Extras.OnWorldTouch(Vector3.New(outside.x, outside.y, 0)), "outside the box at " .. d[1] .. ", " .. d[2])
  end
  Check.equal(Extras.view, nil, "no cabin yet")
  local inside = boardScreenPoint(1.4, 0.5)
  City.OnTouch(Vector3.New(inside.x, inside.y, 0))
  Check.equal(City.lastHit, "cabin", "the board took the tap")
  Check.truthy(wait_until("the cabin opens", function() return Extras.view ~= nil and Extras.card ~= nil end, 30), "cabin")
  Check.truthy(wait_until("the brig is in", function() return Extras.shipView ~= nil and Extras.shipView:GetModelAt(0) ~= nil end, 30), "brig")
  Extras.Close()
  Check.equal(Extras.view, nil, "closed")
end)

case("coming home from a voyage opens the cabin on a new reward card", function()
  local before = Extras.rewards or 0
  Sea.Open()
  Check.truthy(wait_until("the sea is shown", function() return Sea.shown end, 60), "at sea")
  Sea.Close()
  Check.truthy(wait_until("the cabin opens with the card", function() return Extras.view ~= nil and Extras.card ~= nil end, 30), "cabin")
  Check.equal(Extras.rewards, before + 1, "one reward")
  Check.equal(Extras.view:GetChild("scratchHint").text, "Reward from the voyage home: rub the card", "the card says why")
  Check.equal(Extras.card:isFinish(), false, "not yet rubbed")
  -- The same voyage does not pay twice.
  Sea.Close()
  Check.equal(Extras.rewards, before + 1, "still one")
  Check.truthy(wait_until("the brig is in", function() return Extras.shipView ~= nil and Extras.shipView:GetModelAt(0) ~= nil end, 30), "brig")
  Extras.Close()
end)
