using Pinecone.Engine.Rendering;

namespace Pinecone.Engine.Tests.Rendering;

public class DepthPrepassGaugeTests
{
    // Counts of 921,600-pixel frames as the occlusion counts gave them: the town in portrait (its slabs, roads and
    // ground stacked: 42 % saved), the town in landscape (21 %), the engine demo (its boxes hardly overlap: 4 %), and
    // surfaces three deep (67 %).
    [Theory]
    [InlineData(1_604_741L, 928_505L, true, true)]
    [InlineData(1_604_741L, 928_505L, false, false)]
    [InlineData(1_172_250L, 926_526L, true, false)]
    [InlineData(632_424L, 607_819L, true, false)]
    [InlineData(2_764_800L, 921_600L, false, true)]
    public void KeepsThePrepassOnlyWhereItSavesEnoughOfTheLitFragments(long prepassPassed, long litShaded, bool shadows, bool on)
    {
        var gauge = new DepthPrepassGauge();
        Assert.True(gauge.BeginFrame());
        gauge.Measured(prepassPassed, litShaded, shadows);
        Assert.Equal(on, gauge.On);
    }

    [Fact]
    public void SamplesTheFirstFrameThenEveryThirtiethOnceTheCountsAreIn()
    {
        var gauge = new DepthPrepassGauge();
        Assert.True(gauge.On);
        Assert.True(gauge.BeginFrame());

        // The counts come back three frames later; no sample is begun over one still out.
        var samples = 0;
        for (var f = 1; f < 40; f++)
        {
            if (f == 3) gauge.Measured(632_424, 607_819, shadows: true);
            if (gauge.BeginFrame())
            {
                samples++;
                Assert.Equal(DepthPrepassGauge.SampleEvery, f);
                gauge.Measured(1_604_741, 928_505, shadows: true);
            }
            Assert.Equal(f is < 3 or >= DepthPrepassGauge.SampleEvery, gauge.On);
        }
        Assert.Equal(1, samples);

        // A sample out for longer than the period holds the next one back until it is in.
        var late = new DepthPrepassGauge();
        Assert.True(late.BeginFrame());
        for (var f = 1; f < 2 * DepthPrepassGauge.SampleEvery; f++) Assert.False(late.BeginFrame());
        late.Measured(0, 0, shadows: true);
        Assert.True(late.On);
        Assert.True(late.BeginFrame());
    }
}
