using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using Vorn.Engine.Audio;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;

namespace Vorn.Engine.Bundles;

/// <summary>One sprite of a sprite atlas written into a bundle.</summary>
/// <param name="Name">Name of the sprite.</param>
/// <param name="Rect">Rectangle in the texture's pixels, origin at the bottom-left.</param>
/// <param name="Pivot">Pivot as fractions of the rectangle's size.</param>
/// <param name="PixelsPerUnit">Texture pixels per world unit.</param>
public readonly record struct SpriteDefinition(string Name, Rect Rect, Vector2 Pivot, float PixelsPerUnit = 100f);

/// <summary>Shader name and named properties of a material written into a bundle.</summary>
public sealed class MaterialDefinition
{
    public string Shader { get; set; } = "";
    public Dictionary<string, float> Floats { get; } = [];
    public Dictionary<string, Color> Colors { get; } = [];
    public Dictionary<string, Vector4> Vectors { get; } = [];

    /// <summary>Texture properties: property name to the name of a texture entry of the same bundle.</summary>
    public Dictionary<string, string> Textures { get; } = [];
}

/// <summary>
/// Builds a <c>.vorn3d</c> bundle: add assets by name, then write. The output depends only on what
/// was added, not on the order of adding: entries are sorted by name and kind, fields written in a
/// fixed order, so building twice gives the same bytes.
/// </summary>
public sealed class AssetBundleWriter
{
    private sealed record Item(string Name, BundleAssetKind Kind, byte[] Fields, byte[] Data);

    private readonly Dictionary<(string, BundleAssetKind), Item> _items = [];

    /// <summary>Name of the manifest entry.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";

    /// <summary>Number of entries added.</summary>
    public int Count => _items.Count;

    /// <summary>Adds a text asset (stored as UTF-8 without a byte-order mark).</summary>
    public AssetBundleWriter AddText(string name, string text) =>
        AddEntry(name, BundleAssetKind.Text, Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text))), null);

    /// <summary>Adds a raw-bytes asset (loaded as a text asset whose bytes are these).</summary>
    public AssetBundleWriter AddBytes(string name, byte[] bytes) =>
        AddEntry(name, BundleAssetKind.Text, bytes ?? throw new ArgumentNullException(nameof(bytes)), null);

    /// <summary>Adds a prefab: a scene-format document of one root object.</summary>
    public AssetBundleWriter AddPrefab(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using JsonDocument _ = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new ArgumentException($"prefab {name} is not valid JSON: {ex.Message}", nameof(json), ex);
        }
        return AddEntry(name, BundleAssetKind.Prefab, Encoding.UTF8.GetBytes(json), null);
    }

    /// <summary>Adds an audio clip from WAV, OGG or MP3 file bytes (type detected when not given).</summary>
    public AssetBundleWriter AddAudioClip(string name, byte[] fileBytes, AudioFileType type = AudioFileType.Unknown, bool streamed = false)
    {
        ArgumentNullException.ThrowIfNull(fileBytes);
        if (type == AudioFileType.Unknown)
        {
            type = AudioClip.DetectType(fileBytes);
        }
        if (type == AudioFileType.Unknown)
        {
            throw new ArgumentException($"audio clip {name} is not a WAV, OGG or MP3 file", nameof(fileBytes));
        }
        return AddEntry(name, BundleAssetKind.AudioClip, fileBytes, w =>
        {
            w.WriteString("format", type.ToString().ToLowerInvariant());
            w.WriteBoolean("streamed", streamed);
        });
    }

    /// <summary>Adds a texture from PNG or JPEG file bytes.</summary>
    public AssetBundleWriter AddTexture(string name, byte[] imageBytes, bool readable = false, bool repeat = false, bool point = false)
    {
        ArgumentNullException.ThrowIfNull(imageBytes);
        return AddEntry(name, BundleAssetKind.Texture, imageBytes, w =>
        {
            w.WriteBoolean("readable", readable);
            w.WriteString("wrap", repeat ? "repeat" : "clamp");
            w.WriteString("filter", point ? "point" : "bilinear");
        });
    }

    /// <summary>
    /// Adds a sprite over the texture entry <paramref name="textureName"/> of this bundle, covering
    /// <paramref name="rect"/> (pixels from the bottom-left) or, when null, the whole texture.
    /// </summary>
    public AssetBundleWriter AddSprite(string name, string textureName, Rect? rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentException.ThrowIfNullOrEmpty(textureName);
        return AddEntry(name, BundleAssetKind.Sprite, [], w =>
        {
            w.WriteString("texture", textureName);
            WriteSpriteGeometry(w, rect, pivot, pixelsPerUnit);
        });
    }

    /// <summary>Adds a sprite atlas: several sprites over the texture entry <paramref name="textureName"/>.</summary>
    public AssetBundleWriter AddAtlas(string name, string textureName, IEnumerable<SpriteDefinition> sprites)
    {
        ArgumentException.ThrowIfNullOrEmpty(textureName);
        List<SpriteDefinition> list = [.. sprites];
        return AddEntry(name, BundleAssetKind.SpriteAtlas, [], w =>
        {
            w.WriteString("texture", textureName);
            w.WriteStartArray("sprites");
            foreach (SpriteDefinition s in list)
            {
                w.WriteStartObject();
                w.WriteString("name", s.Name);
                WriteSpriteGeometry(w, s.Rect, s.Pivot, s.PixelsPerUnit);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

    /// <summary>Adds a font from TTF or OTF file bytes.</summary>
    public AssetBundleWriter AddFont(string name, byte[] fontBytes) =>
        AddEntry(name, BundleAssetKind.Font, fontBytes ?? throw new ArgumentNullException(nameof(fontBytes)), null);

    /// <summary>Adds a shader from GLSL sources; a null source means the default stage.</summary>
    public AssetBundleWriter AddShader(string name, string? vertexSource, string? fragmentSource) =>
        AddEntry(name, BundleAssetKind.Shader, [], w =>
        {
            if (vertexSource != null)
            {
                w.WriteString("vertex", vertexSource);
            }
            if (fragmentSource != null)
            {
                w.WriteString("fragment", fragmentSource);
            }
        });

    /// <summary>Adds a material: shader name and properties.</summary>
    public AssetBundleWriter AddMaterial(string name, MaterialDefinition material)
    {
        ArgumentNullException.ThrowIfNull(material);
        return AddEntry(name, BundleAssetKind.Material, [], w =>
        {
            w.WriteString("shader", material.Shader);
            w.WriteStartObject("floats");
            foreach (var (key, value) in Sorted(material.Floats))
            {
                w.WriteNumber(key, value);
            }
            w.WriteEndObject();
            w.WriteStartObject("colors");
            foreach (var (key, c) in Sorted(material.Colors))
            {
                WriteNumbers(w, key, c.R, c.G, c.B, c.A);
            }
            w.WriteEndObject();
            w.WriteStartObject("vectors");
            foreach (var (key, v) in Sorted(material.Vectors))
            {
                WriteNumbers(w, key, v.X, v.Y, v.Z, v.W);
            }
            w.WriteEndObject();
            w.WriteStartObject("textures");
            foreach (var (key, texture) in Sorted(material.Textures))
            {
                w.WriteString(key, texture);
            }
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Adds the dependency manifest "AssetBundleManifest": for each bundle file name, the file names
    /// of the bundles it uses directly. Indirect dependencies are worked out when it is read.
    /// </summary>
    public AssetBundleWriter AddManifest(IReadOnlyDictionary<string, string[]> directDependencies)
    {
        ArgumentNullException.ThrowIfNull(directDependencies);
        var copy = directDependencies.ToDictionary(p => p.Key, p => (string[])p.Value.Clone(), StringComparer.Ordinal);
        return AddEntry(ManifestAssetName, BundleAssetKind.Manifest, [], w =>
        {
            w.WriteStartObject("bundles");
            foreach (var (bundle, deps) in Sorted(copy))
            {
                w.WriteStartArray(bundle);
                foreach (string d in deps)
                {
                    w.WriteStringValue(d);
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        });
    }

    /// <summary>Adds an entry of any kind with its data and fields (a JSON object, or null for none).</summary>
    public AssetBundleWriter Add(string name, BundleAssetKind kind, byte[] data, string? fieldsJson)
    {
        ArgumentNullException.ThrowIfNull(data);
        byte[] fields = [];
        if (!string.IsNullOrEmpty(fieldsJson))
        {
            try
            {
                using JsonDocument doc = JsonDocument.Parse(fieldsJson);
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    throw new ArgumentException("fields must be a JSON object", nameof(fieldsJson));
                }
            }
            catch (JsonException ex)
            {
                throw new ArgumentException($"fields of {name} are not valid JSON: {ex.Message}", nameof(fieldsJson), ex);
            }
            fields = Encoding.UTF8.GetBytes(fieldsJson);
        }
        return Put(name, kind, fields, data);
    }

    private AssetBundleWriter AddEntry(string name, BundleAssetKind kind, byte[] data, Action<Utf8JsonWriter>? writeFields)
    {
        byte[] fields = [];
        if (writeFields != null)
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                w.WriteStartObject();
                writeFields(w);
                w.WriteEndObject();
            }
            fields = buffer.ToArray();
        }
        return Put(name, kind, fields, data);
    }

    private AssetBundleWriter Put(string name, BundleAssetKind kind, byte[] fields, byte[] data)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!Enum.IsDefined(kind))
        {
            throw new ArgumentOutOfRangeException(nameof(kind));
        }
        if (Encoding.UTF8.GetByteCount(name) > BundleFile.MaxNameBytes)
        {
            throw new ArgumentException($"asset name longer than {BundleFile.MaxNameBytes} bytes", nameof(name));
        }
        if (!_items.TryAdd((name.ToLowerInvariant(), kind), new Item(name, kind, fields, data)))
        {
            throw new ArgumentException($"a {kind} asset named {name} was already added", nameof(name));
        }
        return this;
    }

    /// <summary>Writes the bundle to a stream.</summary>
    public void WriteTo(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        List<Item> items = [.. _items.Values.OrderBy(i => i.Name, StringComparer.Ordinal).ThenBy(i => i.Kind)];
        using var index = new MemoryStream();
        Span<byte> scratch = stackalloc byte[16];
        ulong offset = 0;
        foreach (Item item in items)
        {
            byte[] name = Encoding.UTF8.GetBytes(item.Name);
            index.WriteByte((byte)item.Kind);
            index.WriteByte(0);
            BinaryPrimitives.WriteUInt16LittleEndian(scratch, (ushort)name.Length);
            index.Write(scratch[..2]);
            index.Write(name);
            BinaryPrimitives.WriteUInt32LittleEndian(scratch, (uint)item.Fields.Length);
            index.Write(scratch[..4]);
            index.Write(item.Fields);
            BinaryPrimitives.WriteUInt64LittleEndian(scratch, offset);
            BinaryPrimitives.WriteUInt64LittleEndian(scratch[8..], (ulong)item.Data.Length);
            index.Write(scratch);
            offset += (ulong)item.Data.Length;
        }
        if ((ulong)index.Length + offset + BundleFile.HeaderSize > int.MaxValue)
        {
            throw new InvalidOperationException("a bundle must stay under 2 GiB");
        }
        byte[] indexBytes = index.ToArray();
        uint crc = Crc32.Compute(indexBytes);
        foreach (Item item in items)
        {
            crc = Crc32.Append(crc, item.Data);
        }
        Span<byte> header = stackalloc byte[BundleFile.HeaderSize];
        header.Clear();
        BundleFile.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], BundleFile.Version);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)items.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)indexBytes.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(header[16..], offset);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], crc);
        stream.Write(header);
        stream.Write(indexBytes);
        foreach (Item item in items)
        {
            stream.Write(item.Data);
        }
    }

    /// <summary>The bundle's bytes.</summary>
    public byte[] ToArray()
    {
        using var buffer = new MemoryStream();
        WriteTo(buffer);
        return buffer.ToArray();
    }

    /// <summary>Writes the bundle to a file through a temporary file, so a failure never leaves half a bundle.</summary>
    public void WriteFile(string path)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        string temp = full + ".tmp-" + Environment.ProcessId + "-" + Environment.CurrentManagedThreadId;
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                WriteTo(fs);
            }
            File.Move(temp, full, true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }

    private static void WriteSpriteGeometry(Utf8JsonWriter w, Rect? rect, Vector2 pivot, float pixelsPerUnit)
    {
        if (rect is Rect r)
        {
            WriteNumbers(w, "rect", r.X, r.Y, r.Width, r.Height);
        }
        WriteNumbers(w, "pivot", pivot.X, pivot.Y);
        w.WriteNumber("pixelsPerUnit", pixelsPerUnit);
    }

    private static void WriteNumbers(Utf8JsonWriter w, string name, params ReadOnlySpan<float> values)
    {
        w.WriteStartArray(name);
        foreach (float v in values)
        {
            w.WriteNumberValue(v);
        }
        w.WriteEndArray();
    }

    private static IEnumerable<KeyValuePair<string, T>> Sorted<T>(Dictionary<string, T> map) =>
        map.OrderBy(p => p.Key, StringComparer.Ordinal);
}
