using Vorn.Engine.Core;
using Vorn.Engine.Input;

namespace Vorn.Engine.Tests.Input;

public class InputScriptTests
{
    /// <summary>Frame-by-frame record of what the input system reported.</summary>
    private static List<string> Record(Player player, int frames, Func<InputSystem, string> probe)
    {
        InputSystem input = InputSystem.For(player);
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            player.Step();
            seen.Add(probe(input));
        }
        return seen;
    }

    // Bad lines are refused with the file and line named.
    [Theory]
    [InlineData("1.0 jump 3 4", "t.txt:1: unknown action 'jump'")]
    [InlineData("\n\nabc press 1 2", "t.txt:3: 'abc' is not a time")]
    [InlineData("2 press 1 2\n1 release 1 2", "t.txt:2: time 1 is before the previous event's 2")]
    [InlineData("1 key Fly", "t.txt:1: unknown key 'Fly'")]
    [InlineData("1 key 97", "t.txt:1: unknown key '97'")]
    [InlineData("1 press 1", "t.txt:1: 'press' takes 2 to 3 values, found 1")]
    [InlineData("1 press 1 2 7", "t.txt:1: mouse button 7")]
    [InlineData("1 touch-press -1 2 3", "t.txt:1: finger id -1 is negative")]
    [InlineData("1 move x 2", "t.txt:1: 'x' is not a number")]
    [InlineData("origin middle", "t.txt:1: origin is top-left or bottom-left")]
    [InlineData("1 move NaN 2", "t.txt:1: 'NaN' is not a number")]
    [InlineData("1 wait-log", "t.txt:1: 'wait-log' takes the text to wait for")]
    [InlineData("1 quit now", "t.txt:1: 'quit' takes 0 values, found 1")]
    public void BadLinesAreRefused(string text, string expected)
    {
        var ex = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "t.txt"));
        Assert.Contains(expected, ex.Message);
    }

    // Press, move and release replay on the simulated clock as mouse edges and touch 0 phases.
    [Fact]
    public void MouseReplaysAsButtonEdgesAndTouchZero()
    {
        using Player player = TestPlayers.Create(0.1);
        InputScript.Parse("""
            # a drag
            0.2 press 100 200
            +0.1 move 150 200
            +0.1 release 150 260
            """).Install(player);
        List<string> seen = Record(player, 5, i =>
            $"{i.GetMouseButtonDown(0)}/{i.GetMouseButton(0)}/{i.GetMouseButtonUp(0)} " +
            (i.Touches.Count == 0 ? "-" : $"{i.Touches[0].FingerId}:{i.Touches[0].Phase}@{i.Touches[0].Position.X},{i.Touches[0].Position.Y} d{i.Touches[0].DeltaPosition.X},{i.Touches[0].DeltaPosition.Y}"));
        Assert.Equal(
        [
            "False/False/False -",
            "True/True/False 0:Began@100,200 d0,0",
            "False/True/False 0:Moved@150,200 d50,0",
            "False/False/True 0:Ended@150,260 d0,60",
            "False/False/False -",
        ], seen);
    }

    // A click's release waits one frame, so the press is seen; a same-frame move waits after a press.
    [Fact]
    public void SameFrameEdgesAreSpreadOverFrames()
    {
        using Player player = TestPlayers.Create(0.5);
        InputScript script = InputScript.Parse("0.1 click 10 10\n0.2 move 30 30\n0.3 key Space");
        ScriptedInputSource source = script.Install(player);
        List<string> seen = Record(player, 4, i =>
            $"{i.GetMouseButtonDown(0)}/{i.GetMouseButtonUp(0)} {i.MousePosition.X} {i.GetKeyDown(KeyCode.Space)}/{i.GetKeyUp(KeyCode.Space)}");
        // Events stay in file order: the move waits behind the release, the key behind the move.
        Assert.Equal(["True/False 10 False/False", "False/True 10 False/False", "False/False 30 True/False", "False/False 30 False/True"], seen);
        Assert.True(source.Finished);
    }

    // Fingers are their own touches; with multi-touch off only the first is reported.
    [Theory]
    [InlineData(true, "1:Began,2:Began|1:Moved,2:Stationary|1:Ended,2:Stationary|2:Ended|")]
    [InlineData(false, "1:Began|1:Moved|1:Ended|2:Ended|")]
    public void TouchesReplayPerFinger(bool multiTouch, string expected)
    {
        using Player player = TestPlayers.Create(0.1);
        InputSystem.For(player).MultiTouchEnabled = multiTouch;
        InputScript.Parse("""
            0.1 touch-press 1 10 10
            0.1 touch-press 2 50 50
            0.2 touch-move 1 20 10
            0.3 touch-release 1 20 10
            0.4 touch-release 2 50 50
            """).Install(player);
        List<string> seen = Record(player, 5, i => string.Join(",", i.Touches.Select(t => $"{t.FingerId}:{t.Phase}")));
        Assert.Equal(expected, string.Join("|", seen));
        Assert.True(InputSystem.For(player).TouchSupported);
    }

    // On a touch screen the first finger drives mouse button 0 and the mouse position until it lifts; a second finger does not take over.
    [Fact]
    public void FirstFingerDrivesTheMouse()
    {
        using Player player = TestPlayers.Create(0.1);
        InputScript.Parse("""
            0.1 touch-press 3 10 10
            0.2 touch-press 4 50 50
            0.2 touch-move 3 20 10
            0.3 touch-release 3 25 10
            0.5 touch-release 4 50 50
            0.6 touch-press 4 70 70
            """).Install(player);
        List<string> seen = Record(player, 7, i => $"{(i.GetMouseButtonDown(0) ? "down" : i.GetMouseButtonUp(0) ? "up" : i.GetMouseButton(0) ? "held" : "-")}@{i.MousePosition.X}");
        Assert.Equal(["down@10", "held@20", "up@25", "-@25", "-@25", "down@70", "held@70"], seen);
        InputSystem.For(player).SimulateMouseWithTouches = false;
        player.Step();
        Assert.False(InputSystem.For(player).GetMouseButton(0));
    }

    // A wait-log line holds the rest of the script until the log has its text, and later times move on by the wait; quit stops the player.
    [Fact]
    public void WaitLogHoldsTheRestAndQuitStops()
    {
        using Player player = TestPlayers.Create(0.1);
        ScriptedInputSource source = InputScript.Parse("""
            0.1 wait-log the download is done
            +0.2 key Space
            +0.3 quit
            """).Install(player);
        InputSystem input = InputSystem.For(player);
        player.RunFrames(10);
        Assert.False(input.GetKey(KeyCode.Space));
        double heard = player.TimeState.UnscaledTime;
        Log.Info("app: the download is done (3 files)");
        double? spaceAt = null;
        while (!player.QuitRequested && player.FrameCount < 100)
        {
            player.Step();
            spaceAt ??= input.GetKeyDown(KeyCode.Space) ? player.TimeState.UnscaledTime : null;
        }
        Assert.True(player.QuitRequested);
        Assert.True(source.Finished);
        Assert.InRange(spaceAt!.Value - heard, 0.15, 0.35);
        Assert.InRange(source.WaitedSeconds, 0.8, 1.1);
    }

    // A wait whose text was logged before the line is due does not hold the script.
    [Fact]
    public void WaitLogSeenEarlierDoesNotHold()
    {
        using Player player = TestPlayers.Create(0.1);
        ScriptedInputSource source = InputScript.Parse("0.5 wait-log ready\n0.6 key A").Install(player);
        Log.Info("ready");
        player.RunFrames(7);
        Assert.True(source.Finished);
        Assert.Equal(0, source.WaitedSeconds);
    }

    // With the top-left origin, y counts down from the top edge of the player's screen.
    [Fact]
    public void TopLeftOriginFlipsY()
    {
        using Player player = TestPlayers.Create(0.1);
        InputScript.Parse("origin top-left\n0 move 10 100\norigin bottom-left\n0.25 move 10 100").Install(player);
        List<string> seen = Record(player, 3, i => i.MousePosition.Y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(["1180", "1180", "100"], seen);
    }

    // A script loads from a file; the static input facade reads the current player's state.
    [Fact]
    public void LoadsFromFileAndDrivesTheFacade()
    {
        string path = Path.Combine(Path.GetTempPath(), $"vorn-input-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, "0 key-down A\n0.3 key-up A\n");
        try
        {
            using Player player = TestPlayers.Create(0.1);
            InputScript script = InputScript.Load(path);
            Assert.Equal(0.3, script.Duration, 6);
            script.Install(player);
            player.Step();
            Assert.True(Vorn.Engine.Input.Input.GetKeyDown(KeyCode.A));
            Assert.True(Vorn.Engine.Input.Input.AnyKeyDown);
            player.RunFrames(2);
            Assert.True(Vorn.Engine.Input.Input.GetKeyUp(KeyCode.A));
            Assert.False(Vorn.Engine.Input.Input.GetKey(KeyCode.A));
        }
        finally
        {
            File.Delete(path);
        }
        Assert.Throws<FileNotFoundException>(() => InputScript.Load(path));
        Assert.False(InputScript.TryLoad(path, out _, out string? missing));
        Assert.Contains(path, missing);
    }

    // TryLoad reports a bad line with the file and line instead of throwing.
    [Fact]
    public void TryLoadReportsBadLines()
    {
        string path = Path.Combine(Path.GetTempPath(), $"vorn-input-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, "0 click 1 2\n1 fly\n");
        try
        {
            Assert.False(InputScript.TryLoad(path, out InputScript? script, out string? error));
            Assert.Null(script);
            Assert.Equal($"{path}:2: unknown action 'fly'", error);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
