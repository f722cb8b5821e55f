using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.District;

/// <summary>One fixed view of the shop front, with the scene's own pipeline settings while it lives.</summary>
public sealed class PineconeRetailShowcase : Component
{
    public static readonly Vector3 Focus = new(0f, 2f, 0f);

    public PipelineSettings? pipeline;
    public Camera? viewCamera;
    public PipelineSettings? previous;

    /// <summary>On creation: the scene's pipeline settings installed.</summary>
    protected override void OnCreated()
    {
        var render = RenderWorld.Of(World);
        previous = render.Pipeline;
        if (pipeline != null) render.Pipeline = pipeline;
    }

    /// <summary>Late pass: the camera posed with the screen's aspect, sized to show at least 35 m across (and 21 m up).</summary>
    protected override void OnLateUpdate()
    {
        if (viewCamera == null) return;
        viewCamera.ResetAspect();
        PineconeReviewView.Pose(viewCamera, Focus, PineconeReviewView.Distance);
        viewCamera.OrthographicSize = SizeFor(viewCamera.Aspect);
    }

    /// <summary>The orthographic size for an aspect (taken as at least 0.2).</summary>
    public static float SizeFor(float aspect) => MathF.Max(21f, 35f / MathF.Max(0.2f, aspect));

    /// <summary>On destruction: the settings of before put back.</summary>
    protected override void OnDestroyed()
    {
        if (previous != null) RenderWorld.Of(World).Pipeline = previous;
    }
}
