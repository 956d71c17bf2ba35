-- The LuaJIT fast path. In front of a member's normal closure goes a wrapper that calls the host
-- through an FFI function pointer when the arguments fit (numbers, host objects as self, value
-- types spread into numbers), which LuaJIT compiles into its traces; any other call goes to the
-- normal closure, with its own checks and messages. The host never raises on the fast path: it sets
-- flag[0] and the wrapper fetches the message with pending() and raises it, as the normal path does.
-- Run once per state with: the helper table, the host's resolver of a member's entry point, the
-- pending-message function, the addresses of the error flag and the value buffer, and the weak
-- slot-to-userdata cache. Returns false when the FFI is not there (PUC Lua).
local H, getfast, pending, flagptr, bufptr, cache = ...
local ok, ffi = pcall(require, "ffi")
if not ok or type(ffi) ~= "table" then return false end

local cast, concat, gsub, loadstring, assert, ipairs = ffi.cast, table.concat, string.gsub, loadstring, assert, ipairs
local flag, buf, E, make = cast("int*", flagptr), cast("float*", bufptr), H.E, H.make
local intp, bytep = ffi.typeof("int*"), ffi.typeof("uint8_t*")

-- The entry point of a member for a C signature, and the code that names the member to the host;
-- false when the host keeps the member on the normal path.
local function bind(key, sig)
  local p, id = getfast(key)
  if p == nil then return false end
  return cast(sig, p), id
end

-- Each wrapper shape is compiled once from a template (a $NAME is replaced by the shape's text)
-- and then closed over each member's normal closure and key.
local UPVALUES = "local bind, cast, flag, buf, pending, error, type, make, E, intp, cache, sig = ...\n"
local compiled = {}

local function wrapper(template, parts, sig)
  local src = gsub(template, "%$(%u+)", function(k) return assert(parts[k], k) end)
  local key = src .. sig
  local maker = compiled[key]
  if maker == nil then
    maker = assert(loadstring(UPVALUES .. src, "=fast"))(bind, cast, flag, buf, pending, error, type, make, E, intp, cache, sig)
    compiled[key] = maker
  end
  return maker
end

-- A method: a host error is raised at the caller's level.
local CALL = [[
return function(slow, key)
  local fast, id
  return function($PARAMS)
    local f = fast
    if f ~= false$CHECKS then
      if f == nil then
        f, id = bind(key, sig)
        fast = f
        if not f then return slow($PARAMS) end
      end
      local r = f($ARGS)
      if flag[0] ~= 0 then flag[0] = 0 error(pending(), 2) end
      return $RESULT
    end
    return slow($PARAMS)
  end
end]]

-- A property or field read or write: the raw getter and setter protocol, a value or E and a message.
local ACCESS = [[
return function(slow, key)
  local fast, id
  return function($PARAMS)
    local f = fast
    if f ~= false$CHECKS then
      if f == nil then
        f, id = bind(key, sig)
        fast = f
        if not f then return slow($PARAMS) end
      end
      local r = f($ARGS)
      if flag[0] ~= 0 then flag[0] = 0 return E, pending() end
      return $RESULT
    end
    return slow($PARAMS)
  end
end]]

-- A construction: the host makes the object and gives its slot; the userdata comes from a pool the
-- host refills in batches (each already carrying the class's metatable) and is taken only after
-- the host call succeeded.
local NEW = [[
return function(slow, key, refill)
  local fast, id, pool, count = nil, nil, {}, 0
  return function($PARAMS)
    local f = fast
    if f ~= false$CHECKS then
      if f == nil then
        f, id = bind(key, sig)
        fast = f
        if not f then return slow($PARAMS) end
      end
      local c = count
      if c == 0 then
        pool = { refill() }
        c = #pool
        if pool[1] == E then error(pool[2], 2) end
      end
      local ud = pool[c]
      local slot = f($ARGS)
      if flag[0] ~= 0 then flag[0] = 0 count = c error(pending(), 2) end
      pool[c] = nil
      count = c - 1
      cast(intp, ud)[1] = slot
      cache[slot] = ud
      return ud
    end
    return slow($PARAMS)
  end
end]]

-- Value-type kinds 0..5: Vector2, Vector3, Vector4, Color, Quaternion, Rect.
local spreads = {
  [0] = { "v.x", "v.y" }, { "v.x", "v.y", "v.z" }, { "v.x", "v.y", "v.z", "v.w" },
  { "v.r", "v.g", "v.b", "v.a" }, { "v.x", "v.y", "v.z", "v.w" }, { "v.x", "v.y", "v.width", "v.height" },
}

-- Result kinds: 0 nothing, 1 a number, 2 a boolean; a value-type kind reads the value buffer.
local function result(ret, vkind)
  if vkind ~= nil and vkind >= 0 then return "make(" .. vkind .. ", buf[0], buf[1], buf[2], buf[3])" end
  return ret == 0 and "" or ret == 2 and "r ~= 0" or "r"
end

-- The parts of a shape: Lua parameters with their type checks, and the C arguments and signature
-- (the member's code first, then self as a pointer, then numbers).
local function shape(inst, numbers)
  local params, checks, args, sig = {}, {}, { "id" }, { "double" }
  if inst then
    params[1], checks[1], args[2], sig[2] = "self", " and type(self) == 'userdata'", "self", "void*"
  end
  for i = 1, numbers do
    local a = "a" .. i
    params[#params + 1] = a
    checks[#checks + 1] = " and type(" .. a .. ") == 'number'"
    args[#args + 1] = a
    sig[#sig + 1] = "double"
  end
  return params, checks, args, sig
end

local function ctype(sig) return "double(*)(" .. concat(sig, ", ") .. ")" end

function H.fastwrap(slow, key, n, inst, ret)
  local params, checks, args, sig = shape(inst, n)
  local parts = { PARAMS = concat(params, ", "), CHECKS = concat(checks), ARGS = concat(args, ", "), RESULT = result(ret) }
  return wrapper(CALL, parts, ctype(sig))(slow, key)
end

function H.fastget(slow, key, inst, ret, vkind)
  local params, checks, args, sig = shape(inst, 0)
  local parts = { PARAMS = concat(params, ", "), CHECKS = concat(checks), ARGS = concat(args, ", "), RESULT = result(ret, vkind) }
  return wrapper(ACCESS, parts, ctype(sig))(slow, key)
end

function H.fastset(slow, key, inst, ret, vkind)
  local params, checks, args, sig = shape(inst, 0)
  params[#params + 1] = "v"
  if vkind >= 0 then
    checks[#checks + 1] = " and type(v) == 'table'"
    for _, field in ipairs(spreads[vkind]) do
      args[#args + 1] = field
      sig[#sig + 1] = "double"
    end
  else
    checks[#checks + 1] = " and type(v) == 'number'"
    args[#args + 1] = "v"
    sig[#sig + 1] = "double"
  end
  local parts = { PARAMS = concat(params, ", "), CHECKS = concat(checks), ARGS = concat(args, ", "), RESULT = "" }
  return wrapper(ACCESS, parts, ctype(sig))(slow, key)
end

function H.fastnew(slow, key, n, refill)
  local params, checks, args, sig = shape(false, n)
  local parts = { PARAMS = concat(params, ", "), CHECKS = concat(checks), ARGS = concat(args, ", ") }
  return wrapper(NEW, parts, ctype(sig))(slow, key, refill)
end

-- Marks held slots (states 1 to 3) whose userdata is gone from the weak cache as dead (+128).
function H.sweep(p, hi)
  local a = cast(bytep, p)
  for i = 1, hi do
    local v = a[i]
    if v ~= 0 and v < 128 and cache[i] == nil then a[i] = v + 128 end
  end
end

return true
