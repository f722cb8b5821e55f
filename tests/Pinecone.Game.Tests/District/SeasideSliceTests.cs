/*
 * Exercises the seaside slice and its moving props in small worlds and compares the results with
 * fixed numbers. The slice tests build a camera and a slice through one helper, feed touches or
 * screen sizes through the world's input injector, and step the world so that the slice reacts.
 * The walker, boat and mooring tests call the sampling, animation and refresh methods directly,
 * without stepping a frame. The performance record goes to a temporary folder that is deleted
 * after the test.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Input;
using Pinecone.Engine.Json;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;
using Pinecone.Game.District;

namespace Pinecone.Game.Tests.District;

/// <summary>The seaside slice's zoom, pan, home-button guard, suspension and measurement, and its walker, boat and mooring.</summary>
public sealed class SeasideSliceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own folder and cannot
    /// read a record left by another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pinecone-seaside-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may never have been created, and Directory.Delete throws on a missing one.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    private (World World, PineconeSeasideSlice Slice, Camera Camera) Slice(int width = 1080, int height = 2340)
    {
        var world = new World(new WorldOptions { DataFolder = folder });
        world.Input().Injector.SetScreen(width, height);
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        var root = world.CreateObject("Slice");
        // The root stays inactive while the component is added and its fields are set, so whatever
        // runs on activation already finds the camera, the safe area panel and the button bounds.
        root.SetActive(false);
        var slice = root.AddComponent<PineconeSeasideSlice>();
        slice.viewCamera = camera;
        slice.safeAreaRoot = new PineconeScreenPanel();
        slice.homeButtonBounds = new Rect(20, 2200, 200, 120);
        root.SetActive(true);
        return (world, slice, camera);
    }

    /// <summary>
    /// The landscape values fit 30 / aspect held between 15 and 22: 16:9 gives 16.875, 4:3 gives
    /// 22.5 and is cut to 22, and 3 gives 10 and is raised to 15. The portrait aspect gives 26.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 26f)]
    [InlineData(16f / 9f, 16.875f)]
    [InlineData(4f / 3f, 22f)]
    [InlineData(3f, 15f)]
    public void TheDefaultZoomFollowsTheAspect(float aspect, float zoom)
        => Assert.Equal(zoom, PineconeSeasideSlice.DefaultZoom(aspect), 3);

    [Fact]
    public void RotatingTheScreenRescalesTheZoomAndRefitsTheSafeArea()
    {
        var (world, slice, camera) = Slice(1080, 1920);
        Assert.Equal(26f, slice.zoom);
        slice.zoom = 20f;
        // The safe area leaves 80 pixels free on each side of 1920, so the anchors are expected at
        // 80 / 1920 and (80 + 1760) / 1920.
        world.Input().Injector.SetScreen(1920, 1080, new Rect(80, 0, 1760, 1080));
        world.Step(1f / 30f);
        // The user's zoom keeps its ratio to the default: 20 * 16.875 / 26 = 12.98. The result
        // lies below 15, so the lower bound of the default zoom does not apply to a rescaled one.
        Assert.Equal(12.98f, slice.zoom, 2);
        Assert.Equal(slice.zoom, camera.OrthographicSize);
        Assert.Equal(new Vector2(80f / 1920f, 0f), slice.safeAreaRoot!.anchorMin);
        Assert.Equal(new Vector2(1840f / 1920f, 1f), slice.safeAreaRoot.anchorMax);
    }

    [Fact]
    public void APanDragsThePointOnTheLoopsPlaneAndTheFocusStaysInItsBox()
    {
        var (_, slice, camera) = Slice();
        var from = new Vector2(540f, 1170f);
        var to = from + new Vector2(40f, 25f);
        // Point a is taken before the pan and b after it, both on the plane at height 0.66. They
        // must coincide, because the ground point first under the finger has to end up under the
        // finger's new position. Pose is called in between, so that the second ray sees the moved
        // camera.
        Assert.True(PineconeOrthoReviewPose.RayOntoPlane(camera, from, 0.66f, out var a));
        slice.Pan(from, to);
        slice.Pose();
        Assert.True(PineconeOrthoReviewPose.RayOntoPlane(camera, to, 0.66f, out var b));
        Assert.True(Vector3.Distance(a, b) < 0.01f);

        // A drag far beyond the screen pushes the focus against its limits: X from -9 to 9, Z from
        // -5 to 11.
        slice.Pan(from, from + new Vector2(-50000f, 30000f));
        Assert.InRange(slice.focus.X, -9f, 9f);
        Assert.InRange(slice.focus.Z, -5f, 11f);
    }

    [Fact]
    public void APinchWhoseFirstFingerLandedOnTheHomeButtonDoesNotZoom()
    {
        var (world, slice, _) = Slice();
        var inject = world.Input().Injector;
        // The point lies inside the button bounds, which span x 20 to 220 and y 2200 to 2320. A
        // frame is stepped with this finger alone, so the guard is set before the second finger
        // arrives.
        inject.TouchBegin(0, new Vector2(100f, 2250f));
        world.Step(1f / 30f);
        Assert.True(slice.pointerStartedOverUi);
        inject.TouchBegin(1, new Vector2(600f, 1000f));
        world.Step(1f / 30f);
        // The finger distance goes from about 1346 to 1300 pixels, so without the guard the pinch
        // would have a change to act on.
        inject.TouchMove(0, new Vector2(300f, 1800f)).TouchMove(1, new Vector2(800f, 600f));
        world.Step(1f / 30f);
        Assert.Equal(26f, slice.zoom);
        inject.TouchEnd(0).TouchEnd(1);
        world.Step(1f / 30f);

        // A new single touch elsewhere clears the guard; the pinch then zooms.
        inject.TouchBegin(0, new Vector2(400f, 1200f));
        world.Step(1f / 30f);
        inject.TouchBegin(1, new Vector2(600f, 1200f));
        world.Step(1f / 30f);
        // The fingers close from 200 to 100 pixels apart, and the zoom rises from 26 to 30:
        // pinching in widens the view.
        inject.TouchMove(0, new Vector2(450f, 1200f)).TouchMove(1, new Vector2(550f, 1200f));
        world.Step(1f / 30f);
        Assert.Equal(30f, slice.zoom);
    }

    [Fact]
    public void WhileATourHoldsTheCameraTouchesDoNothingAndTheSliceDoesNotPose()
    {
        var (world, slice, camera) = Slice();
        slice.cameraControlsSuspended = true;
        camera.Transform.Position = new Vector3(1f, 2f, 3f);
        var inject = world.Input().Injector;
        inject.TouchBegin(0, new Vector2(500f, 1200f));
        world.Step(1f / 30f);
        inject.TouchMove(0, new Vector2(700f, 1000f));
        world.Step(1f / 30f);
        // The focus is still at its starting value, so the drag was ignored, and the camera keeps
        // the position set by hand, so no pose was written over it.
        Assert.Equal(new Vector3(0f, 2f, 2f), slice.focus);
        Assert.Equal(new Vector3(1f, 2f, 3f), camera.Transform.Position);
    }

    [Fact]
    public void TheSliceWritesAndLogsItsPerformanceRecordOnce()
    {
        using var log = Log.Capture();
        var (world, slice, _) = Slice();
        // These five seconds come before the measured window: none of their 1000 ms frames shows
        // up in the count or the average below.
        for (var i = 0; i < 5; i++) world.Step(1f);
        slice.reviewMode = "courtyard home";
        slice.reviewModeChanges = 3;
        // The frames last 100, 101, up to 199 ms, so the average is (100 + 199) / 2 = 149.5 ms.
        for (var i = 0; i < 100; i++) world.Step(0.1f + 0.001f * i);
        // This long step ends the window and is not counted as a frame itself; otherwise there
        // would be 101 frames.
        world.Step(30f);
        var text = File.ReadAllText(Path.Combine(folder, PineconeSeasideSlice.FileName));
        var sample = JsonRecord.Read<PineconeSeasideSlice.Sample>(text)!;
        Assert.Equal(100, sample.frames);
        // In the sorted list of 100 frames, 195 ms is at zero-based index 95 and 199 ms at index
        // 99.
        Assert.Equal(195f, sample.p95Ms, 1);
        Assert.Equal(199f, sample.p99Ms, 1);
        Assert.Equal(149.5f, sample.averageMs, 1);
        Assert.Equal(("seaside", "courtyard home", 3), (sample.startView, sample.endView, sample.viewChanges));
        Assert.Equal((1080, 2340), (sample.width, sample.height));
        Assert.Contains(log.Lines, l => l.StartsWith(PineconeSeasideSlice.LogTag + "{", StringComparison.Ordinal));
        // Another 40 seconds would be enough for a second window, yet the log must still hold a
        // single tagged line.
        for (var i = 0; i < 40; i++) world.Step(1f);
        Assert.Single(log.Lines, l => l.StartsWith(PineconeSeasideSlice.LogTag, StringComparison.Ordinal));
    }

    [Fact]
    public void AWindowWithNoFrameIntervalGivesZeroFramesNotAFault()
    {
        var (world, slice, _) = Slice();
        for (var i = 0; i < 5; i++) world.Step(1f);
        // One step longer than the window closes it before any frame is recorded, so the average
        // and percentiles must be 0 instead of dividing by an empty count.
        world.Step(40f);
        Assert.Equal((0, 0f, 0f, 0f), (slice.LastSample!.frames, slice.LastSample.averageMs, slice.LastSample.p95Ms, slice.LastSample.p99Ms));
    }

    /// <summary>
    /// The loop is two straights of 32 at z -1 and z 0.1, joined by half circles of radius 0.55 and
    /// length 1.7278760. Its whole length is 67.45575, where the walker is back at the start.
    /// Adding 0.8639380, a quarter circle, reaches the tip of a turn at x 16.55 or -16.55.
    /// </summary>
    [Theory]
    [InlineData(0f, -16f, -1f, 90f)]
    [InlineData(67.45575f, -16f, -1f, 90f)]
    [InlineData(16f, 0f, -1f, 90f)]
    [InlineData(32f, 16f, -1f, 90f)]
    [InlineData(32f + 0.8639380f, 16.55f, -0.45f, 0f)]
    [InlineData(49.7278761f, 0f, 0.1f, 270f)]
    [InlineData(65.7278761f + 0.8639380f, -16.55f, -0.45f, 180f)]
    public void TheWalkerFollowsItsLoop(float s, float x, float z, float heading)
    {
        PineconeSeasideWalker.SampleRoute(s, out var p, out var h);
        Assert.True(Vector3.Distance(new Vector3(x, 0.66f, z), p) < 1e-3f, $"{p}");
        // Headings are folded into 0 to 360 first, so that -90 and 270 count as the same
        // direction.
        Assert.Equal(heading, (h + 360f) % 360f, 2);
    }

    [Fact]
    public void TheWalkersLimbsSwingAndItsBodyBobsWithTheStride()
    {
        var world = new World();
        var walker = world.CreateObject("Walker").AddComponent<PineconeSeasideWalker>();
        var body = world.CreateObject("Body", walker.SceneObject).Transform;
        var leftLeg = world.CreateObject("Left leg", body.SceneObject).Transform;
        var rightArm = world.CreateObject("Right arm", body.SceneObject).Transform;
        walker.body = body;
        walker.leftLeg = leftLeg;
        walker.rightArm = rightArm;
        // The rest height is set before the first Animate, and the bob is measured from it. Only
        // one leg and one arm are assigned, so Animate has to cope with the other limbs missing.
        body.LocalPosition = new Vector3(0f, 0.5f, 0f);
        // A quarter stride: full swing, body at the top of its bob.
        walker.Animate(0.95f / 4f / PineconeSeasideWalker.Speed);
        Assert.True(Maths.Angle(Maths.Euler(23f, 0f, 0f), leftLeg.LocalRotation) < 0.05f);
        // The arm swings with the opposite leg at 0.68 of its 23 degrees, about 15.6, and keeps a
        // 5 degree tilt about Z.
        Assert.True(Maths.Angle(Maths.Euler(0.68f * 23f, 0f, 5f), rightArm.LocalRotation) < 0.05f);
        Assert.Equal(0.518f, body.LocalPosition.Y, 4);
        // At half a stride the bob is back at zero. The height returns to 0.5 and not to 0.518
        // plus something, so bobs do not add up between calls.
        walker.Animate(0.95f / 2f / PineconeSeasideWalker.Speed);
        Assert.Equal(0.5f, body.LocalPosition.Y, 4);
    }

    [Fact]
    public void TheMooringSagsSevenCentimetresAtItsMiddleAndTheBoatBobsAboutItsRest()
    {
        var world = new World();
        var boat = world.CreateObject("Boat");
        boat.Transform.Position = new Vector3(4f, 0f, 2f);
        var motion = boat.AddComponent<PineconeSeasideBoatMotion>();
        var o = world.CreateObject("Rope");
        var rope = o.AddComponent<LineRenderer>();
        var mooring = o.AddComponent<PineconeSeasideMooring>();
        mooring.boat = boat.Transform;
        mooring.dockPoint = new Vector3(0f, 1f, 0f);
        mooring.Refresh();
        Assert.Equal(9, rope.PositionCount);
        Assert.True(rope.UseWorldSpace);
        var end = boat.Transform.TransformPoint(mooring.boatPoint);
        Assert.Equal(mooring.dockPoint, rope.GetPosition(0));
        Assert.True(Vector3.Distance(end, rope.GetPosition(8)) < 1e-5f);
        // Index 4 is the middle of the nine points, where the rope hangs 0.07 below the midpoint
        // of the straight line between its ends.
        Assert.True(Vector3.Distance((mooring.dockPoint + end) / 2f - new Vector3(0f, 0.07f, 0f), rope.GetPosition(4)) < 1e-5f);

        // At this time 0.9 * t is a quarter turn, so the sine is 1 and the boat is at the top of
        // its 0.028 bob.
        var t = MathF.PI / 2f / 0.9f;
        motion.Animate(t);
        Assert.Equal(0.028f, boat.Transform.LocalPosition.Y, 5);
        Assert.Equal(4f, boat.Transform.LocalPosition.X);
    }
}
