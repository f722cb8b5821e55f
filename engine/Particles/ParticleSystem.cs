using Pinecone.Engine.Animation;

namespace Pinecone.Engine.Particles;

/// <summary>
/// Emits, moves and ages particles, keeping them as plain data for the render backend (camera-facing quads).
/// While playing it steps itself in the world's animation phase by the frame's scaled delta time times
/// <see cref="MainModule.SimulationSpeed"/>. Every particle draws its start values from its own seed, made from the
/// run's seed and its emission index, and moves by exact constant-gravity steps; so with a fixed seed
/// (<see cref="UseAutoRandomSeed"/> false) the particles at a time are the same however that time was reached, and a
/// re-simulation from the start repeats a run exactly. Operations that take <c>withChildren</c> also act on the
/// particle systems of the active objects below this one.
/// </summary>
public sealed partial class ParticleSystem : Component, IAnimationStepped
{
    /// <summary>The step <see cref="Simulate"/> divides time into when asked for fixed steps.</summary>
    public const float FixedTimeStep = 0.02f;

    private const double FixedStepSeconds = 0.02;

    private MainModule main = new();
    private EmissionModule emission = new();
    private ShapeModule shape = new();
    private SizeOverLifetimeModule sizeOverLifetime = new();
    private ColorOverLifetimeModule colorOverLifetime = new();
    private ParticleRendering rendering = new();

    private enum RunState { Stopped, Playing, Paused }

    private RunState state;
    private bool emitting;
    private bool hasRun;
    private bool controlled;
    private bool awoken;
    private uint runSeed;

    public MainModule Main => Own(ref main);
    public EmissionModule Emission => Own(ref emission);
    public ShapeModule Shape => Own(ref shape);
    public SizeOverLifetimeModule SizeOverLifetime => Own(ref sizeOverLifetime);
    public ColorOverLifetimeModule ColorOverLifetime => Own(ref colorOverLifetime);

    /// <summary>The drawing data for the backend.</summary>
    public ParticleRendering Renderer => Own(ref rendering);

    /// <summary>The seed of each run when <see cref="UseAutoRandomSeed"/> is false.</summary>
    public uint RandomSeed { get; set; }

    /// <summary>Whether each run takes a fresh seed (from the world's random generator) instead of <see cref="RandomSeed"/>.</summary>
    public bool UseAutoRandomSeed { get; set; } = true;

    /// <summary>The system is running and stepping itself (emitting, or letting its last particles live out).</summary>
    public bool IsPlaying => state == RunState.Playing;

    public bool IsPaused => state == RunState.Paused;

    public bool IsStopped => state == RunState.Stopped;

    /// <summary>Whether the run still emits (not stopped, and within its cycle or looping).</summary>
    public bool IsEmitting => state != RunState.Stopped && emitting;

    /// <summary>Seconds into the current emission cycle (after the start delay): wrapped by the duration when looping, held at it otherwise.</summary>
    public float PlaybackTime
    {
        get
        {
            var e = elapsed - main.StartDelay;
            if (e <= 0) return 0f;
            var d = (double)main.Duration;
            return (float)(main.Looping ? e - Math.Floor(e / d) * d : Math.Min(e, d));
        }
    }

    /// <summary>Seconds simulated since the run began (start delay included, not wrapped).</summary>
    public double TotalTime => elapsed;

    /// <summary>The number of live particles.</summary>
    public int ParticleCount => count;

    /// <summary>Whether the system has live particles or is still emitting (with children: any of them).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren))
            if (s.count > 0 || s.IsEmitting) return true;
        return false;
    }

    /// <summary>
    /// Starts the system: a paused one resumes; a stopped one (or one letting its particles live out) begins a new run
    /// from time 0 (its live particles stay); one that is emitting goes on.
    /// </summary>
    public void Play(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren)) s.PlayOne();
    }

    /// <summary>Freezes the system where it is; <see cref="Play"/> resumes it.</summary>
    public void Pause(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren))
        {
            s.controlled = true;
            if (s.state == RunState.Playing) s.state = RunState.Paused;
        }
    }

    /// <summary>Stops emitting; with <see cref="ParticleStopBehavior.StopEmittingAndClear"/> also removes the live particles and stops at once.</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        foreach (var s in Systems(withChildren))
        {
            s.controlled = true;
            s.emitting = false;
            if (behavior == ParticleStopBehavior.StopEmittingAndClear) s.count = 0;
            if (s.count == 0) s.state = RunState.Stopped;
        }
    }

    /// <summary>Removes every live particle (the run goes on).</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren)) s.count = 0;
    }

    /// <summary>
    /// Simulates <paramref name="t"/> seconds at once and leaves the system paused. With <paramref name="restart"/> the
    /// run first begins again from time 0 without particles, so the result is the system at time t; otherwise it goes
    /// on from where it is (a system that never ran begins a run). Fixed steps divide the time into
    /// <see cref="FixedTimeStep"/> steps; otherwise one step is taken (the result is the same but for rounding).
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true, bool fixedTimeStep = true)
    {
        var seconds = float.IsFinite(t) ? Math.Max(0f, t) : 0f;
        foreach (var s in Systems(withChildren)) s.SimulateOne(seconds, restart, fixedTimeStep);
    }

    /// <summary>
    /// Shows the system at <paramref name="time"/> seconds since its run began, then pauses it: forwards it simulates only
    /// the difference; backwards (or on a system that never ran) it re-simulates from the start.
    /// </summary>
    public void SimulateTo(float time, bool withChildren = true)
    {
        var target = float.IsFinite(time) ? Math.Max(0f, time) : 0f;
        foreach (var s in Systems(withChildren))
        {
            if (!s.hasRun || target < s.elapsed - 1e-6) s.SimulateOne(target, restart: true, fixedTimeStep: false);
            else s.SimulateOne((float)(target - s.elapsed), restart: false, fixedTimeStep: false);
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now from the shape; a stopped system starts simulating them (without emitting more).</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        controlled = true;
        if (state == RunState.Stopped)
        {
            var emits = hasRun && emitting;
            BeginRun(clear: false);
            emitting = emits;
            state = RunState.Playing;
        }
        var frame = Frame();
        for (var i = 0; i < count; i++) EmitOne(frame, 0f);
    }

    /// <summary>A copy of a system that had already started waits for its own first frame before playing on awake.</summary>
    protected override void OnCreated() => awoken = false;

    protected override void OnEnabled()
    {
        AnimationPhase.Of(World).Add(this);
        if (awoken && Main.PlayOnAwake) PlayOne();
    }

    protected override void OnFirstFrame()
    {
        awoken = true;
        if (!controlled && Main.PlayOnAwake && state == RunState.Stopped) PlayOne();
    }

    protected override void OnDisabled()
    {
        AnimationPhase.Of(World).Remove(this);
        emitting = false;
        count = 0;
        state = RunState.Stopped;
    }

    void IAnimationStepped.AnimationStep(float deltaTime)
    {
        if (state != RunState.Playing) return;
        var dt = deltaTime * main.SimulationSpeed;
        if (float.IsFinite(dt) && dt > 0) AdvanceTo(elapsed + dt);
        if (!emitting && count == 0) state = RunState.Stopped;
    }

    private void PlayOne()
    {
        controlled = true;
        if (state == RunState.Paused)
        {
            state = RunState.Playing;
            return;
        }
        if (state == RunState.Playing && emitting) return;
        BeginRun(clear: false);
        state = RunState.Playing;
    }

    private void SimulateOne(float seconds, bool restart, bool fixedTimeStep)
    {
        controlled = true;
        if (restart || !hasRun) BeginRun(clear: restart);
        var start = elapsed;
        if (fixedTimeStep)
        {
            // Each step ends at an exact multiple of the fixed step, and the last exactly at the time asked for.
            var steps = (int)Math.Ceiling(seconds / FixedStepSeconds - 1e-6);
            for (var i = 1; i <= steps; i++) AdvanceTo(start + Math.Min(seconds, i * FixedStepSeconds));
        }
        else if (seconds > 0)
        {
            AdvanceTo(start + seconds);
        }
        state = RunState.Paused;
    }

    /// <summary>Begins a run at time 0 with a fresh seed, emitting.</summary>
    private void BeginRun(bool clear)
    {
        hasRun = true;
        emitting = true;
        elapsed = 0;
        emitted = 0;
        rateOrigin = 0;
        rateCount = 0;
        rateUsed = -1f;
        runSeed = UseAutoRandomSeed ? owner != null ? World.Random.NextUInt() : (uint)System.Random.Shared.Next() : RandomSeed;
        if (clear) count = 0;
    }

    /// <summary>This system, then (with children) the systems on the active objects below it.</summary>
    private List<ParticleSystem> Systems(bool withChildren)
    {
        var list = new List<ParticleSystem> { this };
        if (!withChildren || owner == null) return list;
        foreach (var child in SceneObject.Children)
            child.CollectInChildren(list, includeInactive: false);
        return list;
    }

    private T Own<T>(ref T module) where T : ParticleModule
    {
        if (module.owner == null) module.owner = this;
        else if (module.owner != this)
        {
            module = (T)module.Copy();
            module.owner = this;
        }
        return module;
    }
}
