using System.Buffers.Binary;

namespace Pinecone.Engine.Text;

/// <summary>
/// Font collections (.ttc/.otc). Renderers that read only plain font files (raylib's loader among them) get one face
/// copied out into a standalone file.
/// </summary>
public static class FontCollection
{
    /// <summary>
    /// Copies face <paramref name="faceIndex"/> of a collection into a standalone TrueType/OpenType file: its own
    /// table directory, every table the face uses (shared tables copied), 4-byte aligned, with table checksums and the
    /// head table's checksum adjustment recomputed. A plain font file is returned unchanged.
    /// </summary>
    public static byte[] ExtractFace(byte[] data, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!OpenTypeFace.IsCollection(data))
        {
            if (faceIndex != 0) throw new ArgumentOutOfRangeException(nameof(faceIndex), "A plain font file has one face.");
            return data;
        }

        var directory = OpenTypeFace.FaceDirectoryOffset(data, faceIndex);
        var tables = OpenTypeFace.ReadDirectory(data, directory, out var sfnt).Values.OrderBy(t => t.Tag).ToArray();
        var n = tables.Length;
        var headerSize = 12 + 16 * n;
        var size = (long)headerSize;
        foreach (var t in tables) size += Pad(t.Length);
        if (size > int.MaxValue) throw new FontFormatException("The face is too large to extract.");

        var output = new byte[size];
        var span = output.AsSpan();
        var pow = 1;
        var log = 0;
        while (pow * 2 <= n) { pow *= 2; log++; }
        BinaryPrimitives.WriteUInt32BigEndian(span, sfnt);
        BinaryPrimitives.WriteUInt16BigEndian(span[4..], (ushort)n);
        BinaryPrimitives.WriteUInt16BigEndian(span[6..], (ushort)(pow * 16));
        BinaryPrimitives.WriteUInt16BigEndian(span[8..], (ushort)log);
        BinaryPrimitives.WriteUInt16BigEndian(span[10..], (ushort)(n * 16 - pow * 16));

        var head = OpenTypeFace.Tag("head");
        var at = headerSize;
        var headAt = -1;
        for (var i = 0; i < n; i++)
        {
            var t = tables[i];
            data.AsSpan(t.Offset, t.Length).CopyTo(span[at..]);
            if (t.Tag == head && t.Length >= 12)
            {
                headAt = at;
                BinaryPrimitives.WriteUInt32BigEndian(span[(at + 8)..], 0); // checksum adjustment, set below
            }
            var record = 12 + 16 * i;
            BinaryPrimitives.WriteUInt32BigEndian(span[record..], t.Tag);
            BinaryPrimitives.WriteUInt32BigEndian(span[(record + 4)..], Checksum(span.Slice(at, Pad(t.Length))));
            BinaryPrimitives.WriteUInt32BigEndian(span[(record + 8)..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(span[(record + 12)..], (uint)t.Length);
            at += Pad(t.Length);
        }
        if (headAt >= 0)
            BinaryPrimitives.WriteUInt32BigEndian(span[(headAt + 8)..], unchecked(0xB1B0AFBAu - Checksum(span)));
        return output;
    }

    /// <summary>The sum of the big-endian 32-bit words of <paramref name="bytes"/> (zero-padded to a multiple of four).</summary>
    public static uint Checksum(ReadOnlySpan<byte> bytes)
    {
        uint sum = 0;
        var i = 0;
        for (; i + 4 <= bytes.Length; i += 4) sum = unchecked(sum + BinaryPrimitives.ReadUInt32BigEndian(bytes[i..]));
        if (i < bytes.Length)
        {
            Span<byte> last = stackalloc byte[4];
            last.Clear();
            bytes[i..].CopyTo(last);
            sum = unchecked(sum + BinaryPrimitives.ReadUInt32BigEndian(last));
        }
        return sum;
    }

    private static int Pad(int length) => (length + 3) & ~3;
}
