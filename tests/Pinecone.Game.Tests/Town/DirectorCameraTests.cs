/*
 * Checks where TownArrival388 puts the scene camera and the arrival bus, and how its dog view
 * zooms and shares the screen with the pet panel. Most tests build a DirectorRig and either call
 * the director's pose methods directly, with no frame run, or connect an account state and let
 * frames pass. The results are read back from the camera, the bus and the director's own fields.
 * Tests that need the town unlocked must connect a completed state, or let the ten-second arrival
 * run out, before they choose a view.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Town;
using BusPose = Pinecone.Game.Town.TownArrival388.BusPose;
using Pose = Pinecone.Game.Town.TownArrival388.Pose;

namespace Pinecone.Game.Tests.Town;

/// <summary>Poses on the scene camera, the view blend, the arrival bus on its route and the dog view.</summary>
public class DirectorCameraTests
{
    /// <summary>
    /// The height is the pose's Y. The rows pin a floor of 0.12, which still holds at 80.5, a value
    /// of 3 at height 100, and 100 at height 1000.
    /// </summary>
    [Theory]
    [InlineData(60f, 0.12f)]
    [InlineData(100f, 3f)]
    [InlineData(1000f, 100f)]
    [InlineData(80.5f, 0.12f)]
    public void The_near_clip_follows_the_pose_height(float height, float near)
    {
        var rig = new DirectorRig();
        // These three settings are spoilt on purpose, so the checks below prove that Apply resets
        // them and do not merely read defaults.
        rig.Camera.UsePhysicalProperties = true;
        rig.Camera.Orthographic = true;
        rig.Camera.Rect = new Rect(0f, 0.5f, 1f, 0.5f);
        rig.Director.Apply(new Pose(new Vector3(3f, height, 4f), Maths.Euler(10f, 20f, 0f), 37f));
        Assert.Equal(near, rig.Camera.NearClipPlane, 4);
        Assert.Equal(2200f, rig.Camera.FarClipPlane);
        Assert.Equal(37f, rig.Camera.FieldOfView, 3);
        Assert.False(rig.Camera.UsePhysicalProperties);
        Assert.False(rig.Camera.Orthographic);
        Assert.Equal(Rect.Unit, rig.Camera.Rect);
        // The rig's screen is 1280 by 720, and with the whole-screen rect back the aspect must be
        // that of the full screen, not of the half set above.
        Assert.Equal(1280f / 720f, rig.Camera.Aspect, 4);
        Assert.Equal(new Vector3(3f, height, 4f), rig.Camera.Transform.Position);
    }

    [Fact]
    public void Lerp_clamps_its_parameter_and_interpolates_every_part()
    {
        var a = new Pose(Vector3.Zero, Quaternion.Identity, 40f);
        var b = new Pose(new Vector3(10f, 0f, 0f), Maths.Euler(0f, 90f, 0f), 60f);
        var half = TownArrival388.Lerp(a, b, 0.5f);
        // Half-way between 0 and 10 is 5, between 40 and 60 degrees of view 50, and between yaw 0
        // and 90 a turn of 45.
        Assert.Equal(new Vector3(5f, 0f, 0f), half.position);
        Assert.Equal(50f, half.fov, 4);
        Assert.Equal(45f, Maths.Angle(a.rotation, half.rotation), 1);
        // A parameter of 3 counts as 1 and one of -1 as 0. The rotation is replaced before
        // comparing, so rounding in the interpolated quaternion cannot fail an exact comparison of
        // position and field of view.
        Assert.Equal(b, TownArrival388.Lerp(a, b, 3f) with { rotation = b.rotation });
        Assert.Equal(a.position, TownArrival388.Lerp(a, b, -1f).position);
    }

    [Fact]
    public void Choosing_the_view_already_shown_still_blends_over_one_point_one_seconds_from_the_present_pose()
    {
        var rig = new DirectorRig();
        rig.Connect(DirectorRig.State(started: true, completed: true));
        // View 1 is already the current one, yet choosing it must set the blend back to 0 instead
        // of returning early.
        rig.Director.ChooseCamera(1);
        Assert.Equal(0f, rig.Director.blend);
        // Without this shift the blend would run from the home pose to itself and the half-way
        // check would have no distance to see. The start pose is taken again from Current so that
        // the blend begins at the moved camera.
        rig.Camera.Transform.Position = DirectorRig.Home.position + new Vector3(0f, 0f, -20f);
        rig.Director.from = rig.Director.Current;

        rig.Advance(0.55f);
        var mid = rig.CameraPose.position;
        // 0.55 s of 1.1 s is 0.5. The range leaves room for time passing in whole frames.
        Assert.InRange(rig.Director.blend, 0.45f, 0.56f);
        Assert.True(Vector3.Distance(mid, DirectorRig.Home.position) > 1f, "half-way the camera is still on its way");
        // That makes 1.15 s in all, just past the end, where the blend must stop at exactly 1.
        rig.Advance(0.6f);
        Assert.Equal(1f, rig.Director.blend);
        Assert.True(Vector3.Distance(rig.CameraPose.position, DirectorRig.Home.position) < 1e-3f);
    }

    [Fact]
    public void The_view_buttons_move_to_the_sea_once_the_town_is_unlocked()
    {
        var rig = new DirectorRig();
        rig.Connect(DirectorRig.State(started: false, completed: false));
        // The town is locked here, so the choice is refused and the index stays at 1. The same
        // call is refused again below while the arrival is playing.
        rig.Director.ChooseCamera(0);
        Assert.Equal(1, rig.Director.CameraIndex);
        rig.Sync(DirectorRig.State(started: true, completed: false));
        rig.Director.ChooseCamera(0);
        Assert.Equal(1, rig.Director.CameraIndex);
        // The classic arrival lasts 10 s, so 10.2 s is enough for it to settle and unlock the
        // town.
        rig.Advance(10.2f);
        rig.Director.ChooseCamera(0);
        rig.Advance(1.2f);
        Assert.Equal(0, rig.Director.CameraIndex);
        Assert.True(Vector3.Distance(rig.CameraPose.position, DirectorRig.Sea.position) < 1e-3f);
        // Index 3 is not accepted here, and a refused choice must leave the current view as it
        // was.
        rig.Director.ChooseCamera(3);
        Assert.Equal(0, rig.Director.CameraIndex);
    }

    [Fact]
    public void The_arrival_bus_rides_its_route_with_the_wheel_table()
    {
        var rig = new DirectorRig();
        var bus = rig.ArrivalBus.Transform;
        // Three more wheels make seven, so the wheel index runs past the four suspension
        // components and has to wrap. The array is assigned again because the rig filled it when
        // there were four.
        for (var i = 0; i < 3; i++) rig.World.CreateObject("Extra wheel " + i, rig.ArrivalBus);
        rig.Director.arrivalWheels = [.. rig.ArrivalBus.Children.Select(c => c.Transform)];
        // Key k lies at x = 10k with a yaw of 10k degrees, and its suspension is the base vector
        // times k + 1, so a wrong key shows up in position, heading and wheel height alike.
        var route = Enumerable.Range(0, 5)
            .Select(k => new BusPose(new Vector3(10f * k, 0f, 0f), Maths.Euler(0f, 10f * k, 0f), new Vector4(0.01f, 0.02f, 0.03f, 0.04f) * (k + 1)))
            .ToList();

        // Progress 1 lands on the last key, k = 4, where the suspension is five times the base:
        // 0.05, 0.10, 0.15 and 0.20.
        rig.Director.PoseBus(route, 1f);
        Assert.Equal(new Vector3(40f, 0f, 0f), bus.Position);
        Assert.True(Maths.Angle(route[4].rotation, bus.Rotation) < 0.05f);
        var wheels = rig.Director.arrivalWheels;
        // Wheel i takes suspension component i mod 4 (wheel 5 its y, wheel 6 its z) plus the hub height.
        Assert.Equal(0.05f + 0.36f, wheels[0].LocalPosition.Y, 4);
        Assert.Equal(0.10f + 0.36f, wheels[5].LocalPosition.Y, 4);
        Assert.Equal(0.15f + 0.36f, wheels[6].LocalPosition.Y, 4);
        // The wheel has turned 2000 degrees by the end of the 40 m route. Comparing the angle
        // between rotations ignores whole turns, so this equals 200 degrees.
        Assert.True(Maths.Angle(Maths.Euler(2000f, 0f, 90f), wheels[3].LocalRotation) < 0.05f);

        // Five keys make four spans, and 0.375 × 4 = 1.5 is half-way between keys 1 and 2: x is 15
        // and the first suspension component lies between 0.02 and 0.03.
        rig.Director.PoseBus(route, 0.375f);
        Assert.Equal(15f, bus.Position.X, 3);
        Assert.Equal(0.025f + 0.36f, wheels[0].LocalPosition.Y, 4);

        // A route with a single key has no span to ride and a null route has no keys. Both calls
        // must leave the bus where it stands without throwing.
        var before = bus.Position;
        rig.Director.PoseBus(route.Take(1).ToList(), 0.5f);
        rig.Director.PoseBus(null, 0.5f);
        Assert.Equal(before, bus.Position);
    }

    [Fact]
    public void The_classic_stop_shot_slows_the_bus_into_the_stop()
    {
        var rig = new DirectorRig();
        // The stop shot begins at 2 s, so this samples 1.5 s into it.
        rig.Director.Sample(2f + 1.5f);
        // u = 0.5 along the home route: 1 − 0.5³ = 0.875 of the way from -10 to 20.
        Assert.Equal(-10f + 30f * 0.875f, rig.ArrivalBus.Transform.Position.X, 3);
        // Going back in time works because the bus position follows from the sampled time alone.
        // 0.5 s is a quarter of the two-second gate shot, which runs at an even pace from -50 to
        // -10 and so gives -40.
        rig.Director.Sample(0.5f);
        Assert.Equal(-50f + 40f * 0.25f, rig.ArrivalBus.Transform.Position.X, 3);
    }

    /// <summary>
    /// The panel takes half of a 2400-pixel height, but 520 of 1000, more than half, so the smaller
    /// screen pins a different case.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 1200f)]
    [InlineData(600, 1000, 520f)]
    public void The_dog_view_draws_above_the_pet_panel(int width, int height, float panel)
    {
        var platform = PlatformServices.Of(new World());
        platform.SetScreenSize(width, height);
        Assert.Equal(panel, TownArrival388.PetPanelPixels(platform.SafeArea), 2);
        var rect = TownArrival388.PetViewport(platform, out var aspect);
        // The view begins at the panel's top edge and takes the rest of the height. On the small
        // screen that is 480 of 1000 pixels, which gives an aspect of 600 / 480 = 1.25.
        Assert.Equal(panel / height, rect.Y, 4);
        Assert.Equal((height - panel) / height, rect.Height, 4);
        Assert.Equal(width / (height - panel), aspect, 4);
    }

    [Fact]
    public void The_pet_panel_band_sits_above_the_bar_and_grows_over_it_while_the_quiz_holds_the_dog()
    {
        var rig = new DirectorRig();
        PlatformServices.Of(rig.World).SetScreenSize(1080, 2400);
        var band = rig.Director.PetInputBounds414;
        // The 1056-pixel band and the 144-pixel bar add up to the 1200-pixel panel. X is where the
        // band starts, 0.5, and Y its length, 0.44, which leaves 0.06 for the bar. While the quiz
        // holds the dog the length becomes 0.5 and reaches the end.
        Assert.Equal((2400f - 144f - 1056f) / 2400f, band.X, 4);
        Assert.Equal(1056f / 2400f, band.Y, 4);
        rig.Session.Home.LiveQuizHold454 = true;
        Assert.Equal(1200f / 2400f, rig.Director.PetInputBounds414.Y, 4);
    }

    /// <summary>
    /// The zoom's starting distance is held between limits: from 40 m away it begins at 12, and
    /// from 2 m away at its resting distance of 3.1.
    /// </summary>
    [Theory]
    [InlineData(40f, 12f)]
    [InlineData(2f, 3.1f)]
    public void The_dog_view_dollies_in_from_where_the_camera_was(float away, float start)
    {
        var rig = new DirectorRig();
        rig.Connect(DirectorRig.State(started: true, completed: true));
        var dog = rig.Session.Home.Transform.Position;
        rig.Director.Apply(new Pose(dog + new Vector3(0f, 0.23f, -away), Quaternion.Identity, 48f));
        // Opening chooses the home view first; the zoom starts from the camera's present pose.
        rig.Director.dogZoomFrom410 = new Pose(dog + new Vector3(0f, 0.23f, -away), Quaternion.Identity, 48f);
        // The zoom is timed on the unscaled clock. Setting its start by hand, in place of
        // OpenPetView410, lets the single step below measure the zoom at its very beginning.
        rig.Director.dogZoomAt410 = rig.World.Time.UnscaledTime;
        rig.Director.petPanel = true;
        rig.Director.CameraIndex = 1;
        rig.Step();
        var focus = rig.Director.petFocus;
        Assert.Equal(start, Vector3.Distance(rig.CameraPose.position, focus), 1);
        Assert.Equal(42f, rig.CameraPose.fov, 3);
        rig.Advance(1f);
        Assert.Equal(3.1f, Vector3.Distance(rig.CameraPose.position, rig.Director.petFocus), 2);
        Assert.True(rig.Camera.Rect.Y > 0f, "the dog view draws above the pet panel");
        // The dog home must receive the same transform object, not a copy, so that it follows the
        // camera as the zoom moves it.
        Assert.Same(rig.Camera.Transform, rig.Session.Home.interactionCamera436);
    }

    [Fact]
    public void Opening_the_dog_view_records_the_pose_and_the_time_and_leaving_it_gives_the_whole_screen_back()
    {
        var rig = new DirectorRig();
        rig.Connect(DirectorRig.State(started: true, completed: true));
        // Letting time pass first makes the recorded time differ from that of the connection.
        rig.Advance(0.5f);
        rig.Director.OpenPetView410();
        Assert.True(rig.Director.petPanel);
        Assert.Equal(rig.World.Time.UnscaledTime, rig.Director.dogZoomAt410);
        Assert.True(Vector3.Distance(DirectorRig.Home.position, rig.Director.dogZoomFrom410.position) < 1e-3f);
        rig.Advance(0.5f);
        Assert.NotEqual(Rect.Unit, rig.Camera.Rect);
        rig.Director.ChooseCamera(1);
        // One frame after leaving is enough. The screen rect must not wait for the 1.1 s view
        // blend.
        rig.Step();
        Assert.Equal(Rect.Unit, rig.Camera.Rect);
    }

    [Fact]
    public void A_staged_dog_eases_the_dog_view_back_to_four_point_three_metres()
    {
        var rig = new DirectorRig();
        rig.Connect(DirectorRig.State(started: true, completed: true));
        rig.Director.OpenPetView410();
        rig.Advance(1f);
        // The ordinary zoom has to be at rest first, otherwise its own movement would mix with the
        // easing measured below.
        Assert.Equal(3.1f, Vector3.Distance(rig.CameraPose.position, rig.Director.petFocus), 2);
        rig.Session.Home.staged441 = true;
        rig.Advance(0.25f);
        // A quarter second of 1 − e^(−4Δt) steps closes 1 − e^(−1) of the gap.
        Assert.Equal(1f - MathF.Exp(-1f), rig.Director.playSetCamera441, 1);
        // By now 4.25 s have passed since staging and e^(−17) of the gap is left, so the distance
        // has gone from 3.1 to 4.3.
        rig.Advance(4f);
        Assert.Equal(1f, rig.Director.playSetCamera441, 3);
        Assert.Equal(4.3f, Vector3.Distance(rig.CameraPose.position, rig.Director.petFocus), 2);
        // The focus sits at the dog's camera height above the ground.
        var home = rig.Session.Home;
        Assert.Equal(home.GroundHeight(home.Transform.Position) + home.CameraHeight441, rig.Director.petFocus.Y, 2);
    }
}
