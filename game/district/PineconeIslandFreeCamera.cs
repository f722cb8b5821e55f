using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Input;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.District;

/// <summary>
/// The island blueprint's review camera: one orthographic camera over the whole island at a fixed tilt, eight named
/// stops, panning, orbiting, pinch zoom and two-finger twist, mouse control off a phone, and a footer of buttons at the
/// foot of the safe area; the camera view is the safe area above the footer. One file per concern: pose (here), input,
/// footer.
/// </summary>
public partial class PineconeIslandFreeCamera : Component
{
    public const float MinSize = 5f;
    public const float MaxSize = 430f;

    /// <summary>The camera driven (scene).</summary>
    public Camera? viewCamera;

    /// <summary>Installed at creation and left in place (scene).</summary>
    public PipelineSettings? pipeline;

    public Vector3 focus = new(24.4f, 4f, -208.8f);

    /// <summary>Orthographic half-height, metres.</summary>
    public float size = 72f;

    /// <summary>Heading, degrees.</summary>
    public float yaw;

    /// <summary>Tilt below the horizon, degrees.</summary>
    public float pitch = 48f;

    /// <summary>A one-finger or left-button drag orbits instead of panning.</summary>
    public bool orbitMode;

    /// <summary>Status text of the footer (the scene may override it).</summary>
    public string reviewLabel = "V36 · 45 modeled volumes / 45 unfinished";

    /// <summary>The camera's screen rectangle in pixels (origin bottom left): the safe area above the footer.</summary>
    public Rect viewport;

    public int lastTouches;
    public bool gestureBlocked;
    public bool mouseDragging;
    public Vector2 lastMouse;

    public static readonly string[] Labels = ["Island", "Cafe bay", "West", "East", "Campus", "Homes", "Harbour", "Airport"];

    /// <summary>Each stop's point on the island's blueprint image.</summary>
    public static readonly Vector2[] Pixels =
    [
        new(512, 768), new(573, 1290), new(420, 1260), new(742, 1310), new(732, 938), new(670, 770), new(785, 435), new(330, 205),
    ];

    public static readonly float[] Sizes = [325f, 53f, 39f, 44f, 88f, 75f, 62f, 83f];

    /// <summary>The world point over a blueprint pixel: 0.4 m per pixel, the pixel (512, 768) over the origin, at height 4.</summary>
    public static Vector3 StopFocus(Vector2 pixel) => new((pixel.X - 512f) * 0.4f, 4f, (768f - pixel.Y) * 0.4f);

    /// <summary>At creation: the scene's pipeline, 30 fps, portrait, touches not mirrored as a mouse, stop 1 (Cafe bay).</summary>
    protected override void OnCreated()
    {
        if (pipeline != null) RenderWorld.Of(World).InstallPipeline(pipeline);
        var platform = PlatformServices.Of(World);
        platform.TargetFrameRate = 30;
        platform.Orientation = ScreenOrientation.Portrait;
        World.Input().SimulateMouseWithTouches = false;
        SelectStop(1);
    }

    /// <summary>After every update: the pose applied again.</summary>
    protected override void OnLateUpdate() => ApplyPose();

    /// <summary>Jumps to a stop (clamped to 0…7); narrow views widen the stop's size.</summary>
    public void SelectStop(int index)
    {
        index = Math.Clamp(index, 0, Labels.Length - 1);
        focus = StopFocus(Pixels[index]);
        yaw = 0f;
        pitch = index == 0 ? 70f : 48f;
        var aspect = MathF.Max(viewCamera?.Aspect ?? 1f, 0.2f);
        size = MathF.Max(Sizes[index], Sizes[index] * 0.76f / aspect);
        ApplyPose();
    }

    /// <summary>Clamps the pose, stores the clamped values and places the orthographic camera.</summary>
    public void ApplyPose()
    {
        if (viewCamera == null) return;
        yaw = WrapDegrees(yaw);
        pitch = Math.Clamp(pitch, 25f, 88f);
        focus = new Vector3(Math.Clamp(focus.X, -330f, 330f), Math.Clamp(focus.Y, 0f, 45f), Math.Clamp(focus.Z, -360f, 360f));
        size = Math.Clamp(float.IsFinite(size) ? size : MaxSize, MinSize, MaxSize);
        viewCamera.Orthographic = true;
        PineconeOrthoReviewPose.Apply(viewCamera, pitch, yaw, focus, Distance(size), size, 0.3f, 2200f);
    }

    /// <summary>Metres from the camera to the focus: 2.2 × the size, at least 130.</summary>
    public static float Distance(float size) => MathF.Max(2.2f * size, 130f);

    /// <summary>Footer height in pixels: the smaller of 0.23 × the safe height and 0.43 × the safe width.</summary>
    public static float Footer(Rect safe) => MathF.Min(0.23f * safe.Height, 0.43f * safe.Width);

    /// <summary>The viewport: the safe area less the footer at its foot; the camera rectangle and aspect follow it.</summary>
    public void Layout(Vector2 screen, Rect safe)
    {
        var f = Footer(safe);
        viewport = new Rect(safe.X, safe.Y + f, safe.Width, MathF.Max(safe.Height - f, 1f));
        if (viewCamera != null && screen.X > 0 && screen.Y > 0)
        {
            viewCamera.Rect = new Rect(viewport.X / screen.X, viewport.Y / screen.Y, viewport.Width / screen.X, viewport.Height / screen.Y);
            if (viewport.Width > 0) viewCamera.Aspect = viewport.Width / viewport.Height;
        }
        ApplyPose();
    }

    /// <summary>The point under a screen point on the plane at the focus height; the focus when the ray misses it.</summary>
    public Vector3 GroundAt(Vector2 screen)
        => viewCamera != null && PineconeOrthoReviewPose.RayOntoPlane(viewCamera, screen, focus.Y, out var p) ? p : focus;

    /// <summary>The ground point under <paramref name="before"/> follows the pointer to <paramref name="after"/>.</summary>
    public void Pan(Vector2 before, Vector2 after)
    {
        focus += GroundAt(before) - GroundAt(after);
        ApplyPose();
    }

    /// <summary>Scales the size about a screen anchor whose ground point stays put; a ratio not positive and finite is ignored.</summary>
    public void ZoomAt(float ratio, Vector2 anchor)
    {
        if (!(ratio > 0f) || !float.IsFinite(ratio)) return;
        var before = GroundAt(anchor);
        size = Math.Clamp(size * ratio, MinSize, MaxSize);
        ApplyPose();
        focus += before - GroundAt(anchor);
        ApplyPose();
    }

    /// <summary>Turns by a pixel movement: 360° across the viewport (at least 400 px); tilt at 0.45 of that rate.</summary>
    public void Orbit(float dx, float dy)
    {
        var k = 360f / MathF.Max(viewport.Width, 400f);
        yaw -= dx * k;
        pitch += 0.45f * dy * k;
        ApplyPose();
    }

    /// <summary>Brings degrees into [0, 360) by whole turns (non-finite: 0).</summary>
    public static float WrapDegrees(float degrees)
    {
        if (!float.IsFinite(degrees)) return 0f;
        var d = degrees - 360f * MathF.Floor(degrees / 360f);
        return Math.Clamp(d, 0f, 360f);
    }
}
