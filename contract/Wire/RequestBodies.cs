namespace Pinecone.Contract.Wire;

// Request bodies of the town client protocol: the client writes every field, the server reads them by exact key
// and ignores keys it does not know.

/// <summary>Body of "redeem".</summary>
public sealed class RedeemBody
{
    public string? ticket;
    public string? sessionToken;
}

/// <summary>Body of "actions", "notice-ack", "command" and "reaction"; each fills only its own fields.</summary>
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

/// <summary>Body of "recruitment" and "recruit-select".</summary>
public sealed class RecruitBody459
{
    public string? id;
    public string? requestKey;
    public int slot;
    public int expectedRevision;
}

/// <summary>Body of "affair-action" and "history".</summary>
public sealed class AffairBody459
{
    public string? action;
    public string? id;
    public string? kind;
    public string? after;
}
