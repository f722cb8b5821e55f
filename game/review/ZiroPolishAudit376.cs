/*
 * Puts the dog home through a scripted inspection, run as one coroutine that the first frame
 * starts when the switch is on the command line. Script photographs the scene, freezes the home,
 * the animator and game time to measure image change in two jitter passes, then thaws them through
 * Unfreeze for a real meal. The static helpers do the arithmetic and hold the pass rules; Script
 * feeds them and stores their answers in the report. Failed is the error handler given to
 * ProbeScript.Guard and works from whatever the script had stored in the fields by then.
 */
using System.Collections;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Panels;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Review;

/// <summary>
/// "-polish-review" and a folder: checks the dog home's finish (the bright coat, the bowl's solid bottom before and
/// after a meal, the eating loop) and compares the dog view's frame-to-frame change under a few millimetres of root
/// jitter with the former and the stable shadow setup; writes captures and "polish-verification.json" and quits
/// with 0 (passed) or 2. Game time advances a fixed 1/30 s per frame, so the eating count does not depend on the
/// machine's speed.
/// </summary>
public sealed class ZiroPolishAudit376 : Component
{
    public const string Switch = "-polish-review";
    public const string ReportFile = "polish-verification.json";
    public const string LogTag = "ZIRO_POLISH376 ";
    public const string BowlBottom = "Permanent ceramic bowl bottom";
    public const string EatingState = "Dog_Eat1_Loop";
    public const int CaptureWidth = 1600, CaptureHeight = 1000, JitterWidth = 640, JitterHeight = 400;
    /// <summary>
    /// EatCaptureFrame lies below MinEatFrames, so a meal long enough to pass has also had its
    /// picture taken.
    /// </summary>
    public const int JitterFrames = 16, SettleFrames = 5, MinEatFrames = 45, EatCaptureFrame = 30, FrameRate = 30;
    /// <summary>
    /// Jitter is in metres to either side of the root, so neighbouring frames lie 8 mm apart.
    /// Tolerance is a share of full scale: 0.0005 × 255 is about 0.13 of one byte level per
    /// channel.
    /// </summary>
    public const float Jitter = 0.004f, Tolerance = 0.0005f, BrightRed = 0.85f;
    public const int WatchdogFrames = FrameRate * 120;

    /// <summary>
    /// The figures in this text are typed in, not computed: change them together with JitterFrames,
    /// Jitter and the jitter picture size, or the report will misstate the test.
    /// </summary>
    public const string ShadowTestText =
        "16 alternating 8 mm root-position jitter frames; frozen animation and time; mean absolute RGB frame difference at 640x400. This is a camera/shadow stability stress check, not a phone performance benchmark.";

    /// <summary>
    /// The flags start as false, so a check the script did not reach counts as not passed when
    /// Failed writes the report.
    /// </summary>
    public sealed class Report
    {
        public bool passed;
        public bool emptyBowlHasBase;
        public bool baseAfterEating;
        public bool ateNativeLoop;
        public bool brightCoatLoaded;
        public float legacyFrameChange;
        public float stableFrameChange;
        public string shadowTest = ShadowTestText;
    }

    public ZiroHomeView373? ui;
    public string? directory;

    private ProbeRun? run;
    private Report? report;
    private float savedScale = 1f;
    /// <summary>
    /// True from the freeze in Script until Unfreeze; savedScale is meaningful during that span.
    /// </summary>
    private bool frozen;

    /// <summary>
    /// The stable setup may exceed the former one by up to Tolerance: against 0.0100, a change of
    /// 0.0104 passes and 0.0106 fails.
    /// </summary>
    public static bool Verdict(Report r) =>
        r.brightCoatLoaded && r.emptyBowlHasBase && r.baseAfterEating && r.ateNativeLoop && r.stableFrameChange <= r.legacyFrameChange + Tolerance;

    /// <summary>Whether the meal showed the eating loop long enough (45 frames at the capture rate).</summary>
    public static bool AteLoop(int frames) => frames >= MinEatFrames;

    /// <summary>The jitter offset of frame <paramref name="k"/> along the garden's right: −4 mm on even frames, +4 mm on odd.</summary>
    public static float JitterOffset(int k) => k % 2 == 0 ? -Jitter : Jitter;

    /// <summary>Sum over the pixels of |Δr| + |Δg| + |Δb|, divided by pixels × 3 × 255 (RGB or RGBA bytes alike).</summary>
    public static double FrameDifference(byte[] a, byte[] b, int bytesPerPixel)
    {
        // Equal lengths keep the indexing of b below within its bounds.
        if (a.Length != b.Length) throw new ArgumentException("The frames differ in size.");
        double sum = 0;
        var pixels = a.Length / bytesPerPixel;
        // An incomplete pixel at the end is skipped here and dropped by the integer division
        // above. One pixel going from (255, 0, 0) to black gives 255 / (1 × 3 × 255), about 0.33.
        for (var i = 0; i + bytesPerPixel <= a.Length; i += bytesPerPixel)
            sum += Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]);
        // Empty frames count as unchanged; dividing would give NaN.
        return pixels == 0 ? 0 : sum / (pixels * 3.0 * 255.0);
    }

    /// <summary>The bowl test: the bottom exists and is active in the hierarchy, and the food is not active.</summary>
    public static bool BowlHasBase(Transform? bowl, SceneObject? food)
    {
        // A missing bowl gives no bottom and so fails, whereas missing food counts as an empty
        // bowl.
        var bottom = bowl?.Find(BowlBottom);
        return bottom != null && bottom.SceneObject.ActiveInHierarchy && !(food?.ActiveInHierarchy ?? false);
    }

    protected override void OnFirstFrame()
    {
        if (ProbeSwitch.Value(World.CommandLine, Switch) == null) return;
        StartRoutine(ProbeScript.Guard(Script(), Failed));
    }

    private IEnumerator Script()
    {
        directory = ProbeSwitch.Folder(World.CommandLine, Switch);
        if (directory == null) yield break;
        // From here on Failed can write a report and quit with a code; before this it can only
        // log.
        run = new ProbeRun(World, directory);
        var platform = PlatformServices.Of(World);
        platform.RunInBackground = true;
        World.Time.CaptureFramerate = FrameRate;
        ui = GetComponent<ZiroHomeView373>() ?? throw new ProbeFailure("no dog-home view on the audit's object");
        var home = ui.home ?? throw new ProbeFailure("the dog-home view has no dog home");
        var dog = home.dog ?? throw new ProbeFailure("the dog home has no dog");
        var camera = ui.view ?? throw new ProbeFailure("the dog-home view has no camera");
        home.PauseAutonomy();
        yield return new WaitSeconds(2f);

        ui.hidden = true;
        ui.SetView(0);
        yield return WaitEndOfFrame.Instance;
        Capture(camera, "home-final.png");
        ui.SetView(1);
        yield return new WaitSeconds(0.6f);
        yield return WaitEndOfFrame.Instance;
        Capture(camera, "bright-puppy.png");

        report = new Report();
        // No renderers, a null first renderer or a missing material all end as a null coat, which
        // fails the check instead of throwing.
        var coat = dog.coatRenderers is { Length: > 0 } renderers ? renderers[0]?.SharedMaterial : null;
        report.brightCoatLoaded = coat != null && coat.GetColor("_Color1").R > BrightRed;
        report.emptyBowlHasBase = BowlHasBase(home.food, home.kibble);
        var shadows = GetComponent<ZiroStableShadows376>() ?? World.FindFirst<ZiroStableShadows376>();
        var root = dog.Transform.Position;
        // The jitter runs along the yard's own X axis, or the world's if there is no yard.
        var right = home.yard != null ? Vector3.Transform(Vector3.UnitX, home.yard.Rotation) : Vector3.UnitX;
        // With home, animator and time all stopped, the dog's shift is the movement left between
        // compared frames. The time scale must be saved before it is zeroed.
        home.Enabled = false;
        if (dog.animator != null) dog.animator.Speed = 0f;
        savedScale = World.Time.TimeScale;
        World.Time.TimeScale = 0f;
        frozen = true;

        var changes = new float[2];
        // Pass 0 measures the former setup and pass 1 the stable one. Shadow and camera settings
        // switch together, so the result judges the pair.
        for (var pass = 0; pass < 2; pass++)
        {
            if (shadows != null) shadows.legacyComparison = pass == 0;
            ui.stablePetCamera = pass == 1;
            dog.Transform.Position = root;
            ui.SetView(1);
            // Lets the switched settings and the reset position settle, so that their change does
            // not enter the first comparison.
            yield return ProbeScript.EndOfFrames(SettleFrames);
            double total = 0;
            byte[]? previous = null;
            for (var k = 0; k < JitterFrames; k++)
            {
                // Offsets are taken from the saved root, not from the last position, so they do
                // not add up.
                dog.Transform.Position = root + right * JitterOffset(k);
                yield return WaitEndOfFrame.Instance;
                var pixels = ProbeCapture.RenderCamera(camera, JitterWidth, JitterHeight).GetRawData();
                if (previous != null) total += FrameDifference(previous, pixels, 3);
                previous = pixels;
            }
            // The first frame has no predecessor, so 16 frames yield 15 differences.
            changes[pass] = (float)(total / (JitterFrames - 1));
            Capture(camera, pass == 0 ? "legacy-shadow-comparison.png" : "stable-shadow-comparison.png");
        }
        report.legacyFrameChange = changes[0];
        report.stableFrameChange = changes[1];

        if (shadows != null) shadows.legacyComparison = false;
        ui.stablePetCamera = true;
        dog.Transform.Position = root;
        // Must precede the meal, which would otherwise start with the home disabled and time
        // standing still.
        Unfreeze(home, dog);
        ui.SetView(1);
        home.Interact("吃东西");
        var eaten = 0;
        var frames = 0;
        // If the home is not busy after the request, the loop is skipped, eaten stays 0 and the
        // eating check fails.
        while (home.Busy)
        {
            if (++frames > WatchdogFrames) throw new ProbeFailure("timeout: the meal");
            if (ReviewDog.CurrentState(dog) == EatingState)
            {
                eaten++;
                // The count rises by one at a time, so equality takes the picture once.
                if (eaten == EatCaptureFrame)
                {
                    yield return WaitEndOfFrame.Instance;
                    Capture(camera, "eating-with-solid-bowl.png");
                }
            }
            yield return null;
        }
        home.PauseAutonomy();
        report.ateNativeLoop = AteLoop(eaten);
        // This also needs the food to be gone: kibble still active after the meal makes it false.
        report.baseAfterEating = BowlHasBase(home.food, home.kibble);
        yield return ProbeScript.RunWithin(home.Go(0), WatchdogFrames, "walk to stop 0");

        if (home.food != null)
        {
            // Keeps the view component from steering the camera while it is placed by hand.
            ui.Enabled = false;
            var look = home.food.Position + new Vector3(0f, 0.05f, 0f);
            // Places the camera 0.95 m above the aim point and about 0.74 m to the side, looking
            // down into the bowl at roughly 52 degrees, turned with the yard.
            var offset = home.yard != null ? Vector3.Transform(new Vector3(0.35f, 0.95f, -0.65f), home.yard.Rotation) : new Vector3(0.35f, 0.95f, -0.65f);
            camera.Transform.Position = look + offset;
            camera.Transform.LookAt(look, Vector3.UnitY);
            camera.FieldOfView = 40f;
            yield return WaitEndOfFrame.Instance;
            Capture(camera, "empty-bowl-solid-bottom.png");
        }

        ui.Enabled = true;
        ui.expanded = true;
        ui.SetView(1);
        ui.hidden = false;
        yield return WaitEndOfFrame.Instance;
        ProbeCapture.WriteScreen(World, run.PathOf("interface.png"));

        report.passed = Verdict(report);
        run.WriteReport(ReportFile, report, LogTag);
        run.Finish(report.passed ? 0 : 2);
    }

    private void Unfreeze(ZiroHome373 home, ZiroCompanion370 dog)
    {
        // Makes a second call harmless, so time scale and speeds are not overwritten after the
        // thaw.
        if (!frozen) return;
        frozen = false;
        World.Time.TimeScale = savedScale;
        home.Enabled = true;
        if (dog.animator != null) dog.animator.Speed = 1f;
    }

    private void Capture(Camera camera, string name) => ProbeCapture.WriteCamera(camera, CaptureWidth, CaptureHeight, run!.PathOf(name));

    private void Failed(Exception error)
    {
        Log.Error("ZIRO_POLISH376 failed", error);
        if (frozen && ui?.home is { } home && home.dog is { } dog) Unfreeze(home, dog);
        if (run == null) return;
        // Keeps the results gathered so far; an error before the report exists yields a blank one.
        var r = report ?? new Report();
        r.passed = false;
        // A report that cannot be written for these reasons is logged, so the run still reaches
        // Finish with code 2.
        try { run.WriteReport(ReportFile, r, LogTag, LogLevel.Error); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error("ZIRO_POLISH376 report_failed", ex); }
        run.Finish(2);
    }
}
