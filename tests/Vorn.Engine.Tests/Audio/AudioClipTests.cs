using Vorn.Engine.Audio;
using Vorn.Engine.Backends.Audio;
using Vorn.Engine.Core;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    // WAV headers give length, channels and frequency without decoding.
    [Theory]
    [InlineData(1.0, 8000, 1)]
    [InlineData(0.25, 44100, 2)]
    [InlineData(2.5, 22050, 1)]
    public void WavClips(double seconds, int rate, int channels)
    {
        AudioClip clip = AudioClip.FromBytes(TestSounds.Wav(seconds, rate, channels), "w")!;
        Assert.Equal(AudioFileType.Wav, clip.FileType);
        Assert.Equal((float)seconds, clip.Length, 3);
        Assert.Equal(rate, clip.Frequency);
        Assert.Equal(channels, clip.Channels);
    }

    // MP3 data is decoded on the CPU (no sound device) to learn its length.
    [Fact]
    public void Mp3Clips()
    {
        byte[] mp3 = TestSounds.SilentMp3(40);
        Assert.Equal(AudioFileType.Mp3, AudioClip.DetectType(mp3));
        AudioClip clip = AudioClip.FromBytes(mp3, "silence", streamed: true)!;
        Assert.Equal(44100, clip.Frequency);
        Assert.Equal(AudioClipLoadType.Streaming, clip.LoadType);
        Assert.InRange(clip.Samples, 38 * 1152, 40 * 1152);
    }

    // Bytes that are not a sound give null and a warning, never an exception.
    [Theory]
    [InlineData("")]
    [InlineData("hello, not audio")]
    [InlineData("RIFF\0\0\0\0WAVEfmt ")]
    [InlineData("OggS and then nothing")]
    public void BadDataIsRefused(string text)
    {
        using var log = new LogCapture();
        Assert.Null(AudioClip.FromBytes(System.Text.Encoding.ASCII.GetBytes(text), "bad"));
        Assert.NotEmpty(log.Texts(LogLevel.Warning));
    }

    // A generated clip has the asked length and plays on the clock like a file clip.
    [Fact]
    public void GeneratedClips()
    {
        AudioClip clip = AudioClip.Create("gen", 4410, 1, 44100);
        Assert.Equal(0.1f, clip.Length, 4);
        Assert.Throws<ArgumentException>(() => AudioClip.Create("x", 10, 2, 8000, new float[5]));
    }

    // Opening raylib's audio never fails the host: with a (null) sound device it plays for real, without one it falls back to silence.
    [Fact]
    public void RaylibDeviceOrSilentFallback()
    {
        using Player player = TestPlayers.Create();
        IAudioDevice first = AudioDevices.CreateBest();
        IAudioDevice second = AudioDevices.CreateBest();
        Assert.Equal(first.HasOutput, second.HasOutput);
        if (Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") is string conf && File.Exists(conf))
        {
            // The test script's null ALSA device stands in for a sound card: raylib must open it.
            Assert.True(first.HasOutput);
        }
        second.Dispose();
        AudioSystem.For(player).Device = first;
        var obj = new SceneObject("speaker");
        AudioSource source = obj.AddComponent<AudioSource>();
        source.Clip = AudioClip.FromBytes(TestSounds.Wav(0.2), "tone")!;
        source.Play();
        source.PlayOneShot(AudioClip.Create("gen", 800, 1, 8000));
        var music = AudioClip.FromBytes(TestSounds.Wav(0.3), "music", streamed: true)!;
        AudioSource stream = new SceneObject("music").AddComponent<AudioSource>();
        stream.Clip = music;
        stream.Loop = true;
        stream.Play();
        player.RunSeconds(0.25);
        Assert.False(source.IsPlaying);
        Assert.True(stream.IsPlaying);
        AudioListener.Volume = 0.5f;
        AudioListener.Pause = true;
        AudioListener.Pause = false;
        // Destroying a clip while it plays releases its voices before its samples.
        AudioSource busy = new SceneObject("busy").AddComponent<AudioSource>();
        busy.Clip = AudioClip.FromBytes(TestSounds.Wav(1.0), "long")!;
        busy.Play();
        player.RunFrames(2);
        EngineObject.DestroyImmediate(busy.Clip);
        EngineObject.DestroyImmediate(obj);
        EngineObject.DestroyImmediate(music);
        player.RunSeconds(0.1);
        Assert.False(stream.IsPlaying);
    }
}
