/*
 * Walks pedestrians over freshly baked navigation meshes and follows them frame by frame.
 * `Square`, `Route` and `Walker` build the ground, the waypoints and a configured agent; the tests
 * then step the world at 30 frames a second and watch the walker's target index, position and
 * timers. Covered are the order of waypoints on loops and on there-and-back routes, pauses, the
 * bobbing of the figure, and avoidance priorities that depend on the id alone. Further tests take
 * away what a walker relies on: the mesh, a reachable waypoint, a usable route or a running game
 * clock.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Navigation;
using Pinecone.Game.District;

namespace Pinecone.Game.Tests.District;

public class PedestrianTests
{
    private const float Dt = 1f / 30f;

    // An open 60 × 60 m square (0..60) with a 6 × 6 m block at its centre, unless told otherwise.
    private static World Square(bool block = true)
    {
        var world = new World();
        (Vector2, Vector2)[] obstacles = block ? [(new Vector2(30f, 30f), new Vector2(6f, 6f))] : [];
        world.CreateObject("Ground").AddComponent<NavMeshSurface>().Data = NavMeshBaker.Bake("Square", Vector2.Zero, new Vector2(60f, 60f), 0f, 0.5f, obstacles);
        return world;
    }

    /// <summary>
    /// A looping route goes from its last waypoint on to the first; otherwise the walker turns
    /// round at the ends. The waypoints are child objects, and their order in the array is the
    /// order of walking.
    /// </summary>
    private static PineconePedestrianRoute Route(World world, bool loop, params Vector3[] points)
    {
        var route = world.CreateObject("Route").AddComponent<PineconePedestrianRoute>();
        route.loop = loop;
        route.waypoints = points.Select((p, i) =>
        {
            var w = world.CreateObject("Waypoint " + i, route.SceneObject);
            w.Transform.Position = p;
            return w.Transform;
        }).ToArray();
        return route;
    }

    /// <summary>
    /// The object stays inactive until all fields are set, because the walker reads its id, speed
    /// and figure when activated: the priority comes from the id and the rest position from the
    /// figure's offset of 0.1 m.
    /// </summary>
    private static PineconePedestrianAgent Walker(World world, PineconePedestrianRoute? route, Vector3 at, string id = "walker", float pause = 0.8f, float speed = 1.25f)
    {
        var o = world.CreateObject(id);
        o.SetActive(false);
        o.Transform.Position = at;
        o.AddComponent<NavMeshAgent>();
        var visual = world.CreateObject("Figure", o);
        visual.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        var walker = o.AddComponent<PineconePedestrianAgent>();
        walker.agentId = id;
        walker.route = route;
        walker.waypointPauseSeconds = pause;
        walker.walkingSpeed = speed;
        walker.visualRoot = visual.Transform;
        o.SetActive(true);
        return walker;
    }

    // The targets the walker departs for, recorded at each change, until `count` are seen.
    private static List<int> Targets(World world, PineconePedestrianAgent walker, int count, int maxFrames = 30 * 600)
    {
        var seen = new List<int>();
        var last = -1;
        for (var i = 0; i < maxFrames && seen.Count < count; i++)
        {
            world.Step(Dt);
            // `&&` binds more tightly than `||`: the second half records the target after the very
            // first frame even if it is still -1, the starting value of `last`.
            if (walker.targetIndex != last || seen.Count == 0 && i == 0)
            {
                last = walker.targetIndex;
                seen.Add(last);
            }
        }
        return seen;
    }

    [Fact]
    public void Priorities_lie_in_30_to_79_and_are_the_same_for_the_same_id()
    {
        var ids = Enumerable.Range(0, 500).Select(i => "ZD03_Walker_" + i).ToArray();
        Assert.All(ids, id => Assert.InRange(PineconePedestrianAgent.PriorityFor(id), 30, 79));
        // The range has 50 values; more than 30 of them among 500 ids shows that the priorities
        // are spread and do not bunch on a few.
        Assert.True(ids.Select(PineconePedestrianAgent.PriorityFor).Distinct().Count() > 30);
        // The second string is a new object with the same characters, so the priority must come
        // from the content and not from the reference.
        Assert.Equal(PineconePedestrianAgent.PriorityFor("ZD05_Walker_Shopper"), PineconePedestrianAgent.PriorityFor(new string("ZD05_Walker_Shopper".ToCharArray())));
        var world = Square();
        var a = Walker(world, null, new Vector3(5f, 0f, 5f), "same");
        var b = Walker(world, null, new Vector3(8f, 0f, 5f), "same");
        Assert.Equal(a.navAgent!.AvoidancePriority, b.navAgent!.AvoidancePriority);
        Assert.Equal((1.25f, 5f, 360f, 0.32f, 1.75f, 0.18f), (a.navAgent.Speed, a.navAgent.Acceleration, a.navAgent.AngularSpeed, a.navAgent.Radius, a.navAgent.Height, a.navAgent.StoppingDistance));
    }

    [Theory]
    [InlineData("ZD03_Walker_Ring_A", 32)]
    [InlineData("", 41)]
    public void The_priority_is_the_same_in_every_process(string id, int priority)
    {
        // Golden values: string.GetHashCode is randomised per process, the stable hash is not.
        Assert.Equal(priority, PineconePedestrianAgent.PriorityFor(id));
    }

    [Fact]
    public void A_loop_of_four_from_nearest_waypoint_3_walks_3_0_1_2_3()
    {
        var world = Square(block: false);
        var route = Route(world, true, new(10f, 0f, 10f), new(50f, 0f, 10f), new(50f, 0f, 50f), new(10f, 0f, 50f));
        // From (12, 48) the nearest waypoint is number 3 at (10, 50), so the walk begins there and
        // not at 0.
        var walker = Walker(world, route, new Vector3(12f, 0f, 48f));
        Assert.Equal([3, 0, 1, 2, 3, 0], Targets(world, walker, 6));
    }

    [Fact]
    public void A_route_of_three_walks_to_an_end_waits_there_the_whole_pause_and_walks_back()
    {
        var world = Square(block: false);
        // The legs are 4 m long and take about 2 s at this speed, as long as the pause, so a
        // missing or doubled pause shows clearly in the times.
        var route = Route(world, false, new(10f, 0f, 10f), new(14f, 0f, 10f), new(18f, 0f, 10f));
        var walker = Walker(world, route, new Vector3(10f, 0f, 10.5f), pause: 2f, speed: 2f);
        var seen = new List<(int Target, float Time)>();
        var last = -1;
        for (var i = 0; i < 30 * 60 && seen.Count < 8; i++)
        {
            world.Step(Dt);
            // Only a change of target is noted, with the game time at which it happened; the
            // differences between these times measure legs and pauses.
            if (walker.targetIndex == last) continue;
            last = walker.targetIndex;
            seen.Add((last, world.Time.TimeSinceStart));
        }
        Assert.Equal([1, 2, 1, 0, 1, 2], seen.Take(6).Select(s => s.Target));
        // At an end the walker targets that end once more and leaves it a whole pause later: the leg towards the end
        // and back takes about as long as the leg before it plus the 2 s pause.
        var toEnd = seen[1].Time - seen[0].Time;
        var atEnd = seen[2].Time - seen[1].Time;
        Assert.InRange(atEnd - toEnd, 1.8f, 2.6f);
    }

    [Fact]
    public void With_no_pause_the_walker_never_waits_and_a_short_leg_waits_out_the_pause()
    {
        var world = Square(block: false);
        var route = Route(world, true, new(10f, 0f, 10f), new(12f, 0f, 10f), new(12f, 0f, 12f), new(10f, 0f, 12f));
        var quick = Walker(world, route, new Vector3(10f, 0f, 10f), "quick", pause: 0f, speed: 2f);
        var slow = Walker(world, Route(world, true, new(40f, 0f, 40f), new(42f, 0f, 40f), new(42f, 0f, 42f), new(40f, 0f, 42f)), new Vector3(40f, 0f, 40f), "slow", pause: 5f, speed: 2f);
        world.RunFrames(30 * 10, Dt);
        // 2 m legs at 2 m/s: the quick walker makes several laps; the slow one leaves a waypoint only every 5 s.
        Assert.True(quick.resumeAt > 9f);
        Assert.InRange(slow.resumeAt, 10f, 15.01f);
    }

    [Fact]
    public void Walkers_bob_while_walking_and_stand_exactly_at_rest()
    {
        var world = Square(block: false);
        // The 30 m leg takes about 30 s of the 40 s run, so the loop below sees both walking and
        // standing at a waypoint.
        var route = Route(world, true, new(10f, 0f, 10f), new(40f, 0f, 10f));
        var walker = Walker(world, route, new Vector3(10f, 0f, 10f), pause: 3f, speed: 1f);
        var rest = walker.visualBasePosition;
        Assert.Equal(new Vector3(0f, 0.1f, 0f), rest);
        var moving = false;
        for (var i = 0; i < 30 * 40; i++)
        {
            world.Step(Dt);
            var y = walker.visualRoot!.LocalPosition.Y - rest.Y;
            // The figure may rise and sink by 0.035 m about its rest height; the extra term allows
            // for rounding.
            Assert.InRange(y, -0.035f - 1e-5f, 0.035f + 1e-5f);
            // Arrival is judged at 0.23 m, which is the agent's stopping distance of 0.18 plus
            // 0.05. From there the figure must be exactly at rest, without tolerance, so that no
            // offset is left over.
            var arrived = !walker.navAgent!.HasPath || walker.navAgent.RemainingDistance <= 0.23f;
            if (arrived) Assert.Equal(rest, walker.visualRoot.LocalPosition);
            else moving |= MathF.Abs(y) > 0.01f;
        }
        // Without this, a figure that never bobs at all would pass every check above.
        Assert.True(moving);
    }

    [Fact]
    public void At_time_scale_0_the_departures_stop_but_the_binding_retries_go_on()
    {
        var world = new World();
        var route = Route(world, true, new(10f, 0f, 10f), new(20f, 0f, 10f));
        var walker = Walker(world, route, new Vector3(10f, 0f, 10f));
        // The world has no mesh yet and the game clock stands still, so the walker can neither
        // bind nor rely on game time to try again.
        world.Time.TimeScale = 0f;
        world.RunFrames(3, Dt);
        Assert.False(walker.navAgent!.IsOnNavMesh);
        var retry = walker.nextNavMeshBindAt;
        world.RunFrames(30, Dt);
        // Thirty frames are one second of real time; the time of the next attempt has moved on, so
        // retries must run on the unscaled clock.
        Assert.True(walker.nextNavMeshBindAt > retry);
        // The mesh streams in: the walker binds within 0.5 s of real time, even with the game clock stopped.
        world.CreateObject("Ground").AddComponent<NavMeshSurface>().Data = NavMeshBaker.Bake("Late", Vector2.Zero, new Vector2(30f, 30f), 0f, 0.5f, []);
        // Sixteen frames are 0.53 s, just over the longest wait until the next attempt.
        world.RunFrames(16, Dt);
        Assert.True(walker.navAgent.IsOnNavMesh);
        var at = walker.Transform.Position;
        world.RunFrames(60, Dt);
        // Being bound to the mesh is not enough to set off: departures follow the game clock,
        // which is still at 0.
        Assert.Equal(at, walker.Transform.Position);
        Assert.Equal(0f, world.Time.TimeSinceStart);
    }

    [Fact]
    public void A_waypoint_with_no_mesh_near_it_is_skipped()
    {
        var world = Square(block: false);
        // Waypoint 2 at x = 200 lies far outside the 60 m square. Reaching target 3 proves that
        // the walker passed it over, and the largest x shows that it did not leave the mesh to get
        // there.
        var route = Route(world, true, new(10f, 0f, 10f), new(30f, 0f, 10f), new(200f, 0f, 10f), new(30f, 0f, 30f));
        var walker = Walker(world, route, new Vector3(10f, 0f, 10f), pause: 0.2f, speed: 2f);
        var visited = new List<int>();
        var farthest = 0f;
        for (var i = 0; i < 30 * 60; i++)
        {
            world.Step(Dt);
            // `visited[^1]` is the last entry, so a target is added when it changes and not once
            // per frame.
            if (visited.Count == 0 || visited[^1] != walker.targetIndex) visited.Add(walker.targetIndex);
            farthest = MathF.Max(farthest, walker.Transform.Position.X);
        }
        Assert.Contains(3, visited);
        Assert.True(farthest < 61f);
        Assert.True(walker.navAgent!.IsOnNavMesh);
    }

    [Fact]
    public void A_walker_without_a_valid_route_switches_itself_off()
    {
        var world = Square();
        // A single waypoint gives nowhere to walk to, so the route does not count as valid and the
        // component disables itself by the end of the first frame.
        var walker = Walker(world, Route(world, true, new Vector3(10f, 0f, 10f)), new Vector3(10f, 0f, 10f));
        world.Step(Dt);
        Assert.False(walker.Enabled);
    }

    [Fact]
    public void Walkers_go_around_the_block_on_the_mesh()
    {
        var world = Square();
        // The straight line between the two waypoints runs through the block, which covers 27 to
        // 33 in both directions, so the walker has to make a detour.
        var route = Route(world, false, new(20f, 0f, 30f), new(40f, 0f, 30f));
        var walker = Walker(world, route, new Vector3(20f, 0f, 30f), speed: 2f);
        var data = world.FindFirst<NavMeshSurface>()!.Data!;
        var reached = false;
        for (var i = 0; i < 30 * 30; i++)
        {
            world.Step(Dt);
            // Checked in every frame, since a short cut through the block would not show in the
            // end position.
            Assert.True(data.IsWalkable(walker.Transform.Position));
            // The route does not loop, so the walker turns back at x = 40; `|=` remembers that it
            // was there even if it has left by the end.
            reached |= walker.Transform.Position.X > 39f;
        }
        Assert.True(reached);
    }
}
