-- The watchdog's hook: installed once through debug.sethook, so that the host can later arm the
-- library's hook trampoline (from another thread, as a signal handler may) and have this function
-- raise the stop as a Lua error at the running script's line.
-- Run with the helper table and the address of the host's stop flag. Off the FFI (PUC Lua) the hook
-- is armed only to stop, so it raises at once; with it (LuaJIT) it may also run from the start of a
-- call, and then reads the flag.
local H, flagptr = ...
local error, sethook, getinfo = error, debug and debug.sethook, debug and debug.getinfo
if sethook == nil or getinfo == nil then return false end
local ok, ffi = pcall(require, "ffi")
local flag = ok and type(ffi) == "table" and ffi.cast("int*", flagptr)
local internal = { ["=fast"] = true, ["=wrap"] = true, ["=vorn"] = true }
function H.stop()
  if flag and flag[0] == 0 then return end
  -- Inside the binding's own wrappers the stop waits for the script's code (the hook fires again
  -- at the next instruction), so the error names the script's line.
  local info = getinfo(2, "S")
  if info ~= nil and internal[info.source] then return end
  error(H.stopmessage, 2)
end
-- LuaJIT marks a hook as running until it returns or a Lua pcall catches its error; the stop's
-- error ends at the host's protected call instead, so the host catches one here to clear the mark.
function H.rearm() pcall(error) end
-- A coroutine keeps its own hook on PUC Lua: the host adopts the ones it resumes.
function H.watchthread(co) sethook(co, H.stop, "", 1073741824) end
sethook(H.stop, "", 1073741824)
return true
