/*
 * Checks how one motion component poses sailing and moored boats, their gangways and two wake
 * vectors on a water material. A nested rig wires the component while its object is inactive, with
 * or without a sea grid, and then activates it. Most tests call PoseWater with chosen times and
 * compare the result with the motion formulas written out again here. The last two run world
 * frames instead, to check the component's own clock and what disabling does to the wakes.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Life;

namespace Pinecone.Game.Tests.Life;

/// <summary>The sailing and moored boats on the swell, their gangways and the wake vectors on the water material.</summary>
public sealed class BoatTests
{
    private sealed class Sea
    {
        /// <summary>
        /// Without a grid the boats heave by sine terms and draw no wakes; with one they ride the
        /// lift that the grid reports. The root is inactive until the records are filled in, so
        /// enabling finds them complete.
        /// </summary>
        public Sea(bool grid, int sailingBoats = 1, bool moored = false)
        {
            World = new World();
            var root = World.CreateObject("Island motion");
            root.SetActive(false);
            Motion = root.AddComponent<PineconeIslandMotion364>();
            Motion.coastalSurface = Water;
            if (grid) Motion.seaGrid = SeaGridTests.Grid(World, count: 41, at: new Vector3(0f, -0.4f, 0f)).With(g => Scale(g, 5f));
            // The centres lie 10 apart and the phases are 0, so at time 0 boat i sits at x = 10i +
            // 10: 10, 20 and 30 for the first three.
            Motion.sailing = [.. Enumerable.Range(0, sailingBoats).Select(i => new PineconeIslandMotion364.Sailing
            {
                boat = World.CreateObject("Boat " + i).Transform,
                center = new Vector3(10f * i, -0.4f, -5f),
                radii = new Vector2(10f, 5f),
                period = 60f,
                phase = 0f,
            })];
            if (moored)
                Motion.moored = [new PineconeIslandMotion364.Moored { boat = World.CreateObject("Moored").Transform, position = new Vector3(3f, -0.4f, 2f) }];
            root.SetActive(true);
        }

        public World World { get; }
        public PineconeIslandMotion364 Motion { get; }
        /// <summary>
        /// The initializer runs before the constructor body, which already hands this material to
        /// the component.
        /// </summary>
        public Material Water { get; } = new("Pinecone/Water", "Coastal water");
        public Transform Boat(int i) => Motion.sailing![i]!.boat!;
        public Vector4 Wake0 => Water.GetVector(PineconeIslandMotion364.Wake0);
        public Vector4 Wake1 => Water.GetVector(PineconeIslandMotion364.Wake1);

        private static void Scale(TownOceanGrid grid, float step)
        {
            // One loop bound serves both arrays, so the grid needs at least as many rows as
            // columns. Heights are not scaled.
            for (var i = 0; i < grid.columns!.Length; i++) { grid.columns[i] *= step; grid.rows![i] *= step; }
        }
    }

    [Fact]
    public void A_sailing_boat_runs_its_ellipse_stern_first_in_local_z_and_heaves_on_a_flat_sea()
    {
        var sea = new Sea(grid: false);
        var boat = sea.Boat(0);
        sea.Motion.PoseWater(0f, 0f);
        Assert.Equal(new Vector3(10f, -0.4f, -5f), boat.Position, new Vec3(1e-4f));
        // Moving toward +z at t = 0: its local +z points against the travel.
        Assert.Equal(-Vector3.UnitZ, boat.Forward, new Vec3(1e-4f));

        // A quarter of the 60 s period puts the angle at 90 degrees: x = 0 + 10 cos 90 = 0 and z =
        // -5 + 5 sin 90 = 0. The heave is 0.045 sin 11.25, about -0.044, so y is near -0.444.
        sea.Motion.PoseWater(15f, 15f);
        Assert.Equal(new Vector3(0f, -0.4f + 0.045f * MathF.Sin(0.75f * 15f), 0f), boat.Position, new Vec3(1e-4f));
        Assert.Equal(Vector4.Zero, sea.Wake0);
        Assert.Equal(Vector4.Zero, sea.Wake1);
    }

    [Fact]
    public void Heave_and_rock_follow_their_multipliers()
    {
        var sea = new Sea(grid: false);
        sea.Motion.sailingHeaveMultiplier = 2f;
        sea.Motion.sailingRockMultiplier = 0f;
        sea.Motion.PoseWater(3f, 3f);
        var boat = sea.Boat(0);
        Assert.Equal(-0.4f + 2f * 0.045f * MathF.Sin(2.25f), boat.Position.Y, 5);
        var theta = 2f * MathF.PI * 3f / 60f;
        // The vector is the ellipse's velocity negated, which keeps the stern leading. At 3 s of
        // 60 the angle is 18 degrees, and with the rock multiplier at 0 nothing but this heading
        // may remain in the rotation.
        var heading = Maths.LookRotation(new Vector3(10f * MathF.Sin(theta), 0f, -5f * MathF.Cos(theta)), Vector3.UnitY);
        Assert.Equal(0f, Maths.Angle(heading, boat.Rotation), 2);
    }

    [Fact]
    public void On_the_swell_the_first_two_active_sailing_boats_draw_wakes_of_their_velocity()
    {
        var sea = new Sea(grid: true, sailingBoats: 3);
        sea.Motion.PoseWater(0f, 2f);
        // A wake holds x, z and then the velocity along x and z. At angle 0 the boat moves along
        // +z at 2π · 5 / 60 = 0.5236 units a second, the short radius times the angular speed.
        Assert.Equal(new Vector4(10f, -5f, 0f, 0.5236f), sea.Wake0, new Vec4(1e-4f));
        Assert.Equal(new Vector4(20f, -5f, 0f, 0.5236f), sea.Wake1, new Vec4(1e-4f));

        // The boat rides the sea: rest height plus its share of the heave and the lift under its hull.
        var grid = sea.Motion.seaGrid!;
        // SupportHull takes no time, so it must be asked after PoseWater, while the grid still has
        // the sea of that pose.
        grid.SupportHull(new Vector3(30f, -0.4f, -5f), Vector3.UnitZ, 5f, 1.5f, out var lift, out var normal);
        Assert.NotEqual(0f, lift);
        Assert.Equal(-0.4f + lift, sea.Boat(2).Position.Y, 5);
        Assert.Equal(normal, sea.Boat(2).Up, new Vec3(0.02f));

        // An inactive first boat leaves its slot at zero, and the second boat's wake stays in slot
        // 1.
        sea.Boat(0).SceneObject.SetActive(false);
        sea.Motion.PoseWater(0f, 2f);
        Assert.Equal(Vector4.Zero, sea.Wake0);
        Assert.NotEqual(Vector4.Zero, sea.Wake1);
    }

    [Fact]
    public void Records_without_a_boat_or_with_no_period_are_skipped_and_keep_their_wake_slot_empty()
    {
        var sea = new Sea(grid: true, sailingBoats: 2);
        sea.Motion.sailing![0]!.period = 0f;
        sea.Motion.moored = [null, new PineconeIslandMotion364.Moored()];
        sea.Motion.PoseWater(0f, 1f);
        // The skipped boat is still at the origin where it was created. The null and boatless
        // moored records pass if PoseWater gets this far without throwing.
        Assert.Equal(Vector3.Zero, sea.Boat(0).Position);
        Assert.Equal(Vector4.Zero, sea.Wake0);
        Assert.Equal(new Vector4(20f, -5f, 0f, 0.5236f), sea.Wake1, new Vec4(1e-4f));

        sea.Motion.sailing[0] = null;
        sea.Motion.PoseWater(0f, 1f);
        Assert.Equal(Vector4.Zero, sea.Wake0);
        Assert.Equal(new Vector4(20f, -5f, 0f, 0.5236f), sea.Wake1, new Vec4(1e-4f));
    }

    /// <summary>
    /// The half length is the distance of the boarding target along z, without its sign, held to
    /// the range: 0.5 rises to 1.6, -3 gives 3 and 6 drops to 4.2.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.6f)]
    [InlineData(-3f, 3f)]
    [InlineData(6f, 4.2f)]
    public void A_moored_hull_is_supported_over_its_half_length_held_within_1_6_and_4_2(float targetZ, float halfLength)
    {
        var sea = new Sea(grid: true, sailingBoats: 0, moored: true);
        var m = sea.Motion.moored![0]!;
        m.rotation = Maths.Euler(0f, 30f, 0f);
        m.boardingTargetLocal = new Vector3(0f, 0f, targetZ);
        sea.Motion.PoseWater(0f, 6f);
        var forward = Vector3.Transform(Vector3.UnitZ, m.rotation);
        sea.Motion.seaGrid!.SupportHull(m.position, forward, halfLength, 1f, out var lift, out _);
        // A hull 0.7 longer must give a different lift; otherwise the height check below could
        // pass with the wrong half length.
        sea.Motion.seaGrid.SupportHull(m.position, forward, halfLength + 0.7f, 1f, out var other, out _);
        Assert.NotEqual(lift, other, 4);
        Assert.Equal(-0.4f + lift, m.boat!.Position.Y, 5);
    }

    [Fact]
    public void On_a_flat_sea_a_moored_boat_heaves_and_rocks_about_its_rest_pose()
    {
        var sea = new Sea(grid: false, sailingBoats: 0, moored: true);
        var m = sea.Motion.moored![0]!;
        m.rotation = Maths.Euler(0f, 90f, 0f);
        m.phase = 0.4f;
        sea.Motion.mooredHeaveMultiplier = 2f;
        sea.Motion.PoseWater(5f, 5f);
        var heave = 2f * (0.03f * MathF.Sin(0.86f * 5f + 0.4f) + 0.008f * MathF.Sin(1.41f * 5f + 0.4f));
        Assert.Equal(new Vector3(3f, -0.4f + heave, 2f), m.boat!.Position, new Vec3(1e-5f));
        // The rock is a fraction of a degree and is multiplied on the right, so it turns about the
        // boat's own axes. The heave multiplier of 2 does not enlarge it.
        var rock = Maths.Euler(0.18f * MathF.Sin(0.72f * 5f + 0.4f), 0f, 0.32f * MathF.Sin(0.91f * 5f + 0.4f));
        Assert.Equal(0f, Maths.Angle(m.rotation * rock, m.boat.Rotation), 2);
    }

    [Fact]
    public void A_following_gangway_aims_at_its_boarding_point_and_stretches()
    {
        var sea = new Sea(grid: false, sailingBoats: 0, moored: true);
        var m = sea.Motion.moored![0]!;
        var leaf = sea.World.CreateObject("Gangway").Transform;
        leaf.Position = new Vector3(3f, -0.4f, 2f);
        m.boardingLeaf = leaf;
        m.followBoardingTarget = true;
        // The leaf is 1.12 long at scale 1 and stands at the boat's rest position. Heave and rock
        // are zero at time 0, so a target 2.24 ahead needs a z scale of 2.
        m.boardingTargetLocal = new Vector3(0f, 0f, 2.24f);
        sea.Motion.PoseWater(0f, 0f);
        Assert.Equal(2f, leaf.LocalScale.Z, 4);
        Assert.Equal(Vector3.UnitZ, leaf.Forward, new Vec3(1e-4f));
    }

    [Fact]
    public void A_gangway_that_does_not_follow_pitches_its_far_end_with_the_boat()
    {
        var sea = new Sea(grid: false, sailingBoats: 0, moored: true);
        var m = sea.Motion.moored![0]!;
        var leaf = sea.World.CreateObject("Gangway").Transform;
        m.boardingLeaf = leaf;
        m.leafRotation = Maths.Euler(0f, 180f, 0f);
        sea.Motion.PoseWater(2f, 2f);
        var offset = 0.03f * MathF.Sin(1.72f) + 0.008f * MathF.Sin(2.82f);
        // The boat's heave over the leaf's length of 1.12 gives the pitch: at 2 s the offset is
        // about 0.032, so the leaf turns by roughly -1.65 degrees after its half turn.
        var expected = m.leafRotation * Maths.Euler(-MathF.Atan2(offset, 1.12f) * Maths.Rad2Deg, 0f, 0f);
        Assert.Equal(0f, Maths.Angle(expected, leaf.LocalRotation), 2);
        Assert.Equal(Vector3.One, leaf.LocalScale);
    }

    [Fact]
    public void Disabling_the_component_clears_both_wakes_and_the_next_frame_writes_them_again()
    {
        var sea = new Sea(grid: true, sailingBoats: 2);
        // The tests that run frames supply a route with distances and stops; those that call
        // PoseWater directly do without.
        sea.Motion.route = [Vector3.Zero, new Vector3(100f, 0f, 0f)];
        sea.Motion.distances = [0f, 100f];
        sea.Motion.stops = [0f];
        sea.World.Advance(0.5f, 0.05f);
        Assert.NotEqual(Vector4.Zero, sea.Wake0);
        sea.Motion.Enabled = false;
        // The wakes are cleared by the disabling itself, before another frame runs.
        Assert.Equal(Vector4.Zero, sea.Wake0);
        Assert.Equal(Vector4.Zero, sea.Wake1);
        sea.Motion.Enabled = true;
        sea.World.Step(0.05f);
        Assert.NotEqual(Vector4.Zero, sea.Wake1);
    }

    [Fact]
    public void The_boats_move_with_the_components_clock()
    {
        var sea = new Sea(grid: false);
        sea.Motion.route = [Vector3.Zero, new Vector3(100f, 0f, 0f)];
        sea.Motion.distances = [0f, 100f];
        sea.Motion.stops = [0f];
        sea.World.Advance(15f, 0.05f);
        // The angle comes from the component's clock and not from 15 s, so rounding over 300 steps
        // cannot upset the position checks; the clock gets its own range check below.
        var theta = 2f * MathF.PI * sea.Motion.clock / 60f;
        Assert.Equal(10f * MathF.Cos(theta), sea.Boat(0).Position.X, 3);
        Assert.Equal(-5f + 5f * MathF.Sin(theta), sea.Boat(0).Position.Z, 3);
        Assert.InRange(sea.Motion.clock, 14.9f, 15.01f);
    }
}
