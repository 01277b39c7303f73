-- Coroutine waits on the host clock: coroutine.wait(seconds) and coroutine.step(frames) suspend the
-- running coroutine; the frame driver's per-frame entry point resumes them (coroutine.tick).
local create, resume, yield, running, status = coroutine.create, coroutine.resume, coroutine.yield, coroutine.running, coroutine.status

-- Waiting coroutines: { co = co, time = seconds left } or { co = co, frames = frames left }.
local waiting = {}

local function report(co, err)
  print_error("coroutine: " .. debug.traceback(co, tostring(err)))
end

local function resumeLogged(co, ...)
  local ok, err = resume(co, ...)
  if not ok then report(co, err) end
  return ok
end

local function current(co)
  co = co or running()
  if co == nil then
    error("coroutine waits must be called inside a coroutine", 3)
  end
  return co
end

-- Starts f as a coroutine and runs it to its first wait at once.
function coroutine.start(f, ...)
  local co = create(f)
  resumeLogged(co, ...)
  return co
end

function coroutine.wait(seconds, co, ...)
  co = current(co)
  waiting[#waiting + 1] = { co = co, time = tonumber(seconds) or 0 }
  return yield(...)
end

function coroutine.step(frames, co, ...)
  co = current(co)
  waiting[#waiting + 1] = { co = co, frames = math.max(1, tonumber(frames) or 1) }
  return yield(...)
end

function coroutine.stop(co)
  for i = #waiting, 1, -1 do
    if waiting[i].co == co then table.remove(waiting, i) end
  end
end

-- Called once per frame with the frame's scaled delta time. Waits added while resuming wait for the
-- next frame.
function coroutine.tick(deltaTime)
  if #waiting == 0 then return end
  local due = {}
  local keep = {}
  for i = 1, #waiting do
    local w = waiting[i]
    if w.time then
      w.time = w.time - deltaTime
      if w.time <= 1e-6 then due[#due + 1] = w else keep[#keep + 1] = w end
    else
      w.frames = w.frames - 1
      if w.frames <= 0 then due[#due + 1] = w else keep[#keep + 1] = w end
    end
  end
  waiting = keep
  for i = 1, #due do
    local co = due[i].co
    if status(co) == "suspended" then resumeLogged(co) end
  end
end

function coroutine.waitingCount()
  return #waiting
end

return coroutine
