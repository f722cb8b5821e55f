/*
 * Drives the town's orbit camera through the travel rig, both by direct calls to the director and
 * by injected touches, mouse buttons and wheel. Camera index 3 is the orbit, 1 the home view and 0
 * the sea view; the orbit opens only once enough buildings stand. Its state is a focus point, a
 * distance, a heading and a tilt, from which the camera's pose is worked out. Gestures change that
 * state, while standing buildings may hold the camera nearer to the focus than the distance asks.
 * A shown notice keeps presses away from the orbit.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Input;
using Pinecone.Engine.Logging;
using Pinecone.Game.Town;
using static Pinecone.Game.Tests.Town.TravelRig;

namespace Pinecone.Game.Tests.Town;

/// <summary>The free-browse orbit camera: its unlock, opening, gestures, mouse, panel and far clip.</summary>
public class FreeBrowseTests
{
    /// <summary>
    /// Without ids it builds three buildings, the number that unlocks the orbit. The index is
    /// checked here so that a locked orbit fails at once and not in a later gesture, and the step
    /// lets the opened camera run for one frame.
    /// </summary>
    private static TravelRig Open(params string[] built)
    {
        var t = new TravelRig(freeBrowse: true).Unlocked(built.Length > 0 ? built : ["B01", "B02", "B03"]);
        t.Director.OpenTravel428(null, false);
        Assert.Equal(3, t.Director.CameraIndex);
        t.Rig.Step();
        return t;
    }

    /// <summary>
    /// Compares by the distance between the points, so the tolerance covers all three axes
    /// together.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.01f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void WithTwoBuildingsTheOrbitStaysShutAndAnOpenOrbitReturnsHomeOnItsNextTick()
    {
        var t = new TravelRig(freeBrowse: true).Unlocked("B01", "B02");
        var d = t.Director;
        Assert.Equal(2, d.FreeBrowseCompleted432);
        Assert.False(d.FreeBrowseUnlocked432);
        // While the orbit is locked, asking for travel ends in the home view, index 1, even when a
        // building is named.
        d.ChooseCamera(2);
        d.OpenTravel428("B01", false);
        Assert.Equal(1, d.CameraIndex);

        t.Sync("B01", "B02", "B03");
        Assert.Equal(3, d.FreeBrowseCompleted432);
        // The same request for camera 2 now leads to the orbit, index 3, because the third
        // building has unlocked it.
        d.ChooseCamera(2);
        Assert.Equal(3, d.CameraIndex);

        // Taking the third building away locks the orbit again; the camera goes home when the next
        // frame is stepped.
        t.Sync("B01", "B02");
        t.Rig.Step();
        Assert.Equal(1, d.CameraIndex);
    }

    [Fact]
    public void OpeningTakesTheFocusOnTheGroundAheadAndTheHeadingAndTiltOfTheCamera()
    {
        using var log = Log.Capture();
        var t = new TravelRig(freeBrowse: true).Unlocked("B01", "B02", "B03");
        var d = t.Director;
        // The home pose: (0, 30, −40), tilted 35° down, heading 0; the home's box centre is 4 high.
        d.OpenTravel428(null, false);
        // The focus lies where the line of sight meets height 4: 26 down at 35° is 26 / 0.5736,
        // about 45.33 along the line. That puts the focus near (0, 4, −2.87).
        var distance = (4f - 30f) / -MathF.Sin(35f * Maths.Deg2Rad);
        Assert.Equal(distance, d.FreeDistance432, 3);
        AssertNear(new Vector3(0f, 30f, -40f) + Vector3.Transform(Vector3.UnitZ, Maths.Euler(35f, 0f, 0f)) * distance, d.FreeFocus432);
        Assert.Equal(35f, d.FreePitch432, 2);
        // A heading of 0 may come out just below 360 after rounding, so both ends of the circle
        // count.
        Assert.True(d.FreeYaw432 < 0.01f || d.FreeYaw432 > 359.99f);
        Assert.Contains(log.Lines, l => l.StartsWith("TOWN_FREE432 open built=3 focus=(0.00, 4.00, ", StringComparison.Ordinal));

        // Going home first makes the building's focus open the orbit afresh. The distance is then
        // measured from the home camera to B03's centre: √(30² + 26² + 40²), about 56.36.
        d.ChooseCamera(1);
        d.FocusBuilding418("B03");
        AssertNear(new Vector3(30f, 4f, 0f), d.FreeFocus432);
        Assert.Equal(Vector3.Distance(new Vector3(30f, 4f, 0f), DirectorRig.Home.position), d.FreeDistance432, 2);
        Assert.InRange(d.FreePitch432, 25f, 88f);
    }

    [Fact]
    public void APanKeepsTheGroundPointUnderTheFinger()
    {
        var t = Open();
        var d = t.Director;
        var camera = t.Rig.Camera;
        var before = new Vector2(300f, 500f);
        // The ground point is taken before the pan, while the finger still covers it. Projecting
        // that same point afterwards must give the finger's new place, to a tenth of a pixel.
        var ground = d.FreeGroundAt438(before);
        d.PanFreeScreen438(before, new Vector2(420f, 700f));
        var seen = camera.WorldToScreenPoint(ground);
        Assert.Equal(420f, seen.X, 1);
        Assert.Equal(700f, seen.Y, 1);
    }

    [Fact]
    public void AZoomKeepsItsAnchorAndTheDistanceStaysWithinItsRange()
    {
        var t = Open();
        var d = t.Director;
        var anchor = new Vector2(200f, 400f);
        var ground = d.FreeGroundAt438(anchor);
        var distance = d.FreeDistance432;
        // A factor above 1 brings the camera nearer by division, so 2 halves the distance. The
        // focus has to shift as well, or the ground under the anchor would slide away.
        d.ZoomFreeAt438(2f, anchor);
        Assert.Equal(distance / 2f, d.FreeDistance432, 3);
        var seen = t.Rig.Camera.WorldToScreenPoint(ground);
        Assert.Equal(200f, seen.X, 1);
        Assert.Equal(400f, seen.Y, 1);

        // Huge factors run into the limits: the distance stops at 0.5 going in and at 20000 going
        // out.
        d.ZoomFreeBrowse432(1e6f);
        Assert.Equal(0.5f, d.FreeDistance432);
        d.ZoomFreeBrowse432(1e-9f);
        Assert.Equal(20000f, d.FreeDistance432);
        // Factors that are not positive numbers are ignored. Taken at face value, −1 would make
        // the distance −20000 and the lower limit would turn that into 0.5.
        foreach (var bad in new[] { float.NaN, float.NegativeInfinity, 0f, -1f }) d.ZoomFreeBrowse432(bad);
        Assert.Equal(20000f, d.FreeDistance432);
    }

    /// <summary>
    /// The far clip is the larger of 2200 and twice the distance: 1100 just reaches 2200, and 1500
    /// needs 3000.
    /// </summary>
    [Theory]
    [InlineData(500f, 2200f)]
    [InlineData(1100f, 2200f)]
    [InlineData(1500f, 3000f)]
    public void TheFarClipGrowsWithTheDistanceBeyondElevenHundred(float distance, float far)
    {
        var t = Open();
        // Writing the field moves nothing by itself; the step that follows works out the clip
        // planes from it.
        t.Director.freeDistance432 = distance;
        t.Rig.Step();
        Assert.Equal(far, t.Rig.Camera.FarClipPlane);
        Assert.Equal(0.1f, t.Rig.Camera.NearClipPlane);
    }

    [Fact]
    public void OrbitAndTiltNeverLeaveTwentyFiveToEightyEightDegrees()
    {
        var t = Open();
        var d = t.Director;
        // The drag is far longer than the tilt's range, so the result is the limit itself: upwards
        // to 88°, downwards to 25°.
        d.OrbitFreeScreen438(new Vector2(0f, 1e5f));
        Assert.Equal(88f, d.FreePitch432);
        d.OrbitFreeScreen438(new Vector2(0f, -1e5f));
        Assert.Equal(25f, d.FreePitch432);
        d.OrbitFreeScreen438(new Vector2(200f, 0f));
        // 360° over max(400, 720) px: 200 px turn the heading back by 100°.
        Assert.Equal(260f, d.FreeYaw432, 3);
        // A drag that is not a number must leave the heading alone; once NaN got in, each later
        // turn would stay NaN.
        d.OrbitFreeScreen438(new Vector2(float.NaN, 0f));
        Assert.Equal(260f, d.FreeYaw432, 3);
    }

    [Fact]
    public void APinchWithinFifteenPixelsDoesNothing()
    {
        var t = Open();
        var d = t.Director;
        var (focus, distance, yaw) = (d.FreeFocus432, d.FreeDistance432, d.FreeYaw432);
        // The fingers are 10, then 15.6, then 10.8 pixels apart. The middle frame is just over the
        // limit, but each step has a side below it, and so close together a tiny movement would
        // give wild ratios and angles.
        d.ProcessFreeTouches438([T(0, 300f, 600f, TouchPhase.Began), T(1, 310f, 600f, TouchPhase.Began)]);
        d.ProcessFreeTouches438([T(0, 320f, 620f), T(1, 330f, 632f)]);
        d.ProcessFreeTouches438([T(0, 340f, 650f), T(1, 344f, 660f)]);
        Assert.Equal(focus, d.FreeFocus432);
        Assert.Equal(distance, d.FreeDistance432);
        Assert.Equal(yaw, d.FreeYaw432);
    }

    [Fact]
    public void TwoFingersZoomPanAndTwistAboutTheirMidpoint()
    {
        var t = Open();
        var d = t.Director;
        var (distance, yaw) = (d.FreeDistance432, d.FreeYaw432);
        // The midpoint is (360, 600) in both frames, so there is no pan in this gesture. The gap
        // grows from 200 to 400 pixels, a zoom factor of 2.
        d.ProcessFreeTouches438([T(0, 260f, 600f, TouchPhase.Began), T(1, 460f, 600f, TouchPhase.Began)]);
        // Twice as far apart and turned a quarter anticlockwise about the same midpoint.
        d.ProcessFreeTouches438([T(0, 360f, 400f), T(1, 360f, 800f)]);
        Assert.Equal(distance / 2f, d.FreeDistance432, 3);
        // Adding 360 before the remainder keeps the expected heading positive: from 0 it is 270,
        // not −90.
        Assert.Equal((yaw - 90f + 360f) % 360f, d.FreeYaw432, 2);
    }

    [Fact]
    public void LiftingOneFingerOfAPinchIgnoresTheOtherUntilAllLift()
    {
        var t = Open();
        var d = t.Director;
        d.ProcessFreeTouches438([T(0, 260f, 600f, TouchPhase.Began), T(1, 460f, 600f, TouchPhase.Began)]);
        d.ProcessFreeTouches438([T(0, 260f, 600f), T(1, 460f, 600f, TouchPhase.Ended)]);
        var focus = d.FreeFocus432;
        // The finger that stays down no longer counts. If it took over as a drag, the view would
        // jump whenever the two fingers did not lift in the same frame.
        d.ProcessFreeTouches438([T(0, 260f, 600f)]);
        d.ProcessFreeTouches438([T(0, 200f, 500f)]);
        Assert.Equal(focus, d.FreeFocus432);

        // A frame without touches ends the blocked gesture, so the next finger to go down pans
        // again.
        d.ProcessFreeTouches438([]);
        d.ProcessFreeTouches438([T(0, 260f, 600f, TouchPhase.Began)]);
        d.ProcessFreeTouches438([T(0, 200f, 500f)]);
        Assert.NotEqual(focus, d.FreeFocus432);
    }

    [Fact]
    public void AOneFingerDragPansOrInRotateModeOrbitsAndAModeChangeBlocksTheGesture()
    {
        var t = Open();
        var d = t.Director;
        d.ProcessFreeTouches438([T(0, 300f, 600f, TouchPhase.Began)]);
        var focus = d.FreeFocus432;
        d.ProcessFreeTouches438([T(0, 340f, 600f)]);
        Assert.NotEqual(focus, d.FreeFocus432);
        // The mode changes while the finger is still down. The rest of that gesture must do
        // nothing, neither pan nor orbit, until the finger lifts.
        d.SetFreeOrbit438(true);
        var yaw = d.FreeYaw432;
        d.ProcessFreeTouches438([T(0, 380f, 600f)]);
        Assert.Equal(yaw, d.FreeYaw432);
        d.ProcessFreeTouches438([]);
        d.ProcessFreeTouches438([T(0, 300f, 600f, TouchPhase.Began)]);
        focus = d.FreeFocus432;
        // In rotate mode 72 pixels turn the heading by 72 × 360 / 720 = 36° and leave the focus
        // where it is.
        d.ProcessFreeTouches438([T(0, 372f, 600f)]);
        Assert.Equal((yaw - 36f + 360f) % 360f, d.FreeYaw432, 2);
        Assert.Equal(focus, d.FreeFocus432);
    }

    [Fact]
    public void InTheSeaViewADragDoesNotOpenTheOrbitAndInTheHomeViewItDoes()
    {
        var t = new TravelRig(freeBrowse: true).Unlocked("B01", "B02", "B03");
        var d = t.Director;
        var inject = t.Rig.World.Input().Injector;
        // In the sea view the drag goes through the real input path for two frames and must leave
        // the index at 0. The finger is lifted and two frames pass, so that nothing of it carries
        // over into the second half.
        d.ChooseCamera(0);
        inject.TouchBegin(0, new Vector2(300f, 600f));
        t.Rig.Step();
        inject.TouchMove(0, new Vector2(340f, 620f));
        t.Rig.Step();
        Assert.Equal(0, d.CameraIndex);
        inject.TouchEnd(0);
        t.Rig.Step(2);

        d.ChooseCamera(1);
        inject.TouchBegin(0, new Vector2(300f, 600f));
        t.Rig.Step();
        // The touch alone opens the orbit, before any movement; the same finger then goes on to
        // pan it.
        Assert.Equal(3, d.CameraIndex);
        var focus = d.FreeFocus432;
        inject.TouchMove(0, new Vector2(340f, 620f));
        t.Rig.Step();
        Assert.NotEqual(focus, d.FreeFocus432);
    }

    /// <summary>
    /// Pairs each kind of notice with the text on its button, by which the test finds where to
    /// press.
    /// </summary>
    public static readonly TheoryData<string, string> Notices = new()
    {
        { "recruited", "查看" },
        { "approval", TownArrival388.ApproveRecruitmentText },
        { "congratulation", "知道了" },
    };

    [Theory]
    [MemberData(nameof(Notices))]
    public void APressOnANoticeOverTheTownIsTheNoticesAndNeverMovesTheCamera(string notice, string button)
    {
        using var log = Log.Capture();
        var t = new TravelRig(freeBrowse: true);
        var d = t.Director;
        var state = DirectorRig.State(started: true, completed: true);
        // B01 to B03 are among the visible buildings, the three that unlock the orbit elsewhere in
        // these tests, so the lock is not what keeps the camera still here.
        state.visibleBuildingIds = ["B16", "B21", "B69", "B01", "B02", "B03"];
        state.notices = [];
        // Each branch fills in just the data its own notice needs, so the button found later can
        // only belong to that notice.
        if (notice == "recruited")
            state.affairs = new() { residents = [], messages = [], openedUnits = [new() { recruitmentNotice = true, unitName = "面包房", recruitmentId = "5f0c6d8e-2b4a-4c1e-9a7d-3e8f1b2c4d5e", buildingId = "B01" }] };
        else if (notice == "approval")
            state.affairs = new() { residents = [], messages = [], currentAffairs = [new() { kind = "recruitment", buildingId = "B01", unitName = "面包房" }] };
        else
            state.notices = [new() { id = "n-entry", buildingId = "B16", message = "欢迎入住" }];
        t.Rig.Connect(state);
        t.Rig.Step(2);
        Assert.Equal(1, d.CameraIndex);
        var drawn = t.Rig.World.Gui().DrawList.TextsOf(button).ToList();
        Assert.NotEmpty(drawn);
        Assert.True(d.NoticeShown438);
        Assert.False(d.FreeControlsAvailable438);
        var pose = t.Rig.CameraPose;

        // The desktop's left button: a mouse press and a finger at the same point, held one frame.
        var at = drawn[^1].Clip.Center;
        var inject = t.Rig.World.Input().Injector;
        inject.MouseDownGui(at.X, at.Y).TouchBeginGui(0, at.X, at.Y);
        t.Rig.Step();
        inject.MouseUpGui(at.X, at.Y).TouchEnd(0);
        t.Rig.Step(2);

        Assert.DoesNotContain(log.Lines, l => l.StartsWith("TOWN_FREE432", StringComparison.Ordinal));
        Assert.NotEqual(3, d.CameraIndex);
        Assert.Equal(pose.position, t.Rig.CameraPose.position);
        Assert.Equal(pose.rotation, t.Rig.CameraPose.rotation);
        // The press reached the notice's button.
        var reached = notice switch
        {
            "recruited" => t.Rig.Requests("recruitment"),
            "approval" => t.Rig.Requests("affair-action"),
            _ => t.Rig.Requests("notice-ack"),
        };
        // Exactly one request: the mouse press and the finger at the same point must count as one
        // press, not two.
        Assert.Equal(1, reached);
    }

    [Fact]
    public void WithTheNoticeGoneTheSamePressOpensTheOrbit()
    {
        using var log = Log.Capture();
        var t = new TravelRig(freeBrowse: true).Unlocked("B01", "B02", "B03");
        t.Rig.Step(2);
        Assert.False(t.Director.NoticeShown438);
        var inject = t.Rig.World.Input().Injector;
        // Where the recruitment notice's button stands on this screen (canvas (300, 640) at 1.2 pixels a unit).
        inject.MouseDownGui(360f, 768f).TouchBeginGui(0, 360f, 768f);
        t.Rig.Step();
        inject.MouseUpGui(360f, 768f).TouchEnd(0);
        t.Rig.Step(2);
        Assert.Contains(log.Lines, l => l.StartsWith("TOWN_FREE432 open", StringComparison.Ordinal));
        Assert.Equal(3, t.Director.CameraIndex);
    }

    [Fact]
    public void TheMouseOrbitsWithTheRightButtonAndZoomsWithTheWheelAtThePointer()
    {
        var t = Open();
        var d = t.Director;
        var inject = t.Rig.World.Input().Injector;
        var yaw = d.FreeYaw432;
        inject.MouseDownGui(360f, 600f, MouseButton.Right);
        t.Rig.Step();
        // The pointer moves 72 pixels with the right button held, which turns the heading by 36°
        // at half a degree a pixel, the same rate as a finger.
        inject.MoveMouseGui(432f, 600f);
        t.Rig.Step();
        Assert.Equal((yaw - 36f + 360f) % 360f, d.FreeYaw432, 2);
        inject.MouseUpGui(432f, 600f, MouseButton.Right);
        t.Rig.Step();

        var distance = d.FreeDistance432;
        inject.Scroll(1f);
        // Three lines at 0.12 each make the exponent 0.36, so one notch divides the distance by
        // about 1.433.
        t.Rig.Step();
        // One notch away: the GUI's −3 lines give e^0.36.
        Assert.Equal(distance / MathF.Exp(0.36f), d.FreeDistance432, 3);
    }

    [Fact]
    public void ThePanelButtonsSetTheModeZoomAndTilt()
    {
        var t = Open();
        var d = t.Director;
        var inject = t.Rig.World.Input().Injector;
        // Canvas height 1280 / 1.2; the rotate button at {304, h − 213, 276, 52}, "Tilt −" at {446, h − 153, 134, 36}.
        var h = 1280f / 1.2f;
        // Positions are worked out in canvas units from the bottom edge and multiplied by 1.2 to
        // get pixels: this one is (404, h − 190), inside the rotate button.
        inject.ClickGui((304f + 100f) * 1.2f, (h - 190f) * 1.2f);
        t.Rig.Step();
        Assert.True(d.FreeOrbit438);
        // The tilt starts at the home view's 35°, so three presses have to take off 10° in all,
        // and the lower limit holds it at 25°.
        for (var i = 0; i < 3; i++)
        {
            inject.ClickGui((446f + 60f) * 1.2f, (h - 140f) * 1.2f);
            t.Rig.Step();
        }
        Assert.Equal(25f, d.FreePitch432);
        var distance = d.FreeDistance432;
        inject.ClickGui((162f + 60f) * 1.2f, (h - 140f) * 1.2f);
        t.Rig.Step();
        // One press of the zoom button applies a factor of 1.2, by the same division as the wheel
        // and the pinch.
        Assert.Equal(distance / 1.2f, d.FreeDistance432, 3);
        Assert.True(t.Rig.World.Gui().DrawList.HasText(TownArrival388.FreeHint438));
    }

    [Fact]
    public void TheShadowBoxFollowsTheFocusAndTheDistance()
    {
        var t = Open();
        var d = t.Director;
        // At 400 the box is 300 wide, three quarters of the distance; at 10 that would be 7.5, so
        // the least width of 45 applies. The height stays 35. The first box is asked for through
        // ShadowBounds426, which has to choose the orbit's box while the orbit is open.
        d.freeDistance432 = 400f;
        var box = d.ShadowBounds426();
        Assert.Equal(d.FreeFocus432, box.Center);
        Assert.Equal(new Vector3(300f, 35f, 300f), box.Size);
        d.freeDistance432 = 10f;
        Assert.Equal(new Vector3(45f, 35f, 45f), d.FreeShadowBounds432().Size);
    }

    /// <summary>The rig's views of the given ids, grown by the orbit camera's clearance.</summary>
    private static Bounds[] Grown(params string[] ids) =>
    [
        .. Views().Where(v => ids.Contains(v.id)).Select(v =>
        {
            var box = v.bounds;
            // Expand adds to the whole size, so twice the clearance puts the full clearance on
            // each side. The 0.01 taken off leaves a little slack, so a camera resting right at
            // the clearance does not count as inside.
            box.Expand(2f * TownArrival388.FreeClearance438 - 0.01f);
            return box;
        }),
    ];

    [Fact]
    public void WheelNotchesTowardsAStandingBuildingNeverTakeTheCameraIntoItButAHiddenOneDoesNotHoldIt()
    {
        // B02 stands; B04 is not built, so nothing of it is drawn.
        foreach (var (id, stands) in new[] { ("B02", true), ("B04", false) })
        {
            var t = Open("B01", "B02", "B03");
            var d = t.Director;
            var camera = t.Rig.Camera;
            var centre = Views().Single(v => v.id == id).bounds.Center;
            // Twelve notches divide the opening distance of about 45.33 by e^4.32, about 75.2,
            // which leaves roughly 0.6. That is under the 3 checked below and still above the
            // least distance.
            for (var notch = 0; notch < 12; notch++)
            {
                // The camera moves with each notch, so the building's place on the screen is
                // worked out anew to keep the zoom aimed at it.
                var p = camera.WorldToScreenPoint(centre);
                d.ZoomFreeAt438(MathF.Exp(0.12f * 3f), new Vector2(p.X, p.Y));
                if (stands) Assert.DoesNotContain(Grown("B16", "B21", "B69", "B01", "B02", "B03"), b => b.Contains(camera.Transform.Position));
            }
            // The zoom keeps its own range; only the camera stands back.
            Assert.InRange(d.FreeDistance432, TownArrival388.FreeMinDistance432, 3f);
            var inside = Grown(id)[0].Contains(camera.Transform.Position);
            // The hidden building is the control: the camera does end up inside its box, so the
            // same zoom would have entered the standing one had nothing held it.
            Assert.Equal(!stands, inside);
            // Still looking at the focus.
            AssertNear(d.FreeFocus432, camera.Transform.Position
                + Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation) * Vector3.Distance(d.FreeFocus432, camera.Transform.Position));
        }
    }

    [Fact]
    public void AnOrbitBehindAStandingBuildingComesInFrontOfItAndGoesBackOutOnceClear()
    {
        var t = Open("B01", "B02", "B03");
        var d = t.Director;
        var camera = t.Rig.Camera;
        // Low and close by B02's east wall, then turned so that the camera's line runs into B02.
        d.freeFocus432 = new Vector3(0f, 4f, -2.9f);
        d.freeDistance432 = 8f;
        d.freePitch432 = 25f;
        d.freeYaw432 = 0f;
        // The four fields are only the wanted view; the camera takes it up when the pose is
        // applied. With a clear line it stands the full 8 from the focus.
        d.ApplyFreePose438();
        var clear = camera.Transform.Position;
        Assert.Equal(8f, Vector3.Distance(clear, d.FreeFocus432), 3);

        // At half a degree a pixel, −212 pixels turn the heading forward by 106°, which brings B02
        // into the camera's line.
        d.OrbitFreeScreen438(new Vector2(-212f, 0f));
        Assert.Equal(106f, d.FreeYaw432, 1);
        var b02 = Grown("B02")[0];
        var position = camera.Transform.Position;
        var seen = Vector3.Distance(position, d.FreeFocus432);
        Assert.False(b02.Contains(position));
        // The upper bound of 7.9 proves that the camera really was pulled in from 8, and the lower
        // one that it did not pass the least distance.
        Assert.InRange(seen, TownArrival388.FreeMinDistance432, 7.9f);
        // In front of the wall: the line from the camera to the focus stays clear of the building.
        Assert.False(b02.IntersectRay(new Ray(position, Vector3.Normalize(d.FreeFocus432 - position)), out var hit) && hit < seen);
        // The wanted distance and tilt keep their values while the camera is held nearer. Were the
        // shortened distance stored instead, turning back below could not bring the camera out to
        // 8 again.
        Assert.Equal(8f, d.FreeDistance432);
        Assert.Equal(25f, d.FreePitch432);

        d.OrbitFreeScreen438(new Vector2(212f, 0f));
        Assert.Equal(8f, Vector3.Distance(camera.Transform.Position, d.FreeFocus432), 3);
    }
}
