-- The building panel, opened through the panel manager ("Building" -> the object BuildingPanel from the
-- bundle panels/building): the building's name, kind, shop level and income over the city.
BuildingPanel = BuildingPanel or {}

BuildingPanel.current = nil

local kinds = { shop = "Shop", market = "Market", office = "Harbour office", department = "City department" }

-- The harbour office shows the harbour's lighthouse as a model inside the panel.
local function lighthouse(view, info)
  local holder = view:GetChild("lighthouse")
  if holder == nil or holder.SetModel == nil then
    return
  end
  holder.visible = info.kind == "office"
  if info.kind ~= "office" then
    holder:DisposeModel()
    return
  end
  if holder.Model == nil then
    holder:SetModel("model/lighthouse@Lighthouse", Vector3.New(52, 52, 52), Vector3.New(6, 25, 0), false, function(model)
      print_log("BuildingPanel: lighthouse shown")
    end, true, "model/lighthouse@Lighthouse")
  end
end

local function fill(view, info)
  view:GetChild("name").text = info.name
  view:GetChild("kind").text = kinds[info.kind] or info.kind
  view:GetChild("level").text = tostring(info.level)
  view:GetChild("income").text = tostring(info.income) .. " / h"
  local up = view:GetChild("upgrade")
  if up ~= nil then
    -- Shops are upgraded from it; the harbour office uses the same slot to put to sea.
    up.visible = info.kind == "shop" or info.kind == "office"
    local cost = info.upgrade_cost or 0
    if info.kind == "office" then
      up.title = "Set sail"
    else
      up.title = info.level >= 8 and "Top level" or (cost > 0 and ("Upgrade · " .. tostring(cost)) or "Upgrade")
    end
  end
  lighthouse(view, info)
end

-- Opens the panel for a building (or refills the one open).
function BuildingPanel.Open(info)
  local cur = BuildingPanel.current
  if cur ~= nil then
    cur.info = info
    fill(cur.view, info)
    return
  end
  Tidewater.LuaHelper.GetPanelManager():CreatePanel("Building", function(go)
    Ex3DHolder.Bind("ui://City/Lighthouse")
    local view = Tidewater.UI.UIPackage.CreateObject("City", "BuildingPanel")
    if view == nil then
      print_error("BuildingPanel: the package City has no component BuildingPanel")
      return
    end
    Tidewater.UI.UIRoot.inst:AddChild(view)
    view:Center()
    local close = view:GetChild("close")
    close.title = "Close"
    close.onClick:Add(BuildingPanel.Close)
    local up = view:GetChild("upgrade")
    if up ~= nil then
      up.onClick:Add(BuildingPanel.Upgrade)
    end
    BuildingPanel.current = { go = go, view = view, info = info }
    fill(view, info)
    print_log("BuildingPanel: " .. info.name .. ", level " .. tostring(info.level))
  end)
end

-- The Upgrade button: one request per press; the answer (City.OnUpgradeAnswer) refills the panel.
-- On the harbour office it is "Set sail": the panel closes and the sea opens.
function BuildingPanel.Upgrade()
  local cur = BuildingPanel.current
  if cur ~= nil and cur.info.kind == "office" then
    BuildingPanel.SetSail()
    return
  end
  if cur == nil or cur.info.kind ~= "shop" or cur.pending then
    return
  end
  cur.pending = true
  BuildingPanel.upgradeCall = MinaClientLua.SendUpgrade(cur.info.id)
  -- Not sent (the connection is down): the button stays usable for when it is back.
  if BuildingPanel.upgradeCall < 0 then
    cur.pending = false
    print_warning("BuildingPanel: upgrade not sent, the game server is out of reach")
  end
end

function BuildingPanel.SetSail()
  BuildingPanel.Close()
  print_log("BuildingPanel: setting sail")
  Sea.Open()
end

function BuildingPanel.Close()
  local cur = BuildingPanel.current
  if cur == nil then
    return
  end
  BuildingPanel.current = nil
  Tidewater.UI.UIRoot.inst:RemoveChild(cur.view, true)
  Tidewater.LuaHelper.GetPanelManager():ClosePanel("Building")
end

-- Panel objects call their table's Awake with the object.
function BuildingPanel.Awake(go)
end

return BuildingPanel
