namespace Pinecone.Content.Town;

/// <summary>One exterior locator: where a building is framed for its learning scenes.</summary>
public sealed record TownExteriorLocator(string Id, string PhysicalId, string Label, string Kind, float FocusDistance, float FocusHeight);

/// <summary>The exterior locators the town scene binds to the exterior catalogue, and the catalogue's asset path.</summary>
public static class TownExteriorLocatorTable
{
    /// <summary>The catalogue JSON, relative to the application folder.</summary>
    public const string CatalogAsset = "assets/town/exterior-catalog.json";

    public const string CatalogObjectName = "Exterior catalogue";
    public const string LocatorsName = "Exterior locators";

    public static readonly IReadOnlyList<TownExteriorLocator> All =
    [
        new("L-B16", "B16", "海边的家", "house_front", 26f, 4f),
        new("L-B21", "B21", "海滨公交站", "shelter_front", 14f, 2.5f),
        new("L-B69", "B69", "小镇迎宾中心", "hall_front", 20f, 3.5f),
    ];
}
