/*
 * Pins down on which output frame a scheduled source starts and ends, at the fixture's 8000 frames
 * a second. Some tests let world.Step do the mixing; those with a manual world pull frames through
 * Render, so the mixed samples can be checked directly. Most use a ramp clip whose frame i holds i
 * + 1, so that a sample's value tells which clip frame was heard and zero means silence.
 * FirstSound then gives the index of the first audible frame within the buffer it is handed.
 */
using static Pinecone.Engine.Tests.Audio.AudioFixture;

namespace Pinecone.Engine.Tests.Audio;

public class ScheduledPlayTests
{
    [Fact]
    public void ScheduledPlayStartsOnItsFrameWhileTheWorldSteps()
    {
        var (world, audio) = NewWorld();
        var source = Source(world, Ramp(Rate * 2));
        world.Step(0.25f);

        source.PlayScheduled(audio.DspTime + 0.3); // frame 2000 + 2400
        Assert.True(source.IsPlaying);
        Assert.True(source.IsScheduled);

        world.Step(0.25f); // mixes frames 2000..3999: not yet
        Assert.True(source.IsScheduled);
        Assert.Equal(0, source.TimeSamples);

        world.Step(0.25f); // mixes 4000..5999: starts at 4400 inside the block
        Assert.False(source.IsScheduled);
        Assert.True(source.IsPlaying);
        Assert.Equal(6000 - 4400, source.TimeSamples);

        // The tap holds the latest 4000 frames, so its index 0 is output frame 2000 and the start
        // at 4400 appears at 2400.
        var tap = new float[4000]; // frames 2000..5999
        audio.GetOutputData(tap, 0);
        Assert.Equal(4400 - 2000, FirstSound(tap));
        Assert.Equal(1f, tap[2400]); // the clip's first frame, then onwards
        Assert.Equal(2f, tap[2401]);
        Assert.Equal(1600f, tap[3999]);
    }

    /// <summary>
    /// Times are rounded to the nearest frame: 0.1234 × 8000 = 987.2 starts at 987. The last two
    /// cases sit on either side of the boundary between mixed blocks, where an error of one frame
    /// would show.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.1234)]
    [InlineData(0.127875)] // exactly frame 1023, the last of the first mixed block
    [InlineData(0.128)] // frame 1024, the first of the second block
    public void ScheduledStartIsSampleAccurateInsideAMixedBlock(double at)
    {
        var (world, audio) = NewWorld(manual: true);
        var source = Source(world, Ramp(4000));
        source.PlayScheduled(at);

        var mix = Render(audio, 3000);

        var start = (int)Math.Round(at * Rate);
        Assert.Equal(start, FirstSound(mix[0]));
        Assert.Equal(start, FirstSound(mix[1]));
        for (var j = 0; j < 10; j++) Assert.Equal(j + 1f, mix[0][start + j]);
        Assert.Equal(3000 - start, source.TimeSamples);
    }

    [Fact]
    public void AStartAlreadyPassedPlaysFromTheSoughtFrameAtOnce()
    {
        var (world, audio) = NewWorld(manual: true);
        // Puts the clock at 1 s, past the start requested below. The late start does not skip the
        // missed half second: the first sample is 101, which is clip frame 100.
        audio.Advance(1);
        var source = Source(world, Ramp(4000));
        source.TimeSamples = 100; // begin part-way, as a late cue does
        source.PlayScheduled(0.5);

        var mix = Render(audio, 10);

        Assert.Equal(101f, mix[0][0]);
        Assert.Equal(110f, mix[0][9]);
    }

    [Fact]
    public void ScheduledEndStopsTheClipOnItsFrame()
    {
        var (world, audio) = NewWorld(manual: true);
        var source = Source(world, Constant(0.5f, 2f));
        source.PlayScheduled(0.01); // frame 80
        source.SetScheduledEndTime(0.1); // frame 800

        var mix = Render(audio, 1500);

        Assert.Equal(80, FirstSound(mix[0]));
        // The end is exclusive: frame 799 is the last one heard and 800 is already silent.
        Assert.Equal(0.5f, mix[0][799]);
        Assert.Equal(0f, mix[0][800]);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.TimeSamples);

        // An end set at or before the start means the clip is never heard.
        source.PlayScheduled(audio.DspTime + 0.05);
        source.SetScheduledEndTime(audio.DspTime + 0.02);
        // A result of -1 means no sound at all. The 1000 frames cover 0.125 s, well past the start
        // 0.05 s ahead, so the silence is not just a start still waiting.
        Assert.Equal(-1, FirstSound(Render(audio, 1000)[0]));
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void SetScheduledStartTimeMovesOnlyAStartThatIsStillWaiting()
    {
        var (world, audio) = NewWorld(manual: true);
        var source = Source(world, Ramp(4000));
        source.PlayScheduled(0.1);
        // Replaces the waiting start at frame 800 with an earlier one.
        source.SetScheduledStartTime(0.05); // frame 400

        var mix = Render(audio, 1000);
        Assert.Equal(400, FirstSound(mix[0]));

        source.SetScheduledStartTime(0.5); // already playing: no effect
        Assert.True(source.IsPlaying);
        Assert.False(source.IsScheduled);
        Assert.Equal(601f, Render(audio, 1)[0][0]); // 600 frames played since frame 400

        // Scheduled end and start do nothing on a stopped source.
        source.Stop();
        source.SetScheduledEndTime(0.2);
        source.SetScheduledStartTime(0.2);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PlayDelayedStartsThatLongAfterTheCurrentClockTime()
    {
        var (world, audio) = NewWorld();
        var source = Source(world, Constant(0.5f, 5f));
        world.Step(0.5f);

        source.PlayDelayed(2f);
        world.Step(1f);
        world.Step(1f);
        // The clock has reached 2.5 s, exactly the start time of 0.5 + 2, but only frames before
        // it have been mixed, so the source still waits. The next 0.25 s is all playback.
        Assert.True(source.IsScheduled);
        world.Step(0.25f);

        Assert.Equal(0.25f, source.PlaybackTime, 4);
    }

    [Fact]
    public void ScheduledSourceMayBePlayedAtOnceOrStopped()
    {
        var (world, audio) = NewWorld(manual: true);
        var source = Source(world, Constant(0.5f, 2f));
        // Ten seconds lies far beyond the 500 frames rendered here, so a sound at frame 0 below
        // can only come from Play.
        source.PlayScheduled(10);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(-1, FirstSound(Render(audio, 500)[0]));

        source.PlayScheduled(10);
        source.Play(); // plays now instead
        Assert.Equal(0, FirstSound(Render(audio, 500)[0]));
    }
}
