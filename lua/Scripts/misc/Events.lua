-- Script-side events and the per-frame beats that the host's looper fires:
-- UpdateBeat(deltaTime, unscaledDeltaTime), LateUpdateBeat(), FixedUpdateBeat(fixedDeltaTime).
-- Handlers are added with event:Add(func[, obj]) and called as func(obj, ...) when obj is given.
-- An error in one handler is reported with its traceback and the other handlers still run.
local setmetatable, type, tostring, select, xpcall, traceback = setmetatable, type, tostring, select, xpcall, debug.traceback
local report = VornReportError

local Event = {}
Event.__index = Event

function Event.New(name)
  return setmetatable({ name = name or "event", list = {}, n = 0, firing = 0 }, Event)
end

function Event:Add(func, obj)
  if type(func) ~= "function" then error("Event:Add: function expected", 2) end
  self.n = self.n + 1
  self.list[self.n] = { func = func, obj = obj }
end

function Event:Remove(func, obj)
  local list = self.list
  for i = 1, self.n do
    local h = list[i]
    if h and not h.removed and h.func == func and h.obj == obj then
      h.removed = true
      self.dirty = true
      if self.firing == 0 then self:Compact() end
      return true
    end
  end
  return false
end

function Event:Clear()
  for i = 1, self.n do self.list[i].removed = true end
  self.dirty = true
  if self.firing == 0 then self:Compact() end
end

function Event:Count()
  local c = 0
  for i = 1, self.n do
    if not self.list[i].removed then c = c + 1 end
  end
  return c
end

function Event:Compact()
  local list, j = self.list, 0
  for i = 1, self.n do
    local h = list[i]
    if not h.removed then
      j = j + 1
      list[j] = h
    end
  end
  for i = j + 1, self.n do list[i] = nil end
  self.n = j
  self.dirty = false
end

local function onerror(e) return traceback(tostring(e), 2) end

-- LuaJIT's xpcall passes extra arguments on (no closure per call); PUC Lua 5.1's does not.
local xpcallargs = select(2, xpcall(function(x) return x end, onerror, true)) == true

-- Handlers added while firing run from the next fire on.
function Event:Fire(a, b, c)
  local list, n = self.list, self.n
  self.firing = self.firing + 1
  for i = 1, n do
    local h = list[i]
    if not h.removed then
      local ok, err
      if xpcallargs then
        if h.obj ~= nil then
          ok, err = xpcall(h.func, onerror, h.obj, a, b, c)
        else
          ok, err = xpcall(h.func, onerror, a, b, c)
        end
      elseif h.obj ~= nil then
        ok, err = xpcall(function() return h.func(h.obj, a, b, c) end, onerror)
      else
        ok, err = xpcall(function() return h.func(a, b, c) end, onerror)
      end
      if not ok then report(self.name .. ": " .. tostring(err)) end
    end
  end
  self.firing = self.firing - 1
  if self.firing == 0 and self.dirty then self:Compact() end
end

Event.__call = Event.Fire

_G.Event = Event
UpdateBeat = Event.New("UpdateBeat")
LateUpdateBeat = Event.New("LateUpdateBeat")
FixedUpdateBeat = Event.New("FixedUpdateBeat")

-- What the looper calls each frame.
VornLooper = {
  Update = function(dt, udt) UpdateBeat:Fire(dt, udt) end,
  LateUpdate = function() LateUpdateBeat:Fire() end,
  FixedUpdate = function(fdt) FixedUpdateBeat:Fire(fdt) end,
}

return Event
