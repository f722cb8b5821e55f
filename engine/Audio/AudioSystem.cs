using Pinecone.Engine.Logging;

namespace Pinecone.Engine.Audio;

/// <summary>What drives the audio clock of an <see cref="AudioSystem"/>.</summary>
public enum AudioClockSource
{
    /// <summary>Real time (<see cref="FrameTime.RealtimeSinceStartup"/>): what a sound device plays by. The default.</summary>
    RealTime,
    /// <summary>The frames' unscaled steps: with a fixed capture frame rate the clock keeps exact pace with the frames.</summary>
    UnscaledTime,
}

/// <summary>
/// The audio of one world (its service; <see cref="AudioWorld.Audio"/> finds or makes it): the audio clock, the sources
/// and listeners, and the mixer.
/// <para>
/// The clock (<see cref="DspTime"/>) counts mixed sample frames at <see cref="SampleRate"/>. At the start of every frame
/// (in <see cref="World.BeforeUpdate"/>) it advances by the time since the previous frame — real time by default,
/// whether or not a sound device exists — and the mixer renders exactly that many frames of all sources. So every
/// source's position follows the clock, also headless; a scheduled start or end falls on its exact sample inside the
/// mixed block. While the world is paused the clock stands still, unless <see cref="RunInBackground"/> is set.
/// </para>
/// <para>
/// The mixed frames go to the output tap (<see cref="GetOutputData(Span{float}, int)"/>: the latest
/// <see cref="HistoryLength"/> frames) and, once a device backend has opened it, to a stream queue
/// (<see cref="OpenStream"/>, <see cref="ReadStream"/>). <see cref="Render"/> mixes on demand instead, for tests
/// and offline rendering. Main thread only.
/// </para>
/// </summary>
public sealed partial class AudioSystem
{
    public const int DefaultSampleRate = 48_000;

    /// <summary>Frames kept per channel for <see cref="GetOutputData(Span{float}, int)"/>.</summary>
    public const int HistoryLength = 16_384;

    private readonly List<AudioSource> sources = [];
    private readonly List<AudioListener> listeners = [];
    private long dspSample;
    private double clockSeconds;
    private double lastReading;
    private float listenerVolume = 1f;
    private AudioClockSource clockSource;
    private bool warnedListeners;

    private AudioSystem(World world, int sampleRate, int channels)
    {
        World = world;
        SampleRate = sampleRate;
        Channels = channels;
        scratch = new float[BlockFrames * channels];
        history = new float[channels][];
        for (var c = 0; c < channels; c++) history[c] = new float[HistoryLength];
        lastReading = ReadClock();
        world.Services.Set(this);
        world.BeforeUpdate += OnBeforeUpdate;
    }

    /// <summary>
    /// Gives <paramref name="world"/> its audio system with this output format (1 or 2 channels). Call it before anything
    /// asks for <see cref="AudioWorld.Audio"/>; a world has one audio system for its whole life.
    /// </summary>
    public static AudioSystem Install(World world, int sampleRate = DefaultSampleRate, int channels = 2)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (sampleRate < 8_000 || sampleRate > 192_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), "The output rate is 8000 to 192000 Hz.");
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "The output is mono or stereo.");
        if (world.Services.Has<AudioSystem>()) throw new InvalidOperationException("This world already has its audio system.");
        return new AudioSystem(world, sampleRate, channels);
    }

    public World World { get; }

    /// <summary>Output sample rate in Hz.</summary>
    public int SampleRate { get; }

    /// <summary>Output channels: 1 (mono) or 2 (left, right).</summary>
    public int Channels { get; }

    /// <summary>The audio clock in seconds: the frames mixed so far over <see cref="SampleRate"/>. Scheduled play is set on it.</summary>
    public double DspTime => dspSample / (double)SampleRate;

    /// <summary>The audio clock in output frames.</summary>
    public long DspSample => dspSample;

    /// <summary>The level of everything heard, 0 to 1 (the global listener volume).</summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set => listenerVolume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keep the clock running while the world is paused (the application's run-in-background setting).</summary>
    public bool RunInBackground { get; set; }

    /// <summary>
    /// Advance the clock with the frames (default). When false, only <see cref="Advance"/> and <see cref="Render"/> move it:
    /// a test or an offline renderer then drives the audio by hand.
    /// </summary>
    public bool AutoAdvance { get; set; } = true;

    /// <summary>What the frames advance the clock by; changing it takes effect from the next frame.</summary>
    public AudioClockSource ClockSource
    {
        get => clockSource;
        set
        {
            clockSource = value;
            lastReading = ReadClock();
        }
    }

    /// <summary>The listener the mix is heard from: the first enabled one. Without one, sound is heard from the world origin.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[0] : null;

    /// <summary>Every created source of the world, playing or not.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>
    /// Moves the clock on by <paramref name="seconds"/> and mixes the frames that brings, into the output tap and the
    /// stream queue. Fractions of a frame carry over to the next call.
    /// </summary>
    public void Advance(double seconds)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "The clock moves on by a finite number of 0 or more seconds.");
        clockSeconds += seconds;
        // The epsilon absorbs rounding in sums of steps such as 1/60 s.
        var target = (long)Math.Floor(clockSeconds * SampleRate + 1e-6);
        if (target > dspSample) Produce(target - dspSample);
    }

    internal void Add(AudioSource source) => sources.Add(source);

    internal void Remove(AudioSource source) => sources.Remove(source);

    internal void AddListener(AudioListener listener)
    {
        if (listeners.Contains(listener)) return;
        listeners.Add(listener);
        if (listeners.Count > 1 && !warnedListeners)
        {
            warnedListeners = true;
            Log.Warning($"AUDIO listeners count={listeners.Count} hearing={listeners[0].SceneObject.Path}");
        }
    }

    internal void RemoveListener(AudioListener listener) => listeners.Remove(listener);

    /// <summary>The clock sample of a time on the audio clock, rounded to the nearest frame.</summary>
    internal long ToSample(double dspTime)
    {
        if (double.IsNaN(dspTime)) throw new ArgumentOutOfRangeException(nameof(dspTime), "A time on the audio clock is a number.");
        var s = dspTime * SampleRate;
        if (s <= 0) return 0;
        return s >= long.MaxValue / 2 ? long.MaxValue / 2 : (long)Math.Round(s);
    }

    private double ReadClock() => clockSource == AudioClockSource.RealTime ? World.Time.RealtimeSinceStartup : World.Time.UnscaledTimeDouble;

    private void OnBeforeUpdate(World world)
    {
        var reading = ReadClock();
        var delta = reading - lastReading;
        lastReading = reading;
        if (!AutoAdvance || (world.Paused && !RunInBackground) || !(delta > 0)) return;
        Advance(delta);
    }
}

/// <summary>The audio system of a world.</summary>
public static class AudioWorld
{
    /// <summary>The world's audio system, made with the default output format (48 kHz stereo) the first time it is asked for.</summary>
    public static AudioSystem Audio(this World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.TryGet<AudioSystem>(out var audio) ? audio : AudioSystem.Install(world);
    }
}
