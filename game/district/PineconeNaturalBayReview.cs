using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Platform;

namespace Pinecone.Game.District;

/// <summary>
/// Toggles the seaside slice's camera between its free view of a natural bay and a fixed overview of the whole
/// peninsula, keeping the slice's view name and count of view changes up to date.
/// </summary>
public sealed class PineconeNaturalBayReview : Component
{
    public const string OverviewMode = "peninsula overview";
    public const string BayMode = "natural bay";

    public PineconeSeasideSlice? bayControls;
    public Camera? viewCamera;
    public bool overview;
    public Vector3 overviewFocus = new(-75f, 0f, 180f);
    public float overviewHalfWidth = 390f;
    public float overviewMinZoom = 260f;
    public float overviewDistance = 1100f;
    public int width, height;

    /// <summary>The overview's half-height by the default values: max(260, 390 / aspect), the aspect at least 0.1.</summary>
    public static float OverviewZoom(float aspect) => MathF.Max(260f, 390f / MathF.Max(aspect, 0.1f));

    public void ToggleView() => SetOverview(!overview);

    /// <summary>On: the overview with the slice's controls suspended; off: the slice's own reset view.</summary>
    public void SetOverview(bool value)
    {
        if (bayControls != null)
        {
            if (value != overview) bayControls.reviewModeChanges++;
            bayControls.cameraControlsSuspended = value;
            bayControls.reviewMode = value ? OverviewMode : BayMode;
        }
        overview = value;
        if (viewCamera == null) return;
        if (!value)
        {
            viewCamera.FarClipPlane = 220f;
            bayControls?.ResetView();
            return;
        }
        var platform = PlatformServices.Of(World);
        var aspect = platform.ScreenWidth / MathF.Max(platform.ScreenHeight, 1f);
        PineconeOrthoReviewPose.Apply(viewCamera, PineconeSeasideSlice.Tilt, PineconeSeasideSlice.Heading, overviewFocus, overviewDistance,
            MathF.Max(overviewMinZoom, overviewHalfWidth / MathF.Max(aspect, 0.1f)), far: 2400f);
    }

    /// <summary>Update pass: a new screen size re-frames the overview while it is on; nothing happens before the first toggle.</summary>
    protected override void OnUpdate()
    {
        var platform = PlatformServices.Of(World);
        if (platform.ScreenWidth == width && platform.ScreenHeight == height) return;
        width = platform.ScreenWidth;
        height = platform.ScreenHeight;
        if (overview) SetOverview(true);
    }
}
