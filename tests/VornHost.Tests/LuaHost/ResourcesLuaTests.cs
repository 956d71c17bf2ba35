using LuaFramework;
using Vorn.Engine.Assets;
using Vorn.Engine.Bundles;
using Vorn.Engine.Rendering;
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
}
