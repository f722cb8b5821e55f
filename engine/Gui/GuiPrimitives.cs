using System.Globalization;
using System.Numerics;

namespace Pinecone.Engine.Gui;

/// <summary>
/// An axis-aligned rectangle {x, y, width, height}. In the GUI, y grows downwards from the top-left corner; for the
/// screen's safe area (<see cref="Input.ScreenInfo"/>) y is measured from the bottom edge upwards.
/// </summary>
public readonly record struct GuiRect(float X, float Y, float Width, float Height)
{
    public static GuiRect Zero => default;

    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>Whether <paramref name="point"/> lies inside: left and top edges included, right and bottom excluded.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    public GuiRect Offset(float dx, float dy) => new(X + dx, Y + dy, Width, Height);

    public GuiRect Offset(Vector2 d) => Offset(d.X, d.Y);

    /// <summary>The overlap of two rectangles (empty, with zero size, when they do not overlap).</summary>
    public GuiRect Intersect(GuiRect other)
    {
        var x0 = MathF.Max(X, other.X);
        var y0 = MathF.Max(Y, other.Y);
        var x1 = MathF.Min(XMax, other.XMax);
        var y1 = MathF.Min(YMax, other.YMax);
        return x1 <= x0 || y1 <= y0 ? new GuiRect(x0, y0, 0, 0) : new GuiRect(x0, y0, x1 - x0, y1 - y0);
    }

    public bool Overlaps(GuiRect other) => X < other.XMax && other.X < XMax && Y < other.YMax && other.Y < YMax;

    public bool IsEmpty => !(Width > 0 && Height > 0);

    /// <summary>The smallest rectangle holding the given corners.</summary>
    public static GuiRect Bounds(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new GuiRect(x0, y0, x1 - x0, y1 - y0);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{{{X}, {Y}, {Width}, {Height}}}");
}

/// <summary>A colour as red, green, blue and alpha in [0, 1] (not clamped).</summary>
public readonly record struct GuiColor(float R, float G, float B, float A = 1f)
{
    public static GuiColor White => new(1, 1, 1, 1);
    public static GuiColor Black => new(0, 0, 0, 1);
    public static GuiColor Clear => new(0, 0, 0, 0);
    public static GuiColor Grey => new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>Component-wise product (tinting).</summary>
    public static GuiColor operator *(GuiColor a, GuiColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public GuiColor WithAlpha(float alpha) => new(R, G, B, alpha);

    public static implicit operator Vector4(GuiColor c) => new(c.R, c.G, c.B, c.A);

    public static implicit operator GuiColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>The colour as 8-bit channels, clamped and rounded.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (Byte(R), Byte(G), Byte(B), Byte(A));

    public static GuiColor FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}

/// <summary>Distances from the four edges of a rectangle (padding, margin, a background's fixed border).</summary>
public readonly record struct GuiEdges(float Left, float Right, float Top, float Bottom)
{
    public static GuiEdges All(float value) => new(value, value, value, value);

    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;

    /// <summary>The rectangle moved inwards by these edges.</summary>
    public GuiRect Shrink(GuiRect r) => new(r.X + Left, r.Y + Top, r.Width - Left - Right, r.Height - Top - Bottom);

    /// <summary>The rectangle moved outwards by these edges.</summary>
    public GuiRect Grow(GuiRect r) => new(r.X - Left, r.Y - Top, r.Width + Left + Right, r.Height + Top + Bottom);

    public bool IsZero => Left == 0 && Right == 0 && Top == 0 && Bottom == 0;
}
