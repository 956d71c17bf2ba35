/*
 * Finds resource files by name and turns them into live assets for one player. Load is the centre:
 * it tries assets added by code, then the cache, then the file index, and Read builds what is
 * missing. Read calls Load again for what an asset depends on, such as a sprite's texture or a
 * material's shader, so those parts are cached under their own names. LoadAll walks the index and
 * uses Load or, for sprites, SpritesOf, which keeps its own cache of lists. Unload and
 * UnloadUnused must clear both caches, and Forget does that before an asset is destroyed.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;
using Vorn.Engine.Audio;
using Vorn.Engine.Bundles;
using Vorn.Engine.Core;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;

namespace Vorn.Engine.Assets;

/// <summary>What a resource file can be loaded as.</summary>
internal enum ResourceKind
{
    Texture,
    /// <summary>
    /// Cut from the same image file as Texture, so KindOfFile never returns it and FindFile looks
    /// for a Texture file instead.
    /// </summary>
    Sprite,
    Audio,
    Font,
    Prefab,
    Material,
    Shader,
    /// <summary>
    /// The fallback for every extension that no other kind claims.
    /// </summary>
    Text,
}

public sealed partial class ResourceStore
{
    /// <summary>
    /// Appended to the whole image file name, extension included: hero.png has its settings in
    /// hero.png.sprite.json.
    /// </summary>
    private const string SpriteSidecar = ".sprite.json";

    private static readonly string[] s_images = [".png", ".jpg", ".jpeg"];
    private static readonly string[] s_sounds = [".wav", ".ogg", ".mp3"];
    private static readonly string[] s_fonts = [".ttf", ".otf"];

    /// <summary>
    /// Returns null when no source yields a live asset of the type. A failed read is not cached, so
    /// the next call tries the file again.
    /// </summary>
    internal Asset? Load(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        string key = Normalize(name);
        // The extension is cut only when the full name is unknown. "ui/hero.png" becomes
        // "ui/hero", while a file v1.2.png, indexed as "v1.2", is still found by that name and not
        // cut to "v1".
        if (!_added.ContainsKey(key) && !Index().ContainsKey(key) && Path.HasExtension(key))
        {
            // Callers sometimes name the file; resources are named without the extension.
            key = key[..^Path.GetExtension(key).Length];
        }
        if (_added.TryGetValue(key, out List<Asset>? added))
        {
            // One name can hold several added assets of different types; the first live one that
            // fits the type wins, and destroyed ones are passed over.
            foreach (Asset a in added)
            {
                if (EngineObject.Alive(a) && type.IsInstanceOfType(a))
                {
                    return a;
                }
            }
        }
        foreach (ResourceKind kind in KindsFor(type))
        {
            // The tuple key compares case-sensitively, unlike the other dictionaries here, so the
            // name is lowered on both read and write. A destroyed entry is ignored and replaced by
            // the fresh read below.
            if (_cache.TryGetValue((key.ToLowerInvariant(), kind), out Asset? cached) && EngineObject.Alive(cached))
            {
                return cached;
            }
            string? file = FindFile(key, kind);
            if (file == null)
            {
                continue;
            }
            Asset? asset = Read(key, kind, file);
            if (asset != null)
            {
                _cache[(key.ToLowerInvariant(), kind)] = asset;
                // Takes a tracked asset over from the scene that was active when it was made;
                // otherwise the sweep after that scene unloads could destroy an asset still in the
                // cache.
                asset.Tracker?.SetOwner(asset, this);
                return asset;
            }
        }
        return null;
    }

    internal Asset[] LoadAll(string path, Type type)
    {
        string key = Normalize(path);
        // An image of exactly this name takes precedence over a folder of the same name.
        if (type == typeof(Sprite) && FindFile(key, ResourceKind.Sprite) != null)
        {
            return SpritesOf(key);
        }
        var result = new List<Asset>();
        // The slash keeps "ui" from matching "uikit/button". An empty path gives an empty prefix,
        // which matches every indexed name.
        string prefix = key.Length == 0 ? "" : key + "/";
        // Names come from the file index alone, so an asset added by code can turn up here only
        // where a file shares its name.
        foreach (string name in Index().Keys.Where(n => n.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) || string.Equals(n, key, StringComparison.OrdinalIgnoreCase)).Order(StringComparer.OrdinalIgnoreCase))
        {
            if (type == typeof(Sprite))
            {
                if (FindFile(name, ResourceKind.Sprite) != null)
                {
                    result.AddRange(SpritesOf(name));
                }
            }
            else if (Load(name, type) is Asset a)
            {
                result.Add(a);
            }
        }
        return [.. result];
    }

    /// <summary>
    /// The caller must know that an image exists for the key, since the file lookup below is not
    /// checked for null. The list is cached as a unit: one destroyed sprite causes all of them to
    /// be made again.
    /// </summary>
    private Asset[] SpritesOf(string key)
    {
        if (_spriteLists.TryGetValue(key, out Asset[]? list) && list.All(EngineObject.Alive))
        {
            return list;
        }
        string file = FindFile(key, ResourceKind.Sprite)!;
        if (Load(key, typeof(Texture2D)) is not Texture2D texture)
        {
            return [];
        }
        JsonElement settings = Sidecar(file);
        var sprites = new List<Asset>();
        // The kind is tested first because TryGetProperty throws on anything but an object, and a
        // missing sidecar gives an undefined element.
        if (settings.ValueKind == JsonValueKind.Object && settings.TryGetProperty("sprites", out JsonElement many) && many.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement s in many.EnumerateArray())
            {
                string spriteName = AssetBundle.Str(s, "name", "");
                // Caught per sprite, so one bad entry is logged and the rest of the sheet still
                // loads.
                try
                {
                    sprites.Add(AssetBundle.MakeSprite(texture, Merge(settings, s), spriteName));
                }
                catch (Exception ex) when (ex is ArgumentException or BundleFormatException or InvalidOperationException or FormatException)
                {
                    Log.Error($"Resources: sprite {spriteName} of {key} is unreadable: {ex.Message}");
                }
            }
        }
        else if (Load(key, typeof(Sprite)) is Sprite one)
        {
            sprites.Add(one);
        }
        Asset[] result = [.. sprites];
        _spriteLists[key] = result;
        return result;
    }

    /// <summary>
    /// Yields kinds in table order. Texture2D gives just Texture, while Asset gives all of them, so
    /// Load can move on when one kind has no file or fails.
    /// </summary>
    private static IEnumerable<ResourceKind> KindsFor(Type type)
    {
        foreach (var (kind, produced) in s_produced)
        {
            if (type.IsAssignableFrom(produced))
            {
                yield return kind;
            }
        }
    }

    /// <summary>
    /// The order is the priority for broad types: asking for an Asset where both hero.prefab and
    /// hero.png exist gives the prefab. Text comes last.
    /// </summary>
    private static readonly (ResourceKind Kind, Type Type)[] s_produced =
    [
        (ResourceKind.Prefab, typeof(Prefab)),
        (ResourceKind.Texture, typeof(Texture2D)),
        (ResourceKind.Sprite, typeof(Sprite)),
        (ResourceKind.Audio, typeof(AudioClip)),
        (ResourceKind.Font, typeof(Font)),
        (ResourceKind.Material, typeof(Material)),
        (ResourceKind.Shader, typeof(Shader)),
        (ResourceKind.Text, typeof(TextAsset)),
    ];

    private static ResourceKind? KindOfFile(string file)
    {
        string lower = file.ToLowerInvariant();
        // Checked before the extension, because a sidecar ends in ".json" and would otherwise be
        // indexed as a text asset.
        if (lower.EndsWith(SpriteSidecar, StringComparison.Ordinal))
        {
            return null;
        }
        string ext = Path.GetExtension(lower);
        return ext switch
        {
            _ when s_images.Contains(ext) => ResourceKind.Texture,
            _ when s_sounds.Contains(ext) => ResourceKind.Audio,
            _ when s_fonts.Contains(ext) => ResourceKind.Font,
            ".prefab" => ResourceKind.Prefab,
            ".mat" => ResourceKind.Material,
            ".shader" => ResourceKind.Shader,
            _ => ResourceKind.Text,
        };
    }

    /// <summary>
    /// Files with different extensions share a name: with hero.png and hero.wav, Texture and Sprite
    /// pick the first and Audio the second. Null means no file of that kind.
    /// </summary>
    private string? FindFile(string key, ResourceKind kind)
    {
        if (!Index().TryGetValue(key, out List<string>? files))
        {
            return null;
        }
        ResourceKind fileKind = kind == ResourceKind.Sprite ? ResourceKind.Texture : kind;
        return files.FirstOrDefault(f => KindOfFile(f) == fileKind);
    }

    // Name (path without extension, "/" separators) to files, in root order.
    private Dictionary<string, List<string>> Index()
    {
        // Built once and kept until AddRoot clears it, so files that appear on disk later are not
        // seen before then.
        if (_index != null)
        {
            return _index;
        }
        var index = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        foreach (string root in _roots)
        {
            if (!Directory.Exists(root))
            {
                continue;
            }
            // Sorting makes the choice between files of one kind repeatable: hero.jpg comes before
            // hero.png.
            foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                if (KindOfFile(file) == null)
                {
                    continue;
                }
                string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                string name = Normalize(relative[..^Path.GetExtension(relative).Length]);
                if (!index.TryGetValue(name, out List<string>? list))
                {
                    index[name] = list = [];
                }
                // Files of the same name are all kept. Those from an earlier root stand first,
                // which is how a folder added with AddRoot overrides the others.
                list.Add(file);
            }
        }
        return _index = index;
    }

    /// <summary>
    /// The listed failures are logged and give null; other exceptions pass to the caller. The asset
    /// is named by the last part of the key, so "ui/hero" gives "hero".
    /// </summary>
    private Asset? Read(string key, ResourceKind kind, string file)
    {
        string name = key.Contains('/') ? key[(key.LastIndexOf('/') + 1)..] : key;
        try
        {
            switch (kind)
            {
                case ResourceKind.Text:
                    return new TextAsset(name, File.ReadAllBytes(file));
                case ResourceKind.Prefab:
                    return new Prefab(name, File.ReadAllText(file));
                case ResourceKind.Audio:
                    return AudioClip.FromBytes(File.ReadAllBytes(file), name, AudioClip.TypeFromExtension(Path.GetExtension(file)));
                case ResourceKind.Font:
                    return new Font(name, File.ReadAllBytes(file));
                case ResourceKind.Texture:
                    {
                        JsonElement settings = Sidecar(file);
                        var texture = new Texture2D(2, 2) { Name = name };
                        // Pixels stay readable unless the sidecar sets "readable" to false.
                        if (!texture.LoadImage(File.ReadAllBytes(file), markNonReadable: !AssetBundle.Bool(settings, "readable", true)))
                        {
                            // This texture never reaches the cache, so the store could not release
                            // it later.
                            EngineObject.DestroyImmediate(texture);
                            Log.Error($"Resources: {file} is not a PNG or JPEG that can be decoded");
                            return null;
                        }
                        texture.WrapMode = AssetBundle.Str(settings, "wrap", "clamp") == "repeat" ? TextureWrapMode.Repeat : TextureWrapMode.Clamp;
                        texture.FilterMode = AssetBundle.Str(settings, "filter", "bilinear") == "point" ? FilterMode.Point : FilterMode.Bilinear;
                        return texture;
                    }
                case ResourceKind.Sprite:
                    {
                        if (Load(key, typeof(Texture2D)) is not Texture2D texture)
                        {
                            return null;
                        }
                        JsonElement settings = Sidecar(file);
                        // An empty list is treated like no list and gives one sprite from the
                        // file-wide settings.
                        if (settings.ValueKind == JsonValueKind.Object && settings.TryGetProperty("sprites", out JsonElement many) && many.ValueKind == JsonValueKind.Array && many.GetArrayLength() > 0)
                        {
                            // SpritesOf takes its list branch here, so it does not ask Load for
                            // this sprite again and recurse. Load and LoadAll then share the same
                            // first sprite.
                            return SpritesOf(key).FirstOrDefault();
                        }
                        return AssetBundle.MakeSprite(texture, settings, name);
                    }
                case ResourceKind.Material:
                    using (JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file)))
                    {
                        // A shader name is tried as a resource first, then through Shader.Find.
                        return AssetBundle.MaterialFromFields(name, doc.RootElement, n => Load(n, typeof(Shader)) as Shader ?? Shader.Find(n), n => Load(n, typeof(Texture2D)) as Texture2D);
                    }
                case ResourceKind.Shader:
                    using (JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file)))
                    {
                        Shader shader = AssetBundle.ShaderFromFields(name, doc.RootElement);
                        _player.Rendering.Shaders.Register(shader, fromBundle: false);
                        return shader;
                    }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or ArgumentException or BundleFormatException or FormatException or InvalidOperationException)
        {
            Log.Error($"Resources: {file} cannot be loaded as {kind}: {ex.Message}");
        }
        return null;
    }

    /// <summary>
    /// Gives an undefined element when the sidecar is missing or unreadable, so the image still
    /// loads with default settings.
    /// </summary>
    private static JsonElement Sidecar(string imageFile)
    {
        string path = imageFile + SpriteSidecar;
        if (!File.Exists(path))
        {
            return default;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            // The clone outlives the document, which is disposed on return; the plain root element
            // would be unusable afterwards.
            return doc.RootElement.Clone();
        }
        catch (Exception ex) when (ex is IOException or JsonException)
        {
            Log.Error($"Resources: {path} is unreadable: {ex.Message}");
            return default;
        }
    }

    // A sprite's own settings over the file-wide ones (pivot, pixels per unit).
    private static JsonElement Merge(JsonElement defaults, JsonElement own)
    {
        var merged = new Dictionary<string, JsonElement>();
        // Just these two settings are inherited. With a file-wide pixelsPerUnit of 100, a sprite
        // that sets 32 gets 32 and one that sets none gets 100.
        foreach (string key in new[] { "pivot", "pixelsPerUnit" })
        {
            if (defaults.TryGetProperty(key, out JsonElement d))
            {
                merged[key] = d;
            }
        }
        foreach (JsonProperty p in own.EnumerateObject())
        {
            merged[p.Name] = p.Value;
        }
        return JsonSerializer.SerializeToElement(merged);
    }

    private static string Normalize(string name) => name.Replace('\\', '/').Trim('/');

    internal void Unload(Asset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        Forget(asset);
        EngineObject.DestroyImmediate(asset);
    }

    /// <summary>
    /// Matches are copied to a list before removal, so the dictionaries do not change while being
    /// enumerated. A sprite list goes entirely if it contains the asset.
    /// </summary>
    private void Forget(Asset asset)
    {
        foreach (var key in _cache.Where(p => ReferenceEquals(p.Value, asset)).Select(p => p.Key).ToList())
        {
            _cache.Remove(key);
        }
        foreach (var key in _spriteLists.Where(p => p.Value.Contains(asset)).Select(p => p.Key).ToList())
        {
            _spriteLists.Remove(key);
        }
    }

    internal void UnloadUnused()
    {
        // One walk serves both sweeps: built-in resources and run-time assets.
        HashSet<object> used = _player.RuntimeAssets.Reachable();
        _player.RuntimeAssets.Sweep(used);
        // A sprite can be in both caches, so Distinct keeps it from being handled twice. The copy
        // is needed because Forget changes both caches inside the loop.
        var loaded = _cache.Values.Concat(_spriteLists.Values.SelectMany(l => l)).Distinct().ToList();
        foreach (Asset asset in loaded)
        {
            if (!used.Contains(asset))
            {
                Forget(asset);
                EngineObject.DestroyImmediate(asset);
            }
        }
    }
}
