using System.Numerics;
using Pinecone.Engine;

namespace Pinecone.Game.Pet;

// The garden ground: stops, ground height, the safe zone of each layout and the clear-segment test.
public partial class ZiroHome373
{
    /// <summary>Distance between the samples of a clear-segment test.</summary>
    internal const float SegmentStep = 0.06f;

    /// <summary>The garden proper (open lawn) ends at this local z; beyond it only lanes are safe (window-side).</summary>
    internal const float GardenProperMaxZ = -6.85f;

    /// <summary>
    /// Stop <paramref name="index"/> carried into the world by the yard. Any index is accepted: a stop the garden lacks
    /// (a scene without its stops) is where the dog stands, so a walk there ends at once instead of failing.
    /// </summary>
    public Vector3 WorldStop(int index)
    {
        if ((uint)index >= (uint)stops.Length) return Transform.Position;
        var local = stops[index];
        return yard != null ? yard.TransformPoint(local) : local;
    }

    /// <summary>A world point in the garden frame.</summary>
    private Vector3 ToGarden(Vector3 world) => yard != null ? yard.InverseTransformPoint(world) : world;

    /// <summary>The world height of the ground under a world point.</summary>
    public float GroundHeight(float x, float y, float z) => GroundHeight(new Vector3(x, y, z));

    /// <summary>
    /// The world height of the ground under <paramref name="point"/>: the grid's bilinear height (held at its edges), with
    /// the kennel floor blended in near the kennel.
    /// </summary>
    public float GroundHeight(Vector3 point)
    {
        var l = ToGarden(point);
        var h = GridHeight(l.X, l.Z);
        if (windowSideHome)
        {
            if (kennel == null) return h;
            var k = ToGarden(kennel.Position);
            if (MathF.Abs(l.X - k.X) < 0.48f && l.Z > k.Z - 1.02f && l.Z < k.Z + 0.85f)
            {
                var t = Maths.Clamp01((l.Z - (k.Z - 1.02f)) / 0.2f);
                return h + t * (kennel.Position.Y + 0.074f - h);
            }
            return h;
        }
        // Door-side: the kennel floor is a fixed step of the garden frame.
        if (MathF.Abs(l.X + 0.4f) < 0.48f && l.Z > -9.52f && l.Z < -7.8f)
            return h + 0.052f * Maths.Clamp01((l.Z + 9.52f) / 0.2f);
        return h;
    }

    /// <summary>Bilinear height of the ground grid at garden-frame (x, z); points off the grid take the nearest edge cell.</summary>
    private float GridHeight(float x, float z)
    {
        if (ground.Length == 0 || gridWidth < 1 || gridDepth < 1) return yard?.Position.Y ?? 0f;
        var gx = (x - gridOrigin.X) / gridStep;
        var gz = (z - gridOrigin.Y) / gridStep;
        gx = Math.Clamp(gx, 0f, MathF.Max(0f, gridWidth - 1.001f));
        gz = Math.Clamp(gz, 0f, MathF.Max(0f, gridDepth - 1.001f));
        var ix = (int)gx;
        var iz = (int)gz;
        var u = Maths.Clamp01(gx - ix);
        var v = Maths.Clamp01(gz - iz);
        var ix1 = Math.Min(ix + 1, gridWidth - 1);
        var iz1 = Math.Min(iz + 1, gridDepth - 1);
        float Sample(int sx, int sz)
        {
            var i = sx + gridWidth * sz;
            return i < ground.Length ? ground[i] : ground[^1];
        }
        var near = Maths.LerpUnclamped(Sample(ix, iz), Sample(ix1, iz), u);
        var far = Maths.LerpUnclamped(Sample(ix, iz1), Sample(ix1, iz1), u);
        return Maths.LerpUnclamped(near, far, v);
    }

    /// <summary>Whether the dog may stand at a world point: clear of the fixtures and inside the layout's safe zone.</summary>
    public bool Safe(Vector3 point)
    {
        if (!FixturesClear444(point)) return false;
        var l = ToGarden(point);
        if (l.X < -5.6f || l.X > 5.1f) return false;
        return windowSideHome ? SafeWindowSide(l) : SafeDoorSide(l);
    }

    private static bool SafeDoorSide(Vector3 l)
    {
        if (l.Z < -11.2f || l.Z > -7.6f) return false;
        if (l.X < -1.2f && l.Z < -10.5f) return false;
        if (l.X > -1.5f && l.X < 0.7f && l.Z > -9.75f && l.Z < -7.6f)
            return l.Z <= -8.3f && MathF.Abs(l.X + 0.4f) <= 0.27f;
        if (FlatDistance2(l.X - 1.35f, l.Z + 8.85f) < 0.33f || FlatDistance2(l.X - 1.95f, l.Z + 8.85f) < 0.33f) return false;
        return true;
    }

    private bool SafeWindowSide(Vector3 l)
    {
        if (l.Z < -10.15f || l.Z > -5.25f) return false;
        if (l.Z <= GardenProperMaxZ) return true;
        // North of the lawn only the kennel lane and the lanes to the two bowls are safe.
        if (MathF.Abs(l.X - 2.48f) <= 0.27f && l.Z <= -5.27f) return true;
        if (InBowlLane(food, l) || InBowlLane(drinkingBowl444, l)) return true;
        return false;
    }

    private bool InBowlLane(Transform? bowl, Vector3 l)
    {
        if (bowl == null || bowl.SceneObject.IsDestroyed) return false;
        var b = ToGarden(bowl.Position);
        return MathF.Abs(l.X - b.X) <= 0.28f && l.Z <= -6.58f;
    }

    private static float FlatDistance2(float dx, float dz) => MathF.Sqrt(dx * dx + dz * dz);

    /// <summary>Whether every sample of the straight segment, 0.06 m apart, is safe; a zero-length segment tests its start.</summary>
    public bool ClearSegment(Vector3 a, Vector3 b)
    {
        var n = (int)MathF.Ceiling(Vector3.Distance(a, b) / SegmentStep);
        var steps = Math.Max(n, 1);
        for (var i = 0; i <= n; i++)
            if (!Safe(a + (b - a) * Maths.Clamp01(i / (float)steps))) return false;
        return true;
    }
}
