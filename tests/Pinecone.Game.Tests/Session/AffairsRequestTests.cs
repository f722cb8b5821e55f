/*
 * Covers what the account client sends and keeps for recruitments, affairs and history. Run
 * carries a test through one exchange: it queues an answer if there is one, performs the action,
 * steps the rig and reports whether a request went out. Connected and Viewing bring a rig to the
 * usual starting points, the latter with a recruitment record already held. The recurring rule is
 * that a successful answer to the matching path replaces or clears what the client holds, while a
 * failed request or an answer to another path leaves it alone.
 */
using Pinecone.Engine.Json;
using Pinecone.Engine.Net;
using Pinecone.Game.Session;

namespace Pinecone.Game.Tests.Session;

public class AffairsRequestTests
{
    /// <summary>
    /// The status of a connected client with nothing to report; it depends on the fixture's balance
    /// of 120 and on the rig's development endpoint.
    /// </summary>
    private const string Label = "联调测试 · 果币 120";
    /// <summary>
    /// Expected when a recruitment request succeeds but its answer holds no record the client can
    /// use.
    /// </summary>
    private const string Incomplete = "简历暂未加载完整，请重试。";
    /// <summary>
    /// Taken from the fixture so that requests and answers name the same recruitment; an answer
    /// with a different id is refused.
    /// </summary>
    private static readonly string Id = AccountFixtures.Recruitment().id!;

    private static SessionRig Connected()
    {
        var rig = new SessionRig();
        rig.Connect();
        return rig;
    }

    /// <summary>
    /// Both parts are set explicitly, so leaving one out means that the answer carries none, while
    /// the account state around it stays valid.
    /// </summary>
    private static string Answer(TownRecruitment459? recruitment = null, TownHistory459? history = null)
        => SessionRig.Answer(AccountFixtures.State(), edit: a => { a.recruitment = recruitment; a.history = history; });

    /// <summary>
    /// Runs a request answered by <paramref name="answer"/>, or without one by the double's unscripted network
    /// failure; false when nothing was sent.
    /// </summary>
    private static bool Run(SessionRig rig, Action<TownAccountClient383> action, string? answer = null)
    {
        var before = rig.Http.RequestCount;
        // Tests that expect nothing to be sent pass no answer, because an unused one could be
        // taken by a later request.
        if (answer != null) rig.Http.Enqueue(200, answer);
        action(rig.Client);
        // The steps let the answer be processed; the busy check after them makes sure the next
        // action is not refused just because this one is still open.
        rig.Step(2);
        Assert.False(rig.Client.NetworkBusy);
        return rig.Http.RequestCount > before;
    }

    /// <summary>
    /// Asserts its own outcome, so a test that needs a held record fails here and not later for a
    /// misleading reason.
    /// </summary>
    private static SessionRig Viewing(TownRecruitment459 recruitment)
    {
        var rig = Connected();
        Assert.True(Run(rig, c => c.ViewRecruitment459(recruitment.id), Answer(recruitment)));
        Assert.NotNull(rig.Client.Recruitment459);
        return rig;
    }

    private static RecruitBody459 RecruitBody(SessionRig rig)
        => JsonRecord.Read<RecruitBody459>(rig.Http.LastRequest!.Body)!;

    /// <summary>
    /// The last row is a GUID cut short, so a text that merely starts like one is refused too. The
    /// count of 1 is the connect, and the status must not change.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("recruit-7")]
    [InlineData("5f0c6d8e-2b4a-4c1e-9a7d")]
    public void ViewingARecruitmentWhoseIdIsNoGuidDoesNothing(string? id)
    {
        var rig = Connected();
        rig.Client.ViewRecruitment459(id);
        Assert.Equal(1, rig.Http.RequestCount);
        Assert.False(rig.Client.RecruitmentOpen459);
        Assert.Equal(Label, rig.Client.Status);
    }

    [Fact]
    public void ViewingARecruitmentSendsItsIdAndKeepsTheValidAnswer()
    {
        var rig = Connected();
        // Holding the answer back exposes the state in between: the view is open and knows its id,
        // but has no record yet.
        var pending = rig.Http.EnqueuePending();
        rig.Client.ViewRecruitment459(Id);
        var request = rig.Http.LastRequest!;
        Assert.EndsWith("/api/town-client/recruitment", request.Url);
        // The body is compared as text, so field order counts, and the fields that a view does not
        // use are still written as empty or 0.
        Assert.Equal("{\"id\":\"" + Id + "\",\"requestKey\":\"\",\"slot\":0,\"expectedRevision\":0}", request.Body);
        Assert.True(rig.Client.RecruitmentOpen459);
        Assert.Equal(Id, rig.Client.RecruitmentId459);
        Assert.Null(rig.Client.Recruitment459);

        pending.Complete(200, Answer(AccountFixtures.Recruitment()));
        rig.Step(2);
        Assert.Equal("海边面包房", rig.Client.Recruitment459!.unitName);
        Assert.Equal(Label, rig.Client.Status);

        // Answers to other paths leave the record as it is.
        rig.Sync(200, Answer());
        Assert.NotNull(rig.Client.Recruitment459);
    }

    /// <summary>
    /// Each row but the first starts from a fixture record and breaks one rule: the id must be the
    /// one asked for, a fixed operator has exactly one candidate and a pair has two, the slots must
    /// differ, and the status must be known.
    /// </summary>
    public static TheoryData<string, TownRecruitment459?> Unusable()
    {
        var other = AccountFixtures.Recruitment();
        other.id = "0d3c1f7a-9e2b-4b6a-8c5d-7f1e2a3b4c5d";
        var single = AccountFixtures.Recruitment("pair", 1);
        var fixedPair = AccountFixtures.Recruitment("fixed", 1, 2);
        var sameSlot = AccountFixtures.Recruitment("pair", 1, 1);
        var closed = AccountFixtures.Recruitment();
        closed.status = "closed";
        return new()
        {
            { "none", null },
            { "another id", other },
            { "one candidate without a fixed operator", single },
            { "two candidates with a fixed operator", fixedPair },
            { "two candidates in one slot", sameSlot },
            { "an unknown status", closed },
        };
    }

    [Theory]
    [MemberData(nameof(Unusable))]
    public void AnUnusableRecruitmentAnswerClearsTheRecordAndAsksToRetry(string name, TownRecruitment459? recruitment)
    {
        // Starts with a good record on show, because otherwise a null record afterwards would not
        // prove that it was cleared.
        var rig = Viewing(AccountFixtures.Recruitment());

        // A choice's answer that brings no usable record clears the one shown before.
        Assert.True(Run(rig, c => c.SelectRecruitment459(1), Answer(recruitment)), name);
        Assert.Null(rig.Client.Recruitment459);
        Assert.Equal(Incomplete, rig.Client.Status);
        Assert.True(rig.Client.RecruitmentOpen459);

        // So does a view's answer.
        Assert.True(Run(rig, c => c.ViewRecruitment459(Id), Answer(recruitment)));
        Assert.Null(rig.Client.Recruitment459);
        Assert.Equal(Incomplete, rig.Client.Status);
    }

    [Fact]
    public void TheChoiceKeyIsKeptPerRecruitmentRevisionAndSlot()
    {
        var recruitment = AccountFixtures.Recruitment();
        var rig = Viewing(recruitment);

        // With no answer queued this request fails. The client cannot know whether the choice
        // arrived, so the repeat below has to carry the same key for the two to be recognised as
        // one.
        Assert.True(Run(rig, c => c.SelectRecruitment459(2)));
        var request = rig.Http.LastRequest!;
        Assert.EndsWith("/api/town-client/recruit-select", request.Url);
        var first = RecruitBody(rig);
        Assert.Matches("^recruit:[0-9a-f]{32}$", first.requestKey);
        // Slot 2 is the choice made, and 3 is the revision of the record held, sent along as the
        // one expected.
        Assert.Equal((Id, 2, 3), (first.id, first.slot, first.expectedRevision));

        // Repeated, even after an answer that keeps the revision, the same choice carries the same key.
        Assert.True(Run(rig, c => c.SelectRecruitment459(2), Answer(recruitment)));
        Assert.Equal(first.requestKey, RecruitBody(rig).requestKey);
        Assert.True(Run(rig, c => c.SelectRecruitment459(2)));
        Assert.Equal(first.requestKey, RecruitBody(rig).requestKey);

        // Another slot replaces the kept key; going back to slot 2 is then a new choice.
        Assert.True(Run(rig, c => c.SelectRecruitment459(1)));
        var slotOne = RecruitBody(rig).requestKey;
        Assert.NotEqual(first.requestKey, slotOne);
        Assert.True(Run(rig, c => c.SelectRecruitment459(2)));
        var slotTwoAgain = RecruitBody(rig).requestKey;
        // Comparing with both earlier keys shows that one key is kept at a time: choosing slot 1
        // dropped the first key for slot 2 for good.
        Assert.NotEqual(first.requestKey, slotTwoAgain);
        Assert.NotEqual(slotOne, slotTwoAgain);

        // The server raised the revision: a new key, with the new revision expected.
        var raised = AccountFixtures.Recruitment();
        raised.revision = 4;
        // This choice itself still goes out with revision 3; its answer brings revision 4, which
        // the next choice then expects under a new key.
        Assert.True(Run(rig, c => c.SelectRecruitment459(2), Answer(raised)));
        Assert.True(Run(rig, c => c.SelectRecruitment459(2)));
        var revisionFour = RecruitBody(rig);
        Assert.Equal(4, revisionFour.expectedRevision);
        Assert.NotEqual(slotTwoAgain, revisionFour.requestKey);

        // Viewing the recruitment again forgets the kept key.
        Assert.True(Run(rig, c => c.ViewRecruitment459(Id), Answer(raised)));
        Assert.True(Run(rig, c => c.SelectRecruitment459(2)));
        Assert.NotEqual(revisionFour.requestKey, RecruitBody(rig).requestKey);
    }

    [Fact]
    public void NoChoiceGoesOutWithoutAnAvailableRecordThatHasTheSlot()
    {
        // A record with status "selected" is still good enough to be shown, as Viewing asserts,
        // but no longer open to a choice.
        var selected = AccountFixtures.Recruitment();
        selected.status = "selected";
        var rig = Viewing(selected);
        Assert.False(Run(rig, c => c.SelectRecruitment459(1)));

        // The fixed fixture has slot 1 alone, so slots 2 and 0 are refused without a request, and
        // 1 then proves that the record itself was open to a choice.
        rig = Viewing(AccountFixtures.Recruitment("fixed"));
        Assert.False(Run(rig, c => c.SelectRecruitment459(2)));
        Assert.False(Run(rig, c => c.SelectRecruitment459(0)));
        Assert.True(Run(rig, c => c.SelectRecruitment459(1)));

        // A view whose answer was lost holds the id but no record.
        rig = Connected();
        Assert.True(Run(rig, c => c.ViewRecruitment459(Id)));
        Assert.True(rig.Client.RecruitmentOpen459);
        Assert.False(Run(rig, c => c.SelectRecruitment459(1)));

        rig = Viewing(AccountFixtures.Recruitment());
        rig.Client.CloseRecruitment459();
        Assert.False(rig.Client.RecruitmentOpen459);
        Assert.Null(rig.Client.Recruitment459);
        Assert.False(Run(rig, c => c.SelectRecruitment459(1)));
    }

    [Fact]
    public void ARecruitmentAnswerAfterTheViewWasClosedIsNotKept()
    {
        var rig = Connected();
        var pending = rig.Http.EnqueuePending();
        rig.Client.ViewRecruitment459(Id);
        // The view closes while its request is still open. The late answer must neither reopen it
        // nor set the retry message, as nobody is waiting for the record any more.
        rig.Client.CloseRecruitment459();
        pending.Complete(200, Answer(AccountFixtures.Recruitment()));
        rig.Step(2);

        Assert.False(rig.Client.RecruitmentOpen459);
        Assert.Null(rig.Client.Recruitment459);
        Assert.Equal(Label, rig.Client.Status);
    }

    [Fact]
    public void AFailedRecruitmentAnswerKeepsTheRecordShown()
    {
        var rig = Viewing(AccountFixtures.Recruitment());
        // An error answer differs from a successful one without a usable record: its text becomes
        // the status, but the record on show stays.
        rig.Http.Enqueue(409, "{\"error\":\"招商信息已更新，请重新查看\",\"code\":\"RECRUITMENT_CHANGED\"}");
        rig.Client.SelectRecruitment459(1);
        rig.Step(2);
        Assert.Equal("招商信息已更新，请重新查看", rig.Client.Status);
        Assert.NotNull(rig.Client.Recruitment459);
    }

    /// <summary>
    /// The ids differ in shape and go out unchanged, so the GUID check for recruitments does not
    /// apply to these actions.
    /// </summary>
    [Theory]
    [InlineData("accept", "invite_1")]
    [InlineData("decline", "invite_1")]
    [InlineData("friend", "cast:lighthouse-keeper")]
    [InlineData("read", "letter_1")]
    [InlineData("recruit-approve", "B30")]
    [InlineData("silent", "cast:lighthouse-keeper")]
    public void AffairActionsSendTheirWordAndId(string word, string id)
    {
        var rig = Connected();
        Assert.True(Run(rig, c => c.AffairAction459(word, id), Answer()));
        var request = rig.Http.LastRequest!;
        Assert.EndsWith("/api/town-client/affair-action", request.Url);
        Assert.Equal("{\"action\":\"" + word + "\",\"id\":\"" + id + "\",\"kind\":\"\",\"after\":\"\"}", request.Body);
        Assert.Equal(Label, rig.Client.Status);
    }

    [Fact]
    public void HistoryPagesFollowTheCursorAndOnlyHistoryAnswersReplaceThem()
    {
        var rig = Connected();
        var firstPage = new TownHistory459
        {
            items = [new() { id = "41", kind = "feed", created_at = "2026-03-10T03:00:00.000Z", payload = new() { label = "喂食小狗 · 2,000 果币" } }],
            nextCursor = "41",
        };
        // The first page is asked for with a null cursor, which goes out as an empty "after", and
        // the kind is sent as "records".
        Assert.True(Run(rig, c => c.LoadHistory459(null), Answer(history: firstPage)));
        Assert.EndsWith("/api/town-client/history", rig.Http.LastRequest!.Url);
        Assert.Equal("{\"action\":\"\",\"id\":\"\",\"kind\":\"records\",\"after\":\"\"}", rig.Http.LastRequest!.Body);
        Assert.Equal("喂食小狗 · 2,000 果币", rig.Client.History459!.items![0].payload!.label);

        // Neither a sync nor a failed page changes the page held.
        rig.Sync(200, Answer());
        // The page's own cursor asks for the next page. No answer is queued, so the request fails
        // and the page held keeps its cursor of 41 for another try.
        Assert.True(Run(rig, c => c.LoadHistory459(rig.Client.History459!.nextCursor)));
        Assert.Equal("{\"action\":\"\",\"id\":\"\",\"kind\":\"records\",\"after\":\"41\"}", rig.Http.LastRequest!.Body);
        Assert.Equal("41", rig.Client.History459!.nextCursor);

        // A history answer without a page leaves none.
        Assert.True(Run(rig, c => c.LoadHistory459("41"), Answer()));
        Assert.Null(rig.Client.History459);
    }

    [Fact]
    public void AnAccountResetForgetsRecruitmentAndHistory()
    {
        var rig = Viewing(AccountFixtures.Recruitment());
        // A page without items still counts as held, so the nulls checked after the reset cannot
        // come from an empty answer.
        Assert.True(Run(rig, c => c.LoadHistory459(null), Answer(history: new() { items = [], nextCursor = "" })));
        Assert.NotNull(rig.Client.History459);

        // Connecting a second time starts the account over, and what was kept for the earlier
        // connection, the recruitment id included, must not carry over.
        rig.Connect();
        Assert.Null(rig.Client.RecruitmentId459);
        Assert.Null(rig.Client.Recruitment459);
        Assert.Null(rig.Client.History459);
    }
}
