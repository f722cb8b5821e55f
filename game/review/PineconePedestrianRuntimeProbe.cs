/*
 * Checks pedestrians and task entries in two scenes of a running game and reports the result as a
 * file and an exit code. Arm creates the probe object when the switch is present, and Run then
 * takes the scenes in turn: load, settle, Measure, Validate, optional hold. Measure gathers the
 * live objects and passes them to Fill, which also operates the task panel. The first failed check
 * ends the run. Passing, failing and throwing all end in Finish, which writes the report and sets
 * the exit code.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Game.District;

namespace Pinecone.Game.Review;

/// <summary>One measured scene of the pedestrian probe, keys in this order.</summary>
public sealed class PineconePedestrianSceneReport
{
    public string sceneName = "";
    public int routeCount;
    public int agentCount;
    /// <summary>
    /// Counted after the watching time and without destroyed walkers, while agentCount is taken
    /// before it; a walker lost in between makes the two differ and fails the scene.
    /// </summary>
    public int agentsOnNavMesh;
    public int movedAgentCount;
    public int taskEntryCount;
    public int readyTaskEntryCount;
    public int validTopicBindingCount;
    /// <summary>
    /// Read after the panel has been driven, so it shows the panel's state at that point.
    /// </summary>
    public int taskPanelVisibleEntryCount;
    public bool taskPreviewFlowReady;
    public int selectedSourceClipCount;
    public string selectedSourceSegmentId = "";
    public string selectedCarrierId = "";
    public string selectedTopicId = "";
    /// <summary>
    /// The straight distance between a walker's first and last position, so a walker that returns
    /// to its start counts as hardly moved.
    /// </summary>
    public float maximumMovementMeters;
}

/// <summary>The pedestrian probe's report, keys in this order.</summary>
public sealed class PineconePedestrianRuntimeReport
{
    /// <summary>
    /// Starts as failed, and Run changes it after both scenes have passed, so a run that stops
    /// early reports failure.
    /// </summary>
    public string status = "failed";
    public string generatedAtUtc = "";
    public string engineVersion = "";
    public string platform = "";
    public float elapsedSeconds;
    public string error = "";
    public PineconePedestrianSceneReport[] scenes = [];
}

/// <summary>
/// "-pineconePedestrianProbe": the main street and then the health-education district, each watched for 2.5 s: walkers
/// on the navigation mesh that move, complete task entries, and the task panel taken through entry, topic and preview.
/// Writes "pinecone_pedestrian_runtime.json" (or "-pineconePedestrianReportPath") and quits with 0 or 1; an entry without
/// topics is a preview that did not start; an unexpected error or an unwritable report ends the run with 1.
/// </summary>
public sealed class PineconePedestrianRuntimeProbe : Component
{
    public const string Switch = "-pineconePedestrianProbe";
    public const string ReportOption = "-pineconePedestrianReportPath";
    public const string HoldOption = "-pineconeTaskPreviewHoldSeconds";
    public const string DefaultReport = "pinecone_pedestrian_runtime.json";
    public const string ObjectName = "Pinecone_Pedestrian_Runtime_Probe";
    public const string MainStreetScene = "Pinecone_ZD05_MainStreet_Whitebox";
    public const string HealthScene = "Pinecone_ZD03_HealthEducation";
    public const float MeasureSeconds = 2.5f, SettleSeconds = 0.5f, MovedMeters = 0.35f, MaxHoldSeconds = 30f;

    private PineconePedestrianRuntimeReport report = new();
    /// <summary>
    /// Holds the scenes measured so far. Run adds a scene before validating it, so the report
    /// includes the figures of the scene that failed.
    /// </summary>
    private readonly List<PineconePedestrianSceneReport> scenes = [];
    /// <summary>
    /// Real time at the start of Run; the elapsed time in the report therefore includes loading and
    /// holds.
    /// </summary>
    private double start;
    private ProbeRun? run;

    public PineconePedestrianRuntimeReport Report => report;

    public static void Arm(World world)
    {
        if (!ProbeSwitch.Has(world.CommandLine, Switch)) return;
        var holder = world.CreateObject(ObjectName);
        // Run loads scenes itself, and without this the probe would be removed along with the
        // scene it was created in.
        world.DontDestroyOnLoad(holder);
        holder.AddComponent<PineconePedestrianRuntimeProbe>();
    }

    /// <summary>The hold after a passing scene: the value held within 0..30 s; 0 when missing or not a number.</summary>
    public static float HoldSeconds(IReadOnlyList<string> args)
    {
        // Parsing is culture-independent, so "1.5" reads the same on any system. The parser also
        // accepts "NaN" and "Infinity", which the finite check turns into 0. "45" becomes 30 and
        // "-2" becomes 0.
        var value = ProbeSwitch.Value(args, HoldOption);
        return value != null && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && float.IsFinite(s)
            ? Math.Clamp(s, 0f, MaxHoldSeconds)
            : 0f;
    }

    protected override void OnFirstFrame() => StartRoutine(ProbeScript.Guard(Run(), Failed));

    private IEnumerator Run()
    {
        start = Time.RealtimeSinceStartup;
        report = new PineconePedestrianRuntimeReport
        {
            generatedAtUtc = DistrictProbeKit.Utc(),
            engineVersion = DistrictProbeKit.Device(World).EngineVersion,
            platform = DistrictProbeKit.Platform(World),
        };
        yield return null;
        // Skips the load when the main street is already the active scene.
        if (!string.Equals(World.ActiveSceneName, MainStreetScene, StringComparison.Ordinal)) yield return Load(MainStreetScene);
        yield return DistrictProbeKit.WaitReal(World, SettleSeconds);
        var main = new PineconePedestrianSceneReport();
        yield return Measure(main);
        scenes.Add(main);
        // Expects 2 routes, 3 walkers and 3 task entries; the district below expects 3, 5 and 6.
        // Changing the contents of either scene means changing these numbers.
        var message = Validate(main, MainStreetScene, 2, 3, 3);
        // A failure here ends the run before the second scene is loaded, so the report then holds
        // one scene.
        if (message.Length > 0) { Finish(message); yield break; }
        yield return Hold();

        yield return Load(HealthScene);
        yield return DistrictProbeKit.WaitReal(World, SettleSeconds);
        var health = new PineconePedestrianSceneReport();
        yield return Measure(health);
        scenes.Add(health);
        message = Validate(health, HealthScene, 3, 5, 6);
        if (message.Length > 0) { Finish(message); yield break; }
        yield return Hold();
        // Must come before Finish, which derives the exit code from the status.
        report.status = "passed";
        Finish("");
    }

    private IEnumerator Load(string scene)
    {
        // The load is not taken as done on return; the loop waits frame by frame until no scene is
        // pending.
        World.LoadScene(scene);
        while (World.PendingSceneName != null) yield return null;
    }

    private IEnumerator Hold()
    {
        var seconds = HoldSeconds(World.CommandLine);
        if (seconds > 0f) yield return DistrictProbeKit.WaitReal(World, seconds);
    }

    private IEnumerator Measure(PineconePedestrianSceneReport into)
    {
        // The set of walkers is fixed before the wait, and starts follows the same order, so both
        // can be compared by index afterwards.
        var walkers = World.FindAll<PineconePedestrianAgent>().Where(a => a.SceneObject.ActiveInHierarchy).ToArray();
        var starts = walkers.Select(w => w.Transform.Position).ToArray();
        yield return DistrictProbeKit.WaitRealAndStepped(World, MeasureSeconds);
        var moved = new float[walkers.Length];
        // A walker destroyed during the wait counts as not moved, and its transform is not read.
        for (var i = 0; i < walkers.Length; i++) moved[i] = walkers[i].IsDestroyed ? 0f : Vector3.Distance(starts[i], walkers[i].Transform.Position);
        // Entries and panel are looked up after the wait, so ones that appear during it are
        // included.
        var entries = World.FindAll<PineconeTaskEntry>().Where(e => e.SceneObject.ActiveInHierarchy).ToArray();
        var panel = DistrictProbeKit.FindActive<PineconeTaskEntryPanel>(World);
        Fill(into, World.ActiveSceneName ?? "", World.FindAll<PineconePedestrianRoute>().Count(r => r.SceneObject.ActiveInHierarchy),
            walkers.Length, walkers.Count(w => !w.IsDestroyed && w.navAgent is { IsOnNavMesh: true }), moved, entries, panel);
    }

    /// <summary>Fills a scene record from what was found; drives the panel through the first entry by carrier id.</summary>
    public static void Fill(PineconePedestrianSceneReport into, string scene, int routes, int agents, int onMesh, IReadOnlyList<float> moved,
        IReadOnlyList<PineconeTaskEntry> entries, PineconeTaskEntryPanel? panel)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.sceneName = scene;
        into.routeCount = routes;
        into.agentCount = agents;
        into.agentsOnNavMesh = onMesh;
        // Strictly more than 0.35, so small shifts on the spot do not count as walking.
        into.movedAgentCount = moved.Count(m => m > MovedMeters);
        // Max throws on an empty list, hence the separate case for a scene without walkers.
        into.maximumMovementMeters = moved.Count == 0 ? 0f : moved.Max();
        into.taskEntryCount = entries.Count;
        into.readyTaskEntryCount = entries.Count(e => e.IsReady);
        into.validTopicBindingCount = entries.Count(ValidBinding);
        // Ordinal order by carrier id makes the choice independent of the order in which the
        // entries were found.
        var first = entries.OrderBy(e => e.carrierId, StringComparer.Ordinal).FirstOrDefault();
        var started = false;
        // The steps depend on one another: select the entry, select its first topic, then start
        // the preview. If one is refused, the later ones are not tried and started stays false.
        if (panel != null && first != null && panel.SelectEntryByCarrier(first.carrierId)
            && first.topicIds is { Length: > 0 } && panel.SelectTopic(first.topicIds[0]))
            started = panel.BeginSelectedTaskPreview();
        into.taskPanelVisibleEntryCount = panel?.VisibleEntryCount ?? 0;
        // A successful start is not enough; the panel must also report the preview as active. The
        // panel cannot be null here, since started becomes true just with a panel.
        into.taskPreviewFlowReady = started && panel!.IsTaskPreviewActive;
        // Without a panel the list is empty, so the count is 0 and the segment id is blank, which
        // Validate rejects.
        var clips = panel?.SelectedSourceClips ?? [];
        into.selectedSourceClipCount = clips.Length;
        into.selectedSourceSegmentId = clips.Length > 0 ? clips[0].sourceSegmentId ?? "" : "";
        into.selectedCarrierId = panel?.SelectedEntry?.carrierId ?? "";
        into.selectedTopicId = panel?.SelectedTopicId ?? "";
    }

    /// <summary>At least one topic, every id beginning with "FT-", as many labels as ids.</summary>
    public static bool ValidBinding(PineconeTaskEntry entry) =>
        entry.topicIds is { Length: > 0 } ids && ids.All(t => t != null && t.StartsWith("FT-", StringComparison.Ordinal))
        && entry.topicLabels != null && entry.topicLabels.Length == ids.Length;

    /// <summary>The first failing check's message; empty when the scene passes.</summary>
    public static string Validate(PineconePedestrianSceneReport? r, string scene, int routes, int walkers, int entries)
    {
        // Comes first because the later counts mean nothing if another scene was measured.
        if (r == null || !string.Equals(r.sceneName, scene, StringComparison.Ordinal)) return "Expected " + scene + ".";
        if (r.routeCount != routes) return $"{scene} expected {routes} routes, found {r.routeCount}.";
        // With 5 walkers expected, 5 found but 4 on the mesh fails here, under the same message as
        // a wrong count.
        if (r.agentCount != walkers || r.agentsOnNavMesh != walkers) return $"{scene} expected {walkers} active NavMesh agents.";
        // One moving walker is enough, so walkers that happen to stand still do not fail the
        // scene.
        if (r.movedAgentCount <= 0) return "No pedestrian moved in " + scene + ".";
        if (r.taskEntryCount != entries || r.readyTaskEntryCount != entries) return $"{scene} expected {entries} ready task entries.";
        // Groups everything that depends on the task panel under one message; the scene record in
        // the report shows which part fell short. Between one and three source clips are accepted.
        if (r.validTopicBindingCount != entries || r.taskPanelVisibleEntryCount != entries || !r.taskPreviewFlowReady
            || string.IsNullOrEmpty(r.selectedTopicId) || r.selectedSourceClipCount < 1 || r.selectedSourceClipCount > 3
            || string.IsNullOrEmpty(r.selectedSourceSegmentId))
            return scene + " task-entry panel or canonical topic bindings are not ready.";
        return "";
    }

    private void Failed(Exception error)
    {
        Log.Error("PineconePedestrianRuntimeProbe failed", error);
        // The exception may come from Finish after Run has already set "passed", so the status is
        // put back before the report is written.
        report.status = "failed";
        Finish(error.Message);
    }

    private void Finish(string error)
    {
        // Once the run has finished, a further call changes nothing, so the first report and exit
        // code stand.
        if (run is { Finished: true }) return;
        run = new ProbeRun(World, World.DataFolder);
        report.error = error;
        // The report is completed before it is written below; a field set after that would be
        // missing from the file.
        report.scenes = [.. scenes];
        report.elapsedSeconds = (float)(Time.RealtimeSinceStartup - start);
        var code = report.status == "passed" ? 0 : 1;
        // A null path means the report could not be written, which turns even a passing run into
        // exit code 1.
        var path = DistrictProbeKit.TryWriteReport(() => DistrictProbeKit.ReportPath(World, ReportOption, DefaultReport), report, "PineconePedestrianRuntimeProbe", out _);
        if (path != null) Log.Info("Pinecone pedestrian runtime probe " + report.status + ": " + path);
        else code = 1;
        run.Finish(code);
    }
}
