// Built-in resources: the app's own assets, loaded by name. They live in folders built into the
// player (by default "Resources" beside the program) as plain files named by their path without
// extension: images (.png, .jpg) as textures and sprites, sounds (.wav, .ogg, .mp3) as clips, fonts
// (.ttf, .otf), prefabs (.prefab, scene-format JSON), materials (.mat) and shaders (.shader) as JSON
// objects with a bundle entry's fields, and any other file as a text asset. An image may carry a
// "<file>.sprite.json" beside it with sprite settings and a list of sprites. Code can add assets
// by name too. Loaded assets are cached per player until unloaded.
using System.Runtime.CompilerServices;

namespace Vorn.Engine;

/// <summary>Loads built-in resources of the current player.</summary>
public static class Resources
{
    private static ResourceStore Store => ResourceStore.Current ?? throw new InvalidOperationException("no running player");

    /// <summary>The asset of that name and type, or null.</summary>
    public static Asset? Load(string name, Type type) => Store.Load(name, type);

    public static T? Load<T>(string name) where T : Asset => Store.Load(name, typeof(T)) as T;

    /// <summary>Loads as a request that is done at once (the files are local).</summary>
    public static ResourceRequest LoadAsync(string name, Type type) => new(Store.Load(name, type));

    public static ResourceRequest LoadAsync<T>(string name) where T : Asset => LoadAsync(name, typeof(T));

    /// <summary>All assets of the type under <paramref name="path"/>: the sprites of the image of that name, or everything in that folder.</summary>
    public static T[] LoadAll<T>(string path) where T : Asset => [.. Store.LoadAll(path, typeof(T)).Cast<T>()];

    public static Asset[] LoadAll(string path, Type type) => Store.LoadAll(path, type);

    /// <summary>Destroys one loaded asset and forgets it; the next load reads it again.</summary>
    public static void UnloadAsset(Asset asset) => Store.Unload(asset);

    /// <summary>Destroys every loaded built-in asset that no live scene object refers to.</summary>
    public static ResourceRequest UnloadUnusedAssets()
    {
        Store.UnloadUnused();
        return new ResourceRequest(null);
    }
}

/// <summary>A built-in resource load or unload, finished when made.</summary>
public sealed class ResourceRequest(Asset? asset) : WaitObject
{
    public Asset? Asset { get; } = asset;

    public bool IsDone => true;

    public override bool keepWaiting => false;
}

/// <summary>
/// The built-in resources of one player: search folders, code-added assets and the cache. Making
/// it (<see cref="For"/>) also lets the player's scene documents name built-in assets, so the app
/// makes it when it starts its player.
/// </summary>
public sealed partial class ResourceStore
{
    private static readonly ConditionalWeakTable<Player, ResourceStore> s_stores = new();

    private readonly Player _player;
    private readonly List<string> _roots = [];
    private readonly Dictionary<string, List<Asset>> _added = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(string Name, ResourceKind Kind), Asset> _cache = [];
    private readonly Dictionary<string, Asset[]> _spriteLists = new(StringComparer.OrdinalIgnoreCase);
    private Dictionary<string, List<string>>? _index;

    private ResourceStore(Player player)
    {
        _player = player;
        if (!string.IsNullOrEmpty(player.App.DataPath))
        {
            _roots.Add(Path.Combine(player.App.DataPath, "Resources"));
        }
        player.AssetResolvers.Add((name, type) => Load(name, type));
    }

    /// <summary>The store of <paramref name="player"/>, made on first use.</summary>
    public static ResourceStore For(Player player) => s_stores.GetValue(player, static p => new ResourceStore(p));

    public static ResourceStore? Current => Player.Current is Player p ? For(p) : null;

    /// <summary>Folders searched in order; the first holds "Resources" beside the program.</summary>
    public IReadOnlyList<string> Roots => _roots;

    /// <summary>Adds a folder searched before the others.</summary>
    public void AddRoot(string folder)
    {
        _roots.Insert(0, Path.GetFullPath(folder));
        _index = null;
    }

    /// <summary>Adds an asset made by code under a name (found before files of that name).</summary>
    public void Add(string name, Asset asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(asset);
        if (!_added.TryGetValue(Normalize(name), out List<Asset>? list))
        {
            _added[Normalize(name)] = list = [];
        }
        list.Add(asset);
    }

    /// <summary>Loaded (cached) assets.</summary>
    public int LoadedCount => _cache.Count;
}
