using System.Globalization;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Pet;

/// <summary>
/// Keeps a phone's shadow reach in step with the free camera: on its first frame it takes a private copy of the free
/// camera's pipeline settings and installs it; after every frame's updates it moves the copy's shadow distance toward
/// the camera's range at a bounded rate (unscaled time) and logs its budget every 30 s. When destroyed it puts the free
/// camera's settings back, unless someone else has installed settings of their own since.
/// </summary>
[ExecutionOrder(100)]
public class PineconeMobileBudget295 : Component
{
    /// <summary>Metres per second of unscaled time the shadow distance may move.</summary>
    public const float ShadowSpeed = 300f;

    /// <summary>Seconds of unscaled time between two budget lines in the log.</summary>
    public const float LogInterval = 30f;

    /// <summary>The free camera (scene).</summary>
    public PineconeNaturalFreeCamera? tour;

    /// <summary>The private copy, made on the first frame.</summary>
    public PipelineSettings? instance;

    /// <summary>The free camera's settings before the copy.</summary>
    public PipelineSettings? original;

    /// <summary>Unscaled seconds since the last budget line.</summary>
    public float elapsed;

    /// <summary>How far shadows must reach: the camera's distance to the focus plus 160 m, held within [180, 1000].</summary>
    public static float ShadowRange(Camera camera, Vector3 focus)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return Math.Clamp(Vector3.Distance(camera.Transform.Position, focus) + 160f, 180f, 1000f);
    }

    /// <summary>First frame: without a free camera that has settings the budget switches itself off; otherwise it installs its copy.</summary>
    protected override void OnFirstFrame()
    {
        if (!RenderBudget.TryInstall(this, tour, out instance, out original)) return;
        if (tour!.viewCamera is { } camera) instance!.ShadowDistance = ShadowRange(camera, tour.focus);
        PlatformServices.Of(World).TargetFrameRate = 30;
    }

    /// <summary>After all updates: the shadow distance follows the range; the budget line every 30 s.</summary>
    protected override void OnLateUpdate()
    {
        if (instance == null || tour?.viewCamera is not { } camera) return;
        var dt = Time.UnscaledDeltaTime;
        instance.ShadowDistance = Maths.MoveTowards(instance.ShadowDistance, ShadowRange(camera, tour.focus), ShadowSpeed * dt);
        elapsed += dt;
        if (elapsed < LogInterval) return;
        elapsed = 0f;
        Log.Info("MOBILE295 budget scale=" + instance.RenderScale.ToString(CultureInfo.InvariantCulture)
            + " msaa=" + instance.MsaaSampleCount.ToString(CultureInfo.InvariantCulture)
            + " shadowRange=" + instance.ShadowDistance.ToString(CultureInfo.InvariantCulture)
            + " targetFPS=30 (not measured FPS)");
    }

    /// <summary>Destroyed: the free camera's settings go back where the copy still stands; the copy is thrown away.</summary>
    protected override void OnDestroyed() => RenderBudget.Restore(this, tour, ref instance, original);
}

/// <summary>The copy-and-swap of pipeline settings that both render budgets share.</summary>
internal static class RenderBudget
{
    /// <summary>
    /// Copies the free camera's settings and installs the copy in the camera and as the active settings. Without a free
    /// camera with settings the budget is disabled and false returned.
    /// </summary>
    public static bool TryInstall(Component budget, PineconeNaturalFreeCamera? tour, out PipelineSettings? instance, out PipelineSettings? original)
    {
        instance = original = null;
        if (tour?.pipeline is not { } settings)
        {
            budget.Enabled = false;
            return false;
        }
        original = settings;
        instance = settings.Copy();
        tour.pipeline = instance;
        RenderWorld.Of(budget.World).InstallPipeline(instance);
        return true;
    }

    /// <summary>Puts the original back wherever the copy still stands, then throws the copy away.</summary>
    public static void Restore(Component budget, PineconeNaturalFreeCamera? tour, ref PipelineSettings? instance, PipelineSettings? original)
    {
        if (instance == null) return;
        if (original != null)
        {
            if (tour != null && ReferenceEquals(tour.pipeline, instance)) tour.pipeline = original;
            RenderWorld.Of(budget.World).RestorePipeline(instance, original);
        }
        instance.Destroy();
        instance = null;
    }
}
