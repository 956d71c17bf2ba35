namespace Vorn.Lua;

/// <summary>
/// A Lua function held by the host. Calls are protected: an error is reported as a script error
/// (message and traceback) and the call returns null or false.
/// </summary>
public sealed unsafe class LuaFunction : LuaReference
{
    internal LuaFunction(LuaState state, int reference)
        : base(state, reference)
    {
    }

    /// <summary>Calls with the arguments; returns every result, or null after reporting an error.</summary>
    public object?[]? Call(params object?[]? args)
    {
        ThrowIfInvalid();
        LuaState s = State;
        nint l = s.CurrentL;
        int n = args?.Length ?? 0;
        s.Api.lua_checkstack(l, n + 3);
        int top = s.Api.lua_gettop(l);
        s.PushHandler(l);
        Push(l, s);
        for (int i = 0; i < n; i++)
        {
            s.Marshal.PushAny(l, args![i]);
        }

        return s.CallAndCollect(l, top, n);
    }

    /// <summary>Calls without arguments or results; false after reporting an error. Allocates nothing.</summary>
    public bool CallVoid()
    {
        ThrowIfInvalid();
        LuaState s = State;
        nint l = s.CurrentL;
        int top = s.Api.lua_gettop(l);
        s.Api.lua_checkstack(l, 3);
        s.PushHandler(l);
        Push(l, s);
        return Finish(s, l, top, 0);
    }

    /// <summary>Calls with one argument; false after reporting an error. No boxing for numbers.</summary>
    public bool CallVoid<T1>(T1 a)
    {
        ThrowIfInvalid();
        LuaState s = State;
        nint l = s.CurrentL;
        int top = s.Api.lua_gettop(l);
        s.Api.lua_checkstack(l, 4);
        s.PushHandler(l);
        Push(l, s);
        s.Marshal.PushValue(l, a);
        return Finish(s, l, top, 1);
    }

    /// <summary>Calls with two arguments; false after reporting an error. No boxing for numbers.</summary>
    public bool CallVoid<T1, T2>(T1 a, T2 b)
    {
        ThrowIfInvalid();
        LuaState s = State;
        nint l = s.CurrentL;
        int top = s.Api.lua_gettop(l);
        s.Api.lua_checkstack(l, 5);
        s.PushHandler(l);
        Push(l, s);
        s.Marshal.PushValue(l, a);
        s.Marshal.PushValue(l, b);
        return Finish(s, l, top, 2);
    }

    private static bool Finish(LuaState s, nint l, int top, int nargs)
    {
        bool ok = s.PCall(l, nargs, 0, top + 1);
        s.Api.lua_settop(l, top);
        s.AfterCall();
        return ok;
    }

    /// <inheritdoc/>
    public override string ToString() => IsValid ? $"function: 0x{Pointer:x8}" : "function (released)";
}
