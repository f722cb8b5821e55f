using System.Numerics;
using Pinecone.Content.Graybox;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Engine.Content;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Life;

namespace Pinecone.Content.Residents;

/// <summary>
/// The crowd template "Pinecone/Residents/CafeResidents": ten graybox figures (an upright block each, in its own clothes
/// colour) and the authored places, two per building of the town table (none for the player's home): one who
/// loops between spots in front of the building (shops: with a shop visit through the door), one who stands and chats.
/// </summary>
public static class CafeResidentsContent
{
    public const string TemplateName = "Cafe residents template";
    public const int FigureCount = 10;
    public const int PlacesPerBuilding = 2;

    /// <summary>Per figure: female, palette row of its UVs, a coffee cup in the hand.</summary>
    public static readonly IReadOnlyList<(bool Female, int Row, bool Cup)> FigureTable =
    [
        (false, 0, false), (true, 1, true), (false, 2, false), (true, 3, false), (false, 4, true),
        // 5 and 9 are 1 and 4 with empty hands: their bodies are the trip figures' empty-hand meshes.
        (true, 1, false), (true, 5, false), (false, 6, false), (true, 7, false), (false, 4, false),
    ];

    /// <summary>Registers the template (built on its first load) in the world's built-in content.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Content().RegisterLazy(TownResidents.TemplatePath, () => Build(world, TownBuildingTable.All));
        // The crowd loads its seaside details when it is attached.
        SeasideDetailsContent.Register(world);
    }

    /// <summary>The inactive template object holding the figures and the places of <paramref name="buildings"/>.</summary>
    public static TownResidents Build(World world, IReadOnlyList<TownBuilding> buildings)
    {
        var root = world.CreateObject(TemplateName);
        root.SetActive(false);
        var crowd = root.AddComponent<TownResidents>();
        crowd.residents = Figures(world, root);
        crowd.places = [.. Places(buildings)];
        return crowd;
    }

    /// <summary>The ten jointed figures sharing one palette material, one fade material and two motion assets.</summary>
    public static TownResident[] Figures(World world, SceneObject parent)
    {
        var palette = ResidentFigureContent.Palette();
        var clothes = new Material(Material.DefaultShader, "Resident clothes");
        clothes.SetTexture("_BaseMap", palette);
        clothes.SetColor("_BaseColor", new Color(1f, 1f, 1f, 1f));
        var fade = new Material(Material.DefaultShader, "Resident fade") { RenderQueue = Material.TransparentQueue };
        fade.SetTexture("_BaseMap", palette);
        fade.SetColor("_BaseColor", new Color(1f, 1f, 1f, 1f));
        var male = ResidentFigureContent.Motion(false);
        var female = ResidentFigureContent.Motion(true);
        var figures = new TownResident[FigureCount];
        for (var i = 0; i < FigureCount; i++)
        {
            var (isFemale, row, cup) = FigureTable[i];
            var mesh = ResidentFigureContent.Body(isFemale, row, cup, "Resident body " + i + (cup ? " (coffee)" : ""));
            var resident = ResidentFigureContent.Figure(world, parent, "Resident " + i, isFemale, mesh, clothes, isFemale ? female : male);
            resident.carriesCup = cup;
            resident.entranceFadeMaterial = fade;
            figures[i] = resident;
        }
        return figures;
    }

    /// <summary>The places: for each building but the home, a walker (visiting the shop for shops) and a chatter.</summary>
    public static IEnumerable<TownResidents.Place> Places(IReadOnlyList<TownBuilding> buildings)
    {
        var index = 0;
        foreach (var b in buildings)
        {
            if (b.Id == TownBuildingTable.HomeId) continue;
            var front = b.Front;
            var side = b.Side;
            var depth = b.FrontDepth;
            var width = MathF.Abs(side.X) * b.Box.Size.X * 0.5f + MathF.Abs(side.Z) * b.Box.Size.Z * 0.5f;
            var ground = new Vector3(b.Box.Center.X, b.Box.Min.Y, b.Box.Center.Z);
            var door = b.FootInFront(1.2f);
            var faceYaw = b.FrontYaw;
            var away = faceYaw + 180f;
            var reach = MathF.Min(width * 0.7f, 6f);
            var seed = 3691 * (index + 1);
            var shop = IsShop(b.District);

            var walker = new TownResidents.Place
            {
                buildingId = b.Id,
                template = index % FigureCount,
                wardrobe = index % 8,
                variationSeed = seed,
                ambientMotion = true,
                waterfront = IsWaterfront(b.District),
                timeOffset = 7.3f * (index % 11),
                stops =
                [
                    new(door + side * 0.6f, faceYaw, 6f, Walk(door + side * 0.6f, door + front * 2.5f + side * reach), ResidentActivity.LookAround),
                    new(door + front * 2.5f + side * reach, faceYaw + 70f, 8f, Walk(door + front * 2.5f + side * reach, door + front * 3.5f - side * reach), ResidentActivity.Idle),
                    new(door + front * 3.5f - side * reach, away - 40f, 7f, Walk(door + front * 3.5f - side * reach, door + side * 0.6f), ResidentActivity.Relax),
                ],
            };
            if (shop)
            {
                var inside = ground + front * MathF.Max(depth - 2.5f, 0.5f);
                Vector3[] path = [walker.stops[0].position, door, inside];
                var length = Vector3.Distance(path[0], path[1]) + Vector3.Distance(path[1], path[2]);
                const float speed = 1.2f;
                walker.visit = new TownResident.ShopVisit
                {
                    path = path,
                    length = length,
                    speed = speed,
                    period = 3f * walker.RouteDuration + 2f * length / speed + 24f,
                };
            }
            yield return walker;
            index++;

            var spot = door + front * 1.8f - side * (reach * 0.5f);
            yield return new TownResidents.Place
            {
                buildingId = b.Id,
                template = index % FigureCount,
                wardrobe = index % 8,
                variationSeed = 3691 * (index + 1),
                waterfront = IsWaterfront(b.District),
                timeOffset = 3.1f * (index % 7),
                minimumBuildings = 2,
                stops =
                [
                    new(spot, faceYaw + 90f, 9f, 2.5f, ResidentActivity.Talk),
                    new(spot + side * 1.6f, faceYaw - 90f, 6f, 2.5f, ResidentActivity.Talk),
                ],
            };
            index++;
        }
    }

    private static float Walk(Vector3 a, Vector3 b) => MathF.Max(Vector3.Distance(a, b) / 1.15f, 1f);

    private static bool IsShop(TownDistrict d) => d is TownDistrict.SeafrontWest or TownDistrict.SeafrontEast
        or TownDistrict.SeafrontNorthRow or TownDistrict.Beach or TownDistrict.Harbour;

    private static bool IsWaterfront(TownDistrict d) => d is TownDistrict.SeafrontWest or TownDistrict.SeafrontEast or TownDistrict.Beach or TownDistrict.Harbour;
}
