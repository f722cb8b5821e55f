/*
 * Drives the dog home with spoken-style commands in a fixture world and checks both the running
 * performance and the state it leaves behind. Garden builds the fixture with autonomy paused; a
 * test then starts a command, steps the world until the dog is staged or idle, and reads
 * positions, feedback, animator states and fields of the home. WatchStage holds the rules that
 * apply while a stage is up, and AssertFreeOnTheGround those that apply once it is cleared, so a
 * change to staging or clean-up has to satisfy both. Feedback is compared as a whole list, so one
 * extra message fails a test.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Pet;

/// <summary>
/// Scene performances: lawn stages found by the activity-spot search, the staged placement, the refusal of a garden
/// without room, the routing of the pool and fixture kinds, the swim command through the interaction call, and the
/// shared clean-up when a performance ends or is interrupted.
/// </summary>
public sealed class HomeScenePerformanceTests
{
    /// <summary>
    /// Means "the puppy understood: "; the command text follows it directly, so an accepted command
    /// yields exactly this prefix plus the command.
    /// </summary>
    private const string Understood = "小狗听懂了：";
    /// <summary>
    /// Means "not enough room for the activity, please try again"; it comes after the understood
    /// line, because the command is accepted first and refused only once its routine looks for a
    /// stage.
    /// </summary>
    private const string NoRoom = "活动空间不足，请重试";

    /// <summary>
    /// Autonomy is paused before the fixture is handed out, so the dog moves only for what the test
    /// starts. With account set, the meal, the fed state and an always-granting permission are
    /// filled in as well, so that commands are not held back by account rules.
    /// </summary>
    private static HomeFixture Garden(int stop = 2, float scale = 1f, bool account = false, bool pool = false)
    {
        var f = new HomeFixture(new HomeWorldOptions { StartStop = stop, YardScale = scale, AccountControlled = account, WithPool = pool });
        f.Home.PauseAutonomy();
        if (account)
        {
            f.Home.hasMeal = true;
            f.Companion.fed = true;
            f.Home.accountPermission = _ => true;
        }
        return f;
    }

    private static Vector3 Position(HomeFixture f) => f.DogObject.Transform.Position;

    /// <summary>
    /// The holder is looked up by its object name, which ends in the performance kind rather than
    /// the command: 蹭屁股 is found under "scoot". Null means that no such object is in the world.
    /// </summary>
    private static SceneObject? Holder(HomeFixture f, string kind) => f.World.Find("Pet activity · " + kind);

    /// <summary>Steps until the dog is staged, then checks the staged placement every frame until the performance ends.</summary>
    private static (Vector3 Origin, float MaxOffset) WatchStage(HomeFixture f, string kind)
    {
        f.RunUntil(() => f.Home.staged441, 20f, "staged");
        var origin = f.Home.stageOrigin441;
        // The loop checks first and steps afterwards, so the frame on which staging ends leaves
        // the loop without being checked against a stage that is already gone. The largest offset
        // is returned because climbOffset441 is back at zero by then.
        var maxOffset = 0f;
        while (f.Home.staged441)
        {
            Assert.NotNull(Holder(f, kind));
            Assert.True(f.Home.InPlaySet441);
            Assert.Equal(0.62f, f.Home.CameraHeight441);
            // The dog's place is fully derived from three parts: the fixed origin, the
            // performance's own offset and the stage height. With an offset of 0.3 m along X and
            // no height, the dog must stand 0.3 m along X from the origin, within 0.1 mm.
            var expected = origin + f.Home.climbOffset441 + Vector3.UnitY * f.Home.stageHeight441;
            Assert.True(Vector3.Distance(expected, Position(f)) < 1e-4f, "the dog stays on its stage");
            maxOffset = MathF.Max(maxOffset, f.Home.climbOffset441.Length());
            f.Step();
            // The limit is on the fixture's clock, not on the time since staging, and turns a
            // performance that never ends into a failure instead of a hang.
            Assert.True(f.Now < 120f, "performance too long");
        }
        return (origin, maxOffset);
    }

    /// <summary>
    /// Checks that nothing of a performance survives: stage flags, offset, height, holder and
    /// materials are cleared, the dog is at ground height under its current position, and the
    /// companion is back to standing idle. The camera height returns from the staged 0.62 to 0.23.
    /// Call it only once the performance is over, since it steps a single frame and does not wait.
    /// </summary>
    private static void AssertFreeOnTheGround(HomeFixture f, string kind)
    {
        f.Step(); // the holder goes at the end of the frame
        var home = f.Home;
        Assert.False(home.staged441 || home.climbing441);
        Assert.Equal(Vector3.Zero, home.climbOffset441);
        Assert.Equal(0f, home.stageHeight441);
        Assert.Null(home.playSet441);
        Assert.Null(home.playMaterials441);
        Assert.Null(Holder(f, kind));
        Assert.Equal(home.GroundHeight(Position(f)), Position(f).Y, 4);
        Assert.False(f.Companion.busy);
        Assert.Equal(("stand", ZiroCompanion370.Idle), (f.Companion.resting, f.Companion.currentAction));
        Assert.Equal(0.23f, home.CameraHeight441);
    }

    // ---- Lawn stages -----------------------------------------------------------------------------

    [Theory]
    [InlineData("向前扑咬", "pretend")]
    [InlineData("警戒低吼", "pretend")]
    [InlineData("装死向左", "pretend")]
    [InlineData("蹭屁股", "scoot")]
    public void A_lawn_kind_fitting_where_the_dog_stands_is_staged_there_and_played_relative_to_the_stage(string command, string kind)
    {
        var f = Garden();
        var start = Position(f);
        // This is the precondition of the case: if the patch did not fit here, the dog would walk
        // to another spot and the distance check below would fail.
        Assert.True(f.Home.StageFits449(start));
        Assert.True(f.Home.Interact(command));
        f.RunUntil(() => f.Home.staged441, 20f, "staged");

        var holder = Holder(f, kind)!;
        Assert.Same(f.Home.playSet441, holder);
        Assert.True(Vector3.Distance(start, f.Home.stageOrigin441) < 1e-3f); // staged where it stood: no walk
        Assert.Equal(f.Home.stageOrigin441, holder.Transform.Position);
        Assert.True(Maths.Angle(f.DogObject.Transform.Rotation, holder.Transform.Rotation) < 1e-3f);
        Assert.Equal(command, f.Home.activity);
        Assert.Equal(command, f.Companion.currentAction);
        Assert.True(f.Companion.busy);
        var materials = f.Home.playMaterials441!;
        Assert.Equal(3, materials.Length);
        Assert.All(materials, m => Assert.Equal("Pet play set", m.Name));
        // The colours are compared in order and exactly, as red, green, blue and alpha, so
        // reordering the three materials fails as much as changing a shade.
        Assert.Equal(new[] { (0.9f, 0.54f, 0.2f, 1f), (0.15f, 0.65f, 0.85f, 1f), (0.76f, 0.83f, 0.74f, 1f) },
            materials.Select(m => (m.Color.R, m.Color.G, m.Color.B, m.Color.A)));

        var (_, maxOffset) = WatchStage(f, kind);
        // The offset may reach 0.42 m in any of these performances; the extra 0.0001 only absorbs
        // rounding.
        Assert.True(maxOffset <= 0.42f + 1e-4f);
        if (kind == "scoot") Assert.True(maxOffset > 0.05f, "the scoot drifts on its stage");
        f.RunUntilIdle(10f);

        // A single message also proves that the dog did not look for another spot, because that
        // search announces itself with 腾一点地方 ("make a little room").
        Assert.Equal(new[] { Understood + command }, f.Feedback);
        Assert.Equal("Dog_Idle", f.Animator.State);
        Assert.Null(f.Home.activeInteraction412);
        AssertFreeOnTheGround(f, kind);
    }

    [Fact]
    public void A_dog_without_room_where_it_stands_says_so_walks_to_the_nearest_fitting_spot_and_is_staged_there()
    {
        var f = Garden();
        f.PlaceDog(1f, -9.9f); // the patch in front of the dog would reach past the lawn's south edge
        var start = Position(f);
        Assert.False(f.Home.StageFits449(start));
        Assert.True(f.Home.TryActivitySpot449(f.Home.StageFits449, out var spot));
        Assert.Equal(1f, Vector3.Distance(start, spot), 3); // the first ring with room: 1 m, nearer than any stop

        Assert.True(f.Home.Interact("挥爪表演"));
        var (origin, _) = WatchStage(f, "pretend");
        // After a walk the stage lies where the dog arrived, so 3 cm of difference from the
        // searched spot is accepted, against 1 mm when it is staged without walking.
        Assert.True(Vector3.Distance(origin, spot) < 0.03f);
        Assert.True(f.Home.StageFits449(origin));
        f.RunUntilIdle(10f);
        Assert.Equal(new[] { Understood + "挥爪表演", "腾一点地方" }, f.Feedback);
        AssertFreeOnTheGround(f, "pretend");
    }

    [Fact]
    public void The_spot_search_adds_the_first_seven_stops_and_takes_a_spot_within_004_m_without_walking()
    {
        var f = Garden();
        // Stop 2 moved 0.035 m north of the dog: there the patch just fits; where the dog stands it just does not.
        f.Home.stops[2] = new Vector3(0f, 0f, -9.025f);
        // The gap to the stop is 9.06 - 9.025 = 0.035 m, just under the 0.04 m within which a spot
        // counts as reached.
        f.PlaceDog(0f, -9.06f);
        Assert.False(f.Home.StageFits449(Position(f)));
        Assert.True(f.Home.TryActivitySpot449(f.Home.StageFits449, out var spot));
        // The search returns the stop itself and not the dog's position, so the missing walk
        // further down comes from the distance rule and not from a failed search.
        Assert.Equal(f.Home.WorldStop(2), spot);

        var before = Position(f);
        Assert.True(f.Home.Interact("向左扑咬"));
        f.RunUntilIdle(20f);
        // Taken without walking, the stage is tested where the dog stands, and does not fit there.
        Assert.Equal(new[] { Understood + "向左扑咬", NoRoom }, f.Feedback);
        // The recorded base states cover the whole run, so even a short trot that ended where it
        // began would show up here.
        Assert.DoesNotContain(f.Animator.BaseStates, s => s.State == "Dog_Trot_Forward");
        Assert.True(ZiroHome373.FlatDistance445(before, Position(f)) < 1e-3f);
        Assert.False(f.Home.staged441);
        Assert.Null(Holder(f, "pretend"));
    }

    [Theory]
    [InlineData(0.5f, 0f, -9f)]   // a garden too small for any stage
    [InlineData(1f, 0f, -14f)]    // a dog stranded outside the garden: the stops have room but no route leads there
    public void A_garden_without_a_reachable_fitting_spot_refuses_the_performance_and_the_dog_stays(float scale, float x, float z)
    {
        var f = Garden(scale: scale);
        f.PlaceDog(x, z);
        var before = Position(f);
        Assert.False(f.Home.TryActivitySpot449(f.Home.StageFits449, out var spot));
        // A failed search still sets its out value, to the dog's own position, so a caller must go
        // by the returned bool and not by the spot.
        Assert.Equal(before, spot);

        Assert.True(f.Home.Interact("装晕"));
        f.RunUntilIdle(20f);
        Assert.Equal(new[] { Understood + "装晕", NoRoom }, f.Feedback);
        Assert.True(ZiroHome373.FlatDistance445(before, Position(f)) < 1e-3f);
        // The refusal has to come before any clip of the performance: neither side of the death
        // pose may appear in the recorded states.
        Assert.DoesNotContain(f.Animator.BaseStates, s => s.State == "Dog_Death1_Left" || s.State == "Dog_Death1_Right");
        Assert.Null(f.Home.routine);
        Assert.Null(f.Home.activeInteraction412);
        AssertFreeOnTheGround(f, "pretend");
    }

    [Fact]
    public void The_stage_faces_the_camera_only_while_the_player_looks_at_the_dog()
    {
        var f = Garden();
        var centre = Position(f);
        // The fallback direction is the yard's backward direction with its height removed, so the
        // stage never tilts.
        var back = Vector3.Normalize(-f.Yard.Forward with { Y = 0f });
        Assert.True(Vector3.Distance(back, f.Home.StageDirection449(centre)) < 1e-5f); // no camera

        var camera = f.World.CreateObject("Camera").Transform;
        camera.Position = f.World3(4f, -9f) + Vector3.UnitY * 2f;
        f.Home.SetInteractionCamera436(camera);
        Assert.True(Vector3.Distance(back, f.Home.StageDirection449(centre)) < 1e-5f); // not focused

        // The camera was already set above without effect; the greeting is what makes the home
        // count the player as looking at the dog.
        f.Home.BeginGreeting410();
        var toCamera = Vector3.Normalize((camera.Position - centre) with { Y = 0f });
        Assert.True(Vector3.Distance(toCamera, f.Home.StageDirection449(centre)) < 1e-5f);
        // Right under the camera there is no direction: the dog's own forward.
        var under = camera.Position with { Y = centre.Y };
        Assert.Equal(f.DogObject.Transform.Forward, f.Home.StageDirection449(under));
    }

    [Fact]
    public void A_plain_stage_material_copies_the_template_without_its_texture_with_the_colour_and_a_gloss_of_02()
    {
        var f = Garden();
        var template = new Material(name: "Template");
        template.SetTexture("_BaseMap", new Texture2D(2, 2));
        template.SetColor("_BaseColor", Color.White);
        // Smoothness starts at 0.9 so that the 0.2 read from the copy can only have been written
        // by Mat441, while the template's unchanged 0.9 shows that the two share no values.
        template.SetFloat("_Smoothness", 0.9f);
        f.Home.playSetMaterial441 = template;
        var colour = new Color(0.15f, 0.65f, 0.85f, 1f);

        var m = f.Home.Mat441(colour);
        Assert.NotSame(template, m);
        Assert.Equal("Pet play set", m.Name);
        Assert.Equal(template.Shader, m.Shader);
        Assert.Null(m.MainTexture);
        Assert.Equal(colour, m.GetColor("_BaseColor"));
        Assert.Equal(0.2f, m.GetFloat("_Smoothness"));
        Assert.False(m.HasFloat("_Glossiness")); // only where the shader has the value
        Assert.NotNull(template.MainTexture);    // the template is untouched
        Assert.Equal(0.9f, template.GetFloat("_Smoothness"));

        f.Home.playSetMaterial441 = null;
        Assert.Equal(colour, f.Home.Mat441(colour).Color); // without a template, a plain lit material
    }

    [Fact]
    public void A_clip_missing_inside_a_staged_performance_ends_only_the_performance()
    {
        using var log = Log.Capture();
        var f = Garden();
        // Asserting the removal makes sure the clip was in the library under this name; otherwise
        // nothing would be missing and the failure path would not be tested.
        Assert.True(f.Companion.library.Remove("Dog_ButtDrag_From_Default")); // the scoot's lead-in
        Assert.True(f.Home.Interact("蹭屁股"));
        f.RunUntil(() => f.Home.staged441, 20f, "staged");
        f.RunUntilIdle(10f);
        // The failure is logged under the command's name instead of escaping from the step, so the
        // routine around the performance can still finish its clean-up.
        Assert.Contains(log.Errors, l => l.StartsWith("DOG_SCENE441 performance_failed command=蹭屁股", StringComparison.Ordinal));
        // The command ended as usual: nothing stays presented or staged, and the next command is taken.
        Assert.Null(f.Home.activeInteraction412);
        Assert.False(f.Home.CommandPresentation480);
        Assert.Null(f.Home.routine);
        AssertFreeOnTheGround(f, "scoot");
        Assert.True(f.Home.Interact("点头"));
    }

    // ---- Routing ---------------------------------------------------------------------------------

    [Theory]
    [InlineData("喝水")]
    [InlineData("叼起来")]
    [InlineData("推玩具")]
    [InlineData("爬上台阶")]
    [InlineData("右侧滑行")]
    [InlineData("便便")]
    public void A_fixture_kind_never_takes_a_lawn_stage(string command)
    {
        var f = Garden();
        var kind = DogCatalogue441.Scenes[command];
        // The performance is started directly, without Interact, so its routing by kind is tested
        // apart from the handling of the command. The handle is stored in routine, where the home
        // keeps its running routine.
        f.Home.routine = f.Home.StartRoutine(f.Home.ScenePerformance441(command, kind));
        f.RunUntil(() => !f.Home.RoutineRuns, 30f, "the fixture performance");
        Assert.Null(Holder(f, kind));
        Assert.DoesNotContain("腾一点地方", f.Feedback);
        Assert.False(f.Home.staged441);
    }

    [Fact]
    public void A_swim_command_through_the_interaction_runs_the_pool_trip_end_to_end()
    {
        var f = Garden(stop: 4, pool: true);
        Assert.True(f.Home.Interact("游泳"));
        var texts = new List<string>();
        var sawTrip = false;
        var updated = false;
        while (f.Home.Busy)
        {
            f.Step();
            // Only changes are recorded: a text held for many frames enters once, but one that
            // returns later enters again, which is why the comparison below uses Distinct.
            if (texts.Count == 0 || texts[^1] != f.Home.activity) texts.Add(f.Home.activity);
            sawTrip |= f.Home.PoolTrip442;
            // The updated flag limits this block to the first swimming frame; without it the
            // commands would be sent again on every frame and fill the feedback list.
            if (f.Home.Swimming442 && !updated)
            {
                Assert.False(f.Home.Interact("点头")); // another command waits for the trip
                Assert.True(f.Home.Interact("向左游")); // a swim command changes the running swim
                Assert.Equal("向左游", f.Home.poolCommand456);
                updated = true;
            }
            Assert.True(f.Now < 150f, "trip too long");
        }

        Assert.True(sawTrip && updated);
        // The refused 点头 leaves no message, so the list holds just the first command and the
        // accepted change of stroke.
        Assert.Equal(new[] { Understood + "游泳", Understood + "向左游" }, f.Feedback);
        // Texts from before the dog sets off are skipped, and Distinct keeps the first appearance
        // of each, so this checks the order in which the phases begin.
        Assert.Equal(new[] { "去 B16 游泳池", "跳入泳池", "游泳", "向左游", "跳上岸", "出水抖毛", "从游泳池回家" },
            texts.SkipWhile(t => t != "去 B16 游泳池").Distinct());
        // The swim does not turn toward the player first.
        var states = f.Animator.BaseStates.Select(s => s.State).ToList();
        Assert.DoesNotContain(states.TakeWhile(s => s != "Dog_Run_Forward"), s => s.StartsWith("Dog_Turn", StringComparison.Ordinal));
        Assert.Contains("Dog_Swim_Left", states);

        // Back where the trip began, free, and the command is over.
        Assert.Equal(f.Home.WorldStop(5), Position(f));
        Assert.Equal(5, f.Home.currentStop);
        Assert.False(f.Home.PoolTrip442 || f.Home.Swimming442 || f.Home.staged441);
        Assert.Null(f.Home.activeInteraction412);
        Assert.Null(f.Home.routine);
        Assert.True(f.Home.automatic);
        Assert.Equal(("stand", ZiroCompanion370.Idle), (f.Companion.resting, f.Companion.currentAction));
    }

    [Fact]
    public void A_swim_command_in_a_garden_without_its_pool_is_refused_by_the_pool()
    {
        var f = Garden(stop: 4);
        var before = Position(f);
        // Interact still returns true, because the command itself is valid; the missing pool is
        // reported by the routine as a second message.
        Assert.True(f.Home.Interact("游泳"));
        f.RunUntilIdle(10f);
        Assert.Equal(new[] { Understood + "游泳", "B16 游泳池暂时不可用" }, f.Feedback);
        Assert.Equal(before, Position(f));
    }

    // ---- Interruptions ---------------------------------------------------------------------------

    [Theory]
    [InlineData("command")]
    [InlineData("greeting")]
    [InlineData("reset")]
    public void An_interrupted_lawn_performance_clears_its_stage_and_puts_the_dog_on_the_ground(string by)
    {
        using var log = Log.Capture();
        var f = Garden(stop: 3, account: true);
        Assert.True(f.Home.Interact("蹭屁股"));
        // Waiting for an offset above 0.05 m makes the interruption hit while the dog is away from
        // its stage origin, so the clean-up has an offset to clear and a shifted position to keep.
        f.RunUntil(() => f.Home.staged441 && f.Home.climbOffset441.Length() > 0.05f, 30f, "scooting");
        var where = Position(f);

        switch (by)
        {
            case "command":
                f.Home.PrepareUserCommand414("点头");
                Assert.True(f.Home.Interact("点头"));
                break;
            case "greeting":
                f.Home.BeginGreeting410();
                break;
            default:
                f.Home.SuspendAccount();
                break;
        }

        // No frame is stepped between the interruption and these checks, so the stage must be
        // cleared within the interrupting call itself. Only the holder object may last until the
        // end of the frame, hence the step before it is looked up.
        Assert.False(f.Home.staged441);
        Assert.Equal(Vector3.Zero, f.Home.climbOffset441);
        Assert.Null(f.Home.playSet441);
        Assert.Equal(f.Home.GroundHeight(Position(f)), Position(f).Y, 4);
        // The reset is left out because only a command or a greeting has to keep the dog where it
        // was.
        if (by != "reset") Assert.True(ZiroHome373.FlatDistance445(where, Position(f)) < 1e-3f); // where it was scooting
        if (by == "command") f.RunUntilIdle(20f);
        f.Step();
        Assert.Null(Holder(f, "scoot"));
        // Being interrupted is a normal end: unlike a missing clip, it must not be logged as a
        // failed performance.
        Assert.Empty(log.Errors);
    }
}
