/*
 * Drives the account client through SessionRig, which queues HTTP answers, steps frames and
 * records requests, host calls and shown buildings. A handoff posts the ticket and a new token to
 * redeem, and later requests carry that token in a header. An answer is queued before the call
 * that needs it, and its effect shows only after the rig has stepped. The tests then check whether
 * State was replaced or kept, and what happened to Status, the visibility sequence and the request
 * keys.
 */
using System.Text.Json;
using Pinecone.Engine.Json;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Net;
using Pinecone.Game.Session;

namespace Pinecone.Game.Tests.Session;

public class AccountClientProtocolTests
{
    [Fact]
    public void RedeemCarriesTicketAndOwnTokenWithoutAuthorizationAndEveryLaterPathCarriesTheToken()
    {
        var rig = new SessionRig();
        rig.Connect();
        rig.Sync(200, SessionRig.Answer(AccountFixtures.State()));

        // Connect sent the first request and Sync the second, so their indexes tell them apart.
        var (redeem, sync) = (rig.Http.Requests[0], rig.Http.Requests[1]);
        Assert.Equal("POST", redeem.Method);
        Assert.Equal("http://127.0.0.1:8080/api/town-client/redeem", redeem.Url);
        Assert.Equal(20, redeem.TimeoutSeconds);
        Assert.Equal("application/json", redeem.GetHeader("Content-Type"));
        // The token is only being introduced by this body, so the redeem has no Authorization
        // header and relies on the ticket.
        Assert.Null(redeem.GetHeader("Authorization"));

        using var body = JsonDocument.Parse(redeem.Body!);
        // The names are compared in the order they were written, so reordering the fields of the
        // body breaks this test.
        Assert.Equal(["ticket", "sessionToken"], body.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(SessionRig.Ticket(), body.RootElement.GetProperty("ticket").GetString());
        var token = body.RootElement.GetProperty("sessionToken").GetString()!;
        Assert.Matches("^[A-Za-z0-9_-]{43}$", token);

        Assert.Equal("http://127.0.0.1:8080/api/town-client/sync", sync.Url);
        Assert.Equal("{}", sync.Body);
        Assert.Equal("Town " + token, sync.GetHeader("Authorization"));
        // This list is exact: another header, or another order, fails it.
        Assert.Equal(["Content-Type", "Authorization"], sync.Headers.Select(h => h.Key));
    }

    [Fact]
    public void EveryHandoffDrawsAFreshTokenAndTokensNeverReachTheLog()
    {
        using var log = Log.Capture();
        var rig = new SessionRig();
        rig.Connect();
        rig.Connect();
        // Both requests are redeems, because each Connect starts a new handoff, so both bodies
        // contain a sessionToken.
        var tokens = rig.Http.Requests.Select(r => JsonDocument.Parse(r.Body!).RootElement.GetProperty("sessionToken").GetString()!).ToArray();
        Assert.NotEqual(tokens[0], tokens[1]);
        Assert.DoesNotContain(log.Lines, l => tokens.Any(t => l.Contains(t, StringComparison.Ordinal)) || l.Contains(SessionRig.Ticket(), StringComparison.Ordinal));
    }

    /// <summary>
    /// 32 bytes are 256 bits, and at 6 bits a character they need 43 characters.
    /// </summary>
    [Fact]
    public void NewSecretIs43Base64UrlCharactersFrom32RandomBytes()
    {
        var secrets = Enumerable.Range(0, 64).Select(_ => TownAccountClient383.NewSecret()).ToArray();
        Assert.All(secrets, s => Assert.Matches("^[A-Za-z0-9_-]{43}$", s));
        Assert.Equal(secrets.Length, secrets.Distinct().Count());
        // Convert.FromBase64String knows only the standard alphabet and wants a length divisible
        // by four. The two URL characters are therefore swapped back and one "=" brings 43
        // characters to 44.
        var padded = secrets[0].Replace('-', '+').Replace('_', '/') + "=";
        Assert.Equal(32, Convert.FromBase64String(padded).Length);
    }

    [Fact]
    public void AcceptedAnswerReplacesTheStateSetsTheWalletLabelAndLogsTheSession()
    {
        using var log = Log.Capture();
        var rig = new SessionRig();
        rig.Connect();

        var client = rig.Client;
        Assert.True(client.Connected);
        Assert.False(client.NetworkBusy);
        Assert.Equal("联调测试 · 果币 120", client.Status);
        Assert.Equal(["B16", "B21", "B69"], rig.Shown());
        // The line identifies the session by localSession, a value separate from the token, and
        // gives the revision and the number of visible buildings.
        Assert.Contains($"TOWN_SESSION383 accepted path=redeem session={client.localSession} revision=12 visible=3", log.Lines);

        var first = client.State;
        // The revision rises from 12 to 13, so the answer counts as newer. The state object is
        // replaced, not edited, so a reference held from before keeps the old values. B01 is
        // listed last but shown first, so the order in the answer does not matter.
        rig.Sync(200, SessionRig.Answer(s => { s.wallet!.balance = "95"; s.worldRevision = "13"; s.visibleBuildingIds = ["B16", "B21", "B69", "B01"]; }));
        Assert.NotSame(first, client.State);
        Assert.Equal("95", client.State!.wallet!.balance);
        Assert.Equal("联调测试 · 果币 95", client.Status);
        Assert.Equal(["B01", "B16", "B21", "B69"], rig.Shown());
    }

    [Fact]
    public void AnAnswerOfAClearedAccountChangesNothingEvenWithAValidState()
    {
        using var log = Log.Capture();
        var rig = new SessionRig();
        // A pending request stays open until Complete is called, which lets the account be cleared
        // while the redeem is still running.
        var late = rig.Http.EnqueuePending();
        Assert.True(rig.Client.BeginHandoff(SessionRig.Handoff()));
        rig.Step();
        Assert.True(rig.Client.NetworkBusy);

        rig.Client.ClearAccount();
        // This status is set after the clearing and serves as a marker: if the late answer were
        // processed, it would be overwritten.
        rig.Client.EmbeddedStatusIOS436("等待中");
        late.Complete(200, SessionRig.Answer(AccountFixtures.State()));
        rig.Step(3);

        Assert.Null(rig.Client.State);
        Assert.False(rig.Client.Connected);
        Assert.Equal("等待中", rig.Client.Status);
        // -1 means that no state has reached the visibility yet; the first one gets sequence 0.
        Assert.Equal(-1, rig.Visibility.LastSequence);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("TOWN_SESSION383 accepted", StringComparison.Ordinal));
    }

    [Fact]
    public void ANewHandoffStopsTheRunningRedeemAndItsLateAnswerIsNeverRead()
    {
        var rig = new SessionRig();
        var late = rig.Http.EnqueuePending();
        rig.Client.BeginHandoff(SessionRig.Handoff(SessionRig.Ticket('A')));
        rig.Step();

        rig.Http.Enqueue(200, SessionRig.Answer(s => s.wallet!.balance = "7"));
        // The second handoff comes in as a host message to the named object instead of a direct
        // call, and it must replace the running redeem in the same way. The tickets differ, and so
        // do the balances, so the state shows which answer was read.
        rig.Host.SendMessage(SessionRig.ObjectName, "BeginEmbeddedIOS436", SessionRig.Handoff(SessionRig.Ticket('B')));
        rig.Step(2);
        Assert.Equal("7", rig.Client.State!.wallet!.balance);

        // The first transfer was cancelled; even a valid answer arriving now is not read.
        late.Complete(200, SessionRig.Answer(s => s.wallet!.balance = "999"));
        rig.Step(3);
        Assert.Equal("7", rig.Client.State!.wallet!.balance);
        // One request per handoff: neither redeem was sent again.
        Assert.Equal(2, rig.Http.RequestCount);
    }

    [Fact]
    public void Status401EndsTheSessionEvenWithAValidState()
    {
        var rig = new SessionRig();
        rig.Connect();
        var session = rig.Client.localSession;
        rig.Sync(200, SessionRig.Answer(s => s.visibleBuildingIds = ["B16", "B21", "B69", "B01"]));

        // The 401 comes with a state that would otherwise be accepted, so the test shows that the
        // status code outweighs the body.
        rig.Sync(401, SessionRig.Answer(AccountFixtures.State()));

        Assert.Null(rig.Client.State);
        Assert.False(rig.Client.Connected);
        Assert.Equal("连接已过期，请返回松果英语重新进入", rig.Client.Status);
        Assert.NotEqual(session, rig.Client.localSession);
        // B01, added by the sync before, is gone again: ending the session also takes back the
        // buildings the account had shown.
        Assert.Equal(["B16", "B21", "B69"], rig.Shown());

        // Ticket and token are gone: a refresh has nothing to redeem and hands the player back to the host app.
        rig.Client.Refresh();
        Assert.Equal(3, rig.Http.RequestCount);
        Assert.Equal("returnToConversation(true)", Assert.Single(rig.Host.CallsTo("returnToConversation")).ToString());
    }

    /// <summary>
    /// The day changes at 16:00 UTC: 15:59:59Z is 23:59:59 at UTC+8, and one second later the next
    /// date is required. An offset in the text is honoured, so 23:30+08:00 is still the 10th. The
    /// day must be zero-padded, and a missing day or unreadable time is refused. In the last row,
    /// adding eight hours would pass the largest date .NET can hold, and the answer must be refused
    /// without an exception.
    /// </summary>
    [Theory]
    [InlineData("2026-03-10T15:59:59Z", "2026-03-10", true)]
    [InlineData("2026-03-10T16:00:00Z", "2026-03-10", false)]
    [InlineData("2026-03-10T16:00:00Z", "2026-03-11", true)]
    [InlineData("2026-03-10T23:59:59.999Z", "2026-03-10", false)]
    [InlineData("2026-03-10T23:30:00+08:00", "2026-03-10", true)]
    [InlineData("2026-03-10T04:00:00", "2026-03-10", true)]
    [InlineData("2026-03-10T04:00:00Z", "2026-3-10", false)]
    [InlineData("not a time", "2026-03-10", false)]
    [InlineData("2026-03-10T04:00:00Z", null, false)]
    [InlineData("9999-12-31T20:00:00Z", "10000-01-01", false)]
    public void TheServerDayMustBeTheDateAtUtcPlus8(string serverTime, string? serverDay, bool accepted)
    {
        var rig = new SessionRig();
        rig.Http.Enqueue(200, SessionRig.Answer(AccountFixtures.State(), serverTime, serverDay));
        rig.Client.BeginHandoff(SessionRig.Handoff());
        rig.Step(2);

        Assert.Equal(accepted, rig.Client.Connected);
        if (accepted) return;
        Assert.Null(rig.Client.State);
        Assert.Equal("小镇状态版本不一致，请重新进入", rig.Client.Status);
        // The day check comes before the visibility: the next accepted state still gets the first sequence number.
        rig.Http.Enqueue(200, SessionRig.Answer(AccountFixtures.State()));
        rig.Client.Refresh();
        rig.Step(2);
        Assert.True(rig.Client.Connected);
        Assert.Equal(0, rig.Visibility.LastSequence);
    }

    /// <summary>
    /// An empty or null held scope accepts any next scope. Once a non-empty one is held, the next
    /// must match it exactly, including upper and lower case, and an empty or null one is refused
    /// too.
    /// </summary>
    [Theory]
    [InlineData("", "other", true)]
    [InlineData("", "", true)]
    [InlineData(null, "other", true)]
    [InlineData("acct-7", "acct-7", true)]
    [InlineData("acct-7", "acct-8", false)]
    [InlineData("acct-7", "", false)]
    [InlineData("acct-7", null, false)]
    [InlineData("acct-7", "ACCT-7", false)]
    public void AHeldNonEmptyScopeRefusesEveryOtherScope(string? held, string? next, bool accepted)
    {
        var rig = new SessionRig();
        rig.Connect(SessionRig.Answer(s => s.accountScope = held));
        var before = rig.Client.State;

        // The revision goes up to 13 so that a refusal can only come from the scope and not from
        // an outdated revision.
        rig.Sync(200, SessionRig.Answer(s => { s.accountScope = next; s.worldRevision = "13"; }));

        if (accepted)
        {
            Assert.NotSame(before, rig.Client.State);
            Assert.Equal("联调测试 · 果币 120", rig.Client.Status);
        }
        else
        {
            Assert.Same(before, rig.Client.State);
            Assert.Equal("账号范围不一致，请重新进入", rig.Client.Status);
            // The refusal drops the answer, not the session: the old state stays in use and the
            // client remains connected.
            Assert.True(rig.Client.Connected);
        }
    }

    /// <summary>
    /// Revisions are compared as signed 64-bit numbers, and an equal one is accepted. The row with
    /// the largest and smallest values catches a comparison by subtraction, which would overflow.
    /// If either text is not such a number, like "abc", an empty text or the twenty nines, the
    /// check does not hold the answer back.
    /// </summary>
    [Theory]
    [InlineData("12", "11", false)]
    [InlineData("12", "12", true)]
    [InlineData("12", "13", true)]
    [InlineData("9223372036854775807", "-9223372036854775808", false)]
    [InlineData("abc", "11", true)]
    [InlineData("12", "abc", true)]
    [InlineData("12", "", true)]
    [InlineData("12", "99999999999999999999", true)]
    public void ALowerWorldRevisionIsDroppedSilently(string held, string next, bool accepted)
    {
        var rig = new SessionRig();
        rig.Connect(SessionRig.Answer(s => s.worldRevision = held));
        var before = rig.Client.State;

        // The balance of 5 makes an accepted answer visible in the status. A dropped one must
        // leave both the state and the old label as they were.
        rig.Sync(200, SessionRig.Answer(s => { s.worldRevision = next; s.wallet!.balance = "5"; }));

        Assert.Equal(accepted, !ReferenceEquals(before, rig.Client.State));
        Assert.Equal(accepted ? "联调测试 · 果币 5" : "联调测试 · 果币 120", rig.Client.Status);
        Assert.True(rig.Client.Connected);
        // A dropped answer still has to end the request, or the client would stay busy.
        Assert.False(rig.Client.NetworkBusy);
    }

    [Fact]
    public void AStateRefusedByTheVisibilityStillConsumesItsSequenceNumber()
    {
        var rig = new SessionRig();
        rig.Connect();
        Assert.Equal(0, rig.Visibility.LastSequence);
        var held = rig.Client.State;

        rig.Sync(200, SessionRig.Answer(s => s.visibleBuildingIds = ["B16", "B99"]));
        Assert.Same(held, rig.Client.State);
        Assert.Equal("小镇状态版本不一致，请重新进入", rig.Client.Status);
        Assert.Equal(["B16", "B21", "B69"], rig.Shown());

        rig.Sync(200, SessionRig.Answer(AccountFixtures.State()));
        // Connect used sequence 0 and the refused state used 1, so the next accepted state gets 2.
        Assert.Equal(2, rig.Visibility.LastSequence);
    }

    /// <summary>
    /// An error text in the answer is shown as it stands, and the generic text covers answers
    /// without one. A valid state does not rescue a 500, and a 200 without a valid state is treated
    /// as a failure. In the first row, status 0 selects a network error and the body is not used.
    /// </summary>
    public static TheoryData<string, int, string, string> FailedAnswers => new()
    {
        { "network error", 0, "", "连接暂时中断，请重试；未确认的购买不会重复扣款" },
        { "server error with text", 500, "{\"error\":\"服务器暂时出错，请重试\"}", "服务器暂时出错，请重试" },
        { "server error with a valid state", 500, SessionRig.Answer(AccountFixtures.State(), edit: a => a.error = "稍后再试"), "稍后再试" },
        { "bare server error", 502, "<html>bad gateway</html>", "连接暂时中断，请重试；未确认的购买不会重复扣款" },
        { "not an object", 200, "[1,2]", "连接暂时中断，请重试；未确认的购买不会重复扣款" },
        { "no state", 200, SessionRig.Answer((TownAccountState383?)null), "连接暂时中断，请重试；未确认的购买不会重复扣款" },
        { "invalid state", 200, SessionRig.Answer(s => s.pet!.coat = "golden"), "连接暂时中断，请重试；未确认的购买不会重复扣款" },
        { "refusal", 409, "{\"error\":\"余额不足\",\"code\":\"INSUFFICIENT_COINS\"}", "余额不足" },
    };

    [Theory]
    [MemberData(nameof(FailedAnswers))]
    public void AFailedAnswerKeepsTheSessionAndShowsItsErrorOrTheGenericText(string kind, int status, string body, string text)
    {
        var rig = new SessionRig();
        rig.Connect();
        var held = rig.Client.State;
        var session = rig.Client.localSession;

        if (status == 0) rig.Http.EnqueueNetworkError();
        else rig.Http.Enqueue(status, body);
        rig.Client.Refresh();
        rig.Step(2);

        Assert.True(rig.Client.Connected, kind);
        Assert.Same(held, rig.Client.State);
        Assert.Equal(session, rig.Client.localSession);
        Assert.Equal(text, rig.Client.Status);
        // A refresh is not a request to the dog, so its failure must not count as a pet reply.
        Assert.Equal(0, rig.Client.PetReplyRevision416);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void AnAnswerOverTheCapFailsAsALostConnectionAndOneAtTheCapIsRead(int over, bool accepted)
    {
        var rig = new SessionRig();
        rig.Connect();
        var held = rig.Client.State;
        var answer = SessionRig.Answer(s => s.worldRevision = "99");
        // The spaces go in front of the closing brace, where JSON allows whitespace, so the body
        // still parses and only its size changes. The length is counted in UTF-8 bytes because the
        // Chinese text takes more than one byte per character, while each space adds exactly one.
        // With over at 0 the body fills the cap exactly; with 1 it is one byte too long.
        var padded = answer[..^1] + new string(' ', TownAccountClient383.MaxAnswerBytes - System.Text.Encoding.UTF8.GetByteCount(answer) + over) + "}";

        rig.Sync(200, padded);

        Assert.Equal(TownAccountClient383.MaxAnswerBytes, rig.Http.LastRequest!.MaxAnswerBytes);
        Assert.True(rig.Client.Connected);
        if (accepted)
        {
            Assert.Equal("99", rig.Client.State!.worldRevision);
            return;
        }
        Assert.Same(held, rig.Client.State);
        Assert.Equal(TownAccountClient383.GenericFailureText, rig.Client.Status);
    }

    [Fact]
    public void AFailedRedeemKeepsTicketAndTokenSoThatARefreshRedeemsThemAgain()
    {
        var rig = new SessionRig();
        rig.Http.EnqueueTimeout();
        rig.Client.BeginHandoff(SessionRig.Handoff());
        rig.Step(2);
        Assert.False(rig.Client.Connected);
        Assert.Equal("连接暂时中断，请重试；未确认的购买不会重复扣款", rig.Client.Status);

        rig.Http.Enqueue(200, SessionRig.Answer(AccountFixtures.State()));
        rig.Client.Refresh();
        rig.Step(2);

        Assert.True(rig.Client.Connected);
        var bodies = rig.Http.Requests.Select(r => (r.Url, r.Body)).ToArray();
        // URL and body are equal, so the refresh repeated the same ticket and the same token
        // instead of drawing a new one.
        Assert.Equal(bodies[0], bodies[1]);
    }

    /// <summary>
    /// Whether a failure reaches the pet panel depends on the path and on the start of the
    /// signature. A command and a "feed:" action pass on the error text or the generic one, while a
    /// "reaction:" gets a fixed code in place of the server's text. The revision counts the
    /// replies, so the failed "adopt-home:" action leaves it at 3.
    /// </summary>
    [Fact]
    public void FailedCommandFeedAndReactionAnswersReplyToThePetPanel()
    {
        var rig = new SessionRig();
        rig.Connect();

        rig.Http.Enqueue(500, "{\"error\":\"小狗暂时听不到\"}");
        rig.Client.Send("command", "{}");
        rig.Step(2);
        Assert.Equal(("小狗暂时听不到", "小狗暂时听不到", 1), (rig.Client.PetReply416, rig.Client.Status, rig.Client.PetReplyRevision416));

        rig.Http.EnqueueNetworkError();
        rig.Client.Send("actions", "{}", "feed:2026-03-10:0:");
        rig.Step(2);
        Assert.Equal(("连接暂时中断，请重试；未确认的购买不会重复扣款", 2), (rig.Client.PetReply416, rig.Client.PetReplyRevision416));

        rig.Http.Enqueue(500, "{\"error\":\"不行\"}");
        rig.Client.Send("reaction", "{}", "reaction:r-1");
        rig.Step(2);
        Assert.Equal(("PET435:unavailable", "PET435:unavailable", 3), (rig.Client.PetReply416, rig.Client.Status, rig.Client.PetReplyRevision416));

        rig.Http.Enqueue(500, "{\"error\":\"不行\"}");
        rig.Client.Send("actions", "{}", "adopt-home:cream:0:");
        rig.Step(2);
        Assert.Equal(3, rig.Client.PetReplyRevision416);
    }

    [Fact]
    public void AnAcceptedFeedWhoseDogHasEatenRepliesThatItEats()
    {
        var rig = new SessionRig();
        // The session starts with a dog that has not eaten, so the accepted answer to the feed is
        // the one that turns fedToday to true.
        rig.Connect(SessionRig.Answer(s => s.pet!.fedToday = false));

        rig.Http.Enqueue(200, SessionRig.Answer(AccountFixtures.State()));
        rig.Client.Send("actions", "{}", "feed:2026-03-10:0:");
        rig.Step(2);

        Assert.Equal("小狗听懂了：吃东西", rig.Client.PetReply416);
        Assert.Equal("小狗听懂了：吃东西", rig.Client.Status);
        Assert.Equal(1, rig.Client.PetReplyRevision416);
    }

    [Fact]
    public void RequestKeysAreDroppedByTheirAcceptedAnswerAndFeedKeysOnceTheDogHasEaten()
    {
        var rig = new SessionRig();
        rig.Connect(SessionRig.Answer(s => s.pet!.fedToday = false));
        var client = rig.Client;
        // A signature names one intended request, and its key is looked up by it. The two feed
        // signatures differ only in their day.
        const string feed = "feed:2026-03-10:0:", oldFeed = "feed:2026-03-09:0:", adopt = "adopt-home:cream:0:", quote = "construction-confirm::0:q-1";
        var feedKey = client.RequestKeyFor(feed);
        Assert.Matches("^engine_[0-9a-f]{32}$", feedKey);
        // Asking again returns the same key until it is dropped, which is what lets a retry carry
        // the key of the first attempt.
        Assert.Equal(feedKey, client.RequestKeyFor(feed));
        // These keys are only created here. The old feed and the quote are never sent, so whatever
        // removes them must be the answer to another request.
        foreach (var signature in new[] { oldFeed, adopt, quote }) client.RequestKeyFor(signature);

        // A failure keeps every key, so that a retry repeats it.
        rig.Http.EnqueueNetworkError();
        client.Send("actions", "{}", adopt);
        rig.Step(2);
        Assert.True(client.HasRequestKey(adopt));

        // Accepted, but the dog has not eaten: only the request's own key goes.
        rig.Http.Enqueue(200, SessionRig.Answer(s => s.pet!.fedToday = false));
        client.Send("actions", "{}", adopt);
        rig.Step(2);
        Assert.False(client.HasRequestKey(adopt));
        Assert.True(client.HasRequestKey(feed) && client.HasRequestKey(oldFeed) && client.HasRequestKey(quote));

        // Any accepted answer that says the dog has eaten drops the food keys of every day.
        rig.Sync(200, SessionRig.Answer(AccountFixtures.State()));
        Assert.False(client.HasRequestKey(feed) || client.HasRequestKey(oldFeed));
        Assert.True(client.HasRequestKey(quote));
        // After the drop the same signature gets a new key, so a later feed is not taken for a
        // repeat of the finished one.
        Assert.NotEqual(feedKey, client.RequestKeyFor(feed));
    }

    /// <summary>
    /// Normally a failed request keeps its key, but this code means that the quote behind it no
    /// longer holds. The key is dropped although the answer is a 409, and the unrelated key stays.
    /// </summary>
    [Fact]
    public void AChangedQuoteForgetsItsKeyAndSyncsOnTheNextFrame()
    {
        var rig = new SessionRig();
        rig.Connect();
        var client = rig.Client;
        const string quote = "construction-confirm::0:q-1", other = "test-fund::500:";
        var key = client.RequestKeyFor(quote);
        client.RequestKeyFor(other);

        rig.Http.Enqueue(409, "{\"error\":\"报价已变化，请重新确认\",\"code\":\"CONSTRUCTION_QUOTE_CHANGED\"}");
        client.Send("actions", JsonRecord.Write(new ActionBody { action = "construction-confirm", requestKey = key, quoteId = "q-1" }), quote);
        rig.Step();

        Assert.Equal("报价已变化，请重新确认", client.Status);
        Assert.False(client.HasRequestKey(quote));
        Assert.True(client.HasRequestKey(other));
        Assert.NotEqual(key, client.RequestKeyFor(quote));

        // No Refresh is called here: the client starts the sync by itself, so its answer must be
        // queued before the next step.
        rig.Http.Enqueue(200, SessionRig.Answer(AccountFixtures.State()));
        rig.Step();
        Assert.EndsWith("/sync", rig.Http.LastRequest!.Url);
    }

    /// <summary>
    /// Unset fields are written as "" or 0 and not left out, and the whole text is compared.
    /// Renaming, reordering or adding a field in one of these bodies therefore changes what is sent
    /// and fails here.
    /// </summary>
    [Fact]
    public void RequestBodiesWriteEveryFieldInOrder()
    {
        Assert.Equal("{\"action\":\"feed\",\"coat\":\"\",\"requestKey\":\"engine_1\",\"command\":\"\",\"noticeId\":\"\",\"quoteId\":\"\",\"amount\":0}",
            JsonRecord.Write(new ActionBody { action = "feed", requestKey = "engine_1" }));
        Assert.Equal("{\"id\":\"r\",\"requestKey\":\"\",\"slot\":2,\"expectedRevision\":0}",
            JsonRecord.Write(new RecruitBody459 { id = "r", slot = 2 }));
        Assert.Equal("{\"action\":\"\",\"id\":\"\",\"kind\":\"records\",\"after\":\"\"}",
            JsonRecord.Write(new AffairBody459 { kind = "records" }));
        Assert.Equal("{\"ticket\":\"\",\"sessionToken\":\"\"}", JsonRecord.Write(new RedeemBody()));
    }
}
