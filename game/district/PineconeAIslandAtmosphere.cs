using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.District;

/// <summary>
/// Frames the island from three named views picked by buttons, or straight from above in its top-trace mode, on one
/// orthographic camera whose aspect follows its viewport.
/// </summary>
public sealed class PineconeAIslandAtmosphere : Component
{
    public const float Distance = 550f;

    /// <summary>One view: button text, focus, tilt and heading (degrees), base half-height.</summary>
    public readonly record struct View(string Button, Vector3 Focus, float Tilt, float Heading, float Size);

    public static readonly View[] Views =
    [
        new("A Island", new Vector3(-45f, 0f, 100f), 53f, -8f, 350f),
        new("Cafe Bay", new Vector3(0f, 3f, -99f), 48f, -13f, 114f),
        new("Forest / Campus", new Vector3(21f, 14f, 86f), 48f, -26f, 141f),
    ];

    public PipelineSettings? pipeline;
    public Camera? viewCamera;
    public bool topTrace;
    public PipelineSettings? previous;
    public int previousFrameRate;
    public int view;
    public bool enteredRuntime;

    /// <summary>At creation: the old pipeline and frame rate kept, the scene's pipeline at 30 fps.</summary>
    protected override void OnCreated()
    {
        enteredRuntime = true;
        previous = RenderWorld.Of(World).Pipeline;
        previousFrameRate = PlatformServices.Of(World).TargetFrameRate;
        PineconeRenderPolicy.Install(World, pipeline, vsyncOff: false);
    }

    /// <summary>On destruction after play began: the pipeline and frame rate of before.</summary>
    protected override void OnDestroyed()
    {
        if (!enteredRuntime) return;
        if (previous != null) RenderWorld.Of(World).Pipeline = previous;
        PlatformServices.Of(World).TargetFrameRate = previousFrameRate;
    }

    /// <summary>After the updates: the aspect follows the viewport and the view (or the top trace) is posed.</summary>
    protected override void OnLateUpdate()
    {
        if (viewCamera == null) return;
        viewCamera.ResetAspect();
        var aspect = MathF.Max(viewCamera.Aspect, 0.2f);
        if (topTrace)
        {
            viewCamera.Transform.SetPositionAndRotation(new Vector3(0f, Distance, 0f), Maths.Euler(90f, 0f, 0f));
            viewCamera.OrthographicSize = MathF.Max(307.2f, 204.8f / aspect);
            return;
        }
        var v = Views[Math.Clamp(view, 0, Views.Length - 1)];
        PineconeOrthoReviewPose.Apply(viewCamera, v.Tilt, v.Heading, v.Focus, Distance, MathF.Max(v.Size, v.Size * 0.667f / aspect));
    }

    /// <summary>GUI pass, not in the top trace: three view buttons, scaled by max(1, screen width / 1000).</summary>
    protected override void OnGui()
    {
        if (topTrace) return;
        var gui = World.Gui();
        var s = MathF.Max(1f, PlatformServices.Of(World).ScreenWidth / 1000f);
        var previousMatrix = gui.Matrix;
        gui.Matrix = Matrix4x4.CreateScale(s, s, 1f);
        try
        {
            for (var i = 0; i < Views.Length; i++)
                if (gui.Button(new Rect(12 + 136 * i, 12, 130, 38), Views[i].Button)) view = i;
        }
        finally
        {
            gui.Matrix = previousMatrix;
        }
    }
}
