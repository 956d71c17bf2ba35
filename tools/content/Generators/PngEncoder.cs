/*
 * Builds a complete PNG file in memory from raw pixels. Encode checks the size, filters each row,
 * compresses the result and passes every piece to WriteChunk, which frames it with its length and
 * checksum. The chunks have to go out as header, data and end marker, and no state survives a
 * call.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Vorn.Content.Common;

namespace Vorn.Content.Generators;

/// <summary>Encodes 8-bit RGBA pixels as a PNG (one IDAT, "Sub" row filter, zlib at smallest size); same pixels, same bytes.</summary>
public static class PngEncoder
{
    /// <summary>Encodes <paramref name="rgba"/> (width × height × 4 bytes, rows top to bottom).</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("pixel data does not match the size");
        }
        MemoryStream png = new();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        byte[] header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and colour type 6 (RGBA); the last three bytes stay 0, for deflate, the
        // standard filter set and no interlacing.
        header[8] = 8;
        header[9] = 6;
        WriteChunk(png, "IHDR", header);
        int stride = width * 4;
        byte[] filtered = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            filtered[row] = 1;
            ReadOnlySpan<byte> source = rgba.Slice(y * stride, stride);
            for (int x = 0; x < stride; x++)
            {
                byte left = x >= 4 ? source[x - 4] : (byte)0;
                // Wraps modulo 256: 3 after 5 is stored as 254, and a decoder adds the 5 back to
                // get 3.
                filtered[row + 1 + x] = (byte)(source[x] - left);
            }
        }
        MemoryStream compressed = new();
        // Disposing the stream writes the final block and checksum, so it must happen before
        // ToArray.
        using (ZLibStream zlib = new(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            zlib.Write(filtered);
        }
        WriteChunk(png, "IDAT", compressed.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        // The checksum covers type and data, not the length.
        BinaryPrimitives.WriteUInt32BigEndian(word, Vorn.Engine.Core.Crc32.Append(Vorn.Engine.Core.Crc32.Compute(typeBytes), data));
        png.Write(word);
    }
}
