using System.Collections;
using Pinecone.Engine;
using Pinecone.Engine.Content;
using Pinecone.Engine.Logging;

namespace Pinecone.Game.District;

/// <summary>
/// Makes the streaming controller's plans resident: loads every planned address not yet loaded, one at a time, places
/// one copy of each template under <see cref="contentRoot"/> ("STREAM_" + the address with "/" as "_"), and only then
/// releases what the plan no longer names, so old and new content overlap during a change of focus. Plans that arrive
/// while a pass runs are folded into the next pass, which sees only the latest.
/// </summary>
public sealed class PineconeAddressableStreamingLoader : Component
{
    public const string LoadFailedPrefix = "Loadables load failed: ";
    public const string NoPlanError = "A streaming controller with a current plan is required.";
    public const string CopyPrefix = "STREAM_";

    /// <summary>What one resident address holds: the load that keeps its template and the placed copy.</summary>
    public sealed class LoadedContent
    {
        public ContentLoadHandle? handle;
        public SceneObject? instance;
    }

    public PineconeStreamingController? controller;

    /// <summary>Parent of the placed copies; the loader's own transform when absent.</summary>
    public Transform? contentRoot;

    private readonly Dictionary<string, LoadedContent> loaded = new(StringComparer.Ordinal);
    private HashSet<string> requestedAddresses = new(StringComparer.Ordinal);
    private Routine? worker;
    private int requestedRevision;
    private int settledRevision;
    private bool subscribed;
    private Action<string[]>? residencyChanged;

    public bool IsBusy { get; private set; }

    /// <summary>The last load error; empty at creation and at each start of the worker.</summary>
    public string LastError { get; private set; } = "";

    public int CompletedTransitionCount { get; private set; }

    /// <summary>Raised after each completed pass with <see cref="LoadedAddresses"/>.</summary>
    public event Action<string[]> ResidencyChanged { add => residencyChanged += value; remove => residencyChanged -= value; }

    /// <summary>The resident addresses, sorted ordinally, as a fresh array.</summary>
    public string[] LoadedAddresses
    {
        get
        {
            var list = loaded.Keys.ToArray();
            Array.Sort(list, StringComparer.Ordinal);
            return list;
        }
    }

    /// <summary>The placed copy of <paramref name="address"/>, or null.</summary>
    public SceneObject? InstanceOf(string address) => loaded.TryGetValue(address, out var c) ? c.instance : null;

    /// <summary>Listens to <paramref name="streamingController"/> instead of the old one (also while disabled) and places copies under <paramref name="root"/>.</summary>
    public void Configure(PineconeStreamingController? streamingController, Transform? root)
    {
        Unsubscribe();
        controller = streamingController;
        contentRoot = root ?? Transform;
        Subscribe();
    }

    /// <summary>Requests the controller's current plan (a loader that started listening after a build).</summary>
    public void SynchronizeCurrentPlan()
    {
        if (controller?.CurrentPlan is not { } plan) throw new InvalidOperationException(NoPlanError);
        RequestPlan(plan);
    }

    /// <summary>The plan listener: replaces the requested set and starts the worker when it is idle and the loader is live.</summary>
    public void RequestPlan(StreamingPlan? plan)
    {
        requestedAddresses = plan == null ? new HashSet<string>(StringComparer.Ordinal) : PineconeStreamingPlanner.CollectAddresses(plan);
        requestedRevision++;
        if (!IsBusy && IsActiveAndEnabled) StartWorker();
    }

    /// <summary>On enabling: listens to the controller and resumes a request stored while the loader was off.</summary>
    protected override void OnEnabled()
    {
        Subscribe();
        if (!IsBusy && requestedRevision != settledRevision) StartWorker();
    }

    /// <summary>On disabling: stops listening.</summary>
    protected override void OnDisabled() => Unsubscribe();

    /// <summary>On destruction: every copy destroyed and every load released.</summary>
    protected override void OnDestroyed()
    {
        Unsubscribe();
        StopRoutine(worker);
        foreach (var content in loaded.Values)
        {
            if (content.instance is { IsDestroyed: false } copy) World.Destroy(copy);
            if (content.handle is { IsValid: true } handle) AddressableContent.Of(World).Release(handle);
        }
        loaded.Clear();
    }

    private void StartWorker()
    {
        // The worker's first step runs inside StartRoutine; a pass with nothing to wait for ends there.
        var routine = StartRoutine(Work());
        worker = IsBusy ? routine : null;
    }

    private void Subscribe()
    {
        if (subscribed || controller == null) return;
        controller.PlanChanged += RequestPlan;
        subscribed = true;
    }

    private void Unsubscribe()
    {
        if (!subscribed) return;
        if (controller != null) controller.PlanChanged -= RequestPlan;
        subscribed = false;
    }

    private IEnumerator Work()
    {
        LastError = "";
        IsBusy = true;
        int? handled = null;
        ContentLoadHandle? inFlight = null;
        var content = AddressableContent.Of(World);
        try
        {
            while (handled != requestedRevision)
            {
                handled = requestedRevision;
                var target = new HashSet<string>(requestedAddresses, StringComparer.Ordinal);
                var toLoad = target.Where(a => !loaded.ContainsKey(a)).ToList();
                toLoad.Sort(StringComparer.Ordinal);

                string? failed = null;
                foreach (var address in toLoad)
                {
                    inFlight = content.Load(address);
                    while (!inFlight.IsDone) yield return null;
                    var handle = inFlight;
                    inFlight = null;
                    if (handle.Status == ContentLoadStatus.Succeeded && handle.Result is { } template)
                    {
                        var parent = contentRoot is { SceneObject.IsDestroyed: false } root ? root.SceneObject : SceneObject;
                        var copy = World.Instantiate(template, parent, active: true);
                        copy.Name = CopyPrefix + address.Replace('/', '_');
                        loaded[address] = new LoadedContent { handle = handle, instance = copy };
                        continue;
                    }
                    if (handle.IsValid) content.Release(handle);
                    failed = address;
                    break;
                }

                if (failed != null)
                {
                    LastError = LoadFailedPrefix + failed;
                    Log.Error(LastError);
                    settledRevision = handled.Value;
                    // A plan requested while this pass ran is not left waiting for another request: it gets its pass.
                    if (requestedRevision != handled) continue;
                    yield break;
                }

                var toRelease = loaded.Keys.Where(a => !target.Contains(a)).ToList();
                toRelease.Sort(StringComparer.Ordinal);
                foreach (var address in toRelease)
                {
                    var entry = loaded[address];
                    loaded.Remove(address);
                    if (entry.instance is { IsDestroyed: false } copy) World.Destroy(copy);
                    if (entry.handle is { IsValid: true } handle) content.Release(handle);
                }

                CompletedTransitionCount++;
                settledRevision = handled.Value;
                Log.Event(LogLevel.Info, "DISTRICT_STREAM", "resident", ("count", loaded.Count), ("loaded", toLoad.Count), ("released", toRelease.Count),
                    ("transitions", CompletedTransitionCount));
                residencyChanged?.Invoke(LoadedAddresses);
            }
        }
        finally
        {
            if (inFlight is { IsValid: true }) content.Release(inFlight);
            worker = null;
            IsBusy = false;
        }
    }
}
