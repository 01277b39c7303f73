-- The mesh models the screens show: the brig turning in the captain's cabin, the lighthouse in the harbour
-- office's panel (and not in a shop's).

local function online()
  local h = Tidewater.UI.UIRoot.inst:GetChild("Home")
  local c = h and h:GetChild("connection")
  return c ~= nil and c.text == "online"
end

case("the harbour office's panel shows the lighthouse model, a shop's does not", function()
  Check.truthy(wait_until("the Home screen comes online", online, 120), "online")
  if City.npcMgr == nil then
    City.Show()
  end
  Check.truthy(wait_until("the city is in", function() return City.Info("HarbourOffice") ~= nil end, 60), "city loaded")
  BuildingPanel.Close()
  wait_frames(2)
  BuildingPanel.Open(City.Info("HarbourOffice"))
  Check.truthy(wait_until("the panel opens", function() return BuildingPanel.current ~= nil end, 10), "panel open")
  local holder = BuildingPanel.current.view:GetChild("lighthouse")
  Check.truthy(holder ~= nil and holder.visible, "the holder shows")
  Check.truthy(wait_until("the lighthouse arrives", function() return holder.Model ~= nil end, 10), "model loaded")
  local body = holder.Model.Transform:GetChild(1)
  Check.equal(body:GetChild(1).SceneObject.Name, "tower", "the tower part")
  Check.equal(body:GetChild(2).SceneObject.Name, "states", "the animator's object")

  local shop
  for _, b in ipairs(MinaClientLua.city.buildings) do
    if b.kind == "shop" then shop = b break end
  end
  BuildingPanel.Open(City.Info(shop.id))
  Check.truthy(not holder.visible, "hidden for a shop")
  Check.equal(holder.Model, nil, "and its model gone")
  BuildingPanel.Close()
end)

case("the cabin's brig turns slowly on its keel", function()
  Check.truthy(wait_until("the Home screen comes online", online, 120), "online")
  Extras.Show()
  Check.truthy(wait_until("the brig arrives", function() return Extras.brigBody ~= nil end, 20), "brig loaded")
  local before = Extras.brigBody.LocalEulerAngles.y
  wait_seconds(1)
  local after = Extras.brigBody.LocalEulerAngles.y
  local turned = (after - before) % 360
  Check.truthy(turned > 5 and turned < 30, "turned " .. tostring(turned) .. " degrees in a second")
  Extras.Close()
end)
