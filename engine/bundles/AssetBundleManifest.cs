using Vorn.Engine.Scenes;

namespace Vorn.Engine.Bundles;

/// <summary>
/// The dependency manifest of a folder of bundles, read from the entry "AssetBundleManifest":
/// for a bundle file name it answers the bundles it uses, directly or indirectly.
/// </summary>
public sealed class AssetBundleManifest : Asset
{
    private readonly Dictionary<string, string[]> _direct;

    public AssetBundleManifest(string name, IReadOnlyDictionary<string, string[]> directDependencies)
    {
        Name = name;
        _direct = directDependencies.ToDictionary(p => p.Key, p => (string[])p.Value.Clone(), StringComparer.Ordinal);
    }

    /// <summary>File names of every bundle the manifest lists, in ordinal order.</summary>
    public string[] GetAllAssetBundles() => [.. _direct.Keys.Order(StringComparer.Ordinal)];

    /// <summary>The bundles <paramref name="bundleName"/> names itself; empty when unknown.</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        _direct.TryGetValue(bundleName, out string[]? deps) ? (string[])deps.Clone() : [];

    /// <summary>
    /// Every bundle <paramref name="bundleName"/> depends on, directly or indirectly: deepest first,
    /// each once, never the bundle itself (cycles are cut). Empty when unknown.
    /// </summary>
    public string[] GetAllDependencies(string bundleName)
    {
        var result = new List<string>();
        var visited = new HashSet<string>(StringComparer.Ordinal) { bundleName };
        Visit(bundleName, visited, result);
        return [.. result];
    }

    private void Visit(string bundle, HashSet<string> visited, List<string> result)
    {
        if (!_direct.TryGetValue(bundle, out string[]? deps))
        {
            return;
        }
        foreach (string d in deps)
        {
            if (visited.Add(d))
            {
                Visit(d, visited, result);
                result.Add(d);
            }
        }
    }
}
