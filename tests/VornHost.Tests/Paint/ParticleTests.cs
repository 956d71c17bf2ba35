using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using VornHost.Paint;
using VornHost.Tests.Platform;
using Vorn.Tests.Support;

namespace VornHost.Tests.Paint;

/// <summary>The emitter's life cycle and bad input, on the simulated clock without a GPU.</summary>
public sealed class ParticleTests : IDisposable
{
    private readonly Player _player = new(new PlayerOptions { Clock = new SimulatedClock(0.25) });
    private readonly Texture2D _white = new(2, 2);

    public void Dispose() => _player.Dispose();

    private static Particle2D Emitter(Particle2DConfig config)
    {
        var e = new Particle2D();
        e.Init(new SceneObject("host").Transform);
        e.SetParticle2DConfigVO(config);
        return e;
    }

    // Guards a looping effect: it keeps its pool full and never raises OnComplete.
    [Fact]
    public void LoopingEmitsForeverWithoutComplete()
    {
        Particle2DConfig c = ParticleFixtures.Burst(Particle2D.EmitterType.GRAVITY);
        c.isLooop = true;
        c.texture = _white;
        Particle2D e = Emitter(c);
        int completes = 0;
        e.OnComplete = () => completes++;
        for (int i = 0; i < 400; i++)
        {
            e.AdvanceTime(0.25f);
        }
        Assert.Equal(0, completes);
        Assert.Equal(4, e.numParticles);
        Assert.False(e.isOver);
    }

    // Guards Play on an emitter with no emission rate (only the played mark changes), Populate's cap,
    // and a drawn life of 0 or less never shown.
    [Fact]
    public void PlayWithoutRatePopulateCapAndLifelessParticles()
    {
        Particle2DConfig c = ParticleFixtures.Burst(Particle2D.EmitterType.GRAVITY);
        c.texture = _white;
        var e = new Particle2D();
        e.Init(new SceneObject("host").Transform, isPlayOnAwake: false);
        e.SetParticle2DConfigVO(c);
        e.emissionRate = 0f;
        e.emissionTime = 0f;
        e.Play(5f);
        Assert.True(e.isPlaying);
        Assert.Equal(0f, e.emissionTime);
        e.AdvanceTime(1f);
        Assert.Equal(0, e.numParticles);

        e.Populate(10);
        Assert.Equal(4, e.numParticles);
        e.Populate(10);
        Assert.Equal(4, e.numParticles);

        c.lifespan = 0f;
        Particle2D none = Emitter(c);
        none.Populate(4);
        none.AdvanceTime(0.5f);
        Assert.Equal(0, none.numParticles);
        Assert.True(none.isOver);
    }

    // Guards a non-looping effect with autoRemove: its object goes once the last particle died, after OnComplete.
    [Fact]
    public void AutoRemoveDestroysTheHostWhenOver()
    {
        Particle2DConfig c = ParticleFixtures.Burst(Particle2D.EmitterType.RADIAL);
        Particle2DSystem ps = ParticleFixtures.System(c, _white);
        ps.autoRemove = true;
        _player.RunFrames(1);
        int completes = 0;
        ps.Emitter!.OnComplete = () => completes++;
        // Spawns at 0.25 s and 0.75 s live 2 s: the first dies in the frame after 2 s, the second after 2.5 s.
        _player.RunFrames(9);
        Assert.True(ps.IsAlive);
        Assert.Equal(1, ps.Emitter.numParticles);
        _player.RunFrames(1);
        Assert.Equal(1, completes);
        Assert.False(ps.IsAlive);
    }

    // Guards bad configs: negative or absurd counts, lives and non-numbers are clamped in the config with one warning,
    // and a huge emission rate fills the pool without looping through every spawn it cannot make.
    [Fact]
    public void BadConfigIsClampedWithOneWarning()
    {
        using var log = new LogCapture();
        Particle2DConfig c = ParticleFixtures.Burst(Particle2D.EmitterType.GRAVITY);
        c.texture = _white;
        c.maxParticles = 1_000_000;
        c.lifespan = 1e-30f;
        c.defaultDuration = -4f;
        c.speed = float.NaN;
        c.startColor = new Color(float.PositiveInfinity, 0, 0, 1);
        Particle2D e = Emitter(c);
        string warning = Assert.Single(log.Texts, t => t.StartsWith("Particle2D: config values out of range were clamped"));
        Assert.Contains("maxParticles 1000000 -> 16383", warning);
        Assert.Equal(Particle2D.MAX_NUM_PARTICLES, e.capacity);
        Assert.Equal(0f, c.defaultDuration);
        Assert.Equal(0f, c.speed);
        Assert.Equal(0f, c.startColor.R);
        c.isLooop = true;
        e.SetParticle2DConfigVO(c);
        Assert.Single(log.Texts, t => t.StartsWith("Particle2D: config values out of range"));
        // A rate of about 1.6e34 a second: one step fills the pool and comes back, also when
        // most drawn lives are 0 or less.
        e.AdvanceTime(0.25f);
        Assert.Equal(e.capacity, e.numParticles);
        c.lifespanVariance = 1f;
        e.SetParticle2DConfigVO(c);
        e.AdvanceTime(0.25f);
        Assert.True(e.numParticles < e.capacity);
    }

    // Guards the frame's work on a full pool: advancing and writing the mesh allocate nothing.
    [Fact]
    public void AdvancingAllocatesNothing()
    {
        Particle2DConfig c = ParticleFixtures.Burst(Particle2D.EmitterType.GRAVITY);
        c.texture = _white;
        c.isLooop = true;
        c.maxParticles = 1000;
        c.lifespanVariance = 1f;
        c.startRotationVariance = 3f;
        c.enableLifeColor = true;
        c.lifeColors = new Gradient();
        c.lifeColors.AddAlphaKey(1f, 0f);
        c.lifeColors.AddAlphaKey(0f, 1f);
        Particle2D e = Emitter(c);
        Assert.True(Allocations.PerCall(() => e.AdvanceTime(0.25f)) < 1);
        Assert.True(e.numParticles > 500);
    }
}
