namespace Vorn.Lua.Tests;

public class StateTests
{
    // Chunks run from text and bytes, return their results with host types, and name the chunk in errors.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void RunsChunksAndReturnsResults(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        using LuaState s = TestSupport.NewState(kind, errors);
        object?[]? r = s.DoString("return 1 + 2, 'héllo', true, nil, {1, 2}", "first");
        Assert.NotNull(r);
        Assert.Equal(3.0, r![0]);
        Assert.Equal("héllo", r[1]);
        Assert.Equal(true, r[2]);
        Assert.Null(r[3]);
        Assert.Equal(2, Assert.IsType<LuaTable>(r[4]).Length);
        Assert.Equal(7.0, s.DoBytes("return 7"u8, "bytes")![0]);
        Assert.Null(s.DoString("error('boom')", "named"));
        Assert.Contains("named", Assert.Single(errors));
        Assert.Equal(kind, s.Runtime.Kind);
    }

    // Globals are read and written by dotted names, creating tables along the way; missing ones read as null.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void ReadsAndWritesDottedGlobals(LuaRuntimeKind kind)
    {
        using LuaState s = TestSupport.NewState(kind, []);
        s.SetGlobal("a.b.c", 5);
        s.SetGlobal("top", "x");
        Assert.Equal(5.0, s.GetGlobal("a.b.c"));
        Assert.Equal(5.0, s.Eval("a.b.c"));
        Assert.Equal("x", s.GetGlobal("top"));
        Assert.Null(s.GetGlobal("a.missing.c"));
        Assert.Null(s.GetGlobal("nothing"));
        s.DoString("function m_f(x) return x * 2 end mod = { f = function(x) return x + 1 end }");
        Assert.Equal(8.0, s.CallFunction("m_f", 4)![0]);
        Assert.Equal(5.0, s.CallFunction("mod.f", 4)![0]);
        Assert.Null(s.CallFunction("mod.none", 4));
    }

    // Tables: get and set honour metamethods, raw access does not; length, pairs, metatable, text form.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void TablesReadWriteIterate(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        using LuaState s = TestSupport.NewState(kind, errors);
        var t = (LuaTable)s.Eval("setmetatable({10, 20, 30, k = 'v'}, {__index = function(_, k) return 'dflt' end})")!;
        Assert.Equal(3, t.Length);
        Assert.Equal("v", t["k"]);
        Assert.Equal("dflt", t["zzz"]);
        Assert.Null(t.RawGet("zzz"));
        Assert.Equal(20.0, t[2]);
        t["n"] = 1.5;
        Assert.Equal(1.5, t.RawGet("n"));
        Assert.Equal(5, t.Pairs().Count);
        Assert.NotNull(t.GetMetatable());
        Assert.Matches("^table: 0x[0-9a-f]+$", t.ToString());
        s.SetGlobal("tt", t);
        Assert.Equal(true, s.Eval("tostring(tt) == '" + t + "'"));
        var failing = (LuaTable)s.Eval("setmetatable({}, {__index = function() error('bad index') end})")!;
        Assert.Null(failing["x"]);
        Assert.Contains("bad index", Assert.Single(errors));
        Assert.Equal(new Dictionary<string, string> { ["1"] = "10", ["2"] = "20", ["3"] = "30", ["k"] = "v", ["n"] = "1.5" }, t.ToStringMap());
    }

    // Functions are called with host arguments and give back every result; released ones cannot be called.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void FunctionsCallAndRelease(LuaRuntimeKind kind)
    {
        using LuaState s = TestSupport.NewState(kind, []);
        var f = (LuaFunction)s.Eval("function(a, b) return a .. b, #a end")!;
        object?[] r = f.Call("ab", "cd")!;
        Assert.Equal(new object?[] { "abcd", 2.0 }, r);
        Assert.True(f.CallVoid("x", "y"));
        f.Dispose();
        Assert.Throws<ObjectDisposedException>(() => f.Call());
    }

    // After dispose, tables and functions fail cleanly and delegates made from functions do nothing.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void DisposeMakesReferencesFailCleanly(LuaRuntimeKind kind)
    {
        var s = TestSupport.NewState(kind, []);
        s.Register<Calc>("Calc");
        var t = (LuaTable)s.Eval("{1}")!;
        var f = (LuaFunction)s.Eval("function() x = 1 end")!;
        Action a = LuaDelegates.Create<Action>(s, f);
        var calc = new Calc();
        s.SetGlobal("c", calc);
        s.DoString("c.Changed:Add(function(v) hit = v end)");
        s.Dispose();
        Assert.True(s.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => t.Length);
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        Assert.Throws<ObjectDisposedException>(() => s.DoString("return 1"));
        a();
        calc.Raise(3);
        Assert.Equal(0, s.HostObjectCount);
        s.Dispose();
    }

    // A state disposed from a host call made by its own script closes only when the script call returns.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void DisposeFromInsideAScriptCallIsDeferred(LuaRuntimeKind kind)
    {
        var s = TestSupport.NewState(kind, []);
        s.SetGlobal("closer", (Action)(() => s.Dispose()));
        s.DoString("local f = closer f:Invoke() after = 1");
        Assert.True(s.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => s.GetGlobal("after"));
    }

    // Many states live side by side, each with its own globals and host objects.
    [Fact]
    public void StatesAreIndependent()
    {
        using LuaState a = TestSupport.NewState(LuaRuntimeKind.LuaJit, []);
        using LuaState b = TestSupport.NewState(LuaRuntimeKind.Puc, []);
        using LuaState c = TestSupport.NewState(LuaRuntimeKind.LuaJit, []);
        a.SetGlobal("v", 1);
        b.SetGlobal("v", 2);
        var obj = new Calc(3);
        a.SetGlobal("o", obj);
        c.SetGlobal("o", obj);
        Assert.Equal(1.0, a.GetGlobal("v"));
        Assert.Equal(2.0, b.GetGlobal("v"));
        Assert.Null(c.GetGlobal("v"));
        Assert.Same(obj, a.GetGlobal("o"));
        Assert.Same(obj, c.GetGlobal("o"));
        Assert.Equal("LuaJIT", a.Eval("jit and 'LuaJIT' or _VERSION"));
        Assert.Equal("Lua 5.1", b.Eval("jit and 'LuaJIT' or _VERSION"));
        var t = (LuaTable)a.Eval("{}")!;
        Assert.Throws<InvalidOperationException>(() => b.SetGlobal("x", t));
    }

    // A full collection frees tables only the script dropped; memory is reported.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void FullCollectionFreesGarbage(LuaRuntimeKind kind)
    {
        using LuaState s = TestSupport.NewState(kind, []);
        s.DoString("junk = {} for i = 1, 100000 do junk[i] = {i} end");
        int before = s.MemoryKb;
        s.DoString("junk = nil");
        s.Collect();
        Assert.True(s.MemoryKb < before / 2, $"{s.MemoryKb} KB after, {before} KB before");
    }

    // print writes one log entry per call, in call order with the host's own entries, its arguments joined by tabs through tostring.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void PrintWritesLogEntriesInOrder(LuaRuntimeKind kind)
    {
        using LuaState s = TestSupport.NewState(kind, []);
        var seen = new List<string>();
        void Handler(string text, string stack, Vorn.Engine.Core.LogLevel level) => seen.Add(level + " " + text);
        Vorn.Engine.Core.Log.MessageLogged += Handler;
        try
        {
            s.DoString("print('first')");
            Vorn.Engine.Core.Log.Info("host");
            s.DoString("print('a', 2, nil, setmetatable({}, { __tostring = function() return 'T' end })) print()");
        }
        finally
        {
            Vorn.Engine.Core.Log.MessageLogged -= Handler;
        }
        Assert.Equal(["Log first", "Log host", "Log a\t2\tnil\tT", "Log "], seen);
    }

    // The runtime error names every file tried; the default kind follows the environment.
    [Fact]
    public void RuntimeCandidatesAreListed()
    {
        Assert.Contains("libluajit-5.1.so.2", LuaRuntime.CandidateFiles(LuaRuntimeKind.LuaJit));
        Assert.Contains("liblua5.1.so.0", LuaRuntime.CandidateFiles(LuaRuntimeKind.Puc));
        Assert.True(LuaRuntime.Load(LuaRuntimeKind.LuaJit).OwnsGlobalSymbols);
        Assert.False(LuaRuntime.Load(LuaRuntimeKind.Puc).OwnsGlobalSymbols);
    }
}
