/*
 * Converts between image file bytes and Color32 arrays whose first row is the bottom one, using
 * raylib's CPU image functions. Files hold the top row first, so decoding and encoding each
 * reverse the row order, and a decoded image encodes back the same way up. WritePng goes through
 * EncodePng and adds only the file handling. Native buffers are copied into managed arrays and
 * released before a method returns, so callers own plain arrays.
 */
using Raylib_cs;
using Vorn.Engine.Backends.Raylib;
using Vorn.Engine.Maths;

namespace Vorn.Engine.Rendering;

/// <summary>PNG and JPEG decoding and PNG encoding on the CPU (no GL context needed).</summary>
internal static unsafe class ImageCodec
{
    private static readonly byte[] s_png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Decodes PNG or JPEG bytes to pixels with rows from the bottom up.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out Color32[] pixels, out int width, out int height)
    {
        pixels = [];
        width = height = 0;
        // The type comes from the leading bytes, not from a file name; data matching neither
        // signature returns false before any native call, with empty pixels and zero sizes.
        string? type = data.StartsWith(s_png) ? ".png" : data.Length > 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF ? ".jpg" : null;
        if (type == null)
        {
            return false;
        }
        RaylibSetup.QuietLog();
        // Both extensions have four characters, so five bytes leave room for the terminating zero
        // the native string needs.
        sbyte* fileType = stackalloc sbyte[5];
        for (int i = 0; i < 4; i++)
        {
            fileType[i] = (sbyte)type[i];
        }
        fileType[4] = 0;
        Image image;
        fixed (byte* p = data)
        {
            image = Raylib.LoadImageFromMemory(fileType, p, data.Length);
        }
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            // A buffer with an unusable size still has to be released here, because the
            // try/finally below is not yet entered.
            if (image.Data != null)
            {
                Raylib.UnloadImage(image);
            }
            return false;
        }
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                // Passed by ref because conversion can replace the pixel buffer; the finally block
                // must free the current one.
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }
            width = image.Width;
            height = image.Height;
            pixels = new Color32[width * height];
            var src = new ReadOnlySpan<Color32>(image.Data, width * height);
            // Image files run top row first; textures bottom row first.
            for (int row = 0; row < height; row++)
            {
                // With height 3, row 0 takes source row 2, row 1 takes row 1 and row 2 takes row
                // 0.
                src.Slice((height - 1 - row) * width, width).CopyTo(pixels.AsSpan(row * width, width));
            }
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Encodes pixels (rows from the bottom up) as a PNG file.</summary>
    public static byte[] EncodePng(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        RaylibSetup.QuietLog();
        var top = new Color32[width * height];
        for (int row = 0; row < height; row++)
        {
            // Slice throws if pixels holds fewer than width * height entries.
            pixels.Slice((height - 1 - row) * width, width).CopyTo(top.AsSpan(row * width, width));
        }
        fixed (Color32* p = top)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            sbyte* fileType = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            int size = 0;
            byte* encoded = (byte*)Raylib.ExportImageToMemory(image, fileType, &size);
            if (encoded == null || size <= 0)
            {
                throw new InvalidOperationException($"PNG encoding of a {width}x{height} image failed");
            }
            try
            {
                return new ReadOnlySpan<byte>(encoded, size).ToArray();
            }
            finally
            {
                // Only the encoder's output is native memory; the image's own data is the pinned
                // managed array, so it is not unloaded.
                Raylib.MemFree(encoded);
            }
        }
    }

    /// <summary>Writes pixels (rows from the bottom up) to a PNG file, atomically.</summary>
    public static void WritePng(string path, ReadOnlySpan<Color32> pixels, int width, int height)
    {
        byte[] png = EncodePng(pixels, width, height);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        // The temporary file sits beside the target, so the move stays on one volume and a failed
        // write leaves an existing target intact.
        string tmp = path + ".tmp";
        File.WriteAllBytes(tmp, png);
        File.Move(tmp, path, overwrite: true);
    }
}
