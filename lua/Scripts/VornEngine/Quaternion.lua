-- Quaternion: a value class; host rotations cross as tables {x, y, z, w} with this metatable.
-- Euler angles are in degrees, applied z, then x, then y (as the host's rotations).
local sqrt, sin, cos, acos, abs, min, rad, deg = math.sqrt, math.sin, math.cos, math.acos, math.abs, math.min, math.rad, math.deg
local setmetatable, getmetatable, rawget, type, format = setmetatable, getmetatable, rawget, type, string.format

local Quaternion = {}
local statics = {}

local function new(x, y, z, w)
  return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Quaternion)
end

local function mul(a, b)
  return new(
    a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
    a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
    a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
    a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end

local function normalize(q)
  local m = sqrt(q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w)
  if m < 1e-8 then return new(0, 0, 0, 1) end
  return new(q.x / m, q.y / m, q.z / m, q.w / m)
end

Quaternion.__index = function(t, k)
  local m = rawget(Quaternion, k)
  if m ~= nil then return m end
  if k == "normalized" then return normalize(t) end
  return nil
end

setmetatable(Quaternion, {
  __call = function(_, x, y, z, w) return new(x, y, z, w) end,
  __index = function(_, k)
    local s = statics[k]
    if s ~= nil then return s() end
    return nil
  end,
})

function Quaternion.New(x, y, z, w) return new(x, y, z, w) end

statics.identity = function() return new(0, 0, 0, 1) end

function Quaternion.AngleAxis(angle, axis)
  local m = sqrt(axis.x * axis.x + axis.y * axis.y + axis.z * axis.z)
  if m < 1e-5 then return new(0, 0, 0, 1) end
  local half = rad(angle) * 0.5
  local s = sin(half) / m
  return new(axis.x * s, axis.y * s, axis.z * s, cos(half))
end

function Quaternion.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local hy, hx, hz = rad(y) * 0.5, rad(x) * 0.5, rad(z) * 0.5
  local qy = new(0, sin(hy), 0, cos(hy))
  local qx = new(sin(hx), 0, 0, cos(hx))
  local qz = new(0, 0, sin(hz), cos(hz))
  return mul(mul(qy, qx), qz)
end

function Quaternion.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end

function Quaternion.Normalize(q) return normalize(q) end

function Quaternion:SetNormalize()
  local n = normalize(self)
  self.x, self.y, self.z, self.w = n.x, n.y, n.z, n.w
  return self
end

function Quaternion.Inverse(q)
  local n = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w
  if n < 1e-12 then return new(0, 0, 0, 1) end
  return new(-q.x / n, -q.y / n, -q.z / n, q.w / n)
end

function Quaternion.Angle(a, b)
  local d = min(abs(Quaternion.Dot(a, b)), 1)
  if d > 0.999999 then return 0 end
  return deg(acos(d) * 2)
end

function Quaternion.Slerp(a, b, t)
  if t < 0 then t = 0 elseif t > 1 then t = 1 end
  local d = Quaternion.Dot(a, b)
  local bx, by, bz, bw = b.x, b.y, b.z, b.w
  if d < 0 then bx, by, bz, bw, d = -bx, -by, -bz, -bw, -d end
  if d > 0.9995 then
    return normalize(new(a.x + (bx - a.x) * t, a.y + (by - a.y) * t, a.z + (bz - a.z) * t, a.w + (bw - a.w) * t))
  end
  local theta = acos(d)
  local st = sin(theta)
  local wa, wb = sin((1 - t) * theta) / st, sin(t * theta) / st
  return new(a.x * wa + bx * wb, a.y * wa + by * wb, a.z * wa + bz * wb, a.w * wa + bw * wb)
end

Quaternion.Lerp = Quaternion.Slerp

-- Rotates a vector (any table with x, y, z) by the quaternion.
function Quaternion.MulVec3(q, v)
  local x2, y2, z2 = q.x * 2, q.y * 2, q.z * 2
  local xx, yy, zz = q.x * x2, q.y * y2, q.z * z2
  local xy, xz, yz = q.x * y2, q.x * z2, q.y * z2
  local wx, wy, wz = q.w * x2, q.w * y2, q.w * z2
  local rx = (1 - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z
  local ry = (xy + wz) * v.x + (1 - (xx + zz)) * v.y + (yz - wx) * v.z
  local rz = (xz - wy) * v.x + (yz + wx) * v.y + (1 - (xx + yy)) * v.z
  local V3 = rawget(_G, "Vector3")
  if V3 then return V3.New(rx, ry, rz) end
  return { x = rx, y = ry, z = rz }
end

Quaternion.__mul = function(a, b)
  if getmetatable(b) == Quaternion then return mul(a, b) end
  return Quaternion.MulVec3(a, b)
end

Quaternion.__eq = function(a, b) return abs(Quaternion.Dot(a, b)) > 0.999999 end

Quaternion.__tostring = function(q) return format("(%.5f, %.5f, %.5f, %.5f)", q.x, q.y, q.z, q.w) end

_G.Quaternion = Quaternion
return Quaternion
