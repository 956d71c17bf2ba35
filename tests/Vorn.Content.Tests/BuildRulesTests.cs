/*
 * Runs the content builder on a tiny source tree in temporary folders and checks the bundles,
 * listings, error messages and exit codes it gives. xUnit makes a new instance for each test case,
 * so the constructor writes a fresh valid tree, which a test then changes through Text. Build
 * makes a new builder over the same folders, and the asserts read the result from the output
 * folder, archives by way of Entries. Builds within one test share the output folder and the key
 * file, and the incremental and error tests rely on a later build meeting what an earlier one
 * left.
 */
using System.IO.Compression;
using System.Text;
using Vorn.Content.Building;
using Vorn.Content.Common;

namespace Vorn.Content.Tests;

public sealed class BuildRulesTests : IDisposable
{
    private readonly TempDir _src = new();
    private readonly TempDir _out = new();
    private readonly TempDir _keys = new();

    public BuildRulesTests()
    {
        // Naming game for Android and nothing for iOS makes the build package the sub-app on one
        // platform, so packaged/android exists and packaged/ios does not.
        Text("config.json", """{"wrapVersion": 1, "resVersion": 1, "androidLocalPro": "game", "iosLocalPro": ""}""");
        Text("packages/mainapp/scripts/Comm/Main.lua", "function Main() end");
        Text("packages/mainapp/scripts/Top.lua", "x = 1");
        Text("packages/mainapp/bundles/mainapp_comm/hello.txt", "hello");
        // This edge from mainapp_pages to mainapp_comm is half of the dependency cycle case, which
        // adds the edge back; without it that case would have no cycle.
        Text("packages/mainapp/bundles/mainapp_pages/bundle.json", """{"dependencies": ["mainapp_comm.vorn3d"]}""");
        Text("packages/mainapp/bundles/mainapp_pages/p.txt", "page");
        Text("packages/mainapp/raw/a/b.txt", "raw");
        Text("packages/game/scripts/Games/Cat/Start.lua", "return 1");
        Text("packages/game/raw/x.txt", "x");
    }

    public void Dispose()
    {
        _src.Dispose();
        _out.Dispose();
        _keys.Dispose();
    }

    /// <summary>
    /// Takes a path relative to the source root. Tests also use it on files the constructor wrote,
    /// such as config.json, and count on the new text replacing the old.
    /// </summary>
    private void Text(string path, string text) => _src.Write(path, Encoding.UTF8.GetBytes(text));

    // Each test keeps its own development key: builds of other tests run beside it.
    private string DevelopmentKeyFile => Path.Combine(_keys.Path, "development-key.pem");

    private ContentBuilder Builder(TextWriter? progress = null) => new(_src.Path, _out.Path, progress ?? TextWriter.Null) { DevelopmentKeyFile = DevelopmentKeyFile };

    /// <summary>
    /// True when something was built, false when the tree was up to date. Each call uses a new
    /// builder, so a second build must learn from the folders, not from fields of the first
    /// builder, that nothing changed.
    /// </summary>
    private bool Build(bool force = false) => Builder().Build(force);

    /// <summary>
    /// Names keep the archive's own order and include folder entries such as "lua/", so comparing
    /// the list also pins the order.
    /// </summary>
    private List<string> Entries(string relative)
    {
        using ZipArchive zip = ZipFile.OpenRead(Path.Combine(_out.Path, relative));
        return [.. zip.Entries.Select(e => e.FullName)];
    }

    // Guards the script bundle names: top-level scripts in lua/lua.vorn3d, each folder in lua/lua_ + lower-cased path with "_", extra script roots included.
    [Fact]
    public void ScriptsLandInTheirDirectoryBundles()
    {
        Text("lua-side/VornEngine/Vector3.lua", "return {}");
        Text("lua-side/System/Reflection/Type.lua", "return {}");
        Text("lua-side/README.md", "notes beside the scripts are left out");
        Text("lua-side/.hidden/x.lua", "left out");
        // Script roots are relative to the package folder: from packages/mainapp, "../../lua-side"
        // is lua-side at the source root. The second root does not exist and must be passed over
        // without an error.
        Text("packages/mainapp/package.json", """{"scriptRoots": ["../../lua-side", "../../not-there"]}""");
        Build();
        Assert.Equal(["lua/", "lua/lua.vorn3d", "lua/lua_comm.vorn3d", "lua/lua_system_reflection.vorn3d", "lua/lua_vornengine.vorn3d"], Entries("packaged/lua.zip"));
        Assert.Equal(["lua/", "lua/lua_games_cat.vorn3d"], Entries("packaged/android/gamelua.zip"));
        Assert.False(Directory.Exists(Path.Combine(_out.Path, "packaged/ios")));
    }

    // Guards the unchanged tree (nothing rebuilt), a changed source (rebuilt, only changed files rewritten) and a removed version (its files removed), with progress shown.
    [Fact]
    public void BuildsAreIncremental()
    {
        StringWriter progress = new();
        Assert.True(Builder(progress).Build());
        Assert.Contains("  mainapp version 1: ", progress.ToString());
        Assert.Contains("  game version 1: ", progress.ToString());
        Assert.Contains("content built into ", progress.ToString());
        // The writer is shared by both builds, so the first build's text must go before StartsWith
        // can test the second's.
        progress.GetStringBuilder().Clear();
        Assert.False(Builder(progress).Build());
        Assert.StartsWith("content up to date: ", progress.ToString());
        string listing = Path.Combine(_out.Path, "server/android/test/1/mainapp.txt");
        string bundle = Path.Combine(_out.Path, "server/android/test/1/mainapp/mainapp_comm.vorn3d");
        // The write time stands witness: a build that wrote the bundle again, even with equal
        // bytes, would move it.
        DateTime bundleTime = File.GetLastWriteTimeUtc(bundle);
        Assert.False(Build());
        Text("packages/mainapp/raw/a/b.txt", "raw, changed");
        Text("packages/mainapp/versions/2/raw/a/b.txt", "raw, version 2");
        Assert.True(Build());
        Assert.Equal(bundleTime, File.GetLastWriteTimeUtc(bundle));
        // A raw file is listed under the package name plus "raw", so raw/a/b.txt becomes
        // mainappraw/a/b.txt, followed by "|" and its digest.
        Assert.Contains("mainappraw/a/b.txt|" + Md5.Of("raw, changed"u8), File.ReadAllText(listing));
        Assert.True(File.Exists(Path.Combine(_out.Path, "server/ios/production/2/mainappraw/a/b.txt")));
        // No remaining file changes here, so the build has to notice the missing version itself,
        // both to return true and to remove the old output.
        Directory.Delete(Path.Combine(_src.Path, "packages/mainapp/versions"), true);
        Assert.True(Build());
        Assert.False(Directory.Exists(Path.Combine(_out.Path, "server/ios/production/2")));
    }

    // Guards version overlays: a later version replaces, adds and removes files, and the host's manifest lists the dependency.
    [Fact]
    public void LaterVersionsReplaceAddAndRemoveFiles()
    {
        Text("packages/game/versions/2/raw/y.txt", "y");
        // Removals use source paths (raw/x.txt), not listing paths (gameraw/x.txt). The raw files
        // are thus x in version 1, y in version 2, and y with a new x in version 3, as each
        // version builds on the one before.
        Text("packages/game/versions/2/removed.txt", "raw/x.txt\n");
        Text("packages/game/versions/3/raw/x.txt", "x again");
        Build();
        string Listing(int v) => File.ReadAllText(Path.Combine(_out.Path, $"server/android/production/{v}/game.txt"));
        Assert.Contains("gameraw/x.txt|", Listing(1));
        Assert.DoesNotContain("gameraw/x.txt|", Listing(2));
        Assert.Contains("gameraw/y.txt|", Listing(2));
        Assert.Contains("gameraw/x.txt|" + Md5.Of("x again"u8), Listing(3));
        Assert.Contains("gameraw/y.txt|", Listing(3));
        // mainapp/mainapp is the manifest bundle, which is why a source bundle may not take its
        // package's name.
        Assert.Equal(["mainapp/", "mainapp/mainapp", "mainapp/mainapp_comm.vorn3d", "mainapp/mainapp_pages.vorn3d"], Entries("packaged/mainapp.zip"));
    }

    // Guards the error messages: each names the source file (and line, for scripts the player's Lua cannot compile) and what is wrong, and nothing is half written.
    [Theory]
    [InlineData("packages/mainapp/bundles/mainapp_comm/bad.pic", "size 10 10\ncircle 1 2 #ff0000", "bad.pic line 2")]
    [InlineData("packages/mainapp/bundles/mainapp_comm/first.pic", "circle 1 2 3 #ff0000", "the first command must be 'size W H'")]
    [InlineData("packages/mainapp/bundles/mainapp_comm/late.pic", "size 10 10\nfill #ff0000\nscale 2", "late.pic line 3: 'scale' takes a whole number 1..8, once, right after 'size'")]
    [InlineData("packages/mainapp/bundles/mainapp_comm/loop.notes", "voice a sine 0.5: C4/1 H4/1", "loop.notes line 1: 'H4' is not a note name")]
    [InlineData("packages/mainapp/bundles/mainapp_comm/font.ttf.link", "/nowhere/font.ttf", "font.ttf.link: linked file '/nowhere/font.ttf' not found")]
    [InlineData("packages/mainapp/bundles/mainapp_comm/thing.exe", "MZ", "thing.exe: no asset kind for '.exe' files")]
    [InlineData("packages/mainapp/bundles/mainapp_comm/broken.prefab", "{\"name\": ", "broken.prefab: not valid JSON")]
    [InlineData("packages/game/scripts/Loose.lua", "x = 1", "Loose.lua: a sub-app's scripts live in folders")]
    [InlineData("packages/game/scripts/Comm/Other.lua", "x = 1", "script bundle lua/lua_comm.vorn3d is also written by package")]
    [InlineData("packages/mainapp/scripts/Comm/notes.txt", "x", "notes.txt: only .lua files belong in a scripts folder")]
    [InlineData("packages/game/scripts/Games/Cat/Broken.lua", "local x = 1\nfunction f(\n  return x\nend", "Games/Cat/Broken.lua:3: <name> or '...' expected near 'return'")]
    [InlineData("packages/mainapp/versions/2/scripts/Comm/Main.lua", "function Main() end end", "Comm/Main.lua:1: '<eof>' expected near 'end'")]
    [InlineData("packages/mainapp/bundles/mainapp_pages/bundle.json", "{\"dependencies\": [\"nope.vorn3d\"]}", "dependency 'nope.vorn3d' is no bundle of package mainapp")]
    [InlineData("packages/mainapp/bundles/mainapp_comm/bundle.json", "{\"dependencies\": [\"mainapp_pages.vorn3d\"]}", "dependency cycle")]
    [InlineData("packages/mainapp/bundles/mainapp/a.txt", "x", "a bundle may not be named after its package")]
    [InlineData("packages/mainapp/raw/with space.txt", "x", "with space.txt: file and folder names may hold only")]
    [InlineData("packages/game/raw/version.txt", "9", "version.txt: raw/version.txt of a sub-app is written by the build")]
    [InlineData("packages/mainapp/versions/2/removed.txt", "raw/none.txt", "removed.txt: line 1: 'raw/none.txt' is not a file of the previous version")]
    [InlineData("config.json", "{\"androidLocalPro\": \"game, other\"}", "androidLocalPro names ' other', which is no sub-app package")]
    [InlineData("config.json", "{\"resVersion\": \"1\"}", "'resVersion' has the wrong type")]
    [InlineData("packages/gameraw/raw/x.txt", "x", "the package name 'gameraw' clashes with the files of package 'game'", "packages/gameraw")]
    [InlineData("packages/update/raw/x.txt", "x", "the package name 'update' is taken", "packages/update")]
    public void BadSourcesAreNamedWithTheProblem(string path, string text, string message, string? named = null)
    {
        // A good build first gives the listing that the failed one must leave byte for byte as it
        // was.
        Build();
        string listing = Path.Combine(_out.Path, "packaged/mainapp.txt");
        byte[] before = File.ReadAllBytes(listing);
        Text(path, text);
        ContentException error = Assert.Throws<ContentException>(() => Build());
        Assert.Contains(message, error.Message);
        // By default the message must hold the file's name; the two package name cases pass the
        // folder instead, because the problem lies in "packages/update", not in x.txt.
        Assert.Contains(named ?? Path.GetFileName(path), error.Message);
        Assert.Equal(before, File.ReadAllBytes(listing));
    }

    // Guards the command line: build, verify of an unpacked package and usage errors give their exit codes.
    [Fact]
    public async Task CommandLineRunsBuildAndVerify()
    {
        Assert.Equal(0, await Program.Main(["build", _src.Path, _out.Path, "--dev-key", DevelopmentKeyFile, "--quiet"]));
        using TempDir data = new();
        // The three archives go into one folder, as the listing's paths start at a common root and
        // verify looks for mainapp.txt there.
        foreach (string archive in new[] { "lua.zip", "mainapp.zip", "mainappraw.zip" })
        {
            DemoBuild.UnpackLikeThePlayer(Path.Combine(_out.Path, "packaged", archive), data.Path);
        }
        File.Copy(Path.Combine(_out.Path, "packaged/mainapp.txt"), Path.Combine(data.Path, "mainapp.txt"));
        Assert.Equal(0, await Program.Main(["verify", data.Path, "mainapp"]));
        // One extra byte changes the digest, so verify must now give 1, the code for a failed run;
        // 2 is for wrong usage. The build without config.json at the end gives 1 for the same
        // reason: its arguments are well formed.
        File.AppendAllText(Path.Combine(data.Path, "mainappraw/a/b.txt"), "!");
        Assert.Equal(1, await Program.Main(["verify", data.Path, "mainapp"]));
        Assert.Equal(2, await Program.Main(["serve"]));
        Assert.Equal(2, await Program.Main(["bogus"]));
        Assert.Equal(0, await Program.Main(["--help"]));
        File.Delete(Path.Combine(_src.Path, "config.json"));
        Assert.Equal(1, await Program.Main(["build", _src.Path, _out.Path, "--dev-key", DevelopmentKeyFile, "--quiet"]));
    }
}
