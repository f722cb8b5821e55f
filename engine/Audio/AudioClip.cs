namespace Pinecone.Engine.Audio;

/// <summary>
/// A sound as PCM float samples, interleaved by channel (frame i, channel c at <c>i * Channels + c</c>), nominally in -1..1.
/// "Samples" counts frames (one value per channel), as positions on an <see cref="AudioSource"/> do.
/// A clip may be changed with <see cref="SetData"/> while it plays; sources read it live. Main thread only.
/// </summary>
public sealed partial class AudioClip
{
    /// <summary>The most channels a clip may hold.</summary>
    public const int MaxChannels = 8;

    /// <summary>The highest sample rate a clip may have.</summary>
    public const int MaxFrequency = 768_000;

    internal readonly float[] data;

    /// <summary>Makes a silent clip of <paramref name="samples"/> frames.</summary>
    public AudioClip(string name, int samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (samples < 1) throw new ArgumentOutOfRangeException(nameof(samples), "A clip holds at least one sample.");
        if (channels < 1 || channels > MaxChannels) throw new ArgumentOutOfRangeException(nameof(channels), $"A clip has 1 to {MaxChannels} channels.");
        if (frequency < 1 || frequency > MaxFrequency) throw new ArgumentOutOfRangeException(nameof(frequency), $"A clip's sample rate is 1 to {MaxFrequency} Hz.");
        if ((long)samples * channels > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(samples), "The clip is too long.");
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        data = new float[samples * channels];
    }

    /// <summary>Makes a clip holding <paramref name="interleaved"/> (its length must be a whole number of frames).</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has at least one channel.");
        if (interleaved.Length == 0 || interleaved.Length % channels != 0)
            throw new ArgumentException("The samples must be a non-empty whole number of frames.", nameof(interleaved));
        var clip = new AudioClip(name, interleaved.Length / channels, channels, frequency);
        interleaved.CopyTo(clip.data);
        return clip;
    }

    /// <summary>The clip's name (content path or file name); shown in log lines.</summary>
    public string Name { get; set; }

    /// <summary>Length in frames.</summary>
    public int Samples { get; }

    public int Channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Duration;

    /// <summary>Length in seconds, in double precision.</summary>
    public double Duration => Samples / (double)Frequency;

    /// <summary>
    /// Copies <c>data.Length / Channels</c> frames starting at frame <paramref name="offsetSamples"/> into
    /// <paramref name="data"/> (interleaved). A read that runs past the end wraps to the clip's start, as a loop plays it.
    /// </summary>
    public void GetData(Span<float> data, int offsetSamples)
    {
        var frames = CheckSpan(data.Length, offsetSamples);
        foreach (var (clipStart, spanStart, n) in WrappedRuns(frames * Channels, offsetSamples * Channels))
            this.data.AsSpan(clipStart, n).CopyTo(data.Slice(spanStart, n));
    }

    /// <summary>
    /// Writes <c>data.Length / Channels</c> interleaved frames from frame <paramref name="offsetSamples"/> on, wrapping
    /// to the clip's start past its end. Playing sources hear the change from their next mixed block.
    /// </summary>
    public void SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        var frames = CheckSpan(data.Length, offsetSamples);
        foreach (var (clipStart, spanStart, n) in WrappedRuns(frames * Channels, offsetSamples * Channels))
            data.Slice(spanStart, n).CopyTo(this.data.AsSpan(clipStart, n));
    }

    /// <summary>The runs of a copy of <paramref name="total"/> values from <paramref name="start"/>, wrapping at the clip's end.</summary>
    private IEnumerable<(int ClipStart, int SpanStart, int Count)> WrappedRuns(int total, int start)
    {
        var done = 0;
        while (done < total)
        {
            var n = Math.Min(total - done, data.Length - start);
            yield return (start, done, n);
            done += n;
            start = 0;
        }
    }

    /// <summary>A copy of all samples, interleaved.</summary>
    public float[] ToArray() => (float[])data.Clone();

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Name} ({Channels} ch, {Frequency} Hz, {Length:0.###} s)");

    private int CheckSpan(int length, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples >= Samples) throw new ArgumentOutOfRangeException(nameof(offsetSamples), "The offset must lie inside the clip.");
        if (length % Channels != 0) throw new ArgumentException($"The buffer must hold whole frames of {Channels} channels.");
        return length / Channels;
    }
}
