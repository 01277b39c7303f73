-- Event: named lists of listeners. Event.Brocast(name, ...) calls every listener of name with the
-- arguments, in the order they were added; the host raises "Event.Brocast" for network packets.
Event = Event or {}

local listeners = {}

function Event.AddListener(name, fn)
  if type(fn) ~= "function" then
    error("Event.AddListener: function expected for " .. tostring(name), 2)
  end
  local list = listeners[name]
  if not list then
    list = {}
    listeners[name] = list
  end
  for i = 1, #list do
    if list[i] == fn then return end
  end
  list[#list + 1] = fn
end

function Event.RemoveListener(name, fn)
  local list = listeners[name]
  if not list then return end
  for i = #list, 1, -1 do
    if list[i] == fn then table.remove(list, i) end
  end
  if #list == 0 then listeners[name] = nil end
end

-- A failing listener is logged with its traceback; the others still hear the event.
function Event.Brocast(name, ...)
  local list = listeners[name]
  if not list then return end
  local snapshot = { unpack(list) }
  for i = 1, #snapshot do
    local ok, err = xpcall(snapshot[i], debug.traceback, ...)
    if not ok then print_error("Event.Brocast " .. tostring(name) .. ": " .. tostring(err)) end
  end
end

function Event.HasListener(name)
  return listeners[name] ~= nil
end

return Event
