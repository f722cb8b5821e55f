/*
 * Checks the mixed output of AudioSystem: levels, distance, panning, channel layout, looping,
 * resampling, the output tap and the stream queue. Most tests create a manual world, play a clip
 * with known samples and mix an exact number of frames with the fixture's Render, which returns
 * one array per channel. Constant clips make a level readable straight from the output, and ramps
 * show which clip frame an output sample came from. The two tests on what stepped frames produce
 * leave the world advancing by itself.
 */
using System.Numerics;
using Pinecone.Engine.Audio;
using static Pinecone.Engine.Tests.Audio.AudioFixture;

namespace Pinecone.Engine.Tests.Audio;

public class AudioMixTests
{
    /// <summary>
    /// The clip holds 0.5, so the expected level is 0.5 × volume × listener volume, as in 0.5 × 0.5
    /// × 0.5 = 0.125.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, false, 0.5f)]
    [InlineData(0.5f, 1f, false, 0.25f)]
    [InlineData(0.5f, 0.5f, false, 0.125f)]
    [InlineData(1f, 0f, false, 0f)]
    [InlineData(1f, 1f, true, 0f)]
    [InlineData(3f, 1f, false, 0.5f)] // volume clamped to 1
    [InlineData(1f, 7f, false, 0.5f)] // listener volume clamped to 1
    public void LevelIsVolumeTimesListenerVolumeUnlessMuted(float volume, float listenerVolume, bool mute, float expected)
    {
        var (world, audio) = NewWorld(manual: true);
        var source = Source(world, Constant(0.5f));
        source.Volume = volume;
        source.Mute = mute;
        audio.ListenerVolume = listenerVolume;
        source.Play();

        var mix = Render(audio, 64);

        foreach (var channel in mix)
            Assert.All(channel, s => Assert.Equal(expected, s, 6));
        Assert.Equal(64, source.TimeSamples); // silent or not, it advances
    }

    [Fact]
    public void ListenerComponentSharesTheWorldListenerVolume()
    {
        var (world, audio) = NewWorld(manual: true);
        var listener = world.CreateObject("Camera").AddComponent<AudioListener>();
        // The component passes its volume on to the audio system, so both show one value.
        // Disabling the component leaves the system without a listener.
        listener.Volume = 0.25f;
        Assert.Equal(0.25f, audio.ListenerVolume);
        Assert.Same(listener, audio.Listener);
        listener.Enabled = false;
        Assert.Null(audio.Listener);
    }

    [Fact]
    public void SourcesAndOneShotsAddUp()
    {
        var (world, audio) = NewWorld(manual: true);
        var a = Source(world, Constant(0.25f));
        var b = Source(world, Constant(0.125f), "Other");
        a.Play();
        b.Play();
        b.PlayOneShot(Constant(0.5f, 0.01f), 0.5f); // 80 frames at half level

        var mix = Render(audio, 100);

        // The one-shot plays on top of its source's own clip: 0.5 at half level adds 0.25 to the
        // first 80 frames. Frame 79 is the last to contain it and frame 80 the first without.
        Assert.Equal(0.25f + 0.125f + 0.25f, mix[0][0], 6);
        Assert.Equal(0.25f + 0.125f + 0.25f, mix[1][79], 6);
        Assert.Equal(0.25f + 0.125f, mix[0][80], 6);
    }

    /// <summary>
    /// The blend mixes the plain level with the distance-faded one: at 0.5 and 10 m, half of 0.5
    /// plus half of 0.05 is 0.275. Logarithmic fading is minimum / distance, held from the maximum
    /// distance on, while linear fading reaches zero there: (20 - 10.5) / 19 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, AudioRolloff.Logarithmic, 10f, 0.5f)] // 2D ignores distance
    [InlineData(1f, AudioRolloff.Logarithmic, 10f, 0.05f)] // min 1 / 10 m
    [InlineData(0.5f, AudioRolloff.Logarithmic, 10f, 0.25f + 0.025f)]
    [InlineData(1f, AudioRolloff.Logarithmic, 0.5f, 0.5f)] // inside the minimum distance
    [InlineData(1f, AudioRolloff.Logarithmic, 1000f, 0.5f / 20f)] // held at min / max beyond 20 m
    [InlineData(1f, AudioRolloff.Linear, 10.5f, 0.25f)] // half way from 1 m to 20 m
    [InlineData(1f, AudioRolloff.Linear, 30f, 0f)]
    public void ThreeDPartFadesWithDistance(float blend, AudioRolloff rolloff, float distance, float expected)
    {
        var (world, audio) = NewWorld(manual: true);
        var ear = world.CreateObject("Camera");
        // The listener is away from the origin, so a distance measured from the origin instead of
        // from the listener would give other levels.
        ear.Transform.Position = new Vector3(5, 2, -3);
        ear.AddComponent<AudioListener>();
        var source = Source(world, Constant(0.5f));
        source.Transform.Position = ear.Transform.Position + new Vector3(0, 0, distance); // straight ahead: no panning
        source.SpatialBlend = blend;
        source.Rolloff = rolloff;
        source.MinDistance = 1;
        source.MaxDistance = 20;
        source.Play();

        var mix = Render(audio, 16);

        Assert.Equal(expected, mix[0][0], 5);
        Assert.Equal(expected, mix[1][0], 5);
    }

    [Theory]
    [InlineData(0f, 0f, 0.5f)] // listener faces +z: a source at +x is on its right
    [InlineData(180f, 0.5f, 0f)] // turned round: the same source is on its left
    [InlineData(90f, 0.5f, 0.5f)] // facing the source: centred
    public void ThreeDPartIsPannedToTheListenersSide(float listenerYaw, float left, float right)
    {
        var (world, audio) = NewWorld(manual: true);
        var ear = world.CreateObject("Camera");
        ear.Transform.Rotation = Maths.Euler(0, listenerYaw, 0);
        ear.AddComponent<AudioListener>();
        var source = Source(world, Constant(0.5f));
        source.Transform.Position = new Vector3(3, 0, 0);
        source.SpatialBlend = 1;
        // The source is 3 m away, inside the minimum distance, so no fading hides the effect of
        // the panning.
        source.MinDistance = 5;
        source.Play();

        var mix = Render(audio, 16);

        Assert.Equal(left, mix[0][0], 5);
        Assert.Equal(right, mix[1][0], 5);
    }

    [Fact]
    public void WithoutAListenerSoundIsHeardFromTheOrigin()
    {
        var (world, audio) = NewWorld(manual: true);
        var source = Source(world, Constant(0.5f));
        source.Transform.Position = new Vector3(0, 0, 4);
        source.SpatialBlend = 1;
        source.Play();

        // With no listener the distance is taken from the origin: 4 m against a minimum of 1 m
        // leaves a quarter of the level.
        Assert.Equal(0.5f / 4, Render(audio, 4)[0][0], 5);
    }

    [Fact]
    public void StereoClipKeepsItsSidesIn2DAndMonoOutputFoldsThem()
    {
        var clip = AudioClip.FromSamples("stereo", [0.25f, -0.5f, 0.25f, -0.5f], 2, Rate);

        var (world, audio) = NewWorld(manual: true);
        Source(world, clip).Play();
        var stereo = Render(audio, 2);
        Assert.Equal(0.25f, stereo[0][0], 6);
        Assert.Equal(-0.5f, stereo[1][0], 6);

        var (monoWorld, monoAudio) = NewWorld(channels: 1, manual: true);
        Source(monoWorld, clip).Play();
        var mono = Render(monoAudio, 2);
        Assert.Single(mono);
        // Mono output is the average of the two sides: (0.25 - 0.5) / 2 = -0.125.
        Assert.Equal(-0.125f, mono[0][0], 6);
    }

    [Fact]
    public void ClipEndsOrWrapsOnItsExactFrameInsideABlock()
    {
        var (world, audio) = NewWorld(manual: true);
        var once = Source(world, Ramp(100));
        once.Play();
        var mix = Render(audio, 256);
        // Ramp sample i is i + 1, so output 99 must be 100, the clip's last frame, with silence
        // from the next sample on in the same block.
        Assert.Equal(100f, mix[0][99]);
        Assert.Equal(-1, FirstSound(mix[0].AsSpan(100)));
        Assert.False(once.IsPlaying);

        once.Loop = true;
        // Playing again after the end starts from frame 0. 250 frames are two full loops and 50
        // frames more, which is where the position must stand.
        once.Play();
        mix = Render(audio, 250);
        for (var i = 0; i < 250; i++) Assert.Equal(i % 100 + 1f, mix[0][i]);
        Assert.True(once.IsPlaying);
        Assert.Equal(50, once.TimeSamples);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0.5f)]
    [InlineData(1.5f)]
    public void PitchResamplesTheClip(float pitch)
    {
        var (world, audio) = NewWorld(manual: true);
        // Even at pitch 2 the 200 output frames reach just clip frame 398, so the end of the clip
        // plays no part. At pitch 1.5, output 1 lies between the samples 2 and 3 and reads 2.5.
        var source = Source(world, Ramp(1000));
        source.Pitch = pitch;
        source.Play();

        var mix = Render(audio, 200);

        // Sample i reads the clip at position i × pitch, interpolated between frames.
        for (var i = 0; i < 200; i++) Assert.Equal(i * pitch + 1, mix[0][i], 3);
    }

    [Fact]
    public void ClipsOfOtherRatesAreResampledToTheOutput()
    {
        var (world, audio) = NewWorld(manual: true);
        Source(world, Ramp(1000, Rate * 2)).Play();

        var mix = Render(audio, 100);

        // A clip at twice the output rate moves on two frames per output frame, so output i reads
        // clip frame 2i, whose value is 2i + 1.
        for (var i = 0; i < 100; i++) Assert.Equal(2 * i + 1f, mix[0][i]);
    }

    [Fact]
    public void OutputTapHoldsTheLatestMixedFramesOfOneChannel()
    {
        var (world, audio) = NewWorld(manual: true);
        var tap = new float[256];
        // Nothing has been mixed yet, and the tap must still fill the array, with zeros.
        audio.GetOutputData(tap, 0);
        Assert.All(tap, s => Assert.Equal(0f, s));

        // The left side holds the frame number and the right side its negative, so one value tells
        // both the frame and the channel.
        var clip = new AudioClip("sides", 5000, 2, Rate);
        var data = new float[10000];
        for (var i = 0; i < 5000; i++)
        {
            data[2 * i] = i;
            data[2 * i + 1] = -i;
        }
        clip.SetData(data, 0);
        Source(world, clip).Play();
        Render(audio, 3000);

        audio.GetOutputData(tap, 0);
        // The newest frame comes last: after 3000 frames the 256 read are 2744 to 2999.
        for (var i = 0; i < 256; i++) Assert.Equal(3000 - 256 + i, tap[i]);
        audio.GetOutputData(tap, 1);
        Assert.Equal(-2999f, tap[255]);

        // Fewer frames mixed than asked for: the earliest are zeros.
        var (_, fresh) = NewWorld(manual: true);
        fresh.Advance(10.0 / Rate);
        fresh.GetOutputData(tap, 0);
        Assert.All(tap, s => Assert.Equal(0f, s));

        // Channels run from 0 to 1 here, and a request longer than the kept history throws instead
        // of being shortened.
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.GetOutputData(tap, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.GetOutputData(tap, -1));
        Assert.Throws<ArgumentException>(() => audio.GetOutputData(new float[AudioSystem.HistoryLength + 1], 0));
    }

    [Fact]
    public void OutputTapShowsWhatTheSteppedFramesMixed()
    {
        var (world, audio) = NewWorld();
        var source = Source(world, Constant(0.5f, 10f));
        source.Loop = true;
        source.Play();
        world.Step(1f / 60f);
        // One step mixes about 133 frames, so two are needed to fill the 256 read; with one, the
        // earliest samples would be zeros and lower the average.
        world.Step(1f / 60f);

        var samples = new float[256];
        audio.GetOutputData(samples, 0);
        var rms = Math.Sqrt(samples.Average(s => s * s));
        Assert.Equal(0.5, rms, 5);

        audio.ListenerVolume = 0;
        world.Step(0.05f); // 400 frames: more than the 256 read

        audio.GetOutputData(samples, 0);
        Assert.All(samples, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void StreamQueueCarriesTheSteppedMixAndDropsTheOldestWhenFull()
    {
        var (world, audio) = NewWorld();
        // The ramp lasts 2 s, longer than the run, so each value read from the queue identifies
        // its clip frame.
        var source = Source(world, Ramp(Rate * 2));
        world.Step(0.0625f); // before the queue opens: not queued
        Assert.Equal(0, audio.ReadStream(new float[64]));

        // The capacity is counted in frames, not floats: 1000 frames are 2000 floats in stereo.
        audio.OpenStream(1000);
        source.Play();
        world.Step(0.0625f); // 500 frames
        Assert.Equal(500, audio.StreamBufferedFrames);

        var read = new float[300 * 2];
        Assert.Equal(300, audio.ReadStream(read));
        Assert.Equal(1f, read[0]);
        Assert.Equal(1f, read[1]);
        // Index 598 is the left side of frame 299, the last one read, and its ramp value is 300.
        Assert.Equal(300f, read[598]);

        world.Step(0.125f); // 1000 more frames: 200 + 1000 held in 1000
        Assert.Equal(1000, audio.StreamBufferedFrames);
        Assert.Equal(200, audio.StreamDroppedFrames);
        var rest = new float[1200 * 2];
        // The array has room for 1200 frames, and the result is the number actually read.
        Assert.Equal(1000, audio.ReadStream(rest));
        Assert.Equal(501f, rest[0]); // the oldest 200 (301..500) were dropped
        Assert.Equal(1500f, rest[1998]);

        audio.Render(new float[64]); // a hand-made mix goes to its caller only
        // The step queue was emptied by the read above, so a count of zero shows that Render added
        // nothing to it.
        Assert.Equal(0, audio.StreamBufferedFrames);
        audio.CloseStream();
        Assert.False(audio.IsStreaming);
        // Sound mixed after closing is not queued, so the read returns no frames.
        world.Step(0.0625f);
        Assert.Equal(0, audio.ReadStream(rest));
    }
}
