using System.Numerics;

namespace Pinecone.Content;

/// <summary>An axis-aligned box given by its centre and full size, in metres.</summary>
public readonly record struct ContentBox(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size / 2f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static ContentBox FromMinMax(Vector3 min, Vector3 max) => new((min + max) / 2f, max - min);

    public bool Contains(Vector3 point) =>
        point.X >= Min.X && point.X <= Max.X &&
        point.Y >= Min.Y && point.Y <= Max.Y &&
        point.Z >= Min.Z && point.Z <= Max.Z;

    /// <summary>True when the two ground footprints (x and z) overlap by more than <paramref name="tolerance"/>.</summary>
    public bool FootprintOverlaps(ContentBox other, float tolerance = 0f) =>
        Min.X < other.Max.X - tolerance && other.Min.X < Max.X - tolerance &&
        Min.Z < other.Max.Z - tolerance && other.Min.Z < Max.Z - tolerance;

    /// <summary>Distance in the ground plane from a point to the footprint (0 inside).</summary>
    public float FootprintDistance(Vector2 point)
    {
        var dx = MathF.Max(MathF.Max(Min.X - point.X, 0f), point.X - Max.X);
        var dz = MathF.Max(MathF.Max(Min.Z - point.Y, 0f), point.Y - Max.Z);
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
