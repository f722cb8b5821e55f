/*
 * Checks how the dog-home view poses the scene camera in its modes: home (0), dog (1), town (2)
 * and terrace (3). A test builds a HomeViewRig, picks a mode with SetView, runs frames and reads
 * the camera back through viewport projection, tilt and heading. In the town mode the view
 * switches the free camera on and lets it pose the same scene camera; in the other modes it keeps
 * the free camera off. The orbit, the turn toward the bowl and the held dog focus are state
 * carried between frames, so a test must step the world before it reads their effect.
 */
using System.Numerics;
using Pinecone.Content.Garden;
using Pinecone.Engine;
using Pinecone.Engine.Input;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Pet;

/// <summary>The dog-home view's framing: the four views, the right-mouse orbit, the stable dog focus and the turn toward the bowl.</summary>
public sealed class HomeViewFramingTests
{
    private const float Dt = HomeFixture.Dt;

    private static float YardYaw => GardenLayout.YardWorldYaw;

    /// <summary>The camera looks straight at <paramref name="focus"/> from <paramref name="distance"/> metres.</summary>
    private static void AssertLooksAt(Camera camera, Vector3 focus, float distance)
    {
        // A point straight ahead projects to the viewport centre (0.5, 0.5). Z is depth along the
        // view direction, which equals the true distance just because the point is centred.
        var v = camera.WorldToViewportPoint(focus);
        Assert.Equal(0.5f, v.X, 3);
        Assert.Equal(0.5f, v.Y, 3);
        Assert.Equal(distance, v.Z, 2);
    }

    /// <summary>
    /// Compares the shortest way round the circle, so 359.995° and 0° count as equal.
    /// </summary>
    private static void AssertAngle(float expected, float actual, float tolerance = 0.01f)
        => Assert.True(MathF.Abs(Maths.DeltaAngle(expected, actual)) <= tolerance, $"expected {expected}°, got {actual}°");

    /// <summary>
    /// The forecourt setting changes the focus point, the pitch and the distance together. The
    /// focus is given in yard space, so the test holds wherever the yard stands.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 2f, -3f, 42f, 27f)]
    [InlineData(true, 0f, 1f, -6f, 38f, 32f)]
    public void The_home_view_frames_the_garden_from_its_forecourt_settings(bool openForecourt, float x, float y, float z, float pitch, float distance)
    {
        var rig = new HomeViewRig(new HomeViewOptions { OpenForecourt = openForecourt });
        rig.Step();

        var focus = rig.Yard.TransformPoint(new Vector3(x, y, z));
        Assert.Equal((int)ZiroHomeViewMode.Home, rig.View.mode);
        AssertLooksAt(rig.Camera, focus, distance);
        AssertAngle(pitch, rig.Tilt);
        AssertAngle(YardYaw - 12f, rig.Heading);
        Assert.Equal(44f, rig.Camera.FieldOfView, 3);
        Assert.Equal(0.05f, rig.Camera.NearClipPlane);
        Assert.False(rig.Camera.UsePhysicalProperties);
        Assert.False(rig.Camera.Orthographic);
        Assert.Equal(Rect.Unit, rig.Camera.Rect);
        // The free camera is switched off here yet still receives the focus and a size.
        Assert.Equal(focus, rig.FreeCamera.focus);
        Assert.Equal(10f, rig.FreeCamera.size);
        Assert.False(rig.FreeCamera.Enabled);
    }

    /// <summary>
    /// The lift depends on the forecourt only while the grid is expanded: 0.03 with it open and
    /// -0.18 with it closed. Collapsed, both give 0.12.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0.12f)]
    [InlineData(false, true, 0.12f)]
    [InlineData(true, true, 0.03f)]
    [InlineData(true, false, -0.18f)]
    public void The_dog_view_follows_the_dog_lifted_by_the_grid_and_forecourt(bool expanded, bool openForecourt, float lift)
    {
        var rig = new HomeViewRig(new HomeViewOptions { OpenForecourt = openForecourt });
        rig.View.expanded = expanded;
        rig.View.SetView(1);
        rig.Step();

        var dog = rig.Fixture.DogObject.Transform.Position;
        AssertLooksAt(rig.Camera, dog + new Vector3(0f, lift, 0f), 2.65f);
        AssertAngle(27f, rig.Tilt);
        AssertAngle(YardYaw, rig.Heading);
        Assert.Equal(40f, rig.Camera.FieldOfView, 3);
        Assert.Equal(2f, rig.FreeCamera.size);

        // The dog walks on: the camera keeps to it.
        rig.Fixture.PlaceDog(0.8f, -8.6f);
        rig.Step();
        AssertLooksAt(rig.Camera, rig.Fixture.DogObject.Transform.Position + new Vector3(0f, lift, 0f), 2.65f);
    }

    [Fact]
    public void The_terrace_view_stands_on_the_viewpoint_and_puts_the_town_focus_out_to_sea()
    {
        var rig = new HomeViewRig();
        rig.View.SetView(3);
        // A half-width viewport and a physical lens are set first as markers, to show below that
        // this mode does not touch them.
        rig.Camera.Rect = new Rect(0f, 0f, 0.5f, 1f);
        rig.Camera.UsePhysicalProperties = true;
        rig.Step();

        Assert.Equal(rig.Terrace!.Position, rig.Camera.Transform.Position);
        Assert.True(Maths.Angle(rig.Terrace.Rotation, rig.Camera.Transform.Rotation) < 0.01f);
        Assert.Equal(60f, rig.Camera.FieldOfView, 2);
        Assert.Equal(0.05f, rig.Camera.NearClipPlane);
        // The terrace leaves the viewport and the lens as they are.
        Assert.Equal(new Rect(0f, 0f, 0.5f, 1f), rig.Camera.Rect);
        Assert.True(rig.Camera.UsePhysicalProperties);
        // The terrace has no subject of its own, so the free camera's focus is put 15 m along the
        // view direction.
        var ahead = rig.Camera.Transform.Position + rig.Camera.Transform.Forward * 15f;
        Assert.True(Vector3.Distance(ahead, rig.FreeCamera.focus) < 1e-3f);
        Assert.Equal(12f, rig.FreeCamera.size);
        Assert.False(rig.FreeCamera.Enabled);
    }

    /// <summary>
    /// The counterpart to the terrace: the same two markers are set, and here one frame must wipe
    /// them.
    /// </summary>
    [Fact]
    public void The_dog_view_puts_back_a_full_screen_plain_lens_every_frame()
    {
        var rig = new HomeViewRig();
        rig.View.SetView(1);
        rig.Camera.Rect = new Rect(0f, 0f, 0.5f, 1f);
        rig.Camera.UsePhysicalProperties = true;
        rig.Step();
        Assert.Equal(Rect.Unit, rig.Camera.Rect);
        Assert.False(rig.Camera.UsePhysicalProperties);
    }

    /// <summary>
    /// Mode 3 needs a viewpoint to stand on. Lacking one, it falls back to the dog view's distance,
    /// tilt, field of view and lift.
    /// </summary>
    [Fact]
    public void Without_a_terrace_viewpoint_the_terrace_view_frames_like_the_dog_view()
    {
        var rig = new HomeViewRig(new HomeViewOptions { Terrace = false });
        rig.View.SetView(3);
        rig.Step();
        AssertLooksAt(rig.Camera, rig.Fixture.DogObject.Transform.Position + new Vector3(0f, 0.12f, 0f), 2.65f);
        Assert.Equal(40f, rig.Camera.FieldOfView, 3);
        AssertAngle(27f, rig.Tilt);
    }

    /// <summary>Holds the right button and moves the mouse by <paramref name="dx"/> pixels in one frame.</summary>
    private static void RightDrag(HomeViewRig rig, float dx)
    {
        // The pointer is parked a frame before the press, so the jump to the start position does
        // not count as dragging. The whole of dx then falls in a single frame with the button
        // held.
        var start = new Vector2(640f, 400f);
        rig.Inject.MoveMouse(start);
        rig.Step();
        rig.Inject.MouseDown(MouseButton.Right);
        rig.Step();
        rig.Inject.MoveMouse(start + new Vector2(dx, 0f));
        rig.Step();
        rig.Inject.MouseUp(MouseButton.Right);
        rig.Step();
    }

    /// <summary>
    /// The mouse turns the view 0.3° per pixel: 100 pixels give 30° and 400 give 120°, which the
    /// terrace cuts to 60°. The home and dog rows run past 60° to show that no such limit holds
    /// there.
    /// </summary>
    [Theory]
    [InlineData(3, 400f, 60f)]
    [InlineData(3, -600f, -60f)]
    [InlineData(3, 100f, 30f)]
    [InlineData(0, 400f, 120f)]
    [InlineData(1, -600f, -180f)]
    public void The_right_mouse_orbit_is_held_to_sixty_degrees_only_on_the_terrace(int mode, float dx, float orbit)
    {
        var rig = new HomeViewRig();
        rig.View.SetView(mode);
        rig.Step();
        RightDrag(rig, dx);

        Assert.Equal(orbit, rig.View.orbit, 3);
        if (mode == 3)
            Assert.True(Maths.Angle(rig.Terrace!.Rotation * Maths.Euler(0f, orbit, 0f), rig.Camera.Transform.Rotation) < 0.01f);
        else
            AssertAngle(YardYaw + orbit + (mode == 0 ? -12f : 0f), rig.Heading);

        // A view change resets the orbit; a mouse moving without the right button does not turn the view.
        rig.View.SetView(mode);
        rig.Inject.MoveMouse(100f, 100f);
        rig.Step();
        Assert.Equal(0f, rig.View.orbit);
    }

    [Fact]
    public void RotateView_adds_to_the_orbit_and_the_view_turns_with_it()
    {
        var rig = new HomeViewRig();
        rig.View.RotateView(25f);
        rig.View.RotateView(-5f);
        rig.Step();
        Assert.Equal(20f, rig.View.orbit);
        AssertAngle(YardYaw - 12f + 20f, rig.Heading);
    }

    /// <summary>
    /// Follows the camera through both hand-overs. What SetView does at once is checked before a
    /// frame runs, and what the next framing pass does is checked after it.
    /// </summary>
    [Fact]
    public void The_town_view_hands_the_camera_to_the_free_camera_and_any_other_view_takes_it_back()
    {
        var rig = new HomeViewRig();
        // Gives the orbit a value that the change to the town view must clear.
        rig.View.RotateView(30f);
        rig.View.SetView(2);

        Assert.True(rig.FreeCamera.Enabled);
        Assert.Equal(0f, rig.View.orbit);
        var expectedFocus = rig.Yard.TransformPoint(new Vector3(0f, 2f, -3f));
        Assert.Equal(expectedFocus, rig.FreeCamera.focus);
        Assert.Equal(15f, rig.FreeCamera.size);
        Assert.Equal(40f, rig.FreeCamera.pitch);
        AssertAngle(YardYaw, rig.FreeCamera.yaw);

        rig.Step();
        // The free camera poses the scene camera with its lens, in the viewport above its button bar.
        Assert.True(rig.Camera.UsePhysicalProperties);
        Assert.NotEqual(Rect.Unit, rig.Camera.Rect);
        AssertAngle(40f, rig.Tilt);
        // The distance is measured from the camera itself, so this checks the centring and leaves
        // the free camera's own distance open.
        AssertLooksAt(rig.Camera, expectedFocus, Vector3.Distance(rig.Camera.Transform.Position, expectedFocus));

        rig.View.SetView(1);
        Assert.False(rig.FreeCamera.Enabled);
        // The viewport is given back inside SetView, before any frame, and the aspect returns to
        // the full 1280 by 800 screen. The physical lens goes later, when the view next frames.
        Assert.Equal(Rect.Unit, rig.Camera.Rect);
        Assert.Equal(1280f / 800f, rig.Camera.Aspect, 4);
        rig.Step();
        Assert.False(rig.Camera.UsePhysicalProperties);
        AssertLooksAt(rig.Camera, rig.Fixture.DogObject.Transform.Position + new Vector3(0f, 0.12f, 0f), 2.65f);
    }

    [Fact]
    public void ShowActions_opens_the_grid_in_the_dog_view()
    {
        var rig = new HomeViewRig();
        rig.View.ShowActions();
        Assert.True(rig.View.expanded);
        Assert.Equal(1, rig.View.mode);
    }

    /// <summary>
    /// One test walks the held focus through its cases in order, each starting from where the last
    /// left the dog: a hop, a shuffle inside the dead band, a real step and a view change.
    /// </summary>
    [Fact]
    public void The_stable_dog_camera_sits_on_the_ground_and_ignores_a_shuffle_of_less_than_two_and_a_half_centimetres()
    {
        var rig = new HomeViewRig(new HomeViewOptions { StablePetCamera = true });
        rig.View.SetView(1);
        rig.Step();
        var dog = rig.Fixture.DogObject.Transform;
        var ground = rig.Home.GroundHeight(dog.Position);
        // The height comes from the ground under the dog and not from the dog itself, which is why
        // the hop below has no effect.
        var target = new Vector3(dog.Position.X, ground + 0.12f, dog.Position.Z);
        Assert.True(rig.View.focusReady);
        Assert.Equal(target, rig.View.heldFocus);
        AssertLooksAt(rig.Camera, target, 2.65f);

        // A hop: the stable focus stays on the ground.
        dog.Position += new Vector3(0f, 0.3f, 0f);
        rig.Step();
        Assert.Equal(target, rig.View.heldFocus);
        dog.Position -= new Vector3(0f, 0.3f, 0f);

        // A shuffle of 2 cm: nothing moves.
        var pose = rig.Camera.Transform.Position;
        dog.Position += new Vector3(0.02f, 0f, 0f);
        rig.Step(10);
        // Exact equality over ten frames shows that the focus truly rests and does not creep
        // toward the dog by tiny amounts.
        Assert.Equal(pose, rig.Camera.Transform.Position);
        Assert.Equal(Vector3.Zero, rig.View.focusVelocity);

        // A real step: the focus follows smoothly, not at once, and settles within the dead band.
        dog.Position += new Vector3(0.5f, 0f, 0f);
        var moved = new Vector3(dog.Position.X, rig.Home.GroundHeight(dog.Position) + 0.12f, dog.Position.Z);
        rig.Step();
        var gap = Vector3.Distance(rig.View.heldFocus, moved);
        // The dog is now about 0.52 m from the held focus, counting the 2 cm shuffle it never
        // followed. After one frame the focus must have covered some of that but not nearly all.
        Assert.InRange(gap, 0.05f, 0.48f);
        rig.RunFor(1f);
        Assert.True(Vector3.Distance(rig.View.heldFocus, moved) <= 0.025f);

        // A view change jumps the held focus straight to the dog.
        dog.Position += new Vector3(0f, 0f, 0.4f);
        // Choosing the mode that is already active still counts as a view change. Without it, this
        // 0.4 m step would be smoothed like the last one.
        rig.View.SetView(1);
        rig.Step();
        Assert.Equal(new Vector3(dog.Position.X, rig.Home.GroundHeight(dog.Position) + 0.12f, dog.Position.Z), rig.View.heldFocus);
    }

    /// <summary>
    /// The plain camera takes the dog's own height, so the same 0.3 m hop that the stable one
    /// ignores moves the focus.
    /// </summary>
    [Fact]
    public void Without_the_stable_camera_a_hop_lifts_the_focus_with_the_dog()
    {
        var rig = new HomeViewRig();
        rig.View.SetView(1);
        rig.Step();
        var dog = rig.Fixture.DogObject.Transform;
        dog.Position += new Vector3(0f, 0.3f, 0f);
        rig.Step();
        AssertLooksAt(rig.Camera, dog.Position + new Vector3(0f, 0.12f, 0f), 2.65f);
    }

    /// <summary>
    /// The turn closes on its target exponentially at a rate of 3 per second. After 1 s, 75 × e^-3
    /// = 3.73° are left, so the yaw is about -71.27°.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_eating_dog_turns_the_dog_view_toward_minus_75_degrees(bool stable)
    {
        var rig = new HomeViewRig(new HomeViewOptions { StablePetCamera = stable });
        rig.View.SetView(1);
        rig.Step();
        Assert.Equal(0f, rig.View.actionYaw);

        rig.Companion.currentAction = "吃东西";
        rig.RunFor(1f);
        Assert.Equal(-75f + 75f * MathF.Exp(-3f), rig.View.actionYaw, 2);
        AssertAngle(YardYaw + rig.View.actionYaw, rig.Heading);

        // After 2.5 s in all, 75 × e^-7.5 = 0.04° are left. The stable camera has by then snapped
        // to exactly -75, while the plain one is still approaching.
        rig.RunFor(1.5f);
        if (stable) Assert.Equal(-75f, rig.View.actionYaw);
        else Assert.InRange(rig.View.actionYaw, -75f + 0.01f, -75f + 0.1f);

        // The meal ends: the view turns back.
        rig.Companion.currentAction = ZiroCompanion370.Idle;
        rig.RunFor(3f);
        if (stable) Assert.Equal(0f, rig.View.actionYaw);
        else Assert.InRange(rig.View.actionYaw, -0.01f, 0f);
    }

    /// <summary>
    /// The dog's place alone can cause the -75° turn, with no eating involved. The open forecourt
    /// row keeps the dog in the same place and must stay at 0.
    /// </summary>
    [Theory]
    [InlineData(false, -75f)]
    [InlineData(true, 0f)]
    public void A_dog_far_to_the_yard_left_turns_the_view_only_without_an_open_forecourt(bool openForecourt, float target)
    {
        var rig = new HomeViewRig(new HomeViewOptions { OpenForecourt = openForecourt, StablePetCamera = true });
        rig.Fixture.PlaceDog(-2f, -8.4f);
        rig.View.SetView(1);
        rig.RunFor(4f);
        Assert.Equal(target, rig.View.actionYaw, 2);
    }

    [Fact]
    public void A_hidden_view_draws_nothing_but_still_frames_the_dog()
    {
        var rig = new HomeViewRig();
        rig.Step();
        // Seen first while visible, so that its absence below is the work of hidden.
        Assert.True(rig.Draw.HasText(ZiroHomeView373.PanelTitle));

        rig.View.hidden = true;
        rig.View.SetView(1);
        rig.Step();
        // Counts wide rectangles, so a panel background drawn without its text would be noticed
        // too.
        Assert.Equal(0, rig.Draw.Rects.Count(r => r.Rect.Width > 100));
        Assert.False(rig.Draw.HasText(ZiroHomeView373.PanelTitle));
        Assert.False(rig.Draw.HasText(ZiroHomeView373.IdleHint));

        rig.Fixture.PlaceDog(0.8f, -8.6f);
        rig.Step();
        AssertLooksAt(rig.Camera, rig.Fixture.DogObject.Transform.Position + new Vector3(0f, 0.12f, 0f), 2.65f);
    }

    [Fact]
    public void A_disabled_view_neither_frames_nor_draws()
    {
        var rig = new HomeViewRig();
        rig.View.Enabled = false;
        // A pose no view would choose; it survives the frame because a disabled view does not
        // write the camera.
        rig.Camera.Transform.SetPositionAndRotation(new Vector3(1f, 2f, 3f), Quaternion.Identity);
        rig.Step();
        Assert.Equal(new Vector3(1f, 2f, 3f), rig.Camera.Transform.Position);
        Assert.False(rig.Draw.HasText(ZiroHomeView373.PanelTitle));
    }

    /// <summary>
    /// With TimeScale at zero the world still steps but game time stands still. The eating action
    /// and a 0.5 m step, far beyond the 2.5 cm dead band, would both move the view if it ran on
    /// real time.
    /// </summary>
    [Fact]
    public void The_smoothing_and_the_turn_run_on_game_time()
    {
        var rig = new HomeViewRig(new HomeViewOptions { StablePetCamera = true });
        rig.View.SetView(1);
        rig.Step();
        var held = rig.View.heldFocus;
        rig.World.Time.TimeScale = 0f;
        rig.Companion.currentAction = "吃东西";
        rig.Fixture.DogObject.Transform.Position += new Vector3(0.5f, 0f, 0f);
        for (var i = 0; i < 30; i++) rig.World.Step(Dt);
        Assert.Equal(0f, rig.View.actionYaw);
        Assert.Equal(held, rig.View.heldFocus);
    }
}
