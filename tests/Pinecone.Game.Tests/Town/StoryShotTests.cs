/*
 * Exercises the story shot, in which a JSON request from the host starts a camera glide with an
 * overlay and the director answers through host calls. A request that is taken becomes the active
 * story and is reported with storyShotReady488; one that is refused gets finishStoryShot487(false)
 * and changes nothing else. The story ends through a finish, a cancel, Escape, the enter button or
 * a replacing request, and each of these sends its own finishStoryShot487 answer. The camera then
 * returns to the pose it had before the first story began. Most tests compare the recorded host
 * calls, the camera pose and the director's story fields, while a few call its static helpers or
 * the venue catalogue directly.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Content;
using Pinecone.Engine.Host;
using Pinecone.Engine.Logging;
using Pinecone.Game.Town;
using Pose = Pinecone.Game.Town.TownArrival388.Pose;

namespace Pinecone.Game.Tests.Town;

public class StoryShotTests
{
    private const string Restaurant = "{\"buildingId\":\"B30\",\"title\":\"Buy bread\",\"visibleBuildingIds\":[\"B16\"]}";
    private const string Bookshop = "{\"buildingId\":\"B32\",\"title\":\"Find a book\"}";

    private static TownGuiRig Rig(Action<TownArrival388>? configure = null)
    {
        var rig = new TownGuiRig(configure);
        rig.Step();
        return rig;
    }

    /// <summary>
    /// Each call is rendered with its argument, such as finishStoryShot487(false), so comparing the
    /// whole array checks number, order and outcome together.
    /// </summary>
    private static string[] Answers(TownGuiRig rig) => [.. rig.Session.Host.CallsTo("finishStoryShot487").Select(c => c.ToString())];

    /// <summary>
    /// Counted apart from the answers, because a refusal must answer without ever reporting a shot
    /// as ready.
    /// </summary>
    private static int Ready(TownGuiRig rig) => rig.Session.Host.CallsTo("storyShotReady488").Count;

    private static Pose CameraPose(TownGuiRig rig)
    {
        var camera = rig.View.view!;
        return new Pose(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView);
    }

    /// <summary>
    /// Poses pass through floating-point maths, so each part has its own tolerance: 0.001 units of
    /// distance, a near-equal rotation and three decimals of field of view.
    /// </summary>
    private static void AssertPose(Pose expected, Pose actual)
    {
        Assert.True(Vector3.Distance(expected.position, actual.position) < 1e-3f, $"position {actual.position} != {expected.position}");
        // A quaternion and its negative describe the same rotation, hence the absolute value. A
        // dot product of 0.99999 still allows an angle of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(expected.rotation, actual.rotation)) > 0.99999f, "rotation differs");
        Assert.Equal(expected.fov, actual.fov, 3);
    }

    [Fact]
    public void AReplacingRequestAnswersTheFirstWithFalseAndReturnsToThePoseBeforeIt()
    {
        var rig = Rig();
        var before = CameraPose(rig);
        rig.Director.BeginStory487(Restaurant);
        rig.Step(30);
        // The camera must have left its first pose here; otherwise the return pose checked below
        // could have been taken in mid-glide without anyone noticing.
        Assert.NotEqual(before.position, CameraPose(rig).position);

        rig.Director.BeginStory487(Bookshop);
        // The second begin itself sends the first story's false. Each story has been reported
        // ready by then, which gives the count of two.
        Assert.Equal(["finishStoryShot487(false)"], Answers(rig));
        Assert.Equal(2, Ready(rig));
        Assert.Equal("B32", rig.Director.story487!.buildingId);
        AssertPose(before, rig.Director.storyReturn487);

        rig.Director.FinishStory487(true);
        Assert.Equal(["finishStoryShot487(false)", "finishStoryShot487(true)"], Answers(rig));
        Assert.False(rig.Director.StoryActive487);
        AssertPose(before, CameraPose(rig));
    }

    [Fact]
    public void TheGlideEndsAt4Point6AndTheStoryStopsAt5Point2WhenEnterWorks()
    {
        var rig = Rig();
        rig.Director.BeginStory487(Restaurant);
        AssertPose(rig.Director.storyStart487, CameraPose(rig));
        // Places the shot at a chosen time directly, so both ends of the glide can be checked
        // without running frames.
        rig.Director.SampleStory487(4.6f);
        AssertPose(rig.Director.storyEnd487, CameraPose(rig));
        var start = rig.Director.storyStart487;
        var end = rig.Director.storyEnd487;
        Assert.True(end.position.Y < start.position.Y, "the glide ends lower");
        Assert.True(Vector3.Distance(end.position, new Vector3(0, 5, 0)) < Vector3.Distance(start.position, new Vector3(0, 5, 0)), "and closer");
        // Puts the shot back to its start before real frames run.
        rig.Director.SampleStory487(0f);

        rig.Step(60);
        Assert.True(rig.Shows("进入"));
        rig.Press("进入");
        Assert.Empty(Answers(rig)); // not yet: the button waits for 5.2 s

        rig.Session.Advance(6f);
        // Six seconds on top of the earlier frames overshoot the 5.2 s. The story clock stops at
        // its duration and the story stays active there, holding the end pose until the button is
        // pressed.
        Assert.Equal(TownArrival388.StoryDuration487, rig.Director.storyTime487, 4);
        AssertPose(rig.Director.storyEnd487, CameraPose(rig));
        rig.Press("进入");
        Assert.Equal(["finishStoryShot487(true)"], Answers(rig));
        Assert.False(rig.Director.StoryActive487);
    }

    [Fact]
    public void ACancelWithoutAStoryDoesNothingAndWithOneAnswersFalse()
    {
        var rig = Rig();
        var before = CameraPose(rig);
        rig.Director.CancelStory487("ignored");
        // Filters on "Story" because the host may have recorded calls that have nothing to do with
        // the shot.
        Assert.DoesNotContain(rig.Session.Host.Calls, c => c.Method.Contains("Story", StringComparison.Ordinal));
        AssertPose(before, CameraPose(rig));

        rig.Director.BeginStory487(Restaurant);
        rig.Director.CancelStory487("");
        Assert.Equal(["finishStoryShot487(false)"], Answers(rig));
        AssertPose(before, CameraPose(rig));
    }

    [Fact]
    public void AThreeSecondFrameAdvancesTheStoryByATenth()
    {
        var rig = Rig();
        rig.Director.BeginStory487(Restaurant);
        // One frame of 3 s moves the story by only 0.1 s, so a long stall cannot skip the glide.
        rig.World.RunFrames(1, 3f);
        Assert.Equal(0.1f, rig.Director.storyTime487, 4);
    }

    /// <summary>
    /// The second value names a state that blocks the director; null means the request alone is the
    /// cause. The first four rows are cut-off JSON, plain text, a building that is not found, and a
    /// "flight" opening for B30, a building that is accepted elsewhere with "immigration". The last
    /// two send a valid request that is refused only because of the blocker.
    /// </summary>
    public static TheoryData<string, string?> Refusals => new()
    {
        { "{\"buildingId\":", null },
        { "not json", null },
        { "{\"buildingId\":\"B99\"}", null },
        { "{\"buildingId\":\"B30\",\"openingScene\":\"flight\",\"arrivalOrder\":1}", null },
        { Bookshop, "arrival" },
        { Bookshop, "ceremony" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusalAnswersFalseOnceAndLeavesTheActiveStoryAlone(string request, string? blocker)
    {
        var rig = Rig();
        rig.Director.BeginStory487(Restaurant);
        rig.Step(20);
        var active = rig.Director.story487;
        var time = rig.Director.storyTime487;
        var pose = CameraPose(rig);
        var ret = rig.Director.storyReturn487;
        // The blockers are set after the first story has begun, since they would have refused that
        // one as well.
        if (blocker == "arrival") rig.Director.Playing = true;
        if (blocker == "ceremony") rig.Director.construction418 = new TownArrival388.Ceremony418();

        rig.Director.BeginStory487(request);

        // The single false belongs to the refused request; the running story gets no answer. The
        // one ready call dates from its own begin.
        Assert.Equal(["finishStoryShot487(false)"], Answers(rig));
        Assert.Equal(1, Ready(rig));
        Assert.Same(active, rig.Director.story487);
        // Exact equality is possible because no frame runs between the capture and this check.
        Assert.Equal(time, rig.Director.storyTime487);
        AssertPose(pose, CameraPose(rig));
        AssertPose(ret, rig.Director.storyReturn487);
    }

    [Fact]
    public void ARefusalWithoutAStoryChangesNothing()
    {
        var rig = Rig();
        var before = CameraPose(rig);
        // An accepted begin switches this flag off, so a refusal has to be decided before the dog
        // is paused.
        var automatic = rig.Session.Home.automatic;
        rig.Director.BeginStory487("{\"buildingId\":\"nowhere\"}");
        Assert.Equal(["finishStoryShot487(false)"], Answers(rig));
        Assert.Equal(0, Ready(rig));
        Assert.False(rig.Director.StoryActive487);
        Assert.Equal(automatic, rig.Session.Home.automatic);
        AssertPose(before, CameraPose(rig));
    }

    [Fact]
    public void AFailingHostCallIsCaughtAndTheStoryStateStaysWhole()
    {
        var rig = Rig();
        var before = CameraPose(rig);
        // Both host calls throw. Were either exception to escape BeginStory487 or FinishStory487,
        // the test would fail at that call; instead the story must start, pause the dog and
        // restore everything as usual.
        rig.Session.Host.FailActivityMethod("storyShotReady488", new HostBridgeException("no such method"));
        rig.Session.Host.FailActivityMethod("finishStoryShot487", new HostBridgeException("no such method"));
        // Set explicitly, so that both the pause and the restoring show up as changes.
        rig.Session.Home.automatic = true;

        rig.Director.BeginStory487(Restaurant);
        Assert.True(rig.Director.StoryActive487);
        Assert.False(rig.Session.Home.automatic);

        rig.Director.FinishStory487(true);
        Assert.False(rig.Director.StoryActive487);
        Assert.True(rig.Session.Home.automatic);
        AssertPose(before, CameraPose(rig));
    }

    [Fact]
    public void TheStoryPausesTheDogAndPreviewsItsBuildingsUntilItEnds()
    {
        var rig = Rig();
        rig.Session.Home.automatic = true;
        rig.Director.BeginStory487(Restaurant);
        Assert.False(rig.Session.Home.automatic);
        // The dog resumes after an uncompleted story too, so restoring does not depend on the
        // outcome.
        rig.Director.FinishStory487(false);
        Assert.True(rig.Session.Home.automatic);
    }

    /// <summary>
    /// The same order means different people depending on the count: order 2 is the neighbouring
    /// traveller in a run of 5 but the flight attendant in a run of 6. A count of 0 is treated as
    /// 6, which makes order 3 the traveller. An order beyond the count is printed as given, "7 /
    /// 6", and gets the arrival host.
    /// </summary>
    [Theory]
    [InlineData(5, 2, "第 2 场 / 5 · 邻座旅客 · Alex", "礼貌换座，再介绍称呼和来自哪里。")]
    [InlineData(6, 2, "第 2 场 / 6 · 乘务员 · Flight attendant", "了解餐食配料，再选择一份机餐。")]
    [InlineData(5, 1, "第 1 场 / 5 · 乘务员 · Flight attendant", "询问饮品与餐食配料，选好饮料和机餐。")]
    [InlineData(0, 3, "第 3 场 / 6 · 邻座旅客 · Alex", "礼貌协商换座，再互相介绍称呼。")]
    [InlineData(5, 4, "第 4 场 / 5 · 海关工作人员 · Customs officer", "行李已领取：衣物与日用品，无需申报。")]
    [InlineData(6, 7, "第 7 场 / 6 · 抵达接待员 · Arrival host", "报上姓名，了解海边的家与小镇生活。")]
    public void TheCastLinesFollowTheSceneCountAndOrder(int count, int order, string first, string second)
    {
        var rig = Rig();
        rig.Director.BeginStory487($"{{\"buildingId\":\"B30\",\"openingScene\":\"immigration\",\"arrivalOrder\":{order},\"arrivalSceneCount\":{count}}}");
        Assert.Equal((first, second), rig.Director.OpeningCast506());
        rig.Session.Advance(2f); // the location label fades in from 0.5 s
        Assert.True(rig.Shows(first));
        Assert.True(rig.Shows(second));
        Assert.True(rig.Shows("机场 · 入境检查"));
    }

    [Fact]
    public void TheOverlayNamesTheVenueAndItsOperatorOrElseTheBuilding()
    {
        var rig = Rig();
        // Registered before the story begins. The portrait path has no content behind it, so the
        // portrait stays null while the names and the heading are still drawn.
        rig.World.Content().Register(TownStoryPresentation497.VenuesPath,
            "{\"venues\":[{\"buildingId\":\"B30\",\"nameEn\":\"Harbour Bakery\",\"nameZh\":\"港湾面包房\",\"operatorName\":\"Mia Chen\",\"operatorId\":\"op-1\",\"portrait\":\"Portraits/none\"}]}");
        rig.Director.BeginStory487(Restaurant);
        rig.Session.Advance(2f);
        Assert.Equal("Harbour Bakery\n港湾面包房", rig.Director.StoryLocationText489());
        Assert.True(rig.Shows("Mia Chen"));
        Assert.True(rig.Shows(TownArrival388.OperatorHeading497));
        Assert.True(rig.Shows("Buy bread"));
        Assert.Null(rig.Director.storyPortrait497);

        rig.Director.BeginStory487(Bookshop);
        rig.Step();
        // B32 is not in the catalogue registered above, so the label falls back to the building's
        // own name and the operator heading disappears.
        Assert.Equal("书店", rig.Director.StoryLocationText489());
        Assert.False(rig.Shows(TownArrival388.OperatorHeading497));
    }

    [Fact]
    public void TheVenueCatalogueReadsItsVenuesAndTakesBadTextAsEmpty()
    {
        // The null entry is dropped, while both B1 entries are kept in their order. Parse does not
        // remove duplicates; Find settles them below by taking the first.
        var catalogue = TownStoryPresentation497.Parse("{\"venues\":[{\"buildingId\":\"B1\",\"nameEn\":\"A\"},null,{\"buildingId\":\"B1\",\"nameEn\":\"B\"}]}");
        Assert.Equal(["A", "B"], catalogue.venues.Select(v => v.nameEn));
        Assert.Empty(TownStoryPresentation497.Parse("[1,2]").venues);
        Assert.Empty(TownStoryPresentation497.Parse(null).venues);

        var world = new World();
        world.Content().Register(TownStoryPresentation497.VenuesPath, "{\"venues\":[{\"buildingId\":\"B1\",\"nameEn\":\"A\"},{\"buildingId\":\"B1\",\"nameEn\":\"B\"}]}");
        Assert.Equal("A", TownStoryPresentation497.Find(world, "B1")!.nameEn);
        Assert.Null(TownStoryPresentation497.Find(world, "B2"));
        // A world without a registered catalogue gives null instead of an exception.
        Assert.Null(TownStoryPresentation497.Find(new World(), "B1"));
    }

    [Fact]
    public void EscapeEndsTheStoryAsNotCompleted()
    {
        var rig = Rig();
        rig.Director.BeginStory487(Restaurant);
        // Injected before the step, because that frame is the one that reads the key.
        rig.Inject.KeyDown(Pinecone.Engine.Input.Key.Escape);
        rig.Step();
        Assert.Equal(["finishStoryShot487(false)"], Answers(rig));
        Assert.False(rig.Director.StoryActive487);
    }

    /// <summary>
    /// The height of 3 is dropped from every approach. B66 shows the plain reversal, (1, 0) to (−1,
    /// 0); B30 is turned a further half turn and so ends at (1, 0) again. B54 has no horizontal
    /// part, and normalising a zero vector would give NaN, so it takes a fixed diagonal.
    /// </summary>
    [Theory]
    [InlineData("B66", 1f, 0f, -1f, 0f)]
    [InlineData("B30", 1f, 0f, 1f, 0f)]
    [InlineData("B54", 0f, 0f, 0f, 1f)]
    public void TheStoryDirectionIsTheFlatApproachReversedAndTurnedByBuilding(string id, float ax, float az, float ex, float ez)
    {
        var view = new TownArrival388.BuildingView418 { id = id, approach = new Vector3(ax, 3f, az) };
        var d = TownArrival388.StoryDirection538(view);
        if (ax == 0f && az == 0f)
        {
            // No horizontal approach: (−1, −1) normalised, then B54's quarter turn clockwise.
            var expected = Vector3.Transform(Vector3.Normalize(new Vector3(-1f, 0f, -1f)), Maths.Euler(0f, 90f, 0f));
            Assert.True(Vector3.Distance(expected, d) < 1e-4f, d.ToString());
            return;
        }
        Assert.True(Vector3.Distance(new Vector3(ex, 0f, ez), d) < 1e-4f, d.ToString());
    }

    [Fact]
    public void TheThemeSongStartsAt13Point7OrJustBeforeItsEndAndIsReportedEveryTenSeconds()
    {
        using var log = Log.Capture();
        var rig = Rig();
        rig.Director.BeginStory487(Restaurant);
        // A missing theme is logged as an error but does not stop the story, which runs on without
        // music.
        Assert.Contains(log.Errors, e => e.Contains("TOWN_STORY488 theme missing", StringComparison.Ordinal));
        Assert.True(rig.Director.StoryActive487);
        Assert.Null(rig.Director.storyMusic487);
        rig.Director.FinishStory487(false);

        // 240,000 mono samples at 48 kHz last 5 s. That is shorter than the 13.7 s starting point,
        // so playback begins 0.1 s before the end, at 4.9.
        rig.World.Content().Register(TownArrival388.StoryMusicPath487, AudioClip.FromSamples("Theme", new float[48000 * 5], 1, 48000));
        rig.Director.BeginStory487(Restaurant);
        var music = rig.Director.storyMusic487!;
        Assert.True(music.IsPlaying);
        Assert.Equal(4.9f, music.PlaybackTime, 2);
        Assert.Equal((true, 0f, 0.55f), (music.Loop, music.SpatialBlend, music.Volume));
        // This runs past the 5.2 s story, so the ten-second report finds it "holding". The looping
        // clip's current time is left out of the comparison.
        rig.Session.Advance(10.5f);
        Assert.Contains(log.Lines, l => l.StartsWith("TOWN_STORY488 holding music=Theme length=5.00 time=", StringComparison.Ordinal));
        rig.Director.FinishStory487(true);
        Assert.False(music.IsPlaying);
    }
}
