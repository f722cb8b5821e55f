/*
 * Runs the dog's home in simulated time and checks how it plays multi-step action plans. A test
 * builds a HomeFixture, nearly always through Garden, and hands a plan to BeginReaction435, which
 * answers at once whether it was accepted. RunUntil then advances the simulation until Reacting435
 * drops or some midpoint is reached. What the dog did is read back from the animator's timed list
 * of entered states, from captured log lines and from the fields of Home. Arrangements such as a
 * greeting, a camera or a changed clip length have to be in place before the plan begins.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Pet;

/// <summary>Server-planned reactions: refusals, playing a plan in order and settling, quiet plans, the time limit, cancel and gull resume.</summary>
public sealed class HomeReactionTests
{
    private static readonly string[] Layers =
        [ZiroCompanion370.GreetingHeadLayer, ZiroCompanion370.HappyLayer, ZiroCompanion370.SkyGazeLayer, ZiroCompanion370.SkyCuriosityLayer];

    /// <summary>
    /// Builds a plan that passes the version and understanding checks, so a refusal in a test comes
    /// from the one thing that test changes. Tests that need a quiet plan overwrite energy before
    /// handing it over.
    /// </summary>
    internal static DogReaction435 Plan(params string[] actions) =>
        new() { version = 1, understood = true, emotion = "happy", energy = "normal", actions = actions };

    /// <summary>
    /// Pauses autonomy first so that the dog's own choices do not mix with the plan's clips, then
    /// puts it on a known spot. The fixed seed makes the random pauses and distances repeat from
    /// run to run.
    /// </summary>
    private static HomeFixture Garden(bool fixtures = false, int seed = 3)
    {
        var f = new HomeFixture(new HomeWorldOptions { StartStop = 2, Layers = Layers, WithFixtures = fixtures, Seed = seed });
        f.Home.PauseAutonomy();
        f.PlaceDog(0f, -8.5f);
        return f;
    }

    /// <summary>The clip states the dog entered, in order, without the idle and resting loops and the posture changes.</summary>
    private static string[] Clips(HomeFixture f, int from = 0) => f.Animator.BaseStates.Skip(from).Select(s => s.State)
        .Where(s => s is not ("Dog_Idle" or "Dog_Sit_01" or "Dog_Sit_From_Idle" or "Dog_Sit_to_Idle")
            && !s.StartsWith("Dog_Turn", StringComparison.Ordinal))
        .ToArray();

    /// <summary>
    /// Each row holds a label, a change to the home, the plan and the start index. The last two
    /// rows bracket the valid range: with two steps, starts 0 and 1 exist, so -1 and 2 are refused.
    /// Five steps are one more than the four that another test plays through.
    /// </summary>
    public static TheoryData<string, Action<HomeFixture>, DogReaction435?, int> Refusals => new()
    {
        { "hungry", f => f.Home.hasMeal = false, Plan("nod"), 0 },
        { "held hungry", f => f.Home.hungry415 = true, Plan("nod"), 0 },
        { "gull", f => f.Home.BeginGull412(f.World3(-10f, -8.5f)), Plan("nod"), 0 },
        { "meal", f => f.Home.SetMealPreview(true), Plan("nod"), 0 },
        { "no plan", _ => { }, null, 0 },
        { "version 2", _ => { }, new DogReaction435 { version = 2, understood = true, actions = ["nod"] }, 0 },
        { "not understood", _ => { }, new DogReaction435 { version = 1, understood = false, actions = ["nod"] }, 0 },
        { "five steps", _ => { }, Plan("nod", "nod", "nod", "nod", "nod"), 0 },
        { "unknown id", _ => { }, Plan("Sit"), 0 },
        { "start below 0", _ => { }, Plan("nod", "bark"), -1 },
        { "start at the end", _ => { }, Plan("nod", "bark"), 2 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_plan_that_cannot_play_is_refused_and_changes_nothing(string why, Action<HomeFixture> arrange, DogReaction435? plan, int start)
    {
        var f = Garden();
        arrange(f);
        // Read after arrange, because the arrangement may itself start a routine or change the
        // activity; the refusal must leave that state alone.
        var routine = f.Home.routine;
        var activity = f.Home.activity;
        Assert.False(f.Home.BeginReaction435(plan, start), why);
        Assert.False(f.Home.Reacting435);
        Assert.Null(f.Home.reaction435);
        // Compares by reference, so a routine that was stopped and replaced by a similar one would
        // also fail.
        Assert.Same(routine, f.Home.routine);
        Assert.Equal(activity, f.Home.activity);
    }

    [Fact]
    public void A_plan_of_four_plays_its_steps_in_order_toward_the_player_and_then_sits_down_beside_them()
    {
        var f = Garden();
        // Bringing the greeting to its attention loop means the player is looking, which is why
        // automatic stays false once the plan has ended.
        f.Home.BeginGreeting410();
        f.RunUntil(() => f.Home.AttentionLoop411, 30f, "greeting");
        var camera = f.World.CreateObject("Camera").Transform;
        camera.Position = f.DogObject.Transform.Position + 4f * f.Yard.Right; // the player looks from the yard's right
        f.Home.SetInteractionCamera436(camera);
        // Marks where the greeting's states stop, so that Clips skips them and returns what came
        // after.
        var from = f.Animator.BaseStates.Count;

        Assert.True(f.Home.BeginReaction435(Plan("nod", "bark", "shake_head", "yawn"), 0));
        Assert.True(f.Home.Reacting435);
        Assert.False(f.Home.AttentionLoop411);
        Assert.False(f.Home.automatic);
        Assert.Equal("用动作回应你", f.Home.activity);
        var indices = new List<int>();
        // The stop condition doubles as a recorder: it notes the step index whenever it changes,
        // before testing for the end. The list therefore shows a skipped, repeated or reordered
        // step.
        f.RunUntil(() =>
        {
            if (indices.Count == 0 || indices[^1] != f.Home.reactionIndex435) indices.Add(f.Home.reactionIndex435);
            return !f.Home.Reacting435;
        }, 40f, "plan");

        Assert.Equal([0, 1, 2, 3], indices);
        // Standing up and clips leading back to idle are filtered out as transitions, and Take(4)
        // cuts off whatever follows the four steps.
        Assert.Equal(["Dog_Yes", "Dog_Bark", "Dog_No", "Dog_Idle_Yawn"], Clips(f, from).Where(s => s != "Dog_Stand_From_Sit" && !s.Contains("to_Idle")).Take(4));
        Assert.Equal("安静陪着你", f.Home.activity);
        Assert.Null(f.Home.reaction435);
        Assert.Null(f.Home.routine);
        Assert.False(f.Home.automatic); // the player still looks
        // The rest was drawn when the plan settled, which may be up to one simulation step before
        // this check, so the lower bound gives way by Dt.
        Assert.InRange(f.Home.nextDecision - f.Now, 10f - HomeFixture.Dt, 18f);
        Assert.True(Maths.Angle(f.DogObject.Transform.Forward, f.Yard.Right) < 1f); // facing the player
        // Reacting435 drops before the dog has finished sitting down, so the simulation must run
        // on before the posture is checked.
        f.RunUntilIdle(10f);
        Assert.Equal("sit", f.Companion.resting);
    }

    [Theory]
    [InlineData("normal", 0.15f, 0.4f)]
    [InlineData("low", 0.45f, 0.8f)]
    public void The_steps_of_a_plan_are_spaced_by_a_pause_that_a_quiet_plan_makes_longer(string energy, float min, float max)
    {
        foreach (var seed in new[] { 3, 4, 5 })
        {
            var f = Garden(seed: seed);
            // Starting in the final direction keeps a turn from adding time to the gap measured
            // below.
            f.DogObject.Transform.Rotation = Maths.LookRotation(-f.Yard.Forward, Vector3.UnitY); // already facing yard back
            var plan = Plan("nod", "shake_head");
            plan.energy = energy;
            Assert.True(f.Home.BeginReaction435(plan, 0));
            f.RunUntil(() => !f.Home.Reacting435, 20f, "plan");
            var yes = f.Animator.BaseStates.Last(s => s.State == "Dog_Yes").Time;
            var no = f.Animator.BaseStates.Last(s => s.State == "Dog_No").Time;
            // The gap is the distance between the two starts less the first clip's length: starts
            // at 1.0 and 3.3 with a 2.0 clip give a pause of 0.3. The range is widened by a few
            // steps because clips start on step boundaries.
            var pause = no - yes - f.Companion.ClipLength("Dog_Yes");
            Assert.InRange(pause, min - HomeFixture.Dt, max + 2 * HomeFixture.Dt);
            var rest = f.Home.nextDecision - f.Now;
            // Energy also sets the rest after the plan: 30 to 60 seconds when low, 10 to 18
            // otherwise.
            if (energy == "low") Assert.InRange(rest, 30f - HomeFixture.Dt, 60f);
            else Assert.InRange(rest, 10f - HomeFixture.Dt, 18f);
            Assert.True(f.Home.automatic); // nobody looks: the dog's own life goes on
        }
    }

    [Theory]
    [InlineData("normal", 0.25f, 0.5f)]
    [InlineData("low", 0.15f, 0.3f)]
    public void An_approach_step_walks_a_short_way_toward_the_player(string energy, float min, float max)
    {
        var f = Garden();
        f.DogObject.Transform.Rotation = Maths.LookRotation(-f.Yard.Forward, Vector3.UnitY);
        var start = f.DogObject.Transform.Position;
        var plan = Plan("approach");
        plan.energy = energy;
        Assert.True(f.Home.BeginReaction435(plan, 0));
        f.RunUntil(() => !f.Home.Reacting435, 20f, "plan");
        var moved = f.DogObject.Transform.Position - start;
        // Projects the movement on the direction toward the player's side, so a walk the wrong way
        // comes out negative and fails. The quiet range is 0.6 times the normal one: 0.25 to 0.5
        // becomes 0.15 to 0.3.
        Assert.InRange(Vector3.Dot(moved, -f.Yard.Forward), min - 0.03f, max + 0.03f);
        Assert.True(MathF.Abs(Vector3.Dot(moved, f.Yard.Right)) < 0.03f);
    }

    [Fact]
    public void A_happy_step_is_the_happy_welcome_with_its_travel_shortened_for_a_quiet_plan()
    {
        // The travel is random, so a dozen seeds are tried against the same upper bound.
        for (var seed = 1; seed <= 12; seed++)
        {
            using var log = Log.Capture();
            var f = Garden(seed: seed);
            var plan = Plan("happy");
            plan.energy = "low";
            Assert.True(f.Home.BeginReaction435(plan, 0));
            f.RunUntil(() => !f.Home.Reacting435, 20f, "plan");
            var line = Assert.Single(log.Lines, l => l.StartsWith("DOG_HAPPY413 mode=", StringComparison.Ordinal));
            // The 9 skips the characters of "distance=". The rest of the line is parsed as one
            // number, so distance must stay the last field of that log message.
            var distance = float.Parse(line[(line.IndexOf("distance=", StringComparison.Ordinal) + 9)..], System.Globalization.CultureInfo.InvariantCulture);
            // The quiet limit is 0.7 * 0.45 = 0.315, with a small margin for rounding in the
            // logged value.
            Assert.InRange(distance, 0f, 0.7f * 0.45f + 1e-3f);
        }
    }

    [Fact]
    public void A_plan_stops_starting_steps_24_s_after_it_began_and_still_settles()
    {
        var f = Garden();
        // Four steps are the most a plan may have, so the clip is stretched to make them outlast
        // the limit: four nods of 9 seconds need at least 36.
        f.Companion.library["Dog_Yes"].Length = 9f;
        var began = f.Now;
        Assert.True(f.Home.BeginReaction435(Plan("nod", "nod", "nod", "nod"), 0));
        f.RunUntil(() => !f.Home.Reacting435, 60f, "plan");
        var nods = f.Animator.BaseStates.Where(s => s.State == "Dog_Yes").ToArray();
        Assert.Equal(3, nods.Length); // at about 0, 9.5 and 19 s; a fourth would start after 24 s
        Assert.True(nods[^1].Time - began < 24f);
        // The index stays on the third nod, the last one started, and does not move on to the step
        // that was cut.
        Assert.Equal(2, f.Home.reactionIndex435);
        Assert.Equal("安静陪着你", f.Home.activity);
    }

    [Fact]
    public void A_single_plain_step_plays_once_then_the_dog_faces_the_player_and_sits()
    {
        var f = Garden();
        Assert.True(f.Home.BeginReaction435(Plan("scratch_ear"), 0));
        f.RunUntil(() => !f.Home.Reacting435, 20f, "plan");
        Assert.Single(f.Animator.BaseStates, s => s.State == "Dog_Idle_Scratch_Ear_L");
        // No camera was set here, so the dog turns to the yard's back direction instead of to a
        // camera position.
        Assert.True(Maths.Angle(f.DogObject.Transform.Forward, -f.Yard.Forward) < 1f); // yard back, toward the camera side
        f.RunUntilIdle(10f);
        Assert.Equal("sit", f.Companion.resting);
    }

    [Fact]
    public void A_fixture_step_walks_to_its_fixture_and_plays_there()
    {
        var f = Garden(fixtures: true);
        Assert.True(f.Home.BeginReaction435(Plan("drink", "nod"), 0));
        // Stops while the dog is at the bowl, since the fixture action has to be read before the
        // plan moves on and releases the fixture.
        f.RunUntil(() => f.Home.staged441, 30f, "at the bowl");
        Assert.Equal("water", f.Home.FixtureAction444);
        f.RunUntil(() => !f.Home.Reacting435, 30f, "plan");
        Assert.Equal(["Dog_Drink1", "Dog_Yes"], Clips(f).Where(s => s is "Dog_Drink1" or "Dog_Yes"));
        Assert.False(f.Home.UsingFixture444);
    }

    [Fact]
    public void A_step_the_dog_cannot_play_is_skipped_and_the_plan_goes_on()
    {
        using var log = Log.Capture();
        var f = Garden();
        f.Companion.library.Remove("Dog_Bark"); // listed among its clips, but the clip itself is gone
        // An id the home knows is accepted even though its clip is missing; the failure shows when
        // the step's turn comes. An unknown id is refused up front.
        Assert.True(f.Home.BeginReaction435(Plan("bark", "nod"), 0));
        f.RunUntil(() => !f.Home.Reacting435, 20f, "plan");
        Assert.Contains(log.Lines, l => l.StartsWith("DOG_REACTION435 step_failed id=bark", StringComparison.Ordinal));
        Assert.Contains(f.Animator.BaseStates, s => s.State == "Dog_Yes");
        Assert.Equal("安静陪着你", f.Home.activity);
        Assert.Null(f.Home.routine);
    }

    [Fact]
    public void A_command_cancels_the_plan_and_its_remaining_steps_never_play()
    {
        var f = Garden();
        Assert.True(f.Home.BeginReaction435(Plan("nod", "bark", "shake_head"), 0));
        // Waits for both the index and the clip, so the cancel lands while the bark is playing and
        // not in the pause before it.
        f.RunUntil(() => f.Home.reactionIndex435 == 1 && f.Animator.State == "Dog_Bark", 20f, "second step");
        // Preparing the command clears the plan and frees the dog; Interact then starts the
        // digging.
        f.Home.PrepareUserCommand414("挖地");
        Assert.False(f.Home.Reacting435);
        Assert.Null(f.Home.reaction435);
        Assert.False(f.Companion.busy);
        Assert.True(f.Home.Interact("挖地"));
        f.RunUntilIdle(20f);
        Assert.DoesNotContain(f.Animator.BaseStates, s => s.State == "Dog_No");
        Assert.Contains(f.Animator.BaseStates, s => s.State == "Dog_Dig");
        // The settling text would appear here if the cancelled plan still ran its ending.
        Assert.NotEqual("安静陪着你", f.Home.activity);
    }

    [Fact]
    public void A_new_plan_replaces_the_running_one()
    {
        var f = Garden();
        Assert.True(f.Home.BeginReaction435(Plan("nod", "bark"), 0));
        f.RunUntil(() => f.Animator.State == "Dog_Yes", 10f);
        var second = Plan("yawn");
        // Accepted while the first nod is playing, without a cancel beforehand.
        Assert.True(f.Home.BeginReaction435(second, 0));
        Assert.Same(second, f.Home.reaction435);
        f.RunUntil(() => !f.Home.Reacting435, 20f, "plan");
        Assert.DoesNotContain(f.Animator.BaseStates, s => s.State == "Dog_Bark");
        Assert.Contains(f.Animator.BaseStates, s => s.State == "Dog_Idle_Yawn");
    }

    [Fact]
    public void A_plan_interrupted_for_a_gull_resumes_from_its_step_once_the_gull_has_gone()
    {
        using var log = Log.Capture();
        var f = Garden();
        var plan = Plan("nod", "bark", "shake_head");
        Assert.True(f.Home.BeginReaction435(plan, 0));
        f.RunUntil(() => f.Home.reactionIndex435 == 1 && f.Animator.State == "Dog_Bark", 20f, "second step");

        // Must come before BeginGull412: it stops the plan and stores it with its current index,
        // here 1, for the gull's end to pick up.
        f.Home.InterruptReactionForGull435();
        Assert.False(f.Home.Reacting435);
        Assert.Same(plan, f.Home.resumeReaction435);
        Assert.Equal(1, f.Home.resumeIndex435);
        Assert.True(f.Home.CanReactToGull448);
        f.Home.BeginGull412(f.World3(-10f, -8.5f) + 25f * Vector3.UnitY);
        Assert.True(f.Home.GullReaction412);
        Assert.Same(plan, f.Home.resumeReaction435); // the gull keeps it

        f.RunUntil(() => !f.Home.GullReaction412, 30f, "gull");
        Assert.True(f.Home.Reacting435);
        Assert.Null(f.Home.resumeReaction435);
        Assert.Equal(1, f.Home.reactionIndex435);
        // Resuming the plan takes the place of the gull's usual restore, so that message must be
        // absent.
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("DOG_GULL412 restore", StringComparison.Ordinal));
        var gullEnd = f.Now;
        f.RunUntil(() => !f.Home.Reacting435, 20f, "plan");
        // The small tolerance keeps a clip that starts in the very step in which the gull ends.
        // The interrupted bark is played again from its start, and the finished nod is not.
        var after = f.Animator.BaseStates.Where(s => s.Time >= gullEnd - 1e-6).Select(s => s.State).ToArray();
        Assert.Equal(["Dog_Bark", "Dog_No"], after.Where(s => s is "Dog_Yes" or "Dog_Bark" or "Dog_No"));
        Assert.Equal("安静陪着你", f.Home.activity);
    }

    [Fact]
    public void A_remembered_plan_is_dropped_when_the_player_looks_and_the_gull_ends_in_a_greeting()
    {
        using var log = Log.Capture();
        var f = Garden();
        // The greeting makes the player a watcher, the one difference that turns the gull's end
        // into a return to the camera instead of a resumed plan.
        f.Home.BeginGreeting410();
        f.RunUntil(() => f.Home.AttentionLoop411, 30f, "greeting");
        Assert.True(f.Home.BeginReaction435(Plan("nod", "bark"), 0));
        f.Step(3);
        f.Home.InterruptReactionForGull435();
        f.Home.BeginGull412(f.World3(-10f, -8.5f) + 25f * Vector3.UnitY);
        f.RunUntil(() => !f.Home.GullReaction412, 30f, "gull");
        Assert.False(f.Home.Reacting435);
        Assert.Null(f.Home.resumeReaction435);
        Assert.Contains("DOG_GULL412 return to camera", log.Lines);
        Assert.True(f.Home.Greeting410);
    }

    [Fact]
    public void An_account_suspension_during_a_plan_leaves_no_plan_playing()
    {
        var f = new HomeFixture(new HomeWorldOptions { StartStop = 2, AccountControlled = true });
        // This home is not built by Garden, and one without a meal refuses plans, so the meal
        // state is set by hand before the plan begins.
        f.Home.hasMeal = true;
        f.Companion.fed = true;
        Assert.True(f.Home.BeginReaction435(Plan("nod", "bark"), 0));
        f.Step(10);
        f.Home.SuspendAccount();
        Assert.False(f.Home.Reacting435);
        Assert.Null(f.Home.reaction435);
        Assert.True(f.Home.CanReactToGull448);
    }
}
