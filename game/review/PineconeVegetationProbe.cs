/*
 * Arm reads the command line and creates the probe, whose first frame starts Main under
 * ProbeScript.Guard. Main takes over the tour's camera, waits for streaming, then measures the
 * views, sweeps the zoom and checks the release of details. Pose moves the camera and keeps
 * expectedOverview in step, and OnBeforeCameraRender compares that expectation with the vegetation
 * while hooked is set. OnUpdate and OnPauseChanged can abort the run from outside Main. These
 * paths collect messages in report.errors and meet in Finish, which takes effect once and derives
 * the result from whether that list is empty.
 */
using System.Collections;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Game.District;

namespace Pinecone.Game.Review;

/// <summary>
/// "-vegetationProbe" and a folder, in the coastal review scene: takes the coastal tour's camera, measures four views
/// in two cycles (frame intervals, draw calls, triangles, memory), checks before every render that exactly the
/// vegetation representation the zoom calls for is active, sweeps the zoom across the switching sizes and checks the
/// whole-island view releases every detail; writes "vegetation_runtime.json" (and with "-vegetationCapture" one PNG per
/// view) and quits with 0 or 1. "-vegetationBaseline" accepts a scene without the vegetation view. A tour without a
/// streaming backend is a bootstrap failure; a failed write or an unexpected error ends with 1.
/// </summary>
public sealed class PineconeVegetationProbe : Component
{
    public const string Switch = "-vegetationProbe";
    public const string BaselineOption = "-vegetationBaseline";
    public const string CaptureOption = "-vegetationCapture";
    public const string ObjectName = "Explicit vegetation diagnostic";
    public const string ReportFile = "vegetation_runtime.json";
    /// <summary>
    /// The 30 fps, 2 s and 4 s in this text are written out by hand; change them together with
    /// SettleSeconds, SampleSeconds and the frame rate set in Main.
    /// </summary>
    public const string Scope = "Development Player, capped 30 fps, 2s settling then 4s sampling per view. Wall intervals and valid Profiler counters; not GPU timings or phone thermal certification. Both vegetation representations remain resident. Screenshots outside sample windows.";
    public const string NoBackend = "Coastal tour has no retail streaming backend";
    /// <summary>
    /// Real seconds. Two cycles of four views take 8 × (2 + 4) = 48, the release wait adds 3 and
    /// the bootstrap up to 40, so about 91 plus the sweep and captures must fit below the
    /// watchdog's 150.
    /// </summary>
    public const double SettleSeconds = 2, SampleSeconds = 4, BootstrapSeconds = 40, WatchdogSeconds = 150, ReleaseSeconds = 3;

    /// <summary>The views: name, focus, orthographic size.</summary>
    public static readonly (string Name, Vector3 Focus, float Size)[] Views =
    [
        ("cafe_bay", new(0f, 2f, 3f), 23f),
        ("interior_groves", new(-45f, 2f, 103f), 48f),
        ("island", new(-23f, 0f, 154f), 250f),
        ("coastal_shops", new(66f, 2f, -13f), 22f),
    ];

    /// <summary>
    /// Chosen around the limits 90 and 105 in ExpectOverview: 89 and 98 expect the nearby cells,
    /// 106 switches to the overview, 98 on the way back still expects the overview, and 89 switches
    /// back.
    /// </summary>
    public static readonly float[] SweepSizes = [89f, 98f, 106f, 98f, 89f];
    public static readonly Vector3 SweepFocus = new(-45f, 2f, 103f);
    public const int SweepRounds = 6;

    public sealed class Sample
    {
        public string view = "";
        public int cycle;
        public int frames;
        /// <summary>
        /// Live handles of the streaming queue when the sample window closes, or 0 when there is no
        /// queue.
        /// </summary>
        public int detailHandles;
        public int activeVegetationRenderers;
        public bool overview;
        public bool drawCounterAvailable;
        public bool triangleCounterAvailable;
        public bool allFramesFocused;
        public double wallP95Ms;
        public double wallMaxMs;
        /// <summary>
        /// Mean per sampled frame; -1 marks a missing counter or an empty window, so it cannot be
        /// mistaken for a real 0.
        /// </summary>
        public double meanDrawCalls;
        public double meanTriangles;
        public long allocatedBytes;
        public long reservedBytes;
    }

    public sealed class Report
    {
        public string utc = "";
        public string scene = "";
        public string mode = "";
        /// <summary>
        /// Finish replaces "running" with "passed" or "failed" before the report is written.
        /// </summary>
        public string status = "running";
        public string device = "";
        public string gpu = "";
        public string api = "";
        public string scope = Scope;
        public int width;
        public int height;
        public int requestedFrameRate;
        public int vSyncCount;
        public int renderVisibilityChecks;
        public int boundaryChecks;
        public List<string> errors = [];
        public List<Sample> samples = [];
    }

    public string output = "";
    /// <summary>
    /// expectedOverview begins as false, and the first view's size of 23 lies below both switching
    /// limits, so the expectation is false there whatever came before.
    /// </summary>
    public bool baseline, capture, expectedOverview, started, finished;
    public double startTime;
    public Camera? camera;
    public PineconeVegetationView? vegetation;
    public PineconeRetailStreaming? stream;

    private readonly Report report = new();
    /// <summary>
    /// Gates the check before rendering: set once streaming is ready and cleared by Finish, so
    /// frames drawn during the bootstrap are neither counted nor judged.
    /// </summary>
    private bool hooked;
    private ProbeRun? run;

    public Report Result => report;
    public int ExitCode { get; private set; }

    public static void Arm(World world)
    {
        var value = ProbeSwitch.Value(world.CommandLine, Switch);
        // Without a folder after the switch nothing is created and the platform settings stay
        // untouched.
        if (string.IsNullOrEmpty(value)) return;
        // Lets the timed windows go on when the player loses focus; such a loss shows up as
        // allFramesFocused being false in the sample.
        PlatformServices.Of(world).RunInBackground = true;
        var probe = world.CreateObject(ObjectName).AddComponent<PineconeVegetationProbe>();
        probe.output = Path.GetFullPath(value);
        probe.baseline = ProbeSwitch.Has(world.CommandLine, BaselineOption);
        probe.capture = ProbeSwitch.Has(world.CommandLine, CaptureOption);
    }

    protected override void OnFirstFrame() => StartRoutine(ProbeScript.Guard(Main(), Failed));

    /// <summary>
    /// Goes through AddOnce because the render check can raise the same message frame after frame.
    /// </summary>
    private void Error(string message) => DistrictProbeKit.AddOnce(report.errors, message);

    /// <summary>The representation a pose of <paramref name="size"/> calls for, after <paramref name="wasOverview"/> (the view's own hysteresis).</summary>
    public static bool ExpectOverview(bool wasOverview, float size) => wasOverview ? size > 90f : size > 105f;

    public void Pose(Vector3 focus, float size)
    {
        // Runs before the camera test and once per pose, because the result depends on the
        // previous one: size 98 expects the overview after 106 but not after 89.
        expectedOverview = ExpectOverview(expectedOverview, size);
        if (camera == null) return;
        var rotation = Maths.Euler(42f, -28f, 0f);
        // An orthographic image keeps its scale at any distance, so this changes what lies within
        // the clip range, not the zoom. The limit of 100 is separate from the vegetation's limits:
        // size 98 uses 65 and a far plane of 400 even while the overview is expected.
        var distance = size > 100f ? 800f : 65f;
        // Backs off from the focus along the camera's rotated Z axis, so the focus stays on that
        // axis at either distance.
        camera.Transform.SetPositionAndRotation(focus - Vector3.Transform(Vector3.UnitZ, rotation) * distance, rotation);
        camera.Orthographic = true;
        camera.OrthographicSize = size;
        camera.FarClipPlane = size > 100f ? 2400f : 400f;
    }

    private IEnumerator Main()
    {
        if (finished) yield break;
        Directory.CreateDirectory(output);
        // Set before started, because OnUpdate measures the watchdog time from it as soon as
        // started is true.
        startTime = Time.RealtimeSinceStartup;
        started = true;
        yield return null;

        var tour = DistrictProbeKit.FindActive<PineconeCoastalRetailTour>(World);
        if (tour == null) { report.errors.Add("No coastal tour"); Finish(); yield break; }
        camera = tour.viewCamera;
        // The tour is disabled before Pose begins to move the camera it owns; its streaming
        // component is still fetched from it below.
        tour.Enabled = false;
        var platform = PlatformServices.Of(World);
        // Vertical sync is turned off so that the target frame rate sets the pace. The report
        // reads both values back from the platform instead of repeating these numbers.
        platform.VSyncCount = 0;
        platform.TargetFrameRate = 30;
        vegetation = World.FindFirst<PineconeVegetationView>();
        stream = tour.GetComponent<PineconeRetailStreaming>();
        // Baseline mode merely tolerates a missing view. If the scene has one, the representation
        // checks still run, since they depend on vegetation and not on the mode.
        if (vegetation == null && !baseline) { report.errors.Add("Missing partition runtime in candidate scene"); Finish(); yield break; }
        var device = platform.Device;
        report.utc = DistrictProbeKit.Utc();
        report.scene = World.ActiveSceneName ?? "";
        report.mode = baseline ? "baseline" : "partitioned";
        report.width = platform.ScreenWidth;
        report.height = platform.ScreenHeight;
        report.requestedFrameRate = platform.TargetFrameRate;
        report.vSyncCount = platform.VSyncCount;
        report.device = device.Model;
        report.gpu = device.GraphicsDeviceName;
        report.api = device.GraphicsApi;
        // Tested after the device and screen fields are filled, so this failure still yields a
        // report that tells where it ran.
        if (stream == null) { report.errors.Add(NoBackend); Finish(); yield break; }
        var deadline = Time.RealtimeSinceStartup + BootstrapSeconds;
        while (!stream.Ready && string.IsNullOrEmpty(stream.BootstrapError) && Time.RealtimeSinceStartup < deadline) yield return null;
        // The wait above ends on readiness, on a bootstrap error or at the deadline; the error's
        // own text is preferred, and an empty one means the deadline passed.
        if (!stream.Ready)
        {
            report.errors.Add(string.IsNullOrEmpty(stream.BootstrapError) ? "Streaming bootstrap timeout" : stream.BootstrapError!);
            Finish();
            yield break;
        }

        hooked = true;
        var countersValid = World.RenderBackend != null;
        var stats = RenderWorld.Of(World).Stats;
        for (var cycle = 0; cycle < 2; cycle++)
        {
            foreach (var (name, focus, size) in Views)
            {
                // The pose comes before the settling wait so that the switch and the streaming it
                // sets off fall mostly outside the measured window.
                Pose(focus, size);
                yield return DistrictProbeKit.WaitReal(World, SettleSeconds);
                var intervals = new List<double>();
                double draws = 0, triangles = 0;
                var frames = 0;
                var focused = true;
                var begin = Time.RealtimeSinceStartup;
                var last = begin;
                while (Time.RealtimeSinceStartup - begin < SampleSeconds)
                {
                    yield return null;
                    var now = Time.RealtimeSinceStartup;
                    // Wall time between two resumptions of this routine; at a steady 30 fps the 4
                    // s window gives about 120 intervals of some 33.3 ms.
                    intervals.Add((now - last) * 1000d);
                    last = now;
                    if (countersValid) { draws += stats.DrawCalls; triangles += stats.Triangles; }
                    frames++;
                    focused &= World.HasFocus;
                }
                // The sort must come before the sample is built, because wallMaxMs takes the last
                // element as the largest.
                intervals.Sort();
                report.samples.Add(new Sample
                {
                    view = name,
                    cycle = cycle,
                    frames = intervals.Count,
                    detailHandles = stream.Queue?.LiveCount ?? 0,
                    activeVegetationRenderers = ActiveRenderers(vegetation),
                    overview = vegetation is { IsOverview: true },
                    drawCounterAvailable = countersValid,
                    triangleCounterAvailable = countersValid,
                    allFramesFocused = focused,
                    wallP95Ms = DistrictProbeKit.VegetationP95(intervals),
                    wallMaxMs = intervals.Count > 0 ? intervals[^1] : 0d,
                    meanDrawCalls = countersValid && frames > 0 ? draws / frames : -1d,
                    meanTriangles = countersValid && frames > 0 ? triangles / frames : -1d,
                    allocatedBytes = DistrictProbeKit.AllocatedBytes(),
                    reservedBytes = DistrictProbeKit.ReservedBytes(),
                });
                // Taken after the sample is stored, and the next view settles first, so the cost
                // of writing the image stays out of the measured windows.
                if (capture && cycle == 0) yield return Capture(name + ".png");
            }
        }

        for (var round = 0; round < SweepRounds; round++)
            foreach (var size in SweepSizes)
            {
                Pose(SweepFocus, size);
                // Waits until the frame has been drawn, so the view has had its chance to react to
                // the new size before it is compared.
                yield return WaitEndOfFrame.Instance;
                report.boundaryChecks++;
                if (vegetation != null && vegetation.IsOverview != expectedOverview) Error("Hysteresis mismatch");
            }

        // Index 2 must remain the whole-island view; reordering Views would test the release in a
        // view that may rightly hold details.
        Pose(Views[2].Focus, Views[2].Size);
        yield return DistrictProbeKit.WaitReal(World, ReleaseSeconds);
        if ((stream.Queue?.LiveCount ?? 0) != 0) Error("Details not released in whole-island view");
        Finish();
    }

    /// <summary>Enabled renderers among the active objects of the group shown; 3 without a vegetation view.</summary>
    public static int ActiveRenderers(PineconeVegetationView? view)
    {
        if (view == null) return 3;
        // Follows the view's own flag, so it counts the group the view claims to show; a group
        // that is not assigned gives 0.
        var group = view.IsOverview ? view.overview : view.nearbyCells;
        return group == null ? 0 : group.GetComponentsInChildren<Renderer>().Count(r => r.Enabled && r.SceneObject.ActiveInHierarchy);
    }

    private IEnumerator Capture(string name)
    {
        // The screen is read at the end of the frame, when the image is complete; the extra frame
        // afterwards separates the write from what follows.
        yield return WaitEndOfFrame.Instance;
        ProbeCapture.WriteScreen(World, Path.Combine(output, name));
        yield return null;
    }

    protected override void OnBeforeCameraRender(Camera rendered)
    {
        // Other cameras are ignored, because the expectation belongs to the pose of the probe's
        // own camera.
        if (!hooked || finished || vegetation == null || !ReferenceEquals(rendered, camera)) return;
        report.renderVisibilityChecks++;
        var near = vegetation.nearbyCells is { ActiveInHierarchy: true };
        var far = vegetation.overview is { ActiveInHierarchy: true };
        // Equal flags mean both groups are active (overlap) or neither is (gap); an unassigned
        // group counts as inactive.
        if (near == far) Error("Vegetation overlap or gap before render");
        if (vegetation.IsOverview != expectedOverview) Error("Wrong vegetation representation before render");
    }

    protected override void OnUpdate()
    {
        if (started && !finished && Time.RealtimeSinceStartup - startTime > WatchdogSeconds)
        {
            // The routines are stopped first so that Main cannot resume and add samples after the
            // result is settled.
            StopAllRoutines();
            Error("Probe timeout");
            Finish();
        }
    }

    protected override void OnPauseChanged(bool paused)
    {
        // Resuming, or pausing before Main has started, is ignored. A pause during the run ends
        // it, since the wall intervals would include the time spent paused.
        if (!paused || !started || finished) return;
        StopAllRoutines();
        Error("Application paused");
        Finish();
    }

    private void Failed(Exception error)
    {
        Log.Error("PineconeVegetationProbe failed", error);
        report.errors.Add("Probe error: " + error.Message);
        Finish();
    }

    public void Finish()
    {
        if (finished) return;
        // Set before the rest, so a second call from the watchdog, a pause or an error returns at
        // once and the first result stands.
        finished = true;
        hooked = false;
        // Status is fixed before the report is written because it is part of it; a failed write
        // can then change just the exit code.
        report.status = report.errors.Count == 0 ? "passed" : "failed";
        ExitCode = report.errors.Count == 0 ? 0 : 1;
        if (DistrictProbeKit.TryWriteReport(() => Path.Combine(output, ReportFile), report, "PineconeVegetationProbe", out _) != null)
            Log.Info("VEGETATION_PROBE " + report.status + " " + output);
        else ExitCode = 1;
        run ??= new ProbeRun(World, output);
        run.Finish(ExitCode);
    }
}
