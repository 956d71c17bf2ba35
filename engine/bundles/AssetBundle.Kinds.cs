/*
 * Turns drawing and text entries into engine objects through reader functions registered per kind.
 * A reader receives the bundle and the entry, takes settings from the entry's JSON fields and, for
 * textures and fonts, the bytes from CopyData. Sprites, atlases and materials name other entries,
 * which are loaded through the bundle while the dependent asset is being built. The small JSON
 * helpers at the end set how strict parsing is: Str and Bool fall back quietly, while Floats
 * throws BundleFormatException. The animation clip reader relies on the same helpers.
 */
using System.Globalization;
using System.Text.Json;
using Vorn.Engine.Assets;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;

namespace Vorn.Engine.Bundles;

// How the drawing and text kinds of entry become assets: textures, sprites, atlases, shaders,
// materials and fonts. Each reads its entry's fields (FORMAT.md) and the data slice.
public sealed partial class AssetBundle
{
    private static void RegisterDrawingKinds()
    {
        RegisterKind(BundleAssetKind.Texture, typeof(Texture2D), static (b, e) => ReadTexture(b, e));
        RegisterKind(BundleAssetKind.Sprite, typeof(Sprite), static (b, e) => MakeSprite(TextureOf(b, e.Fields, e.Name), e.Fields, e.Name));
        RegisterKind(BundleAssetKind.SpriteAtlas, typeof(SpriteAtlas), static (b, e) => ReadAtlas(b, e));
        // ShaderFromFields returns an unregistered shader, so registering it is this caller's job.
        RegisterKind(BundleAssetKind.Shader, typeof(Shader), static (b, e) => b.Register(ShaderFromFields(e.Name, e.Fields)));
        // Lookups are passed in as functions, which keeps MaterialFromFields independent of any
        // bundle. The cast with "as" makes an entry of another type look missing.
        RegisterKind(BundleAssetKind.Material, typeof(Material), static (b, e) => MaterialFromFields(
            e.Name,
            e.Fields,
            b.FindShader,
            name => b.LoadEntry(name, BundleAssetKind.Texture) as Texture2D));
        RegisterKind(BundleAssetKind.Font, typeof(Font), static (b, e) => new Font(e.Name, b.CopyData(e)));
    }

    private static Texture2D ReadTexture(AssetBundle b, BundleEntry e)
    {
        var texture = new Texture2D(2, 2) { Name = e.Name };
        // The flag is inverted: an entry without "readable", or with a non-boolean one, is loaded
        // as non-readable, and only "readable": true keeps it readable.
        if (!texture.LoadImage(b.CopyData(e), markNonReadable: !Bool(e.Fields, "readable", false)))
        {
            // No caller has received this texture yet, so it must be destroyed here before the
            // exception leaves.
            DestroyImmediate(texture);
            throw new BundleFormatException("the image data is not a PNG or JPEG that can be decoded");
        }
        // Only the exact text "repeat" selects repeating; any other value gives clamp without an
        // error. The filter below treats "point" in the same way.
        texture.WrapMode = Str(e.Fields, "wrap", "clamp") == "repeat" ? TextureWrapMode.Repeat : TextureWrapMode.Clamp;
        texture.FilterMode = Str(e.Fields, "filter", "bilinear") == "point" ? FilterMode.Point : FilterMode.Bilinear;
        return texture;
    }

    private static Texture2D TextureOf(AssetBundle b, JsonElement fields, string owner)
    {
        string name = Str(fields, "texture", "");
        if (name.Length == 0)
        {
            throw new BundleFormatException($"{owner} names no texture");
        }
        // A failed load and an asset that is not a Texture2D both end in this exception, so
        // callers never get null.
        return b.LoadEntry(name, BundleAssetKind.Texture) as Texture2D
            ?? throw new BundleFormatException($"{owner}: texture {name} is missing from the bundle or unreadable");
    }

    /// <summary>A sprite over <paramref name="texture"/> from "rect", "pivot" and "pixelsPerUnit" fields (each optional).</summary>
    internal static Sprite MakeSprite(Texture2D texture, JsonElement fields, string name)
    {
        // An absent "rect" means the whole texture, but one that is present must be an array of
        // exactly four numbers: even "rect": null makes Floats throw. The pivot follows the same
        // rule with two numbers and defaults to 0.5, 0.5.
        Rect rect = fields.ValueKind == JsonValueKind.Object && fields.TryGetProperty("rect", out JsonElement r)
            ? Floats(r, 4, "rect") is float[] f ? new Rect(f[0], f[1], f[2], f[3]) : default
            : new Rect(0, 0, texture.Width, texture.Height);
        Vector2 pivot = fields.ValueKind == JsonValueKind.Object && fields.TryGetProperty("pivot", out JsonElement p)
            ? Floats(p, 2, "pivot") is float[] v ? new Vector2(v[0], v[1]) : default
            : new Vector2(0.5f, 0.5f);
        // Unlike rect and pivot, a value that is not a number is ignored here and 100 is used.
        float ppu = fields.ValueKind == JsonValueKind.Object && fields.TryGetProperty("pixelsPerUnit", out JsonElement u) && u.ValueKind == JsonValueKind.Number ? u.GetSingle() : 100f;
        Sprite sprite = Sprite.Create(texture, rect, pivot, ppu);
        sprite.Name = name;
        return sprite;
    }

    private static SpriteAtlas ReadAtlas(AssetBundle b, BundleEntry e)
    {
        // Loaded once and shared by all sprites of the atlas. TextureOf also throws when the
        // fields are not a JSON object, which lets the code below call TryGetProperty without
        // checking the kind again.
        Texture2D texture = TextureOf(b, e.Fields, e.Name);
        var sprites = new List<Sprite>();
        // Without "sprites" the atlas is built empty; only a value of the wrong kind is an error.
        if (e.Fields.TryGetProperty("sprites", out JsonElement list))
        {
            if (list.ValueKind != JsonValueKind.Array)
            {
                throw new BundleFormatException("\"sprites\" is not an array");
            }
            foreach (JsonElement s in list.EnumerateArray())
            {
                // Str also returns the fallback for an element that is not an object, so such
                // elements are refused by the same check.
                string name = Str(s, "name", "");
                if (name.Length == 0)
                {
                    throw new BundleFormatException("an atlas sprite has no name");
                }
                sprites.Add(MakeSprite(texture, s, name));
            }
        }
        return new SpriteAtlas(e.Name, texture, sprites);
    }

    /// <summary>A shader (not yet registered) from "vertex" and "fragment" fields; a missing stage takes the default sprite one.</summary>
    internal static Shader ShaderFromFields(string name, JsonElement fields)
    {
        string vertex = Str(fields, "vertex", BuiltinShaders.StandardVertex);
        // A "fragment" that is not a string is treated like a missing one. The default shader is
        // looked up only in that case, so an entry with its own source does not depend on it.
        string? fragment = fields.ValueKind == JsonValueKind.Object && fields.TryGetProperty("fragment", out JsonElement f) && f.ValueKind == JsonValueKind.String ? f.GetString() : null;
        fragment ??= Shader.Find("Sprites/Default")?.FragmentSource ?? throw new BundleFormatException("no fragment source and no default to fall back on");
        return Shader.FromSourceUnregistered(name, vertex, fragment);
    }

    /// <summary>A material from "shader", "floats", "colors", "vectors" and "textures" fields; names are looked up through the two functions.</summary>
    internal static Material MaterialFromFields(string name, JsonElement fields, Func<string, Shader?> shaderLookup, Func<string, Texture2D?> textureLookup)
    {
        string shaderName = Str(fields, "shader", "Sprites/Default");
        Shader shader = shaderLookup(shaderName)
            ?? throw new BundleFormatException($"shader {shaderName} is neither among the assets nor built in");
        var material = new Material(shader) { Name = name };
        // Str has already chosen the default shader when the fields are not an object, so the
        // result is a plain default material.
        if (fields.ValueKind != JsonValueKind.Object)
        {
            return material;
        }
        // A group that is absent or not an object is skipped, here and in the three groups below;
        // the values inside a group are checked more strictly.
        if (fields.TryGetProperty("floats", out JsonElement floats) && floats.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty p in floats.EnumerateObject())
            {
                material.SetFloat(p.Name, p.Value.GetSingle());
            }
        }
        if (fields.TryGetProperty("colors", out JsonElement colors) && colors.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty p in colors.EnumerateObject())
            {
                material.SetColor(p.Name, ParseColor(p.Value, p.Name));
            }
        }
        if (fields.TryGetProperty("vectors", out JsonElement vectors) && vectors.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty p in vectors.EnumerateObject())
            {
                // A count of 0 accepts any length. Missing components become 0 and those past the
                // fourth are ignored, so [1, 2] gives (1, 2, 0, 0).
                float[] v = Floats(p.Value, 0, p.Name);
                material.SetVector(p.Name, new Vector4(At(v, 0), At(v, 1), At(v, 2), At(v, 3)));
            }
        }
        if (fields.TryGetProperty("textures", out JsonElement textures) && textures.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty p in textures.EnumerateObject())
            {
                string texture = p.Value.GetString() ?? "";
                material.SetTexture(p.Name, textureLookup(texture)
                    ?? throw new BundleFormatException($"texture {texture} of property {p.Name} is missing"));
            }
        }
        return material;
    }

    private static float At(float[] v, int i) => i < v.Length ? v[i] : 0f;

    /// <summary>
    /// Accepts hex text, with or without the leading #, or an array of numbers.
    /// </summary>
    private static Color ParseColor(JsonElement value, string name)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            string s = value.GetString()!.TrimStart('#');
            if ((s.Length == 6 || s.Length == 8) && uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint rgba))
            {
                if (s.Length == 6)
                {
                    // Six digits carry no alpha, so they are shifted up and given an opaque one:
                    // FF8000 becomes FF8000FF, which unpacks to about (1, 0.502, 0, 1).
                    rgba = (rgba << 8) | 0xFF;
                }
                return new Color(((rgba >> 24) & 0xFF) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
            }
            throw new BundleFormatException($"colour {name} is not #RRGGBB or #RRGGBBAA");
        }
        float[] c = Floats(value, 0, name);
        if (c.Length is < 3 or > 4)
        {
            throw new BundleFormatException($"colour {name} needs 3 or 4 numbers");
        }
        // Array components are used as given, without the division by 255 that hex text gets; a
        // missing fourth number means alpha 1.
        return new Color(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1f);
    }

    /// <summary>
    /// Never returns null: a wrong kind, a wrong length or a non-number throws, with the given name
    /// in the message. A count of 0 turns the length check off.
    /// </summary>
    private static float[] Floats(JsonElement value, int count, string name)
    {
        if (value.ValueKind != JsonValueKind.Array || (count > 0 && value.GetArrayLength() != count))
        {
            throw new BundleFormatException(count > 0 ? $"{name} must be an array of {count} numbers" : $"{name} must be an array of numbers");
        }
        return [.. value.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.Number ? x.GetSingle() : throw new BundleFormatException($"{name} holds a non-number"))];
    }

    /// <summary>
    /// A key that is present but not a string gives the fallback too, so a caller that must reject
    /// it has to test the result.
    /// </summary>
    internal static string Str(JsonElement fields, string key, string fallback) =>
        fields.ValueKind == JsonValueKind.Object && fields.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;

    internal static bool Bool(JsonElement fields, string key, bool fallback) =>
        fields.ValueKind == JsonValueKind.Object && fields.TryGetProperty(key, out JsonElement v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;
}
