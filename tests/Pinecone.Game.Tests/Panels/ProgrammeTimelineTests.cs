/*
 * These tests check the fixed timetables behind the rehearsal scene: reference shots, theme
 * position, lyric cues, music video cuts, narration, tour and picture layout. Nearly all of them
 * call static functions with a time in seconds and compare the result with numbers worked out by
 * hand, so no frames are stepped. Only the programme table needs a live component, because its
 * durations are asked of an instance. Many rows sit on or just beside a boundary, which pins down
 * the side of the cut that owns the exact moment.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Game.Panels;

namespace Pinecone.Game.Tests.Panels;

public class ProgrammeTimelineTests
{
    private static readonly Vector3 Boat = new(40f, 0.3f, -250f);

    /// <summary>
    /// A start time belongs to the shot that begins there: 2.999 still gives shot 0 and 3 gives
    /// shot 1. Times past the last shot keep index 4, as the row at 30 shows.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(2.999f, 0)]
    [InlineData(3f, 1)]
    [InlineData(8.99f, 2)]
    [InlineData(14.999f, 3)]
    [InlineData(15f, 4)]
    [InlineData(30f, 4)]
    public void ReferenceShotIndexFollowsTheStarts(float t, int index) => Assert.Equal(index, TownLiveReferenceShots461.Index(t));

    /// <summary>
    /// Times outside 0 to 23 s must give the same sample as the nearer end, so a late or negative
    /// clock holds a frame instead of extrapolating the camera path.
    /// </summary>
    [Fact]
    public void ReferenceShotsClampTheirTimeAndEndTheDollyAtItsFramingPoint()
    {
        Assert.Equal(TownLiveReferenceShots461.Sample(0f, Boat), TownLiveReferenceShots461.Sample(-1f, Boat));
        Assert.Equal(TownLiveReferenceShots461.Sample(23f, Boat), TownLiveReferenceShots461.Sample(30f, Boat));
        var end = TownLiveReferenceShots461.Sample(23f, Boat);
        Assert.True(Vector3.Distance(end.position, new Vector3(84f, 32f, -280f)) < 1e-3f);
        // The last shot runs from 15 to 23 s and only travels: its rotation at both ends must
        // agree within 0.01.
        Assert.True(Maths.Angle(TownLiveReferenceShots461.Sample(15f, Boat).rotation, end.rotation) < 0.01f);
        Assert.Equal(23f, TownLiveReferenceShots461.Starts[4] + TownLiveReferenceShots461.Lengths[4]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryReferenceShotMovesAtConstantSpeed(int shot) => Assert.True(TownLiveRehearsal460.ConstantSpeed(shot, Boat));

    /// <summary>
    /// The position is offset + min(moment + run, duration), and playing turns false once the
    /// programme's duration is reached. With 22.9 + 0.05 and an offset of 68.5 the result is 91.45;
    /// with 22.9 + 0.3 the sum is held at 23, which gives 91.5 and stops.
    /// </summary>
    [Theory]
    [InlineData(95.25f, 0.016f, 95.5f, 0f, 95.266f, true)]
    [InlineData(95.25f, 0.882f, 95.5f, 0f, 95.5f, false)] // a slow frame carries the programme past its end: it stops there
    [InlineData(39.2f, 0.5f, 40f, 0f, 39.7f, true)]
    [InlineData(39.2f, 0.8f, 40f, 0f, 40f, false)]
    [InlineData(22.9f, 0.05f, 23f, 68.5f, 91.45f, true)]
    [InlineData(22.9f, 0.3f, 23f, 68.5f, 91.5f, false)]
    [InlineData(8f, 0.3f, 10f, 13.7f, 21.99f, true)]      // no further than the theme's own end (22 s here)
    public void TheSoughtThemeRunsWithTheAudioClockUpToTheProgrammesEnd(float moment, float run, float duration, float offset, float position, bool playing)
    {
        // The last argument is the theme's length: 22 s for the row with offset 13.7 and 122 s for
        // the others, so only that row meets the limit. There 13.7 + 8.3 would be 22, and the
        // expected 21.99 stays a hundredth of a second before the end.
        var (at, plays) = TownLiveRehearsal460.SoughtTheme(moment, run, duration, offset, 22f + (offset == 13.7f ? 0f : 100f));
        Assert.Equal(position, at, 3);
        Assert.Equal(playing, plays);
    }

    [Fact]
    public void TheCueSheetHas39CuesEachFoundAtItsMidpointWithTheInterludeAfterLineNine()
    {
        var cues = TownThemeLyrics461.All;
        Assert.Equal(39, cues.Count);
        Assert.Equal(38, TownThemeLyrics461.Lines.Count);
        // Looking up each midpoint and asking for the same object also proves that no other cue
        // covers that moment.
        Assert.All(cues, c =>
        {
            Assert.NotEmpty(c.en);
            Assert.NotEmpty(c.zh);
            Assert.Same(c, TownThemeLyrics461.At((c.start + c.end) / 2f));
        });
        // The interlude is a cue without a lyric, marked by line -1, which is why there are 39
        // cues for 38 lines. Cue 9 ends at 61.2 and the interlude already answers at that moment,
        // so a cue's end is not part of it; likewise 180.3 finds nothing while 180.29 finds the
        // last line.
        Assert.Equal(-1, TownThemeLyrics461.At(61.2f)!.line);
        Assert.Equal(61.2f, cues[9].end);
        Assert.Null(TownThemeLyrics461.At(180.3f));
        Assert.Equal(37, TownThemeLyrics461.At(180.29f)!.line);
        // The third group of eight is sung twice.
        Assert.Equal(TownThemeLyrics461.Lines.Skip(26).Take(8), TownThemeLyrics461.Lines.Skip(18).Take(8));
    }

    /// <summary>
    /// Each row holds the video time, the programme shown and the local time inside it. Local time
    /// is the first local second plus the elapsed share of the cut times the span played: at 42 s
    /// that is 6 + 1.5 / 3.24 * 2.999, about 7.388. Where the span equals the cut's length the
    /// programme runs at normal speed, as at 76 s, which gives 3.58. The 0.001 taken off keeps the
    /// local time below the next 3 s mark.
    /// </summary>
    public static TheoryData<float, int, float> Cuts => new()
    {
        { 39.99f, 0, 39.99f },
        { 40f, 6, 6f },          // café push held on its first frame
        { 42f, 6, 6f + (42f - 40.5f) / (43.74f - 40.5f) * (3f - 0.001f) },
        { 45f, 1, (45f - 43.74f) / (47.6f - 43.74f) * 3.86f },
        { 61.2f, 4, 0f },
        { 65f, 3, (65f - 64.2f) / (67.68f - 64.2f) * 10f },
        { 73f, 2, (73f - 71.54f) / (74.42f - 71.54f) * 10f },
        { 76f, 1, 2f + (76f - 74.42f) / (77.88f - 74.42f) * 3.46f },
        { 90f, 1, 5f + (90f - 88.08f) / (91.4f - 88.08f) * 3.32f },
        { 93f, 6, (93f - 91.4f) / (95.72f - 91.4f) * (3f - 0.001f) },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void TheMusicVideoCutsAlongTheCueSheet(float t, int programme, float local)
    {
        TownLiveMtv462.Sample(t, 0f, out var p, out var l);
        Assert.Equal(programme, p);
        Assert.Equal(local, l, 3);
    }

    /// <summary>
    /// A subtitle is present from its first moment, 2 s, and gone by 16.84. Outside the subtitles
    /// Narration returns null, which the null-conditional access passes on as a null line.
    /// </summary>
    [Theory]
    [InlineData(1.99f, null)]
    [InlineData(2f, "You arrive on an unfamiliar island abroad.")]
    [InlineData(7.8f, "Through your efforts, build a beautiful town.")]
    [InlineData(16.83f, "Your Rurovoz improves along the way.")]
    [InlineData(16.84f, null)]
    public void TheNarrationSubtitlesFollowTheirTimes(float t, string? line) => Assert.Equal(line, TownLiveMtv462.Narration(t)?.En);

    /// <summary>
    /// The row at 104 s checks the wrap after two full rounds: 104 - 88 = 16, one second into the
    /// part that starts at 15, where local time runs at 10/3 speed and so reads 3.333.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 0f)]
    [InlineData(15f, 2, 0f)]
    [InlineData(19.5f, 3, 5f)]
    [InlineData(30f, 6, 9f)]
    [InlineData(44f, 1, 0f)]
    [InlineData(88f + 16f, 2, (16f - 15f) * 10f / 3f)]
    public void TheThemeTourRepeatsEvery44Seconds(float t, int programme, float local)
    {
        var (p, l) = TownLiveRehearsal460.Dispatch(5, t);
        Assert.Equal(programme, p);
        Assert.Equal(local, l, 3);
    }

    [Fact]
    public void TheBeachDogRunsFromItsStartToItsEnd()
    {
        Assert.Equal(new Vector2(-37f, -234f), TownLiveRehearsal460.BeachPoint(0f));
        var end = TownLiveRehearsal460.BeachPoint(15f);
        Assert.Equal(35f, end.X, 3);
        Assert.Equal(-219.75f, end.Y, 3);
    }

    [Fact]
    public void TheProgrammeTableGivesLengthsAndSongOffsets()
    {
        var world = new World();
        var player = world.CreateObject("p").AddComponent<TownLiveRehearsal460>();
        // The theme is given a length of 12 s on purpose: programme 5 has no fixed length of its
        // own and reports the theme's, hence the 12 in the sixth place.
        player.theme = Tests.Pet.HomeFixture.Tone("theme", 12f);
        Assert.Equal([40f, 15f, 10f, 10f, 10f, 12f, 23f, 95.5f], Enumerable.Range(0, 8).Select(player.DurationOf));
        Assert.Equal([0f, 68.5f, 13.7f, 13.7f, 13.7f, 0f, 68.5f, 0f], Enumerable.Range(0, 8).Select(TownLiveRehearsal460.MusicOffsetOf));
        Assert.Equal(8, TownLiveRehearsal460.Names.Count);
    }

    /// <summary>
    /// The picture takes the largest 9:16 rectangle that fits beside the panel with a margin of 16,
    /// centred along the other axis. At 1280 x 720 height is the limit: 720 - 32 = 688, width 387,
    /// x 626.5. At 500 x 800 width is the limit: 500 - 190 - 32 = 278, and the height follows from
    /// it.
    /// </summary>
    [Theory]
    [InlineData(1280f, 720f, 360f + (1280f - 360f - 688f * 9f / 16f) / 2f, 16f, 688f * 9f / 16f, 688f)]
    [InlineData(500f, 800f, 190f + 16f, (800f - 278f * 16f / 9f) / 2f, 278f, 278f * 16f / 9f)]
    public void TheRehearsalPictureIsNineBySixteenBesideThePanel(float sw, float sh, float x, float y, float w, float h)
    {
        var picture = TownLiveRehearsal460.PictureFor(false, sw, sh);
        Assert.Equal(x, picture.X, 2);
        Assert.Equal(y, picture.Y, 2);
        Assert.Equal(w, picture.Width, 2);
        Assert.Equal(h, picture.Height, 2);
    }

    /// <summary>
    /// The size grows more slowly than the width: from 500 to 1000 the width doubles, but the size
    /// goes only from 22 to 36.
    /// </summary>
    [Theory]
    [InlineData(300f, 19)]
    [InlineData(500f, 22)]
    [InlineData(1000f, 36)]
    public void CaptionSizeFollowsThePictureWidth(float width, int size) => Assert.Equal(size, TownLiveRehearsal460.CaptionSize(width));
}
