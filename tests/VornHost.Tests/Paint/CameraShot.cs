using System.Text.Json;
using Vorn.Engine.Backends;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace VornHost.Tests.Paint;

/// <summary>
/// A 64-pixel square picture of the world around the origin, 10 units across (6.4 pixels a unit),
/// taken by an orthographic camera looking along +z, read back from the GPU.
/// </summary>
internal sealed class CameraShot
{
    public const int Size = 64;
    public const float PixelsPerUnit = Size / 10f;

    private Color32[] _pixels = [];

    public CameraShot()
    {
        Target = new RenderTexture(Size, Size, 16);
        var obj = new SceneObject("camera");
        obj.Transform.Position = new Vector3(0, 0, -10);
        Camera = obj.AddComponent<Camera>();
        Camera.Orthographic = true;
        Camera.OrthographicSize = 5f;
        Camera.TargetTexture = Target;
        Camera.BackgroundColor = Color.Black;
    }

    public Camera Camera { get; }

    public RenderTexture Target { get; }

    /// <summary>Draws the camera now (on the GL thread, inside a device frame) and reads the picture.</summary>
    public void Take(IGraphicsDevice device)
    {
        Camera.Render();
        _pixels = Read(device, Target);
    }

    /// <summary>The pixels of a render texture, rows from the bottom up.</summary>
    public static Color32[] Read(IGraphicsDevice device, RenderTexture texture)
    {
        RenderTexture? previous = RenderTexture.Active;
        RenderTexture.Active = texture;
        var px = new Color32[texture.Width * texture.Height];
        Assert.True(device.ReadPixels(0, 0, texture.Width, texture.Height, px));
        RenderTexture.Active = previous;
        return px;
    }

    /// <summary>The colour at a world point.</summary>
    public Color32 At(float x, float y) => _pixels[Pixel(y) * Size + Pixel(x)];

    public Color32[] Pixels => _pixels;

    private static int Pixel(float world) => Math.Clamp((int)MathF.Floor(Size / 2 + world * PixelsPerUnit), 0, Size - 1);

    /// <summary>A texture of one colour.</summary>
    public static Texture2D Solid(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        var p = new Color32[w * h];
        Array.Fill(p, c);
        t.SetPixels32(p);
        t.Apply();
        return t;
    }

    /// <summary>A shader of the demo content, read from its source as the content tool packs it.</summary>
    public static Shader ContentShader(string name)
    {
        string path = Path.Combine(RepoRoot(), "content", "packages", "mainapp", "bundles", "mainapp_comm", name + ".shader");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
        static string Stage(JsonElement e) => e.ValueKind == JsonValueKind.Array ? string.Join("\n", e.EnumerateArray().Select(l => l.GetString())) + "\n" : e.GetString()!;
        return Shader.FromSource(name, Stage(doc.RootElement.GetProperty("vertex")), Stage(doc.RootElement.GetProperty("fragment")));
    }

    private static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));
}
