using System.Numerics;

namespace Pinecone.Engine.Particles;

/// <summary>
/// One live particle, as <see cref="ParticleSystem.GetParticles(Span{Particle})"/> reads it and
/// <see cref="ParticleSystem.SetParticles(ReadOnlySpan{Particle})"/> writes it. Position and velocity are in the
/// system's simulation space (its own frame, or the world). A particle dies when its remaining lifetime runs out.
/// </summary>
public struct Particle
{
    public Vector3 Position;

    /// <summary>Metres per second in the simulation space.</summary>
    public Vector3 Velocity;

    /// <summary>Edge length of the particle's quad in metres, before size over lifetime.</summary>
    public float StartSize;

    /// <summary>Rotation in degrees about x, y and z (a camera-facing quad uses z only).</summary>
    public Vector3 Rotation3D;

    /// <summary>Degrees per second about z.</summary>
    public float AngularVelocity;

    /// <summary>Colour at birth, before colour over lifetime and the renderer's tint.</summary>
    public Rgba32 StartColor;

    /// <summary>Seconds left to live.</summary>
    public float RemainingLifetime;

    /// <summary>Seconds the particle lives in all.</summary>
    public float StartLifetime;

    /// <summary>The particle's own random seed (derived from the system's seed and the particle's emission index).</summary>
    public uint RandomSeed;

    /// <summary>Rotation in degrees about z (the quad's turn on screen).</summary>
    public float Rotation
    {
        readonly get => Rotation3D.Z;
        set => Rotation3D.Z = value;
    }

    /// <summary>Seconds lived.</summary>
    public readonly float Age => StartLifetime - RemainingLifetime;

    /// <summary>Age over lifetime, 0 at birth to 1 at death.</summary>
    public readonly float NormalizedAge => StartLifetime > 0 ? Math.Clamp(1f - RemainingLifetime / StartLifetime, 0f, 1f) : 1f;
}

/// <summary>A colour with 8 bits per channel (red, green, blue, alpha).</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A)
{
    public static readonly Rgba32 White = new(255, 255, 255, 255);

    /// <summary>A colour of channels 0 to 1 (clamped), each rounded to the nearest of 256 steps.</summary>
    public static Rgba32 FromColor(Vector4 color) => new(Channel(color.X), Channel(color.Y), Channel(color.Z), Channel(color.W));

    public static Rgba32 FromColor(float r, float g, float b, float a = 1f) => FromColor(new Vector4(r, g, b, a));

    /// <summary>The colour as channels 0 to 1 (red, green, blue, alpha).</summary>
    public Vector4 ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    private static byte Channel(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f);
}
