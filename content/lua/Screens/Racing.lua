-- The race, entered from the market in the city: the racing map (MapMgr.LoadRacingMap), the player's car
-- steered by dragging or the arrow keys, a rival, traffic both ways, pick-ups (boost, shield, fire), damage
-- and wrecks, the finish marker, and the result sent to the game server. The host only reports (racing
-- events through the touch dispatcher's script, Screens/CityTouch); the rules live here. Everything that
-- happens during the race runs on the player's physics steps, so a fixed step and the same input give the
-- same race; Racing.log keeps the events as text for checks.
Racing = Racing or {}

require "Common/Screen"

Racing.Package = "Racing"
Racing.MapUrl = "map/race@Race"
Racing.RoadUrl = "map/race@Road"
Racing.Length = 1500          -- metres from the start to the finish marker
Racing.Seed = 20261225
Racing.Lanes = { -3.08, 0, 3.08 }
Racing.Step = 0.02
Racing.KeySteer = 6           -- world units a second with the arrow keys
Racing.CountdownSeconds = 3
-- A demo driver (scripted runs and checks switch it on): steers into the lane with the most room ahead.
Racing.autopilot = Racing.autopilot or false

Racing.Event = { sudu = 0, huohua = 1, zhuangji = 2, licheng = 3, xueLiang = 4, jieshu = 5, jiazai = 6,
  zhuanghui = 7, jiansu = 8, daoju = 9, yidong = 10, xuetiao = 11 }

-- Car kinds and pick-up ids (the cars' baseId).
local PLAYER, RIVAL, TRAFFIC, HEAVY, ITEM, FINISH = 0, 1, 2, 3, 4, 6
local BOOST, SHIELD, FIRE = 101, 102, 103

Racing.state = "idle"
Racing.log = {}
Racing.hud = nil
Racing.result = nil
Racing.record = nil

local UI = Tidewater.UI
local E = Racing.Event
local DesignWidth, DesignHeight = 1280, 720

local traffic = {
  { url = "map/race@CarGreen", kind = TRAFFIC, speed = 200, harm = 20, mass = 100 },
  { url = "map/race@CarYellow", kind = TRAFFIC, speed = 230, harm = 15, mass = 90 },
  { url = "map/race@CarGrey", kind = TRAFFIC, speed = 180, harm = 25, mass = 120 },
  { url = "map/race@Truck", kind = HEAVY, speed = 150, harm = 40, mass = 300 },
}
local items = {
  { url = "map/race@Boost", id = BOOST },
  { url = "map/race@Shield", id = SHIELD },
  { url = "map/race@FireToken", id = FIRE },
}

-- A small generator of our own, so a race does not depend on math.random's state.
local rng = 1
local function seed(s) rng = s % 2147483647 if rng <= 0 then rng = rng + 2147483646 end end
local function random(n)
  rng = (rng * 16807) % 2147483647
  return rng % n + 1
end

local function track() return TrackMgr.inst end

local function name(v)
  if type(v) == "number" then return string.format("%.3f", v) end
  if v == nil then return "nil" end
  local ok, n = pcall(function() return v.SceneObject.Name end)
  return ok and n or "?"
end

local function hudText(key, text)
  local c = Racing.hud and Racing.hud:GetChild(key)
  if c ~= nil then c.text = text end
end

local function loadPackage(done)
  Screen.LoadPackage(Racing.Package, done)
end

local function destroy(car)
  if car ~= nil then
    Tidewater.Engine.EngineObject.Destroy(car.SceneObject)
  end
end

-- Enters the race from the city: the racing map replaces the city map; Racing.OnMapReady follows.
function Racing.Enter()
  if Racing.state ~= "idle" and Racing.state ~= "over" then
    return false
  end
  Racing.state = "loading"
  loadPackage(function(ok, why)
    if not ok then
      print_error("Racing: " .. tostring(why))
      Racing.state = "idle"
      return
    end
    if Racing.hud == nil then
      Racing.hud = UI.UIPackage.CreateObject(Racing.Package, "Hud")
      UI.UIRoot.inst:AddChild(Racing.hud)
      local leave = Racing.hud:GetChild("leave")
      leave.title = "Leave"
      leave.onClick:Add(Racing.Leave)
      UpdateBeat:Add(Racing.Tick)
    end
    UI.UIRoot.inst:SetContentScaleFactor(DesignWidth, DesignHeight)
    Racing.hud:Center()
    Racing.hud.visible = true
    Racing.CloseResult()
    if City ~= nil then
      -- The city's buildings go with its map; taps during the race must not reach them.
      City.buildings = {}
      City.signs = {}
      City.shownMap = nil
      if City.hud ~= nil then
        City.hud.visible = false
      end
    end
    if BuildingPanel ~= nil then
      BuildingPanel.Close()
    end
    MapMgr.inst:LoadRacingMap(Racing.MapUrl, Racing.RoadUrl)
  end)
  return true
end

-- The road is in and the racing camera is on: place the cars and count down.
function Racing.OnMapReady()
  local t = track()
  if t == nil then
    print_error("Racing: the racing map has no track")
    return
  end
  Racing.Start()
end

function Racing.Start()
  local t = track()
  t.hasStart = false
  t:ClearAllCar()
  t:ResetPos()
  t.speed = 0
  seed(Racing.Seed)
  Racing.log = {}
  Racing.steps = 0
  Racing.distance = 0
  Racing.speed = 0
  Racing.nextTraffic = 60
  Racing.nextItem = 120
  Racing.finishPlaced = false
  Racing.rivalFinished = false
  Racing.timers = {}
  Racing.result = nil
  Racing.record = nil
  Racing.pickups = 0
  Racing.wrecks = 0
  -- Every car of the race is at hand before the start, so a car asked for on a step appears on that step.
  for _, url in ipairs(Racing.CarUrls()) do
    t:PreloadCar(url)
  end
  local rest = 1.4
  t:LoadCar(1, "map/race@PlayerCar", PLAYER, Vector3.New(0, rest, 0), 300, 1.5, 100, 100, 0, 0, 0, 0)
  t:LoadCar(2, "map/race@RivalCar", RIVAL, Vector3.New(-3.08, rest, 0), 306, 1.6, 100, 110, 0, 0, 0, 0)
  Racing.countdown = Racing.CountdownSeconds
  Racing.state = "countdown"
  hudText("message", tostring(Racing.CountdownSeconds))
  hudText("items", "")
  print_log("Racing: on the grid, " .. tostring(Racing.Length) .. " m to go")
end

function Racing.CarUrls()
  local urls = { "map/race@Finish" }
  for _, k in ipairs(traffic) do urls[#urls + 1] = k.url end
  for _, k in ipairs(items) do urls[#urls + 1] = k.url end
  return urls
end

local function allLoaded(t)
  for _, url in ipairs(Racing.CarUrls()) do
    if not t:IsCarLoaded(url) then
      return false
    end
  end
  return true
end

-- Frame tick: the countdown, the HUD.
function Racing.Tick()
  if Racing.hud == nil or not Racing.hud.visible then
    return
  end
  local t = track()
  if Racing.state == "countdown" then
    if t == nil or t.player == nil or t.otherPlayer == nil or not allLoaded(t) then
      return
    end
    Racing.countdown = Racing.countdown - Time.deltaTime
    if Racing.countdown <= 0 then
      Racing.state = "running"
      hudText("message", "GO!")
      Racing.goShown = 1
      t.hasStart = true
      print_log("Racing: start")
    else
      hudText("message", tostring(math.ceil(Racing.countdown)))
    end
    return
  end
  if Racing.state == "running" then
    if Racing.goShown ~= nil then
      Racing.goShown = Racing.goShown - Time.deltaTime
      if Racing.goShown <= 0 then
        Racing.goShown = nil
        hudText("message", "")
      end
    end
    hudText("time", string.format("%.2f s", Racing.steps * Racing.Step))
    hudText("speed", string.format("%d km/h", math.floor(Racing.speed + 0.5)))
    local p = t and t.player
    if p ~= nil then
      hudText("hp", "HP " .. tostring(math.max(0, math.floor(p.currentHp + 0.5))))
      local on = {}
      if p.isExpedite then on[#on + 1] = "BOOST" end
      if p.isInvincible then on[#on + 1] = "SHIELD" end
      if p.isFire then on[#on + 1] = "FIRE" end
      hudText("items", table.concat(on, "  "))
    end
  end
end

local function spawnTraffic(t)
  local kind = traffic[random(#traffic)]
  local lane = random(3)
  local oncoming = lane == 1 and random(2) == 1
  local y = t.screenViewHeight + 3
  t:LoadCar(10 + lane, kind.url, kind.kind, Vector3.New(Racing.Lanes[lane], y - t.Transform.Position.y, 0), kind.speed, 1,
    60, kind.mass, kind.harm, oncoming and 1 or 0, 0.6, oncoming and 0 or 5)
end

local function spawnItem(t)
  local item = items[random(#items)]
  local lane = random(3)
  t:LoadCar(item.id, item.url, ITEM, Vector3.New(Racing.Lanes[lane], t.screenViewHeight + 1 - t.Transform.Position.y, 0), 0, 1, 1, 10, 0, 0, 0, 0)
end

-- The demo driver: the lane whose nearest car ahead is furthest away, the current one on a tie.
local function autopilot(player, dt)
  local p = player.Transform.Position
  local best, room = nil, -1
  for _, x in ipairs(Racing.Lanes) do
    local _, nearest = player:GetFrontCar(Vector3.New(x, p.y - 1.2, 0), 1.4, 14)
    local free = nearest ~= nil and (nearest.Transform.Position.y - p.y) or 14
    if free > room + 0.5 or (best ~= nil and math.abs(free - room) <= 0.5 and math.abs(x - p.x) < math.abs(best - p.x)) then
      best, room = x, free
    end
  end
  local move = math.max(-Racing.KeySteer * dt, math.min(Racing.KeySteer * dt, best - p.x))
  if math.abs(move) > 1e-4 then
    player:SetOffsetPos(Vector3.New(move, 0, 0))
  end
end

local function timer(key, steps, done)
  Racing.timers[key] = { left = steps, done = done }
end

-- One physics step of the player's car (its speed event comes first in every step).
local function step(t, player)
  Racing.steps = Racing.steps + 1
  local dt = Racing.Step
  local input = Tidewater.Engine.Input
  local keys = Tidewater.Engine.KeyCode
  local dx = 0
  if input.GetKey(keys.LeftArrow) then dx = dx - Racing.KeySteer * dt end
  if input.GetKey(keys.RightArrow) then dx = dx + Racing.KeySteer * dt end
  if dx ~= 0 then
    player:SetOffsetPos(Vector3.New(dx, 0, 0))
  elseif Racing.autopilot then
    autopilot(player, dt)
  end
  for key, tm in pairs(Racing.timers) do
    tm.left = tm.left - 1
    if tm.left <= 0 then
      Racing.timers[key] = nil
      tm.done()
    end
  end
  if Racing.distance >= Racing.nextTraffic and not Racing.finishPlaced then
    Racing.nextTraffic = Racing.nextTraffic + 35 + random(40)
    spawnTraffic(t)
  end
  if Racing.distance >= Racing.nextItem and not Racing.finishPlaced then
    Racing.nextItem = Racing.nextItem + 110 + random(60)
    spawnItem(t)
  end
  if Racing.distance >= Racing.Length and not Racing.finishPlaced then
    Racing.finishPlaced = true
    t:LoadCar(900, "map/race@Finish", FINISH, Vector3.New(0, t.screenViewHeight + 1 - t.Transform.Position.y, 0), 0, 1, 1, 1000, 0, 0, 0, 0)
  end
end

local function pickUp(t, player, id)
  Racing.pickups = Racing.pickups + 1
  if id == BOOST then
    player.isExpedite = true
    player.currentSpeed = player.maxSpeed * 1.35
    timer("boost", 100, function() player.isExpedite = false end)
  elseif id == SHIELD then
    player.isInvincible = true
    player:PlayEffect("map/race@Shielded", 4, nil)
    timer("shield", 200, function() player.isInvincible = false end)
  elseif id == FIRE then
    player.isFire = true
    player:PlayEffect("map/race@Fire", 3, nil)
    timer("fire", 150, function() player.isFire = false end)
  end
end

-- The race is over: freeze the cars, show the card, send the result.
function Racing.Finish(finished)
  if Racing.state ~= "running" then
    return
  end
  Racing.state = "over"
  local t = track()
  if t ~= nil then
    t.hasStart = false
    t.speed = 0
  end
  local rank = 1
  if Racing.rivalFinished then
    rank = 2
  elseif t ~= nil and t.player ~= nil and t.otherPlayer ~= nil and t.otherPlayer.Transform.Position.y > t.player.Transform.Position.y then
    rank = 2
  end
  local ms = math.floor(Racing.steps * Racing.Step * 1000 + 0.5)
  Racing.result = { time_ms = ms, finished = finished, rank = rank, distance = math.floor(Racing.distance) }
  Racing.log[#Racing.log + 1] = string.format("result %d ms %s rank %d %d m", ms, finished and "finished" or "wrecked", rank, math.floor(Racing.distance))
  print_log("Racing: " .. (finished and "finished" or "wrecked") .. " in " .. tostring(ms) .. " ms, rank " .. tostring(rank))
  hudText("message", finished and "FINISH" or "WRECKED")
  Racing.ShowResult()
  if MinaClientLua ~= nil and MinaClientLua.SendRaceResult ~= nil then
    Racing.sentCall = MinaClientLua.SendRaceResult(Racing.result)
  end
end

-- Racing events from the cars (through Screens/CityTouch).
function Racing.OnEvent(n, car, p1, p2)
  local t = track()
  if t == nil or Racing.state ~= "running" then
    return
  end
  local player = t.player
  if n ~= E.sudu and n ~= E.licheng and n ~= E.jiazai and n ~= E.xuetiao and n ~= E.yidong then
    Racing.log[#Racing.log + 1] = string.format("%d %d %s %s %s", Racing.steps, n, name(car), name(p1), name(p2))
  end
  if n == E.sudu then
    if car.carType == PLAYER then
      Racing.speed = p1
      step(t, player)
    end
  elseif n == E.licheng then
    Racing.distance = p1
  elseif n == E.huohua then
    if car.carType == PLAYER then
      player:PlayEffect("map/race@Spark", 0.3, nil)
    end
  elseif n == E.daoju then
    local id = p1.baseId
    destroy(p1)
    if car.carType == PLAYER then
      pickUp(t, player, id)
    end
  elseif n == E.zhuanghui then
    if car.carType ~= PLAYER and car.carType ~= RIVAL then
      Racing.wrecks = Racing.wrecks + 1
      destroy(car)
    end
  elseif n == E.jieshu then
    if car.carType == PLAYER then
      Racing.Finish(p2 == 1)
    elseif car.carType == RIVAL and p2 == 1 then
      Racing.rivalFinished = true
    end
  end
end

function Racing.ShowResult()
  if Racing.card == nil then
    Racing.card = UI.UIPackage.CreateObject(Racing.Package, "Result")
    UI.UIRoot.inst:AddChild(Racing.card)
    local again = Racing.card:GetChild("again")
    again.title = "Race again"
    again.onClick:Add(function()
      Racing.CloseResult()
      Racing.Start()
    end)
    local back = Racing.card:GetChild("back")
    back.title = "To the city"
    back.onClick:Add(Racing.Leave)
  end
  Racing.card:Center()
  Racing.card.visible = true
  local r = Racing.result
  Racing.card:GetChild("title").text = r.finished and "Finished!" or "Wrecked"
  Racing.card:GetChild("time").text = string.format("Time %.2f s", r.time_ms / 1000)
  Racing.card:GetChild("rank").text = r.rank == 1 and "1st, ahead of the rival" or "2nd, behind the rival"
  Racing.card:GetChild("best").text = "Sending the result..."
end

function Racing.CloseResult()
  if Racing.card ~= nil then
    Racing.card.visible = false
  end
end

-- The server's answer to a result: the player's best time.
function Racing.OnRecord(record)
  Racing.record = record
  print_log("Racing: server best " .. tostring(record.best_ms) .. " ms after " .. tostring(record.races) .. " races")
  if Racing.card ~= nil and Racing.card.visible then
    local best = record.best_ms > 0 and string.format("Best %.2f s", record.best_ms / 1000) or "No finished race yet"
    Racing.card:GetChild("best").text = best .. (record.new_best and "  (new best!)" or "")
  end
end

-- Back to the city.
function Racing.Leave()
  local t = track()
  if t ~= nil then
    t.hasStart = false
    t:ClearAllCar()
  end
  Racing.state = "idle"
  Racing.CloseResult()
  if Racing.hud ~= nil then
    Racing.hud.visible = false
  end
  if City ~= nil then
    City.Show()
  end
end

return Racing
