using System.Numerics;
using Pinecone.Engine.Rendering;

namespace Pinecone.Content.Graybox;

/// <summary>
/// Collects vertices and triangles for generated meshes that the unit shapes cannot give: ground outlines, the dog's
/// skinned body. A triangle's front is the side its cross product points to; <see cref="Triangle"/> turns it to face
/// the outward direction it is given.
/// </summary>
public sealed class MeshKit
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<BoneWeight> weights = [];
    private readonly List<int> triangles = [];

    public int VertexCount => positions.Count;

    public IReadOnlyList<Vector3> Positions => positions;

    public int Add(Vector3 position, Vector3 normal, Vector2 uv = default, BoneWeight weight = default)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        weights.Add(weight);
        return positions.Count - 1;
    }

    public void Triangle(int a, int b, int c, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]), outward) < 0) (b, c) = (c, b);
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }

    public void Quad(int a, int b, int c, int d, Vector3 outward)
    {
        Triangle(a, b, c, outward);
        Triangle(a, c, d, outward);
    }

    /// <summary>
    /// Appends <paramref name="source"/> moved by <paramref name="transform"/>, each vertex weighted by
    /// <paramref name="weigh"/> from its new position (for skinned meshes; null leaves the weights empty).
    /// </summary>
    public void Append(Mesh source, Matrix4x4 transform, Func<Vector3, BoneWeight>? weigh = null)
    {
        var offset = positions.Count;
        var v = source.Vertices;
        var n = source.Normals;
        var uv = source.Uv;
        for (var i = 0; i < v.Length; i++)
        {
            var p = Vector3.Transform(v[i], transform);
            var normal = n == null ? Vector3.UnitY : Vector3.Normalize(Vector3.TransformNormal(n[i], transform));
            Add(p, normal, uv == null ? default : uv[i], weigh?.Invoke(p) ?? default);
        }
        foreach (var t in source.Triangles) triangles.Add(t + offset);
    }

    /// <summary>
    /// A flat polygon facing up at height <paramref name="y"/>, outline (x, z) in either winding, cut into triangles by
    /// ear clipping (simple polygons, convex or not). With <paramref name="skirt"/> above 0 a wall hangs from its rim
    /// that far down, so the edge shows above water.
    /// </summary>
    public void Polygon(IReadOnlyList<Vector2> outline, float y, float skirt = 0f, float uvScale = 0.02f)
    {
        var first = positions.Count;
        foreach (var p in outline) Add(new Vector3(p.X, y, p.Y), Vector3.UnitY, p * uvScale);
        foreach (var (a, b, c) in EarClip(outline)) Triangle(first + a, first + b, first + c, Vector3.UnitY);
        if (skirt <= 0f) return;

        var ccw = SignedArea(outline) > 0f;
        for (var i = 0; i < outline.Count; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Count];
            var edge = q - p;
            // Outward in the ground plane: right of the edge for a counter-clockwise outline (x east, z north).
            var side = ccw ? new Vector3(edge.Y, 0f, -edge.X) : new Vector3(-edge.Y, 0f, edge.X);
            if (side.LengthSquared() < 1e-12f) continue;
            side = Vector3.Normalize(side);
            var a = Add(new Vector3(p.X, y, p.Y), side);
            var b = Add(new Vector3(q.X, y, q.Y), side);
            var c = Add(new Vector3(q.X, y - skirt, q.Y), side);
            var d = Add(new Vector3(p.X, y - skirt, p.Y), side);
            Quad(a, b, c, d, side);
        }
    }

    public Mesh Build(string name, bool skinned = false)
    {
        var mesh = new Mesh(name) { Vertices = [.. positions] };
        mesh.Normals = [.. normals];
        mesh.Uv = [.. uvs];
        if (skinned) mesh.BoneWeights = [.. weights];
        mesh.Triangles = [.. triangles];
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Twice the signed area of the outline: positive when it runs counter-clockwise (x right, z up).</summary>
    public static float SignedArea(IReadOnlyList<Vector2> outline)
    {
        var sum = 0f;
        for (var i = 0; i < outline.Count; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Count];
            sum += p.X * q.Y - q.X * p.Y;
        }
        return sum;
    }

    /// <summary>Triangles of a simple polygon as index triples into the outline.</summary>
    public static List<(int A, int B, int C)> EarClip(IReadOnlyList<Vector2> outline)
    {
        var result = new List<(int, int, int)>();
        var ring = Enumerable.Range(0, outline.Count).ToList();
        if (SignedArea(outline) < 0f) ring.Reverse();
        var guard = ring.Count * ring.Count;
        while (ring.Count > 3 && guard-- > 0)
        {
            var clipped = false;
            for (var i = 0; i < ring.Count; i++)
            {
                var ia = ring[(i + ring.Count - 1) % ring.Count];
                var ib = ring[i];
                var ic = ring[(i + 1) % ring.Count];
                var a = outline[ia];
                var b = outline[ib];
                var c = outline[ic];
                if (Cross(b - a, c - b) <= 0f) continue; // reflex corner
                var inside = false;
                foreach (var j in ring)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(outline[j], a, b, c))
                    {
                        inside = true;
                        break;
                    }
                }
                if (inside) continue;
                result.Add((ia, ib, ic));
                ring.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        if (ring.Count == 3) result.Add((ring[0], ring[1], ring[2]));
        return result;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0f && Cross(c - b, p - b) >= 0f && Cross(a - c, p - c) >= 0f;
}
