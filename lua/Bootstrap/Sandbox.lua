-- What scripts may not do: run programs, end the player, load native code, reach memory through
-- the FFI or the binding's closures, load precompiled chunks, or touch files outside the folders the
-- host allows (its data and cache folders). Runs once per state, after the binding's own set-up has
-- taken what it needs (the FFI, debug.sethook). Gets the helper table and the host's path check,
-- which gives a path's full form when it may be used, else nil and why not. Removed functions stay
-- as functions that raise a clear error, so a script learns what it cannot do.
local H, allowed = ...
local error, type, ipairs, sub, insert, remove, rawequal = error, type, ipairs, string.sub, table.insert, table.remove, rawequal

local function refused(name)
  return function() error(name .. " is not available to scripts", 2) end
end

-- Programs and the process.
os.execute = refused("os.execute")
os.exit = refused("os.exit")
os.tmpname = refused("os.tmpname")
io.popen = refused("io.popen")

-- Files: only inside the allowed folders. A file handle passes through (io.input(file)).
local open, lines, input, output, osremove, rename = io.open, io.lines, io.input, io.output, os.remove, os.rename
local function path(name, p)
  if type(p) ~= "string" then return p end
  local full, why = allowed(p)
  if full == nil then error(name .. ": " .. why, 3) end
  return full
end
function io.open(p, mode) return open(path("io.open", p), mode) end
function io.lines(p, ...)
  if p == nil then return lines() end
  return lines(path("io.lines", p), ...)
end
function io.input(f) return input(path("io.input", f)) end
function io.output(f) return output(path("io.output", f)) end
function os.remove(p) return osremove(path("os.remove", p)) end
function os.rename(from, to) return rename(path("os.rename", from), path("os.rename", to)) end

-- Native code: no C library loading, no C module searchers, no FFI.
package.loadlib = refused("package.loadlib")
local loaders = package.loaders
for i = #loaders, 1, -1 do
  for _, c in ipairs(H.csearchers) do
    if rawequal(loaders[i], c) then remove(loaders, i) end
  end
end
insert(loaders, function() return "\n\tno C modules: scripts cannot load native code" end)
package.cpath = ""
-- The binding keeps the FFI's module table alive (LuaJIT's C types live as long as it does).
H.ffi = package.loaded.ffi
package.loaded.ffi = nil
package.preload.ffi = function() error("ffi is not available to scripts", 3) end

-- The binding's closures hold the FFI and the host's entry points: nothing may look inside them,
-- into the registry, or replace the watchdog's hook.
if debug then
  for _, name in ipairs({ "getupvalue", "setupvalue", "upvalueid", "upvaluejoin", "getregistry", "getlocal", "setlocal", "sethook", "gethook" }) do
    if debug[name] ~= nil then debug[name] = refused("debug." .. name) end
  end
end

-- Precompiled chunks can break out of the virtual machine: scripts load source only.
local loadstring, load, loadfile, dofile = loadstring, load, loadfile, dofile
local binary = "precompiled chunks are not available to scripts"
local function source(text) return type(text) ~= "string" or sub(text, 1, 1) ~= "\27" end
function _G.loadstring(text, name)
  if not source(text) then return nil, binary end
  return loadstring(text, name)
end
function _G.load(reader, name)
  local first = true
  return load(function()
    local piece = reader()
    if first and type(piece) == "string" and piece ~= "" then
      first = false
      if not source(piece) then error(binary, 0) end
    end
    return piece
  end, name)
end
local function fromfile(p)
  if p == nil then return true end
  local f = open(p, "rb")
  if f == nil then return true end
  local head = f:read(1)
  f:close()
  return source(head)
end
function _G.loadfile(p)
  if not fromfile(p) then return nil, binary end
  return loadfile(p)
end
function _G.dofile(p)
  if not fromfile(p) then error(binary, 2) end
  return dofile(p)
end
return true
