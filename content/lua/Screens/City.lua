-- The city screen: the harbour city map (MapMgr.SetNowMap), the HUD over it and the building panel.
-- Taps reach City.OnTouch through the touch dispatcher's script (Screens/CityTouch); the city's buildings
-- and levels come from the game server at login (MinaClientLua.city).
City = City or {}

require "Common/Screen"

City.Package = "City"
City.DispatcherScript = "Screens/CityTouch"
City.MapId = 1
City.Maps = {
  [1] = { url = "map/city@City", width = 45.06, height = 39.02, minScale = 5.5, maxScale = 15,
          minScaleExtremity = 5, maxScaleExtremity = 16, defaultScale = 8 },
}
City.hud = nil
City.night = false
City.shownMap = nil
City.buildings = {}
City.signs = {}
City.district = nil
City.touches = 0

local UI = Tidewater.UI
local DesignWidth, DesignHeight = 1280, 720

local function loadPackage(done)
  Screen.LoadPackage(City.Package, done)
end

local function hudText(name, text)
  local c = City.hud and City.hud:GetChild(name)
  if c ~= nil then
    c.text = text
  end
end

-- What the server said about a building (by its object name), or a plain default.
function City.Info(id)
  local city = MinaClientLua and MinaClientLua.city
  if city ~= nil and city.buildings ~= nil then
    for _, b in ipairs(city.buildings) do
      if b.id == id then
        return b
      end
    end
  end
  return { id = id, name = id, kind = "shop", level = 1, income = 0, color = "#FFFFFF" }
end

-- The purse the server keeps, on the HUD (the login, upgrades and income ticks refresh it).
function City.ShowCoins()
  local coins = MinaClientLua and MinaClientLua.coins
  hudText("coins", coins ~= nil and ("Coins " .. tostring(coins)) or "")
end

local function refreshDayNightButton()
  local b = City.hud and City.hud:GetChild("dayNight")
  if b ~= nil then
    b.title = City.night and "Day" or "Night"
  end
end

function City.Show()
  loadPackage(function(ok, why)
    if not ok then
      print_error("City: " .. tostring(why))
      return
    end
    if City.hud == nil then
      City.hud = UI.UIPackage.CreateObject(City.Package, "Hud")
      UI.UIRoot.inst:AddChild(City.hud)
      City.hud:GetChild("dayNight").onClick:Add(function() City.SetNight(not City.night) end)
      local back = City.hud:GetChild("back")
      back.title = "Harbour master"
      back.onClick:Add(City.Hide)
      City.hud:GetChild("renderScale").onClick:Add(City.NextRenderScale)
      -- Settings and harbour chat buttons on the bar (Screens/Settings.lua, Screens/Chat.lua).
      if Settings ~= nil then
        local settings = UI.UIPackage.CreateObject(City.Package, "Button")
        settings.name = "settings"
        settings.title = Settings.Text("open")
        settings.xy = Vector2.New(1072, 144)
        City.hud:AddChild(settings)
        settings.onClick:Add(Settings.Show)
      end
      require "Screens/Chat"
      local chat = UI.UIPackage.CreateObject(City.Package, "Button")
      chat.name = "chat"
      chat.title = "Harbour chat"
      chat.xy = Vector2.New(1072, 208)
      City.hud:AddChild(chat)
      chat.onClick:Add(function()
        if Chat.view ~= nil then Chat.Close() else Chat.Show() end
      end)
      -- end of the settings and chat buttons
      UpdateBeat:Add(City.Tick)
    end
    City.hud.visible = true
    City.ShowCoins()
    UI.UIRoot.inst:SetContentScaleFactor(DesignWidth, DesignHeight)
    City.hud:Center()
    if Home ~= nil and Home.view ~= nil then
      Home.view.visible = false
    end
    local city = MinaClientLua and MinaClientLua.city
    City.night = city ~= nil and city.night or false
    refreshDayNightButton()
    Tidewater.MapScene.Prepare(City.DispatcherScript)
    City.SetRenderScale(City.renderScale)
    City.LoadMap(city ~= nil and city.map_id ~= 0 and city.map_id or City.MapId)
  end)
end

function City.Hide()
  if City.hud ~= nil then
    City.hud.visible = false
  end
  BuildingPanel.Close()
  if MapMgr.inst ~= nil then
    MapMgr.inst:RemoveLastMap()
  end
  City.shownMap = nil
  if Home ~= nil and Home.view ~= nil then
    Home.view.visible = true
  end
end

-- Loads the city map with the given id; false (and the map shown stays) for an id the screen does not know.
function City.LoadMap(id)
  local m = City.Maps[id]
  if m == nil then
    print_error("City: unknown map id " .. tostring(id) .. "; staying on map " .. tostring(City.shownMap))
    return false
  end
  MapMgr.inst:SetNowMap(id, m.height, m.width, m.url, m.minScale, m.maxScale, m.minScaleExtremity, m.maxScaleExtremity, m.defaultScale)
  return true
end

-- The map is in: assemble the buildings as the server has them, then the town hall, the flag and the time of day.
function City.OnMapReady(index, kind)
  if kind ~= 0 then
    return
  end
  City.shownMap = index + 1
  City.buildings = {}
  City.signs = {}
  local map = MapMgr.inst.CurrentMap
  if map == nil then
    print_warning("City: map " .. tostring(index + 1) .. " has nothing to show")
    return
  end
  local helper = Tidewater.LuaHelper
  local t = map.Transform
  for i = 0, t.ChildCount - 1 do
    local go = t:GetChild(i).SceneObject
    local item = helper.GetComponent(go, "BuildingItem")
    if item ~= nil and string.sub(go.Name, 1, 4) ~= "tree" then
      local info = City.Info(go.Name)
      item:SetShopLv(info.level)
      item.DefultColor = info.color ~= "" and info.color or "#FFFFFF"
      City.buildings[go.Name] = item
      for j = 0, go.Transform.ChildCount - 1 do
        local child = go.Transform:GetChild(j).SceneObject
        local sign = helper.GetComponent(child, "mapItem")
        if sign ~= nil then
          City.signs[go.Name] = sign
          local panel = helper.GetComponentInChildren(child, "Tidewater.UI.World.UIPanel")
          local label = panel and panel.ui and panel.ui:GetChild("title")
          if label ~= nil then
            label.text = info.name
          end
        end
      end
    end
  end
  local city = MinaClientLua and MinaClientLua.city
  local mgr = MapMgr.inst
  mgr:SetHomeBuilding("model/townhall@Hall" .. tostring(city ~= nil and math.min(2, math.max(1, city.player_level)) or 1))
  if city ~= nil and city.flag ~= "" then
    mgr:SetFlag(city.flag)
    mgr:SetFlagPole(city.flag_pole)
  end
  City.SetNight(City.night)
  City.LoadLife(map)
  for id, item in pairs(City.buildings) do
    if City.Info(id).kind == "office" and Extras ~= nil and Extras.PlaceNoticeBoard ~= nil then
      local at = item.Transform.LocalPosition
      -- Up and left of the office's sign, on open grass: lower down it would sit under the HUD's hint line
      -- at the first view, where the office itself is still off screen.
      Extras.PlaceNoticeBoard(map.Transform, at.x - 2.3, at.y + 7.2)
    end
  end
  print_log("City: map " .. tostring(City.shownMap) .. " ready with " .. tostring(City.Count()) .. " buildings")
end

function City.Count()
  local n = 0
  for _ in pairs(City.buildings) do
    n = n + 1
  end
  return n
end

function City.SetNight(night)
  City.night = night and true or false
  if MapMgr.inst == nil then
    return
  end
  MapMgr.inst:SetMapToNight(City.night and 1 or 0)
  for _, item in pairs(City.buildings) do
    item:SetBuildToNight(City.night)
  end
  local map = MapMgr.inst.CurrentMap
  if map ~= nil then
    -- The trees have day and night variants too.
    local t = map.Transform
    for i = 0, t.ChildCount - 1 do
      local go = t:GetChild(i).SceneObject
      if string.sub(go.Name, 1, 4) == "tree" then
        local tree = Tidewater.LuaHelper.GetComponent(go, "BuildingItem")
        if tree ~= nil then
          tree:SetBuildToNight(City.night)
        end
      end
    end
  end
  City.LifeNight()
  refreshDayNightButton()
end

-- A tap on the map: the signs drawn on top answer first (highest sorting order), then the building
-- standing in front (lowest on the map).
function City.OnTouch(pos)
  City.touches = City.touches + 1
  City.lastTouch = pos
  if Extras ~= nil and Extras.OnWorldTouch ~= nil and Extras.OnWorldTouch(pos) then
    City.lastHit = "cabin"
    return City.lastHit
  end
  local best, bestOrder = nil, nil
  for id, sign in pairs(City.signs) do
    if sign:Isclick(pos) then
      local order = sign:GetSortingOrder()
      if bestOrder == nil or order > bestOrder then
        best, bestOrder = id, order
      end
    end
  end
  if best ~= nil then
    City.signs[best]:DoClickAni()
  else
    local bestY = nil
    for id, item in pairs(City.buildings) do
      if item:Isclick(pos) then
        local y = item.Transform.Position.y
        if bestY == nil or y < bestY then
          best, bestY = id, y
        end
      end
    end
  end
  City.lastHit = best
  if best == "Market" then
    -- The market is where the race starts.
    require "Screens/Racing"
    Racing.Enter()
    return best
  end
  if best ~= nil then
    BuildingPanel.Open(City.Info(best))
  elseif City.TakeDepartmentTap() then
    return City.lastHit
  end
  return best
end

function City.OnViewChanged()
  City.Tick()
end

local names = { Harbour = "The harbour", MarketQuarter = "Market quarter", HarbourFront = "Harbour front",
  OldTown = "Old town", NewTown = "New town" }

function City.Tick()
  if City.hud == nil or not City.hud.visible then
    return
  end
  local cam = Tidewater.Engine.Camera.Main
  local map = cam and Tidewater.LuaHelper.GetComponent(cam.SceneObject, "CameraForMap")
  if map == nil then
    return
  end
  City.LifeTick(cam)
  local section = map:GetTriggerSection()
  if section ~= City.district then
    City.district = section
    hudText("district", section == "-1" and "" or (names[section] or section))
  end
end

-- The server's city arrived (at login, or later): a city on screen is rebuilt with it.
function City.OnCityInfo(city)
  City.CheckLevelUp(city)
  if City.shownMap ~= nil then
    City.night = city.night
    City.LoadMap(city.map_id ~= 0 and city.map_id or City.MapId)
  end
end

-- ===== The city's life: traffic, department areas, the rescue scene, fireworks, the open sea =====
-- The layer "map/citylife@Life" goes under the city map once it is in; replacing the map takes it along.

City.LifeUrl = { bundle = "map/citylife", life = "citylife@Life", fireworks = "citylife@Fireworks" }
City.life = nil
City.npcMgr = nil
City.rescue = nil
City.rescueSection = nil
City.fireworks = nil
City.deptTap = nil
City.Departments = {
  [1] = { id = "dept1", name = "Police station", kind = "department", level = 1, income = 0 },
  [2] = { id = "dept2", name = "Fire station", kind = "department", level = 1, income = 0 },
  [3] = { id = "dept3", name = "Hospital", kind = "department", level = 1, income = 0 },
}

-- Roads of the ground art: avenues at y 10.93, 1.17 and -7.8, streets at x -14.42, 0 and 14.42.
-- Each lane leans a little so that every leg has a direction; cars keep right.
local function lane(y0, y1, leftwards)
  local xs = leftwards and { 22, 10, -2, -12, -22 } or { -22, -12, -2, 10, 22 }
  local pts = {}
  for i, x in ipairs(xs) do
    pts[i] = { x = x, y = y0 + (y1 - y0) * (i - 1) / (#xs - 1) }
  end
  return pts
end

local function walk(x0, x1, ys)
  local pts = {}
  for i, y in ipairs(ys) do
    pts[i] = { x = x0 + (x1 - x0) * (i - 1) / (#ys - 1), y = y }
  end
  return pts
end

City.Traffic = {
  { npc = "car_red", speed = 2.6, cd = 0, path = lane(1.62, 1.5, true) },
  { npc = "car_blue", speed = 2.2, cd = 0, path = lane(0.62, 0.74, false) },
  { npc = "van", speed = 1.8, cd = 1, path = lane(11.38, 11.26, true) },
  { npc = "car_blue", speed = 2.4, cd = 0, path = lane(10.38, 10.5, false) },
  { npc = "car_red", speed = 2.0, cd = 0, path = lane(-7.35, -7.47, true) },
  { npc = "van", speed = 1.6, cd = 0, path = lane(-8.35, -8.23, false) },
  { npc = "car_red", speed = 2.3, cd = 1, path = lane(10.4, 10.52, false) },
  { npc = "walker_a", speed = 0.55, cd = 0, path = walk(-15.3, -15.2, { -9.5, -4, 2, 8, 14, 19 }) },
  { npc = "walker_b", speed = 0.5, cd = 0, path = walk(-13.55, -13.65, { 19, 13, 7, 1, -5, -9.5 }) },
  { npc = "walker_b", speed = 0.6, cd = 0, path = walk(13.55, 13.65, { -9.5, -3, 3, 9, 15, 19 }) },
  { npc = "walker_a", speed = 0.45, cd = 0, path = walk(15.3, 15.2, { 19, 12, 6, 0, -6, -9.5 }) },
  { npc = "walker_a", speed = 0.5, cd = 0, path = { { x = -21, y = 0.2 }, { x = -15, y = 0.15 }, { x = -8, y = 0.1 }, { x = -1.2, y = 0.05 } } },
  { npc = "walker_b", speed = 0.5, cd = 1, path = { { x = 21, y = 12.0 }, { x = 15, y = 12.05 }, { x = 8, y = 12.1 }, { x = 1.2, y = 12.15 } } },
  { npc = "walker_a", speed = 0.4, cd = 0, path = { { x = 1.2, y = -9.0 }, { x = 7, y = -9.05 }, { x = 13, y = -9.1 }, { x = 21, y = -9.15 } } },
}

local function pathJson(points)
  local parts = {}
  for i, p in ipairs(points) do
    parts[i] = string.format('{"x":%.3f,"y":%.3f,"z":0}', p.x, p.y)
  end
  return "[" .. table.concat(parts, ",") .. "]"
end

local function loadTemplate(name, done)
  local rm = Tidewater.LuaHelper.GetResManager()
  local kind = Tidewater.Engine.AssetKind.ObjectTemplate
  rm:LoadAsset(kind, City.LifeUrl.bundle, { name }, "", function(bundle, objs)
    local t = bundle ~= nil and bundle:LoadAsset(name, kind) or nil
    if t == nil then
      print_error("City: no template " .. City.LifeUrl.bundle .. "@" .. name)
      return
    end
    done(t)
  end, nil)
end

function City.LoadLife(map)
  local mapObject = map
  loadTemplate(City.LifeUrl.life, function(t)
    if MapMgr.inst == nil or MapMgr.inst.CurrentMap ~= mapObject then
      return
    end
    local life = t:Instantiate(mapObject.Transform, false)
    if life == nil then
      return
    end
    City.life = life
    local helper = Tidewater.LuaHelper
    City.npcMgr = helper.GetComponent(life.Transform:Find("traffic").SceneObject, "NpcManager")
    City.rescue = helper.GetComponent(life.Transform:Find("rescue").SceneObject, "DisasterRescueEffectController")
    City.rescueSection = nil
    City.LifeNight()
    for i, t in ipairs(City.Traffic) do
      City.npcMgr:CreateNpc(t.npc, pathJson(t.path), #t.path, t.speed, t.cd)
    end
    print_log("City: " .. tostring(#City.Traffic) .. " traffic paths, departments and the rescue scene are in")
    if City.fireSection ~= nil then
      City.StartRescue(City.fireSection)
    end
    if City.pressAfterLoad ~= nil then
      local sign = City.signs[City.pressAfterLoad]
      City.pressAfterLoad = nil
      if sign ~= nil then
        sign:DoClickAni()
      end
      City.pendingFireworks = true
    end
    if City.pendingFireworks then
      City.pendingFireworks = false
      City.Celebrate()
    end
  end)
end

-- Headlights follow the time of day (the map root switches them too; this covers a late life layer).
function City.LifeNight()
  if City.npcMgr ~= nil then
    City.npcMgr:SetCarLight(City.night and 1 or 0)
  end
end

-- The open sea follows the camera so the tiles always surround the view.
function City.LifeTick(cam)
  if City.life ~= nil then
    local sea = City.life.Transform:Find("sea")
    if sea ~= nil then
      local p = cam.SceneObject.Transform.Position
      sea.Position = Vector3.New(p.x, p.y, 0)
    end
  end
end

-- A department area reports every frame a finger rests on it; the panel opens when the touch turns out
-- to be a tap on the map (City.OnTouch), so dragging across the city never opens it.
function City.OnDepartment(id)
  City.deptTap = { id = id, frame = Tidewater.Engine.Time.FrameCount }
end

function City.TakeDepartmentTap()
  local tap = City.deptTap
  City.deptTap = nil
  if tap == nil or Tidewater.Engine.Time.FrameCount - tap.frame > 60 then
    return false
  end
  local info = City.Departments[tap.id]
  if info == nil then
    return false
  end
  City.lastHit = info.id
  BuildingPanel.Open(info)
  -- The fire station runs a drill: its rescue scene on the harbour front, and again to end it.
  if tap.id == 2 then
    if City.rescueSection == nil then City.StartRescue(1) else City.EndRescue() end
  end
  return true
end

local function showFires(section, show)
  if City.life == nil then
    return
  end
  local rescue = City.life.Transform:Find("rescue")
  for _, s in ipairs({ "a", "b", "c" }) do
    local f = rescue:Find("fire_" .. tostring(section) .. "_" .. s)
    if f ~= nil then
      f.SceneObject:SetActive(show)
    end
  end
end

-- A fire on a section: fire engines on its markers and flames; a second start replaces the first.
function City.StartRescue(section)
  if City.rescue == nil then
    print_warning("City: no rescue scene on this map")
    return false
  end
  if City.rescueSection ~= nil then
    showFires(City.rescueSection, false)
  end
  City.rescue:EffectStart(1, section, City.night)
  City.rescueSection = section
  showFires(section, true)
  return true
end

function City.EndRescue()
  if City.rescue ~= nil then
    City.rescue:EffectEnd()
  end
  if City.rescueSection ~= nil then
    showFires(City.rescueSection, false)
  end
  City.rescueSection = nil
end

-- Fireworks over the harbour: a fresh show from its effect template, which hides itself when it is over.
function City.Celebrate()
  if City.life == nil then
    City.pendingFireworks = true
    return
  end
  loadTemplate(City.LifeUrl.fireworks, function(t)
    if City.life == nil then
      return
    end
    if City.fireworks ~= nil then
      Tidewater.Engine.EngineObject.Destroy(City.fireworks)
    end
    City.fireworks = t:Instantiate(City.life.Transform, false)
    if City.fireworks ~= nil then
      City.fireworks.Transform.LocalPosition = Vector3.New(0, -12.4, 0)
    end
  end)
end

-- A level above the one last seen is celebrated (the first city seen counts as one).
function City.CheckLevelUp(city)
  local level = city and city.player_level or 0
  if City.seenLevel == nil or level > City.seenLevel then
    City.seenLevel = level
    City.Celebrate()
  end
end
-- The server answered an upgrade: its data, the panel, the map's storeys (the map is assembled again),
-- then the sign's press animation and fireworks for the new level.
function City.OnUpgradeAnswer(answer)
  local cur = BuildingPanel.current
  if cur ~= nil then
    cur.pending = false
  end
  if answer.code ~= 0 then
    print_warning("City: upgrade refused: " .. tostring(answer.reason))
    hudText("hint", tostring(answer.reason))
    return
  end
  local b = answer.building
  local city = MinaClientLua and MinaClientLua.city
  if city ~= nil then
    for _, old in ipairs(city.buildings) do
      if old.id == b.id then
        old.level, old.income, old.color, old.upgrade_cost = b.level, b.income, b.color, b.upgrade_cost
      end
    end
  end
  print_log("City: " .. b.name .. " upgraded to level " .. tostring(b.level))
  if cur ~= nil and cur.info.id == b.id then
    BuildingPanel.Open(City.Info(b.id))
  end
  City.pressAfterLoad = b.id
  City.LoadMap(City.shownMap or City.MapId)
end

-- The server reports a fire: the rescue scene on that section while it burns.
function City.OnFire(fire)
  City.fireSection = fire.burning and fire.section or nil
  if fire.burning then
    if City.rescue ~= nil then
      City.StartRescue(fire.section)
    end
  elseif City.rescueSection == fire.section then
    City.EndRescue()
  end
end

-- Render scale of the map camera: 1 (native), 0.7 or 0.5 of the window's pixels, stretched back.
City.RenderScales = { 1, 0.7, 0.5 }
City.renderScale = 1

function City.SetRenderScale(factor)
  local cam = Tidewater.Engine.Camera.Main
  if cam == nil then
    return false
  end
  local rc = Tidewater.LuaHelper.GetComponent(cam.SceneObject, "CameraResolutionController")
  if rc == nil then
    rc = cam.SceneObject:AddComponent("CameraResolutionController")
  end
  rc.m_RTScaleFactor = factor
  City.renderScale = factor
  local b = City.hud and City.hud:GetChild("renderScale")
  if b ~= nil then
    b.title = string.format("Scale %.1f", factor)
  end
  return true
end

function City.NextRenderScale()
  local next = 1
  for i, f in ipairs(City.RenderScales) do
    if f == City.renderScale then
      next = City.RenderScales[i % #City.RenderScales + 1]
    end
  end
  City.SetRenderScale(next)
end

-- ===== end of the city's life =====

return City
