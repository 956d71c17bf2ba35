using System.Diagnostics;
using MoonSharp.Interpreter;
using Vorn.Engine.Maths;
using Vorn.Lua;

namespace Vorn.Bench.Lua;

/// <summary>
/// The binding layer against NLua 1.6.0 and MoonSharp 2.0.0 on the same scripts, in one run:
/// 1,000,000 static calls with two numbers, 1,000,000 instance calls, 1,000,000 reads and writes of a
/// vector property, 100,000 host objects created from Lua, a pure-Lua loop, and 100,000 plain Lua
/// tables created (the allocation floor under object creation). Prints milliseconds
/// side by side (best of several runs), the ratios, and bytes allocated per call on our side.
/// </summary>
public static class LuaBench
{
    private const int Calls = 1_000_000;
    private const int Objects = 100_000;

    private sealed record Case(string Name, string Body, int Count, bool HostCall);

    // {NEW} is each engine's spelling of a constructor call; everything else is the same text.
    private static readonly Case[] Cases =
    [
        new("static call, 2 numbers", "local add = BenchTarget.Add local s = 0 for i = 1, COUNT do s = add(s, i) end return s", Calls, true),
        new("instance call", "local o = target for i = 1, COUNT do o:Accumulate(i) end return o.Total", Calls, true),
        new("vector property get+set", "local o = target for i = 1, COUNT do local p = o.Position o.Position = p end return 0", Calls, true),
        new("create host objects", "local last for i = 1, COUNT do last = {NEW} end return 0", Objects, true),
        new("pure Lua loop", "local s = 0 for i = 1, COUNT do s = s + i % 7 end return s", Calls * 10, false),

        // What each engine's own allocator and collector charge for 100,000 small Lua tables: the
        // floor under creating as many host objects, which cost a Lua object each plus a host object.
        new("create Lua tables {i}", "local last for i = 1, COUNT do last = {i} end return 0", Objects, false),
    ];

    private interface IEngine : IDisposable
    {
        string Name { get; }

        string New { get; }

        Func<object?> Compile(string script);
    }

    private static readonly string[] EngineNames = ["luajit", "puc", "nlua", "moonsharp"];

    /// <summary>
    /// Runs each engine in its own child process: NLua's Lua 5.4 library and ours export the same C
    /// names, and a library bound lazily could resolve into the other one within one process.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args is ["--engine", string engine, string roundsText])
        {
            return RunEngine(engine, int.Parse(roundsText));
        }

        int rounds = args.Length > 0 ? int.Parse(args[0]) : 3;
        string self = System.Reflection.Assembly.GetEntryAssembly()!.Location;
        var results = new double[Cases.Length, EngineNames.Length];
        var allocs = new double[Cases.Length];
        var names = new string[EngineNames.Length];
        for (int e = 0; e < EngineNames.Length; e++)
        {
            // Started through "dotnet", the child needs the assembly path first; through the app host it must not get it.
            bool viaDotnet = Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet";
            string[] childArgs = viaDotnet ? [self, "lua", "--engine", EngineNames[e], rounds.ToString()] : ["lua", "--engine", EngineNames[e], rounds.ToString()];
            var psi = new ProcessStartInfo(Environment.ProcessPath!, childArgs)
            {
                RedirectStandardOutput = true,
            };
            using Process p = Process.Start(psi)!;
            string[] lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            p.WaitForExit();
            if (p.ExitCode != 0 || lines.Length != Cases.Length + 1)
            {
                Console.Error.WriteLine($"engine {EngineNames[e]} failed (exit {p.ExitCode})");
                return 1;
            }

            names[e] = lines[0].Trim();
            for (int c = 0; c < Cases.Length; c++)
            {
                string[] f = lines[c + 1].Split('|');
                results[c, e] = double.Parse(f[0], System.Globalization.CultureInfo.InvariantCulture);
                if (e == 0)
                {
                    allocs[c] = double.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture);
                }
            }
        }

        Console.WriteLine($"Lua binding benchmark (best of {rounds}; ms; ratios = peer time / Vorn LuaJIT time)");
        Console.Write($"{"case",-28}");
        foreach (string n in names)
        {
            Console.Write($"{n,16}");
        }

        Console.WriteLine($"{"NLua x",10}{"MoonSharp x",13}{"B/op (ours)",13}");
        bool met = true;
        for (int c = 0; c < Cases.Length; c++)
        {
            Console.Write($"{Cases[c].Name,-28}");
            for (int e = 0; e < names.Length; e++)
            {
                Console.Write($"{results[c, e],16:F1}");
            }

            double nlua = results[c, 2] / results[c, 0];
            double moon = results[c, 3] / results[c, 0];
            Console.WriteLine($"{nlua,10:F1}{moon,13:F1}{allocs[c],13:F2}");
            if (Cases[c].HostCall)
            {
                met &= nlua >= 3 && moon >= 10;
            }
        }

        bool noAlloc = allocs[0] < 0.01 && allocs[1] < 0.01;
        Console.WriteLine($"target: >= 3x NLua and >= 10x MoonSharp on every host-call case -> {(met ? "met" : "NOT met")}");
        Console.WriteLine($"target: no allocation per static and instance call -> {(noAlloc ? "met" : "NOT met")}");
        return 0;
    }

    private static int RunEngine(string name, int rounds)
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
        foreach (Case c in Cases)
        {
            if (only is not null && !c.Name.Contains(only, StringComparison.Ordinal))
            {
                Console.WriteLine("0|0");
                continue;
            }

            Func<object?> run = engine.Compile(c.Body.Replace("COUNT", c.Count.ToString()).Replace("{NEW}", engine.New));
            run();
            double best = double.MaxValue;
            double bytesPerOp = 0;
            for (int r = 0; r < rounds; r++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                run();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (ms < best)
                {
                    best = ms;
                    bytesPerOp = bytes / (double)c.Count;
                }
            }

            Console.WriteLine(FormattableString.Invariant($"{best:F3}|{bytesPerOp:F4}"));
        }

        return 0;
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
            _state.RegisterWithFastCalls(typeof(BenchTarget), "BenchTarget");
            _state.SetGlobal("target", new BenchTarget());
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
            _script.Globals["BenchTarget"] = UserData.CreateStatic<BenchTarget>();
            _script.Globals["target"] = new BenchTarget();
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
