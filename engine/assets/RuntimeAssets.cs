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
/// A root that lets go of an asset says so with <see cref="Released"/> (the binding does when Lua
/// collects a script's last reference): a scene-owned one nothing else reaches then goes at the end
/// of that frame, without waiting for a scene change.
/// </summary>
public sealed class RuntimeAssets
{
    private readonly Player _player;
    private readonly Dictionary<Asset, object?> _owners = new(ReferenceEqualityComparer.Instance);
    private readonly List<Func<IEnumerable<object>>> _roots = [];
    private readonly HashSet<Scene> _unloaded = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Asset> _released = new(ReferenceEqualityComparer.Instance);

    internal RuntimeAssets(Player player)
    {
        _player = player;
        player.Scenes.SceneUnloaded += s => _unloaded.Add(s);
        player.AddSystem(FramePhase.EndOfFrame, EndOfFrame);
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

    /// <summary>
    /// Tells the owner that a root let go of an object. When it is a run-time asset owned by a scene,
    /// it is destroyed at the end of the frame unless something still reaches it then; an asset a
    /// bundle, the resources or <see cref="Keep"/> owns is never touched. Main thread only.
    /// </summary>
    public void Released(object obj)
    {
        if (!_player.IsMainThread)
        {
            throw new InvalidOperationException("run-time assets are released on the player's main thread");
        }

        if (obj is Asset asset && asset.Tracker == this && _owners.TryGetValue(asset, out object? owner) && owner is Scene)
        {
            _released.Add(asset);
        }
    }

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
    public int Sweep()
    {
        HashSet<object>? used = null;
        return Sweep(s => true, ref used);
    }

    /// <summary>What the loaded scenes, running tasks and extra roots reach now.</summary>
    internal HashSet<object> Reachable() =>
        AssetReferences.Reachable(_player, ExtraRoots().Append(_player.Tasks.Routines()));

    /// <summary>The sweep of <see cref="Sweep()"/> with a reachability already worked out.</summary>
    internal int Sweep(HashSet<object> used)
    {
        HashSet<object>? known = used;
        return Sweep(s => true, ref known);
    }

    private void EndOfFrame()
    {
        if (_unloaded.Count == 0 && _released.Count == 0)
        {
            return;
        }
        HashSet<object>? used = null;
        if (_unloaded.Count > 0)
        {
            var gone = new HashSet<Scene>(_unloaded, ReferenceEqualityComparer.Instance);
            _unloaded.Clear();
            Sweep(gone.Contains, ref used);
        }
        if (_released.Count > 0)
        {
            // Working out what is reached asks the roots, which may report more releases: take them too.
            used ??= Reachable();
            Asset[] released = [.. _released];
            _released.Clear();
            foreach (Asset asset in released)
            {
                if (asset.IsAlive && _owners.TryGetValue(asset, out object? owner) && owner is Scene && !used.Contains(asset))
                {
                    EngineObject.DestroyImmediate(asset);
                }
            }
        }
    }

    private int Sweep(Func<Scene, bool> candidate, ref HashSet<object>? used)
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
