/*
 * Walks through a fixed list of scenes and compares what is active in each with expected counts.
 * Arm creates the probe on an object that outlives scene changes, and its Run routine loads a
 * scene, has Take describe it and Validate judge it. The first failing visit ends the walk. Finish
 * then writes the snapshots gathered so far and ends the run, with the exit code taken from the
 * report's status and the success of the write.
 */
using System.Collections;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Game.District;

namespace Pinecone.Game.Review;

/// <summary>One visit of the review probe, keys in this order.</summary>
public sealed class PineconeReviewSceneSnapshot
{
    public string sceneName = "";
    /// <summary>
    /// Needs more than an orthographic camera: the same object must also carry the fixed camera
    /// rig.
    /// </summary>
    public bool hasOrthographicCamera;
    public bool hasReviewNavigator;
    public int cameraAnchorCount;
    public int buildingMarkerCount;
}

/// <summary>The review probe's report, keys in this order.</summary>
public sealed class PineconeReviewRuntimeReport
{
    /// <summary>
    /// Failure is the starting value, so an early exit from Run needs to supply only a message;
    /// "passed" is set after the last visit.
    /// </summary>
    public string status = "failed";
    public string generatedAtUtc = "";
    public string engineVersion = "";
    public string platform = "";
    public float elapsedSeconds;
    public string error = "";
    public PineconeReviewSceneSnapshot[] snapshots = [];
}

/// <summary>
/// "-pineconeReviewProbe": six visits of the graybox review scenes (the town overview it starts in, four districts,
/// the town again), each checked for the locked orthographic camera, the navigator, the camera anchors and the building
/// markers; writes "pinecone_review_runtime.json" (or "-pineconeReviewReportPath") and quits with 0 or 1. An unexpected
/// error or a report that cannot be written also ends the run with 1.
/// </summary>
public sealed class PineconeReviewRuntimeProbe : Component
{
    public const string Switch = "-pineconeReviewProbe";
    public const string ReportOption = "-pineconeReviewReportPath";
    public const string DefaultReport = "pinecone_review_runtime.json";
    public const string ObjectName = "Pinecone_Review_Runtime_Probe";
    public const string TownScene = PineconeReviewNavigator.TownScene;
    public const string CivicScene = PineconeReviewNavigator.CivicScene;
    public const string HealthScene = PineconeReviewNavigator.HealthScene;
    public const string MainStreetScene = PineconeReviewNavigator.MainStreetScene;
    public const string CreativeScene = "Pinecone_ZD06_CreativeIndustry";
    public const string MainCameraName = PineconeTaskEntryPanel.MainCameraName;

    /// <summary>The visits in order: scene, camera anchors, building markers.</summary>
    public static readonly (string Scene, int Anchors, int Buildings)[] Visits =
    [
        (TownScene, 44, 44),
        (CivicScene, 6, 6),
        (HealthScene, 5, 6),
        (MainStreetScene, 4, 3),
        (CreativeScene, 6, 9),
        (TownScene, 44, 44),
    ];

    private readonly List<PineconeReviewSceneSnapshot> snapshots = [];
    private PineconeReviewRuntimeReport report = new();
    private double start;
    /// <summary>
    /// Null until Finish creates it; its Finished state then blocks a second ending.
    /// </summary>
    private ProbeRun? run;

    public PineconeReviewRuntimeReport Report => report;

    /// <summary>The load-time entry, before the first scene: with the switch, the probe on an object that survives scene loads.</summary>
    public static void Arm(World world)
    {
        if (!ProbeSwitch.Has(world.CommandLine, Switch)) return;
        var holder = world.CreateObject(ObjectName);
        // Without this the holder would go away with the first scene change and the remaining
        // visits would not happen.
        world.DontDestroyOnLoad(holder);
        holder.AddComponent<PineconeReviewRuntimeProbe>();
    }

    protected override void OnFirstFrame() => StartRoutine(ProbeScript.Guard(Run(), Failed));

    private IEnumerator Run()
    {
        start = Time.RealtimeSinceStartup;
        report = new PineconeReviewRuntimeReport
        {
            generatedAtUtc = DistrictProbeKit.Utc(),
            engineVersion = DistrictProbeKit.Device(World).EngineVersion,
            platform = DistrictProbeKit.Platform(World),
        };
        // Two frames pass before the starting scene is examined, so its objects have had time to
        // start up.
        yield return null;
        yield return null;
        for (var i = 0; i < Visits.Length; i++)
        {
            var (scene, anchors, buildings) = Visits[i];
            // The first visit examines the scene that is already active. Starting anywhere but in
            // the town therefore fails visit 0 with an "Expected scene" message.
            if (i > 0)
            {
                // The load completes later, so the loop waits until no scene is pending, and the
                // extra frame lets the new scene's objects start before they are counted.
                World.LoadScene(scene);
                while (World.PendingSceneName != null) yield return null;
                yield return null;
            }
            var snapshot = Take(World);
            // Stored before validation, so the report also contains the visit that failed.
            snapshots.Add(snapshot);
            var message = Validate(snapshot, scene, anchors, buildings);
            if (message.Length > 0)
            {
                Finish(message);
                yield break;
            }
        }
        // Must come before Finish, which derives the exit code from it.
        report.status = "passed";
        Finish("");
    }

    /// <summary>The snapshot of the active scene.</summary>
    public static PineconeReviewSceneSnapshot Take(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Looks the camera up by name; a missing object or component gives null, which becomes a
        // false flag and not an exception.
        var camera = world.FindByName(MainCameraName)?.GetComponent<Camera>();
        return new PineconeReviewSceneSnapshot
        {
            sceneName = world.ActiveSceneName ?? "",
            hasOrthographicCamera = camera is { Orthographic: true } && camera.GetComponent<PineconeFixedCameraRig>() != null,
            hasReviewNavigator = DistrictProbeKit.FindActive<PineconeReviewNavigator>(world) != null,
            cameraAnchorCount = world.FindAll<PineconeCameraAnchor>().Count(a => a.SceneObject.ActiveInHierarchy),
            buildingMarkerCount = world.FindAll<PineconeGrayboxMarker>().Count(m => m.SceneObject.ActiveInHierarchy
                && (m.category == PineconeGrayboxMarker.PermanentBuilding || m.category == PineconeGrayboxMarker.PilotBuilding)),
        };
    }

    /// <summary>The first failing check's message; empty when the visit passes.</summary>
    public static string Validate(PineconeReviewSceneSnapshot snapshot, string scene, int anchors, int buildings)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        // The scene name is tested first, because in the wrong scene the later messages would
        // blame the wrong thing.
        if (!string.Equals(snapshot.sceneName, scene, StringComparison.Ordinal)) return "Expected scene " + scene + ", found " + snapshot.sceneName + ".";
        if (!snapshot.hasOrthographicCamera) return "Scene " + scene + " does not have the locked orthographic camera.";
        if (!snapshot.hasReviewNavigator) return "Scene " + scene + " does not have the review navigator.";
        // Counts must match exactly, so extra anchors fail as well: the town needs 44, and both 43
        // and 45 are errors.
        if (snapshot.cameraAnchorCount != anchors) return $"Scene {scene} expected {anchors} camera anchors, found {snapshot.cameraAnchorCount}.";
        if (snapshot.buildingMarkerCount != buildings) return $"Scene {scene} expected {buildings} building markers, found {snapshot.buildingMarkerCount}.";
        return "";
    }

    private void Failed(Exception error)
    {
        Log.Error("PineconeReviewRuntimeProbe failed", error);
        // Sets the status back in case the exception came after Run had already marked the report
        // as passed.
        report.status = "failed";
        Finish(error.Message);
    }

    private void Finish(string error)
    {
        if (run is { Finished: true }) return;
        run = new ProbeRun(World, World.DataFolder);
        report.error = error;
        // Copies the list as it stands; a failure on the third visit leaves three snapshots in the
        // report.
        report.snapshots = [.. snapshots];
        report.elapsedSeconds = (float)(Time.RealtimeSinceStartup - start);
        var code = report.status == "passed" ? 0 : 1;
        var path = DistrictProbeKit.TryWriteReport(() => DistrictProbeKit.ReportPath(World, ReportOption, DefaultReport), report, "PineconeReviewRuntimeProbe", out _);
        if (path != null) Log.Info("Pinecone review runtime probe " + report.status + ": " + path);
        else code = 1;
        run.Finish(code);
    }
}
