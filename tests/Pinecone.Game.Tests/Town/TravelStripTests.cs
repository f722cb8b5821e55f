/*
 * Checks how TownArrival388 builds the travel strip from camera views and built ids, and how the
 * director moves the camera along it. The range, sampling and pose functions are called directly
 * on the views from TravelRig. The other tests unlock buildings on a rig, open the strip as camera
 * 3, and then change its X, lift and zoom by focus, drag or pinch. Opening must come first, since
 * zooming a closed strip changes nothing and a pinch there only blocks. Input arrives as touch
 * arrays or through the injector, which needs a step before its effect can be asserted.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Input;
using Pinecone.Engine.Logging;
using Pinecone.Game.Town;
using static Pinecone.Game.Tests.Town.TravelRig;
using Pose = Pinecone.Game.Town.TownArrival388.Pose;
using Range = Pinecone.Game.Town.TownArrival388.TravelRange428;

namespace Pinecone.Game.Tests.Town;

/// <summary>The travel strip: its range, opening, pose, moves, pinch, drag and shadow box.</summary>
public class TravelStripTests
{
    /// <summary>
    /// Flattens the rows to one string, ids joined by commas and rows by " | ", so that a single
    /// comparison checks membership, order and row breaks together.
    /// </summary>
    private static string Rows(Range range) => string.Join(" | ", range.rows.Select(r => string.Join(",", r.Select(v => v.id))));

    /// <summary>
    /// Only the unbroken run from B01 counts. With B01 and B03 built, the gap at B02 stops the
    /// count at 1 and B03 stays off the strip; with B03 and B04 alone the count is 0 and the
    /// frontier falls back to the home B16. The last case gives the ids backwards to show that
    /// their order does not matter.
    /// </summary>
    [Theory]
    [InlineData("", "B16,B21", "B16", 0)]
    [InlineData("B01", "B16,B21,B01", "B01", 1)]
    [InlineData("B01,B03", "B16,B21,B01", "B01", 1)]
    [InlineData("B03,B04", "B16,B21", "B16", 0)]
    [InlineData("B01,B02,B03", "B16,B21,B01 | B02,B03", "B03", 3)]
    [InlineData("B04,B03,B02,B01", "B16,B21,B01 | B02,B03 | B04", "B04", 4)]
    public void BuildingsAppearOnTheStripOnlyOnceEveryEarlierBuildingStands(string built, string rows, string frontier, int completed)
    {
        // Without RemoveEmptyEntries the empty case would pass one blank id instead of an empty
        // list.
        var range = TownArrival388.BuildTravelRange428(Views(), built.Split(',', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(rows, Rows(range));
        Assert.Equal(frontier, range.frontierId);
        Assert.Equal(completed, range.completedBuildings);
        // Lift 1 stands at the first row and each further row adds one, so the highest lift equals
        // the row count.
        Assert.Equal(range.rows.Length, range.MaxLift);
    }

    [Fact]
    public void WithoutStripViewsTheHomeAloneHoldsTheStripAndWithoutAHomeTheBuildFails()
    {
        // B05 is built and has a view, yet it gains no place on the strip; the home view is the
        // one thing the range cannot do without.
        var home = V("B16", 0, 0, 7f, 0f);
        var range = TownArrival388.BuildTravelRange428([home, V("B05", 1, 0, 9f, 0f)], ["B05"]);
        Assert.Equal("B16", Rows(range));
        Assert.Equal("B16", range.frontierId);

        var error = Assert.Throws<InvalidOperationException>(() => TownArrival388.BuildTravelRange428([V("B05", 1, 0, 9f, 0f)], null));
        Assert.Equal("Missing home camera anchor", error.Message);
    }

    [Fact]
    public void ASceneWithoutAHomeAnchorIsReportedOnceAndKeepsTheStripShut()
    {
        using var log = Log.Capture();
        // The views are replaced before the state connects, so the range is first asked for when
        // the home is already absent.
        var rig = new DirectorRig(d =>
        {
            d.buildingViews418 = [V("B05", 1, 0, 9f, 0f)];
            d.progressiveNavigation428 = true;
        });
        rig.Connect(DirectorRig.State(started: true, completed: true));
        rig.Director.OpenTravel428(null, false);
        // Several steps run so that a report repeated per frame would show up as more than one log
        // line.
        rig.Step(5);
        Assert.Equal(1, rig.Director.CameraIndex);
        Assert.Null(rig.Director.TravelArea428);
        Assert.Single(log.Lines, l => l.Contains("Missing home camera anchor", StringComparison.Ordinal));
    }

    /// <summary>
    /// Row level is the lift minus one, held at 0 from below: lift 1.5 lies half-way between rows 0
    /// and 1, while 0.25 still belongs to row 0. Limits blend by the same level, so (0, 40) and
    /// (-10, 30) give (-5, 35) at lift 1.5.
    /// </summary>
    [Fact]
    public void LimitsAndSamplesBlendBetweenTheViewsAndTheRows()
    {
        var range = TownArrival388.BuildTravelRange428(Views(), ["B01", "B02", "B03"]);
        Assert.Equal(new Vector2(0f, 40f), range.Limits(0.25f));
        Assert.Equal(new Vector2(-10f, 30f), range.Limits(2f));
        Assert.Equal(new Vector2(-5f, 35f), range.Limits(1.5f));
        Assert.Equal(0.5f, Range.RowLevel(1.5f));
        Assert.Equal(0f, Range.RowLevel(0.25f));

        var row = range.rows[0];
        // Between two views the centre is interpolated along x; past either end the outermost view
        // is used, so 99 gives x 40 and -99 gives x 0.
        Assert.Equal(new Vector3(10f, 4f, -40f), Range.SampleRow(row, 10f).Center);
        Assert.Equal(new Vector3(40f, 4f, -40f), Range.SampleRow(row, 99f).Center);
        Assert.Equal(new Vector3(0f, 4f, -40f), Range.SampleRow(row, -99f).Center);

        // Half-way between the rows at x = 10: (10, 4, -40) and (10, 4, 0) give (10, 4, -20).
        Assert.Equal(new Vector3(10f, 4f, -20f), range.Sample(10f, 1.5f).Center);
        // x is clamped into the limits first.
        Assert.Equal(new Vector3(30f, 4f, 0f), range.Sample(500f, 2f).Center);
    }

    [Fact]
    public void OpeningFromTheHomeLiftsAQuarterOverTheHomeAndTheOverviewCentresTheLastRow()
    {
        using var log = Log.Capture();
        var t = new TravelRig().Unlocked("B01", "B02", "B03");
        var d = t.Director;
        // An open menu is set first to show that opening the strip closes it.
        d.menu405 = TownArrival388.Menu405.Tasks;
        d.OpenTravel428(null, false);
        Assert.Equal(3, d.CameraIndex);
        Assert.Equal(TownArrival388.Menu405.None, d.menu405);
        Assert.Equal(0.25f, d.TravelLift428);
        Assert.Equal(0f, d.TravelX428);
        Assert.Contains("TOWN_TRAVEL428 open frontier=B03 rows=2", log.Lines);

        // The overview takes the highest lift, 2 for two rows, and the middle of that row's
        // limits: (-10 + 30) / 2 = 10.
        d.ChooseCamera(2);
        Assert.Equal(2f, d.TravelLift428);
        Assert.Equal(10f, d.TravelX428);

        // B01 closes the first row at x 40. B69 is on neither row, so focusing it brings the strip
        // back to x 0 on the first row.
        d.FocusBuilding418("B01");
        Assert.Equal(1f, d.TravelLift428);
        Assert.Equal(40f, d.TravelX428);
        d.FocusBuilding418("B69");
        Assert.Equal(1f, d.TravelLift428);
        Assert.Equal(0f, d.TravelX428);
    }

    [Fact]
    public void TheCameraGlidesToTheStripPoseAndTheRangeFollowsTheState()
    {
        var t = new TravelRig().Unlocked("B01");
        var d = t.Director;
        d.OpenTravel428(null, true);
        // The pose is approached over time, so the rig runs on until the glide has settled before
        // the camera is compared with its target.
        t.Rig.Advance(3f);
        var target = TownArrival388.ZoomedTravelPose430(TownArrival388.TravelPose428(d.TravelArea428!, d.TravelX428, d.TravelLift428, d.Aspect418), d.TravelZoom430);
        Assert.True(Vector3.Distance(target.position, t.Rig.CameraPose.position) < 0.01f);
        Assert.Equal(1f, d.TravelLift428);

        // Three rows now exist, so a lift of 10 is cut to 3. This passes only if the range built
        // for B01 alone has been replaced after the sync.
        t.Sync("B01", "B02", "B03", "B04");
        d.MoveTravel428(0f, 10f);
        Assert.Equal(3f, d.TravelLift428);
        Assert.Equal("B04", d.TravelArea428!.frontierId);
    }

    [Fact]
    public void TheStripPoseRisesWithTheLiftAndBacksOffFiveUnitsPerLift()
    {
        var range = TownArrival388.BuildTravelRange428(Views(), ["B01", "B02", "B03"]);
        // Lifts 0 and 1 both sample the first row at x 0, so the two poses share one centre and
        // differ only by elevation and distance.
        var low = TownArrival388.TravelPose428(range, 0f, 0f, 0.5625f);
        var high = TownArrival388.TravelPose428(range, 0f, 1f, 0.5625f);
        var fit = TownArrival388.ConstructionPose420(new Bounds(new Vector3(0f, 4f, -40f), new Vector3(18f, 10f, 18f)), new Vector3(0.35f, 0f, -1f), 0.5625f, 26f, false);
        Assert.Equal(fit.position, low.position);
        // The elevation starts at 26 degrees and nears 46 as the lift grows. At lift 1 it is 26 +
        // 20 × (1 - 0.522), about 35.56 degrees.
        var elevation = 26f + 20f * (1f - MathF.Exp(-0.65f));
        // The view direction is the rotated +Z axis; its downward part is the sine of the tilt.
        var tilt = MathF.Asin(-Vector3.Transform(Vector3.UnitZ, high.rotation).Y) * Maths.Rad2Deg;
        Assert.Equal(elevation, tilt, 2);
        // Refitting the same box at the raised elevation separates the two effects: what remains
        // between the distances is the 5 units for one lift.
        var raised = TownArrival388.ConstructionPose420(new Bounds(new Vector3(0f, 4f, -40f), new Vector3(18f, 10f, 18f)), new Vector3(0.35f, 0f, -1f), 0.5625f, elevation, false);
        Assert.Equal(Vector3.Distance(raised.position, new Vector3(0f, 4f, -40f)) + 5f, Vector3.Distance(high.position, new Vector3(0f, 4f, -40f)), 3);
    }

    /// <summary>
    /// Zoom divides the tangent of half the angle, not the angle itself: for 60 degrees at 1.7, tan
    /// 30° / 1.7 = 0.3396, whose arctangent doubled is 37.52. The second and third rows run past
    /// the limits and are held at 75 and 18.
    /// </summary>
    [Theory]
    [InlineData(50f, 1f, 50f)]
    [InlineData(170f, 0.1f, 75f)]
    [InlineData(10f, 9f, 18f)]
    [InlineData(60f, 1.7f, 37.52f)]
    public void TheZoomedFieldOfViewStaysWithinEighteenAndSeventyFiveDegrees(float fov, float zoom, float expected)
    {
        var pose = TownArrival388.ZoomedTravelPose430(new Pose(Vector3.One, Quaternion.Identity, fov), zoom);
        Assert.Equal(expected, pose.fov, 1);
        Assert.Equal(Vector3.One, pose.position);
    }

    [Fact]
    public void TheZoomStaysWithinItsRangeAndIgnoresBadRatios()
    {
        var t = new TravelRig().Unlocked("B01");
        var d = t.Director;
        // The strip is still closed here, so the ratio is ignored and the zoom stays 1.
        d.ZoomTravel430(1.5f);
        Assert.Equal(1f, d.TravelZoom430);
        d.OpenTravel428(null, false);
        d.ZoomTravel430(1.5f);
        Assert.Equal(1.5f, d.TravelZoom430);
        // Ratios multiply the current zoom, and the product is then held to the range.
        d.ZoomTravel430(10f);
        Assert.Equal(TownArrival388.TravelZoomMax430, d.TravelZoom430);
        // Ratios that are not finite and positive leave the zoom as it was, so one bad value
        // cannot spoil the later products.
        foreach (var bad in new[] { float.NaN, float.PositiveInfinity, 0f, -2f }) d.ZoomTravel430(bad);
        Assert.Equal(TownArrival388.TravelZoomMax430, d.TravelZoom430);
        d.ZoomTravel430(0.01f);
        Assert.Equal(TownArrival388.TravelZoomMin430, d.TravelZoom430);
    }

    [Fact]
    public void APinchUnderTwentyFourPixelsNeitherZoomsNorBlocks()
    {
        var t = new TravelRig().Unlocked("B01");
        var d = t.Director;
        d.OpenTravel428(null, false);
        // The fingers are 20 and then 23 pixels apart, both under the 24 needed, so no starting
        // distance is stored and it stays 0.
        d.ProcessTravelTouches430([T(0, 300f, 640f, TouchPhase.Began), T(1, 320f, 640f, TouchPhase.Began)]);
        d.ProcessTravelTouches430([T(0, 295f, 640f), T(1, 318f, 640f)]);
        Assert.Equal(1f, d.TravelZoom430);
        Assert.False(d.travelPinchBlocked430);
        Assert.Equal(0f, d.travelPinchDistance430);

        // The first spread of 100 pixels only becomes the reference; the next one, 150, gives the
        // ratio 1.5.
        d.ProcessTravelTouches430([T(0, 250f, 640f), T(1, 350f, 640f)]);
        d.ProcessTravelTouches430([T(0, 225f, 640f), T(1, 375f, 640f)]);
        Assert.Equal(1.5f, d.TravelZoom430, 4);
    }

    [Fact]
    public void AScriptedPinchZoomsTheStripAndLogsOnceTheFingersLift()
    {
        using var log = Log.Capture();
        var t = new TravelRig().Unlocked("B01");
        var d = t.Director;
        d.OpenTravel428(null, false);
        var inject = t.Rig.World.Input().Injector;
        // The gap grows from 200 to 300 pixels, a ratio of 1.5. A step between the two sets lets
        // the first gap be recorded as the reference.
        inject.TouchBegin(3, new Vector2(260f, 640f)).TouchBegin(4, new Vector2(460f, 640f));
        t.Rig.Step();
        inject.TouchMove(3, new Vector2(210f, 640f)).TouchMove(4, new Vector2(510f, 640f));
        t.Rig.Step();
        Assert.Equal(1.5f, d.TravelZoom430, 4);
        inject.TouchEnd(3).TouchEnd(4);
        // The log line is written when the pinch ends, not while it moves, so the steps after the
        // lift are needed.
        t.Rig.Step(3);
        Assert.Contains(log.Lines, l => l.StartsWith("TOWN_ZOOM430 zoom=1.50 x=0.00 lift=0.25", StringComparison.Ordinal));
        Assert.False(d.travelPinchHeld430);
    }

    [Fact]
    public void APinchThatStartsOutsideTheDragAreaIsIgnoredUntilAllFingersLift()
    {
        var t = new TravelRig().Unlocked("B01");
        var d = t.Director;
        d.OpenTravel428(null, false);
        // y = 1250 lies in the heads-up bar (canvas y 25).
        d.ProcessTravelTouches430([T(0, 300f, 1250f, TouchPhase.Began), T(1, 400f, 640f, TouchPhase.Began)]);
        Assert.True(d.travelPinchBlocked430);
        // Both fingers are now inside the area and spread from 100 to 300 pixels, but the block
        // lasts until a frame without touches.
        d.ProcessTravelTouches430([T(0, 300f, 640f), T(1, 400f, 640f)]);
        d.ProcessTravelTouches430([T(0, 200f, 640f), T(1, 500f, 640f)]);
        Assert.Equal(1f, d.TravelZoom430);

        // The empty frame clears the block. The new pinch goes from 100 to 200 pixels, and the
        // ratio of 2 is held to 1.7.
        d.ProcessTravelTouches430([]);
        d.ProcessTravelTouches430([T(0, 300f, 640f, TouchPhase.Began), T(1, 400f, 640f, TouchPhase.Began)]);
        d.ProcessTravelTouches430([T(0, 250f, 640f), T(1, 450f, 640f)]);
        Assert.Equal(1.7f, d.TravelZoom430, 4);
    }

    [Fact]
    public void ALiftedFingerOfAPinchBlocksTheOtherAndTouchesOutsideTheStripOnlyBlock()
    {
        var t = new TravelRig().Unlocked("B01");
        var d = t.Director;
        // The strip is not open yet, so the pinch is held and blocked without zooming.
        d.ProcessTravelTouches430([T(0, 300f, 640f, TouchPhase.Began), T(1, 400f, 640f, TouchPhase.Began)]);
        Assert.True(d.travelPinchBlocked430);
        Assert.True(d.travelPinchHeld430);

        d.ProcessTravelTouches430([]);
        d.OpenTravel428(null, false);
        d.ProcessTravelTouches430([T(0, 300f, 640f, TouchPhase.Began), T(1, 400f, 640f, TouchPhase.Began)]);
        // The remaining finger stays blocked after its partner lifts; otherwise the end of a pinch
        // would turn into a drag.
        d.ProcessTravelTouches430([T(0, 300f, 640f), T(1, 400f, 640f, TouchPhase.Ended)]);
        Assert.True(d.travelPinchBlocked430);
        d.ProcessTravelTouches430([T(0, 200f, 640f)]);
        Assert.True(d.travelPinchBlocked430);
    }

    [Fact]
    public void AMouseDragUnderFiveCanvasUnitsDoesNotOpenTheStripAndALongerOneMovesAlongIt()
    {
        using var log = Log.Capture();
        var t = new TravelRig().Unlocked("B01");
        var d = t.Director;
        var inject = t.Rig.World.Input().Injector;
        // Canvas scale 1.2: 4.8 px are 4 canvas units.
        inject.MouseDownGui(360f, 600f);
        t.Rig.Step();
        inject.MoveMouseGui(364.8f, 600f);
        t.Rig.Step();
        Assert.Equal(1, d.CameraIndex);

        // Passing the threshold opens the strip at the quarter lift. The movement made before it
        // is not added to X.
        inject.MoveMouseGui(300f, 600f);
        t.Rig.Step();
        Assert.Equal(3, d.CameraIndex);
        // −delta.x / 600 of 0.35 × clamp(40, 30, 120) for the movement after the threshold (−64.8 px = −54 units).
        Assert.Equal(0.35f * 40f * 54f / 600f, d.TravelX428, 2);
        inject.MouseUpGui(300f, 600f);
        t.Rig.Step();
        Assert.Contains(log.Lines, l => l.StartsWith("TOWN_TRAVEL428 drag x=1.26 lift=0.25 frontier=B01", StringComparison.Ordinal));
    }

    [Fact]
    public void TheDragIsNotTakenInTheSeaViewOrWithAMenuOpen()
    {
        var t = new TravelRig().Unlocked("B01");
        var d = t.Director;
        var inject = t.Rig.World.Input().Injector;
        // Two refusals are tried with a drag of 160 pixels, far over the threshold: first in the
        // sea view, camera 0, then at the home with a menu open.
        d.ChooseCamera(0);
        inject.MouseDownGui(360f, 600f);
        t.Rig.Step();
        inject.MoveMouseGui(200f, 600f);
        t.Rig.Step();
        Assert.Equal(0, d.CameraIndex);
        inject.MouseUpGui(200f, 600f);
        d.ChooseCamera(1);
        d.menu405 = TownArrival388.Menu405.View;
        t.Rig.Step();
        inject.MouseDownGui(360f, 600f);
        t.Rig.Step();
        inject.MoveMouseGui(200f, 600f);
        t.Rig.Step();
        Assert.Equal(1, d.CameraIndex);
    }

    [Fact]
    public void TheShadowBoxCoversTheSampledBoxAtLeastAsWideAsTheLiftAsks()
    {
        var t = new TravelRig().Unlocked("B01", "B02", "B03");
        var d = t.Director;
        d.ChooseCamera(2);
        var box = d.TravelShadowBounds428()!.Value;
        // The box is centred on the view sampled at x 10 and lift 2, which lies on the second row.
        // ShadowBounds426 must hand out this same box while the strip is shown.
        Assert.Equal(new Vector3(10f, 4f, 0f), box.Center);
        Assert.Equal(new Vector3(67f, 24f, 67f), box.Size);
        Assert.Equal(box, d.ShadowBounds426());
    }

    [Fact]
    public void ANewSessionClosesTheStripAndResetsItsState()
    {
        var t = new TravelRig().Unlocked("B01");
        var d = t.Director;
        // Opening at the full lift and zooming to 1.4 moves both values off their defaults, so the
        // reset has something to undo. A finger id of -1 means that no pinch is tracked.
        d.OpenTravel428(null, true);
        d.ZoomTravel430(1.4f);
        d.ResetTravel428();
        Assert.Equal(1f, d.TravelZoom430);
        Assert.Equal(0.25f, d.TravelLift428);
        Assert.Null(d.travelRange428);
        Assert.Equal(-1, d.travelPinchA430);
    }
}
