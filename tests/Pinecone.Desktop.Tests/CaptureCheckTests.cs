/*
 * Paints a small synthetic scene, writes it as a PNG and asks the capture check for a verdict.
 * Check gives a pass flag and a log line with the reason, while Run turns the same verdict into an
 * exit code, 0 or 1. The failing cases start from a grey fill or from the scene blended towards
 * white. Fixtures go to a temporary folder that Dispose removes after the test.
 */
using Pinecone.Engine.Rendering;

namespace Pinecone.Desktop.Tests;

/// <summary>The capture check on small PNG fixtures: a drawn scene passes; one colour, or the scene under a white layer, fails.</summary>
public class CaptureCheckTests : IDisposable
{
    private const int W = 90, H = 160;
    /// <summary>
    /// xUnit builds a new instance for each test case, so fixtures of the same name never meet in
    /// one folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("capture-check-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>A small portrait "scene": sky, sea, grass, a road and dark-roofed houses, in RGB rows from the top.</summary>
    public static byte[] Scene()
    {
        var pixels = new byte[W * H * 3];
        for (var y = 0; y < H; y++)
        for (var x = 0; x < W; x++)
        {
            (int r, int g, int b) c = y < 40 ? (150 + y, 190 + y / 2, 235)
                : y < 55 ? (40, 110, 170)
                : y > 120 && y < 132 ? (190, 190, 185)
                : (100 + x / 3, 160, 90);
            // The pattern repeats every 30 columns, giving three houses across the 90. Later
            // assignments win, so the walls must be painted over the ground and the doors over the
            // walls.
            if (y is >= 60 and < 90 && x % 30 is >= 5 and < 22) c = y < 68 ? (120, 45, 40) : (205, 200, 190);
            if (y is >= 80 and < 90 && x % 30 is >= 12 and < 16) c = (40, 30, 25);
            var p = (y * W + x) * 3;
            (pixels[p], pixels[p + 1], pixels[p + 2]) = ((byte)c.r, (byte)c.g, (byte)c.b);
        }
        return pixels;
    }

    /// <summary>The pixels under white of opacity <paramref name="alpha"/>.</summary>
    public static byte[] Veiled(byte[] pixels, float alpha) => pixels.Select(v => (byte)MathF.Round(alpha * 255f + (1f - alpha) * v)).ToArray();

    private string Write(string name, byte[] pixels)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, Png.Encode(pixels, W, H, 3));
        return path;
    }

    [Fact]
    public void ADrawnScenePasses()
    {
        var (passed, line) = CaptureCheck.Check(Write("good.png", Scene()));
        Assert.True(passed, line);
        Assert.StartsWith("capture_check ok ", line, StringComparison.Ordinal);
        var output = new StringWriter();
        Assert.Equal(0, CaptureCheck.Run(Path.Combine(folder, "good.png"), output));
    }

    [Theory]
    [InlineData("flat", 0f, "flat")]
    [InlineData("veiled", 0.85f, "washed_out")]
    [InlineData("veiled heavily", 0.95f, "washed_out")]
    public void OneColourOrTheSceneUnderAWhiteLayerFails(string name, float veil, string reason)
    {
        // A veil of 0 selects plain grey instead of the scene. At 0.85 a channel of 40 becomes 223
        // and one of 235 becomes 252, so a spread of 195 shrinks to 29.
        var pixels = veil > 0f ? Veiled(Scene(), veil) : Enumerable.Repeat((byte)128, W * H * 3).ToArray();
        var path = Write(name + ".png", pixels);
        var (passed, line) = CaptureCheck.Check(path);
        Assert.False(passed, line);
        // The trailing space makes the reason match as a whole word of the line.
        Assert.Contains("reason=" + reason + " ", line, StringComparison.Ordinal);
        Assert.Equal(1, CaptureCheck.Run(path, new StringWriter()));
    }

    [Fact]
    public void AMissingOrBrokenFileFails()
    {
        Assert.Contains("reason=missing", CaptureCheck.Check(Path.Combine(folder, "none.png")).Line, StringComparison.Ordinal);
        var broken = Path.Combine(folder, "broken.png");
        File.WriteAllBytes(broken, [1, 2, 3, 4]);
        Assert.False(CaptureCheck.Check(broken).Passed);
    }
}
