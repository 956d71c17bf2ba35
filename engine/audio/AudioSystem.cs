// Audio: clips, sources and the listener. Play state and time are the engine's: each frame the
// audio system moves every playing source on by the frame's unscaled time (times its pitch),
// ends sources whose clip ran out and wraps looping ones, so state is right with no sound device.
// The player's audio device (headless by default, raylib when the app picks it) only makes the sound.
using Vorn.Engine.Backends.Audio;
using Vorn.Engine.Core;

namespace Vorn.Engine.Audio;

/// <summary>The audio state of one player: its device, master volume, global pause and playing sources.</summary>
public sealed class AudioSystem
{
    private readonly Player _player;
    private readonly List<AudioSource> _active = [];
    private IAudioDevice _device;
    private float _volume = 1f;
    private bool _paused;

    internal AudioSystem(Player player)
    {
        _player = player;
        _device = AudioDevices.DefaultFactory();
        player.AddSystem(FramePhase.Input, Tick);
        player.Quitting += () => _device.Dispose();
    }

    /// <summary>The audio system of <paramref name="player"/>, made on first use.</summary>
    public static AudioSystem For(Player player) => player.AudioSystem;

    /// <summary>The audio system of the current player, or null outside one.</summary>
    public static AudioSystem? Current => Player.Current is Player p ? For(p) : null;

    /// <summary>The device sounds go to. Replacing it moves playing sources onto the new one.</summary>
    public IAudioDevice Device
    {
        get => _device;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _device))
            {
                return;
            }
            foreach (AudioSource s in _active.ToArray())
            {
                s.ReleaseVoices();
            }
            _device.Dispose();
            _device = value;
            _device.MasterVolume = _volume;
            foreach (AudioSource s in _active.ToArray())
            {
                s.Resync();
            }
        }
    }

    /// <summary>Master volume 0..1 of everything this player plays.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            _device.MasterVolume = _volume;
        }
    }

    /// <summary>Pauses every source: their time stands still until unpaused.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value)
            {
                return;
            }
            _paused = value;
            foreach (AudioSource s in _active.ToArray())
            {
                s.SetGlobalPause(value);
            }
        }
    }

    /// <summary>Sources playing, waiting to play or paused.</summary>
    public int ActiveSourceCount => _active.Count;

    internal void Track(AudioSource source)
    {
        if (!_active.Contains(source))
        {
            _active.Add(source);
        }
    }

    internal void Untrack(AudioSource source) => _active.Remove(source);

    private void Tick()
    {
        float dt = _player.TimeState.UnscaledDeltaTime;
        if (!_paused && _active.Count > 0)
        {
            AudioSource[] sources = [.. _active];
            foreach (AudioSource s in sources)
            {
                s.Advance(dt);
            }
        }
        _device.Update();
    }
}
