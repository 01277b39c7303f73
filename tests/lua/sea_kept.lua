-- The game server keeps where the ship was left at sea: back in port and out again, the voyage goes on from
-- there, and the chart lists the scripted captains at sea.

local function seaMap()
  return MapMgr.inst and MapMgr.inst.SeaMap
end

local function ship()
  return seaMap().player.Position
end

local function atSea()
  Sea.Open()
  Check.truthy(wait_until("the sea is shown", function() return Sea.shown end, 60), "at sea")
  Check.truthy(wait_until("eight NPC markers", function() return seaMap() ~= nil and seaMap().npc.ChildCount == 8 end, 60), "markers")
end

case("the chart lists the captains at sea", function()
  Check.truthy(wait_until("online", function() return rawget(_G, "MinaClientLua") ~= nil and MinaClientLua.state == "online" end, 120), "online")
  City.Show()
  Check.truthy(wait_until("the city map is ready", function() return City.shownMap == 1 end, 60), "the city")
  atSea()
  Check.equal(#Sea.captains, 6, "six captains")
  local languages = {}
  for _, c in ipairs(Sea.captains) do
    languages[c.language] = true
    Check.truthy(c.state == "anchored" or c.state == "sailing", c.name .. " is anchored or sailing")
  end
  Check.truthy(languages.es and languages.de and languages["zh-CN"], "captains of several languages")
  Check.equal(ship().x, -56, "a first voyage starts in the harbour mouth")
end)

case("back in port and out again, the ship is where it was left", function()
  Check.truthy(Sea.SailTo(-52, 0), "a short run out of the harbour")
  Check.truthy(wait_until("the ship arrives", function() return math.abs(ship().x + 52) < 0.001 end, 30), "arrived")
  Sea.Close()
  Check.truthy(wait_until("the server keeps the position", function()
    local s = MinaClientLua.playerState
    return s ~= nil and s.has_ship and s.ship_x == -52 and s.ship_y == 0
  end, 30), "kept")
  Check.truthy(wait_until("the city is back", function() return City.shownMap == 1 and seaMap() == nil end, 60), "the city")
  atSea()
  Check.truthy(wait_until("the ship is put back", function() return Sea.shipPlaced end, 30), "placed")
  Check.near(ship().x, -52, 0.001, "the voyage goes on where it stopped")
  Check.near(ship().y, 0, 0.001, "on the same row")
  Check.truthy(Sea.SailTo(-54, 0), "and the ship sails from there")
  Check.truthy(wait_until("it moves", function() return math.abs(ship().x + 54) < 0.001 end, 30), "moved")
  Sea.Close()
end)
