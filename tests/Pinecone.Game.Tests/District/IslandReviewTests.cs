/*
 * Drives the island review component, and at the end the atmosphere component, in small worlds
 * made by hand. The `Review` helper wires a camera and two cafe objects to a review that starts in
 * mode 2; tests then turn the screen, inject touches or step the clock and read back focus, zoom
 * and camera. Time comes from the step lengths passed in, so a 30 s measurement runs at once and
 * gives exact figures. Its records are JSON files named after the mode, written to a folder that
 * `Dispose` removes after the test.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Input;
using Pinecone.Engine.Json;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Game.District;

namespace Pinecone.Game.Tests.District;

/// <summary>The island review's modes, drag and 30 s measurement, and the atmosphere views.</summary>
public sealed class IslandReviewTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this initialiser gives
    /// every case its own folder and a record left by one cannot satisfy another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pinecone-island-review-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some cases never write here, and deleting a folder that does not exist would throw.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    private (World World, PineconeIslandReview Review, Camera Camera) Review(int width, int height)
    {
        var world = new World(new WorldOptions { DataFolder = folder });
        world.Input().Injector.SetScreen(width, height);
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        var root = world.CreateObject("Review");
        // The root stays inactive until its camera and cafe objects are assigned, because the
        // review applies its opening view on activation and needs them by then.
        root.SetActive(false);
        var review = root.AddComponent<PineconeIslandReview>();
        review.viewCamera = camera;
        review.cafeDetail = world.CreateObject("Cafe detail");
        review.cafeProxy = world.CreateObject("Cafe proxy");
        root.SetActive(true);
        return (world, review, camera);
    }

    [Fact]
    public void TurningThePhoneInTheCafeModeChangesTheZoomAndResetsTheFocus()
    {
        var (world, review, camera) = Review(1080, 2340);
        Assert.Equal((2, 22f), (review.mode, review.zoom));
        Assert.Equal(22f, camera.OrthographicSize);
        Assert.True(review.cafeDetail!.ActiveSelf);
        Assert.False(review.cafeProxy!.ActiveSelf);
        // The focus is moved away from its start so that the reset to (20, 2, -12) after turning
        // the phone can be seen.
        review.focus = new Vector3(14f, 2f, -6f);
        world.Input().Injector.SetScreen(2340, 1080);
        world.Step(1f / 30f);
        Assert.Equal(14f, review.zoom);
        Assert.Equal(new Vector3(20f, 2f, -12f), review.focus);
        review.ShowTown();
        Assert.Equal(430f, review.zoom);
        Assert.True(review.cafeProxy.ActiveSelf);
        Assert.False(review.cafeDetail.ActiveSelf);
        Assert.Equal(1300f, Vector3.Distance(camera.Transform.Position, review.focus), 1);
    }

    [Theory]
    [InlineData(1080, 2340, new[] { 760f, 150f, 22f })]
    [InlineData(2340, 1080, new[] { 430f, 80f, 14f })]
    public void EachModeHasItsPortraitAndLandscapeZoom(int width, int height, float[] zooms)
    {
        var (_, review, _) = Review(width, height);
        // Modes 0, 1 and 2 are town, street and cafe. A portrait screen is narrow, so it needs the
        // larger orthographic size to show a similar width of ground.
        for (var m = 0; m < 3; m++)
        {
            review.SetView(m);
            Assert.Equal(zooms[m], review.zoom);
        }
    }

    [Fact]
    public void PanningMovesOnlyWhenBothRaysMeetTheGroundAndIsAlwaysClamped()
    {
        var (_, review, camera) = Review(1080, 2340);
        var centre = new Vector2(540f, 1170f);
        Assert.True(PineconeOrthoReviewPose.RayOntoPlane(camera, centre, 0f, out var a));
        Assert.True(PineconeOrthoReviewPose.RayOntoPlane(camera, centre + new Vector2(30f, 0f), 0f, out var b));
        review.Pan(centre, centre + new Vector2(30f, 0f));
        // The focus moves by a - b, opposite to the finger, so the ground point first touched
        // stays under it. Both points lie on the plane at height 0, which leaves the focus height
        // at 2.
        Assert.Equal(new Vector3(20f, 2f, -12f) + (a - b), review.focus);

        // A point far below the screen casts its ray from under the ground: it never meets the plane in front.
        var below = new Vector2(540f, -200000f);
        Assert.False(PineconeOrthoReviewPose.RayOntoPlane(camera, below, 0f, out _));
        // This focus is outside the limits on purpose: the pan below finds no second ground point
        // and so adds no movement, yet it still has to pull the focus back to the nearest corner,
        // (28, 2, -4).
        review.focus = new Vector3(90f, 2f, 40f);
        review.Pan(centre, below);
        Assert.Equal(new Vector3(28f, 2f, -4f), review.focus);

        review.Pan(centre, centre + new Vector2(-4000f, 3000f));
        // The limits are 8 m either side of the cafe focus: 20 ± 8 in X and -12 ± 8 in Z.
        Assert.InRange(review.focus.X, 12f, 28f);
        Assert.InRange(review.focus.Z, -20f, -4f);
    }

    [Fact]
    public void ADragThatBeginsOnTheReviewButtonsDoesNotPan()
    {
        var (world, review, _) = Review(1080, 2340);
        // The rectangle covers y from 2000 to 2340, so the touch at 2100 begins on the buttons and
        // the one at 1200 does not.
        review.controls = new Rect(0, 2000, 1080, 340);
        var inject = world.Input().Injector;
        inject.TouchBegin(0, new Vector2(500f, 2100f));
        world.Step(1f / 30f);
        Assert.False(review.dragging);
        // The finger is now well off the buttons, but where a touch began decides the whole
        // gesture, so the focus must not move.
        inject.TouchMove(0, new Vector2(500f, 1500f));
        world.Step(1f / 30f);
        Assert.Equal(new Vector3(20f, 2f, -12f), review.focus);
        // The touch has to end and a frame has to pass before a new one can begin a fresh gesture
        // with the same finger number.
        inject.TouchEnd(0);
        world.Step(1f / 30f);
        inject.TouchBegin(0, new Vector2(500f, 1200f));
        world.Step(1f / 30f);
        inject.TouchMove(0, new Vector2(540f, 1200f));
        world.Step(1f / 30f);
        Assert.True(review.dragging);
        Assert.NotEqual(new Vector3(20f, 2f, -12f), review.focus);
    }

    /// <summary>
    /// Steps five seconds, the settling time that passes before the review starts to collect
    /// frames.
    /// </summary>
    private static void Wait(World world)
    {
        for (var i = 0; i < 5; i++) world.Step(1f);
    }

    /// <summary>
    /// Forty steps of 0.5 s, 0.505 s and so on up to 0.695 s add up to 23.9 s, an average of 597.5
    /// ms. The 95th percentile sits at index floor(40 × 0.95) = 38 of the sorted times: 500 + 5 ×
    /// 38 = 690 ms. Index 37 would give 685.
    /// </summary>
    [Fact]
    public void TheMeasurementWritesItsRecordWithTheP95AtTheFloorIndex()
    {
        var (world, _, _) = Review(1080, 2340);
        // One pause and resume, made before the settling time is over, must still appear in the
        // record as one interruption.
        world.SetPaused(true);
        world.SetPaused(false);
        Wait(world);
        for (var i = 0; i < 40; i++) world.Step(0.5f + 0.005f * i);
        // This long step carries the window past 30 s and closes it; it is not counted itself, or
        // there would be 41 frames.
        world.Step(10f);
        var text = File.ReadAllText(Path.Combine(folder, "island_performance_2.json"));
        var sample = JsonRecord.Read<PineconeIslandReview.Sample>(text)!;
        Assert.Equal(2, sample.mode);
        Assert.Equal(40, sample.frames);
        Assert.Equal(690f, sample.p95Ms, 1);
        Assert.Equal(597.5f, sample.averageMs, 1);
        Assert.Equal(1, sample.backgroundInterruptions);
        Assert.Equal(PineconeIslandReview.Scope, sample.scope);
        Assert.StartsWith("{\n  \"version\"", text.Replace("\r\n", "\n"));
    }

    [Fact]
    public void AWindowWithNoFrameIntervalReportsZeroFrames()
    {
        var (world, review, _) = Review(1080, 2340);
        Wait(world);
        // A single step longer than the window closes it before any frame is collected, so the
        // average and percentile must come out as 0, not as a division by zero.
        world.Step(31f);
        Assert.NotNull(review.LastSample);
        Assert.Equal((0, 0f, 0f), (review.LastSample!.frames, review.LastSample.averageMs, review.LastSample.p95Ms));
        Assert.True(File.Exists(Path.Combine(folder, "island_performance_2.json")));
    }

    [Fact]
    public void SwitchingModeAbandonsTheRunningMeasurement()
    {
        var (world, review, _) = Review(1080, 2340);
        // Twenty seconds are 5 of settling and 15 of measuring. The switch to the street starts
        // both again: 20 s later, 40 in total, there is still no record, and after 20 more the one
        // for mode 1 exists.
        for (var i = 0; i < 20; i++) world.Step(1f);
        review.ShowStreet();
        for (var i = 0; i < 20; i++) world.Step(1f);
        Assert.False(File.Exists(Path.Combine(folder, "island_performance_2.json")));
        Assert.Null(review.LastSample);
        for (var i = 0; i < 20; i++) world.Step(1f);
        Assert.True(File.Exists(Path.Combine(folder, "island_performance_1.json")));
        Assert.False(File.Exists(Path.Combine(folder, "island_performance_2.json")));
    }

    [Fact]
    public void TheReviewPutsThePipelineBackWhenDestroyed()
    {
        var world = new World(new WorldOptions { DataFolder = folder });
        var before = RenderWorld.Of(world).Pipeline;
        var o = world.CreateObject("Review");
        o.SetActive(false);
        var review = o.AddComponent<PineconeIslandReview>();
        review.pipeline = new PipelineSettings("Island");
        // Vertical sync is switched on first, so the 0 expected below can be put down to the
        // review.
        PlatformServices.Of(world).VSyncCount = 1;
        o.SetActive(true);
        Assert.Same(review.pipeline, RenderWorld.Of(world).Pipeline);
        Assert.Equal((30, 0), (PlatformServices.Of(world).TargetFrameRate, PlatformServices.Of(world).VSyncCount));
        world.DestroyImmediate(o);
        Assert.Same(before, RenderWorld.Of(world).Pipeline);
    }

    [Theory]
    [InlineData(false, 0, 500, 466.9f)]
    [InlineData(false, 1, 2000, 114f)]
    [InlineData(true, 0, 500, 409.6f)]
    [InlineData(true, 0, 2000, 307.2f)]
    public void TheAtmosphereFramesItsViewOrTheTopTrace(bool topTrace, int view, int width, float size)
    {
        var world = new World();
        var aspect = width / 1000f;
        world.Input().Injector.SetScreen(width, 1000);
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        // A wrong aspect is set on purpose; the atmosphere has to replace it with that of the
        // screen, 0.5 or 2.
        camera.Aspect = 3f;
        var atmosphere = world.CreateObject("Atmosphere").AddComponent<PineconeAIslandAtmosphere>();
        atmosphere.viewCamera = camera;
        atmosphere.topTrace = topTrace;
        atmosphere.view = view;
        world.Step(1f / 30f);
        Assert.Equal(aspect, camera.Aspect, 3);
        // The size is half the visible height, and size times aspect half the width: the top trace
        // at aspect 0.5 spans 409.6 × 0.5 = 204.8 m to each side. At aspect 2 it shrinks only to
        // 307.2, not in proportion.
        Assert.Equal(size, camera.OrthographicSize, 0);
        // The top trace hangs straight above the world's origin, whereas a normal view stands 550
        // m from its own focus in whatever direction it looks.
        if (topTrace) Assert.Equal(new Vector3(0f, 550f, 0f), camera.Transform.Position);
        else Assert.Equal(550f, Vector3.Distance(camera.Transform.Position, PineconeAIslandAtmosphere.Views[view].Focus), 1);
        Assert.Equal(30, PlatformServices.Of(world).TargetFrameRate);
    }
}
