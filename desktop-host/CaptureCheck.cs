/*
 * Turns a capture file into a pass or fail with one printable line. Run prints the line from Check
 * and maps the result to exit code 0 or 1, while Check stops at the first obstacle: missing file,
 * undecodable data, then a fault in the measured picture.
 */
using System.Globalization;
using Pinecone.Engine.Rendering;

namespace Pinecone.Desktop;

/// <summary>Checks that a captured PNG exists, decodes and shows a picture: not one flat colour, not washed out (<see cref="PictureCheck"/>).</summary>
public static class CaptureCheck
{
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
            // A file that vanishes or is locked after the existence test ends here as a failed
            // result, not an exception.
            return (false, $"capture_check failed path={path} reason=\"{ex.Message}\"");
        }

        var stats = PictureCheck.Measure(image);
        var fault = PictureCheck.Fault(stats);
        var line = string.Create(CultureInfo.InvariantCulture, $"path={path} size={image.Width}x{image.Height} ") + stats;
        // No fault text means a pass.
        var passed = fault == null;
        return (passed, (passed ? "capture_check ok " : "capture_check failed reason=" + fault + " ") + line);
    }
}
