-- The LuaJIT fast path. In front of a member's normal closure goes a wrapper that calls the host
-- through one FFI entry point when the arguments fit (numbers, booleans, host objects, value-type
-- tables), which LuaJIT compiles into its traces; any other call goes to the normal closure, with its
-- own checks and messages. Numbers go through the argument buffer, host objects as pointers to their
-- userdata, value-type results come back through the result buffer.
-- The host never raises on the fast path: it sets flag[0] (bit 1: an error whose message pending()
-- gives; bit 2: the member must take the normal path from now on) and the wrapper acts on it.
-- Run once per state with: the helper table, the host's resolver of a member's code, the pending
-- message function, the addresses of the entry point, the flag and the two buffers, and the weak
-- slot-to-userdata cache. Returns false when the FFI is not there (PUC Lua).
local H, getfast, pending, entryptr, flagptr, argsptr, resultsptr, cache = ...
local ok, ffi = pcall(require, "ffi")
if not ok or type(ffi) ~= "table" then return false end

local cast, concat, gsub, loadstring, assert, ipairs, tonumber = ffi.cast, table.concat, string.gsub, loadstring, assert, ipairs, tonumber
local entry = cast("double(*)(double, void*, void*, void*, void*)", entryptr)
local flag, args, results = cast("int*", flagptr), cast("double*", argsptr), cast("float*", resultsptr)
local E, make, intp, bytep = H.E, H.make, ffi.typeof("int*"), ffi.typeof("uint8_t*")

-- Each wrapper shape is compiled once from a template (a $NAME is replaced by the shape's text)
-- and then closed over each member's normal closure and key.
local UPVALUES = "local getfast, entry, flag, args, results, pending, error, type, rawget, tonumber, make, E, cast, intp, cache = ...\n"
local compiled = {}

local function wrapper(template, parts)
  local src = gsub(template, "%$(%u+)", function(k) return assert(parts[k], k) end)
  local maker = compiled[src]
  if maker == nil then
    maker = assert(loadstring(UPVALUES .. src, "=fast"))(getfast, entry, flag, args, results, pending, error, type, rawget, tonumber, make, E, cast, intp, cache)
    compiled[src] = maker
  end
  return maker
end

-- Every wrapper starts alike: the member's code is asked for on its first call (nil: not yet;
-- false: the member keeps to the normal path), and the arguments are checked.
local RESOLVE = [[
    local c = code
    if c ~= false$CHECKS then
      if c == nil then
        c = getfast(key) or false
        code = c
        if not c then return slow($PARAMS) end
      end]]

-- After the call: a demoted member leaves the fast path; a failed call gives its message.
local OUTCOME = [[
      local e = flag[0]
      if e ~= 0 then
        flag[0] = 0
        if e >= 2 then code = false end
        if e % 2 == 1 then $FAIL end
      end]]

local function assemble(text)
  text = gsub(text, "%$RESOLVE", function() return RESOLVE end)
  text = gsub(text, "%$OUTCOME", function() return OUTCOME end)
  return text
end

local CALL = assemble([[
return function(slow, key)
  local code
  return function($PARAMS)
$RESOLVE
$STORES
      local r = entry(c, $POINTERS)
$OUTCOME
      return $RESULT
    end
    return slow($PARAMS)
  end
end]])

-- A construction: the host makes the object and gives its slot; the userdata comes from a pool the
-- host refills in batches (each already carrying the class's metatable, written into the same table
-- each time) and is taken only after the host call succeeded.
local NEW = assemble([[
return function(slow, key, refill)
  local code, pool, count = nil, {}, 0
  return function($PARAMS)
$RESOLVE
      local n = count
      if n == 0 then
        local r, m = refill(pool)
        if r == E then error(m, 2) end
        n = r
      end
      local ud = pool[n]
$STORES
      local slot = entry(c, $POINTERS)
$OUTCOME
      pool[n] = nil
      count = n - 1
      cast(intp, ud)[1] = slot
      cache[slot] = ud
      return ud
    end
    return slow($PARAMS)
  end
end]])

-- Value-type kinds 0..5: Vector2, Vector3, Vector4, Color, Quaternion, Rect, and their fields.
local fields = {
  [0] = { "x", "y" }, { "x", "y", "z" }, { "x", "y", "z", "w" },
  { "r", "g", "b", "a" }, { "x", "y", "z", "w" }, { "x", "y", "width", "height" },
}

-- The parts of a shape: Lua parameters with their checks, the stores into the argument buffer (a
-- value type's fields read raw, as numbers, missing ones as 0, as the normal path reads them), the
-- four pointer arguments (self first), and the result.
local function parts(inst, kinds, result)
  local params, checks, stores, pointers = {}, {}, {}, { "nil", "nil", "nil", "nil" }
  if inst then
    params[1], checks[1], pointers[1] = "self", " and type(self) == 'userdata'", "self"
  end
  local slot, object = 0, 2
  for i = 1, #kinds do
    local k, a = kinds:sub(i, i), "a" .. i
    params[#params + 1] = a
    if k == "n" then
      checks[#checks + 1] = " and type(" .. a .. ") == 'number'"
      stores[#stores + 1] = "args[" .. slot .. "] = " .. a
      slot = slot + 1
    elseif k == "b" then
      checks[#checks + 1] = " and type(" .. a .. ") == 'boolean'"
      stores[#stores + 1] = "args[" .. slot .. "] = " .. a .. " and 1 or 0"
      slot = slot + 1
    elseif k == "o" then
      checks[#checks + 1] = " and type(" .. a .. ") == 'userdata'"
      pointers[object] = a
      object = object + 1
    else
      checks[#checks + 1] = " and type(" .. a .. ") == 'table'"
      for _, f in ipairs(fields[tonumber(k)]) do
        stores[#stores + 1] = "args[" .. slot .. "] = tonumber(rawget(" .. a .. ", '" .. f .. "')) or 0"
        slot = slot + 1
      end
    end
  end
  local value = result == "v" and "" or result == "b" and "r ~= 0" or result == "n" and "r"
    or "make(" .. result .. ", results[0], results[1], results[2], results[3])"
  return {
    PARAMS = concat(params, ", "), CHECKS = concat(checks), STORES = "      " .. concat(stores, "\n      "),
    POINTERS = concat(pointers, ", "), RESULT = value,
  }
end

-- A method: a host error is raised at the caller's level.
function H.fastcall(slow, key, inst, kinds, result)
  local p = parts(inst, kinds, result)
  p.FAIL = "error(pending(), 2)"
  return wrapper(CALL, p)(slow, key)
end

-- A property or field read or write: the raw getter and setter protocol, a value or E and a message.
function H.fastaccess(slow, key, inst, kinds, result)
  local p = parts(inst, kinds, result)
  p.FAIL = "return E, pending()"
  return wrapper(CALL, p)(slow, key)
end

function H.fastnew(slow, key, inst, kinds, result, refill)
  local p = parts(false, kinds, result)
  p.FAIL = "count = n error(pending(), 2)"
  return wrapper(NEW, p)(slow, key, refill)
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
