-- The patcher screen (UI package "Patcher", bundles ui/patcher and ui/patcher_res of the installed build):
-- logo, progress bar, file count, speed, status line, and on a failure the reason with Retry and
-- Play offline. It only shows what Patcher puts in its state table; the buttons call back into Patcher.
--
-- The package is read straight from its bundle files: the resource manager has no manifest before the
-- update. Its textures are taken at once and the bundles closed, so the update may replace them.

PatcherScreen = PatcherScreen or {}

PatcherScreen.Package = "Patcher"
PatcherScreen.view = nil

-- Frames the screen stays after the hand-over while no other screen has come up.
local LingerFrames = 600

local screen = nil
local closing = nil

-- The shared screen helper lives with the game's scripts; the patch stage searches only its own bundles,
-- so the game's common bundle is made searchable for it. Nil (and why) when neither has it.
local function helper()
  local ok, mod = pcall(require, "Common/Screen")
  if ok then
    return mod
  end
  local lm = Tidewater.LuaHelper.GetLuaManager()
  if lm ~= nil then
    lm:ReLoadBundle("lua/lua_common", false)
    ok, mod = pcall(require, "Common/Screen")
    if ok then
      return mod
    end
  end
  return nil, tostring(mod)
end

local function setBar(value)
  value = math.max(0, math.min(1, value or 0))
  if screen.shown.bar == value then
    return
  end
  screen.shown.bar = value
  local bar = screen:child("bar")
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

-- Copies the patcher's state onto the screen; runs every frame.
local function refresh()
  if screen == nil or screen.view == nil then
    return
  end
  local s = Patcher.state
  screen:setText("status", s.status)
  screen:setText("detail", s.detail)
  setBar(s.fraction)
  if s.total > 0 then
    screen:setText("fileCount", s.done .. " / " .. s.total .. " files")
  else
    screen:setText("fileCount", (s.phase == "checking" or s.phase == "failed") and "" or "0 / 0 files")
  end
  screen:setText("speed", s.phase == "downloading" and s.speed or "")
  local failed = s.phase == "failed"
  screen:setVisible("retryButton", failed)
  screen:setVisible("offlineButton", failed and s.canPlayOffline)
  if closing ~= nil then
    closing = closing + 1
    -- Another screen on the stage (the game's first one) takes over; the patcher steps aside.
    if closing > LingerFrames or Tidewater.UI.UIRoot.inst.numChildren > 1 then
      PatcherScreen.Close()
    end
  end
end

--- Builds the screen; false (with the reason) when the host has no patcher package to show.
function PatcherScreen.Show()
  if PatcherScreen.view ~= nil then
    return true
  end
  local Screen, missing = helper()
  if Screen == nil then
    return false, "no screen helper (" .. missing .. ")"
  end
  local s = Screen.New(PatcherScreen.Package, "Patcher")
  local ok, why = s:loadFromFiles()
  if not ok then
    return false, why
  end
  screen = s
  closing = nil
  ok, why = s:show(refresh)
  if not ok then
    screen = nil
    return false, why
  end
  PatcherScreen.view = s.view
  s:setText("version", "build " .. tostring(Tidewater.AppConst.AppVersion) .. " · update server " .. tostring(Tidewater.AppConst.GetUpdateUrl))
  s:child("retryButton").onClick:Add(function()
    Patcher.Retry()
  end)
  s:child("offlineButton").onClick:Add(function()
    Patcher.PlayOffline()
  end)
  refresh()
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
  if screen == nil then
    return
  end
  local s = screen
  screen = nil
  closing = nil
  PatcherScreen.view = nil
  s:close()
  print_log("Patcher: screen closed")
end

return PatcherScreen
