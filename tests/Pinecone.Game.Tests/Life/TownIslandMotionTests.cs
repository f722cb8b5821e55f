/*
 * Checks the town's island motion against its source tables and then drives it. The first two
 * tests only read the scene shared through the class fixture: one checks the bindings, the route
 * and the stops, the other the boats' water and the sea grid. The third advances the clock by
 * minutes, so it loads its own scene and leaves the shared one unmoved. Distances along the route
 * link the checks, because Point turns such a distance into a world position for stops and bus
 * alike.
 */
using System.Numerics;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Game.Life;
using Pinecone.Game.Tests.Support;

namespace Pinecone.Game.Tests.Life;

/// <summary>The island motion of the generated town scene: its bindings, its tables and the first minute of driving.</summary>
public sealed class TownIslandMotionTests(TownSceneFixture town) : IClassFixture<TownSceneFixture>
{
    /// <summary>
    /// Asserts before returning, so a scene without the component fails here and not at a later
    /// member access.
    /// </summary>
    private static PineconeIslandMotion364 Motion(TownSceneFixture scene)
    {
        var motion = scene.World.FindFirst<PineconeIslandMotion364>(true);
        Assert.NotNull(motion);
        return motion;
    }

    [Fact]
    public void The_town_binds_bus_wheels_route_boats_water_and_a_ready_sea_grid()
    {
        var (world, motion) = (town.World, Motion(town));
        Assert.Same(world.FindByPath("/Island motion/Ring-road bus", true)!.Transform, motion.bus);
        Assert.Equal(4, motion.wheels!.Length);
        Assert.All(motion.wheels, w => Assert.Same(motion.bus, w!.Parent));

        var route = motion.route!;
        var d = motion.distances!;
        Assert.Equal(route.Length, d.Length);
        // The last route point repeats the first, which closes the ring; the last distance is
        // therefore the upper bound for the stops below.
        Assert.Equal(route[0], route[^1]);
        // Zipping the list with itself shifted by one compares neighbours. The test is strict, so
        // two equal distances fail as well.
        Assert.True(d.Zip(d.Skip(1)).All(p => p.Second > p.First), "distances ascend");
        Assert.Equal(route.Length, motion.busPositions!.Length);
        Assert.Equal(route.Length, motion.busRotations!.Length);
        Assert.Equal(route.Length, motion.wheelSuspension!.Length);

        var stops = motion.stops!;
        Assert.Equal(IslandMotionTable.Stops.Count, stops.Length);
        Assert.True(stops.Zip(stops.Skip(1)).All(p => p.Second > p.First), "stops in driving order");
        Assert.All(stops, s => Assert.InRange(s, 0f, d[^1]));
        for (var i = 0; i < stops.Length; i++)
        {
            // The table gives a stop in two dimensions, so only X and Z are compared and the
            // height of the road doesn't matter.
            var at = motion.Point(stops[i]);
            Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), IslandMotionTable.Stops[i].At) < 0.05f, IslandMotionTable.Stops[i].Name);
        }
        // The home stop is where the scene puts the bus, so the arrival hands over to a bus already in place.
        var home = TownSceneNames.Find("Ring-road bus")!.Position;
        Assert.True(Maths.FlatDistance(motion.Point(stops[0]), home) < 0.05f);

        Assert.Same(world.FindByPath(TownSceneNames.IslandRoot + "/" + TownSceneNames.ShallowWater)!.GetComponent<Pinecone.Engine.Rendering.MeshRenderer>()!.SharedMaterial,
            motion.coastalSurface);
        Assert.True(motion.seaGrid!.Ready);
        Assert.Equal(3, motion.sailing!.Length);
        Assert.Contains(motion.moored!, m => m!.boat!.Name == TownSceneNames.CafeMooredBoat && m.boardingLeaf != null);
    }

    [Fact]
    public void Boats_sail_and_moor_in_open_water_and_the_grid_is_still_on_land()
    {
        var motion = Motion(town);
        // Walks each boat's ellipse in steps of 5 degrees, 72 points in all. The second radius
        // stretches Z: at 90 degrees the boat is at center.Z + radii.Y with X back at the centre.
        foreach (var s in motion.sailing!)
            for (var a = 0; a < 360; a += 5)
            {
                var r = a * MathF.PI / 180f;
                var x = s!.center.X + s.radii.X * MathF.Cos(r);
                var z = s.center.Z + s.radii.Y * MathF.Sin(r);
                Assert.False(TownLayout.IsOnLand(x, z), $"{s.boat!.Name} at {x}, {z}");
                Assert.True(IslandMotionTable.LandDistance(x, z) > 10f, $"{s.boat!.Name} at {x}, {z} hugs the coast");
            }
        foreach (var m in motion.moored!) Assert.False(TownLayout.IsOnLand(m!.position.X, m.position.Z), m.boat!.Name);

        var grid = motion.seaGrid!;
        var centre = grid.surface!.Position;
        var cols = grid.columns!;
        // Columns and rows hold offsets from the surface's centre, and strength is stored row by
        // row. With 10 columns, column 3 of row 2 is entry 3 + 2 * 10 = 23.
        for (var z = 0; z < grid.rows!.Length; z++)
            for (var x = 0; x < cols.Length; x++)
                if (TownLayout.IsOnLand(centre.X + cols[x], centre.Z + grid.rows[z]))
                    Assert.Equal(0, grid.strength![x + z * cols.Length]);
        // A grid of zeros would pass the land check above, so full strength and some beach must
        // also occur.
        Assert.Contains(grid.strength!, w => w == 255);
        Assert.Contains(grid.beach!, w => w > 0);
    }

    [Fact]
    public void In_the_running_town_the_bus_leaves_its_home_stop_and_the_boats_move_with_wakes()
    {
        // It drives the town for minutes, so it gets a town of its own.
        using var driven = TownSceneFixture.Load(11);
        var (world, motion) = (driven.World, Motion(driven));
        world.Step(1f / 30f);
        // After a single step the bus still stands exactly at its first stop, which gives the
        // later travel check its starting point.
        Assert.Equal(motion.stops![0], motion.travel);
        var cafe = motion.moored!.First(m => m!.boat!.Name == TownSceneNames.CafeMooredBoat)!;
        var sailing = motion.sailing![0]!.boat!.Position;
        var gangway = cafe.boardingLeaf!.LocalScale.Z;

        world.Advance(30f, 1f / 30f);
        Assert.True(motion.travel > motion.stops[0] + 20f, $"travel {motion.travel}");
        // The 30 seconds and the one step before them add up to about 30.03, inside the range.
        Assert.InRange(motion.clock, 29.9f, 30.1f);
        var bus = motion.bus!;
        Assert.True(Vector3.Distance(bus.Position, motion.Point(motion.travel)) < 0.1f);
        Assert.True(Vector3.Dot(bus.Forward, Vector3.UnitX) > 0.99f, "drives east along the southern ring road");
        Assert.True(Vector3.Distance(sailing, motion.sailing[0]!.boat!.Position) > 5f);
        Assert.NotEqual(Vector4.Zero, motion.coastalSurface!.GetVector(PineconeIslandMotion364.Wake0));
        Assert.NotEqual(Vector4.Zero, motion.coastalSurface.GetVector(PineconeIslandMotion364.Wake1));

        // The café boat rides the swell at its mooring and its gangway keeps reaching it.
        Assert.True(Maths.FlatDistance(cafe.boat!.Position, cafe.position) < 0.01f);
        Assert.InRange(cafe.boat.Position.Y - cafe.position.Y, -0.6f, 0.6f);
        var target = cafe.boat.TransformPoint(cafe.boardingTargetLocal);
        var leaf = cafe.boardingLeaf;
        // The leaf's reach grows with its Z scale: a scale of 5 puts its tip 5.6 units ahead of
        // its position, and that tip must meet the target on the moving boat.
        Assert.True(Vector3.Distance(leaf.Position + leaf.Forward * (1.12f * leaf.LocalScale.Z), target) < 0.01f);
        // This scale was read after the first step, so it covers the gangway's length before the
        // long drive.
        Assert.InRange(gangway, 3f, 7f);

        // The bus drives a whole lap, stop after stop.
        world.Advance(600f, 0.1f);
        Assert.True(motion.completedStops >= IslandMotionTable.Stops.Count, $"stops {motion.completedStops}");
        Assert.True(motion.completedLaps >= 1);
    }
}
