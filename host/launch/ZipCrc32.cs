/*
 * Computes a checksum incrementally: a table built once at type initialization, and only read
 * afterwards, lets Append fold data into a running value eight bytes at a time, then singly for
 * the remainder.
 */
using System.Buffers.Binary;

namespace VornHost.Launch;

/// <summary>CRC-32 as zip archives store it (IEEE, reflected), slicing by eight bytes.</summary>
internal static class ZipCrc32
{
    private static readonly uint[] s_table = BuildTable();

    private static uint[] BuildTable()
    {
        // Row t, at t * 256, holds the effect of a byte followed by t zero bytes; row 0 must be
        // complete before the others derive from it.
        uint[] table = new uint[8 * 256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[i] = c;
        }
        for (int i = 0; i < 256; i++)
        {
            for (int t = 1; t < 8; t++)
            {
                uint prev = table[((t - 1) * 256) + i];
                table[(t * 256) + i] = (prev >> 8) ^ table[prev & 0xFF];
            }
        }
        return table;
    }

    /// <summary>Continues a running CRC (start with 0) over <paramref name="data"/>.</summary>
    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        uint[] t = s_table;
        // Undoes the final inversion of the previous call, so chunks chain; empty data returns crc
        // unchanged.
        uint c = ~crc;
        while (data.Length >= 8)
        {
            uint lo = c ^ BinaryPrimitives.ReadUInt32LittleEndian(data);
            uint hi = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
            // The block's first byte has seven after it, hence row 7; its last, hi >> 24, uses row
            // 0.
            c = t[(7 * 256) + (lo & 0xFF)] ^ t[(6 * 256) + ((lo >> 8) & 0xFF)] ^ t[(5 * 256) + ((lo >> 16) & 0xFF)] ^ t[(4 * 256) + (lo >> 24)]
                ^ t[(3 * 256) + (hi & 0xFF)] ^ t[(2 * 256) + ((hi >> 8) & 0xFF)] ^ t[256 + ((hi >> 16) & 0xFF)] ^ t[hi >> 24];
            data = data[8..];
        }
        foreach (byte b in data)
        {
            c = t[(c ^ b) & 0xFF] ^ (c >> 8);
        }
        return ~c;
    }
}
