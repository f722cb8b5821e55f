using Pinecone.Desktop;

namespace Pinecone.Desktop.Tests;

public class WorstFramesTests
{
    [Fact]
    public void TheLineCountsSlowFramesAndTellsAHitchFromASlowStretch()
    {
        var work = new List<double>();
        for (var i = 0; i < 100; i++) work.Add(10);
        work[40] = 90;                                   // a hitch among 10 ms frames
        for (var i = 70; i < 100; i++) work[i] = 40;     // a slow stretch: over 33 ms, but no hitch
        work[5] = 500;                                   // inside the warm-up: left out
        var starts = work.Select((_, i) => i / 60.0).ToList();

        var line = DesktopSession.WorstFrames(work, starts, 10, 2);

        Assert.StartsWith("DESKTOP worst_frames over_33ms=31 spikes=1 ", line);
        Assert.Contains(" frames=41:0.67:90.0,71:1.17:40.0 ", line);
        Assert.EndsWith(" spike_frames=41:0.67:90.0", line);
    }
}
