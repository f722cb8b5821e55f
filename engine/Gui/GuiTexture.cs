namespace Pinecone.Engine.Gui;

/// <summary>
/// Anything the GUI can draw as a picture. The backend turns it into a texture of its own: <see cref="GuiImage"/> by its
/// pixels, other kinds (the rendering model's textures and render textures) through the backend's texture lookup.
/// </summary>
public interface IGuiTexture
{
    int Width { get; }
    int Height { get; }
}

public enum GuiTextureFilter { Point, Bilinear }

public enum GuiTextureWrap { Clamp, Repeat }

/// <summary>
/// A small RGBA picture made in code for the GUI (backgrounds, badges, the white texture). Pixels are 8-bit RGBA, row 0
/// at the top. Every change bumps <see cref="Version"/>, so the backend uploads it again before drawing. Main thread only.
/// </summary>
public sealed class GuiImage : IGuiTexture
{
    private readonly byte[] pixels;

    public GuiImage(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        Width = width;
        Height = height;
        Name = name;
        pixels = new byte[width * height * 4];
    }

    /// <summary>An image of one colour.</summary>
    public static GuiImage Solid(int width, int height, GuiColor color, string name = "")
    {
        var image = new GuiImage(width, height, name);
        image.Fill(color);
        return image;
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; }
    public GuiTextureFilter Filter { get; set; } = GuiTextureFilter.Bilinear;
    public GuiTextureWrap Wrap { get; set; } = GuiTextureWrap.Clamp;

    /// <summary>Grows on every change of the pixels.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels, RGBA, row 0 at the top (read-only view; change them through the setters).</summary>
    public ReadOnlySpan<byte> Pixels => pixels;

    public GuiColor GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return GuiColor.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, GuiColor color)
    {
        var i = Index(x, y);
        var (r, g, b, a) = color.ToBytes();
        pixels[i] = r;
        pixels[i + 1] = g;
        pixels[i + 2] = b;
        pixels[i + 3] = a;
        Version++;
    }

    public void Fill(GuiColor color)
    {
        var (r, g, b, a) = color.ToBytes();
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }
        Version++;
    }

    /// <summary>Sets every pixel from <paramref name="colors"/>, row by row from the top.</summary>
    public void SetPixels(ReadOnlySpan<GuiColor> colors)
    {
        if (colors.Length != Width * Height) throw new ArgumentException("One colour per pixel is needed.", nameof(colors));
        for (var p = 0; p < colors.Length; p++)
        {
            var (r, g, b, a) = colors[p].ToBytes();
            pixels[4 * p] = r;
            pixels[4 * p + 1] = g;
            pixels[4 * p + 2] = b;
            pixels[4 * p + 3] = a;
        }
        Version++;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), "The pixel lies outside the image.");
        return (y * Width + x) * 4;
    }

    public override string ToString() => $"{Name} {Width}x{Height}";
}
