/*
 * Pins down the link that hands a source clip over to another app: its text, the strict timecode
 * format, the order in which bad input is refused, and the opening through the platform's URL
 * opener. Most cases go through BuildUri with a clip from the local Clip helper, which is valid
 * unless a test replaces one of its values. The catalogue's own clips are used for the golden link
 * and for a sweep over all topics. Open builds the link first, so a refused value never reaches
 * the opener.
 */
using Pinecone.Engine;
using Pinecone.Engine.Platform;
using Pinecone.Game.District;

namespace Pinecone.Game.Tests.District;

/// <summary>The source-prep link: its exact text, its timecodes, the order of its checks and its opening.</summary>
public sealed class SourceHandoffTests
{
    /// <summary>
    /// The receiver sees this exact text, so key order, escaping and upper-case hex digits all
    /// count. The same constant checks both BuildUri and Open, and it relies on the first
    /// FT-DAILY-007 clip running from 210 to 28210 ms.
    /// </summary>
    public const string GoldenLink =
        "songguo://pinecone/source-prep?v=1&carrier=PB-26&topic=FT-DAILY-007&segment=HN-055&corpus=LC08" +
        "&unit=6-1%E7%82%B9%E5%92%96%E5%95%A1&startMs=210&endMs=28210" +
        "&scene=%E5%AE%9A%E5%88%B6%E5%92%96%E5%95%A1%E5%B9%B6%E5%AE%8C%E6%88%90%E4%BB%98%E6%AC%BE";

    private static PineconeSourceClip FirstDaily => PineconeTaskPreparationCatalog.GetClips("FT-DAILY-007")[0];

    /// <summary>
    /// The defaults make a valid one-second clip, so a test that changes one value knows which
    /// check it meets. The FS-0001 id and the corpus title passed here do not appear in the link.
    /// </summary>
    private static PineconeSourceClip Clip(string start = "00:00:01.000", string end = "00:00:02.000", string segment = "HN-001",
        string corpus = "LC08", string unit = "1-1开场", string scene = "打招呼")
        => PineconeTaskPreparationCatalog.Clip(segment, "FS-0001", corpus, "测试语料", unit, scene, start, end);

    [Fact]
    public void The_first_daily_clip_from_pb_26_gives_the_golden_link_byte_for_byte()
        => Assert.Equal(GoldenLink, PineconeSourceHandoff.BuildUri("PB-26", "FT-DAILY-007", FirstDaily));

    /// <summary>
    /// For example 00:04:50.260 is 4 * 60000 + 50 * 1000 + 260 = 290260. The last row, one
    /// millisecond short of a full day, is the largest value the format can hold.
    /// </summary>
    [Theory]
    [InlineData("00:00:00.000", 0L)]
    [InlineData("00:00:00.001", 1L)]
    [InlineData("00:00:28.210", 28210L)]
    [InlineData("00:04:50.260", 290260L)]
    [InlineData("23:59:59.999", 86399999L)]
    public void A_timecode_gives_its_whole_milliseconds(string text, long expected)
        => Assert.Equal(expected, PineconeSourceHandoff.ParseTimecodeMilliseconds(text));

    /// <summary>
    /// Two digits each for hours, minutes and seconds and three for the fraction are required, with
    /// hours up to 23 and the others up to 59. A sign, a day part, outer spaces and a decimal comma
    /// are refused too, though a looser time parser may take some of them.
    /// </summary>
    [Theory]
    [InlineData("0:00:01.000")]
    [InlineData("00:00:01.5")]
    [InlineData("00:00:01.0000")]
    [InlineData("24:00:00.000")]
    [InlineData("00:60:00.000")]
    [InlineData("00:00:60.000")]
    [InlineData("-0:00:01.000")]
    [InlineData(" 00:00:01.000")]
    [InlineData("00:00:01,000")]
    [InlineData("1.00:00:01.000")]
    [InlineData("")]
    [InlineData(null)]
    public void A_timecode_off_the_exact_format_is_refused_with_its_text(string? text)
    {
        var e = Assert.Throws<FormatException>(() => PineconeSourceHandoff.ParseTimecodeMilliseconds(text));
        // Joining null to a string adds nothing, so null and the empty string give the same
        // message.
        Assert.Equal("Invalid source timecode: " + text, e.Message);
    }

    /// <summary>
    /// Zero is a valid start, and one millisecond is the shortest clip that passes the check that
    /// the end lies after the start.
    /// </summary>
    [Fact]
    public void A_one_millisecond_clip_from_zero_is_handed_off()
    {
        var link = PineconeSourceHandoff.BuildUri("PB-26", "FT-X", Clip("00:00:00.000", "00:00:00.001"));
        Assert.Contains("&startMs=0&endMs=1&", link);
    }

    [Theory]
    [InlineData("00:00:05.000", "00:00:05.000")]
    [InlineData("00:00:05.000", "00:00:04.999")]
    public void An_end_not_after_the_start_is_refused_for_the_clip(string start, string end)
    {
        var e = Assert.Throws<ArgumentException>(() => PineconeSourceHandoff.BuildUri("PB-26", "FT-X", Clip(start, end)));
        Assert.Equal("clip", e.ParamName);
        // Only the start of the message is compared, because ArgumentException appends the
        // parameter name to it.
        Assert.StartsWith("Source clip end time must be after its start time.", e.Message);
    }

    [Fact]
    public void No_clip_is_an_argument_missing_error_for_the_clip()
    {
        var e = Assert.Throws<ArgumentNullException>(() => PineconeSourceHandoff.BuildUri("PB-26", "FT-X", null));
        Assert.Equal("clip", e.ParamName);
    }

    /// <summary>
    /// Each row blanks one value and names the parameter to be blamed. Tabs and the full-width
    /// space count as blank, not just ordinary spaces.
    /// </summary>
    public static TheoryData<string?, string?, PineconeSourceClip, string> EmptyValues => new()
    {
        { "  ", "FT-X", Clip(), "carrierId" },
        { null, "FT-X", Clip(), "carrierId" },
        { "PB-26", "   ", Clip(), "topicId" },
        { "PB-26", "", Clip(), "topicId" },
        { "PB-26", "FT-X", Clip(segment: "\t"), "sourceSegmentId" },
        { "PB-26", "FT-X", Clip(corpus: ""), "corpusId" },
        { "PB-26", "FT-X", Clip(unit: " "), "sourceUnit" },
        { "PB-26", "FT-X", Clip(scene: "　"), "sceneLabel" },
        // The checks run in order: the first blank value is the one named.
        { " ", " ", Clip(scene: ""), "carrierId" },
    };

    [Theory]
    [MemberData(nameof(EmptyValues))]
    public void A_blank_value_is_refused_naming_its_parameter(string? carrier, string? topic, PineconeSourceClip clip, string parameter)
    {
        // Assert.Throws wants the exact type, so a null carrier must give a plain
        // ArgumentException and not the derived ArgumentNullException that a null clip gives.
        var e = Assert.Throws<ArgumentException>(() => PineconeSourceHandoff.BuildUri(carrier, topic, clip));
        Assert.Equal(parameter, e.ParamName);
        Assert.StartsWith("Pinecone handoff values cannot be empty.", e.Message);
    }

    [Fact]
    public void A_timecode_error_is_reported_before_an_empty_carrier_or_topic()
    {
        // Both timecodes are parsed before any text value is looked at, so the malformed end wins
        // over the empty carrier and the blank topic.
        Assert.IsType<FormatException>(Record.Exception(
            () => PineconeSourceHandoff.BuildUri("", " ", Clip(start: "00:00:02.000", end: "00:00:1.000"))));
        // With well-formed but equal times, the check of their order comes next, still ahead of
        // the blank values. Had those been checked first, the parameter would be carrierId.
        var order = Assert.IsType<ArgumentException>(Record.Exception(
            () => PineconeSourceHandoff.BuildUri("", " ", Clip(start: "00:00:02.000", end: "00:00:02.000"))));
        Assert.Equal("clip", order.ParamName);
    }

    [Fact]
    public void Values_are_trimmed_and_escaped_as_uri_data()
    {
        // Outer white space, tabs and line breaks included, is cut off, while inner spaces become
        // %20. The characters & = + / ? must be escaped, or they would be read as part of the
        // link's own structure; ~ _ . and - stay as they are.
        var clip = Clip(segment: " HN-001 ", unit: " A b/c?d&e=f+g~h_i.j ", scene: "说 hi！");
        var link = PineconeSourceHandoff.BuildUri("  PB-26  ", "\tFT-X\n", clip);
        Assert.Equal(
            "songguo://pinecone/source-prep?v=1&carrier=PB-26&topic=FT-X&segment=HN-001&corpus=LC08" +
            "&unit=A%20b%2Fc%3Fd%26e%3Df%2Bg~h_i.j&startMs=1000&endMs=2000&scene=%E8%AF%B4%20hi%EF%BC%81", link);
    }

    [Fact]
    public void Every_catalogue_clip_builds_a_link_with_its_nine_pairs()
    {
        foreach (var (topic, clips) in PineconeTaskPreparationCatalog.ClipsByTopic)
            foreach (var clip in clips)
            {
                var link = PineconeSourceHandoff.BuildUri("PB-26", topic, clip);
                Assert.StartsWith(PineconeSourceHandoff.Prefix, link);
                // Splitting at & is reliable because an & within a value is escaped, and the first
                // = in each pair ends its key.
                var keys = link[PineconeSourceHandoff.Prefix.Length..].Split('&').Select(p => p[..p.IndexOf('=')]);
                Assert.Equal(["v", "carrier", "topic", "segment", "corpus", "unit", "startMs", "endMs", "scene"], keys);
                // The label is compared untrimmed, so this also requires that no catalogue label
                // has white space around it.
                Assert.Equal(Uri.UnescapeDataString(link.Split("&scene=")[1]), clip.sceneLabel);
            }
    }

    [Fact]
    public void Open_passes_the_link_to_the_url_opener_and_opens_nothing_on_an_error()
    {
        var world = new World();
        var opened = new List<string>();
        var platform = PlatformServices.Of(world);
        // Without an opener Open reports false instead of throwing, so a caller can tell that
        // nothing happened.
        Assert.False(PineconeSourceHandoff.Open(world, "PB-26", "FT-DAILY-007", FirstDaily)); // no opener
        platform.UrlOpener = opened.Add;

        Assert.True(PineconeSourceHandoff.Open(world, "PB-26", "FT-DAILY-007", FirstDaily));
        Assert.Equal([GoldenLink], opened);

        // Both calls fail while the link is being built, which is why the list still holds just
        // the one earlier link.
        Assert.Throws<ArgumentException>(() => PineconeSourceHandoff.Open(world, "PB-26", " ", FirstDaily));
        Assert.Throws<FormatException>(() => PineconeSourceHandoff.Open(world, "PB-26", "FT-X", Clip(start: "1")));
        Assert.Single(opened);
    }
}
