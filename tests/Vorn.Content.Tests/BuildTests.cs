/*
 * Checks the output of the demo content build: the packaged folder, the server tree, archives,
 * listings and the bytes of a second build. xUnit hands in the DemoBuild that the classes of the
 * collection share, so these tests read its folders and unpack into temporary folders of their
 * own; changing a built file here would upset the other tests. Content is checked from a listing
 * to the files it names, by digest, or by unpacking archives into one folder for PackageVerifier,
 * with the listing copied beside them. Root finds a version's folder on the server and ReadListing
 * parses a listing.
 */
using System.IO.Compression;
using Vorn.Content.Building;
using Vorn.Content.Common;
using Vorn.Content.Verify;

namespace Vorn.Content.Tests;

[Collection(DemoCollection.Name)]
public sealed class BuildTests(DemoBuild demo)
{
    /// <summary>
    /// Pairs each platform with each channel, giving paths such as "android/test", so a new
    /// platform or channel is tested without a change here.
    /// </summary>
    private static readonly string[] Roots = [.. from p in ContentBuilder.Platforms from c in ContentBuilder.Channels select p + "/" + c];

    private string Root(string platformChannel, int version) => Path.Combine(demo.Server, platformChannel, version.ToString());

    private static List<ListingEntry> ReadListing(string path) => Listing.Parse(File.ReadAllText(path, Listing.Utf8));

    // Guards the packaged content folder: exactly the files the player reads, for the host and the pre-installed sub-app on both platforms,
    // with the listings' signatures and config.json as written plus the build's public key.
    [Fact]
    public void PackagedContentHasTheExpectedFiles()
    {
        // Must stay in ordinal order, since the actual paths are sorted that way and compared one
        // by one: "mainapp.txt" comes before "mainapp.zip", and "mainappraw.zip" last because "."
        // sorts before "r".
        string[] expected =
        [
            "android/story.txt", "android/story.txt.sig", "android/story.zip", "android/storylua.zip", "android/storyraw.zip",
            "config.json",
            "ios/story.txt", "ios/story.txt.sig", "ios/story.zip", "ios/storylua.zip", "ios/storyraw.zip",
            "lua.zip", "mainapp.txt", "mainapp.txt.sig", "mainapp.zip", "mainappraw.zip",
        ];
        string[] actual = [.. Directory.EnumerateFiles(demo.Packaged, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(demo.Packaged, f)).Order(StringComparer.Ordinal)];
        Assert.Equal(expected, actual);
        var config = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(demo.Packaged, "config.json")))!.AsObject();
        // The build adds the key list to config.json. It is checked for one key and then taken
        // out, so that the rest can be compared with the source; DeepEquals works on parsed
        // values, so layout does not matter.
        Assert.Single(config[ContentBuilder.ContentKeysSetting]!.AsArray());
        config.Remove(ContentBuilder.ContentKeysSetting);
        Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(demo.Source, "config.json"))), config));
    }

    // Guards every archive: folder entries before their contents, the fixed timestamp, and entry paths under the folders the player expects.
    [Fact]
    public void ArchiveEntriesComeInFolderOrderUnderTheirPackageFolders()
    {
        List<string> archives = [.. Directory.EnumerateFiles(demo.Output, "*.zip", SearchOption.AllDirectories)];
        Assert.True(archives.Count > 20);
        foreach (string archive in archives)
        {
            string name = Path.GetFileName(archive);
            // "storylua.zip" and "storyraw.zip" both give "story"; lua.zip and update.zip belong
            // to the host but do not carry its name. The cut works for package names that hold
            // neither "lua" nor "raw".
            string app = name == "update.zip" || name == "lua.zip" ? "mainapp" : name[..name.IndexOfAny(['.'])].Replace("lua", "").Replace("raw", "");
            string[] allowed = name switch
            {
                "update.zip" => ["lua/", "mainapp/", "mainappraw/"],
                _ when name.EndsWith("lua.zip", StringComparison.Ordinal) => ["lua/"],
                _ when name.EndsWith("raw.zip", StringComparison.Ordinal) => [app + "raw/"],
                _ => [app + "/"],
            };
            using ZipArchive zip = ZipFile.OpenRead(archive);
            HashSet<string> seen = [];
            foreach (ZipArchiveEntry entry in zip.Entries)
            {
                string path = entry.FullName;
                Assert.True(allowed.Any(path.StartsWith), archive + ": " + path);
                // Dropping the trailing slash makes a folder entry look for its parent and not
                // itself: "mainappraw/a/" becomes "mainappraw/a", whose folder "mainappraw/" must
                // have come earlier. A top folder such as "lua/" has no slash left and needs no
                // parent.
                string trimmed = path.TrimEnd('/');
                int slash = trimmed.LastIndexOf('/');
                if (slash >= 0)
                {
                    Assert.True(seen.Contains(trimmed[..(slash + 1)]), archive + ": " + path + " before its folder");
                }
                // Zip entries store a time without a zone, so the offset is dropped. A time that
                // varied between builds would also break the equal bytes that
                // TwoBuildsGiveTheSameBytes asks for.
                Assert.Equal(new DateTime(2020, 1, 1), entry.LastWriteTime.DateTime);
                seen.Add(path);
            }
            // Catches an archive that lacks an expected folder, which the loop above would let
            // through, as it would an empty archive.
            foreach (string folder in allowed)
            {
                Assert.Contains(folder, seen);
            }
        }
    }

    // Guards listings against the unpacked bytes: the packaged archives unpacked as the player does give exactly the listed files with the listed digests.
    [Theory]
    [InlineData("", "mainapp", new[] { "lua.zip", "mainapp.zip", "mainappraw.zip" })]
    [InlineData("android", "story", new[] { "storylua.zip", "story.zip", "storyraw.zip" })]
    [InlineData("ios", "story", new[] { "storylua.zip", "story.zip", "storyraw.zip" })]
    public void PackagedListingsMatchTheUnpackedFiles(string folder, string app, string[] archives)
    {
        using TempDir data = new();
        // A list, not a set: a path that came out of two archives would appear twice and fail the
        // comparison with the listing.
        List<string> unpacked = [];
        foreach (string archive in archives)
        {
            unpacked.AddRange(DemoBuild.UnpackLikeThePlayer(Path.Combine(demo.Packaged, folder, archive), data.Path));
        }
        string listing = Path.Combine(demo.Packaged, folder, app + ".txt");
        // The verifier gets just the folder and the package name, so the listing must lie in that
        // folder with the unpacked files.
        File.Copy(listing, Path.Combine(data.Path, app + ".txt"));
        string text = File.ReadAllText(listing, Listing.Utf8);
        Assert.DoesNotContain("\r", text);
        Assert.EndsWith("\n", text);
        List<ListingEntry> entries = Listing.Parse(text);
        Assert.Equal(unpacked.Order(StringComparer.Ordinal), entries.Select(e => e.Path).Order(StringComparer.Ordinal));
        Assert.All(entries, e => Assert.Matches("^[0-9a-f]{32}$", e.Md5));
        Assert.True(PackageVerifier.Verify(data.Path, app).AllMatch);
    }

    // Guards the server tree: for every root, package and version the listing, probe file, three archives with meta files (and update.zip for the host), and every listed file at its path.
    [Theory]
    [InlineData("mainapp", new[] { 1, 2, 3 })]
    [InlineData("story", new[] { 1, 2 })]
    public void ServerTreeHoldsEveryFileOfEveryVersion(string app, int[] versions)
    {
        foreach (string root in Roots)
        {
            foreach (int version in versions)
            {
                string dir = Root(root, version);
                // The probe is also the meta file of the asset archive: for story it is
                // story.zip.txt, which the loop below reads.
                Assert.True(File.Exists(Path.Combine(dir, app + ".zip.txt")), "probe file in " + dir);
                // Keep these three first and update.zip last, because Take(3) below picks them by
                // position.
                List<string> archives = [app + "lua.zip", app + ".zip", app + "raw.zip"];
                if (app == "mainapp")
                {
                    archives.Add("update.zip");
                }
                foreach (string archive in archives)
                {
                    byte[] bytes = File.ReadAllBytes(Path.Combine(dir, archive));
                    string meta = File.ReadAllText(Path.Combine(dir, archive + ".txt"));
                    // The meta text is "digest|length" with nothing after it; a line end would
                    // break the comparison of the length.
                    string[] fields = meta.Split('|');
                    Assert.Equal(2, fields.Length);
                    Assert.Equal(Md5.Of(bytes), fields[0]);
                    Assert.Equal(bytes.Length.ToString(), fields[1]);
                }
                foreach (ListingEntry entry in ReadListing(Path.Combine(dir, app + ".txt")))
                {
                    Assert.Equal(entry.Md5, Md5.OfFile(Path.Combine(dir, entry.Path)));
                }
                using TempDir data = new();
                // update.zip is left out here, since its files would hide a gap in the three
                // archives; it is unpacked alone further down, where it must give the whole
                // package by itself.
                foreach (string archive in archives.Take(3))
                {
                    DemoBuild.UnpackLikeThePlayer(Path.Combine(dir, archive), data.Path);
                }
                File.Copy(Path.Combine(dir, app + ".txt"), Path.Combine(data.Path, app + ".txt"));
                Assert.True(PackageVerifier.Verify(data.Path, app).AllMatch, "archives of " + dir);
                if (app == "mainapp")
                {
                    using TempDir bulk = new();
                    DemoBuild.UnpackLikeThePlayer(Path.Combine(dir, "update.zip"), bulk.Path);
                    File.Copy(Path.Combine(dir, app + ".txt"), Path.Combine(bulk.Path, app + ".txt"));
                    Assert.True(PackageVerifier.Verify(bulk.Path, app).AllMatch, "update.zip of " + dir);
                }
            }
        }
        Assert.False(File.Exists(Path.Combine(Root("android/test", versions.Max() + 1), app + ".zip.txt")));
    }

    // Guards the demo's version steps: three host files change from 1 to 2, twenty-five from 2 to 3, and two sub-app files and its version file from 1 to 2.
    [Theory]
    [InlineData("mainapp", 1, 2, 3)]
    [InlineData("mainapp", 2, 3, 25)]
    [InlineData("story", 1, 2, 3)]
    public void VersionsDifferInTheDeclaredFiles(string app, int from, int to, int changed)
    {
        Dictionary<string, string> a = ReadListing(Path.Combine(Root("android/test", from), app + ".txt")).ToDictionary(e => e.Path, e => e.Md5);
        Dictionary<string, string> b = ReadListing(Path.Combine(Root("android/test", to), app + ".txt")).ToDictionary(e => e.Path, e => e.Md5);
        // Equal paths come first: they make the lookup a[kv.Key] below succeed for each entry, and
        // a version step that added or removed a file would fail here.
        Assert.Equal(a.Keys.Order(), b.Keys.Order());
        Assert.Equal(changed, b.Count(kv => a[kv.Key] != kv.Value));
    }

    // Guards the bundles and script bundles the host asks for by name.
    [Fact]
    public void HostPackageHoldsTheNamedBundles()
    {
        HashSet<string> paths = [.. ReadListing(Path.Combine(demo.Packaged, "mainapp.txt")).Select(e => e.Path)];
        string[] required =
        [
            "mainapp/mainapp", "mainapp/mainapp_comm.vorn3d", "mainapp/mainapp_loadingpage_assets.vorn3d",
            "mainapp/mainapp_bgm1.vorn3d", "mainapp/mainapp_bgm2.vorn3d", "mainapp/mainapp_bgm3.vorn3d", "mainapp/mainapp_bgm4.vorn3d", "mainapp/mainapp_bgm5.vorn3d",
            "lua/lua_comm.vorn3d", "mainappraw/catalogue.json",
        ];
        Assert.All(required, r => Assert.Contains(r, paths));
        // The binding layer's own scripts travel in the host's script bundles, one per folder.
        string bindingScripts = Path.Combine(DemoBuild.RepoRoot(), "lua", "Scripts");
        if (Directory.Exists(bindingScripts))
        {
            foreach (string script in Directory.EnumerateFiles(bindingScripts, "*.lua", SearchOption.AllDirectories))
            {
                // Scripts directly in the root give ".", which is turned into the empty folder
                // name for the top-level bundle; separators become "/" so that the bundle name
                // does not depend on the system.
                string folder = Path.GetRelativePath(bindingScripts, Path.GetDirectoryName(script)!).Replace('\\', '/');
                Assert.Contains(PackageBuilder.ScriptBundleFor(folder == "." ? "" : folder), paths);
            }
        }
        Assert.Contains("lua/lua_story.vorn3d", ReadListing(Path.Combine(demo.Packaged, "android", "story.txt")).Select(e => e.Path));
    }

    // Guards reproducibility: two builds of the same sources give the same files with the same bytes.
    [Fact]
    public void TwoBuildsGiveTheSameBytes()
    {
        // Lock files at the top of the output are left out, and both lists are sorted because the
        // file system promises no order.
        string[] first = [.. Directory.EnumerateFiles(demo.Output, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(demo.Output, f)).Where(f => !f.StartsWith(".vorn-content-lock", StringComparison.Ordinal)).Order(StringComparer.Ordinal)];
        string[] second = [.. Directory.EnumerateFiles(demo.SecondOutput, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(demo.SecondOutput, f)).Where(f => !f.StartsWith(".vorn-content-lock", StringComparison.Ordinal)).Order(StringComparer.Ordinal)];
        Assert.Equal(first, second);
        foreach (string file in first)
        {
            Assert.True(File.ReadAllBytes(Path.Combine(demo.Output, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(demo.SecondOutput, file))), file);
        }
    }

    // Guards that the built server tree is served byte for byte alike by our server and by nginx.
    [Fact]
    public async Task BuiltTreeIsServedAlikeByNginx()
    {
        string root = Root("android/test", 2);
        // Relative to the server root, not the version folder, and with "/", so that they serve as
        // URL paths such as "android/test/2/mainapp.txt".
        IEnumerable<string> paths = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(demo.Server, f).Replace('\\', '/'));
        await NginxTests.AssertSameBytesAsync(demo.Server, paths);
    }
}
