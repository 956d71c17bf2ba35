-- Color: a value class; host colours cross as tables {r, g, b, a} (floats in 0..1) with this metatable.
local setmetatable, rawget, type, format = setmetatable, rawget, type, string.format

local Color = {}
local statics = {}

local function new(r, g, b, a)
  return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, Color)
end

Color.__index = function(t, k)
  local m = rawget(Color, k)
  if m ~= nil then return m end
  if k == "grayscale" then return 0.299 * t.r + 0.587 * t.g + 0.114 * t.b end
  return nil
end

setmetatable(Color, {
  __call = function(_, r, g, b, a) return new(r, g, b, a) end,
  __index = function(_, k)
    local s = statics[k]
    if s ~= nil then return s() end
    return nil
  end,
})

function Color.New(r, g, b, a) return new(r, g, b, a) end

statics.white = function() return new(1, 1, 1, 1) end
statics.black = function() return new(0, 0, 0, 1) end
statics.clear = function() return new(0, 0, 0, 0) end
statics.red = function() return new(1, 0, 0, 1) end
statics.green = function() return new(0, 1, 0, 1) end
statics.blue = function() return new(0, 0, 1, 1) end
statics.yellow = function() return new(1, 0.92156863, 0.015686275, 1) end
statics.gray = function() return new(0.5, 0.5, 0.5, 1) end

function Color:Set(r, g, b, a)
  self.r, self.g, self.b, self.a = r or 0, g or 0, b or 0, a or 1
  return self
end

function Color:Clone() return new(self.r, self.g, self.b, self.a) end

function Color.Lerp(x, y, t)
  if t < 0 then t = 0 elseif t > 1 then t = 1 end
  return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
end

-- From 0..255 components.
function Color.FromBytes(r, g, b, a)
  return new(r / 255, g / 255, b / 255, (a or 255) / 255)
end

Color.__add = function(x, y) return new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
Color.__sub = function(x, y) return new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a) end

Color.__mul = function(x, y)
  if type(x) == "number" then return new(x * y.r, x * y.g, x * y.b, x * y.a) end
  if type(y) == "number" then return new(x.r * y, x.g * y, x.b * y, x.a * y) end
  return new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
end

Color.__div = function(x, d) return new(x.r / d, x.g / d, x.b / d, x.a / d) end

Color.__eq = function(x, y)
  local dr, dg, db, da = x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a
  return dr * dr + dg * dg + db * db + da * da < 1e-10
end

Color.__tostring = function(c) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end

_G.Color = Color
return Color
