using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.UI;

public class TextTests
{
    private static readonly Font s_cjk = Font.Load(FontTests.CjkFontPath);

    private static Text MakeText(string value, float width, float height, Font? font = null, int size = 32)
    {
        RectTransform rt = RectTransform.Create("Text");
        rt.SizeDelta = new Vector2(width, height);
        Text t = rt.SceneObject.AddComponent<Text>();
        t.Font = font ?? s_cjk;
        t.FontSize = size;
        t.Value = value;
        return t;
    }

    // The preferred width of CJK text is the sum of its glyph advances, about one em each, and independent of wrapping.
    [Fact]
    public void PreferredWidthOfCjkText()
    {
        using Player player = TestPlayers.Create();
        Text title = MakeText("故事", 10, 10);
        float two = title.PreferredWidth;
        Assert.InRange(two, 2 * 20f, 2 * 36f);
        title.Value = "故事故事";
        Assert.Equal(2 * two, title.PreferredWidth, 3);
        title.Value = "浪漫的\n故事";
        Assert.Equal(s_cjk.MeasureLine("浪漫的", 32), title.PreferredWidth, 3);

        // Latin and CJK mixed in the default font (CJK from its fallback).
        Text mixed = MakeText("AB故事", 10, 10, Font.Default);
        Assert.Equal(Font.Default.MeasureLine("AB", 32) + Font.Default.MeasureLine("故事", 32), mixed.PreferredWidth, 3);
        Assert.True(Font.Default.MeasureLine("AB", 32) > 20);
    }

    // Wrapping breaks between CJK characters, at spaces between words, and inside words too long for a line.
    [Theory]
    [InlineData("你和我的故事你和我的", "你和我的", 3)]
    [InlineData("你和我的故事你和我的", "你和我的故事你和我的", 1)]
    [InlineData("one two three", "three", 3)]
    [InlineData("mmmmmmmmmm", "mmm", 4)]
    [InlineData("a\n\nb", "ab", 3)]
    public void WrapsIntoLines(string value, string widestLine, int lines)
    {
        using Player player = TestPlayers.Create();
        Text text = MakeText(value, Font.Default.MeasureLine(widestLine, 32) + 1, 1000, Font.Default);
        Assert.Equal(lines * 32f, text.PreferredHeight, 3);
        IReadOnlyList<PlacedGlyph> glyphs = text.LayoutGlyphs();
        Assert.Equal(lines - 1, glyphs.Max(g => g.Line));
        Rect r = text.RectTransform!.Rect;
        foreach (PlacedGlyph g in glyphs)
        {
            float right = g.X + Font.Default.GetGlyph(g.Codepoint, 32).Advance;
            Assert.True(right <= r.XMax + 0.01f || g.X == r.XMin, $"'{char.ConvertFromUtf32(g.Codepoint)}' overflows: {right} > {r.XMax}");
        }
        // Words stay whole when they fit on a line.
        if (value == "one two three")
        {
            Assert.Equal([0, 0, 0, 1, 1, 1, 2, 2, 2, 2, 2], glyphs.Select(g => g.Line));
        }
    }

    // The nine alignments place the block at the rectangle's edges or centre.
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -100f, 50f)]
    [InlineData(TextAnchor.UpperCenter, 0f, 50f)]
    [InlineData(TextAnchor.UpperRight, 100f, 50f)]
    [InlineData(TextAnchor.MiddleLeft, -100f, 16f)]
    [InlineData(TextAnchor.MiddleCenter, 0f, 16f)]
    [InlineData(TextAnchor.MiddleRight, 100f, 16f)]
    [InlineData(TextAnchor.LowerLeft, -100f, -18f)]
    [InlineData(TextAnchor.LowerCenter, 0f, -18f)]
    [InlineData(TextAnchor.LowerRight, 100f, -18f)]
    public void AlignmentPlacesTheBlock(TextAnchor anchor, float expectedX, float expectedTop)
    {
        using Player player = TestPlayers.Create();
        Text text = MakeText("故事", 200, 100);
        text.Alignment = anchor;
        float w = text.PreferredWidth;
        IReadOnlyList<PlacedGlyph> glyphs = text.LayoutGlyphs();
        float left = glyphs[0].X;
        float reference = anchor.ToString().EndsWith("Left") ? left : anchor.ToString().EndsWith("Right") ? left + w : left + w / 2;
        Assert.Equal(expectedX, reference, 2);
        // The rectangle runs from -50 to 50; a 32-unit line sits at the top, in the middle, or at the bottom.
        Assert.Equal(expectedTop, glyphs[0].LineTop, 2);
    }

    // Truncation drops lines below the rectangle; overflow keeps them; line spacing sets the distance between lines.
    [Fact]
    public void TruncationAndLineSpacing()
    {
        using Player player = TestPlayers.Create();
        Text text = MakeText("你\n和\n我", 100, 70);
        Assert.Equal(2, text.LayoutGlyphs().Max(g => g.Line) + 1);
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(3, text.LayoutGlyphs().Max(g => g.Line) + 1);
        text.LineSpacing = 1.5f;
        Assert.Equal(32f + 2 * 48f, text.PreferredHeight, 3);
        IReadOnlyList<PlacedGlyph> g = text.LayoutGlyphs();
        Assert.Equal(48f, g[0].LineTop - g[1].LineTop, 3);
    }

    // Scene documents set the text's string, size and alignment by their field names.
    [Fact]
    public void TextFromSceneDocument()
    {
        using Player player = TestPlayers.Create();
        using var log = new LogCapture();
        SceneDocument.Load("""
            {"objects": [{"name": "Title", "transform": "RectTransform",
              "components": [{"type": "Text", "fields": {"text": "故事", "fontSize": 40, "alignment": "MiddleRight", "color": "#FF54BDFF"}}]}]}
            """, player.Scenes.ActiveScene, player);
        Assert.Empty(log.Texts(LogLevel.Error));
        Text t = SceneObject.Find("Title")!.GetComponent<Text>()!;
        Assert.Equal("故事", t.Value);
        Assert.Equal(40, t.FontSize);
        Assert.Equal(TextAnchor.MiddleRight, t.Alignment);
        Assert.Equal((Color32)new Color(1f, 84 / 255f, 189 / 255f, 1f), (Color32)t.Color);
        Assert.True(t.PreferredWidth > 50);
    }
}
