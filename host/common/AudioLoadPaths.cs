using Vorn.Engine.Audio;
using Vorn.Engine.Core;
using VornHost.Resources;

namespace VornHost.Common;

/// <summary>
/// Where the audio manager's two load paths find clips: the engine's built-in resources by name, and
/// the content roots it fetches files from, which are the resource manager's root paths.
/// </summary>
internal static class AudioLoadPaths
{
    /// <summary>The engine's built-in audio clip of that name, or null.</summary>
    public static AudioClip? LoadResourceClip(string name) => Vorn.Engine.Assets.Resources.Load<AudioClip>(name);

    /// <summary>The platform's persistent data folder as a plain path (for checking that a file exists).</summary>
    public static string PersistentDataFolder => Application.PersistentDataPath;

    /// <summary>"file://" + the persistent data folder + "/".</summary>
    public static string PersistentDataUrl => ResManager.persistentDataPath;

    /// <summary>The packaged content folder + "/", used as is as a request URL.</summary>
    public static string StreamingAssetsUrl => ResManager.streamingAssetPath;
}
