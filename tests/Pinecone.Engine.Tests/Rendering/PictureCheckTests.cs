using Pinecone.Engine.Rendering;

namespace Pinecone.Engine.Tests.Rendering;

/// <summary>Measuring a picture and telling a drawn one from a flat or washed-out one.</summary>
public class PictureCheckTests
{
    [Fact]
    public void TheMeasureCountsColoursTheDominantSharePaleShareAndTheLumaPercentiles()
    {
        // 10 × 10: 60 black, 30 mid grey, 10 white pixels.
        var pixels = new byte[300];
        for (var i = 0; i < 100; i++)
        {
            var v = i < 60 ? (byte)0 : i < 90 ? (byte)128 : (byte)255;
            pixels[i * 3] = pixels[i * 3 + 1] = pixels[i * 3 + 2] = v;
        }
        var s = PictureCheck.Measure(pixels, 10, 10, 3, 0, 0, 10, 10);
        Assert.Equal((100, 3), (s.Pixels, s.Colours));
        Assert.Equal(0.6, s.Dominant, 6);
        Assert.Equal(0.1, s.Pale, 6);
        Assert.Equal(0, s.Dark);
        Assert.Equal(255, s.Spread);
        Assert.Null(PictureCheck.Fault(s));
    }

    [Fact]
    public void ARegionOfABottomUpImageIsMeasuredFromTheTop()
    {
        // 4 × 4, bottom row first: the top two rows (the last two given) are white, the bottom two are black.
        var pixels = new byte[48];
        for (var i = 24; i < 48; i++) pixels[i] = 255;
        var top = PictureCheck.Measure(pixels, 4, 4, 3, 0, 0, 4, 2, bottomUp: true);
        var bottom = PictureCheck.Measure(pixels, 4, 4, 3, 0, 2, 4, 2, bottomUp: true);
        Assert.Equal(1.0, top.Pale);
        Assert.Equal(0.0, bottom.Pale);
        // A region reaching past the image is clipped to it.
        Assert.Equal(8, PictureCheck.Measure(pixels, 4, 4, 3, 2, -3, 9, 9).Pixels);
        Assert.Equal("empty", PictureCheck.Fault(PictureCheck.Measure(pixels, 4, 4, 3, 5, 5, 2, 2)));
    }

    [Theory]
    [InlineData(0.5, 0.2, null)]
    [InlineData(0.98, 0.0, "flat")]
    [InlineData(0.4, 0.5, "washed_out")]
    [InlineData(0.3, 0.9, "washed_out")]
    public void TheBoundsDecide(double dominant, double pale, string? fault)
        => Assert.Equal(fault, PictureCheck.Fault(new PictureStats(1000, 500, dominant, 40, 150, pale)));
}
