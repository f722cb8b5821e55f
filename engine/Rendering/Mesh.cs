using System.Numerics;

namespace Pinecone.Engine.Rendering;

/// <summary>Up to four bones that move one vertex, with their weights (which should add up to 1).</summary>
public struct BoneWeight : IEquatable<BoneWeight>
{
    public int BoneIndex0, BoneIndex1, BoneIndex2, BoneIndex3;
    public float Weight0, Weight1, Weight2, Weight3;

    /// <summary>One bone with the full weight.</summary>
    public static BoneWeight Single(int bone) => new() { BoneIndex0 = bone, Weight0 = 1f };

    /// <summary>Two bones; the second takes the rest of the weight.</summary>
    public static BoneWeight Pair(int bone0, int bone1, float weight0) => new() { BoneIndex0 = bone0, Weight0 = weight0, BoneIndex1 = bone1, Weight1 = 1f - weight0 };

    public readonly bool Equals(BoneWeight o) => BoneIndex0 == o.BoneIndex0 && BoneIndex1 == o.BoneIndex1 && BoneIndex2 == o.BoneIndex2 && BoneIndex3 == o.BoneIndex3
        && Weight0 == o.Weight0 && Weight1 == o.Weight1 && Weight2 == o.Weight2 && Weight3 == o.Weight3;
    public override readonly bool Equals(object? obj) => obj is BoneWeight o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(BoneIndex0, BoneIndex1, Weight0, Weight1);
}

/// <summary>
/// Vertex data on the CPU: positions, normals, two UV sets, colours, bone weights and bind poses, and the triangles of one
/// or more submeshes. A front face winds clockwise seen from its front (the engine's left-handed space), so for a front
/// triangle (a, b, c) the normal is the direction of (b − a) × (c − a).
/// Every change raises <see cref="Version"/>, which tells the backend to upload the mesh again. The arrays are held, not
/// copied: after editing one in place, call <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertices = [];
    private Vector3[]? normals;
    private Vector2[]? uv;
    private Vector2[]? uv2;
    private Color[]? colors;
    private BoneWeight[]? boneWeights;
    private Matrix4x4[]? bindPoses;
    private readonly List<int[]> submeshes = [[]];
    private Bounds bounds;

    public Mesh(string name = "Mesh") => Name = name;

    /// <summary>Whether the index buffer is uploaded as 32-bit (needed above 65,535 vertices) rather than 16-bit.</summary>
    public bool Indices32 { get; set; }

    public string Name { get; set; }

    /// <summary>Raised by every change; the backend re-uploads a mesh whose version moved.</summary>
    public int Version { get; private set; }

    /// <summary>A hint that the mesh changes often (skinned bakes, animated grids), so the backend keeps its buffers writable.</summary>
    public bool IsDynamic { get; private set; }

    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Tells the mesh that an array it holds was edited in place.</summary>
    public void MarkChanged() => Version++;

    public int VertexCount => vertices.Length;

    /// <summary>Positions. Setting a different count drops the other vertex channels whose length no longer fits.</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var n = value.Length;
            vertices = value;
            if (normals != null && normals.Length != n) normals = null;
            if (uv != null && uv.Length != n) uv = null;
            if (uv2 != null && uv2.Length != n) uv2 = null;
            if (colors != null && colors.Length != n) colors = null;
            if (boneWeights != null && boneWeights.Length != n) boneWeights = null;
            Version++;
        }
    }

    /// <summary>One normal per vertex, or null.</summary>
    public Vector3[]? Normals { get => normals; set { normals = Fit(value); Version++; } }

    /// <summary>First UV set, or null.</summary>
    public Vector2[]? Uv { get => uv; set { uv = Fit(value); Version++; } }

    /// <summary>Second UV set, or null.</summary>
    public Vector2[]? Uv2 { get => uv2; set { uv2 = Fit(value); Version++; } }

    /// <summary>One colour per vertex, or null (white).</summary>
    public Color[]? Colors { get => colors; set { colors = Fit(value); Version++; } }

    /// <summary>One set of bone weights per vertex (skinning), or null.</summary>
    public BoneWeight[]? BoneWeights { get => boneWeights; set { boneWeights = Fit(value); Version++; } }

    /// <summary>Per bone, the inverse of the bone's pose (relative to the mesh) at binding time.</summary>
    public Matrix4x4[]? BindPoses { get => bindPoses; set { bindPoses = value; Version++; } }

    public int SubMeshCount
    {
        get => submeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one submesh.");
            while (submeshes.Count < value) submeshes.Add([]);
            if (submeshes.Count > value) submeshes.RemoveRange(value, submeshes.Count - value);
            Version++;
        }
    }

    /// <summary>The triangles of every submesh in order; setting them makes one submesh.</summary>
    public int[] Triangles
    {
        get => submeshes.Count == 1 ? submeshes[0] : submeshes.SelectMany(s => s).ToArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Check(value);
            submeshes.Clear();
            submeshes.Add(value);
            Version++;
        }
    }

    /// <summary>Triangle count over all submeshes.</summary>
    public int TriangleCount
    {
        get
        {
            var n = 0;
            foreach (var s in submeshes) n += s.Length / 3;
            return n;
        }
    }

    public int[] GetTriangles(int submesh) => submeshes[submesh];

    /// <summary>Sets the triangles of one submesh (growing the submesh count when needed).</summary>
    public void SetTriangles(int[] triangles, int submesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        ArgumentOutOfRangeException.ThrowIfNegative(submesh);
        Check(triangles);
        while (submeshes.Count <= submesh) submeshes.Add([]);
        submeshes[submesh] = triangles;
        Version++;
    }

    /// <summary>The box around the vertices in the mesh's own space (as of the last <see cref="RecalculateBounds"/> or set).</summary>
    public Bounds Bounds { get => bounds; set { bounds = value; Version++; } }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            bounds = default;
        }
        else
        {
            var min = vertices[0];
            var max = vertices[0];
            foreach (var v in vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            bounds = Bounds.FromMinMax(min, max);
        }
        Version++;
    }

    /// <summary>Normals from the triangles: each vertex takes the area-weighted sum of its front faces' normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        foreach (var tris in submeshes)
        {
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        Version++;
    }

    /// <summary>Removes every vertex and triangle (one empty submesh stays).</summary>
    public void Clear()
    {
        vertices = [];
        normals = null; uv = null; uv2 = null; colors = null; boneWeights = null;
        submeshes.Clear();
        submeshes.Add([]);
        bounds = default;
        Version++;
    }

    /// <summary>A deep copy (arrays copied), named <paramref name="name"/> or as this one.</summary>
    public Mesh Copy(string? name = null)
    {
        var m = new Mesh(name ?? Name)
        {
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[]?)normals?.Clone(),
            uv = (Vector2[]?)uv?.Clone(),
            uv2 = (Vector2[]?)uv2?.Clone(),
            colors = (Color[]?)colors?.Clone(),
            boneWeights = (BoneWeight[]?)boneWeights?.Clone(),
            bindPoses = (Matrix4x4[]?)bindPoses?.Clone(),
            bounds = bounds,
            IsDynamic = IsDynamic,
            Indices32 = Indices32,
        };
        m.submeshes.Clear();
        foreach (var s in submeshes) m.submeshes.Add((int[])s.Clone());
        return m;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";

    private T[]? Fit<T>(T[]? channel)
    {
        if (channel != null && channel.Length != vertices.Length)
            throw new ArgumentException($"A vertex channel needs {vertices.Length} entries, one per vertex; got {channel.Length}.");
        return channel;
    }

    private void Check(int[] triangles)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.");
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Triangle index {i} lies outside the {vertices.Length} vertices.");
    }
}
