-- Rect: a value class; host rectangles cross as tables {x, y, width, height} with this metatable.
-- Containment is half-open: min inclusive, max exclusive.
local setmetatable, rawget, format = setmetatable, rawget, string.format

local Rect = {}
local props = {}

local function new(x, y, w, h)
  return setmetatable({ x = x or 0, y = y or 0, width = w or 0, height = h or 0 }, Rect)
end

Rect.__index = function(t, k)
  local m = rawget(Rect, k)
  if m ~= nil then return m end
  local p = props[k]
  if p ~= nil then return p(t) end
  return nil
end

setmetatable(Rect, { __call = function(_, x, y, w, h) return new(x, y, w, h) end })

function Rect.New(x, y, w, h) return new(x, y, w, h) end

local function vec2(x, y)
  local V2 = rawget(_G, "Vector2")
  if V2 then return V2.New(x, y) end
  return { x = x, y = y }
end

props.xMin = function(r) return r.x end
props.yMin = function(r) return r.y end
props.xMax = function(r) return r.x + r.width end
props.yMax = function(r) return r.y + r.height end
props.center = function(r) return vec2(r.x + r.width / 2, r.y + r.height / 2) end
props.size = function(r) return vec2(r.width, r.height) end
props.position = function(r) return vec2(r.x, r.y) end

function Rect:Set(x, y, w, h)
  self.x, self.y, self.width, self.height = x or 0, y or 0, w or 0, h or 0
  return self
end

function Rect:Clone() return new(self.x, self.y, self.width, self.height) end

-- Whether the point (any table with x, y) lies inside; handles negative sizes.
function Rect:Contains(p)
  local x0, x1 = self.x, self.x + self.width
  local y0, y1 = self.y, self.y + self.height
  if x1 < x0 then x0, x1 = x1, x0 end
  if y1 < y0 then y0, y1 = y1, y0 end
  return p.x >= x0 and p.x < x1 and p.y >= y0 and p.y < y1
end

function Rect:Overlaps(o)
  return o.x < self.x + self.width and o.x + o.width > self.x and o.y < self.y + self.height and o.y + o.height > self.y
end

Rect.__eq = function(a, b)
  return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height
end

Rect.__tostring = function(r) return format("(x:%.2f, y:%.2f, width:%.2f, height:%.2f)", r.x, r.y, r.width, r.height) end

_G.Rect = Rect
return Rect
