using System.Runtime.CompilerServices;
using Pinecone.Engine;
using Pinecone.Engine.Content;
using Pinecone.Engine.Json;
using Pinecone.Engine.Logging;

namespace Pinecone.Game.Town;

/// <summary>
/// The story shots' venue catalogue: the JSON text resource "Pinecone/Story/Venues" of the form {"venues": [ … ]},
/// read on the first lookup and kept for as long as its content registry lives (the process, in the game); a missing
/// or unreadable resource leaves the catalogue empty.
/// </summary>
public sealed class TownStoryPresentation497
{
    public const string VenuesPath = "Pinecone/Story/Venues";

    /// <summary>Where the theme song starts under a story shot, in seconds.</summary>
    public const float MusicStart = 13.7f;

    /// <summary>One venue: the building, its place names in Rurovoz and Chinese, the person in charge and a portrait path.</summary>
    public sealed class Venue
    {
        public string buildingId = "";
        public string nameEn = "";
        public string nameZh = "";
        public string operatorName = "";
        /// <summary>Carried, not shown.</summary>
        public string operatorId = "";
        /// <summary>Path of the portrait texture in the built-in content.</summary>
        public string portrait = "";
    }

    /// <summary>The resource's record.</summary>
    public sealed class Catalogue
    {
        public List<Venue> venues = [];
    }

    private static readonly ConditionalWeakTable<BuiltinContent, Catalogue> Read = [];

    /// <summary>The catalogue of a JSON text; empty when the text is no catalogue.</summary>
    public static Catalogue Parse(string? json)
    {
        var catalogue = JsonRecord.Read<Catalogue>(json) ?? new Catalogue();
        catalogue.venues = [.. (catalogue.venues ?? []).Where(v => v != null)];
        return catalogue;
    }

    /// <summary>The catalogue of the world's content, read once.</summary>
    public static Catalogue Of(World world)
    {
        var content = world.Content();
        return Read.GetValue(content, c =>
        {
            var text = c.Load<string>(VenuesPath);
            if (text == null) Log.Warning("TOWN_STORY497 venues missing path=" + VenuesPath);
            return Parse(text);
        });
    }

    /// <summary>The first venue of <paramref name="buildingId"/>, or none.</summary>
    public static Venue? Find(World world, string? buildingId)
    {
        if (string.IsNullOrEmpty(buildingId)) return null;
        foreach (var venue in Of(world).venues)
            if (venue.buildingId == buildingId) return venue;
        return null;
    }
}
