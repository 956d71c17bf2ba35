using System.Text.Json;
using Vorn.Engine.Backends;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace VornHost.Tests.Paint;

/// <summary>
/// A painting bench: an orthographic camera of 100 pixels a unit whose 256-pixel target is the
/// screen positions' space, the colouring book's shaders as the content ships them, and canvases
/// centred on the origin, so that a canvas pixel has a known screen position.
/// </summary>
internal sealed class PaintBench : IDisposable
{
    public const int ScreenSize = 256;

    public PaintBench(IGraphicsDevice? device = null)
    {
        Player = new Player(new PlayerOptions { Clock = new SimulatedClock(0.25), ScreenWidth = ScreenSize, ScreenHeight = ScreenSize });
        Device = device;
        Target = new RenderTexture(ScreenSize, ScreenSize, 16);
        var obj = new SceneObject("camera") { Tag = "MainCamera" };
        obj.Transform.Position = new Vector3(0, 0, -10);
        Camera = obj.AddComponent<Camera>();
        Camera.Orthographic = true;
        Camera.OrthographicSize = ScreenSize / 200f;
        Camera.TargetTexture = Target;
        Camera.BackgroundColor = Color.Black;
        Device?.BeginFrame();
    }

    public Player Player { get; }

    public IGraphicsDevice? Device { get; }

    public Camera Camera { get; }

    public RenderTexture Target { get; }

    /// <summary>The screen position of a canvas pixel (x right, y down from the top edge) of a w × h canvas centred on the origin.</summary>
    public static Vector3 Screen(float x, float y, int w, int h) => new(ScreenSize / 2f - w / 2f + x, ScreenSize / 2f + h / 2f - y, 10f);

    /// <summary>The pixels of a render texture, rows from the top down, as canvas pixels are numbered.</summary>
    public Color32[,] Read(RenderTexture texture)
    {
        Color32[] bottomUp = CameraShot.Read(Device!, texture);
        var px = new Color32[texture.Width, texture.Height];
        for (int y = 0; y < texture.Height; y++)
        {
            for (int x = 0; x < texture.Width; x++)
            {
                px[x, y] = bottomUp[(texture.Height - 1 - y) * texture.Width + x];
            }
        }
        return px;
    }

    /// <summary>What the camera sees, rows from the top down.</summary>
    public Color32[,] Shoot()
    {
        Camera.Render();
        return Read(Target);
    }

    public void Dispose()
    {
        Device?.EndFrame();
        Target.Release();
        Player.Dispose();
    }

    /// <summary>A shader of the colouring book, read from its source as the content tool packs it.</summary>
    public static Shader ContentShader(string name)
    {
        string path = Path.Combine(RepoRoot(), "content", "packages", "colouring", "bundles", "colouring_book", name + ".shader");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
        static string Stage(JsonElement e) => e.ValueKind == JsonValueKind.Array ? string.Join("\n", e.EnumerateArray().Select(l => l.GetString())) + "\n" : e.GetString()!;
        string fragment = Stage(doc.RootElement.GetProperty("fragment"));
        return doc.RootElement.TryGetProperty("vertex", out JsonElement vertex)
            ? Shader.FromSource(name, Stage(vertex), fragment)
            : Shader.FromFragment(name, fragment);
    }

    private static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));
}
