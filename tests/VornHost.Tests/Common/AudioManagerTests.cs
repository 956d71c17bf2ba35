using Vorn.Engine.Assets;
using Vorn.Engine.Audio;
using Vorn.Engine.Core;
using Vorn.Engine.Scenes;
using VornHost.Common;
using VornHost.Tests.Platform;

namespace VornHost.Tests.Common;

public sealed class AudioManagerTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vorn-audio-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, AudioClip> _resources = new(StringComparer.Ordinal);
    private readonly Player _player;
    private readonly LogCapture _log = new();

    public AudioManagerTests()
    {
        _player = new Player(new PlayerOptions
        {
            Clock = new SimulatedClock(0.02),
            App = new ApplicationInfo { PersistentDataPath = _folder + "/persistent", StreamingAssetsPath = _folder + "/streaming" },
        });
        Resource("sfx/click", 0.5f);
        Resource("music/theme", 1f);
        Resource("music/loop", 1f);
    }

    private AudioManager Audio => AudioManager.Instance;

    private int Children => Audio.Transform.ChildCount;

    public void Dispose()
    {
        _log.Dispose();
        _player.Dispose();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    // The manager is created on its own kept object with a looping background channel that does not start by itself.
    [Fact]
    public void InstanceHasALoopingIdleBackgroundChannel()
    {
        AudioManager audio = Audio;

        Assert.Same(audio, AudioManager.Instance);
        Assert.Equal("[AudioManager]", audio.SceneObject.Name);
        Assert.True(audio.BgmAudioSource.Loop);
        Assert.False(audio.BgmAudioSource.PlayOnAwake);
        Assert.False(audio.BgmAudioSource.IsPlaying);
        Assert.Equal(AudioManager.LoadPath.Resources, audio.loadPath);
        Assert.Equal("", audio.searchPath);

        // A second manager placed later destroys its own object.
        var second = new SceneObject("second");
        second.AddComponent<AudioManager>();
        _player.RunFrames(1);
        Assert.False(second.IsAlive);
        Assert.Same(audio, AudioManager.Instance);
    }

    // Below a master volume of 0.01 effects are skipped without even loading the clip; music still plays.
    [Fact]
    public void NearSilentMasterVolumeSkipsEffectsOnly()
    {
        Audio.volume = 0.005f;
        Assert.Equal(0.005f, AudioListener.Volume);

        WavFile.Write(_folder + "/resources/sfx/file.wav", 0.2);
        ResourceStore store = ResourceStore.For(_player);
        store.AddRoot(_folder + "/resources");

        Audio.PlaySoundEffect("sfx/file", 1f, 0f, false);
        Audio.PlaySoundEffect(_resources["sfx/click"], 1f, 0f);
        Assert.Equal(0, store.LoadedCount);
        Assert.Equal(0, Children);

        string? id = Audio.PlayMusic("music/theme", 1f, true, false, false);
        Audio.PlayBgMusic("music/loop", false, false);

        Assert.NotNull(id);
        Assert.True(Audio.GetMusicByGUID(id)!.IsPlaying);
        Assert.True(Audio.BgmAudioSource.IsPlaying);
    }

    // The same path twice while its channel plays gives the first id and no second channel, and the
    // music goes on where it was (not restarted, its volume kept); once a one-shot channel ends and
    // the fixed-step cleanup removed it, a new id comes back.
    [Fact]
    public void SamePathTwiceReusesTheChannelUntilItIsCleanedUp()
    {
        string? first = Audio.PlayMusic("music/theme", 0.5f, false, false, false);
        _player.RunSeconds(0.2);
        float playedTo = Audio.GetMusicByPath("music/theme")!.Time;
        Assert.True(playedTo > 0.1f);
        string? again = Audio.PlayMusic("music/theme", 1f, false, false, false);
        Assert.Equal(playedTo, Audio.GetMusicByPath("music/theme")!.Time);
        Assert.True(Audio.GetMusicByPath("music/theme")!.IsPlaying);

        Assert.NotNull(first);
        Assert.Equal(36, first.Length);
        Assert.True(Guid.TryParseExact(first, "D", out _));
        Assert.Equal(first, again);
        Assert.Equal(1, Children);
        AudioSource channel = Audio.GetMusicByPath("music/theme")!;
        Assert.Same(channel, Audio.GetMusicByGUID(first));
        Assert.Equal("Music_" + first, channel.SceneObject.Name);
        Assert.Equal(0.5f, channel.Volume);

        _player.RunSeconds(1.2);

        Assert.Null(Audio.GetMusicByGUID(first));
        Assert.Null(Audio.GetMusicByPath("music/theme"));
        Assert.Equal(0, Children);
        string? next = Audio.PlayMusic("music/theme", 1f, false, false, false);
        Assert.NotNull(next);
        Assert.NotEqual(first, next);
    }

    // A looping channel outlives its clip; stopping by id or by path removes both of its entries.
    [Fact]
    public void LoopingChannelsLiveUntilStopped()
    {
        string id = Audio.PlayMusic("music/loop", 1f, true, true, false)!;
        string other = Audio.PlayMusic("music/theme", 1f, true, false, false)!;

        _player.RunSeconds(2.5);
        Assert.True(Audio.GetMusicByGUID(id)!.IsPlaying);

        Audio.StopMusicByGUID(id);
        Assert.Null(Audio.GetMusicByGUID(id));
        Assert.Null(Audio.GetMusicByPath("music/loop"));

        Audio.StopMusicByPath("music/theme");
        Assert.Null(Audio.GetMusicByGUID(other));
        Assert.Null(Audio.GetMusicByPath("music/theme"));
        Assert.Equal(0, Children);
        Audio.StopMusicByGUID("unknown");
        Audio.StopMusicByPath("unknown");
    }

    // Missing resource clips: effects and background music warn, PlayMusic returns null silently,
    // and an empty path is refused with its own warning.
    [Fact]
    public void MissingResourceClips()
    {
        Audio.PlaySoundEffect("sfx/none", 1f, 0f, false);
        Audio.PlayBgMusic("music/none", false, false);
        Assert.Null(Audio.PlayMusic("music/none", 1f, false, false, false));
        Assert.Null(Audio.PlayMusic("", 1f, false, false, false));
        Assert.Null(Audio.PlayMusic(null!, 1f, false, false, false));

        Assert.Equal(
            ["Sound not found: sfx/none", "Sound not found: music/none", "PlayMusic got Null or empty resourcePath", "PlayMusic got Null or empty resourcePath"],
            _log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text));
        Assert.Equal(0, Children);
        Assert.False(Audio.BgmAudioSource.IsPlaying);
    }

    // The search path goes before the clip path only when the call asks for it.
    [Fact]
    public void SearchPathIsUsedWhenAsked()
    {
        Resource("story1/sfx/click", 0.25f);
        Audio.searchPath = "story1/";

        Audio.PlaySoundEffect("sfx/click", 1f, 0f, true);
        Audio.PlaySoundEffect("sfx/click", 1f, 0f, false);

        Assert.Equal(2, Children);
        Assert.Same(_resources["story1/sfx/click"], Audio.Transform.GetChild(0).SceneObject.GetComponent<AudioSource>()!.Clip);
        Assert.Same(_resources["sfx/click"], Audio.Transform.GetChild(1).SceneObject.GetComponent<AudioSource>()!.Clip);
    }

    // Effects are named after their path, play at once and remove themselves after the clip's length.
    [Fact]
    public void EffectsRemoveThemselvesWhenDone()
    {
        Audio.PlaySoundEffect("sfx/click", 0.7f, 0f, false);

        SceneObject effect = Audio.Transform.GetChild(0).SceneObject;
        AudioSource source = effect.GetComponent<AudioSource>()!;
        Assert.Equal("sfx/click", effect.Name);
        Assert.True(source.IsPlaying);
        Assert.False(source.Loop);
        Assert.Equal(0.7f, source.Volume);

        _player.RunSeconds(0.7);
        Assert.False(effect.IsAlive);
        Assert.Equal(0, Children);
    }

    // A delayed effect waits, then plays for its clip's length and goes away.
    [Fact]
    public void DelayedEffectsPlayAfterTheirDelay()
    {
        Audio.PlaySoundEffect("sfx/click", 1f, 1f, false);
        AudioSource source = Audio.Transform.GetChild(0).SceneObject.GetComponent<AudioSource>()!;

        _player.RunSeconds(0.5);
        Assert.False(source.IsPlaying);
        _player.RunSeconds(0.7);
        Assert.True(source.IsPlaying);
        _player.RunSeconds(0.6);
        Assert.False(source.IsAlive);
    }

    // With two effects of the same clip playing, one call stops exactly one of them.
    [Fact]
    public void StopSoundEffectStopsOnePerCall()
    {
        Audio.PlaySoundEffect("sfx/click", 1f, 0f, false);
        Audio.PlaySoundEffect("sfx/click", 1f, 0f, false);
        Audio.PlayMusic("music/loop", 1f, true, false, false);
        Assert.Equal(3, Children);

        Audio.StopSoundEffect("click");
        Assert.Equal(2, Children);
        Audio.StopSoundEffect("click");
        Assert.Equal(1, Children);
        Audio.StopSoundEffect("click");
        Assert.Equal(1, Children);
        Assert.NotNull(Audio.GetMusicByPath("music/loop"));
    }

    // isContinue keeps the very clip playing without restarting it; false restarts it from the beginning.
    [Fact]
    public void BackgroundMusicContinuesOrRestarts()
    {
        AudioClip clip = _resources["music/loop"];
        Audio.PlayBgMusic(clip, false);
        _player.RunSeconds(0.5);
        float before = Audio.BgmAudioSource.Time;
        Assert.True(before > 0.4f);

        Audio.PlayBgMusic(clip, true);
        Assert.Equal(before, Audio.BgmAudioSource.Time);
        Audio.PlayBgMusic("music/loop", true, false);
        Assert.Equal(before, Audio.BgmAudioSource.Time);

        Audio.PlayBgMusic(clip, false);
        Assert.Equal(0f, Audio.BgmAudioSource.Time);
        Assert.True(Audio.BgmAudioSource.IsPlaying);

        _player.RunSeconds(0.3);
        Audio.PlayBgMusic(_resources["music/theme"], true);
        Assert.Same(_resources["music/theme"], Audio.BgmAudioSource.Clip);
        Assert.Equal(0f, Audio.BgmAudioSource.Time);

        Audio.bgMusicVolume = 0.25f;
        Assert.Equal(0.25f, Audio.BgmAudioSource.Volume);
        Audio.StopBgMusic();
        Assert.False(Audio.BgmAudioSource.IsPlaying);
    }

    // StopAll(false) removes every channel and effect, a pending delayed one included (it never
    // plays), while the background music plays on; StopAll(true) stops that too.
    [Fact]
    public void StopAllKeepsTheBackgroundChannelUnlessAsked()
    {
        Audio.PlayBgMusic("music/loop", false, false);
        string id = Audio.PlayMusic("music/theme", 1f, true, false, false)!;
        Audio.PlaySoundEffect("sfx/click", 1f, 0f, false);
        Audio.PlaySoundEffect("sfx/click", 1f, 0.5f, false);
        AudioSource delayed = Audio.Transform.GetChild(2).SceneObject.GetComponent<AudioSource>()!;
        Assert.Equal(3, Children);

        Audio.StopAll(false);

        Assert.Equal(0, Children);
        Assert.False(delayed.IsAlive);
        Assert.Null(Audio.GetMusicByGUID(id));
        Assert.Null(Audio.GetMusicByPath("music/theme"));
        Assert.True(Audio.BgmAudioSource.IsPlaying);

        _player.RunSeconds(1.5);
        Assert.False(delayed.IsPlaying);
        Assert.Equal(0, Children);
        Assert.True(Audio.BgmAudioSource.IsPlaying);
        Assert.DoesNotContain(_log.Entries, e => e.Level >= LogLevel.Error);

        Audio.StopAll(true);
        Assert.False(Audio.BgmAudioSource.IsPlaying);
    }

    // With file loading, PlayMusic returns null yet the channel starts when the file arrives and is then
    // found by its path; the persistent data copy wins over the packaged one.
    [Fact]
    public void StreamedMusicArrivesLaterAndIsFoundByPath()
    {
        WavFile.Write(_folder + "/persistent/music/a.wav", 0.3);
        WavFile.Write(_folder + "/streaming/music/a.wav", 0.6);
        WavFile.Write(_folder + "/streaming/music/b.wav", 0.4);
        Audio.loadPath = AudioManager.LoadPath.StreamingAssets;

        Assert.Null(Audio.PlayMusic("music/a.wav", 1f, true, false, false));
        Assert.Null(Audio.PlayMusic("music/a.wav", 1f, true, false, false));
        Assert.Null(Audio.PlayMusic("music/b.wav", 1f, true, false, false));
        Assert.Null(Audio.GetMusicByPath("music/a.wav"));

        Until(() => Audio.GetMusicByPath("music/a.wav") is not null && Audio.GetMusicByPath("music/b.wav") is not null);
        RunFrames(5);

        AudioSource a = Audio.GetMusicByPath("music/a.wav")!;
        Assert.True(a.IsPlaying);
        Assert.Equal(0.3f, a.Clip!.Length, 2);
        Assert.Equal(0.4f, Audio.GetMusicByPath("music/b.wav")!.Clip!.Length, 2);
        // Two requests for the same path before its file arrived still give one channel.
        Assert.Equal(2, Children);
    }

    // With file loading, effects and background music arrive later; a missing file warns with the request's error.
    [Fact]
    public void StreamedEffectsAndMissingFiles()
    {
        // Long enough to outlast the frames stepped while the request runs on a loaded machine.
        WavFile.Write(_folder + "/streaming/sfx/pop.wav", 20, 8000);
        Audio.loadPath = AudioManager.LoadPath.StreamingAssets;

        Audio.PlaySoundEffect("sfx/pop.wav", 1f, 0f, false);
        Audio.PlayBgMusic("sfx/pop.wav", false, false);
        Audio.PlaySoundEffect("sfx/none.wav", 1f, 0f, false);
        Assert.Equal(0, Children);

        Until(() => Children == 1 && Audio.BgmAudioSource.IsPlaying
            && _log.Entries.Any(e => e.Level == LogLevel.Warning && e.Text.StartsWith("Sound not found: ", StringComparison.Ordinal)));

        Assert.Equal("sfx/pop.wav", Audio.Transform.GetChild(0).SceneObject.Name);
        string warning = _log.Entries.First(e => e.Level == LogLevel.Warning && e.Text.StartsWith("Sound not found: ", StringComparison.Ordinal)).Text;
        Assert.True(warning.Length > "Sound not found: ".Length, warning);
    }

    private void Resource(string name, float seconds)
    {
        AudioClip clip = AudioClip.Create(name, (int)(seconds * 8000), 1, 8000);
        _resources[name] = clip;
        ResourceStore.For(_player).Add(name, clip);
    }

    private void RunFrames(int frames) => _player.RunFrames(frames);

    // File requests finish on worker threads; frames are stepped until the result shows, with a bound.
    private void Until(Func<bool> done) => Assert.True(PlayerWait.RunUntil(_player, done), "timed out waiting for the file requests");
}
