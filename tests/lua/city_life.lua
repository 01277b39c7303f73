-- The city's life as the city script drives it: traffic on the Lua-supplied paths, headlights at night,
-- the rescue scene started, restarted and ended, a department tap opening its panel, a building tap,
-- and the fireworks show that hides itself when it is over.

local Engine = Tidewater.Engine
local helper = Tidewater.LuaHelper

local function online()
  local h = Tidewater.UI.UIRoot.inst:GetChild("Home")
  local c = h and h:GetChild("connection")
  return c ~= nil and c.text == "online"
end

local function cityWithLife()
  Check.truthy(wait_until("the Home screen comes online", online, 120), "online")
  if City.npcMgr == nil then
    City.Show()
  end
  Check.truthy(wait_until("the city's life layer is in", function() return City.npcMgr ~= nil and City.rescue ~= nil end, 60), "life loaded")
end

case("every traffic path the script supplies becomes a moving NPC", function()
  cityWithLife()
  local traffic = City.life.Transform:Find("traffic")
  -- the NPC base plus one NPC per path
  Check.equal(traffic.ChildCount, #City.Traffic + 1, "NPCs made")
  local npc = traffic:GetChild(1)
  local start = npc.Position
  wait_seconds(2)
  local moved = npc.Position
  Check.truthy(math.abs(moved.x - start.x) + math.abs(moved.y - start.y) > 0.5, "the first NPC moved along its path")
  Check.equal(npc.ChildCount, 4, "four directional models")
end)

case("headlights follow the night switch", function()
  cityWithLife()
  City.SetNight(true)
  Check.equal(City.npcMgr.ShowCarLight, 1, "lights on at night")
  City.SetNight(false)
  Check.equal(City.npcMgr.ShowCarLight, 0, "lights off by day")
end)

case("a second rescue start replaces the vehicles, and the end removes them", function()
  cityWithLife()
  Check.truthy(City.StartRescue(1), "started")
  local shown = City.rescue.ShownObjects
  Check.truthy(wait_until("the fire engines arrive", function() return shown.Count == 2 end, 10), "one fire engine per marker of section 1")
  local first = shown[0]
  Check.equal(first.Transform.Parent.SceneObject.Name, "pos_RD_1", "on its marker")
  Check.truthy(City.StartRescue(1), "started again")
  Check.truthy(wait_until("the new fire engines arrive", function() return City.rescue.ShownObjects.Count == 2 end, 10), "new vehicles")
  wait_frames(2)
  Check.falsy(first.IsAlive, "the first start's vehicle is gone")
  Check.truthy(City.rescue.ShownObjects[0].IsAlive, "and they are live")
  City.EndRescue()
  Check.equal(City.rescue.ShownObjects.Count, 0, "ended")
  Check.equal(City.rescueSection, nil, "no section burning")
end)

case("a tap on a department area opens its panel", function()
  cityWithLife()
  BuildingPanel.Close()
  wait_frames(2)
  City.OnDepartment(3)
  City.OnTouch(Engine.Camera.Main:WorldToScreenPoint(Vector3.New(-2.6, 12.6, 0)))
  Check.truthy(wait_until("the hospital's panel", function() return BuildingPanel.current ~= nil end, 10), "panel open")
  Check.equal(BuildingPanel.current.info.name, "Hospital", "the department's name")
  BuildingPanel.Close()
end)

case("a tap on a known building opens its panel with the server's data", function()
  cityWithLife()
  BuildingPanel.Close()
  wait_frames(2) -- a closed panel is gone at the end of its frame
  local shop = MapMgr.inst.CurrentMap.Transform:Find("Shop3")
  local p = shop.Position
  -- the map camera hands taps over in screen pixels
  local hit = City.OnTouch(Engine.Camera.Main:WorldToScreenPoint(Vector3.New(p.x, p.y + 0.4, 0)))
  Check.equal(hit, "Shop3", "the tapped building")
  Check.truthy(wait_until("the shop's panel", function() return BuildingPanel.current ~= nil end, 10), "panel open")
  Check.equal(BuildingPanel.current.info.id, "Shop3", "the panel's building")
  Check.equal(BuildingPanel.current.info.name, City.Info("Shop3").name, "named as the server says")
  BuildingPanel.Close()
end)

case("the fireworks show plays and hides itself when it is over", function()
  cityWithLife()
  local before = City.fireworks
  City.Celebrate()
  Check.truthy(wait_until("a new show is in", function() return City.fireworks ~= nil and City.fireworks ~= before end, 20), "show made")
  local show = City.fireworks
  Check.truthy(helper.GetComponent(show, "FireworksManager") ~= nil, "a fireworks manager runs it")
  Check.truthy(show.ActiveSelf, "shown")
  Check.truthy(wait_until("the show ends", function() return not show.ActiveSelf end, 30), "hidden once its timer stopped")
end)

case("the Upgrade button asks the server and the shop comes back a storey taller", function()
  cityWithLife()
  local target
  for _, b in ipairs(MinaClientLua.city.buildings) do
    if b.kind == "shop" and b.level < 8 then target = b break end
  end
  Check.truthy(target ~= nil, "a shop below the top level")
  local before = target.level
  BuildingPanel.Close()
  wait_frames(2)
  BuildingPanel.Open(City.Info(target.id))
  Check.truthy(wait_until("the panel opens", function() return BuildingPanel.current ~= nil end, 10), "panel open")
  BuildingPanel.Upgrade()
  Check.truthy(wait_until("the server's answer", function() return City.Info(target.id).level == before + 1 end, 10), "level raised")
  Check.truthy(wait_until("the map assembled again", function()
    local item = City.buildings[target.id]
    return item ~= nil and item.IsAlive and item.MiddleNum == before + 1
  end, 20), "one more storey on the map")
  Check.equal(BuildingPanel.current.info.level, before + 1, "the panel shows the new level")
  BuildingPanel.Close()
end)

case("a fire the server reports starts the rescue, and its end stops it", function()
  cityWithLife()
  City.OnFire({ section = 1, burning = true })
  Check.equal(City.rescueSection, 1, "rescue on the burning section")
  Check.truthy(wait_until("fire engines", function() return City.rescue.ShownObjects.Count == 2 end, 10), "fire engines on the markers")
  City.OnFire({ section = 1, burning = false })
  Check.equal(City.rescueSection, nil, "the fire is out")
  Check.equal(City.rescue.ShownObjects.Count, 0, "the engines have gone")
end)

case("the render scale button steps the map camera through 1, 0.7 and 0.5", function()
  cityWithLife()
  local cam = Engine.Camera.Main
  City.SetRenderScale(1)
  local rc = helper.GetComponent(cam.SceneObject, "CameraResolutionController")
  Check.truthy(rc ~= nil, "the map camera carries the render scale")
  wait_frames(2)
  Check.equal(rc.Target, nil, "native at 1")
  City.NextRenderScale()
  wait_frames(2)
  Check.near(rc.m_RTScaleFactor, 0.7, 1e-6, "0.7 next")
  Check.near(rc.TargetWidth, Engine.Screen.Width * 0.7, 1, "a target 0.7 of the screen wide")
  City.NextRenderScale()
  wait_frames(2)
  Check.near(rc.TargetWidth, Engine.Screen.Width * 0.5, 1, "half the width at 0.5")
  City.NextRenderScale()
  wait_frames(2)
  Check.equal(rc.Target, nil, "back to native")
  Check.equal(City.hud:GetChild("renderScale").title, "Scale 1.0", "the button says so")
end)
