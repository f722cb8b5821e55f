namespace Pinecone.Engine;

/// <summary>
/// The clocks of one world (<see cref="World.Time"/>). Scaled (game) time advances by the frame's step times
/// <see cref="TimeScale"/>; unscaled time by the step alone; <see cref="RealtimeSinceStartup"/> by the real step,
/// or by the world's real-time clock when one is given in <see cref="WorldOptions.RealtimeClock"/>.
/// With <see cref="CaptureFramerate"/> above 0 every frame's step is exactly 1/rate whatever the real step.
/// </summary>
public sealed class FrameTime
{
    private readonly World world;
    private readonly Func<double>? realtimeClock;
    private readonly double realtimeOrigin;
    private double scaledTime;
    private double unscaledTime;
    private double steppedRealtime;
    private double frameStartRealtime;
    private float timeScale = 1f;
    private int captureFramerate;

    internal FrameTime(World world, Func<double>? realtimeClock)
    {
        this.world = world;
        this.realtimeClock = realtimeClock;
        if (realtimeClock != null) realtimeOrigin = realtimeClock();
    }

    /// <summary>Scaled seconds the current frame advanced.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started, at the start of the current frame.</summary>
    public float TimeSinceStart => (float)scaledTime;

    /// <summary>Scaled time in double precision (routine waits compare against it).</summary>
    public double TimeSinceStartDouble => scaledTime;

    /// <summary>Unscaled seconds the current frame advanced.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Unscaled seconds since the world started, at the start of the current frame.</summary>
    public float UnscaledTime => (float)unscaledTime;

    public double UnscaledTimeDouble => unscaledTime;

    /// <summary>Real seconds since the world started, read at the moment of the call.</summary>
    public double RealtimeSinceStartup => realtimeClock != null ? realtimeClock() - realtimeOrigin : steppedRealtime;

    /// <summary>
    /// Real seconds from the start of the previous frame to the start of the current one: neither scaled, nor limited
    /// as a frame's step may be, nor fixed by <see cref="CaptureFramerate"/>. The first frame's is its step.
    /// </summary>
    public float RealDeltaTime { get; private set; }

    /// <summary>Frames begun so far: 1 during the first frame, 0 before it.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Factor from unscaled to scaled time; 0 freezes scaled time (and scaled waits).</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "The time scale must be a finite number of 0 or more.");
            timeScale = value;
        }
    }

    /// <summary>When above 0, every frame advances exactly 1/rate seconds of unscaled time (times the scale for game time).</summary>
    public int CaptureFramerate
    {
        get => captureFramerate;
        set => captureFramerate = Math.Max(0, value);
    }

    /// <summary>Whether the application is paused; setting it raises <see cref="Component.OnPauseChanged"/> when it changes.</summary>
    public bool Paused
    {
        get => world.Paused;
        set => world.SetPaused(value);
    }

    internal void BeginFrame(float realStep)
    {
        FrameCount++;
        steppedRealtime += realStep;
        var now = RealtimeSinceStartup;
        RealDeltaTime = FrameCount == 1 ? realStep : (float)(now - frameStartRealtime);
        frameStartRealtime = now;
        double step = captureFramerate > 0 ? 1.0 / captureFramerate : realStep;
        UnscaledDeltaTime = (float)step;
        DeltaTime = (float)(step * timeScale);
        unscaledTime += step;
        scaledTime += step * timeScale;
    }
}
