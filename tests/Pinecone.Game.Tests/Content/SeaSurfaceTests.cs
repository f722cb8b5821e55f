/*
 * Checks that the sea mesh and the grid that boats sample agree on the height of the water. The
 * main test fills a small grid with seeded random strengths, builds the mesh, and compares heights
 * interpolated over its triangles with the grid's own samples at random points. Agreement depends
 * on both cutting each square cell along the same diagonal. A second test covers a grid that is
 * not ready.
 */
using System.Numerics;
using Pinecone.Content.Scenes;
using Pinecone.Engine;
using Pinecone.Game.Life;
using Pinecone.Game.Tests.Life;

namespace Pinecone.Game.Tests.Content;

/// <summary>The sea's mesh built from its grid: drawn heights interpolate exactly as the boats' samples do.</summary>
public sealed class SeaSurfaceTests
{
    [Fact]
    public void TheMeshCarriesTheGridWeightsAndCutsCellsAsTheSamplesDo()
    {
        var world = new World();
        var grid = SeaGridTests.Grid(world, count: 6, at: new Vector3(40f, 0f, -12f));
        var random = new Random(7);
        // The upper bound of Next is exclusive, so the values cover the full byte range from 0 to
        // 255. They are set before Build, which copies them into the mesh scaled by 1/255.
        for (var i = 0; i < grid.strength!.Length; i++) grid.strength[i] = (byte)random.Next(256);
        grid.beach = new byte[grid.strength.Length];
        grid.beach[14] = 200;

        var mesh = SeaSurface.Build(grid)!;

        Assert.Equal(36, mesh.VertexCount);
        // Six vertices a side leave five cells a side, and two triangles for each of the 25 cells
        // make 50.
        Assert.Equal(5 * 5 * 2, mesh.TriangleCount);
        Assert.Equal(grid.strength[8] / 255f, mesh.Uv2![8].X, 5);
        Assert.Equal(200f / 255f, mesh.Uv2[14].Y, 5);
        Assert.All(Enumerable.Range(0, mesh.TriangleCount), t =>
        {
            var tri = mesh.Triangles.AsSpan(t * 3, 3);
            var (a, b, c) = (mesh.Vertices[tri[0]], mesh.Vertices[tri[1]], mesh.Vertices[tri[2]]);
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0f, "front faces look up");
        });

        // Interpolating the vertex heights over the mesh's triangles gives the grid's own samples.
        grid.Begin(3.7f);
        var heights = new float[mesh.VertexCount];
        for (var z = 0; z < 6; z++)
            for (var x = 0; x < 6; x++) heights[x + z * 6] = grid.VertexHeight(x, z);
        var origin = new Vector3(40f, 0f, -12f);
        for (var k = 0; k < 40; k++)
        {
            // Points stay within 2.45 of the grid's centre on both axes, because Interpolate
            // throws for a point outside the mesh.
            var local = new Vector3((float)random.NextDouble() * 4.9f - 2.45f, 0f, (float)random.NextDouble() * 4.9f - 2.45f);
            Assert.Equal(grid.Sample(origin + local), Interpolate(mesh, heights, local), 4);
        }
    }

    [Fact]
    public void AGridThatIsNotReadyMakesNoMesh()
    {
        Assert.Null(SeaSurface.Build(new TownOceanGrid()));
    }

    /// <summary>
    /// Finds the triangle under p in the XZ plane and blends its corner heights by barycentric
    /// weights. At p = c both wa and wb are 0, so wc is 1 and the result is c's height.
    /// </summary>
    private static float Interpolate(Pinecone.Engine.Rendering.Mesh mesh, float[] heights, Vector3 p)
    {
        var tris = mesh.Triangles;
        for (var t = 0; t < tris.Length; t += 3)
        {
            var (a, b, c) = (mesh.Vertices[tris[t]], mesh.Vertices[tris[t + 1]], mesh.Vertices[tris[t + 2]]);
            var d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            var wa = ((b.Z - c.Z) * (p.X - c.X) + (c.X - b.X) * (p.Z - c.Z)) / d;
            var wb = ((c.Z - a.Z) * (p.X - c.X) + (a.X - c.X) * (p.Z - c.Z)) / d;
            var wc = 1f - wa - wb;
            // A negative weight puts p outside this triangle. The small tolerance keeps a point on
            // a shared edge from being rejected by both neighbours through rounding.
            if (wa < -1e-5f || wb < -1e-5f || wc < -1e-5f) continue;
            return wa * heights[tris[t]] + wb * heights[tris[t + 1]] + wc * heights[tris[t + 2]];
        }
        throw new InvalidOperationException("The point lies on no triangle.");
    }
}
