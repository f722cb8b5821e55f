namespace Pinecone.Game.Panels;

/// <summary>
/// The music video (95.5 s, song time = programme time): the opening for 40 s, then one shot per lyric cue, each
/// stretched or compressed to its cue; and the opening narration's subtitles.
/// </summary>
public static class TownLiveMtv462
{
    /// <summary>The programme each slot shows.</summary>
    public static readonly IReadOnlyList<int> Programmes = Array.AsReadOnly(new[] { 6, 2, 4, 6, 6, 1, 6, 6, 6, 2, 1, 6, 3, 6, 1, 6 });

    /// <summary>The reference shot of each slot that shows the reference shots.</summary>
    public static readonly IReadOnlyList<int> Shots = Array.AsReadOnly(new[] { 4, 0, 0, 4, 2, 0, 1, 0, 4, 0, 0, 4, 0, 0, 0, 0 });

    /// <summary>The opening narration's subtitles: each pair shows until its time.</summary>
    public static readonly IReadOnlyList<(float Until, string En, string Zh)> NarrationLines = Array.AsReadOnly(new[]
    {
        (5.7f, "You arrive on an unfamiliar island abroad.", "你来到了一个陌生的国外小岛。"),
        (7.8f, "Here, everything is in Rurovoz.", "这里是全英文环境。"),
        (11.8f, "Through your efforts, build a beautiful town.", "你需要通过你的努力，建设出一个美丽的小镇。"),
        (14.2f, "Make friends with the people of the town.", "与小镇的居民成为朋友。"),
        (16.84f, "Your Rurovoz improves along the way.", "你的英文也在不知不觉中提升。"),
    });

    /// <summary>
    /// The programme and its own time shown at music-video time <paramref name="t"/> (<paramref name="arrivalDuration"/>
    /// is not used: the opening's 40 s are fixed).
    /// </summary>
    public static void Sample(float t, float arrivalDuration, out int programme, out float local)
    {
        _ = arrivalDuration;
        if (t < TownLiveRehearsal460.OpeningDuration)
        {
            programme = 0;
            local = t;
            return;
        }
        var cue = TownThemeLyrics461.At(MathF.Min(t, 95.499f));
        if (cue is { line: -1 })
        {
            if (t - cue.start < 3f)
            {
                programme = 4;
                local = (t - cue.start) / 3f * 10f;
            }
            else
            {
                programme = 3;
                local = (t - cue.start - 3f) / (cue.end - cue.start - 3f) * 10f;
            }
            return;
        }
        int k;
        float f, span;
        if (cue != null)
        {
            k = cue.line - 2;
            span = cue.end - cue.start;
            f = Math.Clamp((t - cue.start) / span, 0f, 1f);
        }
        else
        {
            k = 0;
            f = 0f;
            span = 0f;
        }
        var slot = k == 3 ? 4 : k;
        if (k == 3) f = 0f;
        slot = Math.Clamp(slot, 0, 15);
        programme = Programmes[slot];
        switch (programme)
        {
            case 1:
                var start = slot == 10 ? 2f : slot == 14 ? 5f : 0f;
                local = start + f * MathF.Min(span, 5.2f);
                break;
            case 6:
                var j = Shots[slot];
                local = TownLiveReferenceShots461.Starts[j] + f * MathF.Min(TownLiveReferenceShots461.Lengths[j] - 0.001f, span);
                break;
            default:
                local = 10f * f;
                break;
        }
    }

    /// <summary>The narration's line pair at <paramref name="t"/>, or null before 2 s and from 16.84 s on.</summary>
    public static (string En, string Zh)? Narration(float t)
    {
        if (t < 2f || t >= 16.84f) return null;
        foreach (var (until, en, zh) in NarrationLines)
            if (until > t) return (en, zh);
        return null;
    }
}
