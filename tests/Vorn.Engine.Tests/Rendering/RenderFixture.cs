using Vorn.Engine.Backends;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Tests.Support;

namespace Vorn.Engine.Tests.Rendering;

/// <summary>A test that needs the GL context; skipped with a reason only when no display is set.</summary>
public sealed class RenderFactAttribute : FactAttribute
{
    public RenderFactAttribute()
    {
        if (!GraphicsDevices.DisplayAvailable)
        {
            Skip = "no display: DISPLAY is not set, so there is no GL context (run under xvfb-run)";
        }
    }
}

/// <summary>A render theory; skipped like <see cref="RenderFactAttribute"/>.</summary>
public sealed class RenderTheoryAttribute : TheoryAttribute
{
    public RenderTheoryAttribute()
    {
        if (!GraphicsDevices.DisplayAvailable)
        {
            Skip = "no display: DISPLAY is not set, so there is no GL context (run under xvfb-run)";
        }
    }
}

/// <summary>Render tests share one GL context and run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RenderCollection : ICollectionFixture<RenderFixture>
{
    public const string Name = "Render";
}

/// <summary>
/// Owns the one hidden raylib window of the test process and the thread it lives on; tests run
/// their drawing on that thread through <see cref="Run"/>.
/// </summary>
public sealed class RenderFixture : IDisposable
{
    public const int Width = 256;
    public const int Height = 256;

    private readonly GlThread _gl = new(Width, Height, "render tests");

    public IGraphicsDevice Device => _gl.Device ?? throw new InvalidOperationException("no GL context: " + _gl.StartError?.Message);

    /// <summary>Runs a test body on the GL thread with a fresh player of the virtual screen's size.</summary>
    public void Run(Action<Player> body)
    {
        if (_gl.StartError != null)
        {
            throw new InvalidOperationException("the hidden window could not be opened", _gl.StartError);
        }
        _gl.Run(() =>
        {
            using var player = new Player(new PlayerOptions
            {
                Clock = new SimulatedClock(0.02),
                ScreenWidth = Width,
                ScreenHeight = Height,
                SortingLayers = ["Default", "Front"],
            });
            Device.BeginFrame();
            try
            {
                body(player);
            }
            finally
            {
                Device.EndFrame();
            }
        });
    }

    public void Dispose() => _gl.Dispose();
}

/// <summary>Reading pixels of the active target.</summary>
internal static class Pixels
{
    /// <summary>The colour at (x, y) of the active target, y from the bottom.</summary>
    public static Color32 At(int x, int y)
    {
        GL.Flush();
        var one = new Color32[1];
        Assert.True(GraphicsDevices.Current.ReadPixels(x, y, 1, 1, one), $"pixel ({x}, {y}) outside the target");
        return one[0];
    }

    /// <summary>Asserts a colour within a tolerance per channel.</summary>
    public static void Near(Color32 expected, Color32 actual, int tolerance = 2)
    {
        bool ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance;
        Assert.True(ok, $"expected {expected} (±{tolerance}), got {actual}");
    }

    /// <summary>A solid texture.</summary>
    public static Texture2D Solid(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        var px = new Color32[w * h];
        Array.Fill(px, c);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }
}
