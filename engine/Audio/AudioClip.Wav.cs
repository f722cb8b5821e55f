using System.Buffers.Binary;

namespace Pinecone.Engine.Audio;

/// <summary>How <see cref="AudioClip.WriteWav"/> stores samples.</summary>
public enum WavEncoding
{
    /// <summary>16-bit signed PCM; samples are clamped to -1..1.</summary>
    Pcm16,
    /// <summary>32-bit IEEE float; samples are kept exactly.</summary>
    Float32,
}

/// <summary>RIFF/WAVE files: reads 8-, 16-, 24- and 32-bit PCM and 32- and 64-bit float (plain or extensible); writes 16-bit PCM and 32-bit float.</summary>
public sealed partial class AudioClip
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Reads a WAV file; the clip is named after the file, without its extension.</summary>
    /// <exception cref="InvalidDataException">The file is not a WAV file this reader understands.</exception>
    public static AudioClip LoadWav(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return FromWav(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Reads a whole WAV stream.</summary>
    /// <exception cref="InvalidDataException">The data is not a WAV file this reader understands.</exception>
    public static AudioClip ReadWav(Stream stream, string name)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return FromWav(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), name);
    }

    /// <summary>
    /// Parses WAV bytes. Unknown chunks are skipped (chunks are padded to even sizes); a data chunk whose stated size runs
    /// past the end of the bytes (a stream that was never finalised) is read up to the last whole frame.
    /// </summary>
    /// <exception cref="InvalidDataException">The data is not a WAV file this reader understands.</exception>
    public static AudioClip FromWav(ReadOnlySpan<byte> bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw Bad("not a RIFF/WAVE file");

        var format = (ushort)0;
        int channels = 0, rate = 0, blockAlign = 0, bits = 0;
        var haveFormat = false;
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            var body = pos + 8;
            var available = bytes.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > available) throw Bad("the format chunk is truncated");
                var fmt = bytes.Slice(body, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                var rateValue = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == FormatExtensible)
                {
                    if (size < 40) throw Bad("the extensible format chunk is truncated");
                    // The sub-format GUID's first two bytes carry the plain format tag.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }
                if (channels < 1 || channels > MaxChannels) throw Bad($"{channels} channels (1 to {MaxChannels} are read)");
                if (rateValue < 1 || rateValue > MaxFrequency) throw Bad($"a sample rate of {rateValue} Hz");
                rate = (int)rateValue;
                var valid = format switch
                {
                    FormatPcm => bits is 8 or 16 or 24 or 32,
                    FormatFloat => bits is 32 or 64,
                    _ => throw Bad($"format tag {format} (only PCM and IEEE float are read)"),
                };
                if (!valid) throw Bad($"{bits}-bit samples in format {format}");
                if (blockAlign != channels * (bits / 8)) throw Bad($"a block size of {blockAlign} for {channels} channels of {bits} bits");
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw Bad("the data chunk comes before the format chunk");
                var length = (int)Math.Min(size, (uint)available);
                var frames = length / blockAlign;
                if (frames < 1) throw Bad("no samples");
                var clip = new AudioClip(name, frames, channels, rate);
                Decode(bytes.Slice(body, frames * blockAlign), format, bits, clip.data);
                return clip;
            }
            if (size > available) break;
            pos = body + (int)size + (int)(size & 1);
        }
        throw Bad(haveFormat ? "no data chunk" : "no format chunk");
    }

    /// <summary>Writes the clip as a WAV file (created or replaced).</summary>
    public void SaveWav(string path, WavEncoding encoding = WavEncoding.Pcm16)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        using var file = File.Create(path);
        WriteWav(file, encoding);
    }

    /// <summary>The clip as WAV bytes.</summary>
    public byte[] ToWav(WavEncoding encoding = WavEncoding.Pcm16)
    {
        using var buffer = new MemoryStream();
        WriteWav(buffer, encoding);
        return buffer.ToArray();
    }

    /// <summary>
    /// Writes a canonical 44-byte-header WAV. 16-bit PCM maps -1 to -32768 and 1 to 32767 (and back the same way), so
    /// a clip read from a 16-bit file is written back bit for bit.
    /// </summary>
    public void WriteWav(Stream stream, WavEncoding encoding = WavEncoding.Pcm16)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var bytesPerSample = encoding == WavEncoding.Pcm16 ? 2 : 4;
        var dataBytes = (long)data.Length * bytesPerSample;
        if (dataBytes > uint.MaxValue - 36) throw new InvalidOperationException("The clip is too long for a WAV file.");

        Span<byte> header = stackalloc byte[44];
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(header[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], encoding == WavEncoding.Pcm16 ? FormatPcm : FormatFloat);
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], (ushort)Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)Frequency);
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], (uint)(Frequency * Channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], (ushort)(Channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], (ushort)(bytesPerSample * 8));
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], (uint)dataBytes);
        stream.Write(header);

        var chunk = new byte[8192];
        var perChunk = chunk.Length / bytesPerSample;
        for (var start = 0; start < data.Length; start += perChunk)
        {
            var n = Math.Min(perChunk, data.Length - start);
            for (var i = 0; i < n; i++)
            {
                var x = data[start + i];
                if (encoding == WavEncoding.Pcm16)
                    BinaryPrimitives.WriteInt16LittleEndian(chunk.AsSpan(i * 2), ToPcm16(x));
                else
                    BinaryPrimitives.WriteSingleLittleEndian(chunk.AsSpan(i * 4), x);
            }
            stream.Write(chunk, 0, n * bytesPerSample);
        }
    }

    internal static short ToPcm16(float x)
    {
        if (float.IsNaN(x)) return 0;
        if (x <= -1f) return short.MinValue;
        if (x >= 1f) return short.MaxValue;
        return (short)MathF.Round(x < 0 ? x * 32768f : x * 32767f);
    }

    internal static float FromPcm16(short s) => s < 0 ? s / 32768f : s / 32767f;

    private static void Decode(ReadOnlySpan<byte> bytes, ushort format, int bits, float[] target)
    {
        var step = bits / 8;
        for (var i = 0; i < target.Length; i++)
        {
            var b = bytes.Slice(i * step, step);
            target[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (b[0] - 128) / (b[0] < 128 ? 128f : 127f),
                (FormatPcm, 16) => FromPcm16(BinaryPrimitives.ReadInt16LittleEndian(b)),
                (FormatPcm, 24) => FromInt24(b),
                (FormatPcm, 32) => (float)(BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648.0),
                (FormatFloat, 32) => BinaryPrimitives.ReadSingleLittleEndian(b),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(b),
            };
        }
    }

    private static float FromInt24(ReadOnlySpan<byte> b)
    {
        var v = b[0] | (b[1] << 8) | ((sbyte)b[2] << 16);
        return v / 8388608f;
    }

    private static InvalidDataException Bad(string reason) => new($"WAV: {reason}.");
}
