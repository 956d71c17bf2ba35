using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;
using VornHost.Resources;

namespace VornHost.Tests.Resources;

/// <summary>Images shown at run time through the resource manager, from real files on the simulated clock.</summary>
public sealed class DynamicAssetTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private readonly ResourceFolders _f = new();

    public DynamicAssetTests()
    {
        _f.Write(_f.Packaged, "pics/red.png", ResourceFolders.Png(4, 4, Red));
        _f.Write(_f.Packaged, "pics/blue.png", ResourceFolders.Png(8, 8, Blue));
        _f.Write(_f.Packaged, "pics/atlas.png", ResourceFolders.Png(40, 20, Red));
        _f.Write(_f.Packaged, "pics/atlas.xml", """
            <?xml version="1.0" encoding="UTF-8"?>
            <TextureAtlas imagePath="atlas.png">
              <SubTexture name="left" x="0" y="0" width="20" height="20"/>
              <SubTexture name="right" x="20" y="0" width="20" height="20"/>
            </TextureAtlas>
            """u8.ToArray());
    }

    public void Dispose() => _f.Dispose();

    private static (DynamicAsset Asset, Image Image) OnImage(Action<DynamicAsset>? setup = null)
    {
        var obj = new SceneObject("icon");
        Image image = obj.AddComponent<Image>();
        var d = new DynamicAsset();
        setup?.Invoke(d);
        obj.AddComponent(d);
        return (d, image);
    }

    // Guards the placeholder on an empty image, and a url changed twice quickly: only the last url's image shows.
    [Fact]
    public void OnlyTheLastUrlShows()
    {
        (DynamicAsset d, Image image) = OnImage();
        Assert.Same(DynamicAsset.transparentSprite, image.Sprite);
        Assert.Equal(Vector2.Zero, DynamicAsset.transparentSprite.NormalizedPivot);
        int shown = 0;
        d.onInited += () => shown++;
        d.url = "pics/red.png";
        d.url = "pics/blue.png";
        Assert.True(_f.RunUntil(() => shown > 0 && ResManager.Instance.GetAsset("pics/red.png", ResManager.AssetPath.StreamingAssets) != null));
        _f.Player.RunFrames(3);
        Assert.Equal(1, shown);
        Assert.Equal(8, image.Sprite!.Texture.Width);
        d.url = "";
        Assert.Same(DynamicAsset.transparentSprite, image.Sprite);
    }

    // Guards atlas frames: a frame by name, a missing frame keeps the current sprite, and the search path comes off the url.
    [Fact]
    public void AtlasFramesAndSearchPath()
    {
        ResManager.Instance.searchPath = "pics/";
        (DynamicAsset d, Image image) = OnImage(x => x.frameName = "");
        d.frameName = "right";
        d.url = "pics/atlas.xml";
        Assert.Equal("atlas.xml", d.url);
        ResManager.Instance.searchPath = "";
        d.url = "pics/atlas.xml";
        Assert.True(_f.RunUntil(() => image.Sprite != DynamicAsset.transparentSprite));
        Assert.Equal(new Rect(20, 0, 20, 20), image.Sprite!.Rect);
        Sprite right = image.Sprite;
        d.frameName = "nowhere";
        Assert.Same(right, image.Sprite);
        d.frameName = "left";
        Assert.Equal(new Rect(0, 0, 20, 20), image.Sprite!.Rect);
    }

    // Guards the group preload: one record per distinct url in order, progress passed on, then every component shows its image;
    // a missing file leaves its component on the placeholder; cacheAsset survives DisposeAll(false).
    [Fact]
    public void GroupInitShowsEveryImage()
    {
        (DynamicAsset a, Image ia) = OnImage(x => { x._url = "pics/red.png"; x.cacheAsset = true; });
        (DynamicAsset b, Image ib) = OnImage(x => x._url = "pics/blue.png");
        (DynamicAsset c, Image ic) = OnImage(x => x._url = "pics/red.png");
        (DynamicAsset missing, Image im) = OnImage(x => x._url = "pics/none.png");
        var progress = new List<float>();
        bool done = false;
        DynamicAsset.Init([a, b, c, missing], () => done = true, progress.Add);
        Assert.True(_f.RunUntil(() => done));
        Assert.Equal(3, progress.Count);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(4, ia.Sprite!.Texture.Width);
        Assert.Equal(8, ib.Sprite!.Texture.Width);
        Assert.Same(ia.Sprite.Texture, ic.Sprite!.Texture);
        Assert.Same(DynamicAsset.transparentSprite, im.Sprite);
        ResManager.Instance.DisposeAll(false);
        Assert.NotNull(ResManager.Instance.GetAsset("pics/red.png", ResManager.AssetPath.StreamingAssets));
        Assert.Null(ResManager.Instance.GetAsset("pics/blue.png", ResManager.AssetPath.StreamingAssets));
        bool empty = false;
        DynamicAsset.Init([], () => empty = true, null);
        Assert.True(empty);
    }

    // Guards texture mode: the material's texture property is swapped, and put back on disable when asked.
    [Fact]
    public void TextureModeSwapsAndRestores()
    {
        var mat = new Material(Shader.Find("Sprites/Default")!);
        Texture2D previous = new(2, 2);
        var d = new DynamicAsset { replaceMatTexture = true, material = mat, nameId = "_MainTex", restoreOnDisable = true, prevTex = previous, autoLoad = true, _url = "pics/blue.png" };
        new SceneObject("swap").AddComponent(d);
        Assert.True(_f.RunUntil(() => mat.MainTexture is Texture2D { Width: 8 }));
        d.Enabled = false;
        Assert.Same(previous, mat.MainTexture);
    }
}
