namespace Pinecone.TownServer.Wire;

// Request bodies of the town client protocol. The client writes every field; the server reads
// them by exact key and ignores keys it does not know.

/// <summary>"redeem": the hand-off ticket and the session token the game drew.</summary>
public sealed class RedeemBody
{
    public string? ticket;
    public string? sessionToken;
}

/// <summary>"actions", "notice-ack", "command" and "reaction".</summary>
public sealed class ActionBody
{
    public string? action;
    public string? coat;
    public string? requestKey;
    public string? command;
    public string? noticeId;
    public string? quoteId;
    public int amount;
}

/// <summary>"recruitment" and "recruit-select".</summary>
public sealed class RecruitBody
{
    public string? id;
    public string? requestKey;
    public int slot;
    public int expectedRevision;
}

/// <summary>"affair-action" and "history".</summary>
public sealed class AffairBody
{
    public string? action;
    public string? id;
    public string? kind;
    public string? after;
}

/// <summary>"sync" and "arrival-complete" carry an empty object.</summary>
public sealed class EmptyBody
{
}
