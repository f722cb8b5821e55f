using Pinecone.Engine;
using Pinecone.Engine.Logging;

namespace Pinecone.Game.District;

/// <summary>
/// Owns the district world's focus: builds the plan for each focus asked for, diffs it against the plan held before,
/// keeps both and announces them (the transition first, then the plan), synchronously and also when the focus did not
/// change. It loads nothing itself; the streaming loader listens to <see cref="PlanChanged"/>.
/// </summary>
public sealed class PineconeStreamingController : Component
{
    public const string MissingAssetError = "Streaming manifest asset is not assigned.";

    /// <summary>The streaming manifest's JSON text.</summary>
    public string? manifestAsset;

    /// <summary>Focus built at creation when the manifest is set.</summary>
    public string initialFocusId = "WORLD";

    private Action<StreamingPlan>? planChanged;
    private Action<StreamingTransition>? transitionRequested;

    /// <summary>The parsed manifest: parsed on first need, then kept for the component's life.</summary>
    public StreamingManifestDefinition? Manifest { get; private set; }

    /// <summary>The plan of the latest focus; null before the first build.</summary>
    public StreamingPlan? CurrentPlan { get; private set; }

    /// <summary>The transition that produced <see cref="CurrentPlan"/>.</summary>
    public StreamingTransition? LastTransition { get; private set; }

    /// <summary>Raised after every build with the new plan (after <see cref="TransitionRequested"/>).</summary>
    public event Action<StreamingPlan> PlanChanged { add => planChanged += value; remove => planChanged -= value; }

    /// <summary>Raised after every build with the transition, before <see cref="PlanChanged"/>.</summary>
    public event Action<StreamingTransition> TransitionRequested { add => transitionRequested += value; remove => transitionRequested -= value; }

    /// <summary>On creation: builds the initial focus when the scene set a manifest.</summary>
    protected override void OnCreated()
    {
        if (manifestAsset != null) Build(initialFocusId);
    }

    /// <summary>Stores the manifest text and the initial focus, then builds for it (a controller added at run time).</summary>
    public void Initialize(string? asset, string? focusId)
    {
        manifestAsset = asset;
        initialFocusId = focusId ?? "";
        Build(focusId);
    }

    /// <summary>Builds for <paramref name="districtId"/> (a district id or the overview id).</summary>
    public void FocusDistrict(string? districtId) => Build(districtId);

    /// <summary>Builds for the manifest's overview focus.</summary>
    public void ReturnToOverview() => Build(EnsureManifest().overviewFocusId);

    private StreamingManifestDefinition EnsureManifest()
    {
        if (Manifest != null) return Manifest;
        if (manifestAsset == null) throw new InvalidOperationException(MissingAssetError);
        return Manifest = StreamingManifestDefinition.FromJson(manifestAsset);
    }

    private void Build(string? focus)
    {
        var manifest = EnsureManifest();
        var plan = PineconeStreamingPlanner.Build(manifest, focus);
        var transition = PineconeStreamingPlanner.Diff(CurrentPlan, plan);
        LastTransition = transition;
        CurrentPlan = plan;
        Log.Event(LogLevel.Info, "DISTRICT_STREAM", "plan", ("from", Quoted(transition.fromFocusId)), ("to", transition.toFocusId),
            ("load", transition.loadBeforeRelease.Length), ("release", transition.releaseAfterLoad.Length));
        transitionRequested?.Invoke(transition);
        planChanged?.Invoke(plan);
    }

    private static string Quoted(string text) => text.Length == 0 ? "\"\"" : text;
}
