/*
 * Writes drawing assets (texture, sprites, atlas, shader, material, font) into a bundle in memory,
 * loads it back and checks that contents and cross-references survive. Build makes the shared
 * sample from the picture that Png encodes, and four of the tests load their own copy, take assets
 * by type and name, and end with Unload(true). The raw-fields test writes its entries by hand
 * instead, to reach the JSON forms and the failures the typed writer calls do not show.
 * AnyFontFile decides both whether Build adds a font and whether the font test looks for one.
 */
using Vorn.Engine.Assets;
using Vorn.Engine.Bundles;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.Bundles;

public sealed class DrawingAssetTests
{
    /// <summary>A PNG of a 4x2 image: the left half red, the right half blue.</summary>
    internal static byte[] Png()
    {
        var t = new Texture2D(4, 2);
        var pixels = new Color[8];
        for (int i = 0; i < 8; i++)
        {
            // i % 4 is the column in a row of four: i = 5 is column 1, so red, and i = 6 is column
            // 2, so blue. Both rows are alike, so a vertical flip would not show in the checks.
            pixels[i] = i % 4 < 2 ? new Color(1, 0, 0, 1) : new Color(0, 0, 1, 1);
        }
        t.SetPixels(pixels);
        t.Apply();
        byte[] png = t.EncodeToPNG();
        EngineObject.DestroyImmediate(t);
        return png;
    }

    /// <summary>
    /// Gives the first path that exists, or null on a machine with neither font, so callers must
    /// handle null. The font test picks its glyph from the path returned here.
    /// </summary>
    internal static string? AnyFontFile() =>
        new[] { "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf" }.FirstOrDefault(File.Exists);

    private static AssetBundle Build()
    {
        var material = new MaterialDefinition { Shader = "tint" };
        material.Floats["_Strength"] = 0.25f;
        material.Colors["_Color"] = new Color(0, 1, 0, 0.5f);
        material.Vectors["_Offset"] = new Vector4(1, 2, 3, 4);
        // Textures and the shader are referred to by entry name, so "pic" and "tint" must match
        // the names given to the writer below.
        material.Textures["_MainTex"] = "pic";
        // "pic" names both a texture and a sprite, which works because names are unique per kind.
        // The sprite's null rectangle stands for the whole texture, while the 2x2 rectangles at x
        // = 0 and x = 2 cover the red and blue halves exactly.
        var writer = new AssetBundleWriter()
            .AddTexture("pic", Png(), readable: true, repeat: true, point: true)
            .AddSprite("pic", "pic", null, new Vector2(0.5f, 0.5f))
            .AddSprite("left", "pic", new Rect(0, 0, 2, 2), new Vector2(0, 1), 50)
            .AddAtlas("halves", "pic", [new SpriteDefinition("red", new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f)), new SpriteDefinition("blue", new Rect(2, 0, 2, 2), new Vector2(0.5f, 0.5f), 10)])
            .AddShader("tint", null, "#version 330\nin vec2 fragTexCoord;\nout vec4 finalColor;\nuniform float _Strength;\nvoid main() { finalColor = vec4(_Strength); }\n")
            .AddMaterial("mat", material);
        string? font = AnyFontFile();
        // Without a font file the entry is simply left out, so the other tests still run.
        if (font != null)
        {
            writer.AddFont("font", File.ReadAllBytes(font));
        }
        return AssetBundle.LoadFromMemory(writer.ToArray(), "drawing.vorn3d")!;
    }

    // A texture comes back decoded with its pixels, wrap and filter; a texture and a sprite can share one name.
    [Fact]
    public void TextureRoundTrip()
    {
        AssetBundle bundle = Build();
        Texture2D pic = bundle.LoadAsset<Texture2D>("pic")!;
        Assert.Equal((4, 2), (pic.Width, pic.Height));
        Assert.True(pic.IsReadable);
        Assert.Equal(new Color(1, 0, 0, 1), pic.GetPixel(0, 0));
        // Column 3 of row 1 is index 7 of the source array, the last blue pixel.
        Assert.Equal(new Color(0, 0, 1, 1), pic.GetPixel(3, 1));
        Assert.Equal(TextureWrapMode.Repeat, pic.WrapMode);
        Assert.Equal(FilterMode.Point, pic.FilterMode);
        Sprite whole = bundle.LoadAsset<Sprite>("pic")!;
        Assert.Same(pic, whole.Texture);
        Assert.Equal(new Rect(0, 0, 4, 2), whole.Rect);
        bundle.Unload(true);
    }

    // Sprites and atlas sprites keep rectangle, pivot and pixels per unit, all over the one texture of the bundle.
    [Fact]
    public void SpritesAndAtlases()
    {
        AssetBundle bundle = Build();
        Texture2D pic = bundle.LoadAsset<Texture2D>("pic")!;
        Sprite left = bundle.LoadAsset<Sprite>("left")!;
        Assert.Equal("left", left.Name);
        Assert.Equal(new Rect(0, 0, 2, 2), left.Rect);
        Assert.Equal(new Vector2(0, 1), left.NormalizedPivot);
        Assert.Equal(50f, left.PixelsPerUnit);
        Assert.Same(pic, left.Texture);

        Sprite[] halves = bundle.LoadAssetWithSubAssets<Sprite>("halves");
        Assert.Equal(["red", "blue"], halves.Select(s => s.Name));
        Assert.Equal(new Rect(2, 0, 2, 2), halves[1].Rect);
        Assert.Equal(10f, halves[1].PixelsPerUnit);
        Assert.All(halves, s => Assert.Same(pic, s.Texture));
        Assert.Same(halves[0], bundle.LoadAsset<SpriteAtlas>("halves")!.GetSprite("red"));
        // A plain sprite entry has no parts, so the call gives just the sprite itself, the same
        // object as before.
        Assert.Equal([left], bundle.LoadAssetWithSubAssets<Sprite>("left"));

        bundle.Unload(true);
        // Unloading reaches sprites taken through the atlas as well as the texture they share.
        Assert.False(EngineObject.Alive(halves[0]));
        Assert.False(EngineObject.Alive(pic));
    }

    // A material finds its shader in the same bundle and keeps float, colour, vector and texture properties.
    [Fact]
    public void ShadersAndMaterials()
    {
        AssetBundle bundle = Build();
        Shader shader = bundle.LoadAsset<Shader>("tint")!;
        Assert.Contains("_Strength", shader.FragmentSource);
        // The bundle was written with a null vertex source, so a non-empty one here has been
        // supplied on loading.
        Assert.False(string.IsNullOrEmpty(shader.VertexSource));
        Material mat = bundle.LoadAsset<Material>("mat")!;
        Assert.Same(shader, mat.Shader);
        Assert.Equal(0.25f, mat.GetFloat("_Strength"));
        Assert.Equal(new Color(0, 1, 0, 0.5f), mat.GetColor("_Color"));
        Assert.Equal(new Vector4(1, 2, 3, 4), mat.GetVector("_Offset"));
        Assert.Same(bundle.LoadAsset<Texture2D>("pic"), mat.GetTexture("_MainTex"));
        bundle.Unload(true);
    }

    // A font comes back from its file bytes and has glyphs.
    [Fact]
    public void Fonts()
    {
        AssetBundle bundle = Build();
        if (AnyFontFile() != null)
        {
            Font font = bundle.LoadAsset<Font>("font")!;
            Assert.True(font.HasData);
            // The glyph depends on which font was found: a CJK character for the Droid fallback
            // font, a Latin letter for the other.
            Assert.True(font.HasCharacter(AnyFontFile()!.Contains("Droid") ? '中' : 'A'));
        }
        bundle.Unload(true);
    }

    // Materials written as raw JSON fields (as the content tool does) accept "#RRGGBBAA" colours and built-in shaders.
    [Fact]
    public void RawFieldsAreRead()
    {
        using var log = new LogCapture();
        // "bad" holds three bytes that are no image, and "orphan" names a texture the bundle
        // lacks. Neither stops the bundle from loading; each fails only when asked for.
        byte[] data = new AssetBundleWriter()
            .Add("m", BundleAssetKind.Material, [], """{"shader":"Sprites/Default","colors":{"_Color":"#FF000080"}}""")
            .Add("bad", BundleAssetKind.Texture, [1, 2, 3], null)
            .Add("orphan", BundleAssetKind.Sprite, [], """{"texture":"nothing"}""")
            .ToArray();
        AssetBundle bundle = AssetBundle.LoadFromMemory(data)!;
        Material m = bundle.LoadAsset<Material>("m")!;
        Assert.Equal(1f, m.GetColor("_Color").R);
        // The last hex pair is alpha: 80 is 128, so 128 / 255, about 0.502, compared to three
        // decimals.
        Assert.Equal(128 / 255f, m.GetColor("_Color").A, 3);
        Assert.Null(bundle.LoadAsset<Texture2D>("bad"));
        Assert.Null(bundle.LoadAsset<Sprite>("orphan"));
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("bad"));
        // The error must name the missing texture, not just the sprite that wanted it.
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("nothing"));
    }
}
