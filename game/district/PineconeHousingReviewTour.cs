using System.Globalization;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.District;

/// <summary>
/// A portrait review of the housing and lagoon areas: eight built-in stops plus the scene's detail stops, eight stop
/// buttons a page in a panel at the top of the safe area, and the orthographic camera view below it. While it lives it
/// holds 30 fps, no vertical sync and LOD bias 1.
/// </summary>
public sealed class PineconeHousingReviewTour : Component
{
    public const float PanelHeight = 240f;
    public const float PageWidth = 390f;
    public const float Tilt = 48f;
    public const float Heading = -25f;

    /// <summary>What a detail stop gets when its size or half-width array is shorter than its labels.</summary>
    public const float DefaultDetailSize = 16f;
    public const float DefaultDetailHalfWidth = 14f;

    public static readonly string[] Labels = ["Whole island", "Neighborhood", "School & courts", "Garden home", "Coastal shops", "Coral & waves", "Cafe bay", "Bank & post"];
    public static readonly float[] Sizes = [224f, 42f, 40f, 16f, 25f, 9f, 22f, 43f];
    public static readonly float[] HalfWidths = [190f, 38f, 32f, 14f, 25f, 7f, 20f, 27.3f];

    private static readonly Color CurrentTint = new(0.52f, 0.85f, 0.76f, 1f);

    public Camera? viewCamera;

    /// <summary>One focus per stop, built-in stops first (scene).</summary>
    public Vector3[]? focuses;
    public string[]? detailLabels;
    public float[]? detailSizes;
    public float[]? detailHalfWidths;

    public int stop = 5;
    public int page;
    public int width, height;
    public Rect lastSafe;
    public int oldRate, oldVsync;
    public float oldBias;
    public bool policy;
    private GuiStyle? style;

    /// <summary>Built-in stops plus detail labels, no more than there are focuses.</summary>
    public int StopCount => Math.Min(Labels.Length + (detailLabels?.Length ?? 0), focuses?.Length ?? 0);

    public int PageCount => Math.Max(1, (StopCount + 7) / 8);

    public string LabelOf(int index) => index < Labels.Length ? Labels[index] : detailLabels![index - Labels.Length];

    public float SizeOf(int index) => index < Labels.Length ? Sizes[index] : Detail(detailSizes, index - Labels.Length, DefaultDetailSize);

    public float HalfWidthOf(int index) => index < Labels.Length ? HalfWidths[index] : Detail(detailHalfWidths, index - Labels.Length, DefaultDetailHalfWidth);

    private static float Detail(float[]? values, int i, float fallback) => values != null && i < values.Length ? values[i] : fallback;

    /// <summary>First frame: the frame policy of before stored, the review policy set, portrait, the first stop.</summary>
    protected override void OnFirstFrame()
    {
        var platform = PlatformServices.Of(World);
        oldRate = platform.TargetFrameRate;
        oldVsync = platform.VSyncCount;
        oldBias = platform.LodBias;
        policy = true;
        platform.TargetFrameRate = 30;
        platform.VSyncCount = 0;
        platform.LodBias = 1f;
        platform.Orientation = ScreenOrientation.Portrait;
        SetStop(stop);
    }

    /// <summary>On destruction: the stored frame policy put back.</summary>
    protected override void OnDestroyed()
    {
        if (!policy) return;
        var platform = PlatformServices.Of(World);
        platform.TargetFrameRate = oldRate;
        platform.VSyncCount = oldVsync;
        platform.LodBias = oldBias;
    }

    /// <summary>Goes to a stop (clamped), shows its page and frames it.</summary>
    public void SetStop(int index)
    {
        if (viewCamera == null || StopCount == 0) return;
        stop = Math.Clamp(index, 0, StopCount - 1);
        page = stop / 8;
        var platform = PlatformServices.Of(World);
        ConfigureView(new Vector2(platform.ScreenWidth, platform.ScreenHeight), platform.SafeArea);
    }

    /// <summary>The camera rectangle (fractions, origin bottom left): the safe area without the panel at its top.</summary>
    public static Rect Viewport(Vector2 screen, Rect safe)
    {
        if (safe.Width <= 0 || safe.Height <= 0) safe = new Rect(0, 0, screen.X, screen.Y);
        var panel = safe.Width * PanelHeight / PageWidth;
        return new Rect(safe.X / screen.X, safe.Y / screen.Y, safe.Width / screen.X, MathF.Max(safe.Height - panel, 1f) / screen.Y);
    }

    /// <summary>Frames the current stop in the viewport: wide enough for its half width, at least its minimum half-height.</summary>
    public void ConfigureView(Vector2 screen, Rect safe)
    {
        if (viewCamera == null || StopCount == 0 || focuses == null) return;
        stop = Math.Clamp(stop, 0, StopCount - 1);
        var rect = Viewport(screen, safe);
        viewCamera.Rect = rect;
        var aspect = rect.Width * screen.X / (rect.Height * screen.Y);
        var whole = stop == 0;
        viewCamera.Orthographic = true;
        PineconeOrthoReviewPose.Apply(viewCamera, Tilt, Heading, focuses[stop], whole ? 700f : 80f,
            MathF.Max(SizeOf(stop), HalfWidthOf(stop) / aspect), 0.3f, whole ? 1800f : 400f);
    }

    /// <summary>Update pass: a new screen size or safe area frames the stop again.</summary>
    protected override void OnUpdate()
    {
        var platform = PlatformServices.Of(World);
        if (platform.ScreenWidth == width && platform.ScreenHeight == height && platform.SafeArea == lastSafe) return;
        width = platform.ScreenWidth;
        height = platform.ScreenHeight;
        lastSafe = platform.SafeArea;
        SetStop(stop);
    }

    public void PreviousPage() => page = (page - 1 + PageCount) % PageCount;
    public void NextPage() => page = (page + 1) % PageCount;

    /// <summary>GUI pass: the panel on a 390-unit page at the top of the safe area.</summary>
    protected override void OnGui()
    {
        var gui = World.Gui();
        style ??= new GuiStyle(gui.Skin.Button) { FontSize = 15 };
        if (!PineconeSafeAreaPage.TryBegin(World, PageWidth, out var sheet)) return;
        using (sheet)
        {
            gui.Box(new Rect(0, 0, PageWidth, PanelHeight), "Housing & lagoon · portrait review");
            var count = StopCount;
            for (var index = page * 8; index < Math.Min(count, page * 8 + 8); index++)
            {
                var l = index % 8;
                var background = gui.BackgroundColor;
                if (index == stop) gui.BackgroundColor = CurrentTint;
                var pressed = gui.Button(new Rect(8 + 191 * (l % 2), 32 + 42 * (l / 2), 183, 36), LabelOf(index), style);
                gui.BackgroundColor = background;
                if (pressed) SetStop(index);
            }
            if (gui.Button(new Rect(8, 204, 105, 30), "< Previous", style)) PreviousPage();
            gui.Label(new Rect(163, 210, 95, 25), (page + 1).ToString(CultureInfo.InvariantCulture) + " / " + PageCount.ToString(CultureInfo.InvariantCulture));
            if (gui.Button(new Rect(277, 204, 105, 30), "Next >", style)) NextPage();
        }
    }
}
