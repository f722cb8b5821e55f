/*
 * Checks the task panel by what it draws: controls are found by their caption in the draw list,
 * and the clip rectangle of that text serves as the control's rectangle. Tests add entries to a
 * TaskPanelRig, call Start, and then select either by method, followed by a Step to repaint, or by
 * simulated clicks, which run their own two frames. Positions are worked out again here from the
 * scale and the row counts, so a change to the panel's layout must be matched in these numbers.
 */
using System.Numerics;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Text;
using Pinecone.Game.District;

namespace Pinecone.Game.Tests.District;

/// <summary>The task panel as drawn: the markers, the panel's rows and their geometry, and the whole flow by clicks.</summary>
public sealed class TaskPanelDrawingTests
{
    /// <summary>
    /// Two topics with one label each keep the entry ready; the geometry test counts on these two
    /// rows and on the three clips of the first topic.
    /// </summary>
    private static readonly string[] CafeTopics = ["FT-DAILY-007", "FT-DINING-002"];
    private static readonly string[] CafeLabels = ["咖啡点单", "到店订位"];

    /// <summary>
    /// The smaller of width / 1920 and height / 1080 is held between 0.72 and 1.25. For 1280 × 720
    /// both ratios are 0.667, raised to 0.72; 2560 × 1440 gives 1.333, cut to 1.25; 2112 × 1296
    /// gives 1.1 and 1.2, so 1.1 stands.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.72f)]
    [InlineData(2560, 1440, 1.25f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(2400, 1080, 1f)]
    [InlineData(1080, 2400, 0.72f)]
    [InlineData(2112, 1296, 1.1f)]
    public void The_scale_is_the_smaller_screen_ratio_to_1920_by_1080_held_within_its_clamps(int width, int height, float scale)
        => Assert.Equal(scale, PineconeTaskEntryPanel.ScaleFor(width, height), 4);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    public void The_panel_sits_in_the_lower_left_with_every_size_times_the_scale(int width, int height)
    {
        var s = PineconeTaskEntryPanel.ScaleFor(width, height);
        var rig = new TaskPanelRig(width, height);
        rig.Entry("PB-26", 0f, CafeTopics, CafeLabels);
        rig.Start();
        rig.Panel.SelectEntryByCarrier("PB-26");
        rig.Step();

        // t is the number of topic rows and c the number of clip rows. The height is 108 + 220 +
        // 186 = 514 units; at 1280 × 720 that is 514 × 0.72 = 370.08 pixels, and the top lies at
        // 720 - 370.08 - 17.28 = 332.64. The panel is 640 wide with a margin of 24 and an inner
        // padding of 22 on each side, which leaves 596 for the rows.
        const int t = 2, c = 3;
        var h = (54f * t + 220f + 62f * c) * s;
        var top = height - h - 24f * s;
        var x = 24f * s + 22f * s;
        var w = 640f * s - 44f * s;
        // Without a building name the heading repeats the carrier id in its place.
        AssertRect(new Rect(x, top + 18f * s, w, 48f * s), rig.ControlRect("PB-26 · PB-26"));
        AssertRect(new Rect(x, top + 66f * s, w, 48f * s), rig.ControlRect(PineconeTaskEntryPanel.ChooseTopicText));
        // Topic rows are 54 apart, so the second at 168 puts the first at 114, and the sources
        // heading follows two rows on at 222. Clip rows start at 264 and are 62 apart, which puts
        // the third 124 further down.
        AssertRect(new Rect(x, top + 168f * s, w, 46f * s), rig.ControlRect("○  FT-DINING-002  到店订位"));
        AssertRect(new Rect(x, top + 222f * s, w, 38f * s), rig.ControlRect("PRE-LEARN SOURCES · 3"));
        var third = PineconeTaskEntryPanel.SourceCaption(3, PineconeTaskPreparationCatalog.GetClips("FT-DAILY-007")[2]);
        // A clip caption is drawn as two lines that share one SourceText, so the first match is
        // enough to get the row's rectangle.
        AssertRect(new Rect(x, top + (264f + 124f) * s, w, 58f * s), rig.Draw.Texts.First(d => d.SourceText == third).Clip);
        // The two buttons split the row width into 0.68 for start, a gap of 0.04 and 0.28 for
        // close. They begin at 514 - 64 = 450, just where three clip rows end (264 + 186).
        AssertRect(new Rect(x, top + h - 64f * s, 0.68f * w, 46f * s), rig.ControlRect(PineconeTaskEntryPanel.StartCaption));
        AssertRect(new Rect(x + 0.72f * w, top + h - 64f * s, 0.28f * w, 46f * s), rig.ControlRect(PineconeTaskEntryPanel.CloseCaption));

        var marker = rig.ExpectedMarker(rig.Panel.Entries[0], s);
        AssertRect(marker, rig.ControlRect("PB-26"));
    }

    [Fact]
    public void The_rows_show_the_building_name_the_chosen_topic_and_each_clip_with_its_corpus_tag()
    {
        var rig = new TaskPanelRig();
        rig.Entry("PB-26", 0f, CafeTopics, CafeLabels, building: "松果家庭餐厅");
        rig.Start();
        rig.Panel.SelectEntryByCarrier("PB-26");
        rig.Panel.SelectTopic("FT-DINING-002");
        rig.Step();

        var heading = rig.Draw.FindText("PB-26 · 松果家庭餐厅");
        // The rig's default screen gives a scale of 0.72, yet the font sizes are expected
        // unscaled, unlike the rectangles.
        Assert.Equal(22f, heading.FontSize);
        Assert.Equal(FontStyle.Bold, heading.FontStyle);
        Assert.Equal(new Color(0.98f, 0.88f, 0.56f, 1f), heading.Color);
        Assert.Equal(17f, rig.Draw.FindText(PineconeTaskEntryPanel.ChooseTopicText).FontSize);
        Assert.True(rig.Draw.HasText("○  FT-DAILY-007  咖啡点单"));
        Assert.True(rig.Draw.HasText("●  FT-DINING-002  到店订位"));
        Assert.Equal(16f, rig.Draw.FindText("●  FT-DINING-002  到店订位").FontSize);
        Assert.True(rig.Draw.HasText("PRE-LEARN SOURCES · 3"));
        // Written out in full rather than built with SourceCaption, so these rows pin the caption
        // format itself: a number counting from 1, the corpus tag, segment and unit, then a line
        // feed, four spaces, the time range and the scene label.
        string[] rows =
        [
            "▶  1. SITCOM · HN-025 · 3-1临时进店\n    00:00:00.080–00:00:27.870 · 无预订到店并询问座位",
            "▶  2. COURSE · KT-288 · L10-U38-L3-C2\n    00:00:02.040–00:02:44.360 · 接待订位顾客并确认身份",
            "▶  3. SITCOM · HN-026 · 3-2电话订位\n    00:00:00.340–00:00:24.450 · 电话预订并核对人数时间",
        ];
        foreach (var row in rows)
        {
            var lines = rig.Draw.Texts.Where(d => d.SourceText == row).ToArray();
            Assert.Equal(2, lines.Length); // the caption breaks at its line feed only
            Assert.Equal(14f, lines[0].FontSize);
            Assert.Equal(new Color(0.88f, 0.96f, 0.92f, 1f), lines[0].Color);
        }
        var marker = rig.Draw.FindText("PB-26");
        Assert.Equal(15f, marker.FontSize);
        Assert.Equal(FontStyle.Bold, marker.FontStyle);
    }

    [Fact]
    public void A_marker_is_left_out_behind_the_camera_and_outside_the_safe_area()
    {
        // The safe area is the left half of a 1280 pixel wide screen, so the entry at x = -8 falls
        // inside it and the one at x = 8 outside.
        var rig = new TaskPanelRig(1280, 720, new Rect(0, 0, 640, 720));
        rig.Entry("PB-10", -8f, ["FT-SHOP-004"]);
        rig.Entry("PB-20", 8f, ["FT-SHOP-004"]);
        var behind = rig.Entry("PB-30", 0f, ["FT-SHOP-004"]);
        // The camera stands at z = -26 and looks towards the street, so a point at z = -40 is
        // behind it.
        behind.interactionPoint!.Position = new Vector3(0f, 0f, -40f);
        rig.Start();

        // The count covers the listed entries, whether or not their markers can be drawn.
        Assert.Equal(3, rig.Panel.VisibleEntryCount);
        Assert.True(rig.Draw.HasText("PB-10"));
        Assert.False(rig.Draw.HasText("PB-20")); // right half of the screen, outside the safe area
        Assert.False(rig.Draw.HasText("PB-30"));
    }

    [Fact]
    public void A_topic_without_clips_shows_a_count_of_0_and_the_start_button_only_starts_the_preview()
    {
        var rig = new TaskPanelRig();
        // The topic is not in the catalogue, so it has no clips; the entry is still ready because
        // its one topic has one label.
        rig.Entry("PB-26", 0f, ["FT-NONE-001"], ["没有片段的话题"]);
        rig.Start();
        rig.Click("PB-26");
        Assert.True(rig.Draw.HasText("PRE-LEARN SOURCES · 0"));
        Assert.DoesNotContain(rig.Draw.Texts, d => d.SourceText.StartsWith('▶'));

        using var log = Log.Capture();
        rig.Click(PineconeTaskEntryPanel.StartCaption);
        Assert.Contains("Pinecone task preview started: PB-26 / FT-NONE-001", log.Lines);
        Assert.True(rig.Panel.IsTaskPreviewActive);
        // With clips the start button also opens the first one; here there is none, so only the
        // preview starts.
        Assert.Empty(rig.Opened);
        Assert.True(rig.Draw.HasText(PineconeTaskEntryPanel.StartAgainCaption));
    }

    [Fact]
    public void Clicking_a_marker_a_topic_a_source_start_and_close_walks_the_whole_selection()
    {
        var rig = new TaskPanelRig();
        rig.Entry("PB-26", -5f, CafeTopics, CafeLabels);
        rig.Entry("PB-27", 5f, ["FT-SHOP-004"], ["早餐采购"]);
        rig.Start();
        Assert.False(rig.Draw.HasText(PineconeTaskEntryPanel.ChooseTopicText));

        rig.Click("PB-26");
        Assert.Equal("PB-26", rig.Panel.SelectedEntry?.carrierId);
        Assert.True(rig.Draw.HasText("●  FT-DAILY-007  咖啡点单"));

        // Clicks find their target by the exact caption, so the hollow mark of a topic not yet
        // chosen is part of it. Once chosen, the row is drawn with the filled mark instead.
        rig.Click("○  FT-DINING-002  到店订位");
        Assert.Equal("FT-DINING-002", rig.Panel.SelectedTopicId);
        var first = PineconeTaskEntryPanel.SourceCaption(1, PineconeTaskPreparationCatalog.GetClips("FT-DINING-002")[0]);
        Assert.True(rig.Draw.HasText(first));

        rig.Click(first);
        var link = Assert.Single(rig.Opened);
        Assert.Equal(PineconeSourceHandoff.BuildUri("PB-26", "FT-DINING-002", PineconeTaskPreparationCatalog.GetClips("FT-DINING-002")[0]), link);
        Assert.Contains("&segment=HN-025&", link);
        Assert.True(rig.Panel.IsTaskPreviewActive);
        Assert.True(rig.Draw.HasText(PineconeTaskEntryPanel.StartAgainCaption));

        using (var log = Log.Capture())
        {
            rig.Click(PineconeTaskEntryPanel.StartAgainCaption);
            Assert.Contains("Pinecone task preview started: PB-26 / FT-DINING-002", log.Lines);
        }
        // The start button logs the preview and also opens the first clip, so the same link is
        // recorded a second time.
        Assert.Equal([link, link], rig.Opened);

        // Changing the topic ends the preview, which turns the button's caption back from start
        // again to start.
        rig.Click("○  FT-DAILY-007  咖啡点单");
        Assert.False(rig.Panel.IsTaskPreviewActive);
        Assert.True(rig.Draw.HasText(PineconeTaskEntryPanel.StartCaption));

        rig.Click(PineconeTaskEntryPanel.CloseCaption);
        Assert.Null(rig.Panel.SelectedEntry);
        Assert.False(rig.Draw.HasText(PineconeTaskEntryPanel.ChooseTopicText));
        // Closing removes only the panel; the markers stay.
        Assert.True(rig.Draw.HasText("PB-27"));
    }

    /// <summary>
    /// Compares to two decimals, since the panel and the test may reach the same position through
    /// different float operations.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
