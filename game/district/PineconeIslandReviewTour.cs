using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Platform;

namespace Pinecone.Game.District;

/// <summary>
/// Steps the seaside slice's camera through ten stops with one button: stop 0 is the slice's own free view, stops 1 to
/// 9 fixed framings of single buildings, an aircraft and the whole island, during which the slice's controls are
/// suspended. Keeps the slice's view name and count of view changes up to date for its frame-time report.
/// </summary>
public sealed class PineconeIslandReviewTour : Component
{
    public const int StopCount = 10;
    public const int OverviewStop = StopCount - 1;

    public static readonly string[] Modes =
    [
        "reference bay", "courtyard home", "terrace home", "island library", "seaside dining",
        "shore bakery", "marine shop", "airport terminal", "island aircraft", "island overview",
    ];

    public static readonly string[] NextLabels =
    [
        "NEXT: HOME", "NEXT: TERRACE", "NEXT: LIBRARY", "NEXT: DINING", "NEXT: BAKERY",
        "NEXT: MARINE", "NEXT: AIRPORT", "NEXT: AIRCRAFT", "NEXT: ISLAND", "NEXT: BAY",
    ];

    public static readonly Vector3[] Focuses =
    [
        new(0f, 2f, 3f), new(-30f, 2f, 63f), new(52f, 3f, 71f), new(-24f, 7f, 128f), new(154f, 2f, 148f),
        new(-141f, 2f, 151f), new(-39f, 2f, 225f), new(-35f, 2f, 309f), new(-57.1f, 2f, 312f), new(-23f, 0f, 154f),
    ];

    public static readonly float[] MinimumZoom = [22f, 16f, 16f, 17f, 18f, 19f, 18f, 17f, 8.5f, 250f];
    public static readonly float[] HalfWidths = [14f, 13.5f, 10.5f, 16f, 17f, 12f, 17f, 17f, 8f, 220f];

    public PineconeSeasideSlice? bayControls;
    public Camera? viewCamera;

    /// <summary>The tour button's text, kept naming the next stop (scene, optional).</summary>
    public PineconeButtonLabel? buttonLabel;

    public int currentStop;
    public int width, height;

    public static Vector3 FocusFor(int stop) => Focuses[Math.Clamp(stop, 0, OverviewStop)];

    public static float ZoomFor(int stop, float aspect)
    {
        var s = Math.Clamp(stop, 0, OverviewStop);
        return MathF.Max(MinimumZoom[s], HalfWidths[s] / MathF.Max(aspect, 0.1f));
    }

    /// <summary>At start: the current stop, without counting a change.</summary>
    protected override void OnFirstFrame()
    {
        var platform = PlatformServices.Of(World);
        width = platform.ScreenWidth;
        height = platform.ScreenHeight;
        SetStop(currentStop);
    }

    /// <summary>Update pass: a new screen size frames a fixed stop again (the slice adapts its own view).</summary>
    protected override void OnUpdate()
    {
        var platform = PlatformServices.Of(World);
        if (platform.ScreenWidth == width && platform.ScreenHeight == height) return;
        width = platform.ScreenWidth;
        height = platform.ScreenHeight;
        if (currentStop != 0) SetStop(currentStop);
    }

    public void NextStop() => SetStop((currentStop + 1) % StopCount);

    /// <summary>Goes to a stop (clamped); stop 0 hands the camera back to the slice.</summary>
    public void SetStop(int stop)
    {
        stop = Math.Clamp(stop, 0, OverviewStop);
        if (bayControls != null)
        {
            if (stop != currentStop) bayControls.reviewModeChanges++;
            bayControls.reviewMode = Modes[stop];
            bayControls.cameraControlsSuspended = stop != 0;
        }
        currentStop = stop;
        if (buttonLabel != null) buttonLabel.text = NextLabels[stop];
        if (viewCamera == null) return;
        if (stop == 0)
        {
            viewCamera.FarClipPlane = 220f;
            bayControls?.ResetView();
            return;
        }
        var platform = PlatformServices.Of(World);
        var overview = stop == OverviewStop;
        PineconeOrthoReviewPose.Apply(viewCamera, PineconeSeasideSlice.Tilt, PineconeSeasideSlice.Heading, Focuses[stop], overview ? 800f : 75f,
            ZoomFor(stop, platform.ScreenWidth / MathF.Max(platform.ScreenHeight, 1f)), far: overview ? 2400f : 220f);
    }
}
