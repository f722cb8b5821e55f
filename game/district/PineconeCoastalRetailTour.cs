using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Platform;

namespace Pinecone.Game.District;

/// <summary>
/// The district tour's twin for the coastal shopping street: five views of its own and the frame-rate policy only.
/// While stream timing records (the retail stream probe runs) it neither re-poses on a screen change nor draws buttons.
/// </summary>
public sealed class PineconeCoastalRetailTour : Component
{
    public static readonly string[] Labels = ["Coastal shops", "Market", "Boutique", "Cafe bay", "Island"];
    public static readonly Vector3[] Focuses = [new(66f, 2f, -13f), new(53f, 3f, -13f), new(80f, 3f, -14f), new(0f, 2f, 3f), new(-23f, 0f, 154f)];
    public static readonly float[] Sizes = [22f, 13f, 12f, 22f, 250f];
    public static readonly float[] LeastWidths = [25f, 12f, 12f, 12f, 220f];
    public static readonly PineconeTourStops Stops = new(Labels, Focuses, Sizes, LeastWidths);

    public Camera? viewCamera;
    public int stop;
    public int width, height;
    public int previousVsync, previousFrameRate;
    public bool framePolicyApplied;
    private GuiStyle? style;

    /// <summary>Poses the camera at the stop, clamped to 0..4.</summary>
    public void SetStop(int index)
    {
        stop = Stops.Clamp(index);
        if (viewCamera == null) return;
        var platform = PlatformServices.Of(World);
        Stops.Pose(viewCamera, stop, platform.ScreenWidth, platform.ScreenHeight);
    }

    /// <summary>First frame: no vertical sync and 30 fps, then the first pose.</summary>
    protected override void OnFirstFrame()
    {
        var platform = PlatformServices.Of(World);
        previousVsync = platform.VSyncCount;
        previousFrameRate = platform.TargetFrameRate;
        platform.VSyncCount = 0;
        platform.TargetFrameRate = 30;
        framePolicyApplied = true;
        SetStop(stop);
    }

    /// <summary>Update pass: notes a changed screen size and re-poses, unless stream timing records.</summary>
    protected override void OnUpdate()
    {
        var platform = PlatformServices.Of(World);
        if (platform.ScreenWidth == width && platform.ScreenHeight == height) return;
        width = platform.ScreenWidth;
        height = platform.ScreenHeight;
        if (!PineconeStreamTiming.Enabled) SetStop(stop);
    }

    /// <summary>GUI pass: one button per stop, unless stream timing records.</summary>
    protected override void OnGui()
    {
        if (PineconeStreamTiming.Enabled) return;
        style ??= new GuiStyle(World.Gui().Skin.Button) { FontSize = 16 };
        var pressed = Stops.DrawButtons(World, style, 0.65f);
        if (pressed >= 0) SetStop(pressed);
    }

    /// <summary>On destruction: vertical sync and frame rate of before put back.</summary>
    protected override void OnDestroyed()
    {
        if (!framePolicyApplied) return;
        var platform = PlatformServices.Of(World);
        platform.VSyncCount = previousVsync;
        platform.TargetFrameRate = previousFrameRate;
    }
}
