/*
 * Exercises the task entry panel and its entries through their public operations, reading back
 * properties, drawn texts, log lines and opened links. Each test builds its own TaskPanelRig and
 * adds entries; all but the readiness test then call Start, which creates the panel and runs the
 * first frame that fills the list, so rig.Panel is null until then. Later scene changes reach the
 * list only when it is rebuilt, once a second or through RefreshEntries. Selection, topic and
 * preview are tied together: choosing an entry or a topic ends a running preview, and losing the
 * selected entry clears all three.
 */
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;
using Pinecone.Game.District;

namespace Pinecone.Game.Tests.District;

/// <summary>Task entries and the task panel: readiness, the entry list, the selection operations and the preview.</summary>
public sealed class TaskEntryPanelTests
{
    /// <summary>
    /// Three topics, so a matching entry needs three labels. The first is the topic a fresh
    /// selection starts on, and the catalogue holds three clips for it.
    /// </summary>
    private static readonly string[] CafeTopics = ["FT-DAILY-007", "FT-DINING-002", "FT-DINING-005"];

    /// <summary>
    /// Each row starts from a complete entry, applies one change and gives the expected IsReady;
    /// the string only names the row. Cutting the last label leaves 2 labels for 3 topics. The "no
    /// topics" row empties both arrays, so the counts agree at 0 and the entry must fail for having
    /// no topic at all. A destroyed point leaves the field set, so a check for an unset field would
    /// not catch it. A blank carrier does not count against readiness.
    /// </summary>
    public static TheoryData<string, Action<PineconeTaskEntry>, bool> Readiness => new()
    {
        { "complete", _ => { }, true },
        { "one label too few", e => e.topicLabels = e.topicLabels[..^1], false },
        { "one label too many", e => e.topicLabels = [.. e.topicLabels, "extra"], false },
        { "no labels", e => e.topicLabels = null!, false },
        { "no topics", e => { e.topicIds = []; e.topicLabels = []; }, false },
        { "no interaction point", e => e.interactionPoint = null, false },
        { "destroyed interaction point", e => e.World.DestroyImmediate(e.interactionPoint!.SceneObject), false },
        { "no queue slot", e => e.queueSlots = [], false },
        { "no queue array", e => e.queueSlots = null!, false },
        { "blank carrier", e => e.carrierId = "", true },
    };

    [Theory]
    [MemberData(nameof(Readiness))]
    public void An_entry_is_ready_with_a_point_a_queue_slot_and_one_label_per_topic(string _, Action<PineconeTaskEntry> change, bool ready)
    {
        // The rig is not started: readiness is read from the entry itself, without a panel or a
        // frame.
        var rig = new TaskPanelRig();
        var entry = rig.Entry("PB-26", 0f, CafeTopics);
        change(entry);
        Assert.Equal(ready, entry.IsReady);
    }

    [Fact]
    public void The_list_holds_the_ready_entries_on_active_objects_sorted_ordinally_by_carrier()
    {
        var rig = new TaskPanelRig();
        // Created out of order, so creation order cannot pass for sorting. Ordinal order puts "P"
        // (0x50) before "p" (0x70), so "pb-01" comes last; a sort that ignores case would put it
        // first.
        var b = rig.Entry("PB-30", 6f, ["FT-SHOP-004"]);
        var a = rig.Entry("PB-26", -6f, CafeTopics);
        var lower = rig.Entry("pb-01", -3f, ["FT-SHOP-004"]);
        rig.Entry("PB-27", 0f, CafeTopics, ["咖啡点单", "订位"]); // one label too few
        var hidden = rig.Entry("PB-11", 3f, ["FT-SHOP-004"]);
        // Switched off before Start, because the first frame already builds the list.
        hidden.SceneObject.SetActive(false);
        rig.Start();

        Assert.Equal([a, b, lower], rig.Panel.Entries);
        Assert.Equal(3, rig.Panel.VisibleEntryCount);
        Assert.Same(rig.Camera, rig.Panel.SceneCamera);
        Assert.False(rig.Draw.HasText("PB-27"));
        Assert.True(rig.Draw.HasText("PB-26"));
    }

    [Fact]
    public void Two_entries_with_one_carrier_both_get_markers_and_either_selects_the_first_found()
    {
        var rig = new TaskPanelRig();
        var first = rig.Entry("PB-26", -4f, CafeTopics);
        var second = rig.Entry("PB-26", 4f, ["FT-SHOP-004"]);
        rig.Start();
        Assert.Equal([first, second], rig.Panel.Entries);
        Assert.Equal(2, rig.Draw.TextsOf("PB-26").Count());

        // Both markers carry the same caption, so the one of the second entry, at x = 4, is picked
        // by its place on the screen. Clicking it still selects the first entry: the carrier id
        // decides, not the marker that was hit.
        var right = rig.Draw.TextsOf("PB-26").OrderBy(t => t.Clip.X).Last();
        rig.Inject.ClickGui(right.Clip.Center.X, right.Clip.Center.Y);
        rig.Step(2);
        Assert.Same(first, rig.Panel.SelectedEntry);
    }

    [Fact]
    public void A_selected_entry_that_is_switched_off_leaves_the_list_within_a_second_and_clears_the_selection()
    {
        var rig = new TaskPanelRig();
        var entry = rig.Entry("PB-26", 0f, CafeTopics);
        rig.Entry("PB-27", 6f, ["FT-SHOP-004"]);
        rig.Start();
        // Moves the entry, topic and preview all away from their empty state, so that the checks
        // below can see each of them being cleared.
        Assert.True(rig.Panel.SelectEntryByCarrier("PB-26"));
        Assert.True(rig.Panel.SelectTopic("FT-DINING-005"));
        Assert.True(rig.Panel.BeginSelectedTaskPreview());

        entry.SceneObject.SetActive(false);
        rig.Step();
        Assert.Same(entry, rig.Panel.SelectedEntry); // not yet: the list is rebuilt once a second
        rig.RunFor(1f);
        Assert.Null(rig.Panel.SelectedEntry);
        Assert.False(rig.Panel.IsTaskPreviewActive);
        Assert.Equal("", rig.Panel.SelectedTopicId);
        Assert.Equal(1, rig.Panel.VisibleEntryCount);

        // Coming back puts the entry in the list again at the next rebuild but does not restore
        // the selection.
        entry.SceneObject.SetActive(true);
        rig.RunFor(1f);
        Assert.Equal(2, rig.Panel.VisibleEntryCount);
        Assert.Null(rig.Panel.SelectedEntry);
    }

    [Fact]
    public void Selecting_by_carrier_and_topic_follows_ordinal_ids_and_a_miss_changes_nothing()
    {
        var rig = new TaskPanelRig();
        var cafe = rig.Entry("PB-26", 0f, CafeTopics);
        rig.Entry("PB-30", 6f, ["FT-SHOP-004"]);
        rig.Start();
        var panel = rig.Panel;

        Assert.False(panel.SelectTopic("FT-DAILY-007")); // nothing selected
        Assert.Equal("", panel.SelectedTopicId);
        Assert.Empty(panel.SelectedSourceClips);
        // Neither a difference in case nor a leading space is forgiven; carrier ids must match
        // exactly.
        Assert.False(panel.SelectEntryByCarrier("pb-26"));
        Assert.False(panel.SelectEntryByCarrier(" PB-26"));
        Assert.Null(panel.SelectedEntry);

        Assert.True(panel.SelectEntryByCarrier("PB-26"));
        Assert.Equal("FT-DAILY-007", panel.SelectedTopicId);
        Assert.Equal(["HN-055", "HN-056", "HN-057"], panel.SelectedSourceClips.Select(c => c.sourceSegmentId));
        Assert.True(panel.SelectTopic("FT-DINING-002"));
        Assert.True(panel.BeginSelectedTaskPreview());

        // The misses are tried with the second topic chosen and a preview running, so a miss that
        // reset the topic or ended the preview would show in the checks that follow.
        Assert.False(panel.SelectTopic("ft-dining-005"));
        Assert.False(panel.SelectTopic("FT-SHOP-004")); // another entry's topic
        Assert.False(panel.SelectEntryByCarrier("PB-99"));
        Assert.Same(cafe, panel.SelectedEntry);
        Assert.Equal("FT-DINING-002", panel.SelectedTopicId);
        Assert.True(panel.IsTaskPreviewActive);

        Assert.True(panel.SelectTopic("FT-DINING-002")); // choosing a topic, even the same, ends the preview
        Assert.False(panel.IsTaskPreviewActive);
        Assert.True(panel.BeginSelectedTaskPreview());
        Assert.True(panel.SelectEntryByCarrier("PB-26")); // so does selecting an entry again, back at the first topic
        Assert.False(panel.IsTaskPreviewActive);
        Assert.Equal("FT-DAILY-007", panel.SelectedTopicId);

        // Closing drops the entry and the topic as well as the preview.
        panel.CloseTaskPreview();
        Assert.Null(panel.SelectedEntry);
        Assert.Equal("", panel.SelectedTopicId);
    }

    [Fact]
    public void A_stored_topic_index_beyond_a_shortened_topic_list_gives_its_last_topic()
    {
        var rig = new TaskPanelRig();
        var entry = rig.Entry("PB-26", 0f, CafeTopics);
        rig.Start();
        rig.Panel.SelectEntryByCarrier("PB-26");
        Assert.True(rig.Panel.SelectTopic("FT-DINING-005"));

        // The panel still stores index 2 from the three-topic list. With two topics left the index
        // is held to 1, which gives "FT-DINING-001". The labels are replaced too, so that their
        // count still matches the topics.
        entry.topicIds = ["FT-DAILY-007", "FT-DINING-001"];
        entry.topicLabels = ["a", "b"];
        Assert.Equal("FT-DINING-001", rig.Panel.SelectedTopicId);
        Assert.Equal(["KT-299", "KT-300", "KT-305"], rig.Panel.SelectedSourceClips.Select(c => c.sourceSegmentId));
        rig.Step(); // the panel draws the shortened list without fault
        Assert.True(rig.Draw.HasText("○  FT-DINING-001  b"));
    }

    [Fact]
    public void Beginning_the_preview_logs_the_carrier_and_topic_and_opens_nothing()
    {
        var rig = new TaskPanelRig();
        var entry = rig.Entry("PB-26", 0f, CafeTopics);
        rig.Start();
        // Capturing starts after the first frame, so the exact comparison of lines below covers
        // only what the preview calls log.
        using var log = Log.Capture();
        Assert.False(rig.Panel.BeginSelectedTaskPreview()); // nothing selected

        rig.Panel.SelectEntryByCarrier("PB-26");
        rig.Panel.SelectTopic("FT-DINING-002");
        Assert.True(rig.Panel.BeginSelectedTaskPreview());
        Assert.True(rig.Panel.IsTaskPreviewActive);
        Assert.Equal(["Pinecone task preview started: PB-26 / FT-DINING-002"], log.Lines);
        Assert.Empty(rig.Opened);

        // Choosing a topic ends the running preview first; the inactive state below therefore
        // shows that the refused start did not set it. One label for three topics makes the entry
        // unready while it is still selected.
        rig.Panel.SelectTopic("FT-DAILY-007");
        entry.topicLabels = ["only one"]; // no longer ready
        Assert.False(rig.Panel.BeginSelectedTaskPreview());
        Assert.False(rig.Panel.IsTaskPreviewActive);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Opening_a_source_marks_the_preview_active_before_the_link_goes_out()
    {
        var rig = new TaskPanelRig();
        rig.Entry("PB-26", 0f, CafeTopics);
        rig.Start();
        Assert.False(rig.Panel.OpenSelectedSource(0)); // nothing selected
        rig.Panel.SelectEntryByCarrier("PB-26");
        // The first topic has three clips, so 0 to 2 are the valid indexes; -1 and 3 lie just
        // outside and must not activate the preview.
        Assert.False(rig.Panel.OpenSelectedSource(-1));
        Assert.False(rig.Panel.OpenSelectedSource(3));
        Assert.False(rig.Panel.IsTaskPreviewActive);

        Assert.True(rig.Panel.OpenSelectedSource(0));
        Assert.Equal([SourceHandoffTests.GoldenLink], rig.Opened);
        // The rig's URL opener notes IsTaskPreviewActive at the moment it is called, so a single
        // true proves the order. The check after it could not tell which came first.
        Assert.Equal([true], rig.PreviewActiveWhenOpened);
        Assert.True(rig.Panel.IsTaskPreviewActive);
    }

    [Fact]
    public void A_link_that_cannot_be_built_reaches_the_caller_with_the_preview_left_active_and_nothing_opened()
    {
        var rig = new TaskPanelRig();
        // A carrier of two spaces passes readiness and can be selected, so the failure comes only
        // when the link is built.
        rig.Entry("  ", 0f, CafeTopics);
        rig.Start();
        Assert.True(rig.Panel.SelectEntryByCarrier("  "));
        var e = Assert.Throws<ArgumentException>(() => rig.Panel.OpenSelectedSource(1));
        Assert.Equal("carrierId", e.ParamName);
        // The preview was marked active before the link was built, and the exception does not undo
        // that.
        Assert.True(rig.Panel.IsTaskPreviewActive);
        Assert.Empty(rig.Opened);
    }

    [Fact]
    public void Without_a_main_camera_the_first_camera_places_the_markers_and_without_any_nothing_is_drawn()
    {
        var rig = new TaskPanelRig();
        // Renaming leaves no object with the main camera's name, so the panel falls back to the
        // first of the two cameras.
        rig.Camera.SceneObject.Name = "Review camera";
        var other = rig.World.CreateObject("Second camera").AddComponent<Camera>();
        rig.Entry("PB-26", 0f, CafeTopics);
        rig.Start();
        Assert.Same(rig.Camera, rig.Panel.SceneCamera);

        // The name outranks creation order: the later camera is taken once it bears the name and
        // the panel refreshes.
        other.SceneObject.Name = PineconeTaskEntryPanel.MainCameraName;
        rig.Panel.RefreshEntries();
        Assert.Same(other, rig.Panel.SceneCamera);

        rig.World.DestroyImmediate(rig.Camera.SceneObject);
        rig.World.DestroyImmediate(other.SceneObject);
        rig.Panel.RefreshEntries();
        // With an entry selected there would be both a marker and the panel to draw, yet without a
        // camera neither appears. The entry list does not depend on a camera and keeps its one
        // entry.
        rig.Panel.SelectEntryByCarrier("PB-26");
        rig.Step();
        Assert.Null(rig.Panel.SceneCamera);
        Assert.Equal(1, rig.Panel.VisibleEntryCount);
        Assert.Empty(rig.Draw.Texts);
    }
}
