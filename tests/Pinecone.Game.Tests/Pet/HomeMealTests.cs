/*
 * Drives the dog's meals through a fixture that advances the garden frame by frame, with the
 * home's autonomy paused so that only the test starts anything. A meal is asked for with
 * SetMealPreview or ApplyAccountMeal, runs as a routine over many frames, and is judged afterwards
 * by the state of the home, the companion, the animator and the log. Two flags say whether the dog
 * is fed, hasMeal on the home and fed on the companion, and the tests hold them to the same answer
 * after success, failure and interruption. The last three tests call HoldHungry415 directly, which
 * has to take effect within the call, without a frame in between.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Pet;

/// <summary>Meals: feeding from the scene and from the account, eating at the bowl, going hungry, the hunger hold, bowl errors.</summary>
public sealed class HomeMealTests
{
    /// <summary>
    /// Pauses the autonomy before the first frame, so that no outing of the dog's own can take the
    /// routine a test is waiting for. Options passed in replace the default as a whole, so a caller
    /// that needs stop 2 has to name it again.
    /// </summary>
    private static HomeFixture Still(HomeWorldOptions? options = null)
    {
        var f = new HomeFixture(options ?? new HomeWorldOptions { StartStop = 2 });
        f.Home.PauseAutonomy();
        return f;
    }

    [Fact]
    public void A_meal_with_food_walks_to_the_bowl_shows_the_food_only_while_eating_and_feeds_the_dog()
    {
        using var log = Log.Capture();
        var f = Still();
        // Starts unfed, so that a true hasMeal at the end can only come from this meal. The sleep
        // flag is set just to see the meal clear it.
        f.Home.hasMeal = false;
        f.Home.kennelSleep417 = true;
        Assert.True(f.Home.SetMealPreview(true));
        Assert.True(f.Home.mealInProgress412);
        Assert.False(f.Home.kennelSleep417);
        // The companion counts as fed as soon as the request is accepted, well before the dog
        // reaches the bowl. That is why a failed meal has to take the flag back.
        Assert.True(f.Companion.fed);

        var sawEating = false;
        // Compares bowl and dog after each frame, so food shown a frame too early or left a frame
        // too long fails. sawEating guards the checks behind the continue, which would otherwise
        // pass unseen if the dog never ate.
        while (f.Home.RoutineRuns)
        {
            f.Step();
            Assert.Equal(f.Home.EatingAtBowl451, f.Kibble!.ActiveSelf);
            if (!f.Home.EatingAtBowl451) continue;
            sawEating = true;
            Assert.Equal("吃东西", f.Home.activity);
            Assert.Equal(f.Home.eatingStand451, f.DogObject.Transform.Position);
            Assert.Equal(f.Home.eatingRotation451, f.DogObject.Transform.Rotation);
        }
        Assert.True(sawEating);
        Assert.Contains(f.Animator.BaseStates, s => s.State == "Dog_Eat1_Loop"); // the curated dog's full meal

        // 0.71 m in front of the bowl, 0.02 m to its right, facing yard forward: where the garden's content puts it
        var stand = f.Yard.InverseTransformPoint(f.Home.eatingStand451);
        Assert.True(Maths.FlatDistance(Pinecone.Content.Garden.GardenLayout.EatingStand, stand) < 0.01f, $"stand {stand}");
        Assert.True(Vector3.Transform(Vector3.UnitZ, f.Home.eatingRotation451) is var forward
            && Vector3.Distance(forward, f.Yard.Forward) < 1e-4f);

        Assert.True(f.Home.hasMeal);
        Assert.Equal("吃饱了，可以一起玩", f.Home.activity);
        Assert.Null(f.Home.mealInProgress412);
        Assert.Null(f.Home.routine);
        // The autonomy waits 8 s from the end of the meal. The last argument compares both times
        // rounded to one decimal place.
        Assert.Equal(f.Now + 8f, f.Home.nextDecision, 1);
        Assert.Contains("DOG_MEAL415 complete", log.Lines);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_meal_without_food_sends_the_dog_hungry_to_the_kennel_door()
    {
        var f = Still();
        Assert.True(f.Home.SetMealPreview(false));
        // Already false before a frame has run: the hunger comes with the request, and the walk to
        // the door follows from it.
        Assert.False(f.Home.hasMeal);
        f.RunUntilIdle(30f);
        Assert.Equal(ZiroHome373.DoorStop, f.Home.currentStop);
        Assert.Equal("lie", f.Companion.resting);
        Assert.False(f.Companion.fed);
        Assert.Equal("趴在狗舍门口等饭", f.Home.activity);
        Assert.Equal(f.Now + 8f, f.Home.nextDecision, 1);
        // quarter turns toward yard back leave it within half a turn step of it
        var facing = f.Yard.InverseTransformDirection(f.DogObject.Transform.Forward);
        // A Z below -0.7 allows about 45° to either side of yard back, since cos 45° is roughly
        // 0.707.
        Assert.True(facing.Z < -0.7f, $"facing {facing}");

        // the autonomy's next hungry outing then holds it there 30 s more
        f.Home.ResumeAutonomy();
        // Waits for a start and then for an end. The dog is idle here, so waiting for the end
        // alone would succeed at once and read the old decision time.
        f.RunUntil(() => f.Home.RoutineRuns, 2f);
        f.RunUntil(() => !f.Home.RoutineRuns, 5f);
        Assert.Equal(f.Now + 30f, f.Home.nextDecision, 1);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Scene_feeding_and_account_feeding_each_work_only_in_their_own_mode(bool accountMode, bool viaAccount)
    {
        // Each row first tries the feeding call that belongs to the other mode, which must be
        // refused without a trace, and then the matching one. With accountMode true,
        // SetMealPreview is refused and ApplyAccountMeal is taken.
        var f = Still(new HomeWorldOptions { AccountControlled = accountMode, StartStop = 2 });
        var hadMeal = f.Home.hasMeal;
        var refused = viaAccount ? f.Home.SetMealPreview(true) : f.Home.ApplyAccountMeal(true);
        Assert.False(refused);
        Assert.False(f.Home.Busy);
        Assert.Null(f.Home.mealInProgress412);
        Assert.Equal(hadMeal, f.Home.hasMeal);

        var taken = viaAccount ? f.Home.ApplyAccountMeal(true) : f.Home.SetMealPreview(true);
        Assert.True(taken);
        f.RunUntilIdle(40f);
        Assert.True(f.Home.hasMeal);
    }

    [Fact]
    public void A_meal_request_while_busy_is_refused()
    {
        var f = Still();
        Assert.True(f.Home.Interact("点头"));
        Assert.False(f.Home.SetMealPreview(true));
        f.RunUntilIdle();
        // The second case keeps the companion busy directly, with no routine of the home running,
        // and that has to block a meal just as well. The refused request for no food must not take
        // hasMeal away either.
        Assert.True(f.Companion.Command("点头"));
        Assert.False(f.Home.SetMealPreview(false));
        Assert.True(f.Home.hasMeal);
    }

    public static TheoryData<string, string> BowlFaults => new()
    {
        { "missing", "Food bowl is missing" },
        { "unreachable", "Food bowl approach did not reach its stand" },
    };

    [Theory]
    [MemberData(nameof(BowlFaults))]
    public void After_a_bowl_error_the_meal_still_ends_and_the_dog_is_free(string fault, string message)
    {
        using var log = Log.Capture();
        var f = Still();
        f.Home.hasMeal = false;
        if (fault == "missing") f.Home.food = null;
        else f.Bowl!.LocalPosition = new Vector3(0f, 0f, -13f); // its stand lies outside the garden

        Assert.True(f.Home.SetMealPreview(true));
        f.RunUntil(() => !f.Home.RoutineRuns, 10f);
        Assert.Null(f.Home.routine);
        Assert.Null(f.Home.mealInProgress412);
        Assert.Equal(f.Now + 8f, f.Home.nextDecision, 1);
        Assert.False(f.Home.Busy);
        Assert.False(f.Home.EatingAtBowl451);
        Assert.False(f.Kibble!.ActiveSelf);
        // The request had set the companion's flag in advance, so these two checks together show
        // that the error path resets it.
        Assert.False(f.Home.hasMeal); // nothing was eaten
        Assert.False(f.Companion.fed); // and the two fed flags agree
        Assert.Contains(log.Errors, e => e.Contains(message, StringComparison.Ordinal));
        Assert.DoesNotContain("DOG_MEAL415 complete", log.Lines);

        // the dog is not left blocked: it can be fed again and sent home
        Assert.False(f.Home.WaitBeforeCommand414);
        Assert.True(f.Home.SetMealPreview(false));
        f.RunUntilIdle(30f);
        Assert.True(f.Home.ReturnHome());
    }

    [Fact]
    public void After_a_bowl_error_on_the_eat_command_the_command_still_ends()
    {
        using var log = Log.Capture();
        var f = Still();
        f.Home.food = null;
        Assert.True(f.Home.Interact("吃东西"));
        f.RunUntil(() => !f.Home.RoutineRuns, 10f);
        Assert.Null(f.Home.routine);
        Assert.Null(f.Home.activeInteraction412);
        // An eat command leaves a pause of 14 s, where a meal leaves 8 s, so the error must end
        // the routine along the command's own path.
        Assert.Equal(f.Now + 14f, f.Home.nextDecision, 1);
        Assert.Contains(log.Errors, e => e.Contains("Food bowl is missing", StringComparison.Ordinal));
        Assert.True(f.Home.Interact("点头"));
    }

    [Fact]
    public void A_meal_with_food_while_the_player_looks_ends_with_a_new_greeting()
    {
        var f = Still();
        Assert.True(f.Home.SetMealPreview(true));
        f.Step(10);
        f.Home.BeginGreeting410(); // during a meal with food: only the focus
        Assert.True(f.Home.Focused410);
        Assert.False(f.Home.Greeting410);
        Assert.True(f.Home.mealInProgress412);
        // Waits for the meal marker and not for RoutineRuns, because the greeting takes over as
        // soon as the meal ends and keeps a routine running.
        f.RunUntil(() => f.Home.mealInProgress412 == null, 40f);
        Assert.True(f.Home.hasMeal);
        Assert.True(f.Home.Greeting410);
        Assert.True(f.Home.RoutineRuns);
        Assert.Equal("看到你啦", f.Home.activity);
    }

    [Fact]
    public void A_greeting_during_a_meal_without_food_applies_its_result_at_once()
    {
        var f = Still();
        f.Companion.fed = true;
        Assert.True(f.Home.SetMealPreview(false));
        f.Step(5);
        // No frame runs between this call and the checks. The hungry walk is cut off here, so the
        // greeting itself must settle both flags, while a meal with food is left to finish first.
        f.Home.BeginGreeting410();
        Assert.False(f.Home.hasMeal);
        Assert.False(f.Companion.fed);
        Assert.Null(f.Home.mealInProgress412);
        Assert.True(f.Home.Greeting410);
    }

    [Fact]
    public void The_hunger_hold_lies_the_dog_down_where_it_is()
    {
        var f = Still();
        Assert.True(f.Home.Interact("点头"));
        // Lets the nod get under way, so that the hold has a running interaction to cancel.
        f.Step(20);
        f.Home.hungry415 = true;
        var where = f.DogObject.Transform.Position;
        f.Home.HoldHungry415();
        Assert.False(f.Home.Busy);
        Assert.Null(f.Home.routine);
        Assert.Null(f.Home.activeInteraction412);
        Assert.False(f.Home.hasMeal);
        Assert.False(f.Home.automatic);
        Assert.False(f.Companion.fed);
        Assert.Equal("lie", f.Companion.resting);
        Assert.Equal("等饭", f.Companion.currentAction);
        Assert.Equal("趴在狗舍门口等饭", f.Home.activity);
        Assert.Equal("Dog_Lie_01", f.Animator.State);
        Assert.Equal(where, f.DogObject.Transform.Position); // not walked to the door
    }

    [Fact]
    public void The_hunger_hold_on_a_dog_already_lying_at_rest_changes_only_the_fed_flags_and_the_autonomy()
    {
        var f = Still();
        Assert.True(f.Home.SetMealPreview(false));
        f.RunUntilIdle(30f);
        // Sets three values that the hold could overwrite. The flags must change, while the marker
        // text and the count of entered animator states must not, which shows that the lying pose
        // is not started afresh.
        f.Home.automatic = true;
        f.Companion.fed = true;
        f.Home.activity = "marker";
        var entered = f.Animator.BaseStates.Count;
        f.Home.HoldHungry415();
        Assert.False(f.Home.automatic);
        Assert.False(f.Home.hasMeal);
        Assert.False(f.Companion.fed);
        Assert.Equal("marker", f.Home.activity);
        Assert.Equal(entered, f.Animator.BaseStates.Count);
    }

    [Fact]
    public void The_hunger_hold_stops_a_walk()
    {
        var f = Still();
        // The walk is not stored in Home.routine, so the hold has to stop more than the routine
        // kept there.
        var walk = f.Home.StartRoutine(f.Home.Go(4));
        f.Step(10);
        Assert.True(f.Home.navigating);
        f.Home.HoldHungry415();
        Assert.False(walk.IsRunning);
        Assert.False(f.Home.navigating);
        Assert.Equal("lie", f.Companion.resting);
        // More than 0.5 m short of stop 4 proves that the walk was cut off and had not simply
        // arrived.
        Assert.True(Maths.FlatDistance(f.DogObject.Transform.Position, f.Home.WorldStop(4)) > 0.5f);
    }
}
