/*
 * Checks the pre-learning catalogue as fixed data, without a world or a rig. Counts and patterns
 * run over the clips of all topics, while the lookup tests compare GetClips with the ClipsByTopic
 * table behind it. Adding or moving a clip means updating the totals here together with the list
 * of topics that have only two clips.
 */
using System.Text.RegularExpressions;
using Pinecone.Game.District;

namespace Pinecone.Game.Tests.District;

/// <summary>The compiled pre-learning catalogue: its size, its forms and its lookups.</summary>
public sealed partial class TaskPreparationCatalogTests
{
    private static IEnumerable<PineconeSourceClip> AllClips => PineconeTaskPreparationCatalog.ClipsByTopic.Values.SelectMany(c => c);

    [Fact]
    public void The_catalogue_holds_15_topics_with_40_clips_15_from_the_sitcom_and_25_from_the_course()
    {
        var table = PineconeTaskPreparationCatalog.ClipsByTopic;
        Assert.Equal(15, table.Count);
        Assert.Equal(40, AllClips.Count());
        Assert.Equal(15, AllClips.Count(c => c.corpusId == "LC08"));
        Assert.Equal(25, AllClips.Count(c => c.corpusId == "LC10"));
        // Five topics with two clips and ten with three give 10 + 30 = 40.
        string[] two = ["FT-HEALTH-001", "FT-HEALTH-005", "FT-HEALTH-006", "FT-EDU-001", "FT-LEISURE-004"];
        foreach (var (topic, clips) in table) Assert.Equal(two.Contains(topic) ? 2 : 3, clips.Length);
        // As many distinct segment ids as clips: no segment is used twice, not even under
        // different topics.
        Assert.Equal(40, AllClips.Select(c => c.sourceSegmentId).Distinct().Count());
    }

    [Fact]
    public void Every_clip_has_the_forms_of_its_corpus_and_ends_after_it_starts()
    {
        foreach (var clip in AllClips)
        {
            var sitcom = clip.corpusId == "LC08";
            // Comes first so that a clip that is not LC08 is known to be LC10 before the course
            // patterns are applied to it. The segment id is the failure message and tells which
            // clip broke the rule.
            Assert.True(sitcom || clip.corpusId == "LC10", clip.sourceSegmentId);
            Assert.Matches(sitcom ? "^HN-[0-9]{3}$" : "^KT-[0-9]{3}$", clip.sourceSegmentId);
            Assert.Matches("^FS-[0-9]{4}$", clip.formalSceneId);
            Assert.Matches(sitcom ? "^[0-9]+-[0-9]+\\p{IsCJKUnifiedIdeographs}+$" : "^L[0-9]{2}-U[0-9]{2}-L[0-9]-[CP][0-9]$", clip.sourceUnit);
            Assert.Equal(sitcom ? PineconeTaskPreparationCatalog.SitcomCorpusName : PineconeTaskPreparationCatalog.CourseCorpusName, clip.corpusName);
            Assert.NotEmpty(clip.sceneLabel.Trim());
            Assert.Matches(Timecode(), clip.startTimecode);
            Assert.Matches(Timecode(), clip.endTimecode);
            // Compared as milliseconds: 00:00:02.040 is 2040 and 00:02:44.360 is 164360.
            Assert.True(PineconeSourceHandoff.ParseTimecodeMilliseconds(clip.endTimecode) > PineconeSourceHandoff.ParseTimecodeMilliseconds(clip.startTimecode), clip.sourceSegmentId);
        }
    }

    [Fact]
    public void A_dining_topic_mixes_both_corpora_in_table_order_and_two_of_its_clips_share_a_formal_scene()
    {
        var clips = PineconeTaskPreparationCatalog.GetClips("FT-DINING-002");
        Assert.Equal(["HN-025", "KT-288", "HN-026"], clips.Select(c => c.sourceSegmentId));
        Assert.Equal(["LC08", "LC10", "LC08"], clips.Select(c => c.corpusId));
        Assert.Equal("FS-0097", clips[0].formalSceneId);
        Assert.Equal("FS-0097", clips[1].formalSceneId);
        Assert.Equal("3-1临时进店", clips[0].sourceUnit);
        Assert.Equal("接待订位顾客并确认身份", clips[1].sceneLabel);
        Assert.Equal("00:00:02.040", clips[1].startTimecode);
        Assert.Equal("00:02:44.360", clips[1].endTimecode);
        // GetClips hands out the table's own array, not a copy, so callers share it.
        Assert.Same(clips, PineconeTaskPreparationCatalog.ClipsByTopic["FT-DINING-002"]);
    }

    /// <summary>
    /// Case and surrounding spaces count, and a well-formed id that is not a key is treated the
    /// same way. Null is accepted and also gives an empty result instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("ft-daily-007")]
    [InlineData(" FT-DAILY-007")]
    [InlineData("FT-DAILY-007 ")]
    [InlineData("FT-DAILY-008")]
    public void A_topic_id_that_is_not_exactly_a_key_has_no_clips(string? topic)
        => Assert.Empty(PineconeTaskPreparationCatalog.GetClips(topic));

    [Fact]
    public void The_table_cannot_be_changed_through_its_dictionary()
    {
        // The cast reaches Add and Remove. The added key is new and the removed one exists, so
        // only the table being read-only can explain the exceptions.
        var table = (IDictionary<string, PineconeSourceClip[]>)PineconeTaskPreparationCatalog.ClipsByTopic;
        Assert.True(table.IsReadOnly);
        Assert.Throws<NotSupportedException>(() => table.Add("FT-NEW-001", []));
        Assert.Throws<NotSupportedException>(() => table.Remove("FT-DAILY-007"));
    }

    /// <summary>
    /// Two-digit hours, minutes and seconds up to 59, and exactly three digits of milliseconds.
    /// </summary>
    [GeneratedRegex("^[0-9]{2}:[0-5][0-9]:[0-5][0-9]\\.[0-9]{3}$")]
    private static partial Regex Timecode();
}
