-- Vector3: a value class; host Vector3 values cross as tables {x = ..., y = ..., z = ...} with this metatable.
local sqrt, min, max = math.sqrt, math.min, math.max
local setmetatable, rawget, type, tostring, format = setmetatable, rawget, type, tostring, string.format

local Vector3 = {}
local props, statics = {}, {}

local function new(x, y, z)
  return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, Vector3)
end

Vector3.__index = function(t, k)
  local m = rawget(Vector3, k)
  if m ~= nil then return m end
  local p = props[k]
  if p ~= nil then return p(t) end
  return nil
end

setmetatable(Vector3, {
  __call = function(_, x, y, z) return new(x, y, z) end,
  __index = function(_, k)
    local s = statics[k]
    if s ~= nil then return s() end
    return nil
  end,
})

function Vector3.New(x, y, z) return new(x, y, z) end
statics.zero = function() return new(0, 0, 0) end
statics.one = function() return new(1, 1, 1) end
statics.up = function() return new(0, 1, 0) end
statics.down = function() return new(0, -1, 0) end
statics.left = function() return new(-1, 0, 0) end
statics.right = function() return new(1, 0, 0) end
statics.forward = function() return new(0, 0, 1) end
statics.back = function() return new(0, 0, -1) end

function Vector3:Set(x, y, z)
  self.x = x or 0
  self.y = y or 0
  self.z = z or 0
  return self
end

function Vector3:Clone() return new(self.x, self.y, self.z) end

function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end

function Vector3.SqrMagnitude(v) return v.x * v.x + v.y * v.y + v.z * v.z end

function Vector3.Magnitude(v) return sqrt(v.x * v.x + v.y * v.y + v.z * v.z) end

function Vector3.Normalize(v)
  local m = sqrt(v.x * v.x + v.y * v.y + v.z * v.z)
  if m > 1e-5 then return new(v.x / m, v.y / m, v.z / m) end
  return new()
end

function Vector3:SetNormalize()
  local m = sqrt(self.x * self.x + self.y * self.y + self.z * self.z)
  if m > 1e-5 then
    self.x = self.x / m
    self.y = self.y / m
    self.z = self.z / m
  else
    self.x = 0
    self.y = 0
    self.z = 0
  end
  return self
end

function Vector3.Distance(a, b)
  local dx = a.x - b.x
  local dy = a.y - b.y
  local dz = a.z - b.z
  return sqrt(dx * dx + dy * dy + dz * dz)
end

function Vector3.LerpUnclamped(a, b, t)
  return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end

function Vector3.Lerp(a, b, t)
  if t < 0 then t = 0 elseif t > 1 then t = 1 end
  return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end

function Vector3.Scale(a, b) return new(a.x * b.x, a.y * b.y, a.z * b.z) end

function Vector3.Min(a, b) return new(min(a.x, b.x), min(a.y, b.y), min(a.z, b.z)) end

function Vector3.Max(a, b) return new(max(a.x, b.x), max(a.y, b.y), max(a.z, b.z)) end

function Vector3.Cross(a, b)
  return new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x)
end

props.magnitude = Vector3.Magnitude
props.sqrMagnitude = Vector3.SqrMagnitude
props.normalized = Vector3.Normalize

Vector3.__add = function(a, b) return new(a.x + b.x, a.y + b.y, a.z + b.z) end
Vector3.__sub = function(a, b) return new(a.x - b.x, a.y - b.y, a.z - b.z) end
Vector3.__unm = function(a) return new(-a.x, -a.y, -a.z) end

Vector3.__mul = function(a, b)
  if type(a) == "number" then return new(a * b.x, a * b.y, a * b.z) end
  if type(b) == "number" then return new(a.x * b, a.y * b, a.z * b) end
  return new(a.x * b.x, a.y * b.y, a.z * b.z)
end

Vector3.__div = function(a, b)
  if type(b) == "number" then return new(a.x / b, a.y / b, a.z / b) end
  return new(a.x / b.x, a.y / b.y, a.z / b.z)
end

-- Equal when every component is within 1e-5, as the host compares them.
Vector3.__eq = function(a, b)
  local dx = a.x - b.x
  local dy = a.y - b.y
  local dz = a.z - b.z
  return dx * dx + dy * dy + dz * dz < 1e-10
end

Vector3.__tostring = function(v)
  return format("(%.2f, %.2f, %.2f)", v.x, v.y, v.z)
end


_G.Vector3 = Vector3
return Vector3
