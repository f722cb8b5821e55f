using System.Numerics;
using Pinecone.Engine.Rendering;

namespace Pinecone.Content.Review;

/// <summary>A formal building of a district: id, carrier type, readable name, its place in the district (x, z from the district's centre), footprint and height.</summary>
public sealed record ReviewBuilding(string Id, string CarrierId, string Name, Vector2 Offset, Vector2 Footprint, float Height);

/// <summary>An outdoor activity node: id, name, place from the district's centre and size.</summary>
public sealed record ReviewOutdoorNode(string Id, string Name, Vector2 Offset, Vector2 Size);

/// <summary>
/// One district of the review island: its id and address slug, where it lies (centre and size on the ground, x and z),
/// its colour, its neighbours, the named places its detail holds (paths under the detail root) and its formal
/// buildings and outdoor nodes. The detail of the satellite piece (the airport island) is a district of its own slug.
/// </summary>
public sealed record ReviewDistrict(
    string Id,
    string Slug,
    string Name,
    Vector2 Center,
    Vector2 Size,
    Color Color,
    string[] Neighbors,
    string[] Places,
    ReviewBuilding[] Buildings,
    ReviewOutdoorNode[] Nodes,
    string BuildingCategory = "permanent_building");

/// <summary>The seven districts of the review island and the airport island, the one table the manifest and the content read.</summary>
public static class ReviewDistrictTable
{
    public const string OverviewId = "WORLD";
    public const string BuildingsGroup = "01_Formal_Buildings";
    public const string NodesGroup = "02_Outdoor_Nodes";

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);
    private static ReviewBuilding B(string id, string carrier, string name, float x, float z, float w, float d, float h) => new(id, carrier, name, new(x, z), new(w, d), h);

    /// <summary>The airport island off the north-west coast: the detached satellite piece of "ZD-01".</summary>
    public static readonly ReviewDistrict AirportIsland = new(
        "ZD-01", "zd-01a", "Airport island", new Vector2(-175f, 345f), new Vector2(120f, 60f), Rgb(176, 182, 190), [],
        ["01_Runway_And_Public_Realm/ON-11_Airport_Forecourt", "01_Runway_And_Public_Realm/Runway"],
        [
            B("ZD01A_ArrivalsHall", "PB-33", "Arrivals hall", -18f, 6f, 34f, 18f, 9f),
            B("ZD01A_ControlTower", "PB-34", "Control tower", 30f, -8f, 8f, 8f, 22f),
        ],
        []);

    public static readonly IReadOnlyList<ReviewDistrict> All =
    [
        new("ZD-01", "zd-01", "Airport approach", new Vector2(-150f, 275f), new Vector2(130f, 60f), Rgb(188, 190, 178), ["ZD-02", "ZD-03"],
            ["00_Public_Realm/Ferry_Landing"], [], []),
        new("ZD-02", "zd-02", "Civic district", new Vector2(-20f, 175f), new Vector2(110f, 90f), Rgb(214, 196, 160), ["ZD-01", "ZD-03", "ZD-05", "ZD-06"],
            ["00_Public_Realm/ON-01_Central_Plaza"],
            [
                B("ZD02_CityHall", "PB-01", "City hall", 0f, 28f, 30f, 18f, 14f),
                B("ZD02_Library", "PB-02", "Library", -34f, 8f, 20f, 16f, 9f),
                B("ZD02_PostOffice", "PB-03", "Post office", 34f, 8f, 16f, 14f, 7f),
                B("ZD02_Courthouse", "PB-04", "Courthouse", -34f, -22f, 20f, 16f, 11f),
                B("ZD02_Museum", "PB-05", "Museum", 34f, -22f, 22f, 16f, 10f),
                B("ZD02_CommunityCentre", "PB-06", "Community centre", 0f, -32f, 24f, 14f, 8f),
            ], []),
        new("ZD-03", "zd-03", "Health and education", new Vector2(-135f, 160f), new Vector2(90f, 100f), Rgb(170, 204, 186), ["ZD-01", "ZD-02", "ZD-04"],
            ["00_Public_Realm/Rehabilitation_Garden"],
            [
                B("ZD03_Clinic", "PB-07", "Clinic", -24f, 30f, 22f, 16f, 10f),
                B("ZD03_PrimarySchool", "PB-08", "Primary school", 22f, 30f, 26f, 18f, 9f),
                B("ZD03_RehabilitationCentre", "PB-09", "Rehabilitation centre", -24f, 0f, 20f, 16f, 8f),
                B("ZD03_Pharmacy", "PB-10", "Pharmacy", 22f, 2f, 12f, 10f, 6f),
                B("ZD03_Kindergarten", "PB-11", "Kindergarten", -24f, -32f, 18f, 14f, 6f),
                B("ZD03_SportsHall", "PB-12", "Sports hall", 22f, -30f, 26f, 20f, 11f),
            ], []),
        new("ZD-04", "zd-04", "Residential district", new Vector2(-95f, 60f), new Vector2(100f, 80f), Rgb(222, 206, 186), ["ZD-03", "ZD-05", "ZD-07"],
            ["02_Outdoor_Nodes/ON-03_住宅庭院与楼前空间"],
            [
                B("ZD04_PineRow", "PB-13", "Pine row houses", -32f, 24f, 22f, 10f, 7f),
                B("ZD04_HarbourFlats", "PB-14", "Harbour flats", 0f, 26f, 18f, 12f, 12f),
                B("ZD04_GardenTerrace", "PB-15", "Garden terrace", 32f, 24f, 20f, 10f, 8f),
                B("ZD04_LanternCourt", "PB-16", "Lantern court", -32f, -22f, 18f, 14f, 9f),
                B("ZD04_MapleDuplex", "PB-17", "Maple duplex", 0f, -26f, 14f, 10f, 7f),
                B("ZD04_SeaviewApartments", "PB-18", "Seaview apartments", 32f, -22f, 20f, 14f, 15f),
            ], []),
        new("ZD-05", "zd-05", "Main street", new Vector2(45f, 85f), new Vector2(90f, 70f), Rgb(230, 190, 150), ["ZD-02", "ZD-04", "ZD-06", "ZD-07"],
            ["00_Public_Realm/Main_Street"],
            [
                B("ZD05_Bakery", "PB-19", "Bakery", -26f, 14f, 14f, 10f, 7f),
                B("ZD05_Bookshop", "PB-20", "Bookshop", 0f, 14f, 14f, 10f, 8f),
                B("ZD05_TeaHouse", "PB-21", "Tea house", 26f, 14f, 14f, 10f, 7f),
            ], [], "pilot_building"),
        new("ZD-06", "zd-06", "Creative industry", new Vector2(120f, 215f), new Vector2(110f, 100f), Rgb(196, 180, 214), ["ZD-02", "ZD-05"],
            ["00_Public_Realm/Creative_Shared_Courtyard"],
            [
                B("ZD06_StudioHall", "PB-22", "Studio hall", -36f, 32f, 20f, 14f, 11f),
                B("ZD06_PrintWorkshop", "PB-23", "Print workshop", 0f, 34f, 18f, 12f, 8f),
                B("ZD06_MakerLab", "PB-24", "Maker lab", 36f, 32f, 18f, 14f, 9f),
                B("ZD06_Gallery", "PB-25", "Gallery", -38f, 0f, 18f, 14f, 6f),
                B("ZD06_DesignLoft", "PB-26", "Design loft", 38f, 0f, 16f, 14f, 13f),
                B("ZD06_SoundStudio", "PB-27", "Sound studio", -36f, -32f, 16f, 12f, 8f),
                B("ZD06_CraftMarket", "PB-28", "Craft market", 0f, -34f, 22f, 12f, 6f),
                B("ZD06_CeramicsKiln", "PB-29", "Ceramics kiln", 36f, -32f, 14f, 12f, 7f),
                B("ZD06_MediaTower", "PB-32", "Media tower", 0f, 10f, 10f, 10f, 20f),
            ], []),
        new("ZD-07", "zd-07", "South coast", new Vector2(30f, -5f), new Vector2(200f, 50f), Rgb(232, 218, 176), ["ZD-04", "ZD-05"],
            ["00_Public_Realm/Coastal_Promenade"], [],
            [
                new("ZD07_Boardwalk", "Boardwalk", new(-80f, 0f), new(30f, 8f)),
                new("ZD07_BeachDeck", "Beach deck", new(-40f, -8f), new(16f, 12f)),
                new("ZD07_Lookout", "Lookout", new(-10f, 10f), new(10f, 10f)),
                new("ZD07_FishingPier", "Fishing pier", new(5f, -18f), new(6f, 24f)),
                new("ZD07_DuneGarden", "Dune garden", new(85f, 4f), new(24f, 14f)),
            ]),
    ];

    public static ReviewDistrict? Find(string id) => All.FirstOrDefault(d => d.Id == id);

    /// <summary>Every district piece with content of its own: the seven districts and the airport island.</summary>
    public static IEnumerable<ReviewDistrict> Pieces => All.Append(AirportIsland);
}
