using LuaFramework;
using Vorn.Engine.Assets;
using Vorn.Engine.Bundles;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Lua;
using EngineResources = Vorn.Engine.Assets.Resources;

namespace VornHost.Tests.LuaHost;

[Collection("LuaHost")]
public class ResourcesLuaTests
{
    // Guards scripts loading a sprite through the resource manager and a bundle through the bundle manager.
    [Fact]
    public void ScriptLoadsSpriteAndBundle()
    {
        using var pkg = new ScriptPackage(new Dictionary<string, string> { ["Comm/Main.lua"] = "function Main() end" });
        var t = new Texture2D(6, 4);
        t.Apply();
        Directory.CreateDirectory(Path.Combine(pkg.DataDir, "img"));
        File.WriteAllBytes(Path.Combine(pkg.DataDir, "img", "a.png"), t.EncodeToPNG());
        Directory.CreateDirectory(Path.Combine(pkg.DataDir, "pkg"));
        File.WriteAllBytes(Path.Combine(pkg.DataDir, "pkg", "a.vorn3d"), new AssetBundleWriter().AddText("t", "from a bundle").ToArray());
        LuaManager host = LuaManager.Instance;
        host.DoLuaString("""
            local asset = ResManager.Asset.New("img/a.png", ResManager.AssetType.Sprite, ResManager.AssetPath.PersistentData, false)
            ResManager.Instance:LoadAsset(asset, function(a) gSprite = a.sprite.Name .. ":" .. a.texture.Width end, function(a) gSprite = "failed" end)
            LuaFramework.AssetBundleManager.Instance:LoadAsset("pkg/a.vorn3d", function(b)
              gBundle = b:LoadAsset("t", typeof(TextAsset)).Text
            end, function() gBundle = "failed" end)
            """);
        string Global(string name) => host.DoLuaString("return tostring(" + name + ")")?[0] as string ?? "";
        PlayerWait.RunUntil(pkg.Player, () => Global("gSprite") != "nil" && Global("gBundle") != "nil");
        Assert.Equal("a.png:6", Global("gSprite"));
        Assert.Equal("from a bundle", Global("gBundle"));
    }

    // Guards the unused-asset sweeps seeing what scripts hold: a built-in resource and a run-time
    // texture held only by a script survive UnloadUnusedAssets and a scene change; dropped by the
    // script and collected, both go.
    [Fact]
    public void AssetsOnlyScriptsHoldSurviveTheSweepsUntilDropped()
    {
        using var pkg = new ScriptPackage(new Dictionary<string, string> { ["Comm/Main.lua"] = "function Main() end" });
        Directory.CreateDirectory(Path.Combine(pkg.DataDir, "res"));
        File.WriteAllText(Path.Combine(pkg.DataDir, "res", "hello.txt"), "hello");
        ResourceStore.For(pkg.Player).AddRoot(Path.Combine(pkg.DataDir, "res"));
        pkg.Player.Scenes.Register("Next", () => """{ "objects": [] }""");
        LuaManager host = LuaManager.Instance;
        host.Lua!.SetGlobal("gText", EngineResources.Load<TextAsset>("hello"));
        host.DoLuaString("gTex = Texture2D.New(4, 4)");
        var text = (TextAsset)host.Lua!.GetGlobal("gText")!;
        var texture = (Texture2D)host.Lua!.GetGlobal("gTex")!;

        EngineResources.UnloadUnusedAssets();
        pkg.Player.Scenes.LoadScene("Next");
        pkg.Player.RunFrames(2);
        Assert.True(text.IsAlive);
        Assert.True(texture.IsAlive);

        host.DoLuaString("gText = nil; gTex = nil; collectgarbage('collect'); collectgarbage('collect')");
        EngineResources.UnloadUnusedAssets();
        Assert.False(text.IsAlive);
        Assert.False(texture.IsAlive);
    }

    // Guards run-time assets freed when Lua collects a script's last reference, at the end of the
    // frame and without a scene change or UnloadUnusedAssets: one only the script held goes; one a
    // scene object uses, one the script kept (DontDestroyOnLoad) and one a bundle owns stay. Closing
    // the Lua host releases what it held.
    [Theory]
    [InlineData(LuaRuntimeKind.LuaJit)]
    [InlineData(LuaRuntimeKind.Puc)]
    public void AssetsScriptsDropGoWhenLuaCollectsThem(LuaRuntimeKind runtime)
    {
        using var pkg = new ScriptPackage(new Dictionary<string, string> { ["Comm/Main.lua"] = "function Main() end" });
        LuaManager.UseRuntime(pkg.Player, runtime);
        LuaManager host = LuaManager.Instance;
        Assert.Equal(runtime, host.Lua!.Runtime.Kind);
        AssetBundle bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter().AddTexture("t", new Texture2D(2, 2).EncodeToPNG()).ToArray(), "p/t.vorn3d")!;
        host.Lua!.SetGlobal("gBundled", bundle.LoadAsset<Texture2D>("t"));
        host.DoLuaString("""
            gLoose = Texture2D.New(4, 4)
            gUsed = Texture2D.New(4, 4)
            gKept = Texture2D.New(4, 4)
            EngineObject.DontDestroyOnLoad(gKept)
            SceneObject.New("holder"):AddComponent(typeof(RawImage)).Texture = gUsed
            """);
        string[] names = ["gLoose", "gUsed", "gKept", "gBundled"];
        Asset[] assets = [.. names.Select(n => (Asset)host.Lua!.GetGlobal(n)!)];

        host.DoLuaString("gLoose, gUsed, gKept, gBundled = nil; collectgarbage('collect'); collectgarbage('collect')");
        pkg.Player.Step();

        Assert.Equal(
            [("gLoose", false), ("gUsed", true), ("gKept", true), ("gBundled", true)],
            names.Zip(assets, (n, a) => (n, a.IsAlive)));

        // Closing the Lua host lets go of everything it held, the same way.
        host.DoLuaString("gHeld = Texture2D.New(4, 4)");
        var held = (Asset)host.Lua!.GetGlobal("gHeld")!;
        host.Close();
        pkg.Player.Step();
        Assert.False(held.IsAlive);
        Assert.True(assets[1].IsAlive);
        bundle.Unload(true);
    }
}
