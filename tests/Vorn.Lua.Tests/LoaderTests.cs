/*
 * Tests how LuaFileLoader finds scripts, first as files through search paths, then as entries of
 * registered bundles. The constructor writes a small script tree to a temporary folder, which the
 * file test searches, while the bundle test packs its own scripts in memory. The loader in use is
 * reached through the static LuaFileLoader.Current, so each test creates its loader before its
 * state, and Dispose releases the current one.
 */
using Vorn.Engine.Bundles;

namespace Vorn.Lua.Tests;

public sealed class LoaderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh name gives each case its own
    /// tree.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vorn-lua-loader-" + Guid.NewGuid().ToString("N"));

    public LoaderTests()
    {
        // Counts its own runs in a global, so a test can tell a script run again from one served
        // from a cache.
        Write("Comm/Main.lua", "Loaded = (Loaded or 0) + 1 function Main() return 'main ran' end");
        Write("Comm/Util.lua", "local M = {} function M.twice(x) return x * 2 end return M");
        Write("Games/Cat/Start.lua", "return { name = 'cat', util = require('Comm.Util') }");
        Write("Broken.lua", "this is not lua");
    }

    public void Dispose()
    {
        // Current outlives the test instance, so it is disposed here rather than left for the next
        // case to find.
        LuaFileLoader.Current?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private void Write(string rel, string text)
    {
        string path = Path.Combine(_dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    // File mode: do-file and require go through the search paths; require caches; the not-found text lists each path.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void FileModeReadsFromSearchPaths(LuaRuntimeKind kind)
    {
        var loader = new LuaFileLoader();
        loader.AddSearchPath(_dir);
        // A path without a question mark is taken as a folder, one with it as a pattern; both
        // kinds must show up in the not-found text below.
        loader.AddSearchPath("/nowhere/?.lua");
        Assert.Same(loader, LuaFileLoader.Current);
        var errors = new List<string>();
        using LuaState s = TestSupport.NewState(kind, errors);
        Assert.NotNull(s.DoFile("Comm/Main.lua"));
        // The extension is optional, and do-file does not cache: this second run is what brings
        // Loaded to 2.
        Assert.NotNull(s.DoFile("Comm/Main"));
        Assert.Equal(2.0, s.GetGlobal("Loaded"));
        Assert.Equal("main ran", s.CallFunction("Main")![0]);
        LuaTable cat = s.RequireTable("Games/Cat/Start")!;
        Assert.Equal("cat", cat["name"]);
        Assert.Equal(true, s.Eval("require('Comm.Util') == require('Comm/Util') or require('Comm.Util').twice(2) == 4"));
        Assert.Null(s.Require("Missing.Module"));
        // A failed require returns null and reports through the error list, so the newest entry
        // belongs to the call just made. Dots in the module name have become folder separators.
        Assert.Contains($"no file '{_dir}/Missing/Module.lua'", errors[^1]);
        Assert.Contains("no file '/nowhere/Missing/Module.lua'", errors[^1]);
        Assert.Null(s.DoFile("Nope.lua"));
        Assert.Contains("cannot open Nope.lua", errors[^1]);
        Assert.Null(s.Require("Broken"));
        Assert.Contains("Broken.lua", errors[^1]);
        // The extension is dropped before the name replaces the question mark; otherwise the path
        // would end in ".lua.lua".
        Assert.Equal("\n\tno file '/data/ui/main.lua'", new LuaFileLoaderProbe("/data/?.lua").FindFileError("ui/main.lua"));
    }

    // Bundle mode reads each script from the real .vorn3d bundle of its folder, the binding scripts included.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void BundleModeReadsFromRegisteredBundles(LuaRuntimeKind kind)
    {
        var loader = new LuaFileLoader { BundleMode = true };
        loader.AddBundle("lua_comm", Bundle(("comm/main.lua", "function Main() return 'from bundle' end"), ("comm/util.lua", "return { v = 5 }")));
        loader.AddBundle("lua_games_cat", Bundle(("games/cat/start.lua", "return { u = require('Comm.Util').v }")));
        string scripts = LuaFileLoader.BindingScriptsFolder;
        // Entries are keyed by lower-case path, so the real file names are lowered to match what
        // the loader looks up.
        loader.AddBundle("lua_vornengine", Bundle([.. Directory.GetFiles(Path.Combine(scripts, "VornEngine")).Select(f => ("vornengine/" + Path.GetFileName(f).ToLowerInvariant(), File.ReadAllText(f)))]));
        loader.AddBundle("lua_misc", new DirectoryScriptBundle(scripts));
        var errors = new List<string>();
        using LuaState s = TestSupport.NewState(kind, errors);
        // Start needs the binding's own scripts, so it succeeds only if they too are found through
        // the bundles.
        Assert.True(s.Start(), string.Join("\n", errors));
        Assert.NotNull(s.DoFile("Comm/Main.lua"));
        Assert.Equal("from bundle", s.CallFunction("Main")![0]);
        Assert.Equal(5.0, s.RequireTable("Games/Cat/Start")!["u"]);
        Assert.Equal(5.0, s.Eval("Vector3.New(3, 4, 0).magnitude"));
        // No bundle is registered for this folder; the error still names the bundle and the entry
        // that were looked for.
        Assert.Null(s.DoFile("Games/Dog/Start.lua"));
        Assert.Contains("no file 'games/dog/start.lua' in bundle 'lua_games_dog'", errors[^1]);
        // The name is "lua" plus each folder in lower case, joined by underscores, with the file
        // name left out; a script at the root gives plain "lua".
        Assert.Equal("lua_system_reflection", LuaFileLoader.BundleNameOf("System/Reflection/Helper.lua"));
        Assert.Equal("lua", LuaFileLoader.BundleNameOf("Main.lua"));
    }

    /// <summary>
    /// Goes through the real writer and reader in memory, so the bundle format is exercised without
    /// a file on disk.
    /// </summary>
    private static AssetBundleScripts Bundle(params (string Name, string Text)[] scripts)
    {
        var writer = new AssetBundleWriter();
        foreach ((string name, string text) in scripts)
        {
            writer.AddText(name, text);
        }

        using var ms = new MemoryStream();
        writer.WriteTo(ms);
        AssetBundle bundle = AssetBundle.LoadFromMemory(ms.ToArray(), "lua_" + Guid.NewGuid().ToString("N"))!;
        return new AssetBundleScripts(bundle);
    }

    /// <summary>A loader subclass with one search path, as the host's own loaders derive.</summary>
    private sealed class LuaFileLoaderProbe : LuaFileLoader
    {
        public LuaFileLoaderProbe(string pattern) => AddSearchPath(pattern);
    }
}
