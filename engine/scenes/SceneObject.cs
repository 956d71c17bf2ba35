using Vorn.Engine.Core;

namespace Vorn.Engine.Scenes;

/// <summary>
/// An object in a scene: a name, an active flag, a layer, a tag, a <see cref="Transform"/> and
/// components. Objects belong to the scene that was active when they were made, unless parented.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private bool _destroying;

    /// <summary>Makes an object with a transform in the active scene of the current player.</summary>
    public SceneObject(string name = "New Object")
        : this(name, new Transform())
    {
    }

    /// <summary>Makes an object whose transform is of a special kind (for example a rectangle transform).</summary>
    public SceneObject(string name, Transform transform)
    {
        Name = name;
        Transform = transform;
        transform.Attach(this);
        _components.Add(transform);
        _activeInHierarchy = true;
        AttachToScene(Player.Current?.Scenes.ActiveScene);
    }

    /// <summary>Makes an object and adds components of the given types.</summary>
    public SceneObject(string name, params Type[] components)
        : this(name)
    {
        foreach (Type t in components)
        {
            AddComponent(t);
        }
    }

    public Transform Transform { get; private set; }

    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its parents, and not destroyed.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && IsAlive;

    /// <summary>The scene this object (or its root) belongs to.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>The scene whose root list holds this object (kept by <see cref="Scene"/>).</summary>
    internal Scene? RootOf { get; set; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Sets the active flag; the change runs enable and disable on the whole subtree.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || !IsAlive)
        {
            return;
        }
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        HierarchyActivationChanged(was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a component type", nameof(type));
        }
        if (typeof(Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException("an object has exactly one transform", nameof(type));
        }
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component made by the caller; it awakes now if the object is active.</summary>
    public Component AddComponent(Component component)
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException($"cannot add a component to destroyed object {Name}");
        }
        component.Attach(this);
        _components.Add(component);
        TellComponentsChanged();
        if (ActiveInHierarchy)
        {
            Wake(component);
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && c.IsAlive)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
        {
            if (type.IsInstanceOfType(c) && c.IsAlive)
            {
                return c;
            }
        }
        return null;
    }

    public Component? GetComponent(string typeName)
    {
        foreach (Component c in _components)
        {
            if (c.IsAlive && (c.GetType().Name == typeName || c.GetType().FullName == typeName))
            {
                return c;
            }
        }
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (Component c in _components)
        {
            if (c is T t && c.IsAlive)
            {
                list.Add(t);
            }
        }
        return [.. list];
    }

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) != null;

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        T? own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (Transform child in Transform.Children)
        {
            T? found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return [.. list];
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        foreach (Component c in _components)
        {
            if (c is T t && c.IsAlive)
            {
                list.Add(t);
            }
        }
        foreach (Transform child in Transform.Children)
        {
            child.SceneObject.CollectInChildren(list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            T? found = t.SceneObject.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInParent<T>() where T : class
    {
        var list = new List<T>();
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            list.AddRange(t.SceneObject.GetComponents<T>());
        }
        return [.. list];
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Calls the public method <paramref name="methodName"/> (no parameter, or one string) on every
    /// component of this object. Returns false when no component has it.
    /// </summary>
    public bool SendMessage(string methodName, string? value = null) =>
        Messages.Send(this, methodName, value, typeof(string), SendMessageOptions.DontRequireReceiver);

    /// <summary>
    /// Calls the public method <paramref name="methodName"/> on every component of this object that
    /// has one taking <paramref name="value"/> (matched by parameter type) or no parameter. Returns
    /// false when no component has it; <see cref="SendMessageOptions.RequireReceiver"/> also logs that.
    /// </summary>
    public bool SendMessage(string methodName, object? value, SendMessageOptions options = SendMessageOptions.DontRequireReceiver) =>
        Messages.Send(this, methodName, value, value?.GetType(), options);

    /// <summary>Sends the message to this object and every active object below it.</summary>
    public bool BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
    {
        bool received = BroadcastBelow(methodName, value, value?.GetType());
        if (!received && options == SendMessageOptions.RequireReceiver)
        {
            Messages.LogMissing(this, methodName);
        }
        return received;
    }

    /// <summary>Sends the message to this object and each of its parents.</summary>
    public bool SendMessageUpwards(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
    {
        bool received = false;
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            received |= Messages.Send(t.SceneObject, methodName, value, value?.GetType(), SendMessageOptions.DontRequireReceiver);
        }
        if (!received && options == SendMessageOptions.RequireReceiver)
        {
            Messages.LogMissing(this, methodName);
        }
        return received;
    }

    private bool BroadcastBelow(string methodName, object? value, Type? argType)
    {
        if (!ActiveInHierarchy)
        {
            return false;
        }
        bool received = Messages.Send(this, methodName, value, argType, SendMessageOptions.DontRequireReceiver);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            received |= Transform.GetChild(i).SceneObject.BroadcastBelow(methodName, value, argType);
        }
        return received;
    }

    /// <summary>Finds a live, active object by name in every loaded scene; a path with "/" is followed from a root.</summary>
    public static SceneObject? Find(string name)
    {
        Player? player = Player.Current;
        if (player == null || string.IsNullOrEmpty(name))
        {
            return null;
        }
        return player.Scenes.FindObject(name);
    }

    /// <summary>Finds every live active object with the tag.</summary>
    public static SceneObject[] FindWithTag(string tag)
    {
        Player? player = Player.Current;
        return player == null ? [] : player.Scenes.FindAll(o => o.Tag == tag);
    }

    /// <summary>Every live component of a type in loaded scenes (active objects only unless asked).</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        Player? player = Player.Current;
        if (player == null)
        {
            return [];
        }
        var list = new List<T>();
        foreach (Scene scene in player.Scenes.LoadedScenesWithKept())
        {
            foreach (SceneObject root in scene.RootObjects)
            {
                root.CollectInChildren(list, includeInactive);
            }
        }
        return [.. list];
    }

    public static T? FindObjectOfType<T>() where T : class
    {
        T[] all = FindObjectsOfType<T>();
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>Copies an object and its subtree; references inside the copy point at the copy.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        ObjectCloner.Clone(original, parent, worldPositionStays);

    internal int RootIndex() => Scene?.IndexOfRoot(this) ?? 0;

    internal void SetRootIndex(int index) => Scene?.MoveRoot(this, index);

    internal void AttachToScene(Scene? scene)
    {
        Scene = scene;
        scene?.AddRoot(this);
        PropagateScene(scene);
    }

    internal void DetachFromScene()
    {
        Scene?.RemoveRoot(this);
    }

    private void PropagateScene(Scene? scene)
    {
        Scene = scene;
        foreach (Transform child in Transform.Children)
        {
            child.SceneObject.PropagateScene(scene);
        }
    }

    internal void MoveToKeptScene()
    {
        Player? player = Player.Current;
        if (player == null || Transform.Parent != null)
        {
            return;
        }
        DetachFromScene();
        AttachToScene(player.Scenes.KeptScene);
    }

    /// <summary>Recomputes the active-in-hierarchy flags below this object after a change.</summary>
    internal void HierarchyActivationChanged(bool wasActive)
    {
        bool parentActive = Transform.Parent == null || Transform.Parent.SceneObject.ActiveInHierarchy;
        bool now = _activeSelf && parentActive && IsAlive;
        if (now == wasActive)
        {
            _activeInHierarchy = now;
            return;
        }
        if (now)
        {
            Activate();
        }
        else
        {
            Deactivate();
        }
    }

    private void Activate()
    {
        _activeInHierarchy = true;
        for (int i = 0; i < _components.Count && _activeInHierarchy; i++)
        {
            Wake(_components[i]);
        }
        foreach (Transform child in Transform.Children.ToArray())
        {
            SceneObject so = child.SceneObject;
            if (so._activeSelf && so.IsAlive && _activeInHierarchy)
            {
                so.Activate();
            }
        }
    }

    private void Deactivate()
    {
        _activeInHierarchy = false;
        for (int i = 0; i < _components.Count; i++)
        {
            Component c = _components[i];
            if (c is Behaviour b)
            {
                b.StopAllTasks();
            }
            c.InternalDisable();
        }
        foreach (Transform child in Transform.Children.ToArray())
        {
            SceneObject so = child.SceneObject;
            if (so._activeInHierarchy)
            {
                so.Deactivate();
            }
        }
    }

    private void Wake(Component c)
    {
        if (!c.IsAlive || !ActiveInHierarchy)
        {
            return;
        }
        if (!c.Awakened)
        {
            c.Awakened = true;
            c.InternalAwake();
        }
        if (c.IsAlive && ActiveInHierarchy && c.IsEnabledForLifecycle)
        {
            c.InternalEnable();
        }
    }

    private void TellComponentsChanged()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            _components[i].ComponentsChanged();
        }
    }

    internal void RemoveComponent(Component c)
    {
        if (!_components.Contains(c) || !c.IsAlive)
        {
            return;
        }
        c.InternalDisable();
        c.InternalDestroy();
        _components.Remove(c);
        TellComponentsChanged();
        c.MarkDestroyed();
    }

    internal override void DestroyNow()
    {
        if (_destroying)
        {
            return;
        }
        _destroying = true;
        if (ActiveInHierarchy)
        {
            Deactivate();
        }
        DestroyTree();
        // In the end-of-frame destruction the lists of roots and children lose their dead in one pass afterwards.
        if (Player.Current is Player { DestroyingBatch: true } player)
        {
            Transform.DetachFromParentLater(player);
            if (RootOf is Scene scene)
            {
                scene.RemoveRootLater(this);
                player.CompactLater(scene);
            }
            return;
        }
        Transform.DetachFromParentOnDestroy();
        DetachFromScene();
    }

    private void DestroyTree()
    {
        // A child destroyed earlier in the same end-of-frame pass may still be listed.
        if (!IsAlive)
        {
            return;
        }
        _destroying = true;
        foreach (Transform child in Transform.Children.ToArray())
        {
            child.SceneObject.DestroyTree();
        }
        for (int i = _components.Count - 1; i >= 0; i--)
        {
            _components[i].InternalDestroy();
        }
        foreach (Component c in _components)
        {
            c.MarkDestroyed();
        }
        MarkDestroyed();
    }
}
