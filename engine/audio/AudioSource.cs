using Vorn.Engine.Backends.Audio;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Audio;

/// <summary>
/// Plays a clip: play, delayed play, stop, pause, unpause, looping, volume, pitch, time, and one-shot
/// plays of other clips over it. State and time follow the engine's clock (see <see cref="AudioSystem"/>).
/// </summary>
public sealed class AudioSource : Behaviour
{
    private enum State
    {
        Stopped,
        Delayed,
        Playing,
        Paused,
    }

    private sealed class OneShot(AudioClip clip, IAudioVoice voice)
    {
        public readonly AudioClip Clip = clip;
        public readonly IAudioVoice Voice = voice;
        public double Time;
    }

    private readonly List<OneShot> _oneShots = [];
    private AudioSystem? _system;
    private AudioClip? _clip;
    private IAudioVoice? _voice;
    private AudioClip? _voiceClip;
    private State _state;
    private double _time;
    private double _delay;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _mute;

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops what is playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip))
            {
                return;
            }
            if (_state != State.Stopped)
            {
                Stop();
            }
            _clip = value;
        }
    }

    /// <summary>Volume 0..1, before the master volume.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Playback speed; 1 is normal. Time moves on at this rate.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Max(0f, value);
            if (_voice != null)
            {
                _voice.Pitch = _pitch;
            }
        }
    }

    /// <summary>Start again from the beginning when the clip ends.</summary>
    public bool Loop { get; set; }

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Play the clip whenever the source becomes enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>True while playing or waiting for a delayed start (also while the listener is paused); false when stopped or paused.</summary>
    public bool IsPlaying => _state is State.Playing or State.Delayed;

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => (float)_time;
        set
        {
            float length = _clip?.Length ?? 0f;
            _time = Math.Clamp(value, 0f, length);
            if (_state == State.Playing && _voice != null && !GlobalPaused)
            {
                _voice.Play((float)_time);
            }
        }
    }

    private bool GlobalPaused => _system?.Paused ?? false;

    /// <summary>Plays the clip from the start.</summary>
    public void Play() => Start(0);

    /// <summary>Plays the clip from the start after <paramref name="delay"/> seconds.</summary>
    public void PlayDelayed(float delay) => Start(Math.Max(0f, delay));

    /// <summary>Stops the clip (and one-shots) and rewinds.</summary>
    public void Stop()
    {
        _state = State.Stopped;
        _time = 0;
        _voice?.Stop();
        StopOneShots();
        UntrackIfIdle();
    }

    /// <summary>Holds the clip where it is; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        if (_state != State.Playing)
        {
            return;
        }
        _state = State.Paused;
        _voice?.Pause();
    }

    public void UnPause()
    {
        if (_state != State.Paused)
        {
            return;
        }
        _state = State.Playing;
        if (!GlobalPaused)
        {
            _voice?.Resume();
        }
    }

    /// <summary>Plays another clip once over whatever the source plays, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!Alive(clip) || !CanPlay())
        {
            return;
        }
        IAudioVoice voice = System!.Device.CreateVoice(clip);
        voice.Volume = _mute ? 0f : _volume * Math.Clamp(volumeScale, 0f, 1f);
        voice.Pitch = _pitch;
        if (!GlobalPaused)
        {
            voice.Play(0);
        }
        _oneShots.Add(new OneShot(clip, voice));
        System.Track(this);
    }

    /// <summary>Plays a clip once at a point: a temporary object with a source, destroyed when the clip ends.</summary>
    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        if (!Alive(clip))
        {
            return;
        }
        var obj = new SceneObject("One shot audio");
        obj.Transform.Position = position;
        AudioSource source = obj.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.Play();
        Destroy(obj, clip.Length);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Alive(_clip))
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        ReleaseVoices();
        _system?.Untrack(this);
    }

    private AudioSystem? System => _system ??= AudioSystem.Current;

    private bool CanPlay()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"AudioSource on {Name}: cannot play while disabled or inactive");
            return false;
        }
        return System != null;
    }

    private void Start(float delay)
    {
        if (!Alive(_clip) || !CanPlay())
        {
            return;
        }
        _time = 0;
        if (delay > 0)
        {
            _state = State.Delayed;
            _delay = delay;
            _voice?.Stop();
        }
        else
        {
            _state = State.Playing;
            StartVoice();
        }
        System!.Track(this);
    }

    private void StartVoice()
    {
        if (_voice == null || !ReferenceEquals(_voiceClip, _clip))
        {
            _voice?.Dispose();
            _voice = System!.Device.CreateVoice(_clip!);
            _voiceClip = _clip;
        }
        ApplyVolume();
        _voice.Pitch = _pitch;
        _voice.Play((float)_time);
        if (GlobalPaused)
        {
            _voice.Pause();
        }
    }

    private void ApplyVolume()
    {
        if (_voice != null)
        {
            _voice.Volume = _mute ? 0f : _volume;
        }
    }

    /// <summary>Moves the source on by <paramref name="dt"/> seconds of the clock (not called while the listener is paused).</summary>
    internal void Advance(float dt)
    {
        double step = dt * (double)_pitch;
        if (_state == State.Delayed)
        {
            _delay -= dt;
            if (_delay <= 1e-6)
            {
                // The part of this frame past the delay counts as played.
                _state = State.Playing;
                _time = Math.Max(0, -_delay) * _pitch;
                StartVoice();
            }
        }
        else if (_state == State.Playing)
        {
            if (!Alive(_clip))
            {
                Stop();
                return;
            }
            _time += step;
            double length = _clip!.Length;
            if (_time >= length - 1e-7)
            {
                if (Loop && length > 0)
                {
                    _time %= length;
                    _voice?.Play((float)_time);
                }
                else
                {
                    _state = State.Stopped;
                    _time = 0;
                    _voice?.Stop();
                }
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            OneShot o = _oneShots[i];
            o.Time += step;
            if (!Alive(o.Clip) || o.Time >= o.Clip.Length - 1e-7)
            {
                o.Voice.Stop();
                o.Voice.Dispose();
                _oneShots.RemoveAt(i);
            }
        }
        UntrackIfIdle();
    }

    internal void SetGlobalPause(bool paused)
    {
        if (_state == State.Playing)
        {
            if (paused)
            {
                _voice?.Pause();
            }
            else
            {
                _voice?.Resume();
            }
        }
        foreach (OneShot o in _oneShots)
        {
            if (paused)
            {
                o.Voice.Pause();
            }
            else
            {
                o.Voice.Resume();
            }
        }
    }

    /// <summary>Drops the device voices (the device is being replaced); state stays.</summary>
    internal void ReleaseVoices()
    {
        _voice?.Dispose();
        _voice = null;
        _voiceClip = null;
        StopOneShots();
    }

    /// <summary>Makes voices again on a new device for what is playing.</summary>
    internal void Resync()
    {
        if (_state is State.Playing or State.Paused && Alive(_clip))
        {
            StartVoice();
            if (_state == State.Paused)
            {
                _voice!.Pause();
            }
        }
    }

    private void StopOneShots()
    {
        foreach (OneShot o in _oneShots)
        {
            o.Voice.Stop();
            o.Voice.Dispose();
        }
        _oneShots.Clear();
    }

    private void UntrackIfIdle()
    {
        if (_state == State.Stopped && _oneShots.Count == 0)
        {
            _system?.Untrack(this);
        }
    }
}
