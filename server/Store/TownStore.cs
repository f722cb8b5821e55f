using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Pinecone.TownServer.Domain;
using Pinecone.TownServer.Wire;

namespace Pinecone.TownServer.Store;

/// <summary>An account found by name or session.</summary>
internal sealed record AccountRef(long Id, string Name);

/// <summary>The outcome of a ticket redemption.</summary>
internal enum RedeemResult { Redeemed, Again, Unknown, Expired, OtherToken }

/// <summary>
/// The SQLite store: one file in the data folder, WAL journal. Every write runs as one step of the group commit
/// (<see cref="GroupCommit"/>): steps that arrive together share one IMMEDIATE transaction and one sync to disk, and
/// none is answered before that commit, so the account document read at the start of a step is the one written back
/// and every answered change is on disk. Reads run beside them on connections of their own.
/// </summary>
internal sealed class TownStore : IDisposable
{
    public const string FileName = "town.db";

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS accounts (
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL UNIQUE,
            scope TEXT NOT NULL,
            revision INTEGER NOT NULL,
            data TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS tickets (
            hash BLOB PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            expires_at INTEGER NOT NULL,
            token_hash BLOB);
        CREATE TABLE IF NOT EXISTS sessions (
            token_hash BLOB PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            expires_at INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS sessions_account ON sessions(account_id);
        CREATE TABLE IF NOT EXISTS request_keys (
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            request_key TEXT NOT NULL,
            fingerprint TEXT NOT NULL,
            outcome TEXT NOT NULL,
            created_at INTEGER NOT NULL,
            PRIMARY KEY (account_id, request_key));
        CREATE TABLE IF NOT EXISTS history (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            kind TEXT NOT NULL,
            created_at INTEGER NOT NULL,
            label TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS history_account ON history(account_id, seq);
        CREATE TABLE IF NOT EXISTS server_settings (
            name TEXT PRIMARY KEY,
            value TEXT NOT NULL);
        """;

    private readonly string connectionString;
    private readonly bool fullSync;
    private readonly ConcurrentBag<SqliteConnection> idle = new();
    private readonly GroupCommit writer;
    private readonly TownTimings timings;
    private readonly int maxKeys;
    // Live request keys per account, as committed; touched only on the writer's thread, filled on demand.
    private readonly Dictionary<long, int> keyCounts = new();
    // Live sessions by token hash, so that a request's authentication needs no query; ending sessions bumps the
    // epoch under the gate, and a lookup that began before it caches nothing.
    private readonly ConcurrentDictionary<string, SessionEntry> sessions = new(StringComparer.Ordinal);
    private readonly object sessionGate = new();
    private long sessionEpoch;
    // The newest committed revision of each account seen so far, and its state answer while the clock leaves it be.
    private readonly ConcurrentDictionary<long, long> revisions = new();
    private readonly ConcurrentDictionary<long, CachedState> states = new();
    private int disposed;

    private const int MaxCachedSessions = 100_000;

    // The files SQLite keeps beside the database.
    private static readonly string[] JournalSuffixes = ["-wal", "-shm", "-journal"];

    // "PRAGMA auto_vacuum" answers 2 for incremental.
    private const long IncrementalVacuum = 2;

    private sealed record SessionEntry(AccountRef Account, long ExpiresAt);

    /// <summary>The state of an account at one revision, serialised, valid from one server time until another.</summary>
    private sealed record CachedState(long Revision, long From, long Until, byte[] Json);

    public TownStore(string folder, bool fullSync, TownTimings timings, int maxKeysPerAccount = int.MaxValue)
    {
        string path = Path.Combine(folder, FileName);
        OwnerOnly.CreateFolder(folder);
        // SQLite follows links and makes its journal files beside the target: none may be a link before it opens.
        foreach (string suffix in JournalSuffixes)
            OwnerOnly.RefuseLink(path + suffix);
        OwnerOnly.CreateFile(path);
        this.fullSync = fullSync;
        this.timings = timings;
        maxKeys = maxKeysPerAccount;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
        var connection = Open();
        try
        {
            // Pages freed by pruning go back to the file system (incremental vacuum after each prune). A new file
            // takes the mode before its first table; an older file is rebuilt with it once.
            Exec(connection, null, "PRAGMA auto_vacuum=INCREMENTAL;");
            Exec(connection, null, "PRAGMA journal_mode=WAL;");
            // The journal is cut back to this size after a checkpoint, so pruned rows free space for good.
            Exec(connection, null, "PRAGMA journal_size_limit=4194304;");
            Exec(connection, null, Schema);
            if ((long)Scalar(connection, null, "PRAGMA auto_vacuum;")! != IncrementalVacuum)
                Exec(connection, null, "VACUUM;");
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        // The journal files take the database's mode when SQLite makes them; older ones are tightened here.
        foreach (string suffix in JournalSuffixes)
            OwnerOnly.Tighten(path + suffix);
        writer = new GroupCommit(connection, DropCaches);
    }

    /// <summary>Forgets everything kept in memory of the store (on the writer's thread), to be read again from the file.</summary>
    private void DropCaches()
    {
        keyCounts.Clear();
        states.Clear();
        revisions.Clear();
        ForgetSessions(_ => true);
    }

    /// <summary>Batches the writer has committed, and the steps in them.</summary>
    public (long Batches, long Steps) WriteCounts => (writer.Batches, writer.Steps);

    private const string ClockOffsetSetting = "clock_offset_ticks";

    /// <summary>The game clock's offset kept by <see cref="SaveClockOffset"/>; null when none was ever kept.</summary>
    public TimeSpan? ReadClockOffset()
    {
        using var lease = Rent();
        return Scalar(lease.Connection, null, "SELECT value FROM server_settings WHERE name = $n;", ("$n", ClockOffsetSetting)) is string text
            && long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long ticks)
            ? TimeSpan.FromTicks(ticks)
            : null;
    }

    /// <summary>Keeps the game clock's offset, so that a restart goes on from the same server time.</summary>
    public void SaveClockOffset(TimeSpan offset) => writer.Run((c, tx) =>
    {
        Exec(c, tx, "INSERT INTO server_settings(name, value) VALUES ($n, $v) ON CONFLICT(name) DO UPDATE SET value = excluded.value;",
            ("$n", ClockOffsetSetting), ("$v", offset.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return new WriteStep<bool>(true, true);
    });

    /// <summary>Inserts the seed accounts when the store holds none.</summary>
    public void Seed(IEnumerable<string> templates, DateTime now) => writer.Run((c, tx) =>
    {
        long count = (long)Scalar(c, tx, "SELECT COUNT(*) FROM accounts;")!;
        if (count == 0)
        {
            foreach (string t in templates)
                Insert(c, tx, t, AccountSeeds.Make(t, now)!);
        }
        return new WriteStep<bool>(true, true);
    });

    /// <summary>Creates an account from a template; false when the name is taken.</summary>
    public bool CreateAccount(string name, string template, DateTime now)
    {
        var data = AccountSeeds.Make(template, now) ?? throw new ArgumentException("Unknown template " + template);
        return writer.Run((c, tx) =>
        {
            if (Scalar(c, tx, "SELECT id FROM accounts WHERE name = $n;", ("$n", name)) is not null)
                return new WriteStep<bool>(false, false);
            Insert(c, tx, name, data);
            return new WriteStep<bool>(true, true);
        });
    }

    private static void Insert(SqliteConnection c, SqliteTransaction tx, string name, AccountData data)
    {
        string scope = "acct_" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12));
        Exec(c, tx, "INSERT INTO accounts(name, scope, revision, data) VALUES ($n, $s, 1, $d);",
            ("$n", name), ("$s", scope), ("$d", JsonSerializer.Serialize(data, StoreJson.Default.AccountData)));
    }

    public IReadOnlyList<string> AccountNames()
    {
        using var lease = Rent();
        using var cmd = Command(lease.Connection, null, "SELECT name FROM accounts ORDER BY id;");
        using var r = cmd.ExecuteReader();
        var names = new List<string>();
        while (r.Read())
            names.Add(r.GetString(0));
        return names;
    }

    public AccountRef? FindAccount(string name)
    {
        using var lease = Rent();
        using var cmd = Command(lease.Connection, null, "SELECT id FROM accounts WHERE name = $n;", ("$n", name));
        return cmd.ExecuteScalar() is long id ? new AccountRef(id, name) : null;
    }

    public void AddTicket(long accountId, byte[] ticketHash, long expiresAt) => writer.Run((c, tx) =>
    {
        Exec(c, tx, "INSERT INTO tickets(hash, account_id, expires_at, token_hash) VALUES ($h, $a, $e, NULL);",
            ("$h", ticketHash), ("$a", accountId), ("$e", expiresAt));
        return new WriteStep<bool>(true, true);
    });

    /// <summary>The account a ticket was minted for, whatever its state; for matching faults only.</summary>
    public AccountRef? TicketAccount(byte[] ticketHash)
    {
        using var lease = Rent();
        using var cmd = Command(lease.Connection, null,
            "SELECT a.id, a.name FROM tickets t JOIN accounts a ON a.id = t.account_id WHERE t.hash = $h;", ("$h", ticketHash));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new AccountRef(r.GetInt64(0), r.GetString(1)) : null;
    }

    /// <summary>
    /// Binds a one-time ticket to the session token at its first redemption; the same ticket with
    /// the same token redeems again while that session lives, any other token is refused. The
    /// binding and the state of the answer are one transaction.
    /// </summary>
    public async Task<(RedeemResult Result, Reply? Reply, TownAccountState383? State)> RedeemAsync(byte[] ticketHash, byte[] tokenHash,
        long realNow, long sessionExpires, DateTime now, bool failBeforeCommit = false)
    {
        var (result, reply, ctx) = await writer.RunAsync<(RedeemResult, Reply?, AccountContext?)>((c, tx) =>
        {
            long accountId;
            long expires;
            byte[]? bound;
            using (var cmd = Command(c, tx, "SELECT account_id, expires_at, token_hash FROM tickets WHERE hash = $h;", ("$h", ticketHash)))
            using (var r = cmd.ExecuteReader())
            {
                if (!r.Read())
                    return new((RedeemResult.Unknown, null, null), false);
                accountId = r.GetInt64(0);
                expires = r.GetInt64(1);
                bound = r.IsDBNull(2) ? null : (byte[])r.GetValue(2);
            }
            var result = RedeemResult.Redeemed;
            if (bound is not null)
            {
                if (!bound.AsSpan().SequenceEqual(tokenHash))
                    return new((RedeemResult.OtherToken, null, null), false);
                if (Scalar(c, tx, "SELECT 1 FROM sessions WHERE token_hash = $t AND expires_at > $now;", ("$t", tokenHash), ("$now", realNow)) is null)
                    return new((RedeemResult.Expired, null, null), false);
                result = RedeemResult.Again;
            }
            else
            {
                if (expires <= realNow)
                    return new((RedeemResult.Expired, null, null), false);
                if (Scalar(c, tx, "SELECT 1 FROM sessions WHERE token_hash = $t;", ("$t", tokenHash)) is not null)
                    return new((RedeemResult.OtherToken, null, null), false);
                Exec(c, tx, "UPDATE tickets SET token_hash = $t WHERE hash = $h;", ("$t", tokenHash), ("$h", ticketHash));
                Exec(c, tx, "INSERT INTO sessions(token_hash, account_id, expires_at) VALUES ($t, $a, $e);",
                    ("$t", tokenHash), ("$a", accountId), ("$e", sessionExpires));
            }
            var (reply, ctx) = Apply(c, tx, accountId, now, _ => Reply.Ok(), failBeforeCommit);
            return new((result, reply, ctx), true, Committed(ctx));
        }).ConfigureAwait(false);
        return (result, reply, ctx is null ? null : StateBuilder.Build(ctx));
    }

    public AccountRef? Authenticate(byte[] tokenHash, long realNow)
    {
        string key = Convert.ToBase64String(tokenHash);
        if (sessions.TryGetValue(key, out var hit))
            return hit.ExpiresAt > realNow ? hit.Account : null;
        long epoch = Interlocked.Read(ref sessionEpoch);
        SessionEntry? found = null;
        using (var lease = Rent())
        using (var cmd = Command(lease.Connection, null,
            "SELECT a.id, a.name, s.expires_at FROM sessions s JOIN accounts a ON a.id = s.account_id WHERE s.token_hash = $t AND s.expires_at > $now;",
            ("$t", tokenHash), ("$now", realNow)))
        using (var r = cmd.ExecuteReader())
        {
            if (r.Read())
                found = new SessionEntry(new AccountRef(r.GetInt64(0), r.GetString(1)), r.GetInt64(2));
        }
        if (found is null)
            return null;
        lock (sessionGate)
        {
            if (sessionEpoch == epoch && sessions.Count < MaxCachedSessions)
                sessions[key] = found;
        }
        return found.Account;
    }

    /// <summary>Ends every session of an account; returns how many were live.</summary>
    public int ExpireSessions(long accountId, long realNow) => writer.Run((c, tx) =>
    {
        int n = Exec(c, tx, "UPDATE sessions SET expires_at = 0 WHERE account_id = $a AND expires_at > $now;",
            ("$a", accountId), ("$now", realNow));
        return new WriteStep<int>(n, true, () => ForgetSessions(e => e.Account.Id == accountId));
    });

    private void ForgetSessions(Func<SessionEntry, bool> which)
    {
        lock (sessionGate)
        {
            sessionEpoch++;
            foreach (var (key, entry) in sessions)
            {
                if (which(entry))
                    sessions.TryRemove(key, out _);
            }
        }
    }

    /// <summary>
    /// Deletes what no request can use any more: request keys made before <paramref name="keysBefore"/> (server clock),
    /// sessions that ended before <paramref name="endedBefore"/> (real clock), and tickets that expired before it and
    /// are not bound to a session that is still kept. Returns how many keys, sessions and tickets went.
    /// </summary>
    public async Task<(int Keys, int Sessions, int Tickets)> PruneAsync(long keysBefore, long endedBefore)
    {
        var counts = await writer.RunAsync((c, tx) =>
        {
            int keys = Exec(c, tx, "DELETE FROM request_keys WHERE created_at < $t;", ("$t", keysBefore));
            int sessions = Exec(c, tx, "DELETE FROM sessions WHERE expires_at < $t;", ("$t", endedBefore));
            int tickets = Exec(c, tx,
                "DELETE FROM tickets WHERE expires_at < $t AND (token_hash IS NULL OR token_hash NOT IN (SELECT token_hash FROM sessions));",
                ("$t", endedBefore));
            if (keys > 0)
                keyCounts.Clear();
            bool freed = keys + sessions + tickets > 0;
            if (freed)
                Exec(c, tx, "PRAGMA incremental_vacuum;");
            return new WriteStep<(int, int, int)>((keys, sessions, tickets), true, () =>
            {
                ForgetSessions(e => e.ExpiresAt < endedBefore);
                // The shortened file reaches the disk with a checkpoint; one that readers hold back waits for a later one.
                if (freed)
                    Exec(c, null, "PRAGMA wal_checkpoint(PASSIVE);");
            });
        }).ConfigureAwait(false);
        return counts;
    }

    /// <summary>
    /// Runs one request against an account in one transaction. The account is first brought up to
    /// the clock; a refusal rolls everything back; an accepted change raises the revision and is
    /// committed before the answer is built. With <paramref name="readOnly"/> the request first runs
    /// without the writer and falls back to a write only if the clock changed the account.
    /// </summary>
    public async Task<(Reply Reply, TownAccountState383? State)> RunAsync(long accountId, DateTime now,
        Func<AccountContext, Reply> rule, bool readOnly, bool failBeforeCommit = false)
    {
        if (readOnly && !failBeforeCommit)
        {
            var read = TryRead(accountId, now, rule);
            if (read is not null)
                return read.Value;
        }
        var (reply, ctx) = await writer.RunAsync((c, tx) =>
        {
            var (reply, ctx) = Apply(c, tx, accountId, now, rule, failBeforeCommit);
            return new WriteStep<(Reply, AccountContext?)>((reply, ctx), reply.IsOk, Committed(ctx));
        }).ConfigureAwait(false);
        return (reply, ctx is null ? null : StateBuilder.Build(ctx));
    }

    /// <summary>
    /// The body of a write step: loads the account, brings it up to the clock and runs the rule. Returns the context
    /// to build the answer from once committed, or none for a refusal, which the caller rolls back.
    /// </summary>
    private (Reply, AccountContext?) Apply(SqliteConnection c, SqliteTransaction tx, long accountId, DateTime now,
        Func<AccountContext, Reply> rule, bool failBeforeCommit)
    {
        try
        {
            var ctx = Load(c, tx, accountId, now, writable: true);
            TownTimers.Advance(ctx);
            var reply = rule(ctx);
            if (!reply.IsOk)
            {
                keyCounts.Remove(accountId);
                return (reply, null);
            }
            if (ctx.Changed)
                Save(c, tx, ctx);
            if (failBeforeCommit)
                throw new InjectedFaultException();
            return (reply, ctx);
        }
        catch
        {
            // The step is rolled back: a key it counted was never stored.
            keyCounts.Remove(accountId);
            throw;
        }
    }

    /// <summary>After a committed change of an account: its newer revision makes any state kept of it stale.</summary>
    private Action? Committed(AccountContext? ctx)
    {
        if (ctx is null || !ctx.Changed)
            return null;
        long id = ctx.Id;
        long revision = ctx.Revision;
        return () => SeeRevision(id, revision);
    }

    private long SeeRevision(long accountId, long revision) =>
        revisions.AddOrUpdate(accountId, revision, (_, known) => Math.Max(known, revision));

    private (Reply, TownAccountState383?)? TryRead(long accountId, DateTime now, Func<AccountContext, Reply> rule)
    {
        var ctx = TryReadContext(accountId, now, rule, out var reply);
        return ctx is null ? null : (reply!, reply!.IsOk ? StateBuilder.Build(ctx) : null);
    }

    /// <summary>Runs a read-only rule on a snapshot; null when the clock would change the account (a write is needed).</summary>
    private AccountContext? TryReadContext(long accountId, DateTime now, Func<AccountContext, Reply> rule, out Reply? reply)
    {
        reply = null;
        using var lease = Rent();
        using var tx = lease.Connection.BeginTransaction(deferred: true);
        var ctx = Load(lease.Connection, tx, accountId, now, writable: false);
        TownTimers.Advance(ctx);
        if (ctx.Changed)
            return null;
        reply = rule(ctx);
        if (ctx.Changed)
            return null;
        tx.Commit();
        SeeRevision(accountId, ctx.Revision);
        return ctx;
    }

    /// <summary>
    /// The account's current state as the JSON of its answer. While neither a commit nor the clock has changed the
    /// account since it was last read, the same state is answered again without reading the store.
    /// </summary>
    public async Task<byte[]> ReadStateJsonAsync(long accountId, DateTime now)
    {
        long t = TownClock.ToMs(now);
        if (states.TryGetValue(accountId, out var kept) && t >= kept.From && t < kept.Until
            && revisions.TryGetValue(accountId, out long revision) && revision == kept.Revision)
            return kept.Json;
        var ctx = TryReadContext(accountId, now, _ => Reply.Ok(), out _);
        if (ctx is not null)
        {
            var json = JsonSerializer.SerializeToUtf8Bytes(StateBuilder.Build(ctx), TownJson.Wire.TownAccountState383);
            var fresh = new CachedState(ctx.Revision, t, TownTimers.QuietUntil(ctx), json);
            states.AddOrUpdate(accountId, fresh, (_, old) => old.Revision > fresh.Revision ? old : fresh);
            return json;
        }
        var (_, state) = await RunAsync(accountId, now, _ => Reply.Ok(), readOnly: false).ConfigureAwait(false);
        return JsonSerializer.SerializeToUtf8Bytes(state!, TownJson.Wire.TownAccountState383);
    }

    /// <summary>Reads an account's state outside any session (control surface).</summary>
    public Task<(Reply Reply, TownAccountState383? State)> ReadStateAsync(long accountId, DateTime now) =>
        RunAsync(accountId, now, _ => Reply.Ok(), readOnly: true);

    private AccountContext Load(SqliteConnection c, SqliteTransaction tx, long accountId, DateTime now, bool writable)
    {
        using var cmd = Command(c, tx, "SELECT name, scope, revision, data FROM accounts WHERE id = $a;", ("$a", accountId));
        using var r = cmd.ExecuteReader();
        if (!r.Read())
            throw new InvalidOperationException("Account " + accountId + " is missing");
        // The document's UTF-8 bytes as stored, parsed without a detour through a string.
        var data = JsonSerializer.Deserialize(r.GetFieldValue<byte[]>(3), StoreJson.Default.AccountData)
            ?? throw new InvalidOperationException("Account " + accountId + " has no data");
        return new AccountContext(accountId, r.GetString(0), r.GetString(1), r.GetInt64(2), data, now, timings,
            new Storage(this, c, tx, accountId, TownClock.ToMs(now), writable));
    }

    private static void Save(SqliteConnection c, SqliteTransaction tx, AccountContext ctx)
    {
        ctx.Revision++;
        Exec(c, tx, "UPDATE accounts SET revision = $r, data = $d WHERE id = $a;",
            ("$r", ctx.Revision), ("$d", JsonSerializer.Serialize(ctx.Data, StoreJson.Default.AccountData)), ("$a", ctx.Id));
        foreach (var (kind, label) in ctx.NewHistory)
        {
            Exec(c, tx, "INSERT INTO history(account_id, kind, created_at, label) VALUES ($a, $k, $t, $l);",
                ("$a", ctx.Id), ("$k", kind), ("$t", ctx.NowMs), ("$l", label));
        }
    }

    /// <summary>The open transaction as the rules see it; only a write step's may store request keys.</summary>
    private sealed class Storage(TownStore store, SqliteConnection c, SqliteTransaction tx, long accountId, long now, bool writable)
        : IAccountStorage
    {
        public StoredKey? FindKey(string requestKey)
        {
            using var cmd = Command(c, tx, "SELECT fingerprint, outcome FROM request_keys WHERE account_id = $a AND request_key = $k;",
                ("$a", accountId), ("$k", requestKey));
            using var r = cmd.ExecuteReader();
            return r.Read() ? new StoredKey(r.GetString(0), r.GetString(1)) : null;
        }

        public bool HasRoomForKey()
        {
            if (!writable)
                return true;
            if (!store.keyCounts.TryGetValue(accountId, out int count))
            {
                count = (int)(long)Scalar(c, tx, "SELECT COUNT(*) FROM request_keys WHERE account_id = $a;", ("$a", accountId))!;
                store.keyCounts[accountId] = count;
            }
            return count < store.maxKeys;
        }

        public void PutKey(string requestKey, string fingerprint, string outcome)
        {
            if (!writable)
                throw new InvalidOperationException("Request keys are stored by writes only");
            Exec(c, tx, "INSERT INTO request_keys(account_id, request_key, fingerprint, outcome, created_at) VALUES ($a, $k, $f, $o, $t);",
                ("$a", accountId), ("$k", requestKey), ("$f", fingerprint), ("$o", outcome), ("$t", now));
            if (store.keyCounts.TryGetValue(accountId, out int count))
                store.keyCounts[accountId] = count + 1;
        }

        public IReadOnlyList<HistoryRow> ReadHistory(long before, int count)
        {
            using var cmd = Command(c, tx,
                "SELECT seq, kind, created_at, label FROM history WHERE account_id = $a AND seq < $b ORDER BY seq DESC LIMIT $n;",
                ("$a", accountId), ("$b", before), ("$n", count));
            using var r = cmd.ExecuteReader();
            var rows = new List<HistoryRow>();
            while (r.Read())
                rows.Add(new HistoryRow(r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetString(3)));
            return rows;
        }
    }

    /// <summary>Applies a change to an account outside any request (control surface), as one transaction.</summary>
    public async Task<Reply> PatchAsync(long accountId, DateTime now, Func<AccountContext, Reply> patch)
    {
        var (reply, _) = await RunAsync(accountId, now, ctx =>
        {
            var r = patch(ctx);
            if (r.IsOk)
                ctx.MarkChanged();
            return r;
        }, readOnly: false).ConfigureAwait(false);
        return reply;
    }

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        try
        {
            c.Open();
            // FULL makes every commit durable before the answer leaves, even across a power loss.
            Exec(c, null, fullSync ? "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;" : "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;");
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    private Lease Rent()
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref disposed) != 0, this);
        if (!idle.TryTake(out var c))
            c = Open();
        return new Lease(this, c);
    }

    private void Return(SqliteConnection c)
    {
        if (Volatile.Read(ref disposed) != 0 || idle.Count >= 64)
            c.Dispose();
        else
            idle.Add(c);
    }

    private readonly struct Lease(TownStore store, SqliteConnection connection) : IDisposable
    {
        public SqliteConnection Connection { get; } = connection;

        public void Dispose() => store.Return(Connection);
    }

    private static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (n, v) in args)
            cmd.Parameters.AddWithValue(n, v);
        return cmd;
    }

    private static int Exec(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteScalar();
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
            return;
        writer.Dispose();
        while (idle.TryTake(out var c))
            c.Dispose();
    }
}

/// <summary>Thrown by an armed fault after a request applied and before it committed.</summary>
internal sealed class InjectedFaultException() : Exception("Injected failure before commit");
