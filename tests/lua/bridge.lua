-- The bridge as the game's scripts see it: static and instance calls, properties, enums, value types,
-- byte strings, delegates, and host errors raised into Lua with the caller's position.

local Engine = Tidewater.Engine

case("static members: calls, read-only properties and overloads", function()
  Check.equal(Tidewater.Util.md5("abc"), "900150983cd24fb0d6963f7d28e17f72", "Util.md5")
  Check.equal(Tidewater.AppConst.AppVersion, 4251, "a static read-only property")
  Check.equal(type(Tidewater.AppConst.GetUpdateUrl), "string", "a static string property")
  Check.equal(Engine.Screen.Width, 1280, "the headless screen width")
end)

case("instances: construction, methods, properties and identity", function()
  local go = Engine.SceneObject.New("bridge-probe")
  Check.equal(go.Name, "bridge-probe", "name read back")
  go.Name = "renamed"
  Check.equal(go.Name, "renamed", "a property set from Lua")
  local child = Engine.SceneObject.New("child")
  child.Transform:SetParent(go.Transform)
  Check.equal(go.Transform:Find("child").SceneObject, child, "the same host object comes back as the same userdata")
  Check.equal(go.Transform.ChildCount, 1, "child count")
  Engine.EngineObject.DestroyImmediate(go)
end)

case("enums are tables of numbers", function()
  Check.equal(type(Engine.KeyCode.Escape), "number", "KeyCode.Escape")
  Check.truthy(Engine.AssetKind.TextAsset ~= Engine.AssetKind.Texture, "distinct enum values")
end)

case("value types cross as plain tables with their metatables", function()
  local v = Vector3.New(1, 2, 3)
  local go = Engine.SceneObject.New("value-probe")
  go.Transform.LocalPosition = v
  local back = go.Transform.LocalPosition
  Check.equal(type(back), "table", "a Vector3 comes back as a table")
  Check.near(back.x + back.y + back.z, 6, 1e-5, "components")
  Check.equal(getmetatable(back), getmetatable(v), "the base script's metatable")
  Check.near((back + Vector3.New(1, 1, 1)).z, 4, 1e-5, "its arithmetic")
  Engine.EngineObject.DestroyImmediate(go)
end)

case("byte arrays cross as Lua strings", function()
  local b = Tidewater.ByteBuffer.New()
  b:WriteShort(513)
  local bytes = b:ToBytes()
  Check.equal(type(bytes), "string", "ToBytes")
  Check.equal(#bytes, 2, "length")
  Check.equal(string.byte(bytes, 1), 1, "low byte first")
  Check.equal(string.byte(bytes, 2), 2, "high byte")
end)

case("a Lua function passed as a delegate is called back on the main thread", function()
  local called = nil
  Tidewater.UI.Timers.inst:CallLater(function() called = Engine.Time.FrameCount or true end)
  wait_until("the timer calls back", function() return called ~= nil end, 5)
  Check.truthy(called, "the callback ran")
end)

case("host errors are raised into the calling script with its line", function()
  local line = debug.getinfo(1, "l").currentline + 1
  local err = Check.raises(function() Engine.SceneObject.New("x").Transform:SetParent(42) end)
  Check.contains(err or "", "bridge.lua:" .. line, "the error names this script's line")
  err = Check.raises(function() return Tidewater.Util.NoSuchMember() end)
  Check.truthy(err ~= nil, "an unknown member raises")
  err = Check.raises(function() Tidewater.ByteBuffer.New():WriteShort({}) end)
  Check.truthy(err ~= nil, "a table where a number is wanted raises")
end)
