-- Patch stage: brings the updated-bundle folder in line with the content server's files.txt, then
-- hands over to the game with GameManager.OnResourceInited().
--
-- The patcher screen (Update/PatcherScreen.lua) shows the progress. When the server cannot be reached or
-- the update fails, the screen says why and waits for the player: Retry runs the comparison again, Play
-- offline starts with the complete set already in place. A host without the patcher's UI package (a
-- headless tool) has nobody to ask, so there the patcher retries a few times and then starts with what
-- is in place, as before.
--
-- Every changed file is downloaded into the staging folder, checked against its MD5 there, and only when
-- the whole set is staged and verified does UpdateTransaction.Commit move it into place (journal first),
-- so a kill at any moment leaves the old set or the new set, never a mix. Large files resume with Range
-- across attempts and runs; a resumed file that no longer matches (the server's copy changed) is deleted
-- and fetched again from zero.

local Util = Tidewater.Util
local AppConst = Tidewater.AppConst
local LuaHelper = Tidewater.LuaHelper
local Tx = Tidewater.UpdateTransaction
-- Time is the frame driver's clock (the global table the host fills every frame), never the wall clock,
-- so a paused or stepped host times the patcher the way it times everything else.

require "Update/PatcherScreen"
-- The intro is optional: a patch stage without it (a trimmed tool build) goes straight to the update.
local hasIntro = pcall(require, "Update/Intro")

Patcher = Patcher or {}

-- Files of at least this size go through the resumable downloader; smaller ones through the worker.
Patcher.LargeFile = 64 * 1024
-- Attempts of the whole update before booting with the resources already in place (only without a screen).
Patcher.MaxRounds = 3
-- Seconds between attempts after a failure.
Patcher.RetryDelay = 2
-- Seconds of host time a small download may wait, used only where the worker itself would wait for ever (its
-- time-out set to 0); otherwise the patcher keeps the worker's own time-outs (below). Either way a download
-- the patcher stops waiting for is cancelled.
Patcher.SmallTimeout = 30

-- Filled field by field: a constant table constructor becomes a template whose key order follows the
-- per-process string hash seed, which would make the compiled bundle differ from build to build.
-- phase: "checking", "downloading", "failed" or "starting"; fraction: 0..1 of the bytes to download.
local state = {}
state.phase = "checking"
state.status = "Checking for updates…"
state.detail = ""
state.done = 0
state.total = 0
state.bytesDone = 0
state.bytesTotal = 0
state.fraction = 0
state.speed = "0.00 kb/s"
state.canPlayOffline = true
Patcher.state = state
-- The player's answer to a failure: "retry" or "offline"; nil while the screen waits.
Patcher.choice = nil

local function log(...)
  print_log("Patcher:", ...)
end

local function setFraction(currentBytes)
  if state.bytesTotal > 0 then
    state.fraction = math.min(1, (state.bytesDone + (currentBytes or 0)) / state.bytesTotal)
  else
    state.fraction = state.total > 0 and state.done / state.total or 1
  end
end

local function showProgress()
  setFraction(0)
  log(string.format("UpdateProgress %d/%d %3d%% %s", state.done, state.total, math.floor(state.fraction * 100), state.speed))
end

local function formatSpeed(bytes, seconds)
  return string.format("%.2f kb/s", bytes / 1024 / math.max(seconds, 0.001))
end

local function hostObject()
  return LuaHelper.GetGameManager().SceneObject
end

local function threadManager()
  return LuaHelper.GetComponent(hostObject(), "ThreadManager")
end

-- Waits for the resumable downloader; returns its last result code and, on a failure, the downloader's
-- reason (a time-out, a refused answer). sizeHint (bytes of the file, or nil for the list) moves the bar
-- and the speed while the bytes come in.
local function downloadLarge(url, path, sizeHint)
  local dl = Patcher.downloader
  if dl == nil then
    dl = LuaHelper.AddComponent(hostObject(), "Tidewater.Host.Resources.WebRequestDownLoad")
    Patcher.downloader = dl
  end
  local last = nil
  dl.isStop = false
  dl.isDone = false
  dl:DownLoad(url, path, function(code) last = code end)
  local started, firstLength = nil, nil
  while not dl.isDone do
    if sizeHint ~= nil and dl.fileStream ~= nil then
      local length = tonumber(dl:GetfileLength())
      -- Bytes kept from an earlier attempt (a resume) do not count towards the speed.
      if firstLength == nil then
        firstLength, started = length, Time.unscaledTime
      end
      state.speed = formatSpeed(length - firstLength, Time.unscaledTime - started)
      setFraction(dl.progress * sizeHint)
    end
    coroutine.step(1)
  end
  return last, dl.error
end

-- How long a small download may stay silent, in seconds: until its first report the worker's connect and
-- idle time-outs together (the answer's headers, then its first bytes), after any report its idle time-out.
-- The worker reports no failures, so these are the patcher's only way to learn of one; with the worker's own
-- figures it does not give up on a transfer the worker still lets run.
local function smallWaits()
  local tm = threadManager()
  local connect, idle = tonumber(tm.connectTimeout) or 0, tonumber(tm.idleTimeout) or 0
  if connect <= 0 then connect = Patcher.SmallTimeout end
  if idle <= 0 then idle = Patcher.SmallTimeout end
  return connect + idle, idle
end

-- Waits for the worker's "UpdateDownload" report of this path; true when it came, else false and why. A
-- download given up on is cancelled, so it cannot finish later into the file (or report) a retry is using.
local function downloadSmall(url, path)
  local arrived, heard = false, false
  local first, idle = smallWaits()
  local deadline = Time.unscaledTime + first
  Util.FileDelete(path)
  threadManager():AddEvent(Tx.DownloadEvent(url, path), function(data)
    if data.evName == "UpdateProgress" then
      state.speed = tostring(data.evParam)
      heard = true
      deadline = Time.unscaledTime + idle
    elseif data.evName == "UpdateDownload" and data.evParam == path then
      arrived = true
    end
  end)
  while not arrived and Time.unscaledTime <= deadline do
    coroutine.step(1)
  end
  if arrived then
    return true
  end
  threadManager():CancelDownload(path)
  if heard then
    return false, string.format("nothing received for %g s", idle)
  end
  return false, string.format("no answer within %g s", first)
end

-- Parses "path|md5|size" lines; nil when the text is not a list.
local function parseList(text)
  if text == nil or text == "" then
    return nil
  end
  local rows = {}
  for line in string.gmatch(text, "[^\n]+") do
    line = string.gsub(line, "\r$", "")
    local path, md5, size = string.match(line, "^([^|]+)|(%x+)|(%d+)$")
    if path == nil or #md5 ~= 32 then
      return nil
    end
    rows[#rows + 1] = { path = path, md5 = string.lower(md5), size = tonumber(size), line = line }
  end
  return rows
end

local function fetchList(base)
  local path = Tx.StagingPath("files.txt.server")
  Util.FileDelete(path)
  -- The list is small but must report failures, so it goes through the downloader from zero.
  local code, why = downloadLarge(base .. "/files.txt", path, nil)
  if code ~= 1 then
    return nil, "no answer from " .. base .. ((why ~= nil and why ~= "") and (" (" .. why .. ")") or ""), true
  end
  local rows = parseList(Util.GetFileContent(path))
  Util.FileDelete(path)
  if rows == nil then
    return nil, "the server's file list is not a resource list"
  end
  return rows
end

-- Downloads one row into staging and checks it; true when the staged copy matches.
local function stageOne(base, row)
  local staged = Tx.StagingPath(row.path)
  if staged == "" then
    return false, "refused path " .. row.path
  end
  if Tx.Digest(staged) == row.md5 then
    return true
  end
  local url = base .. "/" .. row.path
  for attempt = 1, 2 do
    local ok, why = nil, nil
    if row.size >= Patcher.LargeFile then
      local code
      code, why = downloadLarge(url, staged, row.size)
      ok = code == 1
    else
      ok, why = downloadSmall(url, staged)
    end
    -- A cut transfer keeps its bytes in staging, so the next attempt resumes after them.
    if not ok then
      return false, "download of " .. row.path .. " failed" .. ((why ~= nil and why ~= "") and (" (" .. why .. ")") or "")
    end
    if Tx.Digest(staged) == row.md5 then
      return true
    end
    -- Complete but wrong (the server's copy changed under a resumed download): start again from zero.
    Util.FileDelete(staged)
  end
  return false, row.path .. " does not match its digest"
end

local function stale(rows)
  local list = {}
  for _, row in ipairs(rows) do
    local current = Tx.CurrentPath(row.path)
    if current == "" or Tx.Digest(current) ~= row.md5 then
      list[#list + 1] = row
    end
  end
  return list
end

-- Fetches the server's list and finds the installed files that differ from it. Reads only, so the first
-- one can run while the intro plays. Gives the base address, the rows and the stale rows, or nil, the
-- reason and whether the server was out of reach.
local function compare()
  if not Util.NetAvailable then
    return nil, "there is no network connection", true
  end
  local base = AppConst.GetUpdateUrl
  local rows, err, unreachable = fetchList(base)
  if rows == nil then
    return nil, err, unreachable
  end
  return { base = base, rows = rows, todo = stale(rows) }
end

-- The first comparison started under the intro; nil when there is none (later attempts compare afresh).
local early = nil

local function startEarlyCompare()
  -- The coroutine fills its own record: the attempt may have taken (and forgotten) it before it is done.
  local e = { done = false }
  early = e
  coroutine.start(function()
    local ok, found, err, unreachable = xpcall(compare, function(x)
      print_error("Patcher: " .. debug.traceback(tostring(x)))
      return x
    end)
    if ok then
      e.found, e.err, e.unreachable = found, err, unreachable
    else
      e.err = tostring(found)
    end
    e.done = true
  end)
end

-- The early comparison's result once it is over (waiting for it if need be), then forgotten.
local function takeEarlyCompare()
  local e = early
  early = nil
  while not e.done do
    coroutine.step(1)
  end
  return e.found, e.err, e.unreachable
end

-- One attempt of the whole update; true when the local set matches the server's list. On a failure also
-- the reason and whether the server was out of reach (as opposed to answering wrongly).
local function attempt()
  state.phase = "checking"
  state.status = "Checking for updates…"
  state.detail = "Comparing the installed files with the update server."
  state.done, state.total, state.bytesDone, state.bytesTotal, state.fraction = 0, 0, 0, 0, 0
  local found, err, unreachable
  if early ~= nil then
    found, err, unreachable = takeEarlyCompare()
  else
    found, err, unreachable = compare()
  end
  if found == nil then
    return false, err, unreachable
  end
  local base, rows = found.base, found.rows
  local todo = found.todo
  state.total = #todo
  state.done = 0
  for _, row in ipairs(todo) do
    state.bytesTotal = state.bytesTotal + row.size
  end
  log("files to update: " .. #todo .. " of " .. #rows)
  showProgress()
  if #todo == 0 then
    Tx.ClearStaging()
    state.status = "Everything is up to date"
    return true
  end
  state.phase = "downloading"
  state.status = "Downloading the update…"
  local lines = {}
  for _, row in ipairs(todo) do
    state.detail = row.path .. " (" .. string.format("%.1f", row.size / 1024) .. " kb)"
    local ok, why = stageOne(base, row)
    if not ok then
      return false, why
    end
    lines[#lines + 1] = row.line
    state.done = state.done + 1
    state.bytesDone = state.bytesDone + row.size
    showProgress()
  end
  state.status = "Putting the update in place…"
  state.detail = ""
  if not Tx.Commit(table.concat(lines, "\n") .. "\n") then
    return false, "the downloaded files could not be put in place"
  end
  log("update complete: " .. #todo .. " files")
  state.status = "Update complete"
  return true
end

--- Retry button: runs the comparison again.
function Patcher.Retry()
  if state.phase == "failed" then
    Patcher.choice = "retry"
  end
end

--- Play offline button: starts with the complete set already in place.
function Patcher.PlayOffline()
  if state.phase == "failed" and state.canPlayOffline then
    Patcher.choice = "offline"
  end
end

-- Shows the failure and waits for the player; true to try again.
local function askPlayer(why, unreachable)
  state.phase = "failed"
  state.status = unreachable and "Cannot reach the update server" or "The update failed"
  state.detail = "Reason: " .. tostring(why) .. ". Retry, or play offline with the installed content."
  state.speed = ""
  Patcher.choice = nil
  print_warning("Patcher: update failed (" .. tostring(why) .. "); the screen offers Retry and Play offline")
  while Patcher.choice == nil do
    coroutine.step(1)
  end
  log("the player chose " .. Patcher.choice)
  return Patcher.choice == "retry"
end

-- Without a screen: a few rounds, then the resources in place.
local function runUnattended()
  for round = 1, Patcher.MaxRounds do
    local ok, why = attempt()
    if ok then
      return
    end
    print_warning("Patcher: update failed (" .. tostring(why) .. "), attempt " .. round .. " of " .. Patcher.MaxRounds)
    if round < Patcher.MaxRounds then
      coroutine.wait(Patcher.RetryDelay)
    else
      print_warning("Patcher: starting with the resources in place")
    end
  end
end

local function runWithScreen()
  while true do
    local ok, why, unreachable = attempt()
    if ok then
      return
    end
    if not askPlayer(why, unreachable) then
      print_warning("Patcher: starting with the resources in place (play offline)")
      return
    end
  end
end

local function handOver()
  state.phase = "starting"
  state.status = "Starting the game…"
  state.detail = ""
  state.speed = ""
  if state.total > 0 and state.done == state.total then
    state.fraction = 1
  end
  PatcherScreen.HandOver()
  -- The game's scripts are required afresh from the updated bundles, the shared screen helper with them.
  package.loaded["Common/Screen"] = nil
  LuaHelper.GetGameManager():OnResourceInited()
end

local function run()
  -- A move cut short by a kill is finished before anything else is looked at.
  Tx.Recover()
  -- The screen is built while the intro plays over it (its package load is the slowest step after the
  -- intro otherwise); the intro's backdrop is added later, so it stays on top until the movie ends.
  local screen, why = PatcherScreen.Show()
  if hasIntro then
    -- The file list comes in and is compared while the movie plays; nothing is changed until it is over.
    startEarlyCompare()
    Intro.Run()
  end
  if screen then
    runWithScreen()
  else
    log("no patcher screen (" .. tostring(why) .. "); failures are retried without asking")
    runUnattended()
  end
  handOver()
end

function Main(language)
  log("language " .. tostring(language))
  if Tx == nil then
    print_error("Patcher: the update host functions are not registered; starting without an update")
    LuaHelper.GetGameManager():OnResourceInited()
    return
  end
  coroutine.start(function()
    local ok, err = xpcall(run, debug.traceback)
    if not ok then
      print_error("Patcher: " .. tostring(err))
      PatcherScreen.Close()
      LuaHelper.GetGameManager():OnResourceInited()
    end
  end)
end
