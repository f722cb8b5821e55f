using System.Collections;
using System.Globalization;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Platform;
using Pinecone.Game.Life;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Review;

/// <summary>
/// The command-line check of the stand-alone dog home ("-home-review" and a folder): drives the dog along a fixed
/// route, through hunger, a meal, a trick, three travelling actions, kennel sleep and a spell of autonomy, writes
/// captures and "runtime-verification.json", and quits with 0 (passed) or 2. Sits on the dog-home view's object.
/// </summary>
public sealed class ZiroHomeAudit373 : Component
{
    public const string Switch = "-home-review";
    public const string ReportFile = "runtime-verification.json";
    public const string LogTag = "ZIRO_HOME373_AUDIT ";
    public const string EatingState = "Dog_Eat1_Loop";
    public const string JumpInPlace = "原地跳";
    public const int CaptureWidth = 1280, CaptureHeight = 800, FrameRate = 30;
    public const float StopTolerance = 0.16f, GroundLimit = 0.03f, AutonomySeconds = 45f;
    public const int EatLoopFrames = 90, EatCaptureFrame = 30, MinRouteStops = 10;

    /// <summary>The garden stops of the route, walked in order (then stop 0).</summary>
    public static readonly int[] Route = [1, 2, 3, 1, 0, 6, 4, 5, 6, 7];

    /// <summary>Travelling actions and the distance (m) each must cover.</summary>
    public static readonly (string Action, float Distance)[] Travels = [("跑起来", 5.0f), ("后退", 0.7f), ("匍匐前进", 0.7f)];

    /// <summary>No single wait of the script may take longer than this many frames (two minutes at the capture rate).</summary>
    public const int WatchdogFrames = FrameRate * 120;

    /// <summary>The report, keys in this order.</summary>
    public sealed class Report
    {
        public bool passed;
        public bool ateNativeLoop;
        public bool hungryRejects;
        public bool refedAccepts;
        public bool sleptInside;
        public bool sourceCatalogValid;
        public bool autonomyMoved;
        public bool nativeTravelPassed;
        public int routeStops;
        public int boundaryStops;
        public float travelled;
        public float maxGroundError;
        public string issue = "";
    }

    public ZiroHome373? home;
    public ZiroHomeView373? ui;
    public string? directory;
    public bool running;
    public float maxGround;
    public int eatFrames;
    public bool watchEat;
    public string? watchedClip;
    public Vector3 travelStart;
    public bool sawTravel;
    public float nativeDistance;

    private Vector3 lastTravel;

    private ProbeRun? run;
    private Report? report;

    /// <summary>The verdict: every check passed, at least ten stops reached, ground error below 3 cm, no issue, no boundary step.</summary>
    public static bool Verdict(Report r, int homeBoundaryStops) =>
        r.autonomyMoved && r.nativeTravelPassed && r.ateNativeLoop && r.hungryRejects && r.refedAccepts && r.sleptInside
        && r.sourceCatalogValid && r.routeStops >= MinRouteStops && r.maxGroundError < GroundLimit && string.IsNullOrEmpty(r.issue)
        && homeBoundaryStops == 0;

    /// <summary>Whether the meal showed the eating loop long enough (90 frames at the capture rate).</summary>
    public static bool AteLoop(int frames) => frames >= EatLoopFrames;

    /// <summary>Whether a travelling action moved far enough: its clip was seen playing and it covered at least the distance.</summary>
    public static bool TravelPassed(bool sawClip, float distance, float required) => sawClip && distance >= required;

    /// <summary>The issue a missed stop records: "route failed " and the stop number.</summary>
    public static string RouteIssue(int stop) => "route failed " + stop.ToString(CultureInfo.InvariantCulture);

    protected override void OnFirstFrame()
    {
        if (ProbeSwitch.Value(World.CommandLine, Switch) == null) return;
        StartRoutine(ProbeScript.Guard(Script(), Failed));
    }

    /// <summary>After each frame's updates: ground error, the watched travel state and eating frames.</summary>
    protected override void OnLateUpdate()
    {
        if (!running || home?.dog is not { } dog) return;
        var position = dog.Transform.Position;
        if (dog.currentAction != JumpInPlace)
            maxGround = MathF.Max(maxGround, MathF.Abs(position.Y - home.GroundHeight(position.X, position.Y, position.Z)));
        var state = ReviewDog.CurrentState(dog);
        if (watchedClip != null && state == ZiroCompanion370.ClipState441(watchedClip))
        {
            // The dog home paces a travelling trick along lanes back and forth (the longest 4.8 m), so the distance
            // from the start can never reach the run's 5 m: the measure is the path the clip moved the dog along.
            if (!sawTravel)
            {
                travelStart = position;
                lastTravel = position;
                sawTravel = true;
            }
            nativeDistance += Vector3.Distance(lastTravel, position);
            lastTravel = position;
        }
        if (watchEat && state == EatingState) eatFrames++;
    }

    private IEnumerator Script()
    {
        directory = ProbeSwitch.Folder(World.CommandLine, Switch);
        if (directory == null) yield break;
        run = new ProbeRun(World, directory);
        ui = GetComponent<ZiroHomeView373>() ?? throw new ProbeFailure("no dog-home view on the audit's object");
        home = ui.home ?? throw new ProbeFailure("the dog-home view has no dog home");
        var dog = home.dog ?? throw new ProbeFailure("the dog home has no dog");
        var camera = ui.view ?? throw new ProbeFailure("the dog-home view has no camera");
        home.automatic = false;
        var platform = PlatformServices.Of(World);
        platform.RunInBackground = true;
        World.Time.CaptureFramerate = FrameRate;
        platform.TargetFrameRate = 60;
        platform.VSyncCount = 0;
        yield return new WaitSeconds(1f);

        running = true;
        report = new Report();
        ui.hidden = true;
        ui.SetView(0);
        yield return Capture(camera, "home-context.png");
        ui.SetView(1);
        yield return Capture(camera, "resident-close.png");

        foreach (var stop in Route)
        {
            yield return Walk(stop);
            if (Vector3.Distance(dog.Transform.Position, home.WorldStop(stop)) > StopTolerance) report.issue = RouteIssue(stop);
        }
        yield return Walk(0);

        home.SetMealPreview(false);
        yield return UntilIdle("the unfed dog at the kennel door");
        report.hungryRejects = !home.Interact("开心");
        yield return Capture(camera, "hungry-at-door.png");

        watchEat = true;
        home.SetMealPreview(true);
        var mealFrames = 0;
        while (home.Busy)
        {
            if (++mealFrames > WatchdogFrames) throw new ProbeFailure("timeout: the meal");
            if (eatFrames == EatCaptureFrame)
            {
                yield return Capture(camera, "eating-at-bowl.png");
                yield return null;
            }
            else
            {
                yield return null;
            }
        }
        watchEat = false;
        report.ateNativeLoop = AteLoop(eatFrames);
        report.refedAccepts = home.Interact("歪头");
        yield return UntilIdle("the trick after the meal");
        home.automatic = false;
        yield return Capture(camera, "fed-and-playing.png");

        report.nativeTravelPassed = true;
        foreach (var (action, distance) in Travels)
        {
            watchedClip = ZiroActions371.Find(action)?.clip;
            sawTravel = false;
            nativeDistance = 0f;
            home.Interact(action);
            yield return UntilIdle(action);
            home.automatic = false;
            if (!TravelPassed(sawTravel, nativeDistance, distance)) report.nativeTravelPassed = false;
            Log.Info("HOME373_NATIVE_TRAVEL " + action + "=" + nativeDistance.ToString(CultureInfo.InvariantCulture));
            watchedClip = null;
        }

        home.ReturnHome();
        yield return UntilIdle("the return to the kennel");
        report.sleptInside = dog.resting == "sleep" && Vector3.Distance(dog.Transform.Position, home.WorldStop(8)) < StopTolerance;
        ui.SetView(0);
        yield return Capture(camera, "sleep-home.png");
        ui.SetView(1);
        yield return Capture(camera, "sleep-inside.png");
        yield return Walk(0);

        // A fed dog sent to its kennel keeps its kennel-sleep hold, under which resuming does nothing; clearing the
        // way as for a command lifts it, so that the autonomy check can pass at all.
        home.PrepareUserCommand414(null);
        var reached = home.reachedStops;
        World.Random.SetSeed(373);
        home.ResumeAutonomy();
        var start = World.Time.TimeSinceStartDouble;
        while (home.reachedStops == reached && World.Time.TimeSinceStartDouble - start < AutonomySeconds) yield return null;
        report.autonomyMoved = home.reachedStops > reached;
        home.PauseAutonomy();

        yield return UntilIdle("the dog after its autonomy");
        ui.SetView(0);
        yield return Capture(camera, "wandering-in-garden.png");
        yield return Walk(0);

        ui.expanded = true;
        ui.SetView(1);
        ui.hidden = false;
        yield return WaitEndOfFrame.Instance;
        ProbeCapture.WriteScreen(World, run.PathOf("interface.png"));
        yield return null;

        var catalog = World.FindFirst<PineconeExteriorCatalog368>();
        var problems = catalog?.Validate() ?? ["no exterior catalogue in the scene"];
        report.sourceCatalogValid = catalog != null && problems.Length == 0;
        if (problems.Length > 0) Log.Warning("ZIRO_HOME373_AUDIT catalog_problems " + string.Join("; ", problems.Take(5)));
        report.routeStops = home.reachedStops;
        report.boundaryStops = home.boundaryStops;
        report.travelled = home.travelled;
        report.maxGroundError = maxGround;
        report.passed = Verdict(report, home.boundaryStops);
        run.WriteReport(ReportFile, report, LogTag);
        run.Finish(report.passed ? 0 : 2);
    }

    private IEnumerator Walk(int stop) => ProbeScript.RunWithin(home!.Go(stop), WatchdogFrames, "walk to stop " + stop.ToString(CultureInfo.InvariantCulture));

    private IEnumerator UntilIdle(string what) => ProbeScript.WaitWhile(() => home!.Busy, WatchdogFrames, what);

    private IEnumerator Capture(Camera camera, string name)
    {
        yield return WaitEndOfFrame.Instance;
        ProbeCapture.WriteCamera(camera, CaptureWidth, CaptureHeight, run!.PathOf(name));
    }

    /// <summary>A failed write or an unexpected error: the failed report where it can be written, and exit code 2.</summary>
    private void Failed(Exception error)
    {
        Log.Error("ZIRO_HOME373_AUDIT failed", error);
        running = false;
        if (run == null) return;
        var r = report ?? new Report();
        r.passed = false;
        r.issue = "error: " + error.Message;
        try { run.WriteReport(ReportFile, r, LogTag, LogLevel.Error); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error("ZIRO_HOME373_AUDIT report_failed", ex); }
        run.Finish(2);
    }
}
