/*
 * Checks the world's clocks as frames are stepped. Scaled game time, unscaled time and real time
 * are separate: TimeScale affects only the first, CaptureFramerate fixes the step of the first
 * two, and real time follows either the given steps or a RealtimeClock. The last test covers
 * quitting, which is also tied to the frame count.
 */
using Pinecone.Engine;

namespace Pinecone.Engine.Tests;

public sealed class TimeTests
{
    [Fact]
    public void Capture_framerate_advances_game_time_exactly_one_step_per_frame_whatever_the_real_step()
    {
        var world = new World();
        world.Time.CaptureFramerate = 30;
        // The steps are uneven and include zero, yet each frame must still advance game time by
        // 1/30 of a second.
        float[] realSteps = [0.5f, 0.001f, 0f, 0.25f, 1f / 60f];
        for (var i = 0; i < 90; i++)
        {
            world.Step(realSteps[i % realSteps.Length]);
            Assert.Equal(1f / 30f, world.Time.DeltaTime);
            Assert.Equal(1f / 30f, world.Time.UnscaledDeltaTime);
        }
        Assert.Equal(3.0, world.Time.TimeSinceStartDouble, 9);
        Assert.Equal(3.0f, world.Time.TimeSinceStart);
        Assert.Equal(90, world.Time.FrameCount);

        // 90 frames run through the five steps 18 times, so real time is about 13.8 seconds while
        // game time is 3.
        var real = 18 * (0.5 + 0.001f + 0 + 0.25 + 1f / 60f);
        Assert.Equal(real, world.Time.RealtimeSinceStartup, 3); // real time still follows the real steps
    }

    [Fact]
    public void Capture_framerate_with_time_scale_scales_game_time_only()
    {
        var world = new World();
        world.Time.CaptureFramerate = 24;
        world.Time.TimeScale = 0.5f;
        world.RunFrames(48, 0.1f);
        // 48 frames at 24 per second give 2 unscaled seconds, and half of that scaled. The 0.1
        // passed as the step counts for neither.
        Assert.Equal(1.0, world.Time.TimeSinceStartDouble, 9);
        Assert.Equal(2.0, world.Time.UnscaledTimeDouble, 9);
    }

    [Theory]
    [InlineData(1f, 0.25f, 0.25f)]
    [InlineData(0f, 0.25f, 0f)]
    [InlineData(2f, 0.25f, 0.5f)]
    public void Time_scale_sets_the_scaled_step(float scale, float step, float expectedDelta)
    {
        var world = new World();
        world.Time.TimeScale = scale;
        // With scale 0 the four steps of 0.25 leave game time at 0 while unscaled time still
        // reaches 1.
        world.RunFrames(4, step);
        Assert.Equal(expectedDelta, world.Time.DeltaTime);
        Assert.Equal(step, world.Time.UnscaledDeltaTime);
        Assert.Equal(expectedDelta * 4, world.Time.TimeSinceStart, 5);
        Assert.Equal(step * 4, world.Time.UnscaledTime, 5);
    }

    [Fact]
    public void Invalid_steps_and_scales_are_refused()
    {
        var world = new World();
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Step(-0.1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Step(float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Time.TimeScale = -1);
        // A refused step throws before the frame is counted.
        Assert.Equal(0, world.Time.FrameCount);
    }

    [Fact]
    public void Advance_lands_exactly_on_the_requested_time()
    {
        var world = new World();
        // The last step is cut to the remaining 0.1; a full 0.3 would overshoot to 1.2.
        world.Advance(1.0f, 0.3f);
        Assert.Equal(4, world.Time.FrameCount); // 0.3 + 0.3 + 0.3 + 0.1
        Assert.Equal(1.0, world.Time.UnscaledTimeDouble, 5);
    }

    [Fact]
    public void Real_time_comes_from_the_given_clock()
    {
        var now = 100.0;
        // The lambda captures the variable, so assigning to it moves the clock. Real time counts
        // from the reading of 100 at construction, giving 2.5 at 102.5, and the step of 10 adds
        // nothing.
        var world = new World(new WorldOptions { RealtimeClock = () => now });
        now = 102.5;
        Assert.Equal(2.5, world.Time.RealtimeSinceStartup);
        world.Step(10);
        Assert.Equal(2.5, world.Time.RealtimeSinceStartup);
    }

    [Fact]
    public void The_real_interval_follows_the_clock_whatever_the_step_scale_or_capture_rate()
    {
        var now = 10.0;
        var world = new World(new WorldOptions { RealtimeClock = () => now });
        world.Step(1f / 60f);
        // The clock has not moved since construction, so there is no earlier frame to measure from
        // and the step is used instead.
        Assert.Equal(1f / 60f, world.Time.RealDeltaTime); // the first frame: its step
        world.Time.TimeScale = 0.5f;
        now += 0.8828;
        world.Step(0.25f); // a slow frame whose step the loop limited
        // The interval is the clock's movement between two steps, 0.8828, neither cut to the 0.25
        // step nor halved by the time scale.
        Assert.Equal(0.8828f, world.Time.RealDeltaTime, 4);
        Assert.Equal(0.25f, world.Time.UnscaledDeltaTime);
        world.Time.CaptureFramerate = 30;
        now += 0.05;
        world.Step(0.05f);
        Assert.Equal(0.05f, world.Time.RealDeltaTime, 4);
        Assert.Equal(1f / 30f, world.Time.UnscaledDeltaTime);

        var stepped = new World(); // without a clock the real steps are the intervals
        stepped.Step(0.1f);
        stepped.Step(0.3f);
        Assert.Equal(0.3f, stepped.Time.RealDeltaTime, 5);
    }

    /// <summary>
    /// Calls Quit in OnUpdate and writes to the journal in OnLateUpdate, so a "late" line for the
    /// quitting frame proves that the rest of that frame ran.
    /// </summary>
    private sealed class Quitter : Component
    {
        protected override void OnUpdate()
        {
            if (Time.FrameCount == 2) World.Quit(3);
            if (Time.FrameCount == 3) World.Quit(9);
        }

        protected override void OnLateUpdate() => Journal.Of(World).Add("late " + Time.FrameCount);
    }

    [Fact]
    public void Quit_finishes_the_frame_and_keeps_the_first_exit_code()
    {
        var world = new World();
        world.Spawn<Quitter>("q");
        world.RunFrames(10);
        Assert.True(world.QuitRequested);
        Assert.Equal(3, world.ExitCode);
        // Ten frames were asked for, but the journal ends with frame 2, where Quit was called:
        // RunFrames stops once that frame is complete.
        Assert.Equal(["late 1", "late 2"], Journal.Of(world).Lines);
    }
}
