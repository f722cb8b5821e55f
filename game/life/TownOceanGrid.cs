using System.Numerics;
using Pinecone.Engine;

namespace Pinecone.Game.Life;

/// <summary>
/// The sea's height on the processor: a grid of baked wave weights over the sea surface's local x–z plane and a fixed
/// sum of sine waves. Heights are displacements from the rest level in metres. Each vertex's height is computed at
/// most once per sampling generation (<see cref="Begin"/>) and cached by generation stamp, so no array is cleared per frame.
/// </summary>
public sealed class TownOceanGrid
{
    /// <summary>The sea-surface object; the grid lies in its local x–z plane.</summary>
    public Transform? surface;
    /// <summary>Local x of each column, ascending.</summary>
    public float[]? columns;
    /// <summary>Local z of each row, ascending.</summary>
    public float[]? rows;
    /// <summary>Per vertex (x + z·columns), the wave weight 0–255.</summary>
    public byte[]? strength;
    /// <summary>Per vertex, the shore-break weight 0–255; used only with the length of <see cref="strength"/>.</summary>
    public byte[]? beach;
    public float[]? heights;
    public int[]? stamps;
    public int generation;
    public float seconds;
    public Matrix4x4 localToWorld = Matrix4x4.Identity;
    public Matrix4x4 worldToLocal = Matrix4x4.Identity;

    /// <summary>A surface, two or more columns and rows, and a weight per vertex.</summary>
    public bool Ready =>
        surface != null && !surface.SceneObject.IsDestroyed
        && columns is { Length: > 1 } && rows is { Length: > 1 }
        && strength != null && strength.Length == columns.Length * rows.Length;

    /// <summary>Starts a sampling generation at sea time <paramref name="time"/>; earlier cached heights become stale.</summary>
    public void Begin(float time)
    {
        seconds = time;
        localToWorld = surface!.LocalToWorld;
        worldToLocal = surface.WorldToLocal;
        var count = strength!.Length;
        if (heights == null || heights.Length != count)
        {
            heights = new float[count];
            stamps = new int[count];
        }
        stamps ??= new int[count];
        if (stamps.Length != count) stamps = new int[count];
        if (generation == int.MaxValue)
        {
            Array.Clear(stamps);
            generation = 0;
        }
        generation++;
    }

    /// <summary>The water's displacement at vertex (<paramref name="x"/>, <paramref name="z"/>) for the current generation.</summary>
    public float VertexHeight(int x, int z)
    {
        var index = x + z * columns!.Length;
        if (stamps![index] == generation) return heights![index];

        var world = Vector3.Transform(new Vector3(columns[x], 0f, rows![z]), localToWorld);
        float px = world.X, pz = world.Z, t = seconds;
        var a = MathF.Sin(0.011f * px - 0.018f * pz - 0.17f * t);
        var b = MathF.Sin(0.136f * pz - 0.037f * px - 0.94f * t);
        var c = MathF.Sin(0.087f * px + 0.039f * pz - 0.72f * t + 1.8f * a + 0.46f * b);
        var swell = (0.1f * b + (0.12f * a + 0.3f) * c + 0.04f * (c * c - 0.5f)) * strength![index] / 255f;
        var height = swell;
        if (beach != null && beach.Length == strength.Length && beach[index] != 0)
        {
            var w = beach[index] / 255f;
            var breaker = 0.116f * MathF.Cos(2f * MathF.PI * (0.16f * t + 0.22f * MathF.Sin(0.016f * px - 0.023f * pz - 0.13f * t)) - 0.65f) - 0.012f;
            height = swell * (1f - 0.92f * w) + w * breaker;
        }

        heights![index] = height;
        stamps[index] = generation;
        return height;
    }

    /// <summary>The index of the interval of <paramref name="axis"/> holding <paramref name="coordinate"/>, at most length − 2.</summary>
    public static int Cell(float[] axis, float coordinate)
    {
        var found = Array.BinarySearch(axis, coordinate);
        var i = found >= 0 ? found : Math.Max(0, ~found - 1);
        return Math.Min(i, axis.Length - 2);
    }

    /// <summary>The water's displacement under a world point; points off the grid take the nearest edge's height.</summary>
    public float Sample(Vector3 point)
    {
        var local = Vector3.Transform(point, worldToLocal);
        var cols = columns!;
        var rws = rows!;
        var e = Cell(cols, local.X);
        var f = Cell(rws, local.Z);
        var u = Fraction(local.X, cols[e], cols[e + 1]);
        var v = Fraction(local.Z, rws[f], rws[f + 1]);
        if (u + v <= 1f)
            return (1f - u - v) * VertexHeight(e, f) + u * VertexHeight(e + 1, f) + v * VertexHeight(e, f + 1);
        return (u + v - 1f) * VertexHeight(e + 1, f + 1) + (1f - v) * VertexHeight(e + 1, f) + (1f - u) * VertexHeight(e, f + 1);
    }

    /// <summary>
    /// The lift and surface normal for a hull centred on <paramref name="center"/> along <paramref name="forward"/>:
    /// the mean of four samples (bow, stern, both sides) and the normal of their slopes.
    /// </summary>
    public void SupportHull(Vector3 center, Vector3 forward, float halfLength, float halfBeam, out float lift, out Vector3 up)
    {
        var side = Vector3.Cross(Vector3.UnitY, forward);
        var front = Sample(center + forward * halfLength);
        var back = Sample(center - forward * halfLength);
        var right = Sample(center + side * halfBeam);
        var left = Sample(center - side * halfBeam);
        lift = (front + back + right + left) / 4f;
        var along = (front - back) / (2f * halfLength);
        var across = (right - left) / (2f * halfBeam);
        var normal = Vector3.UnitY - forward * along - side * across;
        up = normal.Length() > 1e-5f ? Vector3.Normalize(normal) : Vector3.Zero;
    }

    private static float Fraction(float value, float low, float high) =>
        high == low ? 0f : Math.Clamp((value - low) / (high - low), 0f, 1f);
}
