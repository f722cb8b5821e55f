/*
 * Checks the sea-surface grid's heights against hand-derived values and an independent copy of the
 * wave formula. Each test builds a small grid with the Grid helper, calls Begin with a time to
 * open a new generation, and only then reads VertexHeight, Sample or SupportHull. A height is
 * cached under its generation's stamp, so a change to the weights or the beach shows only after
 * another Begin. The hull tests use that cache the other way round: Shape plants heights that the
 * next Begin accepts as already computed.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Game.Life;

namespace Pinecone.Game.Tests.Life;

/// <summary>The sea-surface grid: wave heights, the shore break, the per-generation cache, sampling and hull support.</summary>
public sealed class SeaGridTests
{
    /// <summary>A grid of <paramref name="count"/>² vertices 1 m apart centred on the surface's origin, at full swell.</summary>
    internal static TownOceanGrid Grid(World world, int count = 11, byte weight = 255, Vector3? at = null)
    {
        var surface = world.CreateObject("Sea");
        surface.Transform.Position = at ?? Vector3.Zero;
        // Coordinates run symmetrically around zero: with 11 vertices they go from −5 to 5, so
        // index 5 is the surface's origin. Vertex (x, z) is stored at x + z · count in the
        // weights, the beach, the heights and the stamps.
        var axis = Enumerable.Range(0, count).Select(i => i - (count - 1) / 2f).ToArray();
        return new TownOceanGrid
        {
            surface = surface.Transform,
            columns = axis,
            rows = (float[])axis.Clone(),
            strength = Enumerable.Repeat(weight, count * count).ToArray(),
        };
    }

    /// <summary>Fixes every vertex height for the next generation, through the cache, so a test can shape the sea.</summary>
    private static void Shape(TownOceanGrid grid, Func<float, float, float> height)
    {
        var cols = grid.columns!;
        var rows = grid.rows!;
        grid.heights = new float[grid.strength!.Length];
        grid.stamps = new int[grid.strength.Length];
        // Begin raises the generation from 40 to 41, the number stamped on each vertex here, so
        // the planted heights count as current and the wave sum is not run. Shape must therefore
        // be followed by exactly one Begin before reading.
        grid.generation = 40;
        for (var z = 0; z < rows.Length; z++)
            for (var x = 0; x < cols.Length; x++)
            {
                grid.heights[x + z * cols.Length] = height(cols[x], rows[z]);
                grid.stamps[x + z * cols.Length] = 41;
            }
    }

    /// <summary>The wave sum at a world point for a full weight, written out independently of the grid.</summary>
    private static float Waves(float x, float z, float t)
    {
        var a = MathF.Sin(0.011f * x - 0.018f * z - 0.17f * t);
        var b = MathF.Sin(0.136f * z - 0.037f * x - 0.94f * t);
        var c = MathF.Sin(0.087f * x + 0.039f * z - 0.72f * t + 1.8f * a + 0.46f * b);
        return 0.1f * b + (0.12f * a + 0.3f) * c + 0.04f * (c * c - 0.5f);
    }

    /// <summary>
    /// Each failing grid lacks one requirement: the surface, a second column, or one weight per
    /// vertex (3 against 121). The changed grids are built anew, so the first one stays valid.
    /// </summary>
    [Fact]
    public void Readiness_needs_a_surface_two_columns_and_rows_and_a_weight_per_vertex()
    {
        var world = new World();
        var grid = Grid(world);
        Assert.True(grid.Ready);
        Assert.False(new TownOceanGrid { columns = grid.columns, rows = grid.rows, strength = grid.strength }.Ready);
        Assert.False(Grid(world).With(g => g.columns = [0f]).Ready);
        Assert.False(Grid(world).With(g => g.strength = new byte[3]).Ready);
    }

    /// <summary>
    /// With x, z and t all zero the three sines vanish, which leaves 0.04 · (0 − 0.5) = −0.02. Full
    /// swell does not mean a positive height.
    /// </summary>
    [Fact]
    public void At_the_origin_at_time_zero_a_full_swell_vertex_stands_at_minus_two_centimetres()
    {
        var grid = Grid(new World());
        grid.Begin(0f);
        Assert.Equal(-0.02f, grid.VertexHeight(5, 5), 6);
    }

    [Theory]
    [InlineData(3f, 2f, 1.5f)]
    [InlineData(-20f, 40f, 7.25f)]
    [InlineData(110f, -35f, 101f)]
    public void A_vertex_height_is_the_wave_sum_at_its_world_position_scaled_by_its_weight(float x, float z, float t)
    {
        // The weight 102 scales the sum by 0.4. Vertex (6, 3) lies at local (1, −2), so the waves
        // follow world position and not grid index; the surface's own height of −0.4 does not
        // enter the result.
        var grid = Grid(new World(), weight: 102, at: new Vector3(x, -0.4f, z));
        grid.Begin(t);
        Assert.Equal(Waves(x + 1f, z - 2f, t) * 102f / 255f, grid.VertexHeight(6, 3), 5);
    }

    [Fact]
    public void Still_water_corners_give_zero_anywhere_in_their_cell()
    {
        var grid = Grid(new World(), weight: 0);
        grid.Begin(3.3f);
        Assert.Equal(0f, grid.Sample(new Vector3(0.3f, 0f, 0.6f)));
        Assert.Equal(0f, grid.Sample(new Vector3(-2.7f, 5f, 1.1f)));
    }

    [Fact]
    public void The_shore_break_blends_in_with_its_weight_and_a_beach_of_another_length_is_ignored()
    {
        var world = new World();
        // Zero swell weight leaves only the break at the centre vertex: 0.116 · cos(−0.65) −
        // 0.012, about 0.080.
        var grid = Grid(world, weight: 0);
        grid.beach = new byte[grid.strength!.Length];
        grid.beach[5 + 5 * 11] = 255;
        grid.Begin(0f);
        Assert.Equal(0.116f * MathF.Cos(-0.65f) - 0.012f, grid.VertexHeight(5, 5), 5);

        var swell = Grid(world);
        swell.Begin(2f);
        var plain = swell.VertexHeight(5, 5);
        // One entry short of the 121 vertices. The second Begin is needed, since without it the
        // height would come from the cache and the comparison would prove nothing.
        swell.beach = Enumerable.Repeat((byte)255, 120).ToArray();
        swell.Begin(2f);
        Assert.Equal(plain, swell.VertexHeight(5, 5));
    }

    [Fact]
    public void Within_a_generation_a_vertex_is_computed_once_and_the_next_begin_makes_it_stale()
    {
        var grid = Grid(new World());
        grid.Begin(1f);
        var first = grid.VertexHeight(2, 7);
        // Changing the weight behind the cache's back exposes a recomputation: the old height must
        // persist until Begin, even though the time passed to it is the same. The last assertion
        // rules out a first height that was zero anyway.
        grid.strength![2 + 7 * 11] = 0;
        Assert.Equal(first, grid.VertexHeight(2, 7));
        grid.Begin(1f);
        Assert.Equal(0f, grid.VertexHeight(2, 7));
        Assert.NotEqual(0f, first);
    }

    [Fact]
    public void The_generation_counter_restarts_with_cleared_stamps_instead_of_overflowing()
    {
        var grid = Grid(new World());
        grid.Begin(0f);
        grid.VertexHeight(1, 1);
        grid.generation = int.MaxValue;
        // Without clearing, this old stamp would equal the restarted generation 1 and its vertex
        // would pass for freshly computed. Zeroed stamps never match 1, so each vertex is stale
        // again.
        grid.stamps![0] = 1;
        grid.Begin(0f);
        Assert.Equal(1, grid.generation);
        Assert.All(grid.stamps, s => Assert.Equal(0, s));
    }

    /// <summary>
    /// The result stays within 0 to length − 2 so that the cell's far edge, at cell + 1, is a valid
    /// index. A coordinate on an inner entry belongs to the interval that starts there.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0)]   // before the first entry
    [InlineData(0f, 0)]
    [InlineData(0.5f, 0)]
    [InlineData(1f, 1)]
    [InlineData(2.9f, 2)]
    [InlineData(3f, 2)]    // the last entry: held to length − 2
    [InlineData(40f, 2)]
    public void Cell_finds_the_interval_holding_a_coordinate(float coordinate, int cell)
    {
        Assert.Equal(cell, TownOceanGrid.Cell([0f, 1f, 2f, 3f], coordinate));
    }

    /// <summary>
    /// The cell is split where u + v = 1. Below it the weights are 1 − u − v, u and v, here 0.25,
    /// 0.25 and 0.5; above it they are u + v − 1, 1 − v and 1 − u, here 0.25, 0.5 and 0.25.
    /// Blending all four corners would give other values. The point's own height is ignored, and
    /// points off the grid read the nearest corner vertex.
    /// </summary>
    [Fact]
    public void Sampling_interpolates_on_the_two_triangles_of_a_cell_and_clamps_off_the_grid()
    {
        var grid = Grid(new World(), at: new Vector3(100f, -0.4f, 50f));
        grid.Begin(4f);
        float H(int x, int z) => grid.VertexHeight(x, z);
        // Cell (5, 5) spans local [0, 1]²; u = 0.25, v = 0.5 lies on the first triangle.
        Assert.Equal(0.25f * H(5, 5) + 0.25f * H(6, 5) + 0.5f * H(5, 6), grid.Sample(new Vector3(100.25f, 9f, 50.5f)), 5);
        // u = 0.75, v = 0.5 lies on the second.
        Assert.Equal(0.25f * H(6, 6) + 0.5f * H(6, 5) + 0.25f * H(5, 6), grid.Sample(new Vector3(100.75f, 0f, 50.5f)), 5);
        Assert.Equal(H(0, 0), grid.Sample(new Vector3(0f, 0f, -300f)), 6);
        Assert.Equal(H(10, 10), grid.Sample(new Vector3(900f, 0f, 900f)), 6);
    }

    [Fact]
    public void A_level_hull_on_a_flat_sea_is_lifted_by_the_water_height_and_stays_upright()
    {
        var grid = Grid(new World());
        Shape(grid, (_, _) => 0.3f);
        grid.Begin(0f);
        grid.SupportHull(new Vector3(0.4f, 0f, -1.2f), Vector3.UnitX, 2f, 1f, out var lift, out var up);
        Assert.Equal(0.3f, lift, 5);
        Assert.Equal(Vector3.UnitY, up, new Vec3(1e-5f));
    }

    [Fact]
    public void On_a_slope_rising_toward_the_bow_the_hull_normal_leans_toward_the_stern()
    {
        var grid = Grid(new World());
        // A plane is reproduced exactly by the triangles, so the hull's normal is the plane's own,
        // (−0.1, 1, 0) normalised, and the lift is the height at the centre.
        Shape(grid, (x, z) => 0.1f * x + 0.05f);
        grid.Begin(0f);
        grid.SupportHull(Vector3.Zero, Vector3.UnitX, 2f, 1f, out var lift, out var up);
        Assert.Equal(0.05f, lift, 5);
        Assert.Equal(Vector3.Normalize(new Vector3(-0.1f, 1f, 0f)), up, new Vec3(1e-5f));

        // Across the beam: with the bow along +z the sea rises to the hull's right (+x); the normal leans to its left.
        grid.SupportHull(Vector3.Zero, Vector3.UnitZ, 2f, 1f, out _, out var side);
        Assert.Equal(Vector3.Normalize(new Vector3(-0.1f, 1f, 0f)), side, new Vec3(1e-5f));
    }
}

internal static class GridExtensions
{
    /// <summary>
    /// Changes the grid in place and returns that same instance, so a variation can be written
    /// inside one expression.
    /// </summary>
    public static TownOceanGrid With(this TownOceanGrid grid, Action<TownOceanGrid> change)
    {
        change(grid);
        return grid;
    }
}
