using Vorn.DesktopSdk;
using Vorn.Engine.Backends;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;
using VornHost.Platform;
using VornHost.Promo;
using VornHost.Tests.Platform;

namespace VornHost.Tests.Promo;

/// <summary>The banner-aware camera against the desktop SDK's banner, and the facade's banner check.</summary>
public class BannerCameraTests
{
    private static Camera AddCamera(bool debug = false)
    {
        var obj = new SceneObject("Main Camera");
        obj.Transform.Position = new Vector3(0, 0, -10);
        Camera cam = obj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        obj.AddComponent<CameraBannerAdjust>().debug = debug;
        return cam;
    }

    // A 150-pixel banner on a 1080 x 1920 screen: the target scale is 1 - 150 / 1920, the current scale
    // moves 5 % of the gap in a frame of 1/60 s, the strip ends 150 pixels high, the projection keeps
    // the top edge (clip y 1 stays 1) and the bottom rises by the strip. When the banner goes the
    // picture eases back and the strip shrinks to nothing.
    [Fact]
    public void BannerSqueezesThePictureAndItsLeavingRestoresIt()
    {
        using var env = new SdkEnv(new DesktopSdkSettings { BannerHeight = 150 }, width: 1080, height: 1920, frameSeconds: 1.0 / 60);
        Camera cam = AddCamera();
        CameraBannerAdjust adjust = cam.SceneObject.GetComponent<CameraBannerAdjust>()!;
        Matrix4x4 initial = cam.ProjectionMatrix;
        env.Player.RunFrames(1);
        Assert.Same(cam, adjust.cam);
        Assert.True(PluginManager.Instance.adsPlugin.ShowAd((int)AdType.AdTypeBannerAds));
        Assert.True(env.RunUntil(() => PluginManager.Instance.CheckAdIsShowed(AdType.AdTypeBannerAds)));
        const float target = 1 - 150f / 1920;
        Assert.Equal(0.921875f, target);
        float before = adjust.CurrentHeightScale;
        env.Player.RunFrames(1);
        Assert.Equal(before + (target - before) * 0.05f, adjust.CurrentHeightScale, 5);
        env.Player.RunSeconds(4);
        Assert.Equal(target, adjust.CurrentHeightScale);
        Assert.Equal(150, CameraBannerAdjust.Strip!.Rect.Height, 2);
        Assert.Equal(1080, CameraBannerAdjust.Strip.Rect.Width, 2);
        Matrix4x4 p = cam.ProjectionMatrix;
        Assert.Equal(initial.M11 * target, p.M11, 5);
        Assert.Equal(1f, p.M11 * (1 / initial.M11) + p.M13, 5);        // the top edge stays
        Assert.Equal(-1 + 2 * 150f / 1920, -p.M11 / initial.M11 + p.M13, 5); // the bottom rises by the strip

        PluginManager.Instance.adsPlugin.RemoveAd((int)AdType.AdTypeBannerAds);
        Assert.True(env.RunUntil(() => !PluginManager.Instance.CheckAdIsShowed(AdType.AdTypeBannerAds)));
        env.Player.RunSeconds(4);
        Assert.Equal(1f, adjust.CurrentHeightScale);
        Assert.Equal(0, CameraBannerAdjust.Strip!.Rect.Height, 2);
        Assert.Equal(initial.M11, cam.ProjectionMatrix.M11, 5);
    }

    // Disable gives every camera its default projection at once and hides the strip; Enable brings both back.
    [Fact]
    public void DisableAndEnableAllCameras()
    {
        using var env = new SdkEnv(width: 1080, height: 1920);
        Camera cam = AddCamera();
        env.Player.RunFrames(1);
        PluginManager.Instance.adsPlugin.ShowAd((int)AdType.AdTypeBannerAds);
        env.Player.RunSeconds(3);
        Assert.True(cam.HasCustomProjection);
        CameraBannerAdjust.Disable();
        Assert.False(cam.HasCustomProjection);
        Assert.False(CameraBannerAdjust.Strip!.SceneObject.ActiveInHierarchy);
        env.Player.RunFrames(2);
        Assert.False(cam.HasCustomProjection);
        CameraBannerAdjust.Enable();
        Assert.True(cam.HasCustomProjection);
        Assert.True(CameraBannerAdjust.Strip.SceneObject.ActiveInHierarchy);
    }

    // Off device the camera stays idle unless debug is set; with debug and a reported notch the
    // banner (of no reported height off device) still takes 34 pixels.
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1 - 34f / 2340)]
    public void OffDeviceNeedsDebugAndCountsTheNotch(bool debug, float expected)
    {
        using PlatformEnv env = PlatformEnv.Desktop(1080, 2340);
        Camera cam = AddCamera(debug);
        env.Player.RunFrames(1);
        Assert.Equal(debug, cam.SceneObject.GetComponent<CameraBannerAdjust>()!.cam is not null);
        env.Player.SendMessage(PluginManager.ObjectName, "OnAdsExpanded", """{"ad_type":2720}""");
        env.Player.RunSeconds(5);
        Assert.Equal(expected, cam.SceneObject.GetComponent<CameraBannerAdjust>()!.CurrentHeightScale, 5);
    }

    // The facade's banner check, started on a scene of build index 0, asks for the banner within half a
    // second of index 1 becoming active, and only once: a refused banner is not asked for again.
    [Theory]
    [InlineData(1.0)]
    [InlineData(0.0)]
    public void BannerCheckAsksOnceOnTheFirstLaterScene(double fill)
    {
        var settings = new DesktopSdkSettings();
        settings.AdTypes["banner"] = new DesktopAdTypeSettings { FillRate = fill };
        using var env = new SdkEnv(settings);
        env.Player.Options.BuildScenes.AddRange(["Zero", "One"]);
        env.Player.Scenes.Register("Zero", () => """{ "objects": [] }""");
        env.Player.Scenes.Register("One", () => """{ "objects": [] }""");
        env.Player.Scenes.LoadScene(0);
        _ = PluginManager.Instance;
        env.Player.RunSeconds(2);
        Assert.Equal(0, BannerRequests(env));
        env.Player.Scenes.LoadScene(1);
        double loaded = env.Player.TimeState.UnscaledTime;
        double? asked = null;
        for (int i = 0; i < 100 && asked is null; i++)
        {
            env.Player.RunFrames(1);
            if (BannerRequests(env) > 0)
            {
                asked = env.Player.TimeState.UnscaledTime;
            }
        }
        Assert.InRange(asked!.Value - loaded, 0, 0.52);
        env.Player.RunSeconds(3);
        Assert.Equal(1, BannerRequests(env));
        Assert.Equal(fill > 0, env.Sdk.Overlay.BannerVisible);
    }

    private static int BannerRequests(SdkEnv env) => env.Sdk.Events.ReadAll()
        .Count(r => r.GetProperty("kind").GetString() == "ad_request" && r.GetProperty("ad_type").GetInt32() == 2720);
}

/// <summary>The black strip of the banner-aware camera as the GPU draws it.</summary>
[Collection(OverlayRenderCollection.Name)]
public sealed class BannerCameraRenderTests(OverlayRenderFixture gl)
{
    // A red picture with a green band along its bottom tenth: with a 64-pixel banner the band rises
    // above a black strip of 64 pixels at the bottom, the top row stays red; when the banner goes the
    // band is back at the bottom edge and the strip has gone.
    [Fact]
    public void StripIsBlackAndThePictureSitsAboveIt()
    {
        if (!GraphicsDevices.DisplayAvailable)
        {
            return; // no display server: no GL context (tests run under xvfb-run)
        }
        const int w = OverlayRenderFixture.Width, h = OverlayRenderFixture.Height;
        gl.Run(device =>
        {
            using var env = new SdkEnv(new DesktopSdkSettings { BannerHeight = 64 }, width: w, height: h);
            var camObj = new SceneObject("Main Camera");
            camObj.Transform.Position = new Vector3(0, 0, -10);
            Camera cam = camObj.AddComponent<Camera>();
            cam.Orthographic = true;
            cam.OrthographicSize = 5;
            cam.BackgroundColor = Color.Blue;
            camObj.AddComponent<CameraBannerAdjust>();
            float viewWidth = 10f * w / h;
            Sprite(new Color32(255, 0, 0, 255), new Vector3(0, 0, 0), viewWidth, 10, 0);
            Sprite(new Color32(0, 255, 0, 255), new Vector3(0, -4.5f, 0), viewWidth, 1, 1);
            env.Player.RunFrames(1);

            PluginManager.Instance.adsPlugin.ShowAd((int)AdType.AdTypeBannerAds);
            env.Player.RunSeconds(4);
            Color32[] shot = Draw(device, env.Player, cam, w, h);
            Color32 At(int x, int yFromTop) => shot[(h - 1 - yFromTop) * w + x];
            Assert.Equal(new Color32(0, 0, 0, 255), At(w / 2, h - 3));
            Assert.Equal(new Color32(0, 0, 0, 255), At(w / 2, h - 62));
            Assert.True(At(w / 2, h - 70).G > 200 && At(w / 2, h - 70).R < 50, "the band above the strip");
            Assert.True(At(w / 2, 2).R > 200, "the top row stays red");

            PluginManager.Instance.adsPlugin.RemoveAd((int)AdType.AdTypeBannerAds);
            env.Player.RunSeconds(4);
            shot = Draw(device, env.Player, cam, w, h);
            Assert.True(At(w / 2, h - 3).G > 200, "the band is back at the bottom");
            Assert.True(At(w / 2, h - 70).R > 200, "red above the band");
        });
    }

    private static void Sprite(Color32 color, Vector3 position, float width, float height, int order)
    {
        var tex = new Texture2D(4, 4);
        tex.SetPixels32([.. Enumerable.Repeat(new Color32(255, 255, 255, 255), 16)]);
        tex.Apply();
        var obj = new SceneObject("sprite");
        obj.Transform.Position = position;
        obj.Transform.LocalScale = new Vector3(width, height, 1);
        SpriteRenderer sr = obj.AddComponent<SpriteRenderer>();
        sr.Sprite = Vorn.Engine.Rendering.Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4f);
        sr.Color = color;
        sr.SortingOrder = order;
    }

    private static Color32[] Draw(IGraphicsDevice device, Player player, Camera cam, int w, int h)
    {
        device.BeginFrame();
        RenderTexture.Active = null;
        cam.Render();
        UiRenderer.Draw(player);
        var px = new Color32[w * h];
        Assert.True(device.ReadPixels(0, 0, w, h, px));
        device.EndFrame();
        return px;
    }
}
