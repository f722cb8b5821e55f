using System.Text;

namespace Pinecone.Engine.Text;

public enum FontStyle { Normal, Bold, Italic, BoldItalic }

/// <summary>
/// A font for measuring and drawing text: a face read from a TrueType/OpenType file (or the first face of a collection),
/// or the built-in metric font when no file is at hand. Sizes are in the caller's units (GUI units or pixels): every
/// metric scales with the size given. The glyph set the renderer must hold grows through <see cref="RequestCharacters"/>
/// (the renderer also adds what it draws), and the renderer raises <see cref="AtlasRebuilt"/> after it reloaded its atlas.
/// </summary>
public sealed class Font
{
    private readonly OpenTypeFace? face;
    private readonly byte[]? fileBytes;
    private byte[]? rendererBytes;
    private readonly object gate = new();
    private readonly HashSet<int> requested = [];
    private readonly HashSet<int> requestedSizes = [];
    private int requestVersion;

    private Font(string name, OpenTypeFace? face, byte[]? fileBytes, string? sourcePath, int faceIndex)
    {
        Name = name;
        this.face = face;
        this.fileBytes = fileBytes;
        SourcePath = sourcePath;
        FaceIndex = faceIndex;
    }

    /// <summary>The family name (or the file name, or "Built-in" for the metric font).</summary>
    public string Name { get; }

    /// <summary>The file the font was read from, when it came from a file.</summary>
    public string? SourcePath { get; }

    /// <summary>The face read from a collection (0 for plain files).</summary>
    public int FaceIndex { get; }

    /// <summary>True for the built-in metric font: no file; the renderer draws it with its own default font.</summary>
    public bool IsBuiltIn => face == null;

    /// <summary>The face's metrics (null for the built-in font).</summary>
    public OpenTypeFace? Face => face;

    public int UnitsPerEm => face?.UnitsPerEm ?? BuiltInMetrics.UnitsPerEm;

    public int GlyphCount => face?.GlyphCount ?? 0;

    /// <summary>Height above the baseline at <paramref name="size"/>.</summary>
    public float Ascent(float size) => (face?.Ascender ?? BuiltInMetrics.Ascender) * size / UnitsPerEm;

    /// <summary>Depth below the baseline at <paramref name="size"/> (positive).</summary>
    public float Descent(float size) => -(face?.Descender ?? BuiltInMetrics.Descender) * size / UnitsPerEm;

    /// <summary>Distance between the baselines of two lines at <paramref name="size"/>: ascent + descent + line gap.</summary>
    public float LineHeight(float size)
    {
        var units = face == null ? BuiltInMetrics.Ascender - BuiltInMetrics.Descender : face.Ascender - face.Descender + face.LineGap;
        return units * size / UnitsPerEm;
    }

    /// <summary>Whether the font has a glyph for <paramref name="codepoint"/> (for the built-in font: printable Latin-1).</summary>
    public bool HasCharacter(int codepoint) => face?.HasGlyph(codepoint) ?? BuiltInMetrics.Covers(codepoint);

    /// <summary>Whether every character of <paramref name="text"/> but white space has a glyph.</summary>
    public bool HasCharacters(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (!Rune.IsWhiteSpace(rune) && !HasCharacter(rune.Value)) return false;
        return true;
    }

    /// <summary>Advance of one code point at <paramref name="size"/> (a tab advances four spaces).</summary>
    public float Advance(int codepoint, float size)
    {
        if (codepoint == '\t') return 4 * Advance(' ', size);
        if (face == null) return BuiltInMetrics.Advance(codepoint) * size / UnitsPerEm;
        return face.GlyphAdvance(face.GlyphIndex(codepoint)) * size / UnitsPerEm;
    }

    /// <summary>Pair kerning between two code points at <paramref name="size"/> (0 without kerning data).</summary>
    public float Kerning(int left, int right, float size)
    {
        if (face == null || !face.HasKerning) return 0;
        return face.GlyphKerning(face.GlyphIndex(left), face.GlyphIndex(right)) * size / UnitsPerEm;
    }

    /// <summary>Width of a single line of text (line breaks are not interpreted) at <paramref name="size"/>.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        var width = 0f;
        var previous = -1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (previous >= 0) width += Kerning(previous, rune.Value, size);
            width += Advance(rune.Value, size);
            previous = rune.Value;
        }
        return width;
    }

    /// <summary>
    /// The face as a standalone font file for renderers that cannot read collections (the first face of a .ttc);
    /// the file itself for a plain font; null for the built-in font. Made once, on first use.
    /// </summary>
    public byte[]? RendererBytes
    {
        get
        {
            if (fileBytes == null) return null;
            lock (gate) return rendererBytes ??= FontCollection.ExtractFace(fileBytes, FaceIndex);
        }
    }

    /// <summary>The extension a renderer's loader expects for <see cref="RendererBytes"/> (".ttf" or ".otf").</summary>
    public string RendererFileType => face is { HasPostScriptOutlines: true } ? ".otf" : ".ttf";

    /// <summary>Asks the renderer to hold the glyphs of <paramref name="text"/> at <paramref name="size"/> (0: the sizes it uses).</summary>
    public void RequestCharacters(string text, int size = 0, FontStyle style = FontStyle.Normal)
    {
        ArgumentNullException.ThrowIfNull(text);
        _ = style; // one face serves every style; bold is drawn by the renderer
        lock (gate)
        {
            var grew = false;
            foreach (var rune in text.EnumerateRunes())
                if (!Rune.IsControl(rune)) grew |= requested.Add(rune.Value);
            if (size > 0) grew |= requestedSizes.Add(size);
            if (grew) requestVersion++;
        }
    }

    /// <summary>Grows on every request that added a code point or a size; a renderer compares it with the last it saw.</summary>
    public int RequestVersion { get { lock (gate) return requestVersion; } }

    /// <summary>The code points asked for so far, ascending.</summary>
    public int[] RequestedCodepoints()
    {
        lock (gate)
        {
            var list = requested.ToArray();
            Array.Sort(list);
            return list;
        }
    }

    /// <summary>The sizes asked for so far, ascending.</summary>
    public int[] RequestedSizes()
    {
        lock (gate)
        {
            var list = requestedSizes.ToArray();
            Array.Sort(list);
            return list;
        }
    }

    /// <summary>Raised by the renderer after it rebuilt this font's glyph atlas (new glyphs or sizes).</summary>
    public event Action<Font>? AtlasRebuilt;

    /// <summary>Called by the renderer after a rebuild of this font's atlas.</summary>
    public void NotifyAtlasRebuilt() => AtlasRebuilt?.Invoke(this);

    /// <summary>Reads face <paramref name="faceIndex"/> of a font file or collection held in memory.</summary>
    public static Font FromBytes(byte[] data, string? name = null, int faceIndex = 0, string? sourcePath = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        var face = OpenTypeFace.Read(data, faceIndex);
        var display = name ?? (face.FamilyName.Length > 0 ? face.FamilyName : sourcePath != null ? Path.GetFileNameWithoutExtension(sourcePath) : "Font");
        return new Font(display, face, data, sourcePath, faceIndex);
    }

    /// <summary>Reads face <paramref name="faceIndex"/> of a font file (.ttf, .otf, .ttc, .otc).</summary>
    public static Font FromFile(string path, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        return FromBytes(File.ReadAllBytes(path), null, faceIndex, Path.GetFullPath(path));
    }

    /// <summary>
    /// A new built-in metric font: fixed advances by character class (narrow, Latin, wide, CJK full width), ascent 0.8 em,
    /// descent 0.2 em. Text measures the same on every machine; renderers draw it with their default font.
    /// </summary>
    public static Font CreateBuiltIn(string name = "Built-in") => new(name, null, null, null, 0);

    public override string ToString() => SourcePath == null ? Name : $"{Name} ({SourcePath})";

    /// <summary>The built-in font's design: 1000 units per em.</summary>
    private static class BuiltInMetrics
    {
        public const int UnitsPerEm = 1000;
        public const int Ascender = 800;
        public const int Descender = -200;

        public static bool Covers(int cp) => cp is >= 0x20 and <= 0x7E or >= 0xA0 and <= 0xFF;

        public static int Advance(int cp)
        {
            if (cp == ' ' || cp == 0xA0) return 250;
            if (cp < 0x20 || cp is >= 0x7F and < 0xA0 || cp is 0x200B or 0x200C or 0x200D or 0xFEFF) return 0;
            if (TextLayout.IsWide(cp)) return 1000;
            if (cp < 0x80)
            {
                var c = (char)cp;
                if ("iljtfr.,;:'!|`".Contains(c)) return 280;
                if ("mwMW@".Contains(c)) return 830;
                if (char.IsAsciiLetterUpper(c)) return 650;
                if (char.IsAsciiDigit(c)) return 550;
                return 520;
            }
            return 600;
        }
    }
}
