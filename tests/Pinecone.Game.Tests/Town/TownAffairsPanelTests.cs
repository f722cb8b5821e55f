/*
 * Presses the interface's buttons by their visible text, then checks which texts are drawn and
 * what the last request body held. OpenAffairs and OpenRecruitment connect a rig with a prepared
 * state and walk it to the page under test, asserting along the way that they got there. Answers
 * are queued before the press that sends the request, and the rig is stepped afterwards so that
 * the answer is taken in and the page is drawn again. Wording that depends on numbers or missing
 * fields is checked by calling the static text builders of TownArrival388 directly.
 */
using Pinecone.Engine.Json;
using Pinecone.Game.Session;
using Pinecone.Game.Tests.Session;
using Pinecone.Game.Town;

namespace Pinecone.Game.Tests.Town;

/// <summary>The Tasks menu: letters and affairs, the plan tab, the recruitment page and the history pages.</summary>
public class TownAffairsPanelTests
{
    /// <summary>
    /// The invitation gets its own id, "inv-" plus the letter's, so a request shows which of the
    /// two it acted on. Its texts are always filled in, which means that whether they appear
    /// depends on the invitation status alone. An empty readAt marks the letter as unread.
    /// </summary>
    private static TownAffairs459.Message Letter(string id, string residentId, bool read = false, string? invitation = null, bool friend = false) => new()
    {
        id = id,
        readAt = read ? "2026-03-10T04:00:00Z" : "",
        invitationStatus = invitation,
        friend = friend,
        payload = new()
        {
            residentId = residentId,
            residentName = "老陈",
            rurovoz = "Hello " + id,
            chinese = "你好 " + id,
            kind = "proactive",
            invitationId = "inv-" + id,
            invitationRurovoz = "Friends?",
            invitationChinese = "做朋友？",
        },
    };

    private static TownGuiRig OpenAffairs(params TownAffairs459.Message[] letters)
    {
        var rig = new TownGuiRig().Connect(s => s.affairs = new() { residents = [], messages = letters });
        rig.PressFirst("任务");
        // The Tasks menu opens on the plan tab, so a second press is needed to reach tab 1 with
        // the letters.
        rig.Press("当前任务");
        Assert.Equal(1, rig.Director.affairsTab437);
        return rig;
    }

    /// <summary>
    /// Takes whatever request was sent last, so it has to be read before another press sends a new
    /// one.
    /// </summary>
    private static AffairBody459 LastAffair(TownGuiRig rig)
        => JsonRecord.Read<AffairBody459>(rig.Session.Http.Requests[^1].Body)!;

    [Fact]
    public void AReadLetterWithoutAPendingInvitationIsHiddenButCountsInTheHeight()
    {
        var rig = OpenAffairs(Letter("m-read", "cast:lao-chen", read: true));
        Assert.False(rig.Shows(TownArrival388.MessageText459(Letter("m-read", "cast:lao-chen", read: true))));
        Assert.True(rig.Shows(TownArrival388.NoAffairsText));
        var body = rig.Director.body!;
        var text = TownArrival388.MessageText459(Letter("m-read", "cast:lao-chen", read: true));
        // The hidden letter still takes its full room: 420 for the page, the height of its text
        // wrapped at 510, and 160 for the rest of its entry.
        Assert.Equal(420f + body.CalcHeight(text, 510) + 160f, rig.Director.AffairsHeight459(), 2);
    }

    [Fact]
    public void APendingInvitationOffersAcceptAndDeclineAndAnUnreadLetterItsReadButton()
    {
        var rig = OpenAffairs(Letter("m-1", "cast:lao-chen", invitation: "pending"));
        Assert.True(rig.Shows("老陈 · 来信"));
        Assert.True(rig.Shows("Hello m-1\n你好 m-1\nFriends?\n做朋友？"));
        // This resident is in the cast and not yet a friend, which would normally offer the
        // button; the pending invitation takes its place.
        Assert.False(rig.Shows("主动加为好友"));
        rig.Answer(s => s.affairs = new() { residents = [], messages = [Letter("m-1", "cast:lao-chen", invitation: "accepted", friend: true)] });
        rig.Press("接受好友邀请");
        // Accepting sends the invitation's id, while the read button further down sends the
        // letter's own id.
        Assert.Equal(("accept", "inv-m-1"), (LastAffair(rig).action, LastAffair(rig).id));
        rig.Step(2);
        // Once the invitation is accepted its two lines are gone from the text, but the letter
        // stays because it is still unread.
        Assert.True(rig.Shows("Hello m-1\n你好 m-1"));
        Assert.False(rig.Shows("接受好友邀请"));
        rig.Answer(_ => { });
        rig.Press("知道了");
        Assert.Equal(("read", "m-1"), (LastAffair(rig).action, LastAffair(rig).id));
    }

    /// <summary>
    /// Both conditions must hold: an id starting with "cast:" and no friendship yet. A resident
    /// without that prefix, or with an empty id, is not offered the button.
    /// </summary>
    [Theory]
    [InlineData("cast:lao-chen", false, true)]
    [InlineData("cast:lao-chen", true, false)]
    [InlineData("resident-7", false, false)]
    [InlineData("", false, false)]
    public void TheFriendButtonIsOnlyForCastResidentsNotYetFriends(string residentId, bool friend, bool offered)
    {
        var rig = OpenAffairs(Letter("m-2", residentId, friend: friend));
        Assert.Equal(offered, rig.Shows("主动加为好友"));
        if (!offered) return;
        rig.Answer(_ => { });
        rig.Press("主动加为好友");
        // A friend request names the resident, not the letter it was pressed on.
        Assert.Equal(("friend", residentId), (LastAffair(rig).action, LastAffair(rig).id));
    }

    [Fact]
    public void ThePlanTabNamesTheNextBuildingAndTheRecruitmentPlan()
    {
        var state = AccountFixtures.State();
        state.wallet!.balance = "12000";
        state.nextBuilding = new() { name = "面包房", priceCoins = 15000, shortfallCoins = "3000" };
        Assert.Equal("下一栋 · 面包房\n所需 15,000 果币 · 余额 12,000 果币\n还差 3,000 果币", TownArrival388.BuildingPlanText437(state));
        // The balance is still 12,000 against a price of 15,000, yet the plan counts as
        // affordable: the text follows the shortfall held in the state and does not work it out
        // again.
        state.nextBuilding.shortfallCoins = "0";
        Assert.EndsWith("已满足建设条件", TownArrival388.BuildingPlanText437(state));
        state.nextBuilding = null;
        Assert.Equal("计划中的建筑已全部完成。", TownArrival388.BuildingPlanText437(state));
        Assert.Equal("前排完成 7 / 12，达到 10 栋开启招商。\n认识各单位经营者，完成开业准备。",
            TownArrival388.RecruitmentPlanText437(new() { completed = 7, total = 12, required = 10 }));
        // Without recruitment figures the text falls back to a general rule in place of the
        // counts.
        Assert.StartsWith("沙滩广场前排完成约 80% 后开始招商。\n", TownArrival388.RecruitmentPlanText437(null));

        var rig = new TownGuiRig().Connect();
        rig.PressFirst("任务");
        Assert.True(rig.Shows("✓ 计划"));
        Assert.True(rig.Shows("建筑计划"));
        rig.Press("任务记录 · 已完成 2 项");
        Assert.Equal(TownArrival388.Menu405.Progress, rig.Director.menu405);
    }

    private const string RecruitmentId = "5f0c6d8e-2b4a-4c1e-9a7d-3e8f1b2c4d5e";

    /// <summary>
    /// The answer carries a full account state as well as the recruitment, in the form in which the
    /// client takes in its other answers.
    /// </summary>
    private static string RecruitmentAnswer(TownRecruitment459 recruitment)
        => SessionRig.Answer(AccountFixtures.State(), edit: a => a.recruitment = recruitment);

    private static TownGuiRig OpenRecruitment(TownRecruitment459 recruitment)
    {
        var rig = new TownGuiRig().Connect(s => s.affairs = new()
        {
            residents = [],
            messages = [],
            currentAffairs = [new() { id = "a-1", kind = "recruitment", subjectId = RecruitmentId, unitName = "海边面包房", buildingId = "B30" }],
            // Approved already: an unapproved recruitment puts the approval panel over the interface.
            approvedBuildingIds = ["B30"],
        });
        rig.PressFirst("任务");
        rig.Press("当前任务");
        Assert.True(rig.Shows("海边面包房 · 认识经营者"));
        // Pressing the button below sends the load request at once, so its answer must already be
        // waiting.
        rig.Session.Http.Enqueue(200, RecruitmentAnswer(recruitment));
        rig.Press("认识经营者");
        rig.Step(2);
        Assert.True(rig.Client.RecruitmentOpen459);
        return rig;
    }

    [Fact]
    public void TheHireTakesTwoPressesAndThinkingAgainDisarmsIt()
    {
        var rig = OpenRecruitment(AccountFixtures.Recruitment());
        Assert.True(rig.Shows("海边面包房 · 开业前见面"));
        Assert.True(rig.Shows("✓ 候选人1"));
        Assert.True(rig.Shows("可以先用英语洽谈，再决定人选。"));
        // Counted after the page has loaded, so that the later comparison covers only the presses
        // made on it.
        var requests = rig.Session.Http.Requests.Count;
        rig.Press("邀请这位商户入驻");
        Assert.True(rig.Director.confirmHire459);
        Assert.True(rig.Shows("确认后立即开业，本版不支持更换入驻商户。"));
        rig.Press("再想想");
        Assert.False(rig.Director.confirmHire459);
        // Changing the candidate after disarming shows that the next invitation applies to the one
        // now selected.
        rig.Press("候选人2");
        Assert.True(rig.Shows("✓ 候选人2"));
        rig.Press("邀请这位商户入驻");
        // Arming, thinking again, switching and arming once more send nothing; only the
        // confirmation makes a request.
        Assert.Equal(requests, rig.Session.Http.Requests.Count);
        var selected = AccountFixtures.Recruitment();
        selected.status = "selected";
        rig.Session.Http.Enqueue(200, RecruitmentAnswer(selected));
        rig.Press("确认开业");
        var body = JsonRecord.Read<RecruitBody459>(rig.Session.Http.Requests[^1].Body)!;
        // The request carries the candidate's own slot, which is 2 for the second candidate, while
        // the director's resumeSlot459 is a zero-based index and would be 1.
        Assert.Equal(2, body.slot);
        rig.Step(2);
        Assert.True(rig.Shows("入驻商户已选定，已开业！"));
        rig.Press("完成 · 查看当前任务");
        Assert.False(rig.Client.RecruitmentOpen459);
        Assert.Equal(1, rig.Director.affairsTab437);
    }

    [Fact]
    public void TheShownCandidateIsClampedAfterAReloadWithFewerCandidates()
    {
        var rig = OpenRecruitment(AccountFixtures.Recruitment());
        rig.Press("候选人2");
        Assert.Equal(1, rig.Director.resumeSlot459);
        // The "fixed" recruitment has fewer candidates, so the remembered index 1 would point past
        // the end of the list. It has to drop to 0 before the page reads a candidate.
        rig.Session.Http.Enqueue(200, RecruitmentAnswer(AccountFixtures.Recruitment("fixed")));
        rig.Client.ViewRecruitment459(RecruitmentId);
        rig.Step(3);
        Assert.Equal(0, rig.Director.resumeSlot459);
        Assert.True(rig.Shows("✓ 候选人1"));
        Assert.True(rig.Shows("准备好开业了"));
        Assert.True(rig.Shows("经营者已确定，开业前认识一下。"));
    }

    [Fact]
    public void AnIncompleteRecruitmentOffersAReload()
    {
        var broken = AccountFixtures.Recruitment();
        // One candidate without a public resume is enough to make the page offer a reload instead
        // of the candidates.
        broken.candidates![0].publicResume = null;
        var rig = OpenRecruitment(broken);
        Assert.True(rig.Shows("重新加载简历"));
        rig.Session.Http.Enqueue(200, RecruitmentAnswer(AccountFixtures.Recruitment()));
        rig.Press("重新加载简历");
        rig.Step(2);
        Assert.True(rig.Shows("✓ 候选人1"));
        rig.Press("×");
        Assert.False(rig.Client.RecruitmentOpen459);
    }

    /// <summary>
    /// An age of 0 counts as unknown. The line then uses the age label, and if that is empty too it
    /// ends after the name, without a dangling separator.
    /// </summary>
    [Theory]
    [InlineData(31, "", "候选人1 · 31岁")]
    [InlineData(0, "三十出头", "候选人1 · 三十出头")]
    [InlineData(0, "", "候选人1")]
    public void TheResumeOpensWithTheNameAndAgeWhenKnown(int age, string label, string first)
    {
        var candidate = AccountFixtures.Recruitment().candidates![0];
        candidate.age = age;
        candidate.publicResume!.ageLabel = label;
        candidate.publicResume.interests = ["冲浪", "烘焙"];
        var text = TownArrival388.ResumeText459(candidate);
        Assert.StartsWith(first + "\n\n想在海边开一家面包房\n\n自主经营\n", text);
        Assert.Contains("\n\n兴趣\n冲浪、烘焙\n\n", text);
        // A resume without experience keeps its heading and leaves the body empty, which is where
        // the three line breaks in a row come from.
        Assert.Contains("\n\n经历\n\n\n来到小镇\n", text);
    }

    [Fact]
    public void TheHistoryShowsNextPageOnlyWhileNoRequestIsInFlight()
    {
        var rig = new TownGuiRig().Connect();
        rig.PressFirst("任务");
        rig.Director.showHistory459 = true;
        // The answer is held back until Complete is called, so the page can be drawn while its
        // request is still in flight.
        var pending = rig.Session.Http.EnqueuePending();
        rig.Client.LoadHistory459(null);
        rig.Step();
        Assert.True(rig.Shows(TownArrival388.PageLoadingText));
        Assert.True(rig.Shows(TownArrival388.HistoryLoadingText));
        Assert.False(rig.Shows("下一页"));
        pending.Complete(200, SessionRig.Answer(AccountFixtures.State(), edit: a => a.history = new()
        {
            items = [new() { id = "h1", kind = "feed", created_at = "2026-03-10 12:00", payload = new() { label = "喂食" } }, new() { id = "h2", kind = "build", created_at = "2026-03-10 13:00" }],
            nextCursor = "c-2",
        }));
        rig.Step(2);
        // The second item has no payload and therefore no label, so its kind, "build", is shown
        // instead.
        Assert.True(rig.Shows("2026-03-10 12:00\n喂食\n\n2026-03-10 13:00\nbuild\n\n"));
        Assert.True(rig.Shows("下一页"));
        rig.Session.Http.Enqueue(200, SessionRig.Answer(AccountFixtures.State(), edit: a => a.history = new() { items = [] }));
        rig.Press("下一页");
        // The cursor received with the first page is sent back as "after" to ask for the next one.
        Assert.Equal("c-2", JsonRecord.Read<AffairBody459>(rig.Session.Http.Requests[^1].Body)!.after);
        rig.Step(2);
        // The empty page replaces the earlier entries rather than adding to them, and as it brings
        // no cursor there is no further page to offer.
        Assert.True(rig.Shows(TownArrival388.HistoryEmptyText));
        Assert.False(rig.Shows("下一页"));
        rig.Press("×");
        Assert.False(rig.Director.showHistory459);
    }
}
