namespace Pinecone.TownServer;

/// <summary>The faults a test can arm for the next request on a path.</summary>
public enum TownFaultKind
{
    /// <summary>"status401": answers 401 without running the request.</summary>
    Unauthorized,
    /// <summary>"status500": runs the request, then fails before the commit (nothing applied) and answers 500 with an error.</summary>
    ServerError,
    /// <summary>"status500-bare": answers 500 without an error text, without running the request.</summary>
    ServerErrorBare,
    /// <summary>"not-object": answers 200 with a JSON array.</summary>
    NotAnObject,
    /// <summary>"no-state": answers 200 with an envelope that carries no state.</summary>
    NoState,
    /// <summary>"invalid-state": answers 200 with a state that fails the validity rule (its coat is not on offer).</summary>
    InvalidState,
    /// <summary>"other-scope": answers 200 with the current state under another account scope.</summary>
    OtherScope,
    /// <summary>"lower-revision": answers 200 with the current state one world revision back.</summary>
    LowerRevision,
    /// <summary>"wrong-day": answers 200 with a server day that is not the date at UTC+8.</summary>
    WrongDay,
    /// <summary>"unknown-building": answers 200 with a state listing a building id the town does not have.</summary>
    UnknownBuilding,
    /// <summary>"delay": waits, then runs the request normally.</summary>
    Delay,
    /// <summary>"drop-after-apply": runs and commits the request, then aborts the connection without an answer.</summary>
    DropAfterApply,
}

/// <summary>An armed one-shot fault.</summary>
public sealed record TownFault(TownFaultKind Kind, int DelayMs = 0)
{
    private static readonly (string Name, TownFaultKind Kind)[] Names =
    [
        ("status401", TownFaultKind.Unauthorized), ("status500", TownFaultKind.ServerError),
        ("status500-bare", TownFaultKind.ServerErrorBare), ("not-object", TownFaultKind.NotAnObject),
        ("no-state", TownFaultKind.NoState), ("invalid-state", TownFaultKind.InvalidState),
        ("other-scope", TownFaultKind.OtherScope), ("lower-revision", TownFaultKind.LowerRevision),
        ("wrong-day", TownFaultKind.WrongDay), ("unknown-building", TownFaultKind.UnknownBuilding),
        ("delay", TownFaultKind.Delay), ("drop-after-apply", TownFaultKind.DropAfterApply),
    ];

    public static IEnumerable<string> KindNames => Names.Select(n => n.Name);

    public static bool TryParseKind(string? name, out TownFaultKind kind)
    {
        foreach (var n in Names)
        {
            if (n.Name == name)
            {
                kind = n.Kind;
                return true;
            }
        }
        kind = default;
        return false;
    }

    public static string NameOf(TownFaultKind kind) => Names.First(n => n.Kind == kind).Name;
}

/// <summary>Armed faults by path and, optionally, account; each is used by exactly one request.</summary>
internal sealed class FaultBoard
{
    private const string AnyAccount = "*";
    private readonly Dictionary<(string Path, string Account), Queue<TownFault>> armed = new();
    private readonly Lock gate = new();

    public void Arm(string path, TownFault fault, string? account)
    {
        lock (gate)
        {
            var key = (path, account ?? AnyAccount);
            if (!armed.TryGetValue(key, out var queue))
                armed[key] = queue = new Queue<TownFault>();
            queue.Enqueue(fault);
        }
    }

    /// <summary>Takes the fault armed for this account on this path, else one armed for any account.</summary>
    public TownFault? Take(string path, string? account)
    {
        lock (gate)
        {
            if (armed.Count == 0)
                return null;
            if (account is not null && TakeFrom((path, account), out var fault))
                return fault;
            return TakeFrom((path, AnyAccount), out fault) ? fault : null;
        }
    }

    private bool TakeFrom((string, string) key, out TownFault? fault)
    {
        fault = null;
        if (!armed.TryGetValue(key, out var queue) || !queue.TryDequeue(out fault))
            return false;
        if (queue.Count == 0)
            armed.Remove(key);
        return true;
    }

    public void Clear()
    {
        lock (gate)
            armed.Clear();
    }
}
