using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Vorn.EndToEnd.Tests;

/// <summary>
/// The player in a visible window on the virtual screen, driven by real mouse clicks and keys
/// (xdotool, as a person's input reaches the window) and followed through its log lines.
/// </summary>
[Collection(DemoServerCollection.Name)]
public sealed class WindowTests(DemoServer demo)
{
    // The logical size of a tall phone; the home screen's canvas is 720 units wide on it.
    private const int LogicalWidth = 1080;
    private const int LogicalHeight = 2340;
    private const float CanvasScale = LogicalWidth / 720f;

    // The banner (150 screen pixels at the bottom) squeezes the home screen towards its top edge;
    // the leave question is drawn over everything, unsqueezed.
    private const float HomeSqueeze = 1 - 150f / LogicalHeight;

    // Points in canvas units from the top-left: the story card's left and right buttons, the leave question's Stay and Leave.
    private static readonly (float X, float Y) LeftButton = (369, 454 * HomeSqueeze);
    private static readonly (float X, float Y) RightButton = (557, 454 * HomeSqueeze);
    private static readonly (float X, float Y) Stay = (229, 852);
    private static readonly (float X, float Y) Leave = (491, 852);

    // Guards the window of a tall game on a smaller screen: it fits with its aspect ratio, clicks land on the right buttons there and on the whole screen after F11, the mouse's back button asks on the home screen and Esc goes home from the story, and Leave quits.
    [Fact]
    public void TallGameFitsTheScreenAndTakesClicksAndTheBackKey()
    {
        Assert.True(PlayerProcess.HasDisplay, "the end-to-end tests run under a virtual screen (xvfb-run)");
        Assert.True(Xdotool.Available, "xdotool is missing (scripts/apt-packages.txt installs it)");
        string dir = Directory.CreateTempSubdirectory("vorn-e2e-window-").FullName;
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // No interstitial on coming home: it would take the clicks meant for the screen under it.
        File.WriteAllText(Path.Combine(data, "desktop-sdk.json"), """{ "adTypes": { "interstitial": { "fillRate": 0 } } }""");
        // A frame of this size takes a while to draw in software, so the simulated frames are long ones.
        var player = new WindowedPlayer(["--clock", "simulated", "--fps", "15", "--seconds", "3000", "--size", $"{LogicalWidth}x{LogicalHeight}",
            "--data-dir", data, "--cache-dir", Path.Combine(dir, "cache"), "--packaged-dir", demo.Packaged,
            "--content-server", demo.Url]);
        try
        {
            player.WaitFor("HomeMain: home screen shown");
            player.WaitFor("HomeNet: online");
            string window = Xdotool.Run("search", "--sync", "--onlyvisible", "--pid", player.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0];
            (int screenW, int screenH) = Xdotool.DisplaySize();
            (int w, int h) = Xdotool.WindowSize(window);
            Assert.True(w <= screenW && h <= screenH, $"a {w}x{h} window on a {screenW}x{screenH} screen");
            Assert.True(w == screenW || h == screenH, $"a {w}x{h} window does not use the {screenW}x{screenH} screen");
            Assert.InRange(w / (double)h, LogicalWidth / (double)LogicalHeight * 0.99, LogicalWidth / (double)LogicalHeight * 1.01);

            player.BackButton(window, "HomeBack: asking whether to leave");
            player.Click(window, Stay, "HomeBack: staying");
            // The pre-installed story is older than the catalogue: Update.
            player.Click(window, LeftButton, "HomeMain: updating story to version 2");
            player.WaitFor("HomeMain: story ready");

            // The whole screen: the game keeps its shape in the middle, and clicks still land.
            Xdotool.Run("key", "--clearmodifiers", "F11");
            Assert.True(Xdotool.WaitForWindowSize(window, screenW, screenH), "F11 did not fill the screen");
            player.Click(window, RightButton, "HomeMain: opening story");
            player.WaitFor("LoadingPage: opening story");
            player.Key(window, "Escape", "HomeBack: back from story");
            player.WaitFor("HomeMain: home screen shown", 2);
            player.BackButton(window, "HomeBack: asking whether to leave", 2);
            player.Click(window, Leave, "HomeBack: leaving the app");
            Assert.True(player.WaitForExit(), "the player did not quit");
            Assert.Equal(0, player.ExitCode);
        }
        finally
        {
            player.Dispose();
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The player with a visible window, its standard output read line by line as it comes.</summary>
    private sealed class WindowedPlayer : IDisposable
    {
        private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
        private readonly Process _process;
        private readonly BlockingCollection<string> _lines = [];
        private readonly List<string> _seen = [];
        private readonly ConcurrentQueue<string> _errors = new();

        public WindowedPlayer(IEnumerable<string> args)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(PlayerProcess.PlayerDll);
            foreach (string a in args)
            {
                psi.ArgumentList.Add(a);
            }
            _process = Process.Start(psi)!;
            _process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null)
                {
                    _lines.CompleteAdding();
                }
                else
                {
                    _lines.Add(e.Data);
                }
            };
            _process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null)
                {
                    _errors.Enqueue(e.Data);
                }
            };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public int Id => _process.Id;

        public int ExitCode => _process.ExitCode;

        /// <summary>Reads output until the <paramref name="occurrence"/>-th line that starts with <paramref name="line"/> (counting lines read before).</summary>
        public bool TryWaitFor(string line, int occurrence, TimeSpan patience)
        {
            var clock = Stopwatch.StartNew();
            while (_seen.Count(l => l.StartsWith(line, StringComparison.Ordinal)) < occurrence)
            {
                TimeSpan left = patience - clock.Elapsed;
                if (left <= TimeSpan.Zero || !_lines.TryTake(out string? next, left))
                {
                    return false;
                }
                _seen.Add(next);
            }
            return true;
        }

        public void WaitFor(string line, int occurrence = 1) =>
            Assert.True(TryWaitFor(line, occurrence, Patience), $"no '{line}' (#{occurrence}) in the player's output; last lines:\n"
                + string.Join("\n", _seen.TakeLast(15)) + "\nerrors:\n" + string.Join("\n", _errors.TakeLast(10)));

        /// <summary>
        /// Clicks a home-screen point (canvas units) where the window shows it now, holding the button a
        /// moment; a click that came and went between two frames is tried again, until the answer shows.
        /// </summary>
        public void Click(string window, (float X, float Y) canvas, string answer, int occurrence = 1)
        {
            for (int attempt = 0; attempt < 3; attempt++)
            {
                (int x, int y) = Xdotool.ToWindow(window, canvas.X * CanvasScale, canvas.Y * CanvasScale, LogicalWidth, LogicalHeight);
                Xdotool.Run("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
                Xdotool.Run("mousedown", "1");
                Thread.Sleep(120);
                Xdotool.Run("mouseup", "1");
                if (TryWaitFor(answer, occurrence, TimeSpan.FromSeconds(15)))
                {
                    return;
                }
            }
            WaitFor(answer, occurrence);
        }

        /// <summary>
        /// Presses a key over the window (with the pointer on it, as focus follows it), tried again
        /// like a click: a tap that lands in the frame where the back button was let go reads as one
        /// long press, as it would for a person that quick.
        /// </summary>
        public void Key(string window, string key, string answer, int occurrence = 1) =>
            Press(window, answer, occurrence, () => Xdotool.Run("key", "--clearmodifiers", key));

        /// <summary>The mouse's back button (X button 8), held a moment, tried again like a click.</summary>
        public void BackButton(string window, string answer, int occurrence = 1) =>
            Press(window, answer, occurrence, () =>
            {
                Xdotool.Run("mousedown", "8");
                Thread.Sleep(120);
                Xdotool.Run("mouseup", "8");
            });

        private void Press(string window, string answer, int occurrence, Action press)
        {
            for (int attempt = 0; attempt < 3; attempt++)
            {
                Xdotool.Run("mousemove", "--window", window, "5", "5");
                press();
                if (TryWaitFor(answer, occurrence, TimeSpan.FromSeconds(15)))
                {
                    return;
                }
            }
            WaitFor(answer, occurrence);
        }

        public bool WaitForExit() => _process.WaitForExit(60_000);

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(true);
                _process.WaitForExit(10_000);
            }
            _process.Dispose();
            _lines.Dispose();
        }
    }

    /// <summary>The xdotool command: windows, their sizes, the pointer and the keyboard of the virtual screen.</summary>
    private static class Xdotool
    {
        public static bool Available => File.Exists("/usr/bin/xdotool");

        public static string Run(params string[] args)
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in args)
            {
                psi.ArgumentList.Add(a);
            }
            using Process p = Process.Start(psi)!;
            string output = p.StandardOutput.ReadToEnd();
            string error = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(30_000), "xdotool " + string.Join(' ', args) + " did not finish");
            Assert.True(p.ExitCode == 0, "xdotool " + string.Join(' ', args) + ": " + error);
            return output.Trim();
        }

        public static (int Width, int Height) DisplaySize()
        {
            string[] parts = Run("getdisplaygeometry").Split(' ');
            return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
        }

        public static (int Width, int Height) WindowSize(string window)
        {
            Dictionary<string, string> shell = Run("getwindowgeometry", "--shell", window).Split('\n')
                .Select(l => l.Split('=', 2)).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => kv[1]);
            return (int.Parse(shell["WIDTH"], CultureInfo.InvariantCulture), int.Parse(shell["HEIGHT"], CultureInfo.InvariantCulture));
        }

        /// <summary>Waits (for the window system, not the game) until the window has the size.</summary>
        public static bool WaitForWindowSize(string window, int width, int height)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                if (WindowSize(window) == (width, height))
                {
                    return true;
                }
                Thread.Sleep(50);
            }
            return false;
        }

        /// <summary>A logical point (from the top-left) in window pixels, as the window shows the logical screen: scaled to fit, centred.</summary>
        public static (int X, int Y) ToWindow(string window, float x, float y, int logicalWidth, int logicalHeight)
        {
            (int w, int h) = WindowSize(window);
            float scale = Math.Min(w / (float)logicalWidth, h / (float)logicalHeight);
            float ox = (w - logicalWidth * scale) / 2f, oy = (h - logicalHeight * scale) / 2f;
            return ((int)MathF.Round(ox + x * scale), (int)MathF.Round(oy + y * scale));
        }
    }
}
