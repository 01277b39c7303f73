-- The captain's cabin (UI package "Extras"), opened from the Home screen: the mail list stacks the captain's
-- letters from the game server in a list that grows around them, the ship-yard carousel drags sideways and snaps three ships into
-- its middle, the brig is rendered into the cabin by its own camera, a reward card is rubbed open, and a line of harbour chat shows typed emoji as pictures of the "emoji" package.
Extras = Extras or {}

Extras.Package = "Extras"
Extras.view = nil

require "Common/Screen"

local UI = Tidewater.UI

local screen = Screen.New(Extras.Package, "Extras")
local emojiScreen = Screen.New("emoji", "emoji")

-- The captain's mail comes from the game server (MinaClientLua.mails, newest first); a click on a row marks it read.
local function fillMail(list, mails)
  list:Clear()
  if mails == nil then
    local row = UI.UIPackage.CreateObject(Extras.Package, "MailRow")
    row:GetChild("from").text = "No mail"
    row:GetChild("body").text = "The harbour post is out of reach while the game server is offline."
    list:Insert(row)
    return
  end
  for _, m in ipairs(mails) do
    local row = UI.UIPackage.CreateObject(Extras.Package, "MailRow")
    row:GetChild("from").text = (m.read and "" or "● ") .. m.sender .. " · " .. m.subject
    row:GetChild("body").text = m.body
    row.name = "mail" .. tostring(m.id)
    row.data = m.id
    if not m.read then
      row.onClick:Add(function() MinaClientLua.ReadMail(m.id) end)
    end
    list:Insert(row)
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

local function fill()
  local view = screen.view
  local mail = UI.UIPackage.CreateObject(Extras.Package, "MailList")
  mail.name = "mail"
  mail.xy = Vector2.New(100, 150)
  view:AddChild(mail)
  mail:SetBound(6, 6, 0, 0)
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
    card:GetChild("title").text = name
  end
  -- Lay the row out as a drag would and snap it, so the cabin opens with three ships in the middle.
  yard:MoveItem()
  yard:FixItemPos()

  -- The captain's brig, rendered into the cabin by its own camera.
  Extras.shipView = RenderImage.New(view:GetChild("shipView"))
  Extras.shipView:InitCamera("model/cabin@Camera", function(cam)
    Extras.shipView:AddModelAt("model/cabin@Brig", 0, function(ship)
      print_log("Extras: brig in the cabin")
    end, false)
  end, false)

  -- The voyage reward: rub the silver cover away to see the prize beneath.
  local card = UI.UIPackage.CreateObject(Extras.Package, "ScratchCover")
  card.name = "scratch"
  card.xy = Vector2.New(940, 150)
  view:AddChild(card)
  card:InitMark(0.9, "", function(share)
    local hint = view:GetChild("scratchHint")
    if card:isFinish() then
      hint.text = "Claimed!"
    else
      hint.text = string.format("%d %% uncovered", math.floor(share * 100))
    end
  end, nil)

  local parser = EmojiParser.inst
  local table = parser:AddEmojiStr(0x1F600, 0x1F64F)
  parser:AddEmojiStr(0x1F680, 0x1F6A3)
  local chat = view:GetChild("chat")
  chat.emojies = table
  -- What the server relays: tags, turned back into pictures here.
  local relayed = "Fair winds [:1f600] the brig is in [:1f6a2] fog tonight [:1f628] — see you at the yard [:1f680][:1f60e]"
  chat.htmlText = parser:Parse(relayed)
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
      fill()
      screen:child("closeButton").onClick:Add(Extras.Close)
      print_log("Extras: cabin shown")
    end)
  end)
end

function Extras.Close()
  if Extras.shipView ~= nil then
    Extras.shipView:Dispose()
    Extras.shipView = nil
  end
  Extras.view = nil
  screen:close()
end

return Extras
