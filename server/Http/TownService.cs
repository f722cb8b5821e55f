using System.Globalization;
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
        Clock = new TownClock(options.TimeProvider, options.ClockOffset);
        Timings = new TownTimings(options.ArrivalStartDelay, options.RecruitmentDelay, options.LetterDelay, options.HungerAfter);
        Store = new TownStore(options.DataFolder, options.DurableCommits, Timings);
        if (options.SeedAccounts)
            Store.Seed(AccountSeeds.Names, Clock.UtcNow);
    }

    public TownServerOptions Options { get; }
    public TownClock Clock { get; }
    public TownTimings Timings { get; }
    public TownStore Store { get; }
    public FaultBoard Faults { get; } = new();

    /// <summary>The origin the hand-off names, set once the server listens.</summary>
    public string ApiBase { get; set; } = "";

    public long RealNowMs => TownClock.ToMs(Clock.RealUtcNow);

    public void Log(string line) => Options.Log?.Invoke(line);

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

    public static string Ms(long startTimestamp) =>
        System.Diagnostics.Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds.ToString("F2", CultureInfo.InvariantCulture);

    public void Dispose() => Store.Dispose();
}
