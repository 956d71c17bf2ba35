using Vorn.Engine.Assets;
using Vorn.Engine.Bundles;
using Vorn.Engine.Core;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Skeletal;

/// <summary>
/// Holds parsed skeletons by name and builds armatures from them, with their sprites from a
/// bundle (or any lookup). One per player. A file that cannot be used is refused with an error in
/// the log, and nothing is built from it.
/// </summary>
public sealed class SkeletonFactory
{
    private readonly Dictionary<string, SkeletonData> _data = new(StringComparer.Ordinal);

    /// <summary>The factory of a player, made on first use.</summary>
    public static SkeletonFactory For(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        return player.SkeletonFactory;
    }

    /// <summary>The factory of the player of the calling thread.</summary>
    public static SkeletonFactory Current => For(Player.Current ?? throw new InvalidOperationException("no running player"));

    /// <summary>Names of the skeletons held.</summary>
    public IReadOnlyCollection<string> DataNames => _data.Keys;

    /// <summary>Parses a skeleton file and holds it under its name (replacing one of that name); null, with the reason logged, when it is refused.</summary>
    public SkeletonData? ParseData(string json, string source)
    {
        try
        {
            SkeletonData data = SkeletonParser.Parse(json, source);
            AddData(data);
            return data;
        }
        catch (SkeletonFormatException ex)
        {
            Log.Error("Skeleton refused: " + ex.Message);
            return null;
        }
    }

    /// <summary>Parses the skeleton file that is the text asset <paramref name="textAsset"/> of a bundle.</summary>
    public SkeletonData? LoadData(AssetBundle bundle, string textAsset)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        TextAsset? text = bundle.LoadAsset<TextAsset>(textAsset);
        if (text == null)
        {
            Log.Error($"Skeleton refused: {bundle.Name} has no text asset '{textAsset}'");
            return null;
        }
        return ParseData(text.Text, bundle.Name + "/" + textAsset);
    }

    public void AddData(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (_data.TryGetValue(data.Name, out SkeletonData? old) && old != data)
        {
            old.Dispose();
        }
        _data[data.Name] = data;
    }

    public SkeletonData? GetData(string name) => name != null && _data.TryGetValue(name, out SkeletonData? d) ? d : null;

    /// <summary>Forgets a skeleton; disposed, armatures built from it draw nothing more.</summary>
    public void RemoveData(string name, bool disposeData = true)
    {
        if (_data.Remove(name, out SkeletonData? d) && disposeData)
        {
            d.Dispose();
        }
    }

    /// <summary>Forgets every skeleton (leaving a piece of content), disposing them when asked.</summary>
    public void Clear(bool disposeData = true)
    {
        if (disposeData)
        {
            foreach (SkeletonData d in _data.Values)
            {
                d.Dispose();
            }
        }
        _data.Clear();
    }

    /// <summary>An armature of a held skeleton with its sprites from a bundle; null, with the reason logged, when it cannot be built.</summary>
    public Armature? BuildArmature(string dataName, AssetBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        return BuildArmature(dataName, name => bundle.LoadAsset<Sprite>(name));
    }

    /// <summary>An armature of a held skeleton with its sprites from a lookup by name.</summary>
    public Armature? BuildArmature(string dataName, Func<string, Sprite?> sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        SkeletonData? data = GetData(dataName);
        if (data == null)
        {
            Log.Error($"Armature not built: no skeleton '{dataName}' is loaded");
            return null;
        }
        var found = new Sprite?[data.Attachments.Count];
        var missing = new List<string>();
        for (int i = 0; i < found.Length; i++)
        {
            found[i] = sprites(data.Attachments[i].Sprite);
            if (found[i] == null)
            {
                missing.Add($"'{data.Attachments[i].Sprite}' (attachment '{data.Attachments[i].Name}')");
            }
        }
        if (missing.Count > 0)
        {
            Log.Error($"Armature not built: skeleton '{dataName}' needs sprites that are not there: {string.Join(", ", missing)}");
            return null;
        }
        return new Armature(data, found);
    }
}
