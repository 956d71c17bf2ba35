using Vorn.Engine.Maths;

namespace Vorn.Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Whether lines wrap at the rectangle's width.</summary>
public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

/// <summary>Whether lines below the rectangle are dropped.</summary>
public enum VerticalWrapMode
{
    Truncate,
    Overflow,
}

/// <summary>One glyph placed by a layout: its codepoint and pen position (x, and the top of its line), local units.</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float LineTop, int Line);

/// <summary>
/// Breaks text into lines (at line breaks, and with wrapping at spaces, between CJK characters, or
/// inside words too long for a line) and places each glyph by the alignment. Units are the text's
/// local units at its font size.
/// </summary>
public sealed class TextLayout
{
    private readonly List<PlacedGlyph> _glyphs = [];
    private readonly List<(int Start, int End, float Width)> _lines = [];
    private readonly List<(int Cp, float Advance)> _chars = [];

    public IReadOnlyList<PlacedGlyph> Glyphs => _glyphs;

    public int LineCount => _lines.Count;

    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }

    /// <summary>Height of every line (truncated lines included).</summary>
    public float Height { get; private set; }

    /// <summary>Lays out <paramref name="text"/>; <paramref name="wrapWidth"/> is the width to wrap at, or null for none.</summary>
    public void Build(string text, Font font, int fontSize, float lineSpacing, float? wrapWidth)
    {
        _glyphs.Clear();
        _lines.Clear();
        _chars.Clear();
        Width = 0f;
        Height = 0f;
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        font.RequestCharacters(text, fontSize);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Font.NextCodepoint(text, ref i);
            if (cp == '\r')
            {
                continue;
            }
            float adv = cp == '\n' ? 0f : font.GetGlyph(cp == '\t' ? ' ' : cp, fontSize).Advance * (cp == '\t' ? 4 : 1);
            _chars.Add((cp, adv));
        }
        BreakLines(wrapWidth);
        float lineHeight = Font.LineHeight(fontSize) * lineSpacing;
        Height = _lines.Count == 0 ? 0f : Font.LineHeight(fontSize) + (_lines.Count - 1) * lineHeight;
        foreach (var l in _lines)
        {
            Width = Math.Max(Width, l.Width);
        }
    }

    private void BreakLines(float? wrapWidth)
    {
        int start = 0;
        while (start <= _chars.Count)
        {
            int end = start;
            while (end < _chars.Count && _chars[end].Cp != '\n')
            {
                end++;
            }
            if (wrapWidth is float w)
            {
                WrapParagraph(start, end, Math.Max(0f, w));
            }
            else
            {
                AddLine(start, end);
            }
            if (end >= _chars.Count)
            {
                break;
            }
            start = end + 1;
        }
    }

    private void WrapParagraph(int start, int end, float width)
    {
        if (start == end)
        {
            AddLine(start, end);
            return;
        }
        int lineStart = start;
        float x = 0f;
        int lastBreak = -1;
        for (int i = start; i < end; i++)
        {
            (int cp, float adv) = _chars[i];
            if (IsSpace(cp))
            {
                // Spaces never start a wrap; a line may end in them.
                x += adv;
                lastBreak = i + 1;
                continue;
            }
            if (i > lineStart && (IsCjk(cp) || IsCjk(_chars[i - 1].Cp)) && !IsSpace(_chars[i - 1].Cp))
            {
                lastBreak = i;
            }
            if (x + adv > width + 1e-3f && i > lineStart)
            {
                int cut = lastBreak > lineStart ? lastBreak : i;
                AddLine(lineStart, cut);
                lineStart = cut;
                while (lineStart < end && IsSpace(_chars[lineStart].Cp))
                {
                    lineStart++;
                }
                lastBreak = -1;
                x = 0f;
                for (int j = lineStart; j <= i; j++)
                {
                    x += _chars[j].Advance;
                }
                continue;
            }
            x += adv;
        }
        AddLine(lineStart, end);
    }

    private void AddLine(int start, int end)
    {
        float w = 0f;
        int visibleEnd = end;
        while (visibleEnd > start && IsSpace(_chars[visibleEnd - 1].Cp))
        {
            visibleEnd--;
        }
        for (int i = start; i < visibleEnd; i++)
        {
            w += _chars[i].Advance;
        }
        _lines.Add((start, end, w));
    }

    /// <summary>Places the glyphs in a rectangle (local units, y up) by the alignment; truncated lines are left out.</summary>
    public void Place(Rect rect, TextAnchor alignment, int fontSize, float lineSpacing, bool truncate)
    {
        _glyphs.Clear();
        float lineHeight = Font.LineHeight(fontSize) * lineSpacing;
        int lines = _lines.Count;
        if (truncate)
        {
            // Only whole lines that fit.
            int fit = 0;
            while (fit < lines && Font.LineHeight(fontSize) + fit * lineHeight <= rect.Height + 1e-3f)
            {
                fit++;
            }
            lines = fit;
        }
        float blockHeight = lines == 0 ? 0f : Font.LineHeight(fontSize) + (lines - 1) * lineHeight;
        int v = (int)alignment / 3, h = (int)alignment % 3;
        float top = v switch
        {
            0 => rect.YMax,
            1 => rect.YMax - (rect.Height - blockHeight) * 0.5f,
            _ => rect.YMin + blockHeight,
        };
        for (int li = 0; li < lines; li++)
        {
            var (start, end, width) = _lines[li];
            float x = h switch
            {
                0 => rect.XMin,
                1 => rect.XMin + (rect.Width - width) * 0.5f,
                _ => rect.XMax - width,
            };
            float lineTop = top - li * lineHeight;
            for (int i = start; i < end; i++)
            {
                (int cp, float adv) = _chars[i];
                if (!IsSpace(cp))
                {
                    _glyphs.Add(new PlacedGlyph(cp, x, lineTop, li));
                }
                x += adv;
            }
        }
    }

    private static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000;

    /// <summary>Scripts written without spaces, where a line may break between any two characters.</summary>
    internal static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF   // radicals, kana, CJK unified ideographs and symbols
        or >= 0xAC00 and <= 0xD7AF      // Hangul syllables
        or >= 0xF900 and <= 0xFAFF      // compatibility ideographs
        or >= 0xFF00 and <= 0xFFEF      // full-width forms
        or >= 0x20000 and <= 0x2FA1F;   // supplementary ideographs
}
