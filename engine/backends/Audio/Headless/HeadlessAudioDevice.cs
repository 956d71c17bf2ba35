/*
 * Lets AudioSource run its full play, loop and stop logic without sound, since time advances in
 * AudioSystem's tick and not here.
 */
using Vorn.Engine.Audio;

namespace Vorn.Engine.Backends.Audio.Headless;

/// <summary>A device without output: voices accept every call and make no sound.</summary>
public sealed class HeadlessAudioDevice : IAudioDevice
{
    private sealed class SilentVoice : IAudioVoice
    {
        public float Volume { set { } }

        public float Pitch { set { } }

        public void Play(float seconds)
        {
        }

        public void Stop()
        {
        }

        public void Pause()
        {
        }

        public void Resume()
        {
        }

        /// <summary>
        /// Must stay harmless: one source disposes its voice while others still hold the same
        /// instance.
        /// </summary>
        public void Dispose()
        {
        }
    }

    /// <summary>
    /// Shared by all sources and clips, which works only while SilentVoice keeps no state.
    /// </summary>
    private static readonly SilentVoice s_voice = new();

    public string Name => "headless";

    public bool HasOutput => false;

    public float MasterVolume { get; set; } = 1f;

    public IAudioVoice CreateVoice(AudioClip clip) => s_voice;

    public void Update()
    {
    }

    public void Dispose()
    {
    }
}
