using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Life;

/// <summary>
/// The plaza fountain's modelled pieces, posed as a pure function of time: a pulsing jet head, drops travelling along
/// the eight jets and ripple discs growing where the jets land. Runs only while the camera is within 200 m.
/// </summary>
public sealed class PineconeFountain363 : Component
{
    public const float NearDistance = 200f;
    public const float CheckInterval = 0.5f;

    public Transform? jets;
    public Transform[] drops = [];
    public Transform[] ripples = [];
    public Camera? viewCamera;
    public float clock;
    public float nextCheck;
    public bool nearby = true;

    protected override void OnUpdate()
    {
        if (Time.UnscaledTime >= nextCheck)
        {
            nextCheck = Time.UnscaledTime + CheckInterval;
            nearby = viewCamera is not { IsDestroyed: false }
                || Vector3.DistanceSquared(viewCamera.Transform.Position, Transform.Position) < NearDistance * NearDistance;
        }
        if (!nearby) return;
        clock += Time.DeltaTime;
        Pose(clock);
    }

    /// <summary>Poses the jet head, drops and ripples for time <paramref name="t"/>.</summary>
    public void Pose(float t)
    {
        if (jets != null) jets.LocalScale = new Vector3(1f, 1f + 0.018f * MathF.Sin(2.2f * t), 1f);
        for (var i = 0; i < drops.Length; i++)
        {
            if (drops[i] == null) continue;
            var u = PineconeFountainEffects366.Frac(0.72f * t + 0.173f * i);
            drops[i].LocalPosition = JetPoint(i % 8, u);
            var s = 0.065f + 0.025f * MathF.Sin(MathF.PI * u);
            drops[i].LocalScale = new Vector3(s, s, s);
        }
        for (var i = 0; i < ripples.Length; i++)
        {
            if (ripples[i] == null) continue;
            var b = PineconeFountainEffects366.Frac(0.32f * t + 0.43f * i);
            var s = 0.45f + 0.55f * b;
            ripples[i].LocalScale = new Vector3(s, 1f, s);
        }
    }

    /// <summary>The horizontal direction of jet <paramref name="jet"/>: the angle jet·45° about the vertical.</summary>
    public static Vector3 JetDirection(int jet)
    {
        var a = jet * 45f * (MathF.PI / 180f);
        return new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
    }

    /// <summary>
    /// Jet <paramref name="i"/>'s water at path fraction <paramref name="u"/>: it leaves the head 0.86 m out at 1.83 m
    /// and lands 2.55 m out at 0.34 m, arcing up on the way.
    /// </summary>
    public static Vector3 JetPoint(int i, float u)
    {
        var c = Math.Clamp(u, 0f, 1f);
        var d = JetDirection(i) * (0.86f + 1.69f * c);
        return new Vector3(d.X, 1.83f - 1.49f * c + 2.3f * u * (1f - u), d.Z);
    }
}
