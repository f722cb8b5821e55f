using System.Numerics;
using System.Text;

namespace Pinecone.Engine.Text;

/// <summary>One laid-out line: the characters [<see cref="Start"/>, Start + <see cref="Length"/>) of the text, and its width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Line breaking and measurement. Lines break at "\n"; with wrapping, also where a line would pass the width: after
/// white space, or between two characters of which one is CJK (never before closing or after opening punctuation);
/// a word wider than the line is cut between characters. White space at a wrapped line's end takes no width.
/// </summary>
public static class TextLayout
{
    private const string NoBreakBefore = "，。、；：？！）》」』】〉〕”’…‥·・ー～%,.;:?!)]}>'\"";
    private const string NoBreakAfter = "（《「『【〈〔“‘([{<";

    /// <summary>
    /// Breaks <paramref name="text"/> into lines at <paramref name="size"/>; with <paramref name="wrap"/> and a positive
    /// <paramref name="maxWidth"/>, long lines are wrapped to that width. Always at least one line; appends to <paramref name="lines"/>.
    /// </summary>
    public static void BreakLines(string text, Font font, float size, bool wrap, float maxWidth, List<TextLine> lines)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(font);
        ArgumentNullException.ThrowIfNull(lines);
        var wrapping = wrap && maxWidth > 0 && float.IsFinite(maxWidth);
        var start = 0;
        while (true)
        {
            var newline = text.IndexOf('\n', start);
            var end = newline < 0 ? text.Length : newline;
            var paragraphEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            if (wrapping) WrapParagraph(text, start, paragraphEnd, font, size, maxWidth, lines);
            else lines.Add(new TextLine(start, paragraphEnd - start, font.MeasureWidth(text.AsSpan(start, paragraphEnd - start), size)));
            if (newline < 0) break;
            start = newline + 1;
        }
    }

    /// <summary>The lines of <paramref name="text"/> (see <see cref="BreakLines(string, Font, float, bool, float, List{TextLine})"/>).</summary>
    public static List<TextLine> BreakLines(string text, Font font, float size, bool wrap = false, float maxWidth = 0)
    {
        var lines = new List<TextLine>();
        BreakLines(text, font, size, wrap, maxWidth, lines);
        return lines;
    }

    /// <summary>Width (of the widest line) and height (lines × line height) of <paramref name="text"/>.</summary>
    public static Vector2 Measure(string text, Font font, float size, bool wrap = false, float maxWidth = 0)
    {
        var lines = BreakLines(text, font, size, wrap, maxWidth);
        var width = 0f;
        foreach (var line in lines) width = MathF.Max(width, line.Width);
        return new Vector2(width, lines.Count * font.LineHeight(size));
    }

    /// <summary>
    /// The pen position of each code point of one line, from the line's left edge, with kerning: what a renderer needs to
    /// draw exactly what was measured. Appends (code point, x) pairs to <paramref name="glyphs"/>.
    /// </summary>
    public static void GlyphPositions(string text, TextLine line, Font font, float size, List<(int Codepoint, float X)> glyphs)
    {
        var x = 0f;
        var previous = -1;
        foreach (var rune in text.AsSpan(line.Start, line.Length).EnumerateRunes())
        {
            if (previous >= 0) x += font.Kerning(previous, rune.Value, size);
            glyphs.Add((rune.Value, x));
            x += font.Advance(rune.Value, size);
            previous = rune.Value;
        }
    }

    /// <summary>East Asian wide and full-width characters: CJK ideographs and punctuation, kana, Hangul, full-width forms.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F
        or >= 0x2E80 and <= 0x303E
        or >= 0x3041 and <= 0x33FF
        or >= 0x3400 and <= 0x4DBF
        or >= 0x4E00 and <= 0x9FFF
        or >= 0xA000 and <= 0xA4CF
        or >= 0xAC00 and <= 0xD7A3
        or >= 0xF900 and <= 0xFAFF
        or >= 0xFE30 and <= 0xFE4F
        or >= 0xFF00 and <= 0xFF60
        or >= 0xFFE0 and <= 0xFFE6
        or >= 0x20000 and <= 0x3FFFD;

    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000 or 0x200B;

    private static bool CanBreakBetween(int before, int after)
    {
        if (before < 0) return false;
        if (IsSpace(after)) return false;
        if (after < 0x10000 && NoBreakBefore.Contains((char)after)) return false;
        if (before < 0x10000 && NoBreakAfter.Contains((char)before)) return false;
        return IsWide(before) || IsWide(after);
    }

    private static void WrapParagraph(string text, int start, int end, Font font, float size, float maxWidth, List<TextLine> lines)
    {
        var lineStart = start;
        var x = 0f;              // pen position from lineStart, spaces included
        var visible = 0f;        // width up to the last non-space character
        var breakAt = -1;        // where the next line may start
        var breakVisible = 0f;   // the line's width when broken at breakAt
        var breakPen = 0f;       // pen position at breakAt
        var breakEnd = -1;       // end of the visible text when broken at breakAt
        var visibleEnd = start;
        var previous = -1;
        var i = start;
        while (i < end)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i, end - i), out var rune, out var used);
            var cp = rune.Value;
            var advance = font.Advance(cp, size) + (previous >= 0 ? font.Kerning(previous, cp, size) : 0);

            if (IsSpace(cp))
            {
                x += advance;
                breakAt = i + used;
                breakVisible = visible;
                breakPen = x;
                breakEnd = visibleEnd;
                previous = cp;
                i += used;
                continue;
            }

            if (CanBreakBetween(previous, cp) && i > lineStart)
            {
                breakAt = i;
                breakVisible = visible;
                breakPen = x;
                breakEnd = visibleEnd;
            }

            if (x + advance > maxWidth && i > lineStart)
            {
                if (breakAt > lineStart)
                {
                    lines.Add(new TextLine(lineStart, breakEnd - lineStart, breakVisible));
                    lineStart = breakAt;
                    x -= breakPen;
                    visible -= breakPen;
                    if (visible < 0) visible = 0;
                }
                else
                {
                    lines.Add(new TextLine(lineStart, i - lineStart, visible));
                    lineStart = i;
                    x = 0;
                    visible = 0;
                }
                breakAt = -1;
                if (lineStart == i)
                {
                    advance = font.Advance(cp, size);
                    x = 0;
                    visible = 0;
                }
            }

            x += advance;
            visible = x;
            visibleEnd = i + used;
            previous = cp;
            i += used;
        }
        // The paragraph's last line keeps its trailing spaces out of its width too.
        var lastEnd = visibleEnd > lineStart ? visibleEnd : lineStart;
        lines.Add(new TextLine(lineStart, lastEnd - lineStart, lastEnd > lineStart ? visible : 0));
    }
}
