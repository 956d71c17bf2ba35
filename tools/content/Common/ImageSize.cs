/*
 * Finds picture dimensions from header bytes without decoding any pixels. A PNG holds them at
 * fixed offsets, while a JPEG is walked segment by segment until a frame header turns up.
 * Truncated data or a zero dimension gives null.
 */
using System.Buffers.Binary;

namespace Vorn.Content.Common;

/// <summary>Reads the pixel size from the header of a PNG or JPEG file.</summary>
public static class ImageSize
{
    /// <summary>Width and height, or null when the bytes are neither a PNG nor a JPEG with a frame header.</summary>
    public static (int Width, int Height)? Of(ReadOnlySpan<byte> data)
    {
        // 24 bytes cover the signature (8), chunk length (4), chunk type (4), width (4) and height
        // (4).
        if (data.Length >= 24 && data[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]) && data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            int width = BinaryPrimitives.ReadInt32BigEndian(data[16..]);
            int height = BinaryPrimitives.ReadInt32BigEndian(data[20..]);
            return width > 0 && height > 0 ? (width, height) : null;
        }
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
        {
            int at = 2;
            while (at + 4 <= data.Length)
            {
                if (data[at] != 0xFF)
                {
                    return null;
                }
                byte marker = data[at + 1];
                // Repeated 0xFF bytes are padding before a marker.
                if (marker == 0xFF)
                {
                    at++;
                    continue;
                }
                int length = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 2)..]);
                // C4, C8 and CC fall inside the range but are not frame headers.
                bool isFrame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
                if (isFrame && at + 9 <= data.Length)
                {
                    // A precision byte follows the length, and height comes before width.
                    int height = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 5)..]);
                    int width = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 7)..]);
                    return width > 0 && height > 0 ? (width, height) : null;
                }
                // The length counts its own two bytes but not the marker: 16 advances 18.
                at += 2 + length;
            }
        }
        return null;
    }
}
