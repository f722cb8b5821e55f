using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.District;

/// <summary>
/// Frames the island blueprint from the island free camera's eight stop points, with a footer of stop buttons and a
/// zoom factor (0.55 closer to 2.1 wider). Installs its pipeline settings at creation and leaves them.
/// </summary>
public sealed class PineconeBlueprintMobileTour : Component
{
    public const float MaxZoom = 2.1f;
    public const float MinZoom = 0.55f;
    public const string Caption = "A Island V20 · work in progress";

    public static readonly string[] Labels = ["Island", "Cafe bay", "West shops", "East shops", "Campus", "Homes", "Harbour", "Airport"];
    public static IReadOnlyList<Vector2> Pixels => PineconeIslandFreeCamera.Pixels;
    public static IReadOnlyList<float> Sizes => PineconeIslandFreeCamera.Sizes;

    public Camera? viewCamera;
    public PipelineSettings? pipeline;
    public int stop = 1;
    public float zoom = 1f;

    private GuiStyle? button, label;

    /// <summary>At creation: the scene's pipeline (kept), 30 fps, portrait.</summary>
    protected override void OnCreated()
    {
        if (pipeline != null) RenderWorld.Of(World).InstallPipeline(pipeline);
        var platform = PlatformServices.Of(World);
        platform.TargetFrameRate = 30;
        platform.Orientation = ScreenOrientation.Portrait;
    }

    /// <summary>Footer height in pixels: the smaller of 0.19 × the safe height and 0.29 × the screen width.</summary>
    public static float Footer(Rect safe, float screenWidth) => MathF.Min(0.19f * safe.Height, 0.29f * screenWidth);

    /// <summary>After the updates: the pose for the current screen.</summary>
    protected override void OnLateUpdate()
    {
        var platform = PlatformServices.Of(World);
        Pose(new Vector2(platform.ScreenWidth, platform.ScreenHeight), platform.SafeArea);
    }

    /// <summary>The camera over the safe area above the footer, framing the stop at its base size (widened on narrow views) times the zoom.</summary>
    public void Pose(Vector2 screen, Rect safe)
    {
        if (viewCamera == null) return;
        var f = Footer(safe, screen.X);
        var height = MathF.Max(safe.Height - f, 1f);
        viewCamera.Rect = new Rect(safe.X / screen.X, (safe.Y + f) / screen.Y, safe.Width / screen.X, height / screen.Y);
        var aspect = safe.Width / height;
        var s = Math.Clamp(stop, 0, Labels.Length - 1);
        var size = MathF.Max(Sizes[s], Sizes[s] * 0.76f / aspect) * zoom;
        PineconeOrthoReviewPose.Apply(viewCamera, s == 0 ? 70f : 48f, 0f, PineconeIslandFreeCamera.StopFocus(Pixels[s]), 700f, size, 0.3f, 2200f);
    }

    public void SelectStop(int index)
    {
        stop = Math.Clamp(index, 0, Labels.Length - 1);
        zoom = 1f;
    }

    /// <summary>"−": a wider view, up to 2.1.</summary>
    public void ZoomOut() => zoom = MathF.Min(zoom * 1.2f, MaxZoom);

    /// <summary>"+": a closer view, down to 0.55.</summary>
    public void ZoomIn() => zoom = MathF.Max(zoom / 1.2f, MinZoom);

    /// <summary>GUI pass: the footer on a 600-unit page over the safe area.</summary>
    protected override void OnGui()
    {
        var gui = World.Gui();
        button ??= new GuiStyle(gui.Skin.Button) { FontSize = 19 };
        label ??= new GuiStyle(gui.Skin.Label) { FontSize = 18, Alignment = GuiAlignment.MiddleCenter };
        if (!PineconeSafeAreaPage.TryBegin(World, 600f, out var page)) return;
        using (page)
        {
            var d = page.Height;
            var f = page.Units(Footer(page.Safe, PlatformServices.Of(World).ScreenWidth));
            gui.Box(new Rect(0, d - f, 600, f));
            for (var i = 0; i < Labels.Length; i++)
                if (gui.Button(new Rect(7 + 148 * (i % 4), d - f + 5 + 43 * (i / 4), 142, 39), Labels[i], button)) SelectStop(i);
            if (gui.Button(new Rect(8, d - 43, 70, 36), "\u2212", button)) ZoomOut();
            if (gui.Button(new Rect(522, d - 43, 70, 36), "+", button)) ZoomIn();
            gui.Label(new Rect(80, d - 42, 440, 34), Caption, label);
        }
    }
}
