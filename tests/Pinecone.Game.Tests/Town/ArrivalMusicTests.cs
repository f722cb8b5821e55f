/*
 * Checks the theme song against a director whose clock the tests set by hand. Frame writes the
 * director's Playing and Elapsed and steps the world once, and the music component reacts in that
 * step by starting, following its gain curve, or stopping. Elapsed can therefore jump by many
 * seconds between frames while real playback moves by a sixtieth. The results are read from the
 * audio source and from the captured log.
 */
using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Content;
using Pinecone.Engine.Logging;
using Pinecone.Game.Town;

namespace Pinecone.Game.Tests.Town;

/// <summary>The theme song under the arrival: its gain curve, starts, checkpoints, stops, pause and disable.</summary>
public class ArrivalMusicTests
{
    /// <summary>
    /// Adds a music object to the arrival rig; the setup action reaches the sequence, whose flags
    /// decide the closing time.
    /// </summary>
    private sealed class Rig
    {
        public readonly ArrivalSequenceRig Arrival;
        public readonly TownArrivalMusic394 Music;
        public readonly AudioSource Source;

        public Rig(bool premixed = false, bool builtIn = true, Action<TownArrivalSequence390>? setup = null)
        {
            Arrival = new ArrivalSequenceRig(setup);
            // Silent mono audio of 44100 x 40 samples, which is 40 seconds and outlasts the
            // longest closing time used here, 36.7, so the clip cannot run out first. Without this
            // registration the theme path leads to no clip.
            if (builtIn) Arrival.World.Content().Register(TownArrivalMusic394.ThemePath, AudioClip.FromSamples("Theme", new float[44100 * 40], 1, 44100));
            var o = Arrival.World.CreateObject("Arrival music");
            // The object stays inactive until its fields are set, so the component does not wake
            // without its director and source.
            o.SetActive(false);
            Source = o.AddComponent<AudioSource>();
            Music = o.AddComponent<TownArrivalMusic394>();
            Music.arrival = Arrival.Director;
            Music.source = Source;
            Music.premixed404 = premixed;
            o.SetActive(true);
        }

        public TownArrival388 Director => Arrival.Director;

        /// <summary>One frame with the arrival playing at <paramref name="elapsed"/> (the director does not advance it: it has no account).</summary>
        public void Frame(float elapsed, bool playing = true)
        {
            // Both values are set before the step, because the music reads them during it.
            Director.Playing = playing;
            Director.Elapsed = elapsed;
            Arrival.World.Step(1f / 60f);
        }
    }

    /// <summary>
    /// The gain rises to 0.42 by 0.6 s, passes 0.33 at 8.25 s, midway between its two levels, and
    /// is down to 0.24 at 9 s. The rows with 28.8 and 36.7 show that the final silence follows the
    /// duration passed in, not a fixed time.
    /// </summary>
    [Theory]
    [InlineData(0f, 28.8f, 0f)]
    [InlineData(0.6f, 28.8f, 0.42f)]
    [InlineData(9f, 28.8f, 0.24f)]
    [InlineData(28.8f, 28.8f, 0f)]
    [InlineData(36.7f, 36.7f, 0f)]
    [InlineData(8.25f, 28.8f, 0.33f)]
    public void The_gain_fades_in_steps_down_and_fades_out(float t, float duration, float gain)
    {
        Assert.Equal(gain, TownArrivalMusic394.ThemeGain509(t, duration), 3);
    }

    /// <summary>
    /// Follows one arrival from idle to its end. The start frame already counts as playing although
    /// its gain is still 0, and the stop comes from reaching the closing time while the director is
    /// still playing.
    /// </summary>
    [Fact]
    public void The_song_starts_with_the_arrival_follows_its_gain_and_stops_at_the_closing_time()
    {
        var rig = new Rig(setup: s => s.furnished392 = true);
        using var log = Log.Capture();
        rig.Frame(0f, false);
        Assert.False(rig.Source.IsPlaying);
        rig.Frame(0f);
        Assert.Contains("TOWN_ARRIVAL_MUSIC509 start clip=Theme offset=0 duration=40.000", log.Lines);
        Assert.True(rig.Source.IsPlaying);
        Assert.Equal(0f, rig.Source.Volume);
        rig.Frame(9f);
        Assert.Equal(0.24f, rig.Source.Volume, 3);
        Assert.Equal(28.8f, rig.Music.ClosingTime, 3);
        rig.Frame(28.8f);
        Assert.False(rig.Source.IsPlaying);
        Assert.Equal(0f, rig.Source.Volume);
        Assert.Single(log.Lines, l => l == "TOWN_ARRIVAL_MUSIC stop-door-closed");
        // After the stop, one more playing frame and then one with the arrival over must neither
        // start the song again nor log a second stop.
        rig.Frame(28.9f);
        rig.Frame(29f, false);
        Assert.Single(log.Lines, l => l.StartsWith("TOWN_ARRIVAL_MUSIC stop", StringComparison.Ordinal));
    }

    /// <summary>
    /// Elapsed falling from 5 back to 0 while the director keeps playing counts as a new start, and
    /// the song goes back to its beginning too.
    /// </summary>
    [Fact]
    public void A_replay_from_the_start_restarts_the_song()
    {
        var rig = new Rig();
        using var log = Log.Capture();
        rig.Frame(0f);
        rig.Frame(5f);
        rig.Frame(0f);
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith("TOWN_ARRIVAL_MUSIC509 start", StringComparison.Ordinal)));
        Assert.True(rig.Source.PlaybackTime < 0.1f);
        // A second arrival after the first one ended starts it again too.
        rig.Frame(1f, false);
        rig.Frame(0f);
        Assert.Equal(3, log.Lines.Count(l => l.StartsWith("TOWN_ARRIVAL_MUSIC509 start", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The flags add up to the closing time: 28.8 furnished, 2.5 road push, 4.6 mural and 0.8 porch
    /// from the roof make 36.7.
    /// </summary>
    [Fact]
    public void The_premixed_track_logs_one_checkpoint_a_frame_and_settles_home()
    {
        var rig = new Rig(premixed: true, setup: s => { s.furnished392 = s.mural402 = s.porchLook398 = s.porchStartsRoof400 = s.exteriorLook394 = s.roadPush394 = true; });
        Assert.Equal(36.7f, rig.Music.ClosingTime, 3);
        using var log = Log.Capture();
        rig.Frame(0f);
        // The jump to 33 s passes three checkpoints at once, but they are logged one a frame: 10.0
        // in this frame and 32.3 two frames later. A fourth frame finds none left.
        rig.Frame(33f);
        rig.Frame(33.1f);
        rig.Frame(33.2f);
        var checkpoints = log.Lines.Where(l => l.StartsWith("TOWN_ARRIVAL_MUSIC404 checkpoint=", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, checkpoints.Length);
        Assert.StartsWith("TOWN_ARRIVAL_MUSIC404 checkpoint=10.0 time=", checkpoints[0]);
        Assert.EndsWith(" playing=True gain=0.24", checkpoints[0]);
        Assert.StartsWith("TOWN_ARRIVAL_MUSIC404 checkpoint=32.3 ", checkpoints[2]);
        rig.Frame(33.3f);
        Assert.Equal(3, log.Lines.Count(l => l.StartsWith("TOWN_ARRIVAL_MUSIC404", StringComparison.Ordinal)));
        // The director stops at 33.4, before the closing time of 36.7, so the stop is logged as
        // home-settled.
        rig.Frame(33.4f, false);
        Assert.Contains("TOWN_ARRIVAL_MUSIC stop-home-settled", log.Lines);
        Assert.False(rig.Source.IsPlaying);
    }

    /// <summary>
    /// Reaching the closing time ends the song as before, but the mural fade flag changes the
    /// logged reason from door-closed to mural-fade.
    /// </summary>
    [Fact]
    public void The_faded_mural_logs_its_own_stop()
    {
        var rig = new Rig(setup: s => { s.furnished392 = s.mural402 = s.muralFade403 = true; });
        using var log = Log.Capture();
        rig.Frame(0f);
        rig.Frame(rig.Music.ClosingTime);
        Assert.Contains("TOWN_ARRIVAL_MUSIC stop-mural-fade", log.Lines);
    }

    /// <summary>
    /// A pause holds the source without stopping it. A disable stops it and clears wasPlaying, so
    /// the next playing frame counts as a start even at 3 s into the arrival.
    /// </summary>
    [Fact]
    public void Pause_holds_the_song_and_a_disable_starts_it_over()
    {
        var rig = new Rig();
        rig.Frame(0f);
        rig.Frame(2f);
        rig.Arrival.World.SetPaused(true);
        Assert.True(rig.Source.IsPaused);
        rig.Arrival.World.SetPaused(false);
        Assert.False(rig.Source.IsPaused);

        // Captured only now, after the first start, so the start line found at the end must come
        // from the re-enabled music.
        using var log = Log.Capture();
        rig.Music.Enabled = false;
        Assert.False(rig.Source.IsPlaying);
        Assert.False(rig.Music.wasPlaying);
        rig.Music.Enabled = true;
        rig.Frame(3f);
        Assert.Contains(log.Lines, l => l.StartsWith("TOWN_ARRIVAL_MUSIC509 start", StringComparison.Ordinal));
    }

    /// <summary>
    /// Searches for "MUSIC" anywhere in a line, which covers the start, stop and checkpoint lines
    /// alike.
    /// </summary>
    [Fact]
    public void Without_a_song_the_music_stays_silent_and_logs_nothing()
    {
        var rig = new Rig(builtIn: false);
        using var log = Log.Capture();
        rig.Frame(0f);
        rig.Frame(1f);
        Assert.DoesNotContain(log.Lines, l => l.Contains("MUSIC", StringComparison.Ordinal));
        Assert.False(rig.Source.IsPlaying);
    }
}
