using System.Runtime.CompilerServices;
using Vorn.Engine.Core;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Vorn.Lua.Tests;

/// <summary>Shared set-up: LuaJIT is loaded first (it owns the global Lua symbols), then PUC Lua.</summary>
internal static class TestSupport
{
    [ModuleInitializer]
    internal static void Init()
    {
        LuaRuntimeKind first = LuaRuntime.DefaultKind;
        LuaRuntime.Load(first);
        LuaRuntime.Load(first == LuaRuntimeKind.LuaJit ? LuaRuntimeKind.Puc : LuaRuntimeKind.LuaJit);
        Log.RemoveConsoleSink();
    }

    public static TheoryData<LuaRuntimeKind> Runtimes => new() { LuaRuntimeKind.LuaJit, LuaRuntimeKind.Puc };

    /// <summary>A new state on the runtime, with its script errors collected.</summary>
    public static LuaState NewState(LuaRuntimeKind kind, List<string> errors)
    {
        var s = new LuaState(LuaRuntime.Load(kind));
        s.ScriptError += errors.Add;
        return s;
    }

    /// <summary>A started state with the binding scripts loaded in file mode.</summary>
    public static LuaState StartedState(LuaRuntimeKind kind, List<string> errors)
    {
        _ = new LuaFileLoader();
        LuaState s = NewState(kind, errors);
        Assert.True(s.Start(), string.Join("\n", errors));
        return s;
    }

    public static object? Eval(this LuaState s, string expr) => s.DoString("return " + expr)?.FirstOrDefault();
}
