using Pinecone.Engine.Gui;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Text;

namespace Pinecone.Game.Panels;

// Over the picture in the GUI pass: the arrival's blackout while the opening shows, then the bilingual caption of the
// lyric cue (or of the opening narration) in a translucent box near the picture's bottom.
public partial class TownLiveRehearsal460
{
    /// <summary>The caption box's opacity.</summary>
    public const float CaptionShade = 0.56f;

    /// <summary>The song time the captions follow.</summary>
    public float SongTime
    {
        get
        {
            var song = playing && music is { IsPlaying: true } m ? m.PlaybackTime : MusicOffset + time;
            return selection == 7 ? MathF.Min(song, MtvDuration - 0.001f) : song;
        }
    }

    /// <summary>The two caption lines at the current time (narration first in the opening and the music video), or null.</summary>
    public (string En, string Zh)? CaptionLines()
    {
        if (HasNarration && TownLiveMtv462.Narration(time) is { } spoken) return spoken;
        return TownThemeLyrics461.At(SongTime) is { } cue ? (cue.en, cue.zh) : null;
    }

    /// <summary>The caption's font size for a picture <paramref name="width"/> wide.</summary>
    public static int CaptionSize(float width) => (int)Math.Round(Math.Clamp(width * 0.044f, 19f, 36f), MidpointRounding.ToEven);

    private void MakeStyles(GuiSystem gui)
    {
        if (heading != null) return;
        heading = new GuiStyle(gui.Skin.Label) { Font = font, FontSize = 25, FontStyle = FontStyle.Bold, WordWrap = true };
        label = new GuiStyle(heading) { FontSize = 16, FontStyle = FontStyle.Normal };
        button = new GuiStyle(gui.Skin.Button) { Font = font, FontSize = 18, Alignment = GuiAlignment.MiddleLeft, Padding = new GuiEdges(14, 10, 4, 4) };
        caption = new GuiStyle(label) { FontSize = 20, Alignment = GuiAlignment.MiddleCenter };
        caption.SetTextColor(Color.White);
    }

    /// <summary>The blackout over the picture while the opening shows, then the captions.</summary>
    public void DrawOverlay()
    {
        var gui = GuiSystem.Of(World);
        MakeStyles(gui);
        if (wasArrivalShot && arrival?.sequence is { Blackout: > 0f } sequence)
            gui.FillRect(picture, new Color(0f, 0f, 0f, sequence.Blackout));
        DrawCaption(gui);
    }

    private void DrawCaption(GuiSystem gui)
    {
        if (CaptionLines() is not { } lines || caption == null) return;
        var size = CaptionSize(picture.Width);
        var en = new GuiStyle(caption) { FontSize = size, WordWrap = true };
        var zh = new GuiStyle(caption) { FontSize = Math.Max(17, size - 2), WordWrap = true };
        var width = picture.Width - 56f;
        var h1 = en.CalcHeight(lines.En, width);
        var h2 = zh.CalcHeight(lines.Zh, width);
        var boxHeight = h1 + h2 + 24f;
        var bottom = picture.Y + picture.Height - 0.075f * picture.Height;
        var box = new Rect(picture.X + 18f, bottom - boxHeight, picture.Width - 36f, boxHeight);
        gui.FillRect(box, new Color(0f, 0f, 0f, CaptionShade));
        gui.Label(new Rect(box.X + 10f, box.Y + 8f, width, h1), lines.En, en);
        gui.Label(new Rect(box.X + 10f, box.Y + 8f + h1 + 4f, width, h2), lines.Zh, zh);
    }
}
