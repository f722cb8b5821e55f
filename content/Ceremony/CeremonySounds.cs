/*
 * Synthesises two clips in code and hands them out through SoundsAhead, which falls back to the
 * maker passed with the key when it holds no entry for it. Each maker keeps its state in locals,
 * so it can run on a background thread. Key and maker must stay paired.
 */
using Pinecone.Content.Audio;
using Pinecone.Engine.Audio;
using static Pinecone.Content.Audio.SoundShapes;

namespace Pinecone.Content.Ceremony;

/// <summary>The ceremony's own synthesised clips: the celebration's applause and the light construction's victory cue.</summary>
public static class CeremonySounds
{
    public const float ApplauseSeconds = 4f;
    public const float VictorySeconds = 3f;

    /// <summary>A crowd clapping: many short noise claps at scattered times that swell and die away.</summary>
    public static AudioClip Applause() => SoundsAhead.Take(ApplauseKey, MakeApplause)!;

    internal const string ApplauseKey = "Ceremony applause", VictoryKey = "Light construction victory";

    internal static AudioClip MakeApplause()
    {
        const int rate = ShortRate;
        var noise = new Hiss(61, 3500, rate);
        var random = new Random(420);
        var claps = new double[900];
        // The power pulls the starts towards the beginning: a draw of 0.5 becomes 0.38 and lands
        // near 1.44 s. Starts stay below 3.8 s, so the last clap dies out inside the clip.
        for (var i = 0; i < claps.Length; i++) claps[i] = Math.Pow(random.NextDouble(), 1.4) * (ApplauseSeconds - 0.2);
        Array.Sort(claps);
        var next = 0;
        var active = new List<double>();
        // The sampler carries next, active and the noise from one sample to the next, so it relies
        // on t never going backwards.
        return Render(ApplauseKey, ApplauseSeconds, rate, t =>
        {
            while (next < claps.Length && claps[next] <= t) active.Add(claps[next++]);
            // After 30 ms a clap has decayed to about 0.02 of its start.
            active.RemoveAll(c => t - c > 0.03);
            var level = 0.0;
            foreach (var c in active) level += Math.Exp(-(t - c) / 0.008);
            return 0.16 * Math.Min(level, 6) * noise.Next() * Edges(t, ApplauseSeconds, 0.1);
        });
    }

    /// <summary>A three-second victory cue: a rising brass arpeggio into a held bright chord.</summary>
    public static AudioClip Victory() => SoundsAhead.Take(VictoryKey, MakeVictory)!;

    internal static AudioClip MakeVictory()
    {
        const int rate = ShortRate;
        (double At, int[] Notes, double Hold)[] hits = [(0, [-2], 0.18), (0.18, [3], 0.18), (0.36, [7], 0.18), (0.54, [10], 0.3), (0.9, [3, 7, 10, 15], 2.0)];
        return Render(VictoryKey, VictorySeconds, rate, t =>
        {
            var v = 0.0;
            foreach (var (at, notes, hold) in hits)
            {
                var x = t - at;
                if (x < 0 || x > hold) continue;
                // Fades in over 20 ms and out over the last 120 ms of the hold, so that notes
                // start and stop without a click.
                var env = Math.Min(1, x / 0.02) * Math.Min(1, (hold - x) / 0.12);
                foreach (var n in notes)
                {
                    var f = Semitone(n);
                    // Dividing by the note count keeps the four-note chord from peaking higher
                    // than a single note.
                    v += env * (Sine(t, f) + 0.45 * Sine(t, 2 * f) + 0.25 * Sine(t, 3 * f)) / notes.Length;
                }
            }
            return 0.3 * v * Edges(t, VictorySeconds, 0.05);
        });
    }
}
