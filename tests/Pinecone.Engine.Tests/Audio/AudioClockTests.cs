/*
 * Checks what moves the audio clock, read as seconds from DspTime and as whole frames from
 * DspSample. By default the clock follows world steps; with NewWorld's manual option it moves
 * through Advance and Render instead. The tests step a world or advance by hand and compare the
 * clock with hand-counted times at 8000 frames a second. The last test covers how a world gets its
 * one audio system.
 */
using Pinecone.Engine.Audio;
using static Pinecone.Engine.Tests.Audio.AudioFixture;

namespace Pinecone.Engine.Tests.Audio;

public class AudioClockTests
{
    [Fact]
    public void ClockAdvancesWithSteppedFramesWithoutADevice()
    {
        var (world, audio) = NewWorld();
        Assert.Equal(0, audio.DspTime);

        for (var i = 0; i < 4; i++) world.Step(0.25f);
        Assert.Equal(1.0, audio.DspTime);
        Assert.Equal(Rate, audio.DspSample);

        // Steps that are not whole frames carry their fractions: 60 frames of 1/60 s make one more second.
        world.RunFrames(60, 1f / 60f);
        // A step of 1/60 s is 133.33 frames, and 1f / 60f is not exact, so the total may be off by
        // one frame.
        Assert.Equal(2 * Rate, audio.DspSample, 1.0);
    }

    [Fact]
    public void FractionsOfAFrameCarryOverBetweenAdvances()
    {
        var (_, audio) = NewWorld(manual: true);
        var frame = 1.0 / Rate;
        // The running total goes 0.6, 1.2, 1.8, 2.1 frames, and the clock shows its whole part: 0,
        // 1, 1, 2.
        audio.Advance(0.6 * frame);
        Assert.Equal(0, audio.DspSample);
        audio.Advance(0.6 * frame);
        Assert.Equal(1, audio.DspSample);
        audio.Advance(0.6 * frame);
        Assert.Equal(1, audio.DspSample);
        audio.Advance(0.3 * frame);
        Assert.Equal(2, audio.DspSample);
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.Advance(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.Advance(double.NaN));
    }

    [Theory]
    [InlineData(false, 0.25)]
    [InlineData(true, 2.25)]
    public void PausedWorldHoldsTheClockUnlessItRunsInBackground(bool runInBackground, double expected)
    {
        var (world, audio) = NewWorld();
        audio.RunInBackground = runInBackground;
        // The 10 s clip is longer than the run, so the playback time cannot wrap and can be
        // compared directly with the clock.
        var source = Source(world, Constant(0.5f, 10f));
        source.Loop = true;
        source.Play();

        // Two paused steps of 1 s count only when running in the background: 2 + 0.25 = 2.25,
        // otherwise 0.25.
        world.Time.Paused = true;
        world.Step(1f);
        world.Step(1f);
        world.Time.Paused = false;
        world.Step(0.25f);

        // Time spent paused is skipped, not caught up after the resume.
        Assert.Equal(expected, audio.DspTime, 6);
        Assert.Equal(expected, source.PlaybackTime, 4);
    }

    [Theory]
    [InlineData(AudioClockSource.RealTime, 1.0)]
    [InlineData(AudioClockSource.UnscaledTime, 0.2)]
    public void ClockFollowsRealTimeOrTheUnscaledSteps(AudioClockSource clock, double expected)
    {
        var (world, audio) = NewWorld();
        audio.ClockSource = clock;
        world.Time.CaptureFramerate = 10; // every frame advances 0.1 s of unscaled time, whatever the real step
        world.Time.TimeScale = 0; // game time frozen: the audio clock never follows game time

        // Two steps give 2 × 0.5 = 1 s of real time but 2 × 0.1 = 0.2 s of unscaled time.
        world.Step(0.5f);
        world.Step(0.5f);

        Assert.Equal(expected, audio.DspTime, 6);
    }

    [Fact]
    public void ByHandTheClockMovesOnlyThroughAdvanceAndRender()
    {
        var (world, audio) = NewWorld(manual: true);
        world.Step(1f);
        Assert.Equal(0, audio.DspSample);

        audio.Advance(0.5);
        Assert.Equal(Rate / 2, audio.DspSample);

        // Rendering moves the clock by the frames in the buffer, here 100. A buffer that does not
        // hold whole frames is rejected, as with 3 floats for 2 channels.
        audio.Render(new float[100 * audio.Channels]);
        Assert.Equal(Rate / 2 + 100, audio.DspSample);
        Assert.Throws<ArgumentException>(() => audio.Render(new float[3]));

        // Switching the frames back on does not catch up on the seconds stepped by hand.
        audio.AutoAdvance = true;
        world.Step(0.25f);
        // 4000 advanced, 100 rendered and 2000 from this step; the 1 s stepped earlier in manual
        // mode stays out.
        Assert.Equal(Rate / 2 + 100 + Rate / 4, audio.DspSample);
    }

    [Fact]
    public void EachWorldHasOneAudioSystem()
    {
        var world = new World();
        // The first call sets up the system and later calls return the same one, so installing
        // another in this world throws.
        var audio = world.Audio();
        Assert.Same(audio, world.Audio());
        Assert.Same(audio, world.Services.Get<AudioSystem>());
        Assert.Equal(AudioSystem.DefaultSampleRate, audio.SampleRate);
        Assert.Equal(2, audio.Channels);
        Assert.Throws<InvalidOperationException>(() => AudioSystem.Install(world));

        // A new world is used for each bad argument, so the error comes from the argument and not
        // from a system already installed.
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioSystem.Install(new World(), channels: 6));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioSystem.Install(new World(), sampleRate: 100));
        Assert.NotSame(audio, new World().Audio());
    }
}
