-- Vector2: a value class; host Vector2 values cross as tables {x = ..., y = ...} with this metatable.
local sqrt, min, max = math.sqrt, math.min, math.max
local setmetatable, rawget, type, tostring, format = setmetatable, rawget, type, tostring, string.format

local Vector2 = {}
local props, statics = {}, {}

local function new(x, y)
  return setmetatable({ x = x or 0, y = y or 0 }, Vector2)
end

Vector2.__index = function(t, k)
  local m = rawget(Vector2, k)
  if m ~= nil then return m end
  local p = props[k]
  if p ~= nil then return p(t) end
  return nil
end

setmetatable(Vector2, {
  __call = function(_, x, y) return new(x, y) end,
  __index = function(_, k)
    local s = statics[k]
    if s ~= nil then return s() end
    return nil
  end,
})

function Vector2.New(x, y) return new(x, y) end
statics.zero = function() return new(0, 0) end
statics.one = function() return new(1, 1) end
statics.up = function() return new(0, 1) end
statics.down = function() return new(0, -1) end
statics.left = function() return new(-1, 0) end
statics.right = function() return new(1, 0) end

function Vector2:Set(x, y)
  self.x = x or 0
  self.y = y or 0
  return self
end

function Vector2:Clone() return new(self.x, self.y) end

function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end

function Vector2.SqrMagnitude(v) return v.x * v.x + v.y * v.y end

function Vector2.Magnitude(v) return sqrt(v.x * v.x + v.y * v.y) end

function Vector2.Normalize(v)
  local m = sqrt(v.x * v.x + v.y * v.y)
  if m > 1e-5 then return new(v.x / m, v.y / m) end
  return new()
end

function Vector2:SetNormalize()
  local m = sqrt(self.x * self.x + self.y * self.y)
  if m > 1e-5 then
    self.x = self.x / m
    self.y = self.y / m
  else
    self.x = 0
    self.y = 0
  end
  return self
end

function Vector2.Distance(a, b)
  local dx = a.x - b.x
  local dy = a.y - b.y
  return sqrt(dx * dx + dy * dy)
end

function Vector2.LerpUnclamped(a, b, t)
  return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t)
end

function Vector2.Lerp(a, b, t)
  if t < 0 then t = 0 elseif t > 1 then t = 1 end
  return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t)
end

function Vector2.Scale(a, b) return new(a.x * b.x, a.y * b.y) end

function Vector2.Min(a, b) return new(min(a.x, b.x), min(a.y, b.y)) end

function Vector2.Max(a, b) return new(max(a.x, b.x), max(a.y, b.y)) end

props.magnitude = Vector2.Magnitude
props.sqrMagnitude = Vector2.SqrMagnitude
props.normalized = Vector2.Normalize

Vector2.__add = function(a, b) return new(a.x + b.x, a.y + b.y) end
Vector2.__sub = function(a, b) return new(a.x - b.x, a.y - b.y) end
Vector2.__unm = function(a) return new(-a.x, -a.y) end

Vector2.__mul = function(a, b)
  if type(a) == "number" then return new(a * b.x, a * b.y) end
  if type(b) == "number" then return new(a.x * b, a.y * b) end
  return new(a.x * b.x, a.y * b.y)
end

Vector2.__div = function(a, b)
  if type(b) == "number" then return new(a.x / b, a.y / b) end
  return new(a.x / b.x, a.y / b.y)
end

-- Equal when every component is within 1e-5, as the host compares them.
Vector2.__eq = function(a, b)
  local dx = a.x - b.x
  local dy = a.y - b.y
  return dx * dx + dy * dy < 1e-10
end

Vector2.__tostring = function(v)
  return format("(%.2f, %.2f)", v.x, v.y)
end


_G.Vector2 = Vector2
return Vector2
