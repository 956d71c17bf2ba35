using Vorn.Engine.Core;
using Vorn.Engine.Scenes;

namespace VornHost.Common;

/// <summary>
/// A single-instance behaviour told when a scene is loaded on its own (replacing every other scene),
/// for managers that can let go of what the old scenes used.
/// </summary>
public abstract class SceneScopedSingleton<T> : SingletonBehaviour<T>
    where T : SceneScopedSingleton<T>, new()
{
    private Player? _player;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        _player = Player.Current;
        if (_player != null)
        {
            _player.Scenes.SceneLoaded += SceneLoaded;
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (_player != null)
        {
            _player.Scenes.SceneLoaded -= SceneLoaded;
        }
        base.OnDestroy();
    }

    /// <summary>A scene was loaded on its own.</summary>
    protected abstract void OnSingleSceneLoaded();

    private void SceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            OnSingleSceneLoaded();
        }
    }
}
