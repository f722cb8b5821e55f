/*
 * Plays construction ceremonies through the town director against a server double and checks what
 * the overlay draws, sends and plays. A test changes the server's state, syncs so the director
 * picks it up, steps frames, then reads the last repaint's text or the director's own fields. A
 * click looks its caption up in that repaint, so a frame that draws the button must come first.
 * Two helpers give common starting points: one stops at the notice, the other at the result with
 * approvals still to send.
 */
using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Content;
using Pinecone.Engine.Logging;
using Pinecone.Game.Session;
using Pinecone.Game.Town;

namespace Pinecone.Game.Tests.Town;

/// <summary>The ceremony overlay: the notice, the caption and its counter, the result and the recruitment approval.</summary>
public class CeremonyOverlayTests
{
    /// <summary>
    /// Returns a ceremony still waiting on its notice, with awaitingView set and the clock at zero.
    /// The town opens before the buildings are added, so their notices reach an unlocked town. No
    /// fanfare is registered here.
    /// </summary>
    private static CeremonyRig Running(params string[] ids)
    {
        var c = new CeremonyRig().Open();
        c.Build(ids);
        c.Sync();
        return c;
    }

    [Fact]
    public void The_notice_asks_to_watch_plays_the_fanfare_once_and_the_button_starts_the_clock()
    {
        using var log = Log.Capture();
        var c = new CeremonyRig();
        // The clip has to be registered before the ceremony begins, because the notice looks for
        // it then; without it the missing-fanfare warning is logged instead.
        c.World.Content().Register(TownArrival388.NoticeFanfarePath, new AudioClip("Fanfare", 100, 1, 1000));
        c.Open();
        c.Build("B30");
        c.Sync();
        c.Rig.Step(2);
        Assert.True(c.Draw.HasText("恭喜你，Founder！"));
        Assert.True(c.Draw.HasText("经过你的努力，楼B30即将落成。请观摩建设过程！"));
        var ceremony = c.Director.construction418!;
        Assert.True(ceremony.noticeSoundPlayed);
        Assert.NotNull(ceremony.noticeSound);
        // Five frames have run since the notice arrived, three in Sync and two here, so a fanfare
        // started per frame would show up as extra audio sources.
        Assert.Single(c.Director.SceneObject.GetComponents<AudioSource>());
        Assert.False(log.Contains("Construction notice fanfare is missing"));

        c.Click(TownArrival388.WatchConstructionText);
        Assert.False(ceremony.awaitingView);
        Assert.Null(ceremony.noticeSound);
        // The click itself runs two frames after the press, which is enough to move the clock off
        // zero.
        Assert.True(ceremony.time > 0f);
        Assert.True(c.Draw.HasText("A new place is coming to life."));
    }

    [Fact]
    public void A_missing_fanfare_is_a_warning_and_the_notice_goes_on()
    {
        using var log = Log.Capture();
        var c = Running("B30");
        c.Rig.Step(2);
        Assert.True(log.Contains("Construction notice fanfare is missing"));
        // The notice has been up for several frames by now, so a single line shows the warning is
        // logged once and not on each frame.
        Assert.Single(log.Lines, l => l.Contains("fanfare", StringComparison.Ordinal));
        Assert.True(c.Draw.HasText(TownArrival388.WatchConstructionText));
    }

    [Fact]
    public void The_caption_counts_groups_only_for_two_or_more_and_the_result_shortens_five_names()
    {
        var c = Running("B30", "B31", "B32", "B33", "B34");
        var ceremony = c.Director.construction418!;
        // The group index counts from zero, so 1 reads as "2 / 5". Setting it directly avoids
        // playing the first group through.
        ceremony.group = 1;
        Assert.Equal("楼B31  2 / 5", c.Director.GroupLine418(ceremony));
        // Four names are listed and an ellipsis stands for the rest, while the count above still
        // gives all five.
        Assert.Equal("本次建成 5 栋建筑\n楼B30、楼B31、楼B32、楼B33…", c.Director.ResultText418(ceremony));
        // With one group the counter is left out, and with one building the result names it
        // instead of giving a total.
        var single = new TownArrival388.Ceremony418 { ids = ["B30"], groups = [["B30"]] };
        Assert.Equal("楼B30", c.Director.GroupLine418(single));
        Assert.Equal("楼B30已建成！", c.Director.ResultText418(single));
        Assert.Equal("Built through your learning.", TownArrival388.CeremonyCaption418(5.9f));
        // The change of caption includes its boundary: 5.9 s still has the earlier line and
        // exactly 6 s has the next.
        Assert.Equal("Look what you have built!", TownArrival388.CeremonyCaption418(6f));
    }

    [Fact]
    public void With_a_light_profile_the_interface_is_hidden_after_two_seconds_and_a_replay_keeps_only_skip_all()
    {
        var c = new CeremonyRig(setup: d => d.lightProfile421 = new TownLightProfile421()).Open();
        // The building is made visible without a notice, so the replay queued below is the only
        // ceremony that can start.
        c.Server.visibleBuildingIds = ["B16", "B21", "B69", "B30"];
        c.Sync();
        // Under a light profile a celebration-only replay opens at 2 s, so the first frames drawn
        // are already past the point where the interface hides.
        c.Director.QueueConstructionReplay425(["B30"], true);
        c.Rig.Step(2);
        Assert.True(c.Draw.HasText(TownArrival388.SkipAllText));
        Assert.False(c.Draw.HasText("Built through your learning."));
        c.Click(TownArrival388.SkipAllText);
        Assert.True(c.Director.construction418!.finished);
        Assert.True(c.Draw.HasText("返回"));
    }

    /// <summary>A finished two-building ceremony whose server approves each "recruit-approve" but those of <paramref name="refused"/>.</summary>
    private static (CeremonyRig Rig, List<string> Sent) Finished(string? refused = null)
    {
        var c = Running("B30", "B31");
        var sent = new List<string>();
        // Replaced only after the ceremony has begun, so opening and building used the rig's plain
        // handler. Requests other than approvals still get the current state.
        c.Rig.Session.Http.Handler = r =>
        {
            if (!r.Url.EndsWith("/affair-action", StringComparison.Ordinal))
                return Engine.Net.HttpResult.Answer(200, Session.SessionRig.Answer(c.Server));
            var id = Engine.Json.JsonRecord.Read<AffairBody459>(r.Body)!.id!;
            // Recorded before the refusal is decided, so the list counts attempts and not
            // successes.
            sent.Add(id);
            if (id == refused) return Engine.Net.HttpResult.Answer(404, "{\"error\":\"没有找到这项事务\",\"code\":\"AFFAIR_NOT_FOUND\"}");
            // The answer below carries this updated list, which is how the client learns that the
            // building is approved and the next one can be sent.
            c.Server.affairs!.approvedBuildingIds = [.. c.Server.affairs.approvedBuildingIds ?? [], id];
            return Engine.Net.HttpResult.Answer(200, Session.SessionRig.Answer(c.Server));
        };
        c.Director.construction418!.awaitingView = false;
        // Skip all has no effect on a ceremony that is not a replay, so the two samples below do
        // the finishing: each one reaches the 9 s group length and ends one of the two groups.
        c.Director.SkipAllConstruction437();
        c.Director.SampleConstruction418(9f);
        c.Director.SampleConstruction418(9f);
        Assert.True(c.Director.construction418.finished);
        // Draws the result, so that a test can click its approval button straight away.
        c.Rig.Step(2);
        return (c, sent);
    }

    [Fact]
    public void Approving_sends_one_building_at_a_time_and_dismisses_when_all_are_approved()
    {
        using var log = Log.Capture();
        var (c, sent) = Finished();
        c.Click(TownArrival388.ApproveRecruitmentText);
        // One click covers both buildings: B31 goes out once B30 has been answered, and these
        // frames leave room for both exchanges and the dismissal.
        c.Rig.Step(6);
        Assert.Equal(["B30", "B31"], sent);
        Assert.Null(c.Director.construction418);
        Assert.True(log.Contains("TOWN_BUILD418 dismissed"));
        Assert.False(c.Director.recruitApprovalQueued);
        // Both notices are shown; their acknowledgements go out one at a time, the first at once.
        Assert.Equal(["n-B30", "n-B31"], c.Director.completedNotices418.Order(StringComparer.Ordinal));
        Assert.Equal("n-B30", c.AckIds().First());
    }

    [Fact]
    public void Pressing_approve_with_every_building_approved_dismisses_at_once()
    {
        var c = Running("B30");
        // The approval comes from the server's state before the button is pressed, so no building
        // is left to send and the click goes straight to the dismissal.
        c.Server.affairs!.approvedBuildingIds = ["B30"];
        c.Sync();
        c.Director.construction418!.awaitingView = false;
        c.Director.SampleConstruction418(9f);
        c.Rig.Step(2);
        c.Click(TownArrival388.ApproveRecruitmentText);
        Assert.Null(c.Director.construction418);
        Assert.Equal(0, c.Requests("affair-action"));
    }

    [Fact]
    public void A_refused_approval_is_shown_and_sent_again_only_every_eight_seconds()
    {
        var (c, sent) = Finished(refused: "B31");
        c.Click(TownArrival388.ApproveRecruitmentText);
        c.Rig.Step(6);
        // The refused building stays unapproved, but the frames that follow do not send it again
        // at once.
        Assert.Equal(["B30", "B31"], sent);
        Assert.True(c.Draw.HasText("没有找到这项事务"));
        // Seven seconds falls short of the eight-second wait; the further 1.5 s brings it to about
        // 8.5 s and lets one re-send through.
        c.Rig.Advance(7f);
        Assert.Equal(2, sent.Count);
        c.Rig.Advance(1.5f);
        // Only B31 is repeated, since B30 is already in the approved list. The ceremony stays open
        // as long as an approval is outstanding.
        Assert.Equal(["B30", "B31", "B31"], sent);
        Assert.NotNull(c.Director.construction418);
    }

    [Fact]
    public void Outside_ceremonies_a_pending_approval_and_then_a_finished_recruitment_are_announced()
    {
        using var log = Log.Capture();
        var c = new CeremonyRig();
        Pinecone.Content.Audio.ContentSounds.RegisterBuiltIns(c.World);
        var recruitment = Guid.NewGuid().ToString("D");
        // One building is waiting for approval while an opened unit has its notice set, so both
        // announcements are due in the first state and their order can be seen.
        c.Server.affairs = new TownAffairs459
        {
            residents = [], messages = [],
            currentAffairs = [new() { kind = "recruitment", buildingId = "B30", unitName = "面包房" }],
            openedUnits = [new() { recruitmentNotice = true, unitName = "面包房", recruitmentId = recruitment, buildingId = "B30" }],
        };
        c.Open();
        c.Rig.Step(2);
        Assert.NotNull(c.Director.PendingRecruitmentApproval);
        Assert.True(c.Director.RecruitmentNoticeActive);
        // The approval is shown first, although the finished recruitment is already active.
        Assert.True(c.Draw.HasText("面包房已建成。批准后开始招募，10分钟后迎接经营者。"));
        c.Click(TownArrival388.ApproveRecruitmentText);
        Assert.Equal(1, c.Requests("affair-action"));

        // The rig's handler answers with the state unchanged, so the approval is entered by hand;
        // once synced, it clears the way for the second announcement.
        c.Server.affairs.approvedBuildingIds = ["B30"];
        c.Sync();
        c.Rig.Step(2);
        Assert.Null(c.Director.PendingRecruitmentApproval);
        Assert.True(c.Draw.HasText("面包房已经招募到经营者。来认识一下新店主吧！"));
        // Sounds are remembered by recruitment id, not by building or unit name.
        Assert.Contains(recruitment, c.Director.recruitmentNoticeSounds418);
        // The résumé notice plays its chime (the content's generated one), with no missing-sound warning.
        Assert.Equal(TownArrival388.ResumeVictoryPath, c.Director.recruitmentNoticeSound418?.Clip?.Name);
        Assert.True(c.Director.recruitmentNoticeSound418!.IsPlaying);
        Assert.DoesNotContain(log.Lines, l => l.Contains("audio is missing", StringComparison.Ordinal));
        c.Click("查看");
        Assert.Equal(TownArrival388.Menu405.Tasks, c.Director.menu405);
        // Opening the notice does two things: it switches to the tasks menu and sends one
        // recruitment request.
        Assert.Equal(1, c.Requests("recruitment"));
    }

    [Fact]
    public void The_test_panel_steps_through_its_buildings_and_queues_a_celebration_only_replay()
    {
        var c = new CeremonyRig();
        c.Server.testTools = new() { enabled = true };
        // The panel leaves out the shell buildings B16, B21 and B69, so its list is B30 and B31.
        c.Server.visibleBuildingIds = ["B16", "B21", "B69", "B30", "B31"];
        c.Open();
        c.Director.OpenConstructionTest418();
        c.Rig.Step(2);
        Assert.True(c.Draw.HasText("B31 · 楼B31"));
        // The panel opens on the last entry, so stepping forward from B31 wraps round to B30.
        c.Click("›");
        Assert.True(c.Draw.HasText("B30 · 楼B30"));
        c.Click("只看庆祝");
        var replay = c.Director.construction418!;
        Assert.True(replay.replay);
        Assert.Equal(["B30"], replay.ids);
        // A celebration-only replay opens at 6 s without a light profile; the small allowance
        // covers the frames run by the click.
        Assert.InRange(replay.time, 6f, 6.2f);
        Assert.False(c.Director.ConstructionTestPrompt418);
        Assert.True(c.Draw.HasText(TownArrival388.SkipAllText));
    }
}
