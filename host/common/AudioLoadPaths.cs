using Vorn.Engine;

namespace VornHost.Common;

/// <summary>
/// Where the audio manager's two load paths find clips: the engine's built-in resources by name, and
/// the content roots it fetches files from, in the resource manager's root forms (the persistent data
/// folder as a "file://" URL, the packaged content folder as is, each ending in "/"). The roots are
/// the one place to hand over to the resource manager's root paths once it exists.
/// </summary>
internal static class AudioLoadPaths
{
    /// <summary>The engine's built-in audio clip of that name, or null.</summary>
    public static AudioClip? LoadResourceClip(string name) => Vorn.Engine.Resources.Load<AudioClip>(name);

    /// <summary>The persistent data folder as a plain path (for checking that a file exists).</summary>
    public static string PersistentDataFolder => Application.PersistentDataPath;

    /// <summary>"file://" + the persistent data folder + "/".</summary>
    public static string PersistentDataUrl => "file://" + Application.PersistentDataPath + "/";

    /// <summary>The packaged content folder + "/", used as is as a request URL.</summary>
    public static string StreamingAssetsUrl => Application.StreamingAssetsPath + "/";
}
