-- The patcher screen (UI package "Patcher", bundles ui/patcher and ui/patcher_res of the installed build):
-- logo, progress bar, file count, speed, status line, and on a failure the reason with Retry and
-- Play offline. It only shows what Patcher puts in its state table; the buttons call back into Patcher.
--
-- The package is read straight from its bundle files: the resource manager has no manifest before the
-- update. Its textures are taken at once and the bundles closed, so the update may replace them.

PatcherScreen = PatcherScreen or {}

PatcherScreen.Package = "Patcher"
PatcherScreen.view = nil

local UI = Tidewater.UI
local Util = Tidewater.Util
local DesignWidth, DesignHeight = 1280, 720
-- Frames the screen stays after the hand-over while no other screen has come up.
local LingerFrames = 600

local shown = {}
local lastWidth, lastHeight = 0, 0
local closing = nil

local function child(name)
  return PatcherScreen.view and PatcherScreen.view:GetChild(name)
end

-- Sets a text only when it changed, so unchanged lines are not shaped again every frame.
local function setText(name, text)
  text = text or ""
  if shown[name] == text then
    return
  end
  local c = child(name)
  if c ~= nil then
    c.text = text
    shown[name] = text
  end
end

local function setVisible(name, visible)
  local key = name .. "#visible"
  if shown[key] == visible then
    return
  end
  local c = child(name)
  if c ~= nil then
    c.visible = visible
    shown[key] = visible
  end
end

local function setBar(value)
  value = math.max(0, math.min(1, value or 0))
  if shown.bar == value then
    return
  end
  shown.bar = value
  local bar = child("bar")
  if bar == nil then
    return
  end
  bar.data = value
  local track, fill = bar:GetChild("track"), bar:GetChild("fill")
  local w = track.width * value
  -- Below the skin's corners the nine-slice would fold over itself.
  fill.visible = w >= 24
  fill.width = math.max(w, 24)
  bar:GetChild("percent").text = math.floor(value * 100 + 0.5) .. "%"
end

local function loadPackage()
  if UI.UIPackage.HasPackage(PatcherScreen.Package) then
    return true
  end
  local descName = "ui/" .. string.lower(PatcherScreen.Package)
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

local function fitScreen()
  local w, h = Tidewater.Engine.Screen.Width, Tidewater.Engine.Screen.Height
  if w == lastWidth and h == lastHeight then
    return
  end
  lastWidth, lastHeight = w, h
  UI.UIRoot.inst:SetContentScaleFactor(DesignWidth, DesignHeight)
  if PatcherScreen.view ~= nil then
    PatcherScreen.view:Center()
  end
end

-- Copies the patcher's state onto the screen; runs every frame.
local function refresh()
  if PatcherScreen.view == nil then
    return
  end
  fitScreen()
  local s = Patcher.state
  setText("status", s.status)
  setText("detail", s.detail)
  setBar(s.fraction)
  if s.total > 0 then
    setText("fileCount", s.done .. " / " .. s.total .. " files")
  else
    setText("fileCount", (s.phase == "checking" or s.phase == "failed") and "" or "0 / 0 files")
  end
  setText("speed", s.phase == "downloading" and s.speed or "")
  local failed = s.phase == "failed"
  setVisible("retryButton", failed)
  setVisible("offlineButton", failed and s.canPlayOffline)
  if closing ~= nil then
    closing = closing + 1
    -- Another screen on the stage (the game's first one) takes over; the patcher steps aside.
    if closing > LingerFrames or UI.UIRoot.inst.numChildren > 1 then
      PatcherScreen.Close()
    end
  end
end

--- Builds the screen; false (with the reason) when the host has no patcher package to show.
function PatcherScreen.Show()
  if PatcherScreen.view ~= nil then
    return true
  end
  local ok, why = loadPackage()
  if not ok then
    return false, why
  end
  local view = UI.UIPackage.CreateObject(PatcherScreen.Package, "Patcher")
  if view == nil then
    return false, "the package has no component Patcher"
  end
  PatcherScreen.view = view
  shown = {}
  closing = nil
  UI.UIRoot.inst:AddChild(view)
  lastWidth, lastHeight = 0, 0
  setText("version", "build " .. tostring(Tidewater.AppConst.AppVersion) .. " · update server " .. tostring(Tidewater.AppConst.GetUpdateUrl))
  child("retryButton").onClick:Add(function()
    Patcher.Retry()
  end)
  child("offlineButton").onClick:Add(function()
    Patcher.PlayOffline()
  end)
  refresh()
  UpdateBeat:Add(refresh)
  print_log("Patcher: screen shown")
  return true
end

--- Keeps the screen (status "starting") until the game's first screen is on the stage.
function PatcherScreen.HandOver()
  if PatcherScreen.view ~= nil then
    closing = 0
  end
end

--- Removes the screen and its package.
function PatcherScreen.Close()
  local view = PatcherScreen.view
  if view == nil then
    return
  end
  PatcherScreen.view = nil
  closing = nil
  UpdateBeat:Remove(refresh)
  view:RemoveFromParent()
  view:Dispose()
  UI.UIPackage.RemovePackage(PatcherScreen.Package)
  print_log("Patcher: screen closed")
end

return PatcherScreen
