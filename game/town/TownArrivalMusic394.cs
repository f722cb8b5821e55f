using System.Globalization;
using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Content;
using Pinecone.Engine.Logging;

namespace Pinecone.Game.Town;

/// <summary>
/// The theme song under the bus-arrival cinematic: it starts with the arrival, fades in, steps down when the traveller
/// leaves the bus, fades out over the arrival's last 1.5 s and stops when the arrival is over. It only watches the
/// director's <see cref="TownArrival388.Playing"/> and <see cref="TownArrival388.Elapsed"/>; nothing calls it.
/// </summary>
[ExecutionOrder(550)]
public class TownArrivalMusic394 : Component
{
    public const string ThemePath = "Pinecone/Broadcast/ThemeSong";

    /// <summary>The closing time without a director.</summary>
    public const float DefaultClosing = 36.7f;

    /// <summary>Arrival times at which the premixed track's position is logged.</summary>
    public static readonly float[] checkpoints404 = [10f, 29.3f, 32.3f, 33.4f, 34.6f];

    public TownArrival388? arrival;
    /// <summary>The source the song plays on.</summary>
    public AudioSource? source;
    /// <summary>The song is the premixed arrival track: checkpoints are logged and the stop is the home settling.</summary>
    public bool premixed404;
    /// <summary>The song; loaded once from the built-in theme song when the scene sets none.</summary>
    public AudioClip? theme509;

    public int musicCheckpoint404;
    public bool wasPlaying;
    public bool stopped;
    public float previous;
    private bool themeLooked;

    /// <summary>The song to play: <see cref="theme509"/>, loaded from <see cref="ThemePath"/> on first use when unset.</summary>
    public AudioClip? PlaybackClip509
    {
        get
        {
            if (theme509 == null && !themeLooked)
            {
                themeLooked = true;
                theme509 = World.Content().Load<AudioClip>(ThemePath);
            }
            return theme509;
        }
    }

    /// <summary>The director's arrival length, or 36.7 s without a director.</summary>
    public float ClosingTime => arrival != null ? arrival.Duration : DefaultClosing;

    public float PlaybackGain(float t) => ThemeGain509(t, ClosingTime);

    /// <summary>Fade in over 0.6 s, 0.42 stepping down to 0.24 between 8 and 8.5 s, fade out over the last 1.5 s of <paramref name="duration"/>.</summary>
    public static float ThemeGain509(float t, float duration)
    {
        var fadeIn = TownArrivalSequence390.Ease(t / 0.6f);
        var level = 0.42f - 0.18f * TownArrivalSequence390.Ease(2f * (t - 8f));
        var fadeOut = TownArrivalSequence390.Ease((t - (duration - 1.5f)) / 1.5f);
        return (1f - fadeOut) * level * fadeIn;
    }

    /// <summary>Update pass (order 550, after the director): follows the arrival's state.</summary>
    protected override void OnUpdate()
    {
        if (arrival == null || source == null || PlaybackClip509 is not { } clip) return;
        var playing = arrival.Playing;
        var elapsed = arrival.Elapsed;
        if (playing)
        {
            if (!wasPlaying || elapsed < previous - 0.1f) Start(clip);
            source.Volume = PlaybackGain(elapsed);
            if (premixed404 && musicCheckpoint404 < checkpoints404.Length && elapsed >= checkpoints404[musicCheckpoint404])
            {
                Log.Info("TOWN_ARRIVAL_MUSIC404 checkpoint=" + F(checkpoints404[musicCheckpoint404], "F1")
                    + " time=" + F(source.PlaybackTime, "F3") + " playing=" + (source.IsPlaying ? "True" : "False")
                    + " gain=" + F(source.Volume, "F2"));
                musicCheckpoint404++;
            }
            if (elapsed >= ClosingTime && !stopped)
            {
                source.Stop();
                source.Volume = 0f;
                stopped = true;
                Log.Info(premixed404 ? "TOWN_ARRIVAL_MUSIC stop-home-settled"
                    : arrival.sequence is { muralFade403: true } ? "TOWN_ARRIVAL_MUSIC stop-mural-fade"
                    : "TOWN_ARRIVAL_MUSIC stop-door-closed");
            }
        }
        else if (wasPlaying)
        {
            source.Stop();
            source.Volume = 0f;
            if (premixed404 && !stopped) Log.Info("TOWN_ARRIVAL_MUSIC stop-home-settled");
        }
        previous = elapsed;
        wasPlaying = playing;
    }

    private void Start(AudioClip clip)
    {
        var s = source!;
        s.Stop();
        s.Clip = clip;
        s.Loop = false;
        s.Pitch = 1f;
        s.PlaybackTime = 0f;
        s.Volume = 0f;
        s.Play();
        stopped = false;
        musicCheckpoint404 = 0;
        Log.Info("TOWN_ARRIVAL_MUSIC509 start clip=" + clip.Name + " offset=0 duration=" + F(clip.Length, "F3"));
    }

    /// <summary>Paused: the song pauses; on resume it goes on only while the arrival plays and the song was not stopped.</summary>
    protected override void OnPauseChanged(bool paused)
    {
        if (source == null) return;
        if (paused) source.Pause();
        else if (wasPlaying && !stopped) source.UnPause();
    }

    /// <summary>Disabled: silent, and the next playing frame starts the song from its beginning.</summary>
    protected override void OnDisabled()
    {
        if (source != null)
        {
            source.Stop();
            source.Volume = 0f;
        }
        wasPlaying = false;
        stopped = false;
        previous = 0f;
    }

    private static string F(float value, string format) => value.ToString(format, CultureInfo.InvariantCulture);
}
