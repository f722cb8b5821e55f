/*
 * Checks the authored task entries twice: placed one by one on bare carriers, and together in the
 * review scene. The first tests go through TaskEntryBuilder and look at ids, topics and headings.
 * The later ones use the Scene helper, then drive the panel as a user would, selecting an entry,
 * choosing a topic and starting a preview or opening a source. Marker and panel positions are read
 * from the GUI draw list, so a step has to run after a change before its effect can be measured.
 */
using Pinecone.Content.Review.TaskEntries;
using Pinecone.Content.Scenes;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Input;
using Pinecone.Engine.Platform;
using Pinecone.Game.District;
using Pinecone.Game.Tests.District;

namespace Pinecone.Game.Tests.Content;

/// <summary>The authored task entries of the review districts and the task-entry review scene.</summary>
public sealed class TaskEntryContentTests
{
    /// <summary>
    /// Sets the screen size before the scene is created and then steps once, so the first layout
    /// already uses the requested size and the draw list is filled when the caller reads it.
    /// </summary>
    private static (World World, TaskEntryReviewBuild Build) Scene(int width = 1280, int height = 720)
    {
        var world = new World();
        world.Gui();
        world.Input().Injector.SetScreen(width, height);
        var build = TaskEntryReviewScene.Create(world);
        world.Step(1f / 60f);
        return (world, build);
    }

    /// <summary>
    /// The two districts hold 3 and 6 entries, which add up to the nine that the review scene's
    /// panel must list.
    /// </summary>
    public static TheoryData<string, int> Districts => new() { { "ZD-05", 3 }, { "ZD-03", 6 } };

    [Theory]
    [MemberData(nameof(Districts))]
    public void Each_district_places_its_count_of_ready_entries_with_catalogue_topics_on_generated_carriers(string district, int count)
    {
        var world = new World();
        var sites = TaskEntryTable.All.Where(s => s.DistrictId == district).ToArray();
        var entries = sites.Select(s => TaskEntryBuilder.Place(world.CreateObject(s.CarrierId), s)).ToArray();

        Assert.Equal(count, entries.Length);
        Assert.All(entries, e => Assert.True(e.IsReady, e.carrierId));
        Assert.Equal(count, entries.Select(e => e.carrierId).Distinct().Count());
        foreach (var entry in entries)
        {
            Assert.Matches("^PB-[0-9]+$", entry.carrierId);
            // Ids and labels are parallel arrays, so a label belongs to the topic at the same
            // index and their lengths must match.
            Assert.Equal(entry.topicIds.Length, entry.topicLabels.Length);
            Assert.All(entry.topicLabels, l => Assert.False(string.IsNullOrWhiteSpace(l)));
            foreach (var topic in entry.topicIds)
            {
                Assert.StartsWith("FT-", topic, StringComparison.Ordinal);
                Assert.InRange(PineconeTaskPreparationCatalog.GetClips(topic).Length, 1, 3);
            }
            // The interaction point's grandparent is the entry's own parent, which fixes where the
            // point hangs in the hierarchy relative to the entry.
            Assert.Same(entry.SceneObject.Parent, entry.interactionPoint!.SceneObject.Parent!.Parent);
            Assert.NotEmpty(entry.queueSlots);
            Assert.InRange(entry.maximumVisibleParticipants, 1, 8);
            // A heading has the form "PB-26 · name"; the part after the separator must not be
            // empty, and a heading without the separator fails on the index.
            Assert.NotEqual("", PineconeTaskEntryPanel.Heading(entry).Split(" · ")[1]);
        }
    }

    [Fact]
    public void A_carrier_that_already_names_its_building_keeps_that_name()
    {
        var world = new World();
        var carrier = world.CreateObject("PB-26");
        // The name is put on the carrier before Place runs. Place then has to use it and add no
        // PineconeBuildingAuthoring of its own.
        carrier.AddComponent<TestBuildingName>().displayName = "评审用名称";
        var entry = TaskEntryBuilder.Place(carrier, TaskEntryTable.MainStreet.First(s => s.CarrierId == "PB-26"));
        Assert.Equal("PB-26 · 评审用名称", PineconeTaskEntryPanel.Heading(entry));
        Assert.Null(carrier.GetComponent<PineconeBuildingAuthoring>());
    }

    [Fact]
    public void The_review_scene_is_registered_and_its_panel_lists_all_nine_entries_through_the_main_camera()
    {
        var registry = new World();
        ContentScenes.RegisterAll(registry);
        Assert.True(registry.Scenes.IsInBuild(TaskEntryReviewScene.Name));

        var (_, build) = Scene();
        Assert.Equal(9, build.Panel.VisibleEntryCount);
        Assert.Same(build.Camera, build.Panel.SceneCamera);
        // The list is compared with its own sorted copy, so the panel must already hold its
        // entries in ordinal order of carrier id.
        Assert.Equal(build.Panel.Entries.Select(e => e.carrierId).Order(StringComparer.Ordinal), build.Panel.Entries.Select(e => e.carrierId));
        Assert.Equal("PB-26 · 松果家庭餐厅", PineconeTaskEntryPanel.Heading(build.Panel.Entries.Single(e => e.carrierId == "PB-26")));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void Every_marker_of_the_review_scene_is_drawn_on_screen_clear_of_the_open_panel(int width, int height)
    {
        var (world, build) = Scene(width, height);
        var draw = world.Gui().DrawList;
        // ToArray reads the marker positions now, before the panel opens; a lazy query would look
        // them up later, in the redrawn list.
        var markers = build.Panel.Entries.Select(e => draw.FindText(e.carrierId).Clip).ToArray();
        Assert.Equal(9, markers.Length);

        // The tallest panel the scene can open: PB-26's four topics.
        Assert.True(build.Panel.SelectEntryByCarrier("PB-26"));
        world.Step(1f / 60f);
        var heading = draw.FindText("PB-26 · 松果家庭餐厅").Clip;
        var close = draw.FindText(PineconeTaskEntryPanel.CloseCaption).Clip;
        // The close button's right edge is taken as the right edge of the panel, and the heading's
        // top, less 18, as its upper limit.
        var panelRight = close.XMax;
        foreach (var m in markers)
        {
            Assert.InRange(m.X, 0f, width - m.Width);
            Assert.InRange(m.Y, 0f, height - m.Height);
            // A marker is clear if it starts to the right of the panel or ends above it; either
            // one is enough, which lets the same rule serve the wide and the tall screen.
            Assert.True(m.X > panelRight || m.YMax < heading.Y - 18f, $"marker at {m} under the panel");
        }
    }

    [Fact]
    public void The_probe_flow_on_the_review_scene_starts_a_preview_and_pb_26_hands_off_the_golden_link()
    {
        var (world, build) = Scene();
        var opened = new List<string>();
        // Links go into the list instead of being opened, so the test can see both that a preview
        // opens none and that the handoff opens exactly one.
        PlatformServices.Of(world).UrlOpener = opened.Add;
        var panel = build.Panel;

        var first = panel.Entries[0];
        Assert.True(panel.SelectEntryByCarrier(first.carrierId));
        Assert.True(panel.SelectTopic(first.topicIds[0]));
        Assert.True(panel.BeginSelectedTaskPreview());
        Assert.True(panel.IsTaskPreviewActive);
        Assert.InRange(panel.SelectedSourceClips.Length, 1, 3);
        Assert.Empty(opened);

        Assert.True(panel.SelectEntryByCarrier("PB-26"));
        // No topic is chosen by hand here: selecting the entry has to replace the earlier entry's
        // topic with one of its own.
        Assert.Equal("FT-DAILY-007", panel.SelectedTopicId);
        Assert.True(panel.OpenSelectedSource(0));
        Assert.Equal([SourceHandoffTests.GoldenLink], opened);
    }
}
