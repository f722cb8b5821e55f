/*
 * Checks the director's construction queue from the arrival of a notice to its acknowledgement,
 * mostly through the director's fields, the log and the requests sent. New notices become one
 * ceremony, which waits for the viewer, plays its groups in turn, finishes, and is dismissed
 * before its notices are acknowledged. Tests clear awaitingView themselves in place of the
 * overlay's button, since the clock stands still until then. The rig's server keeps its notices
 * until a test removes them, so acknowledgements go on being repeated.
 */
using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Town;

namespace Pinecone.Game.Tests.Town;

/// <summary>The construction queue: which notices start a ceremony, its clock, its groups, acknowledgements and replays.</summary>
public class CeremonyQueueTests
{
    [Fact]
    public void Two_new_notices_start_one_ceremony_that_plays_the_lower_construction_order_first()
    {
        using var log = Log.Capture();
        // The orders apply by position, giving B30 order 5 and B31 order 2, so B31 plays first
        // although B30 is listed first.
        var c = new CeremonyRig([5, 2]).Open();
        c.Build("B30", "B31");
        c.Sync();

        var ceremony = c.Director.construction418!;
        Assert.Equal(["B31", "B30"], ceremony.ids);
        // Only the buildings are sorted for playing; the notice ids do not follow that order.
        Assert.Equal(["n-B30", "n-B31"], ceremony.notices);
        Assert.True(ceremony.awaitingView);
        Assert.True(log.Contains("TOWN_BUILD418 begin replay=False buildings=B31,B30 renderers=2"));
        // Every renderer of both buildings is hidden from the first frame.
        Assert.True(c.Bodies["B30"].ForceRenderingOff && c.Bodies["B31"].ForceRenderingOff);
    }

    [Fact]
    public void Notices_wait_for_the_dog_with_a_first_version_arrival_and_start_once_it_is_adopted()
    {
        var c = new CeremonyRig();
        // Set before opening, so the town unlocks with the pet not yet adopted and the notice is
        // held back, not lost: the later sync starts it without a new one.
        c.Server.pet!.adopted = false;
        c.Open();
        c.Build("B30");
        c.Sync();
        Assert.Null(c.Director.construction418);

        c.Server.pet.adopted = true;
        c.Sync();
        Assert.Equal(["B30"], c.Director.construction418!.ids);
    }

    /// <summary>
    /// B16 belongs to the shell and B99 is not in the catalogue. B30 is catalogued and is made
    /// visible below, so it alone starts a ceremony.
    /// </summary>
    [Theory]
    [InlineData("B16", false)]
    [InlineData("B99", false)]
    [InlineData("B30", true)]
    public void Only_a_visible_catalogued_building_outside_the_shell_gets_a_ceremony(string building, bool starts)
    {
        var c = new CeremonyRig().Open();
        c.Server.notices = [new() { id = "n-x", buildingId = building }];
        if (building == "B30") c.Server.visibleBuildingIds = ["B16", "B21", "B69", "B30"];
        c.Sync();
        Assert.Equal(starts, c.Director.construction418 != null);
    }

    [Theory]
    [InlineData(6, 2f)]
    [InlineData(3, 1f)]
    public void More_than_three_buildings_play_their_first_six_seconds_faster(int buildings, float factor)
    {
        var c = new CeremonyRig().Open();
        c.Build([.. CeremonyRig.Ids.Take(buildings)]);
        c.Sync();
        var ceremony = c.Director.construction418!;
        // Awaiting the view the clock does not move.
        c.Rig.Advance(1f);
        Assert.Equal(0f, ceremony.time);
        Assert.Equal("approach", c.Director.ConstructionStage418);

        ceremony.awaitingView = false;
        c.Rig.Advance(1f);
        // One second of frames moves the clock by about 2 s for six buildings and 1 s for three.
        // One decimal is compared, which leaves room for frame rounding.
        Assert.Equal(factor, ceremony.time, 1);
    }

    [Fact]
    public void Groups_follow_one_another_and_the_ceremony_finishes_on_its_wide_pose_then_dismisses_and_acknowledges()
    {
        using var log = Log.Capture();
        var c = new CeremonyRig().Open();
        c.Build("B30", "B31");
        c.Sync();
        var ceremony = c.Director.construction418!;
        ceremony.awaitingView = false;
        Assert.Equal(9f, c.Director.ConstructionDuration419);

        // Slightly more than the 9 s group length, so the first group ends and the second has only
        // just begun; the same step later ends the second.
        c.Rig.Advance(9.2f);
        Assert.Equal(1, ceremony.group);
        Assert.True(log.Contains("TOWN_BUILD418 next group=1"));
        // The first group's building is back as it was; the second still grows.
        Assert.False(c.Bodies["B30"].ForceRenderingOff);
        // The very same shared material must come back, not a copy, while B31 still wears a
        // different one as it grows.
        Assert.Same(c.Paint, c.Bodies["B30"].SharedMaterial);
        Assert.NotSame(c.Paint, c.Bodies["B31"].SharedMaterial);

        c.Rig.Advance(9.2f);
        Assert.True(ceremony.finished);
        Assert.Equal("complete", c.Director.ConstructionStage418);
        Assert.True(log.Contains("TOWN_BUILD418 complete replay=False buildings=B30,B31"));
        Assert.Equal(4, c.Director.CameraIndex);
        Assert.Equal(ceremony.wide.position, c.Rig.CameraPose.position);

        // Called directly in place of the approval button; the frames after it carry out the
        // dismissal and send the first acknowledgement.
        c.Director.CompleteConstruction418();
        c.Rig.Step(3);
        Assert.Null(c.Director.construction418);
        Assert.True(log.Contains("TOWN_BUILD418 dismissed"));
        // The server still lists both notices, so the first acknowledgement is not settled and
        // n-B31 waits its turn.
        Assert.Equal(["n-B30"], c.AckIds());
    }

    [Fact]
    public void An_acknowledgement_waits_while_busy_is_sent_again_after_eight_seconds_and_a_dropped_id_is_forgotten()
    {
        var c = new CeremonyRig().Open();
        c.Build("B30");
        c.Sync();
        // The refresh below takes this unanswered reply and keeps the client busy, so the
        // acknowledgement has to wait until the reply is completed.
        var held = c.Rig.Session.Http.EnqueuePending();
        c.Client.Refresh();
        c.Director.AcknowledgeConstruction437(c.Director.construction418!);
        c.Director.RestoreConstruction418();
        c.Rig.Step(3);
        Assert.Empty(c.AckIds());

        held.Complete(Engine.Net.HttpResult.Answer(200, Session.SessionRig.Answer(c.Server)));
        c.Rig.Step(3);
        Assert.Equal(["n-B30"], c.AckIds());
        // Counted from the first send, 7 s is too early and 8.5 s is past the first re-send. The
        // later pairs of steps reach about 15 and 16.5 s, then 23 and 24.5 s, either side of the
        // next two.
        c.Rig.Advance(7f);
        Assert.Single(c.AckIds());
        c.Rig.Advance(1.5f);
        Assert.Equal(2, c.AckIds().Count());
        // Each later re-send comes 8 s after the one before (at 16 s and 24 s).
        c.Rig.Advance(6.5f);
        Assert.Equal(2, c.AckIds().Count());
        c.Rig.Advance(1.5f);
        Assert.Equal(3, c.AckIds().Count());
        c.Rig.Advance(6.5f);
        Assert.Equal(3, c.AckIds().Count());
        c.Rig.Advance(1.5f);
        Assert.Equal(4, c.AckIds().Count());

        // An id that the server no longer lists counts as settled. The 20 s that follow would hold
        // two more re-sends if it were still in flight.
        c.Server.notices = [];
        c.Sync();
        c.Rig.Advance(20f);
        Assert.Equal(4, c.AckIds().Count());
        Assert.Null(c.Director.ackInFlight418);
    }

    [Fact]
    public void Skip_all_ends_every_group_of_a_replay_and_does_nothing_for_a_new_ceremony()
    {
        using var log = Log.Capture();
        var c = new CeremonyRig().Open();
        c.Build("B30", "B31", "B32");
        c.Sync();
        // The clock is released first, so it is the ceremony being new, and not the wait for the
        // viewer, that makes skip all do nothing.
        c.Director.construction418!.awaitingView = false;
        c.Director.SkipAllConstruction437();
        Assert.False(c.Director.construction418.finished);

        c.Director.RestoreConstruction418();
        c.Director.QueueConstructionReplay425(["B30", "B31", "B32"], false);
        c.Rig.Step();
        var replay = c.Director.construction418!;
        Assert.True(replay.replay);
        // A replay starts its clock without asking the viewer to press the button.
        Assert.False(replay.awaitingView);
        c.Director.SkipAllConstruction437();
        Assert.True(replay.finished);
        Assert.True(log.Contains("TOWN_BUILD437 skipped animation buildings=3"));
        // Skipping ends on the last of three groups, index 2, as if they had played through.
        Assert.Equal(2, replay.group);
    }

    [Theory]
    [InlineData(false, 6f)]
    [InlineData(true, 2f)]
    public void A_celebration_only_replay_opens_at_the_effects(bool light, float opens)
    {
        var c = new CeremonyRig(setup: d => d.lightProfile421 = light ? new TownLightProfile421() : null).Open();
        c.Server.visibleBuildingIds = ["B16", "B21", "B69", "B30"];
        c.Sync();
        c.Director.QueueConstructionReplay425(["B30"], true);
        c.Rig.Step();
        // The replay starts at the opening time itself; the extra 0.1 s allows for the frame that
        // has just run.
        Assert.InRange(c.Director.construction418!.time, opens, opens + 0.1f);
    }

    [Fact]
    public void An_entry_reset_puts_the_renderers_back_and_lets_the_same_notices_start_again()
    {
        var c = new CeremonyRig().Open();
        c.Build("B30");
        c.Sync();
        var ceremony = c.Director.construction418!;
        ceremony.awaitingView = false;
        // Three seconds in, the building is part-way through its growth, so the reset has a
        // changed material and property block to undo.
        c.Rig.Advance(3f);
        // A completed notice would not start again, so one is entered by hand to show that the
        // reset forgets it too.
        c.Director.completedNotices418.Add("n-B30");

        c.Director.ResetConstruction418();
        Assert.Null(c.Director.construction418);
        Assert.False(c.Bodies["B30"].ForceRenderingOff);
        Assert.Same(c.Paint, c.Bodies["B30"].SharedMaterial);
        Assert.False(c.Bodies["B30"].HasPropertyBlock);
        Assert.Empty(c.Director.completedNotices418);

        // No sync is needed: the client still holds the notice, and a single frame is enough to
        // begin a fresh ceremony.
        c.Rig.Step();
        Assert.NotNull(c.Director.construction418);
        Assert.NotSame(ceremony, c.Director.construction418);
    }

    [Fact]
    public void The_test_panel_offers_the_visible_buildings_and_holds_back_new_ceremonies()
    {
        var c = new CeremonyRig();
        c.Server.testTools = new() { enabled = true };
        c.Server.visibleBuildingIds = ["B16", "B21", "B69", "B31", "B30"];
        c.Open();
        c.Director.OpenConstructionTest418();
        Assert.True(c.Director.ConstructionTestPrompt418);
        // The list keeps the server's order without the shell buildings, and the index starts on
        // the last entry, here B30.
        Assert.Equal(["B31", "B30"], c.Director.testBuildings425);
        Assert.Equal(1, c.Director.testBuildingIndex425);

        // The new notice reaches the client while the panel is open, and no ceremony may begin
        // over it.
        c.Build("B32");
        c.Sync();
        Assert.Null(c.Director.construction418);
        // A replay of an uncatalogued building starts nothing, yet asking for it still closes the
        // panel.
        c.Director.StartConstruction418(["B99"], null, true);
        Assert.Null(c.Director.construction418);
        Assert.False(c.Director.ConstructionTestPrompt418);
    }
}
