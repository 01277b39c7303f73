-- The city screen: the harbour city map (MapMgr.SetNowMap), the HUD over it and the building panel.
-- Taps reach City.OnTouch through the touch dispatcher's script (Screens/CityTouch); the city's buildings
-- and levels come from the game server at login (MinaClientLua.city).
City = City or {}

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
  if UI.UIPackage.HasPackage(City.Package) then
    done(true)
    return
  end
  local rm = Tidewater.LuaHelper.GetResManager()
  local kind = Tidewater.Engine.AssetKind
  local descName = "ui/" .. string.lower(City.Package)
  rm:LoadAsset(kind.TextAsset, descName, { "package" }, "", function(desc)
    if desc == nil then
      done(false, descName .. " could not be loaded")
      return
    end
    rm:LoadAsset(kind.Texture, descName .. "_res", {}, "", function(res)
      if res == nil then
        done(false, descName .. "_res could not be loaded")
        return
      end
      done(UI.UIPackage.AddPackage(desc, res) ~= nil, "the package description was rejected")
    end, nil)
  end, nil)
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
      UpdateBeat:Add(City.Tick)
    end
    City.hud.visible = true
    UI.UIRoot.inst:SetContentScaleFactor(DesignWidth, DesignHeight)
    City.hud:Center()
    if Home ~= nil and Home.view ~= nil then
      Home.view.visible = false
    end
    local city = MinaClientLua and MinaClientLua.city
    City.night = city ~= nil and city.night or false
    refreshDayNightButton()
    Tidewater.MapScene.Prepare(City.DispatcherScript)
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
  print_log("City: map " .. tostring(City.shownMap) .. " ready with " .. tostring(City.Count()) .. " buildings")
  -- Scripted runs (the race screenshot) can go straight on to the race.
  if os.getenv("TIDEWATER_RACE") == "1" and not City.raceOpened then
    City.raceOpened = true
    require "Screens/Racing"
    Racing.Enter()
  end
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
  refreshDayNightButton()
end

-- A tap on the map: the signs drawn on top answer first (highest sorting order), then the building
-- standing in front (lowest on the map).
function City.OnTouch(pos)
  City.touches = City.touches + 1
  City.lastTouch = pos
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
  local section = map:GetTriggerSection()
  if section ~= City.district then
    City.district = section
    hudText("district", section == "-1" and "" or (names[section] or section))
  end
end

-- The server's city arrived (at login, or later): a city on screen is rebuilt with it.
function City.OnCityInfo(city)
  if City.shownMap ~= nil then
    City.night = city.night
    City.LoadMap(city.map_id ~= 0 and city.map_id or City.MapId)
  end
end

return City
