using System.Text;
using Vorn.Lua.Binding;
using Vorn.Lua.Native;
using Vorn.Engine;

namespace Vorn.Lua;

// Scripts' print writes one engine log entry per call, so its lines reach the console and the log
// file in order with the host's own, instead of waiting in the C library's output buffer.
public sealed unsafe partial class LuaState
{
    // Arguments become text with the global tostring, as the standard print does.
    private const string PrintSource = """
local write, select, concat = ...
function print(...)
  local parts = {}
  for i = 1, select("#", ...) do
    parts[i] = tostring((select(i, ...)))
  end
  write(concat(parts, "\t"))
end
""";

    private void InitPrint()
    {
        nint l = MainL;
        int top = Api.lua_gettop(l);
        if (!Load(l, Encoding.UTF8.GetBytes(PrintSource), "=print"))
        {
            throw new LuaRuntimeException("print failed to compile: " + ToStringRaw(l, -1));
        }
        PushCallable(l, new DelegateCallable("print", WritePrinted, results: 0), wrap: false);
        PushRawGlobal(l, "select"u8);
        PushRawGlobal(l, "table"u8);
        PushAscii(l, "concat"u8);
        Api.lua_rawget(l, -2);
        Api.lua_remove(l, -2);
        if (Api.lua_pcall(l, 3, 0, 0) != 0)
        {
            throw new LuaRuntimeException("print failed: " + ToStringRaw(l, -1));
        }
        Api.lua_settop(l, top);
    }

    private void PushRawGlobal(nint l, ReadOnlySpan<byte> name)
    {
        PushAscii(l, name);
        Api.lua_rawget(l, LuaApi.GlobalsIndex);
    }

    private int WritePrinted(LuaState s, nint l)
    {
        Log.Info(ToStringRaw(l, 1) ?? "");
        return 0;
    }
}
