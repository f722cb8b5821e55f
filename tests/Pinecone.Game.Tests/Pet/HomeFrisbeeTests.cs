/*
 * Drives the fetch game in a simulated garden, frame by frame, and checks the home's state against
 * positions, angles and times worked out in the tests themselves. Tests build a HomeFixture
 * through Garden or directly, bring the disc into the needed state with a throw, a command or a
 * hand-placed pickup, then step the clock with Step or RunUntil and assert. The game's progress is
 * read from FetchPhase447, which goes from "throwing" to "waiting", then "returning", "offering",
 * "backing" and "waiting" again. Throw, pickup and delivery share one disc, one thrown mark and
 * one frozen camera pose, so the order of the helper calls decides what a later command does.
 */
using System.Collections;
using System.Numerics;
using Pinecone.Content.Garden;
using Pinecone.Engine;
using Pinecone.Engine.Animation;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Pet;

/// <summary>
/// Frisbee fetch: the throw and its refusals, the flight, the owner stand, the watching head, the mouth grip, the pickup,
/// the delivery, the drop, the quiz's disc and the frisbee camera.
/// </summary>
public sealed class HomeFrisbeeTests
{
    /// <summary>
    /// Builds a garden with the disc and the fixtures and pauses the autonomy, so that the dog
    /// starts nothing by itself while a test counts frames. A throw made from here finds the dog at
    /// the given start stop, number 2 by default.
    /// </summary>
    private static HomeFixture Garden(int stop = 2)
    {
        var f = new HomeFixture(new HomeWorldOptions { WithFrisbee = true, WithFixtures = true, StartStop = stop });
        f.Home.PauseAutonomy();
        return f;
    }

    /// <summary>Throws and lets the disc land.</summary>
    private static void ThrowAndLand(HomeFixture f)
    {
        // The collected feedback serves as the failure message, so a throw refused with a spoken
        // reason shows that reason in the test output. The flight takes about 0.9 s, which leaves
        // the 2 s landing limit some slack.
        Assert.True(f.Home.ThrowFrisbee447(), string.Join(" | ", f.Feedback));
        f.RunUntil(() => !f.Home.ThrowingFrisbee447, 2f, "landing");
    }

    /// <summary>
    /// "叼起来" as the player gives it, through the dog home's own command: the watch ends, the dog walks to the disc's
    /// nearest safe pickup stand, picks it up and brings a thrown disc back. With <paramref name="stuckOnceHeld"/> the
    /// dog can no longer walk once the disc is in its mouth, so that the command ends with the dog holding it.
    /// </summary>
    private static void Fetch(HomeFixture f, bool stuckOnceHeld = false)
    {
        Assert.True(f.Home.Interact("叼起来"), string.Join(" | ", f.Feedback));
        if (stuckOnceHeld)
        {
            // The dog has to walk to the disc first, so it is made stuck after the grip and not
            // before. From then on the command still tries the way back, fails to move and ends
            // with the disc held.
            f.RunUntil(() => f.Home.HoldingFrisbee444, 60f, "disc in the mouth");
            f.Animator.Stuck = true;
        }
        f.RunUntil(() => !f.Home.RoutineRuns, 60f, "command end");
    }

    /// <summary>
    /// Starts a home routine directly instead of through Interact, so none of the command handling
    /// around it takes part. The handle goes into the home's routine field, as RoutineRuns is what
    /// the wait below watches; a routine that outlasts the limit fails the test.
    /// </summary>
    private static void Run(HomeFixture f, IEnumerator body, float limit = 40f)
    {
        f.Home.routine = f.Home.StartRoutine(body);
        f.RunUntil(() => !f.Home.RoutineRuns, limit, "routine end");
    }

    /// <summary>Lays the disc where the dog takes it without walking: 0.97 m ahead and 0.1 m to the left of the dog.</summary>
    private static void DiscBeforeTheDog(HomeFixture f)
    {
        var t = f.DogObject.Transform;
        var p = t.Position + t.Forward * ZiroHome373.PickupReach450 - t.Right * 0.1f;
        // The height is taken after the sideways and forward shift, so it fits the ground under
        // the disc and not under the dog. The 0.025 m is the resting height that landed, dropped
        // and quiz discs are also checked against.
        p.Y = f.Home.GroundHeight(p) + 0.025f;
        f.Frisbee!.SetPositionAndRotation(p, f.Yard.Rotation);
        // The disc stays inactive until something lays it out, so a test that skips the throw has
        // to switch it on itself.
        f.Frisbee.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Puts the disc in the mouth without the fetch command. The thrown mark stays as it was: after
    /// ThrowAndLand the held disc still counts as thrown, without a throw it does not. Nothing is
    /// delivered here, because the pickup routine runs alone.
    /// </summary>
    private static void PickUpWhereTheDogStands(HomeFixture f)
    {
        DiscBeforeTheDog(f);
        Run(f, f.Home.PickFrisbee447());
        Assert.True(f.Home.HoldingFrisbee444);
    }

    // ---- Throw -----------------------------------------------------------------------------------

    [Fact]
    public void A_throw_lands_on_a_valid_spot_and_the_dog_brings_the_disc_back()
    {
        var f = Garden();
        var camera = f.PlayerCamera!.SceneObject.GetComponent<Camera>()!;
        // Before the first throw the frozen rotation is the default quaternion, with all four
        // components zero, which is not the identity rotation.
        Assert.Equal(default, f.Home.FrisbeeCameraRotation447);
        Assert.True(f.Home.CanThrowFrisbee447);

        Assert.True(f.Home.ThrowFrisbee447());
        Assert.Empty(f.Feedback);
        Assert.True(f.Home.FrisbeeCameraLocked447);
        Assert.Equal(f.PlayerCamera.Position, f.Home.FrisbeeCameraPosition447);
        Assert.Equal(f.PlayerCamera.Rotation, f.Home.FrisbeeCameraRotation447);
        // The throw widens the lens to 55 degrees; a throw refused for lack of room leaves it at
        // 40, as a later test shows.
        Assert.Equal(55f, camera.FieldOfView, 3);
        Assert.Equal("throwing", f.Home.FetchPhase447);
        Assert.True(f.Home.ThrowingFrisbee447 && f.Home.WaitingForFetch452 && !f.Home.FrisbeeThrown447);
        Assert.True(f.Frisbee!.SceneObject.ActiveSelf);
        Assert.Same(f.Fixtures, f.Frisbee.Parent);
        Assert.Equal(1, f.Home.FrisbeeThrowSoundCount447);
        Assert.True(f.Home.FrisbeeThrowSoundPlaying447);
        Assert.False(f.Home.automatic);

        // The owner stand: the nearest of 1.6 m to 3.4 m ahead of the camera with room for the disc; the back point 0.95 m beyond.
        var stand = f.Yard.InverseTransformPoint(f.Home.ownerStand447);
        // Both points are compared in the yard's own frame, where the camera looks along z. The
        // stand's x of 0 then means straight ahead of the camera, and the step back is a plain
        // difference in z.
        var back = f.Yard.InverseTransformPoint(f.Home.ownerBack447);
        Assert.Equal(0f, stand.X, 3);
        Assert.Equal(HomeFixture.CameraGardenPosition.Z + 2.8f, stand.Z, 3); // 2.7 m would leave no room 0.42 m behind it
        Assert.Equal(stand.Z + 0.95f, back.Z, 3);
        Assert.Equal(0f, stand.Y, 4);
        Assert.True(f.Home.DiscSpot447(f.Home.ownerStand447) && f.Home.DiscSpot447(f.Home.ownerBack447));

        f.RunUntil(() => !f.Home.ThrowingFrisbee447, 2f);
        var landing = f.Home.discLanding447;
        Assert.Equal("waiting", f.Home.FetchPhase447);
        Assert.True(f.Home.FrisbeeThrown447);
        Assert.Equal("等你说 fetch the frisbee", f.Home.activity);
        // Exact equality holds because the flight ends by setting the disc on the landing point
        // chosen at the throw, rather than stopping wherever the last frame of the arc left it.
        Assert.Equal(landing, f.Frisbee.Position);
        Assert.True(Maths.Angle(f.Yard.Rotation, f.Frisbee.Rotation) < 0.01f);
        // The flight does not occupy the routine slot once it is over, so the fetch command below
        // can start at once.
        Assert.Null(f.Home.routine);
        var local = f.DiscLocal;
        Assert.True(GardenLayout.FrisbeeLandingBand.Contains(local.X, local.Z), $"landing {local}");
        Assert.Equal(f.Home.GroundHeight(landing) + 0.025f, landing.Y, 4);
        Assert.True(f.Home.DiscSpot447(landing));
        Assert.True(Vector3.Distance(landing, f.Home.ownerStand447) >= 0.85f);
        Assert.True(Vector3.Distance(landing, f.DogObject.Transform.Position) >= 0.75f);
        // Viewport coordinates run from 0 to 1 across the picture, so the landing must keep a
        // margin of 7 % from each edge. A z below 0 would mean a point behind the camera, whose x
        // and y could still look valid.
        var v = camera.WorldToViewportPoint(landing);
        Assert.True(v.Z >= 0f && v.X is >= 0.07f and <= 0.93f && v.Y is >= 0.07f and <= 0.93f, $"viewport {v}");

        // "叼起来": to the disc, into the mouth, back to the owner stand, the disc into the player's hand, one step back.
        Assert.True(f.Home.Interact("叼起来"), string.Join(" | ", f.Feedback));
        var phases = new List<string>();
        var heldWhileReturning = true;
        var facedTheCamera = false;
        while (f.Home.RoutineRuns)
        {
            f.Step();
            // A phase is recorded when it differs from the last one, so the list holds the changes
            // and not the frames. It opens with "waiting", because the phase does not change while
            // the dog walks to the disc and picks it up.
            if (phases.Count == 0 || phases[^1] != f.Home.FetchPhase447) phases.Add(f.Home.FetchPhase447);
            // While the fetch command runs, a new throw may be possible during "waiting" but not
            // once the dog is bringing, offering or stepping back from the disc.
            Assert.False(f.Home.CanThrowFrisbee447 && f.Home.RoutineRuns && f.Home.FetchPhase447 != "waiting");
            // The &= keeps a single frame without the disc in the result, so a brief loss on the
            // way back fails the check after the loop.
            if (f.Home.FetchPhase447 == "returning") heldWhileReturning &= f.Home.HoldingFrisbee444;
            if (f.Home.FetchPhase447 == "offering")
            {
                Assert.Equal("把飞盘递给你", f.Home.activity);
                var toCamera = Vector3.Normalize(Flat(f.Home.FrisbeeCameraPosition447 - f.DogObject.Transform.Position));
                // The value is overwritten on each offering frame, so the last one counts and the
                // dog may still be turning before that. A dot product of 0.9998 allows about 1.1
                // degrees between the dog's heading and the direction to the frozen camera.
                facedTheCamera = Vector3.Dot(Flat(f.DogObject.Transform.Forward), toCamera) > 0.9998f;
            }
            Assert.True(f.Now < 60f, "fetch too long");
        }
        Assert.Equal(new[] { "waiting", "returning", "offering", "backing", "waiting" }, phases);
        Assert.True(heldWhileReturning);
        Assert.True(facedTheCamera);
        Assert.False(f.Home.HoldingFrisbee444);
        Assert.False(f.Frisbee.SceneObject.ActiveSelf); // in the player's hand
        Assert.False(f.Home.FrisbeeThrown447);
        Assert.Equal("等你再次丢出飞盘", f.Home.activity);
        // The dog ends on the back point and not on the stand: it hands the disc over at the stand
        // and then steps 0.95 m away from the camera.
        Assert.True(Maths.FlatDistance(f.DogObject.Transform.Position, f.Home.ownerBack447) < 0.05f);
        Assert.False(f.Home.fetching447 || f.Home.excitedStep411 || f.Home.staged441);
        Assert.True(f.Home.FrisbeeCameraLocked447);
        Assert.True(f.Home.CanThrowFrisbee447); // ready for the next throw
    }

    [Fact]
    public void The_disc_flies_a_0_85_m_arc_from_the_frozen_camera_turning_two_and_a_half_times()
    {
        var f = Garden();
        var began = f.Now;
        Assert.True(f.Home.ThrowFrisbee447());
        // The disc leaves from a point fixed in the camera's frame, 0.22 m right, 0.28 m below and
        // 0.48 m ahead of the lens, so the offset has to be turned by the frozen rotation before
        // it is added.
        var start = f.Home.FrisbeeCameraPosition447 + Vector3.Transform(new Vector3(0.22f, -0.28f, 0.48f), f.Home.FrisbeeCameraRotation447);
        var landing = f.Home.discLanding447;
        Assert.True(Vector3.Distance(start, f.Frisbee!.Position) < 1e-4f);

        var highest = 0f;
        while (f.Home.ThrowingFrisbee447)
        {
            f.Step();
            var t = f.Now - began;
            // From 0.9 s on the disc lies on its landing point with the yard's rotation, so the
            // arc formulas below no longer apply to it.
            if (t >= 0.9f) break;
            var a = t / 0.9f;
            var chord = start + (landing - start) * a;
            var above = f.Frisbee.Position.Y - chord.Y;
            Assert.True(Maths.FlatDistance(chord, f.Frisbee.Position) < 1e-3f);
            // The lift is added to the straight line from start to landing. At a = 0.5 it is 3.4 ×
            // 0.5 × 0.5 = 0.85 m, and it is zero at both ends, so the disc starts and lands
            // exactly on the line.
            Assert.Equal(3.4f * a * (1f - a), above, 3);
            highest = MathF.Max(highest, above);
            // The yaw runs to 900 degrees, two and a half turns, while the tilt goes from -18
            // degrees to 0 and leaves the disc level. The arc would end half a turn away from the
            // yard's rotation, which the landing then sets.
            var expected = f.Yard.Rotation * Maths.Euler(0f, 900f * a, 18f * a - 18f);
            Assert.True(Maths.Angle(expected, f.Frisbee.Rotation) < 0.1f, $"rotation at a={a}");
        }
        // Two decimals suffice because a frame need not fall exactly on the middle of the flight,
        // where the arc is highest.
        Assert.Equal(0.85f, highest, 2);
        Assert.False(f.Home.ThrowingFrisbee447);
        Assert.Equal(landing, f.Frisbee.Position);
        Assert.Equal(0.9f, f.Now - began, 1);
    }

    [Fact]
    public void Further_throws_reuse_the_frozen_camera_and_owner_and_keep_clear_of_the_owner_and_the_dog()
    {
        var f = Garden();
        ThrowAndLand(f);
        var pose = (f.Home.FrisbeeCameraPosition447, f.Home.FrisbeeCameraRotation447);
        var owner = (f.Home.ownerStand447, f.Home.ownerBack447);

        // The player's camera moves on; the game keeps its frozen pose, and every flight starts from it.
        f.PlayerCamera!.Position += f.Yard.Right * 1.2f;
        var start = pose.Item1 + Vector3.Transform(new Vector3(0.22f, -0.28f, 0.48f), pose.Item2);
        // The viewport checks below use the live camera after its move, not the frozen pose the
        // flights start from. The landings must therefore be visible to the player where the
        // camera is now.
        var camera = f.PlayerCamera.SceneObject.GetComponent<Camera>()!;
        for (var i = 0; i < 25; i++)
        {
            // Each round throws the disc again from where it lies on the lawn, without a fetch in
            // between. Landing spots differ from throw to throw, so the distance and view rules
            // are checked on 25 of them.
            Assert.True(f.Home.ThrowFrisbee447(), string.Join(" | ", f.Feedback));
            Assert.True(Vector3.Distance(start, f.Frisbee!.Position) < 1e-4f);
            f.RunUntil(() => !f.Home.ThrowingFrisbee447, 2f);
            Assert.Equal(pose, (f.Home.FrisbeeCameraPosition447, f.Home.FrisbeeCameraRotation447));
            Assert.Equal(owner, (f.Home.ownerStand447, f.Home.ownerBack447));
            var landing = f.Frisbee.Position;
            Assert.True(Vector3.Distance(landing, owner.Item1) >= 0.85f, $"throw {i}: {landing}");
            Assert.True(Vector3.Distance(landing, f.DogObject.Transform.Position) >= 0.75f, $"throw {i}: {landing}");
            var v = camera.WorldToViewportPoint(landing);
            Assert.True(v.Z >= 0f && v.X is >= 0.07f and <= 0.93f && v.Y is >= 0.07f and <= 0.93f, $"throw {i}: viewport {v}");
        }
        // One throw in ThrowAndLand plus 25 in the loop make 26 sounds. They share a single audio
        // source on the dog, so repeated throws must not add components.
        Assert.Equal(26, f.Home.FrisbeeThrowSoundCount447);
        Assert.Same(f.Home.frisbeeThrowSource447, Assert.Single(f.DogObject.Components.OfType<Pinecone.Engine.Audio.AudioSource>()));
        Assert.Empty(f.Feedback);
    }

    public enum Refusal { Hungry, HeldHungry, CompanionBusy, Meal, NoDisc, NoCamera, Flying, Holding }

    [Theory]
    [InlineData(Refusal.Hungry)]
    [InlineData(Refusal.HeldHungry)]
    [InlineData(Refusal.CompanionBusy)]
    [InlineData(Refusal.Meal)]
    [InlineData(Refusal.NoDisc)]
    [InlineData(Refusal.NoCamera)]
    [InlineData(Refusal.Flying)]
    [InlineData(Refusal.Holding)]
    public void A_throw_that_is_not_allowed_is_refused_without_feedback(Refusal refusal)
    {
        var f = Garden();
        switch (refusal)
        {
            case Refusal.Hungry: f.Home.hasMeal = false; break;
            case Refusal.HeldHungry: f.Home.hungry415 = true; break;
            case Refusal.CompanionBusy: Assert.True(f.Companion.Command("点头")); break;
            case Refusal.Meal: Assert.True(f.Home.SetMealPreview(true)); break;
            case Refusal.NoDisc: f.Home.frisbee444 = null; break;
            case Refusal.NoCamera: f.Home.SetInteractionCamera436(null); break;
            case Refusal.Flying: Assert.True(f.Home.ThrowFrisbee447()); break;
            case Refusal.Holding: PickUpWhereTheDogStands(f); break;
        }
        // The state is recorded after the setup and compared with itself later, because the cases
        // do not start alike. With a disc in flight the phase is already "throwing", the camera
        // locked and one sound counted.
        var phase = f.Home.FetchPhase447;
        var locked = f.Home.FrisbeeCameraLocked447;
        var sounds = f.Home.FrisbeeThrowSoundCount447;
        var fov = f.PlayerCamera!.SceneObject.GetComponent<Camera>()!.FieldOfView;

        Assert.False(f.Home.ThrowFrisbee447());
        // CanThrowFrisbee447 does not look at the camera. Without one it still reports true
        // although the throw itself returns false, so a caller must heed the result of
        // ThrowFrisbee447 as well.
        Assert.Equal(refusal == Refusal.NoCamera, f.Home.CanThrowFrisbee447);
        Assert.Empty(f.Feedback);
        Assert.Equal(phase, f.Home.FetchPhase447);
        Assert.Equal(locked, f.Home.FrisbeeCameraLocked447);
        Assert.Equal(sounds, f.Home.FrisbeeThrowSoundCount447);
        Assert.Equal(fov, f.PlayerCamera.SceneObject.GetComponent<Camera>()!.FieldOfView);
    }

    /// <summary>
    /// The room for the owner stand is checked before anything else changes, so this refusal leaves
    /// the lens at 40 degrees, the disc hidden and the phase empty. Unlike the refusals above, it
    /// tells the player why.
    /// </summary>
    [Fact]
    public void A_camera_without_room_in_front_refuses_the_throw_before_touching_the_lens()
    {
        var f = Garden();
        f.PlayerCamera!.Position = f.Yard.TransformPoint(new Vector3(0f, 1.5f, -17f)); // 1.6 m to 3.4 m ahead is off the lawn
        Assert.False(f.Home.ThrowFrisbee447());
        Assert.Equal(new[] { "这里空间不够，换个位置再丢飞盘吧" }, f.Feedback);
        Assert.False(f.Home.FrisbeeCameraLocked447);
        Assert.Equal(40f, f.PlayerCamera.SceneObject.GetComponent<Camera>()!.FieldOfView, 3);
        Assert.False(f.Frisbee!.SceneObject.ActiveSelf);
        Assert.Equal("", f.Home.FetchPhase447);
    }

    [Fact]
    public void A_camera_that_sees_no_landing_refuses_the_throw_but_keeps_its_55_degree_lens()
    {
        var f = Garden();
        // Negative pitch looks up. The tilt leaves the camera's heading over the lawn unchanged,
        // so the owner stand is still found and the refusal comes from the later search for a
        // landing.
        f.PlayerCamera!.Rotation = f.Yard.Rotation * Maths.Euler(-70f, 0f, 0f); // looking at the sky: no lawn in view
        Assert.False(f.Home.ThrowFrisbee447());
        Assert.Equal(new[] { "这里没有合适的落点，请换个位置试试" }, f.Feedback);
        Assert.False(f.Home.FrisbeeCameraLocked447);
        // The lens is widened before the landing search, since what the camera sees decides which
        // spots count. A refusal at this stage does not set it back.
        Assert.Equal(55f, f.PlayerCamera.SceneObject.GetComponent<Camera>()!.FieldOfView, 3);
        Assert.False(f.Frisbee!.SceneObject.ActiveSelf);
        Assert.False(f.Home.WaitingForFetch452);
    }

    [Fact]
    public void A_throw_without_a_throw_sound_plays_and_counts_nothing()
    {
        var f = Garden();
        f.Home.frisbeeThrowAudio447 = null;
        ThrowAndLand(f);
        Assert.Equal(0, f.Home.FrisbeeThrowSoundCount447);
        // The audio source is created when a sound is to be played, so without a clip none exists
        // even after a full throw. The game itself goes on to "waiting" as usual.
        Assert.Null(f.Home.frisbeeThrowSource447);
        Assert.False(f.Home.FrisbeeThrowSoundPlaying447);
        Assert.Equal("waiting", f.Home.FetchPhase447);
    }

    // ---- Watching --------------------------------------------------------------------------------

    [Fact]
    public void The_watching_dog_stands_still_and_its_head_weight_fades_in_holds_and_fades_out()
    {
        var f = Garden();
        Assert.True(f.Home.ThrowFrisbee447());
        var start = f.Home.watchStarted452;
        Assert.Equal(f.Now, start);
        var position = f.DogObject.Transform.Position;
        f.Animator.CrossFadeInFixedTime("Dog_Walk_Forward", 0.1f); // root motion the watch must not apply

        static float S(float x) => Maths.SmoothStep01(x);
        var sawFull = false;
        while (f.Now - start < 3f)
        {
            f.Step();
            var s = f.Now - start;
            // The weight rises over the first 0.3 s, holds at 1 until 2 s and falls to 0 by 2.6 s.
            // At 0.15 s it is 0.5 on the way up, at 2.3 s it is 0.5 on the way down.
            var w = S(s / 0.3f) * (1f - S((s - 2f) / 0.6f));
            Assert.Equal(w, f.Home.FrisbeeLookWeight452, 4);
            sawFull |= f.Home.FrisbeeLookWeight452 == 1f;
            Assert.Equal(position, f.DogObject.Transform.Position);
        }
        Assert.True(sawFull);
        Assert.Equal(0f, f.Home.FrisbeeLookWeight452);
        Assert.Equal(Quaternion.Identity, f.Head!.LocalRotation); // back to the animated pose
        Assert.True(f.Home.WaitingForFetch452); // the dog watches on until the next command

        // Once the watch stops, the walk clip started above moves the dog within five frames. This
        // proves that the clip did carry motion and that the watch was what held the dog in place.
        f.Home.StopFrisbeeWatch452();
        f.Step(5);
        Assert.NotEqual(position, f.DogObject.Transform.Position);
    }

    /// <summary>Disc positions in the dog's frame, with the head's expected yaw (right positive) and pitch (down positive).</summary>
    public static TheoryData<Vector3, float, float> WatchCases => new()
    {
        { new Vector3(2f, 0.5f, -1f), 75f, -6.71f },   // far behind on the right: yaw held at 75°
        { new Vector3(0f, 0f, 0.6f), 0f, 30f },        // right under the muzzle: at most 30° down
        { new Vector3(0f, 3f, 2f), 0f, -15f },         // high up: at most 15° up
        { new Vector3(-1f, 0.3f, 3f), -20.67f, -2.67f },
    };

    /// <summary>
    /// The first case lies about 117 degrees to the right as seen from the dog's own origin, well
    /// past the 75 degree limit, so the head stops there instead of following the disc behind the
    /// body.
    /// </summary>
    [Theory]
    [MemberData(nameof(WatchCases))]
    public void The_watching_head_turns_toward_the_disc_within_its_limits(Vector3 disc, float yaw, float pitch)
    {
        var f = Garden();
        ThrowAndLand(f);
        // The disc is moved by hand after landing, as the head follows its current position. The
        // landing comes about 0.9 s into the watch, between the fade-in's end at 0.3 s and the
        // fade-out's start at 2 s, so the weight is exactly 1 and the full angles can be checked.
        f.Frisbee!.Position = f.DogPoint(disc);
        f.Step();
        Assert.Equal(1f, f.Home.FrisbeeLookWeight452);
        Assert.True(f.Home.headApplied452);

        var forward = f.DogObject.Transform.InverseTransformDirection(f.Head!.Forward);
        var y = yaw * Maths.Deg2Rad;
        var p = pitch * Maths.Deg2Rad;
        // Turns the two angles into a direction in the dog's frame. With yaw 0 and pitch 30 it
        // gives (0, -0.5, 0.866), so a positive pitch points down, hence the minus sign on y.
        var expected = new Vector3(MathF.Sin(y) * MathF.Cos(p), -MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
        Assert.True(Maths.Angle(expected, forward) < 0.1f, $"head forward {forward}, expected {expected}");

        // The next update undoes the turn before the late pass applies the frame's own.
        f.Home.RestoreFrisbeeHead452();
        Assert.Equal(Quaternion.Identity, f.Head.LocalRotation);
    }

    // ---- Grip ------------------------------------------------------------------------------------

    [Fact]
    public void The_picked_disc_glides_into_the_lips_and_then_rides_flat_ahead_of_them()
    {
        var f = Garden();
        DiscBeforeTheDog(f);
        var lying = f.Frisbee!.Position;
        // The routine is started without Run, because the test has to stop on the very frame of
        // the grip and Run would step on to the routine's end.
        f.Home.routine = f.Home.StartRoutine(f.Home.PickFrisbee447());
        f.RunUntil(() => f.Home.HoldingFrisbee444, 2f);
        Assert.Equal("Dog_PickUp", f.Animator.State);
        var gripped = f.Now;
        Assert.True(f.Home.GripSettling450);

        var ahead = Vector3.Normalize(Flat(f.DogObject.Transform.Forward));
        var lip = f.DogPoint(HomeFixture.LipLocal);
        // A held disc has its centre 0.18 m ahead of the lips along the dog's level heading and
        // 0.018 m below them. A tilt of the head therefore does not tilt the disc.
        var mouth = lip + ahead * 0.18f - Vector3.UnitY * 0.018f;
        Assert.True(Vector3.Distance(lip, f.Home.FrisbeeLipPoint448) < 1e-4f, $"lip {f.Home.FrisbeeLipPoint448} expected {lip}");
        // The stored offset is the lying position minus the mouth position. Added in full to the
        // mouth it gives the place where the disc lay, and as it fades out within 0.17 s the disc
        // glides into the grip without a jump.
        Assert.Equal(mouth - lying, f.Home.gripBlendOffset450 * -1f, new Vector3Comparer(1e-4f));
        // Right after the pickup the disc is still (almost) where it lay, but already turned with the dog.
        Assert.True(Vector3.Distance(lying, f.Frisbee.Position) < 0.05f * Vector3.Distance(lying, mouth));
        Assert.True(Maths.Angle(Maths.LookRotation(ahead, Vector3.UnitY), f.Frisbee.Rotation) < 0.01f);

        f.RunUntil(() => f.Now - gripped >= 0.17f, 1f);
        Assert.False(f.Home.GripSettling450);
        Assert.True(Vector3.Distance(mouth, f.Frisbee.Position) < 1e-4f);
        Assert.Equal(0f, f.Home.FrisbeeMouthGap447);
        Assert.Equal(3, f.Home.lipCandidates448.Count); // the far point lies beyond the 0.22 m lip radius

        // The disc follows the dog as it turns.
        f.DogObject.Transform.Rotation *= Maths.Euler(0f, 40f, 0f);
        f.Step();
        ahead = Vector3.Normalize(Flat(f.DogObject.Transform.Forward));
        Assert.True(Vector3.Distance(f.DogPoint(HomeFixture.LipLocal) + ahead * 0.18f - Vector3.UnitY * 0.018f, f.Frisbee.Position) < 1e-4f);
        f.RunUntil(() => !f.Home.RoutineRuns, 2f);
        Assert.True(f.Home.HoldingFrisbee444);
    }

    public static TheoryData<bool> Slopes => new() { false, true };

    [Theory]
    [MemberData(nameof(Slopes))]
    public void The_carried_disc_never_sinks_into_the_ground_under_it(bool sloped)
    {
        // A sloped lawn rises 0.1 m per metre along the garden's x.
        var ground = GardenLayout.GroundSamples();
        if (sloped)
            for (var i = 0; i < ground.Length; i++)
                ground[i] += 0.1f * (i % GardenLayout.GridWidth) * GardenLayout.GridStep;
        // The fixture is built here and not through Garden, which has no way to pass in a changed
        // ground.
        var f = new HomeFixture(new HomeWorldOptions { WithFrisbee = true, StartStop = 2, Ground = ground });
        f.Home.PauseAutonomy();
        f.DogObject.Transform.Rotation *= Maths.Euler(0f, 90f, 0f); // facing the slope's rise or yard right
        f.Step();
        PickUpWhereTheDogStands(f);

        f.Head!.LocalPosition = new Vector3(0f, 0.1f, 0.35f); // head lowered: the lips at 2 cm above the dog's feet
        f.Step();
        var centre = f.Frisbee!.Position;
        var highest = float.NegativeInfinity;
        // Samples the ground at 64 points on a circle of 0.208 m around the disc's centre; the
        // centre itself is added after the loop. On the slope of 0.1 the uphill edge lies 0.0208 m
        // above the centre's ground, so with the 0.006 m clearance the centre must ride about
        // 0.027 m above it.
        for (var k = 0; k < 64; k++)
        {
            var a = k * MathF.Tau / 64f;
            highest = MathF.Max(highest, f.Home.GroundHeight(centre + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 0.208f));
        }
        highest = MathF.Max(highest, f.Home.GroundHeight(centre));
        Assert.True(centre.Y >= highest + 0.006f - 1e-4f, $"centre {centre.Y}, ground {highest}");
        Assert.Equal(highest + 0.006f, centre.Y, 3); // the lips alone would put it lower
        if (sloped) Assert.True(f.Home.FrisbeeMouthGap447 > 0.05f); // lifted well off the lips
    }

    [Fact]
    public void Without_a_nose_bone_the_dog_neither_takes_the_disc_nor_turns_its_head()
    {
        var f = Garden();
        // The bone is destroyed at once, so it is already gone when the pickup routine starts.
        // That routine ends before it plays its clip, which the check for Dog_PickUp below relies
        // on.
        f.World.DestroyImmediate(f.Nose!.SceneObject);
        DiscBeforeTheDog(f);
        var lying = f.Frisbee!.Position;
        Run(f, f.Home.PickFrisbee447());
        Assert.False(f.Home.HoldingFrisbee444);
        Assert.Equal(lying, f.Frisbee.Position);
        Assert.DoesNotContain(f.Animator.BaseStates, s => s.State == "Dog_PickUp");

        // Throwing needs no nose bone, so the disc still flies and lands. The watch runs as well,
        // but its head weight stays at 0.
        ThrowAndLand(f);
        f.Step(10);
        Assert.Equal(0f, f.Home.FrisbeeLookWeight452);
        Assert.Equal(Quaternion.Identity, f.Head!.LocalRotation);
    }

    /// <summary>
    /// The expected time is the longer of the clip and a fixed minimum: 0.9 s for the pickup, whose
    /// grip comes at 0.8 s, and 0.92 s for the drop, whose disc lands at 0.87 s. A 0.5 s clip thus
    /// gives the minimum, a 1.2 s pickup its own length.
    /// </summary>
    [Theory]
    [InlineData("Dog_PickUp", 1.2f, 1.2f)]
    [InlineData("Dog_PickUp", 0.5f, 0.9f)]   // shorter than its grip: still 0.1 s after it
    [InlineData("Dog_Drop", 1.1f, 1.1f)]
    [InlineData("Dog_Drop", 0.5f, 0.92f)]    // shorter than its landing: still 0.05 s after it
    public void Pickup_and_drop_wait_out_their_clip_and_at_least_a_moment_after_it(string clip, float length, float seconds)
    {
        var f = Garden();
        f.Companion.library[clip] = new AnimationClip(clip) { Length = length };
        // A drop needs a disc in the mouth, so one is picked up first. The clock is read after
        // that, which keeps the pickup's time out of the measured drop.
        if (clip == "Dog_Drop") PickUpWhereTheDogStands(f);
        else DiscBeforeTheDog(f);
        var began = f.Now;
        Run(f, clip == "Dog_Drop" ? f.Home.DropFrisbee444() : f.Home.PickFrisbee447());
        Assert.InRange(f.Now - began, seconds - 0.01f, seconds + 0.1f); // each of the three waits ends on a frame
        Assert.Equal(clip == "Dog_PickUp", f.Home.HoldingFrisbee444);
    }

    // ---- Drop and release ------------------------------------------------------------------------

    [Fact]
    public void A_dropped_disc_falls_faster_and_faster_lies_flat_and_keeps_its_thrown_mark()
    {
        var f = Garden();
        ThrowAndLand(f);
        // The stuck dog is what leaves a thrown disc in the mouth at the end of the command; a dog
        // free to walk would have handed it over.
        Fetch(f, stuckOnceHeld: true);
        Assert.True(f.Home.HoldingFrisbee444 && f.Home.FrisbeeThrown447);
        f.Animator.Stuck = false;

        f.Home.routine = f.Home.StartRoutine(f.Home.DropFrisbee444());
        f.RunUntil(() => f.Home.releasingDisc444, 2f);
        var began = f.Now;
        Assert.Equal("Dog_Drop", f.Animator.State);
        Assert.False(f.Home.HoldingFrisbee444);
        var from = f.Frisbee!.Position;
        var ground = f.Home.GroundHeight(from) + 0.025f;
        var lastAngle = Maths.Angle(f.Frisbee.Rotation, f.Yard.Rotation);
        var lastFall = 0f;
        while (f.Home.releasingDisc444)
        {
            var before = f.Frisbee.Position.Y;
            f.Step();
            // The frame that ends the fall sets the disc on the ground and cuts its last step
            // short, so it may fall less than the frame before and must not reach the comparison.
            if (!f.Home.releasingDisc444) break;
            var fall = before - f.Frisbee.Position.Y;
            Assert.True(fall > lastFall, $"fall {fall} after {lastFall}"); // faster and faster
            lastFall = fall;
            var angle = Maths.Angle(f.Frisbee.Rotation, f.Yard.Rotation);
            Assert.True(angle <= lastAngle + 1e-3f);
            lastAngle = angle;
        }
        Assert.Equal(ground, f.Frisbee.Position.Y, 4);
        Assert.True(Maths.Angle(f.Yard.Rotation, f.Frisbee.Rotation) < 0.01f);
        Assert.InRange(f.Now - began, 0.22f, 0.27f);
        f.RunUntil(() => !f.Home.RoutineRuns, 2f);
        // The drop leaves the thrown mark set. The next fetch depends on it: the mark is what
        // makes the dog carry the disc to the owner instead of keeping it.
        Assert.True(f.Home.FrisbeeThrown447);
        Assert.Same(f.Fixtures, f.Frisbee.Parent);

        // Picked up again, a thrown disc is still brought back.
        Fetch(f);
        Assert.False(f.Frisbee.SceneObject.ActiveSelf);
        Assert.Equal("waiting", f.Home.FetchPhase447);
    }

    [Fact]
    public void Releasing_lays_a_carried_disc_on_the_ground_at_once_and_disabling_the_home_does_it_too()
    {
        var f = Garden();
        PickUpWhereTheDogStands(f);
        f.Step(10);
        // No routine and no further step is needed: the position is checked straight after the
        // call, so the disc is put down within it.
        f.Home.ReleaseFrisbee444();
        Assert.False(f.Home.HoldingFrisbee444);
        var p = f.Frisbee!.Position;
        Assert.Equal(f.Home.GroundHeight(p) + 0.025f, p.Y, 4);
        Assert.True(Maths.Angle(f.Yard.Rotation, f.Frisbee.Rotation) < 0.01f);

        var g = Garden();
        ThrowAndLand(g);
        PickUpWhereTheDogStands(g);
        Assert.True(g.Home.FrisbeeCameraLocked447);
        // Disabling ends the whole game as well as laying down the disc: the camera is unlocked,
        // the phase emptied, the throw sound stopped, and the contact mesh and the list of skins
        // are let go.
        g.Home.Enabled = false;
        Assert.False(g.Home.HoldingFrisbee444);
        Assert.Equal(g.Home.GroundHeight(g.Frisbee!.Position) + 0.025f, g.Frisbee.Position.Y, 4);
        Assert.False(g.Home.FrisbeeCameraLocked447);
        Assert.Equal("", g.Home.FetchPhase447);
        Assert.Null(g.Home.discContactMesh447);
        Assert.Empty(g.Home.discSkins447);
        Assert.False(g.Home.FrisbeeThrowSoundPlaying447);
    }

    // ---- Delivery --------------------------------------------------------------------------------

    [Fact]
    public void A_dog_that_cannot_reach_the_owner_keeps_the_disc_and_the_game_stays_returning()
    {
        var f = Garden();
        ThrowAndLand(f);
        Fetch(f, stuckOnceHeld: true);
        // The phase stays "returning" after the command has ended, while fetching447 is cleared.
        // So the phase alone does not tell whether a delivery is still running.
        Assert.Equal("returning", f.Home.FetchPhase447);
        Assert.True(f.Home.HoldingFrisbee444);
        Assert.True(f.Frisbee!.SceneObject.ActiveSelf);
        Assert.False(f.Home.fetching447);
        Assert.True(f.Home.FrisbeeThrown447);
    }

    [Fact]
    public void Cancelling_a_flight_lands_the_disc_at_once_and_a_cancelled_delivery_waits()
    {
        var f = Garden();
        Assert.True(f.Home.ThrowFrisbee447());
        f.Step(5);
        // Stopping the routines ends the flight with the disc still in the air. CancelFrisbee447
        // then moves it to the landing point chosen at the throw, marks it as thrown and ends the
        // watch, so it can be fetched like a disc that landed normally.
        f.Home.StopAllRoutines(); // as an interruption does, before the fixture clean-up cancels the throw
        Assert.False(f.Home.ThrowingFrisbee447);
        f.Home.CancelFrisbee447();
        Assert.False(f.Home.ThrowingFrisbee447);
        Assert.True(f.Home.FrisbeeThrown447);
        Assert.Equal("waiting", f.Home.FetchPhase447);
        Assert.False(f.Home.WaitingForFetch452);
        Assert.Equal(f.Home.discLanding447, f.Frisbee!.Position);
        Assert.True(Maths.Angle(f.Yard.Rotation, f.Frisbee.Rotation) < 0.01f);

        Fetch(f, stuckOnceHeld: true);
        // The stuck dog already holds the disc, so a second delivery can be started by hand and
        // broken off after three frames. Cancelling it turns "returning" back into "waiting".
        f.Home.routine = f.Home.StartRoutine(f.Home.DeliverFrisbee447());
        f.Step(3);
        Assert.Equal("returning", f.Home.FetchPhase447);
        f.Home.StopAllRoutines();
        f.Home.CancelFrisbee447();
        Assert.Equal("waiting", f.Home.FetchPhase447);
        Assert.False(f.Home.fetching447);
    }

    // ---- Commands, the camera and the quiz -------------------------------------------------------

    [Fact]
    public void Another_command_ends_the_game_and_a_carried_disc_is_dropped_before_it_plays()
    {
        var f = Garden();
        ThrowAndLand(f);
        Assert.True(f.Home.Interact("点头"));
        // The game ends as soon as the command is accepted, before a single frame has passed. The
        // autonomy returns later, once the command has played out.
        Assert.False(f.Home.FrisbeeCameraLocked447);
        Assert.Equal("", f.Home.FetchPhase447);
        Assert.False(f.Home.WaitingForFetch452);
        f.RunUntilIdle();
        Assert.True(f.Home.automatic); // the camera is free again

        var g = Garden();
        ThrowAndLand(g);
        PickUpWhereTheDogStands(g);
        // States recorded so far include the pickup, so they are counted and skipped and the list
        // below holds what the command itself played.
        var seen = g.Animator.BaseStates.Count;
        Assert.True(g.Home.Interact("点头"));
        g.RunUntilIdle();
        var states = g.Animator.BaseStates.Skip(seen).Select(s => s.State).ToList();
        // IndexOf gives -1 for a missing state, so the second comparison also fails when Dog_Yes
        // was not played at all.
        Assert.True(states.IndexOf("Dog_Drop") >= 0 && states.IndexOf("Dog_Drop") < states.IndexOf("Dog_Yes"), string.Join(",", states));
        Assert.False(g.Home.HoldingFrisbee444);
        Assert.Equal(g.Home.GroundHeight(g.Frisbee!.Position) + 0.025f, g.Frisbee.Position.Y, 4);
        Assert.True(g.Home.FrisbeeThrown447);
    }

    [Fact]
    public void The_frisbee_commands_keep_the_game_and_the_autonomy_stays_off()
    {
        var f = Garden();
        ThrowAndLand(f);
        // The put-down command belongs to the game even with nothing in the mouth: it is accepted,
        // and the frozen camera and the "waiting" phase outlast it.
        Assert.True(f.Home.Interact("放下来"));
        Assert.False(f.Home.WaitingForFetch452); // the watch ends with every command
        f.RunUntilIdle();
        Assert.True(f.Home.FrisbeeCameraLocked447);
        Assert.Equal("waiting", f.Home.FetchPhase447);
        Assert.False(f.Home.automatic);
    }

    [Fact]
    public void Leaving_the_dog_view_and_resetting_free_the_frisbee_camera()
    {
        var f = Garden();
        ThrowAndLand(f);
        var rotation = f.Home.FrisbeeCameraRotation447;
        // Aiming changes the frozen rotation during a pickup performance. After a landing none
        // runs, so the call must leave the rotation exactly as the throw set it.
        f.Home.AimFrisbeeCamera447(); // no pickup performance runs: nothing to aim at
        Assert.Equal(rotation, f.Home.FrisbeeCameraRotation447);

        f.Home.ReleaseFocus410();
        Assert.False(f.Home.FrisbeeCameraLocked447);
        Assert.Equal("", f.Home.FetchPhase447);
        Assert.False(f.Home.WaitingForFetch452);
        Assert.Equal(0f, f.Home.FrisbeeLookWeight452);

        // A new game freezes the camera where it is now.
        f.PlayerCamera!.Position += f.Yard.Right * 0.8f;
        Assert.True(f.Home.ThrowFrisbee447());
        Assert.Equal(f.PlayerCamera.Position, f.Home.FrisbeeCameraPosition447);
    }

    [Fact]
    public void The_quiz_lays_the_disc_at_the_first_fitting_stop_and_its_disc_stays_in_the_mouth()
    {
        var f = Garden();
        ThrowAndLand(f);
        // Preparing the quiz ends the running fetch game and clears the thrown mark. That is why
        // the later fetch command leaves the disc in the mouth, with an empty phase and no trip to
        // the owner.
        Assert.True(f.Home.PrepareQuizFrisbee454());
        Assert.False(f.Home.FrisbeeCameraLocked447);
        Assert.Equal("", f.Home.FetchPhase447);
        Assert.False(f.Home.FrisbeeThrown447);
        Assert.True(f.Frisbee!.SceneObject.ActiveSelf);
        var stop = f.Home.WorldStop(0); // the kennel door has room and a reachable stand
        Assert.True(Maths.FlatDistance(stop, f.Frisbee.Position) < 1e-4f);
        Assert.Equal(f.Home.GroundHeight(stop) + 0.025f, f.Frisbee.Position.Y, 4);
        Assert.True(Maths.Angle(f.Yard.Rotation, f.Frisbee.Rotation) < 0.01f);

        Fetch(f);
        Assert.True(f.Home.HoldingFrisbee444); // not brought back
        Assert.True(f.Frisbee.SceneObject.ActiveSelf);
        Assert.Equal("", f.Home.FetchPhase447);

        var held = f.Frisbee.Position;
        Assert.True(f.Home.PrepareQuizFrisbee454()); // already in the mouth: ready as it is
        Assert.Equal(held, f.Frisbee.Position);
        Assert.True(f.Home.HoldingFrisbee444);
    }

    public enum QuizRefusal { NoDisc, NoFixtures, InactiveFixtures, NoStop }

    [Theory]
    [InlineData(QuizRefusal.NoDisc)]
    [InlineData(QuizRefusal.NoFixtures)]
    [InlineData(QuizRefusal.InactiveFixtures)]
    [InlineData(QuizRefusal.NoStop)]
    public void The_quiz_finds_no_place_for_the_disc(QuizRefusal refusal)
    {
        var f = Garden();
        switch (refusal)
        {
            // This clears the home's reference to the disc, while the fixture keeps its own. The
            // check at the end can therefore still see that the disc was not switched on.
            case QuizRefusal.NoDisc: f.Home.frisbee444 = null; break;
            case QuizRefusal.NoFixtures: f.Home.fixtures444 = null; break;
            case QuizRefusal.InactiveFixtures: f.Fixtures!.SceneObject.SetActive(false); break;
            case QuizRefusal.NoStop: f.Home.stops = f.Home.stops.Select(s => s + new Vector3(0f, 0f, 8f)).ToArray(); break; // all in the house
        }
        Assert.False(f.Home.PrepareQuizFrisbee454());
        Assert.False(f.Frisbee!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Drops the height so that directions are compared by heading alone; the camera stands well
    /// above the dog and would otherwise tilt the vector between them.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Two vectors within the tolerance count as equal and so must share a hash code. A
        /// constant is what guarantees that, since any split of space into cells would separate
        /// some close pairs.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
