/*
 * Turns raw 8-bit pixel rows into PNG bytes and PNG bytes back into pixels, entirely in memory.
 * Encoding checks the arguments, then writes signature, header, one compressed data chunk and end
 * chunk through a shared chunk writer. Decoding walks the chunks first and gathers the compressed
 * data, then inflates it, undoes the row filters top to bottom, and finally expands palette
 * indices. Both directions use the same predictor, so a change to it has to suit both the filter
 * and its inverse. The checksum table is built once and only read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Pinecone.Engine.Rendering;

/// <summary>A decoded image: 8-bit channels (1 grey, 2 grey and alpha, 3 RGB, 4 RGBA), rows from the top.</summary>
public sealed record PngImage(int Width, int Height, int Channels, byte[] Pixels);

/// <summary>
/// PNG files of 8-bit grey, grey-alpha, RGB and RGBA images (zlib through System.IO.Compression). The encoder writes one
/// IDAT chunk with an adaptive filter per row; the decoder reads what the encoder writes and other non-interlaced 8-bit
/// files (palette images expand to RGB or RGBA), checking every chunk's CRC.
/// </summary>
public static class Png
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Encodes <paramref name="pixels"/> (rows of width × channels bytes) as PNG. Rows run from the top unless
    /// <paramref name="bottomUp"/>, in which case the first row given is the image's bottom row.
    /// </summary>
    public static byte[] Encode(ReadOnlySpan<byte> pixels, int width, int height, int channels, bool bottomUp = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        // Maps the channel count to the PNG colour type in the header; the decoder's switch to
        // inChannels is the inverse, with palette type 3 added.
        var colorType = channels switch { 1 => 0, 2 => 4, 3 => 2, 4 => 6, _ => throw new ArgumentOutOfRangeException(nameof(channels), "1 to 4 channels.") };
        var stride = width * channels;
        // The product is taken as a long so that a large image can't wrap round and pass the
        // length check.
        if (pixels.Length < (long)stride * height) throw new ArgumentException("Fewer pixels than width × height × channels.", nameof(pixels));

        using var output = new MemoryStream();
        output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        // Bit depth 8, then the colour type, then zeros for compression method, filter method and
        // no interlacing.
        header[8] = 8;
        header[9] = (byte)colorType;
        header[10] = 0; header[11] = 0; header[12] = 0;
        WriteChunk(output, "IHDR", header);

        using (var raw = new MemoryStream())
        {
            // Disposing the zlib stream writes its last block and checksum, so this scope must
            // close before raw is read; leaveOpen keeps raw usable after that.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                // Starts as zeros, which is what PNG filters take as the row above the first one.
                // It later holds the row written before, which with bottomUp is the next one in
                // the caller's memory.
                var previous = new byte[stride];
                var current = new byte[stride];
                var filtered = new byte[stride + 1];
                var best = new byte[stride + 1];
                for (var y = 0; y < height; y++)
                {
                    var row = bottomUp ? height - 1 - y : y;
                    pixels.Slice(row * stride, stride).CopyTo(current);
                    var bestSum = long.MaxValue;
                    // Tries all five filters and keeps the row with the smallest sum, a cheap
                    // guess at what compresses best. Filter 0 is always accepted first, and a tie
                    // keeps the lower filter number. Swapping the two buffers saves a copy: the
                    // loser's buffer is overwritten by the next attempt.
                    for (byte filter = 0; filter <= 4; filter++)
                    {
                        var sum = Filter(filter, current, previous, channels, filtered);
                        if (sum >= bestSum) continue;
                        bestSum = sum;
                        (best, filtered) = (filtered, best);
                    }
                    z.Write(best);
                    (previous, current) = (current, previous);
                }
            }
            WriteChunk(output, "IDAT", raw.ToArray());
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>Decodes a PNG file; throws <see cref="InvalidDataException"/> with the reason when it cannot.</summary>
    public static PngImage Decode(ReadOnlySpan<byte> data)
        => TryDecode(data, out var image, out var error) ? image! : throw new InvalidDataException("PNG: " + error);

    /// <summary>Decodes a PNG file; false with a reason for a broken, truncated or unsupported one.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out PngImage? image, out string error)
    {
        image = null;
        if (data.Length < Signature.Length || !data[..Signature.Length].SequenceEqual(Signature)) { error = "not a PNG file"; return false; }

        int width = 0, height = 0, colorType = -1;
        byte[]? palette = null, paletteAlpha = null;
        using var compressed = new MemoryStream();
        var pos = Signature.Length;
        var ended = false;
        // Only IEND or an error ends the loop, so a file cut off before IEND fails as truncated,
        // while bytes after IEND are ignored.
        while (!ended)
        {
            if (pos + 12 > data.Length) { error = "truncated chunk"; return false; }
            var length = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            // A chunk takes 12 bytes besides its body: length, type and CRC, 4 each. The sum is a
            // long because a length near the int maximum would otherwise wrap to a negative number
            // and pass.
            if (length < 0 || pos + 12L + length > data.Length) { error = "truncated chunk"; return false; }
            var typeAndBody = data.Slice(pos + 4, 4 + length);
            var stored = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + length)..]);
            if (Crc(typeAndBody) != stored) { error = "bad CRC in chunk " + Encoding.ASCII.GetString(typeAndBody[..4]); return false; }
            var type = Encoding.ASCII.GetString(typeAndBody[..4]);
            var body = typeAndBody[4..];
            switch (type)
            {
                case "IHDR":
                    if (body.Length != 13) { error = "bad header"; return false; }
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    colorType = body[9];
                    if (body[8] != 8) { error = "only 8-bit channels are supported"; return false; }
                    if (body[12] != 0) { error = "interlaced images are not supported"; return false; }
                    if (colorType is not (0 or 2 or 3 or 4 or 6)) { error = "unknown colour type"; return false; }
                    // At most 2^28 pixels: with 4 channels that is 2^30 bytes, plus one filter
                    // byte per row, so the int sizes and offsets computed below can't overflow.
                    if (width <= 0 || height <= 0 || (long)width * height > 1L << 28) { error = "bad image size"; return false; }
                    break;
                case "PLTE": palette = body.ToArray(); break;
                // Read only for palette images, as one alpha per palette entry; other colour types
                // leave it unused.
                case "tRNS": paletteAlpha = body.ToArray(); break;
                // The bodies of several IDAT chunks form one zlib stream, so they are joined
                // before inflating.
                case "IDAT": compressed.Write(body); break;
                case "IEND": ended = true; break;
            }
            // Chunk types without a case above are skipped here, though their CRC has been
            // checked.
            pos += 12 + length;
        }
        if (colorType < 0) { error = "no header"; return false; }
        if (colorType == 3 && palette == null) { error = "palette image without a palette"; return false; }

        var inChannels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var stride = width * inChannels;
        // Each row is preceded by its filter byte, hence stride + 1.
        var raw = new byte[(long)(stride + 1) * height];
        try
        {
            compressed.Position = 0;
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            var read = 0;
            // A single Read may return less than asked for, so it repeats until the buffer is full
            // or the stream ends with 0.
            while (read < raw.Length)
            {
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read < raw.Length) { error = "image data too short"; return false; }
        }
        catch (InvalidDataException) { error = "broken image data"; return false; }

        var pixels = new byte[stride * height];
        var previous = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var src = raw.AsSpan(y * (stride + 1), stride + 1);
            var row = pixels.AsSpan(y * stride, stride);
            if (!Unfilter(src[0], src[1..], previous, inChannels, row)) { error = "unknown row filter"; return false; }
            row.CopyTo(previous);
        }

        if (colorType == 3)
        {
            var alpha = paletteAlpha != null;
            var outChannels = alpha ? 4 : 3;
            var expanded = new byte[width * height * outChannels];
            for (var i = 0; i < width * height; i++)
            {
                var index = pixels[i];
                // Tests the entry's last byte: with a 6-byte palette, index 1 ends at byte 5 and
                // passes, while index 2 would need byte 8 and fails.
                if (index * 3 + 2 >= palette!.Length) { error = "palette index out of range"; return false; }
                expanded[i * outChannels] = palette[index * 3];
                expanded[i * outChannels + 1] = palette[index * 3 + 1];
                expanded[i * outChannels + 2] = palette[index * 3 + 2];
                // The alpha list may be shorter than the palette; entries past its end are opaque.
                if (alpha) expanded[i * outChannels + 3] = index < paletteAlpha!.Length ? paletteAlpha[index] : (byte)255;
            }
            image = new PngImage(width, height, outChannels, expanded);
        }
        else
        {
            image = new PngImage(width, height, inChannels, pixels);
        }
        error = "";
        return true;
    }

    /// <summary>The CRC-32 of PNG chunks (polynomial 0xEDB88320) over <paramref name="bytes"/>.</summary>
    public static uint Crc(ReadOnlySpan<byte> bytes)
    {
        // Starts with all bits set and inverts at the end, as CRC-32 requires; each byte picks a
        // table entry that replaces eight single-bit steps.
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        output.Write(word);
        // Type and body are joined because the CRC covers both, but not the length written before
        // them.
        var typed = new byte[4 + body.Length];
        Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed.AsSpan(4));
        output.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        output.Write(word);
    }

    /// <summary>Writes filter byte and filtered row into <paramref name="into"/>; returns the sum of absolute values (as signed bytes).</summary>
    private static long Filter(byte filter, byte[] row, byte[] above, int bpp, byte[] into)
    {
        into[0] = filter;
        long sum = 0;
        for (var i = 0; i < row.Length; i++)
        {
            int left = i >= bpp ? row[i - bpp] : 0;
            int up = above[i];
            int upLeft = i >= bpp ? above[i - bpp] : 0;
            var predicted = Predict(filter, left, up, upLeft);
            // The difference wraps modulo 256: 3 with a prediction of 250 gives -247, stored as 9,
            // and Unfilter gets 9 + 250 = 259, which wraps back to 3.
            var v = (byte)(row[i] - predicted);
            into[i + 1] = v;
            int signed = (sbyte)v;
            sum += signed < 0 ? -signed : signed;
        }
        return sum;
    }

    /// <summary>The value a PNG filter type predicts from the bytes to the left, above and above-left.</summary>
    private static int Predict(byte filter, int left, int up, int upLeft) => filter switch
    {
        0 => 0,
        1 => left,
        2 => up,
        3 => (left + up) >> 1,
        _ => Paeth(left, up, upLeft),
    };

    /// <summary>
    /// Rebuilds a row from left to right, since the left neighbour is read from the bytes already
    /// restored in row itself. The above span must hold the restored previous row, not the filtered
    /// one. Returns false for a filter type over 4, which Predict would otherwise treat as Paeth.
    /// </summary>
    private static bool Unfilter(byte filter, ReadOnlySpan<byte> src, ReadOnlySpan<byte> above, int bpp, Span<byte> row)
    {
        if (filter > 4) return false;
        for (var i = 0; i < row.Length; i++)
        {
            int left = i >= bpp ? row[i - bpp] : 0;
            int up = above[i];
            int upLeft = i >= bpp ? above[i - bpp] : 0;
            var predicted = Predict(filter, left, up, upLeft);
            row[i] = (byte)(src[i] + predicted);
        }
        return true;
    }

    /// <summary>
    /// Picks the neighbour closest to left + up - upLeft, with ties going to left, then up. For 50,
    /// 60 and 40 the estimate is 70, the distances are 20, 10 and 30, and the result is 60. The tie
    /// order is part of the PNG format, so changing it would garble decoded files.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Entry n is the CRC remainder of the single byte n, found by shifting out its eight bits,
    /// lowest first, and applying the polynomial whenever a 1 drops out.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
