using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Input;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Pet;

/// <summary>
/// A portrait-phone camera for browsing the island from above: drag to move or turn, pinch to zoom and twist to turn,
/// or jump to one of eight named stops from the button bar at the foot of the screen. It behaves like a real lens
/// (50 mm on a full-frame sensor by default) and the player zooms the visible ground size, not the distance.
/// <para>
/// The pose (<see cref="focus"/>, <see cref="size"/>, <see cref="yaw"/>, <see cref="pitch"/>) and the enabled state are
/// written from outside (the dog-home view, the town director, the restaurant preview); the camera applies them in its
/// late pass. Its input runs on unscaled time. One file per concern: pose (here), input, button bar.
/// </para>
/// </summary>
public partial class PineconeNaturalFreeCamera : Component
{
    /// <summary>The camera it drives; without one the component does nothing (scene).</summary>
    public Camera? viewCamera;

    /// <summary>Installed as the active render pipeline settings at creation (scene); a budget may put its own copy here.</summary>
    public PipelineSettings? pipeline;

    /// <summary>The ground point the camera looks at.</summary>
    public Vector3 focus = new(24.4f, 4f, -208.8f);

    /// <summary>Half the visible height at the focus, metres.</summary>
    public float size = 72f;

    /// <summary>Heading, degrees.</summary>
    public float yaw;

    /// <summary>Downward tilt, degrees.</summary>
    public float pitch = 48f;

    /// <summary>Lens focal length, millimetres; the scene may set 28 to 70.</summary>
    public float focalLength = 50f;

    /// <summary>Pitch of the stop "Cafe bay"; the scene may set 25 to 60.</summary>
    public float cafePitch = 48f;

    /// <summary>A one-finger or left-button drag turns instead of moving.</summary>
    public bool orbitMode;

    /// <summary>Caption shown under the controls.</summary>
    public string reviewLabel = "V158 · natural 50mm · vivid palette";

    public const float MinSize = 5f;
    public const float MaxSize = 430f;

    /// <summary>The part of the screen the camera renders, in screen pixels (origin bottom-left).</summary>
    public Rect viewport;

    /// <summary>Touch count of the previous frame.</summary>
    public int lastTouches;

    /// <summary>The current touch gesture began outside the viewport.</summary>
    public bool gestureBlocked;

    /// <summary>A mouse drag began inside the viewport.</summary>
    public bool mouseDragging;

    /// <summary>Mouse position of the previous drag step, screen pixels.</summary>
    public Vector2 lastMouse;

    /// <summary>Names of the stops, index-aligned with <see cref="Pixels"/> and <see cref="Sizes"/>.</summary>
    public static readonly IReadOnlyList<string> Labels = Array.AsReadOnly(new[]
    {
        "Island", "Cafe bay", "West", "East", "Campus", "Homes", "Harbour", "Airport",
    });

    /// <summary>Where each stop lies on the island map (pixels); its focus derives from it.</summary>
    public static readonly IReadOnlyList<Vector2> Pixels = Array.AsReadOnly(new Vector2[]
    {
        new(512, 768), new(573, 1290), new(420, 1260), new(742, 1310), new(732, 938), new(670, 770), new(785, 435), new(330, 205),
    });

    /// <summary>Ground size each stop opens at, before widening for a narrow screen.</summary>
    public static readonly IReadOnlyList<float> Sizes = Array.AsReadOnly(new[] { 325f, 53f, 39f, 44f, 88f, 75f, 62f, 83f });

    /// <summary>The focus of a map pixel: 0.4 m per pixel about the map's centre (512, 768), at height 4.</summary>
    public static Vector3 StopFocus(Vector2 pixel) => new((pixel.X - 512f) * 0.4f, 4f, (768f - pixel.Y) * 0.4f);

    /// <summary>At creation (also when created disabled): installs the scene's pipeline settings and opens at "Cafe bay".</summary>
    protected override void OnCreated()
    {
        if (pipeline != null) RenderWorld.Of(World).InstallPipeline(pipeline);
        var platform = PlatformServices.Of(World);
        platform.TargetFrameRate = 30;
        platform.Orientation = ScreenOrientation.Portrait;
        World.Input().SimulateMouseWithTouches = false;
        SelectStop(1);
    }

    /// <summary>After all updates: the pose takes effect, also when it was written from outside.</summary>
    protected override void OnLateUpdate() => ApplyPose();

    /// <summary>Jumps to a stop (index clamped to the eight).</summary>
    public void SelectStop(int index)
    {
        index = Math.Clamp(index, 0, Labels.Count - 1);
        yaw = 0f;
        focus = StopFocus(Pixels[index]);
        pitch = index == 0 ? 70f : index == 1 ? cafePitch : 48f;
        var aspect = MathF.Max(viewCamera?.Aspect ?? 1f, 0.2f);
        size = MathF.Max(Sizes[index], Sizes[index] * 0.76f / aspect);
        ApplyPose();
    }

    /// <summary>Height of the button bar in pixels: the smaller of 0.23 × the safe height and 0.43 × the safe width.</summary>
    public static float Footer(Rect safe) => MathF.Min(0.23f * safe.Height, 0.43f * safe.Width);

    /// <summary>Places the viewport in the safe area above the button bar and fits the camera to it.</summary>
    public void Layout(int width, int height, Rect safe)
    {
        var footer = Footer(safe);
        viewport = new Rect(safe.X, safe.Y + footer, safe.Width, MathF.Max(1f, safe.Height - footer));
        if (viewCamera != null && width > 0 && height > 0)
        {
            viewCamera.Rect = new Rect(viewport.X / width, viewport.Y / height, viewport.Width / width, viewport.Height / height);
            if (viewport.Width > 0) viewCamera.Aspect = viewport.Width / viewport.Height;
        }
        ApplyPose();
    }

    /// <summary>Clamps the pose, writes the clamped values back and places the camera with its physical lens.</summary>
    public void ApplyPose()
    {
        var camera = viewCamera;
        if (camera == null) return;
        yaw = WrapDegrees(yaw);
        pitch = Math.Clamp(pitch, 25f, 88f);
        focus = new Vector3(Math.Clamp(focus.X, -330f, 330f), Math.Clamp(focus.Y, 0f, 45f), Math.Clamp(focus.Z, -360f, 360f));
        size = Math.Clamp(size, MinSize, MaxSize);

        var rotation = Maths.Euler(pitch, yaw, 0f);
        camera.Orthographic = false;
        camera.UsePhysicalProperties = true;
        camera.SensorSize = camera.Aspect < 1f ? new Vector2(24f, 36f) : new Vector2(36f, 24f);
        camera.GateFit = CameraGateFit.Vertical;
        camera.LensShift = Vector2.Zero;
        camera.FocalLength = Math.Clamp(focalLength, 28f, 70f);

        var distance = Distance(camera);
        camera.Transform.SetPositionAndRotation(focus - Vector3.Transform(Vector3.UnitZ, rotation) * distance, rotation);
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = MathF.Max(distance + 1200f, 2200f);
    }

    /// <summary>Distance from the camera to the focus at which half the vertical view spans <see cref="size"/>.</summary>
    private float Distance(Camera camera)
    {
        var fieldOfView = Camera.FieldOfViewFor(camera.FocalLength, camera.SensorSize.Y);
        return size / MathF.Tan(fieldOfView * Maths.Deg2Rad / 2f);
    }

    /// <summary>The ground point (the horizontal plane at the focus height) under a screen point; the focus when there is none.</summary>
    public Vector3 GroundAt(Vector2 screen)
    {
        if (viewCamera == null) return focus;
        var ray = viewCamera.ScreenPointToRay(screen);
        if (MathF.Abs(ray.Direction.Y) < 1e-4f) return focus;
        var t = (focus.Y - ray.Origin.Y) / ray.Direction.Y;
        return t < 0f ? focus : ray.GetPoint(t);
    }

    /// <summary>Moves the focus so that the ground point under <paramref name="before"/> comes under <paramref name="after"/>.</summary>
    public void Pan(Vector2 before, Vector2 after)
    {
        focus += GroundAt(before) - GroundAt(after);
        ApplyPose();
    }

    /// <summary>Scales <see cref="size"/> by the ratio, keeping the ground point under the anchor in place; other ratios are ignored.</summary>
    public void ZoomAt(float ratio, Vector2 anchor)
    {
        if (!(ratio > 0f) || !float.IsFinite(ratio)) return;
        var a = GroundAt(anchor);
        size = Math.Clamp(size * ratio, MinSize, MaxSize);
        ApplyPose();
        var b = GroundAt(anchor);
        focus += a - b;
        ApplyPose();
    }

    /// <summary>Turns yaw and pitch by a pixel movement: a full turn across the viewport (at least 400 pixels wide).</summary>
    public void Orbit(Vector2 delta)
    {
        var k = 360f / MathF.Max(viewport.Width, 400f);
        yaw -= delta.X * k;
        pitch += delta.Y * k * 0.45f;
        ApplyPose();
    }

    private static float WrapDegrees(float degrees)
    {
        if (!float.IsFinite(degrees)) return 0f;
        var d = degrees % 360f;
        if (d < 0f) d += 360f;
        return d >= 360f ? 0f : d;
    }
}
