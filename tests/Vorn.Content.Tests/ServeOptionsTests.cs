/*
 * Feeds command lines to ServeOptionsParser through an ArgReader and checks the resulting
 * ServerOptions, without starting a server. One test reads every fault option in a single command
 * line, and the other expects a UsageException for each bad value.
 */
using System.Net;
using Vorn.Content.Cli;
using Vorn.Content.Serving;

namespace Vorn.Content.Tests;

public sealed class ServeOptionsTests
{
    private static ServerOptions Parse(params string[] args) => ServeOptionsParser.Parse(new ArgReader(args));

    // Guards that every fault option of the command line reaches the server, with paths read as request paths.
    [Fact]
    public void FaultOptionsAreRead()
    {
        // The paths are spelled differently on purpose: escaped slashes, a leading slash and a
        // double slash must all come out in the plain form that the lookups below use. The option
        // --status appears twice to show that its entries add up.
        ServerOptions options = Parse("tree", "--port", "8080", "--bind", "0.0.0.0", "--fail-share", "0.25", "--fail-status", "500",
            "--drop-after", "100", "--delay", "250", "--status", "android%2Ftest%2F1%2Fmainapp.txt=404", "--status", "/x.zip=500",
            "--corrupt", "a//b.zip", "--only", ".zip", "--fault-limit", "2", "--stall-after", "7", "--trickle", "1000", "--endless",
            "--redirect-to", "http://other:81/");
        Assert.Equal(("tree", 8080, IPAddress.Any), (options.Root, options.Port, options.Bind));
        FaultOptions f = options.Faults;
        // The delay is given in milliseconds, as is the trickle interval, where 1000 becomes one
        // second.
        Assert.Equal((0.25, 500, 100L, TimeSpan.FromMilliseconds(250), ".zip", 2), (f.FailShare, f.FailStatus, f.DropAfterBytes, f.Delay, f.OnlyPathsContaining, f.Limit));
        Assert.Equal(404, f.StatusForPath["android/test/1/mainapp.txt"]);
        Assert.Equal(500, f.StatusForPath["x.zip"]);
        Assert.Contains("a/b.zip", f.CorruptPaths);
        Assert.Equal((7L, TimeSpan.FromSeconds(1), true, "http://other:81/"), (f.StallAfterBytes, f.TrickleInterval, f.Endless, f.RedirectTo));
        // A folder alone must leave all faults off.
        Assert.True(Parse("tree").Faults.IsEmpty);
    }

    // Guards that bad option values are refused with a usage error rather than a server that does something else.
    [Theory]
    [InlineData("--port", "70000")]
    [InlineData("--bind", "localhost")]
    [InlineData("--fail-share", "1.5")]
    [InlineData("--fail-status", "42")]
    [InlineData("--delay", "-1")]
    [InlineData("--trickle", "-5")]
    [InlineData("--redirect-to", "elsewhere")]
    [InlineData("--status", "x.txt")]
    [InlineData("--status", "x.txt=abc")]
    [InlineData("--corrupt", "../etc/passwd")]
    [InlineData("--port", "")]
    [InlineData("--delay", null)]
    [InlineData("second-folder", null)]
    public void BadOptionsAreUsageErrors(string option, string? value)
    {
        // A null value leaves the option last with nothing after it, which differs from the empty
        // string given to --port. For "second-folder" it yields a second positional argument,
        // which is refused too.
        Assert.Throws<UsageException>(() => Parse(value is null ? ["tree", option] : ["tree", option, value]));
    }
}
