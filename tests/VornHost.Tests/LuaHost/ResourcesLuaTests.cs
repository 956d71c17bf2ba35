using LuaFramework;
using Vorn.Engine.Bundles;
using Vorn.Engine.Rendering;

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
}
