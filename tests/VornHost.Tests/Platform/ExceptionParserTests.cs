using ORB;

namespace VornHost.Tests.Platform;

public class ExceptionParserTests
{
    private static readonly string NL = Environment.NewLine;

    // A trace whose first line carries a file part is parsed with file and line for every frame.
    [Fact]
    public void FramesWithFileInfo()
    {
        string trace = "Game.Player.Jump (System.Int32 h) (at Assets/Scripts/Player.cs:42)" + NL
            + "Game.Loop.Update () (at /src/Loop.cs:7)" + NL
            + "" + NL
            + "not a frame";
        Dictionary<string, string>[] frames = new ExceptionParser().ParseStackTraceString(trace);
        Assert.Equal(2, frames.Length);
        Assert.Equal(["class", "method", "file", "line"], frames[0].Keys);
        Assert.Equal(("Game.Player", "Jump", "Player.cs", "42"), (frames[0]["class"], frames[0]["method"], frames[0]["file"], frames[0]["line"]));
        Assert.Equal(("Game.Loop", "Update", "Loop.cs", "7"), (frames[1]["class"], frames[1]["method"], frames[1]["file"], frames[1]["line"]));
    }

    // Without a file part on the first line, every line uses the pattern without file information:
    // the file is the class name and the line "0".
    [Fact]
    public void FramesWithoutFileInfo()
    {
        string trace = "Game.Player.Jump(Int32 h)" + NL + "Game.Loop.Update () (at /src/Loop.cs:7)";
        Dictionary<string, string>[] frames = new ExceptionParser().ParseStackTraceString(trace);
        Assert.Equal(2, frames.Length);
        Assert.All(frames, f => Assert.Equal("0", f["line"]));
        Assert.Equal(("Game.Player", "Game.Player"), (frames[0]["class"], frames[0]["file"]));
    }

    // A first line that matches neither pattern gives no frames at all; so does an empty trace.
    [Theory]
    [InlineData("something went wrong\nGame.Loop.Update () (at /src/Loop.cs:7)")]
    [InlineData("")]
    public void UnrecognisedFirstLineGivesEmpty(string trace)
    {
        Assert.Empty(new ExceptionParser().ParseStackTraceString(trace.Replace("\n", NL)));
    }

    // The "<filename unknown>" placeholder gives the class name as file and line "0".
    [Fact]
    public void UnknownFileNamePlaceholder()
    {
        Dictionary<string, string>? f = ExceptionParser.ParseFrameString(ExceptionParser.FrameRegexWithFileInfo,
            "Game.Player.Jump () (at /<filename unknown>:12)");
        Assert.NotNull(f);
        Assert.Equal(("Game.Player", "Jump", "Game.Player", "0"), (f["class"], f["method"], f["file"], f["line"]));
        Assert.Null(ExceptionParser.ParseFrameString(ExceptionParser.FrameRegexWithoutFileInfo, "no frame here"));
    }
}
