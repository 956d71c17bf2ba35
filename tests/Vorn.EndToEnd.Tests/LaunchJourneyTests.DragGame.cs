using System.Globalization;
using Raylib_cs;

namespace Vorn.EndToEnd.Tests;

/// <summary>The drag-and-drop game as a child plays it: downloaded from the content server, then one round by the mouse.</summary>
public partial class LaunchJourneyTests
{
    // The game on a 720x1280 screen: homes hang from the top edge, animals stand above the basket.
    private static readonly (int X, int Y) Pond = (185, 320), Nest = (535, 320), Hive = (185, 570), Hutch = (535, 570);
    private static readonly (int X, int Y) Fish = (105, 950), Bee = (275, 950), Bird = (445, 950), Bunny = (615, 950);
    private static readonly (int X, int Y) Frog = (170, 1170), Chick = (360, 1170), Duck = (550, 1170);

    /// <summary>A drag of the mouse after a pause: press, three moves, a hold while the piece catches up, release.</summary>
    private static IEnumerable<string> Drag((int X, int Y) from, (int X, int Y) to, double pause)
    {
        yield return string.Create(CultureInfo.InvariantCulture, $"+{pause} press {from.X} {from.Y}");
        for (int k = 1; k <= 3; k++)
        {
            yield return string.Create(CultureInfo.InvariantCulture, $"+0.15 move {from.X + (to.X - from.X) * k / 3} {from.Y + (to.Y - from.Y) * k / 3}");
        }
        yield return string.Create(CultureInfo.InvariantCulture, $"+0.8 release {to.X} {to.Y}");
    }

    // Guards the drag game end to end: Download on its card fetches version 2 from the real server
    // (the input waits for the download to finish); the next start opens it through the loading page
    // and plays one round with the mouse, two wrong drops included: every animal ends in its home,
    // the screenshots show them there, and nothing is logged as an error.
    [Fact]
    public void DragGameDownloadedAndPlayedToTheEnd()
    {
        Assert.True(PlayerProcess.HasDisplay, "the end-to-end tests run under a virtual screen (xvfb-run)");
        using var run = new Run();
        string download = Path.Combine(run.Dir, "download.txt");
        // The third card (below the story and the colouring book): Download, and after it Play, on its right.
        File.WriteAllText(download, "origin top-left\n14.0 click 527 913\n14.5 wait-log HomeMain: homes ready\n+0.5 quit\n");
        var (code, _, err) = Start(run, 120, demo.Url, "--input", download);
        Assert.True(code == 0, err);
        Assert.Contains("HomeMain: homes ready", run.LogLines.Select(Message));
        Assert.Equal(0, Verify(run.Data, "homes"));

        File.Delete(run.LogFile);
        var round = new List<string> { "origin top-left", "13.0 click 557 913" };
        round.AddRange(Drag(Bee, Pond, 4.0));
        round.AddRange(Drag(Fish, Pond, 1.0));
        round.AddRange(Drag(Bee, Hive, 1.0));
        round.AddRange(Drag(Bird, Nest, 0.8));
        round.AddRange(Drag(Frog, Nest, 0.8));
        round.AddRange(Drag(Frog, Pond, 1.0));
        round.AddRange(Drag(Bunny, Hutch, 0.8));
        round.AddRange(Drag(Chick, Nest, 0.8));
        round.AddRange(Drag(Duck, Pond, 0.8));
        string input = Path.Combine(run.Dir, "round.txt");
        File.WriteAllLines(input, round);
        string midway = Path.Combine(run.Dir, "midway.png"), done = Path.Combine(run.Dir, "done.png");
        var (code2, _, err2) = Start(run, 40, demo.Url, "--input", input, "--screenshot-at", "21.2:" + midway, "--screenshot", done);
        Assert.True(code2 == 0, err2);
        List<string> steps = Steps(run, "LoadingPage: opening", "Homes:");
        Assert.Equal([
            "LoadingPage: opening homes", "Homes: round shown with 7 animals",
            .. Enumerable.Range(1, 7).Select(i => $"Homes: {i} of 7 home"), "Homes: everyone is home",
        ], steps);
        Assert.DoesNotContain(run.LogLines, l => l.Contains("[exception]", StringComparison.Ordinal) || l.Contains("[error]", StringComparison.Ordinal));
        WithImage(midway, img =>
        {
            // The fish swims in its pond and its place on the meadow is sky; the bee, sent back from the pond, waits there.
            Assert.True(IsNear(Raylib.GetImageColor(img, Pond.X - 45, Pond.Y + 10), 251, 133, 0), "the fish in the pond");
            Assert.True(IsNear(Raylib.GetImageColor(img, Fish.X, Fish.Y), 200, 232, 250), "the fish's place on the meadow");
            Assert.False(IsNear(Raylib.GetImageColor(img, Bee.X, Bee.Y), 200, 232, 250), "the bee on the meadow");
        });
        WithImage(done, img =>
        {
            Assert.True(IsNear(Raylib.GetImageColor(img, Pond.X - 45, Pond.Y + 10), 251, 133, 0), "the fish in the pond");
            Assert.True(IsNear(Raylib.GetImageColor(img, Pond.X + 50, Pond.Y + 10), 82, 183, 136), "the frog in the pond");
            Assert.True(IsNear(Raylib.GetImageColor(img, Nest.X - 30, Nest.Y + 10), 47, 120, 201), "the bird in the nest");
            Assert.True(IsNear(Raylib.GetImageColor(img, 360, 800), 255, 253, 248), "the panel saying everyone is home");
        });
    }
}
