using System.Numerics;

namespace Pinecone.Engine.Particles;

public sealed partial class ParticleSystem
{
    /// <summary>Standard gravity in m/s², pulling along world −y.</summary>
    public const float Gravity = 9.81f;

    /// <summary>At most this many emissions are worked out in one step (a guard against absurd rates).</summary>
    private const int MaxEventsPerStep = 1_000_000;

    private Particle[] particles = new Particle[16];
    private int count;
    private double elapsed;
    private long emitted;
    private double rateOrigin;
    private long rateCount;
    private float rateUsed = -1f;
    private List<EmissionEvent> events = [];

    /// <summary>An emission inside one step: at emission time <see cref="Time"/>, <see cref="Count"/> particles; bursts sort before rate emissions at equal times.</summary>
    private readonly record struct EmissionEvent(double Time, int Kind, int Order, int Count);

    /// <summary>The frame particles are emitted in, and gravity in the simulation space.</summary>
    private readonly struct EmitFrame(bool world, Matrix4x4 toWorld, Quaternion rotation, Vector3 gravity)
    {
        public readonly bool World = world;
        public readonly Matrix4x4 ToWorld = toWorld;
        public readonly Quaternion Rotation = rotation;
        public readonly Vector3 Gravity = gravity;
    }

    private EmitFrame Frame()
    {
        var t = Transform;
        var g = new Vector3(0, -Gravity * main.GravityModifier, 0);
        return main.SimulationSpace == ParticleSimulationSpace.World
            ? new EmitFrame(true, t.LocalToWorld, t.Rotation, g)
            : new EmitFrame(false, Matrix4x4.Identity, Quaternion.Identity, t.InverseTransformDirection(g));
    }

    /// <summary>
    /// Moves the run on to <paramref name="end"/> seconds since it began: the live particles age and move, then the
    /// emissions that fall in the step are made in time order, each already aged from its emission time to the end.
    /// </summary>
    private void AdvanceTo(double end)
    {
        if (!(end > elapsed)) return;
        var frame = Frame();
        var step = (float)(end - elapsed);
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            Move(ref p, step, frame.Gravity);
            if (p.RemainingLifetime <= 0) continue;
            if (kept != i) particles[kept] = p;
            kept++;
        }
        count = kept;

        var start = elapsed;
        elapsed = end;
        if (!emitting) return;

        var delay = (double)main.StartDelay;
        var duration = (double)main.Duration;
        var looping = main.Looping;
        var ea = start - delay;
        var ec = end - delay;
        if (ec <= 0) return;
        var from = Math.Max(ea, 0);
        var to = looping ? ec : Math.Min(ec, duration);

        var e = Emission;
        if (e.Enabled && to > from)
        {
            events.Clear();
            GatherBursts(e, from, to, duration, looping);
            GatherRate(e, ea, to, duration, looping);
            events.Sort(static (x, y) =>
            {
                var c = x.Time.CompareTo(y.Time);
                if (c != 0) return c;
                c = x.Kind.CompareTo(y.Kind);
                return c != 0 ? c : x.Order.CompareTo(y.Order);
            });
            foreach (var ev in events)
                for (var n = 0; n < ev.Count; n++) EmitOne(frame, (float)(ec - ev.Time));
            events.Clear();
        }
        if (!looping && ec >= duration) emitting = false;
    }

    /// <summary>Bursts of each cycle whose time falls in [from, to) of emission time.</summary>
    private void GatherBursts(EmissionModule e, double from, double to, double duration, bool looping)
    {
        var bursts = e.Bursts;
        for (var j = 0; j < bursts.Count; j++)
        {
            var b = bursts[j];
            if (b.Count <= 0) continue;
            var repeats = Math.Max(1, b.Cycles);
            var interval = Math.Max(0f, b.Interval);
            var firstCycle = looping ? (long)Math.Floor(from / duration) : 0;
            var lastCycle = looping ? (long)Math.Floor(to / duration) : 0;
            for (var k = firstCycle; k <= lastCycle; k++)
            {
                for (var i = 0; i < repeats; i++)
                {
                    var local = (double)b.Time + i * (double)interval;
                    if (local >= duration || local < 0) break;
                    var t = k * duration + local;
                    if (t >= from && t < to && events.Count < MaxEventsPerStep) events.Add(new EmissionEvent(t, 0, events.Count, b.Count));
                }
            }
        }
    }

    /// <summary>Rate emissions, evenly spaced from where the rate last changed, in (ea, to].</summary>
    private void GatherRate(EmissionModule e, double ea, double to, double duration, bool looping)
    {
        var rate = e.RateOverTime;
        if (!float.IsFinite(rate)) rate = 0;
        if (rate != rateUsed)
        {
            rateOrigin = rateUsed > 0 ? rateOrigin + rateCount / (double)rateUsed : Math.Max(ea, 0);
            rateCount = 0;
            rateUsed = rate;
        }
        if (rate <= 0) return;
        while (events.Count < MaxEventsPerStep)
        {
            var t = rateOrigin + (rateCount + 1) / (double)rate;
            if (t > to || !looping && t >= duration) break;
            rateCount++;
            events.Add(new EmissionEvent(t, 1, events.Count, 1));
        }
    }

    /// <summary>
    /// Makes one particle from the shape with the main module's start values, drawn from its own seed; then ages it by
    /// <paramref name="age"/>. The emission index advances even when the particle is dropped (budget full, or already
    /// dead), so later particles keep their seeds.
    /// </summary>
    private void EmitOne(in EmitFrame frame, float age)
    {
        var index = emitted++;
        var seed = ParticleRandom.Mix(runSeed, index);
        var rng = new ParticleRandom(seed);
        var m = main;
        var lifetime = m.StartLifetime.Evaluate(rng.Value());
        var speed = m.StartSpeed.Evaluate(rng.Value());
        var size = m.StartSize.Evaluate(rng.Value());
        var rotation = m.StartRotation.Evaluate(rng.Value());
        var color = m.StartColor.Evaluate(rng.Value());
        var (position, direction) = ShapePoint(ref rng);
        if (count >= m.MaxParticles || !(lifetime > 0) || age >= lifetime) return;

        var p = new Particle
        {
            Position = frame.World ? Vector3.Transform(position, frame.ToWorld) : position,
            Velocity = (frame.World ? Vector3.Transform(direction, frame.Rotation) : direction) * speed,
            StartSize = size,
            Rotation3D = new Vector3(0, 0, rotation),
            StartColor = Rgba32.FromColor(color),
            RemainingLifetime = lifetime,
            StartLifetime = lifetime,
            RandomSeed = seed,
        };
        if (age > 0) Move(ref p, age, frame.Gravity);
        if (count == particles.Length) Array.Resize(ref particles, Math.Max(16, Math.Min(particles.Length * 2, Math.Max(m.MaxParticles, 16))));
        particles[count++] = p;
    }

    /// <summary>An exact step under constant gravity: the same end state however a time is divided into steps.</summary>
    private static void Move(ref Particle p, float dt, Vector3 gravity)
    {
        p.Position += p.Velocity * dt + gravity * (0.5f * dt * dt);
        p.Velocity += gravity * dt;
        p.Rotation3D.Z += p.AngularVelocity * dt;
        p.RemainingLifetime -= dt;
    }

    /// <summary>A start point and direction in the system's own frame; always draws three values, so the stream stays aligned.</summary>
    private (Vector3 Position, Vector3 Direction) ShapePoint(ref ParticleRandom rng)
    {
        var u = rng.Value();
        var v = rng.Value();
        var w = rng.Value();
        var s = shape;
        if (!s.Enabled) return (Vector3.Zero, Vector3.UnitZ);
        var radius = MathF.Max(0f, s.Radius);
        switch (s.ShapeType)
        {
            case ParticleShapeType.Cone:
            {
                var angle = Math.Clamp(s.Angle, 0f, 90f) * (MathF.PI / 180f);
                var theta = 2f * MathF.PI * v;
                var rho = MathF.Sqrt(u);
                var (sin, cos) = MathF.SinCos(theta);
                var spread = angle * (radius > 0 ? rho : MathF.Sqrt(w));
                var (ss, cs) = MathF.SinCos(spread);
                return (new Vector3(cos * rho * radius, sin * rho * radius, 0), new Vector3(cos * ss, sin * ss, cs));
            }
            case ParticleShapeType.Sphere:
            case ParticleShapeType.Hemisphere:
            {
                var z = 2f * u - 1f;
                if (s.ShapeType == ParticleShapeType.Hemisphere) z = MathF.Abs(z);
                var ring = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
                var (sin, cos) = MathF.SinCos(2f * MathF.PI * v);
                var direction = new Vector3(ring * cos, ring * sin, z);
                return (direction * (radius * MathF.Cbrt(w)), direction);
            }
            case ParticleShapeType.Box:
                return (new Vector3(u - 0.5f, v - 0.5f, w - 0.5f) * s.BoxSize, Vector3.UnitZ);
            case ParticleShapeType.Edge:
                return (new Vector3((2f * u - 1f) * radius, 0, 0), Vector3.UnitY);
            default:
                return (Vector3.Zero, Vector3.UnitZ);
        }
    }
}
