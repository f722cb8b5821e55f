using System.Numerics;
using Pinecone.Engine.Rendering;

namespace Pinecone.Engine.Gui;

/// <summary>
/// Rectangle helpers for the GUI. GUI rectangles are <see cref="Rect"/>s whose y grows downwards from the top-left
/// corner (the screen's own rectangles count from the bottom-left).
/// </summary>
public static class RectExtensions
{
    public static Rect Offset(this Rect r, float dx, float dy) => new(r.X + dx, r.Y + dy, r.Width, r.Height);

    public static Rect Offset(this Rect r, Vector2 d) => new(r.X + d.X, r.Y + d.Y, r.Width, r.Height);

    /// <summary>Whether the two rectangles share some area.</summary>
    public static bool Overlaps(this Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>No area (zero, negative or not-a-number size).</summary>
    public static bool IsEmpty(this Rect r) => !(r.Width > 0 && r.Height > 0);

    /// <summary>The smallest rectangle holding the four points.</summary>
    public static Rect Bounds(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>Distances from the four edges of a rectangle (padding, margin, a background's fixed border).</summary>
public readonly record struct GuiEdges(float Left, float Right, float Top, float Bottom)
{
    public static GuiEdges All(float value) => new(value, value, value, value);

    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;

    /// <summary>The rectangle moved inwards by these edges.</summary>
    public Rect Shrink(Rect r) => new(r.X + Left, r.Y + Top, r.Width - Left - Right, r.Height - Top - Bottom);

    /// <summary>The rectangle moved outwards by these edges.</summary>
    public Rect Grow(Rect r) => new(r.X - Left, r.Y - Top, r.Width + Left + Right, r.Height + Top + Bottom);

    public bool IsZero => Left == 0 && Right == 0 && Top == 0 && Bottom == 0;
}

/// <summary>Pictures the GUI makes for itself.</summary>
public static class GuiTextures
{
    /// <summary>A texture of one colour, clamped, for coloured panels.</summary>
    public static Texture2D Solid(int width, int height, Color color, string name = "GUI solid")
    {
        var t = new Texture2D(width, height, TextureFormat.Rgba32, name) { Wrap = WrapMode.Clamp };
        t.Fill(color);
        return t;
    }

    /// <summary>
    /// A texture from colours given row by row from the top (as the picture is seen), clamped and bilinear; the texture
    /// itself stores rows from the bottom.
    /// </summary>
    public static Texture2D FromRows(int width, int height, ReadOnlySpan<Color> topDown, string name)
    {
        if (topDown.Length != width * height) throw new ArgumentException("One colour per pixel is needed.", nameof(topDown));
        var t = new Texture2D(width, height, TextureFormat.Rgba32, name) { Wrap = WrapMode.Clamp };
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                t.SetPixel(x, height - 1 - y, topDown[y * width + x]);
        t.Apply();
        return t;
    }
}
