/*
 * Builds small TrueType fonts in memory, so tests can choose the exact characters, advances and
 * kerning. A TestFace gathers these through chained Add and Kern calls; Tables turns them into the
 * bytes of each font table, and TestFontFiles.Collection lays those tables out behind their
 * directories. ToFile takes the same path with one face and no collection header. The last two
 * types look up the machine's Chinese font once and skip the tests marked as needing it when there
 * is none.
 */
using System.Buffers.Binary;
using Pinecone.Engine.Text;

namespace Pinecone.Engine.Tests.Gui;

/// <summary>
/// Small hand-made font files for tests: a face with a chosen character map, advances and kerning pairs, written as a
/// plain TrueType file or as faces of a collection. Glyph 0 is the missing glyph.
/// </summary>
internal sealed class TestFace
{
    /// <summary>
    /// Advances, kerning and line metrics count in these units: with 1000 to the em, an advance of
    /// 600 at size 10 is 6 wide, and a kerning value of -80 takes off 0.8.
    /// </summary>
    public int UnitsPerEm = 1000;
    public short Ascender = 800, Descender = -200, LineGap = 100;
    public string Family = "Test Sans";

    /// <summary>Code point → (glyph, advance); glyphs are numbered from 1 in the order added.</summary>
    public readonly List<(int Codepoint, ushort Advance)> Glyphs = [];
    public readonly List<(int Left, int Right, short Value)> Kerning = [];
    public ushort MissingAdvance = 500;

    /// <summary>Write only the format-4 character map (basic plane), as older fonts do.</summary>
    public bool OnlyFormat4;

    public TestFace Add(string chars, ushort advance)
    {
        foreach (var rune in chars.EnumerateRunes()) Glyphs.Add((rune.Value, advance));
        return this;
    }

    /// <summary>
    /// Keeps characters, not glyphs: Kern() looks the glyphs up when the tables are built, so a
    /// pair may be named before its characters are added.
    /// </summary>
    public TestFace Kern(char left, char right, short value)
    {
        Kerning.Add((left, right, value));
        return this;
    }

    /// <summary>
    /// FindIndex gives -1 for a character not in the face, so the result is then 0, the missing
    /// glyph. A character added twice gives its first glyph.
    /// </summary>
    public int GlyphOf(int codepoint) => Glyphs.FindIndex(g => g.Codepoint == codepoint) + 1;

    public Dictionary<string, byte[]> Tables()
    {
        // One more than the characters, for glyph 0. The hhea, maxp and hmtx tables must agree on
        // this count: two characters give n = 3 and 12 bytes of hmtx.
        var n = Glyphs.Count + 1;
        var head = new byte[54];
        W32(head, 0, 0x00010000);
        W32(head, 12, 0x5F0F3CF5);
        W16(head, 18, (ushort)UnitsPerEm);
        var hhea = new byte[36];
        W32(hhea, 0, 0x00010000);
        W16(hhea, 4, (ushort)Ascender);
        W16(hhea, 6, (ushort)Descender);
        W16(hhea, 8, (ushort)LineGap);
        W16(hhea, 34, (ushort)n);
        var maxp = new byte[6];
        W32(maxp, 0, 0x00005000);
        W16(maxp, 4, (ushort)n);
        var hmtx = new byte[4 * n];
        W16(hmtx, 0, MissingAdvance);
        for (var i = 0; i < Glyphs.Count; i++) W16(hmtx, 4 * (i + 1), Glyphs[i].Advance);

        var tables = new Dictionary<string, byte[]>
        {
            ["head"] = head, ["hhea"] = hhea, ["maxp"] = maxp, ["hmtx"] = hmtx, ["cmap"] = Cmap(), ["name"] = Name(),
        };
        if (Kerning.Count > 0) tables["kern"] = Kern();
        return tables;
    }

    private byte[] Cmap()
    {
        // Format 4 for the basic plane (one segment per character, then the end segment), format 12 for everything.
        var bmp = Glyphs.Select((g, i) => (g.Codepoint, Glyph: i + 1)).Where(g => g.Codepoint <= 0xFFFF).OrderBy(g => g.Codepoint).ToList();
        var segs = bmp.Count + 1;
        // A 14-byte head, four 2-byte arrays with one entry per segment, and 2 bytes of padding
        // after the end codes. The range offsets stay zero, so a reader takes code plus delta as
        // the glyph.
        var f4 = new byte[16 + 8 * segs];
        W16(f4, 0, 4);
        W16(f4, 2, (ushort)f4.Length);
        W16(f4, 6, (ushort)(2 * segs));
        for (var i = 0; i < segs; i++)
        {
            var code = i < bmp.Count ? bmp[i].Codepoint : 0xFFFF;
            // Readers add the delta modulo 65536: 'A' (65) as glyph 1 has delta -64, stored as
            // 0xFFC0, and the sum wraps to 1. The end segment, 0xFFFF with delta 1, wraps to glyph
            // 0.
            var delta = i < bmp.Count ? bmp[i].Glyph - code : 1;
            W16(f4, 14 + 2 * i, (ushort)code);
            W16(f4, 16 + 2 * segs + 2 * i, (ushort)code);
            W16(f4, 16 + 4 * segs + 2 * i, (ushort)(short)delta);
        }
        var all = Glyphs.Select((g, i) => (g.Codepoint, Glyph: i + 1)).OrderBy(g => g.Codepoint).ToList();
        var f12 = new byte[16 + 12 * all.Count];
        W16(f12, 0, 12);
        W32(f12, 4, (uint)f12.Length);
        W32(f12, 12, (uint)all.Count);
        for (var i = 0; i < all.Count; i++)
        {
            W32(f12, 16 + 12 * i, (uint)all[i].Codepoint);
            W32(f12, 20 + 12 * i, (uint)all[i].Codepoint);
            W32(f12, 24 + 12 * i, (uint)all[i].Glyph);
        }
        // Characters above 0xFFFF are lost here, since only the format 12 part holds them.
        if (OnlyFormat4)
        {
            var small = new byte[4 + 8 + f4.Length];
            W16(small, 2, 1);
            W16(small, 4, 3); W16(small, 6, 1); W32(small, 8, 12);
            f4.CopyTo(small, 12);
            return small;
        }
        var cmap = new byte[4 + 16 + f4.Length + f12.Length];
        W16(cmap, 2, 2);
        W16(cmap, 4, 3); W16(cmap, 6, 1); W32(cmap, 8, 20);
        W16(cmap, 12, 3); W16(cmap, 14, 10); W32(cmap, 16, (uint)(20 + f4.Length));
        f4.CopyTo(cmap, 20);
        f12.CopyTo(cmap, 20 + f4.Length);
        return cmap;
    }

    private byte[] Kern()
    {
        // Sorted by left, then right glyph, the order the format requires so that readers can
        // search by halving.
        var pairs = Kerning.Select(k => ((ushort)GlyphOf(k.Left), (ushort)GlyphOf(k.Right), k.Value)).OrderBy(p => p.Item1).ThenBy(p => p.Item2).ToList();
        var sub = 14 + 6 * pairs.Count;
        var kern = new byte[4 + sub];
        W16(kern, 2, 1);
        W16(kern, 6, (ushort)sub);
        W16(kern, 8, 0x0001);
        W16(kern, 10, (ushort)pairs.Count);
        for (var i = 0; i < pairs.Count; i++)
        {
            W16(kern, 18 + 6 * i, pairs[i].Item1);
            W16(kern, 20 + 6 * i, pairs[i].Item2);
            W16(kern, 22 + 6 * i, (ushort)pairs[i].Value);
        }
        return kern;
    }

    private byte[] Name()
    {
        var text = System.Text.Encoding.BigEndianUnicode.GetBytes(Family);
        var name = new byte[6 + 12 + text.Length];
        W16(name, 2, 1);
        W16(name, 4, 18);
        W16(name, 6, 3); W16(name, 8, 1); W16(name, 10, 0x0409); W16(name, 12, 1);
        W16(name, 14, (ushort)text.Length); W16(name, 16, 0);
        text.CopyTo(name, 18);
        return name;
    }

    /// <summary>This face as a plain TrueType file.</summary>
    public byte[] ToFile() => TestFontFiles.Collection([this], plain: true);

    internal static void W16(byte[] b, int o, ushort v) => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(o), v);
    internal static void W32(byte[] b, int o, uint v) => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(o), v);
}

internal static class TestFontFiles
{
    /// <summary>The faces as a collection ("ttcf"); identical tables are stored once and shared, as real collections do.</summary>
    public static byte[] Collection(IReadOnlyList<TestFace> faces, bool plain = false)
    {
        // A table directory must list its tags in ascending order, hence the ordinal sort.
        var faceTables = faces.Select(f => f.Tables().OrderBy(t => t.Key, StringComparer.Ordinal).ToList()).ToList();
        var header = plain ? 0 : 12 + 4 * faces.Count;
        var dirs = faceTables.Select(t => 12 + 16 * t.Count).ToList();
        var at = header + dirs.Sum();
        var stored = new List<byte[]>();
        // Arrays are compared by reference as keys, so a lookup must use the very instance kept in
        // stored, never an equal copy.
        var offsets = new Dictionary<byte[], int>();
        // The lambda moves the shared position on as it meets new tables, so both ToList calls
        // matter: they run it once per table, before the final position is used as the file size.
        var placed = faceTables.Select(t => t.Select(kv =>
        {
            var same = stored.FirstOrDefault(s => s.AsSpan().SequenceEqual(kv.Value));
            if (same == null)
            {
                stored.Add(kv.Value);
                offsets[kv.Value] = at;
                // Rounds up to a multiple of four, so 54 bytes of head take 56; the directory
                // still records 54.
                at += (kv.Value.Length + 3) & ~3;
                same = kv.Value;
            }
            return (kv.Key, Offset: offsets[same], kv.Value.Length);
        }).ToList()).ToList();

        var file = new byte[at];
        if (!plain)
        {
            TestFace.W32(file, 0, 0x74746366); // "ttcf"
            TestFace.W16(file, 4, 1);
            TestFace.W32(file, 8, (uint)faces.Count);
        }
        var dirAt = header;
        for (var f = 0; f < faces.Count; f++)
        {
            if (!plain) TestFace.W32(file, 12 + 4 * f, (uint)dirAt);
            TestFace.W32(file, dirAt, 0x00010000);
            TestFace.W16(file, dirAt + 4, (ushort)placed[f].Count);
            for (var i = 0; i < placed[f].Count; i++)
            {
                var (tag, offset, length) = placed[f][i];
                var r = dirAt + 12 + 16 * i;
                TestFace.W32(file, r, OpenTypeTag(tag));
                TestFace.W32(file, r + 8, (uint)offset);
                TestFace.W32(file, r + 12, (uint)length);
            }
            dirAt += dirs[f];
        }
        foreach (var s in stored) s.CopyTo(file, offsets[s]);
        return file;
    }

    private static uint OpenTypeTag(string tag) => (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);
}

/// <summary>The machine's Chinese font, when it has one (looked up once for the test run).</summary>
internal static class SystemCjkFont
{
    /// <summary>
    /// A null result is kept too, so a machine without such a font is also searched only once.
    /// </summary>
    private static readonly Lazy<string?> PathOnce = new(() =>
    {
        var locator = new FontLocator { EnvironmentValue = null };
        return locator.Find()?.Path;
    });

    public static string? Path => PathOnce.Value;

    public const string Missing = "No Chinese system font on this machine (Debian: apt-get install fonts-wqy-microhei).";
}

/// <summary>A fact that runs only where the machine has a Chinese font; elsewhere it is skipped with a message.</summary>
internal sealed class CjkFontFactAttribute : FactAttribute
{
    public CjkFontFactAttribute()
    {
        if (SystemCjkFont.Path == null) Skip = SystemCjkFont.Missing;
    }
}
