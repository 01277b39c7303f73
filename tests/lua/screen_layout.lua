-- What the screens lay out in one another's way: the city's notice board stands in the open at the first view
-- (clear of the hint line and the bar), and the cabin's mail list keeps above the ship yard however many
-- letters the captain has, with every letter still reachable.

-- A UI object's rectangle in screen pixels (y down): left, top, right, bottom.
local function uiRect(obj)
  local a = obj:LocalToGlobal(Vector2.New(0, 0))
  local b = obj:LocalToGlobal(Vector2.New(obj.width, obj.height))
  return { a.x, a.y, b.x, b.y }
end

-- The board's click box (3 by 1.2 world units about its position) in screen pixels (y down).
local function boardRect()
  local cam = Tidewater.Engine.Camera.Main
  local p = Extras.board.Transform.Position
  local a = cam:WorldToScreenPoint(Vector3.New(p.x - 1.5, p.y + 0.6, 0))
  local b = cam:WorldToScreenPoint(Vector3.New(p.x + 1.5, p.y - 0.6, 0))
  local h = cam.PixelHeight
  return { a.x, h - a.y, b.x, h - b.y }
end

local function overlaps(r, s)
  return r[1] < s[3] and s[1] < r[3] and r[2] < s[4] and s[2] < r[4]
end

local function show(r)
  return string.format("(%.0f, %.0f)-(%.0f, %.0f)", r[1], r[2], r[3], r[4])
end

case("at the city's first view the notice board is on screen and clear of the hint line and the bar", function()
  Check.truthy(wait_until("online", function() return rawget(_G, "MinaClientLua") ~= nil and MinaClientLua.state == "online" end, 120), "online")
  City.Show()
  Check.truthy(wait_until("the board is placed", function() return City.shownMap == 1 and Extras.board ~= nil end, 60), "board")
  wait_frames(2)
  local board = boardRect()
  local cam = Tidewater.Engine.Camera.Main
  print_log("layout: board at " .. show(board))
  Check.truthy(board[1] >= 0 and board[2] >= 0 and board[3] <= cam.PixelWidth and board[4] <= cam.PixelHeight, "on screen: " .. show(board))
  for _, name in ipairs({ "hint", "bar", "title", "district", "dayNight", "back", "renderScale", "coins", "settings", "chat" }) do
    local child = City.hud:GetChild(name)
    if child ~= nil then
      local r = uiRect(child)
      Check.falsy(overlaps(board, r), "the board " .. show(board) .. " clear of the " .. name .. " " .. show(r))
    end
  end
  City.Hide()
end)

local function letters(n)
  local mails = {}
  for i = n, 1, -1 do
    mails[#mails + 1] = { id = 100 + i, sender = "Sender " .. i, subject = "Subject " .. i, body = "Letter " .. i, read = true }
  end
  return mails
end

case("the cabin's mail list stays above the ship yard's heading and pages through every letter", function()
  Check.truthy(wait_until("online", function() return rawget(_G, "MinaClientLua") ~= nil and MinaClientLua.state == "online" end, 120), "online")
  Extras.Show()
  Check.truthy(wait_until("the cabin", function() return Extras.view ~= nil and Extras.view:GetChild("mail") ~= nil end, 30), "cabin open")
  local heading = uiRect(Extras.view:GetChild("yardTitle"))
  for _, n in ipairs({ 1, 3, 4, 5, 7 }) do
    Extras.OnMails(letters(n))
    local list = Extras.view:GetChild("mail")
    local seen, pages = {}, 0
    repeat
      pages = pages + 1
      local frame = uiRect(list:GetChild("background"))
      Check.truthy(frame[4] <= heading[2], n .. " letters, page " .. pages .. ": the list " .. show(frame) .. " ends above the heading " .. show(heading))
      for i = 100 + 1, 100 + n do
        if list:GetChild("mail" .. i) ~= nil then
          seen[#seen + 1] = i
        end
      end
      local more = list:GetChild("mailMore")
      if more == nil then
        break
      end
      more.onClick:BubbleCall()
      list = Extras.view:GetChild("mail")
    until Extras.mailPage == 0 or pages > n
    table.sort(seen)
    Check.equal(table.concat(seen, ","), table.concat((function()
      local all = {}
      for i = 101, 100 + n do all[#all + 1] = i end
      return all
    end)(), ","), n .. " letters: each shown once over " .. pages .. " page(s)")
    Check.equal(Extras.mailPage, 0, n .. " letters: the last page turns back to the newest")
  end
  Extras.Close()
end)
