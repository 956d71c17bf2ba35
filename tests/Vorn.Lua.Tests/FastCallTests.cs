using Vorn.Engine.Maths;

namespace Vorn.Lua.Tests;

/// <summary>A class whose members take the fast path on LuaJIT (numbers, booleans, host objects, value types), and some that cannot.</summary>
public sealed class Meter
{
    public double Total;

    public Vector3 Position { get; set; } = new(1, 2, 3);

    public Color Tint;

    public bool IsBig => Total > 100;

    public static float Scale { get; set; } = 1.5f;

    public int Failing => throw new InvalidOperationException("no reading");

    public static double Add(double a, double b) => a + b;

    public static int Div(int a, int b) => a / b;

    public static bool Positive(float x) => x > 0;

    public double Accumulate(double x) => Total += x;

    public void Reset() => Total = 0;

    public Calc.Mode Next(Calc.Mode m) => m == Calc.Mode.First ? Calc.Mode.Second : Calc.Mode.First;

    public static Action? Hook;

    public static LuaState? State;

    public static void Touch(int n) => State!.SetGlobal("touched", n);

    public static void CallHook(int times)
    {
        for (int i = 0; i < times; i++)
        {
            Hook?.Invoke();
        }
    }

    public bool On;

    public void Switch(bool on) => On = on;

    public static double Gap(Meter a, Meter b) => b.Total - a.Total;

    public Vector3 Moved(Vector3 by, float times) => Position + (by * times);

    public static Color Dim(Color c, Meter m) => new(c.R * 0.5f, c.G * 0.5f, c.B * 0.5f, (float)m.Total);

    public static object? Kept;

    // Reaches the state through a framework virtual (ToString) that the reading of its code does not follow.
    public static int Describe(int n) => (Kept?.ToString()?.Length ?? 0) + n;
}

/// <summary>A class registered with fast calls whose constructor takes a number and can fail.</summary>
public sealed class Gauge
{
    public Gauge(double start)
    {
        Value = start >= 0 ? start : throw new ArgumentOutOfRangeException(nameof(start), "negative start");
    }

    public double Value;

    public static Gauge Same(Gauge g) => g;

    public static Gauge? Last;

    public static void Keep(Gauge g) => Last = g;
}

public class FastCallTests
{
    private static LuaState Make(LuaRuntimeKind kind, List<string> errors)
    {
        LuaState s = TestSupport.NewState(kind, errors);
        s.Register(typeof(Meter), "Meter");
        s.SetGlobal("m", new Meter());
        return s;
    }

    // Numeric methods give the same results on the fast path (LuaJIT) and the normal path (PUC), in hot loops too.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void FastPathGivesTheSameResults(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        using LuaState s = Make(kind, errors);
        Assert.Equal(kind == LuaRuntimeKind.LuaJit, s.FastCallsAvailable);
        object?[] r = s.DoString("""
            local add, acc = Meter.Add, 0
            for i = 1, 5000 do acc = add(acc, i) end
            for i = 1, 5000 do m:Accumulate(1) end
            local t = m.Total
            m:Reset()
            return acc, t, m.Total, Meter.Div(7, 2), Meter.Positive(2), Meter.Positive(-1), m:Next(1)
            """)!;
        Assert.Empty(errors);
        Assert.Equal(new object?[] { 12502500.0, 5000.0, 0.0, 3.0, true, false, 2.0 }, r);
    }

    // Numeric, boolean and value-type properties and fields read and write the same on both paths.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void FastAccessorsReadAndWrite(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        using LuaState s = TestSupport.StartedState(kind, errors);
        s.Register(typeof(Meter), "Meter");
        var meter = new Meter();
        Meter.Scale = 1.5f;
        s.SetGlobal("m", meter);
        object?[] r = s.DoString("""
            for i = 1, 3000 do local p = m.Position m.Position = p + Vector3.one end
            m.Tint = Color(0.5, 0.25, 1, 1)
            for i = 1, 3000 do m.Total = m.Total + 1 end
            Meter.Scale = Meter.Scale * 2
            local ok, e = pcall(function() return m.Failing end)
            local ok2, e2 = pcall(function() m.Position = 5 end)
            return getmetatable(m.Position) == Vector3, m.Position.x, m.Tint.g, m.Total, m.IsBig, Meter.Scale, ok, e, ok2, e2
            """)!;
        Assert.Empty(errors);
        Assert.Equal(new object?[] { true, 3001.0, 0.25, 3000.0, true, 3.0, false }, r[..7]);
        Assert.Contains("no reading", (string)r[7]!);
        Assert.Equal(false, r[8]);
        Assert.Contains("Vector3 expected, got number", (string)r[9]!);
        Assert.Equal(new Vector3(3001, 3002, 3003), meter.Position);
    }

    // A host object of another class as self of a fast method or accessor is a catchable error, not a wrong cast.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void FastPathRefusesAnotherClassAsSelf(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        using LuaState s = Make(kind, errors);
        s.SetGlobal("other", new List<int> { 1 });
        object?[] r = s.DoString("""
            local ok1, e1 = pcall(function() return m.Accumulate(other, 1) end)
            local ok2, e2 = pcall(function() return getmetatable(m).__index(other, "Position") end)
            local ok3, e3 = pcall(function() getmetatable(m).__newindex(other, "Position", m.Position) end)
            return ok1, e1, ok2, e2, ok3, e3, m:Accumulate(2), m.Position.y
            """)!;
        Assert.Empty(errors);
        Assert.Equal(new object?[] { false, false, false, 2.0, 2.0 }, new[] { r[0], r[2], r[4], r[6], r[7] });
        Assert.All(new[] { r[1], r[3], r[5] }, e => Assert.Contains("Meter", (string)e!));
    }

    // Host exceptions, bad arguments and calls from coroutines behave as on the normal path.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void FastPathErrorsAreLuaErrors(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        using LuaState s = Make(kind, errors);
        object?[] r = s.DoString("""
            local ok1, e1 = pcall(function() return Meter.Div(1, 0) end)
            local ok2, e2 = pcall(function() return Meter.Add('x', 1) end)
            local ok3, e3 = pcall(function() return m.Accumulate({}, 1) end)
            local co = coroutine.wrap(function() return Meter.Add(2, 3) end)
            local again = Meter.Add(1, 1)
            return ok1, e1, ok2, e2, ok3, e3, co(), again
            """)!;
        Assert.Empty(errors);
        Assert.Equal(false, r[0]);
        Assert.Contains("divide by zero", (string)r[1]!);
        Assert.Contains("number expected, got string", (string)r[3]!);
        Assert.Contains("bad self", (string)r[5]!);
        Assert.Equal(5.0, r[6]);
        Assert.Equal(2.0, r[7]);
    }

    // Members whose code can call into Lua (a delegate, the state) take the normal path on LuaJIT, so
    // their callbacks run; members that cannot take the fast path.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void MembersThatCanCallLuaTakeTheNormalPath(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        using LuaState s = Make(kind, errors);
        Meter.State = s;
        s.DoString("hits = 0 Meter.Hook = function() hits = hits + 1 end");
        s.DoString("for i = 1, 300 do Meter.CallHook(2) Meter.Touch(i) end");
        s.Fast.RunningThunk = -1;
        Assert.Equal(3.0, s.Eval("Meter.Add(1, 2)"));
        string? ran = s.Fast.Running;
        s.DoString("Meter.CallHook(1)");
        Meter.Hook = null;
        Meter.State = null;
        Assert.Empty(errors);
        Assert.Equal(601.0, s.GetGlobal("hits"));
        Assert.Equal(300.0, s.GetGlobal("touched"));
        Assert.Equal(kind == LuaRuntimeKind.LuaJit ? "Meter.Add" : null, ran);
        Assert.Equal(ran, s.Fast.Running);
    }

    // A member that reaches the state in a way its code's reading misses has that call refused with a
    // clear error, and takes the normal path from then on.
    [Fact]
    public void AMemberThatCallsLuaAnywayLeavesTheFastPath()
    {
        var errors = new List<string>();
        using LuaState s = Make(LuaRuntimeKind.LuaJit, errors);
        Meter.Kept = s.NewTable();
        object?[] r = s.DoString("""
            local ok, e = pcall(Meter.Describe, 1)
            local later = {}
            for i = 1, 100 do later[i] = Meter.Describe(i) end
            return ok, e, later[100]
            """)!;
        Meter.Kept = null;
        Assert.Empty(errors);
        Assert.Equal(false, r[0]);
        Assert.Contains("Meter.Describe called into Lua during a fast call", (string)r[1]!);
        Assert.True((double)r[2]! > 100);
    }

    // Booleans, host objects and value types as arguments and results give the same on both paths,
    // and a host object of the wrong class is the normal path's error.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void FastArgumentsOfEveryKind(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        using LuaState s = TestSupport.StartedState(kind, errors);
        s.Register(typeof(Meter), "Meter");
        var a = new Meter { Total = 1 };
        var b = new Meter { Total = 11 };
        s.SetGlobal("a", a);
        s.SetGlobal("b", b);
        s.SetGlobal("other", new List<int>());
        object?[] r = s.DoString("""
            local gap, moved, dim = 0
            for i = 1, 3000 do
              a:Switch(i % 2 == 0)
              gap = gap + Meter.Gap(a, b)
              moved = a:Moved(Vector3(1, 0, 0), 2)
              dim = Meter.Dim(Color(1, 1, 1, 1), b)
            end
            local ok, e = pcall(Meter.Gap, a, other)
            return a.On, gap, getmetatable(moved) == Vector3, moved.x, moved.z, dim.r, dim.a, ok, e
            """)!;
        Assert.Empty(errors);
        Assert.Equal(new object?[] { true, 30000.0, true, 3.0, 3.0, 0.5, 11.0, false }, r[..8]);
        Assert.Contains("bad argument #2 (Meter expected, got List`1)", (string)r[8]!);
    }

    // Static and instance calls with numbers allocate nothing per call, on both paths.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void NumberCallsDoNotAllocate(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        using LuaState s = Make(kind, errors);
        s.Register<Calc>("Calc");
        s.SetGlobal("c", new Calc(2));
        LuaFunction loop = s.LoadString("""
            local add, s = Calc.Add, 0
            for i = 1, 20000 do s = add(s, i) s = c:Mul(i) s = Meter.Add(s, 1) m:Accumulate(i) end
            return s
            """)!;
        loop.Call();
        loop.Call();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(loop.CallVoid());
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Empty(errors);
        Assert.True(bytes < 2000, $"{bytes} bytes for 80,000 calls");
    }

    private static LuaState MakeGauges(LuaRuntimeKind kind, List<string> errors)
    {
        LuaState s = TestSupport.NewState(kind, errors);
        s.Register(typeof(Gauge), "Gauge");
        return s;
    }

    // Constructed objects keep their identity across the host, constructor errors are catchable, and
    // construction works past a pool batch, through the class call and inside coroutines.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void FastConstructionKeepsIdentityAndErrors(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        using LuaState s = MakeGauges(kind, errors);
        object?[] r = s.DoString("""
            local made = {}
            for i = 1, 700 do made[i] = Gauge.New(i) end
            local ok, e = pcall(Gauge.New, -1)
            local ok2, e2 = pcall(Gauge.New, "x")
            local co = coroutine.wrap(function() local g = Gauge.New(7) coroutine.yield(g) return Gauge.New(8) end)
            local c1, c2 = co(), co()
            Gauge.Keep(made[300])
            local distinct, same = 0, 0
            for i = 2, 700 do if not rawequal(made[i], made[i - 1]) then distinct = distinct + 1 end end
            for i = 1, 700, 3 do if rawequal(Gauge.Same(made[i]), made[i]) then same = same + 1 end Gauge.New(i) end
            return made[1].Value, made[700].Value, same == 234, distinct,
              ok, e, ok2, e2, c1.Value, c2.Value, Gauge(3).Value, Gauge.New(4).Value, made[2] ~= made[3] and made[2] == made[2]
            """)!;
        Assert.Empty(errors);
        Assert.Equal(new object?[] { 1.0, 700.0, true, 699.0, false }, r[..5]);
        Assert.Contains("negative start", (string)r[5]!);
        Assert.Equal(false, r[6]);
        Assert.Contains("number expected, got string", (string)r[7]!);
        Assert.Equal(new object?[] { 7.0, 8.0, 3.0, 4.0, true }, r[8..]);
        Assert.Equal(300.0, Gauge.Last!.Value);
        Assert.Same(Gauge.Last, s.Eval("Gauge.Same(Gauge.Last)"));
        Gauge.Last = null;
    }

    // Objects Lua drops are freed after a collection (their slots reused), kept ones stay the same
    // userdata, and the host object itself becomes collectable once a script's collection is followed
    // by any call from the host.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void ConstructedObjectsAreSweptAndSlotsReused(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        LuaState s = MakeGauges(kind, errors);
        s.Collect();
        int baseline = s.HostObjectCount;
        s.DoString("keep = {} for i = 1, 2000 do local g = Gauge.New(i) if i % 20 == 0 then keep[#keep + 1] = g end end");
        s.Collect();
        Assert.Equal(baseline + 100, s.HostObjectCount);
        s.DoString("for i = 1, 2000 do local g = Gauge.New(i) end");
        s.Collect();
        Assert.Equal(baseline + 100, s.HostObjectCount);
        Assert.Equal(true, s.Eval("keep[5].Value == 100 and rawequal(Gauge.Same(keep[5]), keep[5])"));
        WeakReference dropped = DropOne(s);
        s.DoString("collectgarbage()");
        s.DoString("keep = nil");
        GC.Collect();
        Assert.False(dropped.IsAlive);
        s.Collect();
        Assert.Equal(baseline, s.HostObjectCount);
        s.DoString("again = Gauge.New(1)");
        Assert.Equal(baseline + 1, s.HostObjectCount);
        s.Dispose();
        Assert.Equal(0, s.HostObjectCount);
        Assert.Empty(errors);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference DropOne(LuaState s)
    {
        s.DoString("one = Gauge.New(5)");
        var weak = new WeakReference(s.GetGlobal("one"));
        s.DoString("one = nil");
        return weak;
    }
}
