-- Runtime base script, run once when the Lua state starts (after the value types Vector2, Vector3,
-- Quaternion and Color). It defines the frame entry points the host's frame driver calls, the beats
-- scripts hook into, the host clock as Lua sees it, the Event module and the coroutine waits.
Runtime = Runtime or {}

function Runtime.typename(value)
  return type(value)
end

-- The host clock: set from the frame driver's arguments only.
Time = Time or {}
Time.deltaTime = 0
Time.unscaledDeltaTime = 0
Time.fixedDeltaTime = 0.02
Time.time = 0
Time.unscaledTime = 0
Time.frameCount = 0

-- A beat: functions (optionally with a self) called once per frame, late frame or physics step.
local Beat = {}
Beat.__index = Beat

local function newBeat(name)
  return setmetatable({ name = name, list = {} }, Beat)
end

function Beat:Add(fn, obj)
  local list = self.list
  for i = 1, #list do
    if list[i].fn == fn and list[i].obj == obj then return end
  end
  list[#list + 1] = { fn = fn, obj = obj }
end

function Beat:Remove(fn, obj)
  local list = self.list
  for i = #list, 1, -1 do
    if list[i].fn == fn and list[i].obj == obj then table.remove(list, i) end
  end
end

-- Every function of the beat, over a snapshot so adding or removing inside a call is safe; an error in
-- one is logged with its traceback and the others still run.
function Beat:Call(...)
  local snapshot = { unpack(self.list) }
  for i = 1, #snapshot do
    local e = snapshot[i]
    local ok, err
    if e.obj ~= nil then
      ok, err = xpcall(function(...) return e.fn(e.obj, ...) end, debug.traceback, ...)
    else
      ok, err = xpcall(e.fn, debug.traceback, ...)
    end
    if not ok then print_error(self.name .. ": " .. tostring(err)) end
  end
end

UpdateBeat = UpdateBeat or newBeat("UpdateBeat")
LateUpdateBeat = LateUpdateBeat or newBeat("LateUpdateBeat")
FixedUpdateBeat = FixedUpdateBeat or newBeat("FixedUpdateBeat")

require "event"
require "System/coroutine"

-- Frame driver entry points.
function Update(deltaTime, unscaledDeltaTime)
  Time.deltaTime = deltaTime or 0
  Time.unscaledDeltaTime = unscaledDeltaTime or Time.deltaTime
  Time.time = Time.time + Time.deltaTime
  Time.unscaledTime = Time.unscaledTime + Time.unscaledDeltaTime
  Time.frameCount = Time.frameCount + 1
  UpdateBeat:Call(Time.deltaTime, Time.unscaledDeltaTime)
  coroutine.tick(Time.deltaTime)
end

function LateUpdate()
  LateUpdateBeat:Call()
end

function FixedUpdate(fixedDeltaTime)
  Time.fixedDeltaTime = fixedDeltaTime or Time.fixedDeltaTime
  FixedUpdateBeat:Call(Time.fixedDeltaTime)
end

return Runtime
