/*
 * Runs the review probes in worlds without a display and checks how each run ends. NewWorld builds
 * a world over a temporary folder with the given command line and registers the probe entries; the
 * test then registers and loads a scene and steps frames until the probe asks to quit. The outcome
 * is read from the exit code, 0 for a pass and 1 for a failure, and from the JSON report or the
 * probe component's own report. Some runs supply their own clock, so that real frame intervals can
 * differ from the simulated step.
 */
using Pinecone.Content.Review;
using Pinecone.Engine;
using Pinecone.Engine.Json;
using Pinecone.Engine.Rendering;
using Pinecone.Game.District;
using Pinecone.Game.Review;

namespace Pinecone.Game.Tests.Review;

/// <summary>Headless runs of the probes' failure paths: each ends with its failure code instead of hanging.</summary>
public sealed class DistrictProbeRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the random name gives every test its own
    /// folder and no report is left over from another one.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "w29-probe-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may not exist: the proxy and detail test builds its world without NewWorld,
        // and deleting a missing folder would throw.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    private World NewWorld(params string[] args) => NewWorld(null, args);

    /// <summary>
    /// The entries are registered before the world is handed out, so they are in place when the
    /// test loads its scene. The clock supplies real time apart from the step length; without one,
    /// null is passed on.
    /// </summary>
    private World NewWorld(Func<double>? clock, params string[] args)
    {
        Directory.CreateDirectory(folder);
        var world = new World(new WorldOptions { CommandLine = args, DataFolder = folder, RealtimeClock = clock });
        DistrictProbeEntries.Register(world);
        return world;
    }

    /// <summary>
    /// Steps at 30 frames per simulated second. The frame limit turns a hanging probe into a failed
    /// assertion: 3000 frames allow it 100 simulated seconds.
    /// </summary>
    private static void RunUntilQuit(World world, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !world.QuitRequested; i++) world.Step(1f / 30f);
        Assert.True(world.QuitRequested, "the probe did not end");
    }

    [Fact]
    public void TheStreamingRuntimeProbePassesOnTheReviewContentAndListsTheOverviewSorted()
    {
        var world = NewWorld();
        world.Scenes.Register(StreamingRuntimeProbeScene.Name, StreamingRuntimeProbeScene.Build);
        world.LoadSceneImmediate(StreamingRuntimeProbeScene.Name);
        RunUntilQuit(world, 3000);
        Assert.Equal(0, world.ExitCode);
        var report = JsonRecord.Read<PineconeStreamingRuntimeReport>(File.ReadAllText(Path.Combine(folder, PineconeStreamingRuntimeProbe.DefaultReport)))!;
        Assert.Equal("passed", report.status);
        Assert.Equal(13, report.finalAddresses.Length);
        // Ordinal order does not depend on the machine's culture, so reports from different
        // machines can be compared.
        Assert.Equal(report.finalAddresses.Order(StringComparer.Ordinal), report.finalAddresses);
        Assert.True(report.completedTransitionCount >= 9);
        Assert.Equal(5, report.healthAgentsOnNavMesh);
    }

    [Fact]
    public void WithoutAManifestTheStreamingProbeFailsAtOnceAndCreatesNothing()
    {
        var world = NewWorld(PineconeStreamingRuntimeProbe.ReportOption);
        // The component is added with no manifest assigned, which is the failure under test.
        world.Scenes.Register("S", w => w.CreateObject("Probe").AddComponent<PineconeStreamingRuntimeProbe>());
        world.LoadSceneImmediate("S");
        RunUntilQuit(world, 10);
        Assert.Equal(1, world.ExitCode);
        // The systems object must not exist: the manifest is checked before anything is built, so
        // a failed start leaves nothing behind in the scene.
        Assert.Null(world.FindByName(PineconeStreamingRuntimeProbe.SystemsName));
        // The option as the last argument: the default path.
        var report = JsonRecord.Read<PineconeStreamingRuntimeReport>(File.ReadAllText(Path.Combine(folder, PineconeStreamingRuntimeProbe.DefaultReport)))!;
        Assert.Equal(PineconeStreamingRuntimeProbe.MissingManifest, report.error);
    }

    [Fact]
    public void AReportThatCannotBeWrittenEndsTheRunWithOne()
    {
        // An ordinary file is placed where the report path needs a folder, so writing below it
        // must fail. The folder is created here because NewWorld has not run yet.
        var blocker = Path.Combine(folder, "file");
        Directory.CreateDirectory(folder);
        File.WriteAllText(blocker, "");
        var world = NewWorld(PineconeReviewRuntimeProbe.Switch, PineconeReviewRuntimeProbe.ReportOption, Path.Combine(blocker, "r.json"));
        world.Scenes.Register(PineconeReviewRuntimeProbe.TownScene, _ => { });
        world.LoadSceneImmediate(PineconeReviewRuntimeProbe.TownScene);
        RunUntilQuit(world, 20);
        Assert.Equal(1, world.ExitCode);
        // Read from the component in memory, since no report reached the disk. It still names the
        // empty scene's missing camera, so the failed write did not replace the first error.
        Assert.Equal("Scene Pinecone_World_Graybox does not have the locked orthographic camera.", world.FindFirst<PineconeReviewRuntimeProbe>()!.Report.error);
    }

    [Fact]
    public void TheDistrictProbeInAnotherSceneReportsTheWrongSceneAlone()
    {
        var out1 = Path.Combine(folder, "district");
        var world = NewWorld(PineconeDistrictProbe.Switch, out1);
        world.Scenes.Register("Empty", _ => { });
        world.LoadSceneImmediate("Empty");
        RunUntilQuit(world, 10);
        Assert.Equal(1, world.ExitCode);
        var report = JsonRecord.Read<PineconeDistrictProbe.Report>(File.ReadAllText(Path.Combine(out1, PineconeDistrictProbe.ReportFile)))!;
        // The wrong scene stops the run before its first stage, so this is the sole error and no
        // follow-up errors hide it.
        Assert.Equal(["Wrong diagnostic scene"], report.errors);
        Assert.Empty(report.stages);
        Assert.Equal("failed", report.status);
    }

    [Fact]
    public void TheSamplerSentIntoASceneWithoutOneEndsWithOneUnderAutoQuit()
    {
        // The sampler starts in one scene and is told to measure another that holds no sampler.
        // Nobody there could end the run, so the quit option has to bring it to an end with a
        // failure.
        var world = NewWorld(PineconeRuntimePerformanceSampler.Switch, PineconeRuntimePerformanceSampler.QuitOption,
            PineconeRuntimePerformanceSampler.SceneOption, "Bare");
        world.Scenes.Register("Sampled", w => w.CreateObject("Sampler").AddComponent<PineconeRuntimePerformanceSampler>());
        world.Scenes.Register("Bare", _ => { });
        world.LoadSceneImmediate("Sampled");
        RunUntilQuit(world, 20);
        Assert.Equal(1, world.ExitCode);
        Assert.Equal("Bare", world.ActiveSceneName);
        // With no sampler in the new scene there is nothing to write, and the exit code is the
        // only sign of the failure.
        Assert.False(File.Exists(Path.Combine(folder, PineconeRuntimePerformanceSampler.DefaultReport)));
    }

    [Fact]
    public void TheSamplerInItsOwnSceneWritesAPassingReportHeadless()
    {
        var world = NewWorld(PineconeRuntimePerformanceSampler.Switch, PineconeRuntimePerformanceSampler.QuitOption);
        world.Scenes.Register("Sampled", w =>
        {
            var s = w.CreateObject("Sampler").AddComponent<PineconeRuntimePerformanceSampler>();
            // The times are shortened to keep the run small: 0.1 s and 0.5 s take about 18 frames,
            // well inside the limit of 200.
            s.warmupSeconds = 0.1f;
            s.sampleSeconds = 0.5f;
        });
        world.LoadSceneImmediate("Sampled");
        RunUntilQuit(world, 200);
        Assert.Equal(0, world.ExitCode);
        var report = world.FindFirst<PineconeRuntimePerformanceSampler>()!.Report!;
        Assert.Equal("unknown", report.qualityTier);
        // Half a second at 30 frames per second is 15 frames; the range leaves room for the frames
        // at both edges of the sample.
        Assert.InRange(report.frameCount, 10, 20);
        Assert.Equal(0, report.peakDrawCalls);
    }

    [Fact]
    public void TheSamplerReadsTheRealIntervalsNotTheLimitedStep()
    {
        // The lambda captures this variable, so the test moves the world's real clock by changing
        // it.
        var now = 0.0;
        var world = NewWorld(() => now, PineconeRuntimePerformanceSampler.Switch, PineconeRuntimePerformanceSampler.QuitOption);
        world.Scenes.Register("Sampled", w =>
        {
            var s = w.CreateObject("Sampler").AddComponent<PineconeRuntimePerformanceSampler>();
            s.warmupSeconds = 0.1f;
            s.sampleSeconds = 3f;
        });
        world.LoadSceneImmediate("Sampled");
        // Frames of 100 ms, one of 882.8 ms and one of 1.2 s, each stepped as the desktop loop limits it (250 ms).
        for (var i = 0; i < 200 && !world.QuitRequested; i++)
        {
            // Both long frames come after the 0.1 s warm-up, so they reach the sampler as
            // candidates for the worst frame.
            var real = i == 10 ? 0.8828 : i == 14 ? 1.2 : 0.1;
            // The clock moves before the step, so the frame sees its full interval, while the step
            // itself is cut to 0.25 s. A sampler reading the step would report 250 ms as the worst
            // frame instead of 882.8 ms.
            now += real;
            world.Step((float)Math.Min(real, 0.25));
        }
        Assert.True(world.QuitRequested);
        var report = world.FindFirst<PineconeRuntimePerformanceSampler>()!.Report!;
        Assert.Equal(882.8f, report.worstFrameMs, 1); // the 1.2 s hitch is dropped
        // The sample holds some thirty frames at most, so the 99th percentile falls on the largest
        // interval that was kept.
        Assert.Equal(882.8f, report.p99FrameMs, 1);
    }

    [Fact]
    public void ACoastalTourWithoutAStreamingBackendIsABootstrapFailure()
    {
        var out1 = Path.Combine(folder, "vegetation");
        var world = NewWorld(PineconeVegetationProbe.Switch, out1, PineconeVegetationProbe.BaselineOption);
        world.Scenes.Register("Coast", w =>
        {
            // The tour has a camera but no streaming backend, so that is the one thing the probe
            // can complain about.
            var tour = w.CreateObject("Tour").AddComponent<PineconeCoastalRetailTour>();
            tour.viewCamera = w.CreateObject("Camera").AddComponent<Camera>();
        });
        world.LoadSceneImmediate("Coast");
        RunUntilQuit(world, 10);
        Assert.Equal(1, world.ExitCode);
        var report = JsonRecord.Read<PineconeVegetationProbe.Report>(File.ReadAllText(Path.Combine(out1, PineconeVegetationProbe.ReportFile)))!;
        Assert.Equal([PineconeVegetationProbe.NoBackend], report.errors);
        // The mode follows from the baseline option on the command line and is recorded even
        // though the run fails before its first sample.
        Assert.Equal("baseline", report.mode);
        Assert.Empty(report.samples);
    }

    [Fact]
    public void WithoutACoastalTourTheVegetationProbeFailsWithNoSamples()
    {
        var out1 = Path.Combine(folder, "vegetation");
        var world = NewWorld(PineconeVegetationProbe.Switch, out1);
        world.Scenes.Register("Empty", _ => { });
        world.LoadSceneImmediate("Empty");
        RunUntilQuit(world, 10);
        Assert.Equal(1, world.ExitCode);
        // Here the result is taken from the component itself, which stays in the world after it
        // has asked to quit.
        Assert.Equal(["No coastal tour"], world.FindFirst<PineconeVegetationProbe>()!.Result.errors);
    }

    [Fact]
    public void WithoutTheirSwitchesTheProbesCreateNothing()
    {
        var world = NewWorld();
        world.Scenes.Register(PineconeDistrictSoak.SceneName, _ => { });
        world.LoadSceneImmediate(PineconeDistrictSoak.SceneName);
        // A few frames give late creation a chance to happen before its absence is checked.
        world.RunFrames(3);
        Assert.False(world.QuitRequested);
        Assert.Null(world.FindFirst<PineconeDistrictProbe>());
        Assert.Null(world.FindFirst<PineconeVegetationProbe>());
        Assert.Null(world.FindFirst<PineconeReviewRuntimeProbe>());
        Assert.Null(world.FindFirst<PineconePedestrianRuntimeProbe>());
        // The soak's object is there, idle: its scene lacks the tour, so a request would be consumed without a start.
        Assert.False(world.FindFirst<PineconeDistrictSoak>()!.IsRunning);
    }

    [Fact]
    public void ASoakMeasuresItsSecondsAfterTheWarmUpAndLabelsEachWindowWithTheViewShown()
    {
        var out1 = Path.Combine(folder, "soak");
        // Asks for 40 measured seconds, an output folder and an automatic quit at the end.
        var world = NewWorld(PineconeDistrictSoak.Switch, "40", PineconeDistrictSoak.OutputOption, out1, PineconeDistrictSoak.QuitOption);
        world.Scenes.Register(DistrictStreamingScene.Name, DistrictStreamingScene.Build);
        world.LoadSceneImmediate(DistrictStreamingScene.Name);
        // 1800 frames are 60 simulated seconds, which must cover the warm-up as well as the 40
        // measured seconds.
        RunUntilQuit(world, 60 * 30);
        Assert.Equal(0, world.ExitCode);
        var report = JsonRecord.Read<PineconeDistrictSoak.Report>(File.ReadAllText(Path.Combine(out1, PineconeDistrictSoak.ReportFile)))!;
        Assert.Equal("completed", report.status);
        Assert.Equal("Requested foreground duration reached", report.reason);
        // Measuring stops on the first frame that reaches 40 s, and 0.1 s is three frames of
        // slack. A warm-up counted by mistake would push the value out of the range.
        Assert.InRange(report.measuredSeconds, 40d, 40.1d);
        // No temporary file may be left beside the finished report.
        Assert.False(File.Exists(Path.Combine(out1, PineconeDistrictSoak.ReportFile + ".tmp")));
        // Windows of 10 s until the view changes at 30 s, then the next view: the end flushes the last one itself.
        Assert.Equal(["Courtyard home", "Courtyard home", "Courtyard home", "Tidal Table"], report.windows.Select(w => w.view));
        // A 10 s window at 30 frames per second holds about 300 frames. The last window is as long
        // as the others because 30 + 10 reaches the requested 40 s.
        Assert.All(report.windows, w => Assert.InRange(w.frames, 290, 310));
        Assert.All(report.windows, w => Assert.Equal(-1, w.thermalStatus));
        Assert.False(world.FindFirst<PineconeDistrictTour>()!.diagnostic);
    }

    [Fact]
    public void AQuitEndsASoakWithItsReasonAndItsLastWindowBeforeTheSceneIsTornDown()
    {
        var out1 = Path.Combine(folder, "soak-quit");
        var world = NewWorld(PineconeDistrictSoak.Switch, "30", PineconeDistrictSoak.OutputOption, out1);
        world.Scenes.Register(DistrictStreamingScene.Name, DistrictStreamingScene.Build);
        world.LoadSceneImmediate(DistrictStreamingScene.Name);
        var soak = world.FindFirst<PineconeDistrictSoak>()!;
        // The warm-up has no fixed length here, so the loop waits for measuring to begin and gives
        // up after 1200 frames, or 40 simulated seconds.
        for (var i = 0; i < 30 * 40 && !soak.IsMeasuring; i++) world.Step(1f / 30f);
        Assert.True(soak.IsMeasuring);
        world.Advance(4f, 1f / 30f);
        // The quit has to come before the shutdown: it is the notice that lets the soak close its
        // report with the right reason while the scene still exists.
        world.Quit();
        world.Shutdown();

        var report = JsonRecord.Read<PineconeDistrictSoak.Report>(File.ReadAllText(Path.Combine(out1, PineconeDistrictSoak.ReportFile)))!;
        // Ended by the quit notice, not by the teardown that followed ("Scene unloaded").
        Assert.Equal(("interrupted", "Application quit"), (report.status, report.reason));
        Assert.NotEqual("", report.endedUtc);
        // Four seconds at 30 frames per second are about 120 frames. That is less than a full 10 s
        // window, so it appears in the report only because the ending writes out the unfinished
        // one.
        Assert.InRange(report.windows.Single().frames, 110, 130);
        Assert.True(soak.IsDestroyed);
        Assert.False(soak.IsRunning);
    }

    [Fact]
    public void TheRetailProbeTakesItsTwentyEightSamplesAndPassesWithoutCaptures()
    {
        var out1 = Path.Combine(folder, "retail");
        // The real clock runs 40 ms a frame while the world steps 1/30 s: the frame times are the real intervals.
        var now = 0.0;
        var world = NewWorld(() => now, PineconeRetailStreamProbe.Switch, out1, PineconeRetailStreamProbe.NoCaptureOption);
        // Set before the scene loads, so that the probe can take the rate from the platform
        // services and pass it into its report.
        Pinecone.Engine.Platform.PlatformServices.Of(world).DisplayRefreshHz = 59.94;
        world.Scenes.Register(CoastalRetailScene.Name, CoastalRetailScene.Build);
        world.LoadSceneImmediate(CoastalRetailScene.Name);
        // Steps by hand instead of through RunUntilQuit, because the clock must advance 40 ms
        // ahead of each step. The limit is 6000 frames, or 200 simulated seconds.
        for (var i = 0; i < 30 * 200 && !world.QuitRequested; i++)
        {
            now += 0.04;
            world.Step(1f / 30f);
        }
        Assert.True(world.QuitRequested, "the probe did not end");
        var report = JsonRecord.Read<PineconeRetailStreamProbe.Report>(File.ReadAllText(Path.Combine(out1, PineconeRetailStreamProbe.ReportFile)))!;
        Assert.True(report.frames > 0);
        // With 40 ms between frames every one is over the 33 ms limit, so both counts must agree.
        // Measured by the 1/30 s step the frames would read about 33.3 ms, which the checks for 40
        // tell apart.
        Assert.Equal(report.frames, report.framesOver33Ms.Count);
        Assert.All(report.framesOver33Ms, ms => Assert.Equal(40f, ms, 2));
        // The first entry is left out, as the check concerns the interval from one frame to the
        // next.
        Assert.All(report.timeline.Skip(1), f => Assert.Equal(40f, f.deltaMs, 2));
        Assert.Equal(40f, report.frameMaxMs, 2);
        Assert.Equal([], report.errors);
        Assert.Equal(0, world.ExitCode);
        Assert.Equal(28, report.samples.Count);
        Assert.False(report.screenshotsEnabled);
        Assert.Equal(59.94, report.displayRefreshHz);
        Assert.Empty(Directory.GetFiles(out1, "*.png"));
        Assert.InRange(report.peakLoading, 1, 2);
        // Two visibility checks belong to each timeline entry, so a frame that skipped one would
        // show up here.
        Assert.Equal(report.timeline.Count * 2, report.visibilityChecks);
        // The timing switch is static and outlives the world. Left on, it would carry over into
        // later tests in the same process.
        Assert.False(PineconeStreamTiming.Enabled);
    }

    [Fact]
    public void TheVegetationProbeRunsItsViewsAndSweepAndReportsUnreadableCountersAsMinusOne()
    {
        var out1 = Path.Combine(folder, "vegetation");
        var world = NewWorld(PineconeVegetationProbe.Switch, out1);
        world.Scenes.Register(CoastalRetailScene.Name, CoastalRetailScene.Build);
        world.LoadSceneImmediate(CoastalRetailScene.Name);
        RunUntilQuit(world, 30 * 120);
        var report = world.FindFirst<PineconeVegetationProbe>()!.Result;
        Assert.Equal([], report.errors);
        Assert.Equal(0, world.ExitCode);
        Assert.Equal(8, report.samples.Count);
        Assert.Equal(30, report.boundaryChecks);
        Assert.Equal([false, false, true, false], report.samples.Take(4).Select(x => x.overview));
        // Minus one marks a counter that could not be read, which keeps it apart from a true
        // reading of zero draw calls.
        Assert.All(report.samples, x => Assert.Equal(-1d, x.meanDrawCalls));
        Assert.All(report.samples, x => Assert.False(x.drawCounterAvailable));
        // The camera hooks run headless too: the check ran on every frame and never found the wrong representation.
        Assert.True(report.renderVisibilityChecks > 1000);
    }

    [Fact]
    public void TheProxyDetailChecksWantExactlyOneOfTheTwoShown()
    {
        // A bare world is enough: the checks are static methods on a building, with no probe,
        // command line or folder involved.
        var world = new World();
        var anchor = world.CreateObject("Anchor");
        var proxy = world.CreateObject("Proxy", anchor);
        var detail = world.CreateObject("Detail", anchor);
        detail.AddComponent<LodGroup>();
        // The building refers to its anchor and proxy but not to the detail object, so the checks
        // have to find the detail through the anchor.
        var b = new PineconeRetailStreaming.Building { id = "B", anchor = anchor.Transform, proxy = proxy };
        // Proxy and detail are both active, which breaks the rule of exactly one. DetailShown
        // looks at the detail alone and is therefore true in the same state.
        Assert.False(PineconeRetailStreamProbe.VisibilityHolds(b));
        Assert.True(PineconeDistrictProbe.DetailShown(b));
        detail.SetActive(false);
        Assert.True(PineconeRetailStreamProbe.VisibilityHolds(b));
        Assert.False(PineconeDistrictProbe.DetailShown(b));
        // Now neither is active. That fails as well, since a building with no representation would
        // leave a gap in the scene.
        proxy.SetActive(false);
        Assert.False(PineconeRetailStreamProbe.VisibilityHolds(b));
    }
}
