/*
 * Runs PineconeIslandFreeCamera in a small world and checks its pose, layout, zoom, touch gestures
 * and footer buttons. Rig wires the camera and pipeline, activates them and steps one frame, so
 * each test begins from the opening pose. Pose tests write the public fields and call ApplyPose,
 * which clamps them and writes them back. Gesture tests queue input through the injector, and it
 * takes effect on the next Step. Since a frame in which the number of touches changes moves
 * nothing, fingers are landed in frames of their own before they move.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Input;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Game.District;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.District;

/// <summary>The island free camera: its pose clamps, stops, layout, zoom about a point, gestures and footer.</summary>
public sealed class IslandFreeCameraTests
{
    private sealed class Rig
    {
        public Rig(int width = 720, int height = 1280)
        {
            World = new World();
            // The screen size is set before anything is activated, so the first layout already
            // sees it.
            World.Input().Injector.SetScreen(width, height);
            var root = World.CreateObject("Blueprint");
            // The inactive root holds back startup until viewCamera and pipeline are assigned,
            // because startup installs that pipeline in the world.
            root.SetActive(false);
            Camera = World.CreateObject("Camera", root).AddComponent<Camera>();
            Free = World.CreateObject("Free", root).AddComponent<PineconeIslandFreeCamera>();
            Free.viewCamera = Camera;
            Pipeline = new PipelineSettings("Blueprint");
            Free.pipeline = Pipeline;
            root.SetActive(true);
            Step();
        }

        public World World { get; }
        public Camera Camera { get; }
        public PineconeIslandFreeCamera Free { get; }
        public PipelineSettings Pipeline { get; }
        public InputInjector Inject => World.Input().Injector;

        public void Step(int frames = 1)
        {
            for (var i = 0; i < frames; i++) World.Step(1f / 30f);
        }

        /// <summary>
        /// Lands two fingers level with each other, twice half apart. Each gets its own frame, so
        /// the touch count has settled at two and the next move acts as a pinch.
        /// </summary>
        public void LandPinch(Vector2 centre, float half)
        {
            Inject.TouchBegin(0, centre - new Vector2(half, 0f));
            Step();
            Inject.TouchBegin(1, centre + new Vector2(half, 0f));
            Step();
        }
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.05f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void AtCreationItInstallsItsPipelineAtThirtyInPortraitAndOpensAtTheCafeBay()
    {
        var rig = new Rig();
        Assert.Same(rig.Pipeline, RenderWorld.Of(rig.World).Pipeline);
        Assert.Equal(30, PlatformServices.Of(rig.World).TargetFrameRate);
        Assert.False(rig.World.Input().SimulateMouseWithTouches);
        Assert.Equal(new Vector3(24.4f, 4f, -208.8f), rig.Free.focus);
        Assert.True(rig.Camera.Orthographic);
        Assert.Equal((0.3f, 2200f), (rig.Camera.NearClipPlane, rig.Camera.FarClipPlane));
    }

    /// <summary>
    /// The result lies from 0 up to but not including 360: 370 loses a turn, -30 gains one, and two
    /// full turns give 0.
    /// </summary>
    [Theory]
    [InlineData(370f, 10f)]
    [InlineData(-30f, 330f)]
    [InlineData(720f, 0f)]
    public void YawWrapsIntoOneTurn(float yaw, float expected)
    {
        var rig = new Rig();
        rig.Free.yaw = yaw;
        rig.Free.ApplyPose();
        Assert.Equal(expected, rig.Free.yaw, 3);
    }

    /// <summary>
    /// Out-of-range values are pulled to the nearest limit, each axis of the focus by itself: x 999
    /// becomes 330, y -5 becomes 0 and z -999 becomes -360. Pitch stays within 25 to 88 and size
    /// within 5 to 430, and the fields themselves hold the clamped values afterwards.
    /// </summary>
    [Fact]
    public void PitchFocusAndSizeAreClampedAndStoredBack()
    {
        var rig = new Rig();
        rig.Free.pitch = 120f;
        rig.Free.focus = new Vector3(999f, -5f, -999f);
        rig.Free.size = 1f;
        rig.Free.ApplyPose();
        Assert.Equal(88f, rig.Free.pitch);
        Assert.Equal(new Vector3(330f, 0f, -360f), rig.Free.focus);
        Assert.Equal(5f, rig.Free.size);
        rig.Free.pitch = 3f;
        rig.Free.size = 9999f;
        rig.Free.ApplyPose();
        Assert.Equal((25f, 430f), (rig.Free.pitch, rig.Free.size));
        Assert.Equal(430f, rig.Camera.OrthographicSize);
    }

    /// <summary>
    /// The distance is the larger of 130 and 2.2 times the size. Size 59 gives 129.8, just under
    /// the floor, while 100 gives 220.
    /// </summary>
    [Theory]
    [InlineData(20f, 130f)]
    [InlineData(59f, 130f)]
    [InlineData(100f, 220f)]
    public void TheCameraStandsTwoPointTwoSizesBackButNeverCloserThan130(float size, float distance)
    {
        var rig = new Rig();
        rig.Free.size = size;
        rig.Free.ApplyPose();
        Assert.Equal(distance, Vector3.Distance(rig.Camera.Transform.Position, rig.Free.focus), 2);
        var forward = rig.Camera.Transform.Forward;
        // Going that distance along the view direction must land on the focus, which proves the
        // camera looks at it and does not merely stand at the right range.
        Near(rig.Free.focus, rig.Camera.Transform.Position + forward * distance);
    }

    [Fact]
    public void StopZeroOnANarrowViewWidensPastTheMaximumAndIsClamped()
    {
        var rig = new Rig();
        // Stops widen when the view is narrower than 0.76. At 0.5 the factor is 1.52, so stop 12
        // grows from 83 to 126.16, while stop 0 passes the limit and ends at 430.
        rig.Camera.Aspect = 0.5f;
        rig.Free.SelectStop(0);
        Assert.Equal(430f, rig.Free.size);
        Assert.Equal(70f, rig.Free.pitch);
        Assert.Equal(new Vector3(0f, 4f, 0f), rig.Free.focus);
        rig.Free.SelectStop(12);
        Assert.Equal(new Vector3(-72.8f, 4f, 225.2f), rig.Free.focus);
        Assert.Equal(MathF.Max(83f, 83f * 0.76f / 0.5f), rig.Free.size, 3);
    }

    [Fact]
    public void TheLayoutKeepsTheViewInTheSafeAreaAboveTheFooter()
    {
        var rig = new Rig(1080, 2340);
        var safe = new Rect(0, 60, 1080, 2200);
        rig.Free.Layout(new Vector2(1080, 2340), safe);
        // The footer takes the smaller of 23% of the safe height and 43% of its width: 506 against
        // 464.4 here, so 464.4. The view then starts at 60 + 464.4 = 524.4 and is 1735.6 high.
        var f = MathF.Min(0.23f * 2200f, 0.43f * 1080f);
        Assert.Equal(f, PineconeIslandFreeCamera.Footer(safe));
        Assert.Equal(new Rect(0, 60 + f, 1080, 2200 - f), rig.Free.viewport);
        Assert.Equal((60 + f) / 2340f, rig.Camera.Rect.Y, 4);
        Assert.Equal(1080f / (2200f - f), rig.Camera.Aspect, 4);
    }

    /// <summary>
    /// A refused ratio must leave both size and focus as they were, since a NaN or infinity stored
    /// there would spoil every later pose.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ZoomIgnoresRatiosThatAreNotPositiveAndFinite(float ratio)
    {
        var rig = new Rig();
        var (size, focus) = (rig.Free.size, rig.Free.focus);
        rig.Free.ZoomAt(ratio, rig.Free.viewport.Center);
        Assert.Equal((size, focus), (rig.Free.size, rig.Free.focus));
    }

    [Fact]
    public void ZoomKeepsTheAnchorsGroundPointUnderTheAnchor()
    {
        var rig = new Rig();
        // The anchor is off centre on purpose: keeping its ground point in place then forces the
        // focus to move, which the last assertion confirms.
        var anchor = rig.Free.viewport.Center + new Vector2(150f, 200f);
        var under = rig.Free.GroundAt(anchor);
        var size = rig.Free.size;
        rig.Free.ZoomAt(0.5f, anchor);
        Assert.Equal(size / 2f, rig.Free.size, 3);
        Near(under, rig.Free.GroundAt(anchor));
        Assert.NotEqual(new Vector3(24.4f, 4f, -208.8f), rig.Free.focus);
    }

    [Fact]
    public void OneFingerPansTheGroundPointAlongAndInOrbitModeTurns()
    {
        var rig = new Rig();
        var a = rig.Free.viewport.Center;
        var under = rig.Free.GroundAt(a);
        rig.Inject.TouchBegin(0, a);
        rig.Step();
        rig.Inject.TouchMove(0, a + new Vector2(80f, -40f));
        rig.Step();
        // The ground point first touched must now lie under the finger's new position, so the map
        // follows the finger exactly.
        Near(under, rig.Free.GroundAt(a + new Vector2(80f, -40f)));

        rig.Free.orbitMode = true;
        var yaw = rig.Free.yaw;
        // The finger already stands at +80, so this moves it 72 pixels further. Across a 720-pixel
        // width that is a tenth of a turn, and dragging right lowers the yaw by 36 degrees.
        rig.Inject.TouchMove(0, a + new Vector2(80f + 72f, -40f));
        rig.Step();
        Assert.Equal(PineconeIslandFreeCamera.WrapDegrees(yaw - 72f * 360f / 720f), rig.Free.yaw, 2);
    }

    [Fact]
    public void APinchStartedOnTheFooterWaitsUntilEveryFingerLifts()
    {
        var rig = new Rig();
        var c = rig.Free.viewport.Center;
        var size = rig.Free.size;
        // This finger lands 60 pixels below the view, on the footer. Moving it into the view later
        // does not lift the block, as the place where it began is what counts.
        rig.Inject.TouchBegin(0, new Vector2(200f, rig.Free.viewport.Y - 60f));
        rig.Step();
        rig.Inject.TouchBegin(1, c);
        rig.Step();
        rig.Inject.TouchMove(0, c - new Vector2(100f, 0f));
        rig.Inject.TouchMove(1, c + new Vector2(100f, 0f));
        rig.Step();
        Assert.True(rig.Free.gestureBlocked);
        Assert.Equal(size, rig.Free.size);
        // Once both fingers are up and frames have passed, a new pinch works: the gap goes from
        // 100 to 200 pixels, which halves the size.
        rig.Inject.TouchEnd(0).TouchEnd(1);
        rig.Step(2);
        rig.LandPinch(c, 50f);
        rig.Inject.TouchMove(0, c - new Vector2(100f, 0f));
        rig.Inject.TouchMove(1, c + new Vector2(100f, 0f));
        rig.Step();
        Assert.Equal(size / 2f, rig.Free.size, 2);
    }

    [Fact]
    public void AFrameWhoseTouchCountChangedMovesNothing()
    {
        var rig = new Rig();
        var c = rig.Free.viewport.Center;
        rig.Inject.TouchBegin(0, c);
        rig.Step();
        var (size, focus) = (rig.Free.size, rig.Free.focus);
        // The move would pan if it counted, but the second finger lands in the same frame, so both
        // are ignored. The count is still stored as 2, which lets the following frame act.
        rig.Inject.TouchMove(0, c + new Vector2(-90f, 30f));
        rig.Inject.TouchBegin(1, c + new Vector2(100f, 0f));
        rig.Step();
        Assert.Equal((size, focus), (rig.Free.size, rig.Free.focus));
        Assert.Equal(2, rig.Free.lastTouches);
    }

    [Fact]
    public void FingersWithinFifteenPixelsNeitherZoomNorTwist()
    {
        var rig = new Rig();
        var c = rig.Free.viewport.Center;
        // The fingers are 10 pixels apart and then 14, turned by 90 degrees. Both the change of
        // gap and the twist would show if such close fingers were not ignored, because tiny
        // movements there give large ratios and angles.
        rig.LandPinch(c, 5f);
        var (size, yaw) = (rig.Free.size, rig.Free.yaw);
        rig.Inject.TouchMove(0, c - new Vector2(0f, 7f));
        rig.Inject.TouchMove(1, c + new Vector2(0f, 7f));
        rig.Step();
        Assert.Equal((size, yaw), (rig.Free.size, rig.Free.yaw));
    }

    [Fact]
    public void ACounterClockwiseTwistTurnsTheHeadingBack()
    {
        var rig = new Rig();
        var c = rig.Free.viewport.Center;
        rig.LandPinch(c, 100f);
        var angle = 30f * Maths.Deg2Rad;
        // Both fingers stay 100 pixels from the centre, so the gap does not change and the move is
        // a pure twist of 30 degrees. The heading goes from 0 to -30, stored as 330.
        var offset = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 100f;
        rig.Inject.TouchMove(0, c - offset);
        rig.Inject.TouchMove(1, c + offset);
        rig.Step();
        Assert.Equal(330f, rig.Free.yaw, 2);
        Assert.Equal(-30f, FreeCameraGestures.TwistDegrees(offset, new Vector2(1f, 0f)), 3);
    }

    [Fact]
    public void TheFootersStopButtonsAndTiltButtonsAct()
    {
        var rig = new Rig();
        var safe = rig.World.Input().Screen.SafeAreaGui;
        // The footer is laid out in units where the safe area is 600 wide, and u is pixels per
        // unit. GUI heights count down from the top, so d, the safe height less the footer, is the
        // footer's top edge in units.
        var u = safe.Width / 600f;
        var d = safe.Height / u - PineconeIslandFreeCamera.Footer(PlatformServices.Of(rig.World).SafeArea) / u;
        // Stop 6 (Harbour): second row, third column.
        var x = 7 + 148 * 2 + 71;
        var y = d + 5 + 42 + 19;
        rig.Inject.ClickGui(safe.X + x * u, safe.Y + y * u);
        rig.Step();
        Near(new Vector3(109.2f, 4f, 133.2f), rig.Free.focus, 1e-3f);
        var pitch = rig.Free.pitch;
        // The same unit scale and safe area offset apply to the tilt button. It adds 8 degrees,
        // and the exact comparison holds because the stop's pitch leaves that much room below the
        // limit of 88.
        rig.Inject.ClickGui(safe.X + (387 + 49) * u, safe.Y + (d + 92 + 20) * u);
        rig.Step();
        Assert.Equal(pitch + 8f, rig.Free.pitch);
    }
}
