using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.UI;

public class FontTests
{
    internal const string CjkFontPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    // CJK glyphs load on demand with real metrics and pixels in an atlas page.
    [Fact]
    public void CjkGlyphsLoadOnDemandWithPixels()
    {
        var font = Font.Load(CjkFontPath);
        Assert.Empty(font.Pages);
        FontGlyph g = font.GetGlyph(0x4E2D, 32);
        Assert.True(g.Exists);
        Assert.InRange(g.Advance, 24, 40);
        Assert.True(g.Width > 0 && g.Height > 0);
        Assert.NotNull(g.Page);
        int covered = 0;
        ReadOnlySpan<byte> px = g.Page!.Pixels;
        for (int y = 0; y < g.Height; y++)
        {
            for (int x = 0; x < g.Width; x++)
            {
                covered += px[(g.AtlasY + y) * g.Page.Size + g.AtlasX + x] > 128 ? 1 : 0;
            }
        }
        Assert.True(covered > 20, $"only {covered} covered pixels");
        // A second glyph lands in the same page at another place.
        FontGlyph h = font.GetGlyph(0x6587, 32);
        Assert.Same(g.Page, h.Page);
        Assert.NotEqual((g.AtlasX, g.AtlasY), (h.AtlasX, h.AtlasY));
    }

    // Codepoints missing from a font come from its fallback; missing everywhere they do not exist.
    [Fact]
    public void MissingGlyphsFallThroughToFallbacks()
    {
        var cjk = Font.Load(CjkFontPath);
        Assert.False(cjk.HasOwnCharacter('A'));
        var latin = Font.Load("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        Assert.False(latin.HasOwnCharacter(0x4E2D));
        latin.AddFallback(cjk);
        Assert.True(latin.HasCharacter(0x4E2D));
        Assert.True(latin.HasCharacter('A'));
        Assert.False(latin.HasCharacter(0xE000));
        Assert.True(latin.MeasureLine("A中", 20) > latin.MeasureLine("A", 20));
    }

    // The default font draws Latin and CJK text.
    [Fact]
    public void DefaultFontHasLatinAndCjk()
    {
        Assert.True(Font.Default.HasCharacter('g'));
        Assert.True(Font.Default.HasCharacter(0x4E2D));
    }

    // Malformed font bytes are refused with a clear error before native code reads them.
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "too short")]
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 1 }, "collections")]
    [InlineData(new byte[] { 0x50, 0x4B, 3, 4, 0, 1, 0, 0, 0, 0, 0, 1 }, "not a TrueType")]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, "truncated")]
    public void MalformedFontsAreRefused(byte[] data, string expected)
    {
        var ex = Assert.Throws<InvalidDataException>(() => new Font("bad", data));
        Assert.Contains(expected, ex.Message);
    }

    // A table whose offset points past the end of the file is refused.
    [Fact]
    public void TableOutsideTheFileIsRefused()
    {
        byte[] data = File.ReadAllBytes(CjkFontPath);
        byte[] cut = data[..(data.Length / 2)];
        var ex = Assert.Throws<InvalidDataException>(() => new Font("cut", cut));
        Assert.Contains("outside the file", ex.Message);
    }
}
