// Bundles: the .vorn3d container (FORMAT.md) read into named assets. A bundle keeps its file's
// bytes and makes each asset the first time it is asked for; the same name and type give the same
// object until the bundle is unloaded with its objects. Parsing runs on any thread; assets are made
// on the main thread. Bad bundles are logged and give null, never an exception out of a load.
using System.Text.Json;
using Vorn.Engine.Assets;
using Vorn.Engine.Audio;
using Vorn.Engine.Core;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.Tasks;

namespace Vorn.Engine.Bundles;

/// <summary>A loaded bundle of named assets.</summary>
public sealed partial class AssetBundle : Asset
{
    private static readonly Dictionary<BundleAssetKind, (Type Type, Func<AssetBundle, BundleEntry, Asset?> Make)> s_kinds = [];

    private byte[]? _data;
    private readonly BundleEntry[] _entries;
    private readonly Dictionary<BundleEntry, Asset> _made = [];
    private readonly List<Asset> _madeOrder = [];
    private readonly Player? _player;

    static AssetBundle()
    {
        RegisterKind(BundleAssetKind.Text, typeof(TextAsset), static (b, e) => new TextAsset(e.Name, b.CopyData(e)));
        RegisterKind(BundleAssetKind.Prefab, typeof(Prefab), static (b, e) => new Prefab(e.Name, TextAsset.DecodeUtf8(b.Data(e))));
        RegisterKind(BundleAssetKind.Manifest, typeof(AssetBundleManifest), static (_, e) => ReadManifest(e));
        RegisterKind(BundleAssetKind.AudioClip, typeof(AudioClip), static (b, e) => ReadAudioClip(b, e));
        RegisterDrawingKinds();
        RegisterMotionKinds();
    }

    private AssetBundle(string name, byte[] data, BundleEntry[] entries)
    {
        Name = name;
        int slash = name.Replace('\\', '/').LastIndexOf('/');
        Package = slash < 0 ? "" : name[..slash];
        _data = data;
        _entries = entries;
        _player = Player.Current;
        if (_player != null)
        {
            _player.LoadedBundles.Add(this);
        }
    }

    /// <summary>A player's list of loaded bundles, whose assets scene documents can name.</summary>
    internal static List<AssetBundle> NewLoadedList(Player player)
    {
        var list = new List<AssetBundle>();
        player.AssetResolvers.Add((assetName, type) => Resolve(list, assetName, type));
        return list;
    }

    /// <summary>
    /// The package the bundle belongs to, for finding the shaders its materials name: by default
    /// the folder part of its name ("mainapp" for "mainapp/mainapp_common.vorn3d").
    /// </summary>
    public string Package { get; set; } = "";

    /// <summary>
    /// The shader this bundle's content means by a name: its own of that name, else one from a loaded
    /// bundle of the same package, else one made by code or built in. Never another package's.
    /// </summary>
    public Shader? FindShader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!IsUnloaded && LoadEntry(name, BundleAssetKind.Shader) is Shader own)
        {
            return own;
        }
        if (_player?.LoadedBundlesIfAny is List<AssetBundle> list)
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                AssetBundle b = list[i];
                if (b != this && !b.IsUnloaded && string.Equals(b.Package, Package, StringComparison.Ordinal)
                    && b.LoadEntry(name, BundleAssetKind.Shader) is Shader shared)
                {
                    return shared;
                }
            }
        }
        return Shaders.FindShared(name);
    }

    private ShaderLibrary Shaders => _player?.Rendering.Shaders ?? RenderState.Current.Shaders;

    private Shader Register(Shader shader)
    {
        Shaders.Register(shader, fromBundle: true);
        return shader;
    }

    /// <summary>True once <see cref="Unload"/> ran: no further assets can be taken from it.</summary>
    public bool IsUnloaded => _data == null;

    /// <summary>Bundles loaded (not yet unloaded) in the current player, in load order.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles()
    {
        Player? p = Player.Current;
        return p?.LoadedBundlesIfAny is List<AssetBundle> list ? [.. list] : [];
    }

    /// <summary>Reads a bundle from its bytes (kept by the bundle). Null, with the reason logged, on bad data.</summary>
    public static AssetBundle? LoadFromMemory(byte[] data, string? name = null)
    {
        BundleEntry[]? entries = TryParse(data, name, out string? error);
        if (entries == null)
        {
            Log.Error(error!);
            return null;
        }
        return new AssetBundle(name ?? "", data, entries);
    }

    /// <summary>Reads a bundle from its bytes off the main thread; the request finishes on the main thread.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] data, string? name = null)
    {
        var request = new AssetBundleCreateRequest();
        Player? player = Player.Current;
        void Parse()
        {
            BundleEntry[]? entries = TryParse(data, name, out string? error);
            void Finish()
            {
                if (entries == null)
                {
                    Log.Error(error!);
                    request.Complete(null);
                }
                else
                {
                    request.Complete(new AssetBundle(name ?? "", data, entries));
                }
            }
            if (player != null)
            {
                player.Post(Finish);
            }
            else
            {
                Finish();
            }
        }
        if (player != null)
        {
            player.RunInBackground(Parse);
        }
        else
        {
            Task.Run(Parse);
        }
        return request;
    }

    /// <summary>Reads a bundle file; null, with the reason logged, when it is missing or bad.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"AssetBundle {path}: cannot be read: {ex.Message}");
            return null;
        }
        return LoadFromMemory(data, Path.GetFileName(path));
    }

    /// <summary>Parses bundle bytes on the calling thread; null with <paramref name="error"/> on bad data.</summary>
    internal static BundleEntry[]? TryParse(byte[]? data, string? name, out string? error)
    {
        error = null;
        string label = string.IsNullOrEmpty(name) ? "AssetBundle" : "AssetBundle " + name;
        if (data == null)
        {
            error = label + ": no data";
            return null;
        }
        try
        {
            return BundleFile.Parse(data);
        }
        catch (BundleFormatException ex)
        {
            error = label + ": " + ex.Message;
            return null;
        }
    }

    /// <summary>Makes a bundle over bytes already parsed (by a download handler on its worker).</summary>
    internal static AssetBundle FromParsed(string name, byte[] data, BundleEntry[] entries) => new(name, data, entries);

    /// <summary>Whether the bundle holds an asset of that name (any kind, case-insensitive).</summary>
    public bool Contains(string name) => _entries.Any(e => string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Names of all entries, in file order (a name used by two kinds appears twice).</summary>
    public string[] GetAllAssetNames() => [.. _entries.Select(e => e.Name)];

    /// <summary>The asset of that name whose kind gives <paramref name="type"/>; null when absent or unreadable.</summary>
    public Asset? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckLoaded(name))
        {
            return null;
        }
        foreach (BundleEntry e in _entries)
        {
            if (string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase) && Produces(e, type))
            {
                return Make(e);
            }
        }
        return null;
    }

    /// <summary>The asset of that name and type; null when absent.</summary>
    public T? LoadAsset<T>(string name) where T : Asset => LoadAsset(name, typeof(T)) as T;

    /// <summary>Finishes at once: assets are made from bytes already in memory.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type) => new(LoadAsset(name, type));

    /// <summary>Every asset whose kind gives <paramref name="type"/> (every asset for null), in file order.</summary>
    public Asset[] LoadAllAssets(Type? type = null)
    {
        if (!CheckLoaded("*"))
        {
            return [];
        }
        var result = new List<Asset>();
        foreach (BundleEntry e in _entries)
        {
            if ((type == null || Produces(e, type)) && Make(e) is Asset a)
            {
                result.Add(a);
            }
        }
        return [.. result];
    }

    public T[] LoadAllAssets<T>() where T : Asset => [.. LoadAllAssets(typeof(T)).Cast<T>()];

    /// <summary>
    /// The asset of that name with its sub-assets of <paramref name="type"/>: for sprites, the sprites
    /// of an atlas of that name, or the one sprite of that name. Empty when there is none.
    /// </summary>
    public Asset[] LoadAssetWithSubAssets(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckLoaded(name))
        {
            return [];
        }
        var result = new List<Asset>();
        foreach (BundleEntry e in _entries)
        {
            if (!string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }
            if (e.Kind == BundleAssetKind.SpriteAtlas && type.IsAssignableFrom(typeof(Sprite)) && Make(e) is SpriteAtlas atlas)
            {
                result.AddRange(atlas.GetSprites());
            }
            else if (Produces(e, type) && Make(e) is Asset a)
            {
                result.Add(a);
            }
        }
        return [.. result];
    }

    public T[] LoadAssetWithSubAssets<T>(string name) where T : Asset => [.. LoadAssetWithSubAssets(name, typeof(T)).OfType<T>()];

    /// <summary>
    /// Releases the bundle's bytes. With <paramref name="unloadAllLoadedObjects"/>, every asset taken
    /// from it is destroyed too; without, those assets live on.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_data == null)
        {
            return;
        }
        _data = null;
        if (unloadAllLoadedObjects)
        {
            foreach (Asset a in _madeOrder)
            {
                DestroyImmediate(a);
            }
        }
        _made.Clear();
        _madeOrder.Clear();
        if (_player?.LoadedBundlesIfAny is List<AssetBundle> list)
        {
            list.Remove(this);
        }
        if (IsAlive)
        {
            DestroyImmediate(this);
        }
    }

    protected override void OnAssetDestroyed() => Unload(false);

    /// <summary>Registers how a kind of entry becomes an asset (rendering and UI add theirs).</summary>
    internal static void RegisterKind(BundleAssetKind kind, Type type, Func<AssetBundle, BundleEntry, Asset?> make)
    {
        lock (s_kinds)
        {
            s_kinds[kind] = (type, make);
        }
    }

    internal static Type? TypeOfKind(BundleAssetKind kind)
    {
        lock (s_kinds)
        {
            return s_kinds.TryGetValue(kind, out var k) ? k.Type : null;
        }
    }

    /// <summary>The entry's data; valid while the bundle is loaded.</summary>
    internal ReadOnlySpan<byte> Data(BundleEntry e) => _data.AsSpan(e.DataOffset, e.DataLength);

    internal byte[] CopyData(BundleEntry e) => Data(e).ToArray();

    /// <summary>The asset of another entry of this bundle (a sprite's texture), made once.</summary>
    internal Asset? LoadEntry(string name, BundleAssetKind kind)
    {
        foreach (BundleEntry e in _entries)
        {
            if (e.Kind == kind && string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return Make(e);
            }
        }
        return null;
    }

    private bool CheckLoaded(string name)
    {
        if (_data != null)
        {
            return true;
        }
        Log.Error($"AssetBundle {Name}: cannot load {name}: the bundle was unloaded");
        return false;
    }

    private static bool Produces(BundleEntry e, Type type)
    {
        Type? produced = TypeOfKind(e.Kind);
        return produced != null && type.IsAssignableFrom(produced);
    }

    private Asset? Make(BundleEntry e)
    {
        if (_made.TryGetValue(e, out Asset? made) && Alive(made))
        {
            return made;
        }
        Func<AssetBundle, BundleEntry, Asset?> factory;
        lock (s_kinds)
        {
            if (!s_kinds.TryGetValue(e.Kind, out var k))
            {
                Log.Warning($"AssetBundle {Name}: {e.Kind} assets cannot be loaded in this build ({e.Name})");
                return null;
            }
            factory = k.Make;
        }
        Asset? asset;
        try
        {
            asset = factory(this, e);
        }
        catch (Exception ex) when (ex is BundleFormatException or JsonException or InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException or InvalidDataException)
        {
            Log.Error($"AssetBundle {Name}: {e.Kind} {e.Name} is unreadable: {ex.Message}");
            return null;
        }
        if (asset == null)
        {
            return null;
        }
        asset.Name = e.Name;
        // The bundle releases what it made (Unload(true)), not the scene it was made in.
        asset.Tracker?.SetOwner(asset, this);
        _made[e] = asset;
        _madeOrder.Add(asset);
        return asset;
    }

    private static object? Resolve(List<AssetBundle> bundles, string name, Type type)
    {
        for (int i = bundles.Count - 1; i >= 0; i--)
        {
            if (bundles[i].Contains(name) && bundles[i].LoadAsset(name, type) is Asset a)
            {
                return a;
            }
        }
        return null;
    }

    private static AssetBundleManifest ReadManifest(BundleEntry e)
    {
        var map = new Dictionary<string, string[]>(StringComparer.Ordinal);
        if (e.Fields.ValueKind == JsonValueKind.Object && e.Fields.TryGetProperty("bundles", out JsonElement bundles))
        {
            if (bundles.ValueKind != JsonValueKind.Object)
            {
                throw new BundleFormatException("\"bundles\" is not an object");
            }
            foreach (JsonProperty p in bundles.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Array)
                {
                    throw new BundleFormatException($"dependencies of {p.Name} are not an array");
                }
                map[p.Name] = [.. p.Value.EnumerateArray().Select(d => d.GetString() ?? throw new BundleFormatException($"a dependency of {p.Name} is not a string"))];
            }
        }
        return new AssetBundleManifest(e.Name, map);
    }

    private static AudioClip? ReadAudioClip(AssetBundle b, BundleEntry e)
    {
        AudioFileType type = AudioFileType.Unknown;
        bool streamed = false;
        if (e.Fields.ValueKind == JsonValueKind.Object)
        {
            if (e.Fields.TryGetProperty("format", out JsonElement f) && f.ValueKind == JsonValueKind.String)
            {
                type = AudioClip.TypeFromExtension(f.GetString()!);
            }
            if (e.Fields.TryGetProperty("streamed", out JsonElement s) && s.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                streamed = s.GetBoolean();
            }
        }
        if (!AudioClip.TryRead(b.CopyData(e), e.Name, type, streamed, out AudioClip? clip, out string error))
        {
            throw new BundleFormatException(error);
        }
        return clip;
    }
}

/// <summary>A bundle being read off the main thread; yield it from a task to wait.</summary>
public sealed class AssetBundleCreateRequest : WaitObject
{
    private volatile bool _done;

    /// <summary>The bundle, or null when the data was bad (the reason is logged). Set when done.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    public bool IsDone => _done;

    public float Progress => _done ? 1f : 0f;

    /// <summary>Raised on the main thread when the request finishes.</summary>
    public event Action<AssetBundleCreateRequest>? Completed;

    public override bool keepWaiting => !_done;

    internal void Complete(AssetBundle? bundle)
    {
        AssetBundle = bundle;
        _done = true;
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}

/// <summary>An asset taken from a bundle as a request (finished when made).</summary>
public sealed class AssetBundleRequest(Asset? asset) : WaitObject
{
    public Asset? Asset { get; } = asset;

    public bool IsDone => true;

    public override bool keepWaiting => false;
}
