/*
 * Drives the district streaming scene through a fixed script and judges it by live handle counts,
 * mesh names in memory and what the streaming camera would show. Bootstrap creates the component
 * and gives it its folder, and the first frame starts Main under a guard that passes exceptions to
 * Failed. Main moves the tour or sets the stream's manual selection, waits with Await, then stores
 * figures with Record and pictures with Capture. Meanwhile the render callback checks proxies
 * against details, and OnUpdate enforces the overall time limit. Problems collect in the report
 * without stopping the script, and Finish turns them into the status and exit code once.
 */
using System.Collections;
using Pinecone.Engine;
using Pinecone.Engine.Content;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Game.District;

namespace Pinecone.Game.Review;

/// <summary>
/// "-districtProbe" and a folder, in the district streaming scene: three load and release cycles of the home, the
/// restaurant and the coastal shops, two middle views, the shared-owner release, an intentional load failure with its
/// proxy fallback and recovery, and the final release; a proxy/detail check before every render of the streaming
/// camera. Writes "district_runtime.json" and seven captures and quits with 0 (no error) or 1. A failed write or an
/// unexpected error ends the run with what it has and 1.
/// </summary>
public sealed class PineconeDistrictProbe : Component
{
    public const string Switch = "-districtProbe";
    public const string ObjectName = "Explicit district probe";
    public const string ReportFile = "district_runtime.json";
    public const string MissingAddress = "district/intentional-missing-diagnostic";
    public const string Scope = "Mac functional streaming test; not Android thermal validation, GPU timing or long-duration memory certification.";
    /// <summary>
    /// Limits for a single Await, for the stream becoming ready, and for the whole run counted from
    /// the start of Main.
    /// </summary>
    public const double AwaitSeconds = 15, BootstrapSeconds = 30, WatchdogSeconds = 210;
    /// <summary>
    /// The order matters: the index is also the tour stop that shows the building (0 home, 1
    /// restaurant). The names are also the prefixes by which meshes in memory are recognised.
    /// </summary>
    public static readonly string[] ids = ["CourtyardHome", "SeasideRestaurant"];
    /// <summary>
    /// Awaited by handle only; their meshes are not part of the mesh counts, which go by ids.
    /// </summary>
    public static readonly string[] Shops = ["PB30_FreshMarket", "PB31_SeabreezeBoutique"];

    /// <summary>One recorded stage, keys in this order.</summary>
    public sealed class Stage
    {
        public string name = "";
        public int handles;
        public int instances;
        /// <summary>
        /// A subset of detailMeshes: only the names with "_High_".
        /// </summary>
        public int highMeshes;
        public int detailMeshes;
        public long allocated;
    }

    /// <summary>The report, keys in this order.</summary>
    public sealed class Report
    {
        public string utc = "";
        public string status = "running";
        public string scope = Scope;
        public int visibilityChecks;
        /// <summary>
        /// Read from the queue near the end of Main, so it stays 0 when the run ends early.
        /// </summary>
        public int peakLoading;
        public int expectedFailures;
        public int width;
        public int height;
        public float lodBias;
        public List<Stage> stages = [];
        public List<string> errors = [];
    }

    public string output = "";
    /// <summary>
    /// The time limit and the pause handler act only between these two: started is set once the
    /// output folder exists, finished by the first call of Finish.
    /// </summary>
    public bool started, finished;
    public float began;
    public PineconeRetailStreaming? stream;
    public PineconeDistrictTour? tour;

    /// <summary>
    /// True from the moment the stream is ready until Finish, so renders during the bootstrap are
    /// neither counted nor judged.
    /// </summary>
    private bool checking;
    private ProbeRun? run;

    private readonly Report report = new();

    public Report Result => report;

    /// <summary>The exit code given at the finish.</summary>
    public int ExitCode { get; private set; }

    /// <summary>The load-time entry, after the first scene: with the switch and its folder, the probe's object.</summary>
    public static void Bootstrap(World world)
    {
        var value = ProbeSwitch.Value(world.CommandLine, Switch);
        if (string.IsNullOrEmpty(value)) return;
        PlatformServices.Of(world).RunInBackground = true;
        var o = world.CreateObject(ObjectName);
        // Must be set before OnFirstFrame starts Main, which creates this folder. A relative path
        // is resolved against the current directory.
        o.AddComponent<PineconeDistrictProbe>().output = Path.GetFullPath(value);
        var sceneTour = world.FindFirst<PineconeDistrictTour>();
        // Marks the tour as taken, which also hides the soak's start button while no soak is
        // running.
        if (sceneTour != null) sceneTour.diagnostic = true;
    }

    protected override void OnFirstFrame() => StartRoutine(ProbeScript.Guard(Main(), Failed));

    /// <summary>
    /// Only records; the script goes on, but a single entry is enough to make the run "failed" with
    /// exit code 1.
    /// </summary>
    public void Error(string message) => DistrictProbeKit.AddOnce(report.errors, message);

    private PineconeBuildingStreamQueue? Queue => stream?.Queue;

    private IEnumerator Main()
    {
        Directory.CreateDirectory(output);
        began = (float)Time.RealtimeSinceStartup;
        started = true;
        var platform = PlatformServices.Of(World);
        report.utc = DistrictProbeKit.Utc();
        report.width = platform.ScreenWidth;
        report.height = platform.ScreenHeight;
        yield return null;

        stream = World.FindFirst<PineconeRetailStreaming>();
        tour = World.FindFirst<PineconeDistrictTour>();
        // The yield break is needed after Finish, because the rest of the script uses both objects
        // without a null check.
        if (stream == null || tour == null) { Error("Wrong diagnostic scene"); Finish(); yield break; }
        tour.diagnostic = true;
        // Ends on readiness, on a reported bootstrap error or after 30 s; the check below tells
        // these apart and prefers the stream's own message to the timeout.
        var waitStart = Time.RealtimeSinceStartup;
        while (!stream.Ready && string.IsNullOrEmpty(stream.BootstrapError) && Time.RealtimeSinceStartup - waitStart < BootstrapSeconds) yield return null;
        if (!stream.Ready)
        {
            Error(string.IsNullOrEmpty(stream.BootstrapError) ? "Bootstrap timed out" : stream.BootstrapError);
            Finish();
            yield break;
        }
        var queue = stream.Queue!;
        report.lodBias = platform.LodBias;
        // Near 1 the tolerance is 1e-6, so 1.0000005 passes and 1.00001 does not; NaN fails too,
        // as its comparison is false. A mismatch is recorded and the run continues.
        if (!NearlyOne(report.lodBias)) Error("Unexpected LOD policy");
        checking = true;
        // Stop 4 is the overview, where the later waits expect no live handle at all.
        tour.SetStop(4);
        yield return DistrictProbeKit.WaitReal(World, 3);
        Record("cold_overview");

        // Every cycle records stages under its own number, such as "CourtyardHome_0"; pictures are
        // taken only in cycle 0.
        for (var c = 0; c < 3; c++)
        {
            for (var i = 0; i < 2; i++)
            {
                var id = ids[i];
                tour.SetStop(i);
                yield return Await(() => queue.HasDetail(id), "load " + id);
                yield return DistrictProbeKit.WaitReal(World, 1);
                Record(id + "_" + c);
                if (c == 0) yield return Capture(id + "_runtime.png");
            }
            tour.SetStop(2);
            yield return Await(() => queue.HasDetail(Shops[0]) && queue.HasDetail(Shops[1]), "coastal shops");
            Record("shops_" + c);
            if (c == 0) yield return Capture("coastal_shops_runtime.png");
            tour.SetStop(4);
            yield return Await(() => queue.LiveCount == 0, "overview release");
            yield return DistrictProbeKit.WaitReal(World, 1);
            Record("overview_" + c);
            // No live handles does not prove that the meshes have left memory, so they are counted
            // separately, a second after the release.
            if (DetailMeshes() > 0) Error("Detail meshes remain after overview release");
        }

        for (var i = 0; i < 2; i++)
        {
            var id = ids[i];
            tour.SetStop(i);
            if (tour.viewCamera != null) tour.viewCamera.OrthographicSize = i == 0 ? 24f : 29f;
            yield return Await(() => queue.HasDetail(id), "middle view load " + id);
            yield return DistrictProbeKit.WaitReal(World, 1);
            yield return Capture(id + "_middle_runtime.png");
            Record(id + "_middle");
        }

        // From here the selection is set by hand and the tour stops only choose the view. The
        // spread hands over a new collection, not the static array itself.
        stream.automaticCameraSelection = false;
        stream.manualSelection = [.. ids];
        yield return Await(() => queue.HasDetail(ids[0]) && queue.HasDetail(ids[1]), "shared owners");
        Record("both_new");

        stream.manualSelection = [ids[1]];
        yield return Await(() => queue.LiveCount == 1, "release courtyard only");
        yield return null;
        // A live count of 1 does not say which building survived, so the restaurant is checked by
        // name.
        if (!queue.HasDetail(ids[1])) Error("Restaurant disappeared when courtyard released");
        // Looks for the home's meshes alone, since the restaurant's are meant to stay.
        yield return Await(() => MeshMemory.Of(World).WithPrefix(ids[0] + "_High_").Count == 0, "courtyard mesh unload while restaurant lives");

        var restaurant = Building(ids[1]);
        // A missing material or an empty shader name on the surviving building means that
        // releasing the home took something both used.
        if (restaurant?.anchor != null)
            foreach (var r in restaurant.anchor.SceneObject.GetComponentsInChildren<Renderer>())
                if (r.SharedMaterials.Any(m => m == null || string.IsNullOrEmpty(m.Shader))) Error("Shared material lost");
        tour.SetStop(1);
        yield return Capture("restaurant_after_home_release.png");
        Record("restaurant_only");

        stream.manualSelection = [];
        yield return Await(() => queue.LiveCount == 0, "release shared test");

        var home = Building(ids[0]) ?? throw new ProbeFailure("the scene has no " + ids[0]);
        // Kept for the recovery step, which puts it back before the home is selected again.
        var address = home.detailAddress;
        home.detailAddress = MissingAddress;
        // Failures are compared with this baseline, so any from earlier stages do not count here.
        var before = queue.Failures;
        // The address is swapped before this selection, so that the load it causes uses the
        // missing one.
        stream.manualSelection = [ids[0]];
        tour.SetStop(0);
        yield return Await(() => queue.Failures > before, "failure fallback");
        yield return DistrictProbeKit.WaitReal(World, 1);
        if (home.proxy is not { ActiveInHierarchy: true } || queue.HasDetail(ids[0])) Error("Failed load hid fallback");
        // The second's wait above gives a retry time to show: with 0 failures before, 1 is right
        // and 2 means the queue tried again on its own.
        if (queue.Failures != before + 1) Error("Failure retried without selection change");
        report.expectedFailures = queue.Failures - before;
        yield return Capture("home_failed_load_proxy.png");

        home.detailAddress = address;
        // Clearing the selection for two frames makes the next one a real change; with an
        // unchanged selection the check above expects no new attempt.
        stream.manualSelection = [];
        yield return DistrictProbeKit.Frames(2);
        stream.manualSelection = [ids[0]];
        yield return Await(() => queue.HasDetail("CourtyardHome"), "recovery after reselection");
        Record("recovered_home");

        stream.manualSelection = [];
        tour.SetStop(4);
        yield return Await(() => queue.LiveCount == 0, "final release");
        yield return DistrictProbeKit.WaitReal(World, 1);
        Record("final_overview");
        if (DetailMeshes() > 0) Error("Final detail resources still resident");
        report.peakLoading = queue.PeakLoading;
        if (report.peakLoading > 2) Error("Exceeded shared concurrency");
        Finish();
    }

    /// <summary>Whether the LOD bias is 1 within single precision.</summary>
    public static bool NearlyOne(float bias) =>
        MathF.Abs(bias - 1f) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(bias), 1f), 8f * float.Epsilon);

    private PineconeRetailStreaming.Building? Building(string id) =>
        stream?.buildings.FirstOrDefault(b => string.Equals(b.id, id, StringComparison.Ordinal));

    /// <summary>
    /// The condition is tested before the clock, so one already true costs no frame. A timeout
    /// records an error and returns normally, and the caller moves on to its next step.
    /// </summary>
    private IEnumerator Await(Func<bool> condition, string label)
    {
        var start = Time.RealtimeSinceStartup;
        while (!condition())
        {
            if (Time.RealtimeSinceStartup - start >= AwaitSeconds)
            {
                Error("Timed out: " + label);
                yield break;
            }
            yield return null;
        }
    }

    private void Record(string name)
    {
        var memory = MeshMemory.Of(World);
        report.stages.Add(new Stage
        {
            name = name,
            handles = Queue?.LiveCount ?? 0,
            instances = Queue?.InstanceCount ?? 0,
            highMeshes = memory.Find(n => ids.Any(id => n.StartsWith(id + "_High_", StringComparison.Ordinal))).Count,
            detailMeshes = DetailMeshes(),
            allocated = DistrictProbeKit.AllocatedBytes(),
        });
    }

    /// <summary>Meshes in memory named for a building under test followed by "_High_", "_Middle_" or "_SignMesh".</summary>
    public int DetailMeshes() => MeshMemory.Of(World).Find(IsDetailMesh).Count;

    /// <summary>
    /// Ordinal prefix match: "CourtyardHome_High_Roof" counts, "PB30_FreshMarket_High_Roof" does
    /// not.
    /// </summary>
    public static bool IsDetailMesh(string name) =>
        ids.Any(id => name.StartsWith(id + "_High_", StringComparison.Ordinal) || name.StartsWith(id + "_Middle_", StringComparison.Ordinal)
            || name.StartsWith(id + "_SignMesh", StringComparison.Ordinal));

    private IEnumerator Capture(string name)
    {
        // The screen is read only when the frame is complete, so callers must yield on this
        // routine before they change the view.
        yield return WaitEndOfFrame.Instance;
        ProbeCapture.WriteScreen(World, Path.Combine(output, name));
    }

    protected override void OnBeforeCameraRender(Camera camera)
    {
        if (finished || !checking || stream is not { Ready: true } || !ReferenceEquals(camera, stream.viewCamera)) return;
        report.visibilityChecks++;
        foreach (var b in stream.buildings)
        {
            var detail = DetailShown(b);
            var proxy = b.proxy is { IsDestroyed: false, ActiveInHierarchy: true };
            // Exactly one of the two must show: both true is an overlap, both false a gap. A
            // building without a proxy therefore needs its detail visible.
            if (detail == proxy) Error("Proxy/detail overlap or gap: " + b.id);
        }
    }

    /// <summary>Whether a level-of-detail group of the building's detail is active beneath its anchor.</summary>
    public static bool DetailShown(PineconeRetailStreaming.Building b)
    {
        if (b.anchor == null) return false;
        // Groups beneath the proxy are left out, because a proxy placed under the same anchor
        // would otherwise pass for detail.
        return b.anchor.SceneObject.GetComponentsInChildren<LodGroup>()
            .Any(g => g.SceneObject.ActiveInHierarchy && (b.proxy == null || !g.Transform.IsChildOf(b.proxy.Transform)));
    }

    protected override void OnUpdate()
    {
        // Needed besides Await's own limit: Main has 21 such waits, and at 15 s each they could
        // add up to 315 s.
        if (started && !finished && Time.RealtimeSinceStartup - began > WatchdogSeconds)
        {
            // Stops Main first, so that it cannot go on adding stages after the report is closed.
            StopAllRoutines();
            Error("Diagnostic timeout");
            Finish();
        }
    }

    protected override void OnPauseChanged(bool paused)
    {
        if (!paused || !started || finished) return;
        StopAllRoutines();
        Error("Application paused");
        Finish();
    }

    private void Failed(Exception error)
    {
        Log.Error("PineconeDistrictProbe failed", error);
        Error("Probe error: " + error.Message);
        Finish();
    }

    public void Finish()
    {
        // Main, the time limit, a pause and Failed can all arrive here; only the first call
        // counts.
        if (finished) return;
        finished = true;
        checking = false;
        report.status = report.errors.Count == 0 ? "passed" : "failed";
        ExitCode = report.errors.Count == 0 ? 0 : 1;
        // Without a written report the exit code becomes 1, even if no error was recorded.
        if (DistrictProbeKit.TryWriteReport(() => Path.Combine(output, ReportFile), report, "PineconeDistrictProbe", out _) != null)
            Log.Info("DISTRICT_PROBE " + report.status + " " + output);
        else ExitCode = 1;
        run ??= new ProbeRun(World, output);
        run.Finish(ExitCode);
    }
}
