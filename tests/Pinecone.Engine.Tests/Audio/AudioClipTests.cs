/*
 * Checks AudioClip as a sample buffer and as a reader and writer of WAV data. Round trips go
 * through the clip's own writer in 16-bit and float, in memory and through a file. Forms that
 * those round trips do not cover, and malformed input, are built byte by byte with Wav, which
 * nests the pieces made by Chunk. The byte offsets used to patch such files rely on the plain
 * 44-byte header: 12 bytes of RIFF, 24 of format chunk and 8 of data chunk header.
 */
using System.Buffers.Binary;
using System.Text;
using Pinecone.Engine.Audio;

namespace Pinecone.Engine.Tests.Audio;

public class AudioClipTests
{
    [Fact]
    public void ClipReportsItsShapeAndReadsAndWritesWrappingPastItsEnd()
    {
        // Samples counts frames, not single values: 4 frames of 2 channels hold 8 floats and last
        // 4 / 8000 = 0.0005 s.
        var clip = new AudioClip("pair", 4, 2, 8000);
        Assert.Equal(4, clip.Samples);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(8000, clip.Frequency);
        Assert.Equal(0.0005f, clip.Length);

        clip.SetData([1, -1, 2, -2, 3, -3, 4, -4], 0);
        clip.SetData([9, -9, 5, -5], 3); // frame 3, then frame 0
        var read = new float[6];
        // Six floats are three stereo frames, so the read takes frames 2 and 3 and wraps to frame
        // 0.
        clip.GetData(read, 2);
        Assert.Equal([3f, -3f, 9f, -9f, 5f, -5f], read);

        // Data may wrap past the end, but the offset itself must lie in 0 to 3, so 4 is already
        // out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.GetData(read, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.SetData(read, -1));
        // Three floats do not make whole stereo frames; the same rule rejects the three samples
        // given to FromSamples below.
        Assert.Throws<ArgumentException>(() => clip.GetData(new float[3], 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", 0, 1, 8000));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", 10, 9, 8000));
        Assert.Throws<ArgumentException>(() => AudioClip.FromSamples("x", [1, 2, 3], 2, 8000));
    }

    public static TheoryData<WavEncoding, int> Encodings => new()
    {
        { WavEncoding.Pcm16, 1 },
        { WavEncoding.Pcm16, 2 },
        { WavEncoding.Float32, 1 },
        { WavEncoding.Float32, 2 },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void WavRoundTripKeepsTheSamples(WavEncoding encoding, int channels)
    {
        var samples = new float[200 * channels];
        for (var i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.37f) * 0.9f;
        samples[0] = 1f;
        samples[1] = -1f;
        samples[2] = 1.5f; // out of range: clamped in 16-bit, kept in float
        var clip = AudioClip.FromSamples("bark", samples, channels, 22050);

        var bytes = clip.ToWav(encoding);
        var back = AudioClip.FromWav(bytes, "bark");

        // The header takes 44 bytes, followed by 2 or 4 bytes per value.
        Assert.Equal(44 + samples.Length * (encoding == WavEncoding.Pcm16 ? 2 : 4), bytes.Length);
        Assert.Equal((clip.Samples, clip.Channels, clip.Frequency), (back.Samples, back.Channels, back.Frequency));
        var got = back.ToArray();
        if (encoding == WavEncoding.Float32)
        {
            Assert.Equal(samples, got);
        }
        else
        {
            Assert.Equal(1f, got[0]);
            Assert.Equal(-1f, got[1]);
            Assert.Equal(1f, got[2]);
            // The first three values are edge cases checked exactly above; the rest may differ by
            // one 16-bit step through rounding.
            for (var i = 3; i < got.Length; i++) Assert.Equal(samples[i], got[i], 1f / 32767);
        }
        Assert.Equal(bytes, back.ToWav(encoding)); // a read clip writes back bit for bit
    }

    [Fact]
    public void SavedWavFileLoadsUnderTheFileName()
    {
        var folder = Directory.CreateTempSubdirectory("pinecone-audio-");
        try
        {
            var path = Path.Combine(folder.FullName, "NoticeFanfare.wav");
            AudioSynth.Tone("fanfare", 440, 0.1f).SaveWav(path, WavEncoding.Float32);
            var loaded = AudioClip.LoadWav(path);
            // The name comes from the file name without its extension and not from "fanfare", the
            // name the clip had when saved.
            Assert.Equal("NoticeFanfare", loaded.Name);
            Assert.Equal(4410, loaded.Samples);
            // The stream is closed when the try block is left, before the finally block deletes
            // the folder; an open file would make that deletion fail on Windows.
            using var stream = File.OpenRead(path);
            Assert.Equal(loaded.ToArray(), AudioClip.ReadWav(stream, "again").ToArray());
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Rows hold format tag, bits, little-endian payload and expected samples; tag 1 is integer PCM
    /// and 3 is float. 8-bit data is unsigned with 128 as silence. In 24 bits, the bytes 0, 0, 0x40
    /// are 4194304, and dividing by 8388608 gives 0.5.
    /// </summary>
    public static TheoryData<ushort, int, byte[], float[]> OtherEncodings => new()
    {
        { 1, 8, [0, 128, 255], [-1f, 0f, 1f] },
        { 1, 24, [0, 0, 0x80, 0, 0, 0x40, 0xFF, 0xFF, 0x7F], [-1f, 0.5f, 8388607f / 8388608f] },
        { 1, 32, [0, 0, 0, 0x80, 0, 0, 0, 0xC0], [-1f, -0.5f] },
        { 3, 64, [.. BitConverter.GetBytes(0.25), .. BitConverter.GetBytes(-0.75)], [0.25f, -0.75f] },
    };

    [Theory]
    [MemberData(nameof(OtherEncodings))]
    public void WavReaderTakesOtherSampleSizes(ushort format, int bits, byte[] payload, float[] expected)
    {
        var clip = AudioClip.FromWav(Wav(format, 1, 16000, bits, payload), "x");
        Assert.Equal(expected, clip.ToArray());
        Assert.Equal(16000, clip.Frequency);
    }

    [Fact]
    public void WavReaderSkipsOtherChunksAndReadsExtensibleHeaders()
    {
        var payload = new byte[8];
        BinaryPrimitives.WriteInt16LittleEndian(payload, 16384);
        BinaryPrimitives.WriteInt16LittleEndian(payload.AsSpan(2), -16384);
        BinaryPrimitives.WriteInt16LittleEndian(payload.AsSpan(4), 32767);
        BinaryPrimitives.WriteInt16LittleEndian(payload.AsSpan(6), -32768);

        // The LIST body has an odd length of 5, so a pad byte follows it. A reader that skips by
        // the stored size alone would land one byte early and miss the next chunk.
        var bytes = Wav(1, 2, 44100, 16, payload, extensible: true, before: [("LIST", new byte[5]), ("junk", new byte[2])]);
        var clip = AudioClip.FromWav(bytes, "x");

        Assert.Equal(2, clip.Channels);
        Assert.Equal(2, clip.Samples);
        // Positive values are divided by 32767 and negative ones by 32768, so both ends of the
        // range reach exactly 1 and -1, while 16384 comes out slightly above 0.5.
        Assert.Equal([16384f / 32767, -0.5f, 1f, -1f], clip.ToArray());
    }

    [Fact]
    public void WavWhoseDataRunsShortIsReadToItsLastWholeFrame()
    {
        // The 15-byte payload gets a pad byte from Chunk, which the slice cuts off again.
        var bytes = Wav(1, 2, 8000, 16, new byte[4 * 3 + 3])[..^1]; // three frames and a partial one, no pad byte
        // Offset 40 is the size field of the data chunk. It now claims far more than is there, so
        // the reader has to go by the bytes present: 15 / 4 gives 3 whole frames.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(40), 0xFFFFFFFF); // never finalised
        Assert.Equal(3, AudioClip.FromWav(bytes, "x").Samples);
    }

    /// <summary>
    /// Pairs a phrase expected in the error message with a file that breaks one rule. Format fields
    /// start at byte 20: tag at 20, channels at 22, rate at 24, block size at 32 and bits at 34.
    /// Mono 16-bit needs a block size of 2, so 4 contradicts the other fields.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles()
    {
        var good = Wav(1, 1, 8000, 16, new byte[8]);
        static byte[] Patch(byte[] bytes, int at, ushort value)
        {
            // Patching a copy keeps the good file intact for the other rows.
            var copy = (byte[])bytes.Clone();
            BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(at), value);
            return copy;
        }
        return new()
        {
            { "not a RIFF/WAVE file", [] },
            { "not a RIFF/WAVE file", [.. "RIFX"u8, .. good[4..]] },
            { "not a RIFF/WAVE file", [.. good[..8], .. "AVI "u8, .. good[12..]] },
            { "no format chunk", [.. good[..12], .. Chunk("LIST", new byte[8])] },
            { "the data chunk comes before the format chunk", [.. good[..12], .. Chunk("data", new byte[8]), .. good[12..36]] },
            { "no data chunk", good[..36] },
            { "the format chunk is truncated", good[..30] },
            { "format tag 2", Patch(good, 20, 2) },
            { "0 channels", Patch(good, 22, 0) },
            { "a sample rate of 0 Hz", [.. good[..24], 0, 0, 0, 0, .. good[28..]] },
            { "12-bit samples", Patch(good, 34, 12) },
            { "a block size of 4", Patch(good, 32, 4) },
            { "no samples", Wav(1, 1, 8000, 16, [1]) },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void MalformedWavIsAClearError(string reason, byte[] bytes)
    {
        var error = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(bytes, "x"));
        Assert.StartsWith("WAV: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds a WAV file with the format chunk first, then the optional extra chunks, then the
    /// data. Values are not checked against each other, so callers can describe forms the clip
    /// writer is not asked for here.
    /// </summary>
    private static byte[] Wav(ushort format, int channels, int rate, int bits, byte[] payload, bool extensible = false, (string Id, byte[] Body)[]? before = null)
    {
        // The extensible form is the 16 plain bytes, a 2-byte extension size and the 22 bytes it
        // announces. The main tag then becomes 0xFFFE, and the real format moves into the
        // extension.
        var fmt = new byte[extensible ? 40 : 16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, extensible ? (ushort)0xFFFE : format);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(4), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(8), (uint)(rate * channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        if (extensible)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(18), (ushort)bits);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), format); // sub-format GUID starts with the tag
        }
        var body = new List<byte>("WAVE"u8.ToArray());
        body.AddRange(Chunk("fmt ", fmt));
        foreach (var (id, chunk) in before ?? []) body.AddRange(Chunk(id, chunk));
        body.AddRange(Chunk("data", payload));
        // The whole file is itself a chunk, with "WAVE" and the inner chunks as its body, so the
        // same helper writes the outer size.
        return [.. Chunk("RIFF", [.. body])];
    }

    /// <summary>
    /// Writes the id, the little-endian size and the body, then a zero pad byte if the length is
    /// odd. The size field leaves out the pad: a 5-byte body takes 14 bytes and stores 5.
    /// </summary>
    private static byte[] Chunk(string id, byte[] body)
    {
        var bytes = new byte[8 + body.Length + (body.Length & 1)];
        Encoding.ASCII.GetBytes(id).CopyTo(bytes, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)body.Length);
        body.CopyTo(bytes, 8);
        return bytes;
    }
}
