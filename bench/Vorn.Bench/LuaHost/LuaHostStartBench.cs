using System.Diagnostics;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using LuaFramework;
using Vorn.Content.Building;
using Vorn.Engine.Core;

namespace Vorn.Bench.LuaHost;

/// <summary>
/// First <see cref="LuaManager"/> access over the demo host package: state, bindings, the eight
/// script bundles and the entry script with its Main. Each sample runs in a fresh player.
/// </summary>
public static class LuaHostStartBench
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0]) : 20;
        string root = Directory.CreateTempSubdirectory("vorn-bench-luahost").FullName;
        try
        {
            string output = Path.Combine(root, "out");
            new ContentBuilder(Path.Combine(RepoRoot(), "content"), output, TextWriter.Null).Build(force: true);
            string data = Path.Combine(root, "data");
            ZipFile.ExtractToDirectory(Path.Combine(output, "packaged", "lua.zip"), data);
            Log.InfoEnabled = false;

            var samples = new List<double>();
            for (int i = 0; i < runs + 1; i++)
            {
                using var player = new Player(new PlayerOptions
                {
                    Clock = new SimulatedClock(),
                    App = new ApplicationInfo { Platform = AppPlatform.Android, PersistentDataPath = data, StreamingAssetsPath = Path.Combine(output, "packaged") },
                });
                long t0 = Stopwatch.GetTimestamp();
                LuaManager host = LuaManager.Instance;
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (host.Lua == null)
                {
                    throw new InvalidOperationException("the Lua host did not start");
                }
                host.Close();
                if (i > 0)
                {
                    samples.Add(ms);
                }
                else
                {
                    Console.WriteLine($"first access in a new process (cold): {ms:F1} ms");
                }
            }
            samples.Sort();
            Console.WriteLine($"first LuaManager.Instance access with the demo mainapp, {runs} fresh players");
            Console.WriteLine($"median {samples[samples.Count / 2]:F1} ms, min {samples[0]:F1} ms, max {samples[^1]:F1} ms (target: under 100 ms)");
            return 0;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static string RepoRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));
}
