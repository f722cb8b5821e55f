using System.Numerics;

namespace Pinecone.Game.Life;

/// <summary>
/// The authored trips of the crowd's places (one entry per place, same order), the walk clips by shoe profile
/// and the sole hulls of each figure template. Applied once when the crowd is created.
/// </summary>
public sealed class TownResidentRouteBook
{
    public const string InventoryChanged = "Resident route inventory changed";
    public const string IdentityChanged = "Resident route identity changed";

    public sealed class Entry
    {
        public string buildingId = "";
        public int seed;
        public TownResidentTrip? trip;
    }

    public sealed class Soles
    {
        public Vector3[] left = [];
        public Vector3[] right = [];
    }

    /// <summary>Walk clips of figures without a shoe profile.</summary>
    public TownResidentMotion.Clip? balancedMale;
    public TownResidentMotion.Clip? balancedFemale;
    /// <summary>Walk clips per shoe profile (profile k uses entry k − 1).</summary>
    public TownResidentMotion.Clip?[] shoeWalks = [];
    public int[] shoeProfile = [];
    public Soles[] soles = [];
    public Entry[]? entries;

    /// <summary>Hands each place its trip; a place without a trip (or with an empty one) becomes unavailable.</summary>
    public void Apply(TownResidents.Place[] places)
    {
        ArgumentNullException.ThrowIfNull(places);
        if (entries == null || entries.Length != places.Length) throw new InvalidOperationException(InventoryChanged);
        for (var i = 0; i < places.Length; i++)
        {
            var entry = entries[i];
            var place = places[i];
            if (entry == null || entry.seed != place.variationSeed || !string.Equals(entry.buildingId ?? "", place.buildingId ?? "", StringComparison.Ordinal))
                throw new InvalidOperationException(IdentityChanged);
            place.trip = entry.trip;
            place.unavailable = entry.trip == null || entry.trip.parts is not { Length: > 0 };
        }
    }

    public TownResidentMotion.Clip? WalkFor(bool female, int template)
    {
        if (template >= 0 && template < shoeProfile.Length && shoeProfile[template] is var k && k >= 1 && shoeWalks.Length >= k)
            return shoeWalks[k - 1];
        return female ? balancedFemale : balancedMale;
    }

    public Soles? SolesFor(int template) => (uint)template < (uint)soles.Length ? soles[template] : null;
}
