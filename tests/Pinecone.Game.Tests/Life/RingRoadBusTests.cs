/*
 * Drives the ring-road bus over short synthetic routes and checks the numbers that come out of its
 * motion: travel in metres, speed, remaining dwell, next stop, counters, clock and pose. Most
 * tests build a MotionRig from route points and stop distances, then place the bus with
 * Drive(travel, speed, next stop) so that one rule acts alone. Motion.Advance runs a single step
 * directly, while stepping the rig's World also brings in the start-up dwell, pause, time scale
 * and activity. The pose tests set travel by hand and call PoseBus, which needs no time step. The
 * two comparers at the end give vector assertions a distance tolerance.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Game.Life;

namespace Pinecone.Game.Tests.Life;

/// <summary>The ring-road bus: its dwell, speed law, stops, lap, its own clock and its pose.</summary>
public sealed class RingRoadBusTests
{
    /// <summary>
    /// The start places the bus on stop 0 and aims it at stop 1, and the first step already
    /// consumes dwell: 4 − 0.05 = 3.95 s. After 3.9 s more a sliver is left, so travel must still
    /// be exactly 10. Leaving the first stop is not an arrival, hence completedStops stays 0.
    /// </summary>
    [Fact]
    public void After_start_the_bus_dwells_four_seconds_at_the_first_stop_then_drives_toward_the_second()
    {
        var rig = new MotionRig(MotionRig.Straight(400f), [10f, 300f]);
        rig.World.Step(0.05f);
        Assert.Equal(10f, rig.Motion.travel);
        Assert.Equal(1, rig.Motion.nextStop);
        Assert.Equal(3.95f, rig.Motion.wait, 4);

        rig.World.Advance(3.9f, 0.05f);
        Assert.Equal(10f, rig.Motion.travel);
        Assert.Equal(0f, rig.Motion.speed);

        rig.World.Advance(1f, 0.05f);
        Assert.True(rig.Motion.travel > 10f, $"travel {rig.Motion.travel}");
        Assert.True(rig.Motion.speed > 0f);
        Assert.Equal(0, rig.Motion.completedStops);
    }

    /// <summary>
    /// Speed is raised before the distance is taken, so step k moves 0.065·k·0.1 m; twenty steps
    /// sum to 0.0065 × 210 = 1.365 m. Moving first and accelerating afterwards would give 1.235 m
    /// and fail.
    /// </summary>
    [Fact]
    public void On_a_straight_road_the_bus_accelerates_at_0_65_and_cruises_at_3_5()
    {
        var rig = new MotionRig(MotionRig.Straight(1000f), [0f, 900f]);
        rig.Drive(100f, 0f, 1);
        rig.Advance(2f);
        Assert.Equal(1.3f, rig.Motion.speed, 3);
        // Distance covered: the sum of the speeds after each 0.1 s step.
        Assert.Equal(100f + 0.065f * 0.1f * (20 * 21 / 2f), rig.Motion.travel, 0.001f);

        // 3.5 / 0.65 is about 5.38 s: at 5.3 s the speed is 3.445, and the next step would reach
        // 3.51 but is held at the cruise speed.
        rig.Advance(3.3f);
        Assert.True(rig.Motion.speed < 3.5f, "still accelerating at 5.3 s");
        rig.Advance(0.1f);
        Assert.Equal(3.5f, rig.Motion.speed, 4);
        rig.Advance(10f);
        Assert.Equal(3.5f, rig.Motion.speed, 4);
    }

    /// <summary>
    /// One 0.1 s step changes speed by at most −0.12 or +0.065, and never past the target. From 3.5
    /// braking gives 3.38; from 1.15 it would give 1.03, so the result is held at 1.1. The 2.3 m/s
    /// target for 22.5° is the midpoint of 3.5 and 1.1.
    /// </summary>
    [Theory]
    [InlineData(90f, 3.5f, 3.38f)]   // 45° and more: brakes at 1.2 m/s² toward 1.1 m/s
    [InlineData(45f, 3.5f, 3.38f)]
    [InlineData(45f, 1.15f, 1.1f)]   // lands on 1.1 when closer than one step
    [InlineData(22.5f, 2.35f, 2.3f)] // half of 45°: the target is 2.3 m/s
    [InlineData(22.5f, 2.2f, 2.265f)] // below it the bus accelerates at 0.65 m/s²
    [InlineData(0f, 2.2f, 2.265f)]
    public void The_road_two_to_seven_metres_ahead_sets_the_target_speed(float bend, float before, float after)
    {
        // The corner lies at 100 m, so from 98 m it is 2 m ahead. The stop at 195 m is far enough
        // away to leave the speed to the bend alone.
        var rig = new MotionRig(MotionRig.Bend(bend), [0f, 195f]);
        rig.Drive(98f, before, 1);
        rig.Motion.Advance(0.1f);
        Assert.Equal(after, rig.Motion.speed, 4);
    }

    /// <summary>
    /// In the first two rows a normal step would pass the stop (3.5 m/s covers about 0.35 m against
    /// 0.3 m left), so travel must land on exactly 200 rather than beyond it.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 3.5f)]   // the last step would overshoot
    [InlineData(0.02f, 1f)]
    [InlineData(0.0005f, 0f)]  // below 0.001 m counts as arrived, even standing
    public void Arriving_snaps_travel_to_the_stop_and_starts_the_dwell(float short_, float speed)
    {
        var rig = new MotionRig(MotionRig.Straight(400f), [10f, 200f, 300f]);
        // A dwell other than the start's four seconds shows that arrival takes its wait from
        // stopSeconds. The full 9 s remain after the arriving step, as none of that step is
        // charged to the dwell.
        rig.Motion.stopSeconds = 9f;
        rig.Drive(200f - short_, speed, 1);
        var angle = rig.Motion.wheelAngle;
        // Roll is distance over the 0.36 m wheel radius, turned from radians to degrees: 0.3 m
        // gives about 47.7°. Only the distance really covered counts, and the sub-millimetre snap
        // adds no roll.
        var roll = short_ < 0.001f ? 0f : short_ / 0.36f * 57.29578f;
        rig.Motion.Advance(0.1f);
        Assert.Equal(200f, rig.Motion.travel);
        Assert.Equal(0f, rig.Motion.speed);
        Assert.Equal(9f, rig.Motion.wait);
        Assert.Equal(1, rig.Motion.completedStops);
        Assert.Equal(2, rig.Motion.nextStop);
        Assert.Equal(angle + roll, rig.Motion.wheelAngle, 0.01f);

        // Standing still for the whole dwell, wheels included.
        rig.Advance(8.9f);
        Assert.Equal(200f, rig.Motion.travel);
        Assert.Equal(angle + roll, rig.Motion.wheelAngle, 0.01f);
    }

    /// <summary>
    /// With one stop the next index wraps back to 0, and the distance to it is zero once the dwell
    /// ends. The bus therefore arrives again without moving: after 4.15 s one stop is counted and a
    /// fresh dwell runs, and 9.2 s later the second is counted.
    /// </summary>
    [Fact]
    public void With_a_single_stop_the_bus_arrives_again_as_soon_as_each_dwell_ends()
    {
        var rig = new MotionRig(MotionRig.Square(), [50f]);
        rig.World.Step(0.05f);
        Assert.Equal(0, rig.Motion.nextStop);
        rig.World.Advance(4.1f, 0.05f);
        Assert.Equal(50f, rig.Motion.travel);
        Assert.Equal(1, rig.Motion.completedStops);
        Assert.True(rig.Motion.wait > 8.5f);
        rig.World.Advance(9.2f, 0.05f);
        Assert.Equal(50f, rig.Motion.travel);
        Assert.Equal(2, rig.Motion.completedStops);
    }

    /// <summary>
    /// Distance to a stop is measured forward around the ring, so from 100.5 m the stop at 100 m is
    /// 399.5 m ahead on the 400 m lap. Taking the absolute difference would make the bus snap
    /// backwards.
    /// </summary>
    [Fact]
    public void A_stop_just_behind_the_bus_is_a_whole_lap_away()
    {
        var rig = new MotionRig(MotionRig.Square(), [100f]);
        rig.Drive(100.5f, 2f, 0);
        rig.Advance(1f);
        Assert.True(rig.Motion.travel > 100.5f, $"travel {rig.Motion.travel}");
        Assert.Equal(0, rig.Motion.completedStops);
    }

    /// <summary>
    /// From 0.1 m before the end, a 0.35 m step carries the remainder over: travel becomes 0.25 m
    /// instead of being reset to zero. The stop at 200 m is half a lap away and does not interfere.
    /// </summary>
    [Fact]
    public void Crossing_the_end_of_the_lap_wraps_travel_and_counts_a_lap()
    {
        var rig = new MotionRig(MotionRig.Square(), [200f]);
        rig.Drive(rig.Lap - 0.1f, 3.5f, 0);
        rig.Motion.Advance(0.1f);
        Assert.Equal(1, rig.Motion.completedLaps);
        Assert.InRange(rig.Motion.travel, 0.2f, 0.3f);
    }

    /// <summary>
    /// The expected clock grows only by the steps that count: 0.1 for the capped half second, then
    /// 0.05 after the resume. None of the one-second stretches while paused, frozen or inactive may
    /// add to it.
    /// </summary>
    [Fact]
    public void The_clock_caps_a_frame_at_a_tenth_and_stands_still_while_paused_inactive_or_frozen()
    {
        var rig = new MotionRig(MotionRig.Straight(400f), [10f, 300f]);
        rig.World.Step(0.05f);
        var clock = rig.Motion.clock;
        rig.World.Step(0.5f);
        Assert.Equal(clock + 0.1f, rig.Motion.clock, 5);

        rig.World.SetPaused(true);
        Assert.True(rig.Motion.paused);
        rig.World.Advance(1f, 0.05f);
        Assert.Equal(clock + 0.1f, rig.Motion.clock, 5);
        rig.World.SetPaused(false);
        Assert.False(rig.Motion.paused);
        rig.World.Step(0.05f);
        Assert.Equal(clock + 0.15f, rig.Motion.clock, 5);

        rig.World.Time.TimeScale = 0f;
        rig.World.Advance(1f, 0.05f);
        Assert.Equal(clock + 0.15f, rig.Motion.clock, 5);
        rig.World.Time.TimeScale = 1f;

        rig.Motion.SceneObject.SetActive(false);
        rig.World.Advance(1f, 0.05f);
        Assert.Equal(clock + 0.15f, rig.Motion.clock, 5);
    }

    /// <summary>
    /// The bus is already placed on its first stop at 10 m during the pause, yet its clock has not
    /// begun. The first step after the resume counts just its own 0.05 s, with no catching up.
    /// </summary>
    [Fact]
    public void A_bus_that_starts_while_the_application_is_paused_waits_for_the_resume()
    {
        var rig = new MotionRig(MotionRig.Straight(400f), [10f, 300f]);
        rig.World.SetPaused(true);
        rig.World.Advance(1f, 0.05f);
        Assert.True(rig.Motion.paused);
        Assert.Equal(0f, rig.Motion.clock);
        Assert.Equal(10f, rig.Motion.travel);
        rig.World.SetPaused(false);
        rig.World.Step(0.05f);
        Assert.Equal(0.05f, rig.Motion.clock, 5);
    }

    /// <summary>
    /// An empty stop list must not be indexed for a starting point, so travel and nextStop both
    /// begin at 0. A 400 m lap takes about 115 s at cruise speed, so 200 s leaves room for slowing
    /// at the corners.
    /// </summary>
    [Fact]
    public void A_route_without_stops_starts_at_zero_and_cruises_the_ring_without_end()
    {
        var rig = new MotionRig(MotionRig.Square(), []);
        rig.World.Step(0.05f);
        Assert.Equal(0f, rig.Motion.travel);
        Assert.Equal(0, rig.Motion.nextStop);
        rig.World.Advance(200f, 0.1f);
        Assert.Equal(0, rig.Motion.completedStops);
        Assert.True(rig.Motion.completedLaps >= 1);
        Assert.True(rig.Motion.speed > 1f);
    }

    /// <summary>
    /// The motion lives on another object than the bus it moves, so hiding the bus leaves the
    /// schedule running. About 4 s of dwell and 4 s of acceleration bring it just past 15 m. No
    /// step runs between showing the bus and reading its position, so the pose must be right at
    /// once.
    /// </summary>
    [Fact]
    public void A_hidden_bus_keeps_its_schedule()
    {
        var rig = new MotionRig(MotionRig.Straight(400f), [10f, 300f]);
        rig.World.Step(0.05f);
        rig.Motion.bus!.SceneObject.SetActive(false);
        rig.World.Advance(8f, 0.05f);
        Assert.True(rig.Motion.travel > 15f);
        rig.Motion.bus.SceneObject.SetActive(true);
        Assert.Equal(rig.Motion.Point(rig.Motion.travel).X, rig.Motion.bus.Position.X, 2);
    }

    /// <summary>
    /// The lone point is (5, 5), so a bus position of zero shows that no pose was written from the
    /// route at all.
    /// </summary>
    [Fact]
    public void A_route_of_fewer_than_two_points_moves_neither_bus_nor_clock()
    {
        var rig = new MotionRig([new(5f, 5f)], [0f]);
        rig.World.Advance(2f, 0.05f);
        Assert.Equal(0f, rig.Motion.clock);
        Assert.Equal(0f, rig.Motion.travel);
        Assert.Equal(Vector3.Zero, rig.Motion.bus!.Position);
    }

    /// <summary>
    /// One-entry pose tables do not match the route's points and are passed over. The position is
    /// then the midpoint of (98.5, 0) and (100, 1.5), which is (99.25, 0.75), raised by 0.018, and
    /// the facing is the line between those two points.
    /// </summary>
    [Fact]
    public void Without_baked_poses_the_bus_sits_between_the_road_1_5_m_behind_and_ahead_facing_along_it()
    {
        var rig = new MotionRig(MotionRig.Bend(90f), [0f, 190f]);
        rig.Motion.busPositions = [Vector3.One];
        rig.Motion.busRotations = [Quaternion.Identity];
        rig.Motion.travel = 100f;
        rig.Motion.PoseBus();
        // 1.5 m before the corner and 1.5 m after it.
        Assert.Equal(new Vector3(99.25f, 0.018f, 0.75f), rig.Motion.bus!.Position, new Vec3(1e-4f));
        var forward = rig.Motion.bus.Forward;
        Assert.Equal(Vector3.Normalize(new Vector3(1f, 0f, 1f)), forward, new Vec3(1e-4f));

        rig.Motion.travel = 50f;
        rig.Motion.PoseBus();
        Assert.Equal(new Vector3(50f, 0.018f, 0f), rig.Motion.bus.Position, new Vec3(1e-4f));
        Assert.Equal(Vector3.UnitX, rig.Motion.bus.Forward, new Vec3(1e-4f));
    }

    /// <summary>
    /// Here the tables have one entry per route point and so replace the road. At 50 m the bus is
    /// halfway from entry 0 to entry 1: z = 5 although the road has z = 0, and the rotation is 45°
    /// of the 90°.
    /// </summary>
    [Fact]
    public void Baked_poses_blend_between_route_points()
    {
        var rig = new MotionRig(MotionRig.Straight(200f), [0f, 150f]);
        var turned = Maths.Euler(0f, 90f, 0f);
        rig.Motion.busPositions = [new(0f, 1f, 0f), new(100f, 1f, 10f), new(200f, 1f, 0f)];
        rig.Motion.busRotations = [Quaternion.Identity, turned, turned];
        rig.Motion.travel = 50f;
        rig.Motion.PoseBus();
        Assert.Equal(new Vector3(50f, 1f, 5f), rig.Motion.bus!.Position, new Vec3(1e-3f));
        Assert.Equal(45f, Maths.Angle(Quaternion.Identity, rig.Motion.bus.Rotation), 2);
    }

    /// <summary>
    /// Suspension is interpolated between route points like the pose: at 40.35 m it is 0.4035 of
    /// the second entry. There are four channels, so the fifth wheel takes the first one again, and
    /// each hub sits its 0.36 m radius above that value.
    /// </summary>
    [Fact]
    public void Each_wheel_rides_its_suspension_channel_and_rolls_with_the_distance()
    {
        var rig = new MotionRig(MotionRig.Straight(200f), [0f, 150f], wheelCount: 5);
        var channels = new Vector4(0.01f, 0.02f, 0.03f, 0.04f);
        rig.Motion.wheelSuspension = [Vector4.Zero, channels * 2f, channels * 2f];
        rig.Drive(40f, 3.5f, 1);
        rig.Motion.Advance(0.1f);
        // 0.35 m in one step: 55.7° of roll.
        Assert.Equal(0.35f / 0.36f * 57.29578f, rig.Motion.wheelAngle, 3);
        var h = rig.Motion.Suspension(rig.Motion.travel);
        Assert.Equal(channels * (2f * rig.Motion.travel / 100f), h, new Vec4(1e-5f));
        float[] expected = [h.X, h.Y, h.Z, h.W, h.X];
        for (var i = 0; i < 5; i++)
        {
            var wheel = rig.Motion.wheels![i]!;
            Assert.Equal(expected[i] + 0.36f, wheel.LocalPosition.Y, 5);
            Assert.Equal(i % 2 == 0 ? -1.1f : 1.1f, wheel.LocalPosition.X, 5);
            Assert.Equal(0f, Maths.Angle(Maths.Euler(rig.Motion.wheelAngle, 0f, 90f), wheel.LocalRotation), 2);
        }

        // A table of another length gives no suspension.
        rig.Motion.wheelSuspension = [channels];
        Assert.Equal(Vector4.Zero, rig.Motion.Suspension(50f));
    }

    /// <summary>
    /// Negative distances wrap too: −50 becomes 350, halfway along the fourth side from (0, 100)
    /// back to (0, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(50f, 50f, 0f)]
    [InlineData(150f, 100f, 50f)]
    [InlineData(450f, 50f, 0f)]   // wrapped around the 400 m lap
    [InlineData(-50f, 0f, 50f)]
    [InlineData(400f, 0f, 0f)]
    public void Point_reads_the_route_at_a_wrapped_distance(float s, float x, float z)
    {
        var rig = new MotionRig(MotionRig.Square(), [0f]);
        Assert.Equal(new Vector3(x, 0f, z), rig.Motion.Point(s), new Vec3(1e-3f));
    }
}

internal sealed class Vec3(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Two vectors within tolerance can differ in every bit, so a constant is the one hash that
    /// never contradicts Equals.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

internal sealed class Vec4(float tolerance) : IEqualityComparer<Vector4>
{
    public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector4 v) => 0;
}
