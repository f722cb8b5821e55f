namespace Pinecone.Contract.Wire;

/// <summary>
/// The account state the town server returns with every answer. The account client holds one at a time
/// and replaces it whole for every accepted answer; nothing edits a state in place.
/// Fields are the JSON keys, in wire order; an absent record or array stays null (the server leaves nulls out).
/// </summary>
public sealed partial class TownAccountState383
{
    /// <summary>The economy version the server speaks and the only one the client accepts.</summary>
    public const string PolicyVersion = "town-economy-20261001-v1";

    public string? policyVersion;
    public string? accountScope;
    /// <summary>Decimal text of a 64-bit revision.</summary>
    public string? worldRevision;
    public string? contentRelease;
    public TownAffairs459? affairs;
    public bool entered;
    public int pendingTaskCount;
    public string[]? visibleBuildingIds;
    public Wallet? wallet;
    public Arrival? arrival;
    public Notice[]? notices;
    public TestTools? testTools;
    public Progression? progression;
    public Pet? pet;
    public Building? nextBuilding;
}
