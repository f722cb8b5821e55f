using System.Globalization;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Text;

namespace Pinecone.Game.District;

// Drawing in screen pixels: markers over the entries, then the panel in the lower left, every size times the scale.
public sealed partial class PineconeTaskEntryPanel
{
    public const string ChooseTopicText = "Choose one speaking topic";
    public const string SourcesFormat = "PRE-LEARN SOURCES · {0}";
    public const string SourceFormat = "▶  {0}. {1} · {2} · {3}\n";
    public const string StartCaption = "START PREPARATION";
    public const string StartAgainCaption = "OPEN FIRST SOURCE AGAIN";
    public const string CloseCaption = "CLOSE";
    public const string SitcomTag = "SITCOM";
    public const string CourseTag = "COURSE";

    /// <summary>Height above an entry's interaction point where its marker floats, in metres.</summary>
    public const float MarkerHeight = 2f;

    private static readonly Color HeadingColor = new(0.98f, 0.88f, 0.56f, 1f);
    private static readonly Color BodyColor = new(0.88f, 0.96f, 0.92f, 1f);

    private GuiStyle? markerStyle;
    private GuiStyle? panelStyle;
    private GuiStyle? headingStyle;
    private GuiStyle? bodyStyle;
    private GuiStyle? sourceStyle;
    private GuiStyle? actionStyle;

    /// <summary>The panel's scale on a screen of that size: min(width / 1920, height / 1080) held within 0.72 … 1.25.</summary>
    public static float ScaleFor(int width, int height) => Math.Clamp(MathF.Min(width / 1920f, height / 1080f), 0.72f, 1.25f);

    /// <summary>The corpus tag a source row shows: one for the sitcom corpus, one for every other (the course).</summary>
    public static string CorpusTag(string? corpusId) => corpusId == PineconeTaskPreparationCatalog.SitcomCorpusId ? SitcomTag : CourseTag;

    /// <summary>A source row's caption: number, tag, segment and unit, then on a second line the stretch and the scene label.</summary>
    public static string SourceCaption(int number, PineconeSourceClip clip)
        => string.Format(CultureInfo.InvariantCulture, SourceFormat, number, CorpusTag(clip.corpusId), clip.sourceSegmentId, clip.sourceUnit)
           + "    " + clip.startTimecode + "–" + clip.endTimecode + " · " + clip.sceneLabel;

    /// <summary>The heading: carrier id, " · " and the name of the building the entry stands on (the carrier id again without one).</summary>
    public static string Heading(PineconeTaskEntry entry)
    {
        var building = entry.SceneObject.GetComponentInParent<IPineconeBuildingName>(includeInactive: true);
        return entry.carrierId + " · " + (building != null ? building.DisplayName ?? "" : entry.carrierId);
    }

    private void DrawPanel(GuiSystem gui)
    {
        if (entries.Length == 0 || sceneCamera == null || sceneCamera.IsDestroyed) return;
        MakeStyles(gui);
        var s = ScaleFor(gui.ScreenWidth, gui.ScreenHeight);
        var safe = PlatformServices.Of(World).SafeArea; // taken as the screen reports it
        DrawMarkers(gui, s, safe);
        if (selectedEntry != null) DrawTaskPanel(gui, s, safe, selectedEntry);
    }

    private void MakeStyles(GuiSystem gui)
    {
        if (markerStyle != null) return;
        var skin = gui.Skin;
        markerStyle = new GuiStyle(skin.Button) { FontSize = 15, FontStyle = FontStyle.Bold, Alignment = GuiAlignment.MiddleCenter };
        panelStyle = new GuiStyle(skin.Box) { Padding = GuiEdges.All(16) };
        headingStyle = new GuiStyle(skin.Label) { FontSize = 22, FontStyle = FontStyle.Bold };
        headingStyle.Normal.TextColor = HeadingColor;
        bodyStyle = new GuiStyle(skin.Label) { FontSize = 17 };
        bodyStyle.Normal.TextColor = BodyColor;
        sourceStyle = new GuiStyle(skin.Button)
        {
            FontSize = 14,
            WordWrap = false,
            Alignment = GuiAlignment.MiddleLeft,
            Padding = new GuiEdges(10, 10, 4, 4),
        };
        sourceStyle.Normal.TextColor = BodyColor;
        actionStyle = new GuiStyle(skin.Button)
        {
            FontSize = 16,
            FontStyle = FontStyle.Bold,
            Alignment = GuiAlignment.MiddleLeft,
            Padding = new GuiEdges(12, 12, 6, 6),
        };
    }

    private void DrawMarkers(GuiSystem gui, float s, Rect safe)
    {
        var screenHeight = gui.ScreenHeight;
        // A press reselects; the list itself is only rebuilt in the update pass, so iterating it here is safe.
        foreach (var entry in entries)
        {
            if (entry.interactionPoint is not { } point || point.SceneObject.IsDestroyed) continue;
            var projected = sceneCamera!.WorldToScreenPoint(point.Position + new Vector3(0f, MarkerHeight, 0f));
            if (projected.Z <= 0f) continue;
            var marker = new Rect(projected.X - 42f * s, screenHeight - projected.Y - 18f * s, 84f * s, 36f * s);
            var overlaps = safe.X < marker.XMax && safe.XMax > marker.X && safe.Y < marker.YMax && safe.YMax > marker.Y;
            if (!overlaps) continue;
            if (gui.Button(marker, entry.carrierId, markerStyle)) SelectEntryByCarrier(entry.carrierId);
        }
    }

    private void DrawTaskPanel(GuiSystem gui, float s, Rect safe, PineconeTaskEntry entry)
    {
        var topics = entry.topicIds ?? [];
        var labels = entry.topicLabels ?? [];
        var clips = SelectedSourceClips;
        int t = topics.Length, c = clips.Length;
        var m = 24f * s;
        var height = (54f * t + 220f + 62f * c) * s;
        var box = new Rect(safe.X + m, safe.Y + safe.Height - height - m, 640f * s, height);
        gui.Box(box, null, panelStyle);

        var x = box.X + 22f * s;
        var w = 640f * s - 44f * s;
        gui.Label(new Rect(x, box.Y + 18f * s, w, 48f * s), Heading(entry), headingStyle);
        gui.Label(new Rect(x, box.Y + 66f * s, w, 48f * s), ChooseTopicText, bodyStyle);

        var y = box.Y + 114f * s;
        for (var i = 0; i < t; i++, y += 54f * s)
        {
            var label = i < labels.Length ? labels[i] : "";
            var caption = (i == selectedTopicIndex ? "●" : "○") + "  " + topics[i] + "  " + label;
            if (!gui.Button(new Rect(x, y, w, 46f * s), caption, actionStyle)) continue;
            selectedTopicIndex = i;
            taskPreviewActive = false;
        }

        gui.Label(new Rect(x, y, w, 38f * s), string.Format(CultureInfo.InvariantCulture, SourcesFormat, c), bodyStyle);
        y += 42f * s;
        for (var i = 0; i < c; i++, y += 62f * s)
            if (gui.Button(new Rect(x, y, w, 58f * s), SourceCaption(i + 1, clips[i]), sourceStyle)) OpenSelectedSource(i);

        var bottom = box.Y + height - 64f * s;
        if (gui.Button(new Rect(x, bottom, 0.68f * w, 46f * s), taskPreviewActive ? StartAgainCaption : StartCaption, actionStyle)
            && BeginSelectedTaskPreview() && c > 0)
            OpenSelectedSource(0);
        if (gui.Button(new Rect(x + 0.72f * w, bottom, 0.28f * w, 46f * s), CloseCaption, actionStyle)) CloseTaskPreview();
    }
}
