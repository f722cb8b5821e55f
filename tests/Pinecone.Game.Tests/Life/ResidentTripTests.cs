/*
 * Pins down the timetable arithmetic of a trip without any figure or world: which part a time
 * falls in, how far along the path it is, and the yaw, blend and baked heights that result. Stand
 * and Walk build parts by hand and Trip stamps their end times; the tests then ask At for a frame,
 * or call Along, ContactOffset and HipOffset on a part directly. The expected numbers are worked
 * out from the easing and turning times, so changing one of those means recalculating them.
 */
using System.Numerics;
using Pinecone.Game.Life;
using static Pinecone.Game.Life.TownResidentTrip;

namespace Pinecone.Game.Tests.Life;

public class ResidentTripTests
{
    /// <summary>
    /// A standing part is a path of one point with length 0. Its gradient is not zero, so tests can
    /// see that the slope is passed through.
    /// </summary>
    private static Part Stand(Purpose purpose, Vector3 at, float yaw, float seconds) => new()
    {
        purpose = purpose, points = [at], gradients = [new Vector2(0.1f, -0.2f)], distances = [0f], seconds = seconds, yaw = yaw,
    };

    /// <summary>
    /// Distances are running sums that start at 0: points at z = 0, 6 and 10 give 0, 6 and 10.
    /// Gradients and distances need one entry per point.
    /// </summary>
    private static Part Walk(float seconds, params Vector3[] points)
    {
        var d = new float[points.Length];
        for (var i = 1; i < points.Length; i++) d[i] = d[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        return new Part { purpose = Purpose.Walk, points = points, gradients = new Vector2[points.Length], distances = d, seconds = seconds };
    }

    /// <summary>
    /// Sets each end to the running total, so two parts of 30 s end at 30 and 60. The offset is in
    /// seconds and is added to the time asked for.
    /// </summary>
    private static TownResidentTrip Trip(float offset, params Part[] parts)
    {
        var end = 0f;
        foreach (var p in parts) p.end = end += p.seconds;
        return new TownResidentTrip { parts = parts, offset = offset };
    }

    [Fact]
    public void OffsetShiftsTheTripAndItLoops()
    {
        var trip = Trip(5f, Stand(Purpose.Wait, Vector3.Zero, 0f, 30f), Stand(Purpose.Menu, Vector3.UnitX, 0f, 30f));
        Assert.Equal(60f, trip.Duration);
        // 57 + 5 = 62, which wraps at 60 to 2 s into the first part. Three more rounds give the
        // same place, checked less tightly because larger floats are coarser.
        var f = trip.At(57f);
        Assert.Equal(0, f.index);
        Assert.Equal(2f, f.phase, 4);
        var later = trip.At(57f + 60f * 3f);
        Assert.Equal(0, later.index);
        Assert.Equal(2f, later.phase, 3);
        Assert.Equal(1, trip.At(30f).index);
        Assert.Equal(Vector3.UnitX, trip.At(30f).position);
        Assert.Equal(new Vector2(0.1f, -0.2f), f.slope);
        // A standing part has no direction of travel, so forward is zero; its facing is in yaw.
        Assert.Equal(Vector3.Zero, f.forward);
    }

    [Fact]
    public void ATripOfOnePartIsItsOwnNeighbour()
    {
        var trip = Trip(0f, Stand(Purpose.Look, new Vector3(1f, 2f, 3f), 40f, 3f));
        // With one part, the part before and the part after are the part itself, so the yaw must
        // hold even where the trip wraps: 7.1 s is 1.1 s into the third round.
        foreach (var t in new[] { 0f, 1.5f, 2.99f, 7.1f })
        {
            var f = trip.At(t);
            Assert.Equal(0, f.index);
            Assert.Equal(40f, f.yaw, 3);
            Assert.Equal(new Vector3(1f, 2f, 3f), f.position);
        }
        // A blend eases in over half a second: full by then, zero at the start.
        Assert.Equal(0f, trip.At(0f).blend, 4);
        Assert.Equal(1f, trip.At(1.5f).blend, 4);
        Assert.False(new TownResidentTrip().Valid);
        Assert.True(trip.Valid);
    }

    [Theory]
    // A 4 s walk between standing parts: k = 0.07, halfway in time is halfway along.
    [InlineData(4f, 0.5f, 0.5f)]
    [InlineData(4f, 0.035f, 0.035f * 0.035f / 0.14f / 0.93f)]
    [InlineData(4f, 1f, 1f)]
    // A 0.8 s walk: k capped at 0.25, norm 0.75; at p = 0.25 the ease is 0.125.
    [InlineData(0.8f, 0.25f, 0.125f / 0.75f)]
    [InlineData(0.8f, 0.5f, 0.5f)]
    public void AWalkBetweenStandingPartsStartsAndStopsSmoothly(float seconds, float p, float fraction)
    {
        var walk = Walk(seconds, Vector3.Zero, new Vector3(0f, 0f, 6f), new Vector3(0f, 0f, 10f));
        var trip = Trip(0f, Stand(Purpose.Wait, Vector3.Zero, 0f, 2f), walk, Stand(Purpose.Menu, new Vector3(0f, 0f, 10f), 90f, 2f));
        // The end of the walk already belongs to the next part, so p = 1 steps back 0.1 ms to stay
        // in index 1.
        var f = trip.At(2f + p * seconds - (p >= 1f ? 1e-4f : 0f));
        Assert.Equal(1, f.index);
        Assert.Equal(fraction * 10f, f.distance, 2);
        Assert.Equal(f.distance, f.position.Z, 2);
        Assert.Equal(Vector3.UnitZ, f.forward);
    }

    [Fact]
    public void AWalkBetweenWalksIsLinearWithFullBlend()
    {
        var a = Walk(2f, Vector3.Zero, new Vector3(0f, 0f, 2f));
        var b = Walk(4f, new Vector3(0f, 0f, 2f), new Vector3(4f, 0f, 2f));
        var c = Walk(2f, new Vector3(4f, 0f, 2f), Vector3.Zero);
        // The middle walk has a walk on both sides, so it neither eases in nor out: 1 m/s over 4 m
        // in 4 s.
        var trip = Trip(0f, a, b, c);
        foreach (var p in new[] { 0.1f, 0.3f, 0.5f, 0.9f })
        {
            var f = trip.At(2f + 4f * p);
            Assert.Equal(1, f.index);
            Assert.Equal(4f * p, f.distance, 3);
            Assert.Equal(1f, f.blend, 4);
            Assert.Equal(new Vector3(4f * p, 0f, 2f).X, f.position.X, 3);
        }
        // Mid-walk the figure faces along its path (+x = 90 degrees); at the corner it is halfway between both legs.
        Assert.Equal(90f, trip.At(4f).yaw, 2);
        Assert.Equal(45f, trip.At(2f).yaw, 1);
    }

    [Fact]
    public void StandingTurnsTakeTheShortWayRound()
    {
        var trip = Trip(0f, Stand(Purpose.Wait, Vector3.Zero, 10f, 2f), Stand(Purpose.Look, Vector3.Zero, 350f, 2f));
        // From 10 to 350 the short way is -20 degrees, so the yaw runs through 0 to -10 and is not
        // wrapped back to 350. It is half-way after 0.275 s and done by 0.6 s.
        Assert.Equal(10f, trip.At(2f).yaw, 3);
        Assert.Equal(0f, trip.At(2.275f).yaw, 2);
        Assert.Equal(-10f, trip.At(2.6f).yaw, 2);
        // Next to a walk a standing part keeps its own yaw at once.
        var walking = Trip(0f, Walk(2f, Vector3.Zero, Vector3.UnitZ), Stand(Purpose.Look, Vector3.UnitZ, 120f, 2f));
        Assert.Equal(120f, walking.At(2.1f).yaw, 3);
    }

    /// <summary>
    /// Results lie above -180 and up to 180, so both half turns come out as +180.
    /// </summary>
    [Theory]
    [InlineData(370f, 10f)]
    [InlineData(-190f, 170f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, 180f)]
    [InlineData(181f, -179f)]
    public void WrapGivesTheSignedDifference(float a, float expected) => Assert.Equal(expected, Wrap(a), 3);

    [Fact]
    public void SeatingStepsFromTheApproachPoint()
    {
        var seat = Stand(Purpose.Seat, new Vector3(0f, 0.5f, 0f), 0f, 10f);
        var direct = Trip(0f, seat);
        Assert.Equal(seat.First, direct.At(0f).position);

        var stepped = Stand(Purpose.Seat, new Vector3(0f, 0.5f, 0f), 0f, 10f);
        // With an approach point set, the figure starts there and reaches the seat by 0.95 s; half
        // of that time is half of the 1 m step. Left unset, it is on the seat at once.
        stepped.approach = new Vector3(0f, 0f, 1f);
        var trip = Trip(0f, stepped);
        Assert.Equal(stepped.approach, trip.At(0f).position);
        Assert.Equal(stepped.First, trip.At(0.95f).position);
        Assert.Equal(stepped.First, trip.At(5f).position);
        var halfway = trip.At(0.475f).position;
        Assert.Equal(0.5f, halfway.Z, 3);
    }

    [Fact]
    public void AlongSearchesThePathByDistance()
    {
        var part = Walk(5f, Vector3.Zero, new Vector3(0f, 1f, 2f), new Vector3(3f, 1f, 2f), new Vector3(3f, 1f, 6f));
        part.gradients = [Vector2.Zero, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 1f)];
        // The first segment is 2 m along and 1 m up, so it is the square root of 5 long; the
        // others add 3 and 4. Going 1.5 m past it lands in the middle of the second.
        var l0 = MathF.Sqrt(5f);
        var (point, heading, slope) = part.Along(l0 + 1.5f);
        Assert.True(Vector3.Distance(new Vector3(1.5f, 1f, 2f), point) < 1e-4f);
        Assert.Equal(new Vector3(3f, 0f, 0f), heading);
        Assert.Equal(new Vector2(0.5f, 0f), slope);
        (point, heading, _) = part.Along(l0 * 0.5f);
        // The heading is the segment with its height removed and is not normalised: the rise of 1
        // m is gone, and the length stays 2.
        Assert.Equal(new Vector3(0f, 0f, 2f), heading);
        Assert.Equal(0.5f, point.Y, 4);
        // Distances beyond either end are held at the last or first point.
        Assert.Equal(new Vector3(3f, 1f, 6f), part.Along(100f).point);
        Assert.Equal(Vector3.Zero, part.Along(-1f).point);
        Assert.Equal(l0 + 7f, part.Length, 4);

        var single = Stand(Purpose.Look, Vector3.One, 90f, 1f);
        // A single point has no segment to take a heading from, so it comes from the yaw: 90
        // degrees is +x, whatever the distance.
        var (p1, h1, s1) = single.Along(3f);
        Assert.Equal(Vector3.One, p1);
        Assert.Equal(1f, h1.X, 5);
        Assert.Equal(0f, h1.Z, 5);
        Assert.Equal(new Vector2(0.1f, -0.2f), s1);
    }

    [Fact]
    public void BakedTablesAreMillimetres()
    {
        var part = Walk(2f, Vector3.Zero, Vector3.UnitZ);
        // Three values over 2 s make steps of 1 s, with straight lines between: 0.5 s is half-way
        // from 0 to 100 mm. Times past the end keep the last value.
        part.contactLift = [0, 100, -40];
        Assert.Equal(0.05f, part.ContactOffset(0.5f), 5);
        Assert.Equal(0.1f, part.ContactOffset(1f), 5);
        Assert.Equal(-0.04f, part.ContactOffset(2f), 5);
        Assert.Equal(-0.04f, part.ContactOffset(9f), 5);

        // The second step has fine samples: 33 values rising by 1 mm each from 200 mm.
        part.contactDetailStart = [0, 1];
        part.contactDetail = [.. Enumerable.Range(0, 33).Select(i => (short)(200 + i))];
        Assert.Equal(0.2f, part.ContactOffset(1f), 5);
        Assert.Equal(0.216f, part.ContactOffset(1.5f), 5);
        // The 33 values span 32 intervals over 1 s. This time is 1/64 s before the end, at
        // position 31.5, hence 231.5 mm.
        Assert.Equal(0.2315f, part.ContactOffset(2f - 2f / 128f), 4);

        // The extremes of a short show that the millimetres are converted without overflow or loss
        // of sign.
        part.streetHip = [short.MaxValue, short.MinValue];
        Assert.Equal(32.767f, part.HipOffset(0f, false), 3);
        Assert.Equal(-32.768f, part.HipOffset(2f, false), 3);
        // Passing true reads the stair table instead, and a table with one entry gives that value
        // without a neighbour to blend with.
        part.stairHip = [120];
        Assert.Equal(0.12f, part.HipOffset(1f, true), 5);
    }
}
