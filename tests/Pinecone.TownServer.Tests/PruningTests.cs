namespace Pinecone.TownServer.Tests;

/// <summary>What the store keeps of request keys, sessions and tickets, and for how long.</summary>
public sealed class PruningTests
{
    // 12:00 UTC is 20:00 on the server day 2026-10-01.
    private static readonly DateTimeOffset Start = new(2026, 10, 1, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public async Task KeysAreKeptForTheirDayAndTheNextThenPrunedWithEndedSessionsAndTickets()
    {
        var time = new ManualTime(Start);
        await using var server = await TestServer.StartAsync(o => o.TimeProvider = time);
        string account = server.NewAccount("tester");
        var s = await server.OpenAsync(account);
        server.Host.MintTicket(account); // never redeemed
        long start = (await s.SyncAsync()).Balance;
        string key = Bodies.Key();
        Assert.Equal(start + 10, (await s.ActAsync("test-fund", key, amount: 10)).Balance);

        // The next server day: the key is still known, so a retry answers its success without charging again.
        time.Advance(TimeSpan.FromHours(20));
        Assert.Equal(default, await server.Host.PruneAsync());
        var retry = await s.ActAsync("test-fund", key, amount: 10);
        Assert.Equal(200, retry.Status);
        Assert.Equal(start + 10, retry.Balance);

        // Two days on the key is gone, and so are the session and tickets that ended a day before.
        time.Advance(TimeSpan.FromHours(30));
        var (keys, sessions, tickets) = await server.Host.PruneAsync();
        Assert.Equal((1, 1, 2), (keys, sessions, tickets));
        Assert.Equal(401, (await s.SyncAsync()).Status);
        Assert.Contains(server.Log, l => l.StartsWith("TOWN_SERVER pruned keys=1 sessions=1 tickets=2", StringComparison.Ordinal));

        var again = await server.OpenAsync(account);
        Assert.Equal(start + 10, (await again.SyncAsync()).Balance);
    }

    [Fact]
    public async Task AnEndedSessionsTicketStillAnswersExpiredUntilItIsPruned()
    {
        var time = new ManualTime(Start);
        await using var server = await TestServer.StartAsync(o => o.TimeProvider = time);
        string account = server.NewAccount("dog");
        string ticket = server.Host.MintTicket(account);
        var s = new Session(server, account, TestServer.NewToken());
        Assert.Equal(200, (await s.RedeemAsync(ticket)).Status);
        server.Host.ExpireSessions(account);
        time.Advance(TimeSpan.FromHours(2));
        await server.Host.PruneAsync();
        Assert.Equal("TICKET_EXPIRED", (await s.RedeemAsync(ticket)).Code);
        time.Advance(TimeSpan.FromDays(1));
        await server.Host.PruneAsync();
        Assert.Equal("TICKET_INVALID", (await s.RedeemAsync(ticket)).Code);
    }

    [Fact]
    public async Task LiveKeysAreCappedPerAccountWhileStoredOnesStillAnswer()
    {
        var time = new ManualTime(Start);
        await using var server = await TestServer.StartAsync(o =>
        {
            o.TimeProvider = time;
            o.MaxRequestKeysPerAccount = 3;
        });
        var s = await server.OpenAsync(server.NewAccount("tester"));
        long start = (await s.SyncAsync()).Balance;
        string[] keys = [Bodies.Key(), Bodies.Key(), Bodies.Key()];
        foreach (string k in keys)
            Assert.Equal(200, (await s.ActAsync("test-fund", k, amount: 1)).Status);

        var refused = await s.ActAsync("test-fund", Bodies.Key(), amount: 1);
        Assert.Equal(429, refused.Status);
        Assert.Equal("REQUEST_KEY_LIMIT", refused.Code);
        var reaction = await s.PostAsync("reaction", Bodies.Action("", requestKey: Bodies.Key()));
        Assert.Equal("REQUEST_KEY_LIMIT", reaction.Code);
        Assert.Equal(start + 3, (await s.SyncAsync()).Balance);

        // A stored key still answers; a key-less request and another account are not held back.
        Assert.Equal(start + 3, (await s.ActAsync("test-fund", keys[0], amount: 1)).Balance);
        Assert.Equal(200, (await s.PostAsync("notice-ack", Bodies.Action("", noticeId: "no-such-notice"))).Status);
        var other = await server.OpenAsync(server.NewAccount("tester"));
        Assert.Equal(200, (await other.ActAsync("test-fund", Bodies.Key(), amount: 1)).Status);

        // Once the old keys are pruned there is room again.
        time.Advance(TimeSpan.FromDays(2));
        await server.Host.PruneAsync();
        var fresh = await server.OpenAsync(s.Account);
        Assert.Equal(start + 4, (await fresh.ActAsync("test-fund", Bodies.Key(), amount: 1)).Balance);
    }

    [Fact]
    public async Task AFailedKeyedActionLeavesItsPlaceUnderTheCap()
    {
        await using var server = await TestServer.StartAsync(o => o.MaxRequestKeysPerAccount = 2);
        string account = server.NewAccount("tester");
        var s = await server.OpenAsync(account);
        long start = (await s.SyncAsync()).Balance;
        // Applied, then failed before its commit: nothing of it counts.
        server.Host.ArmFault("actions", new TownFault(TownFaultKind.ServerError), account);
        Assert.Equal(500, (await s.ActAsync("test-fund", Bodies.Key(), amount: 1)).Status);
        Assert.Equal("INVALID_AMOUNT", (await s.ActAsync("test-fund", Bodies.Key(), amount: 0)).Code);
        Assert.Equal(200, (await s.ActAsync("test-fund", Bodies.Key(), amount: 1)).Status);
        Assert.Equal(200, (await s.ActAsync("test-fund", Bodies.Key(), amount: 1)).Status);
        Assert.Equal(429, (await s.ActAsync("test-fund", Bodies.Key(), amount: 1)).Status);
        Assert.Equal(start + 2, (await s.SyncAsync()).Balance);
    }
}
