using System.Numerics;

namespace Pinecone.Engine.Particles;

/// <summary>Where a particle system's particles live.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>In the system's own frame: the particles move with its object.</summary>
    Local,

    /// <summary>In the world: once emitted, particles stay where they are when the object moves.</summary>
    World,
}

/// <summary>How <see cref="ParticleSystem.Stop"/> ends a system.</summary>
public enum ParticleStopBehavior
{
    /// <summary>No more particles are emitted; the live ones live out their lives, then the system stops.</summary>
    StopEmitting,

    /// <summary>No more particles, and the live ones are removed at once.</summary>
    StopEmittingAndClear,
}

/// <summary>The emitter shape, in the system's own frame.</summary>
public enum ParticleShapeType
{
    /// <summary>From a disc of <see cref="ShapeModule.Radius"/> in the x-y plane, along +z, spread out up to <see cref="ShapeModule.Angle"/>.</summary>
    Cone,

    /// <summary>From inside a ball of <see cref="ShapeModule.Radius"/>, outwards.</summary>
    Sphere,

    /// <summary>From inside the +z half of a ball, outwards.</summary>
    Hemisphere,

    /// <summary>From inside a box of <see cref="ShapeModule.BoxSize"/> centred on the origin, along +z.</summary>
    Box,

    /// <summary>From a line along x from −<see cref="ShapeModule.Radius"/> to +radius, along +y.</summary>
    Edge,
}

/// <summary>How the backend draws each particle.</summary>
public enum ParticleRenderMode
{
    /// <summary>A quad facing the camera, turned on screen by the particle's z rotation.</summary>
    Billboard,

    /// <summary>A quad lying in the horizontal plane.</summary>
    HorizontalBillboard,

    /// <summary>A quad standing upright and turned about y towards the camera.</summary>
    VerticalBillboard,

    /// <summary>A quad posed by the particle's 3D rotation in the simulation space.</summary>
    Oriented,
}

/// <summary>
/// Settings of one part of a particle system. A module belongs to one system: the copy of a copied system makes its own
/// copy of each module when it first touches it, so changing it never changes the original.
/// </summary>
public abstract class ParticleModule
{
    internal ParticleSystem? owner;

    internal virtual ParticleModule Copy() => (ParticleModule)MemberwiseClone();
}

/// <summary>The main settings: timing, start values of each particle, gravity, space and budget.</summary>
public sealed class MainModule : ParticleModule
{
    private float duration = 5f;
    private int maxParticles = 1000;

    /// <summary>Seconds of one emission cycle (at least 0.05).</summary>
    public float Duration
    {
        get => duration;
        set => duration = float.IsFinite(value) ? Math.Max(0.05f, value) : 5f;
    }

    /// <summary>Whether emission repeats its cycle forever.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Seconds from the start of a run before emission begins.</summary>
    public float StartDelay { get; set; }

    /// <summary>Seconds each particle lives.</summary>
    public ParticleValue StartLifetime { get; set; } = 5f;

    /// <summary>Metres per second along the shape's emission direction.</summary>
    public ParticleValue StartSpeed { get; set; } = 5f;

    /// <summary>Edge length in metres.</summary>
    public ParticleValue StartSize { get; set; } = 1f;

    /// <summary>Degrees about z.</summary>
    public ParticleValue StartRotation { get; set; } = 0f;

    public ParticleColorValue StartColor { get; set; } = Vector4.One;

    /// <summary>Multiple of the world's gravity (9.81 m/s² down, world −y) that pulls every particle.</summary>
    public float GravityModifier { get; set; }

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>Multiplies the system's own steps (not <see cref="ParticleSystem.Simulate"/>).</summary>
    public float SimulationSpeed { get; set; } = 1f;

    /// <summary>At most this many particles live at once; particles emitted beyond it are dropped.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set => maxParticles = Math.Max(0, value);
    }

    /// <summary>Whether the system starts by itself on its first frame and whenever its object is activated again.</summary>
    public bool PlayOnAwake { get; set; } = true;
}

/// <summary>One burst: <see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle, repeated <see cref="Cycles"/> times <see cref="Interval"/> apart.</summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.01f);

/// <summary>How many particles a running system emits.</summary>
public sealed class EmissionModule : ParticleModule
{
    private List<ParticleBurst> bursts = [];

    public bool Enabled { get; set; } = true;

    /// <summary>Particles per second, evenly spaced in time (the first 1/rate after emission begins).</summary>
    public float RateOverTime { get; set; } = 10f;

    public IReadOnlyList<ParticleBurst> Bursts => bursts;

    public void AddBurst(ParticleBurst burst) => bursts.Add(burst);

    public void SetBursts(params ParticleBurst[] value) => bursts = [.. value];

    public void ClearBursts() => bursts.Clear();

    internal override ParticleModule Copy()
    {
        var copy = (EmissionModule)MemberwiseClone();
        copy.bursts = [.. bursts];
        return copy;
    }
}

/// <summary>Where particles start and which way they go.</summary>
public sealed class ShapeModule : ParticleModule
{
    /// <summary>When off, particles start at the origin and go along +z.</summary>
    public bool Enabled { get; set; } = true;

    public ParticleShapeType ShapeType { get; set; } = ParticleShapeType.Cone;

    /// <summary>Half-angle of a cone's spread, in degrees (0 to 90).</summary>
    public float Angle { get; set; } = 25f;

    /// <summary>Radius of a cone's disc or a sphere; half length of an edge. Metres.</summary>
    public float Radius { get; set; } = 1f;

    /// <summary>Size of a box emitter.</summary>
    public Vector3 BoxSize { get; set; } = Vector3.One;
}

/// <summary>A size factor over each particle's life.</summary>
public sealed class SizeOverLifetimeModule : ParticleModule
{
    public bool Enabled { get; set; }

    /// <summary>Factor on the start size by normalised age.</summary>
    public ParticleCurve Size { get; set; } = ParticleCurve.Constant(1f);
}

/// <summary>A colour factor over each particle's life.</summary>
public sealed class ColorOverLifetimeModule : ParticleModule
{
    public bool Enabled { get; set; }

    /// <summary>Factor on the start colour by normalised age.</summary>
    public ParticleGradient Color { get; set; } = ParticleGradient.Linear(Vector4.One, Vector4.One);
}

/// <summary>
/// What the render backend needs to draw the system's particles as quads. The particle layer keeps it as data and does
/// not look inside <see cref="Material"/>.
/// </summary>
public sealed class ParticleRendering : ParticleModule
{
    /// <summary>Whether the backend draws the particles.</summary>
    public bool Enabled { get; set; } = true;

    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>A name the backend may look a material up by; null for its default particle look.</summary>
    public string? MaterialName { get; set; }

    /// <summary>A rendering-model material to draw with (its type belongs to the rendering layer); null for none.</summary>
    public object? Material { get; set; }

    /// <summary>Colour factor on every particle (red, green, blue, alpha, 0 to 1).</summary>
    public Vector4 Tint { get; set; } = Vector4.One;
}
