/*
 * Drives a simulated garden in small time steps and reads the dog home's state to check when the
 * dog acts by itself and what holds it back. Most tests build a HomeFixture, set a start stop or a
 * flag, and then move time on with Step, RunFor, RunUntil or RunUntilIdle. Time stands still
 * between those calls, so asserts made right after a direct call see only its immediate effect.
 * Watch records whole outings for the tests on naps and on the choice of stops. Time checks allow
 * a step or two of slack, because a change is noticed only once a step is over.
 */
using Pinecone.Engine.Logging;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Pet;

/// <summary>The dog's own life: outings, naps in the kennel, the hungry wait, the kennel return and the autonomy switches.</summary>
public sealed class HomeAutonomyTests
{
    /// <summary>One outing as the test saw it: when its routine started, from which stop, and where it ended.</summary>
    private sealed record Outing(int Number, float Started, int From, int To, string Activity, float SleptSeconds, bool ShownAsleep);

    /// <summary>Runs the garden until <paramref name="count"/> outings have ended, watching each one.</summary>
    private static List<Outing> Watch(HomeFixture f, int count, float limit = 900f)
    {
        var seen = new List<Outing>();
        // The limit is in simulated seconds and covers all the outings together, not one at a
        // time.
        var end = f.Now + limit;
        while (seen.Count < count)
        {
            Assert.True(f.Now < end, $"only {seen.Count} outings within {limit} s");
            // The counter and the stop are read before the step, because that step may start an
            // outing and change them.
            var before = f.Home.outings;
            var from = f.Home.currentStop;
            f.Step();
            // Only a raised counter marks an outing. A walk to the door to wait for food does not
            // raise it and is passed over.
            if (f.Home.outings == before) continue;
            var started = f.Now;
            float? asleepAt = null;
            var slept = 0f;
            var shownAsleep = false;
            while (f.Home.RoutineRuns)
            {
                Assert.True(f.Now < end, "outing did not end");
                f.Step();
                // Latches once the text and the kennel stop have been seen together after the same
                // step.
                shownAsleep |= f.Home.activity == "在狗舍里睡觉" && f.Home.currentStop == ZiroHome373.KennelStop;
                if (f.Home.activity == "在狗舍里睡觉" && asleepAt == null) asleepAt = f.Now;
                // Measures once, at the first step after falling asleep when the companion no
                // longer rests in "sleep". On a lawn outing asleepAt stays null, so slept stays 0.
                if (f.Companion.resting != "sleep" && asleepAt is { } t && slept == 0f) slept = f.Now - t;
            }
            seen.Add(new Outing(f.Home.outings, started, from, f.Home.currentStop, f.Home.activity, slept, shownAsleep));
        }
        return seen;
    }

    [Fact]
    public void First_outing_starts_seven_seconds_after_start()
    {
        var f = new HomeFixture();
        var startedAt = f.Now; // the dog home started in the fixture's first frame
        f.RunUntil(() => f.Home.outings == 1, 10f);
        Assert.InRange(f.Now - startedAt, 7f, 7f + 2 * HomeFixture.Dt);
        Assert.True(f.Home.RoutineRuns);
        Assert.Equal("小跑过去", f.Home.activity);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void Every_fourth_outing_sleeps_twelve_seconds_in_the_kennel_and_comes_back_to_the_door(int seed)
    {
        var f = new HomeFixture(new HomeWorldOptions { Seed = seed });
        var outings = Watch(f, 8);

        foreach (var o in outings)
        {
            // Number is the counter after it was raised, so of the eight outings the 4th and the
            // 8th are naps.
            if (o.Number % 4 == 0)
            {
                Assert.Equal(ZiroHome373.DoorStop, o.To);
                Assert.True(o.ShownAsleep);
                Assert.Equal("小跑过去", o.Activity); // the walk back to the door is the last change of the text
                // Asleep from the end of "睡觉" until the stand-up's first clip has played after the 12 s wait.
                var wake = Pinecone.Content.Dog.DogClipTable.Find("Dog_Sleep_to_Lie")!.Length;
                Assert.InRange(o.SleptSeconds, 12f + wake - HomeFixture.Dt, 12f + wake + 2 * HomeFixture.Dt);
            }
            else
            {
                Assert.InRange(o.To, 1, 5);
                Assert.Contains(o.Activity, new[] { "在家附近闻闻", "在草地上歇一会儿" });
                Assert.Equal(0f, o.SleptSeconds);
                Assert.False(o.ShownAsleep);
            }
        }
        Assert.Equal(8 * 2 - 6, f.Home.reachedStops); // six lawn outings with one walk, two naps with two
        // Between outings the next decision comes 5 to 10 s after the previous one ended.
        for (var i = 1; i < outings.Count; i++)
            Assert.True(outings[i].Started > outings[i - 1].Started + 5f);
    }

    [Fact]
    public void The_kennel_nap_walks_into_the_kennel_turns_to_yard_back_and_sleeps()
    {
        var f = new HomeFixture();
        // Starting the counter at 3 makes the next outing the fourth, which is a nap, without
        // waiting for three lawn outings.
        f.Home.outings = 3;
        f.RunUntil(() => f.Home.activity == "在狗舍里睡觉", 60f);
        Assert.Equal(ZiroHome373.KennelStop, f.Home.currentStop);
        Assert.True(Pinecone.Engine.Maths.FlatDistance(f.DogObject.Transform.Position, f.Home.WorldStop(8)) < 0.03f);
        // The direction is taken into the yard's own frame, so the check does not depend on how
        // the yard is turned. A Z below -0.95 allows about 18 degrees away from straight back.
        var facing = f.Yard.InverseTransformDirection(f.DogObject.Transform.Forward);
        Assert.True(facing.Z < -0.95f, $"the sleeping dog faces {facing}");
        Assert.Equal("sleep", f.Companion.resting);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(8)]
    public void An_outing_never_picks_the_stop_the_dog_stands_on(int seed)
    {
        var f = new HomeFixture(new HomeWorldOptions { Seed = seed });
        // Of 24 outings, the six with numbers divisible by 4 are naps that end at the door.
        // Dropping them leaves 18 lawn outings.
        var outings = Watch(f, 24, 1800f).Where(o => o.Number % 4 != 0).ToList();
        foreach (var o in outings)
            if (o.From is >= 1 and <= 5) Assert.NotEqual(o.From, o.To);
        // From stop 0 any of the five may come; over 18 outings every lawn stop turns up.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, outings.Select(o => o.To).Distinct().Order());
    }

    [Fact]
    public void A_hungry_dog_lies_at_the_door_and_decides_again_only_thirty_seconds_later()
    {
        var f = new HomeFixture(new HomeWorldOptions { StartStop = 2 });
        // Set before the first decision is due, so that decision already finds a hungry dog.
        f.Home.hasMeal = false;
        f.RunUntil(() => f.Home.RoutineRuns, 10f);
        f.RunUntil(() => !f.Home.RoutineRuns, 30f);
        var lay = f.Now;
        Assert.Equal("趴在狗舍门口等饭", f.Home.activity);
        Assert.Equal(ZiroHome373.DoorStop, f.Home.currentStop);
        Assert.Equal("lie", f.Companion.resting);
        Assert.False(f.Companion.fed);
        // The hungry wait runs as a routine but is not an outing, so the counter stays at 0 here
        // and also after the second wait begins.
        Assert.Equal(0, f.Home.outings);
        Assert.Equal(lay + 30f, f.Home.nextDecision, 0.05f);

        f.RunUntil(() => f.Home.RoutineRuns, 40f);
        Assert.InRange(f.Now - lay, 30f - HomeFixture.Dt, 30f + 2 * HomeFixture.Dt);
        Assert.Equal(0, f.Home.outings);
    }

    [Fact]
    public void ReturnHome_while_busy_is_refused_and_changes_nothing()
    {
        var f = new HomeFixture();
        // The first refusal needs a routine in progress, so the test waits for the first outing to
        // begin.
        f.RunUntil(() => f.Home.RoutineRuns, 10f);
        Assert.False(f.Home.ReturnHome());
        Assert.False(f.Home.kennelSleep417);
        Assert.True(f.Home.automatic);

        // The second refusal has another cause: the home's routine is over, but a command given
        // straight to the companion makes that one busy.
        f.RunUntilIdle();
        Assert.True(f.Companion.Command("点头"));
        Assert.False(f.Home.ReturnHome()); // the companion is busy
        Assert.False(f.Home.kennelSleep417);
    }

    [Fact]
    public void A_fed_dog_sent_home_sleeps_in_the_kennel_and_ignores_ResumeAutonomy_until_a_meal()
    {
        using var log = Log.Capture();
        var f = new HomeFixture(new HomeWorldOptions { StartStop = 3 });
        Assert.True(f.Home.ReturnHome());
        // For a fed dog the sleep hold is set by the call itself, not on arrival; returningHome412
        // covers only the way there.
        Assert.True(f.Home.kennelSleep417);
        Assert.False(f.Home.automatic);
        Assert.True(f.Home.returningHome412);
        Assert.Contains("DOG_HOME417 returning to kennel", log.Lines);

        f.RunUntilIdle();
        Assert.False(f.Home.returningHome412);
        Assert.Equal("在狗舍里睡觉", f.Home.activity);
        Assert.Equal("sleep", f.Companion.resting);
        Assert.Contains(log.Lines, l => l.StartsWith("DOG_HOME417 asleep stop=8 distance=0.0", StringComparison.Ordinal));

        // The hold outranks ResumeAutonomy, so automatic stays false. The 60 s that follow are far
        // longer than the usual 5 to 10 s between outings.
        f.Home.ResumeAutonomy();
        Assert.False(f.Home.automatic);
        f.RunFor(60f);
        Assert.Equal(0, f.Home.outings);
        Assert.False(f.Home.Busy);

        // The meal lifts the hold at once. The test lets the dog become idle before resuming, so
        // that the next step can start an outing.
        Assert.True(f.Home.SetMealPreview(true));
        Assert.False(f.Home.kennelSleep417);
        f.RunUntilIdle(60f);
        f.Home.ResumeAutonomy();
        Assert.True(f.Home.automatic);
        f.Step();
        Assert.Equal(1, f.Home.outings);
    }

    [Fact]
    public void A_hungry_dog_sent_home_waits_at_the_door_without_the_sleep_hold()
    {
        var f = new HomeFixture(new HomeWorldOptions { StartStop = 4 });
        f.Home.hasMeal = false;
        Assert.True(f.Home.ReturnHome());
        // Without a meal the trip is accepted, but it ends at the door and sets no hold.
        Assert.False(f.Home.kennelSleep417);
        f.RunUntilIdle();
        Assert.Equal(ZiroHome373.DoorStop, f.Home.currentStop);
        Assert.Equal("趴在狗舍门口等饭", f.Home.activity);
        // After being sent home the hungry dog decides again in 20 s, not the 30 s that follow a
        // wait it chose itself.
        Assert.Equal(f.Now + 20f, f.Home.nextDecision, 0.05f);
    }

    [Fact]
    public void The_home_review_switch_holds_outings_until_ResumeAutonomy()
    {
        var f = new HomeFixture(new HomeWorldOptions { CommandLine = ["--scene", "ZiroHome", "-home-review"] });
        Assert.True(f.Home.audit);
        // The first outing would normally start after 7 s, so 30 quiet seconds show that the hold
        // works.
        f.RunFor(30f);
        Assert.Equal(0, f.Home.outings);
        Assert.False(f.Home.Busy);

        f.Home.ResumeAutonomy();
        Assert.False(f.Home.audit);
        f.Step();
        Assert.Equal(1, f.Home.outings);
    }

    [Fact]
    public void Only_the_whole_argument_sets_the_review_hold()
    {
        // One argument only begins with the switch and the other lacks its leading dash, so
        // neither equals it.
        var f = new HomeFixture(new HomeWorldOptions { CommandLine = ["-home-review-later", "home-review"] });
        Assert.False(f.Home.audit);
    }

    [Fact]
    public void Pause_holds_the_autonomy_and_resume_makes_the_next_decision_due_at_once()
    {
        var f = new HomeFixture();
        f.Home.PauseAutonomy();
        f.RunFor(20f);
        Assert.Equal(0, f.Home.outings);
        f.Home.ResumeAutonomy();
        Assert.Equal(f.Now, f.Home.nextDecision);
        f.Step();
        Assert.Equal(1, f.Home.outings);
    }

    [Fact]
    public void SuspendAccount_outside_account_mode_does_nothing()
    {
        var f = new HomeFixture(new HomeWorldOptions { StartStop = 2 });
        // The call comes in the middle of a routine, where a reset would show in the position, the
        // text or the flags.
        f.RunUntil(() => f.Home.RoutineRuns, 10f);
        var position = f.DogObject.Transform.Position;
        f.Home.SuspendAccount();
        Assert.True(f.Home.RoutineRuns);
        Assert.True(f.Home.hasMeal);
        Assert.True(f.Home.automatic);
        Assert.Equal(position, f.DogObject.Transform.Position);
        Assert.Equal("小跑过去", f.Home.activity);
    }

    [Fact]
    public void A_dog_home_without_its_garden_or_dog_neither_fails_nor_moves()
    {
        using var log = Log.Capture();
        var world = new Pinecone.Engine.World(new Pinecone.Engine.WorldOptions { RandomSeed = 1 });
        var home = world.CreateObject("Ziro").AddComponent<ZiroHome373>();
        // Account mode is switched on because SuspendAccount does nothing outside it, and the call
        // below would then prove little.
        home.accountControlled = true;
        world.Advance(10f, HomeFixture.Dt);
        home.ResumeAutonomy();
        world.Advance(10f, HomeFixture.Dt);
        home.BeginGreeting410();
        world.Advance(3f, HomeFixture.Dt);
        home.ReleaseFocus410();
        Assert.False(home.Interact("坐下"));
        // ReturnHome reports true even with no dog to move, while Interact reports false.
        Assert.True(home.ReturnHome());
        world.Advance(3f, HomeFixture.Dt);
        home.SuspendAccount();
        Assert.Equal("在家门口", home.activity);
        Assert.Empty(log.Errors);
        Assert.Equal(System.Numerics.Vector3.Zero, home.Transform.Position);
    }

    [Fact]
    public void An_account_dog_starts_hungry_without_autonomy_and_SuspendAccount_puts_it_back_at_the_door()
    {
        var f = new HomeFixture(new HomeWorldOptions { AccountControlled = true, StartStop = 2 });
        Assert.False(f.Home.hasMeal);
        Assert.False(f.Home.automatic);
        // The companion counts as fed although the home has no meal, so the two flags can differ
        // in account mode.
        Assert.True(f.Companion.fed);

        Assert.True(f.Home.ApplyAccountMeal(true));
        // Thirty steps bring the dog into the middle of the meal, so there is running work to
        // cancel.
        f.Step(30);
        Assert.True(f.Home.Busy);
        // No step follows this call, so the stop, position, rotation, pose and hidden kibble must
        // all be reset before it returns.
        f.Home.SuspendAccount();
        Assert.False(f.Home.Busy);
        Assert.Null(f.Home.mealInProgress412);
        Assert.False(f.Home.navigating);
        Assert.False(f.Home.hasMeal);
        Assert.Equal(ZiroHome373.DoorStop, f.Home.currentStop);
        Assert.Equal("在家门口", f.Home.activity);
        Assert.Equal(f.Home.WorldStop(0), f.DogObject.Transform.Position);
        Assert.Equal(f.Yard.Rotation, f.DogObject.Transform.Rotation);
        Assert.Equal("stand", f.Companion.resting);
        Assert.False(f.Kibble!.ActiveSelf);
    }
}
