using System.Numerics;

namespace Pinecone.Engine.Rendering;

/// <summary>
/// A strip through a list of points, drawn as a ribbon facing the camera; width and colour run from the start values
/// to the end values along the strip. Points are in world space, or in the object's space without
/// <see cref="UseWorldSpace"/>. Unlit; a material's colour tints it.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] points = [];

    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;

    public float WidthMultiplier { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Raised by every change of the points.</summary>
    public int Version { get; private set; }

    public int PositionCount
    {
        get => points.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value == points.Length) return;
            Array.Resize(ref points, value);
            Version++;
        }
    }

    public Vector3 GetPosition(int index) => points[index];

    public void SetPosition(int index, Vector3 position)
    {
        points[index] = position;
        Version++;
    }

    /// <summary>Replaces every point (the count follows the list).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        points = positions.ToArray();
        Version++;
    }

    /// <summary>Copies the points into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetPositions(Span<Vector3> into)
    {
        var n = Math.Min(into.Length, points.Length);
        points.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>The points in world space.</summary>
    public Vector3[] GetWorldPositions()
    {
        if (UseWorldSpace) return (Vector3[])points.Clone();
        var m = Transform.LocalToWorld;
        var world = new Vector3[points.Length];
        for (var i = 0; i < points.Length; i++) world[i] = Vector3.Transform(points[i], m);
        return world;
    }

    /// <summary>
    /// Writes the points in world space into <paramref name="into"/>, grown when short (kept from call to call, so a
    /// steady line allocates nothing); returns how many were written.
    /// </summary>
    public int GetWorldPositions(ref Vector3[] into)
    {
        if (into.Length < points.Length) into = new Vector3[Math.Max(points.Length, into.Length * 2)];
        if (UseWorldSpace)
        {
            points.AsSpan().CopyTo(into);
            return points.Length;
        }
        var m = Transform.LocalToWorld;
        for (var i = 0; i < points.Length; i++) into[i] = Vector3.Transform(points[i], m);
        return points.Length;
    }

    /// <summary>Width at a fraction <paramref name="t"/> of the way along the strip.</summary>
    public float WidthAt(float t) => Maths.Lerp(StartWidth, EndWidth, t) * WidthMultiplier;

    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);

    public override Bounds LocalBounds
    {
        get
        {
            if (points.Length == 0) return default;
            var min = points[0];
            var max = points[0];
            foreach (var p in points)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            var b = Bounds.FromMinMax(min, max);
            b.Expand(MathF.Max(StartWidth, EndWidth) * WidthMultiplier);
            if (UseWorldSpace && Matrix4x4.Invert(Transform.LocalToWorld, out var inverse)) b = TransformBounds(b, inverse);
            return b;
        }
    }
}
