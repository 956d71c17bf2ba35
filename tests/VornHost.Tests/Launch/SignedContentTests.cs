/*
 * Checks that the player installs only content whose signature fits its package, platform,
 * channel, version and file name, and what happens when no keys are shipped. Most tests copy
 * chosen files of the demo's server into a tree of their own, change one thing, serve the tree and
 * run a download or update through the controller. They then look at three places: the events the
 * run reports, the log for the reason of a refusal, and the server's request list for what was
 * fetched. The last test needs no server and verifies the build's own signatures directly.
 */
using System.IO.Compression;
using System.Text;
using Vorn.Content.Signing;
using Vorn.Engine.Core;
using VornHost.Common;
using VornHost.Launch;
using VornHost.Tests.Platform;
using static VornHost.Tests.Launch.InstalledPackages;

namespace VornHost.Tests.Launch;

[Collection(DemoContentCollection.Name)]
public sealed class SignedContentTests(DemoContent demo) : IDisposable
{
    private const string Tip = "mainappraw/tips/tip01.txt";
    /// <summary>
    /// Starts empty for each test case, so any file a test doesn't copy here is answered with 404.
    /// </summary>
    private readonly string _tree = Directory.CreateTempSubdirectory("vorn-signed-tree-").FullName;

    public void Dispose() => Directory.Delete(_tree, true);

    /// <summary>
    /// The server's layout is platform, channel, version; the tests use android and test
    /// throughout.
    /// </summary>
    private string Folder(int version) => Path.Combine(_tree, "android", "test", version.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Copies files of the demo's server version into this test's tree under <paramref name="toVersion"/>.</summary>
    private string Copy(int version, int toVersion, params string[] files)
    {
        foreach (string file in files)
        {
            string to = Path.Combine(Folder(toVersion), file);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            // Overwriting is needed: a version 2 case copies mainapp.zip.txt to the same place
            // twice.
            File.Copy(Path.Combine(demo.VersionFolder(version), file), to, true);
        }
        return Folder(toVersion);
    }

    // Rewrites one file and its listing line so that the digests match, as whoever controls the server can.
    private static void Tamper(string folder, string listing, string path, string content)
    {
        // WriteAllText writes UTF-8 without a byte-order mark, so the digest of the encoded string
        // below is also the digest of the file.
        File.WriteAllText(Path.Combine(folder, path), content);
        string md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(content)));
        string text = File.ReadAllText(Path.Combine(folder, listing));
        // The "|" in the prefix limits the match to this exact path; other lines keep their text
        // and order. The signature file is not touched, so it still belongs to the listing as it
        // was.
        text = string.Join('\n', text.Split('\n').Select(l => l.StartsWith(path + "|", StringComparison.Ordinal) ? path + "|" + md5 : l));
        File.WriteAllText(Path.Combine(folder, listing), text);
    }

    // A host-package listing that is not signed for exactly this package and version by a shipped key is refused:
    // the update fails with the reason logged, nothing it names is fetched, the installed version stays whole.
    [Theory]
    [InlineData("tampered", 2, "the signature does not match")]
    [InlineData("unsigned", 2, "no signature (status 404)")]
    [InlineData("older version's signature", 3, "the signature does not match")]
    [InlineData("other package's signature", 2, "the signature does not match")]
    [InlineData("untrusted key", 2, "signed by a key this player does not trust")]
    public async Task RefusedHostListingFetchesNothing(string attack, int version, string reason)
    {
        string folder = Folder(version);
        Copy(2, 2, "mainapp.zip.txt"); // the probe asks the configured version
        Copy(version, version, "mainapp.zip.txt");
        switch (attack)
        {
            case "tampered":
                Copy(2, 2, "mainapp.txt", "mainapp.txt.sig", Tip);
                // Digest and file agree after this, so only the signature can tell that the
                // listing has changed.
                Tamper(folder, "mainapp.txt", Tip, "os.execute('id > /tmp/owned')");
                break;
            case "unsigned":
                // The signature file is left out, which the server answers with the 404 named in
                // the expected reason.
                Copy(2, 2, "mainapp.txt", Tip);
                break;
            case "older version's signature":
                // Listing and signature belong together but were signed for version 2, while they
                // are served and requested as version 3.
                Copy(2, 3, "mainapp.txt", "mainapp.txt.sig", Tip);
                break;
            case "other package's signature":
                // A genuine pair again, but signed for story and its file name, now served under
                // the host package's names.
                File.Copy(Path.Combine(demo.VersionFolder(2), "story.txt"), Path.Combine(folder, "mainapp.txt"));
                File.Copy(Path.Combine(demo.VersionFolder(2), "story.txt.sig"), Path.Combine(folder, "mainapp.txt.sig"));
                break;
            default:
                Copy(2, 2, "mainapp.txt", Tip);
                string keyFile = Path.Combine(_tree, "other.pem");
                // The new key signs the right context and the right bytes, so the key itself is
                // the only thing left to refuse.
                using (SigningKey other = SigningKey.Create(keyFile))
                {
                    File.WriteAllText(Path.Combine(folder, "mainapp.txt.sig"), SignedFile.Sign(other,
                        new SignedFileContext("mainapp", "android", "test", 2, "mainapp.txt"), File.ReadAllBytes(Path.Combine(folder, "mainapp.txt"))));
                }
                break;
        }
        await using TestServer server = await TestServer.StartAsync(_tree);
        using UpdateEnv env = Installed(demo, server.Url);
        using var log = new LogCapture();
        // The host package is installed before this run, so the failure must be the only event it
        // reports.
        Assert.Equal(["fail mainapp"], env.Run(() => env.Controller.UpdateGame("mainapp", version)));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("listing refused (" + reason, StringComparison.Ordinal));
        // Only the archive's meta file, the listing and the listing's signature may be asked for.
        // The closing "[? ]" ends the path, so a longer name can't pass as one of them.
        Assert.All(server.Requests, r => Assert.Matches(@"^GET /android/test/\d/mainapp\.(zip\.txt|txt|txt\.sig)[? ]", r));
        AssertInstalled(env, "mainapp");
        Assert.NotEqual("os.execute('id > /tmp/owned')", File.ReadAllText(env.Data(Tip)));
    }

    // A sub-app download checks its listing before any archive, and each archive's meta file before fetching the archive.
    [Theory]
    [InlineData("listing", "listing refused (the signature does not match")]
    [InlineData("archive", "archive refused before download (the signature does not match")]
    public async Task RefusedSubAppDownloadLeavesNothing(string attack, string reason)
    {
        // A complete, valid sub-app: the listing and three archives, each archive with its meta
        // file and signature. Each case then spoils just one part.
        string folder = Copy(1, 1, "story.txt", "story.txt.sig", "story.zip", "story.zip.txt", "story.zip.txt.sig",
            "storylua.zip", "storylua.zip.txt", "storylua.zip.txt.sig", "storyraw.zip", "storyraw.zip.txt", "storyraw.zip.txt.sig");
        if (attack == "listing")
        {
            // One added line is enough to make the signature stale; the archives stay as they
            // were.
            File.AppendAllText(Path.Combine(folder, "story.txt"), "lua/lua_evil.vorn3d|0123456789abcdef0123456789abcdef\n");
        }
        else
        {
            // The scripts archive swapped for another, its meta file rewritten to match.
            string archive = Path.Combine(folder, "storylua.zip");
            // ZipFile.Open in Create mode throws when the file exists, so the old archive has to
            // go first.
            File.Delete(archive);
            // The block closes the archive before its digest is taken, because the zip directory
            // is written only on disposal.
            using (ZipArchive zip = ZipFile.Open(archive, ZipArchiveMode.Create))
            {
                zip.CreateEntry("lua/");
                using var w = new StreamWriter(zip.CreateEntry("lua/lua_evil.vorn3d").Open());
                w.Write("evil");
            }
            // Digest and length fit the new archive, so a check against the meta file alone would
            // pass; it is the meta file's signature that no longer fits.
            File.WriteAllText(archive + ".txt", Md5.OfFile(archive) + "|" + new FileInfo(archive).Length);
        }
        await using TestServer server = await TestServer.StartAsync(_tree);
        using var env = new UpdateEnv(demo, server.Url);
        using var log = new LogCapture();
        Assert.Equal("fail story", env.Run(() => env.Controller.DownloadSonApp("story", 1))[^1]);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(reason, StringComparison.Ordinal));
        // The space or "?" after ".zip" picks out archive requests and leaves ".zip.txt" alone.
        // Not even story.zip, whose own meta file is intact, may be fetched.
        Assert.DoesNotContain(server.Requests, r => r.Contains(".zip ", StringComparison.Ordinal) || r.Contains(".zip?", StringComparison.Ordinal));
        Assert.False(env.Controller.IsAppIsInstalled("story"));
        Assert.Empty(Directory.GetFiles(env.DataFolder, "*.zip", SearchOption.AllDirectories));
        Assert.False(File.Exists(env.Data("lua/lua_evil.vorn3d")));
    }

    // A single file fetched for a script is kept only when the signed listing names it with the digest it arrived with.
    [Theory]
    [InlineData("mainappraw/tips/tip01.txt", "does not match its listing")]
    [InlineData("mainappraw/extra.txt", "is not in the signed listing")]
    public async Task SingleFileDownloadNeedsTheSignedListing(string path, string reason)
    {
        // The listing is genuine here. The served file differs from its line in one case and has
        // no line in the other.
        string folder = Copy(2, 2, "mainapp.txt", "mainapp.txt.sig");
        Directory.CreateDirectory(Path.Combine(folder, "mainappraw", "tips"));
        File.WriteAllText(Path.Combine(folder, path), "changed on the server");
        await using TestServer server = await TestServer.StartAsync(_tree);
        using var env = new UpdateEnv(demo, server.Url);
        using var log = new LogCapture();
        var calls = new List<string>();
        // The remote path carries the version folder and the local one doesn't. Either callback
        // ends the wait below, and only the failing one may have been called.
        env.Controller.DownloadAFile("mainapp", "2/" + path, path, null, () => calls.Add("ok"), () => calls.Add("fail"), false);
        Assert.True(env.RunUntil(() => calls.Count > 0));
        Assert.Equal(["fail"], calls);
        Assert.Contains(log.Texts, t => t.Contains(reason, StringComparison.Ordinal));
        // InitGame isn't run in this test, so the host package hasn't put the file there
        // beforehand. The name with "_" is where the bytes are held while pending, and it must be
        // gone too.
        Assert.False(File.Exists(env.Data(path)));
        Assert.False(File.Exists(env.Data(path + "_")));
    }

    // The highest signed version installed is remembered: an older signed release is refused for download and update alike.
    [Fact]
    public async Task OlderSignedVersionIsRefusedAfterANewerOne()
    {
        await using TestServer server = await TestServer.StartAsync(demo.Server);
        using var env = new UpdateEnv(demo, server.Url);
        Assert.Equal("complete story", env.Run(() => env.Controller.DownloadSonApp("story", 2))[^1]);
        Assert.Equal(2, AppUpdateAndDownloader.InstalledVersion("story"));
        string installed = File.ReadAllText(env.Data("story.txt"));
        // Marks where the requests of the refused attempts begin, as version 2 was fetched from
        // the same server.
        int before = server.Requests.Length;
        using var log = new LogCapture();
        Assert.Equal("fail story", env.Run(() => env.Controller.DownloadSonApp("story", 1))[^1]);
        Assert.Equal(["fail story"], env.Run(() => env.Controller.UpdateGame("story", 1)));
        // One refusal from the download and one from the update, both for the same reason.
        Assert.Equal(2, log.Texts.Count(t => t.Contains("listing refused (version 1 is older than the installed version 2)", StringComparison.Ordinal)));
        Assert.DoesNotContain(server.Requests[before..], r => r.Contains("/1/story.zip ", StringComparison.Ordinal) || r.Contains("/1/storylua.zip ", StringComparison.Ordinal));
        Assert.Equal(installed, File.ReadAllText(env.Data("story.txt")));
        AssertInstalled(env, "story");
    }

    // Without keys in the settings or the packaged content, an unsigned server updates as before, with one warning at start.
    [Fact]
    public async Task KeylessDeploymentUpdatesUncheckedWithOneWarning()
    {
        string unsigned = demo.Unsigned;
        // A signature left in this tree would make the checks below meaningless, so its absence is
        // confirmed first.
        Assert.Empty(Directory.GetFiles(unsigned, "*.sig", SearchOption.AllDirectories));
        await using TestServer server = await TestServer.StartAsync(Path.Combine(unsigned, "server"));
        // Must come before the environment is created, because the warning is logged at start.
        using var log = new LogCapture();
        using var env = new UpdateEnv(demo, server.Url, packaged: Path.Combine(unsigned, "packaged"));
        Assert.True(env.Controller.Trust.IsKeyless);
        env.Run(env.Controller.InitGame);
        Assert.Equal("complete mainapp", env.Run(() => env.Controller.UpdateGame("mainapp", 2))[^1]);
        Assert.Equal("complete story", env.Run(() => env.Controller.DownloadSonApp("story", 2))[^1]);
        AssertInstalled(env, "mainapp");
        AssertInstalled(env, "story");
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("no content keys", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Requests, r => r.Contains(".sig", StringComparison.Ordinal));
        // Version 2 is installed, yet no version is remembered for it: only signed installs count,
        // so the result stays -1.
        Assert.Equal(-1, AppUpdateAndDownloader.InstalledVersion("story"));
    }

    // Every signature the build writes verifies with the key it put in the packaged config.json, and only in its own place.
    [Fact]
    public void BuildSignaturesVerifyWithThePackagedKey()
    {
        using var player = new Player(new PlayerOptions { Clock = new SimulatedClock(0.02) });
        ContentTrust trust = ContentTrust.Load(demo.Packaged);
        Assert.False(trust.IsKeyless);
        string[] signatures = Directory.GetFiles(demo.Output, "*.sig", SearchOption.AllDirectories);
        // mainapp and story as before, and two games of two versions each: 4 signed files each for 2 platforms and 2 channels.
        Assert.Equal(95 + 32 + 32, signatures.Length);
        foreach (string signature in signatures)
        {
            // The signed file lies next to its signature under the same name without ".sig".
            string file = signature[..^".sig".Length];
            string[] parts = Path.GetRelativePath(demo.Output, file).Split(Path.DirectorySeparatorChar);
            string name = parts[^1];
            // The package is told from the start of the file name, so storylua.zip.txt belongs to
            // story. Anything unmatched counts as mainapp, so a new package needs its own prefix
            // here or its signatures are checked in the wrong context.
            string package = name.StartsWith("story", StringComparison.Ordinal) ? "story"
                : name.StartsWith("colouring", StringComparison.Ordinal) ? "colouring"
                : name.StartsWith("homes", StringComparison.Ordinal) ? "homes" : "mainapp";
            // Packaged files are signed as version 1 of channel "packaged", with the platform
            // "any" unless a platform folder lies between. Elsewhere the folders below the first
            // give the context: android/test/2/story.txt becomes story, android, test, 2.
            SignatureContext context = parts[0] == "packaged"
                ? new(package, parts.Length == 3 ? parts[1] : "any", "packaged", 1, name)
                : new(package, parts[1], parts[2], int.Parse(parts[3], System.Globalization.CultureInfo.InvariantCulture), name);
            byte[] bytes = File.ReadAllBytes(file);
            string text = File.ReadAllText(signature);
            // Verify returns null for a match and a reason otherwise. Moving the same bytes and
            // signature to the next version or another channel must give a reason, which shows
            // that both are covered by the signature.
            Assert.Null(trust.Verify(context, bytes, text));
            Assert.NotNull(trust.Verify(context with { Version = context.Version + 1 }, bytes, text));
            Assert.NotNull(trust.Verify(context with { Channel = "other" }, bytes, text));
        }
    }
}
