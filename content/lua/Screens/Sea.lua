-- The sea screen, reached from the city's harbour office: the sea chart (MapMgr.LoadSeaMap), the NPCs the
-- game server puts on it (markers plus the cells where they stop a passing ship), the encounter panel
-- filled from the server's answer and the random-event markers it asks for. Taps and stops reach
-- Sea.OnSeaNpc and Sea.StopNpc through the touch dispatcher's script (Screens/CityTouch).
Sea = Sea or {}

require "Common/Screen"

Sea.Package = "Sea"
Sea.MapUrl = "map/sea@Sea"
Sea.NpcUrl = "model/seanpc@"
Sea.Speed = 6
Sea.hud = nil
Sea.panel = nil
Sea.shown = false
Sea.npcs = {}
Sea.coins = 0
Sea.happened = {}

local UI = Tidewater.UI
local Models = { pirate = "Pirate", merchant = "Merchant", lighthouse = "Lighthouse" }
local Kinds = { pirate = "Pirate ship", merchant = "Merchant", lighthouse = "Lighthouse" }
local Events = { [0] = "Treasure drifts by", [1] = "A storm blows up", [2] = "A whale surfaces" }

local function note(text)
  Sea.happened[#Sea.happened + 1] = text
  print_log("Sea: " .. text)
  local status = Sea.hud and Sea.hud:GetChild("status")
  if status ~= nil then
    status.text = text
  end
end

local function loadPackage(done)
  Screen.LoadPackage(Sea.Package, done)
end

local function send(name, typeName, value)
  local id = Proto.EventId[name]
  local app = Mina.MinaClient.app
  if id == nil or app == nil then
    note("no harbour radio (" .. name .. " unknown)")
    return -1
  end
  local callId = app:SendClientCall(id, Proto.Encode(typeName, value))
  if callId < 0 then
    note("no answer from the harbour: offline")
  end
  return callId
end

-- Leaves the city for the sea.
function Sea.Open()
  loadPackage(function(ok, why)
    if not ok then
      print_error("Sea: " .. tostring(why))
      return
    end
    if Sea.hud == nil then
      Sea.hud = UI.UIPackage.CreateObject(Sea.Package, "Hud")
      UI.UIRoot.inst:AddChild(Sea.hud)
      local back = Sea.hud:GetChild("back")
      back.title = "Back to port"
      back.onClick:Add(Sea.Close)
    end
    Sea.hud.visible = true
    Sea.hud:Center()
    if City ~= nil and City.hud ~= nil then
      City.hud.visible = false
    end
    if BuildingPanel ~= nil then
      BuildingPanel.Close()
    end
    Sea.npcs = {}
    Sea.rewarded = false
    note("casting off")
    MapMgr.inst:LoadSeaMap(Sea.MapUrl, Sea.Speed)
  end)
end

-- Sends the ship to the sea point (x, y) as a click there would; false while no sea is shown.
function Sea.SailTo(x, y)
  local cam = Tidewater.Engine.Camera.Main
  local control = cam and Tidewater.LuaHelper.GetComponent(cam.SceneObject, "CameraForSea")
  if control == nil or not Sea.shown then
    return false
  end
  control:TapAt(Vector2.New(x, y))
  return true
end

-- The chart is in and the ship at rest: ask the server who is out there.
function Sea.OnMapReady(index, kind)
  if kind ~= 1 then
    return
  end
  Sea.shown = true
  note("at sea")
  send("SEA_INFO", "SeaInfoRequest", { account = ServerConfig.account })
end

function Sea.OnSeaInfo(payload)
  local info, err = Proto.Decode("SeaInfo", payload)
  if info == nil then
    print_error("Sea: bad sea info: " .. tostring(err))
    return
  end
  if not Sea.shown then
    return
  end
  local mgr = MapMgr.inst
  for _, n in ipairs(info.npcs or {}) do
    local model = Models[n.kind]
    if model == nil then
      print_warning("Sea: unknown NPC kind " .. tostring(n.kind) .. " for " .. tostring(n.id))
    elseif Sea.npcs[n.id] == nil then
      Sea.npcs[n.id] = n
      mgr:AddNpcObjToMap(n.x, n.y, Sea.NpcUrl .. model, n.id, n.name, n.opened)
      mgr:AddStopMovePos(n.stop_x, n.stop_y, n.id)
    end
  end
  -- the voyage goes on where the ship was left last time (the server keeps it)
  local sea = mgr.SeaMap
  if info.has_ship and sea ~= nil and sea.player ~= nil and not Sea.shipPlaced then
    Sea.shipPlaced = true
    local p = sea.player.Position
    sea.player.Position = Vector3.New(info.ship_x, info.ship_y, p.z)
    local cam = Tidewater.Engine.Camera.Main
    local control = cam and Tidewater.LuaHelper.GetComponent(cam.SceneObject, "CameraForSea")
    if control ~= nil then
      control:SetShipDir()
    end
  end
  Sea.captains = info.captains or {}
  for _, c in ipairs(Sea.captains) do
    print_log(string.format("Sea: %s (%s) %s %s at %.1f, %.1f", c.name, c.ship, c.state == "anchored" and "lies at" or "sails to", c.place, c.x, c.y))
  end
  note(tostring(#(info.npcs or {})) .. " sails in sight, " .. tostring(#Sea.captains) .. " captains at sea")
end

-- A marker was clicked: hail it.
function Sea.OnSeaNpc(id, opened)
  Sea.lastHailed = id
  note("hailing " .. tostring(Sea.npcs[id] and Sea.npcs[id].name or id))
  send("SEA_NPC", "SeaNpcRequest", { account = ServerConfig.account, npc_id = id, stopped = false })
end

-- The ship was stopped on a cell an NPC holds.
function Sea.StopNpc(id)
  Sea.lastStop = id
  note("stopped by " .. tostring(Sea.npcs[id] and Sea.npcs[id].name or id))
  send("SEA_NPC", "SeaNpcRequest", { account = ServerConfig.account, npc_id = id, stopped = true })
end

function Sea.OnNpcAnswer(payload)
  local a, err = Proto.Decode("SeaNpcAnswer", payload)
  if a == nil then
    print_error("Sea: bad NPC answer: " .. tostring(err))
    return
  end
  if not Sea.shown then
    return
  end
  Sea.lastAnswer = a
  if a.code ~= 0 then
    note(a.text)
    return
  end
  MapMgr.inst:ChangeNpcObjToMap(a.npc_id, a.opened)
  Sea.coins = Sea.coins + (a.coins or 0)
  if a.event_index ~= nil and a.event_index >= 0 then
    MapMgr.inst:ShowRandomEvent(a.event_index)
    note((Events[a.event_index] or "Something happens") .. " beside the ship")
  else
    MapMgr.inst:ShowRandomEvent(-1)
  end
  Sea.ShowPanel(a)
  local n = Sea.npcs[a.npc_id]
  if n ~= nil and n.kind == "merchant" then
    Sea.OfferReward(a.title)
  end
end

-- A scratch card for the voyage, once per voyage: from the first merchant met, or on coming home.
function Sea.OfferReward(from)
  if Sea.rewarded or Extras == nil or Extras.OfferReward == nil then
    return
  end
  Sea.rewarded = true
  Extras.OfferReward(from)
end

function Sea.ShowPanel(a)
  if Sea.panel == nil then
    Sea.panel = UI.UIPackage.CreateObject(Sea.Package, "NpcPanel")
    if Sea.panel == nil then
      print_error("Sea: the package Sea has no component NpcPanel")
      return
    end
    UI.UIRoot.inst:AddChild(Sea.panel)
    local close = Sea.panel:GetChild("close")
    close.title = "Sail on"
    close.onClick:Add(Sea.ClosePanel)
  end
  Sea.panel.visible = true
  Sea.panel:Center()
  local n = Sea.npcs[a.npc_id]
  Sea.panel:GetChild("name").text = a.title
  Sea.panel:GetChild("kind").text = n and Kinds[n.kind] or ""
  Sea.panel:GetChild("text").text = a.text .. (a.coins > 0 and ("\n+" .. tostring(a.coins) .. " coins") or "")
end

function Sea.ClosePanel()
  if Sea.panel ~= nil then
    Sea.panel.visible = false
  end
end

-- Back to the city.
function Sea.Close()
  Sea.ClosePanel()
  local voyage = Sea.shown
  local sea = MapMgr.inst and MapMgr.inst.SeaMap
  if Sea.shown and sea ~= nil and sea.player ~= nil and MinaClientLua ~= nil then
    local p = sea.player.Position
    MinaClientLua.SendShipMove(p.x, p.y)
  end
  Sea.shipPlaced = false
  Sea.shown = false
  if Sea.hud ~= nil then
    Sea.hud.visible = false
  end
  if City ~= nil then
    City.Show()
  end
  if voyage then
    Sea.OfferReward("the voyage home")
  end
end

return Sea
