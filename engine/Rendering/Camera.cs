using System.Numerics;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;

namespace Pinecone.Engine;

/// <summary>What a camera clears its viewport with before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>The sky: a gradient from the world's sky colour to its horizon colour.</summary>
    Skybox,
    SolidColor,
    /// <summary>Depth only: the camera draws over what earlier cameras drew.</summary>
    Depth,
    Nothing,
}

/// <summary>How a physical lens's sensor is fitted to the camera's frame when their aspects differ.</summary>
public enum CameraGateFit
{
    /// <summary>The sensor height gives the vertical view; the width follows the frame.</summary>
    Vertical,
    /// <summary>The sensor width gives the horizontal view; the height follows the frame.</summary>
    Horizontal,
    /// <summary>The frame lies inside the sensor (the fit that shows less).</summary>
    Fill,
    /// <summary>The sensor lies inside the frame (the fit that shows more).</summary>
    Overscan,
    /// <summary>The sensor is stretched to the frame.</summary>
    None,
}

/// <summary>
/// A camera. Every frame, each enabled camera on an active object renders in order of <see cref="Depth"/>
/// (lower first; creation order breaks ties), between the before-render and after-render hooks of all components.
/// <para>
/// View space is the camera's own: x right, y up, +z forward (left-handed), the camera at the origin; its scale is
/// ignored. <see cref="ProjectionMatrix"/> maps view space to clip space with depth from 0 (near) to 1 (far), in
/// System.Numerics' row-vector convention (clip = view point · matrix). Screen points are pixels from the bottom-left
/// corner of the screen (or of the target texture), y up, with z the depth in metres along the camera's forward;
/// viewport points are fractions of the camera's own rectangle.
/// </para>
/// </summary>
public class Camera : Component
{
    private float fieldOfView = 60f;
    private float? aspect;
    private Matrix4x4? customProjection;
    private bool renderingNow;

    /// <summary>Render order among cameras: lower depths render first.</summary>
    public float Depth { get; set; }

    public bool Orthographic { get; set; }

    /// <summary>Half the visible height, in metres, of an orthographic camera.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>
    /// The vertical field of view in degrees. With a physical lens it is worked out from the focal length, sensor and
    /// gate fit; setting it then changes the focal length (for the sensor height).
    /// </summary>
    public float FieldOfView
    {
        get => UsePhysicalProperties ? 2f * MathF.Atan(1f / PerspectiveScale().Y) * Maths.Rad2Deg : fieldOfView;
        set
        {
            var v = Math.Clamp(value, 1e-4f, 179f);
            if (UsePhysicalProperties) FocalLength = FocalLengthFor(v, SensorSize.Y);
            else fieldOfView = v;
        }
    }

    /// <summary>Whether the projection comes from the physical lens (sensor, focal length, gate fit, lens shift).</summary>
    public bool UsePhysicalProperties { get; set; }

    /// <summary>Sensor width and height in millimetres (full frame: 36 × 24).</summary>
    public Vector2 SensorSize { get; set; } = new(36f, 24f);

    /// <summary>Focal length in millimetres.</summary>
    public float FocalLength { get; set; } = 50f;

    public CameraGateFit GateFit { get; set; } = CameraGateFit.Vertical;

    /// <summary>
    /// Shift of the lens as a fraction of the frame: (0.5, 0) moves the frame right by half its width, so the scene moves
    /// left on screen. Applies to physical lenses.
    /// </summary>
    public Vector2 LensShift { get; set; }

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>The part of the screen (or target) the camera draws into, as fractions: (0, 0, 1, 1) is all of it.</summary>
    public Rect Rect { get; set; } = Rect.Unit;

    /// <summary>Layers the camera draws: bit n set draws objects of layer n.</summary>
    public int CullingMask { get; set; } = ~0;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    /// <summary>The colour a <see cref="CameraClearFlags.SolidColor"/> camera clears with.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 0f);

    /// <summary>Draws into this texture instead of the screen; null: the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Whether the camera draws objects of <paramref name="layer"/>.</summary>
    public bool SeesLayer(int layer) => (uint)layer < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>Width and height of what the camera draws into: the target texture, else the screen.</summary>
    public Vector2 TargetSize
    {
        get
        {
            if (TargetTexture is { } t) return new Vector2(t.Width, t.Height);
            var p = PlatformServices.Of(World);
            return new Vector2(p.ScreenWidth, p.ScreenHeight);
        }
    }

    /// <summary>The camera's rectangle in pixels of its target (its <see cref="Rect"/> clamped to the target).</summary>
    public Rect PixelRect
    {
        get
        {
            var size = TargetSize;
            var r = Rect;
            var x0 = Math.Clamp(r.X, 0f, 1f);
            var y0 = Math.Clamp(r.Y, 0f, 1f);
            var x1 = Math.Clamp(r.XMax, 0f, 1f);
            var y1 = Math.Clamp(r.YMax, 0f, 1f);
            return Rect.FromMinMax(x0 * size.X, y0 * size.Y, MathF.Max(x0, x1) * size.X, MathF.Max(y0, y1) * size.Y);
        }
        set
        {
            var size = TargetSize;
            Rect = new Rect(value.X / size.X, value.Y / size.Y, value.Width / size.X, value.Height / size.Y);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>Width over height: as set, else the pixel rectangle's (1 for an empty one).</summary>
    public float Aspect
    {
        get
        {
            if (aspect is float a) return a;
            var r = PixelRect;
            return r.Width > 0 && r.Height > 0 ? r.Width / r.Height : 1f;
        }
        set => aspect = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "The aspect must be a positive number.");
    }

    /// <summary>Lets the aspect follow the pixel rectangle again.</summary>
    public void ResetAspect() => aspect = null;

    /// <summary>World to view space: the camera's position and rotation undone (scale ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.Rotation));
        }
    }

    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        }
    }

    /// <summary>View to clip space (depth 0 at the near plane, 1 at the far plane); settable to a custom matrix until <see cref="ResetProjectionMatrix"/>.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => customProjection ?? ComputeProjection();
        set => customProjection = value;
    }

    public void ResetProjectionMatrix() => customProjection = null;

    /// <summary>World to clip space (view then projection).</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>The view volume's planes in world space (for culling).</summary>
    public Frustum Frustum => Frustum.FromViewProjection(ViewProjectionMatrix);

    /// <summary>The vertical field of view, in degrees, of a focal length on a sensor of that height.</summary>
    public static float FieldOfViewFor(float focalLength, float sensorHeight) => 2f * MathF.Atan(sensorHeight / (2f * focalLength)) * Maths.Rad2Deg;

    /// <summary>The focal length giving a vertical field of view on a sensor of that height.</summary>
    public static float FocalLengthFor(float fieldOfView, float sensorHeight) => sensorHeight / (2f * MathF.Tan(fieldOfView * Maths.Deg2Rad / 2f));

    /// <summary>Viewport point (fractions of the camera rectangle; z = depth in metres) of a world point.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, view.Z);
    }

    /// <summary>Screen point (pixels from the bottom-left of the target; z = depth in metres) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point at a viewport point, <paramref name="viewport"/>.Z metres in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport) => Vector3.Transform(ViewportToView(viewport), CameraToWorldMatrix);

    /// <summary>The world point at a screen point, <paramref name="screen"/>.Z metres in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0f, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>The ray from the near plane through a viewport point (its direction points away from the camera).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport, NearClipPlane));
        var far = ViewportToWorldPoint(new Vector3(viewport, NearClipPlane + 1f));
        return new Ray(near, far - near);
    }

    /// <summary>The ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var v = ScreenToViewportPoint(new Vector3(screen, 0f));
        return ViewportPointToRay(new Vector2(v.X, v.Y));
    }

    /// <summary>
    /// Renders this camera once now, through the world's render backend, into its target (the screen or its texture),
    /// between the before-render and after-render hooks of every component, as in the frame's own camera pass.
    /// Returns false, drawing nothing and calling no hook, when the world has no backend (headless) or when called from
    /// inside this camera's own manual render.
    /// </summary>
    public bool Render()
    {
        var world = World;
        var backend = world.RenderBackend;
        if (backend == null || renderingNow) return false;
        renderingNow = true;
        try
        {
            var hooked = new List<Component>();
            var roots = world.Roots;
            for (var i = 0; i < roots.Count; i++) CollectCameraHooks(roots[i], hooked);
            hooked.Sort(static (a, b) => a.key.CompareTo(b.key));
            foreach (var c in hooked) RunHook(c, before: true);
            try { backend.RenderCamera(world, this); }
            catch (Exception ex) { Log.Error($"ENGINE render_failed camera={SceneObject.Path}", ex); }
            foreach (var c in hooked) RunHook(c, before: false);
            return true;
        }
        finally
        {
            renderingNow = false;
        }
    }

    private static void CollectCameraHooks(SceneObject o, List<Component> into)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.components)
            if (c.live && c.started && (c.type.Has(Hooks.BeforeCameraRender) || c.type.Has(Hooks.AfterCameraRender))) into.Add(c);
        foreach (var child in o.Transform.children) CollectCameraHooks(child.SceneObject, into);
    }

    private void RunHook(Component c, bool before)
    {
        if (!c.live) return;
        var hook = before ? Hooks.BeforeCameraRender : Hooks.AfterCameraRender;
        if (!c.type.Has(hook)) return;
        try
        {
            if (before) c.RunBeforeCameraRender(this);
            else c.RunAfterCameraRender(this);
        }
        catch (Exception ex)
        {
            var name = before ? nameof(OnBeforeCameraRender) : nameof(OnAfterCameraRender);
            Log.Error($"ENGINE hook_failed hook={name} object={c.SceneObject.Path} component={c.GetType().Name}", ex);
        }
    }

    /// <summary>The x and y scales of the perspective projection (before lens shift).</summary>
    private Vector2 PerspectiveScale()
    {
        var a = Aspect;
        if (!UsePhysicalProperties)
        {
            var y = 1f / MathF.Tan(fieldOfView * Maths.Deg2Rad / 2f);
            return new Vector2(y / a, y);
        }
        var sensor = new Vector2(MathF.Max(SensorSize.X, 1e-4f), MathF.Max(SensorSize.Y, 1e-4f));
        var f = MathF.Max(FocalLength, 1e-4f);
        var vertical = new Vector2(2f * f / sensor.Y / a, 2f * f / sensor.Y);
        var horizontal = new Vector2(2f * f / sensor.X, 2f * f / sensor.X * a);
        var frameWider = a > sensor.X / sensor.Y;
        return GateFit switch
        {
            CameraGateFit.Horizontal => horizontal,
            CameraGateFit.Fill => frameWider ? horizontal : vertical,
            CameraGateFit.Overscan => frameWider ? vertical : horizontal,
            CameraGateFit.None => new Vector2(2f * f / sensor.X, 2f * f / sensor.Y),
            _ => vertical,
        };
    }

    private Matrix4x4 ComputeProjection()
    {
        var n = NearClipPlane;
        var f = FarClipPlane;
        var depth = f - n;
        if (MathF.Abs(depth) < 1e-6f) depth = 1e-6f;
        if (Orthographic)
        {
            var h = MathF.Max(OrthographicSize, 1e-6f);
            var w = h * Aspect;
            return new Matrix4x4(
                1f / w, 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, 1f / depth, 0,
                0, 0, -n / depth, 1);
        }
        var s = PerspectiveScale();
        var shift = UsePhysicalProperties ? LensShift : Vector2.Zero;
        return new Matrix4x4(
            s.X, 0, 0, 0,
            0, s.Y, 0, 0,
            -2f * shift.X, -2f * shift.Y, f / depth, 1,
            0, 0, -n * f / depth, 0);
    }

    /// <summary>View-space point at a viewport point and depth, for any projection (a 2 × 2 solve for x and y).</summary>
    private Vector3 ViewportToView(Vector3 viewport)
    {
        var m = ProjectionMatrix;
        var z = viewport.Z;
        var nx = viewport.X * 2f - 1f;
        var ny = viewport.Y * 2f - 1f;
        var a11 = m.M11 - nx * m.M14;
        var a12 = m.M21 - nx * m.M24;
        var b1 = nx * (z * m.M34 + m.M44) - (z * m.M31 + m.M41);
        var a21 = m.M12 - ny * m.M14;
        var a22 = m.M22 - ny * m.M24;
        var b2 = ny * (z * m.M34 + m.M44) - (z * m.M32 + m.M42);
        var det = a11 * a22 - a12 * a21;
        if (MathF.Abs(det) < 1e-20f) return new Vector3(0, 0, z);
        return new Vector3((b1 * a22 - a12 * b2) / det, (a11 * b2 - a21 * b1) / det, z);
    }
}
