using Vorn.Engine.Backends;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using VornHost.Paint;
using VornHost.Tests.Platform;

namespace VornHost.Tests.Paint;

/// <summary>Particle bursts drawn by a camera on the GPU, read back at known times of the simulated clock.</summary>
[Collection(OverlayRenderCollection.Name)]
public sealed class ParticleRenderTests(OverlayRenderFixture gl)
{
    private const int Size = CameraShot.Size;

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
            var shot = new CameraShot();
            Particle2DSystem ps = ParticleFixtures.System(ParticleFixtures.Burst(type), CameraShot.Solid(2, 2, new Color32(255, 255, 255, 255)));
            player.RunFrames(frames);
            Assert.Equal(frames * 0.25f, Time.TimeSinceStart, 4);
            int count = expected.Length / 3;
            Assert.Equal(count, ps.Emitter!.numParticles);
            device.BeginFrame();
            shot.Take(device);
            device.EndFrame();
            for (int i = 0; i < count; i++)
            {
                float x = expected[i * 3], y = expected[i * 3 + 1], age = expected[i * 3 + 2];
                Color32 c = shot.At(x, y);
                var want = new Color32((byte)MathF.Round((1 - age / 2) * 255), 0, (byte)MathF.Round(age / 2 * 255), 255);
                Assert.True(Math.Abs(c.R - want.R) <= 2 && c.G == 0 && Math.Abs(c.B - want.B) <= 2, $"particle {i} at ({x}, {y}): {c}, expected {want}");
            }
            // Each quad is 0.6 units (3.84 pixels) wide: 9 to 25 lit pixels apiece, nothing else lit.
            int lit = shot.Pixels.Count(c => c.R > 0 || c.B > 0);
            Assert.InRange(lit, count * 9, count * 25);
            shot.Target.Release();
        });
    }
}
