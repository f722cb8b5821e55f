/*
 * Checks the account client's economy actions: which request goes out, which key it carries, and
 * when the client refuses to send. A key is kept under a signature made of action, day or coat,
 * amount and quote, so a retry after a failure repeats it, while an accepted answer drops it and
 * the next use gets a new one. Most key tests go through a shared helper that scripts one answer,
 * performs the action, steps until it is handled and returns the key sent, so that keys can be
 * compared across calls. The remaining tests cover refusals for a failed precondition, a missing
 * connection or a request in flight. A connected rig has already spent one request on the redeem,
 * so counts start from 1.
 */
using Pinecone.Engine.Json;
using Pinecone.Engine.Net;
using Pinecone.Game.Session;

namespace Pinecone.Game.Tests.Session;

public class EconomyActionTests
{
    /// <summary>
    /// Shown when a failure brings no text of its own, such as a network error, a time-out or an
    /// answer without a state.
    /// </summary>
    private const string Generic = TownAccountClient383.GenericFailureText;
    /// <summary>
    /// Shape of the keys the client makes itself. The 32 hex digits are not known beforehand, so
    /// tests compare keys with each other and not with fixed values.
    /// </summary>
    private const string KeyPattern = "^engine_[0-9a-f]{32}$";

    private static ActionBody Body(HttpRequestData request)
        => JsonRecord.Read<ActionBody>(request.Body)!;

    /// <summary>
    /// Reads the newest request, so it has to be called before another one, such as an automatic
    /// sync, goes out.
    /// </summary>
    private static string LastKey(SessionRig rig) => Body(rig.Http.LastRequest!).requestKey!;

    private static (string?, string?, string?) Fields(SessionRig rig)
    {
        var body = Body(rig.Http.LastRequest!);
        return (body.action, body.coat, body.quoteId);
    }

    private static SessionRig Connected(Action<TownAccountState383>? edit = null)
    {
        var rig = new SessionRig();
        rig.Connect(SessionRig.Answer(s => edit?.Invoke(s)));
        return rig;
    }

    /// <summary>Runs an action whose answer is <paramref name="answer"/> (a network error when null) and returns the key it carried.</summary>
    private static string Run(SessionRig rig, Action<TownAccountClient383> action, HttpResult? answer = null)
    {
        // The answer is scripted first because these actions send at once: the count must have
        // risen by one before any step is taken. An action refused on the device therefore fails
        // here instead of returning the key of an older request. The two steps then deliver and
        // handle the answer.
        var before = rig.Http.RequestCount;
        rig.Http.Enqueue(answer ?? HttpResult.NetworkFailure("connection reset"));
        action(rig.Client);
        Assert.Equal(before + 1, rig.Http.RequestCount);
        rig.Step(2);
        Assert.False(rig.Client.NetworkBusy);
        return LastKey(rig);
    }

    /// <summary>
    /// Without an edit the answered state has an adopted dog that was fed today and no enabled test
    /// tools. It replaces the state held by the client, so a test that goes on using test tools has
    /// to enable them again in the answer.
    /// </summary>
    private static HttpResult Accepted(Action<TownAccountState383>? edit = null)
        => HttpResult.Answer(200, SessionRig.Answer(s => edit?.Invoke(s)));

    [Fact]
    public void FeedTwiceInOneServerDayRepeatsItsKeyUntilAnsweredAndTheNextServerDayMakesANewOne()
    {
        // 23:59 at UTC+8: the server day turns a minute later.
        var rig = new SessionRig();
        // Time and day are given as a pair because they must agree: 15:59 UTC on 10 March is still
        // 10 March at UTC+8. An answer whose day does not fit is rejected, as the "wrong day" row
        // shows.
        rig.Connect(SessionRig.Answer(Edited(Unfed()), "2026-03-10T15:59:00.000Z", "2026-03-10"));

        var first = Run(rig, c => c.Feed());
        var request = rig.Http.LastRequest!;
        Assert.Equal("http://127.0.0.1:8080/api/town-client/actions", request.Url);
        Assert.Equal("{\"action\":\"feed\",\"coat\":\"\",\"requestKey\":\"" + first + "\",\"command\":\"\",\"noticeId\":\"\",\"quoteId\":\"\",\"amount\":0}", request.Body);
        Assert.Matches(KeyPattern, first);
        Assert.Equal(Generic, rig.Client.Status);
        // A failed feed is reported as a pet reply too, unlike a failed notice acknowledgement.
        Assert.Equal(Generic, rig.Client.PetReply416);

        // The outcome of the first feed is unknown after a network error, so the retry must carry
        // the same key; a new one would present it as a second purchase.
        Assert.Equal(first, Run(rig, c => c.Feed()));

        // Past midnight at UTC+8 the feed is another day's purchase, although yesterday's key is still kept.
        // (The automatic syncs on the way fail unscripted; none is in flight at 80 s.)
        rig.Advance(80);
        rig.Step(2);
        // 80 seconds after 15:59:00 UTC is 16:00:20, which is 00:00:20 on 11 March at UTC+8. The
        // signature thus moves from feed:2026-03-10:0: to feed:2026-03-11:0:, and the kept key no
        // longer matches.
        Assert.False(rig.Client.SameFoodDay);
        var nextDay = Run(rig, c => c.Feed(), HttpResult.Answer(200, SessionRig.Answer(AccountFixtures.State(), "2026-03-10T16:00:30.000Z", "2026-03-11")));
        Assert.Matches(KeyPattern, nextDay);
        Assert.NotEqual(first, nextDay);
        Assert.Equal("小狗听懂了：吃东西", rig.Client.Status);

        // Fed on the new day: a further feed is refused on the device, and food keys of every day were dropped.
        var count = rig.Http.RequestCount;
        rig.Client.Feed();
        Assert.Equal(count, rig.Http.RequestCount);
        Assert.Equal("今天已经吃饱，不会重复购买狗粮", rig.Client.Status);
        // The key of 10 March never got an accepted answer of its own; it is the accepted feed of
        // 11 March that clears it.
        Assert.False(rig.Client.HasRequestKey("feed:2026-03-10:0:"));
        Assert.False(rig.Client.HasRequestKey("feed:2026-03-11:0:"));
    }

    [Fact]
    public void AFedFlagOfAnEarlierServerDayDoesNotRefuseTheFeed()
    {
        var rig = new SessionRig();
        rig.Connect(SessionRig.Answer(AccountFixtures.State(), "2026-03-10T15:59:00.000Z", "2026-03-10"));
        rig.Client.Feed();
        Assert.Equal("今天已经吃饱，不会重复购买狗粮", rig.Client.Status);
        // The one request is the redeem, so the refused feed sent nothing.
        Assert.Equal(1, rig.Http.RequestCount);

        rig.Advance(80);
        rig.Step(2);
        // Counted only now, because automatic syncs may have added requests while the clock ran.
        var count = rig.Http.RequestCount;
        rig.Client.Feed();
        // The held state still says fed, but for 10 March, so the flag no longer blocks the feed.
        Assert.Equal(count + 1, rig.Http.RequestCount);
        Assert.Equal("feed", Body(rig.Http.LastRequest!).action);
    }

    /// <summary>
    /// A status of 200 does not make an answer accepted. The later rows carry a state that is
    /// missing, invalid or does not fit the account, day or revision held, and the key must survive
    /// these just as it survives a lost connection.
    /// </summary>
    public static TheoryData<string, int, string?> Failures() => new()
    {
        // name, HTTP status (0: network error, -1: time-out), body; every failure keeps the key and shows its text
        { "network", 0, null },
        { "timeout", -1, null },
        { "server error with text", 500, "{\"error\":\"服务器暂时出错，请重试\",\"code\":\"INTERNAL\"}" },
        { "refused with another code", 409, "{\"error\":\"果币不足，还差 500 果币\",\"code\":\"INSUFFICIENT_COINS\"}" },
        { "no state", 200, "{\"serverTime\":\"2026-03-10T04:00:00.000Z\",\"serverDay\":\"2026-03-10\"}" },
        { "invalid state", 200, SessionRig.Answer(s => s.pet!.coat = "golden") },
        { "wrong day", 200, SessionRig.Answer(AccountFixtures.State(), serverDay: "2026-03-09") },
        { "other scope", 200, SessionRig.Answer(s => s.accountScope = "acct-8") },
        { "lower revision", 200, SessionRig.Answer(s => s.worldRevision = "11") },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void EveryFailedFeedKeepsItsKeyAndTheRetrySendsItAgain(string name, int status, string? body)
    {
        var rig = Connected(Unfed());
        // Kept for the "lower revision" row, where the stale answer is passed over and the status
        // must stay as it was.
        var label = rig.Client.Status;
        var failure = status switch
        {
            0 => HttpResult.NetworkFailure("connection reset"),
            -1 => HttpResult.Timeout(),
            _ => HttpResult.Answer(status, body!),
        };

        var key = Run(rig, c => c.Feed(), failure);
        // An error text from the server is shown as it stands, and day and scope mismatches have
        // texts of their own. The default covers the network error, the time-out, and the missing
        // or invalid state.
        var expected = name switch
        {
            "server error with text" => "服务器暂时出错，请重试",
            "refused with another code" => "果币不足，还差 500 果币",
            "wrong day" => TownAccountClient383.VersionMismatchText,
            "other scope" => TownAccountClient383.ScopeMismatchText,
            "lower revision" => label,
            _ => Generic,
        };
        Assert.Equal(expected, rig.Client.Status);

        Assert.Equal(key, Run(rig, c => c.Feed()));
        // The key outlives two failures and is sent a third time; the accepted answer to that
        // request is what removes its signature.
        Assert.Equal(key, Run(rig, c => c.Feed(), Accepted()));
        Assert.False(rig.Client.HasRequestKey("feed:2026-03-10:0:"));
    }

    [Fact]
    public void QuoteAThenQuoteBSendTwoKeysAndAChangedQuoteForgetsOnlyItsOwn()
    {
        var rig = Connected();
        var a = Run(rig, c => c.ConfirmConstruction("q-A"));
        var body = Body(rig.Http.LastRequest!);
        Assert.Equal(("construction-confirm", "q-A", "", 0), (body.action, body.quoteId, body.coat, body.amount));
        var b = Run(rig, c => c.ConfirmConstruction("q-B"));
        Assert.NotEqual(a, b);
        // Going back to quote A after quote B shows that the keys are kept side by side and that
        // B's did not overwrite A's.
        Assert.Equal(a, Run(rig, c => c.ConfirmConstruction("q-A")));

        // The server has a new quote: quote A's key is forgotten and the next frame syncs.
        rig.Http.Enqueue(409, "{\"error\":\"建设报价已更新，请重新确认\",\"code\":\"CONSTRUCTION_QUOTE_CHANGED\"}");
        // This second answer is for the sync that the client starts by itself after a changed
        // quote. The error code decides here and not the status: a 409 with INSUFFICIENT_COINS
        // keeps its key, as the failure rows show.
        rig.Http.Enqueue(200, SessionRig.Answer(AccountFixtures.State()));
        // Called directly, since the helper ends by reading the newest request, which could be the
        // sync by then. The status is checked after a single step, before that sync has been
        // handled.
        rig.Client.ConfirmConstruction("q-A");
        rig.Step();
        Assert.Equal("建设报价已更新，请重新确认", rig.Client.Status);
        rig.Step(2);
        Assert.EndsWith("/sync", rig.Http.LastRequest!.Url);
        Assert.False(rig.Client.NetworkBusy);

        var again = Run(rig, c => c.ConfirmConstruction("q-A"));
        Assert.NotEqual(a, again);
        // Quote B was never accepted and its signature was not the one refused, so its key is
        // still in use.
        Assert.Equal(b, Run(rig, c => c.ConfirmConstruction("q-B")));
    }

    [Fact]
    public void EachCoatHasItsOwnKeyAndAnAnsweredCoatChangeStartsAfresh()
    {
        // Adoption needs a state without a dog. The test tools are enabled for the coat change
        // that follows, and the accepted answers below repeat them so that the replaced state
        // still permits it.
        var rig = Connected(s => { s.pet!.adopted = false; s.testTools = new() { enabled = true }; });
        var chocolate = Run(rig, c => c.AdoptHome("chocolate"), HttpResult.Answer(500, "{\"error\":\"领养暂未开放\"}"));
        Assert.Equal(("adopt-home", "chocolate", ""), Fields(rig));
        var cream = Run(rig, c => c.AdoptHome("cream"));
        Assert.NotEqual(chocolate, cream);
        // The chocolate key was kept through its own failure and the cream attempt, and is used up
        // by this accepted adoption.
        Assert.Equal(chocolate, Run(rig, c => c.AdoptHome("chocolate"), Accepted(s => s.testTools = new() { enabled = true })));

        // Adopted: a coat change of a test account is an action of its own, and an answered one is not repeated.
        var change = Run(rig, c => c.TestReselectCoat437("chocolate"), Accepted(s => { s.pet!.coat = "chocolate"; s.testTools = new() { enabled = true }; }));
        Assert.Equal(("test-coat", "chocolate", ""), Fields(rig));
        // The coat is the same, but test-coat and adopt-home are different actions and so have
        // different signatures.
        Assert.NotEqual(chocolate, change);
        // The dog already has this coat, yet the change is sent again, under a new key because the
        // last one was answered.
        Assert.NotEqual(change, Run(rig, c => c.TestReselectCoat437("chocolate")));
    }

    [Fact]
    public void TestFundsAreKeyedByAmountAndKind()
    {
        var rig = Connected(s => s.testTools = new() { enabled = true });
        var fiveHundred = Run(rig, c => c.TestFund(500, false));
        Assert.Equal(("test-fund", 500), (Body(rig.Http.LastRequest!).action, Body(rig.Http.LastRequest!).amount));
        var sixHundred = Run(rig, c => c.TestFund(600, false));
        // The flag selects another action, so test-fund::500: and test-next-building::500: are
        // separate signatures despite the equal amount.
        var next = Run(rig, c => c.TestFund(500, true));
        Assert.Equal(("test-next-building", 500), (Body(rig.Http.LastRequest!).action, Body(rig.Http.LastRequest!).amount));
        Assert.Equal(3, new[] { fiveHundred, sixHundred, next }.Distinct().Count());

        Assert.Equal(fiveHundred, Run(rig, c => c.TestFund(500, false), Accepted(s => s.testTools = new() { enabled = true })));
        // Granted: the same amount again is a new grant.
        Assert.NotEqual(fiveHundred, Run(rig, c => c.TestFund(500, false)));
        // The accepted grant dropped the key of test-fund for 500 and left this one, which is
        // still unanswered, in place.
        Assert.Equal(next, Run(rig, c => c.TestFund(500, true)));
    }

    [Fact]
    public void AnAccountResetDropsEveryKeptKey()
    {
        var rig = Connected(Unfed());
        var feed = Run(rig, c => c.Feed());
        var quote = Run(rig, c => c.ConfirmConstruction("q-1"));

        // Both keys are unanswered at this point and would be repeated without the reset. The new
        // state must be unfed again, or the feed would be refused before it sent anything.
        rig.Connect(SessionRig.Answer(Unfed()));
        Assert.NotEqual(feed, Run(rig, c => c.Feed()));
        Assert.NotEqual(quote, Run(rig, c => c.ConfirmConstruction("q-1")));
    }

    [Fact]
    public void TheNoticeAcknowledgementCarriesOnlyTheNoticeIdAndNoKey()
    {
        var rig = Connected();
        // The key returned by the helper is ignored because an acknowledgement sends an empty one.
        Run(rig, c => c.AcknowledgeNotice("n-1"));
        var request = rig.Http.LastRequest!;
        Assert.EndsWith("/api/town-client/notice-ack", request.Url);
        Assert.Equal("{\"action\":\"\",\"coat\":\"\",\"requestKey\":\"\",\"command\":\"\",\"noticeId\":\"n-1\",\"quoteId\":\"\",\"amount\":0}", request.Body);
        Assert.Equal(Generic, rig.Client.Status);
        // A failed acknowledgement is not a pet reply.
        Assert.Equal(0, rig.Client.PetReplyRevision416);

        Run(rig, c => c.AcknowledgeNotice("n-1"), Accepted(s => s.notices = []));
        // The second-last request is the failed acknowledgement. Equal bodies show that a retry is
        // a plain repeat, with nothing generated per attempt.
        Assert.Equal(rig.Http.Requests[^2].Body, rig.Http.LastRequest!.Body);
        // An accepted answer replaces the failure text with the label built from the account's
        // state.
        Assert.Equal("联调测试 · 果币 120", rig.Client.Status);
    }

    /// <summary>
    /// The fixture's dog is adopted, so rows about the arrival or the coat on offer must first
    /// clear that flag; otherwise they would be refused for the dog already there and not for the
    /// condition they name.
    /// </summary>
    public static TheoryData<string, Action<TownAccountState383>, Action<TownAccountClient383>, string?> Refusals() => new()
    {
        // name, state edit, operation, status after it (null: unchanged)
        { "adopt with a dog", s => { }, c => c.AdoptHome("chocolate"), null },
        { "adopt before the arrival is completed", s => { s.pet!.adopted = false; s.arrival!.completed = false; }, c => c.AdoptHome("chocolate"), null },
        { "adopt without an arrival", s => { s.pet!.adopted = false; s.arrival = null; }, c => c.AdoptHome("chocolate"), null },
        { "adopt a coat not on offer", s => s.pet!.adopted = false, c => c.AdoptHome("golden"), null },
        { "adopt without a coat", s => s.pet!.adopted = false, c => c.AdoptHome(null), null },
        { "feed without a dog", s => s.pet!.adopted = false, c => c.Feed(), "请先在松果英语领养小狗" },
        { "feed a dog fed today", s => { }, c => c.Feed(), "今天已经吃饱，不会重复购买狗粮" },
        { "confirm an empty quote", s => { }, c => c.ConfirmConstruction(""), null },
        { "confirm no quote", s => { }, c => c.ConfirmConstruction(null), null },
        { "test coat without test tools", s => { }, c => c.TestReselectCoat437("chocolate"), null },
        { "test coat without the test tools record", s => s.testTools = null, c => c.TestReselectCoat437("chocolate"), null },
        { "test coat without a dog", s => { s.pet!.adopted = false; s.testTools = new() { enabled = true }; }, c => c.TestReselectCoat437("chocolate"), null },
        { "test coat not on offer", s => s.testTools = new() { enabled = true }, c => c.TestReselectCoat437("golden"), null },
        { "test fund without test tools", s => { }, c => c.TestFund(500, false), null },
        { "next building without the test tools record", s => s.testTools = null, c => c.TestFund(0, true), null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AnActionThatFailsItsPreconditionsSendsNothing(string name, Action<TownAccountState383> edit, Action<TownAccountClient383> operation, string? status)
    {
        var rig = Connected(edit);
        var label = rig.Client.Status;
        operation(rig.Client);
        Assert.False(rig.Client.NetworkBusy, name);
        // No step is needed before this check, since an action that passes its preconditions sends
        // at once. The one request is the redeem.
        Assert.Equal(1, rig.Http.RequestCount);
        Assert.Equal(status ?? label, rig.Client.Status);
    }

    /// <summary>
    /// Shared by the tests for a missing connection and for a request in flight, which expect one
    /// common refusal text each, whatever the operation.
    /// </summary>
    public static TheoryData<string, Action<TownAccountClient383>> Operations() => new()
    {
        { "adopt", c => c.AdoptHome("chocolate") },
        { "feed", c => c.Feed() },
        { "confirm", c => c.ConfirmConstruction("q-1") },
        { "test coat", c => c.TestReselectCoat437("chocolate") },
        { "test fund", c => c.TestFund(500, false) },
        { "next building", c => c.TestFund(0, true) },
        { "notice", c => c.AcknowledgeNotice("n-1") },
        { "act", c => c.Act("feed", null, 0, null) },
        { "view recruitment", c => c.ViewRecruitment459(AccountFixtures.Recruitment().id) },
        { "affair", c => c.AffairAction459("read", "m-1") },
        { "history", c => c.LoadHistory459(null) },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void NoRequestGoesOutWithoutAConnection(string name, Action<TownAccountClient383> operation)
    {
        // A redeem that failed: ticket kept, not connected.
        var rig = new SessionRig();
        rig.Http.EnqueueNetworkError();
        Assert.True(rig.Client.BeginHandoff(SessionRig.Handoff()));
        rig.Step(2);

        operation(rig.Client);
        // The failed redeem is the one request; the ticket it leaves behind is not enough to act
        // on.
        Assert.Equal(1, rig.Http.RequestCount);
        Assert.Equal("请从松果英语重新进入小镇", rig.Client.Status);
        Assert.False(rig.Client.NetworkBusy, name);
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void NoRequestGoesOutWhileOneIsInFlight(string name, Action<TownAccountClient383> operation)
    {
        // Unfed and with test tools enabled, so that feeding and the test actions would otherwise
        // be permitted.
        var rig = Connected(s => { s.pet!.fedToday = false; s.testTools = new() { enabled = true }; });
        var sync = rig.Http.EnqueuePending();
        rig.Client.Refresh();
        rig.Step();

        operation(rig.Client);
        Assert.Equal(2, rig.Http.RequestCount);
        // The adopt row gets this text although the dog is already adopted, a case that is refused
        // silently when the client is idle. The check for a request in flight therefore comes
        // before that precondition.
        Assert.Equal("正在同步，请稍等", rig.Client.Status);

        // The refusal leaves the request in flight alone: its answer is still taken.
        sync.Complete(200, SessionRig.Answer(s => s.wallet!.balance = "77"));
        rig.Step(2);
        Assert.False(rig.Client.NetworkBusy, name);
        Assert.Equal("联调测试 · 果币 77", rig.Client.Status);
    }

    [Fact]
    public void AFeedWhileARequestIsInFlightStillStopsTheGreeting()
    {
        var rig = Connected(Unfed());
        rig.Http.EnqueuePending();
        rig.Client.Refresh();
        rig.Step();
        rig.Home.BeginGreeting410();

        rig.Client.Feed();
        // The feed is refused as busy and still ends the greeting, so the greeting has to be
        // stopped before the check that refuses the request.
        Assert.False(rig.Home.Greeting410);
        Assert.Equal("正在同步，请稍等", rig.Client.Status);
        Assert.Equal(2, rig.Http.RequestCount);
    }

    [Fact]
    public void ActionSignaturesJoinActionDayOrCoatAmountAndQuote()
    {
        var rig = Connected();
        var client = rig.Client;
        // The coat passed in is ignored for a feed and the server day takes its place. In the
        // other signatures a null coat or quote leaves an empty part, so the separators keep their
        // number, and the amount is written as plain digits.
        Assert.Equal("feed:2026-03-10:0:", client.ActionSignature("feed", "cream", 0, null));
        Assert.Equal("adopt-home:cream:0:", client.ActionSignature("adopt-home", "cream", 0, null));
        Assert.Equal("construction-confirm::0:q-7", client.ActionSignature("construction-confirm", null, 0, "q-7"));
        Assert.Equal("test-fund::100000000:", client.ActionSignature("test-fund", null, 100000000, null));
    }

    /// <summary>
    /// Returns an edit, not a state, so it can be passed wherever a fixture state is adjusted
    /// before use.
    /// </summary>
    private static Action<TownAccountState383> Unfed() => s => s.pet!.fedToday = false;

    /// <summary>
    /// Applies an edit to a fresh state at once, for the answer that takes a finished state
    /// together with its time and day.
    /// </summary>
    private static TownAccountState383 Edited(Action<TownAccountState383> edit)
    {
        var state = AccountFixtures.State();
        edit(state);
        return state;
    }
}
