using System.Numerics;
using System.Runtime.InteropServices;
using Pinecone.Engine.Rendering;
using Raylib_cs;
using Mesh = Pinecone.Engine.Rendering.Mesh;

namespace Pinecone.Desktop.Rendering;

/// <summary>One vertex as the scene shader reads it (44 bytes).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct GpuVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector2 Uv;
    public Vector2 Uv2;
    public uint Color;

    public const int Size = 44;
}

/// <summary>
/// A mesh on the GPU: one or more chunks of at most 65,536 vertices (the drawing layer takes 16-bit indices), each a
/// vertex array with its own vertex and index buffers, and per submesh the index range in each chunk.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public const uint InstanceAttribute = 5;

    /// <summary>Bytes of one instance row (a model matrix and a colour, five vec4 attributes from <see cref="InstanceAttribute"/>).</summary>
    public const int InstanceStride = 80;

    private readonly List<Chunk> chunks = [];

    public int Version { get; private set; } = -1;
    public long LastUsedFrame { get; set; }
    public int SubMeshCount { get; private set; }
    public int VertexCount { get; private set; }

    public IReadOnlyList<Chunk> Chunks => chunks;

    internal sealed class Chunk
    {
        public uint Vao, Vbo, Ebo;
        public int VertexCount;
        public bool Dynamic;
        /// <summary>Per submesh: first index and index count in this chunk.</summary>
        public (int Offset, int Count)[] Ranges = [];
    }

    /// <summary>
    /// Uploads the mesh (again). A dynamic mesh of unchanged layout is written into its buffers in place: only the
    /// vertices when its triangle arrays are the very ones uploaded last time (a skinned bake keeps them), with no
    /// allocation once the scratch arrays have grown.
    /// </summary>
    public void Upload(Mesh mesh)
    {
        // Binding an index buffer while a vertex array is bound would rebind that array's indices.
        Rlgl.DisableVertexArray();
        var n = mesh.VertexCount;
        // Dynamic meshes keep their scratch array between uploads; static ones upload rarely and keep none.
        GpuVertex[] once = [];
        var vertices = mesh.IsDynamic ? BuildVertices(mesh, ref scratch) : BuildVertices(mesh, ref once);
        SubMeshCount = mesh.SubMeshCount;
        VertexCount = n;

        if (n <= 65536)
        {
            if (chunks.Count == 1 && chunks[0].Dynamic && mesh.IsDynamic && chunks[0].VertexCount == n && SameTriangles(mesh))
            {
                fixed (GpuVertex* v = vertices) Rlgl.UpdateVertexBuffer(chunks[0].Vbo, v, n * GpuVertex.Size, 0);
                Version = mesh.Version;
                return;
            }
            var indices = new List<ushort>();
            var ranges = new (int, int)[mesh.SubMeshCount];
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                var tris = mesh.GetTriangles(s);
                ranges[s] = (indices.Count, tris.Length);
                foreach (var i in tris) indices.Add((ushort)i);
            }
            if (chunks.Count == 1 && chunks[0].Dynamic && mesh.IsDynamic && chunks[0].VertexCount == n && SameRanges(chunks[0].Ranges, ranges))
            {
                fixed (GpuVertex* v = vertices) Rlgl.UpdateVertexBuffer(chunks[0].Vbo, v, n * GpuVertex.Size, 0);
                var ix = indices.ToArray();
                fixed (ushort* p = ix) Rlgl.UpdateVertexBufferElements(chunks[0].Ebo, p, ix.Length * 2, 0);
            }
            else
            {
                Free();
                chunks.Add(MakeChunk(vertices.AsSpan(0, n).ToArray(), indices.ToArray(), ranges, mesh.IsDynamic));
            }
        }
        else
        {
            Free();
            UploadSplit(mesh, vertices);
        }
        RememberTriangles(mesh);
        Version = mesh.Version;
    }

    private GpuVertex[] scratch = [];
    private int[][] uploadedTriangles = [];

    private bool SameTriangles(Mesh mesh)
    {
        if (uploadedTriangles.Length != mesh.SubMeshCount) return false;
        for (var s = 0; s < uploadedTriangles.Length; s++)
            if (!ReferenceEquals(uploadedTriangles[s], mesh.GetTriangles(s))) return false;
        return true;
    }

    private void RememberTriangles(Mesh mesh)
    {
        if (uploadedTriangles.Length != mesh.SubMeshCount) uploadedTriangles = new int[mesh.SubMeshCount][];
        for (var s = 0; s < uploadedTriangles.Length; s++) uploadedTriangles[s] = mesh.GetTriangles(s);
    }

    private static bool SameRanges((int, int)[] a, (int, int)[] b) => a.AsSpan().SequenceEqual(b);

    /// <summary>Splits a large mesh into chunks by triangles, each with its own vertices re-numbered.</summary>
    private void UploadSplit(Mesh mesh, GpuVertex[] all)
    {
        var map = new Dictionary<int, ushort>();
        var local = new List<GpuVertex>();
        var indices = new List<ushort>();
        var ranges = new (int Offset, int Count)[mesh.SubMeshCount];

        void Flush()
        {
            if (indices.Count == 0) return;
            chunks.Add(MakeChunk(local.ToArray(), indices.ToArray(), ((int, int)[])ranges.Clone(), mesh.IsDynamic));
            map.Clear(); local.Clear(); indices.Clear();
            Array.Clear(ranges);
        }

        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            ranges[s] = (indices.Count, 0);
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                if (local.Count > 65536 - 3)
                {
                    ranges[s] = (ranges[s].Offset, indices.Count - ranges[s].Offset);
                    Flush();
                    ranges[s] = (0, 0);
                }
                for (var k = 0; k < 3; k++)
                {
                    var i = tris[t + k];
                    if (!map.TryGetValue(i, out var li))
                    {
                        li = (ushort)local.Count;
                        map[i] = li;
                        local.Add(all[i]);
                    }
                    indices.Add(li);
                }
            }
            ranges[s] = (ranges[s].Offset, indices.Count - ranges[s].Offset);
        }
        Flush();
    }

    private static Chunk MakeChunk(GpuVertex[] vertices, ushort[] indices, (int, int)[] ranges, bool dynamic)
    {
        var c = new Chunk { VertexCount = vertices.Length, Ranges = ranges, Dynamic = dynamic };
        c.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(c.Vao);
        fixed (GpuVertex* v = vertices) c.Vbo = Rlgl.LoadVertexBuffer(v, Math.Max(1, vertices.Length) * GpuVertex.Size, dynamic);
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, GpuVertex.Size, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 3, Rlgl.FLOAT, false, GpuVertex.Size, 12);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(2, 2, Rlgl.FLOAT, false, GpuVertex.Size, 24);
        Rlgl.EnableVertexAttribute(2);
        Rlgl.SetVertexAttribute(3, 2, Rlgl.FLOAT, false, GpuVertex.Size, 32);
        Rlgl.EnableVertexAttribute(3);
        Rlgl.SetVertexAttribute(4, 4, Rlgl.UNSIGNED_BYTE, true, GpuVertex.Size, 40);
        Rlgl.EnableVertexAttribute(4);
        var ix = indices.Length == 0 ? new ushort[3] : indices;
        fixed (ushort* p = ix) c.Ebo = Rlgl.LoadVertexBufferElement(p, ix.Length * 2, dynamic);
        SettleLayout(c.Vao);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        return c;
    }

    /// <summary>Times the instance attributes of a new vertex array are moved, each followed by an empty draw.</summary>
    private const int LayoutSettleRounds = 6;

    /// <summary>
    /// The instance attributes are pointed at a new place for every draw whose first instance moved. The GL library
    /// counts the updates a vertex array sees at its draws, and after the fifth it treats the array as changing often:
    /// it hands the driver one vertex buffer an attribute instead of one a buffer object, a new vertex layout, so the
    /// driver builds the vertex program of the draw again (the sea's waves took 70-130 ms in the middle of the town's
    /// opening, the first time a batch ahead of the water in the draw order lost an instance). A new array gets there
    /// at once: the instance attributes moved and drawn with no instances, a few times, with the built-in program (a
    /// draw needs one in use; the one in use before is put back).
    /// </summary>
    private static void SettleLayout(uint vao)
    {
        var before = GlExtras.CurrentProgram();
        Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
        for (var round = 0; round < LayoutSettleRounds; round++)
        {
            for (uint i = 0; i < 5; i++)
            {
                var attribute = InstanceAttribute + i;
                Rlgl.SetVertexAttribute(attribute, 4, Rlgl.FLOAT, false, InstanceStride, round * InstanceStride + (int)i * 16);
                Rlgl.EnableVertexAttribute(attribute);
                Rlgl.SetVertexAttributeDivisor(attribute, 1);
            }
            Rlgl.DrawVertexArrayElementsInstanced(0, 3, null, 0);
        }
        if (before != 0) Rlgl.EnableShader(before);
        else Rlgl.DisableShader();
    }

    /// <summary>The mesh's vertices in the GPU layout, written into <paramref name="into"/> (grown when short).</summary>
    private static GpuVertex[] BuildVertices(Mesh mesh, ref GpuVertex[] into)
    {
        var n = mesh.VertexCount;
        var pos = mesh.Vertices;
        var normals = mesh.Normals;
        var uv = mesh.Uv;
        var uv2 = mesh.Uv2;
        var colors = mesh.Colors;
        if (into.Length < n) into = new GpuVertex[n];
        var v = into;
        for (var i = 0; i < n; i++)
        {
            v[i].Position = pos[i];
            v[i].Normal = normals != null ? normals[i] : Vector3.UnitY;
            v[i].Uv = uv != null ? uv[i] : default;
            v[i].Uv2 = uv2 != null ? uv2[i] : default;
            if (colors != null)
            {
                var (r, g, b, a) = colors[i].ToBytes();
                v[i].Color = (uint)(r | (g << 8) | (b << 16) | (a << 24));
            }
            else
            {
                v[i].Color = 0xFFFFFFFFu;
            }
        }
        return v;
    }

    private void Free()
    {
        foreach (var c in chunks)
        {
            Rlgl.UnloadVertexBuffer(c.Vbo);
            Rlgl.UnloadVertexBuffer(c.Ebo);
            Rlgl.UnloadVertexArray(c.Vao);
        }
        chunks.Clear();
    }

    public void Dispose() => Free();
}
