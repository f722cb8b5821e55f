using System.Collections;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Content;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.District;

/// <summary>
/// Streams full-detail buildings over a resident base: loads the base (an anchor with a "Proxy" child per building) and
/// places it, then each frame chooses the buildings that deserve their detail (from what the orthographic review camera
/// sees and how far it is zoomed, or by hand), hands the choice to its building stream queue and ticks it. It is the
/// queue's backend: one file for the selection and the view, one for the backend operations.
/// </summary>
public sealed partial class PineconeRetailStreaming : Component
{
    public const string BootstrapFailed = "Resident proxy load failed";
    public const int QueueConcurrency = 2;
    public const int QueueCapacity = 2;
    public const double QueueGraceSeconds = 2.0;

    /// <summary>One streamed building: its id (the name of its anchor in the base) and its detail content.</summary>
    public sealed class Building
    {
        public string id = "";
        public string detailAddress = "";
        public Transform? anchor;
        public SceneObject? proxy;
        public Vector3 selectionOffset = new(0f, 3f, 0f);
        public Vector3 selectionSize = new(28f, 9f, 22f);
        public float enterSize = 23f;
        public float exitSize = 27f;
    }

    public Camera? viewCamera;
    public PipelineSettings? pipeline;
    public string residentAddress = "retail/base";
    public bool positionCameraOnStart = true;
    public Vector3 overviewFocus = new(0f, 2f, 0f);
    public float overviewSize = 36f;
    public Building[] buildings = [];
    public bool automaticCameraSelection = true;

    /// <summary>Manual choice by index: -1 none, 2 every building, otherwise that index.</summary>
    public int manualFocus = -1;

    /// <summary>Manual choice by id; when set it wins over <see cref="manualFocus"/>.</summary>
    public string[]? manualSelection;

    private PipelineSettings? previous;
    private HashSet<string> previousVisible = new(StringComparer.Ordinal);
    private readonly List<Action> deferredRelease = [];
    private bool shuttingDown;
    private ContentLoadHandle? baseHandle;
    private SceneObject? baseInstance;

    public PineconeBuildingStreamQueue? Queue { get; private set; }

    /// <summary>The base is placed and the buildings are bound.</summary>
    public bool Ready { get; private set; }

    /// <summary><see cref="BootstrapFailed"/> when the base did not load; null otherwise.</summary>
    public string? BootstrapError { get; private set; }

    /// <summary>The placed copy of the resident base.</summary>
    public SceneObject? BaseInstance => baseInstance;

    /// <summary>Releases waiting for the next frame's update pass.</summary>
    public int DeferredReleaseCount => deferredRelease.Count;

    /// <summary>On creation: the scene's pipeline settings made active, the queue made, low-memory notices heard.</summary>
    protected override void OnCreated()
    {
        PineconeStreamTiming.Clock = World;
        var render = RenderWorld.Of(World);
        previous = render.Pipeline;
        if (pipeline != null) render.Pipeline = pipeline;
        Queue = NewQueue();
        PlatformServices.Of(World).LowMemory += OnLowMemory;
    }

    /// <summary>On enabling: a fresh queue with zero counters.</summary>
    protected override void OnEnabled()
    {
        if (Queue == null) return;
        Queue.Dispose();
        Queue = NewQueue();
    }

    /// <summary>First frame: starts loading the resident base.</summary>
    protected override void OnFirstFrame() => StartRoutine(Bootstrap());

    /// <summary>Update pass: last frame's deferred releases, then the choice of buildings and one queue step.</summary>
    protected override void OnUpdate()
    {
        RunDeferredReleases();
        if (!Ready || Queue == null) return;
        Queue.Request(ChooseWanted());
        Queue.Tick(Time.RealtimeSinceStartup);
    }

    /// <summary>On disabling: every entry hidden and released at once.</summary>
    protected override void OnDisabled() => ShutDownQueue();

    /// <summary>On destruction: the queue and the base released, the previous pipeline settings put back.</summary>
    protected override void OnDestroyed()
    {
        ShutDownQueue();
        if (baseInstance is { IsDestroyed: false }) World.Destroy(baseInstance);
        baseInstance = null;
        if (baseHandle is { IsValid: true }) AddressableContent.Of(World).Release(baseHandle);
        baseHandle = null;
        PlatformServices.Of(World).LowMemory -= OnLowMemory;
        if (previous != null) RenderWorld.Of(World).Pipeline = previous;
        if (PineconeStreamTiming.Clock == World) PineconeStreamTiming.Clock = null;
    }

    private PineconeBuildingStreamQueue NewQueue() => new(this, QueueConcurrency, QueueCapacity, QueueGraceSeconds);

    private void ShutDownQueue()
    {
        shuttingDown = true;
        try
        {
            Queue?.Dispose();
            RunDeferredReleases();
        }
        finally
        {
            shuttingDown = false;
        }
    }

    private void RunDeferredReleases()
    {
        if (deferredRelease.Count == 0) return;
        var actions = deferredRelease.ToArray();
        deferredRelease.Clear();
        foreach (var action in actions) action();
    }

    private void OnLowMemory() => Queue?.EvictIdle();

    private IEnumerator Bootstrap()
    {
        var content = AddressableContent.Of(World);
        baseHandle = content.Load(residentAddress);
        while (!baseHandle.IsDone) yield return null;
        if (baseHandle.Status != ContentLoadStatus.Succeeded || baseHandle.Result == null)
        {
            BootstrapError = BootstrapFailed;
            yield break;
        }
        baseInstance = World.Instantiate(baseHandle.Result, null, active: true);
        foreach (var b in buildings)
        {
            var anchor = baseInstance.Find(b.id) ?? throw new InvalidOperationException("The resident base has no building " + b.id);
            var proxy = anchor.Find("Proxy") ?? throw new InvalidOperationException("The building " + b.id + " has no Proxy");
            b.anchor = anchor.Transform;
            b.proxy = proxy;
        }
        Ready = true;
        if (positionCameraOnStart) SetView(-1);
    }
}
