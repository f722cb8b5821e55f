/*
 * Drives the playground dog through one scripted batch run held in a single iterator. The first
 * frame starts it under a guard, so an exception at any depth first unwinds the iterator and then
 * reaches Fail. CaptureFrame queues a numbered image and then samples the skin, building up shared
 * fields: the frame counter, the lowest heights and the motion sum. Those are judged once at the
 * end, after the image writer has been flushed, and only then is the report written and the run
 * finished.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Review;

/// <summary>
/// "-ziro-capture" and a folder: the playground's batch capture. Idles the dog and checks it is framed, captures the
/// interface and every coat, plays eleven actions frame by frame while sampling the skinned coat for floor
/// penetration and deformation, checks refused commands and the meal gate, then writes "runtime-verification.json"
/// and quits with 0, or writes "runtime-failed.txt" and quits with 2. Every failure, the skin errors and failed
/// writes included, goes through that one failure routine. Game time advances 1/24 s per frame.
/// </summary>
public sealed class ZiroCapture370 : Component
{
    public const string Switch = "-ziro-capture";
    public const string ReportFile = "runtime-verification.json";
    public const string FailureFile = "runtime-failed.txt";
    /// <summary>
    /// Frame counts are game time at 24 per second: 96 idle frames are 4 s and 36 action frames 1.5
    /// s. ActionStill must not exceed MinActionFrames, or a short action could end before its still
    /// is taken.
    /// </summary>
    public const int Width = 1280, Height = 800, FrameRate = 24, IdleFrames = 96, MinActionFrames = 36, ActionStill = 12;
    /// <summary>
    /// 1000 frames are about 41.7 s of game time. Stride picks the baked vertices 0, 13, 26 and so
    /// on, for the height and the motion alike.
    /// </summary>
    public const int TimeoutFrames = 1000, PoseHold = 24, Stride = 13;
    /// <summary>
    /// FloorLimit is a world height; MinMotion is compared with the motion summed over the whole
    /// run, not with one frame's.
    /// </summary>
    public const float FloorLimit = -0.1f, MinMotion = 0.02f;

    public static readonly string[] Actions = ["歪头", "开心", "叫一声", "闻闻", "后退", "抖毛", "挠耳朵", "坐下", "躺下", "睡觉", "起来"];
    public static readonly string[] PoseActions = ["坐下", "躺下", "睡觉"];
    public static readonly string[] Refused = ["握手", "转圈"];

    /// <summary>
    /// One action's frame range, both ends included and numbered like the image files; for a pose
    /// action it also covers the hold.
    /// </summary>
    public sealed class Segment
    {
        public string action = "";
        public int firstFrame;
        public int lastFrame;
        public float lowestY;
        public int lowestFrame;
    }

    public sealed class Report
    {
        /// <summary>
        /// Starts as "passed" because Script builds a report only after its checks have held.
        /// </summary>
        public string status = "passed";
        public int frames;
        public int coats;
        public float vertexMotion;
        public float minY;
        public Segment[] segments = [];
    }

    public ZiroShowcase370? ui;
    public ZiroCompanion370? dog;
    public string? directory;
    /// <summary>
    /// Number of the next image, so the last one written is frame - 1; at the end it is also the
    /// image count.
    /// </summary>
    public int frame;
    public RenderTexture? rt;
    public Mesh? baked;
    /// <summary>
    /// The last sample's vertices in mesh space; null until the first sample, which therefore adds
    /// no motion. It is kept from one action to the next, so the change between actions counts too.
    /// </summary>
    public Vector3[]? previous;
    public float motion;
    /// <summary>
    /// Lowest height of the whole run, while segmentMin starts again with each action.
    /// </summary>
    public float minY = float.MaxValue;
    public float segmentMin;
    public int segmentMinFrame;
    public readonly List<Segment> segments = [];

    private ProbeRun? run;
    private readonly ProbeFrameWriter frames = new();

    /// <summary>Whether a viewport point lies inside the framing window [0.1, 0.9] on both axes.</summary>
    public static bool Framed(Vector3 viewport) => viewport.X is >= 0.1f and <= 0.9f && viewport.Y is >= 0.1f and <= 0.9f;

    /// <summary>The end check: null when passed, else the failure text (floor first, then deformation).</summary>
    public static string? SkinVerdict(float lowest, float vertexMotion) =>
        lowest < FloorLimit ? "Significant floor penetration: " + lowest.ToString(CultureInfo.InvariantCulture)
        : vertexMotion < MinMotion ? "No runtime skin deformation" : null;

    /// <summary>Whether an action is followed one more frame: below 36 frames, or while the dog is busy.</summary>
    public static bool KeepFollowing(int count, bool busy) => count < MinActionFrames || busy;

    /// <summary>
    /// Padded to five digits so that names sort in frame order: 7 gives "frames/00007.png". The
    /// subfolder must exist before the first write; Script has it created with the output folder.
    /// </summary>
    public static string FrameName(int n) => "frames/" + n.ToString("D5", CultureInfo.InvariantCulture) + ".png";

    protected override void OnFirstFrame()
    {
        if (ProbeSwitch.Value(World.CommandLine, Switch) == null) return;
        // A ProbeFailure already carries the text to report; other exceptions get the "Error: "
        // prefix.
        StartRoutine(ProbeScript.Guard(Script(), e => Fail(e is ProbeFailure ? e.Message : "Error: " + e.Message, e)));
    }

    private IEnumerator Script()
    {
        directory = ProbeSwitch.Folder(World.CommandLine, Switch, "frames");
        if (directory == null) yield break;
        run = new ProbeRun(World, directory);
        ui = GetComponent<ZiroShowcase370>() ?? throw new ProbeFailure("No playground on the capture's object");
        dog = ui.dog ?? throw new ProbeFailure("The playground has no dog");
        var camera = ui.view ?? throw new ProbeFailure("The playground has no camera");
        ui.hideUI = true;
        var platform = PlatformServices.Of(World);
        platform.RunInBackground = true;
        World.Time.CaptureFramerate = FrameRate;
        platform.VSyncCount = 0;
        // Target and mesh are made once and reused by each capture and bake; the finally below
        // releases the target.
        rt = new RenderTexture(Width, Height, 24, "Playground capture");
        baked = new Mesh("Baked coat");
        try
        {
            yield return WaitEndOfFrame.Instance;
            var coat = dog.coatRenderers is { Length: > 0 } c ? c[0] : null;
            if (coat == null) throw new ProbeFailure("The dog has no coat renderer");

            for (var n = 0; n < IdleFrames; n++)
            {
                yield return WaitEndOfFrame.Instance;
                if (n % 12 == 0) LogIdle(n, coat);
            }
            // Saved before the framing check, so a badly framed dog still leaves a picture to look
            // at. The check tests just the centre of the coat's bounds.
            Capture(camera, "idle.png");
            var viewport = camera.WorldToViewportPoint(coat.WorldBounds.Center);
            if (!Framed(viewport)) throw new ProbeFailure("Idle outside preview: " + Point(viewport));

            // Camera captures leave the GUI out, so this picture comes from the screen, and the
            // GUI needs one drawn frame after being switched on.
            ui.hideUI = false;
            yield return WaitEndOfFrame.Instance;
            ProbeCapture.WriteScreen(World, run.PathOf("interface.png"));
            ui.hideUI = true;

            var coats = dog.originalCoats?.Length ?? 0;
            for (var i = 0; i < coats; i++)
            {
                dog.SetCoat(i);
                yield return WaitEndOfFrame.Instance;
                Capture(camera, "coat_" + i.ToString(CultureInfo.InvariantCulture) + ".png");
            }
            dog.SetCoat(1);

            foreach (var action in Actions)
            {
                var segment = new Segment { action = action, firstFrame = frame };
                if (!dog.Command(action)) throw new ProbeFailure("Command rejected: " + action);
                var count = 0;
                segmentMin = float.MaxValue;
                segmentMinFrame = frame;
                do
                {
                    yield return WaitEndOfFrame.Instance;
                    CaptureFrame(camera, coat);
                    count++;
                    // The segment is added only when the action ends, so segments.Count is the
                    // current action's index: the first gives "action_0.png".
                    if (count == ActionStill) Capture(camera, "action_" + segments.Count.ToString(CultureInfo.InvariantCulture) + ".png");
                    if (count > TimeoutFrames) throw new ProbeFailure("Command timeout: " + action);
                }
                while (KeepFollowing(count, dog.busy));
                // The hold starts once the dog is no longer busy, so a posture that sinks into the
                // floor while held still shows in the segment's lowest height.
                if (Array.IndexOf(PoseActions, action) >= 0)
                {
                    Capture(camera, "pose_" + action + ".png");
                    for (var k = 0; k < PoseHold; k++)
                    {
                        yield return WaitEndOfFrame.Instance;
                        CaptureFrame(camera, coat);
                    }
                }
                // frame already names the next image: 36 frames from 0 leave it at 36, and
                // lastFrame becomes 35.
                segment.lastFrame = frame - 1;
                segment.lowestY = segmentMin;
                segment.lowestFrame = segmentMinFrame;
                segments.Add(segment);
            }

            if (dog.Command(Refused[0]) || dog.Command(Refused[1])) throw new ProbeFailure("Unsupported original action accepted");
            // Each change of the meal state is followed by a wait, so that the next command is not
            // answered while the dog is still busy.
            dog.SetFed(false);
            yield return ProbeScript.WaitWhile(() => dog.busy, TimeoutFrames, "the dog lying down unfed");
            if (dog.Command("开心")) throw new ProbeFailure("Hungry command accepted");
            dog.SetFed(true);
            yield return ProbeScript.WaitWhile(() => dog.busy, TimeoutFrames, "the dog getting up fed");
            if (!dog.Command("开心")) throw new ProbeFailure("Fed command rejected");
            yield return ProbeScript.WaitWhile(() => dog.busy, TimeoutFrames, "the fed command");

            // Comes before the verdict because a failed write throws here and so cannot end in a
            // passing report.
            frames.Flush();
            if (SkinVerdict(minY, motion) is { } failure) throw new ProbeFailure(failure);
            var report = new Report { frames = frame, coats = coats, vertexMotion = motion, minY = minY, segments = [.. segments] };
            File.WriteAllText(run.PathOf(ReportFile), Engine.Json.JsonRecord.Write(report, indented: true));
            Log.Info("ZIRO370_RUNTIME_PASS frames=" + frame.ToString(CultureInfo.InvariantCulture) + " motion=" + motion.ToString(CultureInfo.InvariantCulture)
                + " minY=" + minY.ToString(CultureInfo.InvariantCulture));
            run.Finish(0);
        }
        finally
        {
            // Queued images hold pixels already read back, so the target can go before their files
            // are written.
            rt.Release();
            // Waits for images left over when the script broke off. An exception leaving this
            // block would replace the one on its way to Fail, so it is swallowed.
            try { frames.Flush(); }
            catch (IOException) { /* already reported, or the run is ending anyway */ }
        }
    }

    private void LogIdle(int n, SkinnedMeshRenderer coat)
    {
        // Log output only, nothing is checked: the state hash stands beside the one expected for
        // "Dog_Idle", and without a "Root" child the dog's own position is logged.
        var root = dog!.Transform.Find("Root");
        Log.Info("ZIRO_IDLE frame=" + n.ToString(CultureInfo.InvariantCulture) + " actor=" + Point(dog.Transform.Position)
            + " root=" + Point(root?.Position ?? dog.Transform.Position) + " bounds=" + Point(coat.WorldBounds.Center)
            + " state=" + ReviewDog.CurrentStateHash(dog).ToString(CultureInfo.InvariantCulture)
            + " expected=" + Engine.Animation.Animator.StringToHash("Dog_Idle").ToString(CultureInfo.InvariantCulture));
    }

    private static string Point(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:F2}, {p.Y:F2}, {p.Z:F2})");

    private void CaptureFrame(Camera camera, SkinnedMeshRenderer coat)
    {
        // The order matters: the image takes the current number, the counter moves on, and Sample
        // then relies on frame - 1 being this image. Write can block while six images are pending,
        // and it throws when an earlier one failed.
        frames.Write(run!.PathOf(FrameName(frame)), ProbeCapture.RenderCamera(camera, Width, Height, rt));
        frame++;
        Sample(coat);
    }

    private void Capture(Camera camera, string name) => ProbeCapture.WriteCamera(camera, Width, Height, run!.PathOf(name), rt);

    /// <summary>One skin sample: every thirteenth baked vertex in the world, for the lowest height and the motion.</summary>
    private void Sample(SkinnedMeshRenderer coat)
    {
        var vertices = PlaygroundSkin.Bake(coat, baked!, out var toWorld);
        if (vertices.Length == 0) throw new ProbeFailure("Empty runtime skin");
        for (var i = 0; i < vertices.Length; i += Stride)
        {
            // Heights need world space, but the motion below compares mesh-space vertices, so
            // moving the renderer alone does not count as deformation.
            var w = Vector3.Transform(vertices[i], toWorld);
            if (float.IsNaN(w.X) || float.IsInfinity(w.Y) || float.IsNaN(w.Y)) throw new ProbeFailure("Invalid runtime vertex");
            minY = MathF.Min(minY, w.Y);
            if (w.Y < segmentMin)
            {
                segmentMin = w.Y;
                segmentMinFrame = frame - 1;
            }
        }
        if (previous != null) motion += PlaygroundSkin.Motion(previous, vertices, Stride);
        // Copied so that the kept sample cannot change if the mesh reuses its array in the next
        // bake.
        previous = (Vector3[])vertices.Clone();
    }

    /// <summary>The one failure routine: the text to "runtime-failed.txt", an error line, exit code 2.</summary>
    private void Fail(string text, Exception? error)
    {
        if (error is ProbeFailure) Log.Error(text);
        else Log.Error(text, error!);
        if (run == null) return;
        // A note that cannot be written is only logged, so the run still ends with code 2.
        try { run.WriteText(FailureFile, text); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error("ZIRO370 failure_note_failed", ex); }
        run.Finish(2);
    }
}
