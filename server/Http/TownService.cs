using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Pinecone.TownServer.Domain;
using Pinecone.TownServer.Store;
using Pinecone.TownServer.Wire;

namespace Pinecone.TownServer.Http;

/// <summary>What the protocol, the control surface and the in-process helpers share.</summary>
internal sealed class TownService : IDisposable
{
    public TownService(TownServerOptions options)
    {
        Options = options;
        Timings = new TownTimings(options.ArrivalStartDelay, options.RecruitmentDelay, options.LetterDelay, options.HungerAfter);
        Store = new TownStore(options.DataFolder, options.DurableCommits, Timings, Math.Max(1, options.MaxRequestKeysPerAccount));
        // The offset goes on from where the last run left it, unless the options give one.
        Clock = new TownClock(options.TimeProvider, options.ClockOffset ?? Store.ReadClockOffset() ?? TimeSpan.Zero);
        if (options.ClockOffset is { } given)
            Store.SaveClockOffset(given);
        if (options.SeedAccounts)
            Store.Seed(AccountSeeds.Names, Clock.UtcNow);
        pruning = PruneLoopAsync(stop.Token);
    }

    /// <summary>Tickets and sessions are deleted this long after they ended (until then they still answer "expired").</summary>
    public static readonly TimeSpan EndedKept = TimeSpan.FromDays(1);

    private readonly CancellationTokenSource stop = new();
    private readonly Task pruning;

    public TownServerOptions Options { get; }
    public TownClock Clock { get; }

    /// <summary>Moves the game clock and keeps its offset in the store (one setting at a time, so both agree).</summary>
    public void SetClockOffset(TimeSpan offset)
    {
        lock (clockGate)
        {
            Store.SaveClockOffset(offset);
            Clock.Offset = offset;
        }
    }

    private readonly object clockGate = new();
    public TownTimings Timings { get; }
    public TownStore Store { get; }
    public FaultBoard Faults { get; } = new();

    /// <summary>The origin the hand-off names, set once the server listens.</summary>
    public string ApiBase { get; set; } = "";

    public long RealNowMs => TownClock.ToMs(Clock.RealUtcNow);

    public void Log(string line) => Options.Log?.Invoke(line);

    /// <summary>Whether a log line is wanted at all (so that a busy path builds none for nobody).</summary>
    public bool Logging => Options.Log is not null;

    public AccountRef RequireAccount(string? name) =>
        (name is null ? null : Store.FindAccount(name)) ?? throw new KeyNotFoundException("No account named " + name);

    /// <summary>Mints a one-time ticket; only its hash is kept.</summary>
    public string MintTicket(string account)
    {
        var a = RequireAccount(account);
        string ticket = SecretHash.NewSecret();
        Store.AddTicket(a.Id, SecretHash.Hash(ticket), RealNowMs + (long)Options.TicketLifetime.TotalMilliseconds);
        return ticket;
    }

    public TownAccountResponse383 Envelope(DateTime now, Reply reply, TownAccountState383? state) => new()
    {
        state = state,
        reaction = reply.Reaction,
        recruitment = reply.Recruitment,
        history = reply.History,
        serverTime = TownClock.Format(now),
        serverDay = TownClock.DayOf(now),
        error = reply.Error,
        reason = reply.Reason,
        command = reply.Command,
        code = reply.Code,
        allowed = reply.Allowed,
    };

    /// <summary>The envelope of a plain success around a state already serialised; the same bytes as <see cref="Envelope"/>.</summary>
    public byte[] StateEnvelope(DateTime now, byte[] stateJson)
    {
        var buffer = new ArrayBufferWriter<byte>(stateJson.Length + 96);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = TownJson.Wire.Options.Encoder, SkipValidation = true }))
        {
            w.WriteStartObject();
            w.WritePropertyName("state");
            w.WriteRawValue(stateJson, skipInputValidation: true);
            w.WriteString("serverTime", TownClock.Format(now));
            w.WriteString("serverDay", TownClock.DayOf(now));
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    public static string Ms(long startTimestamp) =>
        System.Diagnostics.Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds.ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>
    /// Drops request keys made before the server day before today (a client retries a key within the day, and a
    /// request sent just before the day turned within the next), and tickets and sessions a day after they ended.
    /// </summary>
    public async Task<(int Keys, int Sessions, int Tickets)> PruneAsync()
    {
        var now = Clock.UtcNow;
        var today = DateTime.SpecifyKind(now.AddHours(8).Date.AddHours(-8), DateTimeKind.Utc);
        var counts = await Store.PruneAsync(TownClock.ToMs(today.AddDays(-1)), RealNowMs - (long)EndedKept.TotalMilliseconds).ConfigureAwait(false);
        if (counts != default)
            Log("TOWN_SERVER pruned keys=" + counts.Keys + " sessions=" + counts.Sessions + " tickets=" + counts.Tickets);
        return counts;
    }

    private async Task PruneLoopAsync(CancellationToken cancel)
    {
        var interval = Options.PruneInterval > TimeSpan.Zero ? Options.PruneInterval : TimeSpan.FromMinutes(10);
        using var timer = new PeriodicTimer(interval);
        try
        {
            do
            {
                try
                {
                    await PruneAsync().ConfigureAwait(false);
                }
                catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
                {
                    Log("TOWN_SERVER prune_failed type=" + e.GetType().Name);
                }
            }
            while (await timer.WaitForNextTickAsync(cancel).ConfigureAwait(false));
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
            // The store closed while a pass was queued.
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try
        {
            pruning.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        Store.Dispose();
        stop.Dispose();
    }
}
