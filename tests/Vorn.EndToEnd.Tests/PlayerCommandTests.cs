/*
 * Starts the built player as a separate process with various command lines and judges it by exit
 * code, error text, help text and the screenshot it writes. Each test creates its own temporary
 * directory, hands it to the player for data and cache, and deletes it in a finally block.
 * PlayerProcess.Run does the launching, and its env argument takes the display variables away from
 * the child, so the no-display cases come out the same on a machine with a screen.
 */
using Raylib_cs;

namespace Vorn.EndToEnd.Tests;

public class PlayerCommandTests
{
    // Guards the headless screenshot: 120 simulated frames drawn offscreen land in a PNG that shows the moving rectangle.
    [Fact]
    public void HeadlessScreenshotShowsSampleScene()
    {
        Assert.True(PlayerProcess.HasDisplay, "the end-to-end tests run under a virtual screen (xvfb-run)");
        string dir = Directory.CreateTempSubdirectory("vorn-e2e").FullName;
        string png = Path.Combine(dir, "out.png");
        var (code, _, err) = PlayerProcess.Run(["--headless", "--clock", "simulated", "--frames", "120", "--scene", "Sample", "--screenshot", png, "--data-dir", Path.Combine(dir, "data"), "--cache-dir", Path.Combine(dir, "cache")]);
        Assert.True(code == 0, err);
        Image image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal((720, 1280), (image.Width, image.Height));
            int orange = 0, other = 0;
            // Every fourth pixel both ways gives 180 x 320 = 57,600 samples; a 160x160 rectangle
            // covers about 40 x 40 = 1,600 of them, or 2.8%. The position is not checked, because
            // the rectangle moves.
            for (int y = 0; y < image.Height; y += 4)
            {
                for (int x = 0; x < image.Width; x += 4)
                {
                    Color c = Raylib.GetImageColor(image, x, y);
                    if (c.R > 200 && c.G is > 90 and < 140 && c.B < 80)
                    {
                        orange++;
                    }
                    else
                    {
                        other++;
                    }
                }
            }
            // 160x160 of 720x1280 is about 2.8% of the picture.
            Assert.InRange(orange * 100.0 / (orange + other), 2.0, 3.5);
        }
        finally
        {
            Raylib.UnloadImage(image);
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The rows expect 3 when a display is missing and 2 when an option or its value is bad. The
    /// message only has to occur somewhere in the error output, so a row can give just the telling
    /// part.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "2" }, 3, "no display")]
    [InlineData(new[] { "--headless", "--screenshot", "x.png", "--frames", "2" }, 3, "needs a display")]
    [InlineData(new[] { "--bogus" }, 2, "unknown option '--bogus'")]
    [InlineData(new[] { "--clock", "fast" }, 2, "--clock must be real or simulated")]
    [InlineData(new[] { "--size", "10by20" }, 2, "--size must be WIDTHxHEIGHT")]
    [InlineData(new[] { "--frames" }, 2, "--frames needs a value")]
    [InlineData(new[] { "--headless", "--input", "/nonexistent/input.txt" }, 2, "input.txt")]
    [InlineData(new[] { "--language", "Klingon" }, 2, "unknown language 'Klingon': use one of English, ChineseSimplified,")]
    [InlineData(new[] { "--headless", "--frames", "2", "--scene", "Nowhere" }, 2, "unknown scene 'Nowhere': use one of Home, Launch, LoadingPage, Sample, or a build index 0..2")]
    [InlineData(new[] { "--headless", "--frames", "2", "--scene", "7" }, 2, "unknown scene '7'")]
    // Guards clear messages and non-zero exit codes for bad options, unknown names and a missing display.
    public void BadStartsFailClearly(string[] args, int expectedCode, string message)
    {
        string dir = Directory.CreateTempSubdirectory("vorn-e2e").FullName;
        try
        {
            // The row's options come first, so a bare --frames is followed by --data-dir, which
            // the player must not take as its value. Null removes a variable; both go, so neither
            // X11 nor Wayland offers a display.
            var (code, _, err) = PlayerProcess.Run([.. args, "--data-dir", dir, "--cache-dir", dir], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
            Assert.Equal(expectedCode, code);
            Assert.Contains(message, err);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    // Guards the headless run without a window: exits 0 after the given clock time and lists every option in --help.
    [Fact]
    public void HeadlessRunAndHelp()
    {
        string dir = Directory.CreateTempSubdirectory("vorn-e2e").FullName;
        try
        {
            // Without --screenshot a headless run must succeed with no DISPLAY at all.
            var (code, _, err) = PlayerProcess.Run(["--headless", "--clock", "simulated", "--seconds", "2", "--scene", "Sample", "--data-dir", dir, "--cache-dir", dir], new Dictionary<string, string?> { ["DISPLAY"] = null });
            Assert.True(code == 0, err);
            var (helpCode, help, _) = PlayerProcess.Run(["--help"]);
            Assert.Equal(0, helpCode);
            foreach (string option in new[] { "--headless", "--clock", "--fps", "--frames", "--seconds", "--screenshot", "--log", "--data-dir", "--packaged-dir", "--cache-dir", "--platform", "--language", "--size", "--scene" })
            {
                Assert.Contains(option, help);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
