using System.Buffers.Binary;

namespace Vorn.Engine.UI;

/// <summary>
/// Checks the table directory of a font file before the native rasteriser reads it: the rasteriser
/// trusts offsets, so a table pointing past the end of the bytes would read outside them.
/// </summary>
internal static class FontFileCheck
{
    private static readonly string[] s_required = ["cmap", "head", "hhea", "hmtx"];

    /// <summary>Null when the bytes look like a usable font, otherwise what is wrong.</summary>
    public static string? Check(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
        {
            return "too short to be a font file";
        }
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version == 0x74746366)
        {
            return "font collections (.ttc) are not supported";
        }
        if (version != 0x00010000 && version != 0x74727565 && version != 0x4F54544F)
        {
            return "not a TrueType or OpenType font file";
        }
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (numTables == 0 || 12 + numTables * 16 > data.Length)
        {
            return "table directory is truncated";
        }
        Span<bool> found = stackalloc bool[s_required.Length];
        bool glyf = false, loca = false, cff = false;
        for (int i = 0; i < numTables; i++)
        {
            ReadOnlySpan<byte> rec = data.Slice(12 + i * 16, 16);
            string tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (offset + length > data.Length)
            {
                return $"table '{tag}' lies outside the file";
            }
            int r = Array.IndexOf(s_required, tag);
            if (r >= 0)
            {
                found[r] = true;
            }
            glyf |= tag == "glyf";
            loca |= tag == "loca";
            cff |= tag == "CFF ";
        }
        for (int r = 0; r < s_required.Length; r++)
        {
            if (!found[r])
            {
                return $"table '{s_required[r]}' is missing";
            }
        }
        if (!cff && !(glyf && loca))
        {
            return "no glyph outlines (glyf and loca, or CFF)";
        }
        return null;
    }
}
