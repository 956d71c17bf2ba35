/*
 * Gives audio clips playable voices backed by raylib. TryCreate opens the sound device through
 * process-wide state, so each instance it returns works on the same open device. CreateVoice then
 * picks a path per clip: a MusicVoice for streaming clips with encoded bytes, otherwise a
 * SoundVoice aliasing the SharedSound cached in the clip's DeviceData, and a headless voice when
 * raylib accepts neither. Update has to be called regularly while streams play, because it refills
 * their buffers. Calls nest under s_lock (voice disposal calls back into its owner), which works
 * because a C# lock can be re-entered by the thread holding it.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Vorn.Engine.Audio;
using Vorn.Engine.Backends.Audio.Headless;
using Vorn.Engine.Backends.Raylib;
using Vorn.Engine.Core;
using RaylibApi = Raylib_cs.Raylib;

namespace Vorn.Engine.Backends.Audio.Raylib;

/// <summary>
/// Plays through raylib's audio. The sound device is opened at most once per process and never
/// closed; every raylib audio call holds one lock, since players may run on several threads.
/// Clips decoded on load become one shared sound per clip with an alias per voice; streamed clips
/// get a music stream per voice over a native copy of the encoded bytes.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    private static readonly object s_lock = new();
    /// <summary>
    /// Moves once from 0 to 1 or 2 and stays there, so a failed opening is not retried and its
    /// warning is logged once.
    /// </summary>
    private static int s_state; // 0 not tried, 1 open, 2 failed

    /// <summary>
    /// Live streamed voices only, guarded by s_lock. Alias voices are tracked by their SharedSound
    /// instead, since they need no per-frame update.
    /// </summary>
    private readonly List<MusicVoice> _streams = [];
    private float _master = 1f;
    private bool _disposed;

    private RaylibAudioDevice()
    {
    }

    /// <summary>Opens the sound device on first use; null when the machine has none.</summary>
    public static RaylibAudioDevice? TryCreate()
    {
        lock (s_lock)
        {
            if (s_state == 0)
            {
                RaylibSetup.QuietLog();
                RaylibApi.InitAudioDevice();
                // Readiness is asked for separately because InitAudioDevice returns nothing that
                // would tell success from failure.
                s_state = RaylibApi.IsAudioDeviceReady() ? 1 : 2;
                if (s_state == 2)
                {
                    Log.Warning("audio: no sound device could be opened; playing silently");
                }
            }
            return s_state == 1 ? new RaylibAudioDevice() : null;
        }
    }

    public string Name => "raylib";

    public bool HasOutput => true;

    public float MasterVolume
    {
        get => _master;
        set
        {
            // Values outside 0 to 1 are clamped before they are stored, so setting 1.5 reads back
            // as 1. The volume applies to raylib's whole mixer, while _master is this instance's
            // own record of it.
            _master = Math.Clamp(value, 0f, 1f);
            lock (s_lock)
            {
                RaylibApi.SetMasterVolume(_master);
            }
        }
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (s_lock)
        {
            // A streaming clip that raylib cannot open as music is not given up: it falls through
            // to the decoded path below, which tries the same bytes as a whole sound.
            if (clip.LoadType == AudioClipLoadType.Streaming && clip.EncodedData != null)
            {
                MusicVoice? music = MusicVoice.Create(this, clip);
                if (music != null)
                {
                    _streams.Add(music);
                    return music;
                }
            }
            // The clip's first voice decodes and later ones reuse the cached sound. DeviceData of
            // another type counts as absent and is replaced once a sound has been made.
            SharedSound? shared = clip.DeviceData as SharedSound ?? SharedSound.Create(clip);
            if (shared == null)
            {
                Log.Warning($"audio: clip {clip.Name} cannot be played by raylib");
                // The caller still gets a working voice object, only a silent one. DeviceData is
                // left as it was, so the next voice for this clip tries to decode again.
                return new HeadlessAudioDevice().CreateVoice(clip);
            }
            clip.DeviceData = shared;
            return shared.NewVoice();
        }
    }

    public void Update()
    {
        lock (s_lock)
        {
            foreach (MusicVoice m in _streams)
            {
                m.Update();
            }
        }
    }

    /// <summary>
    /// Called from MusicVoice.Dispose, which already holds s_lock; that is why no lock is taken
    /// here.
    /// </summary>
    internal void Forget(MusicVoice voice)
    {
        _streams.Remove(voice);
    }

    /// <summary>
    /// Ends the streamed voices and leaves the process-wide sound device open. Shared sounds and
    /// their aliases belong to their clips and are not touched.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        lock (s_lock)
        {
            // Iterates over a copy because disposing a voice calls Forget, which removes it from
            // _streams; changing the list during its own foreach would throw.
            foreach (MusicVoice m in _streams.ToArray())
            {
                m.Dispose();
            }
            _streams.Clear();
        }
    }

    /// <summary>The decoded sound of one clip, shared by its voices (aliases), unloaded with the clip after them.</summary>
    private sealed unsafe class SharedSound : IDisposable
    {
        /// <summary>
        /// Aliases that are still loaded; each removes itself through Forget when disposed.
        /// </summary>
        private readonly List<SoundVoice> _voices = [];

        private SharedSound(Sound sound) => Sound = sound;

        public Sound Sound { get; private set; }

        // Called under the device lock.
        public SoundVoice NewVoice()
        {
            var voice = new SoundVoice(this, RaylibApi.LoadSoundAlias(Sound));
            _voices.Add(voice);
            return voice;
        }

        public void Forget(SoundVoice voice) => _voices.Remove(voice);

        /// <summary>
        /// Builds the sound from the encoded bytes when there are any, else from generated float
        /// samples; returns null when there is neither or raylib rejects the data. Called with the
        /// device lock held by CreateVoice.
        /// </summary>
        public static SharedSound? Create(AudioClip clip)
        {
            Wave wave;
            bool ownWave;
            if (clip.EncodedData is byte[] data)
            {
                // The native side reads a C string, and GetBytes adds no terminator, so the zero
                // byte is appended by hand.
                string ext = AudioClip.Extension(clip.FileType) + "\0";
                byte[] extBytes = System.Text.Encoding.ASCII.GetBytes(ext);
                fixed (byte* p = data)
                fixed (byte* e = extBytes)
                {
                    wave = RaylibApi.LoadWaveFromMemory((sbyte*)e, p, data.Length);
                }
                ownWave = true;
            }
            else if (clip.GeneratedSamples is float[] samples && samples.Length > 0)
            {
                fixed (float* p = samples)
                {
                    // Describes the samples in place, without a copy: 32 bits per sample means
                    // float data, and Data points into the pinned managed array. LoadSoundFromWave
                    // converts into a buffer of its own, so the pointer is needed only inside the
                    // fixed block. This wave must not reach UnloadWave, which would free managed
                    // memory, hence the direct return.
                    wave = new Wave { SampleCount = (uint)clip.Samples, SampleRate = (uint)clip.Frequency, SampleSize = 32, Channels = (uint)clip.Channels, Data = p };
                    Sound made = RaylibApi.LoadSoundFromWave(wave);
                    return RaylibApi.IsSoundValid(made) ? new SharedSound(made) : null;
                }
            }
            else
            {
                return null;
            }
            try
            {
                // Null data is how raylib reports bytes it could not decode.
                if (wave.Data == null)
                {
                    return null;
                }
                Sound sound = RaylibApi.LoadSoundFromWave(wave);
                return RaylibApi.IsSoundValid(sound) ? new SharedSound(sound) : null;
            }
            finally
            {
                // A decoded wave is native memory owned here. The sound holds its own copy of the
                // samples, so the wave is freed whether or not the sound came out valid.
                if (ownWave && wave.Data != null)
                {
                    RaylibApi.UnloadWave(wave);
                }
            }
        }

        public void Dispose()
        {
            lock (s_lock)
            {
                // Aliases share the sound's samples: they go first, so the mixer never reads freed data.
                foreach (SoundVoice v in _voices.ToArray())
                {
                    v.Dispose();
                }
                // FrameCount doubles as the loaded flag: resetting Sound to default makes it zero,
                // so a second Dispose unloads nothing.
                if (Sound.FrameCount != 0)
                {
                    RaylibApi.UnloadSound(Sound);
                    Sound = default;
                }
            }
        }
    }

    /// <summary>
    /// One playback of a shared sound, with its own volume, pitch and position over the common
    /// samples. Once disposed, every control does nothing, because the alias handle is no longer
    /// valid.
    /// </summary>
    private sealed class SoundVoice(SharedSound owner, Sound alias) : IAudioVoice
    {
        private readonly SharedSound _owner = owner;
        private readonly Sound _alias = alias;
        private bool _disposed;

        public float Volume
        {
            set
            {
                lock (s_lock)
                {
                    if (!_disposed)
                    {
                        RaylibApi.SetSoundVolume(_alias, value);
                    }
                }
            }
        }

        public float Pitch
        {
            set
            {
                lock (s_lock)
                {
                    if (!_disposed)
                    {
                        // Keeps the pitch above zero: 0 or -1 becomes 0.01, while 1.5 passes
                        // unchanged.
                        RaylibApi.SetSoundPitch(_alias, Math.Max(0.01f, value));
                    }
                }
            }
        }

        /// <summary>
        /// The seconds argument is not used: a decoded sound starts from its beginning.
        /// </summary>
        public void Play(float seconds) => Call(RaylibApi.PlaySound);

        public void Stop() => Call(RaylibApi.StopSound);

        public void Pause() => Call(RaylibApi.PauseSound);

        public void Resume() => Call(RaylibApi.ResumeSound);

        /// <summary>
        /// Runs one raylib call on the alias under the lock. The disposed test sits inside the lock
        /// so that another thread cannot unload the alias between the test and the call.
        /// </summary>
        private void Call(Action<Sound> action)
        {
            lock (s_lock)
            {
                if (!_disposed)
                {
                    action(_alias);
                }
            }
        }

        public void Dispose()
        {
            lock (s_lock)
            {
                if (!_disposed)
                {
                    _disposed = true;
                    // Stopped before unloading, so the mixer is done with the alias. Unloading an
                    // alias leaves the shared samples in place for the other voices.
                    RaylibApi.StopSound(_alias);
                    RaylibApi.UnloadSoundAlias(_alias);
                    _owner.Forget(this);
                }
            }
        }
    }

    /// <summary>A music stream decoding from a native copy of the clip's bytes while it plays.</summary>
    internal sealed unsafe class MusicVoice : IAudioVoice
    {
        private readonly RaylibAudioDevice _device;
        private Music _music;
        /// <summary>
        /// Owned native memory that also serves as the alive flag: non-null from construction until
        /// Dispose, and tested before each raylib call on the stream.
        /// </summary>
        private byte* _bytes;
        private bool _playing;

        private MusicVoice(RaylibAudioDevice device, Music music, byte* bytes)
        {
            _device = device;
            _music = music;
            _bytes = bytes;
        }

        public static MusicVoice? Create(RaylibAudioDevice device, AudioClip clip)
        {
            byte[] data = clip.EncodedData!;
            // The decoder keeps reading through this pointer for as long as the stream lives.
            // Native memory does not move, whereas a managed array would have to stay pinned all
            // that time.
            byte* copy = (byte*)NativeMemory.Alloc((nuint)data.Length);
            data.CopyTo(new Span<byte>(copy, data.Length));
            byte[] ext = System.Text.Encoding.ASCII.GetBytes(AudioClip.Extension(clip.FileType) + "\0");
            Music music;
            fixed (byte* e = ext)
            {
                music = RaylibApi.LoadMusicStreamFromMemory((sbyte*)e, copy, data.Length);
            }
            if (!RaylibApi.IsMusicValid(music))
            {
                NativeMemory.Free(copy);
                return null;
            }
            // Music is a struct passed by value, so the flag has to be set before the voice stores
            // its copy.
            music.Looping = false;
            return new MusicVoice(device, music, copy);
        }

        public float Volume
        {
            set
            {
                lock (s_lock)
                {
                    if (_bytes != null)
                    {
                        RaylibApi.SetMusicVolume(_music, value);
                    }
                }
            }
        }

        public float Pitch
        {
            set
            {
                lock (s_lock)
                {
                    if (_bytes != null)
                    {
                        RaylibApi.SetMusicPitch(_music, Math.Max(0.01f, value));
                    }
                }
            }
        }

        public void Play(float seconds)
        {
            lock (s_lock)
            {
                if (_bytes == null)
                {
                    return;
                }
                // Stopping rewinds the stream, so Play on a voice already running starts over.
                // Play(2.5) then jumps to 2.5 seconds, while zero or a negative value stays at the
                // start.
                RaylibApi.StopMusicStream(_music);
                RaylibApi.PlayMusicStream(_music);
                if (seconds > 0)
                {
                    RaylibApi.SeekMusicStream(_music, seconds);
                }
                _playing = true;
            }
        }

        public void Stop()
        {
            lock (s_lock)
            {
                if (_bytes != null)
                {
                    RaylibApi.StopMusicStream(_music);
                }
                _playing = false;
            }
        }

        public void Pause()
        {
            lock (s_lock)
            {
                if (_bytes != null)
                {
                    RaylibApi.PauseMusicStream(_music);
                }
                _playing = false;
            }
        }

        public void Resume()
        {
            lock (s_lock)
            {
                if (_bytes != null)
                {
                    RaylibApi.ResumeMusicStream(_music);
                }
                _playing = true;
            }
        }

        // Called under the device lock.
        internal void Update()
        {
            // Each call decodes more data into the buffers that have been played out; paused and
            // stopped voices are skipped.
            if (_playing && _bytes != null)
            {
                RaylibApi.UpdateMusicStream(_music);
            }
        }

        public void Dispose()
        {
            lock (s_lock)
            {
                if (_bytes == null)
                {
                    return;
                }
                RaylibApi.StopMusicStream(_music);
                // The stream goes before its bytes, since its decoder still points into them.
                // Nulling _bytes then turns later calls, including a second Dispose, into no-ops.
                RaylibApi.UnloadMusicStream(_music);
                NativeMemory.Free(_bytes);
                _bytes = null;
                _device.Forget(this);
            }
        }
    }
}
