/*
 * Arms faults on the server for a path, usually for one account, and checks what the caller sees
 * and that retrying with the same key charges once. Faults are armed through the control endpoint
 * or directly on the host, and one request uses one up. Spoilt answers are read with `Raw`, while
 * retries go through a session. Tests on the shared server name the account, so they cannot hit
 * each other; the one that arms a fault for any account runs a server of its own, as does the
 * random run.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Pinecone.TownServer.Tests;

public sealed class FaultTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private TestServer Server => fixture.Server;

    /// <summary>Sends without the answer checks: a faulted answer is wrong on purpose.</summary>
    private static async Task<(int Status, string Text)> Raw(TestServer server, string path, string body, string token, TimeSpan? timeout = null)
    {
        // One token covers both sending and reading the body, so a stalled answer ends in an
        // exception within ten seconds unless the caller gives another limit.
        using var cancel = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(10));
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/town-client/" + path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.TryAddWithoutValidation("Authorization", "Town " + token);
        using var response = await server.Http.SendAsync(request, cancel.Token);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync(cancel.Token));
    }

    /// <summary>
    /// Gives null for text that is not JSON, so a bare error body can be checked like any other
    /// answer. The clone does not depend on the parsed document's lifetime.
    /// </summary>
    private static JsonElement? Json(string text)
    {
        try
        {
            return JsonDocument.Parse(text).RootElement.Clone();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Each row pairs a fault with the exact problem text the answer rules must return. The status
    /// stays 200 in all of them, so the body alone gives the fault away.
    /// </summary>
    [Theory]
    [InlineData("not-object", "answer is not an object")]
    [InlineData("no-state", "no state")]
    [InlineData("invalid-state", "coat not in coats")]
    [InlineData("unknown-building", "unknown building B99")]
    [InlineData("wrong-day", "serverDay")]
    public async Task SpoiltAnswersFailTheAnswerRules(string kind, string problem)
    {
        string account = Server.NewAccount("dog");
        var s = await Server.OpenAsync(account);
        var (armed, _) = await Server.ControlAsync("fault", new { path = "sync", kind, account });
        Assert.Equal(System.Net.HttpStatusCode.OK, armed);

        var (status, text) = await Raw(Server, "sync", "{}", s.Token);
        Assert.Equal(200, status);
        Assert.Equal(problem, StateRules.AnswerProblem(Json(text)));
        // One shot: the next answer is sound again (the session wrapper checks it).
        Assert.Equal(200, (await s.SyncAsync()).Status);
    }

    /// <summary>
    /// Both faults pass the answer rules, so form alone cannot expose them. A client has to compare
    /// the scope and the revision with what it already holds.
    /// </summary>
    [Fact]
    public async Task AnotherScopeAndALowerRevisionAreValidStatesTheClientMustRefuse()
    {
        string account = Server.NewAccount("dog");
        var s = await Server.OpenAsync(account);
        var current = await s.SyncAsync();

        Server.Host.ArmFault("sync", new TownFault(TownFaultKind.OtherScope), account);
        var scoped = Json((await Raw(Server, "sync", "{}", s.Token)).Text)!.Value;
        Assert.Null(StateRules.AnswerProblem(scoped));
        Assert.NotEqual(StateRules.Text(current.State, "accountScope"), StateRules.Text(scoped.GetProperty("state"), "accountScope"));

        Server.Host.ArmFault("sync", new TownFault(TownFaultKind.LowerRevision), account);
        var older = Json((await Raw(Server, "sync", "{}", s.Token)).Text)!.Value;
        Assert.Null(StateRules.AnswerProblem(older));
        // The faulted answer carries the current revision minus one, for example "6" when the
        // state is at 7. The sync after it shows the current revision again, so the stored state
        // was not touched.
        Assert.Equal((current.Revision - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), StateRules.Text(older.GetProperty("state"), "worldRevision"));
        Assert.Equal(current.Revision, (await s.SyncAsync()).Revision);
    }

    /// <summary>
    /// The last value says whether the body carries an error text; the bare 500 has none.
    /// </summary>
    [Theory]
    [InlineData("status401", 401, true)]
    [InlineData("status500", 500, true)]
    [InlineData("status500-bare", 500, false)]
    public async Task ErrorFaultsAnswerTheirStatusAndApplyNothing(string kind, int expected, bool withError)
    {
        string account = Server.NewAccount("tester");
        var s = await Server.OpenAsync(account);
        long before = (await s.SyncAsync()).Balance;
        string key = Bodies.Key();
        await Server.ControlAsync("fault", new { path = "actions", kind, account });

        var (status, text) = await Raw(Server, "actions", Bodies.Action("test-fund", requestKey: key, amount: 40), s.Token);
        Assert.Equal(expected, status);
        var env = Json(text);
        // The pattern has to match an object first, because TryGetProperty throws on any other
        // kind of JSON value.
        Assert.False(env is { ValueKind: JsonValueKind.Object } o && o.TryGetProperty("state", out _));
        Assert.Equal(withError, env is { } e && !string.IsNullOrEmpty(StateRules.Text(e, "error")));
        Assert.Equal(before, (await s.SyncAsync()).Balance);

        // The same key is charged now, for the first time: the fault struck before anything was
        // applied and did not use the key up.
        var retry = await s.ActAsync("test-fund", key, amount: 40);
        Assert.Equal(before + 40, retry.Balance);
    }

    [Fact]
    public async Task ADroppedConnectionAfterApplyingIsChargedOnceOnRetry()
    {
        string account = Server.NewAccount("tester");
        var s = await Server.OpenAsync(account);
        long before = (await s.SyncAsync()).Balance;
        string key = Bodies.Key();
        Server.Host.ArmFault("actions", new TownFault(TownFaultKind.DropAfterApply), account);

        await Assert.ThrowsAsync<HttpRequestException>(() => s.ActAsync("test-fund", key, amount: 77));
        // Read from the host, since the caller got no answer. The coins are already there before
        // the retry; the -1 makes a missing balance fail the comparison.
        Assert.Equal(before + 77, (await Server.Host.ReadStateAsync(account)).wallet!.balance is { } b ? long.Parse(b, System.Globalization.CultureInfo.InvariantCulture) : -1);
        var retry = await s.ActAsync("test-fund", key, amount: 77);
        // Still 77 above the start and not 154: the retry is answered as a repeat.
        Assert.Equal(before + 77, retry.Balance);
        Assert.Contains(Server.Log, l => l.Contains("path=actions account=" + account + " status=dropped"));
    }

    [Fact]
    public async Task ADelayedRequestStillAnswersAndAFaultForOneAccountSparesOthers()
    {
        string account = Server.NewAccount("dog");
        var s = await Server.OpenAsync(account);
        var bystander = await Server.OpenAsync(Server.NewAccount("dog"));
        Server.Host.ArmFault("sync", new TownFault(TownFaultKind.Delay, 300), account);
        // Two faults wait on one path and account and are used in the order they were armed: the
        // first sync is delayed, the second gets 401 and the third is normal.
        Server.Host.ArmFault("sync", new TownFault(TownFaultKind.Unauthorized), account);

        // Called while both faults are armed, this must neither suffer from them nor use one up.
        Assert.Equal(200, (await bystander.SyncAsync()).Status);
        var watch = Stopwatch.StartNew();
        Assert.Equal(200, (await s.SyncAsync()).Status);
        // The limit is 50 ms under the armed 300, which leaves room for timer rounding.
        Assert.True(watch.ElapsedMilliseconds >= 250, "delayed by the fault");
        Assert.Equal(401, (await Raw(Server, "sync", "{}", s.Token)).Status);
        Assert.Equal(200, (await s.SyncAsync()).Status);
    }

    [Fact]
    public async Task AFaultForAnyAccountHitsTheNextCallerOfItsPath()
    {
        // A separate server, because a fault armed without an account would strike whichever test
        // redeemed next. The first session is opened before arming, so opening it cannot use the
        // fault up.
        await using var server = await TestServer.StartAsync();
        var s = await server.OpenAsync(server.NewAccount("dog"));
        server.Host.ArmFault("redeem", new TownFault(TownFaultKind.DropAfterApply));
        string account = server.NewAccount("dog");
        string ticket = server.Host.MintTicket(account);
        var late = new Session(server, account, TestServer.NewToken());
        await Assert.ThrowsAsync<HttpRequestException>(() => late.RedeemAsync(ticket));
        // The binding was committed before the drop: the same ticket and token redeem again.
        Assert.Equal(200, (await late.RedeemAsync(ticket)).Status);
        Assert.Equal(200, (await s.SyncAsync()).Status);
    }

    /// <summary>
    /// 1,000 economy actions over eight accounts, about a third of them with a fault armed (a drop
    /// after applying, a 500 that applies nothing, a bare 500, a delay longer than the caller waits),
    /// each retried with its key until a 200: every wallet ends up credited exactly once per key.
    /// </summary>
    [Fact]
    public async Task RandomFaultsWithRetriesChargeEveryKeyExactlyOnce()
    {
        const int accounts = 8;
        const int perAccount = 125;
        // Every commit synced to disk, as the server runs by default.
        await using var server = await TestServer.StartAsync(o => o.DurableCommits = true);
        var names = Enumerable.Range(0, accounts).Select(_ => server.NewAccount("tester")).ToArray();
        // Counts what callers saw, shared by all accounts: 0 is a dropped connection, 1 a 500 with
        // an error text, 2 a bare 500 and 3 a call given up after the timeout.
        var seen = new int[4];

        var results = await Task.WhenAll(names.Select(async (account, index) =>
        {
            // A fixed seed per account repeats the same amounts and faults in each run; timing can
            // still change how many attempts are needed.
            var random = new Random(1234 + index);
            var s = await server.OpenAsync(account);
            s.CheckOrder = false;
            long start = (await s.SyncAsync()).Balance;
            long expected = start;
            for (int i = 0; i < perAccount; i++)
            {
                string key = Bodies.Key();
                int amount = random.Next(1, 10_000);
                // Added once per key, outside the retry loop, however many attempts follow.
                expected += amount;
                if (random.NextDouble() < 0.35)
                {
                    var kind = random.Next(4) switch
                    {
                        0 => TownFaultKind.DropAfterApply,
                        1 => TownFaultKind.ServerError,
                        2 => TownFaultKind.ServerErrorBare,
                        _ => TownFaultKind.Delay,
                    };
                    // A delay of 150 to 299 ms always outlasts the 120 ms the caller waits below,
                    // so a delayed call is given up and retried.
                    server.Host.ArmFault("actions", new TownFault(kind, random.Next(150, 300)), account);
                }
                for (int attempt = 0; ; attempt++)
                {
                    // Ends the otherwise endless loop: after ten failed attempts the test fails
                    // instead of hanging.
                    Assert.True(attempt < 10, "an action kept failing");
                    // A new token for each attempt, as a cancelled one would end the next call at
                    // once. The server may still apply a call the client gave up on; the key keeps
                    // the retry from charging it again.
                    using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(120));
                    try
                    {
                        var a = await s.ActAsync("test-fund", key, amount: amount, cancel: cancel.Token);
                        if (a.Status == 200)
                            break;
                        Assert.Equal(500, a.Status);
                        Interlocked.Increment(ref seen[a.Error is null ? 2 : 1]);
                    }
                    catch (HttpRequestException)
                    {
                        Interlocked.Increment(ref seen[0]);
                    }
                    catch (OperationCanceledException)
                    {
                        // A commit that takes longer than 120 ms lands here as well, even with no
                        // fault armed.
                        Interlocked.Increment(ref seen[3]);
                    }
                }
            }
            return (account, expected);
        }));

        foreach (var (account, expected) in results)
        {
            string balance = (await server.Host.ReadStateAsync(account)).wallet!.balance!;
            Assert.Equal(expected, long.Parse(balance, System.Globalization.CultureInfo.InvariantCulture));
        }
        // About 1,000 × 0.35 / 4 ≈ 87 faults of each kind are expected, so more than ten is a low
        // bar that still shows each one happened.
        Assert.All(seen, n => Assert.True(n > 10, "every kind of fault happened: " + string.Join(",", seen)));
    }
}
