using Vorn.Engine.Scenes;

namespace Vorn.Engine.Audio;

/// <summary>The listener: master volume and global pause of the current player's audio.</summary>
public sealed class AudioListener : Behaviour
{
    private static AudioSystem System => AudioSystem.Current ?? throw new InvalidOperationException("no running player");

    /// <summary>Master volume 0..1.</summary>
    public static float Volume
    {
        get => AudioSystem.Current?.Volume ?? 1f;
        set => System.Volume = value;
    }

    /// <summary>While true every source is paused and its time stands still.</summary>
    public static bool Pause
    {
        get => AudioSystem.Current?.Paused ?? false;
        set => System.Paused = value;
    }
}
