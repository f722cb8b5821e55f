/*
 * Runs the dog home's garden fixture commands in a world built from the garden layout. Most tests
 * build it through Garden, spoil or move something, call Interact and step through the phases of a
 * performance: the fixtures are claimed, the dog walks to a stand, it is staged there (staged441,
 * with the spot kept in stageOrigin441), the clips play, and stage and fixtures are released. The
 * stage origin is the reference throughout, because leaps, climbs and interrupted actions bring
 * the dog back to it. Other tests cover the boxes that fixtures block and the texts sent when a
 * command cannot go ahead.
 */
using System.Numerics;
using Pinecone.Content.Garden;
using Pinecone.Engine;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Pet;

/// <summary>Garden fixtures: the clearance they keep, the fixture performance of each kind, its refusals and its undoing.</summary>
public sealed class HomeFixtureTests
{
    private const string Understood = "小狗听懂了：";

    /// <summary>
    /// Pauses autonomy so that nothing but the command moves the dog. Options passed in replace the
    /// default entirely, so a caller must set WithFixtures again or the garden has no chest, ledge
    /// or stands.
    /// </summary>
    internal static HomeFixture Garden(HomeWorldOptions? options = null)
    {
        var f = new HomeFixture(options ?? new HomeWorldOptions { StartStop = 2, WithFixtures = true });
        f.Home.PauseAutonomy();
        return f;
    }

    /// <summary>A point given in a fixture's own axes (metres along its right and its forward).</summary>
    private static Vector3 Beside(Transform fixture, float right, float forward) =>
        fixture.Position + right * fixture.Right + forward * fixture.Forward;

    /// <summary>
    /// Kinds are matched exactly: a capital letter, an empty string and null all give false, and
    /// null does not throw. Swim, pretend and scoot are scenes that do not count as garden
    /// fixtures.
    /// </summary>
    [Theory]
    [InlineData("water", true)]
    [InlineData("pickup", true)]
    [InlineData("drop", true)]
    [InlineData("push", true)]
    [InlineData("chest", true)]
    [InlineData("ledge", true)]
    [InlineData("climb", true)]
    [InlineData("slide", true)]
    [InlineData("potty", true)]
    [InlineData("swim", false)]
    [InlineData("pretend", false)]
    [InlineData("scoot", false)]
    [InlineData("Water", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void The_fixture_kinds_are_the_nine_garden_fixtures(string? scene, bool fixture) =>
        Assert.Equal(fixture, ZiroHome373.UsesFixture444(scene));

    /// <summary>
    /// A point is blocked only while it is inside the half size on both axes, so being past it on
    /// one is enough to be clear. The ledge row (1.0, 1.0) shows that the shape is a box: the point
    /// is 1.41 m from the centre and still blocked, while (1.031, 0) is nearer and clear.
    /// </summary>
    [Theory]
    // the ledge blocks 1.03 m both ways around its centre
    [InlineData("ledge", 1.0f, 1.0f, false)]
    [InlineData("ledge", 1.031f, 0f, true)] // just past 1.03: the garden lies far from the world origin
    [InlineData("ledge", 0f, 1.031f, true)]
    [InlineData("ledge", -1.02f, -1.02f, false)]
    // the push toy of scale 1 blocks 0.28 + 0.13 = 0.41 m both ways
    [InlineData("Push toy", 0.40f, 0.40f, false)]
    [InlineData("Push toy", 0.411f, 0f, true)]
    [InlineData("Push toy", 0f, -0.411f, true)]
    // the chest blocks 0.41 m across and 0.36 m deep
    [InlineData("chest", 0.40f, 0.35f, false)]
    [InlineData("chest", 0.411f, 0f, true)]
    [InlineData("chest", 0f, 0.361f, true)]
    [InlineData("chest", 0f, -0.37f, true)]
    public void The_fixtures_keep_the_dog_out_of_a_box_around_each_along_its_own_axes(string fixture, float right, float forward, bool clear)
    {
        var f = Garden();
        var p = Beside(f.Fixture(fixture), right, forward);
        Assert.Equal(clear, f.Home.FixturesClear444(p));
        // Only this direction is asserted. A point clear of the fixtures can still be unsafe for
        // another reason, such as lying off the lawn.
        if (!clear) Assert.False(f.Home.Safe(p)); // the safety test asks the fixtures first
    }

    [Fact]
    public void A_bigger_push_toy_blocks_more_and_an_inactive_fixture_blocks_nothing()
    {
        var f = Garden();
        var toy = f.Fixture("Push toy");
        // At scale 1 the toy blocks 0.41 m, so 0.6 m is clear; at scale 2 it blocks 0.56 + 0.13 =
        // 0.69 m and the same point is blocked. The 0.13 m margin does not grow with the scale.
        var p = Beside(toy, 0.6f, 0f);
        Assert.True(f.Home.FixturesClear444(p));
        toy.LocalScale = new Vector3(2f, 2f, 2f); // half size 0.56 + 0.13
        Assert.False(f.Home.FixturesClear444(p));
        Assert.True(f.Home.FixturesClear444(Beside(toy, 0.69f, 0f)));

        var chest = f.Fixture("chest");
        // The chest's own centre is the most blocked point there is, so its becoming clear shows
        // that the inactive chest is skipped altogether.
        var inChest = Beside(chest, 0f, 0f);
        Assert.False(f.Home.FixturesClear444(inChest));
        chest.SceneObject.SetActive(false);
        Assert.True(f.Home.FixturesClear444(inChest));
    }

    /// <summary>Each kind's stand point (garden frame) and facing (yard degrees) in the layout's garden, and the clips it plays there.</summary>
    public static TheoryData<string, string, string[]> Performances => new()
    {
        { "喝水", "water", ["Dog_Drink1"] },
        { "推玩具", "push", ["Dog_Smell_Walk_Forward"] },
        { "打开箱子", "chest", ["Dog_OpenChest_R"] },
        { "爬上台阶", "ledge", ["Dog_Jump_Trot", "Dog_Land_Trot", "Dog_Idle", "Dog_Jump_Trot", "Dog_Land_Trot"] },
        { "攀爬", "climb", ["Dog_Climb_Start", "Dog_Climb_N", "Dog_Climb_Idle", "Dog_Climb_Down"] },
        { "侧向攀爬", "climb", ["Dog_Climb_Start", "Dog_Climb_E", "Dog_Climb_Idle", "Dog_Climb_Down"] },
        { "滑行", "slide", ["Dog_Slide_Forward"] },
        { "便便", "potty", ["Dog_Poop"] },
    };

    /// <summary>
    /// Gives the stand and facing that a performance must reach. Water takes its stand from the
    /// layout table, and the push toy is approached from 0.78 m on its yard-left side, well outside
    /// the 0.41 m it blocks. The other kinds have a "Stand" marker under the fixture that gives
    /// both position and facing.
    /// </summary>
    private static (Vector3 Stand, Vector3 Facing) Expected(HomeFixture f, string kind) => kind switch
    {
        "water" => (f.Yard.TransformPoint(GardenLayout.DrinkingStand), f.Yard.Forward),
        "push" => (f.Fixture("Push toy").Position - 0.78f * f.Yard.Right, f.Yard.Right),
        _ => (f.Fixture(kind + "/Stand").Position, f.Fixture(kind + "/Stand").Forward),
    };

    [Theory]
    [MemberData(nameof(Performances))]
    public void A_fixture_command_walks_to_the_stand_faces_the_fixture_and_plays_there(string command, string kind, string[] clips)
    {
        var f = Garden();
        var (stand, facing) = Expected(f, kind);
        Assert.True(f.Home.Interact(command));
        // The fixtures are claimed inside the call, before the walk begins, and stay claimed until
        // the performance ends.
        Assert.True(f.Home.UsingFixture444);
        Assert.Equal(kind, f.Home.FixtureAction444);

        // Counts the states entered up to the last frame before staging. The count stops growing
        // once staged441 is true, so a clip entered in that same frame is still part of the
        // performance: with 5 states before it, Skip(5) begins at that clip.
        var staged = 0;
        f.RunUntil(() =>
        {
            if (f.Home.staged441) return true;
            staged = f.Animator.BaseStates.Count;
            return false;
        }, 30f, "staged");
        // The walk may end up to 6 cm from the stand, so later returns are measured from
        // stageOrigin441 and not from the marker.
        Assert.True(Maths.FlatDistance(f.Home.stageOrigin441, stand) <= 0.06f, $"staged at {f.Local(f.Home.stageOrigin441)}");
        Assert.True(Maths.Angle(f.DogObject.Transform.Forward, facing) < 0.5f);
        Assert.Equal(command, f.Home.activity);
        Assert.Equal(command, f.Companion.currentAction);
        Assert.True(f.Companion.busy);

        f.RunUntilIdle(30f);
        // Idle is dropped unless the expected list names it, as the ledge does for the pause
        // between its two leaps. Take then compares just the opening clips, so states entered
        // after the performance do not matter.
        var played = f.Animator.BaseStates.Skip(staged).Select(s => s.State).Where(s => s != "Dog_Idle" || clips.Contains("Dog_Idle")).ToArray();
        Assert.Equal(clips, played.Take(clips.Length));
        Assert.Equal(new[] { Understood + command }, f.Feedback);
        Assert.False(f.Home.UsingFixture444);
        Assert.Null(f.Home.FixtureAction444);
        Assert.False(f.Home.staged441);
        Assert.False(f.Home.climbing441);
        Assert.Equal(Vector3.Zero, f.Home.climbOffset441);
        Assert.Equal(("stand", "待命", false), (f.Companion.resting, f.Companion.currentAction, f.Companion.busy));
        Assert.Equal("Dog_Idle", f.Animator.State);
        // Leaps and climbs lift the dog, so its height must match the ground again at the end.
        Assert.Equal(f.Home.GroundHeight(f.DogObject.Transform.Position), f.DogObject.Transform.Position.Y, 4);
        Assert.Null(f.Home.activeInteraction412);
    }

    [Fact]
    public void The_dog_leaps_onto_the_step_top_stands_there_and_comes_back_to_where_it_was_staged()
    {
        var f = Garden();
        Assert.True(f.Home.Interact("爬上台阶"));
        f.RunUntil(() => f.Home.StandingOnStep446, 30f, "on the step");
        var top = f.Fixture("ledge/Non-slip step top");
        var topHeight = top.SceneObject.GetComponent<Pinecone.Engine.Rendering.Renderer>()!.WorldBounds.Max.Y;
        var p = f.DogObject.Transform.Position;
        // The dog stands 8 mm above the top of the step's rendered bounds, which is why the
        // fixture builder gives this object a box renderer of its size.
        Assert.Equal(topHeight + 0.008f, p.Y, 3);
        Assert.True(Maths.FlatDistance(p, top.Position) < 1e-3f);
        Assert.Equal("站在台阶上", f.Home.activity);
        Assert.Equal("ledge", f.Home.FixtureAction444);
        // The origin is read while the dog is still on the step, then compared with where the
        // second leap leaves it.
        var origin = f.Home.stageOrigin441;

        f.RunUntilIdle(10f);
        Assert.False(f.Home.StandingOnStep446);
        Assert.True(Vector3.Distance(origin, f.DogObject.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void A_step_up_cut_short_between_its_two_leaps_leaves_the_dog_at_the_stage_origin_on_the_ground()
    {
        var f = Garden();
        Assert.True(f.Home.Interact("爬上台阶"));
        f.RunUntil(() => f.Home.StandingOnStep446, 30f, "on the step");
        var origin = f.Home.stageOrigin441;
        // Makes sure the dog really is up on the step, so that the checks after the interruption
        // cannot pass without a return.
        Assert.True(f.DogObject.Transform.Position.Y > origin.Y + 0.4f);

        f.Home.PrepareUserCommand414(null);
        Assert.False(f.Home.StandingOnStep446);
        Assert.False(f.Home.UsingFixture444);
        Assert.False(f.Home.staged441);
        var p = f.DogObject.Transform.Position;
        // No frame is stepped between the interruption and this check, so preparation itself moves
        // the dog. Distance is measured flat because height is compared with the ground
        // separately.
        Assert.True(Maths.FlatDistance(origin, p) < 1e-4f);
        Assert.Equal(f.Home.GroundHeight(p), p.Y, 4);
        // A few more frames show that nothing left over from the leap moves the dog again.
        f.Step(5);
        Assert.True(Maths.FlatDistance(origin, f.DogObject.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void A_climb_cut_short_on_the_frame_puts_the_dog_back_at_the_stage_origin_and_then_on_the_ground()
    {
        var f = Garden();
        Assert.True(f.Home.Interact("攀爬"));
        // the climb's own root motion carries the dog onto the frame
        f.RunUntil(() => f.Home.climbing441 && f.Home.climbOffset441.Length() > 0.1f, 30f, "on the frame");
        var origin = f.Home.stageOrigin441;
        Assert.True(Maths.FlatDistance(origin, f.DogObject.Transform.Position) > 0.1f);

        // A greeting interrupts the climb here, where the step test uses a command's preparation;
        // both must undo the stage, the climb and the claim on the fixtures within the call.
        f.Home.BeginGreeting410();
        Assert.False(f.Home.climbing441);
        Assert.False(f.Home.staged441);
        Assert.False(f.Home.UsingFixture444);
        var p = f.DogObject.Transform.Position;
        Assert.True(Maths.FlatDistance(origin, p) < 1e-4f);
        Assert.Equal(f.Home.GroundHeight(p), p.Y, 4);
    }

    [Fact]
    public void The_climb_descent_eases_the_dog_down_to_the_stage_origin_over_the_descent_clip()
    {
        var f = Garden();
        Assert.True(f.Home.Interact("攀爬"));
        f.RunUntil(() => f.Animator.State == "Dog_Climb_Down", 30f, "descent");
        // Climbing is already over when the descent clip starts; what remains is climbOffset441,
        // the dog's distance from the stage origin, which must shrink to nothing.
        Assert.False(f.Home.climbing441);
        var start = f.Now;
        var top = f.Home.climbOffset441.Length();
        Assert.True(top > 0.1f);
        var last = top;
        // The condition also does the checking: it runs once before each step, compares the offset
        // with the previous frame's and ends when the next state is entered. The 1e-5 allowance is
        // for rounding.
        f.RunUntil(() =>
        {
            var now = f.Home.climbOffset441.Length();
            Assert.True(now <= last + 1e-5f); // only ever closer
            last = now;
            return f.Animator.State != "Dog_Climb_Down";
        }, 5f);
        Assert.InRange(f.Now - start, f.Companion.ClipLength("Dog_Climb_Down"), f.Companion.ClipLength("Dog_Climb_Down") + 2 * HomeFixture.Dt);
        Assert.True(Maths.FlatDistance(f.Home.stageOrigin441, f.DogObject.Transform.Position) < 1e-4f);
    }

    /// <summary>
    /// The first three rows ask for water but spoil the fixtures' parent, the chest lid or the push
    /// toy, so a drink is refused unless the whole set is in order. The last two leave the garden
    /// untouched: the disc starts inactive, so there is nothing to pick up and nothing in the mouth
    /// to put down.
    /// </summary>
    public static TheoryData<string, Action<HomeFixture>, string> Refusals => new()
    {
        { "喝水", f => f.Fixtures!.SceneObject.SetActive(false), "院子里的道具暂时不可用" },
        { "喝水", f => f.World.DestroyImmediate(f.Fixture("chest/Lid").SceneObject), "院子里的道具暂时不可用" },
        { "喝水", f => f.Home.pushToy444 = null, "院子里的道具暂时不可用" },
        { "叼起来", _ => { }, "先点右上角飞盘，把它丢到院子里吧" },
        { "放下来", _ => { }, "飞盘已经放在地上啦" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_fixture_command_that_cannot_start_changes_nothing(string command, Action<HomeFixture> arrange, string text)
    {
        var f = Garden();
        arrange(f);
        var before = f.DogObject.Transform.Position;
        Assert.True(f.Home.Interact(command));
        // Checked before a frame is stepped: the command is accepted, but the fixtures are not
        // claimed even for a moment.
        Assert.False(f.Home.UsingFixture444);
        f.RunUntilIdle(10f);
        Assert.Equal(new[] { Understood + command, text }, f.Feedback);
        Assert.Equal(before, f.DogObject.Transform.Position);
        // An unchanged end position could also follow a walk there and back; the missing trot clip
        // rules that out.
        Assert.DoesNotContain(f.Animator.BaseStates, s => s.State == "Dog_Trot_Forward");
        Assert.False(f.Home.UsingFixture444);
        Assert.Null(f.Home.FixtureAction444);
    }

    /// <summary>
    /// In these rows the set of fixtures passes its check and just the place to stand is spoilt, so
    /// each answer names the place or the route instead of the fixtures.
    /// </summary>
    public static TheoryData<string, Action<HomeFixture>, string> PlaceRefusals => new()
    {
        // the stand marker is gone
        { "便便", f => f.World.DestroyImmediate(f.Fixture("potty/Stand").SceneObject), "道具位置暂时不可用" },
        // the marker stands off the lawn: no route reaches it
        { "便便", f => f.Fixture("potty/Stand").Position = f.World3(4.3f, -10.5f), "到道具的路暂时不通" },
        // the toy in the ledge's corner: every stand around it is blocked or off the lawn
        { "推玩具", f => f.Fixture("Push toy").Position = f.World3(-4.55f, -10.45f), "积木旁边暂时没有站立空间" },
    };

    [Theory]
    [MemberData(nameof(PlaceRefusals))]
    public void A_fixture_without_a_place_for_the_dog_answers_why_and_releases_the_fixtures(string command, Action<HomeFixture> arrange, string text)
    {
        var f = Garden();
        arrange(f);
        Assert.True(f.Home.Interact(command));
        f.RunUntilIdle(20f);
        Assert.Equal(new[] { Understood + command, text }, f.Feedback);
        // The refusal comes without a performance, so the fixtures and the companion have to be
        // released without the usual end of one.
        Assert.False(f.Home.UsingFixture444);
        Assert.False(f.Home.staged441);
        Assert.False(f.Companion.busy);
        Assert.DoesNotContain(f.Animator.BaseStates, s => s.State is "Dog_Poop" or "Dog_Smell_Walk_Forward");
    }

    /// <summary>
    /// The slide's own root motion decides the outcome: from x = -4.5 the dog ends near -4.88,
    /// inside the edge at -5.6, while from -5.3 it would end near -5.68 and is put back at the
    /// stage origin.
    /// </summary>
    [Theory]
    [InlineData(-4.5f, false)] // the slide's 0.38 m drift toward the yard's left stays on the lawn
    [InlineData(-5.3f, true)]  // it would end beyond the lawn's west edge (x = -5.6)
    public void A_slide_that_drifts_off_the_lawn_brings_the_dog_back_to_where_it_was_staged(float standX, bool back)
    {
        var f = Garden();
        f.Fixture("slide/Stand").Position = f.World3(standX, -8.6f);
        Assert.True(f.Home.Interact("滑行"));
        f.RunUntil(() => f.Home.staged441, 30f, "staged");
        var origin = f.Home.stageOrigin441;
        f.RunUntilIdle(20f);
        // Projects the movement onto the yard's left, so a positive value is drift in the expected
        // direction.
        var drift = Vector3.Dot(f.DogObject.Transform.Position - origin, -f.Yard.Right);
        if (back) Assert.True(Maths.FlatDistance(origin, f.DogObject.Transform.Position) < 1e-4f);
        else Assert.InRange(drift, 0.3f, 0.42f);
        Assert.True(f.Home.Safe(f.DogObject.Transform.Position));
    }

    [Fact]
    public void Picking_up_on_command_takes_the_nearest_safe_stand_and_putting_down_never_walks()
    {
        var f = Garden(new HomeWorldOptions { StartStop = 2, WithFixtures = true, WithFrisbee = true });
        // The dog starts 0.2 m south of the disc, so facing yard forward would be the nearest
        // approach if its stand were on the lawn.
        f.PlaceDog(0f, -10.1f);
        // a disc by the lawn's south edge: the nearest stand (facing yard forward) would be off the lawn
        var disc = f.World3(0f, -9.9f) + 0.025f * Vector3.UnitY;
        f.Frisbee!.SetPositionAndRotation(disc, f.Yard.Rotation);
        // The disc is built inactive; activating it by hand lays it out without a throw, and that
        // decides whether the dog keeps it or brings it back.
        f.Frisbee.SceneObject.SetActive(true);
        Assert.False(f.Home.Safe(f.Home.PickupStand450(disc, f.Yard.Forward)));

        Assert.True(f.Home.Interact("叼起来"));
        f.RunUntil(() => f.Home.staged441, 30f, "staged");
        Assert.Equal("pickup", f.Home.FixtureAction444);
        // With the yard-forward stand ruled out, the dog picks the one facing yard right, and
        // PickupStand450 for that facing gives the expected spot.
        Assert.True(Maths.Angle(f.DogObject.Transform.Forward, f.Yard.Right) < 0.5f);
        Assert.True(Maths.FlatDistance(f.Home.PickupStand450(disc, f.Yard.Right), f.DogObject.Transform.Position) <= 0.06f);
        f.RunUntilIdle(30f);
        Assert.True(f.Home.HoldingFrisbee444); // it was laid out, not thrown: the dog keeps it
        Assert.False(f.Home.UsingFixture444);

        // Cleared so that the next comparison sees the texts of the second command alone.
        f.Feedback.Clear();
        Assert.True(f.Home.Interact("叼起来"));
        f.RunUntilIdle(10f);
        Assert.Equal(new[] { Understood + "叼起来", "小狗已经叼着飞盘啦" }, f.Feedback);
        Assert.True(f.Home.HoldingFrisbee444);

        // in the quiz the dog puts the disc down first and picks it up again
        f.Home.LiveQuizHold454 = true;
        // Later checks skip this many states, so the first pickup is not mistaken for the one that
        // must follow the drop.
        var seen = f.Animator.BaseStates.Count;
        Assert.True(f.Home.Interact("叼起来"));
        f.RunUntilIdle(30f);
        var states = f.Animator.BaseStates.Skip(seen).Select(st => st.State).ToList();
        Assert.True(states.IndexOf("Dog_Drop") >= 0 && states.IndexOf("Dog_Drop") < states.LastIndexOf("Dog_PickUp"), string.Join(",", states));
        Assert.True(f.Home.HoldingFrisbee444);
        // Switched off again so that putting the disc down is tested under ordinary rules.
        f.Home.LiveQuizHold454 = false;

        seen = f.Animator.BaseStates.Count;
        var at = f.DogObject.Transform.Position;
        Assert.True(f.Home.Interact("放下来"));
        f.RunUntilIdle(20f);
        Assert.False(f.Home.HoldingFrisbee444);
        Assert.DoesNotContain(f.Animator.BaseStates.Skip(seen), st => st.State == "Dog_Trot_Forward");
        Assert.True(Maths.FlatDistance(at, f.DogObject.Transform.Position) < 1e-3f);
        // The disc comes to rest 2.5 cm above the ground at its own position, the same height at
        // which it was laid out.
        Assert.Equal(f.Home.GroundHeight(f.Frisbee.Position) + 0.025f, f.Frisbee.Position.Y, 4);
    }

    [Fact]
    public void Fetching_a_thrown_disc_on_command_brings_it_back_to_the_player()
    {
        var f = Garden(new HomeWorldOptions { StartStop = 2, WithFixtures = true, WithFrisbee = true });
        // A refused throw would explain itself in the feedback, so those texts serve as the
        // failure message.
        Assert.True(f.Home.ThrowFrisbee447(), string.Join(" | ", f.Feedback));
        f.RunUntil(() => !f.Home.ThrowingFrisbee447, 2f, "landing");
        Assert.True(f.Home.Interact("叼起来"));
        var phases = new List<string>();
        // Keeps each change of phase once, sampling before every step until the dog is idle, so
        // short phases are not missed between checks.
        f.RunUntil(() =>
        {
            if (phases.Count == 0 || phases[^1] != f.Home.FetchPhase447) phases.Add(f.Home.FetchPhase447);
            return !f.Home.Busy;
        }, 60f, "fetch");
        Assert.Contains("returning", phases);
        Assert.Contains("offering", phases);
        // A thrown disc is given up at the end, unlike the one laid out by hand in the pickup
        // test, which the dog keeps.
        Assert.False(f.Home.HoldingFrisbee444);
        Assert.False(f.Home.UsingFixture444);
        Assert.Equal(new[] { Understood + "叼起来" }, f.Feedback);
    }

    [Fact]
    public void A_fixture_reached_at_its_stand_plays_without_walking()
    {
        var f = Garden();
        var stand = f.Fixture("potty/Stand");
        // Three centimetres off the marker counts as already there, and the yard's facing leaves
        // any turn to the approach.
        f.DogObject.Transform.SetPositionAndRotation(stand.Position + 0.03f * stand.Right, f.Yard.Rotation);
        Assert.True(f.Home.Interact("便便"));
        f.RunUntil(() => f.Home.staged441, 5f);
        Assert.DoesNotContain(f.Animator.BaseStates, s => s.State == "Dog_Trot_Forward");
        // the approach still turns the dog to the marker's facing, exactly
        Assert.Equal(0f, Maths.Angle(Maths.LookRotation(stand.Forward, Vector3.UnitY), f.DogObject.Transform.Rotation), 2);
    }

    [Fact]
    public void A_command_during_a_fixture_performance_releases_the_fixtures_and_the_stage()
    {
        var f = Garden();
        Assert.True(f.Home.Interact("便便"));
        f.RunUntil(() => f.Home.staged441, 30f);
        // Ten frames are a third of a second, so the performance is under way when the command
        // arrives.
        f.Step(10);
        f.Home.PrepareUserCommand414("点头");
        Assert.False(f.Home.UsingFixture444);
        Assert.Null(f.Home.FixtureAction444);
        Assert.False(f.Home.staged441);
        // A busy companion makes Interact refuse, so the nod below can be accepted only because
        // preparation has freed it.
        Assert.False(f.Companion.busy);
        Assert.True(f.Home.Interact("点头"));
        f.RunUntilIdle(10f);
        Assert.Contains(f.Animator.BaseStates, s => s.State == "Dog_Yes");
    }

    [Fact]
    public void A_fixture_action_the_dog_cannot_play_is_undone_and_the_command_still_ends()
    {
        var f = Garden();
        // The missing clip does not stop the command at the start: the dog still walks to the
        // stand, and the failure comes when the climb should begin.
        f.Companion.library.Remove("Dog_Climb_Start"); // the helper clip of the climb is missing
        Assert.True(f.Home.Interact("攀爬"));
        f.RunUntilIdle(30f);
        Assert.False(f.Home.UsingFixture444);
        Assert.False(f.Home.staged441);
        Assert.False(f.Home.climbing441);
        Assert.Null(f.Home.activeInteraction412);
        Assert.Null(f.Home.routine);
        // The dog stays at the climb's stand, within the usual 6 cm: undoing the action clears the
        // stage but does not take back the walk.
        Assert.True(Maths.FlatDistance(f.Fixture("climb/Stand").Position, f.DogObject.Transform.Position) <= 0.06f);
    }
}
