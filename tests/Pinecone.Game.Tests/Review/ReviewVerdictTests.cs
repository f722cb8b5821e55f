/*
 * Pins the pass limits of the review audits by calling their static verdict functions directly,
 * with no world or frames. Most tables put one row on a limit and one just beyond it, so a changed
 * constant or a swapped comparison shows up. Reports and samples are filled in by hand, and the
 * verdicts are compared as a bool, a message or an issue text. Where several checks can fail
 * together, the rows also fix which one is reported.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Game.Pet;
using Pinecone.Game.Review;

namespace Pinecone.Game.Tests.Review;

public class ReviewVerdictTests
{
    /// <summary>
    /// The baseline that passes each check, built anew on every call because the cases change it in
    /// place. The ground error of 0.0299 lies just under the 0.03 that fails, and ten route stops
    /// are enough where nine are not.
    /// </summary>
    private static ZiroHomeAudit373.Report Passing() => new()
    {
        ateNativeLoop = true, hungryRejects = true, refedAccepts = true, sleptInside = true, sourceCatalogValid = true,
        autonomyMoved = true, nativeTravelPassed = true, routeStops = 10, maxGroundError = 0.0299f,
    };

    /// <summary>
    /// Each failing row spoils one thing only, so a check that was dropped from the verdict fails
    /// its own row. The boundary count is handed over beside the report, not inside it. The missed
    /// stop sets the issue text but leaves routeStops at 10, which shows that an issue fails the
    /// audit by itself.
    /// </summary>
    public static TheoryData<string, Action<ZiroHomeAudit373.Report>, int, bool> HomeCases => new()
    {
        { "every check passes", _ => { }, 0, true },
        { "nine stops", r => r.routeStops = 9, 0, false },
        { "ground error of 3 cm", r => r.maxGroundError = 0.03f, 0, false },
        { "a refused boundary step", _ => { }, 1, false },
        { "a missed stop", r => r.issue = ZiroHomeAudit373.RouteIssue(7), 0, false },
        { "no autonomy", r => r.autonomyMoved = false, 0, false },
        { "no catalogue", r => r.sourceCatalogValid = false, 0, false },
    };

    [Theory]
    [MemberData(nameof(HomeCases))]
    public void TheDogHomeAuditPassesOnlyWhenEveryCheckDoes(string name, Action<ZiroHomeAudit373.Report> change, int boundary, bool passed)
    {
        var r = Passing();
        change(r);
        // The comparison is wrapped in Assert.True so that a failure prints the case's name.
        Assert.True(ZiroHomeAudit373.Verdict(r, boundary) == passed, name);
    }

    /// <summary>
    /// The required distance is inclusive: 5.0 of 5.0 passes and 4.99 does not. Distance cannot
    /// make up for an unseen clip, so 9 against 0.7 still fails.
    /// </summary>
    [Theory]
    [InlineData(true, 5.0f, 5.0f, true)]
    [InlineData(true, 4.99f, 5.0f, false)]
    [InlineData(true, 0.7f, 0.7f, true)]
    [InlineData(false, 9f, 0.7f, false)]
    public void ATravelPassesAtItsDistanceOnceItsClipWasSeen(bool saw, float distance, float required, bool passed) =>
        Assert.Equal(passed, ZiroHomeAudit373.TravelPassed(saw, distance, required));

    /// <summary>
    /// The two audits keep separate limits, 90 frames for the home and 45 for the polish audit. The
    /// rows test both limits at once, one frame below and exactly on them.
    /// </summary>
    [Theory]
    [InlineData(89, false, 44, false)]
    [InlineData(90, true, 45, true)]
    public void EatingFrameCountsDecideTheMealChecks(int homeFrames, bool home, int polishFrames, bool polish)
    {
        Assert.Equal(home, ZiroHomeAudit373.AteLoop(homeFrames));
        Assert.Equal(polish, ZiroPolishAudit376.AteLoop(polishFrames));
    }

    /// <summary>
    /// The limit moves with the former value: 0.01 + 0.0005 allows 0.0105 and refuses 0.0106. A
    /// stable value below the former one passes.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0.0105f, true)]
    [InlineData(0.01f, 0.0106f, false)]
    [InlineData(0.02f, 0f, true)]
    public void TheStableShadowsMayChangeAtMostHalfAThousandthMoreThanTheFormer(float legacy, float stable, bool passed)
    {
        // The four flags are all true here, so the two frame changes alone decide the verdict.
        var r = new ZiroPolishAudit376.Report
        {
            brightCoatLoaded = true, emptyBowlHasBase = true, baseAfterEating = true, ateNativeLoop = true,
            legacyFrameChange = legacy, stableFrameChange = stable,
        };
        Assert.Equal(passed, ZiroPolishAudit376.Verdict(r));
    }

    [Fact]
    public void FrameDifferenceIsTheMeanAbsoluteRgbChangeAndJitterAlternatesFromTheLeft()
    {
        var black = new byte[4 * 3];
        var white = Enumerable.Repeat((byte)255, 4 * 3).ToArray();
        // The clone has the same bytes in another array, so the zero comes from comparing contents
        // and not references.
        Assert.Equal(0.0, ZiroPolishAudit376.FrameDifference(black, (byte[])black.Clone(), 3));
        Assert.Equal(1.0, ZiroPolishAudit376.FrameDifference(black, white, 3), 6);
        // One white and one black pixel: against black, three of the six bytes differ by 255, so
        // the mean is 3 × 255 / (6 × 255) = 0.5.
        var half = new byte[] { 255, 255, 255, 0, 0, 0 };
        Assert.Equal(0.5, ZiroPolishAudit376.FrameDifference(new byte[6], half, 3), 6);
        Assert.Equal(-0.004f, ZiroPolishAudit376.JitterOffset(0));
        Assert.Equal(0.004f, ZiroPolishAudit376.JitterOffset(1));
    }

    /// <summary>
    /// Values of 0.1 and 0.9 still count as framed, while 0.95 in x or 0.05 in y do not. The third
    /// component stays at 2 in every row, so only x and y decide.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0.95f, 0.5f, false)]
    [InlineData(0.5f, 0.05f, false)]
    [InlineData(0.1f, 0.9f, true)]
    public void TheIdleDogMustBeFramed(float x, float y, bool framed) =>
        Assert.Equal(framed, ZiroCapture370.Framed(new Vector3(x, y, 2f)));

    /// <summary>
    /// A lowest point of exactly -0.1 is still allowed, and so is a motion of exactly 0.02. The
    /// last row breaks both rules and must name the floor, which fixes the order of the checks. A
    /// null result means that the skin passed.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 0.02f, null)]
    [InlineData(-0.1001f, 5f, "Significant floor penetration")]
    [InlineData(0f, 0.0199f, "No runtime skin deformation")]
    [InlineData(-0.5f, 0f, "Significant floor penetration")]
    public void ThePlaygroundSkinChecksFloorFirst(float lowest, float motion, string? failure)
    {
        var text = ZiroCapture370.SkinVerdict(lowest, motion);
        // Only the start of the message is compared, so the text after it can change freely.
        if (failure == null) Assert.Null(text);
        else Assert.StartsWith(failure, text);
    }

    /// <summary>
    /// At 20 frames an idle dog is still followed, at 36 it is let go. A busy dog keeps being
    /// followed, even at 500.
    /// </summary>
    [Theory]
    [InlineData(20, false, true)]
    [InlineData(36, false, false)]
    [InlineData(36, true, true)]
    [InlineData(500, true, true)]
    public void AnActionIsFollowedAtLeast36FramesAndWhileBusy(int count, bool busy, bool more) =>
        Assert.Equal(more, ZiroCapture370.KeepFollowing(count, busy));

    [Fact]
    public void FrameNamesHaveFiveDigits() => Assert.Equal("frames/00042.png", ZiroCapture370.FrameName(42));

    /// <summary>
    /// The angle has no sign: a turn of -170 degrees gives 170.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(4.9f, 4.9f)]
    [InlineData(90f, 90f)]
    [InlineData(-170f, 170f)]
    public void TheYawIsTheAngleBetweenTheRotations(float turn, float expected) =>
        Assert.Equal(expected, ZiroCapture371.YawBetween(Quaternion.Identity, Maths.Euler(0f, turn, 0f)), 2);

    /// <summary>
    /// The checks write to one issue text, and a later finding overwrites an earlier one. With no
    /// clip frames and minY at -0.2 the result is the floor issue; for a running action that barely
    /// moved, the missing travel replaces that too. The eating loop needs 72 frames, but only when
    /// the sample is judged as curated, so zero frames pass otherwise.
    /// </summary>
    public static TheoryData<string, ZiroCapture371.Sample, bool, string, string> IssueCases => new()
    {
        { "clean", new() { action = "点头", mainClipFrames = 10, minY = 0f }, false, "点头", "" },
        { "eating loop 71", new() { action = "吃东西", mainClipFrames = 10, eatingLoopFrames = 71, minY = 0f }, true, "吃东西", "native eating loop missing or too short" },
        { "eating loop 72", new() { action = "吃东西", mainClipFrames = 10, eatingLoopFrames = 72, minY = 0f }, true, "吃东西", "" },
        { "uncurated dog skips the loop", new() { action = "吃东西", mainClipFrames = 10, eatingLoopFrames = 0, minY = 0f }, false, "吃东西", "" },
        { "clip not played", new() { action = "点头", mainClipFrames = 2, minY = 0f }, false, "点头", "original clip was not played" },
        { "floor replaces the clip", new() { action = "点头", mainClipFrames = 0, minY = -0.2f }, false, "点头", "floor penetration" },
        { "no travel replaces the floor", new() { action = "跑起来", mainClipFrames = 40, minY = -0.2f, distance = 0.05f }, false, "跑起来", "no forward/backward root movement" },
        { "a timeout is replaced", new() { action = "跑起来", issue = "timeout", mainClipFrames = 40, distance = 0.07f }, false, "跑起来", "no forward/backward root movement" },
        { "a timeout stays", new() { action = "点头", issue = "timeout", mainClipFrames = 40 }, false, "点头", "timeout" },
    };

    [Theory]
    [MemberData(nameof(IssueCases))]
    public void LaterChecksReplaceEarlierIssues(string name, ZiroCapture371.Sample sample, bool curated, string action, string issue)
    {
        Assert.True(issue == ZiroCapture371.Checks(sample, curated, ZiroActions371.Find(action)), name);
    }

    [Fact]
    public void TheMovieKeepsOnlyActionsTheDogCanPlayAndTheReviewNeedsTheWholeChain()
    {
        var movie = ZiroCapture371.MovieList(name => name != "挖地" && name != "睡姿三");
        // "睡姿二" and "睡姿三" are not in the catalogue; the filter drops "挖地".
        Assert.Equal(11, movie.Count);
        Assert.DoesNotContain(movie, a => a.name == "睡姿二");
        Assert.DoesNotContain(movie, a => a.name == "挖地");
        Assert.Equal("吃东西", movie[0].name);
        Assert.Equal(7, ZiroCapture371.Chain.Length);
        Assert.Equal(6, ZiroCapture371.CuratedChain.Length);
        var clean = new[] { new ZiroCapture371.Sample() };
        // A new Sample carries no issue, so it counts as clean. The calls after this one each
        // spoil a single input: the count falls to 6 of 7, a sample has an issue, or the first
        // flag is false.
        Assert.True(ZiroCapture371.Passed(clean, true, true, true, 7, 7));
        Assert.False(ZiroCapture371.Passed(clean, true, true, true, 6, 7));
        Assert.False(ZiroCapture371.Passed([new ZiroCapture371.Sample { issue = "command rejected" }], true, true, true, 7, 7));
        Assert.False(ZiroCapture371.Passed(clean, false, true, true, 7, 7));
    }

    [Fact]
    public void TheRoadNoteSaysPassOnlyWithoutFlatCapturesAndNamesNoUnwrittenFile()
    {
        Assert.Equal(ZiroRoadAudit377.PassNote, ZiroRoadAudit377.Note([]));
        Assert.EndsWith("\n", ZiroRoadAudit377.PassNote);
        Assert.DoesNotContain("build-record", ZiroRoadAudit377.PassNote);
        Assert.StartsWith("FAIL: ", ZiroRoadAudit377.Note(["road-top.png"]));
        // The top shot looks straight down from 65 m above its look point.
        var top = ZiroRoadAudit377.ShotPosition(new Vector3(-101f, 4f, -232f), new Vector3(90f, 0f, 0f));
        // The position is compared by distance, which leaves room for rounding in the rotation.
        // The height expected is 4 + 65 = 69, with x and z unchanged.
        Assert.True(Vector3.Distance(new Vector3(-101f, 69f, -232f), top) < 1e-3f, top.ToString());
    }
}
