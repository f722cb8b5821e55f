using System.Numerics;

namespace Pinecone.Engine.Audio;

/// <summary>The mixer: blocks of frames, the output tap and the stream queue.</summary>
public sealed partial class AudioSystem
{
    /// <summary>The longest block mixed at once; source settings read once per block.</summary>
    internal const int BlockFrames = 1024;

    private readonly float[] scratch;
    private readonly float[][] history;
    private long historyTotal;
    private float[]? stream;
    private int streamCapacity;
    private int streamRead;
    private int streamCount;

    /// <summary>Whether a stream queue is open (a device backend reads the mix).</summary>
    public bool IsStreaming => stream != null;

    /// <summary>Mixed frames waiting in the stream queue.</summary>
    public int StreamBufferedFrames => streamCount;

    /// <summary>Frames dropped from the stream queue because its reader fell behind (oldest first).</summary>
    public long StreamDroppedFrames { get; private set; }

    /// <summary>
    /// Mixes <c>interleaved.Length / Channels</c> frames into <paramref name="interleaved"/> now, moving the clock on by
    /// as many frames. The frames also reach the output tap, but not the stream queue (the caller has them).
    /// </summary>
    public void Render(Span<float> interleaved)
    {
        if (interleaved.Length % Channels != 0) throw new ArgumentException($"The buffer must hold whole frames of {Channels} channels.", nameof(interleaved));
        var frames = interleaved.Length / Channels;
        for (var done = 0; done < frames;)
        {
            var n = Math.Min(BlockFrames, frames - done);
            var block = interleaved.Slice(done * Channels, n * Channels);
            MixBlock(block, n);
            Remember(block, n);
            done += n;
        }
        clockSeconds = Math.Max(clockSeconds, DspTime);
    }

    /// <summary>
    /// Copies the latest <c>samples.Length</c> mixed frames of <paramref name="channel"/> into <paramref name="samples"/>,
    /// oldest first, newest last (zeros for frames before the clock started).
    /// </summary>
    public void GetOutputData(Span<float> samples, int channel)
    {
        if (channel < 0 || channel >= Channels) throw new ArgumentOutOfRangeException(nameof(channel), $"The output has {Channels} channel(s).");
        if (samples.Length > HistoryLength) throw new ArgumentException($"At most {HistoryLength} output samples are kept.", nameof(samples));
        var ring = history[channel];
        var first = historyTotal - samples.Length;
        for (var i = 0; i < samples.Length; i++)
        {
            var k = first + i;
            samples[i] = k < 0 ? 0 : ring[k % HistoryLength];
        }
    }

    /// <inheritdoc cref="GetOutputData(Span{float}, int)"/>
    public void GetOutputData(float[] samples, int channel)
    {
        ArgumentNullException.ThrowIfNull(samples);
        GetOutputData(samples.AsSpan(), channel);
    }

    /// <summary>
    /// Opens the stream queue: from now on every frame the clock mixes is also queued, up to
    /// <paramref name="capacityFrames"/>; beyond that the oldest are dropped, which bounds the latency when the reader
    /// falls behind. Opening again empties the queue.
    /// </summary>
    public void OpenStream(int capacityFrames)
    {
        if (capacityFrames < 1 || capacityFrames > 10 * SampleRate) throw new ArgumentOutOfRangeException(nameof(capacityFrames), "The queue holds 1 frame to 10 seconds.");
        stream = new float[capacityFrames * Channels];
        streamCapacity = capacityFrames;
        streamRead = 0;
        streamCount = 0;
        StreamDroppedFrames = 0;
    }

    /// <summary>Closes the stream queue and drops what it held.</summary>
    public void CloseStream()
    {
        stream = null;
        streamCapacity = streamRead = streamCount = 0;
    }

    /// <summary>
    /// Takes up to <c>interleaved.Length / Channels</c> frames from the stream queue, oldest first; returns how many
    /// frames it wrote (0 when the queue is empty or closed). The rest of the buffer is left as it was.
    /// </summary>
    public int ReadStream(Span<float> interleaved)
    {
        if (stream == null) return 0;
        var frames = Math.Min(interleaved.Length / Channels, streamCount);
        for (var done = 0; done < frames;)
        {
            var n = Math.Min(frames - done, streamCapacity - streamRead);
            stream.AsSpan(streamRead * Channels, n * Channels).CopyTo(interleaved[(done * Channels)..]);
            streamRead = (streamRead + n) % streamCapacity;
            done += n;
        }
        streamCount -= frames;
        return frames;
    }

    private void Produce(long frames)
    {
        while (frames > 0)
        {
            var n = (int)Math.Min(BlockFrames, frames);
            var block = scratch.AsSpan(0, n * Channels);
            MixBlock(block, n);
            Remember(block, n);
            Queue(block, n);
            frames -= n;
        }
    }

    /// <summary>Mixes the next <paramref name="frames"/> frames of every source into <paramref name="block"/> and moves the clock on.</summary>
    private void MixBlock(Span<float> block, int frames)
    {
        block.Clear();
        var blockStart = dspSample;
        if (sources.Count > 0)
        {
            var pose = ListenerPose();
            for (var i = 0; i < sources.Count; i++)
                sources[i].Mix(block, Channels, SampleRate, blockStart, frames, pose, listenerVolume);
        }
        dspSample = blockStart + frames;
    }

    private ListenerPose ListenerPose()
    {
        if (Listener is not { } listener) return new ListenerPose(Vector3.Zero, Quaternion.Identity);
        var t = listener.Transform;
        return new ListenerPose(t.Position, Quaternion.Conjugate(t.Rotation));
    }

    private void Remember(ReadOnlySpan<float> block, int frames)
    {
        // Only the last HistoryLength frames of a long block can survive.
        var skip = Math.Max(0, frames - HistoryLength);
        var at = (int)((historyTotal + skip) % HistoryLength);
        for (var i = skip; i < frames; i++)
        {
            for (var c = 0; c < Channels; c++) history[c][at] = block[i * Channels + c];
            if (++at == HistoryLength) at = 0;
        }
        historyTotal += frames;
    }

    private void Queue(ReadOnlySpan<float> block, int frames)
    {
        if (stream == null) return;
        var skip = 0;
        if (frames > streamCapacity)
        {
            skip = frames - streamCapacity;
            StreamDroppedFrames += skip;
        }
        var incoming = frames - skip;
        var overflow = streamCount + incoming - streamCapacity;
        if (overflow > 0)
        {
            streamRead = (streamRead + overflow) % streamCapacity;
            streamCount -= overflow;
            StreamDroppedFrames += overflow;
        }
        var write = (streamRead + streamCount) % streamCapacity;
        for (var done = 0; done < incoming;)
        {
            var n = Math.Min(incoming - done, streamCapacity - write);
            block.Slice((skip + done) * Channels, n * Channels).CopyTo(stream.AsSpan(write * Channels));
            write = (write + n) % streamCapacity;
            done += n;
        }
        streamCount += incoming;
    }
}

/// <summary>Where the mix is heard from: the listener's position and the inverse of its rotation.</summary>
internal readonly record struct ListenerPose(Vector3 Position, Quaternion Inverse);
