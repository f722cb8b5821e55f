using System.Numerics;

namespace Pinecone.Engine;

/// <summary>
/// The six planes of a view volume, normals pointing inwards, taken from a view-projection matrix in System.Numerics'
/// row-vector convention with depth in [0, 1] (as the System.Numerics projections, left- or right-handed, produce).
/// </summary>
public readonly struct Frustum
{
    public Plane Left { get; }
    public Plane Right { get; }
    public Plane Bottom { get; }
    public Plane Top { get; }
    public Plane Near { get; }
    public Plane Far { get; }

    private Frustum(Plane left, Plane right, Plane bottom, Plane top, Plane near, Plane far)
    {
        Left = left; Right = right; Bottom = bottom; Top = top; Near = near; Far = far;
    }

    /// <summary>Extracts the planes of <paramref name="viewProjection"/> (world → clip, i.e. view × projection).</summary>
    public static Frustum FromViewProjection(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(
            Make(c4 + c1), Make(c4 - c1),
            Make(c4 + c2), Make(c4 - c2),
            Make(c3), Make(c4 - c3));

        static Plane Make(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));
    }

    /// <summary>The planes in the order left, right, bottom, top, near, far.</summary>
    public void CopyPlanes(Span<Plane> planes)
    {
        planes[0] = Left; planes[1] = Right; planes[2] = Bottom; planes[3] = Top; planes[4] = Near; planes[5] = Far;
    }

    public bool Contains(Vector3 point)
        => Left.DistanceTo(point) >= 0 && Right.DistanceTo(point) >= 0 && Bottom.DistanceTo(point) >= 0
           && Top.DistanceTo(point) >= 0 && Near.DistanceTo(point) >= 0 && Far.DistanceTo(point) >= 0;

    /// <summary>
    /// Whether the box may be visible: false only when it lies wholly outside one plane (conservative near the corners).
    /// </summary>
    public bool Intersects(Bounds box)
        => Inside(Left, box) && Inside(Right, box) && Inside(Bottom, box) && Inside(Top, box) && Inside(Near, box) && Inside(Far, box);

    private static bool Inside(Plane plane, Bounds box)
    {
        var reach = Vector3.Dot(box.Extents, Vector3.Abs(plane.Normal));
        return plane.DistanceTo(box.Center) >= -reach;
    }
}
