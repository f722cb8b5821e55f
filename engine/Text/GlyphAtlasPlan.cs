using System.Text;

namespace Pinecone.Engine.Text;

/// <summary>
/// What a renderer's glyph atlases must hold: one atlas per font and pixel size, each with a set of code points that only
/// grows (printable ASCII from the start, then every character drawn or requested). The renderer asks
/// <see cref="Require"/> for each text before drawing, rebuilds the atlases that <see cref="TakeDirty"/> returns, and
/// drops the ones <see cref="Evict"/> returns. Main thread only.
/// </summary>
public sealed class GlyphAtlasPlan
{
    private readonly Dictionary<(Font Font, int Size), Entry> entries = [];
    private long frame;

    /// <summary>One atlas to (re)build: its font, pixel size and every code point it must hold, ascending.</summary>
    public readonly record struct AtlasRequest(Font Font, int PixelSize, int[] Codepoints);

    private sealed class Entry
    {
        public readonly HashSet<int> Codepoints = [];
        public bool Dirty = true;
        public int FontVersion = -1;
        public long LastUsed;
    }

    /// <summary>Atlases currently planned.</summary>
    public int Count => entries.Count;

    /// <summary>
    /// Makes sure the atlas of (<paramref name="font"/>, <paramref name="pixelSize"/>) will hold every character of
    /// <paramref name="text"/>; true when that atlas must be (re)built before drawing. The built-in font needs no atlas.
    /// </summary>
    public bool Require(Font font, int pixelSize, ReadOnlySpan<char> text)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (font.IsBuiltIn || pixelSize <= 0) return false;
        if (!entries.TryGetValue((font, pixelSize), out var entry))
        {
            entry = new Entry();
            for (var c = 0x20; c < 0x7F; c++) entry.Codepoints.Add(c);
            entries[(font, pixelSize)] = entry;
        }
        entry.LastUsed = frame;
        var version = font.RequestVersion;
        if (version != entry.FontVersion)
        {
            entry.FontVersion = version;
            foreach (var cp in font.RequestedCodepoints()) entry.Dirty |= entry.Codepoints.Add(cp);
        }
        foreach (var rune in text.EnumerateRunes())
            if (!Rune.IsControl(rune))
                entry.Dirty |= entry.Codepoints.Add(rune.Value);
        return entry.Dirty;
    }

    /// <summary>Whether the atlas of (font, size) is planned and holds <paramref name="codepoint"/>.</summary>
    public bool Holds(Font font, int pixelSize, int codepoint)
        => entries.TryGetValue((font, pixelSize), out var e) && e.Codepoints.Contains(codepoint);

    private readonly List<AtlasRequest> dirty = [];
    private readonly List<(Font, int)> gone = [];

    /// <summary>
    /// The atlases that grew since the last call, each with its full code point set; marks them built. The list is
    /// the plan's own and is refilled by the next call (a frame with nothing new allocates nothing).
    /// </summary>
    public IReadOnlyList<AtlasRequest> TakeDirty()
    {
        var list = dirty;
        list.Clear();
        foreach (var ((font, size), entry) in entries)
        {
            if (!entry.Dirty) continue;
            entry.Dirty = false;
            var cps = entry.Codepoints.ToArray();
            Array.Sort(cps);
            list.Add(new AtlasRequest(font, size, cps));
        }
        return list;
    }

    /// <summary>Ends a frame of drawing; atlases not required for a while become candidates for <see cref="Evict"/>.</summary>
    public void EndFrame() => frame++;

    /// <summary>Forgets the atlases not required in the last <paramref name="idleFrames"/> frames and returns them (in a list the next call refills).</summary>
    public IReadOnlyList<(Font Font, int PixelSize)> Evict(int idleFrames)
    {
        gone.Clear();
        foreach (var (key, entry) in entries)
            if (frame - entry.LastUsed > idleFrames) gone.Add(key);
        foreach (var key in gone) entries.Remove(key);
        return gone;
    }
}
