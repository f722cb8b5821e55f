using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Particles;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Life;

/// <summary>
/// The fountain's water as particles written in closed form for a time value (no simulation): a central column, eight
/// jet streams and their splashes in the spray system, and ripple rings where the jets land in the ring system. The
/// same time always gives the same particles. Drawn only while the camera is within 300 m.
/// </summary>
public sealed class PineconeFountainEffects366 : Component
{
    public const float VisibleDistance = 300f;
    public const int ColumnCount = 80;
    public const int StreamCount = 8 * 28;
    public const int SplashCount = 8 * 20;
    public const int SprayCount = ColumnCount + StreamCount + SplashCount;
    public const int RingCount = 8 * 3;
    public const float Lifetime = 10000f;

    /// <summary>The particles' start colour before alpha.</summary>
    public static readonly Vector3 WaterColor = new(0.86f, 0.98f, 1f);

    public ParticleSystem? spray;
    public ParticleSystem? rings;
    public Camera? viewCamera;
    public float clock;
    public readonly Particle[] water = new Particle[SprayCount];
    public readonly Particle[] waves = new Particle[RingCount];
    public bool visible = true;

    protected override void OnEnabled() => Pose(clock);

    protected override void OnUpdate()
    {
        var now = viewCamera is not { IsDestroyed: false }
            || Vector3.DistanceSquared(viewCamera.Transform.Position, Transform.Position) < VisibleDistance * VisibleDistance;
        if (now != visible)
        {
            visible = now;
            if (spray != null) spray.Renderer.Enabled = now;
            if (rings != null) rings.Renderer.Enabled = now;
        }
        if (!visible) return;
        clock += Time.DeltaTime;
        Pose(clock);
    }

    /// <summary>Writes every particle of both systems for time <paramref name="t"/>; nothing without both systems.</summary>
    public void Pose(float t)
    {
        if (spray is not { IsDestroyed: false } || rings is not { IsDestroyed: false }) return;
        if (!spray.IsPlaying) spray.Play(false);
        if (!rings.IsPlaying) rings.Play(false);

        var n = 0;
        for (var i = 0; i < ColumnCount; i++)
        {
            var c = Frac(0.65f * t + 0.618034f * i);
            var a = 2.39996f * i;
            var r = 0.04f + 0.55f * c;
            water[n++] = P(new Vector3(MathF.Cos(a) * r, 1.98f + 8.8f * c * (1f - c), MathF.Sin(a) * r), 0.1f + 0.06f * MathF.Sin(MathF.PI * c), 0.9f);
        }
        for (var j = 0; j < 8; j++)
        {
            for (var k = 0; k < 28; k++)
            {
                var m = Frac(0.82f * t + 0.037f * j + k / 28f);
                var a = 2.4f * k + j;
                var p = PineconeFountain363.JetPoint(j, m) + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 0.035f;
                water[n++] = P(p, 0.105f + 0.05f * m, 0.88f);
            }
        }
        for (var j = 0; j < 8; j++)
        {
            var landing = PineconeFountain363.JetDirection(j) * 2.55f;
            for (var k = 0; k < 20; k++)
            {
                var h = Frac(1.45f * t + 0.071f * j + 0.618034f * k);
                var a = 2.39996f * k + j;
                var p = landing + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (0.28f * h);
                p.Y = 1.65f * h * (1f - h) + 0.04f + 0.34f;
                water[n++] = P(p, 0.065f + 0.07f * (1f - h), 0.95f * (1f - 0.7f * h));
            }
        }
        spray.SetParticles(water, water.Length);

        n = 0;
        for (var j = 0; j < 8; j++)
        {
            var landing = PineconeFountain363.JetDirection(j) * 2.55f;
            for (var k = 0; k < 3; k++)
            {
                var h = Frac(0.8f * t + 0.13f * j + k / 3f);
                var ring = P(new Vector3(landing.X, 0.362f + 0.003f * k, landing.Z), 0.12f + 0.64f * h, 0.6f * (1f - h));
                ring.Rotation3D = new Vector3(90f, 0f, 0f);
                waves[n++] = ring;
            }
        }
        rings.SetParticles(waves, waves.Length);
    }

    /// <summary>The fractional part of <paramref name="f"/>, held within [0, 1].</summary>
    public static float Frac(float f) => Math.Clamp(f - MathF.Floor(f), 0f, 1f);

    /// <summary>A still fountain particle at <paramref name="p"/> of size <paramref name="s"/> that never dies on its own.</summary>
    public static Particle P(Vector3 p, float s, float alpha) => new()
    {
        Position = p,
        StartSize = s,
        StartColor = Rgba32.FromColor(WaterColor.X, WaterColor.Y, WaterColor.Z, alpha),
        StartLifetime = Lifetime,
        RemainingLifetime = Lifetime,
        RandomSeed = 1,
    };
}
