/*
 * Drives a simulated home and dog through gull calls and checks the outcome from three sources:
 * the home's state flags, the activity text and the captured log lines. A typical test pauses the
 * autonomy, places the dog, calls BeginGull412 and steps frames until GullReaction412 drops, then
 * checks what the dog resumes. Log capture is opened before the fixture is built, so lines from
 * the whole run can be searched. Several tests first wait for gullRunning412, because they
 * interrupt or inspect the reaction in the middle of its run.
 */
using System.Globalization;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Pet;

/// <summary>Gull reactions: when a gull call is taken or ignored, the run, barks and sky look, and what the dog goes back to.</summary>
public sealed class HomeGullTests
{
    /// <summary>
    /// Animator layers the fixture has to offer, because the first test looks the sky gaze layer up
    /// by name and reads its weight once the reaction is over.
    /// </summary>
    private static readonly string[] Layers =
        [ZiroCompanion370.GreetingHeadLayer, ZiroCompanion370.HappyLayer, ZiroCompanion370.SkyGazeLayer, ZiroCompanion370.SkyCuriosityLayer];

    /// <summary>
    /// Autonomy is paused before the dog is placed, so no decision of its own can move it off the
    /// given garden coordinates. A test that wants the autonomy must resume it itself.
    /// </summary>
    private static HomeFixture At(float x, float z, int seed = 3)
    {
        var f = new HomeFixture(new HomeWorldOptions { StartStop = 2, Layers = Layers, Seed = seed });
        f.Home.PauseAutonomy();
        f.PlaceDog(x, z);
        return f;
    }

    /// <summary>A gull high over the lawn's west side, level with the dog.</summary>
    private static Vector3 WestGull(HomeFixture f) => f.World3(-10f, f.DogLocal.Z) + 25f * Vector3.UnitY;

    /// <summary>
    /// Reads the number that follows a key in a log line, up to the next space or the end of the
    /// line. Single makes it fail unless exactly one line has the prefix, so a reaction that logged
    /// two runs would be caught here. From "DOG_GULL413 ran=1.25" with the key "ran=" it returns
    /// 1.25, whatever the machine's culture.
    /// </summary>
    private static float Number(IEnumerable<string> lines, string prefix, string key)
    {
        var line = lines.Single(l => l.StartsWith(prefix, StringComparison.Ordinal));
        var at = line.IndexOf(key, StringComparison.Ordinal) + key.Length;
        var end = line.IndexOf(' ', at);
        return float.Parse(end < 0 ? line[at..] : line[at..end], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Runs the whole reaction under three seeds, so the checks on run length are ranges and
    /// comparisons between logged values rather than one fixed number.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(21)]
    public void An_idle_dog_runs_toward_the_gull_barks_looks_up_and_goes_back_to_its_own_life(int seed)
    {
        using var log = Log.Capture();
        var f = At(0f, -8.5f, seed: seed);
        f.Home.ResumeAutonomy();
        // The autonomy must be on, to show that it is switched off and then restored, but its next
        // decision is pushed 100 s away so that it cannot start an outing during the reaction.
        f.Home.nextDecision = f.Now + 100f;
        var start = f.DogObject.Transform.Position;
        Assert.True(f.Home.CanReactToGull448);

        // The assertions up to the command check run without a frame being stepped, so
        // BeginGull412 has to set these flags and the activity before it returns.
        f.Home.BeginGull412(WestGull(f));
        Assert.True(f.Home.GullReaction412);
        Assert.True(f.Home.Greeting410);
        Assert.False(f.Home.automatic);
        Assert.Equal("听到海鸥啦", f.Home.activity);
        Assert.True(f.Home.WaitBeforeCommand414);
        f.Home.PrepareUserCommand414("点头"); // a command waits for the gull
        Assert.True(f.Home.GullReaction412);

        var activities = new List<string>();
        // The stop condition doubles as a recorder: it is asked as frames go by and notes the
        // activity only when it changes. It also samples the frame in which the reaction ends, so
        // a changed activity in that frame would add a third entry and fail the check below.
        f.RunUntil(() =>
        {
            if (activities.Count == 0 || activities[^1] != f.Home.activity) activities.Add(f.Home.activity);
            return !f.Home.GullReaction412;
        }, 30f, "gull reaction");

        // The shortened prefix gathers the 412, 413 and 414 lines in order. The start is checked
        // from the front and the finish from the back, which leaves room for further lines between
        // the barks and the look.
        var gull = log.Lines.Where(l => l.StartsWith("DOG_GULL41", StringComparison.Ordinal)).ToArray();
        Assert.Equal("DOG_GULL412 interrupt stand", gull[0]);
        Assert.StartsWith("DOG_GULL413 run requested=", gull[1]);
        Assert.StartsWith("DOG_GULL413 ran=", gull[2]);
        Assert.StartsWith("DOG_GULL414 barks=", gull[3]);
        Assert.StartsWith("DOG_GULL413 look duration=", gull[^3]);
        Assert.Equal(["DOG_GULL412 look complete", "DOG_GULL412 restore stand"], gull[^2..]);

        // the lawn is open westward: the whole requested run is taken, straight toward the gull
        var requested = Number(log.Lines, "DOG_GULL413 run", "requested=");
        Assert.InRange(requested, 0.7f, 1.8f);
        Assert.Equal(requested, Number(log.Lines, "DOG_GULL413 run", "distance="), 3);
        var ran = Number(log.Lines, "DOG_GULL413 ran=", "ran=");
        // The dog may stop up to 4 cm short of the requested length but overshoot by no more than
        // 1 mm. A request of 1.20 m therefore accepts 1.16 to 1.201 m.
        Assert.InRange(ran, requested - 0.04f, requested + 0.001f);
        var moved = f.DogObject.Transform.Position - start;
        // The dot product with the reversed yard right measures westward progress alone, so a run
        // of the correct length in another direction fails.
        Assert.True(Vector3.Dot(moved, -f.Yard.Right) > requested - 0.05f, $"moved {moved}");
        Assert.Equal(["听到海鸥啦", "抬头看看海鸥"], activities);

        Assert.False(f.Home.Greeting410);
        Assert.False(f.Home.gullRunning412);
        Assert.False(f.Home.Busy);
        Assert.True(f.Home.automatic);
        // The 100 s set above has been replaced: the next decision now lies 8 s after the end of
        // the reaction, which gives the dog a pause before its own life goes on.
        Assert.Equal(f.Now + 8f, f.Home.nextDecision, 1);
        Assert.Equal(0f, f.Animator.GetLayerWeight(f.Animator.GetLayerIndex(ZiroCompanion370.SkyGazeLayer)));
    }

    /// <summary>
    /// Situations in which a gull call must change nothing. The key names the case and is also
    /// compared in the test, so renaming "quiz hold" changes what is asserted. Entries that start a
    /// routine step a few frames or run to a certain state, so the call arrives while the activity
    /// is under way and not in its first instant.
    /// </summary>
    public static TheoryData<string, Action<HomeFixture>> Busy => new()
    {
        { "outing", f => { f.Home.ResumeAutonomy(); f.RunUntil(() => f.Home.RoutineRuns, 5f); f.Step(3); } },
        { "command", f => { Assert.True(f.Home.Interact("挖地")); f.Step(3); } },
        { "meal", f => { Assert.True(f.Home.SetMealPreview(true)); f.Step(3); } },
        { "greeting", f => { f.Home.BeginGreeting410(); f.Step(3); } },
        { "plan", f => { Assert.True(f.Home.BeginReaction435(HomeReactionTests.Plan("nod", "bark"), 0)); f.Step(3); } },
        { "fixture", f => { Assert.True(f.Home.Interact("喝水")); f.RunUntil(() => f.Home.staged441, 20f); } },
        { "kennel return", f => { Assert.True(f.Home.ReturnHome()); f.Step(3); } },
        { "kennel sleep", f => { Assert.True(f.Home.ReturnHome()); f.RunUntilIdle(40f); Assert.True(f.Home.kennelSleep417); } },
        { "hunger", f => f.Home.hungry415 = true },
        { "companion action", f => { Assert.True(f.Companion.Command("挖地")); f.Step(3); } },
        { "quiz hold", f => f.Home.LiveQuizHold454 = true },
        { "frisbee in flight", f => Assert.True(f.Home.ThrowFrisbee447()) },
        { "frisbee game", f => { Assert.True(f.Home.ThrowFrisbee447()); f.RunUntil(() => !f.Home.ThrowingFrisbee447, 2f); } },
        { "frisbee in the mouth", f => { Assert.True(f.Home.PrepareQuizFrisbee454()); Assert.True(f.Home.Interact("叼起来")); f.RunUntilIdle(30f); Assert.True(f.Home.HoldingFrisbee444); } },
        { "pool trip", f => { f.Home.routine = f.Home.StartRoutine(f.Home.PoolSequence442("游泳")); f.RunUntil(() => f.Home.PoolTrip442, 20f); } },
    };

    /// <summary>
    /// Takes the routine, activity and greeting flag before the call and demands the same
    /// afterwards. Comparing the routine by reference also catches one that was stopped and
    /// replaced by an equal one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Busy))]
    public void A_gull_call_is_ignored_while_the_dog_is_busy_or_held(string what, Action<HomeFixture> arrange)
    {
        using var log = Log.Capture();
        var f = new HomeFixture(new HomeWorldOptions { StartStop = 2, Layers = Layers, WithFixtures = true, WithFrisbee = true, WithPool = true });
        f.Home.PauseAutonomy();
        f.PlaceDog(0f, -8.5f);
        arrange(f);
        // The quiz hold is the one case where CanReactToGull448 still answers true, yet
        // BeginGull412 must refuse. That property alone therefore does not decide whether a call
        // is taken.
        Assert.Equal(what == "quiz hold", f.Home.CanReactToGull448);
        var routine = f.Home.routine;
        var activity = f.Home.activity;
        var greeting = f.Home.Greeting410;

        f.Home.BeginGull412(WestGull(f));
        Assert.False(f.Home.GullReaction412);
        Assert.Same(routine, f.Home.routine);
        Assert.Equal(activity, f.Home.activity);
        Assert.Equal(greeting, f.Home.Greeting410);
        // Five more frames would reveal a reaction that was only queued by the call and started
        // later.
        f.Step(5);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("DOG_GULL41", StringComparison.Ordinal));
    }

    /// <summary>
    /// Here the dog was attending to the player when the gull came, and the focus is still held at
    /// the end. The reaction then hands over to a fresh greeting instead of restoring the sitting
    /// posture.
    /// </summary>
    [Fact]
    public void A_gull_during_the_attention_loop_is_taken_and_ends_in_a_new_greeting_while_the_player_looks()
    {
        using var log = Log.Capture();
        var f = At(0f, -8.5f);
        f.Home.BeginGreeting410();
        // Waiting for the activity as well as the loop flag makes sure the dog is already seated,
        // which the "interrupt sit" line below depends on.
        f.RunUntil(() => f.Home.AttentionLoop411 && f.Home.activity == "坐着陪你", 30f, "attention");
        Assert.True(f.Home.CanReactToGull448);

        f.Home.BeginGull412(WestGull(f));
        Assert.True(f.Home.GullReaction412);
        Assert.False(f.Home.AttentionLoop411);
        Assert.Contains("DOG_GULL412 interrupt sit", log.Lines);
        f.Home.BeginGreeting410(); // the player opening the view again only marks the focus
        Assert.True(f.Home.GullReaction412);

        f.RunUntil(() => !f.Home.GullReaction412, 30f, "gull reaction");
        Assert.Contains("DOG_GULL412 return to camera", log.Lines);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("DOG_GULL412 restore", StringComparison.Ordinal));
        Assert.True(f.Home.Greeting410);
        Assert.True(f.Home.RoutineRuns);
        Assert.Equal("看到你啦", f.Home.activity);
        // The order matters, not just the presence of a greeting line: the last one must come
        // after the return to the camera, since the dog was already greeted once before the gull.
        var greetings = log.Lines.Select((l, i) => (l, i)).Where(p => p.l == "DOG_GREETING410 camera").Select(p => p.i).ToArray();
        Assert.True(greetings[^1] > log.Lines.ToList().IndexOf("DOG_GULL412 return to camera"));
    }

    /// <summary>
    /// The counterpart of the previous test: the focus is released during the run, so the ending
    /// restores the sitting posture and no greeting follows.
    /// </summary>
    [Fact]
    public void Releasing_the_focus_during_a_gull_reaction_keeps_the_reaction_and_the_dog_sits_down_again_after_it()
    {
        using var log = Log.Capture();
        var f = At(0f, -8.5f);
        f.Home.BeginGreeting410();
        f.RunUntil(() => f.Home.AttentionLoop411 && f.Home.activity == "坐着陪你", 30f, "attention");
        f.Home.BeginGull412(WestGull(f));
        f.RunUntil(() => f.Home.gullRunning412, 10f, "run");

        f.Home.ReleaseFocus410();
        Assert.False(f.Home.Focused410);
        Assert.True(f.Home.GullReaction412);
        Assert.True(f.Home.gullRunning412);

        f.RunUntil(() => !f.Home.GullReaction412, 30f, "gull reaction");
        Assert.Contains("DOG_GULL412 restore sit", log.Lines);
        Assert.Equal("坐着歇一会儿", f.Home.activity);
        // The activity text changes as soon as the reaction ends, while sitting down still takes
        // time, so the posture is checked only once the home is idle.
        f.RunUntilIdle(10f);
        Assert.Equal("sit", f.Companion.resting);
    }

    /// <summary>
    /// Lying and sleeping share one activity text, so the resting posture and the log line are what
    /// tell these two cases apart.
    /// </summary>
    [Theory]
    [InlineData("躺下", "lie", "休息中")]
    [InlineData("睡觉", "sleep", "休息中")]
    [InlineData("坐下", "sit", "坐着歇一会儿")]
    public void After_the_gull_the_dog_takes_up_its_resting_posture_again(string command, string posture, string activity)
    {
        using var log = Log.Capture();
        var f = At(0f, -8.5f);
        Assert.True(f.Companion.Command(command));
        f.RunUntilIdle(20f);
        Assert.Equal(posture, f.Companion.resting);

        f.Home.BeginGull412(WestGull(f));
        f.RunUntil(() => f.Home.gullRunning412, 15f, "run"); // it stood up to run
        Assert.Equal("stand", f.Companion.resting);
        f.RunUntil(() => !f.Home.GullReaction412, 30f, "gull reaction");
        Assert.Contains("DOG_GULL412 restore " + posture, log.Lines);
        Assert.Equal(activity, f.Home.activity);
        f.RunUntilIdle(20f);
        Assert.Equal(posture, f.Companion.resting);
    }

    [Fact]
    public void A_dog_in_the_kennel_first_comes_out_and_afterwards_goes_back_to_sleep_there()
    {
        using var log = Log.Capture();
        var f = At(2.48f, -5.55f);
        // The coordinates alone do not tell the home where the dog is, so the stop is set by hand.
        // Without it the walk out to the door would not be tested.
        f.Home.currentStop = ZiroHome373.KennelStop;
        f.Home.BeginGull412(WestGull(f));
        f.RunUntil(() => f.Home.gullRunning412, 20f, "run");
        Assert.Equal(ZiroHome373.DoorStop, f.Home.currentStop); // it walked out to the door first
        Assert.True(f.DogLocal.Z <= -6.85f);

        f.RunUntil(() => !f.Home.GullReaction412, 30f, "gull reaction");
        // The reaction is already over at this point and the way back is a separate routine, which
        // is why the test runs to idle before it looks for sleep.
        Assert.True(f.Home.returningHome412);
        f.RunUntilIdle(40f);
        Assert.Equal("在狗舍里睡觉", f.Home.activity);
        Assert.Equal(ZiroHome373.KennelStop, f.Home.currentStop);
        Assert.Contains(log.Lines, l => l.StartsWith("DOG_HOME417 asleep", StringComparison.Ordinal));
    }

    [Fact]
    public void A_hungry_dog_goes_back_to_lie_hungry_at_the_kennel_door()
    {
        var f = At(0f, -8.5f);
        Assert.True(f.Home.SetMealPreview(false));
        f.RunUntilIdle(30f);
        Assert.False(f.Home.hasMeal);
        // The meal preview has sent the dog off to wait for food, so it is put back on the lawn.
        // That way the final position at the door shows it really walked there after the gull.
        f.PlaceDog(0f, -8.5f);

        f.Home.BeginGull412(WestGull(f));
        f.RunUntil(() => !f.Home.GullReaction412, 30f, "gull reaction");
        Assert.Equal(false, f.Home.mealInProgress412);
        f.RunUntilIdle(30f);
        Assert.Equal("趴在狗舍门口等饭", f.Home.activity);
        Assert.Equal("lie", f.Companion.resting);
        Assert.True(Maths.FlatDistance(f.Home.WorldStop(ZiroHome373.DoorStop), f.DogObject.Transform.Position) < 0.05f);
    }

    [Fact]
    public void With_no_clear_run_the_dog_only_turns_toward_the_gull_barks_and_looks_up()
    {
        using var log = Log.Capture();
        var f = At(-5.65f, -8.5f); // just past the lawn's west edge: no segment from here is clear
        var start = f.DogObject.Transform.Position;
        f.Home.BeginGull412(f.World3(10f, -8.5f) + 25f * Vector3.UnitY); // behind the dog: it turns round
        f.RunUntil(() => !f.Home.GullReaction412, 30f, "gull reaction");
        // The prefix includes "run" because the look also logs under 413; only a requested run
        // must be missing.
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("DOG_GULL413 run", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.StartsWith("DOG_GULL414 barks=", StringComparison.Ordinal));
        Assert.Contains("DOG_GULL412 look complete", log.Lines);
        Assert.Contains(f.Animator.BaseStates, s => s.State == "Dog_Turn_Right"); // it turned toward the gull
        Assert.True(Maths.FlatDistance(start, f.DogObject.Transform.Position) < 1e-3f);
    }

    /// <summary>
    /// The checks right after HoldHungry415 run before another frame, so the hold itself must clear
    /// the flags and set the lying clip. The 30 frames that follow show that no leftover root
    /// motion carries the dog on.
    /// </summary>
    [Fact]
    public void The_hunger_hold_stops_a_gull_run_at_once()
    {
        var f = At(0f, -8.5f);
        f.Home.BeginGull412(WestGull(f));
        f.RunUntil(() => f.Home.gullRunning412, 10f, "run");
        f.Home.HoldHungry415();
        Assert.False(f.Home.GullReaction412);
        Assert.False(f.Home.gullRunning412);
        Assert.False(f.Home.Greeting410);
        Assert.False(f.Companion.busy);
        Assert.Equal("Dog_Lie_01", f.Animator.State);
        var at = f.DogObject.Transform.Position;
        f.Step(30);
        Assert.Equal(at, f.DogObject.Transform.Position);
    }

    /// <summary>
    /// A command prepared during a reaction normally waits for it. Stopping the greeting ends
    /// reaction, run and routine within the call, so WaitBeforeCommand414 turns false at once.
    /// </summary>
    [Fact]
    public void StoppingTheGreetingForACommandEndsAGullReactionAtOnceAndTheCommandNeedNotWait()
    {
        using var log = Log.Capture();
        var f = At(0f, -8.5f);
        f.Home.BeginGull412(WestGull(f));
        f.RunUntil(() => f.Home.gullRunning412, 10f, "run");
        Assert.True(f.Home.WaitBeforeCommand414);

        f.Home.StopGreetingForCommand411();
        Assert.False(f.Home.GullReaction412);
        Assert.False(f.Home.gullRunning412);
        Assert.False(f.Home.Greeting410);
        Assert.False(f.Home.RoutineRuns);
        Assert.False(f.Home.WaitBeforeCommand414);
        Assert.Contains("DOG_ATTENTION411 interrupted", log.Lines);
        var at = f.DogObject.Transform.Position;

        // The command then runs from where the dog stopped, not after the gull.
        Assert.True(f.Home.Interact("点头"));
        Assert.Equal("点头", f.Home.activeInteraction412);
        f.RunUntilIdle(20f);
        Assert.Contains(f.Animator.BaseStates, st => st.State == "Dog_Yes");
        Assert.False(f.Home.GullReaction412);
        // Half a metre leaves room for small movement in the nod but not for resuming the run.
        Assert.True(Maths.FlatDistance(at, f.DogObject.Transform.Position) < 0.5f);
    }
}
