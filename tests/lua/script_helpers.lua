-- LuaHelper, the stored preferences and the panel holder as the game's scripts use them.

local H = Tidewater.LuaHelper
local Engine = Tidewater.Engine

case("GetType resolves the names scripts write: Lua paths, script components and C# names", function()
  for _, name in ipairs({ "Tidewater.GameManager", "Tidewater.Util", "SDKManager", "TweenUtils", "MyLuaBehaviour",
                          "Tidewater.LuaHelper", "Mina.MinaClient", "Tidewater.Host.Core.GameManager" }) do
    Check.truthy(H.GetType(name) ~= nil, "GetType(" .. name .. ")")
  end
  Check.equal(H.GetType("Tidewater.GameManager"), H.GetType("Tidewater.Host.Core.GameManager"), "a Lua path and its C# name")
  Check.equal(H.GetType("No.Such.Class"), nil, "an unknown name")
  Check.equal(H.GetType(""), nil, "an empty name")
end)

case("AddComponent and GetComponentInChildren take the names scripts write", function()
  local root = Engine.SceneObject.New("helper root")
  local child = Engine.SceneObject.New("helper child")
  child.Transform:SetParent(root.Transform)
  local added = H.AddComponent(child, "MyLuaBehaviour")
  Check.truthy(added ~= nil, "AddComponent(child, 'MyLuaBehaviour')")
  Check.equal(H.GetComponentInChildren(root, "MyLuaBehaviour"), added, "found from the root by the same name")
  Check.truthy(H.AddComponent(root, "Tidewater.LuaBehaviour") ~= nil, "AddComponent by an exported Lua path")
  Check.truthy(H.GetComponentInChildren(root, "Tidewater.LuaBehaviour") ~= nil, "GetComponentInChildren by an exported Lua path")
  Check.equal(H.AddComponent(root, "TweenUtils"), nil, "a class that is no component adds nothing")
  Check.equal(H.AddComponent(nil, "MyLuaBehaviour"), nil, "no object")
  Engine.EngineObject.DestroyImmediate(root)
end)

case("ArrayCopy hands back the destination with the bytes copied in", function()
  Check.equal(H.ArrayCopy("abcdef", 1, "XXXXXX", 2, 3), "XXbcdX", "the copied result")
  Check.equal(H.ArrayCopy(H.Utf8ToByte("ab"), 0, "....", 0, 0), "....", "nothing to copy")
  local line = debug.getinfo(1, "l").currentline + 1
  local err = Check.raises(function() H.ArrayCopy("abc", 2, "XXXX", 0, 5) end, "do not fit", "a range past the source")
  Check.contains(err or "", "script_helpers.lua:" .. line, "the error names the calling line")
  Check.raises(function() H.ArrayCopy("abc", -1, "XXXX", 0, 1) end, "do not fit", "a negative index")
end)

case("scripts store the language choice and the sound switches", function()
  local P = Tidewater.StoredPreferences
  local before = P.HasKey("lan") and P.GetString("lan") or nil
  Check.truthy(P.SetString("lan", "tw"), "SetString saved")
  Check.equal(P.GetString("lan"), "tw", "read back")
  Check.equal(Tidewater.AppConst.GetDefaultLanguage, "tw", "the start language follows the stored choice")
  Check.truthy(P.SetInt("Tidewater_BackSound", 0), "SetInt saved")
  Check.equal(P.GetInt("Tidewater_BackSound", 1), 0, "the music switch")
  Check.equal(H.GetSoundManager():CanPlayBackSound(), false, "the sound manager reads the switch")
  P.SetInt("Tidewater_BackSound", 1)
  Check.equal(H.GetSoundManager():CanPlayBackSound(), true, "switched back on")
  Check.equal(P.GetString("none stored", "fallback"), "fallback", "a default for a missing key")
  if before == nil then P.DeleteKey("lan") else P.SetString("lan", before) end
end)

case("the panel manager has an object tagged GuiCamera to hold panels", function()
  local holder = Engine.SceneObject.FindWithTag("GuiCamera")
  Check.truthy(holder ~= nil, "an object tagged GuiCamera")
  local pm = H.GetPanelManager()
  if Check.truthy(pm ~= nil, "the panel manager") and holder ~= nil then
    Check.equal(pm.Parent, holder.Transform, "panels go under it")
  end
end)
