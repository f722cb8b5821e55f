/*
 * Runs the dog's trips to the pool frame by frame. PoolSequence442 is one long routine: walk to
 * the pool side, run to the shore, leap in, swim strokes, swim back, leap out, shake, run home.
 * Beside it, TryUpdateSwim456 can change the swim command while the trip goes on, and
 * ContinuePoolReaction457 feeds it the steps of a reaction from a second routine. The phases share
 * state that the tests read to find their place, chiefly activity, poolRoute457, poolClosing456
 * and the flags for trip, jump, swim and shake. The order matters, since a command counts as an
 * update only between the start of the run and the exit leap.
 */
using System.Numerics;
using Pinecone.Content.Garden;
using Pinecone.Engine;
using Pinecone.Engine.Animation;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Particles;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Pet;

/// <summary>
/// Pool swims: the trip of every swim command, swim updates and their window, pool reactions, the water effects and
/// their sounds, the motion step, interruptions and the trip's failures.
/// </summary>
public sealed class HomePoolTests
{
    private const string Understood = "小狗听懂了：";

    /// <summary>
    /// Builds the garden with the pool and the dog at stop 4, one stop away from where the trip
    /// proper begins. The setup action runs before any trip starts, so it can remove or replace
    /// assets the trip will look up.
    /// </summary>
    private static HomeFixture Garden(Action<HomeFixture>? setup = null, bool frisbee = false)
    {
        var f = new HomeFixture(new HomeWorldOptions { WithPool = true, WithFrisbee = frisbee, StartStop = 4 });
        f.Home.PauseAutonomy();
        setup?.Invoke(f);
        return f;
    }

    /// <summary>Starts the trip as the scene performance does, inside the dog home's one routine.</summary>
    private static void StartTrip(HomeFixture f, string command) =>
        f.Home.routine = f.Home.StartRoutine(f.Home.PoolSequence442(command));

    private static Vector3 Water(HomeFixture f, Vector2 pool) => f.Home.WaterPoint442(pool);

    /// <summary>
    /// Runs until the current stroke leads to the given corner. A stroke is a route of a single
    /// point, which the list pattern requires, and the point is compared in world space with a
    /// tolerance of 0.1 mm.
    /// </summary>
    private static void UntilStrokeTo(HomeFixture f, Vector2 corner) =>
        f.RunUntil(() => f.Home.Swimming442 && f.Home.poolRoute457 is [var p] && Vector3.Distance(p, Water(f, corner)) < 1e-4f, 60f, "stroke");

    /// <summary>
    /// Signed angle about the vertical with the height taken out of both directions, so a slope
    /// between dog and target does not disturb a check of facing.
    /// </summary>
    private static float FlatAngle(Vector3 from, Vector3 to) =>
        Maths.SignedAngle(new Vector3(from.X, 0f, from.Z), new Vector3(to.X, 0f, to.Z), Vector3.UnitY);

    // ---- The trip --------------------------------------------------------------------------------

    /// <summary>Each swim command: its clip, the facing against the direction of travel, the metres swum and the speed.</summary>
    public static TheoryData<string, string, float, float, float> SwimCommands => new()
    {
        { "游泳", "Dog_Swim_Forward", 0f, 9.976f, 0.85f },
        { "向后游", "Dog_Swim_Backwards", 180f, 9.976f, 0.85f },
        { "向左游", "Dog_Swim_Left", 90f, 9.976f, 0.85f },     // a quarter turn clockwise: it moves toward its left
        { "向右游", "Dog_Swim_Right", -90f, 9.976f, 0.85f },
        { "水中休息", "Dog_Swim_Idle", 0f, 0.716f, 0.16f },   // to the rest point and back, never the loop
    };

    /// <summary>
    /// Follows one trip per command and checks each swim frame for height, turning rate, speed and
    /// facing, then the totals. Distance and speed fix the time: 9.976 m at 0.85 m/s is about 11.7
    /// s, and the float's 0.716 m at 0.16 m/s about 4.5 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(SwimCommands))]
    public void A_swim_command_runs_the_whole_pool_trip(string command, string clip, float facing, float metres, float speed)
    {
        var f = Garden();
        var before = f.Home.travelled;
        StartTrip(f, command);

        var texts = new List<string>();
        var swimSeconds = 0f;
        var swimStart = -1f;
        var lastYaw = float.NaN;
        var facingSeen = false;
        var swimPlane = Water(f, Vector2.Zero).Y;
        while (f.Home.RoutineRuns)
        {
            var swumBefore = f.Home.SwimDistance442;
            f.Step();
            // Records a text when it changes, so the list becomes the sequence of phases, however
            // many frames each one lasts.
            if (texts.Count == 0 || texts[^1] != f.Home.activity) texts.Add(f.Home.activity);
            if (!f.Home.Swimming442) continue;

            swimSeconds += f.World.Time.DeltaTime;
            if (swimStart < 0f) swimStart = f.Now;
            Assert.Equal(swimPlane, f.DogObject.Transform.Position.Y, 4);
            var forward = f.DogObject.Transform.Forward;
            var yaw = MathF.Atan2(forward.X, forward.Z) * Maths.Rad2Deg;
            // At 180° per second a frame of 1/30 s allows 6°, and the extra 0.01° covers rounding.
            // DeltaAngle keeps a crossing from 180° to -180° from looking like a full turn.
            if (!float.IsNaN(lastYaw)) Assert.True(MathF.Abs(Maths.DeltaAngle(lastYaw, yaw)) <= 6.01f, "turns at most 180° per second");
            lastYaw = yaw;
            // Skips the frame that reaches the end of a stroke, since its step is cut short at the
            // point and covers less than speed times frame time.
            if (f.Home.poolMoving456 && f.Home.poolRoute457 is [var target] && !f.Home.PoolStrideClamped456)
            {
                Assert.Equal(speed * f.World.Time.DeltaTime, f.Home.SwimDistance442 - swumBefore, 4);
                // The dog enters the water facing its leap and may need up to half a turn, which
                // takes 1 s at 180° per second. After 1.5 s the facing has settled and is checked
                // once.
                if (f.Now - swimStart > 1.5f && !facingSeen)
                {
                    Assert.Equal(facing, FlatAngle(target - f.DogObject.Transform.Position, forward), 0);
                    facingSeen = true;
                }
            }
            Assert.True(f.Now < 120f, "trip too long");
        }

        // Drops whatever texts came before the run to the pool, such as those of the walk to the
        // pool side, and compares the rest as an exact sequence.
        var trip = texts.SkipWhile(t => t != "去 B16 游泳池").ToList();
        Assert.Equal(new[] { "去 B16 游泳池", "跳入泳池", command, "跳上岸", "出水抖毛", "从游泳池回家" }, trip);
        Assert.True(facingSeen);
        Assert.Equal(metres, f.Home.SwimDistance442, 2);
        // The margin allows for whole frames, with more room upward because each cut step at the
        // end of a stroke costs a little time.
        Assert.InRange(swimSeconds, metres / speed - 0.1f, metres / speed + 0.3f);
        var states = f.Animator.BaseStates.Select(s => s.State).ToList();
        foreach (var state in new[] { "Dog_Run_Forward", "Dog_Jump_Run", clip, "Dog_Shake_Water" }) Assert.Contains(state, states);
        // In the water the clip follows the command, the swim back included.
        Assert.Equal(clip, Assert.Single(states.Where(s => s.StartsWith("Dog_Swim_", StringComparison.Ordinal)).Distinct()));
        Assert.Equal((1, 1, 1), (f.Home.PoolEntrySoundCount446, f.Home.PoolStrokeSoundCount446, f.Home.PoolExitSoundCount447));

        // Home again, where the trip began, standing free on the ground.
        Assert.Equal(f.Home.WorldStop(5), f.DogObject.Transform.Position);
        Assert.Equal(5, f.Home.currentStop);
        Assert.False(f.Home.PoolTrip442 || f.Home.Swimming442 || f.Home.Shaking442 || f.Home.PoolJumping445 || f.Home.staged441);
        Assert.False(f.Home.Busy);
        Assert.Equal((ZiroCompanion370.Idle, "stand"), (f.Companion.currentAction, f.Companion.resting));
        Assert.Equal("Dog_Idle", f.Animator.State);
        Assert.Null(f.Home.poolCommand456);
        Assert.True(f.Home.travelled - before > metres);
        // Still true after the trip, because the last motion step was the one that reached the end
        // of the run home.
        Assert.True(f.Home.PoolStrideClamped456);
        Assert.True(f.Home.PoolMotionFrame456 > 0);
        // Effects are taken out of the world with the next frame, so one more step is needed
        // before they can be looked up as gone.
        f.Step();
        Assert.Null(f.World.Find("B16 dog water effects"));
        Assert.Null(f.World.Find("B16 entry splash sound"));
        Assert.Equal(0, f.Home.PoolParticleCount442);
        Assert.Empty(f.Feedback);
    }

    /// <summary>
    /// The length of the jump clip decides where the splash falls. With 1 s the dog sinks under the
    /// surface while still in flight, with 0.2 s the flight is over first and the landing has to
    /// play it.
    /// </summary>
    public static TheoryData<float, bool> JumpClips => new() { { 1f, true }, { 0.2f, false } };

    [Theory]
    [MemberData(nameof(JumpClips))]
    public void The_entry_splash_plays_once_under_the_surface_in_flight_or_on_landing_and_the_exit_splash_at_the_leap(float jumpClip, bool inFlight)
    {
        var f = Garden(g => g.Companion.library["Dog_Jump_Run"] = new AnimationClip("Dog_Jump_Run") { Length = jumpClip });
        StartTrip(f, "游泳");
        // The surface is taken from the pool's layout and carried to world space, so the check
        // that the dog is at least 0.24 m under it does not lean on the home's own water height.
        var surface = f.Pool!.TransformPoint(new Vector3(0f, GardenLayout.PoolWaterLocalY, 0f)).Y;
        f.RunUntil(() => f.Home.PoolJumping445, 20f);
        Assert.Equal(0, f.Home.PoolEntrySoundCount446);
        f.RunUntil(() => f.Home.PoolEntrySoundCount446 == 1, 2f);
        Assert.Equal(inFlight, f.Home.PoolJumping445);
        Assert.True(f.DogObject.Transform.Position.Y <= surface - 0.24f);
        Assert.True(f.Home.PoolEntrySoundPlaying446);
        Assert.True(f.Home.PoolParticleCount442 >= 45);
        // poolClosing456 together with a jump can only be the leap out. The entry count must still
        // be 1 there, and the same sound source now carries the exit clip.
        f.RunUntil(() => f.Home.poolClosing456 && f.Home.PoolJumping445, 60f);
        Assert.Equal(1, f.Home.PoolEntrySoundCount446);
        Assert.Equal(1, f.Home.PoolExitSoundCount447); // as the exit leap starts
        Assert.Same(f.Home.poolExitAudio447, f.Home.poolImpact446!.Clip);
    }

    [Fact]
    public void The_splash_particles_sounds_and_material_have_their_settings_and_follow_the_swim_and_the_shake()
    {
        var f = Garden();
        StartTrip(f, "游泳");
        // The first moment of the leap in is when the effects exist but nothing has been emitted
        // yet, so the settings can be read before the swim and the shake alter them.
        f.RunUntil(() => f.Home.activity == "跳入泳池", 20f);

        var holder = f.World.Find("B16 dog water effects")!;
        Assert.Same(f.Home.poolEffects442, holder);
        var splash = f.Home.poolSplash442!;
        Assert.Same(holder, splash.SceneObject);
        var main = splash.Main;
        Assert.True(main.Looping);
        Assert.False(main.PlayOnAwake);
        Assert.Equal(2f, main.Duration);
        Assert.Equal((0.22f, 0.48f, true), (main.StartLifetime.Min, main.StartLifetime.Max, main.StartLifetime.IsRandom));
        Assert.Equal((0.45f, 1.05f), (main.StartSpeed.Min, main.StartSpeed.Max));
        Assert.Equal((0.015f, 0.045f), (main.StartSize.Min, main.StartSize.Max));
        Assert.Equal(new Vector4(0.73f, 0.94f, 1f, 0.8f), main.StartColor.Min);
        Assert.Equal(0.8f, main.GravityModifier);
        Assert.Equal(100, main.MaxParticles);
        // In world space the drops stay where they were thrown, while the holder moves on with the
        // dog.
        Assert.Equal(ParticleSimulationSpace.World, main.SimulationSpace);
        Assert.Equal(26f, splash.Emission.RateOverTime);
        Assert.Equal((ParticleShapeType.Cone, 45f, 0.18f), (splash.Shape.ShapeType, splash.Shape.Angle, splash.Shape.Radius));
        Assert.True(Vector3.Distance(Vector3.UnitY, holder.Transform.Forward) < 1e-5f); // the cone points up
        Assert.False(splash.IsEmitting);

        // The splash works on a copy of the material. The tint is set on the copy, and the shared
        // asset must stay without that colour, or it would be changed for good.
        var material = f.Home.splashMaterial442!;
        Assert.NotSame(f.Home.poolSplashMaterial442, material);
        Assert.Equal(GardenLayout.PoolSplashMaterial, material.Name);
        var colour = material.GetColor("_BaseColor");
        Assert.Equal((0.73f, 0.94f, 1f, 1f), (colour.R, colour.G, colour.B, colour.A));
        Assert.Same(material, splash.Renderer.Material);
        Assert.False(f.Home.poolSplashMaterial442!.HasColor("_BaseColor"));

        var swim = f.Home.poolAudio442!;
        Assert.Same(holder, swim.SceneObject);
        Assert.Equal((true, 0.65f, 3f, 24f, 0.6f), (swim.Loop, swim.SpatialBlend, swim.MinDistance, swim.MaxDistance, swim.Volume));
        Assert.Same(f.Home.poolWaterAudio442, swim.Clip);
        var impact = f.Home.poolImpact446!;
        Assert.Equal("B16 entry splash sound", impact.SceneObject.Name);
        Assert.Equal((0.85f, 0.65f, 3f, 24f), (impact.Volume, impact.SpatialBlend, impact.MinDistance, impact.MaxDistance));
        Assert.Same(f.Home.poolEntryAudio446, impact.Clip);

        f.RunUntil(() => f.Home.Swimming442, 5f);
        f.Step(10);
        Assert.True(splash.IsEmitting);
        Assert.True(f.Home.PoolSoundPlaying442);
        // The holder rides 0.46 m above the dog's position in the water and 0.35 m above it during
        // the shake.
        Assert.True(Vector3.Distance(f.DogObject.Transform.Position + Vector3.UnitY * 0.46f, holder.Transform.Position) < 1e-4f);
        f.Home.SetPoolEffects442(true, false); // the swim sound plays already: not started or counted again
        Assert.Equal(1, f.Home.PoolStrokeSoundCount446);

        // The shake borrows the same particle system with a denser, wider and faster spray. After
        // it the swim's values have to be back, as the checks on the run home show.
        f.RunUntil(() => f.Home.Shaking442, 60f);
        Assert.Equal((75f, 85f, 0.24f), (splash.Emission.RateOverTime, splash.Shape.Angle, splash.Shape.Radius));
        Assert.Equal((1f, 2f), (splash.Main.StartSpeed.Min, splash.Main.StartSpeed.Max));
        Assert.True(Vector3.Distance(f.DogObject.Transform.Position + Vector3.UnitY * 0.35f, holder.Transform.Position) < 1e-4f);
        Assert.True(splash.IsEmitting);
        Assert.False(f.Home.PoolSoundPlaying442);
        Assert.Equal("抖毛", f.Companion.currentAction);

        f.RunUntil(() => f.Home.activity == "从游泳池回家", 5f);
        Assert.False(splash.IsEmitting);
        Assert.Equal((26f, 45f, 0.18f), (splash.Emission.RateOverTime, splash.Shape.Angle, splash.Shape.Radius));
        f.RunUntil(() => !f.Home.RoutineRuns, 10f);
        Assert.Null(f.Home.splashMaterial442);
        Assert.Null(f.Home.poolSplash442);
        Assert.Equal(0, f.Home.PoolStrokeSample446);
    }

    [Fact]
    public void Without_the_splash_material_the_lawn_stage_material_is_copied()
    {
        // With its own material gone the trip falls back to the one of the play set, and again
        // uses a copy, so tinting the splash cannot recolour the stage.
        var f = Garden(g => g.Home.poolSplashMaterial442 = null);
        StartTrip(f, "水中休息");
        f.RunUntil(() => f.Home.activity == "跳入泳池", 20f);
        Assert.Equal(GardenLayout.PlaySetMaterial, f.Home.splashMaterial442!.Name);
        Assert.NotSame(f.Home.playSetMaterial441, f.Home.splashMaterial442);
        Assert.Same(f.Home.splashMaterial442, f.Home.poolSplash442!.Renderer.Material);
    }

    [Fact]
    public void Missing_pool_sounds_are_skipped_and_not_counted()
    {
        var f = Garden(g =>
        {
            g.Home.poolWaterAudio442 = null;
            g.Home.poolEntryAudio446 = null;
            g.Home.poolExitAudio447 = null;
        });
        StartTrip(f, "水中休息");
        var sounded = false;
        while (f.Home.RoutineRuns)
        {
            f.Step();
            // Gathers over the whole trip, since a sound heard for a single frame would be missed
            // by a check at the end.
            sounded |= f.Home.PoolSoundPlaying442 || f.Home.PoolEntrySoundPlaying446;
            Assert.True(f.Now < 60f);
        }
        Assert.False(sounded);
        Assert.Equal((0, 0, 0), (f.Home.PoolEntrySoundCount446, f.Home.PoolStrokeSoundCount446, f.Home.PoolExitSoundCount447));
        Assert.Equal(0.716f, f.Home.SwimDistance442, 2); // the trip went on
        Assert.Equal(f.Home.WorldStop(5), f.DogObject.Transform.Position);
    }

    // ---- Swim updates ----------------------------------------------------------------------------

    [Fact]
    public void A_float_ordered_mid_loop_slows_the_rest_of_the_loop_and_the_swim_back_but_keeps_the_corners()
    {
        var f = Garden();
        // The forward swim fixes the route round the corners before the change. The float then
        // brings only its clip and its 0.16 m/s, so the dog still visits corner 2 and swims back
        // slowly.
        StartTrip(f, "游泳");
        UntilStrokeTo(f, PoolLoopCorner(1));
        Assert.True(f.Home.TryUpdateSwim456("水中休息"));
        Assert.Equal(new[] { Understood + "水中休息" }, f.Feedback);
        // The new command has to show in three places at once: the home's text, the companion's
        // label and the active interaction.
        Assert.Equal(("水中休息", "水中休息", "水中休息"), (f.Home.activity, f.Companion.currentAction, f.Home.activeInteraction412));

        var swum = f.Home.SwimDistance442;
        f.Step();
        Assert.Equal("Dog_Swim_Idle", f.Animator.State);
        Assert.Equal(0.16f * f.World.Time.DeltaTime, f.Home.SwimDistance442 - swum, 4);

        UntilStrokeTo(f, PoolLoopCorner(2)); // the corners stay
        f.RunUntil(() => f.Home.poolClosing456, 60f);
        // Leaves out the first frame of the swim back, so the measured step lies wholly within it.
        f.Step();
        swum = f.Home.SwimDistance442;
        f.Step();
        Assert.Equal(0.16f * f.World.Time.DeltaTime, f.Home.SwimDistance442 - swum, 4);
    }

    private static Vector2 PoolLoopCorner(int i) => GardenLayout.PoolLoopCorners[i];

    [Fact]
    public void An_update_on_the_run_to_the_shore_is_taken_at_once_but_the_strokes_follow_the_starting_command()
    {
        var f = Garden();
        StartTrip(f, "水中休息");
        // The run to the shore is the earliest phase in which an update is accepted.
        f.RunUntil(() => f.Home.PoolRunning456, 20f);
        Assert.True(f.Home.CanUpdateSwim456("游泳"));
        Assert.True(f.Home.TryUpdateSwim456("游泳"));
        Assert.Equal(new[] { Understood + "游泳" }, f.Feedback);
        Assert.Equal("游泳", f.Home.activeInteraction412);
        Assert.Equal("去 B16 游泳池", f.Home.activity); // shown from the first swim frame only
        Assert.Equal("游泳", f.Home.poolCommand456);
        Assert.Equal("水中休息", f.Companion.currentAction); // the label follows only in the water

        f.RunUntil(() => f.Home.Swimming442 && f.Home.poolMoving456, 10f);
        Assert.Equal("游泳", f.Home.activity);
        Assert.Equal("Dog_Swim_Forward", f.Animator.State);
        // The strokes were chosen when the trip began as a float, so there is a single one, to the
        // rest point. The update changes clip and speed along it and does not add the loop.
        Assert.True(Vector3.Distance(Water(f, GardenLayout.PoolRest), f.Home.poolRoute457![0]) < 1e-4f); // the float's one stroke
        var swum = f.Home.SwimDistance442;
        f.Step();
        Assert.Equal(0.85f * f.World.Time.DeltaTime, f.Home.SwimDistance442 - swum, 4);
    }

    [Fact]
    public void Updates_change_the_swim_back_and_are_refused_from_the_exit_leap_on()
    {
        var f = Garden();
        Assert.False(f.Home.CanUpdateSwim456("游泳")); // no trip
        StartTrip(f, "游泳");
        Assert.False(f.Home.CanUpdateSwim456("游泳")); // standing up and walking to the pool side: not on the trip yet
        f.RunUntil(() => f.Home.Swimming442, 20f);
        // Even in the water a command that is no swim, an empty one and null are refused, the last
        // two without an exception.
        Assert.False(f.Home.CanUpdateSwim456("坐下"));
        Assert.False(f.Home.CanUpdateSwim456(""));
        Assert.False(f.Home.CanUpdateSwim456(null));

        f.RunUntil(() => f.Home.poolClosing456, 30f);
        Assert.True(f.Home.TryUpdateSwim456("向后游"));
        var swum = f.Home.SwimDistance442;
        f.Step();
        Assert.Equal("Dog_Swim_Backwards", f.Animator.State);
        Assert.Equal(0.85f * f.World.Time.DeltaTime, f.Home.SwimDistance442 - swum, 4);
        // Turning from forward to backward takes 1 s at 180° per second, so after 1.1 s the dog
        // must face straight away from its target while still swimming toward it.
        f.RunFor(1.1f);
        Assert.True(f.Home.Swimming442);
        Assert.Equal(180f, MathF.Abs(FlatAngle(f.Home.poolRoute457![0] - f.DogObject.Transform.Position, f.DogObject.Transform.Forward)), 0);

        f.Feedback.Clear();
        var checkedPhases = new HashSet<string>();
        while (f.Home.RoutineRuns)
        {
            f.Step();
            // Keeps the frames of the trip after the water, from the exit leap to the run home.
            // The set of texts compared below proves that each of these three phases was really
            // met by the loop.
            if (f.Home.Swimming442 || !f.Home.PoolTrip442) continue;
            checkedPhases.Add(f.Home.activity);
            var command = f.Home.poolCommand456;
            Assert.False(f.Home.CanUpdateSwim456("游泳"));
            Assert.False(f.Home.TryUpdateSwim456("游泳"));
            // A refused update may not leave its command behind, so the value read just before the
            // attempt must still stand.
            Assert.Equal(command, f.Home.poolCommand456);
        }
        Assert.Equal(new HashSet<string> { "跳上岸", "出水抖毛", "从游泳池回家" }, checkedPhases);
        Assert.Empty(f.Feedback);
    }

    [Fact]
    public void During_a_trip_a_swim_command_updates_it_and_any_other_command_is_refused()
    {
        // The frisbee is present, so the refusal to throw it comes from the trip and not from a
        // missing toy.
        var f = Garden(frisbee: true);
        StartTrip(f, "游泳");
        var trip = f.Home.routine;
        f.RunUntil(() => f.Home.Swimming442, 20f);
        Assert.True(f.Home.Interact("向右游"));
        // The update works on the running trip. A new routine here would mean the swim had been
        // restarted.
        Assert.Same(trip, f.Home.routine);
        Assert.Equal("向右游", f.Home.poolCommand456);
        Assert.False(f.Home.Interact("坐下"));
        Assert.False(f.Home.Interact(ZiroHome373.KennelCommand));
        Assert.False(f.Home.CanThrowFrisbee447);
        Assert.False(f.Home.ThrowFrisbee447());
        f.Home.PrepareUserCommand414("向左游"); // a swim update clears nothing
        Assert.True(f.Home.PoolTrip442 && f.Home.RoutineRuns);
    }

    // ---- Interruptions ---------------------------------------------------------------------------

    [Fact]
    public void A_command_prepared_during_a_trip_puts_the_dog_back_where_it_started()
    {
        var f = Garden();
        StartTrip(f, "向左游");
        // Interrupts deep in the swim, with a route, a facing and effects in use, so that the
        // clean-up has something of each to undo.
        UntilStrokeTo(f, PoolLoopCorner(1));
        var start = f.Home.poolReturn442;
        Assert.Equal(f.Home.WorldStop(5), start);

        // The dog is set back within this call, with no frame stepped and no walk home. Flags,
        // route and effects must be clear by then, so that the following command finds a free dog.
        f.Home.PrepareUserCommand414("坐下");
        Assert.Equal(start, f.DogObject.Transform.Position);
        Assert.Equal(5, f.Home.currentStop);
        Assert.False(f.Home.PoolTrip442 || f.Home.Swimming442 || f.Home.poolMoving456 || f.Home.staged441);
        Assert.Null(f.Home.poolRoute457);
        Assert.False(f.Home.Busy);
        Assert.Null(f.Home.poolEffects442);
        f.Step();
        Assert.Null(f.World.Find("B16 dog water effects"));
        Assert.Null(f.World.Find("B16 entry splash sound"));
        Assert.True(f.Home.Interact("坐下"));
    }

    [Fact]
    public void Opening_the_dog_view_during_a_trip_brings_the_dog_back_and_starts_the_greeting()
    {
        var f = Garden();
        StartTrip(f, "游泳");
        // In mid-leap the dog is neither ashore nor swimming, so the return has to work from the
        // air too.
        f.RunUntil(() => f.Home.PoolJumping445, 20f);
        f.Home.BeginGreeting410();
        Assert.Equal(f.Home.WorldStop(5), f.DogObject.Transform.Position);
        Assert.False(f.Home.PoolTrip442 || f.Home.PoolJumping445);
        Assert.True(f.Home.Greeting410);
        Assert.Equal("看到你啦", f.Home.activity);
    }

    /// <summary>
    /// Four ways for the pool to be unusable: none at all, one switched off, an approach path of a
    /// single point and no approach path. One point is not enough for a trip.
    /// </summary>
    public enum Unavailable { NoPool, InactivePool, OneApproachPoint, NoApproach }

    [Theory]
    [InlineData(Unavailable.NoPool)]
    [InlineData(Unavailable.InactivePool)]
    [InlineData(Unavailable.OneApproachPoint)]
    [InlineData(Unavailable.NoApproach)]
    public void Without_a_usable_pool_the_trip_is_refused_and_the_dog_stays(Unavailable why)
    {
        var f = Garden(g =>
        {
            switch (why)
            {
                case Unavailable.NoPool: g.Home.swimmingPool442 = null; break;
                case Unavailable.InactivePool: g.Pool!.SceneObject.SetActive(false); break;
                case Unavailable.OneApproachPoint: g.Home.poolApproach442 = g.Home.poolApproach442[..1]; break;
                case Unavailable.NoApproach: g.Home.poolApproach442 = null!; break;
            }
        });
        var position = f.DogObject.Transform.Position;
        StartTrip(f, "游泳");
        // The refusal comes in the part of the routine that runs as it is started, so it has
        // already ended here without a frame. The ten frames after it show that nothing moves the
        // dog later.
        Assert.False(f.Home.RoutineRuns);
        Assert.Equal(new[] { "B16 游泳池暂时不可用" }, f.Feedback);
        f.Step(10);
        Assert.Equal(position, f.DogObject.Transform.Position);
        Assert.False(f.Home.PoolTrip442);
    }

    [Fact]
    public void With_no_approach_point_ashore_the_dog_leaps_from_the_first_and_runs_straight_home()
    {
        // The pool moved 1.5 m toward the lawn: every approach point above index 0 lies over the pool frame's shore line.
        var f = Garden(g => g.Pool!.LocalPosition += new Vector3(-1.5f, 0f, 0f));
        // The shore line lies at X -7.65 in the pool's frame. The check takes in index 0 as well,
        // which is over the line too and serves as the leap point for want of a better one.
        Assert.All(f.Home.poolApproach442, p => Assert.True(f.Pool!.InverseTransformPoint(p).X > -7.65f));
        StartTrip(f, "水中休息");
        f.RunUntil(() => f.Home.PoolRunning456, 20f);
        // With no point ashore the run shrinks to a single target, approach point 0. The leap
        // starts there, the exit leap lands there, and the way home is one straight leg to the
        // return point.
        Assert.Single(f.Home.poolRoute457!);
        f.RunUntil(() => f.Home.PoolJumping445, 10f);
        Assert.True(Maths.FlatDistance(f.Home.poolApproach442[0], f.DogObject.Transform.Position) < 0.2f);
        f.RunUntil(() => f.Home.activity == "出水抖毛", 30f);
        Assert.Equal(f.Home.poolApproach442[0], f.DogObject.Transform.Position);
        f.RunUntil(() => f.Home.activity == "从游泳池回家" && f.Home.poolRoute457 != null, 5f);
        Assert.Equal(new[] { f.Home.poolReturn442 }, f.Home.poolRoute457!);
        f.RunUntil(() => !f.Home.RoutineRuns, 10f);
        Assert.Equal(f.Home.WorldStop(5), f.DogObject.Transform.Position);
    }

    [Fact]
    public void A_route_that_never_arrives_times_out_and_the_clean_up_frees_the_dog()
    {
        using var log = Log.Capture();
        var f = Garden();
        StartTrip(f, "游泳");
        f.RunUntil(() => f.Home.PoolRunning456, 20f);
        // Holding the dog on the run means its route can never finish, so only the time limit can
        // end the trip. The window of 62 s leaves room for that limit to strike.
        f.Animator.Stuck = true;
        f.RunUntil(() => !f.Home.RoutineRuns, 62f);
        Assert.True(f.Now > 60f);
        // The error ends in the log and does not reach the test's own frames. Its message names
        // the phase and the clip, which tells a reader on which leg the dog was held.
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.IsType<InvalidOperationException>(error.Exception);
        Assert.Equal("B16 pool route timed out: 去 B16 游泳池 clip=Dog_Run_Forward", error.Exception!.Message);
        Assert.Equal(f.Home.WorldStop(5), f.DogObject.Transform.Position);
        Assert.False(f.Home.PoolTrip442 || f.Home.Busy);
        f.Animator.Stuck = false;
        Assert.True(f.Home.Interact("点头"));
    }

    // ---- Motion step -----------------------------------------------------------------------------

    [Fact]
    public void The_motion_step_passes_points_under_0_1_mm_at_once_and_carries_a_step_exactly_onto_a_point()
    {
        var f = Garden();
        // One frame is run first so that DeltaTime holds a frame's length. From here the step is
        // called by hand, with the route fields set directly, so that nothing else moves the dog.
        f.Step();
        var dt = f.World.Time.DeltaTime;
        var t = f.DogObject.Transform;
        var p = t.Position;
        var step = 0.85f * dt;
        var onStep = p + t.Forward * step;
        // The first point is 0.05 mm away and is passed without using up the step, the second lies
        // exactly one step ahead. The third keeps the route unfinished, so landing on the second
        // moves the index to 2 without marking the step as clamped.
        f.Home.poolRoute457 = [p + new Vector3(5e-5f, 0f, 0f), onStep, onStep + t.Forward];
        f.Home.poolRouteIndex457 = 0;
        f.Home.poolMoving456 = f.Home.poolMoveWater456 = true;
        f.Home.poolSpeed456 = 0.85f;
        f.Home.poolCommand456 = "游泳";
        f.Home.StepPoolMotion456();
        Assert.Equal(onStep, t.Position);
        Assert.Equal(2, f.Home.poolRouteIndex457);
        Assert.False(f.Home.PoolStrideClamped456);
        Assert.Equal(step, f.Home.SwimDistance442, 4);
        Assert.Equal(f.World.Time.FrameCount, f.Home.PoolMotionFrame456);

        // The route's last point exactly one step away: reached, and the step says so.
        f.Home.poolRoute457 = [t.Position + t.Forward * step];
        f.Home.poolRouteIndex457 = 0;
        f.Home.StepPoolMotion456();
        Assert.True(f.Home.PoolStrideClamped456);
        Assert.Equal(1, f.Home.poolRouteIndex457);

        // A reversed facing is turned toward at 180° per second.
        var forward = t.Forward;
        f.Home.poolCommand456 = "向后游";
        f.Home.poolRoute457 = [t.Position + t.Forward * 3f];
        f.Home.poolRouteIndex457 = 0;
        f.Home.StepPoolMotion456();
        Assert.Equal(180f * dt, Maths.Angle(forward, t.Forward), 2);
    }

    // ---- Pool reactions --------------------------------------------------------------------------

    private static DogReaction435 Plan(params string[] ids) => new() { version = 1, understood = true, actions = ids };

    [Fact]
    public void A_reaction_plays_its_swim_steps_inside_the_trip_and_hands_the_rest_on_when_the_dog_is_free()
    {
        var f = Garden();
        StartTrip(f, "游泳");
        UntilStrokeTo(f, PoolLoopCorner(0));
        var plan = Plan("swim_left", "swim_right", "sit");
        Assert.True(f.Home.CanUpdateSwimReaction457(plan));
        // ContinuePoolReaction457 begins by waiting out the step at the given index and does not
        // apply it, so the first swim has to be set by hand before the routine starts.
        Assert.True(f.Home.TryUpdateSwim456("向左游")); // what the reaction's start applies
        var began = f.Now;
        f.Home.poolReaction457 = f.Home.StartRoutine(f.Home.ContinuePoolReaction457(plan, 0));
        Assert.True(f.Home.PendingPoolReaction457 && f.Home.Reacting435);

        f.RunUntil(() => f.Home.poolCommand456 == "向右游", 4f);
        Assert.InRange(f.Now - began, 1.2f, 1.25f); // the length of "Dog_Swim_Left"
        Assert.Equal(Understood + "向右游", f.Feedback[^1]);

        // "sit" is no swim: it waits for the end of the trip, holding the dog busy, and goes on as soon as the dog is free.
        while (f.Home.PoolTrip442)
        {
            Assert.True(f.Home.PendingPoolReaction457 && f.Home.Busy);
            Assert.Equal("向右游", f.Home.poolCommand456); // "sit" never reaches the swim
            f.Step();
            Assert.True(f.Now < 80f);
        }
        Assert.False(f.Home.PendingPoolReaction457);
        Assert.Null(f.Home.poolReaction457);
        // the rest of the plan goes on as an ordinary reaction from its "sit" step
        Assert.True(f.Home.Reacting435);
        // Index 2 is "sit" in the plan, so the two swims already done in the pool are not repeated
        // by the ordinary reaction.
        Assert.Equal(2, f.Home.reactionIndex435);
        f.RunUntil(() => !f.Home.Reacting435, 20f);
        Assert.Equal("安静陪着你", f.Home.activity);
        Assert.Equal("sit", f.Companion.resting);
        Assert.False(f.Home.PoolTrip442);
    }

    [Fact]
    public void A_pool_reaction_ends_when_the_dog_turns_hungry()
    {
        var f = Garden();
        StartTrip(f, "游泳");
        UntilStrokeTo(f, PoolLoopCorner(0));
        f.Home.poolReaction457 = f.Home.StartRoutine(f.Home.ContinuePoolReaction457(Plan("swim_left", "swim_right"), 0));
        // Hunger arrives while the first step is still being waited out. By 1.3 s the 1.2 s step
        // is over and swim_right would have been applied, but the command is still the trip's own.
        f.Home.hungry415 = true;
        f.RunFor(1.3f);
        Assert.False(f.Home.PendingPoolReaction457);
        Assert.Equal("游泳", f.Home.poolCommand456);
    }

    /// <summary>
    /// Only the first step must be a swim, so a bark may follow, while a leading "sit" fails even
    /// with a swim behind it. Another version, a capital letter in the id and a missing plan are
    /// refused as well.
    /// </summary>
    public static TheoryData<DogReaction435?, bool> ReactionPlans => new()
    {
        { Plan("swim_backward", "bark"), true },
        { Plan("float"), true },
        { Plan("sit", "swim_left"), false },
        { new DogReaction435 { version = 2, understood = true, actions = ["swim_left"] }, false },
        { Plan("Swim_left"), false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(ReactionPlans))]
    public void A_reaction_can_go_on_in_the_pool_only_when_its_first_step_is_a_swim(DogReaction435? plan, bool swims)
    {
        var f = Garden();
        // Before the trip each plan is refused, the valid ones too, so the later answer depends on
        // plan and trip together.
        Assert.False(f.Home.CanUpdateSwimReaction457(plan));
        StartTrip(f, "游泳");
        f.RunUntil(() => f.Home.Swimming442, 20f);
        Assert.Equal(swims, f.Home.CanUpdateSwimReaction457(plan));
    }
}
