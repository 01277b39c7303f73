-- Shared plumbing of the full-screen views (the patcher screen, the Home screen): the UI package from its
-- bundles, the view on the stage at the design size and centred again when the window changes, text and
-- visibility setters that touch the view only on a change, and a close that takes the view, the package and
-- the bundles it held away again.
--
-- Two ways to the package: from the bundle files directly (the patcher, before the resource manager has a
-- manifest; the bundles are closed as soon as the package has what it needs) or through the resource manager
-- (the game's screens; the bundles stay held until the screen closes).

Screen = Screen or {}

Screen.DesignWidth = 1280
Screen.DesignHeight = 720

local UI = Tidewater.UI
local Util = Tidewater.Util

local View = {}
View.__index = View

--- A screen for component `component` of UI package `package`; nothing is loaded or shown yet.
function Screen.New(package, component)
  local s = setmetatable({}, View)
  s.package = package
  s.component = component or package
  s.view = nil
  s.shown = {}
  s.held = {}
  s.lastWidth, s.lastHeight = 0, 0
  return s
end

--- The bundle that holds the package description ("ui/home" for "Home").
function View:bundleName()
  return "ui/" .. string.lower(self.package)
end

function View:child(name)
  return self.view and self.view:GetChild(name)
end

--- Sets a text only when it changed, so unchanged lines are not shaped again every frame.
function View:setText(name, text)
  text = text or ""
  if self.shown[name] == text then
    return
  end
  local c = self:child(name)
  if c ~= nil then
    c.text = text
    self.shown[name] = text
  end
end

function View:setVisible(name, visible)
  local key = name .. "#visible"
  if self.shown[key] == visible then
    return
  end
  local c = self:child(name)
  if c ~= nil then
    c.visible = visible
    self.shown[key] = visible
  end
end

--- Keeps the design size on the stage and the view centred; cheap when the window did not change.
function View:fit()
  local w, h = Tidewater.Engine.Screen.Width, Tidewater.Engine.Screen.Height
  if w == self.lastWidth and h == self.lastHeight then
    return
  end
  self.lastWidth, self.lastHeight = w, h
  UI.UIRoot.inst:SetContentScaleFactor(Screen.DesignWidth, Screen.DesignHeight)
  if self.view ~= nil then
    self.view:Center()
  end
end

--- The package straight from its bundle files, closed again at once; true, or false and the reason.
function View:loadFromFiles()
  if UI.UIPackage.HasPackage(self.package) then
    return true
  end
  local descName = self:bundleName()
  -- A build without the package (a headless tool) is a normal case, not a load error.
  if not Util.FileExists(Util.GetABFileURI(descName)) then
    return false, "this build has no " .. descName
  end
  local desc = Util.LoadABFromFile(descName, false)
  if desc == nil then
    return false, descName .. " could not be loaded"
  end
  local res = Util.LoadABFromFile(descName .. "_res", false)
  if res == nil then
    desc:Unload(false)
    return false, descName .. "_res could not be loaded"
  end
  local pkg = UI.UIPackage.AddPackage(desc, res)
  desc:Unload(false)
  res:Unload(false)
  if pkg == nil then
    return false, "the package description was rejected"
  end
  return true
end

local function release(self)
  local rm = Tidewater.LuaHelper.GetResManager()
  for i = #self.held, 1, -1 do
    if rm ~= nil then
      rm:UnloadAssetBundle(self.held[i], false)
    end
    self.held[i] = nil
  end
end

--- The UI package `package` through the resource manager; done(ok, why) once. The names of the bundles it
--- loads go into `held` when one is given, so the caller can give them back.
function Screen.LoadPackage(package, done, held)
  if UI.UIPackage.HasPackage(package) then
    done(true)
    return
  end
  local rm = Tidewater.LuaHelper.GetResManager()
  local kind = Tidewater.Engine.AssetKind
  local descName = "ui/" .. string.lower(package)
  rm:LoadAsset(kind.TextAsset, descName, { "package" }, "", function(desc)
    if desc == nil then
      done(false, descName .. " could not be loaded")
      return
    end
    if held ~= nil then held[#held + 1] = descName end
    rm:LoadAsset(kind.Texture, descName .. "_res", {}, "", function(res)
      if res == nil then
        done(false, descName .. "_res could not be loaded")
        return
      end
      if held ~= nil then held[#held + 1] = descName .. "_res" end
      if UI.UIPackage.AddPackage(desc, res) == nil then
        done(false, "the package description was rejected")
        return
      end
      done(true)
    end, nil)
  end, nil)
end

--- The package through the resource manager; done(ok, why) once. The bundles stay held until close, and a
--- failure half-way gives back what was loaded.
function View:loadFromManager(done)
  Screen.LoadPackage(self.package, function(ok, why)
    if not ok then
      release(self)
    end
    done(ok, why)
  end, self.held)
end

--- Creates the view on the stage; onFrame (optional) runs every frame after the fit. True, or false and the reason.
function View:show(onFrame)
  if self.view ~= nil then
    return true
  end
  local view = UI.UIPackage.CreateObject(self.package, self.component)
  if view == nil then
    return false, "the package has no component " .. self.component
  end
  self.view = view
  self.shown = {}
  self.lastWidth, self.lastHeight = 0, 0
  UI.UIRoot.inst:AddChild(view)
  self:fit()
  self.beat = function()
    self:fit()
    if onFrame ~= nil then
      onFrame()
    end
  end
  UpdateBeat:Add(self.beat)
  return true
end

--- Removes the view, its package and the bundles the screen held; safe to call twice.
function View:close()
  local view = self.view
  if self.beat ~= nil then
    UpdateBeat:Remove(self.beat)
    self.beat = nil
  end
  if view ~= nil then
    self.view = nil
    view:RemoveFromParent()
    view:Dispose()
    UI.UIPackage.RemovePackage(self.package)
  end
  release(self)
end

return Screen
