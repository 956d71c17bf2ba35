using Vorn.Engine;
using VornHost.Paint;
using VornHost.Tests.Platform;

namespace VornHost.Tests.Paint;

/// <summary>Particle bursts drawn by a camera on the GPU, read back at known times of the simulated clock.</summary>
[Collection(OverlayRenderCollection.Name)]
public sealed class ParticleRenderTests(OverlayRenderFixture gl)
{
    private const int Size = 64;
    private const float PixelsPerUnit = Size / 10f;

    public static TheoryData<Particle2D.EmitterType, int, float[]> Bursts => new()
    {
        // Frames of 0.25 s; spawns at 0.25 s and 0.75 s (rate 2 a second for 1 s), each living 2 s.
        // Gravity: x = 2 units a second of age. Radial: radius 2, angle a quarter turn a second of age.
        // Rows give each live particle's x, y (world units) and age (colour: red 1 - age/2, blue age/2).
        { Particle2D.EmitterType.GRAVITY, 4, [2f, 0f, 1f, 1f, 0f, 0.5f] },
        { Particle2D.EmitterType.GRAVITY, 9, [3.5f, 0f, 1.75f] },
        { Particle2D.EmitterType.GRAVITY, 12, [] },
        { Particle2D.EmitterType.RADIAL, 4, [0f, -2f, 1f, -1.4142135f, -1.4142135f, 0.5f] },
        { Particle2D.EmitterType.RADIAL, 9, [1.847759f, -0.76536685f, 1.75f] },
    };

    // Guards both motion models: at a known time the number of particles, the place of each quad
    // and its colour over its life, as the camera draws them; a finished burst draws nothing.
    [Theory]
    [MemberData(nameof(Bursts))]
    public void BurstAtKnownTimes(Particle2D.EmitterType type, int frames, float[] expected)
    {
        if (!GraphicsDevices.DisplayAvailable)
        {
            return; // no display server: no GL context (tests run under xvfb-run)
        }
        gl.Run(device =>
        {
            using var player = new Player(new PlayerOptions { Clock = new SimulatedClock(0.25), ScreenWidth = Size, ScreenHeight = Size });
            var rt = new RenderTexture(Size, Size);
            var camObj = new SceneObject("camera");
            camObj.Transform.Position = new Vector3(0, 0, -10);
            Camera cam = camObj.AddComponent<Camera>();
            cam.Orthographic = true;
            cam.OrthographicSize = 5f;
            cam.TargetTexture = rt;
            cam.BackgroundColor = Color.black;
            Particle2DSystem ps = ParticleFixtures.System(ParticleFixtures.Burst(type), Pixels(2, 2, new Color32(255, 255, 255, 255)));
            player.RunFrames(frames);
            Assert.Equal(frames * 0.25f, Time.TimeSinceStart, 4);
            int count = expected.Length / 3;
            Assert.Equal(count, ps.Emitter!.numParticles);
            device.BeginFrame();
            cam.Render();
            RenderTexture.Active = rt;
            var px = new Color32[Size * Size];
            Assert.True(device.ReadPixels(0, 0, Size, Size, px));
            device.EndFrame();
            for (int i = 0; i < count; i++)
            {
                float x = expected[i * 3], y = expected[i * 3 + 1], age = expected[i * 3 + 2];
                int cx = (int)MathF.Floor(Size / 2 + x * PixelsPerUnit), cy = (int)MathF.Floor(Size / 2 + y * PixelsPerUnit);
                Color32 c = px[cy * Size + cx];
                var want = new Color32((byte)MathF.Round((1 - age / 2) * 255), 0, (byte)MathF.Round(age / 2 * 255), 255);
                Assert.True(Math.Abs(c.r - want.r) <= 2 && c.g == 0 && Math.Abs(c.b - want.b) <= 2, $"particle {i} at ({cx}, {cy}): {c}, expected {want}");
            }
            // Each quad is 0.6 units (3.84 pixels) wide: 9 to 25 lit pixels apiece, nothing else lit.
            int lit = px.Count(c => c.r > 0 || c.b > 0);
            Assert.InRange(lit, count * 9, count * 25);
            rt.Release();
        });
    }

    private static Texture2D Pixels(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        var p = new Color32[w * h];
        Array.Fill(p, c);
        t.SetPixels32(p);
        t.Apply();
        return t;
    }
}
