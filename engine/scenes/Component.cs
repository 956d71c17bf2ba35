namespace Vorn.Engine.Scenes;

/// <summary>A part attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _sceneObject?.Name ?? "";
        set
        {
            if (_sceneObject != null)
            {
                _sceneObject.Name = value;
            }
        }
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    internal bool Awakened { get; set; }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    /// <summary>A component was added to or removed from this one's object (lookups by type kept here are out of date).</summary>
    internal virtual void ComponentsChanged()
    {
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>Calls a public method named <paramref name="methodName"/> on every component of this object.</summary>
    public bool SendMessage(string methodName, string? value = null) => SceneObject.SendMessage(methodName, value);

    /// <summary>Calls the method taking <paramref name="value"/> (or none) on every component of this object.</summary>
    public bool SendMessage(string methodName, object? value, SendMessageOptions options = SendMessageOptions.DontRequireReceiver) =>
        SceneObject.SendMessage(methodName, value, options);

    /// <summary>Sends the message to this object and every active object below it.</summary>
    public bool BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver) =>
        SceneObject.BroadcastMessage(methodName, value, options);

    /// <summary>Called once when the object is first active (also for components that are not behaviours).</summary>
    internal virtual void InternalAwake()
    {
    }

    /// <summary>Called when the component becomes part of an active hierarchy and enabled.</summary>
    internal virtual void InternalEnable()
    {
    }

    internal virtual void InternalDisable()
    {
    }

    internal virtual void InternalDestroy()
    {
    }

    internal virtual bool IsEnabledForLifecycle => true;

    /// <summary>Runs enable or disable after a component's own enabled flag changed.</summary>
    internal void EnabledFlagChanged(bool enabled)
    {
        if (!IsAlive || !Awakened)
        {
            return;
        }
        if (enabled && SceneObject.ActiveInHierarchy)
        {
            InternalEnable();
        }
        else if (!enabled)
        {
            InternalDisable();
        }
    }

    internal override void DestroyNow()
    {
        if (_sceneObject == null)
        {
            MarkDestroyed();
            return;
        }
        if (this is Transform)
        {
            // The transform lives and dies with its object.
            EngineObject.DestroyImmediate(_sceneObject);
            return;
        }
        _sceneObject.RemoveComponent(this);
    }
}
