using System.Numerics;

namespace Pinecone.Engine.Particles;

/// <summary>One particle as the backend draws it: world position, current size and colour (tint included), rotation.</summary>
public readonly record struct ParticleQuad(Vector3 Position, float Size, Vector4 Color, Vector3 Rotation3D);

public sealed partial class ParticleSystem
{
    /// <summary>The live particles, oldest first (valid until the system next changes).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Copies up to <paramref name="buffer"/>'s length of the live particles into it; returns how many.</summary>
    public int GetParticles(Span<Particle> buffer)
    {
        var n = Math.Min(buffer.Length, count);
        particles.AsSpan(0, n).CopyTo(buffer);
        return n;
    }

    public int GetParticles(Particle[] buffer) => GetParticles(buffer.AsSpan());

    /// <summary>
    /// Replaces the live particles with <paramref name="source"/> (at most <see cref="MainModule.MaxParticles"/> of them).
    /// A particle written with no remaining lifetime dies at the next step.
    /// </summary>
    public void SetParticles(ReadOnlySpan<Particle> source)
    {
        var n = Math.Min(source.Length, main.MaxParticles);
        if (particles.Length < n) particles = new Particle[n];
        source[..n].CopyTo(particles);
        count = n;
    }

    public void SetParticles(Particle[] source, int size) => SetParticles(source.AsSpan(0, Math.Clamp(size, 0, source.Length)));

    /// <summary>The particle's size now: its start size times size over lifetime.</summary>
    public float CurrentSize(in Particle p)
    {
        var m = sizeOverLifetime;
        return m.Enabled ? p.StartSize * m.Size.Evaluate(p.NormalizedAge) : p.StartSize;
    }

    /// <summary>The particle's colour now (0 to 1): its start colour times colour over lifetime, without the renderer's tint.</summary>
    public Vector4 CurrentColor(in Particle p)
    {
        var c = p.StartColor.ToColor();
        var m = colorOverLifetime;
        return m.Enabled ? c * m.Color.Evaluate(p.NormalizedAge) : c;
    }

    /// <summary>From the simulation space to the world: the object's frame for local simulation, identity for world simulation.</summary>
    public Matrix4x4 SimulationToWorld => main.SimulationSpace == ParticleSimulationSpace.World ? Matrix4x4.Identity : Transform.LocalToWorld;

    /// <summary>
    /// Fills <paramref name="buffer"/> with what the backend draws for up to its length of the live particles (world
    /// positions, current sizes scaled like the object for local simulation, colours times the renderer's tint);
    /// returns how many. Nothing while the renderer is off.
    /// </summary>
    public int GetRenderQuads(Span<ParticleQuad> buffer)
    {
        var r = rendering;
        if (!r.Enabled) return 0;
        var n = Math.Min(buffer.Length, count);
        var toWorld = SimulationToWorld;
        var scale = main.SimulationSpace == ParticleSimulationSpace.World ? 1f : MaxAbs(Transform.LossyScale);
        for (var i = 0; i < n; i++)
        {
            ref readonly var p = ref particles[i];
            buffer[i] = new ParticleQuad(Vector3.Transform(p.Position, toWorld), CurrentSize(p) * scale, CurrentColor(p) * r.Tint, p.Rotation3D);
        }
        return n;
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
