/*
 * Starts when the component's first frame arrives: Run goes through ProbeScript.Guard with Failed
 * as its error handler. Run builds a controller and a loader, then walks through the stages in a
 * fixed order. A stage requests a plan, waits in WaitFor, passes the Invalid gate, stores what it
 * finds in the shared report and compares that with fixed expectations. The first mismatch ends
 * the run through Finish, which sets the result, writes the report and hands the exit code to a
 * ProbeRun. The start time is shared by the waits, so they draw on one common time budget.
 */
using System.Collections;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Navigation;
using Pinecone.Game.District;

namespace Pinecone.Game.Review;

/// <summary>The streaming runtime probe's report, keys in this order.</summary>
public sealed class PineconeStreamingRuntimeReport
{
    /// <summary>
    /// Starts as "failed" so that an early exit needs no status of its own; Run sets "passed" just
    /// before its last Finish call.
    /// </summary>
    public string status = "failed";
    public string generatedAtUtc = "";
    public string engineVersion = "";
    public string platform = "";
    public int overviewResidentCount;
    public int airportResidentCount;
    public int airportFormalBuildingCount;
    public bool airportForecourtReady;
    public bool airportNavMeshReady;
    public int civicResidentCount;
    public int civicFormalBuildingCount;
    public bool civicPlazaReady;
    public bool civicNavMeshReady;
    public int healthResidentCount;
    public int healthFormalBuildingCount;
    public bool rehabilitationGardenReady;
    public bool healthNavMeshReady;
    public int healthPedestrianAgentCount;
    public int healthAgentsOnNavMesh;
    public int healthReadyTaskEntryCount;
    public int residentialResidentCount;
    public int residentialFormalBuildingCount;
    public bool residentialCourtyardReady;
    public bool residentialNavMeshReady;
    public int mainStreetResidentCount;
    public int mainStreetFormalBuildingCount;
    public int mainStreetPedestrianAgentCount;
    public int mainStreetAgentsOnNavMesh;
    public int mainStreetReadyTaskEntryCount;
    public int creativeResidentCount;
    public int creativeFormalBuildingCount;
    public bool creativeBoulevardReady;
    public bool creativeNavMeshReady;
    public int southCoastResidentCount;
    public int southCoastFormalNodeCount;
    public bool southCoastNavMeshReady;
    public int returnedOverviewResidentCount;
    /// <summary>
    /// Filled in the last stage and reset to 0 by Finish unless the status is "passed", so a failed
    /// report shows 0 here whatever the loader had completed.
    /// </summary>
    public int completedTransitionCount;
    public float elapsedSeconds;
    public string error = "";
    public string[] finalAddresses = [];
}

/// <summary>
/// Checks the district streaming chain end to end whenever a scene holding it starts: the overview, the seven
/// districts and the overview again, each awaited until the loader is idle, with the resident counts and the landmarks
/// of the loaded content. Writes "pinecone_streaming_runtime.json" (or "-pineconeReportPath"), logs the result and
/// quits with 0 (passed) or 1. An error while a plan is built or the report is written also ends the run with 1.
/// </summary>
public sealed class PineconeStreamingRuntimeProbe : Component
{
    public const string ReportOption = "-pineconeReportPath";
    public const string DefaultReport = "pinecone_streaming_runtime.json";
    public const string LogTag = "PINECONE_STREAMING_REPORT_JSON:";
    public const string SystemsName = "Streaming_Runtime_Systems";
    public const string ContentName = "Addressable_Content";
    public const string MissingManifest = "Runtime probe manifest is missing.";
    public const string TimedOut = "Streaming runtime probe timed out.";
    /// <summary>
    /// Resident counts must equal these numbers exactly, so one extra asset fails a stage just like
    /// a missing one. The failure texts in Run spell out 13 and 14 themselves and have to change
    /// together with these constants.
    /// </summary>
    public const int OverviewCount = 13, DistrictCount = 14;

    public string? manifestAsset;
    /// <summary>
    /// Budget in real seconds for the loader waits of the whole run, counted from start and not
    /// from the beginning of a stage.
    /// </summary>
    public float timeoutSeconds = 30f;
    /// <summary>
    /// Carries a timeout from WaitFor to Invalid, because an iterator cannot return a value to the
    /// routine that waits on it.
    /// </summary>
    public string waitError = "";

    private PineconeStreamingRuntimeReport report = new();
    private PineconeStreamingController? controller;
    private PineconeAddressableStreamingLoader? loader;
    private double start;
    /// <summary>
    /// Stays null until Finish creates it; its Finished flag then stops a second Finish from
    /// writing another report.
    /// </summary>
    private ProbeRun? run;

    public PineconeStreamingRuntimeReport Report => report;

    /// <summary>The report file the run writes to.</summary>
    public string? ReportFile { get; private set; }

    /// <summary>
    /// Call this before the component's first frame, because Run reads the manifest near its
    /// beginning and treats null or empty as a failure.
    /// </summary>
    public void Initialize(string? manifest) => manifestAsset = manifest;

    protected override void OnFirstFrame() => StartRoutine(ProbeScript.Guard(Run(), Failed));

    private IEnumerator Run()
    {
        // Taken before the first possible failure, since Finish subtracts it to get
        // elapsedSeconds.
        start = Time.RealtimeSinceStartup;
        report = new PineconeStreamingRuntimeReport
        {
            generatedAtUtc = DistrictProbeKit.Utc(),
            engineVersion = DistrictProbeKit.Device(World).EngineVersion,
            platform = DistrictProbeKit.Platform(World),
        };
        if (string.IsNullOrEmpty(manifestAsset))
        {
            // Finish does not stop this iterator, so it is followed by a yield break here and in
            // the other failing branches; without that the next stage would go on after the result
            // was written.
            Finish(MissingManifest);
            yield break;
        }
        // The order matters: the controller gets its manifest before the loader is configured with
        // it, and the loader knows its controller and content parent before it is asked to
        // synchronize the plan.
        var systems = World.CreateObject(SystemsName);
        controller = systems.AddComponent<PineconeStreamingController>();
        controller.Initialize(manifestAsset, "WORLD");
        var content = World.CreateObject(ContentName);
        loader = systems.AddComponent<PineconeAddressableStreamingLoader>();
        loader.Configure(controller, content.Transform);
        loader.SynchronizeCurrentPlan();
        yield return WaitFor();

        // WaitFor ends the same way on a timeout as on an idle loader, so Invalid has to run
        // before the loaded addresses are trusted as a result.
        if (Invalid()) yield break;
        report.overviewResidentCount = loader.LoadedAddresses.Length;
        if (report.overviewResidentCount != OverviewCount) { Finish($"Expected 13 overview assets, found {report.overviewResidentCount}."); yield break; }

        yield return Focus("ZD-01");
        if (Invalid()) yield break;
        // The four findings are stored before they are judged, so a failed report still shows
        // which of them was wrong although the error text names them together.
        report.airportResidentCount = Resident;
        report.airportFormalBuildingCount = FormalBuildings("district/zd-01a/airport-island-high");
        report.airportForecourtReady = HasPlace("district/zd-01a/airport-island-high", "01_Runway_And_Public_Realm/ON-11_Airport_Forecourt");
        // The NavMesh is looked up under its own address, "district/zd-01/navmesh", while the
        // buildings and the forecourt hang under a "zd-01a" address; the two markers are found
        // separately.
        report.airportNavMeshReady = NavMeshReady("district/zd-01/navmesh");
        if (!(report.airportResidentCount == DistrictCount && report.airportFormalBuildingCount == 2 && report.airportForecourtReady && report.airportNavMeshReady))
        { Finish("ZD-01 streaming content is missing the formal two-building airport island, forecourt or baked NavMesh."); yield break; }

        yield return Focus("ZD-02");
        if (Invalid()) yield break;
        report.civicResidentCount = Resident;
        report.civicFormalBuildingCount = FormalBuildings("district/zd-02/exterior-high");
        report.civicPlazaReady = HasPlace("district/zd-02/exterior-high", "00_Public_Realm/ON-01_Central_Plaza");
        report.civicNavMeshReady = NavMeshReady("district/zd-02/navmesh");
        if (!(report.civicResidentCount == DistrictCount && report.civicFormalBuildingCount == 6 && report.civicPlazaReady && report.civicNavMeshReady))
        { Finish("ZD-02 streaming content is not the formal six-building civic district with plaza and baked NavMesh."); yield break; }

        yield return Focus("ZD-03");
        if (Invalid()) yield break;
        report.healthResidentCount = Resident;
        report.healthFormalBuildingCount = FormalBuildings("district/zd-03/exterior-high");
        report.rehabilitationGardenReady = HasPlace("district/zd-03/exterior-high", "00_Public_Realm/Rehabilitation_Garden");
        report.healthNavMeshReady = NavMeshReady("district/zd-03/navmesh");
        yield return DistrictProbeKit.WaitRealAndStepped(World, 0.75); // the walkers retry their binding on their own steps
        (report.healthPedestrianAgentCount, report.healthAgentsOnNavMesh, report.healthReadyTaskEntryCount) = Life("district/zd-03/exterior-high");
        // The agents must both exist and stand on the mesh: five walkers with four on the NavMesh
        // give 5 and 4, which fails the stage.
        if (!(report.healthResidentCount == DistrictCount && report.healthFormalBuildingCount == 6 && report.rehabilitationGardenReady && report.healthNavMeshReady
              && report.healthPedestrianAgentCount == 5 && report.healthAgentsOnNavMesh == 5 && report.healthReadyTaskEntryCount == 6))
        { Finish("ZD-03 streaming content is missing the six formal health-education buildings, rehabilitation garden, baked NavMesh, five bound pedestrians or six ready task entries."); yield break; }

        yield return Focus("ZD-04");
        if (Invalid()) yield break;
        report.residentialResidentCount = Resident;
        report.residentialFormalBuildingCount = FormalBuildings("district/zd-04/exterior-high");
        // Names are compared ordinally, so this path must match the scene's node names character
        // for character, including the Chinese part.
        report.residentialCourtyardReady = HasPlace("district/zd-04/exterior-high", "02_Outdoor_Nodes/ON-03_住宅庭院与楼前空间");
        report.residentialNavMeshReady = NavMeshReady("district/zd-04/navmesh");
        if (!(report.residentialResidentCount == DistrictCount && report.residentialFormalBuildingCount == 6 && report.residentialCourtyardReady && report.residentialNavMeshReady))
        { Finish("ZD-04 streaming content is missing the six formal residential buildings, shared courtyard or baked NavMesh."); yield break; }

        yield return Focus("ZD-05");
        if (Invalid()) yield break;
        report.mainStreetResidentCount = Resident;
        report.mainStreetFormalBuildingCount = FormalBuildings("district/zd-05/exterior-high");
        yield return DistrictProbeKit.WaitRealAndStepped(World, 0.75); // the walkers retry their binding on their own steps
        (report.mainStreetPedestrianAgentCount, report.mainStreetAgentsOnNavMesh, report.mainStreetReadyTaskEntryCount) = Life("district/zd-05/exterior-high");
        // This district is judged in three steps, and the first one that fails supplies the error
        // text. It has no NavMesh field of its own; the walkers standing on the mesh serve as the
        // evidence.
        if (report.mainStreetResidentCount != DistrictCount) { Finish($"Expected 14 ZD-05 assets, found {report.mainStreetResidentCount}."); yield break; }
        if (report.mainStreetFormalBuildingCount != 3) { Finish("Expected 3 formal ZD-05 pilot buildings, found " + $"{report.mainStreetFormalBuildingCount}."); yield break; }
        if (!(report.mainStreetPedestrianAgentCount == 3 && report.mainStreetAgentsOnNavMesh == 3 && report.mainStreetReadyTaskEntryCount == 3))
        { Finish("ZD-05 streaming content is missing three NavMesh-bound pedestrians or three ready task entries."); yield break; }

        yield return Focus("ZD-06");
        if (Invalid()) yield break;
        report.creativeResidentCount = Resident;
        report.creativeFormalBuildingCount = FormalBuildings("district/zd-06/exterior-high");
        // The value behind creativeBoulevardReady is whether the node Creative_Shared_Courtyard
        // exists, which is also what the error text calls it.
        report.creativeBoulevardReady = HasPlace("district/zd-06/exterior-high", "00_Public_Realm/Creative_Shared_Courtyard");
        report.creativeNavMeshReady = NavMeshReady("district/zd-06/navmesh");
        if (!(report.creativeResidentCount == DistrictCount && report.creativeFormalBuildingCount == 9 && report.creativeBoulevardReady && report.creativeNavMeshReady))
        { Finish("ZD-06 streaming content is missing the nine formal creative-industry buildings, shared courtyard or baked NavMesh."); yield break; }

        yield return Focus("ZD-07");
        if (Invalid()) yield break;
        report.southCoastResidentCount = Resident;
        // This district is measured by its outdoor activity nodes instead of by formal buildings,
        // so its expected 5 counts graybox markers.
        report.southCoastFormalNodeCount = OutdoorNodes("district/zd-07/exterior-high", "ZD-07");
        report.southCoastNavMeshReady = NavMeshReady("district/zd-07/navmesh");
        if (!(report.southCoastResidentCount == DistrictCount && report.southCoastFormalNodeCount == 5 && report.southCoastNavMeshReady))
        { Finish("ZD-07 streaming content is missing the five formal activity nodes or baked NavMesh."); yield break; }

        // Going back must bring the count to 13 again; a district asset left resident would push
        // it above that and fail the run. The comparison is by number, not by address.
        controller.ReturnToOverview();
        yield return WaitFor();
        if (Invalid()) yield break;
        report.returnedOverviewResidentCount = Resident;
        if (report.returnedOverviewResidentCount != OverviewCount) { Finish($"Expected 13 assets after returning to overview, found {report.returnedOverviewResidentCount}."); yield break; }
        report.completedTransitionCount = loader.CompletedTransitionCount;
        report.finalAddresses = loader.LoadedAddresses;
        // Must be set before Finish, which derives the exit code from the status and clears the
        // two fields filled above when it is not "passed".
        report.status = "passed";
        Finish("");
    }

    private int Resident => loader!.LoadedAddresses.Length;

    private IEnumerator Focus(string id)
    {
        // The request comes before the wait because WaitFor ends at once when the loader is idle.
        controller!.FocusDistrict(id);
        yield return WaitFor();
    }

    private IEnumerator WaitFor()
    {
        // Idleness is tested before the time, so a load that has completed passes even if the
        // budget ran out meanwhile.
        while (loader!.IsBusy)
        {
            // With start at 10 and a timeout of 30, a loader still busy after 40 gives up here,
            // whichever stage is waiting. The fixed pauses for the walkers use up the same budget.
            if (Time.RealtimeSinceStartup - start > timeoutSeconds)
            {
                waitError = TimedOut;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Fails the stage with the wait's or the loader's error; true when it did.</summary>
    private bool Invalid()
    {
        // A timeout is reported ahead of a loader error, so when both are present the report names
        // the timeout. Callers must leave Run when this returns true, as Finish has already been
        // called.
        if (!string.IsNullOrEmpty(waitError)) { Finish(waitError); return true; }
        if (!string.IsNullOrEmpty(loader!.LastError)) { Finish(loader.LastError); return true; }
        return false;
    }

    /// <summary>The first active stream marker of the address in the loaded scenes.</summary>
    public static SceneObject? FindContent(World world, string address) =>
        world.FindAll<PineconeStreamAssetMarker>().FirstOrDefault(m => m.SceneObject.ActiveInHierarchy && string.Equals(m.address, address, StringComparison.Ordinal))?.SceneObject;

    /// <summary>
    /// Inactive buildings below the content are counted too, though the marker that identifies the
    /// content must be active. Absent content gives 0, the same as content without buildings.
    /// </summary>
    private int FormalBuildings(string address) => FindContent(World, address)?.GetComponentsInChildren<PineconeBuildingAuthoring>(true).Length ?? 0;

    /// <summary>
    /// Walks down from the content's object one name at a time:
    /// "00_Public_Realm/Rehabilitation_Garden" needs a direct child with the first name and, below
    /// it, a direct child with the second. Whether the nodes are active is not tested.
    /// </summary>
    private bool HasPlace(string address, string path)
    {
        var node = FindContent(World, address);
        if (node == null) return false;
        foreach (var part in path.Split('/'))
        {
            // Among siblings with the same name the first is followed, without trying the others
            // if the next part is missing below it.
            node = node.Children.FirstOrDefault(c => string.Equals(c.Name, part, StringComparison.Ordinal));
            if (node == null) return false;
        }
        return true;
    }

    /// <summary>
    /// One surface with baked data is enough, inactive ones included; absent content counts as not
    /// ready.
    /// </summary>
    private bool NavMeshReady(string address) =>
        FindContent(World, address)?.GetComponentsInChildren<NavMeshSurface>(true).Any(s => s.HasBakedData) ?? false;

    /// <summary>
    /// A marker counts when both its category and its district match, so an outdoor node of another
    /// district under the same content is left out.
    /// </summary>
    private int OutdoorNodes(string address, string district) =>
        FindContent(World, address)?.GetComponentsInChildren<PineconeGrayboxMarker>(true)
            .Count(m => m.category == PineconeGrayboxMarker.OutdoorNode && m.districtId == district) ?? 0;

    private (int Agents, int OnMesh, int Ready) Life(string address)
    {
        var node = FindContent(World, address);
        if (node == null) return (0, 0, 0);
        var agents = node.GetComponentsInChildren<PineconePedestrianAgent>(true);
        var entries = node.GetComponentsInChildren<PineconeTaskEntry>(true);
        // The pattern treats a walker without a navAgent as off the mesh, so it raises the first
        // number but not the second.
        return (agents.Length, agents.Count(a => a.navAgent is { IsOnNavMesh: true }), entries.Count(e => e.IsReady));
    }

    private void Failed(Exception error)
    {
        Log.Error("PineconeStreamingRuntimeProbe failed", error);
        // An error text already stored by Finish wins over the exception's message, so the first
        // cause is kept if a later step throws.
        Finish(string.IsNullOrEmpty(report.error) ? error.Message : report.error);
    }

    private void Finish(string error)
    {
        if (run is { Finished: true }) return;
        run = new ProbeRun(World, World.DataFolder);
        report.error = error;
        // Keeps a failed report from showing transitions or addresses that look like a completed
        // round trip.
        if (report.status != "passed") { report.completedTransitionCount = 0; report.finalAddresses = []; }
        report.elapsedSeconds = (float)(Time.RealtimeSinceStartup - start);
        var code = report.status == "passed" ? 0 : 1;
        // ReportFile is assigned inside the lambda, so it stays null until TryWriteReport asks for
        // the path. A null result means no report was written, which turns even a passed run into
        // exit code 1.
        if (DistrictProbeKit.TryWriteReport(() => ReportFile = DistrictProbeKit.ReportPath(World, ReportOption, DefaultReport), report, "PineconeStreamingRuntimeProbe", out var compact) != null)
        {
            Log.Info(LogTag + compact);
            Log.Info("Pinecone streaming runtime probe " + report.status + ": " + ReportFile);
        }
        else code = 1;
        run.Finish(code);
    }
}
