/*
 * Builds zip archives in memory, byte by byte, so that equal input gives equal headers.
 * OrderedEntries turns a file dictionary into a list with folders included, and Write checks that
 * list and emits each entry's local header and data while collecting the central directory in a
 * second buffer, which it appends at the end. Compress supplies the data and keeps its results for
 * the life of the instance, so reusing one writer for several archives saves work. That cache is a
 * plain dictionary, so use a writer from one thread at a time.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Vorn.Content.Common;

namespace Vorn.Content.Building;

/// <summary>
/// Writes reproducible zip archives: entries in the order given, a fixed timestamp, UTF-8 names,
/// Unix permissions, no extra fields. Each folder must be added before the entries inside it (the
/// player's unpacker does not create parent folders); <see cref="OrderedEntries"/> produces that order.
/// Compressed entry data is cached by content, so the same file in many archives is deflated once.
/// </summary>
public sealed class ZipWriter
{
    // 2020-01-01 00:00:00 in MS-DOS date and time fields.
    private const ushort DosTime = 0;
    /// <summary>
    /// The year since 1980 starts at bit 9, the month at bit 5 and the day at bit 0: 40 * 512 + 32
    /// + 1 = 20513.
    /// </summary>
    private const ushort DosDate = ((2020 - 1980) << 9) | (1 << 5) | 1;
    private const ushort Utf8Flag = 1 << 11;

    /// <summary>
    /// Data that did not shrink is kept as the caller's own array, so arrays passed to Write must
    /// not be changed while the writer is in use.
    /// </summary>
    private readonly Dictionary<string, (byte[] Data, uint Crc, ushort Method)> _compressed = new(StringComparer.Ordinal);

    /// <summary>
    /// Files with every parent folder as an entry of its own ("a/" before "a/b/" before "a/b/c.txt"),
    /// files and folders sorted by ordinal path.
    /// </summary>
    public static List<(string Name, byte[]? Data)> OrderedEntries(IReadOnlyDictionary<string, byte[]> files, IEnumerable<string>? extraFolders = null)
    {
        SortedSet<string> folders = new(StringComparer.Ordinal);
        foreach (string folder in extraFolders ?? [])
        {
            // "a" and "a/" become the same entry. Only the named folder is added, so its parents
            // must come from a file path or be listed too.
            folders.Add(folder.TrimEnd('/') + "/");
        }
        foreach (string path in files.Keys)
        {
            // Each slash ends one parent: "a/b/c.txt" adds "a/" and "a/b/".
            for (int slash = path.IndexOf('/'); slash >= 0; slash = path.IndexOf('/', slash + 1))
            {
                folders.Add(path[..(slash + 1)]);
            }
        }
        SortedDictionary<string, byte[]?> all = new(StringComparer.Ordinal);
        foreach (string folder in folders)
        {
            all[folder] = null;
        }
        foreach ((string path, byte[] data) in files)
        {
            all[path] = data;
        }
        // Ordinal order already puts "a/" before "a/x"; a folder name sorts before its contents.
        return [.. all.Select(kv => (kv.Key, kv.Value))];
    }

    /// <summary>Writes the archive of entries (a null data marks a folder, whose name ends with "/").</summary>
    public byte[] Write(IReadOnlyList<(string Name, byte[]? Data)> entries)
    {
        MemoryStream output = new();
        MemoryStream central = new();
        HashSet<string> seen = new(StringComparer.Ordinal);
        foreach ((string name, byte[]? data) in entries)
        {
            if (!seen.Add(name))
            {
                throw new ArgumentException("duplicate archive entry " + name);
            }
            // Checking the direct parent is enough, because that folder had to pass the same check
            // when it was added.
            string parent = ParentFolder(name);
            if (parent.Length > 0 && !seen.Contains(parent))
            {
                throw new ArgumentException("archive entry " + name + " comes before its folder " + parent);
            }
            bool isFolder = data is null;
            // Null and empty differ: an empty array is a file of zero bytes, null is a folder.
            if (isFolder != name.EndsWith('/'))
            {
                throw new ArgumentException("folder entries, and only they, end with '/': " + name);
            }
            byte[] nameBytes = Encoding.UTF8.GetBytes(name);
            (byte[] stored, uint crc, ushort method) = isFolder ? ([], 0u, (ushort)0) : Compress(data!);
            // Taken before the local header is written, because the central directory must point
            // at that header.
            uint offset = checked((uint)output.Position);
            uint size = checked((uint)(data?.Length ?? 0));
            WriteLocalHeader(output, nameBytes, method, crc, (uint)stored.Length, size);
            output.Write(stored);
            // The upper 16 bits hold the Unix mode, octal 040755 for folders and 100644 for files;
            // 0x10 is the DOS directory bit.
            uint attributes = isFolder ? (0x41EDu << 16) | 0x10 : 0x81A4u << 16;
            WriteCentralHeader(central, nameBytes, method, crc, (uint)stored.Length, size, attributes, offset);
        }
        uint centralOffset = checked((uint)output.Position);
        // CopyTo starts at the current position, so without the rewind nothing would be copied.
        central.Position = 0;
        central.CopyTo(output);
        // Bytes 4 to 7 and 20 to 21 are not written; they rely on the buffer being zeroed and mean
        // disk 0 and no comment.
        Span<byte> end = stackalloc byte[22];
        BinaryPrimitives.WriteUInt32LittleEndian(end, 0x06054b50);
        // The count has 16 bits, so more than 65535 entries throw an OverflowException.
        BinaryPrimitives.WriteUInt16LittleEndian(end[8..], checked((ushort)entries.Count));
        BinaryPrimitives.WriteUInt16LittleEndian(end[10..], checked((ushort)entries.Count));
        BinaryPrimitives.WriteUInt32LittleEndian(end[12..], checked((uint)central.Length));
        BinaryPrimitives.WriteUInt32LittleEndian(end[16..], centralOffset);
        output.Write(end);
        return output.ToArray();
    }

    /// <summary>
    /// "a/b/" and "a/x.txt" both give "a/"; a top-level name gives an empty string, which Write
    /// takes as no parent.
    /// </summary>
    private static string ParentFolder(string name)
    {
        string trimmed = name.TrimEnd('/');
        int slash = trimmed.LastIndexOf('/');
        return slash < 0 ? "" : trimmed[..(slash + 1)];
    }

    /// <summary>
    /// Returns deflated data (method 8) only if it is smaller than the input; otherwise, as for
    /// empty input, the bytes are stored as they are (method 0).
    /// </summary>
    private (byte[] Data, uint Crc, ushort Method) Compress(byte[] data)
    {
        string key = Md5.Of(data) + ":" + data.Length;
        if (_compressed.TryGetValue(key, out var cached))
        {
            return cached;
        }
        uint crc = Vorn.Engine.Core.Crc32.Compute(data);
        MemoryStream deflated = new();
        // Disposing the deflater writes its last block, so the length may be read only after this
        // block; leaveOpen keeps the stream readable for that.
        using (DeflateStream deflate = new(deflated, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflate.Write(data);
        }
        (byte[], uint, ushort) result = deflated.Length < data.Length ? (deflated.ToArray(), crc, (ushort)8) : (data, crc, (ushort)0);
        _compressed[key] = result;
        return result;
    }

    /// <summary>
    /// Sizes and checksum are known beforehand, so they go straight into the header and no data
    /// descriptor follows the data.
    /// </summary>
    private static void WriteLocalHeader(Stream output, byte[] name, ushort method, uint crc, uint compressed, uint size)
    {
        Span<byte> header = stackalloc byte[30];
        BinaryPrimitives.WriteUInt32LittleEndian(header, 0x04034b50);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], method == 8 ? (ushort)20 : (ushort)10);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], Utf8Flag);
        BinaryPrimitives.WriteUInt16LittleEndian(header[8..], method);
        BinaryPrimitives.WriteUInt16LittleEndian(header[10..], DosTime);
        BinaryPrimitives.WriteUInt16LittleEndian(header[12..], DosDate);
        BinaryPrimitives.WriteUInt32LittleEndian(header[14..], crc);
        BinaryPrimitives.WriteUInt32LittleEndian(header[18..], compressed);
        BinaryPrimitives.WriteUInt32LittleEndian(header[22..], size);
        // Length in UTF-8 bytes, not characters; the extra-field length after it stays zero.
        BinaryPrimitives.WriteUInt16LittleEndian(header[26..], checked((ushort)name.Length));
        output.Write(header);
        output.Write(name);
    }

    private static void WriteCentralHeader(Stream output, byte[] name, ushort method, uint crc, uint compressed, uint size, uint attributes, uint offset)
    {
        Span<byte> header = stackalloc byte[46];
        BinaryPrimitives.WriteUInt32LittleEndian(header, 0x02014b50);
        // The upper byte 3 names Unix as the host system, which tells unpackers to read the mode
        // from the upper half of the attributes.
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], (3 << 8) | 20);
        // Version needed, flags, method, time, checksum and sizes must match the entry's local
        // header.
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], method == 8 ? (ushort)20 : (ushort)10);
        BinaryPrimitives.WriteUInt16LittleEndian(header[8..], Utf8Flag);
        BinaryPrimitives.WriteUInt16LittleEndian(header[10..], method);
        BinaryPrimitives.WriteUInt16LittleEndian(header[12..], DosTime);
        BinaryPrimitives.WriteUInt16LittleEndian(header[14..], DosDate);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], crc);
        BinaryPrimitives.WriteUInt32LittleEndian(header[20..], compressed);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], size);
        BinaryPrimitives.WriteUInt16LittleEndian(header[28..], checked((ushort)name.Length));
        BinaryPrimitives.WriteUInt32LittleEndian(header[38..], attributes);
        BinaryPrimitives.WriteUInt32LittleEndian(header[42..], offset);
        output.Write(header);
        output.Write(name);
    }
}
