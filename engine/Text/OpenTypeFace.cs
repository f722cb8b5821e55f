/*
 * Reads the measuring data of one font face from a byte array into an OpenTypeFace. Read finds the
 * face's table directory, indexes its tables by tag, checks the required ones and builds the
 * advance array, the character map and the optional kerning and family name. Measuring then goes
 * from code point to glyph index through the chosen CharMap, and from glyph index to advance or
 * pair kerning. Numbers in the file are big-endian and pass through U16, S16 or U32, which
 * bounds-check with Need, so a read past the end becomes a FontFormatException. Glyph 0 means
 * "missing" throughout.
 */
using System.Buffers.Binary;
using System.Text;

namespace Pinecone.Engine.Text;

/// <summary>A font file that cannot be read: truncated, not TrueType/OpenType, or missing a required table.</summary>
public sealed class FontFormatException(string message) : Exception(message);

/// <summary>
/// The metrics of one face of a TrueType/OpenType file (or of one face of a collection): units per em, line metrics
/// (hhea), glyph count (maxp), advances (hmtx), the character map (cmap formats 4 and 12) and pair kerning (kern format 0,
/// optional). Outlines are not read: this is for measuring text, the renderer rasterises from the file itself.
/// Immutable once read; safe to share between threads.
/// </summary>
public sealed class OpenTypeFace
{
    /// <summary>
    /// Held by reference, not copied. A format 4 character map reads from this same array on every
    /// lookup, so the array must not be modified while the face is in use.
    /// </summary>
    private readonly byte[] data;
    /// <summary>
    /// One entry per glyph, already expanded from the shorter hmtx list, so a lookup is a plain
    /// index.
    /// </summary>
    private readonly ushort[] advances;
    private readonly CharMap charMap;
    /// <summary>
    /// Keyed by left glyph in the high 16 bits and right glyph in the low 16: the pair (3, 5) is
    /// 0x00030005. Null when there is no kern table or its version is not 0.
    /// </summary>
    private readonly Dictionary<uint, short>? kerning;

    private OpenTypeFace(byte[] data, int faceOffset, string familyName, int unitsPerEm, int ascender, int descender, int lineGap,
        int glyphCount, ushort[] advances, CharMap charMap, Dictionary<uint, short>? kerning, bool postScriptOutlines)
    {
        this.data = data;
        FaceOffset = faceOffset;
        FamilyName = familyName;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        GlyphCount = glyphCount;
        this.advances = advances;
        this.charMap = charMap;
        this.kerning = kerning;
        HasPostScriptOutlines = postScriptOutlines;
    }

    /// <summary>Where this face's table directory starts in the file (0 for a plain font file).</summary>
    public int FaceOffset { get; }

    /// <summary>The family name from the name table ("" when it has none).</summary>
    public string FamilyName { get; }

    /// <summary>
    /// Read only accepts 16 to 16384, so dividing by it is possible. It turns font units into a
    /// size: an advance of 512 at 2048 units per em and size 16 is 512 × 16 / 2048 = 4.
    /// </summary>
    public int UnitsPerEm { get; }

    /// <summary>Typographic ascender in font units (above the baseline, positive).</summary>
    public int Ascender { get; }

    /// <summary>Typographic descender in font units (below the baseline, negative).</summary>
    public int Descender { get; }

    /// <summary>
    /// Extra space between lines in font units, read from hhea as a signed value, so it can be
    /// negative.
    /// </summary>
    public int LineGap { get; }

    public int GlyphCount { get; }

    /// <summary>True for CFF outlines ("OTTO"), false for TrueType outlines.</summary>
    public bool HasPostScriptOutlines { get; }

    /// <summary>
    /// Also false for a kern table that was read but yielded no usable pairs.
    /// </summary>
    public bool HasKerning => kerning is { Count: > 0 };

    /// <summary>Whether <paramref name="data"/> starts like a font collection ("ttcf").</summary>
    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == Tag("ttcf");

    /// <summary>The number of faces in the file: the collection's count, or 1 for a plain font file.</summary>
    public static int FaceCount(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!IsCollection(data)) return 1;
        // IsCollection has already required 12 bytes, so the count at offset 8 lies inside the
        // data.
        var n = U32(data, 8);
        if (n == 0 || n > 10_000) throw new FontFormatException("The font collection has no faces.");
        return (int)n;
    }

    /// <summary>Offset of the table directory of face <paramref name="faceIndex"/>.</summary>
    public static int FaceDirectoryOffset(byte[] data, int faceIndex)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!IsCollection(data))
        {
            if (faceIndex != 0) throw new ArgumentOutOfRangeException(nameof(faceIndex), "A plain font file has one face.");
            return 0;
        }
        var count = FaceCount(data);
        // The cast to uint turns a negative index into a huge number, so a single comparison
        // rejects both ends of the range.
        if ((uint)faceIndex >= (uint)count) throw new ArgumentOutOfRangeException(nameof(faceIndex), $"The collection has {count} faces.");
        // The 12-byte collection header is followed by one 4-byte offset per face: face 2 has its
        // offset at byte 12 + 4 × 2 = 20.
        Need(data, 12 + 4 * faceIndex, 4);
        return Checked(U32(data, 12 + 4 * faceIndex));
    }

    /// <summary>Reads face <paramref name="faceIndex"/> of a font file or collection.</summary>
    public static OpenTypeFace Read(byte[] data, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        var offset = FaceDirectoryOffset(data, faceIndex);
        var tables = ReadDirectory(data, offset, out var sfnt);
        // The version is tested only after the directory was read, so a file of another kind may
        // already have failed there with a truncation or directory error.
        if (sfnt != 0x00010000 && sfnt != Tag("OTTO") && sfnt != Tag("true"))
            throw new FontFormatException("Not a TrueType or OpenType font.");

        // The minimum lengths passed to Table cover the fixed offsets read below, which keeps
        // those reads inside their own table and not merely inside the file.
        var head = Table(tables, "head", 54);
        var unitsPerEm = U16(data, head.Offset + 18);
        if (unitsPerEm < 16 || unitsPerEm > 16384) throw new FontFormatException("The head table gives an impossible units-per-em.");

        var hhea = Table(tables, "hhea", 36);
        var ascender = S16(data, hhea.Offset + 4);
        var descender = S16(data, hhea.Offset + 6);
        var lineGap = S16(data, hhea.Offset + 8);
        var metricsCount = U16(data, hhea.Offset + 34);

        var maxp = Table(tables, "maxp", 6);
        var glyphCount = U16(data, maxp.Offset + 4);
        if (glyphCount == 0) throw new FontFormatException("The font has no glyphs.");
        // With the count between 1 and glyphCount, index metricsCount - 1 below always exists.
        if (metricsCount == 0 || metricsCount > glyphCount) throw new FontFormatException("The hhea table gives an impossible metrics count.");

        // Each full hmtx entry takes 4 bytes, a 2-byte advance followed by a side bearing that is
        // not needed for measuring.
        var hmtx = Table(tables, "hmtx", metricsCount * 4);
        var advances = new ushort[glyphCount];
        // Glyphs past the last full entry repeat its advance. Three entries of 500, 600 and 700 in
        // a font of five glyphs give 500, 600, 700, 700, 700. Going upwards matters, as the
        // repeated entry must be filled before it is copied.
        for (var g = 0; g < glyphCount; g++)
            advances[g] = g < metricsCount ? U16(data, hmtx.Offset + 4 * g) : advances[metricsCount - 1];

        var cmap = Table(tables, "cmap", 4);
        var charMap = CharMap.Read(data, cmap.Offset, cmap.Length, glyphCount);

        // Unlike the tables above, kern and name may be absent without failing the read.
        var kerning = tables.TryGetValue(Tag("kern"), out var kern) ? ReadKerning(data, kern) : null;
        var family = tables.TryGetValue(Tag("name"), out var name) ? ReadFamilyName(data, name) : "";

        return new OpenTypeFace(data, offset, family, unitsPerEm, ascender, descender, lineGap, glyphCount, advances, charMap, kerning, sfnt == Tag("OTTO"));
    }

    /// <summary>The glyph of a Unicode code point, 0 (the missing glyph) when the font has none.</summary>
    public int GlyphIndex(int codepoint) => codepoint < 0 ? 0 : charMap.Lookup((uint)codepoint);

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Advance width of a glyph in font units.</summary>
    public int GlyphAdvance(int glyph) => (uint)glyph < (uint)advances.Length ? advances[glyph] : 0;

    /// <summary>Pair kerning between two glyphs in font units (0 without a kern table or pair).</summary>
    public int GlyphKerning(int left, int right)
    {
        // Kerning is optional, so a face without it answers 0 for every pair.
        if (kerning == null) return 0;
        return kerning.TryGetValue(((uint)left << 16) | (uint)right, out var v) ? v : 0;
    }

    /// <summary>
    /// Hands out the face's own array rather than a copy; treat it as read-only.
    /// </summary>
    internal byte[] Data => data;

    /// <summary>
    /// Indexes the directory at the given offset by tag, and guarantees that each returned record
    /// lies inside the file. The version is handed back unchecked; Read decides which values it
    /// accepts.
    /// </summary>
    internal static Dictionary<uint, TableRecord> ReadDirectory(byte[] data, int offset, out uint sfntVersion)
    {
        Need(data, offset, 12);
        sfntVersion = U32(data, offset);
        int numTables = U16(data, offset + 4);
        if (numTables == 0 || numTables > 512) throw new FontFormatException("The font's table directory is empty or damaged.");
        // Checks all 16-byte records at once, before the dictionary is sized from a count taken
        // from the file.
        Need(data, offset + 12, numTables * 16);
        var tables = new Dictionary<uint, TableRecord>(numTables);
        for (var i = 0; i < numTables; i++)
        {
            var r = offset + 12 + 16 * i;
            // Table offsets count from the start of the file, not from the face's directory, so
            // they are used as they stand for collections too.
            var record = new TableRecord(U32(data, r), U32(data, r + 4), Checked(U32(data, r + 8)), Checked(U32(data, r + 12)));
            // The sum is made in long because two large int values could overflow and slip under
            // the file length.
            if ((long)record.Offset + record.Length > data.Length) throw new FontFormatException($"The table '{TagName(record.Tag)}' lies outside the file.");
            // When a tag occurs twice, the first record wins.
            tables.TryAdd(record.Tag, record);
        }
        return tables;
    }

    /// <summary>
    /// Fetches a required table, turning absence or a length below the minimum into a
    /// FontFormatException.
    /// </summary>
    private static TableRecord Table(Dictionary<uint, TableRecord> tables, string tag, int minimumLength)
    {
        if (!tables.TryGetValue(Tag(tag), out var t)) throw new FontFormatException($"The font has no '{tag}' table.");
        if (t.Length < minimumLength) throw new FontFormatException($"The '{tag}' table is too short.");
        return t;
    }

    /// <summary>
    /// Collects the pairs of all horizontal format 0 subtables into one dictionary. Subtables of
    /// another format, and those holding minimum or cross-stream values, are skipped by their
    /// length.
    /// </summary>
    private static Dictionary<uint, short>? ReadKerning(byte[] data, TableRecord kern)
    {
        // Version 0 (Microsoft) only; the Apple version-1 layout is ignored.
        if (kern.Length < 4 || U16(data, kern.Offset) != 0) return null;
        // Subtables are merged by assignment, so a pair that occurs again replaces the earlier
        // value instead of adding to it.
        var result = new Dictionary<uint, short>();
        int count = U16(data, kern.Offset + 2);
        var p = kern.Offset + 4;
        var end = kern.Offset + kern.Length;
        for (var t = 0; t < count && p + 6 <= end; t++)
        {
            int length = U16(data, p + 2);
            int coverage = U16(data, p + 4);
            // The high byte of coverage is the format and the low bits are flags: 0x0001 is format
            // 0, horizontal, with neither the minimum nor the cross-stream bit set.
            var format = coverage >> 8;
            var horizontal = (coverage & 1) != 0;
            var minimumOrCross = (coverage & 6) != 0;
            if (format == 0 && horizontal && !minimumOrCross && p + 14 <= end)
            {
                int pairs = U16(data, p + 6);
                // Pairs begin after the 6-byte subtable header and 8 bytes of pair count and
                // search fields. Each takes 6 bytes: left glyph, right glyph, signed value.
                var q = p + 14;
                for (var i = 0; i < pairs && q + 6 <= end; i++, q += 6)
                    result[((uint)U16(data, q) << 16) | U16(data, q + 2)] = S16(data, q + 4);
            }
            // A length smaller than the subtable's own header cannot lead to a next subtable; with
            // length 0 the loop would read the same one again.
            if (length < 6) break;
            p += length;
        }
        return result;
    }

    /// <summary>
    /// Picks the name with id 1, the family. A Windows US English entry (0x0409) is returned at
    /// once; otherwise the first usable entry in file order is kept, whether Windows or Macintosh.
    /// Returns "" when none qualifies.
    /// </summary>
    private static string ReadFamilyName(byte[] data, TableRecord name)
    {
        if (name.Length < 6) return "";
        int count = U16(data, name.Offset + 2);
        // String offsets in the records count from this storage area, not from the start of the
        // table.
        int strings = name.Offset + U16(data, name.Offset + 4);
        string? best = null;
        for (var i = 0; i < count; i++)
        {
            var r = name.Offset + 6 + 12 * i;
            if (r + 12 > name.Offset + name.Length) break;
            int platform = U16(data, r), encoding = U16(data, r + 2), language = U16(data, r + 4), id = U16(data, r + 6);
            int length = U16(data, r + 8), offset = U16(data, r + 10);
            // A string reaching past the end of the file is skipped, so one bad record costs only
            // that name and does not fail the font.
            if (id != 1 || strings + offset + length > data.Length) continue;
            if (platform == 3 && (encoding == 1 || encoding == 10))
            {
                var text = Encoding.BigEndianUnicode.GetString(data, strings + offset, length);
                if (language == 0x0409) return text;
                best ??= text;
            }
            else if (platform == 1 && encoding == 0 && best == null)
                best = Encoding.Latin1.GetString(data, strings + offset, length);
        }
        return best ?? "";
    }

    /// <summary>
    /// Offset and Length come from ReadDirectory, which has checked the range against the file.
    /// Checksum is carried as read; Read does not verify it.
    /// </summary>
    internal readonly record struct TableRecord(uint Tag, uint Checksum, int Offset, int Length);

    /// <summary>The best Unicode subtable of cmap: format 12 for the full range, else format 4 for the basic plane.</summary>
    private abstract class CharMap
    {
        /// <summary>
        /// Returns 0 for an unmapped code point, and otherwise a glyph index below the face's glyph
        /// count.
        /// </summary>
        public abstract int Lookup(uint codepoint);

        /// <summary>
        /// Scores each subtable by platform, encoding and format, and builds the map from the
        /// highest score. Only a strictly higher score replaces the current choice, so the first of
        /// equals is kept, and unsupported subtables score 0 and are never chosen.
        /// </summary>
        public static CharMap Read(byte[] data, int cmapOffset, int cmapLength, int glyphCount)
        {
            int count = U16(data, cmapOffset + 2);
            Need(data, cmapOffset + 4, count * 8);
            int best = -1, bestScore = 0;
            for (var i = 0; i < count; i++)
            {
                var r = cmapOffset + 4 + 8 * i;
                int platform = U16(data, r), encoding = U16(data, r + 2);
                // Subtable offsets are relative to the cmap table. Adding in long keeps a large
                // 32-bit offset from wrapping before the range test on the next line.
                var sub = (long)cmapOffset + U32(data, r + 4);
                if (sub + 4 > data.Length || sub >= cmapOffset + (long)cmapLength) continue;
                int format = U16(data, (int)sub);
                var score = (platform, encoding, format) switch
                {
                    (3, 10, 12) => 6,
                    (0, >= 4, 12) => 5,
                    (3, 1, 4) => 4,
                    (0, _, 4) => 3,
                    (3, 1, 12) or (0, _, 12) => 2,
                    (3, 0, 4) => 1, // symbol fonts
                    _ => 0,
                };
                if (score > bestScore)
                {
                    bestScore = score;
                    best = (int)sub;
                }
            }
            if (best < 0) throw new FontFormatException("The font has no Unicode character map (cmap format 4 or 12).");
            // Only formats 12 and 4 can score above 0, so whatever is not 12 here is 4.
            return U16(data, best) == 12 ? Format12.Read(data, best, glyphCount) : Format4.Read(data, best, glyphCount);
        }
    }

    private sealed class Format4 : CharMap
    {
        private readonly byte[] data;
        /// <summary>
        /// The first four are absolute positions in data, one per parallel array of 2-byte values;
        /// end is the position just past the subtable.
        /// </summary>
        private readonly int endCodes, startCodes, deltas, rangeOffsets, segments, end, glyphCount;

        private Format4(byte[] data, int table, int segments, int length, int glyphCount)
        {
            this.data = data;
            this.segments = segments;
            this.glyphCount = glyphCount;
            // The header takes 14 bytes, and 2 padding bytes separate the end codes from the start
            // codes. With 3 segments the arrays start at table + 14, + 22, + 28 and + 34, and
            // finish at + 40.
            endCodes = table + 14;
            startCodes = endCodes + 2 * segments + 2;
            deltas = startCodes + 2 * segments;
            rangeOffsets = deltas + 2 * segments;
            end = table + length;
        }

        public static Format4 Read(byte[] data, int table, int glyphCount)
        {
            Need(data, table, 14);
            int length = U16(data, table + 2);
            // The file stores twice the segment count.
            var segments = U16(data, table + 6) / 2;
            if (segments == 0) throw new FontFormatException("The format-4 character map has no segments.");
            // 16 + 8 × segments is the space the header, padding and four arrays need. If the
            // declared length is smaller, this size is used instead, so the arrays are always
            // covered.
            Need(data, table, Math.Max(length, 16 + 8 * segments));
            return new Format4(data, table, segments, Math.Max(length, 16 + 8 * segments), glyphCount);
        }

        public override int Lookup(uint codepoint)
        {
            // Format 4 stores 16-bit codes, so it cannot map anything beyond the basic plane.
            if (codepoint > 0xFFFF) return 0;
            int lo = 0, hi = segments - 1;
            // Finds the first segment whose end code is not below the code point, which relies on
            // end codes being in ascending order. The search always stops on some segment, so the
            // test after it must still confirm that the code point lies within.
            while (lo < hi)
            {
                var mid = (lo + hi) >>> 1;
                if (U16(data, endCodes + 2 * mid) < codepoint) lo = mid + 1; else hi = mid;
            }
            int start = U16(data, startCodes + 2 * lo);
            if (codepoint < start || codepoint > U16(data, endCodes + 2 * lo)) return 0;
            int delta = S16(data, deltas + 2 * lo);
            var rangePos = rangeOffsets + 2 * lo;
            int range = U16(data, rangePos);
            int glyph;
            // Glyph arithmetic wraps at 16 bits. With a delta of -29, "A" (65) becomes glyph 36.
            if (range == 0) glyph = (int)((codepoint + delta) & 0xFFFF);
            else
            {
                // The range offset counts from the position of its own entry. An entry at 100
                // holding 8, for the fourth code of the segment, gives 100 + 8 + 2 × 3 = 114.
                var at = rangePos + range + 2 * (int)(codepoint - start);
                if (at + 2 > end || at + 2 > data.Length) return 0;
                glyph = U16(data, at);
                // A stored 0 means missing and must stay 0; adding the delta would turn it into a
                // real glyph.
                if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
            }
            return glyph < glyphCount ? glyph : 0;
        }
    }

    private sealed class Format12 : CharMap
    {
        /// <summary>
        /// Parallel arrays, one element per group: first code point, last code point (inclusive)
        /// and the glyph of the first. They are copied out, so lookups do not touch the file bytes.
        /// </summary>
        private readonly uint[] starts, ends, glyphs;
        private readonly int glyphCount;

        private Format12(uint[] starts, uint[] ends, uint[] glyphs, int glyphCount)
        {
            this.starts = starts;
            this.ends = ends;
            this.glyphs = glyphs;
            this.glyphCount = glyphCount;
        }

        public static Format12 Read(byte[] data, int table, int glyphCount)
        {
            Need(data, table, 16);
            var n = U32(data, table + 12);
            // The cap also keeps the byte size below within int: 1,000,000 groups take 12,000,000
            // bytes. Zero groups are accepted and map everything to glyph 0.
            if (n > 1_000_000) throw new FontFormatException("The format-12 character map is damaged.");
            Need(data, table + 16, (int)n * 12);
            var starts = new uint[n];
            var ends = new uint[n];
            var glyphs = new uint[n];
            for (var i = 0; i < n; i++)
            {
                var g = table + 16 + 12 * i;
                starts[i] = U32(data, g);
                ends[i] = U32(data, g + 4);
                glyphs[i] = U32(data, g + 8);
            }
            return new Format12(starts, ends, glyphs, glyphCount);
        }

        public override int Lookup(uint codepoint)
        {
            int lo = 0, hi = starts.Length - 1;
            // Binary search that needs the groups in ascending order without overlaps, as they are
            // taken from the file in their stored order.
            while (lo <= hi)
            {
                var mid = (lo + hi) >>> 1;
                if (codepoint < starts[mid]) hi = mid - 1;
                else if (codepoint > ends[mid]) lo = mid + 1;
                else
                {
                    // Glyphs run in step with code points inside a group: one starting at 0x4E00
                    // with glyph 100 maps 0x4E05 to 105.
                    var glyph = glyphs[mid] + (codepoint - starts[mid]);
                    return glyph < glyphCount ? (int)glyph : 0;
                }
            }
            return 0;
        }
    }

    /// <summary>
    /// Packs the first four characters, first one highest, to match a tag read by U32: "head" is
    /// 0x68656164. A shorter string throws.
    /// </summary>
    internal static uint Tag(string tag) => (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);

    /// <summary>
    /// The reverse of Tag, used to name a table in an error message.
    /// </summary>
    internal static string TagName(uint tag) => new([(char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF)]);

    /// <summary>
    /// The bounds check behind every number read. Adding in long prevents overflow: offset 10 with
    /// length 4 in 13 bytes gives 14 &gt; 13 and throws.
    /// </summary>
    internal static void Need(byte[] data, int offset, int length)
    {
        if (offset < 0 || length < 0 || (long)offset + length > data.Length) throw new FontFormatException("The font file is truncated.");
    }

    /// <summary>
    /// File offsets and lengths are unsigned 32-bit, while arrays are indexed by int; a value above
    /// int.MaxValue would turn negative in a plain cast.
    /// </summary>
    private static int Checked(uint value) => value <= int.MaxValue ? (int)value : throw new FontFormatException("The font file gives an impossible offset.");

    internal static ushort U16(byte[] d, int o)
    {
        Need(d, o, 2);
        return BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(o));
    }

    /// <summary>
    /// For values that can be negative, such as descenders, kerning and deltas: the bytes FF 38
    /// read as -200, where U16 would give 65336.
    /// </summary>
    internal static short S16(byte[] d, int o)
    {
        Need(d, o, 2);
        return BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(o));
    }

    internal static uint U32(byte[] d, int o)
    {
        Need(d, o, 4);
        return BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(o));
    }
}
