using System.Globalization;

namespace Pinecone.Engine.Rendering;

/// <summary>What a picture shows, measured on its pixels: distinct colours, the largest one-colour share, and its luma spread.</summary>
/// <param name="Pixels">Pixels measured.</param>
/// <param name="Colours">Distinct RGB colours.</param>
/// <param name="Dominant">Share of the most frequent colour, 0 to 1.</param>
/// <param name="Dark">Luma (0 to 255) that 5 % of the pixels lie at or below: the picture's black point.</param>
/// <param name="Spread">Luma from the 5th to the 95th percentile: the picture's contrast.</param>
/// <param name="Pale">Share of pixels whose darkest channel is at least <see cref="PictureCheck.PaleChannel"/>.</param>
public readonly record struct PictureStats(int Pixels, int Colours, double Dominant, int Dark, int Spread, double Pale)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"colours={Colours} dominant={Dominant:0.000} dark={Dark} spread={Spread} pale={Pale:0.000}");
}

/// <summary>
/// Whether a capture shows a picture: not one flat colour, and not washed out. A translucent white layer over a scene
/// turns nearly every pixel pale (each channel at least <see cref="PaleChannel"/>); a drawn scene keeps most of its
/// pixels coloured or shaded. Measured on 1,075 captures of the review tools, the district probes, the engine demo and
/// the live programmes' self-check: at most 15 % of their pixels are pale, against 70 % of a whole rehearsal screen under
/// the white layer and 88 to 91 % of its programme picture.
/// </summary>
public static class PictureCheck
{
    /// <summary>A picture is flat when one colour covers at least this share of it.</summary>
    public const double MaxDominantShare = 0.98;

    /// <summary>A picture is washed out when at least this share of it is pale.</summary>
    public const double MaxPaleShare = 0.5;

    /// <summary>A pixel is pale when its darkest channel reaches this value.</summary>
    public const int PaleChannel = 215;

    /// <summary>
    /// Measures the region (x, y from the top-left, width, height; clipped to the image) of an image of 8-bit channels
    /// (1 grey, 2 grey and alpha, 3 RGB, 4 RGBA); rows run from the top unless <paramref name="bottomUp"/>.
    /// </summary>
    public static PictureStats Measure(ReadOnlySpan<byte> pixels, int width, int height, int channels, int x, int y, int w, int h, bool bottomUp = false)
    {
        if (channels is < 1 or > 4) throw new ArgumentOutOfRangeException(nameof(channels), "1 to 4 channels.");
        var x0 = Math.Clamp(x, 0, width);
        var y0 = Math.Clamp(y, 0, height);
        var x1 = Math.Clamp(x + w, x0, width);
        var y1 = Math.Clamp(y + h, y0, height);
        var counts = new Dictionary<uint, int>();
        Span<int> luma = stackalloc int[256];
        luma.Clear();
        var pale = 0;
        var total = 0;
        for (var row = y0; row < y1; row++)
        {
            var source = bottomUp ? height - 1 - row : row;
            var start = (source * width + x0) * channels;
            for (var i = 0; i < x1 - x0; i++)
            {
                var p = start + i * channels;
                if (p + channels > pixels.Length) break;
                int r = pixels[p], g, b;
                if (channels >= 3)
                {
                    g = pixels[p + 1];
                    b = pixels[p + 2];
                }
                else g = b = r;
                var key = (uint)(r << 16 | g << 8 | b);
                counts[key] = counts.GetValueOrDefault(key) + 1;
                luma[(54 * r + 183 * g + 19 * b) >> 8]++;
                if (Math.Min(r, Math.Min(g, b)) >= PaleChannel) pale++;
                total++;
            }
        }
        if (total == 0) return new PictureStats(0, 0, 1, 0, 0, 0);
        var dark = Percentile(luma, total, 0.05);
        var bright = Percentile(luma, total, 0.95);
        return new PictureStats(total, counts.Count, counts.Values.Max() / (double)total, dark, bright - dark, pale / (double)total);
    }

    /// <summary>The whole image.</summary>
    public static PictureStats Measure(PngImage image)
        => Measure(image.Pixels, image.Width, image.Height, image.Channels, 0, 0, image.Width, image.Height);

    /// <summary>Why the picture fails ("empty", "flat" or "washed_out"), or null when it shows a picture.</summary>
    public static string? Fault(PictureStats stats)
    {
        if (stats.Pixels == 0) return "empty";
        if (stats.Colours <= 1 || stats.Dominant >= MaxDominantShare) return "flat";
        if (stats.Pale >= MaxPaleShare) return "washed_out";
        return null;
    }

    private static int Percentile(ReadOnlySpan<int> histogram, int total, double share)
    {
        var target = Math.Max(1, (int)Math.Ceiling(total * share));
        var seen = 0;
        for (var v = 0; v < histogram.Length; v++)
        {
            seen += histogram[v];
            if (seen >= target) return v;
        }
        return histogram.Length - 1;
    }
}
