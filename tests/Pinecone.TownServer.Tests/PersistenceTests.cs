/*
 * Restarts, an upgrade of an older file, a failed request and parallel writes are each checked
 * against a real database file. Unlike tests on a shared fixture, each one starts its own server,
 * because it stops the host, arms a fault or counts commits. The restart tests pass the same
 * folder to two servers and dispose the first host before the second starts. Request keys run
 * through all of them: a repeat with the same key and content must return the stored outcome, and
 * must not apply the change again.
 */
using Pinecone.TownServer.Domain;

namespace Pinecone.TownServer.Tests;

public sealed class PersistenceTests
{
    [Fact]
    public async Task AnAnsweredChangeSurvivesARestartAndSeedsAreMadeOnce()
    {
        string folder = Path.Combine(Path.GetTempPath(), "pinecone-town-tests", Guid.NewGuid().ToString("N"));
        long balance;
        long revision;
        string scope;
        // Used before and after the restart, so the second feed is a repeat and not a new action.
        string key = Bodies.Key();
        string token;
        await using (var server = await TestServer.StartAsync(folder: folder))
        {
            var s = await server.OpenAsync("dog");
            token = s.Token;
            var fed = await s.ActAsync("feed", key);
            (balance, revision, scope) = (fed.Balance, fed.Revision, StateRules.Text(fed.State, "accountScope")!);
            // Stops the first host by hand, since its variable stays in scope until the end of the
            // block and the next server needs the same folder.
            await server.Host.DisposeAsync();
            Assert.True(File.Exists(Path.Combine(folder, "town.db")));

            await using var again = await TestServer.StartAsync(folder: folder);
            // Equality with the seed names shows that the second start added no account twice.
            Assert.Equal(AccountSeeds.Names, again.Host.AccountNames);
            // Built from the old token without opening a new session, so the token must have
            // outlived the restart as well.
            var resumed = new Session(again, "dog", token);
            var state = await resumed.SyncAsync();
            Assert.Equal(balance, state.Balance);
            Assert.Equal(revision, state.Revision);
            Assert.Equal(scope, StateRules.Text(state.State, "accountScope"));
            // The key and its outcome were kept too.
            Assert.Equal(balance, (await resumed.ActAsync("feed", key)).Balance);
        }
    }

    [Fact]
    public async Task AFileMadeWithoutIncrementalVacuumIsRebuiltWithItAndItsKeysStillAnswer()
    {
        string folder = Path.Combine(Path.GetTempPath(), "pinecone-town-tests", Guid.NewGuid().ToString("N"));
        string db = Path.Combine(folder, "town.db");
        // Runs SQL straight on the file and returns the first value as a number, or 0 if there is
        // none. Pooling is off so that the connection really closes and doesn't hold the file when
        // a server starts.
        long Sql(string sql)
        {
            using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + db + ";Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
        }
        await using var first = await TestServer.StartAsync(folder: folder);
        await first.Host.DisposeAsync();

        // A file of an older server: no vacuum mode, and a key stored with its request written out in full.
        Sql("PRAGMA auto_vacuum=NONE; VACUUM;");
        // In SQLite 0 means none and 2 incremental. On a database that already has tables, such a
        // change takes effect only through the VACUUM run with it.
        Assert.Equal(0, Sql("PRAGMA auto_vacuum;"));
        long id = Sql("SELECT id FROM accounts WHERE name = 'tester';");
        // The stored fingerprint spells out a test-fund of 3, which the two calls at the end match
        // and then miss.
        Sql($"INSERT INTO request_keys(account_id, request_key, fingerprint, outcome, created_at) VALUES ({id}, 'old-key', 'actions|test-fund||3|', '', {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()});");

        await using var server = await TestServer.StartAsync(folder: folder);
        Assert.Equal(2, Sql("PRAGMA auto_vacuum;"));
        var s = await server.OpenAsync("tester");
        long balance = (await s.SyncAsync()).Balance;
        // An equal balance means the old key was recognised; a new action would have added 3.
        Assert.Equal(balance, (await s.ActAsync("test-fund", "old-key", amount: 3)).Balance);
        // The same key with amount 4 is a different request, so it is refused and not answered
        // from the store.
        Assert.Equal("REQUEST_KEY_REUSED", (await s.ActAsync("test-fund", "old-key", amount: 4)).Code);
    }

    [Fact]
    public async Task AFailureInsideTheRequestRollsEverythingBack()
    {
        await using var server = await TestServer.StartAsync();
        string account = server.NewAccount("tester");
        var s = await server.OpenAsync(account);
        var before = await s.SyncAsync();
        var price = before.State.GetProperty("progression").GetProperty("construction");
        string quote = StateRules.Text(price, "quoteId")!;
        // Both attempts share this key. Had it survived the rollback, the second would be answered
        // from the store and build nothing.
        string key = Bodies.Key();

        // The confirmation runs whole (coins, buildings, notices, history, the key) and then fails before its commit.
        server.Host.ArmFault("actions", new TownFault(TownFaultKind.ServerError), account);
        var failed = await server.PostAsync("actions", Bodies.Action("construction-confirm", requestKey: key, quoteId: quote), s.Token, account);
        Assert.Equal(500, failed.Status);
        var after = await s.SyncAsync();
        // Comparing the raw JSON catches a change in any field of the state, not just in the
        // balance.
        Assert.Equal(before.State.GetRawText(), after.State.GetRawText());
        // History is fetched by a request of its own, so it needs its own check.
        Assert.Equal(0, (await s.PostAsync("history", Bodies.Affair(kind: "records"))).Env.GetProperty("history").GetProperty("items").GetArrayLength());

        var built = await s.ActAsync("construction-confirm", key, quoteId: quote);
        Assert.Equal(200, built.Status);
        Assert.True(built.Visible.Length > before.Visible.Length);
    }

    [Fact]
    public async Task ConcurrentActionsShareCommitsAndEachIsAppliedOnce()
    {
        await using var server = await TestServer.StartAsync(o => o.DurableCommits = true);
        var sessions = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => server.OpenAsync(server.NewAccount("tester"))));
        var before = await Task.WhenAll(sessions.Select(s => s.SyncAsync()));
        // Opening the sessions may have written already, so the counts are taken here and only the
        // differences are judged.
        var (batches, steps) = server.Host.WriteCounts;
        // ToArray fixes the keys. Left lazy, the sequence would make new ones for the second
        // round, and the repeats would be new actions.
        var keys = Enumerable.Range(0, 64).Select(_ => Bodies.Key()).ToArray();
        foreach (var s in sessions)
            s.CheckOrder = false;
        // Request i goes to session i % 8 with amount 1 + i, so each session has eight requests in
        // flight at once.
        var answers = await Task.WhenAll(keys.Select((k, i) => sessions[i % 8].ActAsync("test-fund", k, amount: 1 + i)));
        Assert.All(answers, a => Assert.Equal(200, a.Status));
        var (batchesAfter, stepsAfter) = server.Host.WriteCounts;
        Assert.True(stepsAfter - steps >= 64);
        // Fewer commits than writes means that at least one commit carried several of them.
        Assert.True(batchesAfter - batches < stepsAfter - steps, $"{batchesAfter - batches} commits for {stepsAfter - steps} writes");

        // Repeats answer the stored successes and charge nothing.
        await Task.WhenAll(keys.Select((k, i) => sessions[i % 8].ActAsync("test-fund", k, amount: 1 + i)));
        for (int a = 0; a < 8; a++)
        {
            // Session 0 gets i = 0, 8, up to 56, so amounts 1, 9, up to 57, which add up to 232.
            // Had the repeats been applied too, it would have gained 464.
            long expected = before[a].Balance + Enumerable.Range(0, 64).Where(i => i % 8 == a).Sum(i => 1L + i);
            Assert.Equal(expected, (await sessions[a].SyncAsync()).Balance);
        }
    }
}
