using System.Diagnostics;
using System.Globalization;
using LuaFramework;
using MoonSharp.Interpreter;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;
using Vorn.Lua;

namespace Vorn.Bench.Lua;

/// <summary>
/// The binding layer against NLua 1.6.0 and MoonSharp 2.0.0 on the same scripts, on the path the
/// host ships: our states get every class the host registers (<see cref="HostBindings.RegisterAll"/>)
/// and the benchmark class through plain <c>Register</c>, on LuaJIT and on PUC Lua 5.1. Cases:
/// 1,000,000 static calls with two numbers, 1,000,000 instance calls, 1,000,000 reads and writes of a
/// vector property of the benchmark class and of a real engine <see cref="Transform"/>, 100,000 host
/// objects created from Lua, and two Lua-only rows for context (a pure-Lua loop, 100,000 plain Lua
/// tables: the allocation floor under object creation). Each engine runs each case in a process of
/// its own, the engines take turns case by case, and every figure is the median of all its runs.
/// </summary>
public static class LuaBench
{
    private const int Calls = 1_000_000;
    private const int Objects = 100_000;
    private const double WarmSeconds = 1.5;

    private enum Goal
    {
        None,
        Call,
        Creation,
    }

    private sealed record Case(string Name, string Body, int Count, Goal Goal);

    // {NEW} is each engine's spelling of a constructor call; everything else is the same text.
    private static readonly Case[] Cases =
    [
        new("static call, 2 numbers", "local add = BenchTarget.Add local s = 0 for i = 1, COUNT do s = add(s, i) end return s", Calls, Goal.Call),
        new("instance call", "local o = target for i = 1, COUNT do o:Accumulate(i) end return o.Total", Calls, Goal.Call),
        new("vector property get+set", "local o = target for i = 1, COUNT do local p = o.Position o.Position = p end return 0", Calls, Goal.Call),
        new("Transform.Position get+set", "local t = transform for i = 1, COUNT do local p = t.Position t.Position = p end return 0", Calls, Goal.Call),
        new("create host objects", "local last for i = 1, COUNT do last = {NEW} end return 0", Objects, Goal.Creation),
        new("pure Lua loop", "local s = 0 for i = 1, COUNT do s = s + i % 7 end return s", Calls * 10, Goal.None),

        // What each engine's own allocator and collector charge for 100,000 small Lua tables: the
        // floor under creating as many host objects, which cost a Lua object each plus a host object.
        new("create Lua tables {i}", "local last for i = 1, COUNT do last = {i} end return 0", Objects, Goal.None),
    ];

    private interface IEngine : IDisposable
    {
        string Name { get; }

        string New { get; }

        Func<object?> Compile(string script);
    }

    private const int LuaJit = 0;
    private const int Puc = 1;
    private const int NLuaPeer = 2;
    private const int MoonSharpPeer = 3;
    private static readonly string[] EngineNames = ["luajit", "puc", "nlua", "moonsharp"];

    /// <summary>
    /// Runs each engine in a process of its own: NLua's Lua 5.4 library and ours export the same C
    /// names, and a library bound lazily could resolve into the other one within one process.
    /// Arguments: rounds (default 3) and runs per case and round (default 3).
    /// </summary>
    public static int Run(string[] args)
    {
        if (args is ["--engine", string engine, string runsText, ..])
        {
            int only = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : -1;
            return RunEngine(engine, int.Parse(runsText, CultureInfo.InvariantCulture), only);
        }

        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        int runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        var samples = new List<double>[Cases.Length, EngineNames.Length];
        var allocs = new double[Cases.Length, 2];
        var names = new string[EngineNames.Length];
        for (int c = 0; c < Cases.Length; c++)
        {
            for (int e = 0; e < EngineNames.Length; e++)
            {
                samples[c, e] = [];
            }
        }

        // The machine's speed drifts over tens of seconds, so the engines take turns case by case
        // (a process each, so the cases of one engine do not all share one slow spell), and each
        // round and case starts with the next engine, so none always runs first or last.
        for (int round = 0; round < rounds; round++)
        {
            for (int c = 0; c < Cases.Length; c++)
            {
                for (int k = 0; k < EngineNames.Length; k++)
                {
                    int e = (round + c + k) % EngineNames.Length;
                    if (!RunChild(e, runs, c, out string name, out string[] lines))
                    {
                        return 1;
                    }

                    names[e] = name;
                    string[] f = lines[c].Split('|');
                    samples[c, e].AddRange(f[0].Split(',').Select(x => double.Parse(x, CultureInfo.InvariantCulture)));
                    if (e <= Puc)
                    {
                        allocs[c, e] = double.Parse(f[1], CultureInfo.InvariantCulture);
                    }
                }
            }
        }

        Print(samples, allocs, names, rounds, runs);
        return 0;
    }

    private static bool RunChild(int engine, int runs, int caseIndex, out string name, out string[] lines)
    {
        string self = System.Reflection.Assembly.GetEntryAssembly()!.Location;

        // Started through "dotnet", the child needs the assembly path first; through the app host it must not get it.
        bool viaDotnet = Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet";
        string[] childArgs = ["lua", "--engine", EngineNames[engine], runs.ToString(CultureInfo.InvariantCulture), caseIndex.ToString(CultureInfo.InvariantCulture)];
        var psi = new ProcessStartInfo(Environment.ProcessPath!, viaDotnet ? [self, .. childArgs] : childArgs)
        {
            RedirectStandardOutput = true,
        };
        using Process p = Process.Start(psi)!;
        string[] output = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        p.WaitForExit();
        name = output.Length > 0 ? output[0].Trim() : EngineNames[engine];
        lines = output.Length > 0 ? output[1..] : [];
        if (p.ExitCode != 0 || lines.Length != Cases.Length)
        {
            Console.Error.WriteLine($"engine {EngineNames[engine]} failed (exit {p.ExitCode})");
            return false;
        }

        return true;
    }

    private static void Print(List<double>[,] samples, double[,] allocs, string[] names, int rounds, int runs)
    {
        var median = new double[Cases.Length, EngineNames.Length];
        for (int c = 0; c < Cases.Length; c++)
        {
            for (int e = 0; e < EngineNames.Length; e++)
            {
                median[c, e] = Median(samples[c, e]);
            }
        }

        Console.WriteLine($"Lua binding benchmark, shipped path (median of {rounds} alternating rounds x {runs} runs; ms; ratio = peer time / our time)");
        Console.Write($"{"case",-28}");
        foreach (string n in names)
        {
            Console.Write($"{n,14}");
        }

        Console.WriteLine($"{"JIT/NLua",10}{"JIT/Moon",10}{"PUC/Moon",10}{"B/op JIT",10}{"B/op PUC",10}");
        bool jitCalls = true, jitCreation = true, puc = true;
        for (int c = 0; c < Cases.Length; c++)
        {
            Console.Write($"{Cases[c].Name,-28}");
            for (int e = 0; e < names.Length; e++)
            {
                Console.Write($"{median[c, e],14:F1}");
            }

            double jitNLua = median[c, NLuaPeer] / median[c, LuaJit];
            double jitMoon = median[c, MoonSharpPeer] / median[c, LuaJit];
            double pucMoon = median[c, MoonSharpPeer] / median[c, Puc];
            Console.WriteLine($"{jitNLua,10:F1}{jitMoon,10:F1}{pucMoon,10:F2}{allocs[c, 0],10:F2}{allocs[c, 1],10:F2}");
            if (Cases[c].Goal == Goal.Call)
            {
                jitCalls &= jitNLua >= 10 && jitMoon >= 5;
            }

            if (Cases[c].Goal == Goal.Creation)
            {
                jitCreation &= jitMoon >= 3;
            }

            if (Cases[c].Goal != Goal.None)
            {
                puc &= pucMoon >= 1.0;
            }
        }

        Console.WriteLine($"goal: LuaJIT >= 10x NLua and >= 5x MoonSharp on calls and vector properties -> {Met(jitCalls)}");
        Console.WriteLine($"goal: LuaJIT >= 3x MoonSharp on object creation -> {Met(jitCreation)}");
        Console.WriteLine($"goal: PUC Lua 5.1 >= 1.0x MoonSharp on every host case -> {Met(puc)}");
        bool noAlloc = allocs[0, 0] < 0.01 && allocs[1, 0] < 0.01 && allocs[0, 1] < 0.01 && allocs[1, 1] < 0.01;
        Console.WriteLine($"goal: no allocation per static and instance call -> {Met(noAlloc)}");
    }

    private static string Met(bool met) => met ? "met" : "NOT met";

    private static double Median(List<double> xs)
    {
        double[] s = [.. xs.Order()];
        return s.Length == 0 ? 0 : s.Length % 2 == 1 ? s[s.Length / 2] : (s[(s.Length / 2) - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>Runs the cases in one engine (only the case at <paramref name="caseIndex"/> when it is not -1; the others print zeros).</summary>
    private static int RunEngine(string name, int runs, int caseIndex)
    {
        using IEngine engine = name switch
        {
            "luajit" => new VornEngine(LuaRuntimeKind.LuaJit),
            "puc" => new VornEngine(LuaRuntimeKind.Puc),
            "nlua" => new NLuaEngine(),
            "moonsharp" => new MoonSharpEngine(),
            _ => throw new ArgumentException("unknown engine " + name),
        };
        Console.WriteLine(engine.Name);

        // For profiling one case: VORN_BENCH_ONLY names part of the case; the others print zeros.
        string? only = Environment.GetEnvironmentVariable("VORN_BENCH_ONLY");
        for (int i = 0; i < Cases.Length; i++)
        {
            Case c = Cases[i];
            if ((caseIndex >= 0 && i != caseIndex) || (only is not null && !c.Name.Contains(only, StringComparison.Ordinal)))
            {
                Console.WriteLine(string.Join(',', Enumerable.Repeat("0", runs)) + "|0");
                continue;
            }

            Func<object?> run = engine.Compile(c.Body.Replace("COUNT", c.Count.ToString(CultureInfo.InvariantCulture)).Replace("{NEW}", engine.New));

            // Warm-up: the first run compiles; then runs for at least a second and a half, so the .NET
            // side of every engine (MoonSharp is all .NET) has its optimized code before timing.
            long warm = Stopwatch.GetTimestamp();
            run();
            do
            {
                run();
            }
            while (Stopwatch.GetElapsedTime(warm).TotalSeconds < WarmSeconds);
            var times = new double[runs];
            long bytes = 0;
            for (int r = 0; r < runs; r++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                run();
                times[r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            string list = string.Join(',', times.Select(t => t.ToString("F3", CultureInfo.InvariantCulture)));
            Console.WriteLine(FormattableString.Invariant($"{list}|{bytes / (double)c.Count / runs:F4}"));
        }

        return 0;
    }

    /// <summary>
    /// The transform every engine reads and writes: a real scene object's, at the root, so the figure
    /// is the binding's and not the engine's matrix work under a parent.
    /// </summary>
    private static Transform MakeTransform()
    {
        var obj = new SceneObject("bench");
        obj.Transform.Position = new Vector3(1, 2, 3);
        return obj.Transform;
    }

    private sealed class VornEngine : IEngine
    {
        private readonly LuaState _state;

        public VornEngine(LuaRuntimeKind kind)
        {
            _ = LuaFileLoader.Current ?? new LuaFileLoader();
            _state = new LuaState(LuaRuntime.Load(kind));
            _state.ScriptError += e => Console.Error.WriteLine(e);
            _state.Start();
            HostBindings.RegisterAll(_state);
            _state.Register(typeof(BenchTarget), "BenchTarget");
            _state.SetGlobal("target", new BenchTarget());
            _state.SetGlobal("transform", MakeTransform());
            Name = "Vorn " + (kind == LuaRuntimeKind.LuaJit ? "LuaJIT" : "PUC 5.1");
        }

        public string Name { get; }

        public string New => "BenchTarget.New()";

        public Func<object?> Compile(string script)
        {
            LuaFunction f = _state.LoadString(script, "bench") ?? throw new InvalidOperationException("compile failed");
            return () => f.Call()?[0];
        }

        public void Dispose() => _state.Dispose();
    }

    private sealed class NLuaEngine : IEngine
    {
        private readonly NLua.Lua _lua = new();

        public NLuaEngine()
        {
            _lua.LoadCLRPackage();
            _lua.DoString("luanet.load_assembly('Vorn.Bench') BenchTarget = luanet.import_type('Vorn.Bench.Lua.BenchTarget')");
            _lua["target"] = new BenchTarget();
            _lua["transform"] = MakeTransform();
        }

        public string Name => "NLua";

        public string New => "BenchTarget()";

        public Func<object?> Compile(string script)
        {
            NLua.LuaFunction f = _lua.LoadString(script, "bench");
            return () => f.Call()?[0];
        }

        public void Dispose() => _lua.Dispose();
    }

    private sealed class MoonSharpEngine : IEngine
    {
        private readonly Script _script = new();

        public MoonSharpEngine()
        {
            UserData.RegisterType<BenchTarget>();
            UserData.RegisterType<Vector3>();
            UserData.RegisterType<Transform>();
            _script.Globals["BenchTarget"] = UserData.CreateStatic<BenchTarget>();
            _script.Globals["target"] = new BenchTarget();
            _script.Globals["transform"] = MakeTransform();
        }

        public string Name => "MoonSharp";

        public string New => "BenchTarget.__new()";

        public Func<object?> Compile(string script)
        {
            DynValue f = _script.LoadString(script, null, "bench");
            return () => _script.Call(f).ToObject();
        }

        public void Dispose()
        {
        }
    }
}
