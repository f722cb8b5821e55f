using System.Numerics;
using Pinecone.Contract;

namespace Pinecone.Content.Town;

public enum TownDistrict
{
    SeasideHome,
    SeafrontWest,
    Beach,
    SeafrontEast,
    SeafrontNorthRow,
    TownCentre,
    Campus,
    Homes,
    WestQuarter,
    NorthQuarter,
    Harbour,
    Airport,
}

/// <summary>
/// One of the town's 94 buildings: its visibility group root, its building-catalogue entry
/// (display name, world box, approach directions, construction order, travel-strip row) and its
/// exterior reference (identity and target objects).
/// </summary>
/// <param name="Box">World box enclosing the building's visible parts (catalogue <c>bounds</c>).</param>
/// <param name="FrontYaw">Degrees about up, 0 = +z (north), 90 = +x (east): the side facing its street.</param>
/// <param name="TargetPosition">World position of the visible body (exterior reference <c>target</c>).</param>
/// <param name="TargetYaw">Yaw of the visible body; its +z is the building's front except for the home.</param>
/// <param name="ConstructionOrder">Unlock and ceremony order (<c>constructionOrder427</c>); the town server unlocks in this order.</param>
public sealed record TownBuilding(
    string Id,
    string Name,
    TownDistrict District,
    ContentBox Box,
    float FrontYaw,
    Vector3 TargetPosition,
    float TargetYaw,
    int ConstructionOrder)
{
    /// <summary>Height of the building-view approach above the flat front direction (it is then normalised).</summary>
    public const float ApproachLift = 0.8f;

    /// <summary>Flat unit direction from the building towards its street.</summary>
    public Vector3 Front
    {
        get
        {
            var radians = FrontYaw * MathF.PI / 180f;
            return new Vector3(MathF.Sin(radians), 0f, MathF.Cos(radians));
        }
    }

    /// <summary>Flat unit direction along the street face, to the right of one who looks at the building from its street.</summary>
    public Vector3 Side
    {
        get
        {
            var front = Front;
            return new Vector3(front.Z, 0f, -front.X);
        }
    }

    /// <summary>How far the box reaches from its centre towards the street (along <see cref="Front"/>).</summary>
    public float FrontDepth
    {
        get
        {
            var front = Front;
            return MathF.Abs(front.X) * Box.Size.X * 0.5f + MathF.Abs(front.Z) * Box.Size.Z * 0.5f;
        }
    }

    /// <summary>The ground point <paramref name="outside"/> metres in front of the box's street face, on its centre line.</summary>
    public Vector3 FootInFront(float outside)
        => new Vector3(Box.Center.X, Box.Min.Y, Box.Center.Z) + Front * (FrontDepth + outside);

    /// <summary>Catalogue <c>approach</c>: from the building towards the camera of the building view.</summary>
    public Vector3 Approach => Vector3.Normalize(Front + new Vector3(0f, ApproachLift, 0f));

    /// <summary>Catalogue <c>constructionApproach427</c>: the preferred ceremony front.</summary>
    public Vector3 ConstructionApproach => Front;

    /// <summary>Catalogue <c>storyApproach488</c>: left zero so story shots and ceremonies use the fronts above.</summary>
    public Vector3 StoryApproach => Vector3.Zero;

    /// <summary>Catalogue <c>navigationRow428</c>: travel-strip row, by north-south band (1 is the seafront).</summary>
    public int NavigationRow => TownBuildingTable.RowOf(Box.Center.Z);

    /// <summary>Catalogue <c>navigationCenter428</c>: where the travel strip passes the building.</summary>
    public Vector3 NavigationCenter => Box.Center;

    /// <summary>Visibility group root (the building's only root); also the exterior reference <c>identity</c>.</summary>
    public string RootPath => TownBuildingTable.BuildingsParent + "/" + Id;

    public string IdentityPath => RootPath;

    /// <summary>The visible body under the root; the building stands while it is active.</summary>
    public string TargetPath => RootPath + "/Body";
}

/// <summary>
/// Where the town's buildings stand, in unlock order. Ids, names and the construction order come from the town's
/// building catalogue, which the town server reads too; this table adds the scene's geometry.
/// </summary>
public static class TownBuildingTable
{
    public const string BuildingsParent = "/Town buildings";

    public const string HomeId = TownBuildingCatalog.HomeId;

    /// <summary>Shown before the first account state: the seaside home with the bus stop and the visitor centre.</summary>
    public static readonly IReadOnlyList<string> ArrivalShell = TownBuildingCatalog.ArrivalShell;

    /// <summary>
    /// The home's private grounds in the space of its target object: no resident route may enter this box.
    /// The dog's garden (the yard frame) is this same space.
    /// </summary>
    public static readonly Vector3 HomePrivateBoxCenter = new(0f, 0f, -5f);
    public static readonly Vector3 HomePrivateBoxHalfExtents = new(17f, 1f, 22f);

    /// <summary>Southern edges of the travel-strip row bands (row n spans RowBands[n-2] to RowBands[n-1]).</summary>
    private static readonly float[] RowBands = [-198f, -160f, -60f, 40f, 130f];

    public static readonly IReadOnlyList<TownBuilding> All = Build(
    [
        B("B16", TownDistrict.SeasideHome, -113.54f, -246.3f, 34f, 44f, 9f, 180),
        B("B21", TownDistrict.SeafrontWest, -80f, -209f, 10f, 6f, 4f, 0),
        B("B69", TownDistrict.SeafrontWest, -126f, -211f, 16f, 10f, 7f, 0),
        B("B01", TownDistrict.SeafrontWest, -40f, -211f, 12f, 10f, 6f, 0),
        B("B02", TownDistrict.SeafrontWest, -24f, -211f, 12f, 10f, 6f, 0),
        B("B03", TownDistrict.SeafrontNorthRow, 2f, -184.3f, 11f, 11f, 8f, 180),
        B("B04", TownDistrict.SeafrontWest, -8f, -211f, 12f, 10f, 7f, 0),
        B("B05", TownDistrict.Beach, -56f, -248f, 10f, 8f, 5f, 315),
        B("B06", TownDistrict.SeafrontEast, 88f, -211f, 12f, 10f, 7f, 0),
        B("B07", TownDistrict.SeafrontWest, -57.43f, -210.63f, 14f, 12f, 8f, 0),
        B("B08", TownDistrict.SeafrontWest, -78f, -229f, 12f, 12f, 6f, 270),
        B("B09", TownDistrict.SeafrontEast, 104f, -211f, 12f, 10f, 7f, 0),
        B("B10", TownDistrict.SeafrontEast, 120f, -211f, 12f, 10f, 7f, 0),
        B("B11", TownDistrict.SeafrontEast, 136f, -211f, 12f, 10f, 7f, 0),
        B("B12", TownDistrict.SeafrontNorthRow, 56f, -184f, 12f, 10f, 7f, 180),
        B("B13", TownDistrict.SeafrontEast, 152f, -211f, 12f, 10f, 7f, 0),
        B("B14", TownDistrict.SeafrontEast, 92f, -235f, 12f, 12f, 8f, 0),
        B("B15", TownDistrict.SeafrontEast, 108f, -235f, 12f, 12f, 8f, 0),
        B("B17", TownDistrict.SeafrontEast, 124f, -235f, 12f, 12f, 8f, 0),
        B("B18", TownDistrict.SeafrontEast, 140f, -235f, 12f, 12f, 8f, 0),
        B("B19", TownDistrict.SeafrontEast, 96f, -255f, 14f, 10f, 9f, 0),
        B("B20", TownDistrict.SeafrontEast, 113f, -256f, 10f, 8f, 5f, 0),
        B("B22", TownDistrict.SeafrontNorthRow, -135f, -184f, 12f, 10f, 7f, 180),
        B("B23", TownDistrict.SeafrontNorthRow, -117f, -184f, 12f, 10f, 7f, 180),
        B("B24", TownDistrict.SeafrontNorthRow, -99f, -184f, 12f, 10f, 7f, 180),
        B("B25", TownDistrict.SeafrontNorthRow, -81f, -184f, 12f, 10f, 7f, 180),
        B("B26", TownDistrict.SeafrontNorthRow, -63f, -184f, 12f, 10f, 7f, 180),
        B("B27", TownDistrict.SeafrontNorthRow, -45f, -184f, 12f, 10f, 7f, 180),
        B("B28", TownDistrict.SeafrontNorthRow, -27.5f, -184f, 12f, 10f, 7f, 180),
        B("B29", TownDistrict.SeafrontNorthRow, -11.5f, -184f, 12f, 10f, 7f, 180),
        B("B30", TownDistrict.SeafrontNorthRow, 20f, -184f, 12f, 10f, 7f, 180),
        B("B31", TownDistrict.SeafrontNorthRow, 38f, -184f, 12f, 10f, 7f, 180),
        B("B32", TownDistrict.SeafrontNorthRow, 74f, -184f, 12f, 10f, 7f, 180),
        B("B33", TownDistrict.SeafrontNorthRow, 92f, -184f, 12f, 10f, 7f, 180),
        B("B34", TownDistrict.SeafrontNorthRow, 110f, -184f, 12f, 10f, 7f, 180),
        B("B35", TownDistrict.SeafrontNorthRow, 128f, -184f, 12f, 10f, 7f, 180),
        B("B36", TownDistrict.TownCentre, -50f, -150f, 18f, 16f, 12f, 180),
        B("B37", TownDistrict.TownCentre, -25f, -150f, 18f, 16f, 12f, 180),
        B("B38", TownDistrict.TownCentre, 0f, -150f, 18f, 16f, 12f, 180),
        B("B39", TownDistrict.TownCentre, 25f, -150f, 18f, 16f, 12f, 180),
        B("B40", TownDistrict.TownCentre, -50f, -122f, 18f, 16f, 12f, 270),
        B("B41", TownDistrict.TownCentre, -25f, -122f, 18f, 16f, 12f, 270),
        B("B42", TownDistrict.TownCentre, 0f, -122f, 18f, 16f, 12f, 180),
        B("B43", TownDistrict.TownCentre, 25f, -122f, 18f, 16f, 12f, 90),
        B("B44", TownDistrict.TownCentre, -25f, -94f, 18f, 16f, 12f, 270),
        B("B45", TownDistrict.TownCentre, 0f, -94f, 18f, 16f, 12f, 90),
        B("B46", TownDistrict.Harbour, 125f, 118f, 20f, 14f, 9f, 270),
        B("B46a", TownDistrict.Harbour, 145f, 118f, 14f, 14f, 8f, 225),
        B("B46b", TownDistrict.Harbour, 125f, 136f, 14f, 12f, 8f, 270),
        B("B47", TownDistrict.Campus, 72f, -100f, 18f, 18f, 12f, 270),
        B("B48", TownDistrict.Campus, 96f, -100f, 18f, 18f, 12f, 270),
        B("B49", TownDistrict.Campus, 120f, -100f, 18f, 18f, 12f, 90),
        B("B50", TownDistrict.Campus, 145f, -100f, 18f, 18f, 12f, 90),
        B("B51", TownDistrict.Campus, 72f, -72f, 18f, 18f, 12f, 270),
        B("B52", TownDistrict.Campus, 96f, -72f, 18f, 18f, 12f, 0),
        B("B53", TownDistrict.Campus, 120f, -72f, 18f, 18f, 12f, 0),
        B("B54", TownDistrict.Campus, 145f, -72f, 18f, 18f, 12f, 90),
        B("B55", TownDistrict.Homes, 40f, -14f, 13f, 13f, 8f, 135),
        B("B56", TownDistrict.Homes, 58f, -14f, 13f, 13f, 8f, 225),
        B("B57", TownDistrict.Homes, 76f, -14f, 13f, 13f, 8f, 180),
        B("B58", TownDistrict.Homes, 94f, -14f, 13f, 13f, 8f, 180),
        B("B59", TownDistrict.Homes, 40f, 12f, 13f, 13f, 8f, 0),
        B("B60", TownDistrict.Homes, 58f, 12f, 13f, 13f, 8f, 0),
        B("B61", TownDistrict.Homes, 76f, 12f, 13f, 13f, 8f, 0),
        B("B62", TownDistrict.Homes, 94f, 12f, 13f, 13f, 8f, 0),
        B("B63", TownDistrict.WestQuarter, -135f, -150f, 16f, 16f, 10f, 180),
        B("B64", TownDistrict.WestQuarter, -110f, -150f, 16f, 16f, 10f, 180),
        B("B65", TownDistrict.WestQuarter, -85f, -150f, 16f, 16f, 10f, 90),
        B("B66", TownDistrict.WestQuarter, -135f, -120f, 16f, 16f, 10f, 270),
        B("B67", TownDistrict.WestQuarter, -110f, -120f, 16f, 16f, 10f, 90),
        B("B68", TownDistrict.WestQuarter, -85f, -120f, 16f, 16f, 10f, 90),
        B("B70", TownDistrict.WestQuarter, -135f, -90f, 16f, 16f, 10f, 270),
        B("B71", TownDistrict.WestQuarter, -110f, -90f, 16f, 16f, 10f, 90),
        B("B72", TownDistrict.WestQuarter, -85f, -90f, 16f, 16f, 10f, 90),
        B("B73", TownDistrict.WestQuarter, -135f, -60f, 16f, 16f, 10f, 270),
        B("B74", TownDistrict.WestQuarter, -110f, -60f, 16f, 16f, 10f, 0),
        B("B75", TownDistrict.NorthQuarter, -120f, 75f, 18f, 16f, 11f, 0),
        B("B76", TownDistrict.NorthQuarter, -90f, 75f, 18f, 16f, 11f, 0),
        B("B77", TownDistrict.NorthQuarter, -54f, 75f, 18f, 16f, 11f, 270),
        B("B78", TownDistrict.NorthQuarter, -28f, 75f, 18f, 16f, 11f, 0),
        B("B79", TownDistrict.NorthQuarter, 0f, 75f, 18f, 16f, 11f, 0),
        B("B80", TownDistrict.NorthQuarter, 30f, 75f, 18f, 16f, 11f, 0),
        B("B81", TownDistrict.NorthQuarter, 60f, 75f, 18f, 16f, 11f, 0),
        B("B82", TownDistrict.NorthQuarter, -54f, 110f, 18f, 16f, 11f, 270),
        B("B83", TownDistrict.NorthQuarter, -28f, 110f, 18f, 16f, 11f, 180),
        B("B84", TownDistrict.NorthQuarter, 0f, 110f, 18f, 16f, 11f, 180),
        B("B85", TownDistrict.Harbour, 145f, 138f, 14f, 14f, 9f, 270),
        B("B86", TownDistrict.Harbour, 125f, 158f, 18f, 16f, 12f, 270),
        B("B87", TownDistrict.Harbour, 145f, 160f, 12f, 12f, 14f, 270),
        B("B88", TownDistrict.Harbour, 125f, 176f, 16f, 12f, 8f, 225),
        B("B89", TownDistrict.Harbour, 146f, 180f, 14f, 12f, 7f, 270),
        B("B90", TownDistrict.Harbour, 112f, 190f, 12f, 12f, 7f, 225),
        B("AP01", TownDistrict.Airport, -72.8f, 225.2f, 56f, 24f, 14f, 135),
        B("AP02", TownDistrict.Airport, -15f, 215f, 14f, 12f, 9f, 180),
    ]);

    public static TownBuilding Home => Find(HomeId)!;

    public static TownBuilding? Find(string id) => All.FirstOrDefault(b => string.Equals(b.Id, id, StringComparison.Ordinal));

    /// <summary>World point of a point given in the home's target space (the garden frame).</summary>
    public static Vector3 HomeToWorld(Vector3 local) => ToWorld(Home.TargetPosition, Home.TargetYaw, local);

    /// <summary>Point in the home's target space (the garden frame) of a world point.</summary>
    public static Vector3 WorldToHome(Vector3 world)
    {
        var home = Home;
        return Rotate(world - home.TargetPosition, -home.TargetYaw);
    }

    /// <summary>True when the ground point lies in the home's private box (heights ignored, as the residents test it).</summary>
    public static bool InHomePrivateBox(Vector3 world)
    {
        var local = WorldToHome(world);
        return MathF.Abs(local.X - HomePrivateBoxCenter.X) <= HomePrivateBoxHalfExtents.X &&
               MathF.Abs(local.Z - HomePrivateBoxCenter.Z) <= HomePrivateBoxHalfExtents.Z;
    }

    public static Vector3 ToWorld(Vector3 origin, float yawDegrees, Vector3 local) => origin + Rotate(local, yawDegrees);

    /// <summary>Turns a vector about up; positive degrees turn +z towards +x (clockwise seen from above).</summary>
    public static Vector3 Rotate(Vector3 v, float yawDegrees)
    {
        var r = yawDegrees * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(r);
        return new Vector3(v.X * c + v.Z * s, v.Y, -v.X * s + v.Z * c);
    }

    internal static int RowOf(float z)
    {
        var row = 1;
        foreach (var edge in RowBands)
        {
            if (z < edge)
                break;
            row++;
        }
        return row;
    }

    private readonly record struct Row(
        string Id, TownDistrict District, float X, float Z, float Width, float Depth, float Height, float FrontYaw);

    private static Row B(string id, TownDistrict district, float x, float z, float width, float depth, float height, float frontYaw) =>
        new(id, district, x, z, width, depth, height, frontYaw);

    /// <summary>One building per catalogue entry, in catalogue order; a catalogue id without a row (or the reverse) is a content fault.</summary>
    private static TownBuilding[] Build(Row[] rows)
    {
        var byId = rows.ToDictionary(r => r.Id, StringComparer.Ordinal);
        var catalog = TownBuildingCatalog.All;
        if (byId.Count != catalog.Count)
            throw new InvalidOperationException($"The town scene places {byId.Count} buildings; the catalogue has {catalog.Count}");
        var result = new TownBuilding[catalog.Count];
        for (var i = 0; i < catalog.Count; i++)
        {
            var entry = catalog[i];
            if (!byId.TryGetValue(entry.Id, out var r))
                throw new InvalidOperationException("The town scene does not place building " + entry.Id);
            var box = new ContentBox(new Vector3(r.X, r.Height / 2f, r.Z), new Vector3(r.Width, r.Height, r.Depth));
            // The home's body is the garden frame: 5 m north of its box centre and facing north, so
            // that its private box (centre (0, 0, -5) in that space) is the box above and the garden
            // lies on the sea side. Every other body stands at its box centre facing its street.
            var (target, targetYaw) = r.Id == HomeId
                ? (new Vector3(r.X, 0f, r.Z) + new Vector3(0f, 0f, -HomePrivateBoxCenter.Z), 0f)
                : (new Vector3(r.X, 0f, r.Z), r.FrontYaw);
            result[i] = new TownBuilding(r.Id, entry.Name, r.District, box, r.FrontYaw, target, targetYaw, entry.ConstructionOrder);
        }
        return result;
    }
}
