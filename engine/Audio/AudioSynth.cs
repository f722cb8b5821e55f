namespace Pinecone.Engine.Audio;

/// <summary>The shape of one oscillator cycle. Every shape starts a cycle at 0 except <see cref="Square"/>.</summary>
public enum Waveform { Sine, Square, Triangle, Sawtooth }

/// <summary>
/// An attack-decay-sustain-release envelope, times in seconds, <see cref="Sustain"/> a level 0..1. The attack rises from 0
/// to 1, the decay falls to the sustain level, and the release fades whatever level there is to 0 over the note's last
/// <see cref="Release"/> seconds (so a short note can end before it reaches its sustain).
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Full level, with 5 ms ramps at both ends so the note does not click.</summary>
    public static Envelope Flat => new(0.005f, 0f, 1f, 0.005f);

    /// <summary>A plucked string or bark: fast attack, quick fall to a low level.</summary>
    public static Envelope Pluck => new(0.004f, 0.18f, 0.25f, 0.06f);

    /// <summary>A bell or chime: fast attack, long fall to silence.</summary>
    public static Envelope Bell => new(0.002f, 0.9f, 0f, 0.05f);

    /// <summary>A soft pad: slow attack and release.</summary>
    public static Envelope Pad => new(0.12f, 0.2f, 0.8f, 0.25f);

    /// <summary>The gain at <paramref name="t"/> seconds into a note of <paramref name="duration"/> seconds.</summary>
    public float GainAt(float t, float duration)
    {
        if (t < 0 || t > duration) return 0;
        float level;
        if (t < Attack) level = t / Attack;
        else if (t < Attack + Decay) level = 1 - (1 - Sustain) * ((t - Attack) / Decay);
        else level = Sustain;
        var left = duration - t;
        if (left < Release) level *= left / Release;
        return Math.Clamp(level, 0f, 1f);
    }
}

/// <summary>
/// Short synthesised sounds for generated content: tones, chords, melodies, noise bursts and sweeps, and ways to join and
/// layer them. Every clip made here is mono; the same arguments always give the same samples.
/// </summary>
public static class AudioSynth
{
    public const int DefaultRate = 44_100;

    /// <summary>One note of <paramref name="frequency"/> Hz.</summary>
    public static AudioClip Tone(string name, float frequency, float duration, float volume = 0.5f, Envelope? envelope = null,
        Waveform waveform = Waveform.Sine, int sampleRate = DefaultRate)
        => Chord(name, [frequency], duration, volume, envelope, waveform, sampleRate);

    /// <summary>Several notes sounding together, each at <paramref name="volume"/> divided by their number.</summary>
    public static AudioClip Chord(string name, IReadOnlyList<float> frequencies, float duration, float volume = 0.5f, Envelope? envelope = null,
        Waveform waveform = Waveform.Sine, int sampleRate = DefaultRate)
    {
        ArgumentNullException.ThrowIfNull(frequencies);
        if (frequencies.Count == 0) throw new ArgumentException("A chord needs at least one note.", nameof(frequencies));
        foreach (var f in frequencies) CheckFrequency(f, sampleRate);
        var clip = Blank(name, duration, sampleRate);
        var env = envelope ?? Envelope.Flat;
        var gain = volume / frequencies.Count;
        var d = clip.data;
        for (var i = 0; i < d.Length; i++)
        {
            var t = i / (double)sampleRate;
            var sum = 0.0;
            for (var k = 0; k < frequencies.Count; k++) sum += Oscillator(waveform, Frac(frequencies[k] * t));
            d[i] = (float)(sum * gain) * env.GainAt((float)t, duration);
        }
        return clip;
    }

    /// <summary>
    /// A burst of noise from a generator seeded with <paramref name="seed"/>; <paramref name="lowPassHz"/> above 0 darkens
    /// it with a one-pole low-pass filter (surf, wind, splashes), 0 leaves it white (hits, clicks).
    /// </summary>
    public static AudioClip Noise(string name, float duration, float volume = 0.5f, int seed = 0, Envelope? envelope = null,
        float lowPassHz = 0, int sampleRate = DefaultRate)
    {
        if (!(lowPassHz >= 0) || float.IsInfinity(lowPassHz)) throw new ArgumentOutOfRangeException(nameof(lowPassHz), "The cut-off is 0 (none) or a positive frequency.");
        var clip = Blank(name, duration, sampleRate);
        var env = envelope ?? Envelope.Flat;
        var random = new Random(seed);
        var a = lowPassHz > 0 ? 1 - Math.Exp(-2 * Math.PI * lowPassHz / sampleRate) : 1.0;
        var state = 0.0;
        var d = clip.data;
        for (var i = 0; i < d.Length; i++)
        {
            var white = random.NextDouble() * 2 - 1;
            state += a * (white - state);
            d[i] = (float)(state * volume) * env.GainAt(i / (float)sampleRate, duration);
        }
        return clip;
    }

    /// <summary>
    /// A glide from <paramref name="fromHz"/> to <paramref name="toHz"/>, even in pitch (exponential in frequency), with a
    /// continuous phase: engine whines, whistles, a rising "ready" cue.
    /// </summary>
    public static AudioClip Sweep(string name, float fromHz, float toHz, float duration, float volume = 0.5f, Envelope? envelope = null,
        Waveform waveform = Waveform.Sine, int sampleRate = DefaultRate)
    {
        CheckFrequency(fromHz, sampleRate);
        CheckFrequency(toHz, sampleRate);
        var clip = Blank(name, duration, sampleRate);
        var env = envelope ?? Envelope.Flat;
        var ratio = (double)toHz / fromHz;
        var phase = 0.0;
        var d = clip.data;
        for (var i = 0; i < d.Length; i++)
        {
            var t = i / (double)sampleRate;
            d[i] = (float)(Oscillator(waveform, phase) * volume) * env.GainAt((float)t, duration);
            phase = Frac(phase + fromHz * Math.Pow(ratio, t / duration) / sampleRate);
        }
        return clip;
    }

    /// <summary>Notes one after another; a frequency of 0 is a rest. Each note lasts its beats at <paramref name="beatsPerMinute"/>.</summary>
    public static AudioClip Melody(string name, IReadOnlyList<(float Frequency, float Beats)> notes, float beatsPerMinute, float volume = 0.5f,
        Envelope? envelope = null, Waveform waveform = Waveform.Sine, int sampleRate = DefaultRate)
    {
        ArgumentNullException.ThrowIfNull(notes);
        if (notes.Count == 0) throw new ArgumentException("A melody needs at least one note.", nameof(notes));
        if (!(beatsPerMinute > 0) || float.IsInfinity(beatsPerMinute)) throw new ArgumentOutOfRangeException(nameof(beatsPerMinute));
        var beat = 60f / beatsPerMinute;
        var parts = new AudioClip[notes.Count];
        for (var i = 0; i < notes.Count; i++)
        {
            var (f, beats) = notes[i];
            parts[i] = f == 0
                ? Silence(name, beats * beat, sampleRate)
                : Tone(name, f, beats * beat, volume, envelope, waveform, sampleRate);
        }
        return Sequence(name, parts);
    }

    /// <summary>Silence of <paramref name="duration"/> seconds.</summary>
    public static AudioClip Silence(string name, float duration, int sampleRate = DefaultRate) => Blank(name, duration, sampleRate);

    /// <summary>The parts one after another; they must share their sample rate and channel count.</summary>
    public static AudioClip Sequence(string name, params AudioClip[] parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        if (parts.Length == 0) throw new ArgumentException("A sequence needs at least one part.", nameof(parts));
        var first = parts[0];
        long frames = 0;
        foreach (var p in parts)
        {
            CheckAlike(first, p);
            frames += p.Samples;
        }
        if (frames * first.Channels > Array.MaxLength) throw new ArgumentException("The sequence is too long.", nameof(parts));
        var clip = new AudioClip(name, (int)frames, first.Channels, first.Frequency);
        var at = 0;
        foreach (var p in parts)
        {
            p.data.CopyTo(clip.data, at);
            at += p.data.Length;
        }
        return clip;
    }

    /// <summary>
    /// The layers summed, each starting <c>At</c> seconds in and scaled by <c>Gain</c>; the result lasts until the last
    /// layer ends. The layers must share their sample rate and channel count.
    /// </summary>
    public static AudioClip Mix(string name, IReadOnlyList<(AudioClip Clip, float At, float Gain)> layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        if (layers.Count == 0) throw new ArgumentException("A mix needs at least one layer.", nameof(layers));
        var first = layers[0].Clip;
        long frames = 1;
        var starts = new int[layers.Count];
        for (var i = 0; i < layers.Count; i++)
        {
            var (clip, at, _) = layers[i];
            CheckAlike(first, clip);
            if (!(at >= 0) || float.IsInfinity(at)) throw new ArgumentOutOfRangeException(nameof(layers), "A layer starts at 0 s or later.");
            starts[i] = (int)Math.Round(at * (double)first.Frequency);
            frames = Math.Max(frames, (long)starts[i] + clip.Samples);
        }
        if (frames * first.Channels > Array.MaxLength) throw new ArgumentException("The mix is too long.", nameof(layers));
        var mix = new AudioClip(name, (int)frames, first.Channels, first.Frequency);
        for (var i = 0; i < layers.Count; i++)
        {
            var (clip, _, gain) = layers[i];
            var offset = starts[i] * first.Channels;
            for (var k = 0; k < clip.data.Length; k++) mix.data[offset + k] += clip.data[k] * gain;
        }
        return mix;
    }

    /// <summary>The frequency of MIDI note <paramref name="note"/> (69 is A4, 440 Hz) in equal temperament.</summary>
    public static float Midi(int note) => (float)(440.0 * Math.Pow(2, (note - 69) / 12.0));

    /// <summary>The frequency of a note named like "A4", "C#5" or "Eb3" (sharps '#', flats 'b'; octave −1 to 9).</summary>
    /// <exception cref="FormatException">The text is not a note name.</exception>
    public static float Note(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var offsets = new[] { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G from C
        if (name.Length < 2 || char.ToUpperInvariant(name[0]) is < 'A' or > 'G') throw new FormatException($"Not a note name: \"{name}\".");
        var semitone = offsets[char.ToUpperInvariant(name[0]) - 'A'];
        var i = 1;
        if (name[i] == '#') { semitone++; i++; }
        else if (name[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(name.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var octave)
            || octave < -1 || octave > 9)
            throw new FormatException($"Not a note name: \"{name}\".");
        return Midi((octave + 1) * 12 + semitone);
    }

    private static double Oscillator(Waveform waveform, double phase) => waveform switch
    {
        Waveform.Square => phase < 0.5 ? 1 : -1,
        Waveform.Triangle => phase < 0.25 ? 4 * phase : phase < 0.75 ? 2 - 4 * phase : 4 * phase - 4,
        Waveform.Sawtooth => phase < 0.5 ? 2 * phase : 2 * phase - 2,
        _ => Math.Sin(2 * Math.PI * phase),
    };

    private static double Frac(double x) => x - Math.Floor(x);

    private static AudioClip Blank(string name, float duration, int sampleRate)
    {
        if (!(duration > 0) || float.IsInfinity(duration)) throw new ArgumentOutOfRangeException(nameof(duration), "A sound lasts more than 0 seconds.");
        var frames = Math.Max(1, (long)Math.Round(duration * (double)sampleRate));
        if (frames > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(duration), "The sound is too long.");
        return new AudioClip(name, (int)frames, 1, sampleRate);
    }

    private static void CheckFrequency(float f, int sampleRate)
    {
        if (!(f > 0) || f >= sampleRate / 2f) throw new ArgumentOutOfRangeException(nameof(f), $"A note's frequency lies between 0 and half the sample rate ({sampleRate / 2} Hz).");
    }

    private static void CheckAlike(AudioClip first, AudioClip other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.Frequency != first.Frequency || other.Channels != first.Channels)
            throw new ArgumentException($"Clip \"{other.Name}\" ({other.Channels} ch, {other.Frequency} Hz) does not match \"{first.Name}\" ({first.Channels} ch, {first.Frequency} Hz).");
    }
}
