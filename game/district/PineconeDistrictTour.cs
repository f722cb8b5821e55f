using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Platform;

namespace Pinecone.Game.District;

/// <summary>
/// Five fixed views of the district streaming scene as a row of buttons, and a frame-rate and level-of-detail policy
/// (no vertical sync, 30 fps, LOD bias 1) from its first frame to its destruction. A review tool that owns the camera
/// sets <see cref="diagnostic"/>: the tour then neither poses the camera on its own nor draws its buttons.
/// </summary>
public sealed class PineconeDistrictTour : Component
{
    public static readonly string[] Labels = ["Courtyard home", "Tidal Table", "Coastal shops", "Cafe bay", "Whole island"];
    public static readonly Vector3[] Focuses = [new(-30f, 2f, 63f), new(154f, 3f, 148f), new(66f, 2f, -13f), new(0f, 2f, 3f), new(-23f, 0f, 154f)];
    public static readonly float[] Sizes = [12f, 17f, 22f, 22f, 250f];
    public static readonly float[] LeastWidths = [12f, 12f, 25f, 12f, 220f];
    public static readonly PineconeTourStops Stops = new(Labels, Focuses, Sizes, LeastWidths);

    public Camera? viewCamera;
    public int stop;
    public bool diagnostic;
    public int previousVsync, previousRate;
    public float previousLodBias;
    public bool policy;
    public int width, height;
    private GuiStyle? style;

    /// <summary>Poses the camera (made orthographic) at the stop, clamped to 0..4.</summary>
    public void SetStop(int index)
    {
        stop = Stops.Clamp(index);
        if (viewCamera == null) return;
        viewCamera.Orthographic = true;
        var platform = PlatformServices.Of(World);
        Stops.Pose(viewCamera, stop, platform.ScreenWidth, platform.ScreenHeight);
    }

    /// <summary>First frame: the frame policy in force, then the first pose unless a tool owns the camera.</summary>
    protected override void OnFirstFrame()
    {
        var platform = PlatformServices.Of(World);
        previousVsync = platform.VSyncCount;
        previousRate = platform.TargetFrameRate;
        previousLodBias = platform.LodBias;
        platform.VSyncCount = 0;
        platform.TargetFrameRate = 30;
        platform.LodBias = 1f;
        policy = true;
        if (!diagnostic) SetStop(stop);
    }

    /// <summary>Update pass: re-poses the stop when the screen size changed, unless a tool owns the camera.</summary>
    protected override void OnUpdate()
    {
        if (diagnostic) return;
        var platform = PlatformServices.Of(World);
        if (platform.ScreenWidth == width && platform.ScreenHeight == height) return;
        width = platform.ScreenWidth;
        height = platform.ScreenHeight;
        SetStop(stop);
    }

    /// <summary>GUI pass: one button per stop, unless a tool owns the camera.</summary>
    protected override void OnGui()
    {
        if (diagnostic) return;
        style ??= new GuiStyle(World.Gui().Skin.Button) { FontSize = 16 };
        var pressed = Stops.DrawButtons(World, style, 0.5f);
        if (pressed >= 0) SetStop(pressed);
    }

    /// <summary>On destruction: the frame rate, vertical sync and LOD bias of before put back.</summary>
    protected override void OnDestroyed()
    {
        if (!policy) return;
        var platform = PlatformServices.Of(World);
        platform.VSyncCount = previousVsync;
        platform.TargetFrameRate = previousRate;
        platform.LodBias = previousLodBias;
    }
}
