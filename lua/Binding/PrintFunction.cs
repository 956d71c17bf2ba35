using Vorn.Engine.Core;
using Vorn.Lua.Bootstrap;
using Vorn.Lua.Native;

namespace Vorn.Lua.Binding;

/// <summary>
/// Scripts' print: one engine log entry per call, so its lines reach the console and the log file
/// in order with the host's own, instead of waiting in the C library's output buffer.
/// </summary>
internal static unsafe class PrintFunction
{
    public static void Install(LuaState state)
    {
        LuaApi api = state.Api;
        nint l = state.MainL;
        int top = api.lua_gettop(l);
        if (!state.Load(l, BootstrapScripts.Print, "=print"))
        {
            throw new LuaRuntimeException("print failed to compile: " + state.Marshal.ToStringRaw(l, -1));
        }
        state.Marshal.PushCallable(l, new DelegateCallable("print", (m, ll) =>
        {
            Log.Info(m.ToStringRaw(ll, 1) ?? "");
            return 0;
        }, results: 0), wrap: false);
        PushGlobal(state, l, "select"u8);
        PushGlobal(state, l, "table"u8);
        state.Marshal.PushAscii(l, "concat"u8);
        api.lua_rawget(l, -2);
        api.lua_remove(l, -2);
        if (api.lua_pcall(l, 3, 0, 0) != 0)
        {
            throw new LuaRuntimeException("print failed: " + state.Marshal.ToStringRaw(l, -1));
        }
        api.lua_settop(l, top);
    }

    private static void PushGlobal(LuaState state, nint l, ReadOnlySpan<byte> name)
    {
        state.Marshal.PushAscii(l, name);
        state.Api.lua_rawget(l, LuaApi.GlobalsIndex);
    }
}
