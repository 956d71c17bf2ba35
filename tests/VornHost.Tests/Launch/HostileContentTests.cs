using System.IO.Compression;
using SQLiteExtension;
using VornHost.Common;
using VornHost.Launch;
using VornHost.Tests.Platform;
using static VornHost.Tests.Launch.InstalledPackages;

namespace VornHost.Tests.Launch;

/// <summary>A content server under hostile control: listings and archives that try to loop the update, exhaust the disk or write where they must not.</summary>
[Collection(DemoContentCollection.Name)]
public sealed class HostileContentTests(DemoContent demo) : IDisposable
{
    private readonly string _tree = Directory.CreateTempSubdirectory("vorn-hostile-tree-").FullName;

    public void Dispose() => Directory.Delete(_tree, true);

    /// <summary>
    /// A server tree of links to the demo's files for the host package's probe version (2) and
    /// <paramref name="version"/>, whose folder is returned for the test to change (through <see cref="Own"/>).
    /// </summary>
    private string Tree(int version)
    {
        foreach (int v in new[] { 2, version }.Distinct())
        {
            string from = demo.VersionFolder(v);
            foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                string to = Path.Combine(_tree, "android", "test", v.ToString(System.Globalization.CultureInfo.InvariantCulture), Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.CreateSymbolicLink(to, file);
            }
        }
        return Path.Combine(_tree, "android", "test", version.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Makes <paramref name="path"/> a file of this test's own (a copy in place of a link), so that writing it leaves the demo alone.</summary>
    private static string Own(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is string target)
        {
            info.Delete();
            File.Copy(target, path);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    private static void AppendToListing(string folder, string package, string lines)
    {
        string listing = Own(Path.Combine(folder, package + ".txt"));
        Own(listing + ".sig");
        File.WriteAllText(listing, File.ReadAllText(listing).TrimEnd('\n') + "\n" + lines);
        TestSigning.Sign(listing, package);
    }

    /// <summary>Rewrites an archive of the tree with <paramref name="change"/> and writes its signed meta file to match.</summary>
    private static void RewriteArchive(string folder, string archive, string package, Action<ZipArchive> change)
    {
        string path = Own(Path.Combine(folder, archive));
        Own(path + ".txt");
        Own(path + ".txt.sig");
        using (ZipArchive zip = ZipFile.Open(path, ZipArchiveMode.Update))
        {
            change(zip);
        }
        File.WriteAllText(path + ".txt", Md5.OfFile(path) + "|" + new FileInfo(path).Length);
        TestSigning.Sign(path + ".txt", package);
    }

    private static void Write(ZipArchive zip, string name, string text)
    {
        zip.GetEntry(name)?.Delete();
        using var w = new StreamWriter(zip.CreateEntry(name).Open());
        w.Write(text);
    }

    // A listing that names a path twice, a file and its own folder, another entry's pending name, or an installed folder is refused as malformed before anything is fetched: the update fails once instead of looping.
    [Theory]
    [InlineData("twice", "mainappraw/tips/tip01.txt|0123456789abcdef0123456789abcdef")]
    [InlineData("file and folder", "mainappraw/tips|0123456789abcdef0123456789abcdef")]
    [InlineData("pending name", "mainappraw/tips/tip01.txt_|0123456789abcdef0123456789abcdef")]
    [InlineData("installed folder", "mainapp|0123456789abcdef0123456789abcdef")]
    public async Task MalformedListingsAreRefused(string kind, string line)
    {
        AppendToListing(Tree(2), "mainapp", line);
        await using TestServer server = await TestServer.StartAsync(_tree);
        using UpdateEnv env = Installed(demo, server.Url);
        using var log = new LogCapture();
        Assert.Equal(["fail mainapp"], env.Run(() => env.Controller.UpdateGame("mainapp", 2)));
        Assert.True(log.Texts.Any(t => t.Contains("listing refused as malformed", StringComparison.Ordinal)), kind + ": not refused as malformed");
        Assert.DoesNotContain(server.Requests, r => r.Contains("/mainappraw/", StringComparison.Ordinal));
        AssertInstalled(env, "mainapp");
    }

    // A listing of 300,000 bogus entries is refused by its size cap; one of 20,000 (under the cap) runs and fails, and neither leaves folders behind for files that were only checked.
    [Theory]
    [InlineData(300_000)]
    [InlineData(20_000)]
    public async Task BogusEntriesLeaveNoFolders(int count)
    {
        var lines = new System.Text.StringBuilder();
        for (int i = 0; i < count; i++)
        {
            lines.Append("mainapp/bogus/d").Append(i).Append("/f|0123456789abcdef0123456789abcdef\n");
        }
        AppendToListing(Tree(2), "mainapp", lines.ToString());
        await using TestServer server = await TestServer.StartAsync(_tree);
        using UpdateEnv env = Installed(demo, server.Url);
        using var log = new LogCapture();
        Assert.Equal("fail mainapp", env.Run(() => env.Controller.UpdateGame("mainapp", 2), 120)[^1]);
        string bogus = env.Data("mainapp/bogus");
        int folders = Directory.Exists(bogus) ? Directory.GetDirectories(bogus).Length : 0;
        Assert.InRange(folders, 0, 2);
        if (count > 100_000)
        {
            Assert.Contains(log.Texts, t => t.Contains(WebRequestTooLarge, StringComparison.Ordinal));
            AssertInstalled(env, "mainapp");
        }
    }

    private const string WebRequestTooLarge = Vorn.Engine.Web.WebRequest.TooLargeError;

    // A bulk archive that holds what its listing does not name writes none of it; one whose listed files would expand far past the archive (a zip bomb) is refused before writing, and the files come one by one instead.
    [Theory]
    [InlineData("unlisted")]
    [InlineData("bomb")]
    public async Task BulkArchivePastItsListing(string kind)
    {
        string folder = Tree(3);
        RewriteArchive(folder, "update.zip", "mainapp", zip =>
        {
            string name = kind == "unlisted" ? "mainapp/extra.bin" : "mainappraw/tips/tip01.txt";
            zip.GetEntry(name)?.Delete();
            using Stream s = zip.CreateEntry(name, CompressionLevel.SmallestSize).Open();
            byte[] zeros = new byte[1 << 20];
            for (int i = 0; i < 64; i++)
            {
                s.Write(zeros);
            }
        });
        await using TestServer server = await TestServer.StartAsync(_tree);
        using UpdateEnv env = Installed(demo, server.Url);
        using var log = new LogCapture(mentioning: env.DataFolder);
        Assert.Equal("complete mainapp", env.Run(() => env.Controller.UpdateGame("mainapp", 3), 60)[^1]);
        AssertInstalled(env, "mainapp");
        Assert.False(File.Exists(env.Data("mainapp/extra.bin")));
        Assert.True(log.Texts.Any(t => t.Contains(kind == "unlisted" ? "that its listing does not name were skipped" : "would expand to", StringComparison.Ordinal)), string.Join("\n", log.Texts));
        Assert.Empty(Directory.GetFiles(env.DataFolder, "*.part", SearchOption.AllDirectories));
    }

    // A listing and a bulk archive that name the user database, the settings, another package's file and another package's listing write none of them: the user's rows are unchanged (a real SQLite read), the other package is intact, and the rest of the update completes.
    [Fact]
    public async Task PackagesWriteOnlyBelowTheirOwnPlaces()
    {
        string folder = Tree(3);
        string evil = Path.Combine(_tree, "evil.bin");
        File.WriteAllText(evil, "evil");
        string md5 = Md5.OfFile(evil);
        string[] forbidden = ["data.db", "preferences.json", "story/story_main.vorn3d", "story.txt", "lua/lua_story.vorn3d"];
        foreach (string path in forbidden)
        {
            string served = Path.Combine(folder, path);
            if (File.Exists(served))
            {
                File.Delete(served);
            }
            File.Copy(evil, Own(served));
        }
        AppendToListing(folder, "mainapp", string.Concat(forbidden.Select(p => p + "|" + md5 + "\n")));
        RewriteArchive(folder, "update.zip", "mainapp", zip =>
        {
            foreach (string path in forbidden)
            {
                Write(zip, path, "evil");
            }
        });
        await using TestServer server = await TestServer.StartAsync(_tree);
        using UpdateEnv env = Installed(demo, server.Url);
        env.Run(env.Controller.InitLocalSubApp);
        SQLite.Instance.SetValue("user", "progress", "chapter 7");
        string[] story = Directory.GetFiles(env.Data("story"), "*", SearchOption.AllDirectories);
        string storyListing = File.ReadAllText(env.Data("story.txt"));
        using var log = new LogCapture(mentioning: env.DataFolder);
        Assert.Equal("complete mainapp", env.Run(() => env.Controller.UpdateGame("mainapp", 3), 60)[^1]);
        AssertInstalled(env, "mainapp");
        AssertInstalled(env, "story");
        Assert.Equal(storyListing, File.ReadAllText(env.Data("story.txt")));
        Assert.DoesNotContain(Directory.GetFiles(env.DataFolder, "*", SearchOption.AllDirectories), f => File.ReadAllText(f) == "evil");
        Assert.Equal(story.Length, Directory.GetFiles(env.Data("story"), "*", SearchOption.AllDirectories).Length);
        var reader = new SQLite(env.DataFolder);
        try
        {
            Assert.Equal("chapter 7", reader.GetValue("user", "progress", null));
        }
        finally
        {
            reader.CloseDB();
        }
        Assert.True(log.Texts.Count(t => t.Contains("not mainapp's to write", StringComparison.Ordinal)) >= forbidden.Length);
        Assert.True(log.Texts.Count(t => t.Contains("is not the package's to write", StringComparison.Ordinal)) >= forbidden.Length);
    }

    // DownloadAFile keeps its local path inside the persistent data folder and the package's places: a path leaving them is refused with an error and the failure callback.
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("data.db")]
    [InlineData("story/x.txt")]
    public async Task DownloadAFileStaysInThePackagesPlaces(string local)
    {
        await using TestServer server = await TestServer.StartAsync(demo.Server);
        using var env = new UpdateEnv(demo, server.Url);
        using var log = new LogCapture();
        var calls = new List<string>();
        env.Controller.DownloadAFile("mainapp", "2/mainappraw/tips/tip01.txt", local, null, () => calls.Add("ok"), () => calls.Add("fail"), false);
        Assert.True(env.RunUntil(() => calls.Count > 0));
        Assert.Equal(["fail"], calls);
        Assert.Contains(log.Texts, t => t.Contains("DownloadAFile refused the local path", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(env.Root, "outside.txt")));
        Assert.False(File.Exists(env.Data(local)));
        Assert.DoesNotContain(server.Requests, r => r.Contains("tip01", StringComparison.Ordinal));
    }
}
