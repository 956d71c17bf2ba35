using Vorn.Engine.Backends;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Tests.Support;
using VornHost.Platform;

namespace VornHost.Tests.Platform;

/// <summary>The overlay's GL tests share one hidden window and run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OverlayRenderCollection : ICollectionFixture<OverlayRenderFixture>
{
    public const string Name = "PlatformOverlayRender";
}

/// <summary>Owns a hidden raylib window and the thread it lives on; work runs on that thread.</summary>
public sealed class OverlayRenderFixture : IDisposable
{
    public const int Width = 360;
    public const int Height = 640;

    private readonly GlThread _gl = new(Width, Height, "overlay render tests");

    /// <summary>Runs <paramref name="body"/> on the window's thread.</summary>
    public void Run(Action<IGraphicsDevice> body)
    {
        IGraphicsDevice device = _gl.Device ?? throw new InvalidOperationException("the hidden window could not be opened", _gl.StartError);
        _gl.Run(() => body(device));
    }

    public void Dispose() => _gl.Dispose();
}

[Collection(OverlayRenderCollection.Name)]
public sealed class OverlayRenderTests(OverlayRenderFixture gl)
{
    private static Color32 At(Color32[] bottomUp, int x, int yFromTop) =>
        bottomUp[(OverlayRenderFixture.Height - 1 - yFromTop) * OverlayRenderFixture.Width + x];

    // A toast and an alert shown through the SDK appear in a screenshot of the window: the dark
    // toast box, the light alert box with its green OK button, and the game dimmed behind the alert.
    [Fact]
    public void ToastAndAlertInWindowScreenshot()
    {
        if (!GraphicsDevices.DisplayAvailable)
        {
            return; // no display server: there is no GL context to draw with (tests run under xvfb-run)
        }
        const int w = OverlayRenderFixture.Width, h = OverlayRenderFixture.Height;
        string png = Path.Combine(Path.GetTempPath(), "vorn-overlay-" + Guid.NewGuid().ToString("N") + ".png");
        Raylib_cs.Rectangle toast = default;
        try
        {
            gl.Run(device =>
            {
                using var env = new SdkEnv();
                InternalSDKManagerScript sdk = PluginManager.Instance.internalSDk;
                sdk.makeToast("Saved 保存");
                sdk.popAlertDialog("Ready? 准备好了吗");
                device.BeginFrame();
                Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(200, 30, 30, 255));
                env.Sdk.Draw(w, h);
                device.EndFrame();
                Assert.True(device.CaptureScreenshot(png));
                toast = env.Sdk.Overlay.ToastBox(Vorn.DesktopSdk.ScreenCanvas.Instance, "Saved 保存", 0, w, h);
            });
            var shot = new Texture2D(2, 2);
            Assert.True(shot.LoadImage(File.ReadAllBytes(png)));
            Assert.Equal((w, h), (shot.Width, shot.Height));
            Color32[] px = shot.GetPixels32();
            Color32 t = At(px, (int)toast.X + 3, (int)(toast.Y + toast.Height) - 3); // below the alert box
            Assert.True(t.R < 70 && t.G < 40, $"toast pixel {t.R},{t.G},{t.B}");
            Raylib_cs.Rectangle box = Vorn.DesktopSdk.DesktopOverlay.AlertBox(w, h);
            Color32 b = At(px, (int)box.X + 3, (int)box.Y + 3);
            Assert.True(b.R > 230 && b.G > 230 && b.B > 230, $"alert pixel {b.R},{b.G},{b.B}");
            Raylib_cs.Rectangle ok = Vorn.DesktopSdk.DesktopOverlay.OkButton(w, h);
            Color32 g = At(px, (int)ok.X + 3, (int)ok.Y + 3);
            Assert.True(g.G > 140 && g.R < 80, $"OK pixel {g.R},{g.G},{g.B}");
            Color32 dim = At(px, 2, 2);
            Assert.True(dim.R is > 60 and < 200, $"dimmed game pixel {dim.R},{dim.G},{dim.B}");
        }
        finally
        {
            File.Delete(png);
        }
    }
}
