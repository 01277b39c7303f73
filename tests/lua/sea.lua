-- The sea as a player reaches it: from the city's harbour office and its "Set sail" to the chart, the NPCs the game server
-- puts out, a voyage that a merchant's reserved cell interrupts ("StopNpc"), the server's answer in the
-- panel with a random event beside the ship, and a click on the merchant's marker ("OnSeaNpc").

local heard = {}

-- The game's scripts load after the patcher: listen in once they are there.
local function listen()
  local onSeaNpc, stopNpc = Sea.OnSeaNpc, Sea.StopNpc
  Sea.OnSeaNpc = function(id, opened)
    heard[#heard + 1] = "OnSeaNpc(" .. tostring(id) .. "," .. tostring(opened) .. ")"
    onSeaNpc(id, opened)
  end
  Sea.StopNpc = function(id)
    heard[#heard + 1] = "StopNpc(" .. tostring(id) .. ")"
    stopNpc(id)
  end
end

local function seaMap()
  return MapMgr.inst and MapMgr.inst.SeaMap
end

local function ship()
  return seaMap().player.Position
end

local function control()
  return Tidewater.LuaHelper.GetComponent(Tidewater.Engine.Camera.Main.SceneObject, "CameraForSea")
end

case("the harbour office's panel sets sail and the server's NPCs come out", function()
  Check.truthy(wait_until("online", function() return rawget(_G, "MinaClientLua") ~= nil and MinaClientLua.state == "online" end, 120), "online")
  listen()
  City.Show()
  Check.truthy(wait_until("the city map is ready", function() return City.shownMap == 1 and City.buildings.HarbourOffice ~= nil end, 60), "the city")
  local office = City.buildings.HarbourOffice.Transform.Position
  local screen = Tidewater.Engine.Camera.Main:WorldToScreenPoint(Vector3.New(office.x, office.y + 2, 0))
  City.OnTouch(Vector3.New(screen.x, screen.y, 0))
  Check.equal(City.lastHit, "HarbourOffice", "the tap found the harbour office")
  Check.truthy(wait_until("the office's panel opens", function() return BuildingPanel.current ~= nil end, 30), "the panel")
  Check.falsy(Sea.shown, "the tap alone does not put to sea")
  local sail = BuildingPanel.current.view:GetChild("upgrade")
  Check.equal(sail.title, "Set sail", "the panel offers to sail")
  Check.truthy(sail.visible, "the button is shown")
  sail:FireClick()
  Check.equal(BuildingPanel.current, nil, "the panel closes")
  Check.truthy(wait_until("the sea is shown", function() return Sea.shown end, 60), "at sea")
  Check.truthy(wait_until("eight NPC markers", function() return seaMap() ~= nil and seaMap().npc.ChildCount == 8 end, 60), "markers")
  Check.equal(ship().x, -56, "the ship starts in the harbour mouth")
  Check.equal(ship().y, 0, "on the harbour row")
end)

case("a merchant's reserved cell stops the ship and the server answers", function()
  Check.truthy(Sea.SailTo(-40, 0), "a route to the east")
  Check.truthy(wait_until("the merchant stops the ship", function() return Sea.lastStop == "merchant-1" end, 30), "stopped")
  Check.equal(heard[1], "StopNpc(merchant-1)", "Lua heard the stop")
  Check.truthy(wait_until("the answer is in", function() return Sea.lastAnswer ~= nil end, 30), "answer")
  Check.equal(Sea.lastAnswer.title, "Salt Trader", "the server names the merchant")
  Check.equal(Sea.coins, 40, "the cargo was sold")
  Check.truthy(Sea.panel.visible, "the encounter panel is up")
  Check.truthy(seaMap().randomEvent:GetChild(0).SceneObject.ActiveSelf, "treasure beside the ship")
  wait_frames(30)
  Check.near(ship().x, -46, 0.001, "the ship waits on the reserved cell")
  Check.equal(control().MovePath.Count, 0, "the route is given up")
end)

case("clicking the merchant's marker hails it and the ship stays", function()
  Sea.ClosePanel()
  Sea.lastAnswer = nil
  control():TapAt(Vector2.New(-46.3, 3.4))
  Check.equal(heard[2], "OnSeaNpc(merchant-1,true)", "hailed, already visited")
  Check.truthy(wait_until("the hail is answered", function() return Sea.lastAnswer ~= nil end, 30), "answer")
  wait_frames(20)
  Check.near(ship().x, -46, 0.001, "the ship did not move")
end)

case("back to port shows the city again", function()
  Sea.Close()
  Check.truthy(wait_until("the city is back", function() return City.shownMap == 1 and MapMgr.inst.SeaMap == nil end, 60), "the city")
end)
