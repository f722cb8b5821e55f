using System.Numerics;
using Pinecone.Content.Garden;

namespace Pinecone.Game.Tests.Pet;

/// <summary>The garden ground: grid heights, the kennel floor, the safe zone of both layouts and the clear-segment test.</summary>
public sealed class HomeGroundTests
{
    private static readonly int W = GardenLayout.GridWidth, D = GardenLayout.GridDepth;

    /// <summary>Garden-frame (x, z) of ground sample (ix, iz).</summary>
    private static (float X, float Z) SampleAt(float ix, float iz) =>
        (GardenLayout.GridOrigin.X + ix * GardenLayout.GridStep, GardenLayout.GridOrigin.Y + iz * GardenLayout.GridStep);

    /// <summary>A ground of height 0 with a single bump of 1 at sample (10, 10), and the whole far-x edge at 0.3.</summary>
    private static float[] BumpGround()
    {
        var g = new float[W * D];
        g[10 + W * 10] = 1f;
        for (var iz = 0; iz < D; iz++)
        {
            g[W - 2 + W * iz] = 0.3f;
            g[W - 1 + W * iz] = 0.3f;
        }
        return g;
    }

    public static TheoryData<float, float, float> GridCases => new()
    {
        // exactly on a sample: that sample
        { 10, 10, 1f },
        { 11, 10, 0f },
        // bilinear: along x with u, then along z with v
        { 10.5f, 10, 0.5f },
        { 10.5f, 10.25f, 0.375f },
        { 9.75f, 9.5f, 0.375f },
        // outside the grid: the nearest edge cell
        { -40, -40, 0f },
        { W + 30, 5, 0.3f },
        { W - 1, D + 30, 0.3f },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void Ground_height_interpolates_the_grid_and_holds_its_edges(float ix, float iz, float expected)
    {
        var f = new HomeFixture(new HomeWorldOptions { Ground = BumpGround(), WindowSide = false });
        var (x, z) = SampleAt(ix, iz);
        var p = f.World3(x, z) + new Vector3(0f, 7f, 0f); // the height of the point asked about does not matter
        Assert.Equal(expected, f.Home.GroundHeight(p), 3);
        Assert.Equal(f.Home.GroundHeight(p), f.Home.GroundHeight(p.X, p.Y, p.Z));
    }

    [Theory]
    // window-side: a 0.2 m ramp from kennel z − 1.02 up onto the kennel floor, kennel y + 0.074
    [InlineData(true, 2.48f, -7.2f, 0f)]
    [InlineData(true, 2.48f, -6.82f, 0.5f)]
    [InlineData(true, 2.48f, -6.0f, 1f)]
    [InlineData(true, 2.95f, -6.0f, 1f)]
    [InlineData(true, 2.97f, -6.0f, 0f)]
    [InlineData(true, 2.48f, -5.04f, 0f)]
    // door-side: a fixed step of 0.052 over 0.2 m, whatever the kennel's place
    [InlineData(false, -0.4f, -9.42f, 0.5f)]
    [InlineData(false, -0.4f, -8.0f, 1f)]
    [InlineData(false, 0.1f, -8.0f, 0f)]
    [InlineData(false, -0.4f, -7.7f, 0f)]
    public void The_kennel_floor_is_blended_in_near_the_kennel(bool windowSide, float x, float z, float rampPart)
    {
        var f = new HomeFixture(new HomeWorldOptions { WindowSide = windowSide });
        f.Kennel.LocalPosition += new Vector3(0f, 0.1f, 0f);
        var lawn = f.Yard.Position.Y;
        var floor = windowSide ? f.Kennel.Position.Y + 0.074f : lawn + 0.052f;
        Assert.Equal(lawn + rampPart * (floor - lawn), f.Home.GroundHeight(f.World3(x, z)), 3);
    }

    [Theory]
    // both layouts: -5.6 <= x <= 5.1
    [InlineData(true, 0f, -9f, true)]
    [InlineData(true, -5.59f, -9f, true)]
    [InlineData(true, -5.62f, -9f, false)]
    [InlineData(true, 5.12f, -9f, false)]
    // window-side: -10.15 <= z <= -5.25, the open lawn up to -6.85, then only the lanes
    [InlineData(true, 0f, -10.2f, false)]
    [InlineData(true, 0f, -6.86f, true)]
    [InlineData(true, 0f, -6.8f, false)]
    [InlineData(true, 2.48f, -6f, true)]
    [InlineData(true, 2.74f, -6f, true)]
    [InlineData(true, 2.76f, -6f, false)]
    [InlineData(true, 2.48f, -5.26f, false)]
    [InlineData(true, 3.78f, -6.6f, true)]
    [InlineData(true, 4.07f, -6.7f, false)]
    [InlineData(true, 3.78f, -6.5f, false)]
    [InlineData(true, 1.2f, -6.7f, false)] // no drinking bowl in this garden
    // door-side: -11.2 <= z <= -7.6, the kennel box with its lane, the two posts, the south-west corner
    [InlineData(false, -0.4f, -9f, true)]
    [InlineData(false, 0.2f, -9f, false)]
    [InlineData(false, -0.4f, -8.2f, false)]
    [InlineData(false, -0.135f, -9f, true)]
    [InlineData(false, -0.125f, -9f, false)]
    [InlineData(false, 1.35f, -8.85f, false)]
    [InlineData(false, 1.35f, -8.5f, true)]
    [InlineData(false, 1.95f, -9.15f, false)]
    [InlineData(false, -1.3f, -10.6f, false)]
    [InlineData(false, -1.1f, -10.6f, true)]
    [InlineData(false, 0f, -11.3f, false)]
    [InlineData(false, 3f, -7.55f, false)]
    [InlineData(false, 3f, -7.61f, true)]
    public void Safe_zone_of_both_layouts(bool windowSide, float x, float z, bool safe)
    {
        var f = new HomeFixture(new HomeWorldOptions { WindowSide = windowSide });
        Assert.Equal(safe, f.Home.Safe(f.World3(x, z)));
    }

    [Fact]
    public void The_bowl_lane_exists_only_with_a_bowl()
    {
        var f = new HomeFixture(new HomeWorldOptions { WithBowl = false });
        Assert.False(f.Home.Safe(f.World3(3.78f, -6.6f)));
        Assert.True(f.Home.Safe(f.World3(2.48f, -6f)));
    }

    [Fact]
    public void The_safe_zone_is_the_garden_layout_s_own()
    {
        // The content lists the same safe zone for its scenes; every garden stop must be safe.
        var f = new HomeFixture();
        Assert.All(Enumerable.Range(0, GardenLayout.Stops.Count), i => Assert.True(f.Home.Safe(f.Home.WorldStop(i)), $"stop {i}"));
        Assert.True(f.Home.Safe(f.World3(GardenLayout.SafeMinX + 0.01f, GardenLayout.SafeMinZ + 0.01f)));
        Assert.False(f.Home.Safe(f.World3(0f, GardenLayout.GardenProperMaxZ + 0.01f)));
        Assert.True(f.Home.Safe(f.World3(GardenLayout.KennelLaneX, GardenLayout.KennelLaneMaxZ - 0.01f)));
    }

    [Theory]
    [InlineData(0f, -9f, 3f, -9f, true)]
    [InlineData(0f, -9f, 0f, -9f, true)]     // zero length: the start alone
    [InlineData(0f, -6.8f, 0f, -6.8f, false)]
    [InlineData(0f, -9f, 0f, -10.3f, false)] // ends outside
    [InlineData(0f, -7f, 2.48f, -5.6f, false)] // cuts across the band north of the lawn
    [InlineData(2.48f, -7.35f, 2.48f, -5.55f, true)] // the kennel lane
    public void Clear_segments_sample_every_six_centimetres(float ax, float az, float bx, float bz, bool clear)
    {
        var f = new HomeFixture();
        Assert.Equal(clear, f.Home.ClearSegment(f.World3(ax, az), f.World3(bx, bz)));
    }

    [Fact]
    public void A_segment_through_a_door_side_post_is_not_clear_although_both_ends_are_safe()
    {
        var f = new HomeFixture(new HomeWorldOptions { WindowSide = false });
        var a = f.World3(1.0f, -8.85f);
        var b = f.World3(1.65f, -8.85f); // between the posts, 0.3 m from each centre
        Assert.True(f.Home.Safe(a));
        Assert.True(f.Home.Safe(f.World3(1.65f, -8.5f)));
        Assert.False(f.Home.ClearSegment(a, b));
    }

    [Fact]
    public void World_stops_are_carried_by_the_yard()
    {
        var f = new HomeFixture();
        for (var i = 0; i < GardenLayout.Stops.Count; i++)
        {
            var local = f.Yard.InverseTransformPoint(f.Home.WorldStop(i));
            Assert.True(Vector3.Distance(GardenLayout.Stops[i].Position, local) < 1e-3f, $"stop {i}");
        }
        // the yard stands where the content puts the garden in the town
        for (var i = 0; i < GardenLayout.Stops.Count; i++)
            Assert.True(Vector3.Distance(GardenLayout.ToWorld(GardenLayout.Stops[i].Position), f.Home.WorldStop(i)) < 1e-3f, $"stop {i}");
    }
}
