-- The harness of the Lua tests that run inside the headless host (tests/lua/*.lua, one xunit case per file).
-- A file declares cases with case(name, fn); the runner starts them one after another in a coroutine, so a
-- case can wait on the host clock (wait_frames, wait_seconds, wait_until) while the host runs its frames.
-- Check.* records a failure with the file and line of the check and goes on; an error raised in a case
-- ends that case and is recorded with its own position.

Check = {}

local cases = {}
local failures = {}
local current = nil
local finished = false

local function where(level)
  local info = debug.getinfo(level, "Sl")
  if info == nil then return "?" end
  return tostring(info.short_src) .. ":" .. tostring(info.currentline)
end

local function show(v)
  if type(v) == "string" then return string.format("%q", v) end
  return tostring(v)
end

-- The position four levels up is the check's caller (where, fail, the check, the caller); the checks call fail as
-- a statement, never as a tail call, which would drop their frame.
local function fail(message)
  failures[#failures + 1] = where(4) .. ": " .. message .. " [case: " .. tostring(current) .. "]"
end

-- The checks return true when they hold, so a case can stop early on a failed precondition.
function Check.equal(actual, expected, what)
  if actual == expected then return true end
  fail((what and (what .. ": ") or "") .. "expected " .. show(expected) .. ", got " .. show(actual))
  return false
end

function Check.near(actual, expected, tolerance, what)
  if type(actual) == "number" and math.abs(actual - expected) <= (tolerance or 1e-6) then return true end
  fail((what and (what .. ": ") or "") .. "expected " .. show(expected) .. " within " .. tostring(tolerance or 1e-6) .. ", got " .. show(actual))
  return false
end

function Check.truthy(value, what)
  if value then return true end
  fail((what or "value") .. " is " .. show(value) .. ", expected a true value")
  return false
end

function Check.falsy(value, what)
  if not value then return true end
  fail((what or "value") .. " is " .. show(value) .. ", expected false or nil")
  return false
end

function Check.contains(text, part, what)
  if type(text) == "string" and string.find(text, part, 1, true) then return true end
  fail((what and (what .. ": ") or "") .. show(text) .. " does not contain " .. show(part))
  return false
end

function Check.matches(text, pattern, what)
  if type(text) == "string" and string.find(text, pattern) then return true end
  fail((what and (what .. ": ") or "") .. show(text) .. " does not match " .. show(pattern))
  return false
end

-- Calls fn and expects it to raise; returns the error message (or nil after recording a failure).
function Check.raises(fn, part, what)
  local ok, err = pcall(fn)
  if ok then
    fail((what or "the call") .. " raised no error")
    return nil
  end
  err = tostring(err)
  if part ~= nil and not string.find(err, part, 1, true) then
    fail((what and (what .. ": ") or "") .. "the error " .. show(err) .. " does not contain " .. show(part))
  end
  return err
end

-- Declares a case of this file.
function case(name, fn)
  cases[#cases + 1] = { name = name, fn = fn }
end

-- Host-clock waits; only inside a case.
function wait_frames(frames)
  coroutine.step(frames)
end

function wait_seconds(seconds)
  coroutine.wait(seconds)
end

-- Waits a frame at a time until cond() is true; a failure naming the label after timeout host seconds.
-- Returns whether it held.
function wait_until(label, cond, timeout)
  local limit = Tidewater.Engine.Time.TimeSinceStart + (timeout or 60)
  while not cond() do
    if Tidewater.Engine.Time.TimeSinceStart > limit then
      fail("\"" .. label .. "\" did not happen within " .. tostring(timeout or 60) .. " s of host time")
      return false
    end
    coroutine.step(1)
  end
  return true
end

-- Called by the runner: runs every case in turn in one coroutine.
function Check.run()
  coroutine.start(function()
    for i = 1, #cases do
      current = cases[i].name
      local ok, err = xpcall(cases[i].fn, debug.traceback)
      if not ok then
        failures[#failures + 1] = tostring(err) .. " [case: " .. tostring(current) .. "]"
      end
    end
    current = nil
    finished = true
  end)
end

-- For the runner: whether every case ran, how many there are, and the failures one a line.
function Check.report()
  return finished, #cases, table.concat(failures, "\n")
end
