/*
 * Tests how the dog gets about the garden, from planning to the single step. Route445 plans the
 * points, Navigate445 walks them as a routine with stall recovery and braking, Go wraps such a
 * walk for a numbered stop, and Face turns the dog on the spot. The tests start these as routines,
 * step the fixture's frames and then read the flags and texts a walk leaves behind, such as
 * NavigationSucceeded445, NavigationFailure445 and the companion's busy. The fixture's animator
 * supplies the movement, and setting its Stuck flag withholds progress to provoke stalls.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Pet;

/// <summary>Routes across the garden, the walk with its stall recovery, the root-motion step and the turns on the spot.</summary>
public sealed class HomeNavigationTests
{
    private static HomeFixture Still(HomeWorldOptions? options = null)
    {
        var f = new HomeFixture(options);
        f.Home.PauseAutonomy();
        return f;
    }

    private static float Flat(Vector3 a, Vector3 b) => Maths.FlatDistance(a, b);

    [Fact]
    public void A_clear_straight_line_is_a_one_point_route_on_the_ground()
    {
        var f = Still(new HomeWorldOptions { StartStop = 2 });
        // The target floats 3 m up on purpose: the route must drop it to ground height and keep
        // its flat position.
        var target = f.World3(-2f, -8.4f) + new Vector3(0f, 3f, 0f);
        var route = f.Home.Route445(target);
        var only = Assert.Single(route);
        Assert.Equal(f.Home.GroundHeight(target), only.Y, 4);
        Assert.True(Flat(target, only) < 1e-4f);
    }

    [Fact]
    public void A_blocked_straight_line_routes_over_the_kennel_door()
    {
        // From stop 1 the straight line to stop 8 is blocked, so stop 0 is put in between and the
        // route has two points. The start itself is not part of the route.
        var f = Still(new HomeWorldOptions { StartStop = 1 });
        var route = f.Home.Route445(f.Home.WorldStop(8));
        Assert.Equal(2, route.Count);
        Assert.True(Flat(route[0], f.Home.WorldStop(0)) < 1e-3f);
        Assert.True(Flat(route[1], f.Home.WorldStop(8)) < 1e-3f);
        // every leg of the route is clear
        var from = f.DogObject.Transform.Position;
        foreach (var p in route)
        {
            Assert.True(f.Home.ClearSegment(from, p));
            from = p;
        }
    }

    [Fact]
    public void An_unreachable_target_raises_and_a_walk_to_it_ends_at_once_with_its_failure_text()
    {
        var f = Still(new HomeWorldOptions { StartStop = 2 });
        var outside = f.World3(0f, -10.6f);
        var error = Assert.Throws<InvalidOperationException>(() => f.Home.Route445(outside));
        Assert.StartsWith("No clear garden route to ", error.Message);

        // The same planning error must not escape from the routine. The walk turns it into a text
        // for the player and leaves dog and home at rest.
        var walk = f.Home.StartRoutine(f.Home.Navigate445(outside));
        f.Step(2);
        Assert.False(walk.IsRunning);
        Assert.False(f.Home.NavigationSucceeded445);
        Assert.Equal("到道具的路暂时不通", f.Home.NavigationFailure445);
        Assert.Equal("待命", f.Home.activity);
        Assert.False(f.Home.navigating);
        Assert.False(f.Companion.busy);
        Assert.Equal("待命", f.Companion.currentAction);
    }

    [Fact]
    public void A_walk_trots_to_its_target_lands_on_it_and_brakes()
    {
        var f = Still(new HomeWorldOptions { StartStop = 1 });
        var target = f.Home.WorldStop(8);
        var walk = f.Home.StartRoutine(f.Home.Navigate445(target));
        // These hold before any frame is stepped, because starting a routine runs it at once up to
        // its first wait.
        Assert.True(f.Home.navigating);
        Assert.True(f.Companion.busy);
        Assert.Equal("小跑", f.Companion.currentAction);
        Assert.Equal("小跑过去", f.Home.activity);
        // Arrival and end are two moments. At arrival navigating is already off and success is
        // set, while the routine lives on to brake, and the dog is checked as free once that is
        // over.
        f.RunUntil(() => f.Home.braking445, 20f);
        Assert.False(f.Home.navigating);
        Assert.True(f.Home.NavigationSucceeded445);
        f.RunUntil(() => !walk.IsRunning, 1f);
        Assert.False(f.Home.braking445);
        Assert.False(f.Companion.busy);
        Assert.Equal(target.X, f.DogObject.Transform.Position.X, 3);
        Assert.Equal(target.Z, f.DogObject.Transform.Position.Z, 3);
        Assert.Equal(f.Home.GroundHeight(target), f.DogObject.Transform.Position.Y, 4);
        Assert.Equal("小跑过去", f.Home.activity); // a successful walk leaves the text
        Assert.Contains(f.Animator.BaseStates, s => s.State == "Dog_Trot_Forward");
        Assert.Equal("Dog_Idle", f.Animator.State);
        // The route passes stop 0, as the blocked line test shows, so the distance from stop 1 to
        // stop 0 is a lower bound for the metres walked.
        Assert.True(f.Home.travelled > Flat(f.Home.WorldStop(1), f.Home.WorldStop(0)));
        Assert.Equal(0, f.Home.boundaryStops);
    }

    [Fact]
    public void A_stall_is_logged_and_recovered_by_a_fresh_route()
    {
        using var log = Log.Capture();
        var f = Still(new HomeWorldOptions { StartStop = 2 });
        var target = f.Home.WorldStop(4);
        var walk = f.Home.StartRoutine(f.Home.Navigate445(target));
        f.Step(10);
        // The walk has ten frames of normal progress behind it, so this is a stall in mid-route.
        // Releasing the dog after the first log line lets the second attempt succeed, and no
        // attempt=2 line may follow.
        f.Animator.Stuck = true; // something holds the dog: no progress
        f.RunUntil(() => log.Contains("DOG_NAV445 stalled attempt=1"), 3f);
        Assert.Contains(log.Lines, l => l == "DOG_NAV445 stalled attempt=1 target=" + ZiroHome373.VectorText(target));
        f.Animator.Stuck = false;
        f.RunUntil(() => !walk.IsRunning, 20f);
        Assert.True(f.Home.NavigationSucceeded445);
        Assert.Null(f.Home.NavigationFailure445);
        Assert.True(Flat(target, f.DogObject.Transform.Position) <= 0.025f);
        Assert.DoesNotContain(log.Lines, l => l.Contains("attempt=2", StringComparison.Ordinal));
    }

    [Fact]
    public void After_three_stalls_the_walk_gives_up_without_a_fourth_attempt()
    {
        using var log = Log.Capture();
        var f = Still(new HomeWorldOptions { StartStop = 2 });
        // Held from before the start, so no attempt makes progress and the stall count runs to its
        // limit of three.
        f.Animator.Stuck = true;
        var start = f.Now;
        var walk = f.Home.StartRoutine(f.Home.Navigate445(f.Home.WorldStop(4)));
        f.RunUntil(() => !walk.IsRunning, 15f);
        Assert.Equal(3, log.Lines.Count(l => l.StartsWith("DOG_NAV445 stalled attempt=", StringComparison.Ordinal)));
        Assert.Contains(log.Lines, l => l.StartsWith("DOG_NAV445 stalled attempt=3 ", StringComparison.Ordinal));
        Assert.InRange(f.Now - start, 3 * 2f, 3 * 2f + 1f); // three stalls of a little over 2 s each
        Assert.False(f.Home.NavigationSucceeded445);
        Assert.Equal("小狗暂时走不过去，请换个位置再试", f.Home.NavigationFailure445);
        Assert.Equal("待命", f.Home.activity);
        Assert.False(f.Companion.busy);
    }

    [Fact]
    public void A_walk_stopped_from_outside_still_runs_its_end_step()
    {
        var f = Still(new HomeWorldOptions { StartStop = 2 });
        var walk = f.Home.StartRoutine(f.Home.Navigate445(f.Home.WorldStop(4)));
        f.Step(15);
        // The checks follow without a step, so the walk's end step has to run inside the stop
        // call. Otherwise the dog would stay busy and keep its trot.
        f.Home.StopAllRoutines();
        Assert.False(walk.IsRunning);
        Assert.False(f.Home.navigating);
        Assert.False(f.Companion.busy);
        Assert.Equal("待命", f.Home.activity);
        Assert.Equal("Dog_Idle", f.Animator.State);
    }

    [Fact]
    public void Go_to_the_stop_the_dog_stands_on_still_counts_it()
    {
        // Start and target are the same stop, so there is no way to walk, yet the visit must still
        // be recorded as one reached stop.
        var f = Still(new HomeWorldOptions { StartStop = 3 });
        var go = f.Home.StartRoutine(f.Home.Go(3));
        f.RunUntil(() => !go.IsRunning, 5f);
        Assert.Equal(3, f.Home.currentStop);
        Assert.Equal(1, f.Home.reachedStops);
    }

    [Fact]
    public void Go_stands_a_resting_dog_up_before_it_walks()
    {
        var f = Still(new HomeWorldOptions { StartStop = 2 });
        Assert.True(f.Companion.Command("坐下"));
        f.RunUntil(() => !f.Companion.busy, 10f);
        Assert.Equal("sit", f.Companion.resting);
        var go = f.Home.StartRoutine(f.Home.Go(1));
        f.RunUntil(() => !go.IsRunning, 20f);
        Assert.Equal("stand", f.Companion.resting);
        Assert.Equal(1, f.Home.currentStop);
        var states = f.Animator.BaseStates.Select(s => s.State).ToList();
        // Compares the first appearance of each state, so standing up has to come before the trot.
        Assert.True(states.IndexOf("Dog_Sit_to_Idle") < states.IndexOf("Dog_Trot_Forward"));
    }

    [Fact]
    public void The_stop_graph_path_is_breadth_first_and_a_disconnected_graph_raises()
    {
        var f = Still();
        // A path leaves out its start and includes its target: from 1 to 8 it is 0, 8, and from 6
        // to 6 it is empty. In the replaced graph 0, 1 and 2 hang together while 7 is joined only
        // to -1, so 0 cannot reach 7.
        Assert.Equal(new[] { 0, 8 }, f.Home.Path(1, 8));
        Assert.Equal(new[] { 2, 4, 5 }, f.Home.Path(3, 5));
        Assert.Empty(f.Home.Path(6, 6));
        f.Home.edges = [(0, 1), (-1, 7), (1, 2)];
        var error = Assert.Throws<InvalidOperationException>(() => f.Home.Path(0, 7));
        Assert.Equal("Disconnected home route", error.Message);
    }

    /// <summary>
    /// The sign of the angle plays no part in the count, which is ⌊(|angle| + 25) / 93⌋. So 67°
    /// gives 92 / 93, no turn, 68° gives 93 / 93, one turn, and 160° gives 185 / 93, still one.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(67f, 0)]
    [InlineData(68f, 1)]
    [InlineData(-90f, 1)]
    [InlineData(160f, 1)]
    [InlineData(161f, 2)] // the formula's own boundary: ⌊(161 + 25) / 93⌋ = 2
    [InlineData(-180f, 2)]
    public void Turns_on_the_spot_follow_the_quarter_turn_formula(float angle, int turns)
    {
        Assert.Equal(turns, ZiroHome373.FaceTurns(angle));
    }

    /// <summary>
    /// The dog turns in whole quarters, so the result may miss the wanted direction: 170° becomes
    /// two right turns, 180°, and 60° leaves it as it stands.
    /// </summary>
    [Theory]
    [InlineData(170f, "向右转", 2)]
    [InlineData(-165f, "向左转", 2)]
    [InlineData(-100f, "向左转", 1)]
    [InlineData(100f, "向右转", 1)]
    [InlineData(60f, null, 0)]
    public void Face_turns_the_dog_with_the_companion_s_turn_actions(float angle, string? turn, int turns)
    {
        var f = Still(new HomeWorldOptions { StartStop = 2 });
        var before = f.DogObject.Transform.Forward;
        var direction = Vector3.Transform(before, Maths.Euler(0f, angle, 0f));
        var face = f.Home.StartRoutine(f.Home.Face(direction));
        f.RunUntil(() => !face.IsRunning, 10f);
        // The row without a turn falls back to the left clip and expects none of it. A stray right
        // turn would still show in the angle check below.
        var clip = turn == "向右转" ? "Dog_Turn_Right" : "Dog_Turn_Left";
        Assert.Equal(turns, f.Animator.BaseStates.Count(s => s.State == clip));
        var turned = Maths.SignedAngle(before, f.DogObject.Transform.Forward, Vector3.UnitY);
        var expected = turns == 0 ? 0f : (turn == "向右转" ? 90f : -90f) * turns;
        // each turn clip turns 90°; a routine started between frames loses the first frame's 3°
        Assert.InRange(MathF.Abs(Maths.DeltaAngle(expected, turned)), 0f, 3.5f);
    }

    [Fact]
    public void A_step_over_the_boundary_is_refused_counted_and_stops_a_standing_action()
    {
        var f = Still();
        // Only 5 cm inside the limit checked at the end, so a few frames of trotting outward are
        // enough to meet the boundary.
        f.PlaceDog(0f, -10.1f);
        f.DogObject.Transform.Rotation = f.Yard.Rotation * Maths.Euler(0f, 180f, 0f); // facing out of the garden
        Assert.True(f.Companion.Command("小跑")); // a plain travelling clip, not steered
        f.Step(30);
        Assert.True(f.Home.boundaryStops > 0);
        // Running into the boundary must also end the companion's action, or the dog would go on
        // trotting against it.
        Assert.False(f.Companion.busy);
        Assert.Equal("待命", f.Companion.currentAction);
        Assert.True(f.Home.Safe(f.DogObject.Transform.Position));
        Assert.True(f.DogLocal.Z >= -10.15f);
    }

    [Fact]
    public void The_walk_into_the_kennel_climbs_the_kennel_floor()
    {
        var f = Still();
        // Lifts the kennel by 5 cm, so that its floor moves with it and a height fixed to the old
        // position would fail. The peak must lie 0.074 m above the raised kennel's own position.
        f.Kennel.LocalPosition += new Vector3(0f, 0.05f, 0f);
        var go = f.Home.StartRoutine(f.Home.Go(8));
        var highest = f.DogObject.Transform.Position.Y;
        while (go.IsRunning)
        {
            f.Step();
            Assert.Equal(f.Home.GroundHeight(f.DogObject.Transform.Position), f.DogObject.Transform.Position.Y, 4);
            highest = MathF.Max(highest, f.DogObject.Transform.Position.Y);
        }
        Assert.Equal(f.Kennel.Position.Y + 0.074f, highest, 3);
    }
}
