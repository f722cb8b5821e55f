using Pinecone.Engine.Input;

namespace Pinecone.Game.Panels;

// The programme clock on the theme song's position, the narration's start, the end of a programme, the volumes with
// their fades and the song's duck under the narration, and bringing both sources to the current time.
public partial class TownLiveRehearsal460
{
    /// <summary>The song plays at this share of its gain under the narration.</summary>
    public const float DuckShare = 0.18f;

    /// <summary>The narration clip's length (0 without one).</summary>
    public float NarrationLength => narration?.Length ?? 0f;

    /// <summary>One update step: keys, the clock, the end of the programme, the volumes.</summary>
    public void Advance(float unscaledDelta)
    {
        var input = World.Input();
        if (input.IsKeyPressed(Key.Space)) Toggle();
        if (input.IsKeyPressed(Key.Escape))
        {
            playing = false;
            SyncAudio();
        }
        if (playing)
        {
            var before = time;
            var next = HasNarration && music is { IsPlaying: true } song ? song.PlaybackTime - MusicOffset : time + unscaledDelta;
            time = MathF.Min(next, Duration);
            if (HasNarration && before < NarrationStart && time >= NarrationStart && voice != null)
            {
                voice.PlaybackTime = time - NarrationStart;
                voice.Play();
            }
        }
        if (time >= Duration)
        {
            if (hosted463) FinishHosted463("");
            else if (loop && playing) Select(selection, true);
            else if (playing)
            {
                playing = false;
                SyncAudio();
            }
        }
        ApplyVolumes();
    }

    /// <summary>The theme's volume at the current time: fades in and out, ducked under the narration.</summary>
    public float MusicVolume
    {
        get
        {
            var fadeIn = Math.Clamp(time / 0.6f, 0f, 1f);
            var fadeOut = Math.Clamp((Duration - time) / (selection == 7 ? 1.5f : 1f), 0f, 1f);
            var volume = MathF.Min(fadeIn, fadeOut) * musicGain;
            if (HasNarration && time >= 1.8f && time < NarrationLength + 2.3f) volume *= DuckShare;
            return volume;
        }
    }

    private void ApplyVolumes()
    {
        if (music != null) music.Volume = MusicVolume;
        if (voice != null) voice.Volume = voiceGain;
    }

    /// <summary>Both sources stopped, then set to the current time and played again while the programme plays.</summary>
    public void SyncAudio()
    {
        if (music == null || voice == null) return;
        music.Stop();
        voice.Stop();
        var themeLength = music.Clip?.Length ?? 0f;
        music.PlaybackTime = MathF.Min(themeLength - 0.01f, MusicOffset + time);
        if (playing && time < Duration) music.Play();
        if (HasNarration && time >= NarrationStart && time < NarrationLength + NarrationStart)
        {
            voice.PlaybackTime = time - NarrationStart;
            if (playing) voice.Play();
        }
        ApplyVolumes();
    }
}
