using Pinecone.Engine.Rendering;
using System.Numerics;
using Pinecone.Engine.Text;

namespace Pinecone.Engine.Gui;

public enum GuiDrawKind
{
    /// <summary>A rectangle filled with a colour, or a texture tinted by it (optionally nine-sliced).</summary>
    Rect,
    /// <summary>One line of text.</summary>
    Text,
}

/// <summary>
/// One draw command of the GUI's repaint. Screen values are in pixels with the origin at the top-left corner: the
/// shape's top-left corner lands at <see cref="Origin"/>, it is <see cref="PixelSize"/> large before a turn of
/// <see cref="Rotation"/> degrees (clockwise on screen) about that corner, and <see cref="Rect"/> bounds it. Everything
/// outside <see cref="Clip"/> is cut. <see cref="CanvasRect"/> is the same rectangle in the units under the GUI matrix.
/// </summary>
public readonly record struct GuiDrawCommand
{
    public GuiDrawKind Kind { get; init; }
    public Rect Rect { get; init; }
    public Vector2 Origin { get; init; }
    public Vector2 PixelSize { get; init; }
    public float Rotation { get; init; }
    public Rect CanvasRect { get; init; }
    public Rect Clip { get; init; }
    public Color Color { get; init; }
    public int Depth { get; init; }

    /// <summary>The control that drew it (0 for plain drawing).</summary>
    public int ControlId { get; init; }

    // Rect commands

    /// <summary>Null: a plain colour fill.</summary>
    public Texture? Texture { get; init; }

    /// <summary>The part of the texture drawn, in [0, 1] with (0, 0) at the top-left.</summary>
    public Rect Uv { get; init; }

    /// <summary>Fixed edges of the texture (texture pixels) kept at <see cref="BorderScale"/> pixels per texture pixel.</summary>
    public GuiEdges Border { get; init; }

    public float BorderScale { get; init; }

    /// <summary>False: the texture replaces what is below, alpha included.</summary>
    public bool AlphaBlend { get; init; }

    // Text commands

    /// <summary>The line drawn.</summary>
    public string Text { get; init; }

    /// <summary>The whole text of the control the line belongs to.</summary>
    public string SourceText { get; init; }

    public Font? Font { get; init; }

    /// <summary>Font size in GUI units.</summary>
    public float FontSize { get; init; }

    /// <summary>Font size in pixels on screen (the GUI matrix applied).</summary>
    public float PixelFontSize { get; init; }

    /// <summary>Screen pixels per GUI unit along the line (for glyph advances).</summary>
    public float TextScale { get; init; }

    public FontStyle FontStyle { get; init; }

    public GuiDrawCommand()
    {
        Text = "";
        SourceText = "";
        Uv = new Rect(0, 0, 1, 1);
        AlphaBlend = true;
        BorderScale = 1;
        TextScale = 1;
        Color = Color.White;
    }

    public bool IsAxisAligned => Rotation == 0;

    public override string ToString() => Kind == GuiDrawKind.Text ? $"Text \"{Text}\" at {Rect}" : $"Rect {Rect} {Color}{(Texture != null ? " " + Texture : "")}";
}

/// <summary>
/// The draw commands of one frame's repaint, in the order the OnGui code drew them. The backend paints them by
/// <see cref="InPaintOrder"/> (higher <see cref="GuiDrawCommand.Depth"/> first, behind the lower); tests read them.
/// </summary>
public sealed class GuiDrawList
{
    private readonly List<GuiDrawCommand> commands = [];
    private readonly List<GuiDrawCommand> sorted = [];

    public IReadOnlyList<GuiDrawCommand> Commands => commands;

    public int Count => commands.Count;

    /// <summary>Grows each time the list is rebuilt.</summary>
    public int Frame { get; private set; }

    public IEnumerable<GuiDrawCommand> Texts => commands.Where(c => c.Kind == GuiDrawKind.Text);

    public IEnumerable<GuiDrawCommand> Rects => commands.Where(c => c.Kind == GuiDrawKind.Rect);

    /// <summary>Text lines whose control text is exactly <paramref name="text"/>.</summary>
    public IEnumerable<GuiDrawCommand> TextsOf(string text) => Texts.Where(c => c.SourceText == text);

    /// <summary>Whether a control drew exactly <paramref name="text"/>.</summary>
    public bool HasText(string text) => commands.Any(c => c.Kind == GuiDrawKind.Text && c.SourceText == text);

    /// <summary>The first text line of the control text <paramref name="text"/>; throws when none was drawn.</summary>
    public GuiDrawCommand FindText(string text)
    {
        foreach (var c in commands)
            if (c.Kind == GuiDrawKind.Text && c.SourceText == text) return c;
        throw new InvalidOperationException($"No text \"{text}\" was drawn; drawn: {string.Join(" | ", commands.Where(c => c.Kind == GuiDrawKind.Text).Select(c => c.SourceText).Distinct())}");
    }

    /// <summary>The commands in paint order: by depth, highest first, drawing order within one depth (valid until the next call).</summary>
    public IReadOnlyList<GuiDrawCommand> InPaintOrder()
    {
        var mixed = false;
        for (var i = 1; i < commands.Count && !mixed; i++) mixed = commands[i].Depth != commands[0].Depth;
        if (!mixed) return commands;
        // A stable insertion sort into a list the next call reuses: depths come in a few long runs, and nothing is allocated.
        sorted.Clear();
        foreach (var c in commands)
        {
            var j = sorted.Count;
            sorted.Add(c);
            while (j > 0 && sorted[j - 1].Depth < c.Depth)
            {
                sorted[j] = sorted[j - 1];
                j--;
            }
            sorted[j] = c;
        }
        return sorted;
    }

    internal void Begin()
    {
        commands.Clear();
        Frame++;
    }

    internal void Add(in GuiDrawCommand command) => commands.Add(command);
}

/// <summary>Nine-slice geometry for backends: which part of a texture goes where.</summary>
public static class GuiNineSlice
{
    /// <summary>
    /// The pieces of a bordered texture drawn over a destination <paramref name="width"/> × <paramref name="height"/>
    /// pixels: (source in texture pixels, destination in pixels from the shape's top-left corner). Fixed edges are
    /// <paramref name="border"/> texture pixels drawn at <paramref name="scale"/> pixels each, shrunk evenly when the
    /// destination is too small; the middle stretches. Without a border, one piece: the whole UV rectangle.
    /// </summary>
    public static List<(Rect Source, Rect Destination)> Pieces(int textureWidth, int textureHeight, Rect uv, GuiEdges border, float scale, float width, float height)
    {
        var pieces = new List<(Rect, Rect)>(9);
        Pieces(textureWidth, textureHeight, uv, border, scale, width, height, pieces);
        return pieces;
    }

    /// <summary>The same pieces, appended to <paramref name="pieces"/> (a painter reuses one list: nothing is allocated).</summary>
    public static void Pieces(int textureWidth, int textureHeight, Rect uv, GuiEdges border, float scale, float width, float height, List<(Rect Source, Rect Destination)> pieces)
    {
        var src = new Rect(uv.X * textureWidth, uv.Y * textureHeight, uv.Width * textureWidth, uv.Height * textureHeight);
        if (border.IsZero)
        {
            pieces.Add((src, new Rect(0, 0, width, height)));
            return;
        }
        float l = border.Left * scale, r = border.Right * scale, t = border.Top * scale, b = border.Bottom * scale;
        if (l + r > width && l + r > 0) { var k = width / (l + r); l *= k; r *= k; }
        if (t + b > height && t + b > 0) { var k = height / (t + b); t *= k; b *= k; }
        Span<float> sx = [src.X, src.X + border.Left, src.XMax - border.Right, src.XMax];
        Span<float> sy = [src.Y, src.Y + border.Top, src.YMax - border.Bottom, src.YMax];
        Span<float> dx = [0, l, width - r, width];
        Span<float> dy = [0, t, height - b, height];
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                var s = new Rect(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]);
                var d = new Rect(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]);
                if (s.Width > 0 && s.Height > 0 && d.Width > 0 && d.Height > 0) pieces.Add((s, d));
            }
    }
}
