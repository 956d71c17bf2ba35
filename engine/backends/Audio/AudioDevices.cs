using Vorn.Engine.Backends.Audio.Headless;
using Vorn.Engine.Backends.Audio.Raylib;
using Vorn.Engine.Core;

namespace Vorn.Engine.Backends.Audio;

/// <summary>Makes audio devices: raylib's when a sound device can be opened, else the headless one.</summary>
public static class AudioDevices
{
    private static Func<IAudioDevice> s_default = static () => new HeadlessAudioDevice();

    /// <summary>Makes the device new players use (headless unless the app chose otherwise).</summary>
    public static Func<IAudioDevice> DefaultFactory
    {
        get => s_default;
        set => s_default = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>A device that plays through raylib if the machine has (or fakes) a sound device, else a headless one. Never throws.</summary>
    public static IAudioDevice CreateBest()
    {
        try
        {
            if (RaylibAudioDevice.TryCreate() is RaylibAudioDevice device)
            {
                return device;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning("audio: raylib could not be loaded (" + ex.Message + "); playing silently");
        }
        return new HeadlessAudioDevice();
    }
}
