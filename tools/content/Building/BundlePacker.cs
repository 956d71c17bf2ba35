/*
 * Turns lists of named assets into bundle bytes and remembers each result by a key built from the
 * assets' content. Pack builds that key first and returns the stored array on a match; otherwise
 * Add sends each asset to the writer call for its kind. Materials and shaders arrive as JSON and
 * are checked and converted by the helpers below, which report bad content against the asset's
 * source file. PackManifest stands apart from this: it writes only dependency lists and does not
 * use the cache.
 */
using System.Text;
using System.Text.Json;
using Vorn.Content.Common;
using Vorn.Engine.Bundles;
using Vorn.Engine.Maths;

namespace Vorn.Content.Building;

/// <summary>
/// The one place where the content build writes bundle files, through the engine's bundle writer.
/// Everything else hands it named assets. Bundles are cached by content, so a bundle that several
/// versions share is written once.
/// </summary>
public sealed class BundlePacker
{
    /// <summary>
    /// Maps the full key text to finished bytes; entries stay as long as the packer does. Pack
    /// hands out the stored array itself, so callers must not change it. The dictionary has no
    /// locking, so calls to Pack must not overlap.
    /// </summary>
    private readonly Dictionary<string, byte[]> _cache = new(StringComparer.Ordinal);

    /// <summary>Writes a bundle of assets; the same assets give the same bytes.</summary>
    public byte[] Pack(IReadOnlyList<BundleAsset> assets)
    {
        // One line per asset in list order, so the same assets in another order make another key.
        // The settings are records and print their values, so a changed pivot also changes the
        // key, while null settings add nothing. Source is left out: equal content from two
        // different files shares one bundle.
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
        AssetBundleWriter writer = new();
        foreach (BundleAsset asset in assets)
        {
            // The writer and the JSON reader know nothing of source files, so their errors are
            // rethrown with the asset's source. JsonException comes from malformed JSON,
            // InvalidOperationException from a value of the wrong kind, such as GetSingle on a
            // string, and FormatException from a number that does not fit. Other exception types
            // pass through unchanged.
            try
            {
                Add(writer, asset);
            }
            catch (Exception exception) when (exception is ArgumentException or JsonException or InvalidOperationException or FormatException)
            {
                throw ContentException.At(asset.Source, exception.Message);
            }
        }
        byte[] bytes = writer.ToArray();
        // Reached only after every asset was written, so a failed bundle leaves no entry behind.
        _cache[cacheKey] = bytes;
        return bytes;
    }

    /// <summary>Writes the dependency manifest bundle of a package folder: for every bundle file name, the bundles it depends on directly.</summary>
    public byte[] PackManifest(IReadOnlyDictionary<string, IReadOnlyList<string>> dependencies)
    {
        AssetBundleWriter writer = new();
        // Copies each list into an array for the writer; bundle names are compared ordinally, so
        // case matters.
        writer.AddManifest(dependencies.ToDictionary(kv => kv.Key, kv => kv.Value.ToArray(), StringComparer.Ordinal));
        return writer.ToArray();
    }

    /// <summary>
    /// Adds one asset under its own name and throws when its data does not suit its kind.
    /// </summary>
    private static void Add(AssetBundleWriter writer, BundleAsset asset)
    {
        switch (asset.Kind)
        {
            case AssetKind.Text:
                writer.AddBytes(asset.Name, asset.Data);
                break;
            case AssetKind.Texture:
                // Missing settings mean the defaults: not readable, not repeated, not
                // point-filtered.
                TextureSettings texture = asset.Texture ?? new TextureSettings();
                writer.AddTexture(asset.Name, asset.Data, texture.Readable, texture.Repeat, texture.Point);
                break;
            // The data is used only to measure the image; the pixels are not written here. They
            // come from a Texture asset of the same name.
            case AssetKind.Sprite:
                (int width, int height) = ImageSize.Of(asset.Data) ?? throw ContentException.At(asset.Source, "not a PNG or JPEG image");
                SpriteSettings sprite = asset.Sprite ?? new SpriteSettings();
                // The name is passed twice, for the sprite and for the texture it refers to. The
                // rectangle covers the whole image: a 64x32 file gives (0, 0, 64, 32).
                writer.AddSprite(asset.Name, asset.Name, new Rect(0, 0, width, height), new Vector2(sprite.PivotX, sprite.PivotY), sprite.PixelsPerUnit);
                break;
            case AssetKind.AudioClip:
                writer.AddAudioClip(asset.Name, asset.Data);
                break;
            case AssetKind.Font:
                writer.AddFont(asset.Name, asset.Data);
                break;
            case AssetKind.Prefab:
                // The template is passed on as text without being parsed here.
                writer.AddPrefab(asset.Name, Encoding.UTF8.GetString(asset.Data));
                break;
            case AssetKind.Material:
                writer.AddMaterial(asset.Name, ReadMaterial(asset));
                break;
            case AssetKind.Shader:
                {
                    using JsonDocument document = JsonDocument.Parse(asset.Data);
                    // Both stages are read as strings before the block ends and the document is
                    // disposed.
                    writer.AddShader(asset.Name, ShaderSource(document.RootElement, "vertex", asset), ShaderSource(document.RootElement, "fragment", asset));
                }
                break;
            // Every current AssetKind has a case above; a kind added to the enum ends here until
            // it gets one.
            default:
                throw ContentException.At(asset.Source, "no bundle entry for " + asset.Kind);
        }
    }

    /// <summary>
    /// Returns null when the property is absent or JSON null, and throws for any other value that
    /// is not a string. The root is checked first because TryGetProperty itself throws on anything
    /// but an object, with a less helpful message.
    /// </summary>
    private static string? OptionalString(JsonElement root, string name, BundleAsset asset)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw ContentException.At(asset.Source, "expected a JSON object");
        }
        if (!root.TryGetProperty(name, out JsonElement value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        return value.ValueKind == JsonValueKind.String ? value.GetString() : throw ContentException.At(asset.Source, "'" + name + "' must be a string");
    }

    /// <summary>A GLSL stage: a string, or an array of lines (easier to read and edit in JSON).</summary>
    private static string? ShaderSource(JsonElement root, string name, BundleAsset asset)
    {
        // Only an array is handled here; a string, a missing stage or a root that is no object
        // falls through to OptionalString, which returns or reports it.
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.Array)
        {
            var lines = new List<string>();
            foreach (JsonElement line in value.EnumerateArray())
            {
                lines.Add(line.ValueKind == JsonValueKind.String ? line.GetString()! : throw ContentException.At(asset.Source, "'" + name + "' lines must be strings"));
            }
            // Every line ends with a line feed, the last one too: ["a", "b"] gives "a\nb\n". A
            // stage given as a plain string is returned as written.
            return string.Join("\n", lines) + "\n";
        }
        return OptionalString(root, name, asset);
    }

    /// <summary>
    /// Builds the material from its JSON object; each section may be left out, and a name repeated
    /// within a section keeps its last value.
    /// </summary>
    private static MaterialDefinition ReadMaterial(BundleAsset asset)
    {
        using JsonDocument document = JsonDocument.Parse(asset.Data);
        JsonElement root = document.RootElement;
        // Comes before the loop because it also proves that the root is an object, which
        // EnumerateObject needs. A material without a shader gets an empty name here.
        MaterialDefinition material = new() { Shader = OptionalString(root, "shader", asset) ?? "" };
        foreach (JsonProperty property in root.EnumerateObject())
        {
            switch (property.Name)
            {
                // Already read above; the case only keeps the key from being reported as unknown.
                case "shader":
                    break;
                case "floats":
                    foreach (JsonProperty item in property.Value.EnumerateObject())
                    {
                        material.Floats[item.Name] = item.Value.GetSingle();
                    }
                    break;
                case "colors":
                    foreach (JsonProperty item in property.Value.EnumerateObject())
                    {
                        float[] c = Numbers(item.Value, 4, asset);
                        material.Colors[item.Name] = new Color(c[0], c[1], c[2], c[3]);
                    }
                    break;
                case "vectors":
                    foreach (JsonProperty item in property.Value.EnumerateObject())
                    {
                        float[] v = Numbers(item.Value, 4, asset);
                        material.Vectors[item.Name] = new Vector4(v[0], v[1], v[2], v[3]);
                    }
                    break;
                case "textures":
                    foreach (JsonProperty item in property.Value.EnumerateObject())
                    {
                        // GetString returns null only for JSON null, which is reported here; a
                        // number or an object makes it throw, and Pack adds the source.
                        material.Textures[item.Name] = item.Value.GetString() ?? throw ContentException.At(asset.Source, "textures map property names to texture asset names");
                    }
                    break;
                default:
                    // Unknown keys stop the build, so a misspelt section such as "color" is
                    // reported instead of being dropped.
                    throw ContentException.At(asset.Source, "unknown material key '" + property.Name + "' (shader, floats, colors, vectors, textures)");
            }
        }
        return material;
    }

    /// <summary>
    /// Requires exactly the given count, so the callers can index the result without checks: [1, 0,
    /// 0] for a colour fails with "expected 4 numbers".
    /// </summary>
    private static float[] Numbers(JsonElement value, int count, BundleAsset asset)
    {
        float[] numbers = [.. value.EnumerateArray().Select(e => e.GetSingle())];
        return numbers.Length == count ? numbers : throw ContentException.At(asset.Source, "expected " + count + " numbers");
    }
}
