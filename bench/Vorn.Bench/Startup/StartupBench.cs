/*
 * Measures how long the player and a bare window take from process start to their first frame.
 * RunAsync builds both programs and the demo content, starts a local content server, then launches
 * the two in turn through LaunchPlayer and LaunchBare. The launched programs report their own
 * times as text, the player in a log file and the bare window on standard output, and the two
 * regular expressions pick out the milliseconds. Builds, content and logs must be finished before
 * they are used, so the steps run strictly one after another.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Vorn.Content.Building;
using Vorn.Content.Serving;

namespace Vorn.Bench.Startup;

/// <summary>
/// Process start to the first drawn frame of the launch page in a window (and to the home screen),
/// on the real clock against the demo content on a loopback server, beside a bare Raylib-cs window
/// of the same size and flags (bench/BareWindow) that draws one frame. Both are published as
/// run.sh publishes the player (ReadyToRun, linux-x64) into a folder of this run; launches alternate
/// between the two and the figures are medians. "--jit" runs the plain Release builds instead.
/// Needs a display (run under xvfb-run).
/// </summary>
public static partial class StartupBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        // A first argument that is not a number, such as "--jit", leaves the default of 7 runs;
        // the flag is found at any position.
        int runs = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 7;
        bool jit = args.Contains("--jit");
        string root = Directory.CreateTempSubdirectory("vorn-bench-startup").FullName;
        try
        {
            string player, bare;
            if (jit)
            {
                // The plain builds stay in the projects' own bin folders, so these paths must
                // follow the target framework and assembly names of the two projects.
                player = Path.Combine(RepoRoot(), "app", "bin", "Release", "net10.0", "vorn-host.dll");
                bare = Path.Combine(RepoRoot(), "bench", "BareWindow", "bin", "Release", "net10.0", "bare-window.dll");
                foreach (string project in new[] { "app/vorn-host.csproj", "bench/BareWindow/BareWindow.csproj" })
                {
                    Dotnet("build", Path.Combine(RepoRoot(), project), "-c", "Release", "-nologo", "-v", "q");
                }
            }
            else
            {
                player = Path.Combine(Publish("app/vorn-host.csproj", Path.Combine(root, "player")), "vorn-host.dll");
                bare = Path.Combine(Publish("bench/BareWindow/BareWindow.csproj", Path.Combine(root, "bare")), "bare-window.dll");
            }
            string output = Path.Combine(root, "content");
            // Built once and shared by the launches, so content building is not part of any
            // measured time.
            new ContentBuilder(Path.Combine(RepoRoot(), "content"), output, TextWriter.Null).Build(force: true);
            // Port 0 lets the system choose a free port; the real address is read from BaseUrl.
            // The server is disposed before the finally block deletes the folder it serves from.
            await using ContentServer server = await ContentServer.StartAsync(new ServerOptions { Root = Path.Combine(output, "server"), Port = 0, Log = TextWriter.Null });

            var first = new List<double>();
            var home = new List<double>();
            var bareFirst = new List<double>();
            // One pair more than asked for: pair 0 is launched but not recorded.
            for (int i = 0; i < runs + 1; i++)
            {
                // Each launch pair starts with the other side than the last; the first pair warms the disk cache.
                for (int k = 0; k < 2; k++)
                {
                    // In pair 0 the player goes first (0 + 0 is even), in pair 1 the bare window
                    // does (1 + 0 is odd), and so on, so neither side always profits from what the
                    // other left in the disk cache.
                    if ((i + k) % 2 == 0)
                    {
                        (double f, double h) = await LaunchPlayer(player, root, i, output, server.BaseUrl);
                        if (i > 0)
                        {
                            first.Add(f);
                            home.Add(h);
                        }
                    }
                    else
                    {
                        double b = await LaunchBare(bare);
                        if (i > 0)
                        {
                            bareFirst.Add(b);
                        }
                    }
                }
            }
            // Medians keep a single slow launch from deciding the ratio.
            double p = Median(first), w = Median(bareFirst);
            Console.WriteLine($"process start to screen, {runs} fresh launches of each, alternated, {(jit ? "JIT (plain Release builds)" : "published ReadyToRun as run.sh does")}; first launch of the player: unpacking, update of 3 files");
            Console.WriteLine($"{"",-40}{"median ms",12}{"min ms",10}{"max ms",10}");
            Console.WriteLine($"{"player: first drawn frame, launch page",-40}{p,12:F0}{first.Min(),10:F0}{first.Max(),10:F0}");
            Console.WriteLine($"{"bare Raylib-cs window: first frame",-40}{w,12:F0}{bareFirst.Min(),10:F0}{bareFirst.Max(),10:F0}");
            Console.WriteLine($"{"player: home screen loaded",-40}{Median(home),12:F0}{home.Min(),10:F0}{home.Max(),10:F0}");
            Console.WriteLine($"ratio player / bare window: {p / w:F2} (target <= 1.5)");
            return 0;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Launches the player once and returns its two times in milliseconds. The data folder and log
    /// are named after the pair number, so each launch starts without saved data, while the cache
    /// folder is shared by all of them.
    /// </summary>
    private static async Task<(double First, double Home)> LaunchPlayer(string player, string root, int i, string content, string server)
    {
        string data = Path.Combine(root, "data" + i);
        string log = Path.Combine(root, "log" + i + ".txt");
        await Run(player, "--seconds", "14", "--data-dir", data, "--cache-dir", Path.Combine(root, "cache"), "--packaged-dir", Path.Combine(content, "packaged"),
            "--platform", "android", "--content-server", server, "--log", log);
        // Read after the process has exited, when the log is complete. Both times come from this
        // one launch.
        string text = File.ReadAllText(log);
        return (Ms(FirstFrame().Match(text)), Ms(HomeScreen().Match(text)));
    }

    private static async Task<double> LaunchBare(string bare) => Ms(FirstFrame().Match(await Run(bare)));

    /// <summary>
    /// Runs a dll under the dotnet host and returns its standard output once it has exited.
    /// </summary>
    private static async Task<string> Run(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using Process p = Process.Start(psi)!;
        // Both pipes are drained from the start: a child that fills an unread pipe would block and
        // never exit. The error text is read and dropped.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        return await stdout;
    }

    // As run.sh publishes the player: framework-dependent, linux-x64, ReadyToRun.
    private static string Publish(string project, string to)
    {
        // Publishes into the given folder and returns it, so the caller can append the dll name
        // directly.
        Dotnet("publish", Path.Combine(RepoRoot(), project), "-c", "Release", "-r", "linux-x64", "--self-contained", "false",
            "-p:PublishReadyToRun=true", "-nologo", "-v", "q", "-o", to);
        return to;
    }

    /// <summary>
    /// Runs a dotnet command to its end, blocking the caller. A non-zero exit code throws with the
    /// command and its output, so a broken build stops the benchmark before anything is measured.
    /// </summary>
    private static void Dotnet(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using Process p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException("dotnet " + string.Join(' ', args) + " failed:\n" + output);
        }
    }

    /// <summary>
    /// The middle value, or the mean of the two middle ones for an even count: 300, 310, 330, 400
    /// gives 320. Sorts a copy, so the list keeps its launch order.
    /// </summary>
    private static double Median(List<double> xs)
    {
        double[] a = [.. xs.Order()];
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[(a.Length / 2) - 1] + a[a.Length / 2]) / 2;
    }

    /// <summary>
    /// Reads the captured digits as milliseconds. A missing line gives NaN instead of a zero that
    /// would look like a very fast launch.
    /// </summary>
    private static double Ms(Match m) => m.Success ? double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : double.NaN;

    /// <summary>
    /// Used for the player's log and the bare window's output alike, so both programs must print
    /// this wording: "first frame drawn 412 ms" gives 412.
    /// </summary>
    [GeneratedRegex(@"first frame drawn (\d+) ms")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"home screen loaded (\d+) ms")]
    private static partial Regex HomeScreen();

    /// <summary>
    /// The compiler fills in the path of this source file, and three levels up from its folder is
    /// the repository root. The sources must therefore still be where they were compiled.
    /// </summary>
    private static string RepoRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));
}
