namespace Pinecone.Contract.Wire;

public sealed partial class TownAccountState383
{
    /// <summary>Coins and experience; amounts are decimal text of 64-bit integers.</summary>
    public sealed class Wallet
    {
        public string? balance;
        public string? experience;
        public int level;
    }

    /// <summary>The moving-in step.</summary>
    public sealed class Arrival
    {
        /// <summary>2 selects the cloud-sea flight opening; any other value the classic bus arrival.</summary>
        public int version;
        public int rentCoins;
        public bool eligible;
        public bool started;
        public bool completed;
        public string? shortfallCoins;
    }

    /// <summary>A building notice waiting for acknowledgement.</summary>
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

    /// <summary>Unlock prompts: the adoption offer and the construction quote.</summary>
    public sealed class Progression
    {
        public string? step;
        public Adoption? adoption;
        public Construction? construction;
    }

    public sealed class Adoption
    {
        public bool eligible;
        /// <summary>With arrival version 2 the adoption prompt also needs this.</summary>
        public bool mainline;
        public bool firstDayFoodIncluded;
        public int priceCoins;
        public int requiredBalanceCoins;
    }

    /// <summary>The current construction quote.</summary>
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
        /// <summary>Fed on the server day named by the answer's serverDay.</summary>
        public bool fedToday;
        public bool hungry;
        public bool automatic;
        /// <summary>Invariant date-time, taken as UTC.</summary>
        public string? lastFedAt;
        public string? languageLevel;
        public bool languageReady;
        public string? coat;
        /// <summary>Coats in the dog's coat order: the position of <see cref="coat"/> is the dog's coat index.</summary>
        public string[]? coats;
        public int foodCoins;
        public int kennelCoins;
        public int adoptionCoins;
        public Command[]? commands;
    }

    /// <summary>The player's right to one dog command, keyed by its Chinese label.</summary>
    public sealed class Command
    {
        public string? label;
        public bool learned;
        public bool usable;
    }
}
