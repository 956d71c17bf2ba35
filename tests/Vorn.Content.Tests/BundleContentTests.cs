using System.Text.Json;
using Vorn.Content.Building;
using Vorn.Engine.Assets;
using Vorn.Engine.Audio;
using Vorn.Engine.Bundles;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;

namespace Vorn.Content.Tests;

[Collection(DemoCollection.Name)]
public sealed class BundleContentTests(DemoBuild demo)
{
    private T WithBundle<T>(string path, Func<AssetBundle, T> use)
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(demo.Server, "android/test/2", path)), path)
            ?? throw new InvalidOperationException("the engine could not read " + path);
        try
        {
            return use(bundle);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    // Guards the common bundle: the "LoadingParticle" template, its sprites, the CJK font "zh" under the
    // names the launch asks for, and the clipping and mirror shaders with the properties the masks and the mirror write.
    [Fact]
    public void CommonBundleHoldsTheParticleTheFontAndTheShaders()
    {
        WithBundle("mainapp/mainapp_comm.vorn3d", bundle =>
        {
            Assert.NotNull(bundle.LoadAsset<Prefab>("LoadingParticle"));
            Assert.Equal(["LoadingParticle", "dot", "dot", "mirror", "spark", "spark", "sprite_clip", "sprite_clip_rotated", "ui_clip", "zh"], bundle.GetAllAssetNames());
            (string Shader, string[] Properties)[] contract =
            [
                ("sprite_clip", ["_MaskType", "_MaskClip"]),
                ("sprite_clip_rotated", ["_MaskClip", "_Rotation"]),
                ("ui_clip", ["_UIClipRect"]),
                ("mirror", ["_ReflectionTex", "_ProjMatrix"]),
            ];
            foreach ((string name, string[] properties) in contract)
            {
                Shader shader = bundle.LoadAsset<Shader>(name)!;
                Assert.All(properties, p => Assert.True(shader.HasProperty(p), name + " lacks " + p));
            }
            return 0;
        });
    }

    // Guards the font "zh": the engine reads it and it has the CJK glyphs of the Chinese texts.
    [Fact]
    public void CommonFontHasChineseGlyphs()
    {
        bool hasGlyphs = WithBundle("mainapp/mainapp_comm.vorn3d", b =>
        {
            Font font = b.LoadAsset<Font>("zh")!;
            return "故事小灯笼".All(c => font.HasOwnCharacter(c));
        });
        Assert.True(hasGlyphs);
    }

    // Guards the story's pictures: textures and whole-texture sprites of the generated size.
    [Fact]
    public void StoryPicturesAreTexturesAndSprites()
    {
        (int Width, int Height, float SpriteWidth)[] pages = WithBundle("story/story_pages.vorn3d", b =>
            Enumerable.Range(1, 4).Select(n => (b.LoadAsset<Texture2D>("page" + n)!.Width, b.LoadAsset<Texture2D>("page" + n)!.Height, b.LoadAsset<Sprite>("page" + n)!.Rect.Width)).ToArray());
        Assert.All(pages, p => Assert.Equal((960, 640, 960f), p));
    }

    // Guards the five music bundles: each holds a loop "bgmN" of a few seconds that the engine decodes.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void MusicBundlesHoldTheirLoops(int n)
    {
        AudioClip clip = WithBundle($"mainapp/mainapp_bgm{n}.vorn3d", b => b.LoadAsset<AudioClip>("bgm" + n))!;
        Assert.NotNull(clip);
        Assert.InRange(clip.Length, 5f, 30f);
        Assert.Equal(1, clip.Channels);
    }

    // Guards the loading-page bundle: "LoadingCanvas.prefab" (by that name) with the image child "Block" and the inactive child "Script".
    [Fact]
    public void LoadingPageBundleHoldsTheCanvas()
    {
        Prefab? prefab = WithBundle("mainapp/mainapp_loadingpage_assets.vorn3d", b => b.LoadAsset<Prefab>("LoadingCanvas.prefab"));
        Assert.NotNull(prefab);
        using JsonDocument document = JsonDocument.Parse(prefab.Json);
        JsonElement[] children = [.. document.RootElement.GetProperty("children").EnumerateArray()];
        JsonElement block = Assert.Single(children, c => c.GetProperty("name").GetString() == "Block");
        JsonElement script = Assert.Single(children, c => c.GetProperty("name").GetString() == "Script");
        Assert.Contains(block.GetProperty("components").EnumerateArray(), c => c.GetProperty("type").GetString() == "Image");
        Assert.False(script.GetProperty("active").GetBoolean());
    }

    // Guards the manifest bundle of the host folder: every bundle listed, dependencies answered.
    [Fact]
    public void ManifestBundleListsTheFolder()
    {
        string[] bundles = WithBundle("mainapp/mainapp", b => b.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!.GetAllAssetBundles());
        Assert.Equal(["mainapp_bgm1.vorn3d", "mainapp_bgm2.vorn3d", "mainapp_bgm3.vorn3d", "mainapp_bgm4.vorn3d", "mainapp_bgm5.vorn3d", "mainapp_comm.vorn3d", "mainapp_home.vorn3d", "mainapp_loadingpage_assets.vorn3d"], bundles);
    }

    // Guards the script bundles: the entry script under the path the script loader asks for, defining Main and gIsChinese.
    [Fact]
    public void ScriptBundleHoldsTheEntryScript()
    {
        string main = WithBundle("lua/lua_comm.vorn3d", b => b.LoadAsset<TextAsset>("comm/main.lua")!.Text);
        Assert.Contains("function Main()", main);
        Assert.Contains("gIsChinese =", main);
        string story = WithBundle("story/story_pages.vorn3d", b => string.Join(",", b.GetAllAssetNames().Distinct()));
        Assert.Equal("page1,page2,page3,page4,stage_hill,stage_lantern,stage_pond", story);
    }

    // Guards the helper for tools and tests: scripts packed by folder into the bundles the loader derives, readable by the engine.
    [Fact]
    public void PackScriptsGroupsByFolder()
    {
        SortedDictionary<string, byte[]> packed = new PackageBuilder().PackScripts(new Dictionary<string, byte[]>
        {
            ["Games/Cat/Start.lua"] = "return 1"u8.ToArray(),
            ["Top.lua"] = "x = 1"u8.ToArray(),
            ["Games/Cat/More.lua"] = "return 2"u8.ToArray(),
        });
        Assert.Equal(["lua/lua.vorn3d", "lua/lua_games_cat.vorn3d"], packed.Keys);
        AssetBundle bundle = AssetBundle.LoadFromMemory(packed["lua/lua_games_cat.vorn3d"])!;
        try
        {
            Assert.Equal("return 1", bundle.LoadAsset<TextAsset>("games/cat/start.lua")!.Text);
            Assert.Equal(2, bundle.GetAllAssetNames().Length);
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
