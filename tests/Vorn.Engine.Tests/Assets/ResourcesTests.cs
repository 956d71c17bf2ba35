/*
 * Checks how assets are loaded, shared and unloaded through Resources, using real files in a
 * temporary folder. The constructor writes small sample files, then hands the folder to the
 * ResourceStore of a fresh player; the tests load through the static Resources calls and compare
 * object identity to see what is cached. AssetHolder is the component that keeps assets reachable
 * in the unloading test and receives them by field name in the scene document test. Dispose ends
 * the player and removes the folder.
 */
using Vorn.Engine.Assets;
using Vorn.Engine.Audio;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.Tests.Audio;
using Vorn.Engine.Tests.Bundles;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.Assets;

/// <summary>Holds assets in fields, as components do.</summary>
public sealed class AssetHolder : Behaviour
{
    /// <summary>
    /// The names of this field and the next are also keys in the prefab JSON of
    /// SceneDocumentsResolveBuiltInAssets, so renaming one means changing that text too.
    /// </summary>
    public TextAsset? text;
    public Sprite? sprite;
    public List<Asset> more = [];
}

public sealed class ResourcesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the GUID gives every test its own
    /// folder, and files written or assets unloaded in one cannot affect another.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vorn-res-" + Guid.NewGuid().ToString("N"));
    private readonly Player _player;

    public ResourcesTests()
    {
        Write("texts/hello.txt", "hello"u8.ToArray());
        Write("data/blob.bytes", [9, 8, 7]);
        Write("sounds/click.wav", TestSounds.Wav(0.3));
        Write("pics/bg.png", DrawingAssetTests.Png());
        Write("pics/sheet.png", DrawingAssetTests.Png());
        // Cuts the 4x2 image into two 2x2 halves, red at x 0 and blue at x 2. Only blue states a
        // pivot, and its corner value differs from the centre that a whole-image sprite gets.
        Write("pics/sheet.png.sprite.json", """
            {"pixelsPerUnit": 10, "sprites": [
              {"name": "red", "rect": [0, 0, 2, 2]},
              {"name": "blue", "rect": [2, 0, 2, 2], "pivot": [0, 0]}]}
            """u8.ToArray());
        Write("ui/[Button].prefab", """{"name": "[Button]", "children": [{"name": "Label"}]}"""u8.ToArray());
        Write("mats/tint.shader", """{"fragment": "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0); }\n"}"""u8.ToArray());
        // The shader and texture are given as resource names without extension, the same names the
        // tests pass to Load, which lets them check that the material shares those objects.
        Write("mats/m.mat", """{"shader": "mats/tint", "floats": {"_Cutoff": 0.5}, "textures": {"_MainTex": "pics/bg"}}"""u8.ToArray());
        // The font is copied from the machine when one is found; LoadsByNameAndType repeats this
        // condition before it asks for the font.
        if (DrawingAssetTests.AnyFontFile() is string font)
        {
            Write("fonts/f.ttf", File.ReadAllBytes(font));
        }
        _player = TestPlayers.Create();
        ResourceStore.For(_player).AddRoot(_root);
        // The prefab JSON names its component type as a string, "AssetHolder", so the type has to
        // be registered before that prefab is instantiated.
        ComponentTypes.Register(typeof(AssetHolder));
    }

    public void Dispose()
    {
        _player.Dispose();
        Directory.Delete(_root, true);
    }

    private void Write(string relative, byte[] data)
    {
        string path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }

    // Every kind loads by its name without extension and type; the same object comes back; a wrong type or name gives null.
    [Fact]
    public void LoadsByNameAndType()
    {
        Assert.Equal("hello", Resources.Load<TextAsset>("texts/hello")!.Text);
        // The same object for both spellings shows that lookup ignores case and that the second
        // load is served from the first.
        Assert.Same(Resources.Load<TextAsset>("texts/hello"), Resources.Load<TextAsset>("TEXTS/hello"));
        Assert.Equal(new byte[] { 9, 8, 7 }, Resources.Load<TextAsset>("data/blob")!.Bytes);
        Assert.Equal(0.3f, Resources.Load<AudioClip>("sounds/click")!.Length, 3);
        Assert.Same(Resources.Load<AudioClip>("sounds/click"), Resources.Load<AudioClip>("sounds/click.wav"));
        Texture2D bg = Resources.Load<Texture2D>("pics/bg")!;
        Assert.Equal((4, 2), (bg.Width, bg.Height));
        Sprite whole = Resources.Load<Sprite>("pics/bg")!;
        // An image without a sprite list still loads as a Sprite: one that covers the picture, has
        // a centred pivot and shares the cached texture.
        Assert.Same(bg, whole.Texture);
        Assert.Equal(new Vector2(0.5f, 0.5f), whole.NormalizedPivot);
        Assert.Equal("[Button]", Resources.Load<Prefab>("ui/[Button]")!.Name);
        Material m = Resources.Load<Material>("mats/m")!;
        Assert.Same(Resources.Load<Shader>("mats/tint"), m.Shader);
        Assert.Same(bg, m.GetTexture("_MainTex"));
        Assert.Equal(0.5f, m.GetFloat("_Cutoff"));
        if (DrawingAssetTests.AnyFontFile() != null)
        {
            Assert.True(Resources.Load<Font>("fonts/f")!.HasData);
        }
        Assert.Null(Resources.Load<AudioClip>("texts/hello"));
        Assert.Null(Resources.Load<TextAsset>("texts/missing"));
        // The request is already done when it is returned; no player frame runs in between.
        Assert.True(Resources.LoadAsync<TextAsset>("texts/hello").IsDone);
    }

    // An image with a sprite list gives all its named sprites; a folder gives every sprite below it.
    [Fact]
    public void LoadAllSprites()
    {
        Sprite[] sheet = Resources.LoadAll<Sprite>("pics/sheet");
        Assert.Equal(["red", "blue"], sheet.Select(s => s.Name));
        Assert.Equal(new Rect(2, 0, 2, 2), sheet[1].Rect);
        Assert.Equal(new Vector2(0, 0), sheet[1].NormalizedPivot);
        Assert.Equal(10f, sheet[0].PixelsPerUnit);
        Assert.Same(sheet[0].Texture, sheet[1].Texture);
        // Loading a single Sprite from an image with a list gives the first entry, here red.
        Assert.Same(sheet[0], Resources.Load<Sprite>("pics/sheet"));
        // Three is one whole-image sprite for bg plus red and blue; the sheet adds no whole-image
        // sprite of its own. Another image under pics in the constructor changes this count.
        Assert.Equal(3, Resources.LoadAll<Sprite>("pics").Length);
        // The two are hello.txt and blob.bytes, which sit in different folders, so the empty path
        // covers the whole root. The JSON, shader and material files do not count as text assets.
        Assert.Equal(2, Resources.LoadAll<TextAsset>("").Length);
    }

    // Code-made assets are found by name; unloading one destroys it and the next load reads the file again.
    [Fact]
    public void AddedAssetsAndUnloading()
    {
        var made = new TextAsset("made", "by code");
        ResourceStore.For(_player).Add("gen/made", made);
        Assert.Same(made, Resources.Load<TextAsset>("gen/made"));
        TextAsset first = Resources.Load<TextAsset>("texts/hello")!;
        Resources.UnloadAsset(first);
        Assert.False(EngineObject.Alive(first));
        TextAsset again = Resources.Load<TextAsset>("texts/hello")!;
        Assert.NotSame(first, again);
        Assert.Equal("hello", again.Text);
    }

    // Unloading unused assets keeps what live objects hold (directly, in lists, a sprite's texture) and destroys the rest.
    [Fact]
    public void UnloadUnusedKeepsReferencedAssets()
    {
        // The component sits on a live scene object, which is what makes its fields count as
        // references. The locals loose and sheet below do not count, so those assets go although
        // the test still holds them.
        AssetHolder holder = new SceneObject("holder").AddComponent<AssetHolder>();
        holder.sprite = Resources.Load<Sprite>("pics/bg");
        holder.more.Add(Resources.Load<AudioClip>("sounds/click")!);
        TextAsset loose = Resources.Load<TextAsset>("texts/hello")!;
        Sprite[] sheet = Resources.LoadAll<Sprite>("pics/sheet");
        Resources.UnloadUnusedAssets();
        Assert.True(EngineObject.Alive(holder.sprite));
        // No field holds this texture directly; it survives because the sprite that uses it is
        // reached.
        Assert.True(EngineObject.Alive(holder.sprite!.Texture));
        Assert.True(EngineObject.Alive(holder.more[0]));
        Assert.False(EngineObject.Alive(loose));
        Assert.All(sheet, s => Assert.False(EngineObject.Alive(s)));
    }

    // Scene documents name built-in assets with {"asset": name}.
    [Fact]
    public void SceneDocumentsResolveBuiltInAssets()
    {
        ResourceStore.For(_player).Add("doc", new Prefab("doc", """
            {"name": "Holder", "components": [{"type": "AssetHolder", "fields": {"text": {"asset": "texts/hello"}, "sprite": {"asset": "pics/bg"}}}]}
            """));
        SceneObject obj = Resources.Load<Prefab>("doc")!.Instantiate();
        AssetHolder holder = obj.GetComponent<AssetHolder>()!;
        Assert.Equal("hello", holder.text!.Text);
        // The document's reference resolves to the cached object, not to a second copy.
        Assert.Same(Resources.Load<Sprite>("pics/bg"), holder.sprite);
    }

    // A broken file is logged and gives null, never an exception.
    [Fact]
    public void BrokenFilesGiveNull()
    {
        using var log = new LogCapture();
        Write("pics/broken.png", [1, 2, 3]);
        Write("mats/bad.mat", "{not json"u8.ToArray());
        // These two files were written after the constructor had added the folder, so the root is
        // added again before they are loaded.
        ResourceStore.For(_player).AddRoot(_root);
        Assert.Null(Resources.Load<Texture2D>("pics/broken"));
        Assert.Null(Resources.Load<Material>("mats/bad"));
        // One error for each failed load; the count also fails if adding the root again logs an
        // error.
        Assert.Equal(2, log.Texts(LogLevel.Error).Count());
    }
}
