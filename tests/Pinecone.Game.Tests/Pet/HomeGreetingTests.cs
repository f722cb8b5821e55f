using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Pet;

/// <summary>Greeting and attention: the plan inside and outside the garden proper, the greeting routine, release and hunger.</summary>
public sealed class HomeGreetingTests
{
    private static HomeFixture At(float x, float z)
    {
        var f = new HomeFixture();
        f.Home.PauseAutonomy();
        f.PlaceDog(x, z);
        return f;
    }

    [Theory]
    // inside the garden proper: 0.7 m in the first clear greeting direction (degrees from yard back)
    [InlineData(0f, -9f, 0f)]
    [InlineData(0f, -9.6f, 70f)]     // 0° and ±35° would leave the lawn at its south edge
    [InlineData(0f, -9.8f, 70f)]
    [InlineData(-5.3f, -10f, -110f)] // the south-west corner leaves only -110°
    [InlineData(2.48f, -6.9f, 0f)]
    public void Inside_the_garden_proper_the_greeting_stops_a_step_toward_the_player(float x, float z, float angle)
    {
        var f = At(x, z);
        f.Home.BeginGreeting410();
        Assert.True(f.Home.greetingPlanned410);
        Assert.False(f.Home.greetingNeedsGate410);
        var back = -f.Yard.Forward;
        Assert.Equal(angle, Maths.SignedAngle(back, f.Home.greetingDirection410, Vector3.UnitY), 2);
        var dog = f.DogObject.Transform.Position;
        Assert.Equal(0.7f, Vector3.Distance(dog, f.Home.GreetingTarget410), 3);
        Assert.True(f.Home.ClearSegment(dog, f.Home.GreetingTarget410));
        // the camera looks back along the greeting direction
        var yaw = Maths.ToEuler(Maths.LookRotation(-f.Home.greetingDirection410, Vector3.UnitY)).Y;
        Assert.Equal(0f, Maths.DeltaAngle(yaw, f.Home.GreetingCameraYaw410), 2);
        Assert.InRange(f.Home.GreetingCameraYaw410, 0f, 359.999f);
    }

    [Theory]
    [InlineData(2.48f, -5.55f)] // inside the kennel
    [InlineData(2.48f, -6.8f)]  // on the kennel lane, north of the lawn
    [InlineData(3.78f, -6.7f)]  // in front of the bowl
    public void Outside_the_garden_proper_the_greeting_goes_through_the_kennel_door(float x, float z)
    {
        var f = At(x, z);
        f.Home.BeginGreeting410();
        Assert.True(f.Home.greetingNeedsGate410);
        var expected = f.Home.WorldStop(0) - 0.85f * f.Yard.Forward;
        Assert.True(Vector3.Distance(expected, f.Home.GreetingTarget410) < 1e-4f);
        Assert.True(Vector3.Distance(-f.Yard.Forward, f.Home.greetingDirection410) < 1e-5f);
    }

    [Fact]
    public void Before_any_plan_the_greeting_camera_takes_the_yard_s_yaw()
    {
        var f = At(0f, -9f);
        Assert.False(f.Home.greetingPlanned410);
        Assert.Equal(Maths.DeltaAngle(0f, f.Yard.EulerAngles.Y), Maths.DeltaAngle(0f, f.Home.GreetingCameraYaw410), 3);
        var gate = f.Home.WorldStop(0) - 0.85f * f.Yard.Forward;
        Assert.True(Vector3.Distance(gate, f.Home.GreetingTarget410) < 1e-4f);
    }

    [Fact]
    public void A_greeting_from_the_kennel_walks_out_welcomes_sits_and_keeps_company_until_released()
    {
        using var log = Log.Capture();
        var f = new HomeFixture();
        Assert.True(f.Home.ReturnHome());
        f.RunUntilIdle();
        Assert.True(f.Home.kennelSleep417);

        f.Home.BeginGreeting410();
        Assert.False(f.Home.kennelSleep417);
        Assert.True(f.Home.Focused410);
        Assert.True(f.Home.Greeting410);
        Assert.False(f.Home.automatic);
        var texts = new List<string>();
        f.RunUntil(() =>
        {
            if (texts.Count == 0 || texts[^1] != f.Home.activity) texts.Add(f.Home.activity);
            return f.Home.AttentionLoop411 && f.Home.activity == "坐着陪你";
        }, 60f);

        // "向你走来" gives way to the walk's own "小跑过去" in the same frame
        Assert.Equal(new[] { "看到你啦", "小跑过去", "见到你很开心", "坐下来陪你", "坐着陪你" }, texts.Where(t => t != "待命"));
        Assert.Equal(
            ["DOG_GREETING410 camera", "DOG_GREETING410 approach", "DOG_GREETING410 happy", "DOG_GREETING410 sit", "DOG_GREETING410 settled"],
            log.Lines.Where(l => l.StartsWith("DOG_GREETING410 ", StringComparison.Ordinal)));
        Assert.False(f.Home.Greeting410);
        Assert.True(f.Home.GreetingApproach410);
        Assert.Equal("sit", f.Companion.resting);
        // it stood where it planned to, the happy welcome's steps at most 0.7 m from there
        Assert.True(Maths.FlatDistance(f.Home.GreetingTarget410, f.DogObject.Transform.Position) < 0.75f);
        Assert.True(f.DogLocal.Z < -7.35f); // beyond the kennel door, toward the player

        // the player stays: the dog sits 6 to 10 s at a time and tilts its head in between
        f.RunFor(25f);
        Assert.True(f.Home.AttentionLoop411);
        Assert.Contains(log.Lines, l => l.StartsWith("DOG_ATTENTION413 sit duration=", StringComparison.Ordinal));

        f.Home.ReleaseFocus410();
        Assert.False(f.Home.Focused410);
        Assert.False(f.Home.AttentionLoop411);
        Assert.False(f.Home.GreetingApproach410);
        Assert.False(f.Home.greetingPlanned410);
        Assert.False(f.Home.Busy);
        Assert.Equal("坐着陪你", f.Home.activity);
        Assert.Contains("DOG_ATTENTION411 interrupted", log.Lines);
    }

    [Fact]
    public void Opening_the_view_on_a_hungry_dog_lies_it_down_and_still_marks_the_focus()
    {
        var f = At(0f, -9f);
        f.Home.hungry415 = true;
        f.Home.BeginGreeting410();
        Assert.True(f.Home.Focused410);
        Assert.False(f.Home.Greeting410);
        Assert.False(f.Home.Busy);
        Assert.Equal("lie", f.Companion.resting);
        Assert.False(f.Home.hasMeal);
        Assert.Equal("趴在狗舍门口等饭", f.Home.activity);

        // while the player looks there is no autonomy and no resume
        f.Home.ResumeAutonomy();
        Assert.False(f.Home.automatic);
    }

    [Fact]
    public void A_greeting_interrupts_an_outing()
    {
        var f = new HomeFixture(new HomeWorldOptions { StartStop = 2 });
        f.RunUntil(() => f.Home.RoutineRuns, 10f);
        f.Step(10);
        f.Home.BeginGreeting410();
        Assert.True(f.Home.Greeting410);
        Assert.False(f.Home.navigating);
        Assert.Equal("看到你啦", f.Home.activity);
        f.RunFor(30f);
        Assert.Equal(1, f.Home.outings); // no new outing while focused
    }

    [Fact]
    public void An_excited_step_toward_a_blocked_point_does_nothing_and_toward_an_unreachable_one_stops_after_4_s()
    {
        var f = At(0f, -10f);
        var blocked = f.Home.StartRoutine(f.Home.ExcitedStep411(f.World3(0f, -10.4f), false));
        Assert.False(blocked.IsRunning);
        Assert.False(f.Home.excitedStep411);

        f.Animator.Stuck = true;
        var start = f.Now;
        var step = f.Home.StartRoutine(f.Home.ExcitedStep411(f.World3(0f, -9.5f), true));
        Assert.True(f.Home.excitedStep411);
        Assert.True(f.Companion.busy);
        Assert.Equal("Dog_WalkBackward", f.Animator.State);
        f.RunUntil(() => !step.IsRunning, 6f);
        Assert.InRange(f.Now - start, 4f, 4f + 2 * HomeFixture.Dt);
        Assert.False(f.Home.excitedStep411);
        Assert.False(f.Companion.busy);
    }

    [Fact]
    public void An_excited_step_walks_to_its_point_while_facing_the_greeting_direction()
    {
        var f = At(0f, -9f);
        var facing = -f.Yard.Forward;
        f.DogObject.Transform.Rotation = Maths.LookRotation(facing, Vector3.UnitY);
        f.Home.greetingDirection410 = facing;
        var target = f.World3(0f, -8.6f); // behind the dog once it faces yard back
        var step = f.Home.StartRoutine(f.Home.ExcitedStep411(target, true));
        f.RunUntil(() => !step.IsRunning, 5f);
        Assert.True(Maths.FlatDistance(target, f.DogObject.Transform.Position) <= 0.025f);
        Assert.True(Maths.Angle(f.DogObject.Transform.Forward, facing) < 1f);
    }
}
