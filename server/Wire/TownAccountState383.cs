/*
 * Shapes the JSON that the server answers with and holds no logic. TownAccountResponse383 is the
 * outer object; it wraps the account state, a reaction, a recruitment or a history page, plus
 * clock and error texts. TownJson turns it into text from the public fields and drops only nulls,
 * so a number or flag nobody set still goes out as 0 or false. Code that fills these objects
 * therefore leaves a reference null to omit its key.
 */
namespace Pinecone.TownServer.Wire;

// Wire records of the town client protocol. Public fields are the JSON keys, exactly as the client
// reads them, in the order it expects; null fields are left out of the answer.

/// <summary>The whole account state that every successful answer carries.</summary>
public sealed class TownAccountState383
{
    public string? policyVersion;
    public string? accountScope;
    public string? worldRevision;
    public string? contentRelease;
    public TownAffairs459? affairs;
    public bool entered;
    public int pendingTaskCount;
    /// <summary>
    /// Null omits the key, while an empty array is written as [], so the two look different to the
    /// client.
    /// </summary>
    public string[]? visibleBuildingIds;
    public Wallet? wallet;
    public Arrival? arrival;
    public Notice[]? notices;
    public TestTools? testTools;
    public Progression? progression;
    public Pet? pet;
    /// <summary>
    /// Shares its type with the entries of Construction.buildings, so a field added to Building
    /// shows up in both places.
    /// </summary>
    public Building? nextBuilding;

    public sealed class Wallet
    {
        /// <summary>
        /// A string, so 120 travels as "120" in quotes, while level travels as a bare number;
        /// changing the type changes the JSON.
        /// </summary>
        public string? balance;
        public string? experience;
        public int level;
    }

    public sealed class Arrival
    {
        public int version;
        public int rentCoins;
        public bool eligible;
        public bool started;
        public bool completed;
        public string? shortfallCoins;
    }

    public sealed class Notice
    {
        public string? id;
        public string? message;
        public string? buildingId;
    }

    public sealed class TestTools
    {
        public bool enabled;
    }

    public sealed class Progression
    {
        public string? step;
        public Adoption? adoption;
        public Construction? construction;
    }

    public sealed class Adoption
    {
        public bool eligible;
        public bool mainline;
        public bool firstDayFoodIncluded;
        public int priceCoins;
        public int requiredBalanceCoins;
    }

    public sealed class Construction
    {
        public string? quoteId;
        public string? totalCoins;
        public string? reservedCoins;
        public Building[]? buildings;
    }

    public sealed class Building
    {
        public string? buildingId;
        public string? name;
        public string? shortfallCoins;
        public int priceCoins;
    }

    public sealed class Pet
    {
        public bool kennelOwned;
        public bool adopted;
        public bool fedToday;
        public bool hungry;
        public bool automatic;
        /// <summary>
        /// Plain text to the serialiser, which neither formats nor checks it; the code that sets it
        /// fixes the date format.
        /// </summary>
        public string? lastFedAt;
        public string? languageLevel;
        public bool languageReady;
        public string? coat;
        public string[]? coats;
        public int foodCoins;
        public int kennelCoins;
        public int adoptionCoins;
        public Command[]? commands;
    }

    public sealed class Command
    {
        public string? label;
        public bool learned;
        public bool usable;
    }
}

/// <summary>The envelope of every answer, successful or not.</summary>
public sealed class TownAccountResponse383
{
    public TownAccountState383? state;
    public DogReaction435? reaction;
    public TownRecruitment459? recruitment;
    public TownHistory459? history;
    public string? serverTime;
    public string? serverDay;
    public string? error;
    public string? reason;
    public string? command;
    public string? code;
    /// <summary>
    /// Nullable so that there are three outcomes: null leaves the key out, while false and true are
    /// both written.
    /// </summary>
    public bool? allowed;
}

/// <summary>An approved reaction plan: one to four reaction ids.</summary>
public sealed class DogReaction435
{
    public int version;
    public bool understood;
    public string? emotion;
    public string? energy;
    public string[]? actions;
}
