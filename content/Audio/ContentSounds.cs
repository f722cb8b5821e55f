using Pinecone.Content.Ceremony;
using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Content;
using static Pinecone.Content.Audio.SoundShapes;

namespace Pinecone.Content.Audio;

/// <summary>
/// The synthesised sounds of <see cref="SoundTable"/>. Built-in sounds are registered in the world's content registry
/// at their paths (the long ones made on first load); scene-field sounds are handed to the scene builders by key. A
/// sound the table leaves out is neither registered nor handed out, so its missing-sound path runs.
/// </summary>
public static class ContentSounds
{
    private static readonly Dictionary<string, Func<ContentSound, AudioClip>> Makers = new(StringComparer.Ordinal)
    {
        ["ZiroCompanion370.bark"] = Bark,
        ["ZiroCompanion370.howl"] = Howl,
        ["ZiroCompanion370.whimper435"] = Whimper,
        [SoundTable.DogPerformancePath + "Hit1"] = s => Hurt(s, 0.16, 1),
        [SoundTable.DogPerformancePath + "Hit2"] = s => Hurt(s, 0.1, 2),
        [SoundTable.DogPerformancePath + "Growl"] = Growl,
        [SoundTable.DogPerformancePath + "Sniff"] = Sniff,
        ["ZiroHome373.frisbeeThrowAudio447"] = Whoosh,
        ["ZiroHome373.poolWaterAudio442"] = Paddling,
        ["ZiroHome373.poolEntryAudio446"] = Splash,
        ["ZiroHome373.poolExitAudio447"] = Drips,
        ["Pinecone/Broadcast/ThemeSong"] = ThemeSong,
        ["Pinecone/Broadcast/OpeningVoice"] = s => Narration(s, [0.3, 3.3, 6.3, 9.3, 12.2], 2.6, 5),
        ["Pinecone/Arrival506/FlightEngine"] = CabinDrone,
        ["Pinecone/Construction/NoticeFanfare"] = Fanfare,
        ["Pinecone/Recruitment/ResumeVictory"] = Victory,
        ["TownArrival388.completionSound418"] = Chime,
        ["TownArrival388.welcomeVoice"] = s => Narration(s, [0.4, 3.0, 5.5], 2.2, 11),
        ["TownArrivalSequence390.engineClip"] = BusEngine,
        ["TownArrivalSequence390.brakeClip"] = Brake,
        ["TownArrivalSequence390.busDoorClip"] = BusDoor,
        ["TownArrivalSequence390.landingClip"] = s => Knock(s, 90, 0.09, 3),
        ["TownArrivalSequence390.doorOpenClip"] = DoorOpen,
        ["TownArrivalSequence390.doorCloseClip"] = DoorClose,
        ["TownArrivalSequence390.footstepClip"] = s => Knock(s, 180, 0.05, 4),
        ["PineconeCoastalLife361.gullVoice"] = Gulls,
        ["PineconeCoastalLife361.planeVoice"] = Propeller,
        ["PineconeCoastalLife361.surfVoice"] = Surf,
    };

    /// <summary>Sounds longer than this are registered to be made on their first load.</summary>
    public const float LazyAbove = 3f;

    /// <summary>The keys this generator can make (every table entry).</summary>
    public static IReadOnlyCollection<string> Keys => Makers.Keys;

    /// <summary>Makes the sound of a table entry afresh (or takes it made ahead); null for a sound the table does not list.</summary>
    public static AudioClip? Make(string key) => SoundsAhead.Take(key, () => MakeNow(key));

    /// <summary>
    /// Starts making every sound of the table and the ceremony's on background threads (once per process), so that
    /// the scenes' first loads of them wait less or not at all.
    /// </summary>
    public static void MakeAhead()
    {
        // The sounds registered ready-made are asked for at once (the scenes' registration): those first, shared with
        // the main thread; then the rest, dearest first.
        var clips = new List<(string Key, Func<AudioClip?> Make, bool AskedAtOnce, double Cost)>();
        foreach (var key in Makers.Keys)
            if (SoundTable.Find(key) is { } sound)
                clips.Add((key, () => MakeNow(key), sound.Origin == SoundOrigin.BuiltIn && sound.Length <= LazyAbove, sound.Length * RateOf(sound)));
        clips.Add((CeremonySounds.ApplauseKey, CeremonySounds.MakeApplause, false, CeremonySounds.ApplauseSeconds * ShortRate * 4));
        clips.Add((CeremonySounds.VictoryKey, CeremonySounds.MakeVictory, false, CeremonySounds.VictorySeconds * ShortRate));
        SoundsAhead.Start(clips.OrderByDescending(c => c.AskedAtOnce).ThenByDescending(c => c.Cost).Select(c => (c.Key, c.Make)));
    }

    private static AudioClip? MakeNow(string key)
    {
        var sound = SoundTable.Find(key);
        if (sound == null || !Makers.TryGetValue(key, out var make)) return null;
        return make(sound);
    }

    /// <summary>Registers every built-in sound of the table in the world's content registry (once per world).</summary>
    public static void RegisterBuiltIns(World world)
    {
        var content = world.Content();
        foreach (var sound in SoundTable.All)
        {
            if (sound.Origin != SoundOrigin.BuiltIn || content.Contains(sound.Key)) continue;
            var key = sound.Key;
            if (sound.Length > LazyAbove) content.RegisterLazy(key, () => Make(key)!);
            else content.Register(key, Make(key)!);
        }
    }

    /// <summary>The scene-field sound of <paramref name="key"/> ("ZiroCompanion370.bark"), one clip per world; null for a key the table does not list.</summary>
    public static AudioClip? Field(World world, string key)
    {
        if (!world.Services.TryGet<FieldSounds>(out var cache))
        {
            cache = new FieldSounds();
            world.Services.Set(cache);
        }
        if (!cache.Clips.TryGetValue(key, out var clip))
        {
            clip = Make(key);
            cache.Clips[key] = clip;
        }
        return clip;
    }

    private sealed class FieldSounds
    {
        public readonly Dictionary<string, AudioClip?> Clips = new(StringComparer.Ordinal);
    }

    private static int RateOf(ContentSound s) => s.Length > 5f ? LongRate : ShortRate;

    // ---- The dog ---------------------------------------------------------------------------

    /// <summary>Two yips falling from about 900 to 550 Hz, roughened with noise.</summary>
    private static AudioClip Bark(ContentSound s)
    {
        var rate = RateOf(s);
        var yip = new Glide(t => t < 0.17 ? 920 - 2200 * t : 780 - 1500 * (t - 0.17), rate);
        var rough = new Hiss(7, 2200, rate);
        return Render(s.Key, s.Length, rate, t =>
        {
            var env = Hit(t, 0.0, 0.006, 0.05) * (t < 0.15 ? 1 : 0) + 0.7 * Hit(t, 0.17, 0.006, 0.045);
            return 0.75 * env * (0.75 * yip.Next(t, 4) + 0.35 * rough.Next()) * Edges(t, s.Length, 0.004);
        });
    }

    /// <summary>A long wolfish howl: up from 500 to 900 Hz, then down to 600 Hz, with a slow vibrato.</summary>
    private static AudioClip Howl(ContentSound s)
    {
        var rate = RateOf(s);
        var length = s.Length;
        double Pitch(double t)
        {
            var u = t / length;
            var basis = u < 0.35 ? 500 + 400 * Smooth(u / 0.35) : 900 - 300 * Smooth((u - 0.35) / 0.65);
            return basis * (1 + 0.025 * Math.Sin(2 * Math.PI * 5.5 * t));
        }
        var voice = new Glide(Pitch, rate);
        return Render(s.Key, length, rate, t => 0.55 * Arch(t, 0, length) * Math.Min(1, t / 0.25) * voice.Next(t, 3));
    }

    /// <summary>A soft high whine with two dips in pitch and level.</summary>
    private static AudioClip Whimper(ContentSound s)
    {
        var rate = RateOf(s);
        var length = s.Length;
        var voice = new Glide(t => 1250 + 150 * Math.Cos(2 * Math.PI * 2 * t / length) - 120 * Math.Max(0, Math.Sin(2 * Math.PI * 2.5 * t)), rate);
        return Render(s.Key, length, rate, t =>
            0.35 * (Arch(t, 0.0, 0.7) + 0.8 * Arch(t, 0.75, length)) * voice.Next(t, 2));
    }

    /// <summary>A thump and a yelp; the second cue's yelp is shorter.</summary>
    private static AudioClip Hurt(ContentSound s, double yelp, int seed)
    {
        var rate = RateOf(s);
        var thump = new Hiss(seed, 300, rate);
        var cry = new Glide(t => 1300 - 2400 * Math.Max(0, t - 0.05), rate);
        return Render(s.Key, s.Length, rate, t =>
            0.8 * Hit(t, 0, 0.003, 0.04) * (Sine(t, 85) + thump.Next())
            + 0.5 * Arch(t, 0.05, 0.05 + yelp) * cry.Next(t, 3));
    }

    /// <summary>A low rumble: dark noise and a 70 Hz buzz pulsing at about 24 Hz.</summary>
    private static AudioClip Growl(ContentSound s)
    {
        var rate = RateOf(s);
        var rumble = new Hiss(11, 180, rate);
        var buzz = new Glide(t => 70 + 8 * Math.Sin(2 * Math.PI * 0.7 * t), rate);
        return Render(s.Key, s.Length, rate, t =>
            Arch(t, 0, s.Length) * (0.5 + 0.5 * Math.Abs(Math.Sin(2 * Math.PI * 12 * t))) * (2.2 * rumble.Next() + 0.35 * buzz.Next(t, 6)));
    }

    /// <summary>Three quick sniffs.</summary>
    private static AudioClip Sniff(ContentSound s)
    {
        var rate = RateOf(s);
        var air = new Hiss(13, 3000, rate);
        return Render(s.Key, s.Length, rate, t =>
            0.6 * (Arch(t, 0.02, 0.12) + Arch(t, 0.24, 0.34) + Arch(t, 0.46, 0.58)) * air.Next());
    }

    // ---- The garden ------------------------------------------------------------------------

    private static AudioClip Whoosh(ContentSound s)
    {
        var rate = RateOf(s);
        var air = new Hiss(17, 1200, rate);
        return Render(s.Key, s.Length, rate, t => 1.2 * Math.Pow(Arch(t, 0, s.Length), 2) * air.Next());
    }

    /// <summary>Lapping water that loops: dark noise under swells that repeat a whole number of times.</summary>
    private static AudioClip Paddling(ContentSound s)
    {
        var rate = RateOf(s);
        var water = new Hiss(19, 600, rate);
        var length = s.Length;
        return Render(s.Key, length, rate, t =>
            1.3 * (0.35 + 0.3 * Math.Sin(2 * Math.PI * 3 * t / length) + 0.25 * Math.Max(0, Math.Sin(2 * Math.PI * 8 * t / length))) * water.Next()
            * Edges(t, length, 0.02));
    }

    private static AudioClip Splash(ContentSound s)
    {
        var rate = RateOf(s);
        var spray = new Hiss(23, 2500, rate);
        return Render(s.Key, s.Length, rate, t =>
            0.9 * Hit(t, 0, 0.01, 0.25) * spray.Next() + 0.5 * Hit(t, 0, 0.004, 0.08) * Sine(t, 70));
    }

    private static AudioClip Drips(ContentSound s)
    {
        var rate = RateOf(s);
        var water = new Hiss(29, 1500, rate);
        var drops = new[] { 0.1, 0.27, 0.38, 0.55, 0.7 };
        return Render(s.Key, s.Length, rate, t =>
        {
            var v = 0.35 * Hit(t, 0, 0.02, 0.3) * water.Next();
            foreach (var d in drops) v += 0.35 * Hit(t, d, 0.002, 0.03) * Sine(t - d, 1400 + 900 * (t - d));
            return v;
        });
    }

    // ---- The town --------------------------------------------------------------------------

    /// <summary>
    /// The theme song: a bright four-chord loop (C, G, A minor, F) at 104 beats a minute, with bass, a plucked pad and a
    /// sung-like lead that changes every eight bars, fading out at its end.
    /// </summary>
    private static AudioClip ThemeSong(ContentSound s)
    {
        var rate = RateOf(s);
        var length = s.Length;
        const double beat = 60.0 / 104;
        int[][] chords = [[-9, -5, -2], [-14, -10, -7], [-12, -9, -5], [-16, -12, -9]]; // C, G, Am, F around A4
        int[] roots = [-21, -26, -24, -28];
        int[][] tunes =
        [
            [3, 7, 10, 7, 5, 3, 5, 7],
            [10, 12, 10, 7, 8, 7, 5, 3],
            [7, 5, 3, 2, 3, 5, 7, 10],
            [12, 10, 7, 10, 8, 7, 5, 7],
        ];
        var chordHz = chords.Select(c => c.Select(n => Semitone(n)).ToArray()).ToArray();
        var rootHz = roots.Select(Semitone).ToArray();
        var tuneHz = tunes.Select(tune => tune.Select(n => Semitone(n)).ToArray()).ToArray();
        var lead = new Glide(t =>
        {
            var b = (int)(t / beat);
            var phrase = tuneHz[(b / 32) % tuneHz.Length];
            return phrase[(b / 2) % phrase.Length] * (1 + 0.006 * TableSine(5 * t));
        }, rate);
        // The envelopes depend only on where a sample falls in its beat or note: read them from tables.
        const int steps = 1024;
        var pluck = new double[steps + 1];
        var fall = new double[steps + 1];
        var sing = new double[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var x = i / (double)steps;
            pluck[i] = Math.Exp(-x * 3.5);
            fall[i] = Math.Exp(-x * 1.8);
            sing[i] = Math.Min(1, x * 12) * Math.Exp(-x * 0.8);
        }
        return Render(s.Key, length, rate, t =>
        {
            var b = t / beat;
            var bar = (int)(b / 4) % 4;
            var inBeat = (int)((b - Math.Floor(b)) * steps);
            var pad = 0.0;
            foreach (var f in chordHz[bar]) pad += TableSine(f * t);
            var bass = TableSine(rootHz[bar] * t) * fall[inBeat];
            var note = (int)((b * 0.5 - Math.Floor(b * 0.5)) * steps);
            var sung = lead.Next(t, 3) * sing[note];
            var intro = Math.Min(1, t / 2);
            var outro = Math.Min(1, (length - t) / 6);
            return intro * outro * (0.12 * pad * pluck[inBeat] + 0.3 * bass + 0.28 * sung);
        });
    }

    /// <summary>Speech-like phrases: a buzzing voice whose pitch falls along each phrase, in syllables.</summary>
    private static AudioClip Narration(ContentSound s, double[] starts, double phrase, int seed)
    {
        var rate = RateOf(s);
        var breath = new Hiss(seed, 2500, rate);
        double Pitch(double t)
        {
            foreach (var at in starts)
                if (t >= at && t < at + phrase) return 190 - 50 * (t - at) / phrase + 12 * Math.Sin(2 * Math.PI * 1.3 * (t - at));
            return 150;
        }
        var voice = new Glide(Pitch, rate);
        return Render(s.Key, s.Length, rate, t =>
        {
            var v = voice.Next(t, 8);
            var level = 0.0;
            foreach (var at in starts) level = Math.Max(level, Arch(t, at, at + phrase));
            if (level == 0) return 0;
            var syllable = 0.25 + 0.75 * Math.Pow(Math.Abs(Math.Sin(2 * Math.PI * 2.2 * t + seed)), 1.5);
            return 0.45 * level * syllable * (v + 0.08 * breath.Next());
        });
    }

    /// <summary>A steady cabin drone that loops: hums whose cycles fit the clip, over dark noise.</summary>
    private static AudioClip CabinDrone(ContentSound s)
    {
        var rate = RateOf(s);
        var air = new Hiss(31, 400, rate);
        return Render(s.Key, s.Length, rate, t =>
            (0.18 * Sine(t, 110) + 0.1 * Sine(t, 220) + 0.06 * Sine(t, 330.25) + 0.9 * air.Next()) * (1 + 0.05 * Sine(t, 0.5)));
    }

    /// <summary>A short brass fanfare: G, C, E, then a held C major chord.</summary>
    private static AudioClip Fanfare(ContentSound s)
    {
        var rate = RateOf(s);
        (double At, int[] Notes, double Hold)[] hits = [(0, [-2], 0.2), (0.22, [3], 0.2), (0.44, [7], 0.25), (0.75, [3, 7, 10, 15], 1.7)];
        return Render(s.Key, s.Length, rate, t =>
        {
            var v = 0.0;
            foreach (var (at, notes, hold) in hits)
            {
                var x = t - at;
                if (x < 0 || x > hold) continue;
                var env = Math.Min(1, x / 0.02) * Math.Min(1, (hold - x) / 0.08);
                foreach (var n in notes)
                {
                    var f = Semitone(n);
                    v += env * (Math.Sin(2 * Math.PI * f * t) + 0.5 * Math.Sin(4 * Math.PI * f * t) + 0.3 * Math.Sin(6 * Math.PI * f * t)) / notes.Length;
                }
            }
            return 0.3 * v;
        });
    }

    /// <summary>A bright rising chime.</summary>
    private static AudioClip Victory(ContentSound s)
    {
        var rate = RateOf(s);
        int[] notes = [3, 7, 10, 15, 19];
        return Render(s.Key, s.Length, rate, t =>
        {
            var v = 0.0;
            for (var i = 0; i < notes.Length; i++) v += Hit(t, i * 0.12, 0.003, 0.5) * Sine(t, Semitone(notes[i]));
            return 0.25 * v * Edges(t, s.Length, 0.05);
        });
    }

    /// <summary>A bell arpeggio, E, G sharp, B and E.</summary>
    private static AudioClip Chime(ContentSound s)
    {
        var rate = RateOf(s);
        int[] notes = [7, 11, 14, 19];
        return Render(s.Key, s.Length, rate, t =>
        {
            var v = 0.0;
            for (var i = 0; i < notes.Length; i++)
            {
                var f = Semitone(notes[i]);
                v += Hit(t, i * 0.15, 0.002, 0.45) * (Sine(t, f) + 0.3 * Sine(t, f * 2.76));
            }
            return 0.22 * v * Edges(t, s.Length, 0.05);
        });
    }

    /// <summary>A diesel idle that loops: a 55 Hz pulse with its harmonics over rumble.</summary>
    private static AudioClip BusEngine(ContentSound s)
    {
        var rate = RateOf(s);
        var rumble = new Hiss(37, 250, rate);
        return Render(s.Key, s.Length, rate, t =>
        {
            var pulse = 0.0;
            for (var k = 1; k <= 6; k++) pulse += Math.Sin(2 * Math.PI * 55 * k * t) / k;
            return 0.2 * pulse * (0.8 + 0.2 * Sine(t, 11)) + 0.8 * rumble.Next();
        });
    }

    private static AudioClip Brake(ContentSound s)
    {
        var rate = RateOf(s);
        var hiss = new Hiss(41, 0, rate);
        return Render(s.Key, s.Length, rate, t => 0.3 * Hit(t, 0, 0.03, 0.35) * hiss.Next() * Edges(t, s.Length, 0.02));
    }

    private static AudioClip BusDoor(ContentSound s)
    {
        var rate = RateOf(s);
        var air = new Hiss(43, 1800, rate);
        return Render(s.Key, s.Length, rate, t =>
            0.5 * Arch(t, 0, 0.75) * air.Next() + 0.6 * Hit(t, 0.78, 0.003, 0.05) * Sine(t, 120));
    }

    /// <summary>A short knock: a low tone and a click, both decaying fast.</summary>
    private static AudioClip Knock(ContentSound s, double hz, double decay, int seed)
    {
        var rate = RateOf(s);
        var click = new Hiss(seed, 3000, rate);
        return Render(s.Key, s.Length, rate, t =>
            Hit(t, 0, 0.002, decay) * (0.7 * Sine(t, hz) + 0.5 * click.Next()) * Edges(t, s.Length, 0.005));
    }

    private static AudioClip DoorOpen(ContentSound s)
    {
        var rate = RateOf(s);
        var creak = new Glide(t => 280 + 220 * t, rate);
        return Render(s.Key, s.Length, rate, t =>
            0.25 * Arch(t, 0.05, 0.7) * creak.Next(t, 6) * (0.6 + 0.4 * Sine(t, 23)) + 0.5 * Hit(t, 0, 0.002, 0.02) * Sine(t, 900));
    }

    private static AudioClip DoorClose(ContentSound s)
    {
        var rate = RateOf(s);
        var thud = new Hiss(47, 400, rate);
        return Render(s.Key, s.Length, rate, t =>
            Hit(t, 0.05, 0.003, 0.12) * (0.6 * Sine(t, 75) + 0.8 * thud.Next()) + 0.4 * Hit(t, 0.22, 0.001, 0.015) * Sine(t, 1600));
    }

    /// <summary>Gull cries: falling "kyaa" calls at set times.</summary>
    private static AudioClip Gulls(ContentSound s)
    {
        var rate = RateOf(s);
        var calls = new[] { 0.2, 0.65, 1.1, 2.4, 2.8, 4.1, 4.5, 4.9 };
        var voices = calls.Select((c, i) => new Glide(t => 1900 - 900 * Math.Clamp((t - c) / 0.32, 0, 1) + 60 * i, rate)).ToArray();
        return Render(s.Key, s.Length, rate, t =>
        {
            var v = 0.0;
            for (var i = 0; i < calls.Length; i++)
            {
                var env = Arch(t, calls[i], calls[i] + 0.34);
                var sample = voices[i].Next(t, 4);
                v += env * sample;
            }
            return 0.3 * v;
        });
    }

    /// <summary>A propeller plane passing: a buzzing drone that swells and fades, its pitch falling as it goes by.</summary>
    private static AudioClip Propeller(ContentSound s)
    {
        var rate = RateOf(s);
        var length = s.Length;
        var engine = new Glide(t => 100 - 18 * Smooth(t / length), rate);
        var air = new Hiss(53, 700, rate);
        return Render(s.Key, length, rate, t =>
            Arch(t, 0, length) * (0.3 * engine.Next(t, 8) * (0.7 + 0.3 * Math.Abs(Sine(t, 24))) + 0.5 * air.Next()));
    }

    /// <summary>Surf that loops: two breaking swells of noise on a steady wash.</summary>
    private static AudioClip Surf(ContentSound s)
    {
        var rate = RateOf(s);
        var wash = new Hiss(59, 800, rate);
        var length = s.Length;
        return Render(s.Key, length, rate, t =>
            1.1 * (0.35 + 0.5 * Math.Pow(Math.Max(0, Math.Sin(2 * Math.PI * 2 * t / length)), 3)) * wash.Next() * Edges(t, length, 0.03));
    }

    private static double Smooth(double x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - 2 * x);
    }
}
