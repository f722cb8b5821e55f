using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.District;

/// <summary>
/// The seaside slice's camera: a fixed-tilt orthographic view panned with one finger or the mouse and zoomed by a
/// pinch or the wheel, kept clear of the home button, fitted to the safe area and measured for 30 s into a frame-time
/// report. The tours take it over through <see cref="cameraControlsSuspended"/>, <see cref="reviewMode"/>,
/// <see cref="reviewModeChanges"/> and <see cref="ResetView"/>. It runs before the scene's other components. One
/// file per concern: view (here), input, measurement.
/// </summary>
[ExecutionOrder(-1000)]
public sealed partial class PineconeSeasideSlice : Component
{
    public const float Tilt = 42f;
    public const float Heading = -28f;
    public const float Distance = 75f;
    public const float MinZoom = 12f;
    public const float MaxZoom = 30f;

    /// <summary>Height of the walkers' loop: the plane the pan drags over.</summary>
    public const float PanHeight = 0.66f;

    public PipelineSettings? pipeline;
    public Camera? viewCamera;

    /// <summary>Resized to the safe area (optional).</summary>
    public PineconeScreenPanel? safeAreaRoot;

    /// <summary>The home button in screen pixels (origin bottom left, optional); input starting on it moves nothing.</summary>
    public Rect? homeButtonBounds;

    public Vector3 focus = new(0f, 2f, 2f);
    public bool cameraControlsSuspended;
    public string reviewMode = "seaside";
    public int reviewModeChanges;
    public PipelineSettings? previous;
    public float zoom = 22f;
    public Vector2 lastTouch;
    public Vector2 screenSize;
    public Rect safeArea;
    public bool pointerStartedOverUi;
    public int pauseCount;

    /// <summary>The scene's walkers (nothing here reads the list).</summary>
    public PineconeSeasideWalker[] walkers = [];

    /// <summary>The default half-height for an aspect (width / height): 26 in portrait, else 30 / aspect held within 15…22.</summary>
    public static float DefaultZoom(float aspect) => aspect < 1f ? 26f : Math.Clamp(30f / MathF.Max(aspect, 0.1f), 15f, 22f);

    private static float AspectOf(Vector2 screen) => screen.X / MathF.Max(screen.Y, 1f);

    /// <summary>At creation: the scene's pipeline at 30 fps without vertical sync, the default zoom, the safe area, the pose and the measurement.</summary>
    protected override void OnCreated()
    {
        previous = RenderWorld.Of(World).Pipeline;
        PineconeRenderPolicy.Install(World, pipeline, vsyncOff: true);
        var platform = PlatformServices.Of(World);
        screenSize = new Vector2(platform.ScreenWidth, platform.ScreenHeight);
        zoom = DefaultZoom(AspectOf(screenSize));
        FitSafeArea(platform.SafeArea);
        Pose();
        StartRoutine(Measure());
    }

    /// <summary>On destruction: the pipeline settings of before.</summary>
    protected override void OnDestroyed()
    {
        if (previous != null) RenderWorld.Of(World).Pipeline = previous;
    }

    /// <summary>The free view again: focus (0, 2, 3), the screen's default zoom.</summary>
    public void ResetView()
    {
        focus = new Vector3(0f, 2f, 3f);
        var platform = PlatformServices.Of(World);
        zoom = DefaultZoom(platform.ScreenWidth / MathF.Max(platform.ScreenHeight, 1f));
        Pose();
    }

    /// <summary>The camera at the review tilt, 75 m back from the focus, half-height = zoom.</summary>
    public void Pose()
    {
        if (viewCamera == null) return;
        PineconeOrthoReviewPose.Apply(viewCamera, Tilt, Heading, focus, Distance, zoom);
    }

    /// <summary>Stores the safe area and anchors the safe-area panel to it.</summary>
    public void FitSafeArea(Rect safe)
    {
        safeArea = safe;
        if (safeAreaRoot == null) return;
        var platform = PlatformServices.Of(World);
        var w = MathF.Max(platform.ScreenWidth, 1f);
        var h = MathF.Max(platform.ScreenHeight, 1f);
        safeAreaRoot.anchorMin = new Vector2(safe.X / w, safe.Y / h);
        safeAreaRoot.anchorMax = new Vector2((safe.X + safe.Width) / w, (safe.Y + safe.Height) / h);
        safeAreaRoot.offsetMin = Vector2.Zero;
        safeAreaRoot.offsetMax = Vector2.Zero;
    }

    /// <summary>Moves the focus by the points under the two screen points on the loop's plane (when both hit), then clamps it.</summary>
    public void Pan(Vector2 from, Vector2 to)
    {
        if (viewCamera != null
            && PineconeOrthoReviewPose.RayOntoPlane(viewCamera, from, PanHeight, out var a)
            && PineconeOrthoReviewPose.RayOntoPlane(viewCamera, to, PanHeight, out var b))
            focus += a - b;
        focus = new Vector3(Math.Clamp(focus.X, -9f, 9f), focus.Y, Math.Clamp(focus.Z, -5f, 11f));
    }

    /// <summary>Pauses are counted; a pause or resume forgets where the pointer started.</summary>
    protected override void OnPauseChanged(bool paused)
    {
        if (paused) pauseCount++;
        pointerStartedOverUi = false;
    }
}
