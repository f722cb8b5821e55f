namespace Pinecone.TownServer.Domain;

/// <summary>Timer lengths of the rules that the server clock drives.</summary>
public sealed record TownTimings(TimeSpan ArrivalStartDelay, TimeSpan RecruitmentDelay, TimeSpan LetterDelay, TimeSpan HungerAfter);

/// <summary>A request key already answered: what it was used for and the stored outcome.</summary>
internal sealed record StoredKey(string Fingerprint, string Outcome);

internal sealed record HistoryRow(long Seq, string Kind, long CreatedAt, string Label);

/// <summary>What a rule may ask of the open transaction besides the account document.</summary>
internal interface IAccountStorage
{
    StoredKey? FindKey(string requestKey);
    /// <summary>Whether the account may store one more request key (its live keys are capped).</summary>
    bool HasRoomForKey();
    void PutKey(string requestKey, string fingerprint, string outcome);
    IReadOnlyList<HistoryRow> ReadHistory(long before, int count);
}

/// <summary>One account inside one request's transaction.</summary>
internal sealed class AccountContext(long id, string name, string scope, long revision, AccountData data,
    DateTime now, TownTimings timings, IAccountStorage storage)
{
    public long Id { get; } = id;
    public string Name { get; } = name;
    public string Scope { get; } = scope;
    public long Revision { get; set; } = revision;
    public AccountData Data { get; } = data;
    public DateTime Now { get; } = now;
    public long NowMs { get; } = TownClock.ToMs(now);
    public string Day { get; } = TownClock.DayOf(now);
    public TownTimings Timings { get; } = timings;
    public IAccountStorage Storage { get; } = storage;

    /// <summary>The account document changed: the request commits it and raises the world revision.</summary>
    public bool Changed { get; private set; }

    public List<(string Kind, string Label)> NewHistory { get; } = [];

    public void MarkChanged() => Changed = true;

    public void Record(string kind, string label) => NewHistory.Add((kind, label));

    public bool FedToday => Data.Pet.Adopted && Data.Pet.FedDay == Day;
}

/// <summary>The outcome of a rule: 200 with the state (and extras), or a refusal without a state.</summary>
internal sealed class Reply
{
    public int Status { get; init; } = 200;
    public string? Error { get; init; }
    public string? Code { get; init; }
    public string? Reason { get; init; }
    public string? Command { get; init; }
    public bool? Allowed { get; init; }
    public DogReaction435? Reaction { get; init; }
    public TownRecruitment459? Recruitment { get; init; }
    public TownHistory459? History { get; init; }

    public bool IsOk => Status == 200;

    public static Reply Ok() => new();

    public static Reply Fail(int status, string error, string code) => new() { Status = status, Error = error, Code = code };
}
