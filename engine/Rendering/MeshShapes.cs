using System.Numerics;

namespace Pinecone.Engine.Rendering;

/// <summary>
/// Generated primitives, centred on their origin, with normals, UVs and bounds; front faces point outwards
/// (planes and grids face +y).
/// </summary>
public static class MeshShapes
{
    /// <summary>A box of the given size: 24 vertices (four per face, so each face has its own normal), 12 triangles.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var h = size * 0.5f;
        var b = new Builder();
        Face(b, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        Face(b, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, h);
        Face(b, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h);
        Face(b, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        return b.Build(name);

        static void Face(Builder b, Vector3 n, Vector3 u, Vector3 v, Vector3 h)
        {
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            var i0 = b.Add(c - du - dv, n, new Vector2(0, 0));
            var i1 = b.Add(c - du + dv, n, new Vector2(0, 1));
            var i2 = b.Add(c + du + dv, n, new Vector2(1, 1));
            var i3 = b.Add(c + du - dv, n, new Vector2(1, 0));
            b.Quad(i0, i1, i2, i3, n);
        }
    }

    /// <summary>A unit cube (size 1).</summary>
    public static Mesh Box(string name = "Box") => Box(Vector3.One, name);

    /// <summary>
    /// A UV sphere: (<paramref name="segments"/> + 1) × (<paramref name="rings"/> + 1) vertices and
    /// 2 · segments · (rings − 1) triangles.
    /// </summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16, string name = "Sphere")
    {
        if (segments < 3 || rings < 2) throw new ArgumentOutOfRangeException(nameof(segments), "A sphere needs at least 3 segments and 2 rings.");
        var b = new Builder();
        for (var r = 0; r <= rings; r++)
        {
            var polar = MathF.PI * r / rings;
            var y = MathF.Cos(polar);
            var ring = MathF.Sin(polar);
            for (var s = 0; s <= segments; s++)
            {
                var azimuth = 2f * MathF.PI * s / segments;
                var n = new Vector3(ring * MathF.Sin(azimuth), y, ring * MathF.Cos(azimuth));
                b.Add(n * radius, n, new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        var stride = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                int a = r * stride + s, c = a + stride;
                var outward = b.Positions[a] + b.Positions[a + 1] + b.Positions[c] + b.Positions[c + 1];
                if (r > 0) b.Triangle(a, a + 1, c, outward);
                if (r < rings - 1) b.Triangle(a + 1, c + 1, c, outward);
            }
        }
        return b.Build(name);
    }

    /// <summary>
    /// A cylinder along y with capped ends: 2 · (<paramref name="segments"/> + 1) side vertices and
    /// 2 · (segments + 2) cap vertices; 4 · segments triangles.
    /// </summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24, string name = "Cylinder")
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "A cylinder needs at least 3 segments.");
        var b = new Builder();
        var half = height * 0.5f;
        for (var s = 0; s <= segments; s++)
        {
            var a = 2f * MathF.PI * s / segments;
            var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            b.Add(n * radius + new Vector3(0, -half, 0), n, new Vector2((float)s / segments, 0));
            b.Add(n * radius + new Vector3(0, half, 0), n, new Vector2((float)s / segments, 1));
        }
        for (var s = 0; s < segments; s++)
        {
            var i = s * 2;
            b.Quad(i, i + 1, i + 3, i + 2, b.Normals[i] + b.Normals[i + 2]);
        }
        Cap(b, half, Vector3.UnitY);
        Cap(b, -half, -Vector3.UnitY);
        return b.Build(name);

        void Cap(Builder b, float y, Vector3 n)
        {
            var centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            for (var s = 0; s <= segments; s++)
            {
                var a = 2f * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                b.Add(dir * radius + new Vector3(0, y, 0), n, new Vector2(0.5f + dir.X * 0.5f, 0.5f + dir.Z * 0.5f));
            }
            for (var s = 0; s < segments; s++) b.Triangle(centre, centre + 1 + s, centre + 2 + s, n);
        }
    }

    /// <summary>
    /// A flat rectangle in the xz plane facing +y, <paramref name="width"/> along x and <paramref name="depth"/> along z,
    /// cut into segments: (xSegments + 1) × (zSegments + 1) vertices, 2 · xSegments · zSegments triangles.
    /// </summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int xSegments = 1, int zSegments = 1, string name = "Plane")
    {
        if (xSegments < 1 || zSegments < 1) throw new ArgumentOutOfRangeException(nameof(xSegments), "A plane needs at least one segment each way.");
        var b = new Builder();
        for (var z = 0; z <= zSegments; z++)
        {
            for (var x = 0; x <= xSegments; x++)
            {
                var u = (float)x / xSegments;
                var v = (float)z / zSegments;
                b.Add(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        }
        var stride = xSegments + 1;
        for (var z = 0; z < zSegments; z++)
        {
            for (var x = 0; x < xSegments; x++)
            {
                var i = z * stride + x;
                b.Quad(i, i + stride, i + stride + 1, i + 1, Vector3.UnitY);
            }
        }
        return b.Build(name);
    }

    /// <summary>A grid of square cells in the xz plane facing +y (a <see cref="Plane"/> of cellsX × cellsZ segments).</summary>
    public static Mesh Grid(int cellsX, int cellsZ, float cellSize = 1f, string name = "Grid")
        => Plane(cellsX * cellSize, cellsZ * cellSize, cellsX, cellsZ, name);

    /// <summary>Collects vertices and faces, turning each face to front the outward direction it is given.</summary>
    private sealed class Builder
    {
        public readonly List<Vector3> Positions = [];
        public readonly List<Vector3> Normals = [];
        private readonly List<Vector2> uvs = [];
        private readonly List<int> triangles = [];

        public int Add(Vector3 position, Vector3 normal, Vector2 uv)
        {
            Positions.Add(position);
            Normals.Add(normal);
            uvs.Add(uv);
            return Positions.Count - 1;
        }

        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            if (Vector3.Dot(Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]), outward) < 0) (b, c) = (c, b);
            triangles.Add(a); triangles.Add(b); triangles.Add(c);
        }

        public void Quad(int a, int b, int c, int d, Vector3 outward)
        {
            Triangle(a, b, c, outward);
            Triangle(a, c, d, outward);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name) { Vertices = [.. Positions] };
            mesh.Normals = [.. Normals];
            mesh.Uv = [.. uvs];
            mesh.Triangles = [.. triangles];
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
