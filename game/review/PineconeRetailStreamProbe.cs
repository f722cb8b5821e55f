/*
 * Drives the streaming component on its own object through a scripted series of views and judges
 * what that component's queue reports. StartProbe runs RunProbe under a guard; RunProbe changes
 * the focus, lets Settle wait for the queue to catch up, then has Snapshot and CaptureFrame record
 * the outcome. Meanwhile OnUpdate logs frames while recording is on, using render times left by
 * the two camera callbacks. A non-null output marks a run as started and finished marks it as
 * over, so one instance performs one run. Normal end, timeout, pause and exception all lead to
 * Finish, which settles the status before writing the report.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Content;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Text;
using Pinecone.Game.District;

namespace Pinecone.Game.Review;

/// <summary>
/// The two-shop retail streaming test, on the backend's own object: eight market/boutique/overview cycles, the
/// independent release, loads cancelled in flight and the backend disabled and enabled again, with residency
/// snapshots, a per-frame timeline, frame and render-submit times and the proxy/detail check of every frame. Runs from
/// "-retailProbe" folder (quits with 0 or 1; "-retailNoCapture", "-retailWarmFont") or its panel's button (a
/// time-stamped folder, no quit). Writes "runtime_report.json". A failed write or an unexpected error still finishes
/// with what it has (and 1 from the command line).
/// </summary>
public sealed class PineconeRetailStreamProbe : Component
{
    public const string Switch = "-retailProbe";
    public const string NoCaptureOption = "-retailNoCapture";
    public const string WarmFontOption = "-retailWarmFont";
    public const string ReportFile = "runtime_report.json";
    public const string Scope = "Two-building built-player functional/telemetry probe; not full-town or GPU performance certification";
    public const string TimingScope = "Engine unscaled frame intervals and monotonic Update intervals; screenshot/readback and explicit residency-scan frames excluded. Development player, not GPU timings.";
    public const string WarmText = "COVE MARKETSEA & LINEN";
    /// <summary>
    /// SettleSeconds limits one transition, and SettleHold is the pause once its condition is met.
    /// OverallSeconds counts from the start of RunProbe, so a bootstrap that uses its full 45
    /// seconds leaves 105 for the script.
    /// </summary>
    public const double SettleSeconds = 20, SettleHold = 0.3, BootstrapSeconds = 45, OverallSeconds = 150;

    /// <summary>
    /// Residency at one named moment. handles and instances come from the queue, while detailMeshes
    /// is counted by name among the meshes in memory, so a mesh that outlives its handle still
    /// shows up.
    /// </summary>
    public sealed class Sample
    {
        public string state = "";
        public long allocatedBytes;
        public long reservedBytes;
        public int handles;
        public int instances;
        public int detailMeshes;
        public string[] bundles = [];
    }

    /// <summary>
    /// One Update while recording. The render time is the last one measured for the view camera,
    /// and renderFrame tells which frame that was, as it need not equal frame.
    /// </summary>
    public sealed class FrameSample
    {
        public int frame;
        public int focus;
        public int loading;
        public int instances;
        public int gc0;
        public int gc1;
        public int gc2;
        public int renderFrame;
        public double time;
        public double renderSubmitMs;
        public float deltaMs;
        public bool excluded;
        public bool focused;
    }

    public sealed class Report
    {
        /// <summary>
        /// Stays "running" until Finish replaces it with "passed" or "failed".
        /// </summary>
        public string status = "running";
        public string utc = "";
        public string platform = "";
        public string scope = Scope;
        public List<Sample> samples = [];
        public List<string> errors = [];
        public int peakLoading;
        public int created;
        public int released;
        public int staleDiscarded;
        public int failures;
        public int visibilityChecks;
        public float frameP95Ms;
        public float frameMaxMs;
        /// <summary>
        /// Counts only the intervals kept for the statistics, so it can be lower than the number of
        /// timeline entries.
        /// </summary>
        public int frames;
        public string timingScope = TimingScope;
        public List<float> framesOver33Ms = [];
        /// <summary>
        /// Room for 6000 entries is 100 seconds at 60 frames per second; a longer run still fits,
        /// as the list grows.
        /// </summary>
        public List<FrameSample> timeline = new(6000);
        public List<PineconeStreamTiming.Stage> stages = [];
        public bool screenshotsEnabled;
        public int startingFocus;
        public int startingDetailHandles;
        /// <summary>
        /// Baseline for created, which is later read from the same queue counter.
        /// </summary>
        public int detailsCreatedBeforeProbe;
        public int width;
        public int height;
        public int requestedFrameRate;
        public int vSyncCount;
        public string deviceModel = "";
        public string graphicsDevice = "";
        public string graphicsApi = "";
        public string engineVersion = "";
        public double displayRefreshHz;
    }

    public bool showReviewUI = true;
    public int requestedProbeFrameRate = 60;

    private readonly Report report = new();
    private readonly List<float> frameTimes = [];
    private PineconeRetailStreaming? stream;
    private string? output;
    private bool recording, finished, noScreenshots, quitWhenFinished;
    private float started;
    /// <summary>
    /// Last frame number, inclusive, whose interval is kept out of the statistics; -1 excludes
    /// nothing.
    /// </summary>
    private int skipTimingThroughFrame = -1;
    private GuiStyle? reviewButton, reviewLabel;
    /// <summary>
    /// Zero until the view camera first renders, which tells OnAfterCameraRender that there is no
    /// start to measure from.
    /// </summary>
    private long renderStart;
    private double renderMs;
    private int renderFrame;

    public Report Result => report;
    public bool Finished => finished;
    public string? Output => output;

    protected override void OnFirstFrame()
    {
        stream = GetComponent<PineconeRetailStreaming>();
        var args = World.CommandLine;
        var folder = ProbeSwitch.Value(args, Switch);
        // Without a folder after the switch nothing starts here, and the panel's button remains
        // the way in.
        if (!string.IsNullOrEmpty(folder))
            StartProbe(Path.GetFullPath(folder), !ProbeSwitch.Has(args, NoCaptureOption), ProbeSwitch.Has(args, WarmFontOption), true);
    }

    /// <summary>Starts the test routine, guarded so that an unexpected error still finishes the run.</summary>
    public void StartProbe(string directory, bool capture, bool warmFont, bool quit)
    {
        if (output != null) return;
        // Set before the routine runs, so that Finish knows whether to quit even if RunProbe
        // throws early.
        quitWhenFinished = quit;
        StartRoutine(ProbeScript.Guard(RunProbe(directory, capture, warmFont, quit), Failed));
    }

    private void Error(string message) => report.errors.Add(message);

    /// <summary>
    /// Plays the whole script. A failed check or a timed-out transition is added to the errors and
    /// the script goes on, so one report can show several problems; only a failed bootstrap or a
    /// failed first overview ends it early.
    /// </summary>
    public IEnumerator RunProbe(string directory, bool capture, bool warmFont, bool quit)
    {
        // Tested again because an iterator's body runs only when it is stepped, and because this
        // public method can be started without StartProbe.
        if (output != null) yield break;
        output = directory;
        noScreenshots = !capture;
        quitWhenFinished = quit;
        report.screenshotsEnabled = capture;
        Directory.CreateDirectory(output);
        // The stage list is static, so entries from before this run would otherwise end up in its
        // report.
        PineconeStreamTiming.Stages.Clear();
        PineconeStreamTiming.Enabled = true;
        var platform = PlatformServices.Of(World);
        platform.RunInBackground = true;
        // OnUpdate measures the overall limit from here. No yield separates this from setting
        // output, so the limit is never compared with an unset start time.
        started = (float)Time.RealtimeSinceStartup;
        report.utc = DistrictProbeKit.Utc();
        report.platform = DistrictProbeKit.Platform(World);
        stream = GetComponent<PineconeRetailStreaming>();
        platform.TargetFrameRate = requestedProbeFrameRate;

        // The wait ends when the component is ready, when it reports a bootstrap error or after 45
        // seconds, whichever comes first.
        var waitStart = Time.RealtimeSinceStartup;
        while (stream != null && !stream.Ready && string.IsNullOrEmpty(stream.BootstrapError) && Time.RealtimeSinceStartup - waitStart < BootstrapSeconds) yield return null;
        // The pattern fails for a missing component as well as for one that is not ready, so the
        // code below can use stream and its queue.
        if (stream is not { Ready: true })
        {
            Error(string.IsNullOrEmpty(stream?.BootstrapError) ? "Bootstrap timeout" : stream!.BootstrapError!);
            Finish();
            yield break;
        }
        var queue = stream.Queue!;
        var device = platform.Device;
        // The starting values must be read before ResetToOverview changes the focus and the
        // details are let go.
        report.startingFocus = stream.manualFocus;
        report.startingDetailHandles = queue.LiveCount;
        report.detailsCreatedBeforeProbe = queue.Created;
        report.width = platform.ScreenWidth;
        report.height = platform.ScreenHeight;
        report.requestedFrameRate = platform.TargetFrameRate;
        report.vSyncCount = platform.VSyncCount;
        report.deviceModel = device.Model;
        report.graphicsDevice = device.GraphicsDeviceName;
        report.graphicsApi = device.GraphicsApi;
        report.engineVersion = device.EngineVersion;
        // 0 where the platform knows no refresh rate.
        report.displayRefreshHz = platform.DisplayRefreshHz;
        stream.ResetToOverview();
        yield return Settle(-1, true);
        // The later residency checks compare against an empty overview, so the script stops if
        // that state was not reached.
        if (report.errors.Count > 0) { Finish(); yield break; }

        if (warmFont)
        {
            // Times the glyph request as a stage of its own, then waits a second with recording
            // still off, which keeps its cost out of the timeline.
            var t = PineconeStreamTiming.Begin();
            World.Gui().Skin.Font.RequestCharacters(WarmText, 96, FontStyle.Bold);
            PineconeStreamTiming.End("diagnostic-font-prewarm-cpu", "not-a-production-fix", t);
            yield return DistrictProbeKit.WaitReal(World, 1);
        }

        recording = true;
        Snapshot("initial_overview");
        yield return CaptureFrame("overview.png");
        // Each cycle takes three snapshots. The eight cycles give 24, and with the first overview
        // and the three later phases a full run holds 28 samples.
        for (var c = 0; c < 8; c++)
        {
            stream.SetView(0);
            yield return Settle(0, false);
            Snapshot("market_" + c);
            // Pictures are taken in the first cycle only; the other seven run without the frames
            // that captures exclude from timing.
            if (c == 0)
            {
                yield return CaptureFrame("market_detail.png");
                // CaptureFrame would skip the picture by itself, but the camera must not be moved
                // either when captures are off.
                if (!noScreenshots && stream.viewCamera is { } cam && stream.buildings[0].anchor is { } anchor)
                {
                    var (p, r, s) = (cam.Transform.Position, cam.Transform.Rotation, cam.OrthographicSize);
                    // Turns a point in the anchor's space into world space and steps back 15 units
                    // along world z. The old pose and size are put back only after CaptureFrame
                    // has completed, otherwise the picture would show the normal view.
                    cam.Transform.SetPositionAndRotation(anchor.TransformPoint(new Vector3(0f, 4.57f, 5.44f)) - new Vector3(0f, 0f, 15f), Quaternion.Identity);
                    cam.OrthographicSize = 2.25f;
                    yield return CaptureFrame("sign_detail.png");
                    cam.Transform.SetPositionAndRotation(p, r);
                    cam.OrthographicSize = s;
                }
            }
            stream.SetView(1);
            yield return Settle(1, false);
            Snapshot("boutique_" + c);
            if (c == 0) yield return CaptureFrame("boutique_detail.png");
            stream.SetView(-1);
            yield return Settle(-1, true);
            Snapshot("returned_overview_" + c);
        }

        stream.automaticCameraSelection = false;
        // The shops have indices 0 and 1, so 2 names neither of them; under this focus the next
        // two waits expect both details to be present.
        stream.manualFocus = 2;
        yield return Settle(0, false);
        yield return Settle(1, false);
        stream.SetView(0);
        // A fixed wait, because Settle(0, false) would succeed at once: the market's detail is
        // already loaded, and its presence says nothing about whether the boutique has been
        // released.
        yield return DistrictProbeKit.WaitReal(World, 2.5);
        Snapshot("market_only_boutique_released");
        // Fails both when the market was dropped along with the boutique and when the boutique is
        // still held.
        if (!queue.HasDetail(stream.buildings[0].id) || queue.HasDetail(stream.buildings[1].id)) Error("Independent boutique release failed");
        yield return CaptureFrame("market_after_boutique_release.png");
        stream.SetView(-1);
        yield return Settle(-1, true);

        stream.automaticCameraSelection = false;
        stream.manualFocus = 2;
        // Requests both details and ticks the queue by hand, then withdraws the focus without a
        // yield in between, so loads begun by the tick can still be in flight when they are no
        // longer wanted.
        queue.Request(stream.buildings.Select(b => b.id));
        queue.Tick(Time.RealtimeSinceStartup);
        stream.manualFocus = -1;
        yield return Settle(-1, true);
        Snapshot("cancelled_inflight");

        stream.manualFocus = 0;
        yield return Settle(0, false);
        stream.Enabled = false;
        // One frame is allowed for the release before the handles are counted.
        yield return null;
        if (queue.LiveCount != 0) Error("Disable leaked handles");
        stream.Enabled = true;
        // The focus was still 0 while the component was off; -1 makes the restarted component
        // settle on the empty overview.
        stream.manualFocus = -1;
        yield return Settle(-1, true);
        Snapshot("reenabled_overview");
        yield return CaptureFrame("returned_overview.png");
        Finish();
    }

    /// <summary>
    /// Polls once per frame until the queue matches the wanted state. With empty set, the live
    /// count must be zero and focus serves only the error text; otherwise that building's detail
    /// must be present.
    /// </summary>
    public IEnumerator Settle(int focus, bool empty)
    {
        // Gives the component a frame to act on the new focus, so the state left from the previous
        // view is not accepted straight away.
        yield return null;
        var start = Time.RealtimeSinceStartup;
        while (Time.RealtimeSinceStartup - start < SettleSeconds)
        {
            var queue = stream?.Queue;
            // An index outside the buildings never holds, so such a call runs into the time limit
            // instead of throwing.
            var holds = queue != null && (empty ? queue.LiveCount == 0 : focus >= 0 && focus < stream!.buildings.Length && queue.HasDetail(stream.buildings[focus].id));
            if (holds)
            {
                // The condition is not tested again after this pause; it only gives the new state
                // time to come to rest.
                yield return DistrictProbeKit.WaitReal(World, SettleHold);
                yield break;
            }
            yield return null;
        }
        Error("Transition timed out: " + focus);
    }

    /// <summary>Meshes in memory of the shops' details: names beginning with "PB30_" or "PB31_" and not ending with "LOD2".</summary>
    public static bool IsDetailMesh(string name) =>
        (name.StartsWith("PB30_", StringComparison.Ordinal) || name.StartsWith("PB31_", StringComparison.Ordinal)) && !name.EndsWith("LOD2", StringComparison.Ordinal);

    public void Snapshot(string state)
    {
        PineconeStreamTiming.Mark("residency-scan", state);
        // The scan's cost shows in the next frame's interval, so a scan in frame 100 excludes
        // frames up to 101. Max keeps a longer window alive: a capture in frame 100 reaches 103,
        // and a snapshot in 101 must not cut that to 102.
        skipTimingThroughFrame = Math.Max(skipTimingThroughFrame, Time.FrameCount + 1);
        var queue = stream?.Queue;
        var sample = new Sample
        {
            state = state,
            allocatedBytes = DistrictProbeKit.AllocatedBytes(),
            reservedBytes = DistrictProbeKit.ReservedBytes(),
            handles = queue?.LiveCount ?? 0,
            instances = queue?.InstanceCount ?? 0,
            detailMeshes = MeshMemory.Of(World).Find(IsDetailMesh).Count,
            bundles = [.. AddressableContent.Of(World).LoadedBundles],
        };
        report.samples.Add(sample);
        // The state's name decides whether detail meshes are allowed: "returned_overview_3"
        // demands none, "market_3" is not checked. A renamed or added snapshot has to respect
        // this.
        if ((state.Contains("overview", StringComparison.Ordinal) || state == "cancelled_inflight") && sample.detailMeshes > 0)
            Error("Detail mesh residency after release: " + state);
        if (queue == null) return;
        // The report keeps the highest value seen over the snapshots, so a lower later reading
        // does not erase it.
        report.peakLoading = Math.Max(report.peakLoading, queue.PeakLoading);
        report.created = Math.Max(report.created, queue.Created);
        report.released = Math.Max(report.released, queue.Released);
        report.staleDiscarded = Math.Max(report.staleDiscarded, queue.StaleDiscarded);
        report.failures = Math.Max(report.failures, queue.Failures);
    }

    public IEnumerator CaptureFrame(string name)
    {
        if (noScreenshots) yield break;
        PineconeStreamTiming.Mark("screenshot", name);
        // Excludes this frame and the next three, which gives the readback and file writing time
        // to leave the intervals.
        skipTimingThroughFrame = Math.Max(skipTimingThroughFrame, Time.FrameCount + 3);
        // The screen is read at the end of the frame, after its rendering.
        yield return WaitEndOfFrame.Instance;
        ProbeCapture.WriteScreen(World, output + "/" + name);
    }

    protected override void OnUpdate()
    {
        if (output != null && !finished && Time.RealtimeSinceStartup - started > OverallSeconds)
        {
            // The script is stopped first, otherwise it could go on changing views and adding
            // samples after Finish.
            StopAllRoutines();
            Error("Overall probe timeout");
            Finish();
            return;
        }
        if (!recording || stream is not { Ready: true }) return;
        var frame = Time.FrameCount;
        var excluded = skipTimingThroughFrame >= frame;
        var queue = stream.Queue!;
        // Excluded frames are listed as well, with their flag, so the timeline has no holes where
        // snapshots and captures were made.
        report.timeline.Add(new FrameSample
        {
            frame = frame,
            focus = stream.manualFocus,
            loading = queue.LoadingCount,
            instances = queue.InstanceCount,
            gc0 = GC.CollectionCount(0),
            gc1 = GC.CollectionCount(1),
            gc2 = GC.CollectionCount(2),
            renderFrame = renderFrame,
            time = Time.RealtimeSinceStartup,
            renderSubmitMs = renderMs,
            deltaMs = Time.RealDeltaTime * 1000f,
            excluded = excluded,
            focused = World.HasFocus,
        });
        if (!excluded)
        {
            var ms = Time.RealDeltaTime * 1000f;
            frameTimes.Add(ms);
            // 30 frames per second is about 33.3 ms a frame, so a frame at that pace is already
            // listed.
            if (ms > 33f) report.framesOver33Ms.Add(ms);
        }
        foreach (var b in stream.buildings)
        {
            // Checked on excluded frames too. AddOnce keeps a lasting fault from filling the error
            // list with the same building's message.
            if (!VisibilityHolds(b)) DistrictProbeKit.AddOnce(report.errors, "Visibility overlap/gap: " + b.id);
            report.visibilityChecks++;
        }
    }

    /// <summary>Exactly one of the proxy (active in the hierarchy) and the detail (another direct child of the anchor, active) is shown.</summary>
    public static bool VisibilityHolds(PineconeRetailStreaming.Building b)
    {
        var proxy = b.proxy is { IsDestroyed: false, ActiveInHierarchy: true };
        var detail = b.anchor != null && b.anchor.SceneObject.Children.Any(c => !ReferenceEquals(c, b.proxy) && c.ActiveInHierarchy);
        // Inequality acts as exclusive or: both shown is an overlap, none shown is a gap, and both
        // give false.
        return proxy != detail;
    }

    protected override void OnBeforeCameraRender(Camera camera)
    {
        if (stream != null && ReferenceEquals(camera, stream.viewCamera)) renderStart = Stopwatch.GetTimestamp();
    }

    protected override void OnAfterCameraRender(Camera camera)
    {
        if (renderStart == 0 || stream == null || !ReferenceEquals(camera, stream.viewCamera)) return;
        // Wall-clock time between the two callbacks of the view camera; other cameras are ignored.
        renderMs = Stopwatch.GetElapsedTime(renderStart).TotalMilliseconds;
        renderFrame = Time.FrameCount;
    }

    protected override void OnPauseChanged(bool paused)
    {
        // A pause before the run or after its end is harmless; during it, the run ends as failed
        // because its timings and limits no longer hold.
        if (!paused || output == null || finished) return;
        StopAllRoutines();
        Error("Probe interrupted: application paused");
        Finish();
    }

    protected override void OnDestroyed() => PineconeStreamTiming.Enabled = false;

    private void Failed(Exception error)
    {
        Log.Error("PineconeRetailStreamProbe failed", error);
        Error("Probe error: " + error.Message);
        Finish();
    }

    /// <summary>
    /// Closes the run once. The order matters: the queue limits may add an error, and only then are
    /// status and exit code derived from the error list.
    /// </summary>
    public void Finish()
    {
        if (finished) return;
        recording = false;
        finished = true;
        if (report.peakLoading > 2 || report.failures > 0) Error("Queue limits or load failure");
        // Ascending order puts the maximum last and is done before the percentile is taken.
        frameTimes.Sort();
        report.frames = frameTimes.Count;
        if (frameTimes.Count > 0)
        {
            report.frameMaxMs = frameTimes[^1];
            report.frameP95Ms = DistrictProbeKit.RetailP95(frameTimes);
        }
        report.status = report.errors.Count == 0 ? "passed" : "failed";
        report.stages = [.. PineconeStreamTiming.Stages];
        var code = report.errors.Count == 0 ? 0 : 1;
        try
        {
            // A null result means the report was not written; the exit code then becomes 1 even if
            // the checks passed.
            if (DistrictProbeKit.TryWriteReport(() => output + "/" + ReportFile, report, "PineconeRetailStreamProbe", out _) != null)
                Log.Info("RETAIL_STREAM_PROBE " + report.status + " " + output);
            else code = 1;
        }
        finally
        {
            PineconeStreamTiming.Enabled = false;
        }
        if (quitWhenFinished) World.Quit(code);
    }

    /// <summary>The panel's status line.</summary>
    public string StatusLine() =>
        finished ? "Test " + report.status + " · restart app for another run"
        : !string.IsNullOrEmpty(stream?.BootstrapError) ? stream.BootstrapError!
        : stream is { Ready: true } ? "Manual views; test saves a local report. No automatic test on launch."
        : "Loading resident base...";

    protected override void OnGui()
    {
        // The panel disappears during a run, so it is neither in the screenshots nor part of the
        // measured frames.
        if (!showReviewUI || stream == null || (output != null && !finished)) return;
        var gui = World.Gui();
        var platform = PlatformServices.Of(World);
        var safe = platform.SafeArea;
        // Fits a 680 by 470 layout into the safe area, but not below 0.65. A 1360 by 705 area
        // gives min(2, 1.5) = 1.5.
        var s = MathF.Max(0.65f, MathF.Min(safe.Width / 680f, safe.Height / 470f));
        reviewButton ??= new GuiStyle(gui.Skin.Button) { FontSize = 18 };
        reviewLabel ??= new GuiStyle(gui.Skin.Label) { FontSize = 16, WordWrap = true };
        var previous = gui.Matrix;
        // Scale is applied before translation, so the offset stays in screen pixels. The vertical
        // part turns a bottom-based edge into a top gap: height 1000 and YMax 950 give 50.
        gui.Matrix = Matrix4x4.CreateScale(s, s, 1f) * Matrix4x4.CreateTranslation(safe.X, platform.ScreenHeight - safe.YMax, 0f);
        try
        {
            gui.Box(new Rect(8, 8, 660, 114), "");
            gui.Label(new Rect(18, 12, 640, 27), "PINECONE / Streaming review · 2 buildings", reviewLabel);
            // Buttons are drawn before the component is ready, but their clicks have no effect
            // until then.
            var ready = stream.Ready;
            if (gui.Button(new Rect(18, 43, 128, 42), "Overview", reviewButton) && ready) stream.SetView(-1);
            if (gui.Button(new Rect(153, 43, 128, 42), "Market", reviewButton) && ready) stream.SetView(0);
            if (gui.Button(new Rect(288, 43, 128, 42), "Boutique", reviewButton) && ready) stream.SetView(1);
            // Also requires that no run has started, since output is not cleared afterwards.
            if (gui.Button(new Rect(423, 43, 232, 42), "Run test (~40 sec)", reviewButton) && ready && output == null)
                StartProbe(Path.Combine(World.DataFolder, "retail_probe_" + DistrictProbeKit.Stamp()), false, false, false);
            gui.Label(new Rect(18, 87, 640, 30), StatusLine(), reviewLabel);
        }
        finally
        {
            gui.Matrix = previous;
        }
    }
}
