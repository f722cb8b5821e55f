/*
 * Checks the arithmetic and the hand-over of control in the components that move a camera from
 * stop to stop. `Housing` builds a housing tour with as many focuses and detail entries as a test
 * asks for, and `SliceWorld` builds the seaside slice whose camera the island tour and the bay
 * review borrow. Most tests choose a stop or toggle a view, step a frame where the component needs
 * one, and compare size, distance and clip planes with worked values. The borrowing tests also
 * follow the slice's mode name, its change counter and its suspended flag, which have to stay in
 * step with the view.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Input;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Game.District;

namespace Pinecone.Game.Tests.District;

/// <summary>The housing and blueprint tours, the island review tour and the bay overview.</summary>
public sealed class IslandToursTests
{
    /// <summary>
    /// Makes arrays whose values reveal their index: focus i is at (10i, 0, -5i) and detail size i
    /// is 30 + i. A negative `detailSizes` means one size per label; a smaller number leaves the
    /// size and half-width arrays short on purpose.
    /// </summary>
    private static (World World, PineconeHousingReviewTour Tour, Camera Camera) Housing(int focusCount, int detailLabels, int detailSizes = -1)
    {
        var world = new World();
        world.Input().Injector.SetScreen(1080, 2340);
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        var tour = world.CreateObject("Housing").AddComponent<PineconeHousingReviewTour>();
        tour.viewCamera = camera;
        tour.focuses = Enumerable.Range(0, focusCount).Select(i => new Vector3(i * 10f, 0f, -i * 5f)).ToArray();
        tour.detailLabels = Enumerable.Range(0, detailLabels).Select(i => "Detail " + i).ToArray();
        var sizes = detailSizes < 0 ? detailLabels : detailSizes;
        tour.detailSizes = Enumerable.Range(0, sizes).Select(i => 30f + i).ToArray();
        tour.detailHalfWidths = Enumerable.Range(0, sizes).Select(i => 5f).ToArray();
        return (world, tour, camera);
    }

    /// <summary>
    /// Eight stops are built in and details follow from stop 8, so five labels would make 13 stops;
    /// the ten focuses cap that at 10. Paging back from page 0 wraps to page 1 and leaves the
    /// chosen stop alone, while choosing a stop also turns to its page.
    /// </summary>
    [Fact]
    public void TheStopCountIsCappedByTheFocusesAndPagesWrap()
    {
        var (world, tour, camera) = Housing(10, 5);
        world.Step(1f / 30f);
        Assert.Equal(10, tour.StopCount);
        Assert.Equal(2, tour.PageCount);
        Assert.Equal(("Detail 0", "Detail 1"), (tour.LabelOf(8), tour.LabelOf(9)));
        Assert.Equal(5, tour.stop);
        tour.PreviousPage();
        Assert.Equal((1, 5), (tour.page, tour.stop));
        tour.NextPage();
        Assert.Equal(0, tour.page);
        tour.SetStop(9);
        Assert.Equal((9, 1), (tour.stop, tour.page));
        // Stop 9 is detail 1, hence 30 + 1. Its half-width of 5 m needs less than that even on
        // this narrow viewport, so the size is not widened.
        Assert.Equal(31f, camera.OrthographicSize, 3);
        // Going 80 m forward from the camera must land on the focus, which checks its direction as
        // well as its distance.
        Assert.Equal(tour.focuses![9], camera.Transform.Position + 80f * camera.Transform.Forward);
    }

    [Fact]
    public void DetailStopsWithShortArraysUseTheDefaults()
    {
        // Four details share one size entry: stop 8 reads it, and stops 9 to 11 fall back to the
        // defaults instead of running past the end of the array.
        var (world, tour, camera) = Housing(12, 4, detailSizes: 1);
        world.Step(1f / 30f);
        Assert.Equal(12, tour.StopCount);
        Assert.Equal(30f, tour.SizeOf(8));
        Assert.Equal(PineconeHousingReviewTour.DefaultDetailSize, tour.SizeOf(10));
        Assert.Equal(PineconeHousingReviewTour.DefaultDetailHalfWidth, tour.HalfWidthOf(11));
        tour.SetStop(11);
        // The default size is a lower bound here, since the half-width can ask for more on a
        // narrow screen.
        Assert.True(camera.OrthographicSize >= PineconeHousingReviewTour.DefaultDetailSize);
    }

    [Fact]
    public void OnAPortraitPhoneThePanelTakes665PixelsAndTheCameraTheRest()
    {
        var rect = PineconeHousingReviewTour.Viewport(new Vector2(1080, 2340), new Rect(0, 0, 1080, 2340));
        // The panel is 1080 × 240 / 390 = 664.6 pixels high, which leaves 1675.4 for the camera.
        Assert.Equal(1080f * 240f / 390f, 2340f - rect.Height * 2340f, 2);
        Assert.Equal(1675f, rect.Height * 2340f, 0);
        Assert.Equal(0f, rect.Y);
        // An empty safe area counts as the whole screen.
        Assert.Equal(rect, PineconeHousingReviewTour.Viewport(new Vector2(1080, 2340), new Rect(0, 0, 0, 0)));
    }

    [Fact]
    public void TheHousingTourFramesItsStopAndHoldsItsFramePolicy()
    {
        var (world, tour, camera) = Housing(8, 0);
        var platform = PlatformServices.Of(world);
        // These three values differ from the ones the tour sets, so the test can see it both take
        // them over and give them back when destroyed.
        platform.TargetFrameRate = 60;
        platform.VSyncCount = 1;
        platform.LodBias = 2f;
        world.Step(1f / 30f);
        Assert.Equal((30, 0, 1f), (platform.TargetFrameRate, platform.VSyncCount, platform.LodBias));
        tour.SetStop(0);
        var aspect = 1080f / (2340f - 1080f * 240f / 390f);
        // The viewport's aspect is about 0.645, so a half-width of 190 m needs a size of 294.7,
        // more than the minimum of 224: here the width decides.
        Assert.Equal(MathF.Max(224f, 190f / aspect), camera.OrthographicSize, 2);
        Assert.Equal((1800f, 0.3f), (camera.FarClipPlane, camera.NearClipPlane));
        Assert.Equal(700f, Vector3.Distance(camera.Transform.Position, tour.focuses![0]), 1);
        tour.SetStop(3);
        // Stop 3 is viewed from 80 m instead of 700, and its far plane comes in from 1800 to 400
        // with it.
        Assert.Equal(400f, camera.FarClipPlane);
        Assert.Equal(80f, Vector3.Distance(camera.Transform.Position, tour.focuses[3]), 1);
        world.DestroyImmediate(tour.SceneObject);
        Assert.Equal((60, 1, 2f), (platform.TargetFrameRate, platform.VSyncCount, platform.LodBias));
    }

    /// <summary>
    /// Four steps out from 1 give 1.2 to the fourth power, 2.0736; a fifth would reach 2.49 and is
    /// held at 2.1. Nine steps in are enough to reach the lower limit of 0.55.
    /// </summary>
    [Fact]
    public void TheBlueprintZoomStopsAtTwoPointOneAndFramesTheStop()
    {
        var world = new World();
        world.Input().Injector.SetScreen(1080, 2340);
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        var tour = world.CreateObject("Blueprint").AddComponent<PineconeBlueprintMobileTour>();
        tour.viewCamera = camera;
        for (var i = 0; i < 4; i++) tour.ZoomOut();
        Assert.Equal(2.0736f, tour.zoom, 4);
        tour.ZoomOut();
        Assert.Equal(2.1f, tour.zoom);
        for (var i = 0; i < 9; i++) tour.ZoomIn();
        Assert.Equal(0.55f, tour.zoom);
        tour.SelectStop(0);
        world.Step(1f / 30f);
        // The strip kept free is the smaller of 444.6 and 313.2 pixels, so the camera's rectangle
        // begins at 313.2 / 2340. The aspect left is 0.533, and the width rule gives 247 / 0.533,
        // about 463.5. The 0.55 from the zooming does not enter: choosing a stop drops it.
        var f = MathF.Min(0.19f * 2340f, 0.29f * 1080f);
        var aspect = 1080f / (2340f - f);
        Assert.Equal(MathF.Max(325f, 325f * 0.76f / aspect), camera.OrthographicSize, 2);
        Assert.Equal(f / 2340f, camera.Rect.Y, 4);
        Assert.Equal(700f, Vector3.Distance(camera.Transform.Position, new Vector3(0f, 4f, 0f)), 1);
    }

    /// <summary>
    /// The default screen of 1000 by 2000 gives the aspect of 0.5 for which the expected zooms are
    /// worked out.
    /// </summary>
    private static (World World, PineconeSeasideSlice Slice, Camera Camera) SliceWorld(int width = 1000, int height = 2000)
    {
        var world = new World(new WorldOptions { DataFolder = Path.Combine(Path.GetTempPath(), "pinecone-tours-" + Guid.NewGuid().ToString("N")) });
        world.Input().Injector.SetScreen(width, height);
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        var slice = world.CreateObject("Slice").AddComponent<PineconeSeasideSlice>();
        slice.viewCamera = camera;
        return (world, slice, camera);
    }

    [Theory]
    [InlineData(1, 27f)]
    [InlineData(9, 440f)]
    [InlineData(8, 16f)]
    [InlineData(0, 28f)]
    public void TourZoomsAtHalfAspect(int stop, float zoom) => Assert.Equal(zoom, PineconeIslandReviewTour.ZoomFor(stop, 0.5f), 3);

    [Fact]
    public void TheBayOverviewZoomAtHalfAspectIs780()
    {
        // A size of 780 at aspect 0.5 shows 390 m to each side. At aspect 3 that width would need
        // only 130, so the minimum of 260 holds.
        Assert.Equal(780f, PineconeNaturalBayReview.OverviewZoom(0.5f));
        Assert.Equal(260f, PineconeNaturalBayReview.OverviewZoom(3f));
    }

    [Fact]
    public void TheTourCountsOnlyRealViewChangesAndHandsTheCameraBackAtStopZero()
    {
        var (world, slice, camera) = SliceWorld();
        var label = world.CreateObject("Button").AddComponent<PineconeButtonLabel>();
        var tour = world.CreateObject("Tour").AddComponent<PineconeIslandReviewTour>();
        tour.bayControls = slice;
        tour.viewCamera = camera;
        tour.buttonLabel = label;
        world.Step(1f / 30f);
        Assert.Equal((0, "reference bay", "NEXT: HOME"), (slice.reviewModeChanges, slice.reviewMode, label.text));
        // The tour is already at stop 0, so asking for it again must not count as a change of
        // view.
        tour.SetStop(0);
        Assert.Equal(0, slice.reviewModeChanges);

        // Stop 12 does not exist; the number is held to the last stop, 9.
        tour.SetStop(12);
        Assert.Equal(9, tour.currentStop);
        Assert.Equal(1, slice.reviewModeChanges);
        Assert.True(slice.cameraControlsSuspended);
        Assert.Equal(440f, camera.OrthographicSize, 2);
        Assert.Equal(2400f, camera.FarClipPlane);
        Assert.Equal(800f, Vector3.Distance(camera.Transform.Position, PineconeIslandReviewTour.Focuses[9]), 1);
        Assert.Equal("NEXT: BAY", label.text);

        // The focus is disturbed while the tour has the camera, to show that going back to the bay
        // resets it to (0, 2, 3).
        slice.focus = new Vector3(5f, 2f, 5f);
        // The stop after 9 is 0, so this wraps round, ends the suspension and counts as the second
        // change.
        tour.NextStop();
        Assert.Equal((0, 2, false, "NEXT: HOME"), (tour.currentStop, slice.reviewModeChanges, slice.cameraControlsSuspended, label.text));
        Assert.Equal(new Vector3(0f, 2f, 3f), slice.focus);
        Assert.Equal(220f, camera.FarClipPlane);
        // The slice's own size of 26 applies again, not the 28 that `ZoomFor` gives for stop 0,
        // which shows who controls the camera.
        Assert.Equal(26f, camera.OrthographicSize);
    }

    [Fact]
    public void TheBayReviewTogglesTheOverviewAndCountsEachChange()
    {
        var (world, slice, camera) = SliceWorld();
        var bay = world.CreateObject("Bay").AddComponent<PineconeNaturalBayReview>();
        bay.bayControls = slice;
        bay.viewCamera = camera;
        world.Step(1f / 30f);
        Assert.Equal(("seaside", 0), (slice.reviewMode, slice.reviewModeChanges));
        bay.ToggleView();
        Assert.Equal((PineconeNaturalBayReview.OverviewMode, 1, true), (slice.reviewMode, slice.reviewModeChanges, slice.cameraControlsSuspended));
        Assert.Equal(780f, camera.OrthographicSize, 2);
        Assert.Equal(1100f, Vector3.Distance(camera.Transform.Position, bay.overviewFocus), 1);
        // The overview is already showing, so the counter must stay at 1.
        bay.SetOverview(true);
        Assert.Equal(1, slice.reviewModeChanges);
        // Turning the screen refits the overview but is no change of view; the count of 2 after
        // the next toggle confirms it.
        world.Input().Injector.SetScreen(2000, 1000);
        world.Step(1f / 30f);
        Assert.Equal(260f, camera.OrthographicSize, 2);
        bay.ToggleView();
        Assert.Equal((PineconeNaturalBayReview.BayMode, 2, false), (slice.reviewMode, slice.reviewModeChanges, slice.cameraControlsSuspended));
        Assert.Equal(220f, camera.FarClipPlane);
    }
}
