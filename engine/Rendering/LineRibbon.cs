using System.Numerics;

namespace Pinecone.Engine.Rendering;

/// <summary>Builds the camera-facing strip a <see cref="LineRenderer"/> draws: two vertices a point, spread across the strip.</summary>
public static class LineRibbon
{
    /// <summary>
    /// Writes the strip of <paramref name="line"/> seen from <paramref name="eye"/> into <paramref name="mesh"/> (world
    /// space), reusing its arrays when the point count is unchanged. Fewer than two points leave the mesh empty.
    /// </summary>
    public static void Build(LineRenderer line, Vector3 eye, Mesh mesh)
    {
        Vector3[] scratch = [];
        Build(line, eye, mesh, ref scratch);
    }

    /// <summary>
    /// As <see cref="Build(LineRenderer, Vector3, Mesh)"/>, with the world points written into
    /// <paramref name="scratch"/> (grown when short and kept by the caller): a steady line allocates nothing.
    /// </summary>
    public static void Build(LineRenderer line, Vector3 eye, Mesh mesh, ref Vector3[] scratch)
    {
        ArgumentNullException.ThrowIfNull(line);
        ArgumentNullException.ThrowIfNull(mesh);
        var count = line.PositionCount;
        if (count < 2)
        {
            if (mesh.VertexCount != 0) mesh.Clear();
            return;
        }
        // A loop repeats its first point at the end; the spare slot is kept in the scratch.
        var loop = line.Loop && count > 2;
        if (scratch.Length < count + 1) scratch = new Vector3[Math.Max(count + 1, scratch.Length * 2)];
        line.GetWorldPositions(ref scratch);
        if (loop) scratch[count] = scratch[0];
        ReadOnlySpan<Vector3> points = scratch.AsSpan(0, loop ? count + 1 : count);
        var n = points.Length;
        var reuse = mesh.VertexCount == n * 2 && mesh.Normals != null && mesh.Colors != null && mesh.Uv != null;
        var verts = reuse ? mesh.Vertices : new Vector3[n * 2];
        var normals = reuse ? mesh.Normals! : new Vector3[n * 2];
        var colors = reuse ? mesh.Colors! : new Color[n * 2];
        var uv = reuse ? mesh.Uv! : new Vector2[n * 2];
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / (n - 1);
            var prev = points[Math.Max(0, i - 1)];
            var next = points[Math.Min(n - 1, i + 1)];
            var along = next - prev;
            var toEye = eye - points[i];
            var side = Vector3.Cross(along, toEye);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
            var half = line.WidthAt(t) * 0.5f;
            verts[i * 2] = points[i] - side * half;
            verts[i * 2 + 1] = points[i] + side * half;
            colors[i * 2] = colors[i * 2 + 1] = line.ColorAt(t);
            uv[i * 2] = new Vector2(t, 0);
            uv[i * 2 + 1] = new Vector2(t, 1);
            normals[i * 2] = normals[i * 2 + 1] = toEye.LengthSquared() > 1e-12f ? Vector3.Normalize(toEye) : Vector3.UnitY;
        }
        if (reuse)
        {
            mesh.RecalculateBounds();
            mesh.MarkChanged();
            return;
        }
        var tris = new int[(n - 1) * 6];
        for (var i = 0; i < n - 1; i++)
        {
            var a = i * 2;
            tris[i * 6] = a; tris[i * 6 + 1] = a + 1; tris[i * 6 + 2] = a + 3;
            tris[i * 6 + 3] = a; tris[i * 6 + 4] = a + 3; tris[i * 6 + 5] = a + 2;
        }
        mesh.Vertices = verts;
        mesh.Normals = normals;
        mesh.Colors = colors;
        mesh.Uv = uv;
        mesh.Triangles = tris;
        mesh.RecalculateBounds();
    }
}
