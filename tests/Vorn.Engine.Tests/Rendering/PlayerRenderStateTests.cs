/*
 * Checks that rendering state stays apart where several owners share one GL thread: two players
 * stepping in turn, and two packages that both ship a shader called "Paint/Brush". Bodies run
 * through the fixture's Run, which supplies the thread and a first player. Scene objects join
 * whichever player is current, so the order in which players, cameras and sprites are made decides
 * who owns them. Each check draws into a small render texture and compares single pixels with no
 * tolerance.
 */
using Vorn.Engine.Bundles;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Tests.Rendering;

/// <summary>Rendering state belongs to its player: cameras, renderers and shaders never leak between players or packages.</summary>
[Collection(RenderCollection.Name)]
public class PlayerRenderStateTests(RenderFixture gpu)
{
    private const int W = 32;
    private const int H = 32;

    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 Black = new(0, 0, 0, 255);

    /// <summary>
    /// Leaves no target active afterwards, so a read between two steps doesn't redirect later
    /// drawing; y counts from the bottom.
    /// </summary>
    private static Color32 PixelOf(RenderTexture rt, int x, int y)
    {
        RenderTexture.Active = rt;
        Color32 c = Pixels.At(x, y);
        RenderTexture.Active = null;
        return c;
    }

    // Guards two players stepping on one thread: each frame draws only its own player's cameras and sprites.
    [RenderFact]
    public void TwoPlayersOnOneThreadDrawTheirOwnScenes() => gpu.Run(first =>
    {
        var firstTarget = new RenderTexture(W, H);
        RenderTests.AddCamera(firstTarget, Color.Black);
        // The view is 10 units across 32 pixels, so a 5-unit square centred at -2.5 covers -5..0,
        // pixels 0 to 15: the left half exactly.
        RenderTests.AddSprite("left", Color.Red, new Vector3(-2.5f, 0, 0), 5f);
        RenderPipeline.Install(first);

        // Constructing this player makes it current, so the camera and sprite below register with
        // it and not with the first, as the two registry asserts confirm.
        using var second = new Player(new PlayerOptions { Clock = new SimulatedClock(0.02), ScreenWidth = W, ScreenHeight = H });
        var secondTarget = new RenderTexture(W, H);
        RenderTests.AddCamera(secondTarget, Color.Blue);
        RenderTests.AddSprite("right", Color.Green, new Vector3(2.5f, 0, 0), 5f);
        RenderPipeline.Install(second);

        Assert.Single(first.Rendering.Registry.Cameras);
        Assert.Single(second.Rendering.Registry.Cameras);
        // The second round makes the first player draw after the second has stepped, which would
        // expose state carried over between them.
        for (int round = 0; round < 2; round++)
        {
            first.Step();
            second.Step();
            // Left half, right half of each target.
            Pixels.Near(Red, PixelOf(firstTarget, W / 4, H / 2), 0);
            Pixels.Near(Black, PixelOf(firstTarget, 3 * W / 4, H / 2), 0);
            Pixels.Near(Blue, PixelOf(secondTarget, W / 4, H / 2), 0);
            Pixels.Near(Green, PixelOf(secondTarget, 3 * W / 4, H / 2), 0);
        }
        Assert.Null(Camera.Current);
        first.MakeCurrent();
        firstTarget.Release();
        secondTarget.Release();
    });

    /// <summary>
    /// COLOR is a placeholder that Bundle replaces with a vec3 expression; the texture sample is
    /// multiplied by zero, so it keeps _MainTex referenced without altering the colour.
    /// </summary>
    private const string SolidFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main() { finalColor = vec4(COLOR, 1.0) + 0.0 * texture(_MainTex, fragTexCoord); }
        """;

    /// <summary>
    /// With a null shaderColor the bundle holds only a material that names "Paint/Brush", so the
    /// shader has to be found outside that bundle.
    /// </summary>
    private static AssetBundle Bundle(string name, string? shaderColor, string material)
    {
        var writer = new AssetBundleWriter();
        if (shaderColor != null)
        {
            writer.AddShader("Paint/Brush", null, SolidFragment.Replace("COLOR", shaderColor));
        }
        writer.AddMaterial(material, new MaterialDefinition { Shader = "Paint/Brush" });
        return AssetBundle.LoadFromMemory(writer.ToArray(), name)!;
    }

    // Guards shaders of the same name in two packages: each package's materials draw with its own,
    // also from a bundle of the package that ships no shader, whatever was loaded last.
    [RenderFact]
    public void PackagesShippingAShaderOfTheSameNameEachDrawTheirOwn() => gpu.Run(_ =>
    {
        AssetBundle a = Bundle("story/pages.vorn3d", "vec3(1.0, 0.0, 0.0)", "a");
        // Loaded between the two story bundles, so a lookup by latest load would give a2 blue
        // instead of red.
        AssetBundle b = Bundle("paint/tools.vorn3d", "vec3(0.0, 0.0, 1.0)", "b");
        AssetBundle a2 = Bundle("story/extra.vorn3d", null, "a2");
        Assert.Equal("story", a2.Package);

        var rt = new RenderTexture(W, H);
        foreach ((AssetBundle bundle, string name, Color32 expected) in new[] { (a2, "a2", Red), (b, "b", Blue), (a, "a", Red) })
        {
            Material m = bundle.LoadAsset<Material>(name)!;
            RenderTexture.Active = rt;
            GL.Clear(true, true, Color.Black);
            GL.PushMatrix();
            GL.LoadPixelMatrix(0, W, H, 0);
            Graphics.DrawTexture(new Rect(0, 0, W, H), Texture2D.WhiteTexture, null, m);
            GL.PopMatrix();
            Pixels.Near(expected, Pixels.At(W / 2, H / 2), 0);
            RenderTexture.Active = null;
        }
        Assert.Same(a.LoadAsset<Shader>("Paint/Brush"), a2.FindShader("Paint/Brush"));
        // A name the package doesn't ship falls back to the shared shader.
        Assert.Same(Shader.Find("Sprites/Default"), a2.FindShader("Sprites/Default"));
        rt.Release();
        // Unloading comes last because a2's material draws with the shader held by a.
        foreach (AssetBundle bundle in new[] { a, b, a2 })
        {
            bundle.Unload(true);
        }
    });
}
