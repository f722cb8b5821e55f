using Pinecone.Engine.Audio;

namespace Pinecone.Content.Audio;

/// <summary>
/// Sample-level building blocks for the generated sounds: a clip of an exact length rendered from a function of time,
/// glides with continuous phase, filtered noise and simple envelopes. Everything is deterministic.
/// </summary>
internal static class SoundShapes
{
    public const int ShortRate = 44_100;
    public const int LongRate = 22_050;

    /// <summary>A mono clip of exactly <paramref name="seconds"/> (to the sample), each sample from <paramref name="sample"/>.</summary>
    public static AudioClip Render(string name, float seconds, int rate, Func<double, double> sample)
    {
        var n = Math.Max(1, (int)Math.Round(seconds * (double)rate));
        var data = new float[n];
        for (var i = 0; i < n; i++) data[i] = (float)Math.Clamp(sample(i / (double)rate), -1.0, 1.0);
        return AudioClip.FromSamples(name, data, 1, rate);
    }

    /// <summary>An oscillator whose frequency follows a function of time, keeping its phase continuous.</summary>
    public sealed class Glide(Func<double, double> frequency, int rate)
    {
        private double phase;
        private readonly double step = 1.0 / rate;

        /// <summary>The next sample (call once per sample, in order) of a sum of the first harmonics, weights 1/k².</summary>
        public double Next(double t, int harmonics = 1)
        {
            phase += frequency(t) * step;
            phase -= Math.Floor(phase);
            var sum = 0.0;
            var norm = 0.0;
            for (var k = 1; k <= harmonics; k++)
            {
                var w = 1.0 / (k * k);
                sum += w * TableSine(k * phase);
                norm += w;
            }
            return sum / norm;
        }
    }

    /// <summary>White noise through a one-pole low-pass (0 Hz: white).</summary>
    public sealed class Hiss(int seed, double lowPassHz, int rate)
    {
        private readonly Random random = new(seed);
        private readonly double a = lowPassHz > 0 ? 1 - Math.Exp(-2 * Math.PI * lowPassHz / rate) : 1.0;
        private double state;

        public double Next()
        {
            state += a * (random.NextDouble() * 2 - 1 - state);
            return state;
        }
    }

    /// <summary>Rises over <paramref name="attack"/> seconds from <paramref name="start"/>, then decays exponentially.</summary>
    public static double Hit(double t, double start, double attack, double decay)
    {
        var x = t - start;
        if (x < 0) return 0;
        return x < attack ? x / attack : Math.Exp(-(x - attack) / decay);
    }

    /// <summary>0 outside [start, end], a half sine inside.</summary>
    public static double Arch(double t, double start, double end)
    {
        if (t <= start || t >= end) return 0;
        return Math.Sin(Math.PI * (t - start) / (end - start));
    }

    /// <summary>Fades the first and last <paramref name="edge"/> seconds of a sound of <paramref name="length"/>.</summary>
    public static double Edges(double t, double length, double edge = 0.01)
    {
        if (t < edge) return t / edge;
        if (t > length - edge) return Math.Max(0, (length - t) / edge);
        return 1;
    }

    public static double Sine(double t, double hz) => Math.Sin(2 * Math.PI * hz * t);

    private const int TableSize = 4096;
    private static readonly float[] SineTable = BuildSineTable();

    private static float[] BuildSineTable()
    {
        var table = new float[TableSize + 1];
        for (var i = 0; i <= TableSize; i++) table[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return table;
    }

    /// <summary>A sine of a phase in cycles, read from a table (for the long music clips, where exact sines cost too much).</summary>
    public static double TableSine(double cycles)
    {
        var x = (cycles - Math.Floor(cycles)) * TableSize;
        var i = (int)x;
        var f = (float)(x - i);
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * f;
    }

    /// <summary>Frequency of a note counted in semitones from A4.</summary>
    public static double Semitone(int fromA4) => 440.0 * Math.Pow(2, fromA4 / 12.0);
}
