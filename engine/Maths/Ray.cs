using System.Numerics;

namespace Pinecone.Engine;

/// <summary>A half-line from <see cref="Origin"/> along the unit <see cref="Direction"/>.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() < 1e-12f ? Vector3.UnitZ : Vector3.Normalize(direction);
    }

    public Vector3 Origin { get; }

    /// <summary>Unit direction (a zero direction given at construction becomes +z).</summary>
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Ray({Origin}, {Direction})";
}

/// <summary>Ray tests and construction for System.Numerics planes (points p with Normal · p + D = 0).</summary>
public static class PlaneExtensions
{
    /// <summary>The plane through <paramref name="point"/> facing <paramref name="normal"/>.</summary>
    public static Plane FromNormalAndPoint(Vector3 normal, Vector3 point)
    {
        var n = Vector3.Normalize(normal);
        return new Plane(n, -Vector3.Dot(n, point));
    }

    /// <summary>Signed distance from the plane to a point, positive on the side the normal faces (for a unit normal).</summary>
    public static float DistanceTo(this Plane plane, Vector3 point) => Vector3.Dot(plane.Normal, point) + plane.D;

    /// <summary>
    /// Where the ray meets the plane: true with <paramref name="distance"/> along the ray when it hits ahead of its origin;
    /// false when it runs parallel or the plane lies behind.
    /// </summary>
    public static bool Raycast(this Plane plane, Ray ray, out float distance)
    {
        var denominator = Vector3.Dot(plane.Normal, ray.Direction);
        if (MathF.Abs(denominator) < 1e-7f)
        {
            distance = 0;
            return false;
        }
        distance = -(Vector3.Dot(plane.Normal, ray.Origin) + plane.D) / denominator;
        return distance >= 0;
    }
}
