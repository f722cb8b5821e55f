/*
 * Follows request keys, sessions and tickets from creation to removal by PruneAsync, and checks
 * what a request key guarantees while it is stored. Tests start a server of their own, act through
 * a session, and read the result from balances, answer codes or the database file. Where age
 * matters, a ManualTime drives the server: the test moves it with Advance and then calls
 * PruneAsync itself, in that order, because the prune judges age by that clock. Query opens
 * town.db directly for facts that no answer shows.
 */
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
        // Twenty hours on it is 16:00 on server day 2026-10-02, the day after the key's own. The
        // default tuple means zero keys, zero sessions and zero tickets removed.
        Assert.Equal(default, await server.Host.PruneAsync());
        // A second grant would make the balance start + 20; the retry must report start + 10.
        var retry = await s.ActAsync("test-fund", key, amount: 10);
        Assert.Equal(200, retry.Status);
        Assert.Equal(start + 10, retry.Balance);

        // Two days on the key is gone, and so are the session and tickets that ended a day before.
        time.Advance(TimeSpan.FromHours(30));
        // Fifty hours after the start it is 22:00 on server day 2026-10-03, so the key's day is
        // two days back. The two tickets are the unredeemed one and the one OpenAsync used.
        var (keys, sessions, tickets) = await server.Host.PruneAsync();
        Assert.Equal((1, 1, 2), (keys, sessions, tickets));
        Assert.Equal(401, (await s.SyncAsync()).Status);
        Assert.Contains(server.Log, l => l.StartsWith("TOWN_SERVER pruned keys=1 sessions=1 tickets=2", StringComparison.Ordinal));

        // Pruning removes the record of the grant, not the grant: a new session still finds the
        // ten added.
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
        // The session ended two hours ago, less than the day an ended one is kept, so this prune
        // leaves its ticket in the store.
        time.Advance(TimeSpan.FromHours(2));
        await server.Host.PruneAsync();
        // The code shows whether the ticket is still stored: a known ticket whose session ended
        // answers TICKET_EXPIRED, while after the second prune, 26 hours after the end, the server
        // no longer knows it and answers TICKET_INVALID.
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
        // Exactly as many keys as the cap allows, so the next new key is the first one over it.
        string[] keys = [Bodies.Key(), Bodies.Key(), Bodies.Key()];
        foreach (string k in keys)
            Assert.Equal(200, (await s.ActAsync("test-fund", k, amount: 1)).Status);

        var refused = await s.ActAsync("test-fund", Bodies.Key(), amount: 1);
        Assert.Equal(429, refused.Status);
        Assert.Equal("REQUEST_KEY_LIMIT", refused.Code);
        // The cap belongs to the account and not to one path: a reaction with a new key is refused
        // like an action.
        var reaction = await s.PostAsync("reaction", Bodies.Action("", requestKey: Bodies.Key()));
        Assert.Equal("REQUEST_KEY_LIMIT", reaction.Code);
        // Three grants of 1 were applied; the refused fourth added nothing.
        Assert.Equal(start + 3, (await s.SyncAsync()).Balance);

        // A stored key still answers; a key-less request and another account are not held back.
        Assert.Equal(start + 3, (await s.ActAsync("test-fund", keys[0], amount: 1)).Balance);
        Assert.Equal(200, (await s.PostAsync("notice-ack", Bodies.Action("", noticeId: "no-such-notice"))).Status);
        var other = await server.OpenAsync(server.NewAccount("tester"));
        Assert.Equal(200, (await other.ActAsync("test-fund", Bodies.Key(), amount: 1)).Status);

        // Once the old keys are pruned there is room again.
        time.Advance(TimeSpan.FromDays(2));
        await server.Host.PruneAsync();
        // Two days outlast the first session, so the same account needs a new one. The balance is
        // then the three earlier grants plus this one, start + 4.
        var fresh = await server.OpenAsync(s.Account);
        Assert.Equal(start + 4, (await fresh.ActAsync("test-fund", Bodies.Key(), amount: 1)).Balance);
    }

    [Fact]
    public async Task AFailedKeyedActionLeavesItsPlaceUnderTheCap()
    {
        // With room for two keys, a failed request that kept its key would make one of the two
        // later grants answer 429.
        await using var server = await TestServer.StartAsync(o => o.MaxRequestKeysPerAccount = 2);
        string account = server.NewAccount("tester");
        var s = await server.OpenAsync(account);
        long start = (await s.SyncAsync()).Balance;
        // Applied, then failed before its commit: nothing of it counts.
        server.Host.ArmFault("actions", new TownFault(TownFaultKind.ServerError), account);
        Assert.Equal(500, (await s.ActAsync("test-fund", Bodies.Key(), amount: 1)).Status);
        // The fault was used up by the request before, so this one reaches the amount check. An
        // amount of 0 is refused there, and its key takes no place either.
        Assert.Equal("INVALID_AMOUNT", (await s.ActAsync("test-fund", Bodies.Key(), amount: 0)).Code);
        Assert.Equal(200, (await s.ActAsync("test-fund", Bodies.Key(), amount: 1)).Status);
        Assert.Equal(200, (await s.ActAsync("test-fund", Bodies.Key(), amount: 1)).Status);
        // Two successes fill the cap of two, so the fifth key sent is the first to be refused.
        Assert.Equal(429, (await s.ActAsync("test-fund", Bodies.Key(), amount: 1)).Status);
        Assert.Equal(start + 2, (await s.SyncAsync()).Balance);
    }
    /// <summary>Runs <paramref name="query"/> on the server's file through a connection of the test's own.</summary>
    private static long Query(TestServer server, string query)
    {
        // Pooling is off so that disposing the connection really closes town.db; a pooled one
        // would keep the file open after the query.
        using var c = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(server.Folder, "town.db"),
            Pooling = false,
        }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = query;
        // ExecuteScalar gives the first column of the first row, so a query must put its number
        // there. MAX over an empty table yields DBNull, which this conversion throws on, so such a
        // query needs at least one row.
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task AKeyStoresAFingerprintOfItsRequestAndAnswersOnlyThatRequestAgain()
    {
        await using var server = await TestServer.StartAsync();
        var s = await server.OpenAsync(server.NewAccount("tester"));
        long start = (await s.SyncAsync()).Balance;
        string key = Bodies.Key();
        // 128 characters is the longest accepted field: the next test shows 129 being refused.
        string longest = new('q', 128);
        Assert.Equal(start + 7, (await s.ActAsync("test-fund", key, coat: longest, quoteId: longest, amount: 7)).Balance);

        // What the key holds is a fixed-size hash, however long the fields the request carried.
        Assert.Equal(64, Query(server, "SELECT MAX(length(fingerprint)) FROM request_keys;"));
        // No run of the filler letter may appear, which shows the field text itself is not part of
        // what is stored.
        Assert.Equal(0, Query(server, "SELECT COUNT(*) FROM request_keys WHERE instr(fingerprint, 'qqqq') > 0;"));

        // The same request again answers its success without a second grant; any other request under the key is refused.
        Assert.Equal(start + 7, (await s.ActAsync("test-fund", key, coat: longest, quoteId: longest, amount: 7)).Balance);
        // Each body differs from the first request in one field: the last character of quoteId,
        // the coat, the amount or the action. A fingerprint that left one of them out would let
        // that body pass as a retry.
        foreach (var other in new[]
        {
            Bodies.Action("test-fund", coat: longest, requestKey: key, quoteId: longest[..127] + "r", amount: 7),
            Bodies.Action("test-fund", coat: "", requestKey: key, quoteId: longest, amount: 7),
            Bodies.Action("test-fund", coat: longest, requestKey: key, quoteId: longest, amount: 8),
            Bodies.Action("feed", coat: longest, requestKey: key, quoteId: longest, amount: 7),
        })
        {
            var refused = await s.PostAsync("actions", other);
            Assert.Equal((409, "REQUEST_KEY_REUSED"), (refused.Status, refused.Code));
        }
        Assert.Equal(start + 7, (await s.SyncAsync()).Balance);
    }

    [Theory]
    [InlineData("quoteId", 129)]
    [InlineData("quoteId", 60 * 1024)]
    [InlineData("coat", 129)]
    [InlineData("noticeId", 129)]
    [InlineData("command", 129)]
    [InlineData("action", 129)]
    public async Task AKeyedActionWithAnOverLongFieldIsRefusedAndStoresNothing(string field, int length)
    {
        await using var server = await TestServer.StartAsync();
        var s = await server.OpenAsync(server.NewAccount("tester"));
        long start = (await s.SyncAsync()).Balance;
        string key = Bodies.Key();
        var body = System.Text.Json.Nodes.JsonNode.Parse(Bodies.Action("test-fund", requestKey: key, amount: 5))!.AsObject();
        // Overwrites or adds one field in an otherwise valid body, so the length of that field is
        // the sole reason for a refusal.
        body[field] = new string('f', length);

        var refused = await s.PostAsync("actions", body.ToJsonString());
        Assert.Equal((413, "BODY_TOO_LARGE"), (refused.Status, refused.Code));
        // The server is fresh, so the whole table must be empty, not just free of this key.
        Assert.Equal(0, Query(server, "SELECT COUNT(*) FROM request_keys;"));

        // The key was not spent: the well-formed request under it is granted, once.
        Assert.Equal(start + 5, (await s.ActAsync("test-fund", key, amount: 5)).Balance);
        // This second call is a replay, so the balance stays at start + 5 rather than reaching
        // start + 10.
        Assert.Equal(start + 5, (await s.ActAsync("test-fund", key, amount: 5)).Balance);
    }

    [Fact]
    public async Task PruningGivesTheKeysSpaceBackToTheFileSystem()
    {
        var time = new ManualTime(Start);
        await using var server = await TestServer.StartAsync(o => o.TimeProvider = time);
        var s = await server.OpenAsync(server.NewAccount("tester"));
        string file = Path.Combine(server.Folder, "town.db");
        // In WAL mode recent pages may sit beside the main file. The checkpoint moves them into
        // it, so the file length measures all the data.
        Query(server, "PRAGMA wal_checkpoint(TRUNCATE);");
        long before = new FileInfo(file).Length;

        string longest = new('q', 128);
        for (int i = 0; i < 2000; i++)
        {
            // Makes unique keys of the full 128 characters: for i = 7 the key is 000007 followed
            // by 122 filler letters.
            string key = (i.ToString("D6", System.Globalization.CultureInfo.InvariantCulture) + new string('k', 128))[..128];
            Assert.Equal(200, (await s.ActAsync("test-fund", key, coat: longest, quoteId: longest, amount: 1)).Status);
        }
        Query(server, "PRAGMA wal_checkpoint(TRUNCATE);");
        long grown = new FileInfo(file).Length;
        // Guards the test itself: 400,000 bytes is 200 per key, and without real growth the shrink
        // check below would prove nothing.
        Assert.True(grown - before > 400_000, $"2000 keys grew the file by only {grown - before} bytes");

        time.Advance(TimeSpan.FromDays(2));
        Assert.Equal(2000, (await server.Host.PruneAsync()).Keys);
        // Read right after the prune with no checkpoint by the test, so the prune itself has to
        // shrink the main file.
        long after = new FileInfo(file).Length;
        // Less than a quarter of the growth may remain: had the keys added 800,000 bytes, under
        // 200,000 could be left.
        Assert.True(after - before < (grown - before) / 4, $"the file was {before} bytes, {grown} with the keys and {after} after the prune");
        // Deleted rows normally leave free pages inside a SQLite file; zero means they were handed
        // back instead of kept for reuse.
        Assert.Equal(0, Query(server, "PRAGMA freelist_count;"));
    }
}
