/*
 * Checks that the garden's stops, objects, pool points and sample grid suit what the dog does
 * there. The private Safe test is the yardstick: it refuses points inside a fixture or outside an
 * outer rectangle, then accepts the open lawn and three narrow lanes, one to the kennel and one to
 * each bowl. Stop, stand, trick loop, stage and frisbee checks all go through it, so a changed
 * number there shifts what they accept. Positions are in garden space, with x and z on the ground,
 * until ToWorld or GardenToPool converts them. The tests keep no state between them and can run in
 * any order.
 */
using System.Numerics;
using Pinecone.Content.Garden;
using Pinecone.Content.Town;

namespace Pinecone.Game.Tests.Content;

public class GardenLayoutTests
{
    private static GardenObject Obj(string path) => GardenLayout.Object(path);

    /// <summary>
    /// Takes a position in the list, not a stored id; StopsAreWhereTheirRolesNeedThem proves that
    /// the two agree.
    /// </summary>
    private static Vector3 Stop(int i) => GardenLayout.Stops[i].Position;

    // The dog home's window-side safety test, with its own numbers, over this garden's bowls and fixtures.
    private static bool Safe(float x, float z)
    {
        // Fixtures are tested first because the lawn rule below returns true without looking at
        // them.
        if (!FixturesClear(x, z))
            return false;
        if (x < -5.6f || x > 5.1f || z < -10.15f || z > -5.25f)
            return false;
        // Up to this depth the full width is free; beyond it only the lanes count. At z = -6.0, x
        // = 2.60 is 0.12 from the kennel lane's centre and passes, while x = 2.90 is 0.42 away and
        // fails, since the bowl lanes already end at -6.58.
        if (z <= -6.85f)
            return true;
        if (MathF.Abs(x - 2.48f) <= 0.27f && z <= -5.27f)
            return true;
        var food = Obj("Food bowl").Position;
        var drink = Obj("Drinking bowl").Position;
        // The bowl lanes are centred on the bowls' laid-out x, so moving a bowl sideways moves its
        // lane, but the depth limit stays fixed.
        return (MathF.Abs(x - food.X) <= 0.28f || MathF.Abs(x - drink.X) <= 0.28f) && z <= -6.58f;
    }

    private static bool FixturesClear(float x, float z)
    {
        var ledge = Obj("Garden fixtures/ledge").Position;
        var chest = Obj("Garden fixtures/chest").Position;
        var toy = Obj("Garden fixtures/Push toy");
        // Half the toy's width plus a 0.13 m margin, used for both axes, so the toy blocks a
        // square: a 0.60 m toy would block 0.43 m each way from its centre.
        var toyHalf = toy.Size.X / 2f + 0.13f;
        // Height is ignored and the comparisons are strict, so a point exactly on the edge of a
        // box counts as clear.
        bool Blocked(Vector3 c, float lateral, float depth) => MathF.Abs(x - c.X) < lateral && MathF.Abs(z - c.Z) < depth;
        return !Blocked(ledge, 1.03f, 1.03f) && !Blocked(toy.Position, toyHalf, toyHalf) && !Blocked(chest, 0.41f, 0.36f);
    }

    private static bool Safe(Vector3 p) => Safe(p.X, p.Z);

    [Fact]
    public void YardIsTheHomeTargetFrameAndTheHomePushLooksAtItsGrounds()
    {
        // The garden's origin must land exactly on the home's target position; the second point
        // then fixes the turn as well as the shift.
        Assert.Equal(TownBuildingTable.Home.TargetPosition, GardenLayout.ToWorld(Vector3.Zero));
        var target = GardenLayout.ToWorld(new Vector3(0f, 7f, -5f));
        Assert.Equal(-113.54f, target.X, 3);
        Assert.Equal(7f, target.Y, 3);
        Assert.Equal(-246.3f, target.Z, 3);
        Assert.True(GardenLayout.WindowSideHome);
    }

    [Fact]
    public void GardenLiesInsideTheHomesPrivateGrounds()
    {
        // Pool points are two-dimensional with pool z held in Y, so each is widened to (X, 0, Y)
        // before conversion to garden space.
        var points = GardenLayout.Stops.Select(s => s.Position)
            .Concat(GardenLayout.Objects.Select(o => o.Position))
            .Concat(GardenLayout.PoolApproach)
            .Concat(GardenLayout.PoolLoopCorners.Append(GardenLayout.PoolEntry).Append(GardenLayout.PoolRest)
                .Select(p => GardenLayout.PoolToGarden(new Vector3(p.X, 0f, p.Y))));
        Assert.All(points, p =>
        {
            Assert.InRange(p.X, -17f, 17f);
            Assert.InRange(p.Z, -27f, 17f);
        });
    }

    [Fact]
    public void StopsAreWhereTheirRolesNeedThem()
    {
        Assert.True(GardenLayout.Stops.Count >= 9);
        // Edges and Stop(i) both use plain numbers for stops, which only works while every Index
        // equals its place in the list.
        Assert.Equal(Enumerable.Range(0, GardenLayout.Stops.Count), GardenLayout.Stops.Select(s => s.Index));
        for (var i = 0; i < 8; i++)
            Assert.True(Safe(Stop(i)) && Stop(i).Z <= -6.85f, $"stop {i} on the open lawn");

        // Stop 8 is inside the kennel, reached only along the kennel lane.
        Assert.True(Safe(Stop(8)));
        // This depth range lies wholly beyond the open lawn, so Safe can only have accepted stop 8
        // through a lane, and the next check says that it is the kennel's.
        Assert.InRange(Stop(8).Z, -6.85f, -5.27f);
        Assert.True(MathF.Abs(Stop(8).X - 2.48f) <= 0.27f);
    }

    [Fact]
    public void StopGraphJoinsEveryStop()
    {
        // Breadth-first walk from stop 0. HashSet.Add returns false for a stop already seen, so
        // each one is queued once and cycles in the graph cannot keep the loop going.
        var reached = new HashSet<int> { 0 };
        var queue = new Queue<int>([0]);
        while (queue.Count > 0)
        {
            var s = queue.Dequeue();
            foreach (var (a, b) in GardenLayout.Edges)
            {
                // Edges work in both directions: the result is the end opposite s, or -1 when the
                // edge does not touch s.
                var next = a == s ? b : b == s ? a : -1;
                if (next >= 0 && reached.Add(next))
                    queue.Enqueue(next);
            }
        }
        Assert.Equal(GardenLayout.Stops.Count, reached.Count);
    }

    [Fact]
    public void KennelLaneLeadsOntoTheKennelFloor()
    {
        var kennel = Obj("Kennel").Position;
        Assert.Equal(2.48f, kennel.X, 2);
        // On the kennel floor, past its 0.2 m ramp, and the door stop in front of the kennel.
        Assert.True(MathF.Abs(Stop(8).X - kennel.X) < 0.48f);
        // The kennel's front edge is taken as 1.02 m before its centre, towards negative z; adding
        // 0.2 skips the ramp. Stop 0 must be short of that same edge and within the lane's 0.27 m
        // half width.
        Assert.InRange(Stop(8).Z, kennel.Z - 1.02f + 0.2f, kennel.Z + 0.85f);
        Assert.True(Stop(0).Z < kennel.Z - 1.02f);
        Assert.True(MathF.Abs(Stop(0).X - kennel.X) < 0.27f);
    }

    [Fact]
    public void DogCanStandAtBothBowls()
    {
        var food = Obj("Food bowl").Position;
        var drink = Obj("Drinking bowl").Position;
        // Eating: 0.71 m in front of the bowl against yard forward, 0.02 m to its right; drinking: 0.65 m in front.
        Assert.True(Safe(food + new Vector3(0.02f, 0f, -0.71f)), "eating stand");
        Assert.True(Safe(drink + new Vector3(0f, 0f, -0.65f)), "drinking stand");
        // At the bowl's own x the lane's width test passes by itself, so this result rests on the
        // bowl lying deeper than the lane's end.
        Assert.False(Safe(food), "the bowl itself is off the dog's ground");
        // Off the lawn at the food bowl, travel preparation walks to stop 6 (|x - 3.78| < 0.4).
        Assert.True(MathF.Abs(food.X - 3.78f) < 0.4f);
        Assert.True(MathF.Abs(Stop(6).X - 3.78f) < 0.4f);
        Assert.Equal("Permanent ceramic bowl bottom", Obj("Food bowl/Permanent ceramic bowl bottom").Name);
    }

    [Theory]
    [InlineData("chest")]
    [InlineData("ledge")]
    [InlineData("push")]
    [InlineData("ledge/Non-slip step top")]
    [InlineData("chest/Stand")]
    [InlineData("ledge/Stand")]
    [InlineData("climb/Stand")]
    [InlineData("slide/Stand")]
    [InlineData("potty/Stand")]
    public void FixtureChildrenExistAtTheirPaths(string path) =>
        Assert.Contains(GardenLayout.Objects, o => GardenLayout.FixtureChildPath(o) == path);

    /// <summary>
    /// Separate from the existence check above: a stand can be present at its path and still lie
    /// inside a fixture's blocked box or off the lawn.
    /// </summary>
    [Theory]
    [InlineData("chest/Stand")]
    [InlineData("ledge/Stand")]
    [InlineData("climb/Stand")]
    [InlineData("slide/Stand")]
    [InlineData("potty/Stand")]
    public void FixtureStandsAreSafeGround(string path) => Assert.True(Safe(Obj("Garden fixtures/" + path).Position), path);

    [Fact]
    public void ChestRevealPushStandsAndStepTopWork()
    {
        var chest = Obj("Garden fixtures/chest").Position;
        Assert.True(Safe(chest + new Vector3(0.95f, 0f, 0.06f)), "chest reveal watching point");

        var marker = Obj("Garden fixtures/push").Position;
        Assert.True(Safe(marker - new Vector3(0.78f, 0f, 0f)), "push stand towards yard right");
        // The toy is taken to have moved 0.65 m along x, and the dog then stands 0.78 m beyond it,
        // 1.43 m from the marker in all. Safe still blocks the toy at its laid-out position, not
        // at the pushed one.
        Assert.True(Safe(marker + new Vector3(0.65f, 0f, 0f) + new Vector3(0.78f, 0f, 0f)), "push stand back towards yard left");

        var top = Obj("Garden fixtures/ledge/Non-slip step top").Position;
        var stand = Obj("Garden fixtures/ledge/Stand").Position;
        Assert.Equal(0.5f, top.Y - stand.Y, 3);
        Assert.Equal("ledge", Obj("Garden fixtures/ledge").Name);
    }

    [Fact]
    public void PoolTripPointsLieInTheWaterAndTheShoreIsReachable()
    {
        Assert.Equal(0.195f, GardenLayout.PoolWaterLocalY);
        var approach = GardenLayout.PoolApproach;
        Assert.True(approach.Count >= 2);

        var poolX = approach.Select(p => GardenLayout.GardenToPool(p).X).ToList();
        // Equal to its own sorted copy means that pool x never decreases along the approach. With
        // that order, a point after the first at -7.65 or less means that at least the first two
        // points are there.
        Assert.Equal(poolX.Order(), poolX);
        Assert.Contains(poolX.Skip(1), x => x <= -7.65f);
        Assert.True(Vector3.Distance(approach[0], Stop(5)) < 0.5f, "the approach starts beside the pool-side stop");

        var water = GardenLayout.PoolWater;
        foreach (var p in GardenLayout.PoolLoopCorners.Append(GardenLayout.PoolEntry).Append(GardenLayout.PoolRest))
            Assert.True(water.Contains(p.X, p.Y), $"({p.X}, {p.Y}) in the water");
        // Shows that x = -7.65 is still shore at the entry's depth, which gives the approach check
        // above its meaning.
        Assert.False(water.Contains(-7.65f, GardenLayout.PoolEntry.Y));
        Assert.Equal(new Vector2(-3.45f, -2.2f), GardenLayout.PoolEntry);
        Assert.Equal(new Vector2(-2.8f, -1.9f), GardenLayout.PoolRest);
    }

    [Fact]
    public void ALiveTrickLoopFitsOnTheLawn()
    {
        var fits = 0;
        // Tries 15 by 5 centres; the 1e-4 keeps rounding in the repeated additions from dropping
        // the last column or row. A centre at z = -9.35 fails, because its far point at -10.00
        // less the 0.18 side offset gives -10.18, outside the -10.15 limit.
        for (var cx = -3.7f; cx <= 3.3f + 1e-4f; cx += 0.5f)
            for (var cz = -9.35f; cz <= -7.55f + 1e-4f; cz += 0.45f)
                if (LoopFits(cx, cz))
                    fits++;
        Assert.True(fits > 0, "some loop centre gives a safe 3.2 m by 1.3 m loop");
    }

    private static bool LoopFits(float cx, float cz)
    {
        // Samples the ellipse at 96 angles, at most about 0.1 m apart, and tests the path and a
        // point 0.18 m to either side, so a track 0.36 m wide must be clear.
        for (var i = 0; i < 96; i++)
        {
            var a = 2f * MathF.PI * i / 96f;
            var p = new Vector2(cx + 1.6f * MathF.Cos(a), cz + 0.65f * MathF.Sin(a));
            var tangent = Vector2.Normalize(new Vector2(-1.6f * MathF.Sin(a), 0.65f * MathF.Cos(a)));
            var side = new Vector2(-tangent.Y, tangent.X) * 0.18f;
            if (!Safe(p.X, p.Y) || !Safe(p.X + side.X, p.Y + side.Y) || !Safe(p.X - side.X, p.Y - side.Y))
                return false;
        }
        return true;
    }

    [Fact]
    public void ALawnStageFitsFacingThePlayer()
    {
        // Facing yard back: 1.9 m wide, from 0.65 m behind the centre to 1.1 m in front of it.
        var found = false;
        // The found flag is in both loop conditions, so the search ends at the first centre that
        // fits.
        for (var cx = -5f; cx <= 5f && !found; cx += 0.25f)
            for (var cz = -10f; cz <= -7f && !found; cz += 0.25f)
                found = StageFits(cx, cz);
        Assert.True(found);
    }

    private static bool StageFits(float cx, float cz)
    {
        for (var i = 0; i <= 10; i++)
            for (var j = 0; j <= 9; j++)
            {
                // An 11 by 10 grid of points over the stage, with x from -0.95 to 0.95 and y from
                // -0.65 to 1.10. Both are subtracted because the stage faces negative z: for a
                // centre at z = -8, the front is at -9.10 and the back at -7.35.
                var x = -0.95f + 1.9f * i / 10f;
                var y = -0.65f + 1.75f * j / 9f;
                if (!Safe(cx - x, cz - y))
                    return false;
            }
        return true;
    }

    [Fact]
    public void FrisbeeLandingBandHasRoomForTheDisc()
    {
        var band = GardenLayout.FrisbeeLandingBand;
        Assert.Equal(new GardenRect(-4.9f, -9.5f, 4.4f, -7.35f), band);
        var spots = 0;
        // Each spot needs its centre and four points 0.42 m away to be safe. Even at the band's
        // edges these stay on the open lawn (-7.35 + 0.42 = -6.93), so only fixtures can rule a
        // spot out. Forty spots on a 0.25 m grid stand for about 2.5 square metres.
        for (var x = band.MinX; x <= band.MaxX; x += 0.25f)
            for (var z = band.MinZ; z <= band.MaxZ; z += 0.25f)
                if (Safe(x, z) && Safe(x + 0.42f, z) && Safe(x - 0.42f, z) && Safe(x, z + 0.42f) && Safe(x, z - 0.42f))
                    spots++;
        Assert.True(spots >= 40, $"{spots} disc spots");
    }

    [Fact]
    public void GroundGridCoversTheGarden()
    {
        Assert.Equal(0.25f, GardenLayout.GridStep);
        Assert.Equal(GardenLayout.GridWidth * GardenLayout.GridDepth, GardenLayout.GroundSamples().Length);
        // A row of n samples spans n - 1 steps, hence the minus one. GridOrigin is
        // two-dimensional, and its Y is garden z.
        var maxX = GardenLayout.GridOrigin.X + (GardenLayout.GridWidth - 1) * GardenLayout.GridStep;
        var maxZ = GardenLayout.GridOrigin.Y + (GardenLayout.GridDepth - 1) * GardenLayout.GridStep;
        foreach (var p in GardenLayout.Stops.Select(s => s.Position).Concat(GardenLayout.PoolApproach))
        {
            Assert.InRange(p.X, GardenLayout.GridOrigin.X, maxX);
            Assert.InRange(p.Z, GardenLayout.GridOrigin.Y, maxZ);
        }
    }

    [Fact]
    public void TerraceLooksOutToSea()
    {
        foreach (var path in new[] { "Terrace view", "Terrace ambience frame" })
        {
            var o = Obj(path);
            // Goes 420 m along the object's own forward direction, turned by its yaw, and asks
            // only whether that end point is off the land.
            var ahead = GardenLayout.ToWorld(o.Position + TownBuildingTable.Rotate(new Vector3(0f, 0f, 420f), o.Yaw));
            Assert.False(TownLayout.IsOnLand(ahead.X, ahead.Z), path + " faces the sea");
        }
    }
}
