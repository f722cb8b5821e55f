using System.Numerics;
using Pinecone.Game.District;

namespace Pinecone.Content.Review;

/// <summary>A camera anchor placed by a review scene itself: id, purpose, focus and orthographic size.</summary>
public sealed record ReviewAnchor(string Id, string Purpose, Vector3 Focus, float Size);

/// <summary>
/// One graybox review scene: its name, the district pieces it shows in full detail (the others as far proxies), the
/// anchor it opens on and the close-up anchors of its own; the town overview also carries the island's landmark
/// buildings.
/// </summary>
public sealed record GrayboxReviewScene(string Name, string Title, string[] Pieces, ReviewAnchor Opening, ReviewAnchor[] CloseUps, bool Town = false);

/// <summary>A building of the town overview outside the districts (the ferry landing, the coast): id, name, place, footprint, height.</summary>
public sealed record ReviewLandmark(string Id, string CarrierId, string Name, Vector2 Position, Vector2 Footprint, float Height);

/// <summary>The eight graybox review scenes, the one table their builder and tests read.</summary>
public static class GrayboxReviewSceneTable
{
    public const string AirportPiece = "ZD-01A";

    /// <summary>The town overview's buildings outside the districts, along the approach and the south coast.</summary>
    public static IReadOnlyList<ReviewLandmark> Landmarks { get; } =
    [
        new("TOWN_FerryTerminal", "PB-46", "Ferry terminal", new(-190f, 262f), new(18f, 10f), 7f),
        new("TOWN_ApproachHotel", "PB-47", "Approach hotel", new(-160f, 290f), new(16f, 12f), 14f),
        new("TOWN_BusDepot", "PB-48", "Bus depot", new(-130f, 262f), new(22f, 12f), 6f),
        new("TOWN_VisitorCentre", "PB-49", "Visitor centre", new(-104f, 290f), new(14f, 10f), 8f),
        new("TOWN_HarbourMaster", "PB-50", "Harbour master", new(-60f, -36f), new(10f, 8f), 9f),
        new("TOWN_FishMarket", "PB-51", "Fish market", new(-30f, -34f), new(20f, 10f), 6f),
        new("TOWN_BeachClub", "PB-52", "Beach club", new(10f, -34f), new(16f, 8f), 5f),
        new("TOWN_SurfSchool", "PB-53", "Surf school", new(40f, -36f), new(10f, 8f), 5f),
        new("TOWN_CoastGuard", "PB-54", "Coast guard station", new(100f, -34f), new(14f, 10f), 10f),
        new("TOWN_Boathouse", "PB-55", "Boathouse", new(130f, -36f), new(16f, 8f), 6f),
        new("TOWN_LighthouseKeeper", "PB-56", "Lighthouse keeper's house", new(172f, -22f), new(10f, 8f), 6f),
        new("TOWN_Observatory", "PB-57", "Observatory", new(165f, 265f), new(12f, 12f), 12f),
    ];

    private static ReviewAnchor Overview(string id, ReviewDistrict d, float size) => new(id, "district overview", new Vector3(d.Center.X, 0f, d.Center.Y), size);

    private static ReviewAnchor CloseUp(ReviewDistrict d, ReviewBuilding b) => new("CAM_" + b.Id, "building close-up", new Vector3(d.Center.X + b.Offset.X, b.Height / 2f, d.Center.Y + b.Offset.Y), MathF.Max(12f, MathF.Max(b.Footprint.X, b.Footprint.Y) * 1.2f));

    private static ReviewAnchor NodeCloseUp(ReviewDistrict d, ReviewOutdoorNode n) => new("CAM_" + n.Id, "outdoor node close-up", new Vector3(d.Center.X + n.Offset.X, 0f, d.Center.Y + n.Offset.Y), MathF.Max(12f, MathF.Max(n.Size.X, n.Size.Y) * 1.2f));

    private static ReviewDistrict D(string id) => ReviewDistrictTable.Find(id)!;

    private static ReviewAnchor[] CloseUps(string id, int count) => D(id).Buildings.Take(count).Select(b => CloseUp(D(id), b)).ToArray();

    /// <summary>The town overview's own anchors: every district building, then the harbour, the lighthouse and the airport approach.</summary>
    private static ReviewAnchor[] TownCloseUps()
    {
        var list = new List<ReviewAnchor>();
        foreach (var d in ReviewDistrictTable.Pieces)
            list.AddRange(d.Buildings.Select(b => CloseUp(d, b)));
        list.Add(new("CAM_Harbour", "harbour", new Vector3(-60f, 0f, -60f), 40f));
        list.Add(new("CAM_Lighthouse", "landmark", new Vector3(188f, 10f, -28f), 30f));
        list.Add(new("CAM_AirportApproach", "approach", new Vector3(-150f, 0f, 275f), 70f));
        return list.ToArray();
    }

    public static IReadOnlyList<GrayboxReviewScene> All { get; } =
    [
        new(PineconeReviewNavigator.TownScene, "Town", ["ZD-02", "ZD-03", "ZD-04", "ZD-05", "ZD-06", "ZD-07", "ZD-01", AirportPiece],
            new("CAM_TownOverview", "town overview", new Vector3(-23f, 0f, 154f), 250f), TownCloseUps(), Town: true),
        new(PineconeReviewNavigator.AirportScene, "Airport island", [AirportPiece, "ZD-01"],
            Overview("CAM_AirportIsland", ReviewDistrictTable.AirportIsland, 60f),
            ReviewDistrictTable.AirportIsland.Buildings.Select(b => CloseUp(ReviewDistrictTable.AirportIsland, b)).ToArray()),
        new(PineconeReviewNavigator.CivicScene, "Civic district", ["ZD-02"], Overview("CAM_ZD02_Overview", D("ZD-02"), 60f), CloseUps("ZD-02", 4)),
        new(PineconeReviewNavigator.HealthScene, "Health and education", ["ZD-03"], Overview("CAM_ZD03_Overview", D("ZD-03"), 60f), CloseUps("ZD-03", 3)),
        new(PineconeReviewNavigator.ResidentialScene, "Residential district", ["ZD-04"], Overview("CAM_ZD04_Overview", D("ZD-04"), 55f), CloseUps("ZD-04", 3)),
        new(PineconeReviewNavigator.MainStreetScene, "Main street", ["ZD-05"], Overview("CAM_ZD05_Pilot", D("ZD-05"), 45f), CloseUps("ZD-05", 2)),
        new(PineconeReviewNavigator.CreativeScene, "Creative industry", ["ZD-06"], Overview("CAM_ZD06_Overview", D("ZD-06"), 60f), CloseUps("ZD-06", 4)),
        new(PineconeReviewNavigator.SouthCoastScene, "South coast", ["ZD-07"], Overview("CAM_ZD07_Overview", D("ZD-07"), 80f),
            D("ZD-07").Nodes.Take(3).Select(n => NodeCloseUp(D("ZD-07"), n)).ToArray()),
    ];

    public static GrayboxReviewScene? Find(string name) => All.FirstOrDefault(s => s.Name == name);

    /// <summary>The district piece of an id in <see cref="GrayboxReviewScene.Pieces"/>.</summary>
    public static ReviewDistrict Piece(string id) => id == AirportPiece ? ReviewDistrictTable.AirportIsland : D(id);
}
