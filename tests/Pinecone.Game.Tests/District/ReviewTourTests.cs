/*
 * Tests the camera tours of the district and the coast, the retail showcase and the stream timing
 * recorder. The tours fit a stop to the screen's shape, pose again when the screen changes, and
 * hold frame settings that they give back when destroyed. The showcase does the same with the
 * render pipeline. Stream timing is static state shared by the whole process, so both test classes
 * join one collection that does not run in parallel, and tests that enable it switch it off in a
 * finally block.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Game.District;

namespace Pinecone.Game.Tests.District;

/// <summary>
/// This class joins the collection because its coastal tour test switches the shared timing on.
/// </summary>
[Collection(StreamTimingCollection.Name)]
public class ReviewTourTests
{
    /// <summary>
    /// Returns without stepping the world, so a test can still change the stop or platform settings
    /// before the tour's first frame. The diagnostic flag is set here for the same reason.
    /// </summary>
    private static (World World, PineconeDistrictTour Tour, Camera Camera) DistrictTour(int width, int height, bool diagnostic = false)
    {
        var world = new World();
        PlatformServices.Of(world).SetScreenSize(width, height);
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        var tour = world.CreateObject("Tour").AddComponent<PineconeDistrictTour>();
        tour.viewCamera = camera;
        tour.diagnostic = diagnostic;
        return (world, tour, camera);
    }

    /// <summary>
    /// Each stop has a least size and a width to fit, and the size is the larger of the least size
    /// and that width divided by the screen's aspect. At 1080 × 2400 the aspect is 0.45, so 12 /
    /// 0.45 = 26.667, 25 / 0.45 = 55.556 and 220 / 0.45 = 488.889. At 2400 × 1080 the least sizes
    /// 12, 22 and 250 win.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 0, 26.667f)]
    [InlineData(1080, 2400, 2, 55.556f)]
    [InlineData(1080, 2400, 4, 488.889f)]
    [InlineData(2400, 1080, 0, 12f)]
    [InlineData(2400, 1080, 2, 22f)]
    [InlineData(2400, 1080, 4, 250f)]
    public void Narrow_screens_widen_the_view_until_the_stop_fits(int width, int height, int stop, float size)
    {
        var (_, tour, camera) = DistrictTour(width, height);
        tour.SetStop(stop);
        Assert.True(camera.Orthographic);
        Assert.Equal(size, camera.OrthographicSize, 0.01f);
        // Stop 4 views from 800 away instead of 65, so it needs the farther clip plane.
        Assert.Equal(stop == 4 ? 2400f : 400f, camera.FarClipPlane);
        var distance = stop == 4 ? 800f : 65f;
        var forward = Vector3.Transform(Vector3.UnitZ, Maths.Euler(42f, -28f, 0f));
        // The camera stands back from the focus against its view direction, which is pitched 42°
        // and turned -28°.
        Assert.True(Vector3.Distance(PineconeDistrictTour.Focuses[stop] - distance * forward, camera.Transform.Position) < 1e-2f);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(9, 4)]
    [InlineData(3, 3)]
    public void SetStop_clamps_to_the_five_stops(int index, int stop)
    {
        var (_, tour, _) = DistrictTour(1080, 2400);
        tour.SetStop(index);
        Assert.Equal(stop, tour.stop);
        // The coastal tour is tested with the same rows, so both tours must keep the range 0 to 4.
        var coastal = new World().CreateObject("Coastal").AddComponent<PineconeCoastalRetailTour>();
        coastal.SetStop(index);
        Assert.Equal(stop, coastal.stop);
    }

    [Fact]
    public void The_district_tour_holds_its_frame_policy_and_puts_the_old_one_back()
    {
        var (world, tour, camera) = DistrictTour(1080, 2400);
        var platform = PlatformServices.Of(world);
        platform.TargetFrameRate = 60;
        platform.VSyncCount = 1;
        platform.LodBias = 2f;
        // Set directly, without SetStop, so the first frame has to pose this stop by itself.
        tour.stop = 1;
        world.Step(1f / 60f);
        Assert.Equal((30, 0, 1f), (platform.TargetFrameRate, platform.VSyncCount, platform.LodBias));
        Assert.True(tour.policy);
        Assert.Equal(26.667f, camera.OrthographicSize, 0.01f);

        // A change made while the tour runs is not what comes back: destroying it restores the 60
        // saved at the start, not this 90.
        platform.TargetFrameRate = 90;
        world.DestroyImmediate(tour.SceneObject);
        Assert.Equal((60, 1, 2f), (platform.TargetFrameRate, platform.VSyncCount, platform.LodBias));
    }

    [Fact]
    public void A_diagnostic_tour_keeps_its_policy_but_never_moves_the_camera_or_draws()
    {
        var (world, tour, camera) = DistrictTour(1080, 2400, diagnostic: true);
        camera.Transform.Position = new Vector3(1f, 2f, 3f);
        world.RunFrames(3);
        PlatformServices.Of(world).SetScreenSize(2400, 1080);
        world.RunFrames(2);
        Assert.True(tour.policy);
        Assert.Equal(new Vector3(1f, 2f, 3f), camera.Transform.Position);
        // Width is still 0, so the tour has not recorded a screen size even though the screen
        // changed during its frames.
        Assert.Equal(0, tour.width);
        Assert.DoesNotContain(Pinecone.Engine.Gui.GuiSystem.Of(world).DrawList.Commands, c => c.Text == "Whole island");

        // Leaving diagnostic mode makes the next frame pose the camera for the current wide
        // screen, where stop 0 has size 12.
        tour.diagnostic = false;
        world.RunFrames(1);
        Assert.Equal(12f, camera.OrthographicSize, 0.01f);
    }

    [Fact]
    public void A_changed_screen_re_poses_the_stop()
    {
        var (world, tour, camera) = DistrictTour(1080, 2400);
        world.RunFrames(2);
        Assert.Equal(26.667f, camera.OrthographicSize, 0.01f);
        PlatformServices.Of(world).SetScreenSize(2400, 1080);
        world.RunFrames(1);
        Assert.Equal(12f, camera.OrthographicSize, 0.01f);
        Assert.Equal((2400, 1080), (tour.width, tour.height));
    }

    [Fact]
    public void The_coastal_tour_stays_put_while_stream_timing_records()
    {
        var world = new World();
        var platform = PlatformServices.Of(world);
        platform.SetScreenSize(1080, 2400);
        platform.TargetFrameRate = 60;
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        var tour = world.CreateObject("Tour").AddComponent<PineconeCoastalRetailTour>();
        tour.viewCamera = camera;
        world.RunFrames(2);
        Assert.Equal(55.556f, camera.OrthographicSize, 0.01f);
        Assert.Equal(30, platform.TargetFrameRate);
        // While timing is enabled the turned screen must not re-pose the tour, so the size stays
        // at 55.556. The flag is static, and the finally block clears it even when the assertion
        // fails, so that later tests do not record.
        PineconeStreamTiming.Enabled = true;
        try
        {
            platform.SetScreenSize(2400, 1080);
            world.RunFrames(1);
            Assert.Equal(55.556f, camera.OrthographicSize, 0.01f);
        }
        finally
        {
            PineconeStreamTiming.Enabled = false;
        }
        world.DestroyImmediate(tour.SceneObject);
        Assert.Equal(60, platform.TargetFrameRate);
    }

    /// <summary>
    /// The size is the larger of 21 and 35 divided by the aspect. At 1920 × 1080 that quotient is
    /// 19.69, so 21 holds; at 1080 × 1920 it is 35 / 0.5625 = 62.222.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 21f)]
    [InlineData(1080, 1920, 62.222f)]
    public void The_showcase_fits_35_m_across(int width, int height, float size)
    {
        var world = new World();
        PlatformServices.Of(world).SetScreenSize(width, height);
        var before = RenderWorld.Of(world).Pipeline;
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        var showcase = world.CreateObject("Showcase").AddComponent<PineconeRetailShowcase>();
        // A showcase without a pipeline of its own leaves the world's pipeline in place.
        Assert.Same(before, RenderWorld.Of(world).Pipeline);
        world.DestroyImmediate(showcase.SceneObject);
        var o = world.CreateObject("Showcase 2");
        // The object is inactive while the component is added and its fields are filled in, so the
        // showcase finds its camera and pipeline when it is activated.
        o.SetActive(false);
        showcase = o.AddComponent<PineconeRetailShowcase>();
        showcase.viewCamera = camera;
        showcase.pipeline = new PipelineSettings("Showcase");
        o.SetActive(true);
        Assert.Same(showcase.pipeline, RenderWorld.Of(world).Pipeline);
        world.RunFrames(1);
        Assert.Equal(size, camera.OrthographicSize, 0.01f);
        world.DestroyImmediate(o);
        Assert.Same(before, RenderWorld.Of(world).Pipeline);
    }
}

/// <summary>The tests that switch the process-wide stream timing run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StreamTimingCollection
{
    /// <summary>
    /// Both test classes and the definition refer to this constant, so they cannot drift into
    /// different collections.
    /// </summary>
    public const string Name = "Stream timing";
}

[Collection(StreamTimingCollection.Name)]
public class StreamTimingTests
{
    [Fact]
    public void Stages_are_recorded_only_while_enabled_with_the_worlds_frame_and_time()
    {
        // The list is static and may hold stages from an earlier test, so it is emptied before and
        // after this one.
        PineconeStreamTiming.Stages.Clear();
        // Begin returns 0 while timing is off, and that 0 tells End to record nothing.
        Assert.Equal(0, PineconeStreamTiming.Begin());
        PineconeStreamTiming.Mark("off", "x");
        Assert.Empty(PineconeStreamTiming.Stages);

        var world = new World();
        world.RunFrames(3);
        // The clock supplies the frame number stamped on each stage, which is 3 after the three
        // frames just run.
        PineconeStreamTiming.Clock = world;
        PineconeStreamTiming.Enabled = true;
        try
        {
            var t = PineconeStreamTiming.Begin();
            Assert.NotEqual(0, t);
            PineconeStreamTiming.End("load-submit-cpu", "Home", t);
            // Timing is on here, yet a start of 0 is still ignored. This covers work that began
            // before timing was enabled.
            PineconeStreamTiming.End("never", "Home", 0);
            PineconeStreamTiming.Mark("view-request", "-1");
        }
        finally
        {
            PineconeStreamTiming.Enabled = false;
            PineconeStreamTiming.Clock = null;
        }
        Assert.Equal(["load-submit-cpu", "view-request"], PineconeStreamTiming.Stages.Select(s => s.name));
        Assert.Equal(3, PineconeStreamTiming.Stages[0].frame);
        Assert.True(PineconeStreamTiming.Stages[0].ms >= 0);
        // The expected text stops at the ms value because the measured time differs from run to
        // run.
        Assert.StartsWith("""{"frame":3,"name":"view-request","id":"-1","ms":""", Pinecone.Engine.Json.JsonRecord.Write(PineconeStreamTiming.Stages[1]));
        PineconeStreamTiming.Stages.Clear();
    }
}
