using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Tests.Rendering;

/// <summary>Render textures with mip maps made from what was drawn, the device's size limit, and reading a render texture back.</summary>
[Collection(RenderCollection.Name)]
public class RenderTextureReadTests(RenderFixture gpu)
{
    private const int Size = 64;

    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);

    // Samples the smallest mip level: the average of the whole texture when mip maps were made.
    private static Shader SmallestLevel() => Shader.FromFragment("Test/SmallestLevel", """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main()
        {
            finalColor = textureLod(_MainTex, fragTexCoord, 10.0);
        }
        """);

    // Fills the left half red and the right half blue.
    private static void DrawHalves(RenderTexture rt, Color32 left, Color32 right)
    {
        RenderTexture.Active = rt;
        GL.PushMatrix();
        GL.LoadPixelMatrix(0, Size, Size, 0);
        Graphics.DrawTexture(new Rect(0, 0, Size / 2, Size), Pixels.Solid(2, 2, left));
        Graphics.DrawTexture(new Rect(Size / 2, 0, Size / 2, Size), Pixels.Solid(2, 2, right));
        GL.PopMatrix();
        RenderTexture.Active = null;
    }

    private static Color32 SampleSmallest(RenderTexture source, Material material)
    {
        var target = new RenderTexture(4, 4);
        Graphics.Blit(source, target, material);
        Color32 c = Pixels.At(1, 1);
        RenderTexture.Active = null;
        target.Release();
        return c;
    }

    // Guards mip maps made for real: a red and blue texture asked for mip maps samples purple at its
    // smallest level, is remade after it is drawn again (green), waits for GenerateMips when it must
    // not remake them itself, and without mip maps the smallest level is the texture itself.
    [RenderFact]
    public void MipMapsFollowWhatWasDrawn() => gpu.Run(_ =>
    {
        var material = new Material(SmallestLevel());
        var rt = new RenderTexture(Size, Size) { UseMipMap = true };
        DrawHalves(rt, Red, Blue);
        Pixels.Near(new Color32(128, 0, 128, 255), SampleSmallest(rt, material), 2);
        DrawHalves(rt, Green, Green);
        Pixels.Near(Green, SampleSmallest(rt, material), 1);

        rt.AutoGenerateMips = false;
        DrawHalves(rt, Red, Red);
        Pixels.Near(Green, SampleSmallest(rt, material), 1);
        rt.GenerateMips();
        Pixels.Near(Red, SampleSmallest(rt, material), 1);
        rt.Release();

        var flat = new RenderTexture(Size, Size);
        DrawHalves(flat, Red, Blue);
        Color32 c = SampleSmallest(flat, material);
        Assert.True(c == Red || c == Blue, $"without mip maps the texture samples itself, got {c}");
        flat.Release();
    });

    // Guards the read-back path scripts save pictures by: a render texture read into a texture
    // (rows from the bottom up) and encoded as PNG keeps every pixel; the device tells its size limit.
    [RenderFact]
    public void RenderTextureReadsBackIntoATextureAndAPng() => gpu.Run(_ =>
    {
        var rt = new RenderTexture(Size, Size);
        DrawHalves(rt, Red, Blue);
        var texture = new Texture2D(Size, Size, TextureFormat.ARGB32);
        RenderTexture.Active = rt;
        texture.ReadPixels(new Rect(0, 0, Size, Size), 0, 0);
        RenderTexture.Active = null;
        texture.Apply();
        Assert.Equal(Red, (Color32)texture.GetPixel(0, 0));
        Assert.Equal(Blue, (Color32)texture.GetPixel(Size - 1, Size - 1));
        var decoded = new Texture2D(2, 2);
        Assert.True(decoded.LoadImage(texture.EncodeToPNG()));
        Assert.Equal(texture.GetPixels32(), decoded.GetPixels32());
        Assert.InRange(gpu.Device.MaxTextureSize, 2048, 65536);
        rt.Release();
    });
}
