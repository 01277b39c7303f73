-- The strip that says the game server is out of reach, over whatever screen is open, from the moment a
-- logged-in session drops until the client has logged in again (MinaClientLua reconnects on its own).
ConnectionBanner = ConnectionBanner or {}

ConnectionBanner.Width = 560
ConnectionBanner.Height = 44
ConnectionBanner.back = nil
ConnectionBanner.label = nil
ConnectionBanner.shown = false

local UI = Tidewater.UI

local function build()
  if ConnectionBanner.back ~= nil then
    return
  end
  local back = UI.Graph.New()
  back.name = "ConnectionBanner"
  back:SetSize(ConnectionBanner.Width, ConnectionBanner.Height)
  back:DrawRect(ConnectionBanner.Width, ConnectionBanner.Height, 2, Color.New(0.55, 0.16, 0.10, 1), Color.New(0.85, 0.25, 0.20, 0.94))
  back.touchable = false
  local label = UI.TextField.New()
  label.name = "ConnectionBannerText"
  label.fontSize = 20
  label.color = Color.New(1, 0.97, 0.92, 1)
  label:SetSize(ConnectionBanner.Width - 24, ConnectionBanner.Height - 12)
  ConnectionBanner.back, ConnectionBanner.label = back, label
end

--- What the strip says for the client's state, or nil when it should not show.
function ConnectionBanner.TextFor(state, reconnectAt, now, everOnline)
  if not everOnline or state == "online" then
    return nil
  end
  if state == "offline" then
    if reconnectAt ~= nil then
      return "Connection lost · reconnecting in " .. math.max(0, math.ceil(reconnectAt - now)) .. " s"
    end
    return "Connection lost"
  end
  return "Connection lost · " .. state
end

local function place()
  local root = UI.UIRoot.inst
  local x = math.floor((root.width - ConnectionBanner.Width) / 2)
  ConnectionBanner.back:SetXY(x, 80)
  ConnectionBanner.label:SetXY(x + 14, 88)
end

--- Shows, updates or hides the strip from MinaClientLua's state; called on every state change and each frame while shown.
function ConnectionBanner.Refresh()
  local mc = MinaClientLua
  if mc == nil then
    return
  end
  if mc.state == "online" then
    mc.everOnline = true
  end
  local text = ConnectionBanner.TextFor(mc.state, mc.reconnectAt, Time.unscaledTime, mc.everOnline)
  if text == nil then
    if ConnectionBanner.shown then
      ConnectionBanner.shown = false
      ConnectionBanner.back:RemoveFromParent()
      ConnectionBanner.label:RemoveFromParent()
      UpdateBeat:Remove(ConnectionBanner.Refresh)
      print_log("ConnectionBanner: connection back")
    end
    return
  end
  build()
  if not ConnectionBanner.shown then
    ConnectionBanner.shown = true
    UpdateBeat:Add(ConnectionBanner.Refresh)
    print_log("ConnectionBanner: connection lost")
  end
  -- On top of whatever opened since.
  local root = UI.UIRoot.inst
  local n = root.numChildren
  if n < 2 or root:GetChildAt(n - 1) ~= ConnectionBanner.label then
    ConnectionBanner.back:RemoveFromParent()
    ConnectionBanner.label:RemoveFromParent()
    root:AddChild(ConnectionBanner.back)
    root:AddChild(ConnectionBanner.label)
  end
  place()
  if ConnectionBanner.label.text ~= text then
    ConnectionBanner.label.text = text
  end
end

return ConnectionBanner
