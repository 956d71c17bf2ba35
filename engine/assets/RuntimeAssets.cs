using Vorn.Engine.Core;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Assets;

/// <summary>
/// Owners of one player's run-time assets: textures, render textures and meshes made by code or
/// scripts rather than taken from a bundle or the built-in resources. A new one belongs to the
/// scene active when it was made; a bundle or the built-in resources take over what they make and
/// release it themselves; <see cref="Keep"/> (or <c>DontDestroyOnLoad</c>) keeps one across scene loads.
/// When a scene unloads, the assets it owned that nothing reaches any more (the loaded scenes'
/// objects, running tasks, the extra roots such as the host objects scripts hold) are destroyed at
/// the end of the next frame, after the next scene started; those still reached pass to the active
/// scene. <c>Resources.UnloadUnusedAssets</c> runs the same sweep over every scene-owned asset.
/// </summary>
public sealed class RuntimeAssets
{
    private readonly Player _player;
    private readonly Dictionary<Asset, object?> _owners = new(ReferenceEqualityComparer.Instance);
    private readonly List<Func<IEnumerable<object>>> _roots = [];
    private readonly HashSet<Scene> _unloaded = new(ReferenceEqualityComparer.Instance);

    internal RuntimeAssets(Player player)
    {
        _player = player;
        player.Scenes.SceneUnloaded += s => _unloaded.Add(s);
        player.AddSystem(FramePhase.EndOfFrame, SweepUnloaded);
    }

    /// <summary>Assets tracked (alive and owned by a scene, a bundle, the resources, or kept).</summary>
    public int Count => _owners.Count;

    /// <summary>Starts tracking an asset just made on the current player, owned by its active scene.</summary>
    internal static void Made(Asset asset)
    {
        if (Player.Current is Player p && p.IsMainThread)
        {
            RuntimeAssets r = p.RuntimeAssets;
            asset.Tracker = r;
            r._owners[asset] = p.Scenes.ActiveScene;
        }
    }

    /// <summary>The owner: a scene, a bundle, the built-in resources, or null for a kept asset.</summary>
    public object? OwnerOf(Asset asset) => _owners.TryGetValue(asset, out object? owner) ? owner : null;

    /// <summary>Hands an asset to an owner (a scene, or whatever releases it: a bundle); null keeps it.</summary>
    public void SetOwner(Asset asset, object? owner)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset.Tracker == this && asset.IsAlive)
        {
            _owners[asset] = owner;
        }
    }

    /// <summary>Keeps an asset across scene loads until it is destroyed by hand.</summary>
    public void Keep(Asset asset) => SetOwner(asset, null);

    /// <summary>Adds objects the sweeps must treat as used (the binding adds the host objects scripts hold).</summary>
    public void AddRoot(Func<IEnumerable<object>> roots) => _roots.Add(roots);

    public void RemoveRoot(Func<IEnumerable<object>> roots) => _roots.Remove(roots);

    /// <summary>The extra roots' objects now.</summary>
    internal IEnumerable<object> ExtraRoots()
    {
        var all = new List<object>();
        foreach (Func<IEnumerable<object>> roots in _roots.ToArray())
        {
            try
            {
                all.AddRange(roots());
            }
            catch (Exception ex)
            {
                // A root that cannot answer keeps nothing alive; the sweep goes on without it.
                Log.Exception(ex);
            }
        }
        return all;
    }

    internal void Forget(Asset asset) => _owners.Remove(asset);

    /// <summary>Destroys every scene-owned asset nothing reaches; returns how many.</summary>
    public int Sweep() => Sweep(s => true, null);

    /// <summary>What the loaded scenes, running tasks and extra roots reach now.</summary>
    internal HashSet<object> Reachable() =>
        AssetReferences.Reachable(_player, ExtraRoots().Append(_player.Tasks.Routines()));

    /// <summary>The sweep of <see cref="Sweep()"/> with a reachability already worked out.</summary>
    internal int Sweep(HashSet<object> used) => Sweep(s => true, used);

    private void SweepUnloaded()
    {
        if (_unloaded.Count == 0)
        {
            return;
        }
        var gone = new HashSet<Scene>(_unloaded, ReferenceEqualityComparer.Instance);
        _unloaded.Clear();
        Sweep(gone.Contains, null);
    }

    private int Sweep(Func<Scene, bool> candidate, HashSet<object>? used)
    {
        var candidates = new List<Asset>();
        foreach ((Asset asset, object? owner) in _owners)
        {
            if (owner is Scene s && candidate(s))
            {
                candidates.Add(asset);
            }
        }
        if (candidates.Count == 0)
        {
            return 0;
        }
        used ??= Reachable();
        int destroyed = 0;
        foreach (Asset asset in candidates)
        {
            if (used.Contains(asset))
            {
                _owners[asset] = _player.Scenes.ActiveScene;
            }
            else
            {
                EngineObject.DestroyImmediate(asset);
                destroyed++;
            }
        }
        return destroyed;
    }
}
