using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Pet;

/// <summary>
/// Sets the shadow reach and the split between the two shadow cascades from the free camera every frame after the
/// updates, on a private copy of the free camera's pipeline settings that it installs on its first frame and takes out
/// again when destroyed (unless someone else has installed settings of their own since).
/// </summary>
[ExecutionOrder(100)]
public class PineconeShadowBudget300 : Component
{
    /// <summary>The free camera (scene).</summary>
    public PineconeNaturalFreeCamera? tour;

    /// <summary>The private copy, made on the first frame.</summary>
    public PipelineSettings? instance;

    /// <summary>The free camera's settings before the copy.</summary>
    public PipelineSettings? original;

    /// <summary>
    /// The shadow distance for the free camera: its camera's distance to the focus plus the larger of 1.2 × size and
    /// 32 m, held within [65, 1000]. A free camera without a camera counts as standing at its focus.
    /// </summary>
    public static float Range(PineconeNaturalFreeCamera tour)
    {
        ArgumentNullException.ThrowIfNull(tour);
        return Math.Clamp(CameraDistance(tour) + MathF.Max(1.2f * tour.size, 32f), 65f, 1000f);
    }

    /// <summary>
    /// Writes the free camera's shadow distance (<see cref="Range"/>) and the second cascade's start into the settings:
    /// (camera distance + 0.25 × size) / shadow distance, held within [0.4, 0.82]. Nothing without the free camera's camera.
    /// </summary>
    public static void Apply(PipelineSettings settings, PineconeNaturalFreeCamera? tour)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (tour?.viewCamera == null) return;
        settings.ShadowDistance = Range(tour);
        var split = (CameraDistance(tour) + 0.25f * tour.size) / MathF.Max(settings.ShadowDistance, 1e-3f);
        settings.Cascade2Split = Math.Clamp(split, 0.4f, 0.82f);
    }

    private static float CameraDistance(PineconeNaturalFreeCamera tour)
        => tour.viewCamera is { } camera ? Vector3.Distance(camera.Transform.Position, tour.focus) : 0f;

    /// <summary>First frame: without a free camera that has settings the budget switches itself off; otherwise it installs its copy.</summary>
    protected override void OnFirstFrame()
    {
        if (!RenderBudget.TryInstall(this, tour, out instance, out original)) return;
        Apply(instance!, tour);
        PlatformServices.Of(World).TargetFrameRate = 30;
    }

    /// <summary>After all updates: the copy follows the free camera at once.</summary>
    protected override void OnLateUpdate()
    {
        if (instance != null && tour?.viewCamera != null) Apply(instance, tour);
    }

    /// <summary>Destroyed: the free camera's settings go back where the copy still stands; the copy is thrown away.</summary>
    protected override void OnDestroyed() => RenderBudget.Restore(this, tour, ref instance, original);
}
