using Vorn.Engine.Core;

namespace Vorn.Engine.Scenes;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. A destroyed object
/// stays a valid reference but is no longer alive; test with <see cref="IsAlive"/> or
/// <see cref="Alive(EngineObject?)"/>, which is the one check used everywhere (scripts included).
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;
    private readonly int _instanceId = Interlocked.Increment(ref s_nextId);
    private string _name = "";

    /// <summary>Name of the object (for scene objects, the name that finding and messages use).</summary>
    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>Unique per process; stable for the object's lifetime.</summary>
    public int InstanceId => _instanceId;

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>True once the object waits in the player's end-of-frame destruction.</summary>
    internal bool DestroyQueued { get; set; }

    /// <summary>True when <paramref name="obj"/> is neither null nor destroyed.</summary>
    public static bool Alive(EngineObject? obj) => obj is not null && obj.IsAlive;

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="delay"/> seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!Alive(obj))
        {
            return;
        }
        Player? player = Player.Current;
        if (player == null)
        {
            DestroyImmediate(obj);
            return;
        }
        player.ScheduleDestroy(obj!, delay);
    }

    /// <summary>Destroys the object now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (Alive(obj))
        {
            obj!.DestroyNow();
        }
    }

    /// <summary>Keeps a scene object (or a component's object) across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        if (obj is Asset asset)
        {
            asset.Tracker?.Keep(asset);
            return;
        }
        SceneObject? so = obj switch
        {
            SceneObject s => s,
            Component c => c.SceneObject,
            _ => null,
        };
        so?.Transform.Root.SceneObject.MoveToKeptScene();
    }

    /// <summary>Runs the object's own teardown; called once.</summary>
    internal virtual void DestroyNow() => MarkDestroyed();

    internal void MarkDestroyed() => IsAlive = false;

    /// <summary>Releases an asset's resources when destroyed; scene objects and components override <see cref="DestroyNow"/>.</summary>
    protected virtual void OnAssetDestroyed()
    {
    }

    internal void DestroyAsset()
    {
        OnAssetDestroyed();
        MarkDestroyed();
    }

    public override string ToString() => IsAlive ? $"{Name} ({GetType().Name})" : "null";
}

/// <summary>An engine object that is not part of a scene: textures, clips, fonts, materials.</summary>
public abstract class Asset : EngineObject
{
    /// <summary>The owners' table of the player that made it at run time, if any.</summary>
    internal Assets.RuntimeAssets? Tracker { get; set; }

    internal override void DestroyNow()
    {
        Tracker?.Forget(this);
        DestroyAsset();
    }
}
