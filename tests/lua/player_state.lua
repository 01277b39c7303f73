-- What the game server keeps of the captain, as the game shows it: the purse after the login, the mail in the
-- cabin (a click marks a letter read), the cost of the next storey on the building panel and the server's
-- reason when an upgrade is refused.

local UI = Tidewater.UI

local function online()
  return wait_until("online", function() return rawget(_G, "MinaClientLua") ~= nil and MinaClientLua.state == "online" end, 120)
end

case("the login brings the stored player: name, purse and mail", function()
  Check.truthy(online(), "online")
  Check.truthy(wait_until("the player's state", function() return MinaClientLua.playerState ~= nil and MinaClientLua.mails ~= nil end, 30), "state and mail")
  Check.equal(MinaClientLua.playerState.name, "Captain Marlow", "the stored name")
  Check.truthy(MinaClientLua.coins >= 500, "the starting purse (and what income has added)")
  Check.equal(#MinaClientLua.mails, 3, "the welcome letters")
  Check.equal(MinaClientLua.mails[1].sender, "Lighthouse keeper", "newest first")
end)

case("the cabin lists the server's mail and a click on a letter marks it read", function()
  Extras.Show()
  Check.truthy(wait_until("the cabin", function() return Extras.view ~= nil and Extras.view:GetChild("mail") ~= nil end, 30), "cabin open")
  local list = Extras.view:GetChild("mail")
  Check.equal(list.ItemCount, 3, "three letters")
  -- rows are named after the mail ids: the welcome letters are 1 to 3, the newest on top
  local first = list:GetChild("mail3")
  Check.equal(first:GetChild("from").text, "● Lighthouse keeper · Fog tonight", "unread, with sender and subject")
  first.onClick:BubbleCall()
  Check.truthy(wait_until("the server marks it read", function() return MinaClientLua.mails[1].read end, 30), "read")
  list = Extras.view:GetChild("mail")
  Check.equal(list.ItemCount, 3, "still three")
  Check.equal(list:GetChild("mail3"):GetChild("from").text, "Lighthouse keeper · Fog tonight", "no unread mark")
  Check.equal(list:GetChild("mail2"):GetChild("from").text, "● Ship yard · The brig's new mast", "the others still unread")
  Extras.Close()
end)

case("the building panel shows the next storey's price and the HUD the server's refusal", function()
  City.Show()
  Check.truthy(wait_until("the city map is ready", function() return City.shownMap == 1 end, 60), "the city")
  Check.truthy(string.find(City.hud:GetChild("coins").text, "^Coins %d+$") ~= nil, "the purse on the HUD")
  local top, low
  for _, b in ipairs(MinaClientLua.city.buildings) do
    if b.kind == "shop" and b.level == 8 then top = top or b end
    if b.kind == "shop" and b.level < 8 then low = low or b end
  end
  Check.truthy(top ~= nil and low ~= nil, "a shop at the top and one below")
  BuildingPanel.Open(City.Info(low.id))
  Check.truthy(wait_until("the panel opens", function() return BuildingPanel.current ~= nil end, 10), "panel open")
  Check.equal(BuildingPanel.current.view:GetChild("upgrade").title, "Upgrade · " .. tostring(100 * low.level), "the price on the button")
  BuildingPanel.Open(City.Info(top.id))
  Check.equal(BuildingPanel.current.view:GetChild("upgrade").title, "Top level", "nothing more to build")
  BuildingPanel.Upgrade()
  Check.truthy(wait_until("the refusal", function() return not BuildingPanel.current.pending end, 10), "answered")
  Check.equal(City.hud:GetChild("hint").text, top.name .. " is at the top level", "the server's reason")
  Check.equal(City.Info(top.id).level, 8, "unchanged")
  BuildingPanel.Close()
end)
