using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Pet;
using Pinecone.Game.Town;

namespace Pinecone.Game.Panels;

/// <summary>What the shadow holder asks of a town director that owns a shadow budget of its own.</summary>
public interface IShadowBudgetDirector
{
    /// <summary>Applies the town's mobile quality to the holder's settings (once, at start).</summary>
    void ConfigureMobileTown(PipelineSettings settings);

    /// <summary>Sets the frame's shadow budget on the holder's settings.</summary>
    void ApplyShadowBudget426(PipelineSettings settings);
}

/// <summary>
/// Keeps the dog home's shadows steady in each of the dog-home view's views: on a private copy of the free camera's
/// pipeline settings, installed at start, it writes the shadow distance, the cascades and the camera's clip planes of
/// the current view after every frame's updates; a town director that is active and enabled decides instead. When
/// destroyed it puts the previous settings back wherever its copy still stands.
/// </summary>
[ExecutionOrder(600)]
public class ZiroStableShadows376 : Component
{
    /// <summary>Per-view values: shadow distance (m), cascades, second-cascade split (NaN: unchanged), near and far clip (m).</summary>
    public readonly record struct ViewShadows(float Distance, int Cascades, float Split, float Near, float Far);

    public static readonly ViewShadows HomeView = new(95f, 2, 0.45f, 0.15f, 650f);
    public static readonly ViewShadows DogView = new(18f, 1, float.NaN, 0.08f, 120f);
    public static readonly ViewShadows TerraceView = new(50f, 1, float.NaN, 0.1f, 2200f);

    public const float LegacyNear = 0.05f;
    public const float LegacyFar = 2200f;

    /// <summary>The view: its camera, mode and free camera (scene).</summary>
    public ZiroHomeView373? ui;

    /// <summary>The former setup in every view: two cascades from the free camera's shadow budget, clip 0.05 to 2200.</summary>
    public bool legacyComparison;

    /// <summary>The town director, in the town scene.</summary>
    public TownArrival388? arrival426;

    /// <summary>The copy made at start.</summary>
    public PipelineSettings? instance;

    /// <summary>The settings the copy replaced.</summary>
    public PipelineSettings? original;

    private IShadowBudgetDirector? Director => arrival426 as IShadowBudgetDirector;

    protected override void OnFirstFrame()
    {
        if (ui?.town is not { pipeline: { } settings } free) return;
        original = settings;
        instance = settings.Copy();
        free.pipeline = instance;
        Director?.ConfigureMobileTown(instance);
        RenderWorld.Of(World).InstallPipeline(instance);
        Apply();
    }

    /// <summary>Writes the frame's shadow and clip values into the copy and the view's camera.</summary>
    public void Apply()
    {
        if (instance == null) return;
        if (arrival426 is { IsDestroyed: false, Enabled: true } director && director.SceneObject.ActiveInHierarchy && Director is { } budget)
        {
            budget.ApplyShadowBudget426(instance);
            return;
        }
        var camera = ui?.view;
        if (legacyComparison)
        {
            FromBudget();
            SetClip(camera, LegacyNear, LegacyFar);
            return;
        }
        switch ((ZiroHomeViewMode)(ui?.mode ?? 0))
        {
            case ZiroHomeViewMode.Home: Set(HomeView, camera); break;
            case ZiroHomeViewMode.Dog: Set(DogView, camera); break;
            case ZiroHomeViewMode.Terrace: Set(TerraceView, camera); break;
            case ZiroHomeViewMode.Town: FromBudget(); break;
        }
    }

    protected override void OnLateUpdate()
    {
        if (instance != null) Apply();
    }

    protected override void OnDestroyed()
    {
        if (instance == null) return;
        if (ui is { IsDestroyed: false } && ui.town is { IsDestroyed: false } free && ReferenceEquals(free.pipeline, instance))
            free.pipeline = original;
        if (original != null) RenderWorld.Of(World).RestorePipeline(instance, original);
        instance.Destroy();
        instance = null;
    }

    private void FromBudget()
    {
        instance!.ShadowCascadeCount = 2;
        PineconeShadowBudget300.Apply(instance, ui?.town);
    }

    private void Set(ViewShadows values, Camera? camera)
    {
        instance!.ShadowDistance = values.Distance;
        instance.ShadowCascadeCount = values.Cascades;
        if (!float.IsNaN(values.Split)) instance.Cascade2Split = values.Split;
        SetClip(camera, values.Near, values.Far);
    }

    private static void SetClip(Camera? camera, float near, float far)
    {
        if (camera == null) return;
        camera.NearClipPlane = near;
        camera.FarClipPlane = far;
    }
}
