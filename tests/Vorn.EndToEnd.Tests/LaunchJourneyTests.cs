using Raylib_cs;

namespace Vorn.EndToEnd.Tests;

/// <summary>The player as a user starts it: headless on the simulated clock, with the real content server and the built demo content.</summary>
[Collection(DemoServerCollection.Name)]
public partial class LaunchJourneyTests(DemoServer demo)
{
    private sealed class Run : IDisposable
    {
        public string Dir { get; } = Directory.CreateTempSubdirectory("vorn-e2e-run-").FullName;
        public string Data => Path.Combine(Dir, "data");
        public string LogFile => Path.Combine(Dir, "player.log");

        public string[] LogLines => File.Exists(LogFile) ? File.ReadAllLines(LogFile) : [];

        public void Dispose()
        {
            try
            {
                Directory.Delete(Dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private (int Code, string Out, string Err) Start(Run run, double seconds, string server, params string[] extra)
    {
        string[] args = ["--headless", "--clock", "simulated", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", run.Data, "--cache-dir", Path.Combine(run.Dir, "cache"), "--packaged-dir", demo.Packaged,
            "--content-server", server, "--log", run.LogFile, .. extra];
        return PlayerProcess.Run(args);
    }

    /// <summary>The log's messages (time stamp and level stripped) that start with any of the prefixes, in order.</summary>
    private static List<string> Steps(Run run, params string[] prefixes) =>
        [.. run.LogLines.Select(Message).Where(m => prefixes.Any(p => m.StartsWith(p, StringComparison.Ordinal)))];

    private static string Message(string line)
    {
        int close = line.IndexOf("] ", StringComparison.Ordinal);
        return close < 0 ? line : line[(close + 2)..];
    }

    private static string Head(string message) => message.StartsWith(">>>", StringComparison.Ordinal) || message.StartsWith("^^^", StringComparison.Ordinal)
        ? message[..(message.IndexOf(':') + 1)] : message;

    // Guards the first launch against version 2: extraction, the pre-installed sub-app, three files updated, a second run with no update, the reveal at 10 s and the home scene; a second launch finds nothing to fetch.
    [Fact]
    public void FirstLaunchReachesTheHomeScreen()
    {
        using var run = new Run();
        var (code, stdout, err) = Start(run, 20, demo.Url);
        Assert.True(code == 0, err);
        List<string> steps = Steps(run, "CopyFile2:", "======Enter Game", "Copy Sub Finish", "isChinese:", ">>>>>>>>>>startTime:", "checkVersion", "OnUpgradeAction:", "Download...", ">>>>>>>>>>endTime:", "^^^DelayShow");
        List<string> heads = [.. steps.Where(s => !s.StartsWith("CopyFile2:", StringComparison.Ordinal) && !s.StartsWith("Download...", StringComparison.Ordinal)).Select(Head)];
        Assert.Equal(["======Enter Game========", "Copy Sub Finish", "isChinese:False  font", ">>>>>>>>>>startTime:", "checkVersion", "OnUpgradeAction:false", ">>>>>>>>>>endTime:", "^^^DelayShow1:", "^^^DelayShow1-2:"], heads);
        Assert.Equal(3, steps.Count(s => s.StartsWith("Download...", StringComparison.Ordinal) && s.Contains("/mainappraw/", StringComparison.Ordinal)));
        Assert.True(steps.IndexOf("Copy Sub Finish") > steps.FindIndex(s => s.Contains("storyraw.zip", StringComparison.Ordinal)));
        // The bar starts its last stretch at the end of the update and reaches 0.8 ten seconds after the update stage began.
        double start = Number(steps, ">>>>>>>>>>startTime:"), end = Number(steps, ">>>>>>>>>>endTime:"), delay = Number(steps, "^^^DelayShow1:");
        Assert.InRange(end + delay - start, 9.99, 10.01);
        Assert.Contains("mainapp: scene 1 loaded", stdout);
        Assert.Equal(0, Verify(run.Data, "mainapp"));

        // Everything is in place now: the next launch reports no update at once.
        File.Delete(run.LogFile);
        var (again, _, err2) = Start(run, 20, demo.Url);
        Assert.True(again == 0, err2);
        Assert.DoesNotContain(run.LogLines, l => l.Contains("Download...", StringComparison.Ordinal) && l.Contains("/mainappraw/", StringComparison.Ordinal));
        Assert.Contains(run.LogLines, l => Message(l).StartsWith("^^^DelayShow1:", StringComparison.Ordinal));
    }

    private static double Number(List<string> steps, string head)
    {
        string line = steps.First(s => s.StartsWith(head, StringComparison.Ordinal));
        return double.Parse(line[head.Length..], System.Globalization.CultureInfo.InvariantCulture);
    }

    private static int Verify(string dataDir, string package)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "vorn-content.dll"));
        psi.ArgumentList.Add("verify");
        psi.ArgumentList.Add(dataDir);
        psi.ArgumentList.Add(package);
        using var p = System.Diagnostics.Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    // Guards the launch with the server down: the network check fails, "No network" is logged, the page is revealed, and the home screen says it is offline in a line under its header.
    [Fact]
    public void NoNetworkStillRevealsThePage()
    {
        Assert.True(PlayerProcess.HasDisplay, "the end-to-end tests run under a virtual screen (xvfb-run)");
        using var run = new Run();
        string shot = Path.Combine(run.Dir, "offline.png");
        var (code, stdout, err) = Start(run, 20, "http://127.0.0.1:1/", "--screenshot", shot);
        Assert.True(code == 0, err);
        Assert.Contains(run.LogLines, l => l.EndsWith("No network,MainAppLauch 更新完成", StringComparison.Ordinal));
        Assert.Contains(run.LogLines, l => Message(l).StartsWith("^^^DelayShow3:", StringComparison.Ordinal));
        Assert.Contains("mainapp: scene 1 loaded", stdout);
        Assert.Contains(run.LogLines, l => Message(l) == "HomeNet: offline");
        Image img = Raylib.LoadImage(shot);
        try
        {
            // The line sits under the header, a little higher when the banner squeezes the screen.
            Assert.True(CountWhite(img, 60, 244, 660, 258) > 1000, "no offline line under the header");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    [Theory]
    [InlineData("--language", "ChineseSimplified", "isChinese:True  font")]
    [InlineData("--size", "1080x2340", "Launch: tall screen 1080x2340, reference resolution 720x1280")]
    [InlineData("--platform", "desktop", "No network,MainAppLauch 更新完成")]
    // Guards the Chinese texts, the tall-screen switch and the desktop platform reaching the home scene.
    public void LaunchVariants(string option, string value, string expected)
    {
        using var run = new Run();
        var (code, stdout, err) = Start(run, 20, demo.Url, option, value);
        Assert.True(code == 0, err);
        Assert.Contains(run.LogLines, l => Message(l) == expected);
        Assert.Contains("mainapp: scene 1 loaded", stdout);
    }

    // Guards the two screens a person sees: the launch page with its title and bar where the layout puts them, and a home screen that is not blank.
    [Fact]
    public void ScreenshotsOfLaunchPageAndHomeScreen()
    {
        Assert.True(PlayerProcess.HasDisplay, "the end-to-end tests run under a virtual screen (xvfb-run)");
        using var run = new Run();
        string launch = Path.Combine(run.Dir, "launch.png");
        // Before the reveal (at least 10 s after the update stage began) the launch page is on screen.
        var (code, _, err) = Start(run, 8, demo.Url, "--screenshot", launch);
        Assert.True(code == 0, err);
        Image img = Raylib.LoadImage(launch);
        try
        {
            Assert.Equal((720, 1280), (img.Width, img.Height));
            // The title is white text right-aligned in the middle band.
            Assert.True(CountWhite(img, 250, 530, 650, 610) > 200);
            // The bar: pink fill at its left end, a lighter track at its right end, 470 px below the centre.
            Color left = Raylib.GetImageColor(img, 140, 1110);
            Assert.True(left.R > 200 && left.B > 120 && left.G < 160, $"bar fill {left.R},{left.G},{left.B}");
            Assert.True(Distinct(img) > 50);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }

        string home = Path.Combine(run.Dir, "home.png");
        var (code2, _, err2) = Start(run, 20, demo.Url, "--screenshot", home);
        Assert.True(code2 == 0, err2);
        Image homeImg = Raylib.LoadImage(home);
        try
        {
            Assert.True(Distinct(homeImg) > 100);
            Assert.True(CountWhite(homeImg, 40, 270, 680, 510) > 1000, "a catalogue card");
            // The banner (150 of 1280 pixels) squeezes the home screen towards its top edge.
            float squeeze = IsNear(Raylib.GetImageColor(homeImg, 360, 1275), 250, 200, 40) ? 1130f / 1280 : 1;
            // The pre-installed story is at version 1 and the catalogue at 2: its card offers Update.
            Color update = Raylib.GetImageColor(homeImg, 310, (int)(454 * squeeze));
            Assert.True(update.B > 150 && update.R < 80, $"the Update button {update.R},{update.G},{update.B}");
            // The hills' edges against the sky: no pixel darker than both colours it sits between
            // (pictures drawn over transparent black and scaled with smoothing showed a grey seam),
            // in the margin left of the list (whose news strip reaches the hills as the catalogue
            // grows), the rainbow's foot and Pip.
            for (int x = 4; x < 38; x += 2)
            {
                for (int y = (int)(1120 * squeeze); y < (int)(1275 * squeeze); y++)
                {
                    float above = Luma(Raylib.GetImageColor(homeImg, x, y - 3)), below = Luma(Raylib.GetImageColor(homeImg, x, y + 3));
                    Color c = Raylib.GetImageColor(homeImg, x, y);
                    Assert.True(Luma(c) >= Math.Min(above, below) - 6, $"a dark seam at {x},{y}: {c.R},{c.G},{c.B}");
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(homeImg);
        }
    }

    // Guards the journey a child makes with the mouse (a scripted input file): update the pre-installed story to the catalogue's version, delete it, download it again from the server, and open it.
    [Fact]
    public void SubAppDownloadedAndOpenedThroughTheHomeScreen()
    {
        Assert.True(PlayerProcess.HasDisplay, "the end-to-end tests run under a virtual screen (xvfb-run)");
        using var run = new Run();
        string input = Path.Combine(run.Dir, "input.txt");
        // The pre-installed story (version 1) offers Update, the catalogue being at 2; once updated the
        // same button is Delete (tapped twice to confirm), then Download and Play share the right-hand button.
        // The banner (150 of 1280 pixels) squeezes the home screen towards its top edge: y 454 shows at 401.
        File.WriteAllText(input, """
            origin top-left
            18.0 click 374 401
            24.0 click 374 401
            24.6 click 374 401
            25.6 click 557 401
            33.0 click 557 401
            35.0 click 557 401
            37.0 click 557 401
            """);
        string shot = Path.Combine(run.Dir, "story.png");
        var (code, _, err) = Start(run, 40, demo.Url, "--input", input, "--screenshot", shot);
        Assert.True(code == 0, err);
        List<string> steps = Steps(run, "HomeMain: updating story", "HomeMain: story ready", "HomeMain: deleting story", "HomeMain: downloading story", "HomeMain: opening story");
        Assert.Equal(["HomeMain: updating story to version 2", "HomeMain: story ready", "HomeMain: deleting story", "HomeMain: downloading story", "HomeMain: opening story"], steps.Distinct());
        Assert.Equal(0, Verify(run.Data, "story"));
        Image img = Raylib.LoadImage(shot);
        try
        {
            // The story's reader is on screen: its dark top band.
            Color band = Raylib.GetImageColor(img, 360, 100);
            Assert.True(band.R < 80 && band.B > 80, $"top band {band.R},{band.G},{band.B}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    // Guards the colouring book as a child plays it with the mouse: download it from the server, open
    // it through the loading page, take the big brush, colour the first picture row by row until it
    // counts as finished, and save it to the album, where the desktop SDK writes a PNG of it.
    [Fact]
    public void ColouringBookDownloadedColouredAndSaved()
    {
        Assert.True(PlayerProcess.HasDisplay, "the end-to-end tests run under a virtual screen (xvfb-run)");
        using var run = new Run();
        Directory.CreateDirectory(run.Data);
        File.WriteAllText(Path.Combine(run.Data, "desktop-sdk.json"), """{ "network": "wifi" }""");
        // The book's card is second: Download, then Play, on its right-hand button (the banner squeezes
        // the home screen: y 744 shows at 656). In the book the picture spans x 40..680, y 230..870;
        // Big is at (276, 1045) and Save, once the picture is finished, at (560, 1150).
        var input = new System.Text.StringBuilder("origin top-left\n14.5 click 527 656\n20.0 click 557 656\n24.0 click 276 1045\n");
        double t = 24.3;
        for (int y = 240; y < 880; y += 50, t += 0.3)
        {
            input.Append(System.FormattableString.Invariant($"{t:F2} press 50 {y}\n+0.05 move 360 {y}\n+0.05 move 670 {y}\n+0.05 release 670 {y}\n"));
        }
        input.Append(System.FormattableString.Invariant($"{t + 1:F2} click 560 1150\n"));
        string inputFile = Path.Combine(run.Dir, "input.txt");
        File.WriteAllText(inputFile, input.ToString());
        string painting = Path.Combine(run.Dir, "painting.png"), finished = Path.Combine(run.Dir, "finished.png");
        var (code, _, err) = Start(run, t + 2.5, demo.Url, "--input", inputFile,
            "--screenshot-at", System.FormattableString.Invariant($"{t - 2:F2}:{painting}"), "--screenshot", finished);
        Assert.True(code == 0, err);
        List<string> steps = Steps(run, "HomeMain: downloading colouring", "HomeMain: opening colouring", "Colouring:");
        Assert.Equal(["HomeMain: downloading colouring", "HomeMain: opening colouring", "Colouring: page 1 (colour cat)", "Colouring: cat finished"], steps.Take(4));
        Assert.StartsWith("Colouring: saving cat", steps[4], StringComparison.Ordinal);
        Assert.Equal(0, Verify(run.Data, "colouring"));
        Assert.DoesNotContain(run.LogLines, l => l.Contains("[exception]", StringComparison.Ordinal) || l.Contains("Lua script error", StringComparison.Ordinal));

        // Half way the upper rows are red and the lower ones still white; at the end the bar is full.
        WithImage(painting, img =>
        {
            Assert.True(IsNear(Raylib.GetImageColor(img, 360, 440), 255, 90, 95), "the cat's head, coloured");
            Assert.True(IsNear(Raylib.GetImageColor(img, 360, 700), 255, 255, 255), "the cat's belly, not yet coloured");
        });
        WithImage(finished, img =>
        {
            Assert.True(IsNear(Raylib.GetImageColor(img, 360, 700), 255, 90, 95), "the cat's belly, coloured");
            Assert.False(IsNear(Raylib.GetImageColor(img, 560, 185), 0xe8, 0xe1, 0xf2), "the bar is full");
        });
        string album = Assert.Single(Directory.GetFiles(Path.Combine(run.Data, "sdcard", "ColourFun"), "*.png"));
        WithImage(album, img =>
        {
            Assert.Equal((1024, 1024), (img.Width, img.Height));
            Assert.True(IsNear(Raylib.GetImageColor(img, 512, 340), 255, 90, 95), "the saved cat's head");
            Assert.True(IsNear(Raylib.GetImageColor(img, 20, 20), 255, 255, 255), "the saved picture's white page");
        });
    }

    private static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    // Guards the journey through the platform services with the mouse: the home screen squeezed above
    // the banner; Play opens the story through the loading page; the locked ending is unlocked by
    // watching a rewarded video to its end; Home goes back through the loading page, where the module
    // change shows an interstitial closed by its button; each screen is seen in a screenshot.
    [Fact]
    public void RewardedUnlockAndLoadingPageBetweenHomeAndStory()
    {
        Assert.True(PlayerProcess.HasDisplay, "the end-to-end tests run under a virtual screen (xvfb-run)");
        using var run = new Run();
        Directory.CreateDirectory(run.Data);
        // The device reports a network whatever this machine has, so the ads do not depend on it.
        File.WriteAllText(Path.Combine(run.Data, "desktop-sdk.json"), """{ "network": "wifi" }""");
        string banner = Path.Combine(run.Dir, "banner.png");
        var (code, _, err) = Start(run, 14, demo.Url, "--screenshot", banner);
        Assert.True(code == 0, err);
        WithImage(banner, img =>
        {
            // The banner's strip fills the bottom 150 rows; the home screen's hills end just above it.
            Assert.True(IsNear(Raylib.GetImageColor(img, 360, 1275), 250, 200, 40), "the banner");
            Assert.True(IsNear(Raylib.GetImageColor(img, 100, 1135), 250, 200, 40), "the banner's top rows");
            Assert.False(IsNear(Raylib.GetImageColor(img, 100, 1120), 250, 200, 40), "the home screen ends above the banner");
        });

        // The content is installed now: the second start reaches the home screen without unpacking.
        File.Delete(run.LogFile);
        string input = Path.Combine(run.Dir, "input.txt");
        File.WriteAllText(input, """
            origin top-left
            13.0 click 557 401
            16.5 click 570 1140
            17.3 click 570 1140
            18.1 click 570 1140
            19.0 click 360 995
            25.5 click 635 68
            26.5 click 103 100
            31.5 click 650 70
            """);
        string loading = Path.Combine(run.Dir, "loading.png"), rewarded = Path.Combine(run.Dir, "rewarded.png");
        string interstitial = Path.Combine(run.Dir, "interstitial.png"), home = Path.Combine(run.Dir, "home.png");
        var (code2, _, err2) = Start(run, 33.5, demo.Url, "--input", input, "--screenshot-at", "13.8:" + loading,
            "--screenshot-at", "21:" + rewarded, "--screenshot-at", "29.5:" + interstitial, "--screenshot", home);
        Assert.True(code2 == 0, err2);
        List<string> steps = Steps(run, "HomeMain: opening", "LoadingPage:", "RewardUnlock:", "PluginManager>>OnAdsCollapsed:", "HomeMain: home screen shown");
        Assert.Equal([
            "HomeMain: home screen shown with 3 items",
            "HomeMain: opening story",
            "LoadingPage: leaving for story",
            "PluginManager>>OnAdsCollapsed: {\"ad_type\":2720,\"error_msg\":\"\",\"ad_id\":\"desktop-2720\"}",
            "LoadingPage: opening story",
            "RewardUnlock: story.ending unlocked by desktop_reward",
            "PluginManager>>OnAdsCollapsed: {\"ad_type\":2724,\"error_msg\":\"\",\"ad_id\":\"desktop-2724\"}",
            "LoadingPage: leaving for home",
            "HomeMain: home screen shown with 3 items",
            "PluginManager>>OnAdsCollapsed: {\"ad_type\":2722,\"error_msg\":\"\",\"ad_id\":\"desktop-2722\"}",
        ], steps);
        WithImage(loading, img => Assert.True(IsNear(Raylib.GetImageColor(img, 20, 20), 0x5B, 0x4A, 0x9E), "the loading page"));
        WithImage(rewarded, img => Assert.True(IsNear(Raylib.GetImageColor(img, 20, 600), 20, 120, 90), "the rewarded video"));
        WithImage(interstitial, img => Assert.True(IsNear(Raylib.GetImageColor(img, 20, 600), 30, 90, 200), "the interstitial"));
        WithImage(home, img =>
        {
            Assert.True(IsNear(Raylib.GetImageColor(img, 360, 1275), 250, 200, 40), "the banner is back");
            Assert.True(CountWhite(img, 40, 240, 680, 450) > 1000, "a catalogue card");
        });
        Assert.DoesNotContain(run.LogLines, l => l.Contains("[exception]", StringComparison.Ordinal));
    }

    private static void WithImage(string path, Action<Image> check)
    {
        Assert.True(File.Exists(path), "no screenshot " + path);
        Image img = Raylib.LoadImage(path);
        try
        {
            check(img);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private static bool IsNear(Color c, int r, int g, int b) => Math.Abs(c.R - r) < 24 && Math.Abs(c.G - g) < 24 && Math.Abs(c.B - b) < 24;

    private static int CountWhite(Image img, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y += 2)
        {
            for (int x = x0; x < x1; x += 2)
            {
                Color c = Raylib.GetImageColor(img, x, y);
                if (c.R > 235 && c.G > 235 && c.B > 235)
                {
                    n++;
                }
            }
        }
        return n;
    }

    private static int Distinct(Image img)
    {
        var colours = new HashSet<int>();
        for (int y = 0; y < img.Height; y += 8)
        {
            for (int x = 0; x < img.Width; x += 8)
            {
                Color c = Raylib.GetImageColor(img, x, y);
                colours.Add(c.R >> 3 | (c.G >> 3) << 5 | (c.B >> 3) << 10);
            }
        }
        return colours.Count;
    }
}
