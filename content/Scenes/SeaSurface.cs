using System.Numerics;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Life;

namespace Pinecone.Content.Scenes;

/// <summary>The sea's mesh made from its sea-surface grid, so that the drawn swell is the one the boats ride.</summary>
public static class SeaSurface
{
    /// <summary>
    /// One vertex per grid vertex in the surface's local space, the grid's swell and shore-break weights (0 to 1) in the
    /// second UV set, and each cell cut along the diagonal from (x + 1, z) to (x, z + 1) as the grid's sampling cuts it.
    /// Null for a grid that is not ready.
    /// </summary>
    public static Mesh? Build(TownOceanGrid grid, string name = "Sea surface")
    {
        ArgumentNullException.ThrowIfNull(grid);
        if (!grid.Ready) return null;
        var columns = grid.columns!;
        var rows = grid.rows!;
        var strength = grid.strength!;
        var beach = grid.beach != null && grid.beach.Length == strength.Length ? grid.beach : null;
        int nx = columns.Length, nz = rows.Length;
        var vertices = new Vector3[nx * nz];
        var normals = new Vector3[nx * nz];
        var uv = new Vector2[nx * nz];
        var weights = new Vector2[nx * nz];
        float x0 = columns[0], x1 = columns[^1], z0 = rows[0], z1 = rows[^1];
        for (var z = 0; z < nz; z++)
            for (var x = 0; x < nx; x++)
            {
                var i = x + z * nx;
                vertices[i] = new Vector3(columns[x], 0f, rows[z]);
                normals[i] = Vector3.UnitY;
                uv[i] = new Vector2((columns[x] - x0) / MathF.Max(x1 - x0, 1e-6f), (rows[z] - z0) / MathF.Max(z1 - z0, 1e-6f));
                weights[i] = new Vector2(strength[i] / 255f, beach != null ? beach[i] / 255f : 0f);
            }
        var triangles = new int[(nx - 1) * (nz - 1) * 6];
        var k = 0;
        for (var z = 0; z + 1 < nz; z++)
            for (var x = 0; x + 1 < nx; x++)
            {
                int v00 = x + z * nx, v10 = v00 + 1, v01 = v00 + nx, v11 = v01 + 1;
                // Clockwise seen from above (the engine's front faces), both halves sharing the edge v10–v01.
                triangles[k++] = v00; triangles[k++] = v01; triangles[k++] = v10;
                triangles[k++] = v10; triangles[k++] = v01; triangles[k++] = v11;
            }
        var mesh = new Mesh(name) { Vertices = vertices, Normals = normals, Uv = uv, Uv2 = weights, Triangles = triangles };
        mesh.RecalculateBounds();
        return mesh;
    }
}
