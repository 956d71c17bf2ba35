using System.Diagnostics;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using LuaFramework;
using Vorn.Content.Building;
using Vorn.Engine.Core;

namespace Vorn.Bench.LuaHost;

/// <summary>
/// First <see cref="LuaManager"/> access over the demo host package: state, bindings, the eight
/// script bundles and the entry script with its Main. The cold figure is what a user pays: the first
/// access in a fresh process, here each in a process of its own, the bench published ReadyToRun as
/// run.sh publishes the player (the host's assemblies precompiled alike; "--jit" runs the plain
/// build). A user meets it at the launch's hand-over, ten seconds or more after the launch page
/// started <see cref="LuaManager.Prepare"/>: so it is measured once that preparation is done, and
/// without it beside. The warm figure (later fresh players in one process) is printed too.
/// </summary>
public static class LuaHostStartBench
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 9;
        bool jit = args.Contains("--jit");
        string root = Directory.CreateTempSubdirectory("vorn-bench-luahost").FullName;
        try
        {
            string output = Path.Combine(root, "out");
            new ContentBuilder(Path.Combine(RepoRoot(), "content"), output, TextWriter.Null).Build(force: true);
            string packaged = Path.Combine(output, "packaged");
            string data = Path.Combine(root, "data");
            ZipFile.ExtractToDirectory(Path.Combine(packaged, "lua.zip"), data);
            string bench = jit ? typeof(LuaHostStartBench).Assembly.Location : Publish(Path.Combine(root, "bench"));

            // Fresh processes, alternating with and without the launch page's preparation; the first pair warms the disk cache.
            var prepared = new List<double>();
            var unprepared = new List<double>();
            for (int i = 0; i < runs + 1; i++)
            {
                for (int k = 0; k < 2; k++)
                {
                    bool withPreparation = (i + k) % 2 == 0;
                    string text = RunOnce(bench, data, packaged, withPreparation);
                    if (!text.StartsWith("cold ", StringComparison.Ordinal))
                    {
                        throw new InvalidOperationException("the Lua host did not start: " + text);
                    }
                    if (i > 0)
                    {
                        (withPreparation ? prepared : unprepared).Add(double.Parse(text[5..], System.Globalization.CultureInfo.InvariantCulture));
                    }
                }
            }
            List<double> warm = Samples(data, packaged, runs);
            Console.WriteLine($"first LuaManager.Instance access with the demo mainapp ({(jit ? "JIT" : "ReadyToRun")}); cold: a fresh process each, {runs} of each kind, alternated");
            Console.WriteLine($"{"",-44}{"median ms",12}{"min ms",10}{"max ms",10}");
            Console.WriteLine($"{"cold, as at the launch's hand-over",-44}{Median(prepared),12:F1}{prepared.Min(),10:F1}{prepared.Max(),10:F1}   (target: under 100 ms)");
            Console.WriteLine($"{"cold, without the launch's preparation",-44}{Median(unprepared),12:F1}{unprepared.Min(),10:F1}{unprepared.Max(),10:F1}");
            Console.WriteLine($"{$"warm: {runs} fresh players in one process",-44}{Median(warm),12:F1}{warm.Min(),10:F1}{warm.Max(),10:F1}");
            return 0;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>The "luahost-once" command: one first access in this process; prints "cold MS".</summary>
    public static int Once(string[] args)
    {
        Log.InfoEnabled = false;
        double ms = Samples(args[0], args[1], 1, keepFirst: true, prepare: args.Contains("--prepared"))[0];
        Console.WriteLine("cold " + ms.ToString("F2", System.Globalization.CultureInfo.InvariantCulture));
        return 0;
    }

    private static List<double> Samples(string data, string packaged, int runs, bool keepFirst = false, bool prepare = false)
    {
        Log.InfoEnabled = false;
        var samples = new List<double>();
        for (int i = 0; i < runs + (keepFirst ? 0 : 1); i++)
        {
            using var player = new Player(new PlayerOptions
            {
                Clock = new SimulatedClock(),
                App = new ApplicationInfo { Platform = AppPlatform.Android, PersistentDataPath = data, StreamingAssetsPath = packaged },
            });
            if (prepare)
            {
                // What the launch page starts as it opens; the hand-over comes ten seconds later at the earliest.
                LuaManager.Prepare().GetAwaiter().GetResult();
            }
            long t0 = Stopwatch.GetTimestamp();
            LuaManager host = LuaManager.Instance;
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (host.Lua == null)
            {
                throw new InvalidOperationException("the Lua host did not start");
            }
            host.Close();
            if (keepFirst || i > 0)
            {
                samples.Add(ms);
            }
        }
        return samples;
    }

    private static string RunOnce(string bench, string data, string packaged, bool prepared)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { bench, "luahost-once", data, packaged, prepared ? "--prepared" : "--unprepared" })
        {
            psi.ArgumentList.Add(a);
        }
        using Process p = Process.Start(psi)!;
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return stdout.Split('\n').FirstOrDefault(l => l.StartsWith("cold ", StringComparison.Ordinal)) ?? stdout + stderr.Result;
    }

    // The benchmark program published as run.sh publishes the player.
    private static string Publish(string to)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "publish", Path.Combine(RepoRoot(), "bench", "Vorn.Bench", "Vorn.Bench.csproj"), "-c", "Release", "-r", "linux-x64",
            "--self-contained", "false", "-p:PublishReadyToRun=true", "-nologo", "-v", "q", "-o", to })
        {
            psi.ArgumentList.Add(a);
        }
        using Process p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException("publishing the benchmark failed:\n" + output);
        }
        return Path.Combine(to, "Vorn.Bench.dll");
    }

    private static double Median(List<double> xs)
    {
        double[] a = [.. xs.Order()];
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[(a.Length / 2) - 1] + a[a.Length / 2]) / 2;
    }

    private static string RepoRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));
}
