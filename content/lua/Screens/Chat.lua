-- The harbour chat panel (UI package "Chat") over the city: the lines the game server relays (other captains
-- and our own), a Translate button on each that asks the translation manager for the line in the chosen
-- language and shows the answer under it, and a field to say something. Typed emoji travel as "[:code]" tags
-- and show as pictures of the "emoji" package.
Chat = Chat or {}

Chat.Package = "Chat"
Chat.view = nil
Chat.lines = Chat.lines or {}
Chat.Kept = 40
Chat.Rows = 6
Chat.nextId = Chat.nextId or 0

require "Common/Screen"

local UI = Tidewater.UI

local screen = Screen.New(Chat.Package, "Chat")
local emojiScreen = Screen.New("emoji", "emoji")
local rows = {}
local emojiTable = nil

local function language()
  if Settings ~= nil then
    return Settings.Language()
  end
  return tostring(Tidewater.AppConst.GetDefaultLanguage)
end

local function emojis()
  if emojiTable == nil and UI.UIPackage.HasPackage("emoji") then
    local parser = EmojiParser.inst
    emojiTable = parser:AddEmojiStr(0x1F600, 0x1F64F)
    parser:AddEmojiStr(0x1F680, 0x1F6A3)
  end
  return emojiTable
end

-- The lines shown: the latest ones, oldest at the top.
local function shownLines()
  local first = math.max(1, #Chat.lines - Chat.Rows + 1)
  local out = {}
  for i = first, #Chat.lines do
    out[#out + 1] = Chat.lines[i]
  end
  return out
end

function Chat.Refresh()
  if Chat.view == nil then
    return
  end
  local shown = shownLines()
  local table = emojis()
  for i, row in ipairs(rows) do
    local line = shown[i]
    row.visible = line ~= nil
    if line ~= nil then
      row.data = line.id
      row:GetChild("captain").text = line.captain .. (line.language ~= "" and (" · " .. line.language) or "")
      local text = row:GetChild("text")
      if table ~= nil then
        text.emojies = table
        text.htmlText = EmojiParser.inst:Parse(line.text)
      else
        text.text = line.text
      end
      row:GetChild("translation").text = line.translation or ""
      row:GetChild("translate").title = line.pending and "…" or "Translate"
    end
  end
end

--- A line the server relayed: kept (the latest few) and shown when the panel is open.
function Chat.OnLine(line)
  Chat.nextId = Chat.nextId + 1
  Chat.lines[#Chat.lines + 1] = {
    id = Chat.nextId,
    captain = line.captain or "",
    language = line.language or "",
    text = line.text or "",
  }
  while #Chat.lines > Chat.Kept do
    table.remove(Chat.lines, 1)
  end
  Chat.Refresh()
end

local function find(id)
  for _, line in ipairs(Chat.lines) do
    if line.id == id then
      return line
    end
  end
  return nil
end

--- Asks for line `id` in the chosen language; the answer (or a failure note) shows under the line.
function Chat.Translate(id)
  local line = find(id)
  local manager = Tidewater.LuaHelper.GetGoogleTranslationManager()
  if line == nil or manager == nil or line.pending then
    return
  end
  line.pending = true
  Chat.Refresh()
  -- The answer names its line by the index we gave; the line itself is at hand here.
  manager:TranslateText(line.id, line.text, line.language, language(), function(ok, index, text)
    line.pending = false
    line.translation = ok and text or "(no translation)"
    Chat.Refresh()
  end)
end

--- Sends the field's text (emoji as tags) to the harbour; the server relays it back to everyone.
function Chat.Send()
  local input = screen:child("input")
  if input == nil then
    return
  end
  local text = emojis() ~= nil and EmojiParser.inst:EncodeToEmojUbb(input) or input.text
  if text == nil or string.find(text, "%S") == nil then
    return
  end
  if MinaClientLua.SendChat(text, language()) >= 0 then
    input.text = ""
  end
end

function Chat.Show()
  if Chat.view ~= nil then
    return
  end
  emojiScreen:loadFromManager(function(okEmoji, whyEmoji)
    if not okEmoji then
      print_error("Chat: " .. tostring(whyEmoji))
    end
    screen:loadFromManager(function(ok, why)
      if not ok then
        print_error("Chat: " .. tostring(why))
        return
      end
      local shown, failure = screen:show()
      if not shown then
        print_error("Chat: " .. tostring(failure))
        return
      end
      Chat.view = screen.view
      rows = {}
      for i = 1, Chat.Rows do
        local row = UI.UIPackage.CreateObject(Chat.Package, "Row")
        row.name = "row" .. i
        row.xy = Vector2.New(40, 140 + (i - 1) * 78)
        screen.view:AddChild(row)
        row:GetChild("translate").onClick:Add(function() Chat.Translate(row.data) end)
        rows[i] = row
      end
      local input = screen:child("input")
      if emojis() ~= nil then
        input.emojies = emojis()
      end
      screen:child("send").title = "Send"
      screen:child("send").onClick:Add(Chat.Send)
      screen:child("close").title = "Close"
      screen:child("close").onClick:Add(Chat.Close)
      Chat.Refresh()
      print_log("Chat: panel shown")
    end)
  end)
end

function Chat.Close()
  Chat.view = nil
  rows = {}
  screen:close()
  emojiScreen:close()
end

return Chat
