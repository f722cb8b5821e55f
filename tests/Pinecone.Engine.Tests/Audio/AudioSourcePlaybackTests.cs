/*
 * Drives an AudioSource through Play, Pause, Stop, seeking and one-shots, and checks its position
 * and state on a world whose clock moves only when a test calls Step. Each test builds its own
 * world through the fixture, starts a source on a constant clip, steps a chosen number of seconds
 * and reads PlaybackTime or TimeSamples back. Steps therefore add up exactly, and no test waits on
 * real time or on another test. Clips are made long enough for the steps that follow, except where
 * reaching the end is the point.
 */
using Pinecone.Engine.Audio;
using Pinecone.Engine.Logging;
using static Pinecone.Engine.Tests.Audio.AudioFixture;

namespace Pinecone.Engine.Tests.Audio;

public class AudioSourcePlaybackTests
{
    [Theory]
    [InlineData(Rate)]
    [InlineData(22050)]
    [InlineData(44100)]
    public void PositionFollowsTheClockWhateverTheClipRate(int clipRate)
    {
        var (world, _) = NewWorld();
        var source = Source(world, Constant(0.5f, 4f, clipRate));
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(0, source.TimeSamples);

        world.Step(0.5f);
        world.Step(0.25f);

        Assert.Equal(0.75f, source.PlaybackTime, 4);
        // TimeSamples counts frames of the clip, not of the output, so the expected value scales
        // with clipRate. At 22050 the exact position is 16537.5 while the integer arithmetic gives
        // 16537, hence the tolerance of one frame.
        Assert.Equal(clipRate * 3 / 4, source.TimeSamples, 1.0);
        Assert.True(source.IsPlaying);
    }

    /// <summary>
    /// The 1.25 s step overruns the 1 s clip. A loop carries the excess over and reads 0.25, while
    /// a one-shot clip stops and reads 0 rather than staying at 1.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0f)]
    [InlineData(true, true, 0.25f)]
    public void AtItsEndAOneShotClipStopsAndALoopStartsOver(bool loop, bool playing, float time)
    {
        var (world, _) = NewWorld();
        var source = Source(world, Constant(0.5f, 1f));
        source.Loop = loop;
        source.Play();

        world.Step(1.25f);

        Assert.Equal(playing, source.IsPlaying);
        Assert.Equal(time, source.PlaybackTime, 4);
    }

    /// <summary>
    /// Expected is the clamped pitch times the 0.25 s step, so 5 becomes 3 and gives 0.75. The
    /// largest advance stays well inside the 2 s clip, so IsPlaying must hold in every case, even
    /// at pitch 0 where the position stands still.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25f)]
    [InlineData(2f, 0.5f)]
    [InlineData(0.5f, 0.125f)]
    [InlineData(0f, 0f)]
    [InlineData(5f, 0.75f)] // clamped to 3
    [InlineData(-1f, 0f)] // clamped to 0
    public void PitchScalesHowFastThePositionAdvances(float pitch, float expected)
    {
        var (world, _) = NewWorld();
        var source = Source(world, Constant(0.5f, 2f, 44100));
        source.Pitch = pitch;
        source.Play();

        world.Step(0.25f);

        Assert.Equal(expected, source.PlaybackTime, 4);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void PauseHoldsThePositionUntilUnPause()
    {
        var (world, _) = NewWorld();
        var source = Source(world, Constant(0.5f, 2f));
        source.Play();
        world.Step(0.25f);

        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        // The clock runs on for 0.5 s during the pause. The position must still read 0.25, and
        // after UnPause the next 0.25 s brings it to 0.5, not 1.
        world.Step(0.5f);
        Assert.Equal(0.25f, source.PlaybackTime, 4);

        source.UnPause();
        Assert.True(source.IsPlaying);
        world.Step(0.25f);
        Assert.Equal(0.5f, source.PlaybackTime, 4);

        // Pausing a stopped source does nothing.
        source.Stop();
        source.Pause();
        Assert.False(source.IsPaused);
    }

    [Fact]
    public void SeekingSetsWhereThePlaybackGoesOn()
    {
        var (world, _) = NewWorld();
        var source = Source(world, Constant(0.5f, 2f));

        source.PlaybackTime = 1.5f; // while stopped: Play starts here
        source.Play();
        world.Step(0.25f);
        Assert.Equal(1.75f, source.PlaybackTime, 4);

        // TimeSamples and PlaybackTime are two views of one position: frame Rate / 2 is 0.5 s, and
        // the next 0.25 s step makes 0.75.
        source.TimeSamples = Rate / 2; // while playing: continues from here
        world.Step(0.25f);
        Assert.Equal(0.75f, source.PlaybackTime, 4);

        // Out-of-range seeks are clamped to the clip, 99 to its 2 s length and -3 to 0, and a NaN
        // seek leaves the reading at 2. No Step runs between these lines, so the clamping has to
        // show at once.
        source.PlaybackTime = 99f;
        Assert.Equal(2f, source.PlaybackTime, 4);
        source.PlaybackTime = float.NaN;
        Assert.Equal(2f, source.PlaybackTime, 4);
        source.PlaybackTime = -3f;
        Assert.Equal(0f, source.PlaybackTime);

        // Moves off zero first, because the -3 seek left the position at 0 and the rewind done by
        // Stop would otherwise not show.
        source.PlaybackTime = 1f;
        source.Stop();
        Assert.Equal(0f, source.PlaybackTime);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PlayOnAPlayingOrPausedSourceStartsFromTheBeginning()
    {
        var (world, _) = NewWorld();
        var source = Source(world, Constant(0.5f, 2f));
        source.Play();
        world.Step(0.5f);
        source.Play();
        Assert.Equal(0f, source.PlaybackTime);

        world.Step(0.25f);
        source.Pause();
        // Play on a paused source rewinds to 0, whereas UnPause goes on from the held position.
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.PlaybackTime);
    }

    [Fact]
    public void ChangingTheClipDisablingOrDestroyingStopsTheSource()
    {
        var (world, audio) = NewWorld();
        var source = Source(world, Constant(0.5f, 2f));
        source.Play();
        world.Step(0.25f);

        source.Clip = source.Clip; // the same clip changes nothing
        Assert.True(source.IsPlaying);
        source.Clip = Constant(0.25f, 2f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.PlaybackTime);

        source.Play();
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.Enabled = true;

        // Confirms the source is registered before the destroy, so that its absence afterwards
        // means something.
        Assert.Contains(source, audio.Sources);
        world.DestroyImmediate(source.SceneObject);
        Assert.DoesNotContain(source, audio.Sources);
    }

    [Fact]
    public void PlayOnEnableStartsAtTheFirstFrameAndOnEveryReEnable()
    {
        var (world, _) = NewWorld();
        // Built directly and with no play setting touched, so this exercises how a new AudioSource
        // behaves by default.
        var source = world.CreateObject("Surf").AddComponent<AudioSource>();
        source.Clip = Constant(0.5f, 2f); // set after creation, as scene builders do
        // Assigning the clip does not start playback; the first Step does. That gap lets a scene
        // builder add the component first and fill it in afterwards.
        Assert.False(source.IsPlaying);

        world.Step(0.25f);
        Assert.True(source.IsPlaying);

        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        // Reactivating starts playback inside SetActive itself, with no Step needed, and from
        // position 0.
        source.SceneObject.SetActive(true);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.PlaybackTime);
    }

    [Fact]
    public void PlayOnAnInactiveSourceIsIgnoredWithAWarning()
    {
        using var log = Log.Capture();
        var (world, _) = NewWorld();
        var parent = world.CreateObject("Holder");
        // Only the parent is switched off. The source counts as inactive through its hierarchy,
        // and the warning names it by its full path, Holder/Voice.
        parent.SetActive(false);
        var source = world.CreateObject("Voice", parent).AddComponent<AudioSource>();
        source.Clip = Constant(0.5f);

        source.Play();
        source.PlayOneShot(Constant(0.5f));

        Assert.False(source.IsPlaying);
        Assert.Contains("AUDIO play_ignored object=Holder/Voice reason=inactive", log.Lines);
    }

    [Fact]
    public void OneShotsPlayOverTheClipAndEndByThemselves()
    {
        var (world, _) = NewWorld();
        // With no clip on the source, IsPlaying can only be true because of a one-shot.
        var source = Source(world, null);
        source.PlayOneShot(Constant(0.5f, 0.25f), 0.5f);
        source.PlayOneShot(null); // ignored
        Assert.True(source.IsPlaying);

        // The one-shot lasts 0.25 s, so it is still sounding after the first 0.125 s step and has
        // ended after the second.
        world.Step(0.125f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.PlaybackTime); // the clip position is not the one-shot's
        world.Step(0.125f);
        Assert.False(source.IsPlaying);

        source.PlayOneShot(Constant(0.5f, 1f));
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void ACopyOfAPlayingSourceStartsStoppedAndPlaysOnItsOwn()
    {
        var (world, audio) = NewWorld();
        var source = Source(world, Constant(0.5f, 2f));
        source.Play();
        // Gives the original both a playing clip and a running one-shot, so a copy that inherited
        // either would report IsPlaying.
        source.PlayOneShot(Constant(0.5f, 1f));
        world.Step(0.25f);

        var copy = world.Instantiate(source);
        Assert.False(copy.IsPlaying);
        Assert.Contains(copy, audio.Sources);

        copy.Play();
        world.Step(0.25f);
        Assert.Equal(0.5f, source.PlaybackTime, 4);
        Assert.Equal(0.5f, copy.PlaybackTime, 4); // from the original's position when copied
        Assert.True(source.IsPlaying);
    }
}
