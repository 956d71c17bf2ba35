using System.Buffers.Binary;
using System.Text;
using Raylib_cs;
using Vorn.Content.Generators;

namespace Vorn.Content.Tests;

public sealed class GeneratorTests
{
    // Guards the PNG encoder and the picture language: a decoder reads back the drawn colours, edges blend, the background stays.
    [Fact]
    public unsafe void PicturesDecodeToTheDrawnColours()
    {
        byte[] png = PictureGenerator.Render("size 40 20\n# comment\nfill #102030\nrect 0 0 10 20 #ff0000\ncircle 30 10 5 #00ff0080\n", "test.pic");
        byte[] type = ".png\0"u8.ToArray();
        fixed (byte* data = png)
        fixed (byte* fileType = type)
        {
            Image image = Raylib.LoadImageFromMemory((sbyte*)fileType, data, png.Length);
            try
            {
                Assert.Equal(40, image.Width);
                Assert.Equal(20, image.Height);
                Assert.Equal(new Color(255, 0, 0, 255), Raylib.GetImageColor(image, 5, 10));
                Assert.Equal(new Color(0x10, 0x20, 0x30, 255), Raylib.GetImageColor(image, 20, 2));
                Color blended = Raylib.GetImageColor(image, 30, 10);
                Assert.InRange(blended.G, 140, 148);
                Assert.InRange(blended.R, 6, 10);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        Assert.Equal(png, PictureGenerator.Render("size 40 20\n# comment\nfill #102030\nrect 0 0 10 20 #ff0000\ncircle 30 10 5 #00ff0080\n", "test.pic"));
    }

    // Guards the art's edges and resolution: every transparent pixel takes the nearest drawn colour (so smoothing adds no dark fringe), and 'scale' draws the same picture at a multiple of its size.
    [Fact]
    public unsafe void TransparentPixelsTakeTheNearestDrawnColour()
    {
        const string Art = "circle 5 5 3 #ff8000ff\nrect 14 2 4 6 #2040c080\n";
        byte[] type = ".png\0"u8.ToArray();
        Color[] Decode(byte[] png, out int width, out int height)
        {
            fixed (byte* data = png)
            fixed (byte* fileType = type)
            {
                Image image = Raylib.LoadImageFromMemory((sbyte*)fileType, data, png.Length);
                (width, height) = (image.Width, image.Height);
                var colours = new Color[width * height];
                for (int i = 0; i < colours.Length; i++)
                {
                    colours[i] = Raylib.GetImageColor(image, i % width, i / width);
                }
                Raylib.UnloadImage(image);
                return colours;
            }
        }
        Color[] plain = Decode(PictureGenerator.Render("size 20 10\n" + Art, "t.pic"), out int w1, out int h1);
        Color[] big = Decode(PictureGenerator.Render("size 20 10\nscale 3\n" + Art, "t.pic"), out int w3, out int h3);
        Assert.Equal((20, 10, 60, 30), (w1, h1, w3, h3));
        foreach ((Color[] picture, int width, int s) in new[] { (plain, 20, 1), (big, 60, 3) })
        {
            Assert.Equal(new Color(255, 128, 0, 255), picture[5 * s * width + 5 * s]);
            Assert.Equal(new Color(255, 128, 0, 0), picture[0]);
            Assert.Equal(new Color(0x20, 0x40, 0xc0, 0), picture[(10 * s - 1) * width + width - 1]);
            Assert.Equal(new Color(0x20, 0x40, 0xc0, 0x80), picture[5 * s * width + 16 * s]);
            // Between the two shapes the colour changes from one to the other, never to black.
            Assert.All(picture, c => Assert.True(c.A > 0 || c.R + c.G + c.B > 200, $"a dark transparent pixel {c}"));
        }
    }

    // Guards line art: after 'stroke' the closed shapes draw only their outline of that width (the
    // inside stays clear), 'stroke 0' fills again, polygons fill their corners' area, polylines join
    // their points; a polygon of unpaired values names its line.
    [Fact]
    public unsafe void StrokesDrawOutlinesForLineArt()
    {
        const string Art = "size 60 40\nstroke 4\ncircle 15 15 10 #000000\npolygon #000000 35 5 55 5 55 25 35 25\n"
            + "stroke 0\ncircle 15 15 3 #ff0000\npolygon #0000ff 40 32 50 32 45 38\npolyline 2 #00ff00 2 36 10 36 10 30\n";
        byte[] png = PictureGenerator.Render(Art, "art.pic");
        byte[] type = ".png\0"u8.ToArray();
        fixed (byte* data = png)
        fixed (byte* fileType = type)
        {
            Image image = Raylib.LoadImageFromMemory((sbyte*)fileType, data, png.Length);
            try
            {
                Color At(int x, int y) => Raylib.GetImageColor(image, x, y);
                Assert.Equal(255, At(15, 5).A);
                Assert.Equal(255, At(25, 15).A);
                Assert.Equal(0, At(15, 9).A);
                Assert.Equal(new Color(255, 0, 0, 255), At(15, 15));
                Assert.Equal(255, At(35, 15).A);
                Assert.Equal(255, At(45, 24).A);
                Assert.Equal(0, At(45, 15).A);
                Assert.Equal(new Color(0, 0, 255, 255), At(45, 34));
                Assert.Equal(new Color(0, 255, 0, 255), At(6, 36));
                Assert.Equal(new Color(0, 255, 0, 255), At(10, 32));
                Assert.Equal(0, At(6, 32).A);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        FormatException e = Assert.Throws<FormatException>(() => PictureGenerator.Render("size 9 9\npolygon #000000 1 1 5 5 3\n", "bad.pic"));
        Assert.Contains("bad.pic line 2", e.Message);
    }

    // Guards the music loop: a PCM WAV whose length is the beats at the tempo, not silent, within range, starting and ending at rest so it loops cleanly.
    [Fact]
    public void MusicLoopsAreWavOfTheRightLength()
    {
        string notes = "tempo 120\nrate 8000\nvoice a triangle 0.5: C4/1 E4/1\nvoice a triangle 0.5: G4/2\nvoice b sine 0.4: C3/4 | R/1\n";
        byte[] wav = MusicSynth.Render(notes, "loop.notes");
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(8000, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        int frames = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)) / 2;
        Assert.Equal(5 * 0.5 * 8000, frames);
        short[] samples = new short[frames];
        for (int i = 0; i < frames; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2));
        }
        Assert.True(samples.Max(s => Math.Abs((int)s)) > 5000);
        Assert.Equal(0, samples[0]);
        Assert.True(Math.Abs((int)samples[^1]) < 200);
        Assert.Equal(wav, MusicSynth.Render(notes, "loop.notes"));
    }
}
