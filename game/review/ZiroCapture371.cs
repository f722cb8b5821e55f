/*
 * Measures the dog's actions one at a time and turns the results into a report and an exit code.
 * The first frame starts Script under a guard, which also runs the nested Review and Idle
 * iterators, so their exceptions end in Failed. Review appends one Sample per action to a shared
 * list, with or without an issue, so a bad action does not stop the next. The posture chain and
 * the meal gate follow, and Passed judges them together with the samples.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Json;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Review;

/// <summary>
/// "-ziro-review" and a folder: plays every action the playground dog can play from a reset dog, samples its state,
/// skinned coat and root frame by frame, records an issue per action with up to three stills, runs a chain of posture
/// changes, checks refusals and the meal gate, writes "runtime-verification.json" and quits with 0 ("passed") or 2
/// ("needs_review"). With "-ziro-movie" it reviews a fixed list of fourteen actions and writes every sampled frame.
/// Before each reset it waits while the dog is still busy, so that the reset is not ignored.
/// </summary>
public sealed class ZiroCapture371 : Component
{
    public const string Switch = "-ziro-review";
    public const string MovieSwitch = "-ziro-movie";
    public const string ReportFile = "runtime-verification.json";
    public const string EatingState = "Dog_Eat1_Loop";
    public const string Eat = "吃东西";
    /// <summary>
    /// At 24 frames per game second, MinTicks is 1.5 s and MaxTicks 50 s. Stride reads the baked
    /// vertices 0, 7, 14 and so on.
    /// </summary>
    public const int Width = 1280, Height = 800, FrameRate = 24, MinTicks = 36, MaxTicks = 1200, SettleFrames = 8, Stride = 7;
    /// <summary>
    /// 2880 frames, two minutes of game time, for each single wait in Idle.
    /// </summary>
    public const int WatchdogFrames = FrameRate * 120;

    public static readonly string[] MovieActions =
        ["吃东西", "匍匐前进", "挖地", "打哈欠", "点头", "摇头", "趴着舔毛", "趴着挠痒", "悄悄走", "边走边闻", "原地跳", "坐着看看", "睡姿二", "睡姿三"];

    public static readonly string[] CuratedChain = ["躺下", "匍匐前进", "坐下", "睡觉", "散步", "起来"];
    /// <summary>
    /// Used when the dog is not curated. Each command starts from the posture the one before it
    /// left, so the order is part of the test.
    /// </summary>
    public static readonly string[] Chain = ["躺下", "匍匐前进", "坐着叫", "睡觉", "散步", "趴着舔毛", "起来"];
    public static readonly string[] Unsupported = ["握手", "转圈", "打滚"];
    public static readonly string[] CuratedUnsupported = ["东张西望", "坐着看看", "喝水"];

    /// <summary>
    /// Measurements of one action; an empty issue means that nothing was found. minY starts at 999
    /// so that the first sampled vertex below that replaces it.
    /// </summary>
    public sealed class Sample
    {
        public string action = "";
        public string clip = "";
        public string issue = "";
        public int firstFrame;
        public int lastFrame;
        public int mainClipFrames;
        public int eatingLoopFrames;
        public float minY = 999f;
        public float maxStep;
        public float distance;
        public float yaw;
    }

    public sealed class Report
    {
        public string status = "";
        public int commands;
        public int frames;
        /// <summary>
        /// Chain commands that were accepted and ran to their end; Passed wants the full chain
        /// length.
        /// </summary>
        public int transitionChain;
        public Sample[] segments = [];
        public bool unknownRejected;
        public bool hungryRejected;
        public bool refedAccepted;
    }

    public ZiroShowcase370? ui;
    public ZiroCompanion370? dog;
    public RenderTexture? rt;
    public Mesh? mesh;
    public string? dir;
    public bool movie;
    /// <summary>
    /// Counts the frames followed in Review, whether or not an image is written; in a movie run it
    /// is also the image number.
    /// </summary>
    public int frame;
    public readonly List<Sample> samples = [];

    private ProbeRun? run;
    private readonly ProbeFrameWriter frames = new();

    /// <summary>The angle in degrees between two rotations (0 when |dot| exceeds 0.999999).</summary>
    public static float YawBetween(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, hence the absolute value. A quarter turn gives a dot of
        // 0.7071, whose arc cosine of 45 degrees doubles to 90. The cut-off turns angles below
        // about 0.16 degrees into 0.
        var dot = MathF.Abs(Quaternion.Dot(a, b));
        return dot > 0.999999f ? 0f : 2f * MathF.Acos(MathF.Min(dot, 1f)) * Maths.Rad2Deg;
    }

    /// <summary>The end-of-action checks, in order, each replacing the issue held so far.</summary>
    public static string Checks(Sample s, bool curated, ZiroAction371? action)
    {
        // The last check that applies wins: a "timeout" from Review becomes "original clip was not
        // played" if the clip showed for only 2 frames. The eating loop needs at least 72 frames,
        // 3 s. Without a catalogue action the travel and turn checks are skipped.
        var issue = s.issue;
        if (curated && s.action == Eat && s.eatingLoopFrames <= 71) issue = "native eating loop missing or too short";
        if (s.mainClipFrames <= 2) issue = "original clip was not played";
        if (s.minY < -0.1f) issue = "floor penetration";
        if (action is { travel: true } && s.distance < 0.08f) issue = "no forward/backward root movement";
        if (action is { turn: true } && s.yaw < 5f) issue = "no root turn";
        return issue;
    }

    /// <summary>The movie list, kept to the actions the catalogue finds and the dog can play.</summary>
    public static List<ZiroAction371> MovieList(Func<string, bool> hasCommand)
    {
        // Keeps the order of MovieActions; a name that is not found or not playable is left out
        // without an issue.
        var list = new List<ZiroAction371>();
        foreach (var name in MovieActions)
            if (ZiroActions371.Find(name) is { } a && hasCommand(a.name)) list.Add(a);
        return list;
    }

    /// <summary>
    /// With no samples the first condition holds, so the result then rests on the gate flags and
    /// the chain.
    /// </summary>
    public static bool Passed(IEnumerable<Sample> samples, bool unknownRejected, bool hungryRejected, bool refedAccepted, int chain, int chainLength) =>
        samples.All(s => string.IsNullOrEmpty(s.issue)) && unknownRejected && hungryRejected && refedAccepted && chain == chainLength;

    protected override void OnFirstFrame()
    {
        // The movie switch only changes how a review runs; it does not start one by itself.
        movie = ProbeSwitch.Has(World.CommandLine, MovieSwitch);
        if (ProbeSwitch.Value(World.CommandLine, Switch) == null) return;
        StartRoutine(ProbeScript.Guard(Script(), Failed));
    }

    private IEnumerator Script()
    {
        dir = ProbeSwitch.Folder(World.CommandLine, Switch, "frames");
        if (dir == null) yield break;
        run = new ProbeRun(World, dir);
        var platform = PlatformServices.Of(World);
        platform.RunInBackground = true;
        World.Time.CaptureFramerate = FrameRate;
        platform.VSyncCount = 0;
        platform.TargetFrameRate = 120;
        ui = GetComponent<ZiroShowcase370>() ?? throw new ProbeFailure("no playground on the review's object");
        dog = ui.dog ?? throw new ProbeFailure("the playground has no dog");
        var camera = ui.view ?? throw new ProbeFailure("the playground has no camera");
        ui.hideUI = true;
        rt = new RenderTexture(Width, Height, 24, "Action review capture");
        mesh = new Mesh("Reviewed coat");
        try
        {
            var coat = dog.coatRenderers is { Length: > 0 } c ? c[0] : null;
            if (coat == null) throw new ProbeFailure("the dog has no coat renderer");
            // Gives the scene 30 frames before the first picture; the GUI is then shown for one
            // drawn frame, because the screen read is the capture that includes it.
            yield return ProbeScript.EndOfFrames(30);
            ui.hideUI = false;
            yield return WaitEndOfFrame.Instance;
            ProbeCapture.WriteScreen(World, run.PathOf("interface.png"));
            ui.hideUI = true;

            var actions = movie ? MovieList(dog.HasCommand) : [.. dog.AvailableActions];
            // Yielded rather than started as a routine of its own, so the guard runs it to its end
            // before the next action begins.
            foreach (var action in actions) yield return Review(action, camera, coat);

            var chain = dog.curated ? CuratedChain : Chain;
            var done = 0;
            // There is no reset here: the chain starts from the posture the last action left.
            yield return Idle("the dog before the chain");
            foreach (var command in chain)
            {
                if (!dog.Command(command))
                {
                    Log.Error("CHAIN REJECTED " + command);
                    // A refused step ends the chain but not the review: done stays below the
                    // chain's length, which makes Passed false, and the report is still written.
                    break;
                }
                yield return Idle(command);
                done++;
            }

            dog.ResetShowcase();
            // All stops at the first command the dog accepts, so the curated list is tried only
            // when these were all refused.
            var unknownRejected = Unsupported.All(u => !dog.Command(u));
            if (unknownRejected && dog.curated) unknownRejected = CuratedUnsupported.All(u => !dog.Command(u));
            // A command accepted by mistake may now be playing; it has to end before the meal gate
            // is tested.
            yield return Idle("an accepted unsupported command");
            dog.SetFed(false);
            yield return Idle("the dog lying down unfed");
            var hungryRejected = !dog.Command("匍匐前进");
            dog.SetFed(true);
            yield return Idle("the dog getting up fed");
            var refedAccepted = dog.Command("点头");
            yield return Idle("the fed command");

            // A failed image write throws here, before the verdict, and so leads to Failed instead
            // of a "passed" report.
            frames.Flush();
            var passed = Passed(samples, unknownRejected, hungryRejected, refedAccepted, done, chain.Length);
            var report = new Report
            {
                status = passed ? "passed" : "needs_review",
                commands = samples.Count,
                frames = frame,
                transitionChain = done,
                segments = [.. samples],
                unknownRejected = unknownRejected,
                hungryRejected = hungryRejected,
                refedAccepted = refedAccepted,
            };
            File.WriteAllText(run.PathOf(ReportFile), JsonRecord.Write(report, indented: true));
            Log.Info("ZIRO371_REVIEW_COMPLETE passed=" + (passed ? "True" : "False"));
            run.Finish(passed ? 0 : 2);
        }
        finally
        {
            rt.Release();
            // Collects writes still pending after an early end; the exception is dropped so that
            // it cannot hide the one that ended the script.
            try { frames.Flush(); }
            catch (IOException) { /* already reported, or the run is ending anyway */ }
        }
    }

    /// <summary>
    /// Ends at once, without using up a frame, when the dog is not busy. On a timeout it throws,
    /// which ends the whole review, unlike the timeout inside Review.
    /// </summary>
    private IEnumerator Idle(string what) => ProbeScript.WaitWhile(() => dog!.busy, WatchdogFrames, what);

    /// <summary>
    /// Plays one action from a reset dog: it follows the action until the dog is free, lets it
    /// settle, then compares the end with the start.
    /// </summary>
    private IEnumerator Review(ZiroAction371 action, Camera camera, SkinnedMeshRenderer coat)
    {
        var d = dog!;
        yield return Idle("the dog before " + action.name);
        d.ResetShowcase();
        // The starting position and rotation are read after these frames, so movement caused by
        // the reset is less likely to count as the action's own.
        yield return ProbeScript.EndOfFrames(8);
        // The hurt and bite actions play one of their variants; any of them is the action's own clip.
        var clipStates = ZiroCompanion370.VariantsOf441(action.clip).Select(ZiroCompanion370.ClipState441).ToArray();
        var sample = new Sample { action = action.name, clip = action.clip, firstFrame = frame };
        var start = d.Transform.Position;
        var last = start;
        var startRotation = d.Transform.Rotation;
        // A refused action is recorded at once and skips the checks, so it has no stills and its
        // lastFrame stays 0.
        if (!d.Command(action.name))
        {
            sample.issue = "command rejected";
            samples.Add(sample);
            yield break;
        }
        var ticks = 0;
        bool mid = false, late = false;
        while (true)
        {
            yield return WaitEndOfFrame.Instance;
            ticks++;
            if (movie) frames.Write(run!.PathOf(ZiroCapture370.FrameName(frame)), ProbeCapture.RenderCamera(camera, Width, Height, rt));
            frame++;
            var state = ReviewDog.CurrentState(d);
            // The eating loop is counted by its own state name, apart from the clip's states; its
            // still is taken on the 24th frame, after 1 s of looping.
            if (action.name == Eat && state == EatingState)
            {
                sample.eatingLoopFrames++;
                if (sample.eatingLoopFrames == 24) Capture(camera, Eat + "-loop.png");
            }
            if (Array.IndexOf(clipStates, state) >= 0)
            {
                sample.mainClipFrames++;
                var t = ReviewDog.NormalizedTime(d);
                // The flags allow one still each per action. The two tests are independent, so a
                // jump from 0.2 to 0.7 in one frame takes both.
                if (!mid && t >= 0.28f)
                {
                    mid = true;
                    Capture(camera, action.name + "-mid.png");
                }
                if (!late && t >= 0.68f)
                {
                    late = true;
                    Capture(camera, action.name + "-late.png");
                }
            }
            var vertices = PlaygroundSkin.Bake(coat, mesh!, out var toWorld);
            for (var i = 0; i < vertices.Length; i += Stride)
            {
                var w = Vector3.Transform(vertices[i], toWorld);
                // The squared length is infinite when any coordinate is, so one test covers all
                // three. Sampling goes on, and the issue stays unless a later one replaces it.
                if (float.IsNaN(w.X) || float.IsNaN(w.Y) || float.IsNaN(w.Z) || float.IsInfinity(w.LengthSquared())) sample.issue = "non-finite skin";
                sample.minY = MathF.Min(sample.minY, w.Y);
            }
            var position = d.Transform.Position;
            // The largest root movement within one frame; it is reported, but Checks does not
            // judge it.
            sample.maxStep = MathF.Max(sample.maxStep, Vector3.Distance(last, position));
            last = position;
            // Reached on tick 1201. The action keeps its sample and the review goes on, though the
            // next Idle still waits for the dog to be free.
            if (ticks > MaxTicks)
            {
                sample.issue = "timeout";
                break;
            }
            // The minimum keeps an action that is over at once, or not yet busy, under observation
            // for 36 frames.
            if (ticks >= MinTicks && !d.busy) break;
        }
        // These frames count in the numbering and the movie, but the skin is not sampled in them.
        for (var k = 0; k < SettleFrames; k++)
        {
            yield return WaitEndOfFrame.Instance;
            if (movie) frames.Write(run!.PathOf(ZiroCapture370.FrameName(frame)), ProbeCapture.RenderCamera(camera, Width, Height, rt));
            frame++;
        }
        Capture(camera, action.name + "-end.png");
        sample.lastFrame = frame - 1;
        // Straight line from start to end after settling, so a path that returns to its start
        // measures near 0; the yaw likewise compares just the two end rotations.
        sample.distance = Vector3.Distance(start, d.Transform.Position);
        sample.yaw = YawBetween(startRotation, d.Transform.Rotation);
        sample.issue = Checks(sample, d.curated, action);
        samples.Add(sample);
        Log.Info("ZIRO371_ACTION " + action.name + " clip=" + action.clip + " floor=" + sample.minY.ToString(CultureInfo.InvariantCulture)
            + " distance=" + sample.distance.ToString(CultureInfo.InvariantCulture) + " yaw=" + sample.yaw.ToString(CultureInfo.InvariantCulture)
            + " issue=" + sample.issue);
    }

    /// <summary>
    /// Encodes and writes at once on this thread, not through the frame writer, so a failed still
    /// throws right here.
    /// </summary>
    private void Capture(Camera camera, string name) => ProbeCapture.WriteCamera(camera, Width, Height, run!.PathOf(name), rt);

    /// <summary>A failed write or an unexpected error: the report as it stands, marked "needs_review", and exit code 2.</summary>
    private void Failed(Exception error)
    {
        Log.Error("ZIRO371 failed", error);
        if (run == null) return;
        // Holds the samples finished so far; an action cut short is missing, because Review adds
        // its sample last. The gate flags stay false and the chain count 0, even if those steps
        // had been done.
        var report = new Report { status = "needs_review", commands = samples.Count, frames = frame, segments = [.. samples] };
        // A report that cannot be written is only logged, so that the exit code is still given.
        try { File.WriteAllText(run.PathOf(ReportFile), JsonRecord.Write(report, indented: true)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error("ZIRO371 report_failed", ex); }
        Log.Info("ZIRO371_REVIEW_COMPLETE passed=False");
        run.Finish(2);
    }
}
