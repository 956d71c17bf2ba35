using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Vorn.Content.Building;
using Vorn.Content.Serving;

namespace Vorn.Bench.Startup;

/// <summary>
/// Process start to the first drawn frame of the launch page, and to the home screen, on the real
/// clock with the launch page's maxTime as set (10 s), against the demo content on a loopback server.
/// Runs the built player (Release) under the display it is given (use xvfb-run).
/// </summary>
public static partial class StartupBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0]) : 3;
        string root = Directory.CreateTempSubdirectory("vorn-bench-startup").FullName;
        string player = Path.Combine(RepoRoot(), "app", "bin", "Release", "net10.0", "vorn-host.dll");
        if (!File.Exists(player))
        {
            Console.Error.WriteLine("build the player first: dotnet build app/vorn-host.csproj -c Release");
            return 2;
        }
        try
        {
            string output = Path.Combine(root, "content");
            new ContentBuilder(Path.Combine(RepoRoot(), "content"), output, TextWriter.Null).Build(force: true);
            await using ContentServer server = await ContentServer.StartAsync(new ServerOptions { Root = Path.Combine(output, "server"), Port = 0, Log = TextWriter.Null });
            var first = new List<double>();
            var home = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                string data = Path.Combine(root, "data" + i);
                string log = Path.Combine(root, "log" + i + ".txt");
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
                var argv = new List<string> { player };
                if (!args.Contains("--window"))
                {
                    argv.Add("--headless");
                }
                argv.AddRange(["--seconds", "14", "--data-dir", data, "--cache-dir", Path.Combine(root, "cache"), "--packaged-dir", Path.Combine(output, "packaged"),
                    "--content-server", server.BaseUrl, "--log", log]);
                foreach (string a in argv)
                {
                    psi.ArgumentList.Add(a);
                }
                using Process p = Process.Start(psi)!;
                _ = p.StandardOutput.ReadToEndAsync();
                _ = p.StandardError.ReadToEndAsync();
                await p.WaitForExitAsync();
                string text = File.ReadAllText(log);
                first.Add(Ms(FirstFrame().Match(text)));
                home.Add(Ms(HomeScreen().Match(text)));
            }
            first.Sort();
            home.Sort();
            Console.WriteLine($"process start to screen, {runs} fresh launches (first launch: unpacking, update of 3 files, maxTime 10 s)");
            Console.WriteLine($"{"",-34}{"median ms",12}{"min ms",10}{"max ms",10}");
            Console.WriteLine($"{"first drawn frame of the launch page",-34}{first[runs / 2],12:F0}{first[0],10:F0}{first[^1],10:F0}");
            Console.WriteLine($"{"home screen loaded",-34}{home[runs / 2],12:F0}{home[0],10:F0}{home[^1],10:F0}");
            return 0;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static double Ms(Match m) => m.Success ? double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : double.NaN;

    [GeneratedRegex(@"first frame drawn (\d+) ms")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"home screen loaded (\d+) ms")]
    private static partial Regex HomeScreen();

    private static string RepoRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));
}
