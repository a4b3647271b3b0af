-- Scripts that wait across frames: coroutine.start(f, ...) runs f's first step at once, then inside it
-- coroutine.wait(seconds) (scaled time), coroutine.step(frames) and coroutine.waitforendofframe() suspend it until
-- the per-frame loop component resumes it; coroutine.stop(co) drops its pending wait. An error ends that coroutine
-- only and is logged with its traceback.
local log = require 'binding.log'
local create, resume, yield, running, status = coroutine.create, coroutine.resume, coroutine.yield, coroutine.running, coroutine.status
local traceback, tostring, error = debug.traceback, tostring, error

local timers = {}      -- { co = , time = } or { co = , frames = }
local endofframe = {}  -- coroutines waiting for the end of the frame
local stopped = setmetatable({}, { __mode = 'k' })

local function step(co, ...)
  local ok, err = resume(co, ...)
  if not ok then log.error('coroutine: ' .. traceback(co, tostring(err))) end
end

local function current(what)
  local co = running()
  if co == nil then error('coroutine.' .. what .. ' must be called inside a coroutine', 3) end
  return co
end

function coroutine.start(f, ...)
  local co = create(f)
  step(co, ...)
  return co
end

function coroutine.wait(seconds)
  timers[#timers + 1] = { co = current('wait'), time = seconds or 0 }
  return yield()
end

function coroutine.step(frames)
  timers[#timers + 1] = { co = current('step'), frames = frames or 1 }
  return yield()
end

function coroutine.waitforendofframe()
  endofframe[#endofframe + 1] = current('waitforendofframe')
  return yield()
end

function coroutine.stop(co)
  if co ~= nil and status(co) == 'suspended' then stopped[co] = true end
end

local function resumeall(list)
  for i = 1, #list do
    local co = list[i]
    if stopped[co] then stopped[co] = nil
    elseif status(co) == 'suspended' then step(co) end
  end
end

-- what the per-frame loop component calls: once per frame after UpdateBeat, and at the end of the frame
return {
  update = function(deltaTime)
    local due, kept = {}, {}
    for i = 1, #timers do
      local t = timers[i]
      if t.frames then t.frames = t.frames - 1 else t.time = t.time - deltaTime end
      if (t.frames or t.time) <= 0 then due[#due + 1] = t.co else kept[#kept + 1] = t end
    end
    -- waits that the resumed coroutines ask for join the kept ones
    timers = kept
    resumeall(due)
  end,
  endofframe = function()
    local due = endofframe
    endofframe = {}
    resumeall(due)
  end,
}
