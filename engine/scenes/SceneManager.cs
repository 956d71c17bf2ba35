/*
 * Queues scene loads and carries them out one at a time, keeping the list of loaded scenes and the
 * active one. Both LoadScene overloads check their argument and pass to Queue, which runs the load
 * at once outside a frame and otherwise leaves it for RunPendingLoads. LoadNow reads the document,
 * unloads old scenes if asked, builds through SceneDocument and raises SceneLoaded. The find
 * methods walk the loaded scenes first and the kept scene last, skipping inactive branches.
 */
using Vorn.Engine.Core;
using Vorn.Engine.Tasks;

namespace Vorn.Engine.Scenes;

/// <summary>A pending or finished scene load, yieldable from a task.</summary>
public sealed class SceneLoadOperation : WaitObject
{
    /// <summary>
    /// Also true for a load that was refused or failed, so a task waiting on it always needs to
    /// check Scene as well.
    /// </summary>
    public bool IsDone { get; internal set; }

    /// <summary>
    /// Jumps from 0 to 1, because a load runs in one go with no intermediate steps.
    /// </summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>
    /// Null until the load has run, and still null afterwards if the scene was refused or its
    /// source could not be read.
    /// </summary>
    public Scene? Scene { get; internal set; }

    public override bool keepWaiting => !IsDone;
}

/// <summary>
/// Loads scenes by build index or name from registered scene documents, replacing all scenes or
/// adding one, and keeps the objects marked to survive loads in their own scene.
/// </summary>
public sealed class SceneManager
{
    private readonly Player _player;
    /// <summary>
    /// Does not contain KeptScene, which is why unloading everything in this list spares the kept
    /// objects.
    /// </summary>
    private readonly List<Scene> _loaded = [];
    /// <summary>
    /// Names are case-sensitive. The function is called at each load, so a registered file is read
    /// afresh every time.
    /// </summary>
    private readonly Dictionary<string, Func<string>> _sources = new(StringComparer.Ordinal);
    private readonly List<(string Name, int Index, LoadSceneMode Mode, SceneLoadOperation Op)> _pending = [];

    /// <summary>
    /// Starts with an empty loaded scene, so there is an active scene for new objects before any
    /// load.
    /// </summary>
    internal SceneManager(Player player)
    {
        _player = player;
        KeptScene = new Scene("DontDestroyOnLoad", -1);
        ActiveScene = new Scene("Untitled", -1);
        _loaded.Add(ActiveScene);
    }

    /// <summary>The scene new objects go into.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Holds objects kept across scene loads.</summary>
    public Scene KeptScene { get; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Raised after a scene was loaded and its objects awoke, with the scene and the mode.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene was unloaded.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Registers a scene document's source under a scene name (a built-in scene or a file).</summary>
    public void Register(string name, Func<string> jsonSource) => _sources[name] = jsonSource;

    /// <summary>Registers a scene document file under the file's name without extension.</summary>
    public void RegisterFile(string path) => Register(Path.GetFileNameWithoutExtension(path), () => File.ReadAllText(path));

    public bool IsRegistered(string name) => _sources.ContainsKey(name);

    /// <summary>The names of every registered scene.</summary>
    public IReadOnlyCollection<string> RegisteredNames => _sources.Keys;

    public int SceneCountInBuildSettings => _player.Options.BuildScenes.Count;

    /// <summary>
    /// Gives -1 for a name outside the build list, matching the index of scenes made at run time.
    /// </summary>
    public int GetBuildIndex(string name) => _player.Options.BuildScenes.IndexOf(name);

    public void SetActiveScene(Scene scene)
    {
        // A scene that is not in the loaded list, KeptScene included, is ignored without a
        // message.
        if (_loaded.Contains(scene))
        {
            ActiveScene = scene;
        }
    }

    /// <summary>Loads a scene by build index; done at the end of the current frame (or now when no frame runs).</summary>
    public SceneLoadOperation LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        List<string> build = _player.Options.BuildScenes;
        if (buildIndex < 0 || buildIndex >= build.Count)
        {
            Log.Error($"Scene with build index {buildIndex} cannot be loaded: the build list has {build.Count} scenes");
            // A finished operation is returned instead of null, so a task that yields it simply
            // continues.
            return new SceneLoadOperation { IsDone = true };
        }
        // Registration is not checked here; LoadNow logs an error if the build-list name has no
        // source.
        return Queue(build[buildIndex], buildIndex, mode);
    }

    /// <summary>Loads a scene by name (build-list names get their index; other registered scenes get -1).</summary>
    public SceneLoadOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!_sources.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' cannot be loaded: it is not registered");
            return new SceneLoadOperation { IsDone = true };
        }
        return Queue(name, GetBuildIndex(name), mode);
    }

    private SceneLoadOperation Queue(string name, int index, LoadSceneMode mode)
    {
        var op = new SceneLoadOperation();
        _pending.Add((name, index, mode, op));
        // Outside a frame the operation is normally done on return. If this call comes from within
        // a running load, RunPendingLoads returns at once and the outer loop picks the entry up.
        if (!_player.InFrame)
        {
            RunPendingLoads();
        }
        return op;
    }

    /// <summary>
    /// Set while RunPendingLoads drains the queue, to keep loads from nesting.
    /// </summary>
    private bool _runningLoads;

    /// <summary>Unloads a loaded scene, destroying its objects.</summary>
    public void UnloadScene(Scene scene)
    {
        // Leaving the list first makes a second unload of the same scene, even one made during its
        // destruction, do nothing.
        if (!_loaded.Remove(scene))
        {
            return;
        }
        // Loops over a copy, because destroying a root can change the scene's root list.
        foreach (SceneObject root in scene.RootObjects.ToArray())
        {
            EngineObject.DestroyImmediate(root);
        }
        scene.IsLoaded = false;
        if (ActiveScene == scene)
        {
            // The first remaining scene takes over, or a new empty one, so ActiveScene does not
            // stay on an unloaded scene.
            ActiveScene = _loaded.Count > 0 ? _loaded[0] : NewEmptyScene();
        }
        SceneUnloaded?.Invoke(scene);
    }

    private Scene NewEmptyScene()
    {
        var s = new Scene("Untitled", -1);
        _loaded.Add(s);
        return s;
    }

    internal void RunPendingLoads()
    {
        if (_pending.Count == 0 || _runningLoads)
        {
            return;
        }
        _runningLoads = true;
        try
        {
            // The count is read again each round, so loads requested by awaking objects or
            // SceneLoaded handlers run in this same pass, in request order.
            while (_pending.Count > 0)
            {
                var (name, index, mode, op) = _pending[0];
                // Taken off before it runs, so a load that throws is not tried again on the next
                // call.
                _pending.RemoveAt(0);
                op.Scene = LoadNow(name, index, mode);
                op.IsDone = true;
            }
        }
        finally
        {
            // Reset even after an exception, or no later load would ever start.
            _runningLoads = false;
        }
    }

    private Scene? LoadNow(string name, int index, LoadSceneMode mode)
    {
        if (!_sources.TryGetValue(name, out Func<string>? source))
        {
            Log.Error($"Scene '{name}' cannot be loaded: it is not registered");
            return null;
        }
        string json;
        try
        {
            // Read before anything is unloaded, so a source that cannot be read leaves the current
            // scenes as they are.
            json = source();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Scene '{name}' cannot be read: {ex.Message}");
            return null;
        }
        if (mode == LoadSceneMode.Single)
        {
            foreach (Scene s in _loaded.ToArray())
            {
                UnloadScene(s);
            }
            _loaded.Clear();
        }
        var scene = new Scene(name, index);
        _loaded.Add(scene);
        Scene previousActive = ActiveScene;
        // New objects go into the active scene, so the switch has to come before the document is
        // built.
        ActiveScene = scene;
        try
        {
            SceneDocument.Load(json, scene, _player);
        }
        catch (SceneFormatException ex)
        {
            // The scene stays loaded with whatever was built, and SceneLoaded is still raised.
            Log.Error($"Scene '{name}' is malformed: {ex.Message}");
        }
        if (mode == LoadSceneMode.Additive)
        {
            // An additive load gives the active role back, unless the earlier scene was unloaded
            // while this one was being built.
            ActiveScene = previousActive.IsLoaded ? previousActive : scene;
        }
        try
        {
            SceneLoaded?.Invoke(scene, mode);
        }
        catch (Exception ex)
        {
            // A failing handler is logged so that the operation still completes and queued loads
            // go on.
            Log.Exception(ex);
        }
        return scene;
    }

    /// <summary>Finds a live, active object by name; a name with "/" is a path from a root object.</summary>
    public SceneObject? FindObject(string name)
    {
        if (name.Contains('/'))
        {
            // Only the first segment names a root: "A/B/C" looks for root "A" and asks its
            // transform for "B/C".
            string[] parts = name.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                return null;
            }
            foreach (Scene scene in LoadedScenesWithKept())
            {
                foreach (SceneObject root in scene.RootObjects)
                {
                    if (root.Name == parts[0] && root.ActiveInHierarchy)
                    {
                        SceneObject? found = parts.Length == 1 ? root : root.Transform.Find(parts[1])?.SceneObject;
                        // If the path fails or ends at an inactive object, the search goes on with
                        // other roots of the same name.
                        if (found != null && found.ActiveInHierarchy)
                        {
                            return found;
                        }
                    }
                }
            }
            return null;
        }
        foreach (Scene scene in LoadedScenesWithKept())
        {
            foreach (SceneObject root in scene.RootObjects)
            {
                SceneObject? found = FindIn(root, name);
                if (found != null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Depth-first search that tests an object before its children, so the first match in hierarchy
    /// order is returned. An inactive object ends the search of its whole branch.
    /// </summary>
    private static SceneObject? FindIn(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }
        if (obj.Name == name)
        {
            return obj;
        }
        foreach (Transform child in obj.Transform.Children)
        {
            SceneObject? found = FindIn(child.SceneObject, name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Gathers matches into a new array in hierarchy order, scene by scene. The match function must
    /// not load or unload scenes, since the scene list is being enumerated.
    /// </summary>
    internal SceneObject[] FindAll(Func<SceneObject, bool> match)
    {
        var list = new List<SceneObject>();
        foreach (Scene scene in LoadedScenesWithKept())
        {
            foreach (SceneObject root in scene.RootObjects)
            {
                Collect(root, match, list);
            }
        }
        return [.. list];
    }

    /// <summary>
    /// An object that does not match is still searched below; only inactive ones cut off their
    /// branch.
    /// </summary>
    private static void Collect(SceneObject obj, Func<SceneObject, bool> match, List<SceneObject> list)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        if (match(obj))
        {
            list.Add(obj);
        }
        foreach (Transform child in obj.Transform.Children)
        {
            Collect(child.SceneObject, match, list);
        }
    }

    /// <summary>
    /// Reads the live list lazily, so adding or removing a scene during the loop makes the next
    /// step throw.
    /// </summary>
    internal IEnumerable<Scene> LoadedScenesWithKept()
    {
        foreach (Scene s in _loaded)
        {
            yield return s;
        }
        yield return KeptScene;
    }

    /// <summary>
    /// Destroys kept objects too, which no scene load does. Unloading the last scene leaves a new
    /// empty one active, so the manager remains usable.
    /// </summary>
    internal void DestroyAll()
    {
        foreach (Scene s in _loaded.ToArray())
        {
            UnloadScene(s);
        }
        foreach (SceneObject root in KeptScene.RootObjects.ToArray())
        {
            EngineObject.DestroyImmediate(root);
        }
    }
}
