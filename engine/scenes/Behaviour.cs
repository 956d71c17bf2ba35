using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Vorn.Engine.Core;
using Vorn.Engine.Rendering;
using Vorn.Engine.Tasks;

namespace Vorn.Engine.Scenes;

/// <summary>
/// A component with an enabled flag and the lifecycle: <see cref="Awake"/> once when its object is
/// first active, <see cref="OnEnable"/>, <see cref="Start"/> before its first update,
/// <see cref="FixedUpdate"/>, <see cref="Update"/>, <see cref="LateUpdate"/>, <see cref="OnDisable"/>,
/// <see cref="OnDestroy"/>; plus application focus and pause. Behaviours run resumable tasks.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, BehaviourTraits> s_traits = new();

    private bool _enabled = true;
    private bool _lifecycleEnabled;
    internal readonly BehaviourTraits Traits;

    // Slots in the player's per-phase lists (-1 when not registered).
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int FixedUpdateSlot = -1;
    internal int AllSlot = -1;
    internal bool StartPending;
    internal bool Started;
    internal Player? RegisteredWith;
    internal List<TaskHandle>? Tasks;

    protected Behaviour()
    {
        Traits = s_traits.GetOrAdd(GetType(), BehaviourTraits.For);
    }

    /// <summary>Enabled behaviours on active objects take part in updates.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            EnabledFlagChanged(value);
        }
    }

    /// <summary>True when enabled and the object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsAlive && _enabled && _lifecycleEnabled;

    internal override bool IsEnabledForLifecycle => _enabled;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>The application gained (true) or lost (false) focus.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>The application is quitting.</summary>
    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Starts a resumable task; it runs to its first yield at once.</summary>
    public TaskHandle StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Player player = Player.Current ?? throw new InvalidOperationException("no running player");
        if (!IsAlive || !SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Task cannot be started: {SceneObject.Name} is inactive or destroyed");
            return TaskHandle.CreateFinished(this);
        }
        return player.Tasks.Start(this, routine, null);
    }

    /// <summary>Stops one task of this behaviour, and any task it is waiting on.</summary>
    public void StopTask(TaskHandle? task)
    {
        if (task != null && task.Owner == this)
        {
            task.Stop();
        }
    }

    /// <summary>Stops every task of this behaviour.</summary>
    public void StopAllTasks()
    {
        List<TaskHandle>? tasks = Tasks;
        if (tasks == null)
        {
            return;
        }
        // Mark them all first, so that ending a nested task cannot resume its parent.
        TaskHandle[] all = [.. tasks];
        foreach (TaskHandle t in all)
        {
            t.MarkStopping();
        }
        foreach (TaskHandle t in all)
        {
            t.Stop();
        }
        tasks.Clear();
    }

    internal override void InternalAwake()
    {
        Awakened = true;
        Player.Invoke(this, static b => b.Awake());
    }

    internal override void InternalEnable()
    {
        if (_lifecycleEnabled || !_enabled || !IsAlive)
        {
            return;
        }
        _lifecycleEnabled = true;
        Player? player = Player.Current;
        player?.Register(this);
        if (this is ICameraRenderHandler)
        {
            RenderState.Current.Registry.RenderObjectListeners.Add(this);
        }
        Player.Invoke(this, static b => b.OnEnable());
    }

    internal override void InternalDisable()
    {
        if (!_lifecycleEnabled)
        {
            return;
        }
        _lifecycleEnabled = false;
        RegisteredWith?.Unregister(this);
        if (this is ICameraRenderHandler)
        {
            RenderState.Current.Registry.RenderObjectListeners.Remove(this);
        }
        Player.Invoke(this, static b => b.OnDisable());
    }

    internal override void InternalDestroy()
    {
        StopAllTasks();
        if (Awakened)
        {
            Player.Invoke(this, static b => b.OnDestroy());
        }
    }
}

/// <summary>Which update methods a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourTraits
{
    public bool HasUpdate;
    public bool HasLateUpdate;
    public bool HasFixedUpdate;

    public static BehaviourTraits For(Type type) => new()
    {
        HasUpdate = Overrides(type, nameof(Behaviour.Update)),
        HasLateUpdate = Overrides(type, nameof(Behaviour.LateUpdate)),
        HasFixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate)),
    };

    private static bool Overrides(Type type, string name)
    {
        MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
