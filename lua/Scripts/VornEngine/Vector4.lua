-- Vector4: a value class; host Vector4 values cross as tables {x = ..., y = ..., z = ..., w = ...} with this metatable.
local sqrt, min, max = math.sqrt, math.min, math.max
local setmetatable, rawget, type, tostring, format = setmetatable, rawget, type, tostring, string.format

local Vector4 = {}
local props, statics = {}, {}

local function new(x, y, z, w)
  return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, Vector4)
end

Vector4.__index = function(t, k)
  local m = rawget(Vector4, k)
  if m ~= nil then return m end
  local p = props[k]
  if p ~= nil then return p(t) end
  return nil
end

setmetatable(Vector4, {
  __call = function(_, x, y, z, w) return new(x, y, z, w) end,
  __index = function(_, k)
    local s = statics[k]
    if s ~= nil then return s() end
    return nil
  end,
})

function Vector4.New(x, y, z, w) return new(x, y, z, w) end
statics.zero = function() return new(0, 0, 0, 0) end
statics.one = function() return new(1, 1, 1, 1) end

function Vector4:Set(x, y, z, w)
  self.x = x or 0
  self.y = y or 0
  self.z = z or 0
  self.w = w or 0
  return self
end

function Vector4:Clone() return new(self.x, self.y, self.z, self.w) end

function Vector4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end

function Vector4.SqrMagnitude(v) return v.x * v.x + v.y * v.y + v.z * v.z + v.w * v.w end

function Vector4.Magnitude(v) return sqrt(v.x * v.x + v.y * v.y + v.z * v.z + v.w * v.w) end

function Vector4.Normalize(v)
  local m = sqrt(v.x * v.x + v.y * v.y + v.z * v.z + v.w * v.w)
  if m > 1e-5 then return new(v.x / m, v.y / m, v.z / m, v.w / m) end
  return new()
end

function Vector4:SetNormalize()
  local m = sqrt(self.x * self.x + self.y * self.y + self.z * self.z + self.w * self.w)
  if m > 1e-5 then
    self.x = self.x / m
    self.y = self.y / m
    self.z = self.z / m
    self.w = self.w / m
  else
    self.x = 0
    self.y = 0
    self.z = 0
    self.w = 0
  end
  return self
end

function Vector4.Distance(a, b)
  local dx = a.x - b.x
  local dy = a.y - b.y
  local dz = a.z - b.z
  local dw = a.w - b.w
  return sqrt(dx * dx + dy * dy + dz * dz + dw * dw)
end

function Vector4.LerpUnclamped(a, b, t)
  return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t)
end

function Vector4.Lerp(a, b, t)
  if t < 0 then t = 0 elseif t > 1 then t = 1 end
  return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t)
end

function Vector4.Scale(a, b) return new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w) end

function Vector4.Min(a, b) return new(min(a.x, b.x), min(a.y, b.y), min(a.z, b.z), min(a.w, b.w)) end

function Vector4.Max(a, b) return new(max(a.x, b.x), max(a.y, b.y), max(a.z, b.z), max(a.w, b.w)) end

props.magnitude = Vector4.Magnitude
props.sqrMagnitude = Vector4.SqrMagnitude
props.normalized = Vector4.Normalize

Vector4.__add = function(a, b) return new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
Vector4.__sub = function(a, b) return new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
Vector4.__unm = function(a) return new(-a.x, -a.y, -a.z, -a.w) end

Vector4.__mul = function(a, b)
  if type(a) == "number" then return new(a * b.x, a * b.y, a * b.z, a * b.w) end
  if type(b) == "number" then return new(a.x * b, a.y * b, a.z * b, a.w * b) end
  return new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w)
end

Vector4.__div = function(a, b)
  if type(b) == "number" then return new(a.x / b, a.y / b, a.z / b, a.w / b) end
  return new(a.x / b.x, a.y / b.y, a.z / b.z, a.w / b.w)
end

-- Equal when every component is within 1e-5, as the host compares them.
Vector4.__eq = function(a, b)
  local dx = a.x - b.x
  local dy = a.y - b.y
  local dz = a.z - b.z
  local dw = a.w - b.w
  return dx * dx + dy * dy + dz * dz + dw * dw < 1e-10
end

Vector4.__tostring = function(v)
  return format("(%.2f, %.2f, %.2f, %.2f)", v.x, v.y, v.z, v.w)
end


_G.Vector4 = Vector4
return Vector4
