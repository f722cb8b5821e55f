using System.Collections;
using System.Globalization;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Input;
using Pinecone.Engine.Json;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.District;

/// <summary>
/// The island in three review modes (0 town, 1 street, 2 cafe) on one orthographic camera at the review tilt: the two
/// close modes can be dragged within their limits, the cafe's detailed model replaces its proxy up close, and each
/// view change starts a fresh 30 s frame-time measurement written to "island_performance_{mode}.json".
/// </summary>
public sealed class PineconeIslandReview : Component
{
    public const float Tilt = 42f;
    public const float Heading = -28f;
    public const string Scope = "30 seconds in the selected review mode; resident proxies, not district streaming or thermal validation.";

    /// <summary>One review mode: focus, zooms by orientation, camera distance and drag limits (x; z).</summary>
    public readonly record struct Mode(string Name, Vector3 Focus, float PortraitZoom, float Zoom, float Distance, bool Drags, Vector2 X, Vector2 Z);

    public static readonly Mode[] Modes =
    [
        new("town", new Vector3(-100f, 0f, 40f), 760f, 430f, 1300f, false, default, default),
        new("street", new Vector3(85f, 1f, -10f), 150f, 80f, 350f, true, new Vector2(0f, 176f), new Vector2(-80f, 64f)),
        new("cafe", new Vector3(20f, 2f, -12f), 22f, 14f, 75f, true, new Vector2(12f, 28f), new Vector2(-20f, -4f)),
    ];

    /// <summary>The measurement's record, keys in this order.</summary>
    public sealed class Sample
    {
        public string version = "";
        public string utc = "";
        public string device = "";
        public int mode;
        public int frames;
        public int backgroundInterruptions;
        public float averageMs;
        public float p95Ms;
        public long allocatedBytes;
        public string scope = Scope;
    }

    public Camera? viewCamera;
    public PipelineSettings? pipeline;
    public SceneObject? cafeDetail;
    public SceneObject? cafeProxy;

    /// <summary>Screen rectangle (pixels, origin bottom left) of the review buttons; a drag starting there does not pan.</summary>
    public Rect? controls;

    public int mode = 2;
    public Vector3 focus;
    public PipelineSettings? previous;
    public Vector2 last;
    public Vector2 size;
    public bool dragging;
    public float zoom;
    public int pauses;

    private Routine? measurement;

    /// <summary>The last record written (tests and tools read it).</summary>
    public Sample? LastSample { get; private set; }

    public static string FileName(int mode) => "island_performance_" + mode.ToString(CultureInfo.InvariantCulture) + ".json";

    /// <summary>At creation: the scene's pipeline (the old one kept), 30 fps without vertical sync, the cafe mode.</summary>
    protected override void OnCreated()
    {
        previous = RenderWorld.Of(World).Pipeline;
        PineconeRenderPolicy.Install(World, pipeline, vsyncOff: true);
        SetView(2);
    }

    /// <summary>On destruction: the pipeline settings of before.</summary>
    protected override void OnDestroyed()
    {
        if (previous != null) RenderWorld.Of(World).Pipeline = previous;
    }

    public void ShowTown() => SetView(0);
    public void ShowStreet() => SetView(1);
    public void ShowCafe() => SetView(2);

    /// <summary>Switches the mode (clamped), resets its focus and zoom for the screen's orientation and restarts the measurement.</summary>
    public void SetView(int value)
    {
        mode = Math.Clamp(value, 0, Modes.Length - 1);
        dragging = false;
        var platform = PlatformServices.Of(World);
        size = new Vector2(platform.ScreenWidth, platform.ScreenHeight);
        var m = Modes[mode];
        focus = m.Focus;
        zoom = size.X < size.Y ? m.PortraitZoom : m.Zoom;
        cafeDetail?.SetActive(mode != 0);
        cafeProxy?.SetActive(mode == 0);
        Pose();
        StopRoutine(measurement);
        measurement = StartRoutine(Measure());
    }

    /// <summary>The camera at the review tilt, the mode's distance back from the focus, half-height = zoom.</summary>
    public void Pose()
    {
        if (viewCamera == null) return;
        PineconeOrthoReviewPose.Apply(viewCamera, Tilt, Heading, focus, Modes[mode].Distance, zoom);
    }

    /// <summary>Moves the focus by the ground points (y = 0) under the two points when both rays hit; always clamped to the limits.</summary>
    public void Pan(Vector2 from, Vector2 to)
    {
        if (viewCamera != null
            && PineconeOrthoReviewPose.RayOntoPlane(viewCamera, from, 0f, out var a)
            && PineconeOrthoReviewPose.RayOntoPlane(viewCamera, to, 0f, out var b))
            focus += a - b;
        var m = Modes[mode];
        if (m.Drags) focus = new Vector3(Math.Clamp(focus.X, m.X.X, m.X.Y), focus.Y, Math.Clamp(focus.Z, m.Z.X, m.Z.Y));
    }

    public bool OverUi(Vector2 point) => controls is { } c && c.Contains(point);

    /// <summary>Update pass: a new screen size restarts the view; in the close modes one finger or the left button drags.</summary>
    protected override void OnUpdate()
    {
        var platform = PlatformServices.Of(World);
        if (platform.ScreenWidth != (int)size.X || platform.ScreenHeight != (int)size.Y) SetView(mode);
        if (mode == 0) return;
        var input = World.Input();
        if (input.TouchCount == 1)
        {
            var t = input.GetTouch(0);
            if (t.Phase == TouchPhase.Began) dragging = !OverUi(t.Position);
            else if (t.Phase == TouchPhase.Moved && dragging) Pan(t.PreviousPosition, t.Position);
        }
        else if (input.TouchCount == 0)
        {
            var mouse = input.MousePosition;
            if (input.IsMousePressed(MouseButton.Left))
            {
                last = mouse;
                dragging = !OverUi(mouse);
            }
            else if (input.IsMouseDown(MouseButton.Left) && dragging)
            {
                Pan(last, mouse);
                last = mouse;
            }
        }
        Pose();
    }

    /// <summary>Pauses are counted; a pause or resume ends a drag.</summary>
    protected override void OnPauseChanged(bool paused)
    {
        if (paused) pauses++;
        dragging = false;
    }

    /// <summary>Waits 5 s, samples 30 s, writes the record. p95 is the interval at ⌊count · 0.95⌋; no interval gives zero frames.</summary>
    public IEnumerator Measure()
    {
        var pausesAtStart = pauses;
        var sampler = new PineconeFrameSampler();
        yield return sampler.Run(World, 5d, 30d);
        var record = new Sample
        {
            version = PineconeFrameSampler.ApplicationVersion(),
            utc = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture),
            device = PlatformServices.Of(World).Device.Model,
            mode = mode,
            frames = sampler.Count,
            backgroundInterruptions = pauses - pausesAtStart,
            averageMs = (float)sampler.AverageMs,
            p95Ms = sampler.Count == 0 ? 0f : sampler.At((int)MathF.Floor(sampler.Count * 0.95f)),
            allocatedBytes = PineconeFrameSampler.AllocatedBytes(),
        };
        Directory.CreateDirectory(World.DataFolder);
        File.WriteAllText(Path.Combine(World.DataFolder, FileName(mode)), JsonRecord.Write(record, indented: true));
        LastSample = record;
        measurement = null;
    }
}
