using Vorn.Engine.Audio;

namespace Vorn.Engine.Backends.Audio;

/// <summary>
/// Where sounds are heard. The engine keeps play state and time on its own clock and tells the
/// device what to play; a device without output (headless) accepts everything and plays nothing.
/// All calls come from the main thread of the player that owns the device.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>A short name for logs ("raylib", "headless").</summary>
    string Name { get; }

    /// <summary>True when sound really comes out.</summary>
    bool HasOutput { get; }

    /// <summary>Volume of everything, 0..1.</summary>
    float MasterVolume { get; set; }

    /// <summary>A voice that plays <paramref name="clip"/>; never null (a silent voice when the clip cannot be played).</summary>
    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>Once per frame: feeds streamed voices.</summary>
    void Update();
}

/// <summary>One playing instance of a clip on a device.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts from <paramref name="seconds"/> into the clip (devices that cannot seek start from the beginning).</summary>
    void Play(float seconds);

    void Stop();

    void Pause();

    void Resume();

    /// <summary>0..1, before the master volume.</summary>
    float Volume { set; }

    /// <summary>Playback speed; 1 is normal.</summary>
    float Pitch { set; }
}
