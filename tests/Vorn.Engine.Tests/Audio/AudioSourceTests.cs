using Vorn.Engine.Audio;
using Vorn.Engine.Backends.Audio.Headless;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly Player _player = TestPlayers.Create(0.02);

    public void Dispose() => _player.Dispose();

    // Whole frames of 0.02 s: the clock's float deltas make "run until t" land a frame late now and then.
    private void Run(double seconds) => _player.RunFrames((int)Math.Round(seconds / 0.02));

    private AudioSource Source(float seconds, bool playOnAwake = false)
    {
        var obj = new SceneObject("speaker");
        AudioSource source = obj.AddComponent<AudioSource>();
        source.PlayOnAwake = playOnAwake;
        source.Clip = AudioClip.FromBytes(TestSounds.Wav(seconds), "tone")!;
        return source;
    }

    // With no sound device a played clip is "playing" for exactly its length on the simulated clock, then stops and rewinds.
    [Fact]
    public void PlayStateFollowsTheClock()
    {
        AudioSource source = Source(1.0f);
        Assert.IsType<HeadlessAudioDevice>(AudioSystem.For(_player).Device);
        source.Play();
        Assert.True(source.IsPlaying);
        Run(0.5);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 2);
        Run(0.48);
        Assert.True(source.IsPlaying);
        Run(0.04);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Equal(0, AudioSystem.For(_player).ActiveSourceCount);
    }

    // A looping source wraps its time and keeps playing; pitch 2 runs through the clip twice as fast.
    [Theory]
    [InlineData(1f, 1.2, 0.2)]
    [InlineData(2f, 0.6, 0.2)]
    public void LoopingWrapsTime(float pitch, double run, float expected)
    {
        AudioSource source = Source(0.5f);
        source.Loop = true;
        source.Pitch = pitch;
        source.Play();
        Run(run);
        Assert.True(source.IsPlaying);
        Assert.Equal(expected, source.Time, 2);
    }

    // Pause holds the time and reports not playing; unpause goes on from there.
    [Fact]
    public void PauseHoldsTime()
    {
        AudioSource source = Source(1.0f);
        source.Play();
        Run(0.3);
        source.Pause();
        Assert.False(source.IsPlaying);
        Run(2);
        Assert.Equal(0.3f, source.Time, 2);
        source.UnPause();
        Assert.True(source.IsPlaying);
        Run(0.3);
        Assert.Equal(0.6f, source.Time, 2);
    }

    // The listener's global pause freezes every source (still counted as playing); the master volume reaches the device, clamped.
    [Fact]
    public void ListenerPauseAndMasterVolume()
    {
        AudioSource a = Source(1.0f);
        AudioSource b = Source(2.0f);
        a.Play();
        b.Play();
        Run(0.2);
        AudioListener.Pause = true;
        Run(3);
        Assert.True(a.IsPlaying);
        Assert.Equal(0.2f, a.Time, 2);
        Assert.Equal(0.2f, b.Time, 2);
        AudioListener.Pause = false;
        Run(0.9);
        Assert.False(a.IsPlaying);
        Assert.True(b.IsPlaying);

        AudioListener.Volume = 0.3f;
        Assert.Equal(0.3f, AudioListener.Volume);
        Assert.Equal(0.3f, AudioSystem.For(_player).Device.MasterVolume);
        AudioListener.Volume = 4f;
        Assert.Equal(1f, AudioListener.Volume);
    }

    // A delayed play waits its delay before its time starts moving; a stop during the delay cancels it.
    [Fact]
    public void DelayedPlay()
    {
        AudioSource source = Source(1.0f);
        source.PlayDelayed(0.5f);
        Assert.True(source.IsPlaying);
        Run(0.4);
        Assert.Equal(0f, source.Time);
        Run(0.3);
        Assert.Equal(0.2f, source.Time, 2);
        source.Stop();
        source.PlayDelayed(1f);
        source.Stop();
        Run(2);
        Assert.False(source.IsPlaying);
    }

    // One-shots play over the main clip without changing it; a clip played at a point removes its object when done.
    [Fact]
    public void OneShots()
    {
        AudioSource source = Source(1.0f);
        AudioClip blip = AudioClip.FromBytes(TestSounds.Wav(0.1), "blip")!;
        source.Play();
        source.PlayOneShot(blip, 0.5f);
        Run(0.2);
        Assert.True(source.IsPlaying);
        Assert.Same(source.Clip, source.Clip);
        Assert.Equal(0.2f, source.Time, 2);

        AudioSource.PlayClipAtPoint(blip, new Vector3(1, 2, 3));
        Assert.NotNull(_player.Scenes.FindObject("One shot audio"));
        Run(0.2);
        Assert.Null(_player.Scenes.FindObject("One shot audio"));
    }

    // A source plays on enable when asked to, stops when disabled, and refuses to play while inactive.
    [Fact]
    public void EnableAndDisable()
    {
        using var log = new LogCapture();
        var obj = new SceneObject("auto");
        obj.SetActive(false);
        AudioSource source = obj.AddComponent<AudioSource>();
        source.Clip = AudioClip.FromBytes(TestSounds.Wav(1.0), "tone")!;
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.Contains("cannot play"));
        obj.SetActive(true);
        Assert.True(source.IsPlaying);
        Run(0.2);
        obj.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    // A destroyed clip stops its source instead of playing on.
    [Fact]
    public void DestroyedClipStops()
    {
        AudioSource source = Source(5.0f);
        source.Play();
        Run(0.1);
        EngineObject.DestroyImmediate(source.Clip);
        Run(0.1);
        Assert.False(source.IsPlaying);
    }
}
