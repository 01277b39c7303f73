-- The captain's cabin (UI package "Extras"), opened from the Home screen: the mail list stacks the captain's
-- letters from the game server in a list that grows around them, the ship-yard carousel drags sideways and snaps three ships into
-- its middle, the brig is rendered into the cabin by its own camera, a reward card is rubbed open, and a line of harbour chat shows typed emoji as pictures of the "emoji" package.
-- Voyages (Screens/Sea) bring new reward cards; a notice board on the city's harbour front opens the cabin.
Extras = Extras or {}

Extras.Package = "Extras"
Extras.view = nil

require "Common/Screen"

local UI = Tidewater.UI

local screen = Screen.New(Extras.Package, "Extras")
local emojiScreen = Screen.New("emoji", "emoji")

-- The captain's mail comes from the game server (MinaClientLua.mails, newest first); a click on a row marks it read.
-- The list grows downward over the ship yard's heading past three rows, so a longer post is shown a page at a
-- time: two letters and a row that turns to the next page (from the last, back to the newest).
Extras.MailRows = 3
Extras.mailPage = 0

local function mailRow(from, body)
  local row = UI.UIPackage.CreateObject(Extras.Package, "MailRow")
  row:GetChild("from").text = from
  row:GetChild("body").text = body
  return row
end

local function fillMail(list, mails)
  list:Clear()
  Extras.mails = mails
  if mails == nil then
    list:Insert(mailRow("No mail", "The harbour post is out of reach while the game server is offline."))
    return
  end
  local perPage = #mails <= Extras.MailRows and Extras.MailRows or Extras.MailRows - 1
  local pages = math.max(1, math.ceil(#mails / perPage))
  local page = math.min(math.max(Extras.mailPage, 0), pages - 1)
  Extras.mailPage = page
  local first, last = page * perPage + 1, math.min(#mails, (page + 1) * perPage)
  for i = first, last do
    local m = mails[i]
    local row = mailRow((m.read and "" or "● ") .. m.sender .. " · " .. m.subject, m.body)
    row.name = "mail" .. tostring(m.id)
    row.data = m.id
    if not m.read then
      row.onClick:Add(function() MinaClientLua.ReadMail(m.id) end)
    end
    list:Insert(row)
  end
  if pages > 1 then
    local more = mailRow(string.format("Letters %d-%d of %d", first, last, #mails),
      page + 1 < pages and "Tap here for older letters" or "Tap here for the newest letters")
    more.name = "mailMore"
    more.onClick:Add(function()
      Extras.mailPage = (page + 1) % pages
      fillMail(list, Extras.mails)
    end)
    list:Insert(more)
  end
end

-- The server's answer to a mail request (or to marking one read).
function Extras.OnMails(mails)
  local list = Extras.view and Extras.view:GetChild("mail")
  if list ~= nil then
    fillMail(list, mails)
  end
end

Extras.Ships = { "Sloop", "Cutter", "Brig", "Schooner", "Frigate", "Galleon" }

-- What the yard's cards say about each class: top speed in knots and hold in tons.
Extras.ShipStats = {
  Sloop = { speed = 11, hold = 20 },
  Cutter = { speed = 12, hold = 30 },
  Brig = { speed = 9, hold = 80 },
  Schooner = { speed = 10, hold = 60 },
  Frigate = { speed = 10, hold = 120 },
  Galleon = { speed = 6, hold = 200 },
}

-- One ship-yard card: the class's drawn picture, its name and its stats.
local function fillShipCard(card, name)
  card:GetChild("title").text = name
  card:GetChild("picture").url = "ui://" .. Extras.Package .. "/ship_" .. string.lower(name)
  local stats = Extras.ShipStats[name]
  card:GetChild("stats").text = stats ~= nil and string.format("%d knots · hold %d t", stats.speed, stats.hold) or ""
end

local function fill()
  local view = screen.view
  local mail = UI.UIPackage.CreateObject(Extras.Package, "MailList")
  mail.name = "mail"
  mail.xy = Vector2.New(100, 150)
  view:AddChild(mail)
  mail:SetBound(6, 6, 0, 0)
  Extras.mailPage = 0
  fillMail(mail, MinaClientLua and MinaClientLua.mails)
  if MinaClientLua ~= nil and MinaClientLua.player ~= nil then
    MinaClientLua.RequestMails()
  end

  local yard = UI.UIPackage.CreateObject(Extras.Package, "Yard")
  yard.name = "yard"
  yard.xy = Vector2.New(60, 380)
  view:AddChild(yard)
  for i, name in ipairs(Extras.Ships) do
    local card = yard:AddItemFromPool("ui://Extras/ShipCard")
    card.data = i - 1
    fillShipCard(card, name)
  end
  -- Lay the row out as a drag would and snap it, so the cabin opens with three ships in the middle.
  yard:MoveItem()
  yard:FixItemPos()

  -- The captain's brig, rendered into the cabin by its own camera.
  -- The callbacks keep their own reference: the cabin may close (and drop Extras.shipView) before they run.
  local shipView = RenderImage.New(view:GetChild("shipView"))
  Extras.shipView = shipView
  shipView:InitCamera("model/cabin@Camera", function(cam)
    if Extras.shipView ~= shipView then
      return
    end
    shipView:AddModelAt("model/cabin@Brig", 0, function(ship)
      if Extras.shipView ~= shipView then
        return
      end
      Extras.brigBody = ship.Transform:GetChild(1)
      Extras.brigYaw = -35
      shipView:SetModelState(1)
      print_log("Extras: brig in the cabin")
    end, false)
  end, false)

  Extras.NewCard()

  local parser = EmojiParser.inst
  local table = parser:AddEmojiStr(0x1F600, 0x1F64F)
  parser:AddEmojiStr(0x1F680, 0x1F6A3)
  local chat = view:GetChild("chat")
  chat.emojies = table
  -- What the server relays: tags, turned back into pictures here.
  local relayed = "Fair winds [:1f600] the brig is in [:1f6a2] fog tonight [:1f628] — see you at the yard [:1f680][:1f60e]"
  chat.htmlText = parser:Parse(relayed)
end

-- The voyage reward: rub the silver foil away to see the coins beneath. A new reward replaces the card that
-- is there, claimed or not.
function Extras.NewCard()
  local view = screen.view
  if view == nil then
    return nil
  end
  local old = view:GetChild("scratch")
  if old ~= nil then
    view:RemoveChild(old, true)
  end
  local card = UI.UIPackage.CreateObject(Extras.Package, "ScratchCover")
  card.name = "scratch"
  card.xy = Vector2.New(940, 150)
  view:AddChild(card)
  local hint = view:GetChild("scratchHint")
  local from = Extras.rewardFrom
  hint.text = from ~= nil and ("Reward from " .. from .. ": rub the card") or "Voyage reward: rub the card"
  card:InitMark(0.9, "", function(share)
    if card:isFinish() then
      hint.text = "Claimed!"
      print_log("Extras: reward claimed")
    else
      hint.text = string.format("%d %% uncovered", math.floor(share * 100))
    end
  end, nil)
  Extras.card = card
  return card
end

-- A voyage earned a reward (the ship met a merchant or came home): the cabin opens on a fresh card.
function Extras.OfferReward(from)
  Extras.rewardFrom = from
  Extras.rewards = (Extras.rewards or 0) + 1
  print_log("Extras: reward from " .. tostring(from))
  if Extras.view ~= nil then
    Extras.NewCard()
  else
    Extras.Show()
  end
end

-- The notice board on the harbour front: a panel in the world whose click area (a box collider read by
-- UIPanelClickMgr) sends the captain to the cabin. Placed beside `anchor` (a transform of the city map).
Extras.BoardUrl = { bundle = "model/cabin", name = "cabin@NoticeBoard" }

function Extras.PlaceNoticeBoard(parent, x, y)
  Screen.LoadPackage(Extras.Package, function(ok, why)
    if not ok then
      print_warning("Extras: no notice board: " .. tostring(why))
      return
    end
    local rm = Tidewater.LuaHelper.GetResManager()
    local kind = Tidewater.Engine.AssetKind.ObjectTemplate
    rm:LoadAsset(kind, Extras.BoardUrl.bundle, { Extras.BoardUrl.name }, "", function(bundle)
      local t = bundle ~= nil and bundle:LoadAsset(Extras.BoardUrl.name, kind) or nil
      if t == nil or parent == nil then
        print_warning("Extras: no notice board template")
        return
      end
      local board = t:Instantiate(parent, false)
      if board == nil then
        return
      end
      board.Transform.LocalPosition = Vector3.New(x, y, 0)
      Extras.board = Tidewater.LuaHelper.GetComponent(board, "UIPanelClickMgr")
      print_log("Extras: notice board placed")
    end, nil)
  end)
end

-- A tap on the world: true when it landed on the notice board (the cabin then opens).
function Extras.OnWorldTouch(pos)
  local board = Extras.board
  if board == nil or Extras.view ~= nil then
    return false
  end
  local ok, hit = pcall(function() return board:Isclick(pos) end)
  if not ok then
    -- The board went with the map it stood on.
    Extras.board = nil
    return false
  end
  if hit then
    print_log("Extras: notice board tapped")
    Extras.Show()
  end
  return hit
end

-- The brig turns slowly on its keel (degrees per second; 0 holds her still); her "Show" state plays once,
-- then idles.
Extras.TurnSpeed = Extras.TurnSpeed or 12

function Extras.Turn(dt)
  local body = Extras.brigBody
  if body == nil or Extras.shipView == nil then
    return
  end
  Extras.brigYaw = (Extras.brigYaw + Extras.TurnSpeed * dt) % 360
  body.LocalEulerAngles = Vector3.New(0, Extras.brigYaw, 0)
  Extras.shipView:isOver()
end

function Extras.Show()
  if Extras.view ~= nil then
    return
  end
  emojiScreen:loadFromManager(function(okEmoji, whyEmoji)
    if not okEmoji then
      print_error("Extras: " .. tostring(whyEmoji))
    end
    screen:loadFromManager(function(ok, why)
      if not ok then
        print_error("Extras: " .. tostring(why))
        return
      end
      ExList.Bind("ui://Extras/MailList")
      SweepList.Bind("ui://Extras/Yard")
      ExDrawImage.Bind("ui://Extras/ScratchCover")
      local shown, failure = screen:show()
      if not shown then
        print_error("Extras: " .. tostring(failure))
        return
      end
      Extras.view = screen.view
      UpdateBeat:Add(Extras.Turn)
      fill()
      screen:child("closeButton").onClick:Add(Extras.Close)
      print_log("Extras: cabin shown")
    end)
  end)
end

function Extras.Close()
  UpdateBeat:Remove(Extras.Turn)
  Extras.brigBody = nil
  if Extras.shipView ~= nil then
    Extras.shipView:Dispose()
    Extras.shipView = nil
  end
  Extras.view = nil
  screen:close()
end

return Extras
