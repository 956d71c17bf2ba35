using Vorn.Engine.Core;
using Vorn.Engine.Scenes;

namespace LuaFramework;

/// <summary>Scene loading for scripts, which have no handle on the player whose scenes they load.</summary>
public static class SceneHelper
{
    /// <summary>The scene manager of the current player, or null outside a player.</summary>
    public static SceneManager? Manager => Player.Current?.Scenes;

    /// <summary>Loads a scene by build index in <paramref name="mode"/> (at the end of the frame when one runs).</summary>
    public static SceneLoadOperation? LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        Manager?.LoadScene(buildIndex, mode);

    /// <summary>The build index of the active scene (-1 when it is not in the build list or there is no player).</summary>
    public static int ActiveBuildIndex => Manager?.ActiveScene.BuildIndex ?? -1;
}
