/*
 * Checks how the dog home answers player commands passed to Interact, in a headless garden that
 * moves on only when a test steps it. A test builds its world through Still, calls Interact, steps
 * until feedback arrives or the dog is idle, and then reads the home's flags, the feedback texts
 * and the animator's record of entered states. The return value says whether the home took the
 * command on, not whether it was carried out: a true result can still end in a refusal text or in
 * no text. The later tests cover the calls around a command, such as preparation and choosing the
 * direction to face.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Pet;

/// <summary>Player commands through the one interaction call: refusals, the permission check, the routine and its feedback.</summary>
public sealed class HomeCommandTests
{
    /// <summary>
    /// Feedback for an accepted action is exactly this prefix followed by the command, so tests
    /// compare whole strings.
    /// </summary>
    private const string Understood = "小狗听懂了：";

    /// <summary>
    /// Autonomy is paused so that no routine of the dog's own starts between steps and mixes with
    /// the command. Options passed in replace the default as a whole, so a caller that wants stop 2
    /// has to name it again.
    /// </summary>
    private static HomeFixture Still(HomeWorldOptions? options = null)
    {
        var f = new HomeFixture(options ?? new HomeWorldOptions { StartStop = 2 });
        f.Home.PauseAutonomy();
        return f;
    }

    [Theory]
    [InlineData("点头")]
    [InlineData("吃东西")]
    [InlineData(ZiroHome373.KennelCommand)]
    public void A_hungry_dog_refuses_every_command(string command)
    {
        var f = Still();
        // This is the home's own hunger flag, separate from the companion's fed flag; the kennel
        // command is held to it just like the actions.
        f.Home.hasMeal = false;
        Assert.False(f.Home.Interact(command));
        Assert.False(f.Home.Busy);
        Assert.Null(f.Home.activeInteraction412);
        Assert.Empty(f.Feedback);
    }

    [Theory]
    [InlineData("飞起来")]   // no such action
    [InlineData("打滚")]     // the dog has no clip for it
    [InlineData("")]
    public void An_unknown_command_is_refused(string command)
    {
        var f = Still();
        Assert.False(f.Home.Interact(command));
        Assert.False(f.Home.Busy);
        // An accepted command moves nextDecision to 14 s from now, so a smaller value shows that
        // the refusal left the dog's own timetable alone.
        Assert.True(f.Home.nextDecision < f.Now + 14f);
    }

    [Fact]
    public void A_busy_dog_refuses_commands()
    {
        var f = Still();
        Assert.True(f.Home.Interact("点头"));
        Assert.False(f.Home.Interact("摇头")); // a routine runs
        f.RunUntilIdle();
        // Going straight to the companion starts no home routine, so the next refusals come from
        // the companion's half of Busy.
        Assert.True(f.Companion.Command("点头"));
        Assert.False(f.Home.Interact("摇头")); // the companion is busy
        Assert.False(f.Home.Interact(ZiroHome373.KennelCommand));
    }

    [Fact]
    public void In_account_mode_only_the_granted_command_passes()
    {
        var f = Still(new HomeWorldOptions { AccountControlled = true, StartStop = 2 });
        f.Home.hasMeal = true;
        Assert.False(f.Home.Interact("坐下")); // no permission check installed
        var asked = new List<string>();
        f.Home.accountPermission = c =>
        {
            asked.Add(c);
            return c == "坐下";
        };
        Assert.False(f.Home.Interact("点头"));
        Assert.True(f.Companion.HasCommand("点头")); // known, but not granted
        Assert.True(f.Home.Interact("坐下"));
        // The list holds one entry for each call made since the delegate was installed, in call
        // order, so a refused command is asked about once and not retried.
        Assert.Equal(new[] { "点头", "坐下" }, asked);
    }

    [Fact]
    public void The_permission_check_comes_before_the_hunger_check()
    {
        var f = Still(new HomeWorldOptions { AccountControlled = true });
        var asked = 0;
        f.Home.accountPermission = _ =>
        {
            asked++;
            return false;
        };
        // A refusal looks the same from either check, so the count is what proves the delegate was
        // reached.
        Assert.False(f.Home.Interact("坐下"));
        Assert.Equal(1, asked);
    }

    [Fact]
    public void An_accepted_command_faces_the_player_reports_and_plays_then_hands_back_the_autonomy()
    {
        var f = Still();
        Assert.True(f.Home.Interact("点头"));
        // Acceptance takes effect inside the call, before a frame is stepped: autonomy is off, the
        // clock is pushed back and the command is recorded.
        Assert.False(f.Home.automatic);
        Assert.Equal(f.Now + 14f, f.Home.nextDecision, 3);
        Assert.Equal("点头", f.Home.activeInteraction412);

        // The text is held back until the turn is over, which is why the facing can be checked as
        // soon as feedback arrives.
        f.RunUntil(() => f.Feedback.Count > 0, 10f);
        Assert.Equal(new[] { Understood + "点头" }, f.Feedback);
        Assert.Equal("点头", f.Home.activity);
        // the dog stood facing yard forward; it turned to the player (yard back) before the nod
        var facing = f.Yard.InverseTransformDirection(f.DogObject.Transform.Forward);
        // In the yard's frame forward is Z = 1 and back is Z = -1; a limit of -0.999 allows about
        // 2.6 degrees of error.
        Assert.True(facing.Z < -0.999f, $"facing {facing}");

        f.RunUntilIdle(10f);
        // The presented nod is the live form: framed first, then nodding twice.
        var states = f.Animator.BaseStates.Select(s => s.State).ToList();
        // The half turn from yard forward to yard back takes two right-turn clips, and the last of
        // them must start before the first nod.
        Assert.Equal(2, states.Count(s => s == "Dog_Turn_Right"));
        Assert.True(states.LastIndexOf("Dog_Turn_Right") < states.IndexOf("Dog_Yes"));
        Assert.Equal(2, states.Count(s => s == "Dog_Yes"));
        Assert.Null(f.Home.routine);
        Assert.Null(f.Home.activeInteraction412);
        Assert.True(f.Home.automatic);
        // The 14 s are counted afresh from the end of the routine. One decimal is enough here,
        // since the loop sees the end in steps of a thirtieth of a second.
        Assert.Equal(f.Now + 14f, f.Home.nextDecision, 1);
    }

    [Fact]
    public void A_command_the_companion_refuses_is_not_reported_as_understood()
    {
        var f = Still();
        f.Companion.fed = false; // the companion refuses every action of an unfed dog
        // The home accepts because hasMeal is untouched; the companion's refusal shows only
        // afterwards, as a missing text and a missing nod, and the usual cleanup still follows.
        Assert.True(f.Home.Interact("点头"));
        f.RunUntilIdle(10f);
        Assert.DoesNotContain(f.Feedback, t => t.StartsWith(Understood, StringComparison.Ordinal));
        Assert.DoesNotContain(f.Animator.BaseStates, s => s.State == "Dog_Yes");
        Assert.Null(f.Home.routine);
        Assert.Null(f.Home.activeInteraction412);
        Assert.Equal(f.Now + 14f, f.Home.nextDecision, 1);
    }

    [Fact]
    public void A_command_while_asleep_in_the_kennel_first_walks_to_the_door()
    {
        var f = Still();
        Assert.True(f.Home.ReturnHome());
        f.RunUntilIdle();
        Assert.Equal(ZiroHome373.KennelStop, f.Home.currentStop);

        // Preparation alone ends the kennel sleep; the walk to the door belongs to the routine
        // that Interact starts.
        f.Home.PrepareUserCommand414("点头");
        Assert.False(f.Home.kennelSleep417);
        Assert.True(f.Home.Interact("点头"));
        // Waiting for the text catches the moment between the walk and the action, when the dog
        // must be within 3 cm of stop 0.
        f.RunUntil(() => f.Feedback.Count > 0, 20f);
        Assert.Equal(ZiroHome373.DoorStop, f.Home.currentStop);
        Assert.True(Maths.FlatDistance(f.DogObject.Transform.Position, f.Home.WorldStop(0)) < 0.03f);
        f.RunUntilIdle();
        Assert.True(f.Home.automatic);
    }

    [Fact]
    public void The_kennel_command_is_the_kennel_return()
    {
        using var log = Log.Capture();
        var f = Still();
        Assert.True(f.Home.Interact(ZiroHome373.KennelCommand));
        // No frame has been stepped yet, so the sleep and return flags are set by the call itself.
        Assert.True(f.Home.kennelSleep417);
        Assert.True(f.Home.returningHome412);
        Assert.Contains("DOG_HOME417 returning to kennel", log.Lines);
        Assert.Empty(f.Feedback);
    }

    [Fact]
    public void Eating_on_command_never_turns_toward_the_player()
    {
        var f = Still();
        Assert.True(f.Home.Interact("吃东西"));
        f.RunUntilIdle(40f);
        Assert.Equal(new[] { Understood + "吃东西" }, f.Feedback);
        // The record covers the whole run, so a turn clip before, during or after the meal would
        // fail the test.
        Assert.DoesNotContain(f.Animator.BaseStates, s => s.State.StartsWith("Dog_Turn", StringComparison.Ordinal));
        var facing = f.Yard.InverseTransformDirection(f.DogObject.Transform.Forward);
        Assert.True(facing.Z > 0.999f, $"facing {facing}"); // still facing the bowl
        Assert.False(f.Kibble!.ActiveSelf);
        Assert.Null(f.Home.activeInteraction412);
    }

    [Fact]
    public void A_fixture_command_in_a_garden_without_its_fixtures_is_refused_with_nothing_changed()
    {
        var f = Still();
        var before = f.DogObject.Transform.Position;
        // The default options build no fixtures, yet the home accepts: the player first reads that
        // the dog understood, then why nothing happens.
        Assert.True(f.Home.Interact("喝水"));
        f.RunUntilIdle(10f);
        Assert.Equal(new[] { Understood + "喝水", "院子里的道具暂时不可用" }, f.Feedback);
        Assert.Null(f.Home.routine);
        Assert.False(f.Home.UsingFixture444);
        Assert.Equal(before, f.DogObject.Transform.Position);
    }

    [Fact]
    public void The_happy_command_is_the_happy_welcome()
    {
        using var log = Log.Capture();
        var f = Still();
        Assert.True(f.Home.Interact("开心"));
        f.RunUntilIdle(10f);
        Assert.Contains(log.Lines, l => l.StartsWith("DOG_HAPPY413 mode=", StringComparison.Ordinal));
        Assert.Equal(new[] { Understood + "开心" }, f.Feedback);
        Assert.False(f.Home.excitedStep411);
        // This is the companion's resting action name, so the welcome has fully ended and not
        // merely left its excited step.
        Assert.Equal("待命", f.Companion.currentAction);
    }

    [Fact]
    public void PrepareUserCommand414_clears_the_way_but_keeps_the_focus()
    {
        var f = Still();
        f.Home.BeginGreeting410();
        // Forty frames are about 1.3 s, which puts the call below in the middle of the greeting.
        f.Step(40);
        Assert.True(f.Home.Greeting410);
        f.Home.PrepareUserCommand414(null);
        Assert.False(f.Home.Busy);
        Assert.False(f.Home.Greeting410);
        Assert.False(f.Home.navigating);
        // Focus outlives the greeting, and autonomy stays off with it.
        Assert.True(f.Home.Focused410);
        Assert.False(f.Home.automatic);
    }

    [Fact]
    public void Commands_wait_while_a_meal_is_in_progress_and_preparation_leaves_the_meal_alone()
    {
        var f = Still();
        Assert.False(f.Home.WaitBeforeCommand414);
        Assert.True(f.Home.SetMealPreview(true));
        Assert.True(f.Home.WaitBeforeCommand414);
        // Preparation does not stop a meal, so a caller has to look at WaitBeforeCommand414 before
        // it sends the command.
        f.Home.PrepareUserCommand414("点头");
        Assert.True(f.Home.RoutineRuns);
        Assert.True(f.Home.mealInProgress412);
    }

    [Fact]
    public void StopGreetingForCommand411_acts_only_on_a_greeting()
    {
        using var log = Log.Capture();
        var f = Still();
        // The meal supplies a running routine that is not a greeting; it must survive the call,
        // and no interruption may be logged.
        Assert.True(f.Home.SetMealPreview(true));
        f.Home.StopGreetingForCommand411();
        Assert.True(f.Home.RoutineRuns);
        Assert.DoesNotContain("DOG_ATTENTION411 interrupted", log.Lines);
    }

    [Fact]
    public void The_interaction_direction_is_the_camera_while_focused_else_yard_back()
    {
        var f = Still();
        var camera = f.World.CreateObject("Camera").Transform;
        camera.Position = f.World3(3f, -9f) + new Vector3(0f, 2f, 0f);
        f.Home.SetInteractionCamera436(camera);
        var back = Vector3.Normalize(-f.Yard.Forward with { Y = 0f });
        // The camera is already set here, but the dog is not focused, so the yard's back direction
        // still wins.
        Assert.True(Vector3.Distance(back, f.Home.InteractionDirection436) < 1e-4f);

        f.Home.BeginGreeting410();
        var toCamera = camera.Position - f.DogObject.Transform.Position;
        // The direction is level: the camera's 2 m of height must not tilt it.
        toCamera.Y = 0f;
        Assert.True(Vector3.Distance(Vector3.Normalize(toCamera), f.Home.InteractionDirection436) < 1e-4f);
    }

    [Fact]
    public void Facing_the_player_within_twelve_degrees_only_turns_smoothly_for_at_most_045_s()
    {
        var f = Still();
        var back = -f.Yard.Forward;
        // An offset of 10 degrees lies inside the twelve-degree limit, so the smooth turn is taken
        // instead of a turn clip.
        f.DogObject.Transform.Rotation = Maths.LookRotation(Vector3.Transform(back, Maths.Euler(0f, 10f, 0f)), Vector3.UnitY);
        var start = f.Now;
        var face = f.Home.StartRoutine(f.Home.FaceInteraction436());
        f.RunUntil(() => !face.IsRunning, 2f);
        // Two frames of slack cover the stepping: 0.45 + 2/30 is about 0.52 s.
        Assert.InRange(f.Now - start, 0f, 0.45f + 2 * HomeFixture.Dt);
        Assert.DoesNotContain(f.Animator.BaseStates, s => s.State.StartsWith("Dog_Turn", StringComparison.Ordinal));
        Assert.True(Maths.Angle(f.DogObject.Transform.Forward, back) < 0.01f);
    }
}
