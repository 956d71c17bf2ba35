/*
 * Turns the bytes of a bundle into an array of index entries, or throws BundleFormatException at
 * the first fault it finds. Parse works front to back: header fields, total size, checksum, then
 * the index entry by entry with a moving cursor. Need checks that bytes are there before they are
 * read, while DecodeName and ParseFields turn the variable-length parts into text and JSON.
 * Entries carry offsets into the caller's array, not copies of their data, so whoever slices the
 * data needs that same array.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using Vorn.Engine.Core;

namespace Vorn.Engine.Bundles;

/// <summary>One entry of a bundle's index; its data is a slice of the bundle's bytes.</summary>
internal sealed class BundleEntry(BundleAssetKind kind, string name, JsonElement fields, int dataOffset, int dataLength)
{
    public BundleAssetKind Kind { get; } = kind;
    public string Name { get; } = name;

    /// <summary>The entry's fields object; <see cref="JsonValueKind.Undefined"/> when it has none.</summary>
    public JsonElement Fields { get; } = fields;

    /// <summary>Offset of the data in the whole file.</summary>
    public int DataOffset { get; } = dataOffset;

    public int DataLength { get; } = dataLength;
}

/// <summary>Thrown inside the reader for a malformed bundle; never leaves a load.</summary>
internal sealed class BundleFormatException(string message) : Exception(message);

/// <summary>Layout constants and the parser of the bundle container (FORMAT.md beside this file).</summary>
internal static class BundleFile
{
    public static ReadOnlySpan<byte> Magic => "VRN3"u8;
    public const ushort Version = 1;
    public const int HeaderSize = 32;
    public const int MaxNameBytes = 1024;

    // Smallest index entry: kind, reserved, name length, one name byte, fields length, offset, length.
    private const int MinEntrySize = 1 + 1 + 2 + 1 + 4 + 8 + 8;

    /// <summary>Parses and checks a whole bundle; throws <see cref="BundleFormatException"/> on bad data.</summary>
    public static BundleEntry[] Parse(byte[] file)
    {
        if (file.Length < HeaderSize)
        {
            throw new BundleFormatException($"truncated: {file.Length} bytes, shorter than the {HeaderSize}-byte header");
        }
        // Little-endian header layout: magic at 0, version at 4, entry count at 8, index length at
        // 12, data length at 16, checksum at 24.
        ReadOnlySpan<byte> h = file;
        if (!h[..4].SequenceEqual(Magic))
        {
            throw new BundleFormatException("not a .vorn3d bundle (wrong magic)");
        }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(h[4..]);
        if (version != Version)
        {
            throw new BundleFormatException($"unsupported format version {version}");
        }
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(h[8..]);
        uint indexLength = BinaryPrimitives.ReadUInt32LittleEndian(h[12..]);
        ulong dataLength = BinaryPrimitives.ReadUInt64LittleEndian(h[16..]);
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(h[24..]);
        // Header, index and data must fill the file exactly: an index of 100 bytes and 1000 bytes
        // of data need a file of 1132.
        ulong expected = HeaderSize + (ulong)indexLength + dataLength;
        if (expected > (ulong)file.Length)
        {
            throw new BundleFormatException($"truncated: header announces {expected} bytes, file has {file.Length}");
        }
        if (expected < (ulong)file.Length)
        {
            throw new BundleFormatException($"{(ulong)file.Length - expected} unexpected bytes after the data");
        }
        // Checked before the count sizes an array. An entry takes at least 25 bytes, so 4 entries
        // need an index of 100 or more; the cast keeps the product from wrapping at 32 bits.
        if ((ulong)count * MinEntrySize > indexLength)
        {
            throw new BundleFormatException($"{count} entries cannot fit an index of {indexLength} bytes");
        }
        // Covers index and data but not the header, whose stored checksum could not include
        // itself.
        uint actual = Crc32.Compute(h[HeaderSize..]);
        if (actual != crc)
        {
            throw new BundleFormatException($"checksum mismatch (stored {crc:x8}, computed {actual:x8}): the file is corrupt");
        }

        int dataStart = HeaderSize + (int)indexLength;
        ReadOnlySpan<byte> index = h.Slice(HeaderSize, (int)indexLength);
        var entries = new BundleEntry[count];
        var seen = new HashSet<(string, BundleAssetKind)>();
        int pos = 0;
        for (int i = 0; i < count; i++)
        {
            Need(index, pos, 4, i);
            var kind = (BundleAssetKind)index[pos];
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(index[(pos + 2)..]);
            pos += 4;
            if (!Enum.IsDefined(kind))
            {
                throw new BundleFormatException($"entry {i}: unknown kind {(int)kind}");
            }
            if (nameLength == 0 || nameLength > MaxNameBytes)
            {
                throw new BundleFormatException($"entry {i}: name length {nameLength} out of range");
            }
            // The extra 4 bytes cover the fields length that follows the name.
            Need(index, pos, nameLength + 4, i);
            string name = DecodeName(index.Slice(pos, nameLength), i);
            pos += nameLength;
            uint rawFieldsLength = BinaryPrimitives.ReadUInt32LittleEndian(index[pos..]);
            pos += 4;
            // Widened to long because a fields length near the uint maximum would wrap when 16 is
            // added. Passing also shows that the length fits an int for the cast below; the 16
            // covers offset and length.
            Need(index, pos, (long)rawFieldsLength + 16, i);
            int fieldsLength = (int)rawFieldsLength;
            // The cursor counts from the start of the index, so the header size is added to
            // address the whole file.
            JsonElement fields = fieldsLength == 0 ? default : ParseFields(file.AsMemory(HeaderSize + pos, fieldsLength), name);
            pos += fieldsLength;
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(index[pos..]);
            ulong length = BinaryPrimitives.ReadUInt64LittleEndian(index[(pos + 8)..]);
            pos += 16;
            // Subtracting avoids the wrap that offset + length could suffer. With 100 bytes of
            // data, offset 90 and length 11 fail since only 10 remain, while offset 100 with
            // length 0 passes.
            if (offset > dataLength || length > dataLength - offset)
            {
                throw new BundleFormatException($"entry {name}: data [{offset}, +{length}) lies outside the {dataLength}-byte data section");
            }
            // Names are unique per kind, ignoring case: textures "Hero" and "hero" clash, but a
            // texture and a sprite may share a name.
            if (!seen.Add((name.ToLowerInvariant(), kind)))
            {
                throw new BundleFormatException($"entry {name}: the name is used twice for {kind}");
            }
            // Stored offsets count from the data section; with a 100-byte index, offset 40 becomes
            // 172 in the file.
            entries[i] = new BundleEntry(kind, name, fields, dataStart + (int)offset, (int)length);
        }
        if (pos != index.Length)
        {
            throw new BundleFormatException($"index has {index.Length - pos} bytes after its last entry");
        }
        return entries;
    }

    /// <summary>
    /// Throws unless the given number of bytes remains from pos; ending exactly at the index's end
    /// passes.
    /// </summary>
    private static void Need(ReadOnlySpan<byte> index, int pos, long bytes, int entry)
    {
        if (pos + bytes > index.Length)
        {
            throw new BundleFormatException($"entry {entry}: runs past the end of the index");
        }
    }

    /// <summary>
    /// The second argument makes invalid bytes throw; the default would replace them, and different
    /// broken names could decode to the same text.
    /// </summary>
    private static readonly UTF8Encoding s_strictUtf8 = new(false, true);

    private static string DecodeName(ReadOnlySpan<byte> bytes, int entry)
    {
        try
        {
            return s_strictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new BundleFormatException($"entry {entry}: the name is not UTF-8");
        }
    }

    private static JsonElement ParseFields(ReadOnlyMemory<byte> json, string name)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new BundleFormatException($"entry {name}: fields are not a JSON object");
            }
            // Disposing the document invalidates its elements, so the entry gets a clone that
            // outlives it.
            return doc.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            throw new BundleFormatException($"entry {name}: fields are not valid JSON ({ex.Message})");
        }
    }
}
