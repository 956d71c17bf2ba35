using Vorn.Engine.Core;
using Vorn.Engine.Scenes;

namespace VornHost.Common;

/// <summary>
/// Base of the single-instance managers: one component per player on an object named after the
/// class in square brackets ("[PluginManager]"), kept across scene loads. <see cref="Instance"/>
/// creates it on first use; a second copy (for example one placed in a loaded scene) destroys its
/// own object when it awakes. Instances are kept per player, so isolated engines do not share them.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>, new()
{
    private static readonly Slot s_noPlayer = new();

    // The instance of one player (a player service of its own type per manager class).
    private sealed class Slot
    {
        public T? Value;
    }

    /// <summary>The object name of the instance: the class name in square brackets, unless the class names another.</summary>
    public static string ObjectName { get; } = typeof(T).GetCustomAttributes(typeof(SingletonObjectNameAttribute), false) is [SingletonObjectNameAttribute named, ..]
        ? named.Name
        : "[" + typeof(T).Name + "]";

    /// <summary>The instance, created on an object of its own when none is alive.</summary>
    public static T Instance
    {
        get
        {
            Slot slot = SlotOf();
            if (!Alive(slot.Value))
            {
                slot.Value = null;
                new SceneObject(ObjectName).AddComponent<T>();
                if (!Alive(slot.Value))
                {
                    throw new InvalidOperationException($"{ObjectName} did not register itself when created");
                }
            }
            return slot.Value!;
        }
    }

    /// <summary>Whether the instance exists, without creating it.</summary>
    public static bool IsInited => Alive(SlotOf().Value);

    /// <summary>True on a second copy that destroyed itself when it awoke.</summary>
    protected bool IsDuplicate { get; private set; }

    /// <summary>Registers the first copy, or destroys the object of a later one.</summary>
    protected override void Awake()
    {
        Slot slot = SlotOf();
        if (Alive(slot.Value) && !ReferenceEquals(slot.Value, this))
        {
            IsDuplicate = true;
            Destroy(SceneObject);
            return;
        }
        slot.Value = (T)this;
        SceneObject.Name = ObjectName;
        DontDestroyOnLoad(SceneObject);
        OnCreated();
    }

    /// <summary>Runs once on the registered instance, after it was named and kept.</summary>
    protected virtual void OnCreated()
    {
    }

    /// <summary>Unregisters the instance.</summary>
    protected override void OnDestroy()
    {
        Slot slot = SlotOf();
        if (ReferenceEquals(slot.Value, this))
        {
            slot.Value = null;
        }
    }

    private static Slot SlotOf()
    {
        Player? player = Player.Current;
        return player is null ? s_noPlayer : player.Services.Get(static _ => new Slot());
    }
}

/// <summary>Names the object of a single-instance manager whose scene name is not its class name.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SingletonObjectNameAttribute(string name) : Attribute
{
    /// <summary>The object name, brackets included.</summary>
    public string Name { get; } = name;
}
