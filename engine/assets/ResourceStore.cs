using Vorn.Engine.Core;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Assets;

/// <summary>
/// The built-in resources of one player: search folders, code-added assets and the cache. Making
/// it (<see cref="For"/>) also lets the player's scene documents name built-in assets, so the app
/// makes it when it starts its player.
/// </summary>
public sealed partial class ResourceStore
{
    private readonly Player _player;
    private readonly List<string> _roots = [];
    private readonly Dictionary<string, List<Asset>> _added = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(string Name, ResourceKind Kind), Asset> _cache = [];
    private readonly Dictionary<string, Asset[]> _spriteLists = new(StringComparer.OrdinalIgnoreCase);
    private Dictionary<string, List<string>>? _index;

    internal ResourceStore(Player player)
    {
        _player = player;
        if (!string.IsNullOrEmpty(player.App.DataPath))
        {
            _roots.Add(Path.Combine(player.App.DataPath, "Resources"));
        }
        player.AssetResolvers.Add((name, type) => Load(name, type));
    }

    /// <summary>The store of <paramref name="player"/>, made on first use.</summary>
    public static ResourceStore For(Player player) => player.ResourceStore;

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
        asset.Tracker?.SetOwner(asset, this);
    }

    /// <summary>Loaded (cached) assets.</summary>
    public int LoadedCount => _cache.Count;
}
