using System.Text.Json;

namespace Vorn.Content.Building;

/// <summary>
/// The optional "bundle.json" of a bundle folder: <c>dependencies</c> (bundle file names of the same
/// package, such as "mainapp_comm.vorn3d"), <c>names</c> (file name to asset name, where the asset
/// name is not the file name without extension), <c>sprites</c> (asset name to pivot and pixels per unit)
/// and <c>textures</c> (asset name to readable, repeat and point flags).
/// </summary>
public sealed class BundleSettings
{
    /// <summary>Bundles this one depends on directly.</summary>
    public List<string> Dependencies { get; } = [];

    /// <summary>Asset names by file name.</summary>
    public Dictionary<string, string> Names { get; } = new(StringComparer.Ordinal);

    /// <summary>Sprite placement by asset name.</summary>
    public Dictionary<string, SpriteSettings> Sprites { get; } = new(StringComparer.Ordinal);

    /// <summary>Texture settings by asset name.</summary>
    public Dictionary<string, TextureSettings> Textures { get; } = new(StringComparer.Ordinal);

    /// <summary>Reads the settings; errors name the file.</summary>
    public static BundleSettings Read(string path)
    {
        BundleSettings settings = new();
        try
        {
            using JsonDocument document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw ContentException.At(path, "expected a JSON object");
            }
            foreach (JsonProperty property in root.EnumerateObject())
            {
                switch (property.Name)
                {
                    case "dependencies":
                        foreach (JsonElement item in property.Value.EnumerateArray())
                        {
                            settings.Dependencies.Add(item.GetString() ?? throw ContentException.At(path, "dependencies are bundle file names"));
                        }
                        break;
                    case "names":
                        foreach (JsonProperty name in property.Value.EnumerateObject())
                        {
                            settings.Names[name.Name] = name.Value.GetString() ?? throw ContentException.At(path, "names map file names to asset names");
                        }
                        break;
                    case "sprites":
                        foreach (JsonProperty sprite in property.Value.EnumerateObject())
                        {
                            float px = 0.5f, py = 0.5f, ppu = 100f;
                            if (sprite.Value.TryGetProperty("pivot", out JsonElement pivot))
                            {
                                px = pivot[0].GetSingle();
                                py = pivot[1].GetSingle();
                            }
                            if (sprite.Value.TryGetProperty("pixelsPerUnit", out JsonElement units))
                            {
                                ppu = units.GetSingle();
                            }
                            if (ppu <= 0)
                            {
                                throw ContentException.At(path, "pixelsPerUnit of '" + sprite.Name + "' must be above 0");
                            }
                            settings.Sprites[sprite.Name] = new SpriteSettings(px, py, ppu);
                        }
                        break;
                    case "textures":
                        foreach (JsonProperty texture in property.Value.EnumerateObject())
                        {
                            bool Flag(string key) => texture.Value.TryGetProperty(key, out JsonElement flag) && flag.GetBoolean();
                            settings.Textures[texture.Name] = new TextureSettings(Flag("readable"), Flag("repeat"), Flag("point"));
                        }
                        break;
                    default:
                        throw ContentException.At(path, "unknown setting '" + property.Name + "' (dependencies, names, sprites, textures)");
                }
            }
        }
        catch (Exception exception) when (exception is JsonException or InvalidOperationException or IndexOutOfRangeException or FormatException)
        {
            throw ContentException.At(path, "not a valid bundle.json: " + exception.Message);
        }
        return settings;
    }
}
