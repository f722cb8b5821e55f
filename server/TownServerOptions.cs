using System.Net;

namespace Pinecone.TownServer;

/// <summary>Settings of one town server.</summary>
public sealed class TownServerOptions
{
    /// <summary>Folder of the SQLite file; created when missing.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>TCP port; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>Address to listen on; loopback unless told otherwise.</summary>
    public IPAddress BindAddress { get; set; } = IPAddress.Loopback;

    /// <summary>Serve the development control surface under "/api/dev/" (to loopback callers only).</summary>
    public bool EnableControl { get; set; }

    /// <summary>Create the seed accounts when the store holds none.</summary>
    public bool SeedAccounts { get; set; } = true;

    /// <summary>Receives one line per request and the start-up line; null logs nothing.</summary>
    public Action<string>? Log { get; set; }

    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>
    /// Initial offset of the game clock (the server day, feeding, hunger and timers); null (the default) goes on with
    /// the offset kept in the data folder by the last run, or none.
    /// </summary>
    public TimeSpan? ClockOffset { get; set; }

    public TimeSpan TicketLifetime { get; set; } = TimeSpan.FromMinutes(10);
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>From the moment an account can afford the rent to the start of its arrival.</summary>
    public TimeSpan ArrivalStartDelay { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>From a shop unit's eligibility to its open recruitment.</summary>
    public TimeSpan RecruitmentDelay { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>From a chosen operator to their first letter.</summary>
    public TimeSpan LetterDelay { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>How long after its last meal (or its adoption) an unfed dog turns hungry.</summary>
    public TimeSpan HungerAfter { get; set; } = TimeSpan.FromHours(24);

    /// <summary>
    /// Request keys an account may hold at once (its keys of the server day and the one before); a new key beyond
    /// them is refused with 429 "REQUEST_KEY_LIMIT" until old keys are pruned. A repeat of a stored key still answers.
    /// </summary>
    public int MaxRequestKeysPerAccount { get; set; } = 10_000;

    /// <summary>How often the store drops request keys older than the day before, and ended sessions and tickets.</summary>
    public TimeSpan PruneInterval { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Sync every commit to disk (SQLite synchronous=FULL). Off keeps WAL's default: a commit
    /// survives a crash of the process but not necessarily a power loss.
    /// </summary>
    public bool DurableCommits { get; set; } = true;
}
