namespace Pinecone.Engine.Rendering;

public enum TextureFormat
{
    /// <summary>Four bytes a pixel: red, green, blue, alpha.</summary>
    Rgba32,
    /// <summary>Three bytes a pixel: red, green, blue.</summary>
    Rgb24,
}

public enum FilterMode { Point, Bilinear }

public enum WrapMode { Repeat, Clamp }

/// <summary>An image a material can sample: a <see cref="Texture2D"/> from pixels or a <see cref="RenderTexture"/> a camera draws into.</summary>
public abstract class Texture
{
    protected Texture(int width, int height, string name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Name = name;
    }

    public string Name { get; set; }
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public WrapMode Wrap { get; set; } = WrapMode.Repeat;

    /// <summary>Raised when the pixels change; the backend uploads again.</summary>
    public int Version { get; protected set; }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}

/// <summary>
/// A texture from pixel bytes held on the CPU. Rows run from the bottom (row 0 is the bottom edge, v = 0), as the GPU
/// samples them; PNG encoding and decoding turn them over.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.Rgba32, string name = "Texture")
        : base(width, height, name)
    {
        Format = format;
        pixels = new byte[width * height * BytesPerPixel];
    }

    /// <summary>A texture over existing bytes (bottom row first); the array is held, not copied.</summary>
    public Texture2D(int width, int height, TextureFormat format, byte[] data, string name = "Texture")
        : base(width, height, name)
    {
        Format = format;
        if (data.Length != width * height * BytesPerPixel) throw new ArgumentException("The data does not match the size and format.", nameof(data));
        pixels = data;
    }

    public TextureFormat Format { get; }

    public int BytesPerPixel => Format == TextureFormat.Rgba32 ? 4 : 3;

    /// <summary>The pixel bytes, bottom row first. Edits in place take effect after <see cref="Apply"/>.</summary>
    public byte[] GetRawData() => pixels;

    /// <summary>Replaces the pixel bytes (bottom row first).</summary>
    public void LoadRawData(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length != pixels.Length) throw new ArgumentException("The data does not match the size and format.", nameof(data));
        pixels = data;
        Version++;
    }

    /// <summary>Tells the texture its bytes were edited (the backend uploads them again).</summary>
    public void Apply() => Version++;

    /// <summary>The pixel at (x, y), y counted from the bottom; RGB textures read alpha 1. Coordinates are clamped.</summary>
    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return Format == TextureFormat.Rgba32
            ? Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3])
            : Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2]);
    }

    /// <summary>Sets the pixel at (x, y), y counted from the bottom; call <see cref="Apply"/> afterwards. Coordinates are clamped.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        var i = Index(x, y);
        var (r, g, b, a) = color.ToBytes();
        pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b;
        if (Format == TextureFormat.Rgba32) pixels[i + 3] = a;
    }

    /// <summary>Fills every pixel with one colour and applies.</summary>
    public void Fill(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        var bpp = BytesPerPixel;
        for (var i = 0; i < pixels.Length; i += bpp)
        {
            pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b;
            if (bpp == 4) pixels[i + 3] = a;
        }
        Version++;
    }

    /// <summary>The PNG file of this texture (RGB or RGBA as its format).</summary>
    public byte[] EncodeToPng() => Png.Encode(pixels, Width, Height, BytesPerPixel, bottomUp: true);

    /// <summary>A texture from a PNG file (grey images become RGB, grey-alpha RGBA); throws <see cref="InvalidDataException"/> for a bad file.</summary>
    public static Texture2D FromPng(ReadOnlySpan<byte> file, string name = "Texture")
    {
        var image = Png.Decode(file);
        var format = image.Channels is 2 or 4 ? TextureFormat.Rgba32 : TextureFormat.Rgb24;
        var texture = new Texture2D(image.Width, image.Height, format, name);
        var bpp = texture.BytesPerPixel;
        var data = texture.pixels;
        for (var y = 0; y < image.Height; y++)
        {
            var dstRow = (image.Height - 1 - y) * image.Width * bpp;
            var srcRow = y * image.Width * image.Channels;
            for (var x = 0; x < image.Width; x++)
            {
                var s = srcRow + x * image.Channels;
                var d = dstRow + x * bpp;
                switch (image.Channels)
                {
                    case 1: data[d] = data[d + 1] = data[d + 2] = image.Pixels[s]; break;
                    case 2: data[d] = data[d + 1] = data[d + 2] = image.Pixels[s]; data[d + 3] = image.Pixels[s + 1]; break;
                    case 3: data[d] = image.Pixels[s]; data[d + 1] = image.Pixels[s + 1]; data[d + 2] = image.Pixels[s + 2]; break;
                    default: data[d] = image.Pixels[s]; data[d + 1] = image.Pixels[s + 1]; data[d + 2] = image.Pixels[s + 2]; data[d + 3] = image.Pixels[s + 3]; break;
                }
            }
        }
        return texture;
    }

    private int Index(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return (y * Width + x) * BytesPerPixel;
    }
}

/// <summary>The backend's GPU side of a <see cref="RenderTexture"/>.</summary>
public interface IRenderSurface
{
    /// <summary>Reads the colour buffer as RGB bytes, bottom row first, into <paramref name="into"/> (width × height × 3).</summary>
    void ReadRgb24(Span<byte> into);

    /// <summary>Frees the GPU memory.</summary>
    void Release();
}

/// <summary>
/// An off-screen target a camera renders into (<see cref="Camera.TargetTexture"/>), also usable as a material texture.
/// Its colour is 8-bit RGBA. Its GPU surface is made by the backend when first drawn into; without a backend (headless) nothing is drawn and
/// read-back fails with a clear error.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depthBits = 24, string name = "RenderTexture")
        : base(width, height, name)
    {
        if (depthBits is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depthBits), "Depth bits are 0, 16, 24 or 32.");
        DepthBits = depthBits;
    }

    public int DepthBits { get; }

    /// <summary>Colour samples a pixel (1, 2, 4 or 8); above 1 the backend renders multisampled and resolves.</summary>
    public int AntiAliasing
    {
        get => antiAliasing;
        init => antiAliasing = value is 1 or 2 or 4 or 8
            ? value
            : throw new ArgumentOutOfRangeException(nameof(AntiAliasing), "Anti-aliasing is 1, 2, 4 or 8 samples.");
    }

    private readonly int antiAliasing = 1;

    /// <summary>The backend's surface; set by the backend, null until something was drawn into the texture.</summary>
    public IRenderSurface? Surface { get; set; }

    public bool IsCreated => Surface != null;

    /// <summary>Raised by the backend after each render into the texture.</summary>
    public void MarkRendered() => Version++;

    /// <summary>Reads the pixels into a new RGB texture (24-bit, bottom row first).</summary>
    /// <exception cref="InvalidOperationException">Nothing was rendered into this texture (no render backend, headless).</exception>
    public Texture2D ReadPixels()
    {
        var surface = Surface ?? throw new InvalidOperationException($"Render texture \"{Name}\" has no pixels to read: nothing has rendered into it (no render backend, running headless?).");
        var texture = new Texture2D(Width, Height, TextureFormat.Rgb24, Name);
        surface.ReadRgb24(texture.GetRawData());
        texture.Apply();
        return texture;
    }

    /// <summary>Reads the pixels and encodes them as a 24-bit RGB PNG.</summary>
    public byte[] EncodeToPng() => ReadPixels().EncodeToPng();

    /// <summary>Frees the GPU surface (the texture may be drawn into again, which makes a new one).</summary>
    public void Release()
    {
        Surface?.Release();
        Surface = null;
    }
}
