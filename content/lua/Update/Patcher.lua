-- Patch stage: brings the updated-bundle folder in line with the content server's files.txt, then
-- hands over to the game with GameManager.OnResourceInited().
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

Patcher = Patcher or {}

-- Files of at least this size go through the resumable downloader; smaller ones through the worker.
Patcher.LargeFile = 64 * 1024
-- Attempts of the whole update before booting with the resources already in place.
Patcher.MaxRounds = 3
-- Seconds between attempts after a failure.
Patcher.RetryDelay = 2
-- Wall-clock seconds a small download may take before it counts as failed (the worker reports no failures).
Patcher.SmallTimeout = 30

-- Filled field by field: a constant table constructor becomes a template whose key order follows the
-- per-process string hash seed, which would make the compiled bundle differ from build to build.
local state = {}
state.done = 0
state.total = 0
state.speed = "0.00 kb/s"

local function log(...)
  print_log("Patcher:", ...)
end

local function showProgress()
  local fraction = state.total > 0 and state.done / state.total or 1
  log(string.format("UpdateProgress %d/%d %3d%% %s", state.done, state.total, math.floor(fraction * 100), state.speed))
end

local function hostObject()
  return LuaHelper.GetGameManager().SceneObject
end

local function threadManager()
  return LuaHelper.GetComponent(hostObject(), "ThreadManager")
end

-- Waits for the resumable downloader; returns its last result code.
local function downloadLarge(url, path)
  local dl = Patcher.downloader
  if dl == nil then
    dl = LuaHelper.AddComponent(hostObject(), "Tidewater.Host.Resources.WebRequestDownLoad")
    Patcher.downloader = dl
  end
  local last = nil
  dl.isStop = false
  dl.isDone = false
  dl:DownLoad(url, path, function(code) last = code end)
  while not dl.isDone do
    state.speed = string.format("%d%%", math.floor(dl.progress * 100))
    coroutine.step(1)
  end
  return last
end

-- Waits for the worker's "UpdateDownload" report of this path; returns true when it came in time.
local function downloadSmall(url, path)
  local arrived = false
  Util.FileDelete(path)
  threadManager():AddEvent(Tx.DownloadEvent(url, path), function(data)
    if data.evName == "UpdateProgress" then
      state.speed = tostring(data.evParam)
    elseif data.evName == "UpdateDownload" and data.evParam == path then
      arrived = true
    end
  end)
  local deadline = os.time() + Patcher.SmallTimeout
  while not arrived and os.time() <= deadline do
    coroutine.step(1)
  end
  return arrived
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
  local code = downloadLarge(base .. "/files.txt", path)
  if code ~= 1 then
    return nil, "files.txt could not be fetched (" .. tostring(code) .. ")"
  end
  local rows = parseList(Util.GetFileContent(path))
  Util.FileDelete(path)
  if rows == nil then
    return nil, "files.txt is not a resource list"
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
    local ok
    if row.size >= Patcher.LargeFile then
      ok = downloadLarge(url, staged) == 1
    else
      ok = downloadSmall(url, staged)
    end
    -- A cut transfer keeps its bytes in staging, so the next attempt resumes after them.
    if not ok then
      return false, "download of " .. row.path .. " failed"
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

-- One attempt of the whole update; true when the local set matches the server's list.
local function attempt()
  if not Util.NetAvailable then
    return false, "no network"
  end
  local base = AppConst.GetUpdateUrl
  local rows, err = fetchList(base)
  if rows == nil then
    return false, err
  end
  local todo = stale(rows)
  state.total = #todo
  state.done = 0
  log("files to update: " .. #todo .. " of " .. #rows)
  showProgress()
  if #todo == 0 then
    Tx.ClearStaging()
    return true
  end
  local lines = {}
  for _, row in ipairs(todo) do
    local ok, why = stageOne(base, row)
    if not ok then
      return false, why
    end
    lines[#lines + 1] = row.line
    state.done = state.done + 1
    showProgress()
  end
  if not Tx.Commit(table.concat(lines, "\n") .. "\n") then
    return false, "the staged set could not be committed"
  end
  log("update complete: " .. #todo .. " files")
  return true
end

local function run()
  -- A move cut short by a kill is finished before anything else is looked at.
  Tx.Recover()
  for round = 1, Patcher.MaxRounds do
    local ok, why = attempt()
    if ok then
      break
    end
    print_warning("Patcher: update failed (" .. tostring(why) .. "), attempt " .. round .. " of " .. Patcher.MaxRounds)
    if round < Patcher.MaxRounds then
      coroutine.wait(Patcher.RetryDelay)
    else
      print_warning("Patcher: starting with the resources in place")
    end
  end
  LuaHelper.GetGameManager():OnResourceInited()
end

function Main(language)
  log("language " .. tostring(language))
  if Tx == nil then
    print_error("Patcher: the update host functions are not registered; starting without an update")
    LuaHelper.GetGameManager():OnResourceInited()
    return
  end
  coroutine.start(function()
    local ok, err = pcall(run)
    if not ok then
      print_error("Patcher: " .. tostring(err))
      LuaHelper.GetGameManager():OnResourceInited()
    end
  end)
end
