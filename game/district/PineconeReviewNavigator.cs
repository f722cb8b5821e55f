using System.Globalization;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Text;

namespace Pinecone.Game.District;

/// <summary>
/// The review scenes' overlay: the active scene's title, a button per review scene (loading it alone), and
/// "Previous View"/"Next View" stepping the fixed camera rig through the scene's camera anchors in ordinal id order.
/// Anchors and rig are taken once, at the first frame; the camera keeps its authored pose until the first step.
/// </summary>
public sealed class PineconeReviewNavigator : Component
{
    public const string TownScene = "Pinecone_World_Graybox";
    public const string AirportScene = "Pinecone_ZD01A_AirportIsland";
    public const string CivicScene = "Pinecone_ZD02_CivicDistrict";
    public const string HealthScene = "Pinecone_ZD03_HealthEducation";
    public const string MainStreetScene = "Pinecone_ZD05_MainStreet_Whitebox";
    public const string ResidentialScene = "Pinecone_ZD04_ResidentialDistrict";
    public const string CreativeScene = "Pinecone_ZD06_CreativeIndustry";
    public const string SouthCoastScene = "Pinecone_ZD07_SouthCoast";

    /// <summary>One review scene of the overlay, in button order.</summary>
    public readonly record struct ReviewScene(string Button, string Scene, string Title);

    public static readonly ReviewScene[] Scenes =
    [
        new("Town", TownScene, "PINECONE · TOWN"),
        new("Airport Island", AirportScene, "PINECONE · AIRPORT ISLAND"),
        new("Civic District", CivicScene, "PINECONE · CIVIC DISTRICT"),
        new("Health / Edu", HealthScene, "PINECONE · HEALTH & EDUCATION"),
        new("Main Street", MainStreetScene, "PINECONE · MAIN STREET"),
        new("Residential", ResidentialScene, "PINECONE · RESIDENTIAL DISTRICT"),
        new("Creative", CreativeScene, "PINECONE · CREATIVE INDUSTRY"),
        new("South Coast", SouthCoastScene, "PINECONE · SOUTH COAST"),
    ];

    /// <summary>The anchor each scene opens on, when the scene has it.</summary>
    public static readonly string[] OpeningAnchors =
    [
        "CAM_TownOverview", "CAM_AirportIsland", "CAM_ZD02_Overview", "CAM_ZD03_Overview",
        "CAM_ZD04_Overview", "CAM_ZD05_Pilot", "CAM_ZD06_Overview", "CAM_ZD07_Overview",
    ];

    public PineconeCameraAnchor[] anchors = [];
    public PineconeFixedCameraRig? cameraRig;
    public int anchorIndex;
    private GuiStyle? buttonStyle;
    private GuiStyle? titleStyle;

    /// <summary>The title of a scene: its row's, or the main street's for a scene not in the table.</summary>
    public static string TitleOf(string? scene)
    {
        foreach (var s in Scenes)
            if (s.Scene == scene) return s.Title;
        return Scenes[4].Title;
    }

    /// <summary>The overlay's scale: the smaller of width / 1920 and height / 1080, held within 0.72..1.25.</summary>
    public static float ScaleFor(int width, int height) => Math.Clamp(MathF.Min(width / 1920f, height / 1080f), 0.72f, 1.25f);

    /// <summary>
    /// Where the overlay lies on the screen, in GUI pixels (origin top left): from the title to the bottom of the view
    /// label, across the row of scene buttons.
    /// </summary>
    public static Rect OverlayArea(PlatformServices platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        var safe = platform.SafeArea;
        var s = ScaleFor(platform.ScreenWidth, platform.ScreenHeight);
        var rowWidth = 8f * 150f * s + 7f * 12f * s;
        var y = safe.Y + 20f * s;
        // Title 40 s, two rows of 54 s with a 12 s gap, the label 5 s below them and 42 s high.
        return new Rect(safe.XMax - rowWidth - 22f * s, y, rowWidth, 40f * s + 2f * 54f * s + 12f * s + 5f * s + 42f * s);
    }

    /// <summary>The view label: position, count and the current anchor's id.</summary>
    public string ViewLabel => anchors.Length == 0
        ? ""
        : string.Format(CultureInfo.InvariantCulture, "{0}/{1}  {2}", anchorIndex + 1, anchors.Length, anchors[Math.Clamp(anchorIndex, 0, anchors.Length - 1)].anchorId);

    /// <summary>Whether the view buttons can step: more than one anchor and a rig.</summary>
    public bool CanStep => anchors.Length > 1 && cameraRig != null;

    /// <summary>First frame: the rig and the anchors of the loaded scenes; the index on the first opening anchor, else 0.</summary>
    protected override void OnFirstFrame()
    {
        cameraRig = World.FindFirst<PineconeFixedCameraRig>();
        anchors = World.FindAll<PineconeCameraAnchor>();
        Array.Sort(anchors, (a, b) => string.CompareOrdinal(a.anchorId, b.anchorId));
        anchorIndex = Array.FindIndex(anchors, a => Array.IndexOf(OpeningAnchors, a.anchorId) >= 0);
        if (anchorIndex < 0) anchorIndex = 0;
    }

    /// <summary>Steps the current anchor by <paramref name="direction"/>, wrapping, and moves the rig there.</summary>
    public void ChangeAnchor(int direction)
    {
        if (anchors.Length == 0 || cameraRig == null) return;
        anchorIndex = ((anchorIndex + direction) % anchors.Length + anchors.Length) % anchors.Length;
        var anchor = anchors[anchorIndex];
        cameraRig.SetAnchor(anchor.focus, anchor.orthographicSize);
    }

    /// <summary>Smallest font size a caption is shrunk to so that it fits its button.</summary>
    public const int MinimumCaptionSize = 9;

    /// <summary>
    /// The button style for <paramref name="caption"/> on a button <paramref name="width"/> wide: the style's font size, or
    /// smaller until the caption fits (a 1280 × 720 screen gives 108-pixel buttons).
    /// </summary>
    public GuiStyle Fitted(string caption, float width)
    {
        var style = buttonStyle!;
        var size = style.FitFontSize(caption, width, MinimumCaptionSize);
        if (size == style.ResolvedFontSize) return style;
        var key = (caption, size);
        if (!fitted.TryGetValue(key, out var copy)) fitted[key] = copy = new GuiStyle(style) { FontSize = size };
        return copy;
    }

    private readonly Dictionary<(string, int), GuiStyle> fitted = [];

    /// <summary>GUI pass: the title, the scene row, the view row and the view label, at the safe area's top right.</summary>
    protected override void OnGui()
    {
        var gui = World.Gui();
        buttonStyle ??= new GuiStyle(gui.Skin.Button)
        {
            FontSize = 19,
            FontStyle = FontStyle.Bold,
            Alignment = GuiAlignment.MiddleCenter,
            Padding = new GuiEdges(10, 10, 6, 6),
        };
        if (titleStyle == null)
        {
            titleStyle = new GuiStyle(gui.Skin.Label) { FontSize = 17, FontStyle = FontStyle.Bold, Alignment = GuiAlignment.MiddleRight };
            titleStyle.SetTextColor(new Color(0.96f, 0.94f, 0.83f, 1f));
        }

        var platform = PlatformServices.Of(World);
        var safe = platform.SafeArea;
        var s = ScaleFor(platform.ScreenWidth, platform.ScreenHeight);
        float w = 150f * s, g = 12f * s, h = 54f * s;
        var rowWidth = 8f * w + 7f * g;
        var x = safe.XMax - rowWidth - 22f * s;
        // The safe area's bottom edge, as measured from the screen's bottom, is taken as a top offset: harmless
        // without insets, and what the phone build does.
        var y = safe.Y + 20f * s;

        var active = World.ActiveSceneName;
        gui.Label(new Rect(x, y, rowWidth, 34f * s), TitleOf(active), titleStyle);
        var row = y + 40f * s;
        string? load = null;
        for (var i = 0; i < Scenes.Length; i++)
        {
            gui.Enabled = Scenes[i].Scene != active && World.Scenes.IsInBuild(Scenes[i].Scene);
            if (gui.Button(new Rect(x + i * (w + g), row, w, h), Scenes[i].Button, Fitted(Scenes[i].Button, w))) load = Scenes[i].Scene;
        }

        var viewRow = row + h + g;
        var half = (rowWidth - g) / 2f;
        gui.Enabled = CanStep;
        var step = 0;
        if (gui.Button(new Rect(x, viewRow, half, h), "Previous View", Fitted("Previous View", half))) step = -1;
        if (gui.Button(new Rect(x + half + g, viewRow, half, h), "Next View", Fitted("Next View", half))) step = 1;
        gui.Enabled = true;
        if (anchors.Length > 0) gui.Label(new Rect(x, viewRow + h + 5f * s, rowWidth, 42f * s), ViewLabel, titleStyle);

        if (step != 0) ChangeAnchor(step);
        if (load != null) World.LoadScene(load);
    }
}
