/*
 * Drives the update controller against a local HTTP server that can inject faults, then checks the
 * events reported, the requests the server saw and the files left in the data folder. A test
 * starts a TestServer, hands its Url to an UpdateEnv, runs one controller operation through
 * env.Run and compares the returned events. Installed is the set-up for updates that need a
 * version on disk, while sub-app tests can start from a plain UpdateEnv. Tests that change server
 * files build their own tree through Copy, because the demo content is shared. AssertInstalled and
 * AssertNoPendingFiles then judge the disk itself, not what the controller reported.
 */
using System.IO.Compression;
using LuaFramework;
using Vorn.Content.Serving;
using Vorn.Content.Verify;
using Vorn.DesktopSdk;
using VornHost.Common;
using VornHost.Launch;
using VornHost.Tests.Platform;

namespace VornHost.Tests.Launch;

/// <summary>
/// xUnit runs the classes of one collection one after another and hands them the same DemoContent,
/// so the demo's files have to be treated as read-only here. It makes a new instance for each test
/// case, which gives each theory row its own empty _tree.
/// </summary>
[Collection(DemoContentCollection.Name)]
public sealed class FaultTests(DemoContent demo) : IDisposable
{
    /// <summary>
    /// Request path of version 2 without a leading slash, because it is appended straight to
    /// server.Url and also serves as the start of keys in FaultOptions, such as
    /// android/test/2/mainapp.txt.
    /// </summary>
    private const string V2 = "android/test/2/";
    private readonly string _tree = Directory.CreateTempSubdirectory("vorn-update-tree-").FullName;

    /// <summary>
    /// Runs after the test method has ended, when its local server and environment are already
    /// disposed, so nothing is still being served from the tree that is deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(_tree, true);

    /// <summary>
    /// Checks the package against what is in the data folder. No version is passed in, so a whole
    /// old version passes just as a whole new one does; a test that cares which one is installed
    /// must also compare a file's content.
    /// </summary>
    private static void AssertInstalled(UpdateEnv env, string package)
    {
        VerifyResult result = PackageVerifier.Verify(env.DataFolder, package);
        Assert.True(result.AllMatch, string.Join("\n", result.Issues));
    }

    /// <summary>
    /// A download waits under its final name plus "_" until it is moved into place. This fits
    /// successful runs; a failed run may leave whole pending files for the next one to use.
    /// </summary>
    private static void AssertNoPendingFiles(UpdateEnv env) =>
        Assert.Empty(Directory.GetFiles(env.DataFolder, "*_", SearchOption.AllDirectories));

    /// <summary>
    /// A file whose content differs between the packaged version and version 2, so an update to 2
    /// has to fetch it. The forward slashes let the same text serve as a request path, a listing
    /// path and a path below the data folder.
    /// </summary>
    private static string ChangedTip => "mainappraw/tips/tip01.txt";

    /// <summary>
    /// Unpacks the packaged mainapp first, so that the update under test starts from an existing
    /// version. The caller owns the returned environment and has to dispose it.
    /// </summary>
    private static UpdateEnv Installed(DemoContent demo, string url)
    {
        var env = new UpdateEnv(demo, url);
        env.Run(env.Controller.InitGame);
        return env;
    }

    /// <summary>Copies files of a server version folder into this test's own tree.</summary>
    private string Copy(int version, params string[] files)
    {
        // Keeps the layout android/test/version/file, so that _tree can be passed to
        // TestServer.StartAsync in place of demo.Server. What is not named here is missing on that
        // server; a test that alters a listing or meta file signs it again itself.
        foreach (string file in files)
        {
            string to = Path.Combine(_tree, "android", "test", version.ToString(System.Globalization.CultureInfo.InvariantCulture), file);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(demo.VersionFolder(version), file), to, true);
        }
        return Path.Combine(_tree, "android", "test", version.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // Faults on one changed file: every try fails, so the run restarts once, then cancels and reports; the installed version stays whole.
    [Theory]
    [InlineData("drop")]
    [InlineData("corrupt")]
    [InlineData("404")]
    public async Task FileFaultFailsTwiceAndLeavesInstalledFilesWhole(string fault)
    {
        // No Limit is set, so the fault strikes the restarted run as well as the first. "drop"
        // selects requests by a part of the path, while the other two need the full path as key.
        FaultOptions faults = fault switch
        {
            "drop" => new FaultOptions { DropAfterBytes = 5, OnlyPathsContaining = "tips/tip01" },
            "corrupt" => new FaultOptions { CorruptPaths = new HashSet<string> { V2 + ChangedTip } },
            _ => new FaultOptions { StatusForPath = new Dictionary<string, int> { [V2 + ChangedTip] = 404 } },
        };
        await using TestServer server = await TestServer.StartAsync(demo.Server, faults);
        using UpdateEnv env = Installed(demo, server.Url);
        string before = File.ReadAllText(env.Data(ChangedTip));
        bool cancelledFirst = false;
        // Assigning OnFail replaces the handler that records the event, so this one has to add
        // "fail mainapp" itself for the check on the last event to hold.
        env.Controller.OnFail = app =>
        {
            // Sampled inside the callback because the order matters: downloading must already be
            // off when OnFail is called. Reading it after the run would give the same answer for
            // either order.
            cancelledFirst = !env.Controller.IsDownloading;
            env.Events.Add("fail " + app);
        };
        List<string> events = env.Run(() => env.Controller.UpdateGame("mainapp", 2));
        Assert.Equal("fail mainapp", events[^1]);
        Assert.True(cancelledFirst);
        Assert.Equal(before, File.ReadAllText(env.Data(ChangedTip)));
        AssertInstalled(env, "mainapp");
        Assert.False(File.Exists(env.Data(ChangedTip + "_")));
        // One request from the first run and one from its single restart. A third would mean the
        // run restarts more often than once.
        Assert.Equal(2, server.Requests.Count(r => r.Contains("tip01.txt", StringComparison.Ordinal)));
    }

    // A server that stalls after the headers, trickles, resets mid-body, sends without end or redirects to another host fails each kind of transfer (probe, listing, file, bulk and sub-app archives) in bounded time; retried as the launch retries failed runs, the update converges once the server is healthy again.
    [Theory]
    [InlineData("stall", "mainapp.zip.txt", "mainapp", 2)]
    [InlineData("trickle", "mainapp.txt", "mainapp", 2)]
    [InlineData("endless", "mainapp.txt", "mainapp", 2)]
    [InlineData("stall", "tips/tip01", "mainapp", 2)]
    [InlineData("redirect", "tips/tip01", "mainapp", 2)]
    [InlineData("reset", "update.zip", "mainapp", 3)]
    [InlineData("trickle", "update.zip", "mainapp", 3)]
    [InlineData("stall", "story.zip", "story", 1)]
    [InlineData("endless", "storyraw.zip", "story", 1)]
    public async Task HostileServerFailsInBoundedTimeThenConverges(string fault, string path, string app, int version)
    {
        // Limit = 1 spends the fault on one matching request, after which the server answers
        // normally and a retry can succeed. For "reset", the archive has to be longer than 1000
        // bytes for the break to land inside the body.
        FaultOptions faults = fault switch
        {
            "stall" => new FaultOptions { StallAfterBytes = 3, OnlyPathsContaining = path, Limit = 1 },
            "trickle" => new FaultOptions { TrickleInterval = TimeSpan.FromMilliseconds(100), OnlyPathsContaining = path, Limit = 1 },
            "endless" => new FaultOptions { Endless = true, OnlyPathsContaining = path, Limit = 1 },
            "reset" => new FaultOptions { DropAfterBytes = 1000, OnlyPathsContaining = path, Limit = 1 },
            _ => new FaultOptions { RedirectTo = "http://localhost:9/", OnlyPathsContaining = path, Limit = 1 },
        };
        await using TestServer server = await TestServer.StartAsync(demo.Server, faults);
        // Short limits keep the test quick and separate two cases: a trickle sends something every
        // 100 ms, well inside the 0.5 s stall limit, so the minimum of 2000 bytes per second is
        // what has to end it.
        using var env = new UpdateEnv(demo, server.Url, web: new Vorn.Engine.Web.WebSettings { StallTimeoutSeconds = 0.5, MinimumBytesPerSecond = 2000 });
        // An update of mainapp needs an installed version to start from; the story download does
        // not.
        if (app == "mainapp")
        {
            env.Run(env.Controller.InitGame);
        }
        var runs = new List<string>();
        // Stops as soon as the last run completed, and after three runs at the latest. The count
        // is tested first because runs[^1] throws on an empty list. A run that fails and then one
        // that completes give "fail mainapp", "complete mainapp" and no third attempt. The first
        // run may already complete, since a run can retry within itself.
        for (int attempt = 0; attempt < 3 && !(runs.Count > 0 && runs[^1].StartsWith("complete", StringComparison.Ordinal)); attempt++)
        {
            List<string> events = env.Run(() =>
            {
                if (app == "mainapp")
                {
                    env.Controller.UpdateGame(app, version);
                }
                else
                {
                    env.Controller.DownloadSonApp(app, version);
                }
            });
            runs.Add(events[^1]);
        }
        Assert.Equal("complete " + app, runs[^1]);
        AssertInstalled(env, app);
        AssertNoPendingFiles(env);
        // The server marks a request it tampered with by a note in its request log; these words
        // have to match those notes.
        string note = fault switch { "stall" => " stalled", "trickle" => " trickled", "reset" => " dropped", "redirect" => " redirected", _ => " endless" };
        // Proves that the fault really struck. If the path matched no request, the server would
        // have been healthy throughout and the checks above would pass without testing anything.
        Assert.Contains(server.Requests, r => r.Contains(path, StringComparison.Ordinal) && r.Contains(note, StringComparison.Ordinal));
    }

    // An I/O fault in any step of an operation (reading, checking or writing a listing, checking the installed files, of a changed or an unchanged package, moving them into place, unpacking, recording the version) ends it with exactly one OnFail, logged with the step, and nothing of it keeps running.
    [Theory]
    [InlineData("update", "reading the local listing")]
    [InlineData("update", "checking the listing")]
    [InlineData("update", "checking the installed files")]
    [InlineData("recheck", "reading the local listing")]
    [InlineData("recheck", "checking the listing")]
    [InlineData("recheck", "checking the installed files")]
    [InlineData("update", "moving the downloaded files into place")]
    [InlineData("update", "writing the listing")]
    [InlineData("download", "installing storyraw.zip")]
    [InlineData("download", "writing the listing of story")]
    [InlineData("download", "removing the archives of story")]
    [InlineData("init", "unpacking the packaged mainapp.zip")]
    [InlineData("init", "recording the unpacked version")]
    public async Task IoFaultInAStepReportsFailOnce(string operation, string step)
    {
        // The server has no faults, so the failure can come from the injected exception alone.
        await using TestServer server = await TestServer.StartAsync(demo.Server);
        using var env = new UpdateEnv(demo, server.Url);
        if (operation is "update" or "recheck")
        {
            env.Run(env.Controller.InitGame);
        }
        if (operation == "recheck")
        {
            // Up to date: the check of an unchanged package takes its steps from the early look.
            env.Run(() => env.Controller.UpdateGame("mainapp", 2));
        }
        // Set after the preparing runs, which pass through the same steps and would otherwise fail
        // themselves. The prefix match allows for step texts that go on with further detail;
        // "writing the listing" would thus also match "writing the listing of story". The hook
        // stays in place, so a repeated step fails again.
        env.Controller.StepEntered = s =>
        {
            if (s.StartsWith(step, StringComparison.Ordinal))
            {
                throw new IOException("injected fault");
            }
        };
        using var log = new LogCapture();
        // Other managers run tasks of their own (the facade's banner check): count them out.
        int others = env.Player.Tasks.Count;
        List<string> events = env.Run(() =>
        {
            switch (operation)
            {
                // Both make the same call. They differ in the state before it: for "recheck"
                // version 2 is already installed, so the package is unchanged.
                case "update" or "recheck":
                    env.Controller.UpdateGame("mainapp", 2);
                    break;
                case "download":
                    env.Controller.DownloadSonApp("story", 1);
                    break;
                default:
                    env.Controller.InitGame();
                    break;
            }
        });
        // Progress events are dropped because their number is not under test. Comparing the whole
        // remaining list, not just its last entry, is what catches a second OnFail or a stray
        // completion.
        Assert.Equal(["fail " + (operation == "download" ? "story" : "mainapp")], events.Where(e => !e.StartsWith("progress", StringComparison.Ordinal)));
        // Back to the count taken before the operation, so its tasks have to be gone by the time
        // Run returns.
        Assert.Equal(others, env.Player.Tasks.Count);
        Assert.Contains(log.Texts, t => t.Contains(" failed while " + step, StringComparison.Ordinal) && t.Contains("injected fault", StringComparison.Ordinal));
        // What a failed run leaves pending is whole, so the next run moves it in instead of fetching it again.
        foreach (string pending in Directory.GetFiles(env.DataFolder, "*_", SearchOption.AllDirectories))
        {
            // Cuts off the trailing "_" to find the file it stands for: mainappraw/tips/tip01.txt_
            // is compared with mainappraw/tips/tip01.txt of version 2. If nothing is pending, the
            // loop has nothing to check.
            string relative = Path.GetRelativePath(env.DataFolder, pending)[..^1];
            Assert.Equal(File.ReadAllBytes(Path.Combine(demo.VersionFolder(2), relative)), File.ReadAllBytes(pending));
        }
    }

    // A full disk during an update (a real small volume): the run fails once with OnFail, the installed version stays whole, and no pending file that does not match its listing is left behind.
    [Vorn.Tests.Support.SmallVolumeFact]
    public async Task FullDiskDuringAnUpdateFailsOnce()
    {
        // Declared first so that it is disposed last: using locals are released in reverse order,
        // and the environment keeps its data folder on this volume.
        using var volume = Vorn.Tests.Support.SmallVolume.Mount(32 * 1024);
        await using TestServer server = await TestServer.StartAsync(demo.Server);
        using var env = new UpdateEnv(demo, server.Url, dataFolder: Path.Combine(volume.Path, "data"));
        env.Run(env.Controller.InitGame);
        // The volume is filled after InitGame, because unpacking the packaged version needs the
        // space itself.
        volume.Fill(0);
        List<string> events = env.Run(() => env.Controller.UpdateGame("mainapp", 2));
        Assert.Equal(["fail mainapp"], events.Where(e => !e.StartsWith("progress", StringComparison.Ordinal)));
        AssertInstalled(env, "mainapp");
        foreach (string pending in Directory.GetFiles(env.DataFolder, "*_", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(env.DataFolder, pending)[..^1];
            // A file cut short by the full disk would differ here. One that was fully written
            // before the space ran out may stay.
            Assert.Equal(File.ReadAllBytes(Path.Combine(demo.VersionFolder(2), relative)), File.ReadAllBytes(pending));
        }
    }

    // One dropped connection: the run restarts and the restart installs everything.
    [Fact]
    public async Task OneFailureRestartsTheRun()
    {
        // The same dropped connection as in the failing theory, but Limit = 1 leaves the restart a
        // healthy server.
        await using TestServer server = await TestServer.StartAsync(demo.Server, new FaultOptions { DropAfterBytes = 5, OnlyPathsContaining = "tips/tip01", Limit = 1 });
        using UpdateEnv env = Installed(demo, server.Url);
        Assert.Equal("complete mainapp", env.Run(() => env.Controller.UpdateGame("mainapp", 2))[^1]);
        Assert.True(PackageVerifier.Verify(env.DataFolder, "mainapp").AllMatch);
        // The verifier does not tell which version it found whole, so the changed file is compared
        // with version 2 to show that the update took effect.
        Assert.Equal(File.ReadAllText(Path.Combine(demo.VersionFolder(2), ChangedTip)), File.ReadAllText(env.Data(ChangedTip)));
    }

    // After a second failure everything is cancelled, so an update started from inside OnFail runs to its end.
    [Fact]
    public async Task UpdateStartedFromOnFailCompletes()
    {
        // Two drops use up the first run and its restart, so OnFail is reached and the update
        // started from there meets a healthy server.
        await using TestServer server = await TestServer.StartAsync(demo.Server, new FaultOptions { DropAfterBytes = 5, OnlyPathsContaining = "tips/tip01", Limit = 2 });
        using UpdateEnv env = Installed(demo, server.Url);
        // Starts a new update while the controller is still inside its own callback. If cancelling
        // came after OnFail, it would stop this new run too and "complete mainapp" would not
        // arrive.
        env.Controller.OnFail = app =>
        {
            env.Events.Add("fail " + app);
            env.Controller.UpdateGame("mainapp", 2);
        };
        // Removes what Installed recorded: old events would become part of the list compared
        // below, and a completion among them could end the wait at once. The wait is for the
        // completion, because the fail event comes first.
        env.Events.Clear();
        env.Controller.UpdateGame("mainapp", 2);
        Assert.True(env.RunUntil(() => env.Events.Contains("complete mainapp")));
        Assert.Equal(["fail mainapp", "complete mainapp"], env.Events.Where(e => !e.StartsWith("progress", StringComparison.Ordinal)));
        AssertInstalled(env, "mainapp");
    }

    // A listing answered with 500 logs the failure and reports OnFail.
    [Fact]
    public async Task ListingErrorReportsFail()
    {
        await using TestServer server = await TestServer.StartAsync(demo.Server, new FaultOptions { StatusForPath = new Dictionary<string, int> { [V2 + "mainapp.txt"] = 500 } });
        using UpdateEnv env = Installed(demo, server.Url);
        using var log = new LogCapture();
        // Progress events are not filtered out here, so the run has to fail before it reports any.
        Assert.Equal(["fail mainapp"], env.Run(() => env.Controller.UpdateGame("mainapp", 2)));
        // The logged text means "update failed" and is followed by the full listing address. The
        // comparison stops at "ran=", leaving the value after it open.
        Assert.Contains(log.Texts, t => t.StartsWith("AppUpdateAndDownload>> 更新失败:" + server.Url + V2 + "mainapp.txt?ran=", StringComparison.Ordinal));
        AssertInstalled(env, "mainapp");
    }

    // Listing lines whose paths leave the data folder are skipped with an error; the rest of the update goes on.
    [Fact]
    public async Task ListingPathsOutsideTheDataFolderAreSkipped()
    {
        // mainapp.zip.txt answers the probe, and the raw files and the listing are what the update
        // reads. The listing's signature is left out because the listing is changed and signed
        // below.
        string folder = Copy(2, "mainapp.zip.txt", "mainappraw/catalogue.json", "mainappraw/tips/tip01.txt", "mainappraw/tips/tip02.txt", "mainapp.txt");
        // Placed where "../evil.txt" leads from the version folder, and listed with its true
        // digest. A fetch would therefore succeed, which leaves the path as the reason to skip the
        // entry.
        File.WriteAllText(Path.Combine(_tree, "android", "test", "evil.txt"), "evil");
        string md5 = Md5.OfFile(Path.Combine(_tree, "android", "test", "evil.txt"));
        // The second path starts in a folder the package owns and climbs from there: "mainapp/.."
        // is the data folder and the next ".." is above it. A check of the first folder name alone
        // would let it through.
        File.AppendAllText(Path.Combine(folder, "mainapp.txt"), "../evil.txt|" + md5 + "\nmainapp/../../evil2.txt|" + md5 + "\n");
        // Has to follow the last change to the listing, since a signature made earlier would not
        // cover the added lines.
        TestSigning.Sign(Path.Combine(folder, "mainapp.txt"), "mainapp");
        await using TestServer server = await TestServer.StartAsync(_tree);
        using UpdateEnv env = Installed(demo, server.Url);
        using var log = new LogCapture();
        Assert.Equal("complete mainapp", env.Run(() => env.Controller.UpdateGame("mainapp", 2))[^1]);
        Assert.Equal(2, log.Entries.Count(e => e.Level == Vorn.Engine.Core.LogLevel.Error && e.Text.Contains("evil", StringComparison.Ordinal)));
        Assert.False(File.Exists(Path.Combine(env.Root, "evil.txt")));
        Assert.False(File.Exists(Path.Combine(env.Root, "evil2.txt")));
        // No request at all, so the entries are refused before the download and not merely before
        // the move into place.
        Assert.DoesNotContain(server.Requests, r => r.Contains("evil", StringComparison.Ordinal));
        AssertInstalled(env, "mainapp");
    }

    // A signed sub-app archive with ".." entries never unpacks: three attempts, then OnFail with nothing written outside and no archive left.
    [Fact]
    public async Task ArchiveWithParentEntriesFailsTheInstall()
    {
        // story.zip is missing from the names on purpose: ZipArchiveMode.Create below needs a path
        // where no file exists yet.
        string folder = Copy(1, "storylua.zip", "storylua.zip.txt", "storylua.zip.txt.sig", "storyraw.zip", "storyraw.zip.txt", "storyraw.zip.txt.sig", "story.txt", "story.txt.sig");
        // The block closes the archive, which writes its central directory, before the digest and
        // length are taken from the file.
        using (ZipArchive zip = ZipFile.Open(Path.Combine(folder, "story.zip"), ZipArchiveMode.Create))
        {
            using var w = new StreamWriter(zip.CreateEntry("../../evil.txt").Open());
            w.Write("evil");
        }
        // Digest and length in the form "md5|length", both true and then signed, so the download
        // itself is accepted and it is the unpacking that must refuse the entry.
        File.WriteAllText(Path.Combine(folder, "story.zip.txt"), Md5.OfFile(Path.Combine(folder, "story.zip")) + "|" + new FileInfo(Path.Combine(folder, "story.zip")).Length);
        TestSigning.Sign(Path.Combine(folder, "story.zip.txt"), "story");
        await using TestServer server = await TestServer.StartAsync(_tree);
        using var env = new UpdateEnv(demo, server.Url);
        using var log = new LogCapture();
        Assert.Equal("fail story", env.Run(() => env.Controller.DownloadSonApp("story", 1))[^1]);
        Assert.False(File.Exists(Path.Combine(env.Root, "evil.txt")));
        // "../../evil.txt" climbs two levels from the data folder, so the parent of Root is
        // checked as well as Root.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(env.Root)!, "evil.txt")));
        Assert.False(env.Controller.IsAppIsInstalled("story"));
        Assert.Empty(Directory.GetFiles(env.DataFolder, "story*.zip"));
        // A logged request either ends with the path or has a space and more text after it, so
        // both forms are counted. The meta file story.zip.txt fits neither.
        Assert.Equal(3, server.Requests.Count(r => r.Contains("/story.zip ", StringComparison.Ordinal) || r.EndsWith("/story.zip", StringComparison.Ordinal)));
    }

    // A corrupted sub-app archive never unpacks: three attempts, then OnFail, nothing installed.
    [Fact]
    public async Task CorruptedArchiveFailsTheInstall()
    {
        // The archive's meta file is served unchanged, so the received bytes fail to match it on
        // each attempt.
        await using TestServer server = await TestServer.StartAsync(demo.Server, new FaultOptions { CorruptPaths = new HashSet<string> { "android/test/1/story.zip" } });
        using var env = new UpdateEnv(demo, server.Url);
        Assert.Equal("fail story", env.Run(() => env.Controller.DownloadSonApp("story", 1))[^1]);
        Assert.False(env.Controller.IsAppIsInstalled("story"));
        Assert.Empty(Directory.GetFiles(env.DataFolder, "story*.zip"));
    }

    // A corrupted bulk archive is dropped and the files are fetched one by one instead.
    [Fact]
    public async Task CorruptedBulkArchiveFallsBackToSingleFiles()
    {
        // Version 3 is the one whose update goes through the bulk archive update.zip.
        await using TestServer server = await TestServer.StartAsync(demo.Server, new FaultOptions { CorruptPaths = new HashSet<string> { "android/test/3/update.zip" } });
        using UpdateEnv env = Installed(demo, server.Url);
        Assert.Equal("complete mainapp", env.Run(() => env.Controller.UpdateGame("mainapp", 3))[^1]);
        Assert.False(File.Exists(env.Data("update.zip")));
        AssertInstalled(env, "mainapp");
        // The installed files would look the same had the archive been used, so the requests are
        // what show the fallback. It is a lower bound because a retried file adds requests.
        Assert.True(server.Requests.Count(r => r.Contains("/3/mainappraw/tips/", StringComparison.Ordinal)) >= 21);
    }

    // A sub-app whose listing never arrives: three tries, then OnFail and its archives removed.
    [Fact]
    public async Task SubAppListingIsTriedThreeTimes()
    {
        // The archives of the sub-app are still served normally, so there is something to clean up
        // when the listing fails.
        await using TestServer server = await TestServer.StartAsync(demo.Server, new FaultOptions { StatusForPath = new Dictionary<string, int> { ["android/test/1/story.txt"] = 500 } });
        using var env = new UpdateEnv(demo, server.Url);
        using var log = new LogCapture();
        Assert.Equal("fail story", env.Run(() => env.Controller.DownloadSonApp("story", 1))[^1]);
        // The text means "download failed"; it is logged once per try.
        Assert.Equal(3, log.Texts.Count(t => t.StartsWith("AppUpdateAndDownload>> 下载失败:" + server.Url, StringComparison.Ordinal)));
        Assert.Empty(Directory.GetFiles(env.DataFolder, "story*.zip"));
        Assert.False(env.Controller.IsAppIsInstalled("story"));
    }

    // A pending file from an interrupted run whose digest matches is not fetched again and is moved into place.
    [Fact]
    public async Task MatchingPendingFileIsReused()
    {
        await using TestServer server = await TestServer.StartAsync(demo.Server);
        using UpdateEnv env = Installed(demo, server.Url);
        // Added after the install and before the update. It holds the bytes of version 2, so its
        // digest matches the listing that the update is about to fetch.
        File.Copy(Path.Combine(demo.VersionFolder(2), ChangedTip), env.Data(ChangedTip + "_"));
        Assert.Equal("complete mainapp", env.Run(() => env.Controller.UpdateGame("mainapp", 2))[^1]);
        Assert.DoesNotContain(server.Requests, r => r.Contains("tip01.txt", StringComparison.Ordinal));
        AssertInstalled(env, "mainapp");
        AssertNoPendingFiles(env);
    }

    // DownloadAFile: a leading number picks the version; the file goes through its "_" name into place. Without "/" nothing happens.
    [Fact]
    public async Task DownloadAFileWithVersionSegment()
    {
        await using TestServer server = await TestServer.StartAsync(demo.Server);
        using var env = new UpdateEnv(demo, server.Url);
        var calls = new List<string>();
        // "2/mainappraw/tips/tip01.txt" is split at its first "/": 2 becomes CurrentVersion and
        // the rest is requested below android/test/2/. The third argument is the local path, which
        // carries no version.
        env.Controller.DownloadAFile("mainapp", "2/" + ChangedTip, ChangedTip, null, () => calls.Add("ok"), () => calls.Add("fail"), false);
        // Both callbacks add to calls, so a failure ends the wait too and shows up as "fail" in
        // the next check.
        Assert.True(env.RunUntil(() => calls.Count > 0));
        Assert.Equal(["ok"], calls);
        Assert.Equal(2, env.Controller.CurrentVersion);
        Assert.Equal(File.ReadAllBytes(Path.Combine(demo.VersionFolder(2), ChangedTip)), File.ReadAllBytes(env.Data(ChangedTip)));
        Assert.False(File.Exists(env.Data(ChangedTip + "_")));
        Assert.Contains(server.Requests, r => r.Contains(V2 + ChangedTip, StringComparison.Ordinal));

        env.Controller.DownloadAFile("mainapp", "nofolder.txt", "x.txt", null, () => calls.Add("ok"), () => calls.Add("fail"), false);
        // There is no event to wait for, so a few frames give either callback the chance to run.
        // The one entry in calls is the "ok" from the first download.
        env.Player.RunFrames(3);
        Assert.Single(calls);
    }

    // An archive whose local copy matches its meta file is not fetched again; without keys, a meta file of one or three fields is ignored.
    [Theory]
    [InlineData(null)]
    [InlineData("0123456789abcdef0123456789abcdef")]
    [InlineData("a|1|2")]
    public async Task ArchiveMetaFileRules(string? meta)
    {
        string folder = Copy(1, "story.zip", "story.zip.txt", "story.zip.txt.sig");
        if (meta != null)
        {
            // Overwriting the meta file leaves its old signature behind. That is why these rows
            // use the packaged content without keys below: the number of fields then decides, not
            // the signature.
            File.WriteAllText(Path.Combine(folder, "story.zip.txt"), meta);
        }
        await using TestServer server = await TestServer.StartAsync(_tree);
        using var env = new UpdateEnv(demo, server.Url, packaged: meta == null ? null : TestSigning.KeylessPackaged(demo.Packaged, Path.Combine(_tree, "packaged")));
        using var log = new LogCapture();
        // The first round fetches the archive, and the second shows whether the local copy is
        // accepted. The failure callback is null, so a failed download appears as RunUntil
        // returning false.
        for (int round = 0; round < 2; round++)
        {
            bool done = false;
            env.Controller.DownloadAFile("story", "1/story.zip", "story.zip", null, () => done = true, null, true);
            Assert.True(env.RunUntil(() => done));
        }
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "story.zip")), File.ReadAllBytes(env.Data("story.zip")));
        // "/story.zip" is also the beginning of the meta file's path, so those requests have to be
        // taken out.
        int fetches = server.Requests.Count(r => r.Contains("/story.zip", StringComparison.Ordinal) && !r.Contains("/story.zip.txt", StringComparison.Ordinal));
        if (meta == null)
        {
            // One fetch over two rounds: the second round finds a matching copy and logs a line
            // that means "same as local". The size in the log is the archive's real length, known
            // from the meta file.
            Assert.Equal(1, fetches);
            Assert.Contains("Download...和本地相同:" + env.Data("story.zip"), log.Texts);
            Assert.Contains(log.Texts, t => t.EndsWith(" \t\tSize:" + new FileInfo(Path.Combine(folder, "story.zip")).Length, StringComparison.Ordinal));
        }
        else
        {
            // With the meta file ignored there is nothing to compare the local copy with, so both
            // rounds fetch, and the logged size is 0.
            Assert.Equal(2, fetches);
            Assert.All(log.Texts.Where(t => t.StartsWith("Download...http", StringComparison.Ordinal)), t => Assert.EndsWith(" \t\tSize:0", t));
        }
    }

    // Cancelling while a worker unpacks stops the waiting task but not the worker, which finishes its archive.
    [Fact]
    public void CancelDuringUnpackLetsTheWorkerFinish()
    {
        using var env = new UpdateEnv(demo, null);
        string zipPath = env.Data("big.zip");
        using (ZipArchive zip = ZipFile.Open(zipPath, ZipArchiveMode.Create))
        {
            zip.CreateEntry("big/");
            for (int i = 0; i < 8; i++)
            {
                using Stream s = zip.CreateEntry("big/f" + i + ".bin").Open();
                // Eight files of 4 MiB (4 << 20 is 4,194,304 bytes) make 32 MiB to write, which
                // gives the worker enough to do that the cancel can arrive in the middle.
                s.Write(new byte[4 << 20]);
            }
        }
        Vorn.Engine.Tasks.TaskHandle task = env.Controller.StartTask(env.Controller.UnZip(zipPath, env.DataFolder));
        // No frame runs between the start and the cancel, so StartTask itself must already have
        // set the worker going. Otherwise the files awaited below would not appear.
        env.Controller.CancelDownload();
        Assert.True(task.IsDone);
        // f7.bin is the last entry added. A file exists as soon as it is created, so its full
        // length is checked as well.
        Assert.True(env.RunUntil(() => File.Exists(env.Data("big/f7.bin")) && new FileInfo(env.Data("big/f7.bin")).Length == 4 << 20));
    }

    // Probe: a server that times out three times is left for the next, which answers; the remote list replaces the built-in one.
    [Fact]
    public async Task ProbeMovesOnAfterThreeTimeouts()
    {
        // The delay of 3 s is longer than the probe timeout of 1 s set below, and the path filter
        // limits it to meta files, which the probe asks for.
        await using TestServer slow = await TestServer.StartAsync(demo.Server, new FaultOptions { Delay = TimeSpan.FromSeconds(3), OnlyPathsContaining = ".zip.txt" });
        await using TestServer good = await TestServer.StartAsync(demo.Server);
        // The first test entry has an empty url and is passed over: the log below names just the
        // slow and the good server.
        string remote = "{\"urls\": [], \"test_urls\": [{\"url\": \"\"}, {\"url\": \"" + slow.Url + "\", \"slash\": \"/\"}, {\"url\": \"" + good.Url + "\", \"slash\": \"/\"}]}";
        using var env = new UpdateEnv(demo, "http://127.0.0.1:9/", new DesktopSdkSettings { MainAppDynamicUrls = remote });
        env.Run(env.Controller.InitGame);
        // With testLocalUrl set, the remote list would be ignored and the built-in address used,
        // where this test runs no server.
        AppConst.config.testLocalUrl = false;
        env.Controller.ProbeTimeoutSeconds = 1;
        using var log = new LogCapture();
        Assert.Equal("complete mainapp", env.Run(() => env.Controller.UpdateGame("mainapp", 2))[^1]);
        // The line is logged once per server and not per try, while the slow server itself sees
        // three requests.
        Assert.Equal(["CheckURL:" + slow.Url + V2 + "mainapp.zip.txt", "CheckURL:" + good.Url + V2 + "mainapp.zip.txt"],
            log.Texts.Where(t => t.StartsWith("CheckURL:", StringComparison.Ordinal)));
        Assert.Equal(good.Url, env.Controller.CurrentServer.url);
        Assert.Equal(3, slow.Requests.Count(r => r.Contains("mainapp.zip.txt", StringComparison.Ordinal)));
        Assert.Contains("Download From:" + good.Url, log.Texts);
        Assert.DoesNotContain(log.Texts, t => t.Contains("127.0.0.1:9/", StringComparison.Ordinal));
    }

    // In test mode only the test list is probed; testLocalUrl ignores the remote list; an unparsable one logs four lines and keeps the lists.
    [Theory]
    [InlineData("test list", false)]
    [InlineData("local", true)]
    [InlineData("unparsable", false)]
    public async Task RemoteConfigurationRules(string kind, bool testLocalUrl)
    {
        await using TestServer good = await TestServer.StartAsync(demo.Server);
        // The remote lists name addresses without a test server wherever they must not be used, so
        // a wrong choice shows up as another CheckURL line.
        string remote = kind switch
        {
            "test list" => "{\"urls\": [{\"url\": \"http://127.0.0.1:9/a/\"}, {\"url\": \"http://127.0.0.1:9/b/\"}], \"test_urls\": [{\"url\": \"" + good.Url + "\", \"slash\": \"/\"}]}",
            "local" => "{\"test_urls\": [{\"url\": \"http://127.0.0.1:9/remote/\"}]}",
            _ => "{not json",
        };
        // For "test list" the good server is reachable through the remote list alone. For the
        // other two it is the built-in one, so completing shows that the remote value was left
        // aside.
        using var env = new UpdateEnv(demo, kind == "test list" ? "http://127.0.0.1:9/builtin/" : good.Url, new DesktopSdkSettings { MainAppDynamicUrls = remote });
        env.Run(env.Controller.InitGame);
        AppConst.config.testLocalUrl = testLocalUrl;
        using var log = new LogCapture();
        Assert.Equal("complete mainapp", env.Run(() => env.Controller.UpdateGame("mainapp", 2))[^1]);
        Assert.Equal(["CheckURL:" + good.Url + V2 + "mainapp.zip.txt"], log.Texts.Where(t => t.StartsWith("CheckURL:", StringComparison.Ordinal)));
        if (kind == "unparsable")
        {
            string[] texts = [.. log.Texts];
            int at = Array.IndexOf(texts, AppUpdateAndDownloader.RemoteConfigErrorLine);
            Assert.True(at >= 0);
            // The four lines are the error line, the received text, a line not compared here, and
            // the error line again. With the first at index 10, the text is at 11 and the closing
            // line at 13.
            Assert.Equal(remote, texts[at + 1]);
            Assert.Equal(AppUpdateAndDownloader.RemoteConfigErrorLine, texts[at + 3]);
        }
    }

    // A server's slash and suffix shape every request: probe, archives, meta files and the listing.
    [Theory]
    [InlineData("/", "k=v")]
    [InlineData("%2F", "")]
    public async Task SlashAndSuffixShapeRequests(string slash, string suffix)
    {
        await using TestServer good = await TestServer.StartAsync(demo.Server);
        string remote = "{\"test_urls\": [{\"url\": \"" + good.Url + "\", \"slash\": \"" + slash + "\", \"suffix\": \"" + suffix + "\"}]}";
        using var env = new UpdateEnv(demo, "http://127.0.0.1:9/", new DesktopSdkSettings { MainAppDynamicUrls = remote });
        AppConst.config.testLocalUrl = false;
        using var log = new LogCapture();
        Assert.Equal("complete story", env.Run(() => env.Controller.DownloadSonApp("story", 1))[^1]);
        // With "%2F" as slash this gives android%2Ftest%2F1%2F, so the separators inside the path
        // change too, not just the last one.
        string root = "android/test/1/".Replace("/", slash, StringComparison.Ordinal);
        string q = suffix.Length > 0 ? "?" + suffix : "";
        string[] texts = [.. log.Texts];
        Assert.Contains("CheckURL:" + good.Url + root + "story.zip.txt" + q, texts);
        Assert.Contains(texts, t => t.StartsWith("Download..." + good.Url + root + "storylua.zip" + q + " \t\tSize:", StringComparison.Ordinal));
        // The listing request carries "ran=" in addition to the suffix: "k=v" gives
        // story.txt?k=v&ran= and an empty suffix gives story.txt?ran=. Archives and the probe get
        // the suffix alone.
        Assert.Contains(texts, t => t.StartsWith("Download..." + good.Url + root + "story.txt?" + (suffix.Length > 0 ? suffix + "&" : "") + "ran=", StringComparison.Ordinal));
        VerifyResult result = PackageVerifier.Verify(env.DataFolder, "story");
        Assert.True(result.AllMatch, string.Join("\n", result.Issues));
    }

    // No server answers: the probe tries each built-in server three times, then OnFail.
    [Fact]
    public void ProbeFailsAfterBothBuiltInServers()
    {
        using var env = new UpdateEnv(demo, "http://127.0.0.1:9/");
        using var log = new LogCapture();
        Assert.Equal(["fail story"], env.Run(() => env.Controller.DownloadSonApp("story", 1)));
        // One line for each of the two built-in servers; repeated tries of the same server do not
        // add to this count.
        Assert.Equal(2, log.Texts.Count(t => t.StartsWith("CheckURL:", StringComparison.Ordinal)));
    }

    // In China only the China server is built in and the remote list is never used.
    [Fact]
    public async Task ChinaUsesOneBuiltInServer()
    {
        await using TestServer good = await TestServer.StartAsync(demo.Server);
        // The remote list names an address without a test server, so using it would add a CheckURL
        // line to the single one expected below.
        using var env = new UpdateEnv(demo, good.Url, new DesktopSdkSettings { IsCN = true, MainAppDynamicUrls = "{\"test_urls\": [{\"url\": \"http://127.0.0.1:9/\"}]}" });
        AppConst.config.testLocalUrl = false;
        // The second place in the list exists but holds null, so code that walks the servers has
        // to allow for an empty place.
        Assert.Null(env.Controller.CurrentRemote.test_urls[1]);
        using var log = new LogCapture();
        Assert.Equal("complete story", env.Run(() => env.Controller.DownloadSonApp("story", 1))[^1]);
        Assert.Equal(["CheckURL:" + good.Url + "android/test/1/story.zip.txt"], log.Texts.Where(t => t.StartsWith("CheckURL:", StringComparison.Ordinal)));
    }
}
