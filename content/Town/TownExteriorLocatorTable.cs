/*
 * Lists how far from and how high on a building's front its learning scenes are framed, as fixed
 * data with no placement logic. PhysicalId ties a row to the building catalogue and to
 * TownBuildingTable, which hold the name and the geometry; Label looks the name up on each read,
 * so a rename there needs no edit here. Apart from B16 and B69, which are set by hand,
 * FocusDistance equals 1.2 times the longer footprint side, but at least 14: B07 is 14 by 12,
 * giving 16.8, while B03 at 11 by 11 gives 13.2 and takes 14. Resizing a building there leaves its
 * distance here unchanged.
 */
using Pinecone.Contract;

namespace Pinecone.Content.Town;

/// <summary>One exterior locator: where a building is framed for its learning scenes.</summary>
public sealed record TownExteriorLocator(string Id, string PhysicalId, string Kind, float FocusDistance, float FocusHeight)
{
    /// <summary>The locator's label: its building's display name.</summary>
    public string Label => TownBuildingCatalog.NameOf(PhysicalId);
}

/// <summary>The exterior locators the town scene binds to the exterior catalogue, and the catalogue's asset path.</summary>
public static class TownExteriorLocatorTable
{
    /// <summary>The catalogue JSON, relative to the application folder.</summary>
    public const string CatalogAsset = "assets/town/exterior-catalog.json";

    /// <summary>
    /// A bare name with no leading slash, unlike TownBuildingTable.BuildingsParent, which is a
    /// rooted path that gets trimmed before an object is created from it. Code that looks this up
    /// by a rooted path has to add the slash itself. It is separate from CatalogAsset, which is a
    /// file path, so either can change without the other.
    /// </summary>
    public const string CatalogObjectName = "Exterior catalogue";
    /// <summary>
    /// Also a bare name, and one for the locators together; a single entry goes by its own Id,
    /// which is "L-" followed by its PhysicalId, as in L-B46a for B46a. Being a const, it is
    /// compiled into the assemblies that use it, so those must be rebuilt after a change.
    /// </summary>
    public const string LocatorsName = "Exterior locators";

    /// <summary>One locator per carrier of the catalogue (61), each framing its carrier's building from its street.</summary>
    public static readonly IReadOnlyList<TownExteriorLocator> All =
    [
        new("L-B16", "B16", "house_front", 26f, 4f),
        new("L-B21", "B21", "shelter_front", 14f, 2.5f),
        new("L-B69", "B69", "hall_front", 20f, 3.5f),
        // One front locator for each further carrier building of the catalogue, in table order.
        new("L-B01", "B01", "shop_front", 14.4f, 3f),
        new("L-B02", "B02", "shop_front", 14.4f, 3f),
        new("L-B03", "B03", "shop_front", 14f, 3f),
        new("L-B04", "B04", "shop_front", 14.4f, 3f),
        new("L-B05", "B05", "kiosk_front", 14f, 3f),
        new("L-B06", "B06", "shop_front", 14.4f, 3f),
        new("L-B07", "B07", "shop_front", 16.8f, 3f),
        new("L-B08", "B08", "shop_front", 14.4f, 3f),
        new("L-B09", "B09", "shop_front", 14.4f, 3f),
        new("L-B10", "B10", "shop_front", 14.4f, 3f),
        new("L-B11", "B11", "shop_front", 14.4f, 3f),
        new("L-B12", "B12", "shop_front", 14.4f, 3f),
        new("L-B13", "B13", "shop_front", 14.4f, 3f),
        new("L-B14", "B14", "shop_front", 14.4f, 3f),
        new("L-B15", "B15", "shop_front", 14.4f, 3f),
        new("L-B17", "B17", "shop_front", 14.4f, 3f),
        new("L-B18", "B18", "shop_front", 14.4f, 3f),
        new("L-B19", "B19", "shop_front", 16.8f, 3f),
        new("L-B20", "B20", "shop_front", 14f, 3f),
        new("L-B22", "B22", "shop_front", 14.4f, 3f),
        new("L-B23", "B23", "shop_front", 14.4f, 3f),
        new("L-B24", "B24", "shop_front", 14.4f, 3f),
        new("L-B25", "B25", "shop_front", 14.4f, 3f),
        new("L-B26", "B26", "shop_front", 14.4f, 3f),
        new("L-B27", "B27", "shop_front", 14.4f, 3f),
        new("L-B28", "B28", "shop_front", 14.4f, 3f),
        new("L-B29", "B29", "shop_front", 14.4f, 3f),
        new("L-B30", "B30", "shop_front", 14.4f, 3f),
        new("L-B31", "B31", "shop_front", 14.4f, 3f),
        new("L-B32", "B32", "shop_front", 14.4f, 3f),
        new("L-B33", "B33", "shop_front", 14.4f, 3f),
        new("L-B34", "B34", "shop_front", 14.4f, 3f),
        new("L-B35", "B35", "shop_front", 14.4f, 3f),
        new("L-B36", "B36", "hall_front", 21.6f, 3f),
        new("L-B37", "B37", "hall_front", 21.6f, 3f),
        new("L-B38", "B38", "hall_front", 21.6f, 3f),
        new("L-B39", "B39", "hall_front", 21.6f, 3f),
        new("L-B40", "B40", "hall_front", 21.6f, 3f),
        new("L-B41", "B41", "hall_front", 21.6f, 3f),
        new("L-B42", "B42", "hall_front", 21.6f, 3f),
        new("L-B43", "B43", "hall_front", 21.6f, 3f),
        new("L-B44", "B44", "hall_front", 21.6f, 3f),
        new("L-B45", "B45", "hall_front", 21.6f, 3f),
        new("L-B46", "B46", "market_front", 24f, 3f),
        new("L-B46a", "B46a", "market_front", 16.8f, 3f),
        new("L-B46b", "B46b", "market_front", 16.8f, 3f),
        new("L-B47", "B47", "school_front", 21.6f, 3f),
        new("L-B48", "B48", "school_front", 21.6f, 3f),
        new("L-B49", "B49", "school_front", 21.6f, 3f),
        new("L-B50", "B50", "school_front", 21.6f, 3f),
        new("L-B51", "B51", "school_front", 21.6f, 3f),
        new("L-B52", "B52", "school_front", 21.6f, 3f),
        new("L-B53", "B53", "school_front", 21.6f, 3f),
        new("L-B54", "B54", "school_front", 21.6f, 3f),
        new("L-B55", "B55", "house_front", 15.6f, 3f),
        new("L-B56", "B56", "house_front", 15.6f, 3f),
        new("L-B57", "B57", "house_front", 15.6f, 3f),
        new("L-B58", "B58", "house_front", 15.6f, 3f),
    ];
}
