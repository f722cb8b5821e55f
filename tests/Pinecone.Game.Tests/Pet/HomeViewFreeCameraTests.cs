/*
 * Runs the free camera on a simulated phone screen and checks its pose limits, lens, stops,
 * gestures and button bar. FreeCameraRig builds the world, wires the camera while its root is
 * inactive and runs one frame, so a test starts from the cafe bay stop; the budget tests build on
 * the same rig. Tests inject mouse, touch or GUI clicks, call Step so that the camera reads them,
 * then compare focus, size, pitch and yaw. Many gesture tests use GroundAt, which maps a screen
 * point to the ground, to show that the point under the pointer stays there. Injected pointer
 * positions count y upward, while the bar's layout counts it downward.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Input;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Pet;

/// <summary>A world with a scene camera and the free camera on a portrait phone screen, switched on as a scene would be.</summary>
public sealed class FreeCameraRig
{
    public const float Dt = 1f / 30f;

    /// <summary>
    /// The screen and device facts are set before the root is activated, because the camera reads
    /// them when it wakes. The setup hook comes after the default wiring and so can override any of
    /// it, and the closing frame leaves the pose, viewport and bar ready to use.
    /// </summary>
    public FreeCameraRig(int width = 720, int height = 1280, Rect? safe = null, bool mobile = false, bool enabled = true,
        Action<PineconeNaturalFreeCamera>? setup = null, bool withCamera = true)
    {
        World = new World();
        Gui = World.Gui();
        Inject.SetScreen(width, height, safe);
        if (mobile) PlatformServices.Of(World).Device = new DeviceFacts { IsMobile = true };
        // Not the default, so that the camera's own wish shows.
        PlatformServices.Of(World).Orientation = ScreenOrientation.Landscape;
        var root = World.CreateObject("Island");
        root.SetActive(false);
        Camera = World.CreateObject("Main Camera", root).AddComponent<Camera>();
        Free = World.CreateObject("Free camera", root).AddComponent<PineconeNaturalFreeCamera>();
        Pipeline = new PipelineSettings("Island pipeline");
        Free.viewCamera = withCamera ? Camera : null;
        Free.pipeline = Pipeline;
        Free.Enabled = enabled;
        setup?.Invoke(Free);
        root.SetActive(true);
        Step();
    }

    public World World { get; }
    public GuiSystem Gui { get; }
    public Camera Camera { get; }
    public PineconeNaturalFreeCamera Free { get; }
    public PipelineSettings Pipeline { get; }
    public InputInjector Inject => World.Input().Injector;
    public Rect Viewport => Free.viewport;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(Dt);
    }

    /// <summary>A point of the button bar's 600-unit layout in GUI pixels.</summary>
    public Vector2 BarPoint(float x, float y)
    {
        // The safe area's width is always 600 units, so on the 720 pixel screen one unit is 1.2
        // pixels. Both axes use that scale, and y runs down from the safe area's top.
        var screen = World.Input().Screen;
        var u = screen.SafeArea.Width / 600f;
        return new Vector2(screen.SafeAreaGui.X + x * u, screen.SafeAreaGui.Y + y * u);
    }

    /// <summary>The top of the bar, in layout units.</summary>
    public float BarTop
    {
        get
        {
            // Footer gives the bar's height in pixels, so the remaining height is divided by u. A
            // 720 by 1280 screen has a footer of 294.4, which puts the top at 985.6 / 1.2 = 821.3
            // units.
            var safe = World.Input().Screen.SafeArea;
            var u = safe.Width / 600f;
            return (safe.Height - PineconeNaturalFreeCamera.Footer(safe)) / u;
        }
    }

    /// <summary>Clicks the middle of a bar rectangle (layout units; y relative to the bar's top) and runs that frame.</summary>
    public void ClickBar(float x, float dy, float width, float height)
    {
        // For the first stop button (7, 5, 142, 38) this is x = 78 and 24 units below the bar's
        // top, or 93.6 pixels across on the default screen.
        var p = BarPoint(x + width / 2f, BarTop + dy + height / 2f);
        Inject.ClickGui(p.X, p.Y);
        Step();
    }
}

/// <summary>The free camera: its lens and pose, the stops, the layout, its mouse and touch gestures, and its button bar.</summary>
public sealed class HomeViewFreeCameraTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void At_creation_it_installs_its_pipeline_asks_for_a_portrait_thirty_and_opens_at_the_cafe_bay(bool enabled)
    {
        // A cafePitch of 33 instead of the usual 48 shows that the opening pitch is read from the
        // field.
        var rig = new FreeCameraRig(enabled: enabled, setup: f => f.cafePitch = 33f);
        var platform = PlatformServices.Of(rig.World);
        Assert.Same(rig.Pipeline, RenderWorld.Of(rig.World).Pipeline);
        Assert.Equal(30, platform.TargetFrameRate);
        Assert.Equal(ScreenOrientation.Portrait, platform.Orientation);
        Assert.False(rig.World.Input().SimulateMouseWithTouches);
        Assert.Equal(new Vector3(24.4f, 4f, -208.8f), rig.Free.focus);
        Assert.Equal(33f, rig.Free.pitch);
        Assert.Equal(0f, rig.Free.yaw);
        // The camera stands posed for the stop even when the component was created switched off.
        Assert.True(rig.Camera.UsePhysicalProperties);
        Assert.Equal(0.5f, rig.Camera.WorldToViewportPoint(rig.Free.focus).X, 3);
    }

    /// <summary>
    /// A narrow screen enlarges the size so that the stop still fits across it: at aspect 0.5 the
    /// factor is 1.52, taking 53 to 80.56. The island's 325 would become 494 and stops at the 430
    /// limit. Indexes outside the table are held to its ends, so -3 opens the first stop and 12 the
    /// last.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f, 24.4f, -208.8f, 48f, 80.56f)]
    [InlineData(0, 0.5f, 0f, 0f, 70f, 430f)]
    [InlineData(0, 1.0f, 0f, 0f, 70f, 325f)]
    [InlineData(1, 0.8f, 24.4f, -208.8f, 48f, 53f)]
    [InlineData(4, 0.5f, 88f, -68f, 48f, 133.76f)]
    [InlineData(2, 0.1f, -36.8f, -196.8f, 48f, 148.2f)]
    [InlineData(-3, 2f, 0f, 0f, 70f, 325f)]
    [InlineData(12, 2f, -72.8f, 225.2f, 48f, 83f)]
    public void A_stop_opens_at_its_map_place_widened_for_a_narrow_screen(int index, float aspect, float x, float z, float pitch, float size)
    {
        var rig = new FreeCameraRig();
        // A turned heading and a chosen aspect must be in place before SelectStop, which clears
        // the one and works out the size from the other.
        rig.Free.yaw = 100f;
        rig.Camera.Aspect = aspect;
        rig.Free.SelectStop(index);
        Near(new Vector3(x, 4f, z), rig.Free.focus, 1e-3f);
        Assert.Equal(pitch, rig.Free.pitch);
        Assert.Equal(size, rig.Free.size, 2);
        Assert.Equal(0f, rig.Free.yaw);
    }

    /// <summary>
    /// The three tables are read by the same index and must keep equal lengths. StopFocus turns a
    /// map pixel into a ground position at a height of 4.
    /// </summary>
    [Fact]
    public void The_stop_tables_agree_with_their_map_pixels()
    {
        Assert.Equal(8, PineconeNaturalFreeCamera.Labels.Count);
        Assert.Equal(8, PineconeNaturalFreeCamera.Pixels.Count);
        Assert.Equal(8, PineconeNaturalFreeCamera.Sizes.Count);
        Assert.Equal("Cafe bay", PineconeNaturalFreeCamera.Labels[1]);
        Near(new Vector3(109.2f, 4f, 133.2f), PineconeNaturalFreeCamera.StopFocus(PineconeNaturalFreeCamera.Pixels[6]), 1e-3f);
        Near(new Vector3(63.2f, 4f, -0.8f), PineconeNaturalFreeCamera.StopFocus(PineconeNaturalFreeCamera.Pixels[5]), 1e-3f);
    }

    /// <summary>
    /// Pitch is held within 25 and 88, while yaw wraps into 0 up to but not including 360: 725
    /// becomes 5, and 360 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 25f, -30f, 330f)]
    [InlineData(95f, 88f, 725f, 5f)]
    [InlineData(60f, 60f, 360f, 0f)]
    [InlineData(25f, 25f, -720f, 0f)]
    public void ApplyPose_holds_pitch_and_wraps_yaw(float pitch, float heldPitch, float yaw, float wrappedYaw)
    {
        var rig = new FreeCameraRig();
        rig.Free.pitch = pitch;
        rig.Free.yaw = yaw;
        rig.Free.ApplyPose();
        Assert.Equal(heldPitch, rig.Free.pitch);
        Assert.Equal(wrappedYaw, rig.Free.yaw, 3);
        // The downward part of the forward vector is the sine of the pitch, so this reads the tilt
        // from the camera itself and not from the field.
        var forward = rig.Camera.Transform.Forward;
        Assert.Equal(heldPitch, MathF.Asin(-forward.Y) * Maths.Rad2Deg, 2);
    }

    /// <summary>
    /// The two poses lie beyond opposite corners, so together they reach both ends of each range: x
    /// ±330, y 0 to 45, z ±360 and size 5 to 430.
    /// </summary>
    [Fact]
    public void ApplyPose_holds_the_focus_and_size_within_the_island()
    {
        var rig = new FreeCameraRig();
        rig.Free.focus = new Vector3(500f, -3f, -400f);
        rig.Free.size = 1f;
        rig.Free.ApplyPose();
        Assert.Equal(new Vector3(330f, 0f, -360f), rig.Free.focus);
        Assert.Equal(5f, rig.Free.size);
        rig.Free.focus = new Vector3(-900f, 80f, 900f);
        rig.Free.size = 5000f;
        rig.Free.ApplyPose();
        Assert.Equal(new Vector3(-330f, 45f, 360f), rig.Free.focus);
        Assert.Equal(430f, rig.Free.size);
    }

    /// <summary>
    /// The sensor stands upright (24 by 36) below aspect 1 and lies flat above it. The focal length
    /// is held to 28 to 70 for use, but the field keeps the value it was given, as the last two
    /// rows show.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 50f, 50f, 24f, 36f)]
    [InlineData(1.5f, 50f, 50f, 36f, 24f)]
    [InlineData(0.6f, 20f, 28f, 24f, 36f)]
    [InlineData(1.5f, 90f, 70f, 36f, 24f)]
    public void The_lens_is_a_real_one_whose_half_view_spans_the_size_at_the_focus(float aspect, float focal, float usedFocal, float sensorW, float sensorH)
    {
        var rig = new FreeCameraRig();
        rig.Free.focalLength = focal;
        rig.Free.size = 40f;
        rig.Camera.Aspect = aspect;
        rig.Free.ApplyPose();

        var c = rig.Camera;
        Assert.True(c.UsePhysicalProperties);
        Assert.False(c.Orthographic);
        Assert.Equal(new Vector2(sensorW, sensorH), c.SensorSize);
        Assert.Equal(CameraGateFit.Vertical, c.GateFit);
        Assert.Equal(Vector2.Zero, c.LensShift);
        Assert.Equal(usedFocal, c.FocalLength);
        Assert.Equal(focal, rig.Free.focalLength);

        // Half the view's height at a distance d is d × (sensorH / 2) / focal. Setting that to the
        // size of 40 and solving for d gives 40 × 100 / 36 = 111.1 m for a 50 mm lens on the
        // upright sensor.
        var distance = 40f * 2f * usedFocal / sensorH;
        var centre = c.WorldToViewportPoint(rig.Free.focus);
        Assert.Equal(0.5f, centre.X, 3);
        Assert.Equal(0.5f, centre.Y, 3);
        Assert.Equal(distance, centre.Z, 2);
        // The top edge of the view passes 40 m above the focus (along the camera's up).
        Assert.Equal(1f, c.WorldToViewportPoint(rig.Free.focus + c.Transform.Up * 40f).Y, 3);
        Assert.Equal(0.3f, c.NearClipPlane);
        // In these rows distance + 1200 stays below 2200, so the lower limit decides. The next
        // test covers the other branch.
        Assert.Equal(MathF.Max(distance + 1200f, 2200f), c.FarClipPlane, 2);
    }

    [Fact]
    public void A_far_view_draws_far_enough()
    {
        var rig = new FreeCameraRig();
        rig.Free.focalLength = 70f;
        rig.Free.size = 430f;
        rig.Camera.Aspect = 0.5f;
        rig.Free.ApplyPose();
        // The longest lens and largest size give a distance of 1672 m, so the far plane lies at
        // about 2872 m, beyond the 2200 limit.
        Assert.Equal(430f * 140f / 36f + 1200f, rig.Camera.FarClipPlane, 1);
    }

    [Fact]
    public void The_viewport_takes_the_safe_area_above_the_button_bar()
    {
        var safe = new Rect(0f, 60f, 1080f, 2250f);
        // 464.4 is 0.43 of the 1080 width and 230 is 0.23 of the 1000 height. Both fit taking the
        // smaller of the two shares, so a wide screen does not get an oversized bar.
        Assert.Equal(464.4f, PineconeNaturalFreeCamera.Footer(safe), 2);
        Assert.Equal(0.23f * 1000f, PineconeNaturalFreeCamera.Footer(new Rect(0, 0, 2000f, 1000f)), 2);

        var rig = new FreeCameraRig(1080, 2400, safe);
        Assert.Equal(0f, rig.Viewport.X);
        Assert.Equal(60f + 464.4f, rig.Viewport.Y, 2);
        Assert.Equal(1080f, rig.Viewport.Width);
        Assert.Equal(2250f - 464.4f, rig.Viewport.Height, 2);
        // The camera's Rect is a share of the whole screen of 2400 pixels, not of the safe area,
        // so the viewport is divided by the full height.
        Assert.Equal(rig.Viewport.Y / 2400f, rig.Camera.Rect.Y, 4);
        Assert.Equal(rig.Viewport.Height / 2400f, rig.Camera.Rect.Height, 4);
        Assert.Equal(1f, rig.Camera.Rect.Width, 4);
        Assert.Equal(1080f / (2250f - 464.4f), rig.Camera.Aspect, 4);
    }

    [Fact]
    public void A_ground_point_above_the_horizon_counts_as_the_focus()
    {
        // A 28 mm lens on the 36 mm high sensor sees about 32.7° above its axis. Tilted down by
        // just 25°, its top rows look over the horizon, where no ground is hit.
        var rig = new FreeCameraRig(setup: f => f.focalLength = 28f);
        rig.Free.pitch = 25f;
        rig.Free.ApplyPose();
        var vp = rig.Viewport;
        Assert.Equal(rig.Free.focus, rig.Free.GroundAt(new Vector2(vp.Center.X, vp.YMax - 1f)));
        var centre = rig.Free.GroundAt(vp.Center);
        Near(rig.Free.focus, centre, 0.05f);
        Assert.NotEqual(rig.Free.focus, rig.Free.GroundAt(new Vector2(vp.Center.X, vp.Y + 10f)));
    }

    // ---- Mouse --------------------------------------------------------------------------------

    [Fact]
    public void A_left_drag_moves_the_ground_along_with_the_pointer()
    {
        var rig = new FreeCameraRig();
        var a = rig.Viewport.Center;
        var b = a + new Vector2(-120f, 80f);
        var grabbed = rig.Free.GroundAt(a);
        rig.Inject.MouseDown(MouseButton.Left, a);
        rig.Step();
        rig.Inject.MoveMouse(a + new Vector2(-60f, 40f));
        rig.Step();
        rig.Inject.MoveMouse(b);
        rig.Step();
        rig.Inject.MouseUp(MouseButton.Left);
        rig.Step();
        Assert.False(rig.Free.mouseDragging);
        Near(grabbed, rig.Free.GroundAt(b), 0.05f);
        // Rules out a drag that did nothing: another piece of ground now lies where the drag
        // began.
        Assert.True(Vector3.Distance(grabbed, rig.Free.GroundAt(a)) > 5f);
    }

    [Fact]
    public void A_drag_that_starts_on_the_button_bar_moves_nothing()
    {
        var rig = new FreeCameraRig();
        var focus = rig.Free.focus;
        // Screen y counts upward, so 40 pixels below the viewport's lower edge is on the bar.
        // Where the press starts decides, and moving into the viewport with the button held does
        // not begin a drag.
        var a = new Vector2(100f, rig.Viewport.Y - 40f);
        rig.Inject.MouseDown(MouseButton.Left, a);
        rig.Step();
        Assert.False(rig.Free.mouseDragging);
        rig.Inject.MoveMouse(rig.Viewport.Center);
        rig.Step(2);
        Assert.Equal(focus, rig.Free.focus);
    }

    [Theory]
    [InlineData(MouseButton.Right, false)]
    [InlineData(MouseButton.Left, true)]
    public void A_right_drag_or_a_drag_in_orbit_mode_turns_the_view(MouseButton button, bool orbitMode)
    {
        var rig = new FreeCameraRig(setup: f => f.orbitMode = orbitMode);
        var focus = rig.Free.focus;
        var pitch = rig.Free.pitch;
        var a = rig.Viewport.Center;
        rig.Inject.MouseDown(button, a);
        rig.Step();
        rig.Inject.MoveMouse(a + new Vector2(72f, 40f));
        rig.Step();
        // 720 pixels of viewport make a full turn: 72 pixels right turn the heading 36° left.
        Assert.Equal(324f, rig.Free.yaw, 3);
        // Tilt uses the same half degree per pixel, slowed by 0.45, so 40 pixels add 9° and the
        // pitch goes from 48 to 57.
        Assert.Equal(pitch + 40f * 0.5f * 0.45f, rig.Free.pitch, 3);
        Assert.Equal(focus, rig.Free.focus);
    }

    [Fact]
    public void The_wheel_zooms_about_the_pointer_inside_the_viewport_only()
    {
        var rig = new FreeCameraRig();
        var m = rig.Viewport.Center + new Vector2(150f, 200f);
        rig.Inject.MoveMouse(m);
        rig.Step();
        var size = rig.Free.size;
        var under = rig.Free.GroundAt(m);

        rig.Inject.Scroll(1f);
        rig.Step();
        // Each wheel step multiplies the size by e^-0.12, about 0.887. Being exponential, steps
        // cancel out: one in and two out leave the size at e^0.12 times the start.
        Assert.Equal(size * MathF.Exp(-0.12f), rig.Free.size, 3);
        Near(under, rig.Free.GroundAt(m), 0.05f);

        rig.Inject.Scroll(-2f);
        rig.Step();
        Assert.Equal(size * MathF.Exp(0.12f), rig.Free.size, 3);

        var before = rig.Free.size;
        // Two scrolls that must not count: one too small to be meant, and one with the pointer
        // over the bar.
        rig.Inject.Scroll(0.0005f);
        rig.Step();
        rig.Inject.MoveMouse(new Vector2(100f, rig.Viewport.Y - 50f));
        rig.Inject.Scroll(3f);
        rig.Step();
        Assert.Equal(before, rig.Free.size);
    }

    /// <summary>
    /// The device is marked as mobile, so a drag and a wheel step that work on a desktop must
    /// change neither focus nor size.
    /// </summary>
    [Fact]
    public void On_a_phone_the_mouse_does_nothing()
    {
        var rig = new FreeCameraRig(mobile: true);
        var focus = rig.Free.focus;
        var size = rig.Free.size;
        var a = rig.Viewport.Center;
        rig.Inject.MouseDown(MouseButton.Left, a);
        rig.Step();
        rig.Inject.MoveMouse(a + new Vector2(100f, 0f));
        rig.Inject.Scroll(2f);
        rig.Step();
        Assert.Equal(focus, rig.Free.focus);
        Assert.Equal(size, rig.Free.size);
    }

    [Fact]
    public void Losing_focus_ends_a_mouse_drag_until_a_button_goes_down_again()
    {
        var rig = new FreeCameraRig();
        var a = rig.Viewport.Center;
        rig.Inject.MouseDown(MouseButton.Left, a);
        rig.Step();
        rig.World.SetFocus(false);
        Assert.False(rig.Free.mouseDragging);
        Assert.True(rig.Free.gestureBlocked);
        var focus = rig.Free.focus;
        // The button was never released, so the drag could go on if losing focus had not ended it.
        rig.Inject.MoveMouse(a + new Vector2(100f, 0f));
        rig.Step();
        Assert.Equal(focus, rig.Free.focus);
    }

    // ---- Touches ------------------------------------------------------------------------------

    [Fact]
    public void A_one_finger_drag_moves_the_ground_with_the_finger_from_its_second_frame()
    {
        var rig = new FreeCameraRig();
        var a = rig.Viewport.Center;
        var grabbed = rig.Free.GroundAt(a);
        var focus = rig.Free.focus;
        rig.Inject.TouchBegin(0, a);
        rig.Step();
        Assert.Equal(1, rig.Free.lastTouches);
        Assert.Equal(focus, rig.Free.focus);

        var b = a + new Vector2(90f, -130f);
        rig.Inject.TouchMove(0, b);
        rig.Step();
        Near(grabbed, rig.Free.GroundAt(b), 0.05f);

        rig.Inject.TouchEnd(0);
        rig.Step(2);
        Assert.Equal(0, rig.Free.lastTouches);
    }

    [Fact]
    public void A_one_finger_drag_in_orbit_mode_turns_the_view()
    {
        var rig = new FreeCameraRig(setup: f => f.orbitMode = true);
        var a = rig.Viewport.Center;
        rig.Inject.TouchBegin(0, a);
        rig.Step();
        rig.Inject.TouchMove(0, a + new Vector2(-36f, 0f));
        rig.Step();
        // The same half degree per pixel as the mouse: 36 pixels to the left turn the heading 18°
        // to the right.
        Assert.Equal(18f, rig.Free.yaw, 3);
    }

    /// <summary>Lands two fingers (the second a frame later) either side of <paramref name="centre"/>.</summary>
    private static void LandPinch(FreeCameraRig rig, Vector2 centre, float half)
    {
        // The fingers end up 2 × half pixels apart. On return the count of two has been recorded,
        // so the caller's next move is the first that can pinch.
        rig.Inject.TouchBegin(0, centre - new Vector2(half, 0f));
        rig.Step();
        rig.Inject.TouchBegin(1, centre + new Vector2(half, 0f));
        rig.Step();
    }

    [Fact]
    public void A_pinch_zooms_about_its_midpoint_from_the_frame_after_the_second_finger_lands()
    {
        var rig = new FreeCameraRig();
        var c = rig.Viewport.Center + new Vector2(40f, -100f);
        var size = rig.Free.size;
        var focus = rig.Free.focus;
        rig.Inject.TouchBegin(0, c - new Vector2(50f, 0f));
        rig.Step();
        // The second finger lands while the first moves: that frame only records the count.
        rig.Inject.TouchBegin(1, c + new Vector2(50f, 0f));
        rig.Inject.TouchMove(0, c - new Vector2(60f, 0f));
        rig.Step();
        Assert.Equal(2, rig.Free.lastTouches);
        Assert.Equal(size, rig.Free.size);
        Assert.Equal(focus, rig.Free.focus);

        // The fingers now rest at c - 60 and c + 50, so their midpoint is c - 5 and they are 110
        // pixels apart. Spreading them to 220 about that midpoint halves the size and must keep
        // the ground under it.
        var mid = c - new Vector2(5f, 0f);
        var under = rig.Free.GroundAt(mid);
        rig.Inject.TouchMove(0, mid - new Vector2(110f, 0f));
        rig.Inject.TouchMove(1, mid + new Vector2(110f, 0f));
        rig.Step();
        Assert.Equal(size * 110f / 220f, rig.Free.size, 2);
        Near(under, rig.Free.GroundAt(mid), 0.05f);
    }

    [Fact]
    public void Twisting_two_fingers_turns_the_heading_against_the_twist()
    {
        var rig = new FreeCameraRig();
        var c = rig.Viewport.Center;
        LandPinch(rig, c, 100f);
        var size = rig.Free.size;
        var angle = 20f * Maths.Deg2Rad;
        // Turns the fingers by 20° with their 200 pixel spread unchanged, so the zoom part of the
        // gesture stays neutral and the twist shows alone.
        var offset = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 100f;
        rig.Inject.TouchMove(0, c - offset);
        rig.Inject.TouchMove(1, c + offset);
        rig.Step();
        Assert.Equal(340f, rig.Free.yaw, 2);
        Assert.Equal(size, rig.Free.size, 2);
        Assert.Equal(20f, FreeCameraGestures.TwistDegrees(new Vector2(1f, 0f), offset), 3);
    }

    /// <summary>
    /// The gap grows from 10 to 14 pixels, both under the limit. With so short a base a small
    /// movement would count as a large zoom, here 1.4 times.
    /// </summary>
    [Fact]
    public void Fingers_closer_than_fifteen_pixels_give_no_pinch()
    {
        var rig = new FreeCameraRig();
        var c = rig.Viewport.Center;
        LandPinch(rig, c, 5f);
        var size = rig.Free.size;
        rig.Inject.TouchMove(0, c - new Vector2(7f, 0f));
        rig.Inject.TouchMove(1, c + new Vector2(7f, 0f));
        rig.Step();
        Assert.Equal(size, rig.Free.size);
    }

    [Fact]
    public void A_pinch_begun_on_the_button_bar_does_nothing_until_all_fingers_lift()
    {
        var rig = new FreeCameraRig();
        var c = rig.Viewport.Center;
        var size = rig.Free.size;
        // The first finger rests on the bar, which blocks the gesture even though the second lands
        // inside the viewport.
        rig.Inject.TouchBegin(0, new Vector2(200f, rig.Viewport.Y - 60f));
        rig.Step();
        rig.Inject.TouchBegin(1, c);
        rig.Step();
        Assert.True(rig.Free.gestureBlocked);
        rig.Inject.TouchMove(0, c - new Vector2(100f, 0f));
        rig.Inject.TouchMove(1, c + new Vector2(100f, 0f));
        rig.Step();
        // One finger lifts: still blocked.
        rig.Inject.TouchEnd(0);
        rig.Step();
        rig.Inject.TouchMove(1, c + new Vector2(50f, 50f));
        rig.Step(2);
        Assert.Equal(size, rig.Free.size);
        Assert.True(rig.Free.gestureBlocked);

        rig.Inject.TouchEnd(1);
        // With no finger left the block is lifted. The same pinch from 100 to 200 pixels then
        // works and halves the size.
        rig.Step(2);
        Assert.False(rig.Free.gestureBlocked);
        LandPinch(rig, c, 50f);
        rig.Inject.TouchMove(0, c - new Vector2(100f, 0f));
        rig.Inject.TouchMove(1, c + new Vector2(100f, 0f));
        rig.Step();
        Assert.Equal(size / 2f, rig.Free.size, 2);
    }

    [Fact]
    public void After_a_focus_change_a_gesture_resumes_a_frame_later_without_a_jump()
    {
        var rig = new FreeCameraRig();
        var a = rig.Viewport.Center;
        rig.Inject.TouchBegin(0, a);
        rig.Step();
        // Losing and regaining focus sets the touch count back to zero and blocks gestures,
        // although the finger is still down.
        rig.World.SetFocus(false);
        rig.World.SetFocus(true);
        Assert.True(rig.Free.gestureBlocked);
        Assert.Equal(0, rig.Free.lastTouches);

        var focus = rig.Free.focus;
        // The finger travels 300 pixels in the very frame that lifts the block. That distance must
        // be dropped, or the view would leap; the next move is measured from b.
        var b = a + new Vector2(0f, 300f);
        rig.Inject.TouchMove(0, b);
        rig.Step();
        Assert.False(rig.Free.gestureBlocked);
        Assert.Equal(focus, rig.Free.focus);

        var under = rig.Free.GroundAt(b);
        var c = b + new Vector2(30f, 0f);
        rig.Inject.TouchMove(0, c);
        rig.Step();
        Near(under, rig.Free.GroundAt(c), 0.05f);
    }

    // ---- Pose from outside --------------------------------------------------------------------

    [Fact]
    public void A_pose_written_from_outside_takes_effect_after_the_updates_and_only_while_enabled()
    {
        var rig = new FreeCameraRig();
        rig.Free.focus = new Vector3(63.2f, 4f, -0.8f);
        rig.Free.pitch = 10f;
        rig.Free.yaw = -30f;
        rig.Step();
        Assert.Equal(25f, rig.Free.pitch);
        Assert.Equal(330f, rig.Free.yaw, 3);
        Assert.Equal(0.5f, rig.Camera.WorldToViewportPoint(rig.Free.focus).X, 3);

        rig.Free.Enabled = false;
        var pose = rig.Camera.Transform.Position;
        rig.Free.focus = new Vector3(0f, 4f, 0f);
        rig.Step();
        Assert.Equal(pose, rig.Camera.Transform.Position);
    }

    [Fact]
    public void Without_a_camera_it_does_nothing()
    {
        // Capturing starts before the rig is built, so errors logged while the camera wakes count
        // as well.
        using var log = Log.Capture();
        var rig = new FreeCameraRig(withCamera: false);
        rig.Inject.TouchBegin(0, new Vector2(300f, 700f));
        rig.Step();
        rig.Inject.TouchMove(0, new Vector2(350f, 760f));
        rig.Step(2);
        Assert.Equal(new Vector3(24.4f, 4f, -208.8f), rig.Free.focus);
        Assert.Empty(log.Errors);
    }

    // ---- Button bar ---------------------------------------------------------------------------

    [Fact]
    public void The_bar_draws_its_stops_controls_and_captions_at_the_foot_of_the_safe_area()
    {
        // Margins on all sides of the safe area show that the bar is laid out from it and not from
        // the screen's edges.
        var safe = new Rect(30f, 80f, 660f, 1120f);
        var rig = new FreeCameraRig(720, 1280, safe);
        var draw = rig.Gui.DrawList;
        foreach (var label in PineconeNaturalFreeCamera.Labels.Concat(["Drag: MOVE", "-", "+", "Tilt +", "Tilt -"]))
            Assert.Equal(19f, draw.FindText(label).FontSize);
        var hint = draw.FindText("1 finger: move / rotate · 2 fingers: zoom + twist");
        Assert.Equal(17f, hint.FontSize);
        // The size is written with one decimal and a point, whatever the machine's language.
        var caption = "V158 · natural 50mm · vivid palette · " + rig.Free.size.ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(draw.HasText(caption), caption);

        var footer = PineconeNaturalFreeCamera.Footer(safe);
        var fill = draw.Rects.First(r => r.Texture == null && r.Color.R < 0.06f && r.Color.A == 1f);
        // GUI y runs down from the screen's top, so the safe area begins at 1280 - 1200 = 80. Its
        // footer of 257.6 then puts the fill at 80 + 1120 - 257.6 = 942.4.
        var safeTop = 1280f - safe.YMax;
        Assert.Equal(30f, fill.Rect.X, 2);
        Assert.Equal(660f, fill.Rect.Width, 2);
        Assert.Equal(safeTop + safe.Height - footer, fill.Rect.Y, 2);
        Assert.Equal(footer, fill.Rect.Height, 2);
        Assert.Equal(new Color(0.045f, 0.05f, 0.055f, 1f), fill.Color);
    }

    [Fact]
    public void The_stop_buttons_jump_to_their_stops()
    {
        var rig = new FreeCameraRig();
        // Stops lie four to a row, 148 units apart across and 42 down. Index 6 is therefore the
        // third button of the second row.
        rig.ClickBar(7 + 148 * 2, 5 + 42, 142, 38); // "Harbour"
        Near(new Vector3(109.2f, 4f, 133.2f), rig.Free.focus, 1e-3f);
        rig.ClickBar(7, 5, 142, 38); // "Island"
        Near(Vector3.UnitY * 4f, rig.Free.focus, 1e-3f);
        Assert.Equal(70f, rig.Free.pitch);
    }

    /// <summary>
    /// The button at 203 zooms out by multiplying the size by 1.2, and the one at 295 zooms in by
    /// dividing it, so 72 becomes 60. At 430 and 5 the limits hold the size where it is.
    /// </summary>
    [Theory]
    [InlineData(5f, 203, 5f * 1.2f)]
    [InlineData(430f, 203, 430f)]
    [InlineData(5f, 295, 5f)]
    [InlineData(72f, 295, 60f)]
    public void The_zoom_buttons_scale_the_size_within_its_bounds(float size, int x, float expected)
    {
        var rig = new FreeCameraRig();
        rig.Free.size = size;
        // Brings the camera in line with the written size before the click.
        rig.Free.ApplyPose();
        rig.ClickBar(x, 92, 86, 40);
        Assert.Equal(expected, rig.Free.size, 3);
    }

    [Fact]
    public void The_tilt_and_drag_mode_buttons_change_the_pose_and_the_mode()
    {
        var rig = new FreeCameraRig();
        // Tilting adds or removes 8°: 40 goes to 48, while 30 would go to 22 and is held at 25.
        rig.Free.pitch = 40f;
        rig.ClickBar(387, 92, 98, 40);
        Assert.Equal(48f, rig.Free.pitch);
        rig.Free.pitch = 30f;
        rig.ClickBar(491, 92, 102, 40);
        Assert.Equal(25f, rig.Free.pitch);

        rig.ClickBar(7, 92, 190, 40);
        Assert.True(rig.Free.orbitMode);
        // The caption is checked after one more frame, in which the bar is drawn with the new
        // mode.
        rig.Step();
        Assert.True(rig.Gui.DrawList.HasText("Drag: ROTATE"));
        rig.ClickBar(7, 92, 190, 40);
        Assert.False(rig.Free.orbitMode);
    }
}
