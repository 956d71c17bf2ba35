using System.Text;
using System.Text.Json;
using Vorn.Content.Common;

namespace Vorn.Content.Building;

/// <summary>
/// The one place where the content build writes bundle files. Everything else hands it named assets.
/// Until the engine's bundle writer is available this writes a stand-in container (a zip of the
/// asset bytes with an index); switch <see cref="Pack"/> and <see cref="PackManifest"/> to the
/// engine writer when it lands.
/// </summary>
public sealed class BundlePacker
{
    private readonly ZipWriter _zip = new();
    private readonly Dictionary<string, byte[]> _cache = new(StringComparer.Ordinal);

    /// <summary>Writes a bundle of assets; the same assets give the same bytes.</summary>
    public byte[] Pack(IReadOnlyList<BundleAsset> assets)
    {
        StringBuilder key = new("bundle\n");
        foreach (BundleAsset asset in assets)
        {
            key.Append(asset.Name).Append('|').Append(asset.Kind).Append('|').Append(Md5.Of(asset.Data)).Append('|').Append(asset.Sprite).Append('|').Append(asset.Texture).Append('\n');
        }
        string cacheKey = key.ToString();
        if (_cache.TryGetValue(cacheKey, out byte[]? cached))
        {
            return cached;
        }
        Dictionary<string, byte[]> files = new(StringComparer.Ordinal);
        List<object> index = [];
        for (int i = 0; i < assets.Count; i++)
        {
            BundleAsset asset = assets[i];
            string entry = "assets/" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            files[entry] = asset.Data;
            index.Add(new { name = asset.Name, kind = asset.Kind.ToString(), entry, sprite = asset.Sprite });
        }
        files["index.json"] = JsonSerializer.SerializeToUtf8Bytes(index);
        byte[] bytes = _zip.Write(ZipWriter.OrderedEntries(files));
        _cache[cacheKey] = bytes;
        return bytes;
    }

    /// <summary>Writes the dependency manifest bundle of a package folder: for every bundle file name, the bundles it depends on directly.</summary>
    public byte[] PackManifest(IReadOnlyDictionary<string, IReadOnlyList<string>> dependencies)
    {
        SortedDictionary<string, IReadOnlyList<string>> sorted = new(dependencies.ToDictionary(kv => kv.Key, kv => kv.Value), StringComparer.Ordinal);
        byte[] json = JsonSerializer.SerializeToUtf8Bytes(sorted);
        return Pack([new BundleAsset("AssetBundleManifest", AssetKind.Text, json, "manifest")]);
    }
}
