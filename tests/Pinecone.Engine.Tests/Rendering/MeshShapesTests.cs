/*
 * Checks the geometry that MeshShapes generates, from array sizes to the direction the triangles
 * face. The Shapes table feeds two theories: one compares sizes with counts worked out by hand,
 * the other tests winding, triangle area and normal length. Three facts then measure a box, a
 * sphere and a plane against their exact dimensions. A further shape gets both general checks by
 * adding a row to Shapes.
 */
using System.Numerics;
using Pinecone.Engine.Rendering;

namespace Pinecone.Engine.Tests.Rendering;

public class MeshShapesTests
{
    public static TheoryData<string, Mesh, int, int> Shapes => new()
    {
        { "box", MeshShapes.Box(new Vector3(2, 4, 6)), 24, 12 },
        // (segments + 1) × (rings + 1) vertices, 2 · segments · (rings − 1) triangles.
        { "sphere", MeshShapes.Sphere(1.5f, 12, 8), 13 * 9, 2 * 12 * 7 },
        { "sphere-min", MeshShapes.Sphere(1f, 3, 2), 4 * 3, 2 * 3 * 1 },
        // 2 · (segments + 1) side vertices and 2 · (segments + 2) cap vertices; 4 · segments triangles.
        { "cylinder", MeshShapes.Cylinder(0.5f, 2f, 10), 22 + 24, 40 },
        { "plane", MeshShapes.Plane(10, 4, 5, 2), 6 * 3, 20 },
        { "grid", MeshShapes.Grid(7, 3, 0.5f), 8 * 4, 42 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Counts(string shape, Mesh mesh, int vertices, int triangles)
    {
        Assert.True(mesh.VertexCount == vertices, $"{shape}: {mesh.VertexCount} vertices");
        Assert.Equal(triangles, mesh.TriangleCount);
        Assert.Equal(vertices, mesh.Normals!.Length);
        Assert.Equal(vertices, mesh.Uv!.Length);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void FrontFacesPointAlongTheNormalsAndAreNotDegenerate(string shape, Mesh mesh, int vertices, int triangles)
    {
        // Shapes supplies four values per row, so the method must accept both counts although it
        // has no use for them.
        _ = vertices; _ = triangles;
        var v = mesh.Vertices;
        var n = mesh.Normals!;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges is twice the triangle's area long and points to the
            // side its winding faces, so one vector serves both checks: near zero length means
            // degenerate, a negative dot means wound backwards.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(face.Length() > 1e-6f, $"{shape}: triangle {i / 3} is degenerate");
            var normal = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{shape}: triangle {i / 3} faces away from its normals");
        }
        foreach (var normal in n) Assert.Equal(1f, normal.Length(), 4);
    }

    [Fact]
    public void BoxNormalsAreTheSixAxesAndBoundsFitTheSize()
    {
        var box = MeshShapes.Box(new Vector3(2, 4, 6));
        Assert.Equal(6, box.Normals!.Distinct().Count());
        // 24 vertices over six normals leaves four per face: a corner is stored three times
        // because it needs a different normal on each face.
        Assert.All(box.Normals!.GroupBy(x => x), g => Assert.Equal(4, g.Count()));
        Assert.Equal(new Vector3(1, 2, 3), box.Bounds.Extents);
        Assert.Equal(Vector3.Zero, box.Bounds.Center);
        // Each vertex lies on the face its normal names.
        for (var i = 0; i < box.VertexCount; i++)
            Assert.Equal(1f, Vector3.Dot(box.Vertices[i] / new Vector3(1, 2, 3), box.Normals![i]), 5);
    }

    [Fact]
    public void SphereVerticesLieOnTheRadiusWithOutwardNormals()
    {
        var sphere = MeshShapes.Sphere(2f, 16, 10);
        for (var i = 0; i < sphere.VertexCount; i++)
        {
            Assert.Equal(2f, sphere.Vertices[i].Length(), 4);
            Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(sphere.Vertices[i]), sphere.Normals![i]), 4);
        }
        // Exact extents need vertices on the axes: with 10 evenly spaced rings the fifth is the
        // equator, while an odd count would fall short of the radius in x and z.
        Assert.Equal(new Vector3(2, 2, 2), sphere.Bounds.Extents);
    }

    [Fact]
    public void PlaneFacesUpAndRecalculatedNormalsAgree()
    {
        var plane = MeshShapes.Plane(4, 2, 3, 3);
        Assert.All(plane.Normals!, x => Assert.Equal(Vector3.UnitY, x));
        plane.RecalculateNormals();
        Assert.All(plane.Normals!, x => Assert.Equal(1f, x.Y, 5));
        Assert.Equal(new Vector3(2, 0, 1), plane.Bounds.Extents);
    }
}
