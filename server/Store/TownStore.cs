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
/// The SQLite store: one file in the data folder, WAL journal. Every request runs in one
/// transaction; writes are serialised by one in-process lock and begin IMMEDIATE, so the account
/// document read at the start is the one that is written back. Reads run beside them.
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
        """;

    private readonly string connectionString;
    private readonly bool fullSync;
    private readonly ConcurrentBag<SqliteConnection> idle = new();
    private readonly SemaphoreSlim writeLock = new(1, 1);
    private readonly TownTimings timings;
    private int disposed;

    public TownStore(string folder, bool fullSync, TownTimings timings)
    {
        Directory.CreateDirectory(folder);
        this.fullSync = fullSync;
        this.timings = timings;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(folder, FileName),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
        using var lease = Rent();
        Exec(lease.Connection, null, "PRAGMA journal_mode=WAL;");
        Exec(lease.Connection, null, Schema);
    }

    /// <summary>Inserts the seed accounts when the store holds none.</summary>
    public void Seed(IEnumerable<string> templates, DateTime now)
    {
        using var lease = Rent();
        using var tx = lease.Connection.BeginTransaction();
        long count = (long)Scalar(lease.Connection, tx, "SELECT COUNT(*) FROM accounts;")!;
        if (count == 0)
        {
            foreach (string t in templates)
                Insert(lease.Connection, tx, t, AccountSeeds.Make(t, now)!);
        }
        tx.Commit();
    }

    /// <summary>Creates an account from a template; false when the name is taken.</summary>
    public bool CreateAccount(string name, string template, DateTime now)
    {
        var data = AccountSeeds.Make(template, now) ?? throw new ArgumentException("Unknown template " + template);
        writeLock.Wait();
        try
        {
            using var lease = Rent();
            using var tx = lease.Connection.BeginTransaction();
            if (Scalar(lease.Connection, tx, "SELECT id FROM accounts WHERE name = $n;", ("$n", name)) is not null)
                return false;
            Insert(lease.Connection, tx, name, data);
            tx.Commit();
            return true;
        }
        finally
        {
            writeLock.Release();
        }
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

    public void AddTicket(long accountId, byte[] ticketHash, long expiresAt)
    {
        writeLock.Wait();
        try
        {
            using var lease = Rent();
            Exec(lease.Connection, null, "INSERT INTO tickets(hash, account_id, expires_at, token_hash) VALUES ($h, $a, $e, NULL);",
                ("$h", ticketHash), ("$a", accountId), ("$e", expiresAt));
        }
        finally
        {
            writeLock.Release();
        }
    }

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
        await writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            using var lease = Rent();
            var c = lease.Connection;
            using var tx = c.BeginTransaction();
            long accountId;
            long expires;
            byte[]? bound;
            using (var cmd = Command(c, tx, "SELECT account_id, expires_at, token_hash FROM tickets WHERE hash = $h;", ("$h", ticketHash)))
            using (var r = cmd.ExecuteReader())
            {
                if (!r.Read())
                    return (RedeemResult.Unknown, null, null);
                accountId = r.GetInt64(0);
                expires = r.GetInt64(1);
                bound = r.IsDBNull(2) ? null : (byte[])r.GetValue(2);
            }
            var result = RedeemResult.Redeemed;
            if (bound is not null)
            {
                if (!bound.AsSpan().SequenceEqual(tokenHash))
                    return (RedeemResult.OtherToken, null, null);
                if (Scalar(c, tx, "SELECT 1 FROM sessions WHERE token_hash = $t AND expires_at > $now;", ("$t", tokenHash), ("$now", realNow)) is null)
                    return (RedeemResult.Expired, null, null);
                result = RedeemResult.Again;
            }
            else
            {
                if (expires <= realNow)
                    return (RedeemResult.Expired, null, null);
                if (Scalar(c, tx, "SELECT 1 FROM sessions WHERE token_hash = $t;", ("$t", tokenHash)) is not null)
                    return (RedeemResult.OtherToken, null, null);
                Exec(c, tx, "UPDATE tickets SET token_hash = $t WHERE hash = $h;", ("$t", tokenHash), ("$h", ticketHash));
                Exec(c, tx, "INSERT INTO sessions(token_hash, account_id, expires_at) VALUES ($t, $a, $e);",
                    ("$t", tokenHash), ("$a", accountId), ("$e", sessionExpires));
            }
            var (reply, state) = RunLocked(c, tx, accountId, now, _ => Reply.Ok(), failBeforeCommit);
            return (result, reply, state);
        }
        finally
        {
            writeLock.Release();
        }
    }

    public AccountRef? Authenticate(byte[] tokenHash, long realNow)
    {
        using var lease = Rent();
        using var cmd = Command(lease.Connection, null,
            "SELECT a.id, a.name FROM sessions s JOIN accounts a ON a.id = s.account_id WHERE s.token_hash = $t AND s.expires_at > $now;",
            ("$t", tokenHash), ("$now", realNow));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new AccountRef(r.GetInt64(0), r.GetString(1)) : null;
    }

    /// <summary>Ends every session of an account; returns how many were live.</summary>
    public int ExpireSessions(long accountId, long realNow)
    {
        writeLock.Wait();
        try
        {
            using var lease = Rent();
            return Exec(lease.Connection, null, "UPDATE sessions SET expires_at = 0 WHERE account_id = $a AND expires_at > $now;",
                ("$a", accountId), ("$now", realNow));
        }
        finally
        {
            writeLock.Release();
        }
    }

    /// <summary>
    /// Runs one request against an account in one transaction. The account is first brought up to
    /// the clock; a refusal rolls everything back; an accepted change raises the revision and is
    /// committed before the answer is built. With <paramref name="readOnly"/> the request first runs
    /// without the write lock and falls back to a write only if the clock changed the account.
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
        await writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            using var lease = Rent();
            using var tx = lease.Connection.BeginTransaction();
            return RunLocked(lease.Connection, tx, accountId, now, rule, failBeforeCommit);
        }
        finally
        {
            writeLock.Release();
        }
    }

    /// <summary>The body of a write: caller holds the write lock and an IMMEDIATE transaction, which this ends.</summary>
    private (Reply, TownAccountState383?) RunLocked(SqliteConnection c, SqliteTransaction tx, long accountId, DateTime now,
        Func<AccountContext, Reply> rule, bool failBeforeCommit)
    {
        var ctx = Load(c, tx, accountId, now);
        TownTimers.Advance(ctx);
        var reply = rule(ctx);
        if (!reply.IsOk)
        {
            tx.Rollback();
            return (reply, null);
        }
        if (ctx.Changed)
            Save(c, tx, ctx);
        if (failBeforeCommit)
            throw new InjectedFaultException();
        tx.Commit();
        return (reply, StateBuilder.Build(ctx));
    }

    private (Reply, TownAccountState383?)? TryRead(long accountId, DateTime now, Func<AccountContext, Reply> rule)
    {
        using var lease = Rent();
        using var tx = lease.Connection.BeginTransaction(deferred: true);
        var ctx = Load(lease.Connection, tx, accountId, now);
        TownTimers.Advance(ctx);
        if (ctx.Changed)
            return null;
        var reply = rule(ctx);
        if (ctx.Changed)
            return null;
        tx.Commit();
        return (reply, reply.IsOk ? StateBuilder.Build(ctx) : null);
    }

    /// <summary>Reads an account's state outside any session (control surface).</summary>
    public Task<(Reply Reply, TownAccountState383? State)> ReadStateAsync(long accountId, DateTime now) =>
        RunAsync(accountId, now, _ => Reply.Ok(), readOnly: true);

    private AccountContext Load(SqliteConnection c, SqliteTransaction tx, long accountId, DateTime now)
    {
        using var cmd = Command(c, tx, "SELECT name, scope, revision, data FROM accounts WHERE id = $a;", ("$a", accountId));
        using var r = cmd.ExecuteReader();
        if (!r.Read())
            throw new InvalidOperationException("Account " + accountId + " is missing");
        var data = JsonSerializer.Deserialize(r.GetString(3), StoreJson.Default.AccountData)
            ?? throw new InvalidOperationException("Account " + accountId + " has no data");
        return new AccountContext(accountId, r.GetString(0), r.GetString(1), r.GetInt64(2), data, now, timings,
            new Storage(c, tx, accountId, TownClock.ToMs(now)));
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

    private sealed class Storage(SqliteConnection c, SqliteTransaction tx, long accountId, long now) : IAccountStorage
    {
        public StoredKey? FindKey(string requestKey)
        {
            using var cmd = Command(c, tx, "SELECT fingerprint, outcome FROM request_keys WHERE account_id = $a AND request_key = $k;",
                ("$a", accountId), ("$k", requestKey));
            using var r = cmd.ExecuteReader();
            return r.Read() ? new StoredKey(r.GetString(0), r.GetString(1)) : null;
        }

        public void PutKey(string requestKey, string fingerprint, string outcome) =>
            Exec(c, tx, "INSERT INTO request_keys(account_id, request_key, fingerprint, outcome, created_at) VALUES ($a, $k, $f, $o, $t);",
                ("$a", accountId), ("$k", requestKey), ("$f", fingerprint), ("$o", outcome), ("$t", now));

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

    private Lease Rent()
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref disposed) != 0, this);
        if (!idle.TryTake(out var c))
        {
            c = new SqliteConnection(connectionString);
            c.Open();
            // FULL makes every commit durable before the answer leaves, even across a power loss.
            Exec(c, null, fullSync ? "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;" : "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;");
        }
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
        while (idle.TryTake(out var c))
            c.Dispose();
    }
}

/// <summary>Thrown by an armed fault after a request applied and before it committed.</summary>
internal sealed class InjectedFaultException() : Exception("Injected failure before commit");
