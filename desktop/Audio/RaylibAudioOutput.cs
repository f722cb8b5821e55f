using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Logging;
using Raylib_cs;

namespace Pinecone.Desktop.Audio;

/// <summary>
/// Plays the engine's mix on the sound device through one raylib audio stream (32-bit float, the world audio system's
/// rate and channels). The engine's audio clock runs by itself, device or not; this class only carries the mixed
/// frames out, so without a device nothing changes but that nothing is heard.
/// <para>
/// Wiring, on the main thread: make one after the window (or without one) —
/// <c>using var audioOut = new RaylibAudioOutput(openDevice: !headless);</c> — then call
/// <c>audioOut.Pump(world)</c> once per frame right after <c>world.Step(dt)</c>, and dispose it before the window
/// closes. It opens the device itself when none is open yet (and then closes it again on disposal).
/// </para>
/// <para>
/// Without a device (none present, <c>InitAudioDevice</c> failed, or <paramref name="openDevice"/> false for
/// <c>--headless</c>) it logs one line when made and every <see cref="Pump"/> returns at once.
/// </para>
/// </summary>
public sealed unsafe class RaylibAudioOutput : IDisposable
{
    /// <summary>Frames per raylib sub-buffer: 2048 at 48 kHz is about 43 ms, two of them queued on the device.</summary>
    public const int DefaultBufferFrames = 2048;

    private readonly int bufferFrames;
    private readonly bool ownsDevice;
    private bool deviceReady;
    private AudioSystem? audio;
    private AudioStream stream;
    private bool streamLoaded;
    private bool started;
    private float[] buffer = [];
    private bool disposed;

    /// <param name="openDevice">False for a run without sound (headless): no device is opened and nothing is streamed.</param>
    /// <param name="bufferFrames">Frames per device sub-buffer; larger survives longer frames, smaller lowers latency.</param>
    public RaylibAudioOutput(bool openDevice = true, int bufferFrames = DefaultBufferFrames)
    {
        if (bufferFrames < 256 || bufferFrames > 16384) throw new ArgumentOutOfRangeException(nameof(bufferFrames), "A sub-buffer holds 256 to 16384 frames.");
        this.bufferFrames = bufferFrames;
        if (!openDevice)
        {
            Log.Info("AUDIO output=silent reason=no-sound-requested");
            return;
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            Raylib.InitAudioDevice();
            ownsDevice = Raylib.IsAudioDeviceReady();
        }
        deviceReady = Raylib.IsAudioDeviceReady();
        if (!deviceReady) Log.Info("AUDIO output=silent reason=no-device");
    }

    /// <summary>True once the device plays the world's mix.</summary>
    public bool IsStreaming => streamLoaded && started;

    /// <summary>Whether a sound device is open for this output.</summary>
    public bool HasDevice => deviceReady;

    /// <summary>
    /// Hands the frames the world mixed since the last call to the device. Call once per frame on the main thread after
    /// <c>world.Step</c>. The first call opens the audio system's stream queue; playing starts once two device buffers'
    /// worth have been mixed, so that a normal frame never leaves the device waiting.
    /// </summary>
    public void Pump(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!deviceReady || disposed) return;
        var current = world.Audio();
        if (!ReferenceEquals(current, audio) && !Attach(current)) return;
        var mix = audio!;

        if (!started)
        {
            if (mix.StreamBufferedFrames < 2 * bufferFrames) return;
            Feed(mix);
            Raylib.PlayAudioStream(stream);
            started = true;
            return;
        }
        Feed(mix);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Detach();
        if (ownsDevice && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        deviceReady = false;
    }

    private bool Attach(AudioSystem next)
    {
        Detach();
        Raylib.SetAudioStreamBufferSizeDefault(bufferFrames);
        stream = Raylib.LoadAudioStream((uint)next.SampleRate, 32, (uint)next.Channels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Log.Warning($"AUDIO output=silent reason=stream-failed rate={next.SampleRate} channels={next.Channels}");
            deviceReady = false;
            return false;
        }
        streamLoaded = true;
        started = false;
        audio = next;
        buffer = new float[bufferFrames * next.Channels];
        // Four device buffers of mix may wait; beyond that the oldest frames go, which caps the latency.
        next.OpenStream(4 * bufferFrames);
        Log.Info($"AUDIO output=device rate={next.SampleRate} channels={next.Channels} buffer={bufferFrames}");
        return true;
    }

    private void Detach()
    {
        if (streamLoaded)
        {
            Raylib.UnloadAudioStream(stream);
            streamLoaded = false;
        }
        audio?.CloseStream();
        audio = null;
        started = false;
    }

    /// <summary>
    /// Refills each device sub-buffer that has been played (at most two) with a whole buffer of mix. When less than a
    /// buffer is waiting (a long frame, a paused world) the refill waits: raylib plays silence meanwhile and resumes
    /// with the next refill, and the mix that arrives meanwhile becomes a cushion against the next long frame.
    /// </summary>
    private void Feed(AudioSystem mix)
    {
        for (var i = 0; i < 2 && mix.StreamBufferedFrames >= bufferFrames && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            mix.ReadStream(buffer);
            for (var k = 0; k < buffer.Length; k++) buffer[k] = Math.Clamp(buffer[k], -1f, 1f);
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, bufferFrames);
        }
    }
}
