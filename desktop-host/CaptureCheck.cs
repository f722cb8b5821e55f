using System.Globalization;
using Pinecone.Engine.Rendering;

namespace Pinecone.Desktop;

/// <summary>Checks that a captured PNG exists, decodes, and shows more than one flat colour.</summary>
public static class CaptureCheck
{
    /// <summary>A capture fails when one colour covers at least this share of its pixels.</summary>
    public const double MaxDominantShare = 0.98;

    public static int Run(string path, TextWriter output)
    {
        var result = Check(path);
        output.WriteLine(result.Line);
        return result.Passed ? 0 : 1;
    }

    public static (bool Passed, string Line) Check(string path)
    {
        if (!File.Exists(path)) return (false, $"capture_check failed path={path} reason=missing");
        PngImage image;
        try
        {
            if (!Png.TryDecode(File.ReadAllBytes(path), out var decoded, out var why)) return (false, $"capture_check failed path={path} reason=\"{why}\"");
            image = decoded!;
        }
        catch (IOException ex)
        {
            return (false, $"capture_check failed path={path} reason=\"{ex.Message}\"");
        }

        var counts = new Dictionary<uint, int>();
        var c = image.Channels;
        for (var i = 0; i + c <= image.Pixels.Length; i += c)
        {
            uint key = 0;
            for (var k = 0; k < Math.Min(c, 3); k++) key = (key << 8) | image.Pixels[i + k];
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        var total = image.Width * image.Height;
        var dominant = counts.Values.Max() / (double)total;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"path={path} size={image.Width}x{image.Height} colours={counts.Count} dominant={dominant:0.000}");
        var passed = counts.Count > 1 && dominant < MaxDominantShare;
        return (passed, (passed ? "capture_check ok " : "capture_check failed reason=flat ") + line);
    }
}
