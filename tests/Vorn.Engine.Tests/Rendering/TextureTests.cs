using Raylib_cs;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Color = Vorn.Engine.Maths.Color;
using Texture2D = Vorn.Engine.Rendering.Texture2D;

namespace Vorn.Engine.Tests.Rendering;

/// <summary>CPU-side texture behaviour: decode, encode, raw data layout, readability. No GL needed.</summary>
public class TextureTests
{
    private static Texture2D Gradient(int w, int h, TextureFormat format = TextureFormat.RGBA32)
    {
        var t = new Texture2D(w, h, format);
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                px[y * w + x] = new Color32((byte)(x * 40), (byte)(y * 50), (byte)(x + y), (byte)(255 - x * 10 - y));
            }
        }
        t.SetPixels32(px);
        return t;
    }

    // Guards the PNG round trip: size, every pixel (alpha included) and the bottom-up row order survive.
    [Fact]
    public void PngRoundTripKeepsSizeAndPixels()
    {
        Texture2D source = Gradient(5, 3);
        byte[] png = source.EncodeToPNG();
        Assert.Equal(0x89, png[0]);

        var copy = new Texture2D(2, 2);
        Assert.True(copy.LoadImage(png));
        Assert.Equal(5, copy.Width);
        Assert.Equal(3, copy.Height);
        Assert.Equal(source.GetPixels32(), copy.GetPixels32());
    }

    // Guards that image files are read top row first: the file's top row becomes texture row height-1.
    [Fact]
    public void DecodedImageRowsRunFromTheBottomUp()
    {
        var t = new Texture2D(1, 2);
        t.SetPixels32([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255)]);
        byte[] png = t.EncodeToPNG();
        // Decode the file independently: its first row is the top of the picture.
        Image img = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            Raylib_cs.Color top = Raylib.GetImageColor(img, 0, 0);
            Assert.Equal(0, top.R);
            Assert.Equal(255, top.G);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    // Guards JPEG decoding: size taken from the file and colours within JPEG's loss.
    [Fact]
    public void JpegDecodesToItsSize()
    {
        byte[] jpeg = TinyJpeg.Solid(16, 8, 200, 40, 40);
        var t = new Texture2D(2, 2);
        Assert.True(t.LoadImage(jpeg));
        Assert.Equal((16, 8), (t.Width, t.Height));
        Color32 c = t.GetPixels32()[3 * 16 + 5];
        Assert.InRange(c.R, 195, 205);
        Assert.InRange(c.G, 35, 45);
        Assert.InRange(c.B, 35, 45);
        Assert.Equal(255, c.A);
    }

    // Guards that a failed decode returns false and leaves size and pixels unchanged.
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16 })]
    public void FailedDecodeLeavesTextureUnchanged(byte[] data)
    {
        Texture2D t = Gradient(3, 2);
        Color32[] before = t.GetPixels32();
        Assert.False(t.LoadImage(data));
        Assert.Equal((3, 2), (t.Width, t.Height));
        Assert.Equal(before, t.GetPixels32());
    }

    // Guards the raw byte order of each format and that rows run from the bottom up.
    [Theory]
    [InlineData(TextureFormat.RGBA32, new byte[] { 10, 20, 30, 40 })]
    [InlineData(TextureFormat.ARGB32, new byte[] { 40, 10, 20, 30 })]
    public void RawDataFollowsFormatByteOrder(TextureFormat format, byte[] firstPixel)
    {
        var t = new Texture2D(2, 2, format);
        t.SetPixel(0, 0, new Color32(10, 20, 30, 40));
        t.SetPixel(1, 1, new Color32(1, 2, 3, 4));
        byte[] raw = t.GetRawTextureData();
        Assert.Equal(16, raw.Length);
        Assert.Equal(firstPixel, raw[..4]);
        // Pixel (1, 1) is the last one: row 1 comes after row 0.
        Assert.Equal(format == TextureFormat.RGBA32 ? new byte[] { 1, 2, 3, 4 } : new byte[] { 4, 1, 2, 3 }, raw[12..]);

        var back = new Texture2D(2, 2, format);
        back.LoadRawTextureData(raw);
        Assert.Equal(t.GetPixels32(), back.GetPixels32());
    }

    // Guards that raw data of the wrong length is refused and changes nothing.
    [Fact]
    public void RawDataOfWrongLengthIsRefused()
    {
        Texture2D t = Gradient(2, 2);
        Color32[] before = t.GetPixels32();
        Assert.Throws<ArgumentException>(() => t.LoadRawTextureData(new byte[15]));
        Assert.Equal(before, t.GetPixels32());
    }

    // Guards readability: Apply(makeNoLongerReadable) drops the CPU copy and pixel reads fail clearly.
    [Fact]
    public void NonReadableTextureRefusesPixelAccess()
    {
        Texture2D t = Gradient(2, 2);
        Assert.True(t.IsReadable);
        t.Apply(false, makeNoLongerReadable: true);
        Assert.False(t.IsReadable);
        var ex = Assert.Throws<InvalidOperationException>(() => t.GetPixels());
        Assert.Contains("not readable", ex.Message);

        var decoded = new Texture2D(1, 1);
        Assert.True(decoded.LoadImage(Gradient(2, 2).EncodeToPNG(), markNonReadable: true));
        Assert.False(decoded.IsReadable);
        Assert.Equal(2, decoded.Width);
    }

    // Guards float colour access and block reads against the 32-bit store.
    [Fact]
    public void PixelBlocksAndFloatColours()
    {
        Texture2D t = Gradient(4, 3);
        Color[] block = t.GetPixels(1, 1, 2, 2);
        Assert.Equal(4, block.Length);
        Assert.Equal((Color32)block[0], t.GetPixels32()[1 * 4 + 1]);
        t.SetPixels(0, 0, 2, 1, [Color.Red, Color.Green]);
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixels32()[0]);
        Assert.Equal(new Color32(0, 255, 0, 255), t.GetPixels32()[1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixels(3, 0, 2, 1));
    }
}
