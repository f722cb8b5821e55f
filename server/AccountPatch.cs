namespace Pinecone.TownServer;

/// <summary>A change to an account from the control surface; absent fields stay as they are.</summary>
public sealed class AccountPatch
{
    public string? account;
    public long? balance;
    public long? experience;
    public int? level;
    public bool? testTools;
    public int? arrivalVersion;
    public bool? arrivalStarted;
    public bool? arrivalCompleted;
    public bool? adoptionMainline;
    public bool? adopted;
    public string? coat;
    /// <summary>true: the dog has eaten on the current server day; false: it has not.</summary>
    public bool? fedToday;
    public bool? hungry;
    /// <summary>A UTC date-time, or "" for never.</summary>
    public string? lastFedAt;
    public bool? automatic;
    public string? languageLevel;
    public bool? languageReady;
    /// <summary>The learned command labels, replacing the current list.</summary>
    public string[]? learned;
    /// <summary>The built buildings (arrival shell excluded), replacing the current list.</summary>
    public string[]? built;
    /// <summary>Building notices to add; each needs a building id and may carry a message.</summary>
    public NoticePatch[]? addNotices;
    public bool? clearNotices;

    public sealed class NoticePatch
    {
        public string? buildingId;
        public string? message;
    }
}
