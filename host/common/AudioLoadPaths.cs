using Vorn.Engine;

namespace VornHost.Common;

/// <summary>
/// Where the audio manager's two load paths find clips: built-in resources by name, and the content
/// roots it fetches files from, in the resource manager's root forms (the persistent data folder as
/// a "file://" URL, the packaged content folder as is, each ending in "/"). The one place to hand
/// over to the engine's built-in resources and the resource manager's root paths.
/// </summary>
internal static class AudioLoadPaths
{
    /// <summary>The built-in audio clip of that name, asked of the current player's asset resolvers.</summary>
    public static AudioClip? LoadResourceClip(string name)
    {
        if (Player.Current is not Player player)
        {
            return null;
        }

        foreach (Func<string, Type, object?> resolve in player.AssetResolvers)
        {
            if (resolve(name, typeof(AudioClip)) is AudioClip clip && EngineObject.Alive(clip))
            {
                return clip;
            }
        }

        return null;
    }

    /// <summary>The persistent data folder as a plain path (for checking that a file exists).</summary>
    public static string PersistentDataFolder => Application.PersistentDataPath;

    /// <summary>"file://" + the persistent data folder + "/".</summary>
    public static string PersistentDataUrl => "file://" + Application.PersistentDataPath + "/";

    /// <summary>The packaged content folder + "/", used as is as a request URL.</summary>
    public static string StreamingAssetsUrl => Application.StreamingAssetsPath + "/";
}
