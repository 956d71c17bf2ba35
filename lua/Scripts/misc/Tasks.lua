-- Script tasks: a Lua function run as a coroutine by the host's frame loop.
--   local task = StartTask(function(a) WaitSeconds(1) ... end, 42)
--   StopTask(task)
-- Inside a task: WaitSeconds(s) (scaled time), WaitRealSeconds(s), WaitFrames(n), WaitEndOfFrame(),
-- WaitFixedUpdate(), WaitUntil(predicate), WaitRequest(request) (until the request is done: a host
-- wait object, or any host object with a boolean IsDone or isDone).
local create, yield, running = coroutine.create, coroutine.yield, coroutine.running
local host = VornTasks

local function intask(name)
  if running() == nil then error(name .. " must be called inside a task", 3) end
end

function StartTask(func, ...)
  if type(func) ~= "function" then error("StartTask: function expected", 2) end
  return host.Start(create(func), ...)
end

function StopTask(task)
  if task ~= nil then host.Stop(task) end
end

function WaitSeconds(seconds)
  intask("WaitSeconds")
  yield(host.Seconds(seconds))
end

function WaitRealSeconds(seconds)
  intask("WaitRealSeconds")
  yield(host.Realtime(seconds))
end

function WaitFrames(n)
  intask("WaitFrames")
  for _ = 1, n or 1 do yield(nil) end
end

function WaitEndOfFrame()
  intask("WaitEndOfFrame")
  yield(host.EndOfFrame)
end

function WaitFixedUpdate()
  intask("WaitFixedUpdate")
  yield(host.FixedUpdate)
end

function WaitUntil(predicate)
  intask("WaitUntil")
  while not predicate() do yield(nil) end
end

function WaitRequest(request)
  intask("WaitRequest")
  yield(request)
  return request
end

return { StartTask = StartTask, StopTask = StopTask }
