-- The Lua side of the binding machinery, run once in every new state before any script. It gets
-- the error sentinel E and the host's liveness check, and returns the helper table H.
-- Host functions never raise: on failure they return E and a message, and the wrappers here raise
-- the error on the Lua side, so no longjmp crosses a managed frame.
local E, rawisdestroyed = ...
local error, type, tostring, setmetatable, getmetatable, rawget, rawset =
      error, type, tostring, setmetatable, getmetatable, rawget, rawset
local traceback, concat, loadstring = debug.traceback, table.concat, loadstring
local H = { E = E }

-- The standard searchers of C modules (the third and fourth), which scripts do not get.
H.csearchers = { package.loaders[3], package.loaders[4] }

function H.handler(e)
  if type(e) ~= "string" then e = tostring(e) end
  return traceback(e, 2)
end

function H.wrap(f)
  return function(...)
    local r, m = f(...)
    if r == E then error(m, 2) end
    return r
  end
end

local isdestroyed = H.wrap(rawisdestroyed)

-- Fixed-arity wrappers avoid vararg frames on the hot path; one maker per arity, compiled once.
local makers = {}
function H.wrapk(f, n)
  local mk = makers[n]
  if mk == nil then
    local names = {}
    for i = 1, n do names[i] = "a" .. i end
    local list = concat(names, ",")
    mk = loadstring("local E, error = ... return function(f) return function(" .. list ..
      ") local r, m = f(" .. list .. ") if r == E then error(m, 2) end return r end end", "=wrap")(E, error)
    makers[n] = mk
  end
  return mk(f)
end

function H.wrapn(f, n)
  local names = {}
  for i = 1, n do names[i] = "r" .. i end
  local list = concat(names, ",")
  local src = "local f, E, error = ... return function(...) local " .. list ..
    " = f(...) if r1 == E then error(r2, 2) end return " .. list .. " end"
  return loadstring(src, "=wrap")(f, E, error)
end

-- Value types (Vector2/3/4, Color, Quaternion, Rect) returned by getters and methods cross as
-- plain numbers and are built into tables here, where LuaJIT makes them cheaply; setters spread
-- the table's fields into numbers the same way. Kinds are 0..5 in that order.
local ctors = {}
H.ctors = ctors
local kindnames = { [0] = "Vector2", "Vector3", "Vector4", "Color", "Quaternion", "Rect" }
local plain = {
  [0] = function(a, b) return { x = a, y = b } end,
  function(a, b, c) return { x = a, y = b, z = c } end,
  function(a, b, c, d) return { x = a, y = b, z = c, w = d } end,
  function(a, b, c, d) return { r = a, g = b, b = c, a = d } end,
  function(a, b, c, d) return { x = a, y = b, z = c, w = d } end,
  function(a, b, c, d) return { x = a, y = b, width = c, height = d } end,
}
local spread = {
  [0] = function(v) return v.x, v.y end,
  function(v) return v.x, v.y, v.z end,
  function(v) return v.x, v.y, v.z, v.w end,
  function(v) return v.r, v.g, v.b, v.a end,
  function(v) return v.x, v.y, v.z, v.w end,
  function(v) return v.x, v.y, v.width, v.height end,
}

local function make(kind, a, b, c, d)
  local ctor = ctors[kind]
  if ctor ~= nil then return ctor(a, b, c, d) end
  return plain[kind](a, b, c, d)
end

H.make = make

function H.valuegetter(raw, kind)
  return function(self)
    local a, b, c, d = raw(self)
    if a == E then return E, b end
    return make(kind, a, b, c, d)
  end
end

function H.valuesetter(raw, kind, static)
  local sp, name = spread[kind], kindnames[kind]
  if static then
    return function(v)
      if type(v) ~= "table" then return E, "bad value (" .. name .. " expected, got " .. type(v) .. ")" end
      return raw(sp(v))
    end
  end
  return function(self, v)
    if type(v) ~= "table" then return E, "bad value (" .. name .. " expected, got " .. type(v) .. ")" end
    return raw(self, sp(v))
  end
end

function H.wrapvalue(f, kind)
  return function(...)
    local a, b, c, d = f(...)
    if a == E then error(b, 2) end
    return make(kind, a, b, c, d)
  end
end

-- The host's module searcher goes right after the preload searcher, before the file searchers.
function H.addsearcher(f) table.insert(package.loaders, 2, f) end

function H.get(t, k) return t[k] end
function H.set(t, k, v) t[k] = v end

-- Raises a host member's error at the script's line, for the C lookup (PUC Lua with the host's C
-- helper): script, lookup, this function.
local function raise(e) error(e, 3) end

-- With the C helper (layout given), methods holds the getters too and setters are direct entries.
function H.instancemeta(name, methods, getters, setters, iget, iset, istring, tostr, eq, len, layout)
  local mt = { __name = name, __tostring = tostr, __eq = eq, __len = len }
  if layout ~= nil then
    mt.__index = H.makeindex(methods, iget, istring, E, raise, function(k)
      error("'" .. tostring(k) .. "' is not a member of " .. name, 3)
    end, layout)
    mt.__newindex = H.makenewindex(setters, iset, istring, E, raise, function(k)
      error("cannot set '" .. tostring(k) .. "' on " .. name, 3)
    end)
    return mt
  end
  mt.__index = function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then
      local r, e = g(self)
      if r == E then error(e, 2) end
      return r
    end
    if iget ~= nil and (istring or type(k) ~= "string") then
      local r, e = iget(self, k)
      if r == E then error(e, 2) end
      return r
    end
    error("'" .. tostring(k) .. "' is not a member of " .. name, 2)
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    if s ~= nil then
      local r, e = s(self, v)
      if r == E then error(e, 2) end
      return
    end
    if iset ~= nil and (istring or type(k) ~= "string") then
      local r, e = iset(self, k, v)
      if r == E then error(e, 2) end
      return
    end
    error("cannot set '" .. tostring(k) .. "' on " .. name, 2)
  end
  return mt
end

function H.classmeta(name, t, sgetters, ssetters, ctor, typeobj)
  local mt = { __type = typeobj, __name = name }
  mt.__index = function(_, k)
    local g = sgetters[k]
    if g ~= nil then
      local r, e = g()
      if r == E then error(e, 2) end
      return r
    end
    return nil
  end
  mt.__newindex = function(_, k, v)
    local s = ssetters[k]
    if s ~= nil then
      local r, e = s(v)
      if r == E then error(e, 2) end
      return
    end
    error("cannot set '" .. tostring(k) .. "' on class " .. name, 2)
  end
  if ctor ~= nil then
    mt.__call = function(_, ...) return ctor(...) end
  end
  mt.__tostring = function() return "class " .. name end
  setmetatable(t, mt)
  return t
end

-- A Lua function bound to a self table, for host callbacks that call func(self, ...).
local CallbackMeta = { __call = function(c, ...) return c[1](c[2], ...) end }
H.CallbackMeta = CallbackMeta
function Callback(func, self)
  if type(func) ~= "function" then error("Callback: function expected", 2) end
  return setmetatable({ func, self }, CallbackMeta)
end

function IsNull(o)
  if o == nil then return true end
  if type(o) ~= "userdata" then return false end
  return isdestroyed(o)
end

function typeof(c)
  if type(c) == "table" then
    local mt = getmetatable(c)
    return mt and rawget(mt, "__type")
  elseif type(c) == "userdata" then
    return c:GetType()
  end
  return nil
end

return H
