namespace Vorn.Engine.Scenes;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene (kept objects survive) and loads the new one.</summary>
    Single,

    /// <summary>Adds the new scene beside the loaded ones.</summary>
    Additive,
}

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Index in the player's build list, or -1 for scenes made at run time.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    public int RootCount => _roots.Count;

    internal void AddRoot(SceneObject obj)
    {
        if (obj.RootOf != this)
        {
            obj.RootOf?.RemoveRoot(obj);
            obj.RootOf = this;
            _roots.Add(obj);
        }
    }

    internal void RemoveRoot(SceneObject obj)
    {
        if (obj.RootOf != this)
        {
            return;
        }
        obj.RootOf = null;
        // From the end: the object removed is most often one made (or moved here) lately.
        int i = _roots.LastIndexOf(obj);
        if (i >= 0)
        {
            _roots.RemoveAt(i);
        }
    }

    /// <summary>Leaves a destroyed root in the list until <see cref="RemoveDestroyedRoots"/>, so a frame's destruction of many roots is one pass.</summary>
    internal void RemoveRootLater(SceneObject obj)
    {
        if (obj.RootOf == this)
        {
            obj.RootOf = null;
            _hasDestroyedRoots = true;
        }
    }

    private bool _hasDestroyedRoots;

    internal void RemoveDestroyedRoots()
    {
        if (_hasDestroyedRoots)
        {
            _hasDestroyedRoots = false;
            _roots.RemoveAll(o => o.RootOf != this);
        }
    }

    internal int IndexOfRoot(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (_roots.Remove(obj))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
        }
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}
