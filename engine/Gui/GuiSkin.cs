/*
 * Builds the default look of the GUI's controls in code: one named style per control and the small
 * textures behind them. The constructor settles the font, then passes each style through Make,
 * which ties it to this skin and runs a set-up callback at once. Backgrounds come from Rounded or
 * CheckBox, which compute 16 × 16 pixels row by row from the top and hand them to
 * GuiTextures.FromRows. Within a style, states with the same look share one texture object, so
 * painting into that texture changes them together.
 */
using Pinecone.Engine.Rendering;
using System.Numerics;
using Pinecone.Engine.Text;

namespace Pinecone.Engine.Gui;

/// <summary>
/// The default styles of the GUI's controls: a dark, rounded look with light text. <see cref="Font"/> and
/// <see cref="FontSize"/> fill in for styles that leave theirs unset. The textures are made in code, once per skin.
/// </summary>
public sealed class GuiSkin
{
    /// <summary>Thickness of scroll bars, GUI units.</summary>
    public float ScrollbarThickness { get; set; } = 12;

    public GuiSkin(Font? font = null)
    {
        Font = font ?? Font.CreateBuiltIn();
        var light = new Color(0.9f, 0.9f, 0.9f, 1);

        Label = Make("label", s =>
        {
            s.Padding = GuiEdges.All(2);
            s.Alignment = GuiAlignment.UpperLeft;
            s.SetTextColor(light);
        });
        Box = Make("box", s =>
        {
            s.Padding = GuiEdges.All(4);
            // Must cover the corner radius of 5 in Rounded, or the curve would stretch with the
            // box. Six fixed pixels a side leave 16 - 12 = 4 in the middle to stretch.
            s.Border = GuiEdges.All(6);
            s.Alignment = GuiAlignment.UpperCenter;
            s.SetBackground(Rounded(new Color(0.1f, 0.1f, 0.1f, 0.72f), new Color(0.35f, 0.35f, 0.35f, 0.8f)));
            s.SetTextColor(light);
        });
        Button = Make("button", s =>
        {
            s.Padding = new GuiEdges(6, 6, 3, 3);
            s.Border = GuiEdges.All(6);
            s.Alignment = GuiAlignment.MiddleCenter;
            var normal = Rounded(new Color(0.25f, 0.26f, 0.28f, 1), new Color(0.12f, 0.12f, 0.13f, 1));
            var hover = Rounded(new Color(0.32f, 0.33f, 0.36f, 1), new Color(0.14f, 0.14f, 0.15f, 1));
            var pressed = Rounded(new Color(0.17f, 0.18f, 0.19f, 1), new Color(0.1f, 0.1f, 0.1f, 1));
            var onNormal = Rounded(new Color(0.30f, 0.38f, 0.48f, 1), new Color(0.12f, 0.12f, 0.13f, 1));
            // Eight states share four textures. Hover and pressed look the same whether the button
            // is on or off, so the on look shows only in the normal and focused states.
            s.Normal.Background = normal;
            s.Focused.Background = normal;
            s.Hover.Background = hover;
            s.Active.Background = pressed;
            s.OnNormal.Background = onNormal;
            s.OnFocused.Background = onNormal;
            s.OnHover.Background = hover;
            s.OnActive.Background = pressed;
            s.SetTextColor(light);
            // Set after the common text colour, so that the lighter hover text is what remains.
            s.Hover.TextColor = Color.White;
            s.OnHover.TextColor = Color.White;
        });
        Toggle = Make("toggle", s =>
        {
            // Edges are left, right, top, bottom: the 22 on the left is the 16 of the check box
            // picture plus a gap of 6 before the text.
            s.Padding = new GuiEdges(22, 2, 2, 2);
            s.Alignment = GuiAlignment.MiddleLeft;
            s.BackgroundSize = new Vector2(16, 16);
            var off = CheckBox(false);
            var on = CheckBox(true);
            foreach (var state in new[] { s.Normal, s.Hover, s.Active, s.Focused }) state.Background = off;
            foreach (var state in new[] { s.OnNormal, s.OnHover, s.OnActive, s.OnFocused }) state.Background = on;
            s.SetTextColor(light);
        });
        TextField = Make("textfield", s =>
        {
            s.Padding = new GuiEdges(5, 5, 3, 3);
            s.Border = GuiEdges.All(6);
            s.Alignment = GuiAlignment.MiddleLeft;
            var normal = Rounded(new Color(0.08f, 0.08f, 0.09f, 1), new Color(0.35f, 0.35f, 0.37f, 1));
            var focused = Rounded(new Color(0.1f, 0.1f, 0.11f, 1), new Color(0.45f, 0.6f, 0.8f, 1));
            s.SetBackground(normal);
            // These follow SetBackground, which would otherwise put the plain background back over
            // the focused one.
            s.Focused.Background = focused;
            s.OnFocused.Background = focused;
            s.SetTextColor(light);
        });
        ScrollView = Make("scrollview", _ => { });
        ScrollbarTrack = Make("scrollbar", s =>
        {
            // Equal to the corner radius, so the curves stay fixed. At scale 1 a bar 12 thick
            // keeps 12 - 10 = 2 for the stretched middle.
            s.Border = GuiEdges.All(5);
            s.SetBackground(Rounded(new Color(0, 0, 0, 0.25f), null));
        });
        ScrollbarThumb = Make("scrollbar thumb", s =>
        {
            s.Border = GuiEdges.All(5);
            s.SetBackground(Rounded(new Color(0.62f, 0.62f, 0.64f, 0.8f), null));
            s.Hover.Background = Rounded(new Color(0.75f, 0.75f, 0.77f, 0.9f), null);
            // Reads the hover texture just assigned, so it has to come after that line.
            s.Active.Background = s.Hover.Background;
        });
        None = Make("none", _ => { });
    }

    /// <summary>The font of every style that has none of its own.</summary>
    public Font Font { get; set; }

    /// <summary>The font size of every style that has none of its own.</summary>
    public int FontSize { get; set; } = 16;

    /// <summary>
    /// The setters store a style as given: its Skin is not pointed at this skin, as Make does for
    /// the defaults.
    /// </summary>
    public GuiStyle Label { get; set; }
    public GuiStyle Box { get; set; }
    public GuiStyle Button { get; set; }
    public GuiStyle Toggle { get; set; }
    public GuiStyle TextField { get; set; }
    public GuiStyle ScrollView { get; set; }
    public GuiStyle ScrollbarTrack { get; set; }
    public GuiStyle ScrollbarThumb { get; set; }

    /// <summary>A style that draws nothing (invisible buttons).</summary>
    public GuiStyle None { get; set; }

    private GuiStyle Make(string name, Action<GuiStyle> set)
    {
        // Skin is set before the callback runs, while the constructor is still working, so a
        // callback can rely only on what was assigned earlier, such as Font.
        var style = new GuiStyle { Name = name, Skin = this };
        set(style);
        return style;
    }

    /// <summary>A 16 × 16 rounded rectangle (corner radius 5) with an optional one-pixel outline, for a border of 6.</summary>
    public static Texture2D Rounded(Color fill, Color? outline)
    {
        const int n = 16;
        const float r = 5f;
        var colors = new Color[n * n];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                // Distance from the pixel centre to the inner rectangle whose offset by r is the shape.
                var dx = MathF.Max(0, MathF.Max(r - (x + 0.5f), x + 0.5f - (n - r)));
                var dy = MathF.Max(0, MathF.Max(r - (y + 0.5f), y + 0.5f - (n - r)));
                var d = MathF.Sqrt(dx * dx + dy * dy);
                // Turns distance into a soft edge about one pixel wide. Corner pixel (0, 0) has dx
                // = dy = 4.5, d ≈ 6.36, coverage 0; (1, 1) has d ≈ 4.95, coverage ≈ 0.55; a pixel
                // midway along a side has d = 4.5, coverage 1.
                var coverage = Math.Clamp(r - d + 0.5f, 0, 1);
                var c = fill;
                // The limit is 3.5: along a straight side the outermost pixel (d = 4.5) takes the
                // outline and the next one (d = 3.5) keeps the fill.
                if (outline is Color o && d > r - 1.5f) c = o;
                else if (outline is Color o2 && (x == 0 || y == 0 || x == n - 1 || y == n - 1)) c = o2;
                // Coverage scales only the alpha, so a translucent fill stays translucent and the
                // edge pixels keep their full colour.
                colors[y * n + x] = c.WithAlpha(c.A * coverage);
            }
        return GuiTextures.FromRows(n, n, colors, "GUI rounded");
    }

    private static Texture2D CheckBox(bool on)
    {
        const int n = 16;
        var colors = new Color[n * n];
        var fill = new Color(0.12f, 0.12f, 0.13f, 1);
        var edge = new Color(0.55f, 0.55f, 0.58f, 1);
        var mark = new Color(0.55f, 0.85f, 0.65f, 1);
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                // The edge is square and opaque, one pixel wide; the tick below stays inside it,
                // within columns 3 to 12 and rows 3 to 12.
                var c = x == 0 || y == 0 || x == n - 1 || y == n - 1 ? edge : fill;
                if (on)
                {
                    // Two strokes of a tick: down-right from (3, 8) to (6, 11), up-right from (6, 11) to (12, 4).
                    var onShort = x >= 3 && x <= 6 && MathF.Abs(y - (x + 5)) <= 1;
                    // The centre line climbs 7 rows over 6 columns; y grows downwards, hence the
                    // minus. At x = 9 it lies at 7.5, so rows 7 and 8 are marked.
                    var onLong = x >= 6 && x <= 12 && MathF.Abs(y - (11 - (x - 6) * 7f / 6f)) <= 1.1f;
                    if (onShort || onLong) c = mark;
                }
                colors[y * n + x] = c;
            }
        return GuiTextures.FromRows(n, n, colors, on ? "GUI check on" : "GUI check off");
    }
}
