using LuaFramework;
using Vorn.Engine.Core;
using Vorn.Engine.Scenes;
using Vorn.Lua;

namespace VornHost.Tests.LuaHost;

[CollectionDefinition("LuaHost", DisableParallelization = true)]
public sealed class LuaHostCollection
{
}

[Collection("LuaHost")]
public class LuaManagerTests
{
    private const string Main = """
        gOrder = (gOrder or "") .. "file;"
        function Main()
          gOrder = gOrder .. "main;"
          gIsChinese = false
        end
        function OnLevelWasLoaded(index)
          gLevels = (gLevels or "") .. index .. ";"
        end
        Mod = { Inner = {} }
        function Mod.Inner.Add(a, b) return a + b, "sum" end
        """;

    private static List<string> Errors(VornHost.Tests.Platform.LogCapture log) =>
        log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Text).ToList();

    private static string Global(LuaManager host, string expr) => host.DoLuaString("return tostring(" + expr + ")")?[0] as string ?? "";

    // Guards the start-up order: the entry script and its Main run inside the first Instance access, with the JSON modules in place.
    [Fact]
    public void FirstAccessRunsMainBeforeReturning()
    {
        using var pkg = new ScriptPackage(new Dictionary<string, string> { ["Comm/Main.lua"] = Main });
        using var log = new VornHost.Tests.Platform.LogCapture();
        LuaManager host = LuaManager.Instance;
        Assert.Equal("file;main;", Global(host, "gOrder"));
        Assert.Equal("false", Global(host, "gIsChinese"));
        Assert.Equal("[1,2]", Global(host, "require('cjson').encode({1,2})"));
        Assert.Equal("true", Global(host, "package.loaded['cjson.safe'] ~= nil"));
        Assert.Equal("[LuaManager]", host.SceneObject.Name);
        Assert.NotNull(host.SceneObject.GetComponent<LuaLooper>());
        Assert.Same(host, LuaManager.Instance);
        Assert.Empty(Errors(log));
    }

    // Guards the launch's preparation of the bindings: one task per process, done without an error, and a host started after it works as ever.
    [Fact]
    public void PreparedBindingsServeTheFirstStart()
    {
        using var pkg = new ScriptPackage(new Dictionary<string, string> { ["Comm/Main.lua"] = Main });
        using var log = new VornHost.Tests.Platform.LogCapture();
        Task prepared = LuaManager.Prepare();
        Assert.Same(prepared, LuaManager.Prepare());
        // Waited for here, on the player's thread, where the host is then made.
        Assert.True(SpinWait.SpinUntil(() => prepared.IsCompleted, TimeSpan.FromMinutes(2)));
        Assert.True(prepared.IsCompletedSuccessfully);
        LuaManager host = LuaManager.Instance;
        Assert.Equal("file;main;", Global(host, "gOrder"));
        Assert.Equal("3", Global(host, "Mod.Inner.Add(1, 2)"));
        Assert.Equal("true", Global(host, "LuaFramework.LuaManager ~= nil and Vector3 ~= nil"));
        Assert.Empty(Errors(log));
    }

    // Guards a missing Main (no error) and a failing entry script (logged, the host lives on).
    [Theory]
    [InlineData("x = 1", false)]
    [InlineData("error('entry script broke')", true)]
    public void MissingMainOrFailingEntryScript(string main, bool expectError)
    {
        using var pkg = new ScriptPackage(new Dictionary<string, string> { ["Comm/Main.lua"] = main });
        using var log = new VornHost.Tests.Platform.LogCapture();
        LuaManager host = LuaManager.Instance;
        Assert.NotNull(host.Lua);
        Assert.Equal("2", Global(host, "1 + 1"));
        Assert.Equal(expectError, Errors(log).Any(e => e.Contains("entry script broke")));
        if (!expectError)
        {
            Assert.Empty(Errors(log));
        }
    }

    // Guards the directory bundle rule: a script of Games/Cat is read from lua/lua_games_cat.vorn3d, registered on the first miss.
    [Fact]
    public void DirectoryBundleRegisteredOnFirstMiss()
    {
        using var pkg = new ScriptPackage(new Dictionary<string, string>
        {
            ["Comm/Main.lua"] = Main,
            ["Games/Cat/Start.lua"] = "CatStart = { name = 'cat' } return CatStart",
        });
        LuaManager host = LuaManager.Instance;
        Assert.True(File.Exists(Path.Combine(pkg.DataDir, "lua", "lua_games_cat.vorn3d")));
        Assert.False(host.Loader!.HasBundle("lua_games_cat"));
        LuaTable? module = host.RequireFile("Games/Cat/Start");
        Assert.Equal("cat", module?["name"]);
        Assert.True(host.Loader.HasBundle("lua_games_cat"));
    }

    // Guards CallFunction on dotted names (all results) and on missing names (null), and OnLevelWasLoaded with the build index.
    [Fact]
    public void CallFunctionAndSceneLoads()
    {
        using var pkg = new ScriptPackage(new Dictionary<string, string> { ["Comm/Main.lua"] = Main });
        LuaManager host = LuaManager.Instance;
        object?[]? r = host.CallFunction("Mod.Inner.Add", 2, 3);
        Assert.Equal(new object?[] { 5.0, "sum" }, r);
        Assert.Null(host.CallFunction("Mod.Nope"));
        Assert.Null(host.CallFunction("Nope.Deeper"));
        pkg.Player.Scenes.LoadScene(1);
        pkg.Player.Scenes.LoadScene(0);
        Assert.Equal("1;0;", Global(host, "gLevels"));
        Assert.True(host.IsAlive);
    }

    // Guards Close: every host object handed to scripts is released, late calls do nothing, and a new Instance starts afresh.
    [Fact]
    public void CloseReleasesEverythingAndANewHostStarts()
    {
        using var pkg = new ScriptPackage(new Dictionary<string, string> { ["Comm/Main.lua"] = Main });
        LuaManager host = LuaManager.Instance;
        var held = new List<SceneObject>();
        for (int i = 0; i < 5; i++)
        {
            held.Add(new SceneObject("held" + i));
        }
        host.Lua!.SetGlobal("heldObjects", held.ToArray());
        host.DoLuaString("keep = {} for i = 0, heldObjects.Length - 1 do keep[#keep + 1] = heldObjects[i] end");
        LuaState state = host.Lua;
        Assert.True(state.HostObjectCount >= 5);

        host.Close();
        Assert.True(state.IsDisposed);
        Assert.Equal(0, state.HostObjectCount);
        Assert.Null(host.Lua);
        Assert.Null(host.CallFunction("Mod.Inner.Add", 1, 2));
        Assert.True(LuaManager.IsInited);
        EngineObject.DestroyImmediate(host.SceneObject);
        Assert.False(LuaManager.IsInited);

        LuaManager again = LuaManager.Instance;
        Assert.NotSame(host, again);
        Assert.Equal("file;main;", Global(again, "gOrder"));
    }
}
