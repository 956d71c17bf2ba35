using Vorn.Engine.Scenes;

namespace VornHost.Resources;

/// <summary>
/// Keeps inactive copies of template objects for reuse, as children of its own object, by key: the
/// template's object name (the typed forms: the component type's full name). Copies are handed
/// out oldest first.
/// </summary>
public sealed class PoolManager : Behaviour
{
    /// <summary>The pool made most recently.</summary>
    public static PoolManager? Instance { get; private set; }

    private Dictionary<string, List<SceneObject>>? _pool = [];

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        _pool?.Clear();
        _pool = null;
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Number of copies pooled under a key.</summary>
    public int Count(string key) => _pool != null && _pool.TryGetValue(key, out List<SceneObject>? l) ? l.Count : 0;

    /// <summary>Makes <paramref name="size"/> copies of the template unless the pool already holds that many.</summary>
    public void Init(SceneObject template, int size)
    {
        ArgumentNullException.ThrowIfNull(template);
        Fill(template.Name, template, size);
    }

    /// <summary>A pooled copy of the template (five are made when none is left), active.</summary>
    public SceneObject Get(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Take(template.Name, template);
    }

    /// <summary>Puts an object back: a child of the pool, inactive, named after its key.</summary>
    public void BackToPool(string name, Transform tran)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(tran);
        List<SceneObject> list = ListOf(name);
        SceneObject obj = tran.SceneObject;
        tran.SetParent(Transform, false);
        obj.SetActive(false);
        obj.Name = name;
        if (!list.Contains(obj))
        {
            list.Add(obj);
        }
    }

    public void Init<T>(T template, int size) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        Fill(Key<T>(), template.SceneObject, size);
    }

    public T Get<T>(T template) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        SceneObject obj = Take(Key<T>(), template.SceneObject);
        return obj.GetComponent<T>() ?? throw new InvalidOperationException($"a pooled copy has no {typeof(T).Name}");
    }

    public void BackToPool<T>(T t) where T : Component
    {
        ArgumentNullException.ThrowIfNull(t);
        BackToPool(Key<T>(), t.Transform);
    }

    private static string Key<T>() => typeof(T).FullName ?? typeof(T).Name;

    private List<SceneObject> ListOf(string key)
    {
        _pool ??= [];
        if (!_pool.TryGetValue(key, out List<SceneObject>? list))
        {
            list = [];
            _pool[key] = list;
        }
        return list;
    }

    private void Fill(string key, SceneObject template, int size)
    {
        List<SceneObject> list = ListOf(key);
        if (list.Count >= size)
        {
            return;
        }
        for (int i = 0; i < size; i++)
        {
            SceneObject copy = SceneObject.Instantiate(template, Transform);
            copy.SetActive(false);
            copy.Name = key;
            list.Add(copy);
        }
    }

    private SceneObject Take(string key, SceneObject template)
    {
        List<SceneObject> list = ListOf(key);
        // Copies destroyed while pooled are dropped on the way.
        list.RemoveAll(o => !o.IsAlive);
        while (list.Count == 0)
        {
            Fill(key, template, 5);
        }
        SceneObject obj = list[0];
        list.RemoveAt(0);
        obj.SetActive(true);
        return obj;
    }
}
