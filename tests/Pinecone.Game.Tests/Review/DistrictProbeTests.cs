/*
 * Pins the rules behind the review probes: percentiles, argument parsing, scene checks, mesh name
 * filters and report keys. Plain inputs serve where a rule is a pure function, and a small World
 * is built where it needs scene objects or a clock. The scene checks work from a builder that
 * returns a passing report; a case changes it, and Validate must answer with the matching message
 * or an empty string. The report test serialises sample reports, flattens their keys through
 * Collect and compares them with a golden text file. Builders and case tables make new objects at
 * each call, so no test sees another's changes.
 */
using System.Text.Json;
using Pinecone.Content.Review;
using Pinecone.Engine;
using Pinecone.Engine.Json;
using Pinecone.Engine.Rendering;
using Pinecone.Game.District;
using Pinecone.Game.Review;

namespace Pinecone.Game.Tests.Review;

public class DistrictProbeTests
{
    /// <summary>
    /// The values run from 1 to n, so a value equals its one-based rank and the expected numbers
    /// can be read as ranks.
    /// </summary>
    private static double[] Ascending(int n) => [.. Enumerable.Range(1, n).Select(i => (double)i)];

    /// <summary>
    /// The rank is ⌈count × q⌉: 20 × 0.99 = 19.8 gives the 20th value, while 20 × 0.95 = 19 stays
    /// at the 19th. An empty window answers -1, which no measured interval can be.
    /// </summary>
    [Theory]
    [InlineData(300, 0.95, 285)]
    [InlineData(300, 0.99, 297)]
    [InlineData(20, 0.95, 19)]
    [InlineData(20, 0.99, 20)]
    [InlineData(1, 0.95, 1)]
    [InlineData(1, 0.99, 1)]
    [InlineData(0, 0.95, -1)]
    public void TheSoakTakesTheCeilingRankOfItsWindow(int count, double q, double expected)
    {
        // Shuffled: the rule sorts its own copy of the first count values.
        var values = Ascending(count).Reverse().Concat([9999d]).ToArray();
        // The 9999 sits just past the first count values, so a rule that read the whole array
        // would sort it in and return a wrong maximum at count 20 and q 0.99.
        Assert.Equal(expected, PineconeDistrictSoak.Percentile(values, count, q));
    }

    /// <summary>
    /// The index is ⌊(count − 1) × 0.95⌋: eleven values give 10 × 0.95 = 9.5 and so index 9, and
    /// two give 0.95 and so index 0, the smaller one.
    /// </summary>
    [Theory]
    [InlineData(101, 95)]
    [InlineData(11, 9)]
    [InlineData(2, 0)]
    [InlineData(1, 0)]
    public void TheRetailProbeTakesTheFlooredIndexOfNinetyFiveHundredthsOfTheLastIndex(int count, int index)
    {
        // Counting from 0 makes each value equal to its own index, so the returned value shows
        // which index was picked.
        var sorted = Enumerable.Range(0, count).Select(i => (float)i).ToList();
        Assert.Equal(index, DistrictProbeKit.RetailP95(sorted));
        // An empty list must give 0 here, unlike the soak rule, which answers -1.
        Assert.Equal(0f, DistrictProbeKit.RetailP95([]));
    }

    /// <summary>
    /// The index is ⌈count × p⌉ − 1: 360 × 0.99 = 356.4 rounds up to rank 357, index 356. The
    /// product 360 × 0.95 is the whole number 342, so a small rounding error upwards would move the
    /// result from index 341 to 342.
    /// </summary>
    [Theory]
    [InlineData(360, 0.95f, 341)]
    [InlineData(360, 0.99f, 356)]
    [InlineData(1, 0.95f, 0)]
    public void TheSamplerTakesTheCeilingRankInSinglePrecision(int count, float p, int index)
    {
        var sorted = Enumerable.Range(0, count).Select(i => (float)i).ToList();
        Assert.Equal(index, PineconeRuntimePerformanceSampler.Percentile(sorted, p));
        Assert.Equal(0f, PineconeRuntimePerformanceSampler.Percentile([], p));
    }

    /// <summary>
    /// The index is ⌊(count − 1) × 0.95⌋, as in the retail rule but over doubles: 119 × 0.95 =
    /// 113.05 gives index 113, where a ceiling would give 114.
    /// </summary>
    [Theory]
    [InlineData(120, 113)]
    [InlineData(21, 19)]
    [InlineData(1, 0)]
    public void TheVegetationProbeTakesTheFlooredIndexOfItsSortedWindow(int count, int index)
    {
        var sorted = Enumerable.Range(0, count).Select(i => (double)i).ToList();
        Assert.Equal(index, DistrictProbeKit.VegetationP95(sorted));
        Assert.Equal(0d, DistrictProbeKit.VegetationP95([]));
    }

    [Fact]
    public void TheFourRulesDisagreeOnTheSameWindowAsTheyShould()
    {
        // At 101 values all four land on index 95; at ten the retail floor gives index 8 (⌊9 × 0.95⌋) and the
        // sampler's ceiling rank index 9 (⌈10 × 0.95⌉ − 1).
        var f = Enumerable.Range(0, 101).Select(i => (float)i).ToList();
        // The same window is needed in both types, because two of the rules take floats and two
        // take doubles.
        var d = f.Select(v => (double)v).ToList();
        Assert.Equal(95f, DistrictProbeKit.RetailP95(f));
        Assert.Equal(95d, DistrictProbeKit.VegetationP95(d));
        Assert.Equal(95f, PineconeRuntimePerformanceSampler.Percentile(f, 0.95f));
        Assert.Equal(95d, PineconeDistrictSoak.Percentile(d, 101, 0.95));
        var g = Enumerable.Range(0, 10).Select(i => (float)i).ToList();
        Assert.Equal(8f, DistrictProbeKit.RetailP95(g));
        Assert.Equal(9f, PineconeRuntimePerformanceSampler.Percentile(g, 0.95f));
    }

    /// <summary>
    /// A readable number is held between 30 and 1800 seconds. Zero lies outside that range and so
    /// can only mean that no soak was requested, as with a word or a missing value. When the switch
    /// is repeated the first value counts.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-districtSoak", "10" }, 30)]
    [InlineData(new[] { "-districtSoak", "5000" }, 1800)]
    [InlineData(new[] { "-districtSoak", "120" }, 120)]
    [InlineData(new[] { "-districtSoak", "ten" }, 0)]
    [InlineData(new[] { "-districtSoak" }, 0)]
    [InlineData(new[] { "-districtSoak", "60", "-districtSoak", "90" }, 60)]
    public void TheSoakLengthIsClampedAndAWordStartsNothing(string[] args, int seconds) =>
        Assert.Equal(seconds, PineconeDistrictSoak.RequestedSeconds(args));

    [Fact]
    public void ASoakWindowCountsOnlyIntervalsLongerThanFiftyAndAHundredMilliseconds()
    {
        // Both limits are exclusive: 50 is not over 50, and 100 counts as over 50 but not as over
        // 100. The mean is 310.6 / 5 = 62.12.
        var w = PineconeDistrictSoak.Summarise([50d, 50.1d, 100d, 100.5d, 10d], 5);
        Assert.Equal(3, w.over50ms);
        Assert.Equal(1, w.over100ms);
        Assert.Equal(100.5d, w.maxMs);
        Assert.Equal(5, w.frames);
        Assert.Equal(62.12d, w.meanMs, 6);
    }

    /// <summary>
    /// The hold is kept between 0 and 30 seconds, so 45 becomes 30 and -3 becomes 0. A missing or
    /// unreadable value gives the same 0, and a probe run without a usable value does not pause.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-pineconeTaskPreviewHoldSeconds", "45" }, 30f)]
    [InlineData(new[] { "-pineconeTaskPreviewHoldSeconds", "-3" }, 0f)]
    [InlineData(new[] { "-pineconeTaskPreviewHoldSeconds", "2.5" }, 2.5f)]
    [InlineData(new[] { "-pineconeTaskPreviewHoldSeconds", "soon" }, 0f)]
    [InlineData(new[] { "-pineconeTaskPreviewHoldSeconds" }, 0f)]
    public void ThePreviewHoldIsClampedAndAnUnreadableValueWaitsNotAtAll(string[] args, float seconds) =>
        Assert.Equal(seconds, PineconePedestrianRuntimeProbe.HoldSeconds(args));

    /// <summary>
    /// The wait ends only when real time and stepped time have both covered the span, so the slower
    /// of the two sets the frame count. The steps are sums of powers of two, which add up exactly
    /// and keep the counts free of rounding.
    /// </summary>
    [Theory]
    [InlineData(0.125, 0.125f, 20)] // an idle machine: 2.5 s of both after 20 frames
    [InlineData(1.0, 0.25f, 10)] // one-second frames limited to 250 ms steps: the walkers need ten of them
    [InlineData(0.0625, 0.25f, 40)] // real time is the longer wait
    public void TheWalkersAreMeasuredOverTheirSpanInRealTimeAndInTheirOwnSteps(double real, float step, int frames)
    {
        // The world reads its real time through this captured variable, so the test moves the
        // clock by hand and the result does not depend on the machine's speed.
        var now = 0.0;
        var world = new World(new WorldOptions { RealtimeClock = () => now });
        var wait = DistrictProbeKit.WaitRealAndStepped(world, PineconePedestrianRuntimeProbe.MeasureSeconds);
        var taken = 0;
        while (wait.MoveNext())
        {
            // The clock moves before the step, so both times have advanced by one frame when the
            // wait is next asked.
            now += real;
            world.Step(step);
            taken++;
        }
        Assert.Equal(frames, taken);
    }

    /// <summary>
    /// A report that passes every check, with two of three walkers moved, so movement is not
    /// demanded of all of them. It is built anew for each case because the case then changes it.
    /// </summary>
    private static PineconePedestrianSceneReport MainStreet() => new()
    {
        sceneName = PineconePedestrianRuntimeProbe.MainStreetScene, routeCount = 2, agentCount = 3, agentsOnNavMesh = 3, movedAgentCount = 2,
        taskEntryCount = 3, readyTaskEntryCount = 3, validTopicBindingCount = 3, taskPanelVisibleEntryCount = 3, taskPreviewFlowReady = true,
        selectedSourceClipCount = 3, selectedSourceSegmentId = "KT-074", selectedTopicId = "FT-LEISURE-002", selectedCarrierId = "PB-25",
    };

    /// <summary>
    /// The conditions on the preview, the source clips, the segment and the topic bindings share
    /// this one message, so a failure does not tell which of them was broken.
    /// </summary>
    private const string Panel = "Pinecone_ZD05_MainStreet_Whitebox task-entry panel or canonical topic bindings are not ready.";

    /// <summary>
    /// Each row holds a name, a change to the passing report and the expected message, empty for a
    /// pass. The clip rows mark the accepted range: 0 and 4 fail, 1 passes, and so does the
    /// builder's own 3.
    /// </summary>
    public static TheoryData<string, Action<PineconePedestrianSceneReport>, string> PedestrianCases => new()
    {
        { "every check passes", _ => { }, "" },
        { "another scene", r => r.sceneName = "Pinecone_ZD03_HealthEducation", "Expected Pinecone_ZD05_MainStreet_Whitebox." },
        { "one route", r => r.routeCount = 1, "Pinecone_ZD05_MainStreet_Whitebox expected 2 routes, found 1." },
        { "a walker off the mesh", r => r.agentsOnNavMesh = 2, "Pinecone_ZD05_MainStreet_Whitebox expected 3 active NavMesh agents." },
        { "nobody moved", r => r.movedAgentCount = 0, "No pedestrian moved in Pinecone_ZD05_MainStreet_Whitebox." },
        { "an entry not ready", r => r.readyTaskEntryCount = 2, "Pinecone_ZD05_MainStreet_Whitebox expected 3 ready task entries." },
        { "no preview", r => r.taskPreviewFlowReady = false, Panel },
        { "no clip", r => r.selectedSourceClipCount = 0, Panel },
        { "four clips", r => r.selectedSourceClipCount = 4, Panel },
        { "one clip", r => r.selectedSourceClipCount = 1, "" },
        { "no segment", r => r.selectedSourceSegmentId = "", Panel },
        { "a bad binding", r => r.validTopicBindingCount = 2, Panel },
    };

    [Theory]
    [MemberData(nameof(PedestrianCases))]
    public void APedestrianSceneFailsWithItsFirstFailingCheck(string name, Action<PineconePedestrianSceneReport> change, string message)
    {
        var r = MainStreet();
        change(r);
        // The case name is the assert's message, so a failed row can be told from its neighbours
        // that expect the same text.
        Assert.True(message == PineconePedestrianRuntimeProbe.Validate(r, PineconePedestrianRuntimeProbe.MainStreetScene, 2, 3, 3), name);
        // A null report must read as a wrong scene and not throw.
        Assert.Equal("Expected X.", PineconePedestrianRuntimeProbe.Validate(null, "X", 2, 3, 3));
    }

    [Fact]
    public void AnEntryWithoutTopicsIsAPreviewNotStartedAndBadBindingsDoNotCount()
    {
        var world = new World();
        var o = world.CreateObject("Entries");
        // This entry gets a carrier but no topics, so it has nothing a preview could start from.
        var bare = o.AddComponent<PineconeTaskEntry>();
        bare.carrierId = "PB-01";
        var wrong = world.CreateObject("Wrong").AddComponent<PineconeTaskEntry>();
        wrong.carrierId = "PB-02";
        // One id with another prefix spoils the whole binding, although the first id is good and
        // there are as many labels as ids.
        wrong.topicIds = ["FT-A", "XX-B"];
        wrong.topicLabels = ["a", "b"];
        var good = world.CreateObject("Good").AddComponent<PineconeTaskEntry>();
        good.carrierId = "PB-03";
        good.topicIds = ["FT-A"];
        good.topicLabels = ["a"];
        var panel = world.CreateObject("Panel").AddComponent<PineconeTaskEntryPanel>();
        // The entries must exist before this call, since the panel gathers them here and Fill then
        // works with the panel.
        panel.RefreshEntries();
        var r = new PineconePedestrianSceneReport();
        PineconePedestrianRuntimeProbe.Fill(r, "S", 1, 2, 2, [0.35f, 0.36f], [bare, wrong, good], panel);
        // The preview stays not ready and the topic id empty although a good entry stands in the
        // same list.
        Assert.False(r.taskPreviewFlowReady);
        Assert.Equal(1, r.validTopicBindingCount);
        // Movement must exceed 0.35 to count: the walker at exactly 0.35 is left out and only the
        // one at 0.36 is counted.
        Assert.Equal(1, r.movedAgentCount);
        Assert.Equal(0.36f, r.maximumMovementMeters);
        Assert.Equal("", r.selectedTopicId);
    }

    private static PineconeReviewSceneSnapshot Town() => new()
    {
        sceneName = "Pinecone_World_Graybox", hasOrthographicCamera = true, hasReviewNavigator = true, cameraAnchorCount = 44, buildingMarkerCount = 44,
    };

    /// <summary>
    /// The counts must match exactly, so one anchor too few and one marker too many both fail, each
    /// with the expected and the found number in its message.
    /// </summary>
    public static TheoryData<string, Action<PineconeReviewSceneSnapshot>, string> ReviewCases => new()
    {
        { "every check passes", _ => { }, "" },
        { "started elsewhere", s => s.sceneName = "Pinecone_District_Streaming", "Expected scene Pinecone_World_Graybox, found Pinecone_District_Streaming." },
        { "no locked camera", s => s.hasOrthographicCamera = false, "Scene Pinecone_World_Graybox does not have the locked orthographic camera." },
        { "no navigator", s => s.hasReviewNavigator = false, "Scene Pinecone_World_Graybox does not have the review navigator." },
        { "an anchor short", s => s.cameraAnchorCount = 43, "Scene Pinecone_World_Graybox expected 44 camera anchors, found 43." },
        { "a marker over", s => s.buildingMarkerCount = 45, "Scene Pinecone_World_Graybox expected 44 building markers, found 45." },
    };

    [Theory]
    [MemberData(nameof(ReviewCases))]
    public void AReviewVisitFailsWithItsFirstFailingCheck(string name, Action<PineconeReviewSceneSnapshot> change, string message)
    {
        var s = Town();
        change(s);
        Assert.True(message == PineconeReviewRuntimeProbe.Validate(s, "Pinecone_World_Graybox", 44, 44), name);
    }

    [Fact]
    public void TheReviewSnapshotNeedsTheRigOnTheOrthographicCameraAndCountsOnlyBuildingMarkers()
    {
        var world = new World();
        var cam = world.CreateObject(PineconeReviewRuntimeProbe.MainCameraName).AddComponent<Camera>();
        cam.Orthographic = true;
        world.CreateObject("Navigator").AddComponent<PineconeReviewNavigator>();
        // One marker of each category is made; the two kinds of building count and the outdoor
        // node does not, which gives the 2 below.
        foreach (var category in new[] { PineconeGrayboxMarker.PermanentBuilding, PineconeGrayboxMarker.PilotBuilding, PineconeGrayboxMarker.OutdoorNode })
            world.CreateObject(category).AddComponent<PineconeGrayboxMarker>().category = category;
        var hidden = world.CreateObject("Hidden");
        hidden.AddComponent<PineconeCameraAnchor>();
        // An inactive object's anchor is not counted, so only the one on the active object
        // remains.
        hidden.SetActive(false);
        world.CreateObject("Anchor").AddComponent<PineconeCameraAnchor>();
        var s = PineconeReviewRuntimeProbe.Take(world);
        // The camera is orthographic already, but without the fixed rig on the same object it does
        // not pass as the locked camera. Adding the rig below is the only change before the second
        // snapshot.
        Assert.False(s.hasOrthographicCamera);
        Assert.Equal(2, s.buildingMarkerCount);
        Assert.Equal(1, s.cameraAnchorCount);
        cam.AddComponent<PineconeFixedCameraRig>();
        Assert.True(PineconeReviewRuntimeProbe.Take(world).hasOrthographicCamera);
    }

    [Fact]
    public void TheVegetationSweepFollowsTheViewsOwnHysteresis()
    {
        // One answer for each sweep size, in order, so this table must be as long as SweepSizes.
        // Its last answer equals the starting state, which lets the same table serve every round.
        var expected = new[] { false, false, true, true, false };
        var overview = false;
        for (var round = 0; round < PineconeVegetationProbe.SweepRounds; round++)
            for (var i = 0; i < PineconeVegetationProbe.SweepSizes.Length; i++)
            {
                // The previous answer goes back in, because with hysteresis the same size can give
                // either view, depending on the side it is reached from. Resetting it for each
                // size would test a plain threshold.
                overview = PineconeVegetationProbe.ExpectOverview(overview, PineconeVegetationProbe.SweepSizes[i]);
                Assert.Equal(expected[i], overview);
            }
    }

    /// <summary>
    /// The bias is compared with a tolerance: 1.0000001 is one float step above 1 and passes, while
    /// 1.001 is already refused.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(1.0000001f, true)]
    [InlineData(1.001f, false)]
    [InlineData(2f, false)]
    public void TheDistrictProbeAcceptsOnlyALodBiasOfOne(float bias, bool one) => Assert.Equal(one, PineconeDistrictProbe.NearlyOne(bias));

    /// <summary>
    /// A building's name at the start is not enough, since its proxy is refused, and a detail level
    /// in the name is not enough either without one of these buildings.
    /// </summary>
    [Theory]
    [InlineData("CourtyardHome_High_Walls", true)]
    [InlineData("SeasideRestaurant_Middle_Roof", true)]
    [InlineData("SeasideRestaurant_SignMesh", true)]
    [InlineData("CourtyardHome_Proxy", false)]
    [InlineData("PB30_FreshMarket_High_A", false)]
    public void DistrictDetailMeshesAreNamedForTheBuildingsUnderTest(string name, bool detail) =>
        Assert.Equal(detail, PineconeDistrictProbe.IsDetailMesh(name));

    /// <summary>
    /// Both halves of the rule are tried: PB30 and PB31 are accepted, PB32 is not, and an LOD2
    /// suffix refuses a mesh with an accepted prefix.
    /// </summary>
    [Theory]
    [InlineData("PB30_Stall", true)]
    [InlineData("PB31_Sign", true)]
    [InlineData("PB31_Sign_LOD2", false)]
    [InlineData("PB32_Stall", false)]
    public void RetailDetailMeshesLeaveOutTheFarLevel(string name, bool detail) =>
        Assert.Equal(detail, PineconeRetailStreamProbe.IsDetailMesh(name));

    /// <summary>
    /// The first row has the switch as the last argument, which gives an empty string, and a
    /// shorter switch before it that must not match as a prefix.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-pineconeProfile", "-pineconeProfileScene" }, "")]
    [InlineData(new[] { "-pineconeProfileScene", "A", "-pineconeProfileScene", "B" }, "A")]
    [InlineData(new[] { "x", "-pineconeProfileScene", "B" }, "B")]
    public void TheSamplersValueIsTheArgumentAfterTheFirstOccurrenceThatHasOne(string[] args, string value) =>
        Assert.Equal(value, PineconeRuntimePerformanceSampler.ArgumentValue(args, "-pineconeProfileScene"));

    [Fact]
    public void TheSamplersFiguresComeFromTheKeptIntervals()
    {
        // The average is 1000 / 16.6 = 60.24 frames per second.
        var report = PineconeRuntimePerformanceSampler.Build([16.6f, 16.6f, 16.6f], 6f);
        Assert.Equal("passed", report.status);
        Assert.Equal(60.24f, report.averageFps, 2);
        // With no intervals there is nothing to divide by, so the report fails with a stated error
        // and its average stays 0.
        var empty = PineconeRuntimePerformanceSampler.Build([], 6f);
        Assert.Equal("failed", empty.status);
        Assert.Equal(PineconeRuntimePerformanceSampler.NoSamples, empty.error);
        Assert.Equal(0f, empty.averageFps);
    }

    /// <summary>
    /// Each list holds one blank element, because Collect finds the keys of an element type only
    /// through an actual element.
    /// </summary>
    public static TheoryData<string, object> Reports => new()
    {
        { "streaming", new PineconeStreamingRuntimeReport() },
        { "district", new PineconeDistrictProbe.Report { stages = [new PineconeDistrictProbe.Stage()] } },
        { "soak", new PineconeDistrictSoak.Report { windows = [new PineconeDistrictSoak.Window()] } },
        { "retail", new PineconeRetailStreamProbe.Report { samples = [new PineconeRetailStreamProbe.Sample()], timeline = [new PineconeRetailStreamProbe.FrameSample()] } },
        { "performance", new PineconePerformanceReport() },
        { "pedestrian", new PineconePedestrianRuntimeReport { scenes = [new PineconePedestrianSceneReport()] } },
        { "review", new PineconeReviewRuntimeReport { snapshots = [new PineconeReviewSceneSnapshot()] } },
        { "vegetation", new PineconeVegetationProbe.Report { samples = [new PineconeVegetationProbe.Sample()] } },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void EveryReportWritesItsKeysInTheGoldenOrder(string name, object report)
    {
        // A golden line is the report's name, a colon and one key path, so "soak: windows.frames"
        // would yield "windows.frames". The file's line order is the expected key order.
        var golden = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Review", "Golden", "district-probe-keys.txt"))
            .Where(l => l.StartsWith(name + ":", StringComparison.Ordinal)).Select(l => l[(name.Length + 1)..].Trim()).ToArray();
        var keys = new List<string>();
        Collect(JsonDocument.Parse(JsonRecord.Write(report)).RootElement, "", keys);
        // A report name without golden lines fails here, before the two lists are compared.
        Assert.NotEmpty(golden);
        Assert.Equal(golden, keys);
    }

    /// <summary>
    /// Walks depth first: a key is added, then the keys of its array's first object under a dotted
    /// prefix. Objects that are not in an array, and arrays of plain values, add only their own
    /// name.
    /// </summary>
    private static void Collect(JsonElement e, string prefix, List<string> keys)
    {
        foreach (var p in e.EnumerateObject())
        {
            keys.Add(prefix + p.Name);
            if (p.Value.ValueKind == JsonValueKind.Array && p.Value.GetArrayLength() > 0 && p.Value[0].ValueKind == JsonValueKind.Object)
                Collect(p.Value[0], prefix + p.Name + ".", keys);
        }
    }
}
