/*
 * Checks the clips that AudioSynth generates by measuring their samples instead of comparing them
 * with stored audio. Tests render a clip, take its samples with ToArray and pass them to the
 * helpers at the end of the class: Frequency estimates the pitch of a single tone, Power compares
 * the strength of given frequencies, and Crossings gives a rough measure of brightness. Other
 * tests cover note names, envelope shape, placement in time and rejected arguments. The helpers
 * keep no state, and rate arguments must match the rate the clip was rendered at.
 */
using Pinecone.Engine.Audio;

namespace Pinecone.Engine.Tests.Audio;

public class AudioSynthTests
{
    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Sawtooth)]
    public void ToneHasItsPitchLengthAndLevel(Waveform waveform)
    {
        var clip = AudioSynth.Tone("beep", 440, 0.5f, 0.4f, waveform: waveform, sampleRate: 22050);
        var data = clip.ToArray();

        Assert.Equal("beep", clip.Name);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(11025, clip.Samples);
        // Allows 2 percent, 8.8 Hz, since the pitch is estimated from whole-sample crossing
        // positions.
        Assert.Equal(440, Frequency(data, 22050), 0.02 * 440);
        Assert.Equal(0.4f, data.Max(Math.Abs), 0.01f);
        Assert.Equal(0f, data[0]); // the envelope opens from silence
        Assert.True(Math.Abs(data[^1]) < 0.01f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.5f)] // half way up the attack
    [InlineData(0.1f, 1f)]
    [InlineData(0.2f, 0.75f)] // half way down the decay to 0.5
    [InlineData(0.5f, 0.5f)] // sustain
    [InlineData(0.9f, 0.25f)] // half way through the release
    [InlineData(1f, 0f)]
    [InlineData(1.5f, 0f)]
    public void EnvelopeRisesFallsHoldsAndReleases(float t, float expected)
    {
        // The arguments act as attack 0.1 s, decay 0.2 s, sustain level 0.5 and release 0.2 s. On
        // a 1 s note the decay spans 0.1 to 0.3 and the release 0.8 to 1, so t = 0.9 is half way
        // from 0.5 to 0 and gives 0.25.
        var envelope = new Envelope(0.1f, 0.2f, 0.5f, 0.2f);
        Assert.Equal(expected, envelope.GainAt(t, 1f), 5);
    }

    [Fact]
    public void ChordHoldsEachOfItsNotes()
    {
        var notes = new[] { AudioSynth.Note("C4"), AudioSynth.Note("E4"), AudioSynth.Note("G4") };
        var clip = AudioSynth.Chord("fanfare", notes, 0.5f, 0.6f, Envelope.Pad, sampleRate: 22050);
        var data = clip.ToArray();

        Assert.True(data.Max(Math.Abs) <= 0.6f + 1e-5f);
        // A4 is not in the chord, so its power serves as the background level that each real note
        // must exceed fifty times.
        var absent = Power(data, 22050, AudioSynth.Note("A4"));
        foreach (var f in notes) Assert.True(Power(data, 22050, f) > 50 * absent, $"{f} Hz missing");
        Assert.Throws<ArgumentException>(() => AudioSynth.Chord("x", [], 1f));
    }

    [Fact]
    public void NoiseIsRepeatableBySeedAndDarkenedByTheLowPass()
    {
        var a = AudioSynth.Noise("surf", 0.2f, 0.5f, seed: 7).ToArray();
        var b = AudioSynth.Noise("surf", 0.2f, 0.5f, seed: 7).ToArray();
        var c = AudioSynth.Noise("surf", 0.2f, 0.5f, seed: 8).ToArray();
        var dark = AudioSynth.Noise("surf", 0.2f, 0.5f, seed: 7, lowPassHz: 300).ToArray();

        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.All(a, s => Assert.InRange(s, -0.5f, 0.5f));
        // Both clips share seed 7, so the filter is the only difference between them. Removing
        // high frequencies makes the signal change sign less often, here by more than a factor of
        // five.
        Assert.True(Crossings(dark) * 5 < Crossings(a));
    }

    [Fact]
    public void SweepGlidesFromItsFirstToItsLastPitch()
    {
        var data = AudioSynth.Sweep("whistle", 300, 1200, 1f, sampleRate: 22050).ToArray();
        var tenth = data.Length / 10;

        // The glide is exponential: the pitch at fraction p is 300 × 4^p. Each slice is a tenth of
        // the clip, so its average is compared with the pitch at its middle, about 321 Hz at p =
        // 0.05 and 1120 Hz at p = 0.95.
        Assert.Equal(300 * Math.Pow(4, 0.05), Frequency(data[..tenth], 22050), 25.0);
        Assert.Equal(300 * Math.Pow(4, 0.95), Frequency(data[^tenth..], 22050), 60.0);
    }

    [Fact]
    public void MelodySequenceAndMixPlacePartsInTime()
    {
        // At 120 beats a minute a beat lasts 0.5 s, so 1 + 0.5 + 1 beats make 1.25 s. At 8000 Hz
        // the parts take 4000, 2000 and 4000 samples, and a pitch of 0 is a rest.
        var melody = AudioSynth.Melody("theme", [(AudioSynth.Note("A4"), 1), (0, 0.5f), (AudioSynth.Note("A5"), 1)], 120, sampleRate: 8000);
        Assert.Equal(1.25f, melody.Length, 4);
        var data = melody.ToArray();
        Assert.Equal(440, Frequency(data[..4000], 8000), 10.0);
        Assert.All(data[4000..6000], s => Assert.Equal(0f, s));
        Assert.Equal(880, Frequency(data[6000..], 8000), 20.0);

        var one = AudioSynth.Tone("a", 440, 0.25f, sampleRate: 8000);
        var joined = AudioSynth.Sequence("ab", one, AudioSynth.Silence("b", 0.5f, 8000));
        Assert.Equal(6000, joined.Samples);

        // Each part is a clip, a start in seconds and a gain. The second copy starts at sample
        // 8000 and ends at 10000, and its gain of -1 flips the sign, so sample 8100 mirrors sample
        // 100.
        var layered = AudioSynth.Mix("layers", [(one, 0f, 1f), (one, 1f, -1f)]);
        Assert.Equal(10000, layered.Samples);
        var mixed = layered.ToArray();
        Assert.Equal(one.ToArray()[100], mixed[100]);
        Assert.Equal(-one.ToArray()[100], mixed[8100]);
        Assert.All(mixed[2000..8000], s => Assert.Equal(0f, s));

        // Parts with different sample rates are refused rather than resampled.
        var other = AudioSynth.Tone("c", 440, 0.25f, sampleRate: 16000);
        Assert.Throws<ArgumentException>(() => AudioSynth.Sequence("x", one, other));
        Assert.Throws<ArgumentException>(() => AudioSynth.Mix("x", [(one, 0f, 1f), (other, 0f, 1f)]));
    }

    /// <summary>
    /// Letter case does not matter, sharps and flats are both accepted, and the octave may be
    /// negative. C4 lies nine semitones below A4: 440 × 2^(-9/12) = 261.626.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("a3", 220f)]
    [InlineData("C4", 261.626f)]
    [InlineData("C#5", 554.365f)]
    [InlineData("Eb3", 155.563f)]
    [InlineData("Bb2", 116.541f)]
    [InlineData("C-1", 8.176f)]
    public void NoteNamesGiveEqualTemperedFrequencies(string name, float hz)
    {
        Assert.Equal(hz, AudioSynth.Note(name), 0.01f);
    }

    [Theory]
    [InlineData("")]
    [InlineData("H4")]
    [InlineData("A")]
    [InlineData("A#")]
    [InlineData("A10")]
    [InlineData("Ax4")]
    public void BadNoteNamesAreRejected(string name)
    {
        Assert.Throws<FormatException>(() => AudioSynth.Note(name));
    }

    [Fact]
    public void BadArgumentsAreRejected()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioSynth.Tone("x", 440, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioSynth.Tone("x", 440, float.NaN));
        // 30000 Hz lies above half the sample rate, 22050 Hz, and so cannot be represented.
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioSynth.Tone("x", 30000, 1, sampleRate: 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioSynth.Sweep("x", 0, 440, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioSynth.Noise("x", 1, lowPassHz: -1));
    }

    /// <summary>Frequency from the count of upward zero crossings.</summary>
    private static double Frequency(float[] data, int rate)
    {
        var up = 0;
        int first = -1, last = -1;
        for (var i = 1; i < data.Length; i++)
        {
            if (data[i - 1] < 0 && data[i] >= 0)
            {
                // Remembers the first crossing so that the silence or partial period before it is
                // left out of the measurement.
                if (first < 0) first = i;
                last = i;
                up++;
            }
        }
        // N crossings enclose N - 1 whole periods. Crossings at 10, 60 and 110 at rate 8000 give 2
        // × 8000 / 100 = 160 Hz. The data needs at least two upward crossings for a finite result.
        return (up - 1) * (double)rate / (last - first);
    }

    /// <summary>
    /// Counts sign changes in both directions. Zero counts as positive, so a run of zeros adds no
    /// crossings of its own.
    /// </summary>
    private static int Crossings(float[] data)
    {
        var n = 0;
        for (var i = 1; i < data.Length; i++)
            if ((data[i - 1] < 0) != (data[i] < 0)) n++;
        return n;
    }

    /// <summary>Signal power at one frequency (Goertzel).</summary>
    private static double Power(float[] data, int rate, double frequency)
    {
        // The angle the frequency turns through per sample; k is the recurrence factor derived
        // from it.
        var w = 2 * Math.PI * frequency / rate;
        var k = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        foreach (var x in data)
        {
            var s = x + k * s1 - s2;
            s2 = s1;
            s1 = s;
        }
        // The result is not divided by the length, so compare only values taken from the same
        // data.
        return s1 * s1 + s2 * s2 - k * s1 * s2;
    }
}
