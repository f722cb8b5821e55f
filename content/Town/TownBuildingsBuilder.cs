using System.Numerics;
using Pinecone.Content.Garden;
using Pinecone.Content.Graybox;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;

namespace Pinecone.Content.Town;

/// <summary>One building as built: its visibility group root (also its identity) and its visible body (its target).</summary>
public sealed record BuiltBuilding(TownBuilding Building, SceneObject Root, SceneObject Body);

/// <summary>
/// Builds the buildings of <see cref="TownBuildingTable"/> under "/Town buildings": each a root at its footprint's
/// centre holding the body at the building's target place, the body holding a graybox building (walls, eaves, roof,
/// a door and windows on its street side, an awning for shops) that fills the catalogue box. The home's body holds the
/// house, the garden, the front door and the vestibule instead.
/// </summary>
public static class TownBuildingsBuilder
{
    public static SceneObject Parent(World world) =>
        world.FindByPath(TownBuildingTable.BuildingsParent, true) ?? world.CreateObject(TownBuildingTable.BuildingsParent.TrimStart('/'));

    /// <summary>One building's root and body under the buildings' parent (the body empty).</summary>
    public static BuiltBuilding Shell(World world, TownBuilding building)
    {
        var root = GrayboxKit.Node(world, Parent(world), building.Id, new Vector3(building.Box.Center.X, 0f, building.Box.Center.Z));
        var body = world.CreateObject("Body", root);
        body.Transform.SetPositionAndRotation(building.TargetPosition, Pinecone.Engine.Maths.Euler(0f, building.TargetYaw, 0f));
        return new BuiltBuilding(building, root, body);
    }

    /// <summary>The seaside home: its shell, the house and garden, the front door and the vestibule.</summary>
    public static (BuiltBuilding Home, GardenBuild Garden) Home(World world)
    {
        var home = Shell(world, TownBuildingTable.Home);
        var garden = GardenBuilder.Build(home.Body);
        GardenBuilder.Entrance(home.Body);
        return (home, garden);
    }

    /// <summary>Every building of the table, in table order; the home with its garden.</summary>
    public static (IReadOnlyList<BuiltBuilding> Buildings, GardenBuild Garden) All(World world)
    {
        var kit = GrayboxKit.Of(world);
        var built = new List<BuiltBuilding>();
        GardenBuild? garden = null;
        foreach (var building in TownBuildingTable.All)
        {
            if (building.Id == TownBuildingTable.HomeId)
            {
                var (home, g) = Home(world);
                garden = g;
                built.Add(home);
                continue;
            }
            var shell = Shell(world, building);
            House(kit, shell);
            built.Add(shell);
        }
        return (built, garden!);
    }

    /// <summary>Every building of the table but the home, in table order (for a scene that built the home already).</summary>
    public static IReadOnlyList<BuiltBuilding> Others(World world)
    {
        var kit = GrayboxKit.Of(world);
        var built = new List<BuiltBuilding>();
        foreach (var building in TownBuildingTable.All)
        {
            if (building.Id == TownBuildingTable.HomeId) continue;
            var shell = Shell(world, building);
            House(kit, shell);
            built.Add(shell);
        }
        return built;
    }

    private static void House(GrayboxKit kit, BuiltBuilding b)
    {
        var building = b.Building;
        var size = building.Box.Size;
        var w = size.X;
        var h = size.Y;
        var d = size.Z;
        // The shell is laid out along the world axes so that it fills the catalogue box whatever the body's yaw.
        var shell = b.Body.World.CreateObject("Shell", b.Body);
        shell.Transform.SetLocalPositionAndRotation(
            Vector3.Transform(new Vector3(building.Box.Center.X, 0f, building.Box.Center.Z) - building.TargetPosition, Quaternion.Inverse(b.Body.Transform.Rotation)),
            Quaternion.Inverse(b.Body.Transform.Rotation));
        var (wall, roof, accent) = Colours(kit, building);
        var wallHeight = h * 0.72f;
        // Shops keep a deeper margin in front of their walls for the awning.
        var fill = IsShop(building.District) ? 0.86f : 0.9f;
        kit.Block(shell, "Walls", Vector3.Zero, new Vector3(w * fill, wallHeight, d * fill), wall);
        kit.Block(shell, "Eaves", new Vector3(0f, wallHeight, 0f), new Vector3(w * 0.97f, h * 0.06f, d * 0.97f), roof);
        kit.Block(shell, "Roof", new Vector3(0f, wallHeight + h * 0.06f, 0f), new Vector3(w * 0.72f, h * 0.22f, d * 0.62f), roof);

        // The street side: the face of the shell the building's front points to most.
        var front = building.Front;
        var alongX = MathF.Abs(front.X) > MathF.Abs(front.Z) + 1e-3f;
        var normal = alongX ? new Vector3(MathF.Sign(front.X), 0f, 0f) : new Vector3(0f, 0f, MathF.Sign(front.Z));
        var faceWidth = alongX ? d * fill : w * fill;
        var faceDepth = alongX ? w * fill / 2f : d * fill / 2f;
        var margin = (alongX ? w : d) / 2f - faceDepth;
        var yaw = MathF.Atan2(normal.X, normal.Z) * Pinecone.Engine.Maths.Rad2Deg;
        var face = GrayboxKit.Node(shell.World, shell, "Street side", normal * faceDepth, yaw);
        var door = kit.Paint("Building doors", GrayboxKit.Rgb(92, 70, 56));
        var glass = kit.Paint("Building windows", GrayboxKit.Rgb(120, 162, 196));
        var doorWidth = MathF.Min(1.8f, faceWidth * 0.2f);
        var doorHeight = MathF.Min(2.4f, wallHeight * 0.6f);
        kit.Block(face, "Door", new Vector3(0f, 0f, 0.03f), new Vector3(doorWidth, doorHeight, 0.06f), door);
        var windows = Math.Clamp((int)(faceWidth / 3.2f), 2, 6);
        for (var row = 0; row < (wallHeight > 6f ? 2 : 1); row++)
        {
            var y = row == 0 ? MathF.Max(doorHeight + 0.6f, wallHeight * 0.42f) : wallHeight * 0.75f;
            if (y + 0.6f > wallHeight) continue;
            for (var i = 0; i < windows; i++)
            {
                var x = (i + 0.5f) / windows * faceWidth - faceWidth / 2f;
                if (row == 0 && MathF.Abs(x) < doorWidth) continue;
                kit.Box(face, "Window", new Vector3(x, y, 0.02f), new Vector3(MathF.Min(1.4f, faceWidth / windows * 0.55f), 1.1f, 0.04f), glass);
            }
        }
        if (IsShop(building.District))
            kit.Box(face, "Awning", new Vector3(0f, doorHeight + 0.25f, margin * 0.45f), new Vector3(MathF.Min(faceWidth * 0.8f, 9f), 0.1f, margin * 0.85f), accent,
                Pinecone.Engine.Maths.Euler(12f, 0f, 0f));
    }

    private static bool IsShop(TownDistrict district) => district is TownDistrict.SeafrontWest or TownDistrict.SeafrontEast
        or TownDistrict.SeafrontNorthRow or TownDistrict.Beach or TownDistrict.Harbour;

    /// <summary>Wall, roof and accent colours: one family per district, varied a little by the building's id.</summary>
    private static (Material Wall, Material Roof, Material Accent) Colours(GrayboxKit kit, TownBuilding b)
    {
        (int R, int G, int B)[] walls = b.District switch
        {
            TownDistrict.SeafrontWest or TownDistrict.SeafrontEast or TownDistrict.Beach => [(246, 226, 196), (214, 232, 240), (250, 214, 200), (236, 240, 214)],
            TownDistrict.SeafrontNorthRow => [(240, 220, 186), (226, 206, 230), (210, 228, 206), (248, 236, 220)],
            TownDistrict.TownCentre => [(226, 222, 212), (210, 214, 222), (232, 218, 200)],
            TownDistrict.Campus => [(214, 170, 140), (226, 190, 160)],
            TownDistrict.Homes => [(250, 244, 226), (232, 240, 246), (246, 228, 214)],
            TownDistrict.WestQuarter => [(222, 210, 190), (206, 222, 214), (236, 222, 206)],
            TownDistrict.NorthQuarter => [(230, 226, 236), (222, 236, 222), (240, 228, 210)],
            TownDistrict.Harbour => [(196, 200, 206), (176, 190, 200), (210, 196, 180)],
            _ => [(226, 226, 226), (210, 216, 226)],
        };
        (int R, int G, int B)[] roofs = b.District switch
        {
            TownDistrict.Campus => [(120, 70, 56)],
            TownDistrict.Harbour => [(84, 100, 116), (96, 110, 120)],
            TownDistrict.Homes => [(176, 72, 56), (70, 104, 140), (90, 120, 80)],
            _ => [(70, 104, 140), (176, 86, 64), (96, 126, 96), (120, 96, 140)],
        };
        (int R, int G, int B)[] accents = [(230, 80, 70), (60, 140, 210), (250, 190, 60), (80, 170, 120)];
        var hash = 0;
        foreach (var c in b.Id) hash = hash * 31 + c;
        hash = Math.Abs(hash);
        var wall = walls[hash % walls.Length];
        var roof = roofs[hash / 7 % roofs.Length];
        var accent = accents[hash / 3 % accents.Length];
        return (kit.Paint($"Walls {wall.R} {wall.G} {wall.B}", GrayboxKit.Rgb(wall.R, wall.G, wall.B)),
            kit.Paint($"Roof {roof.R} {roof.G} {roof.B}", GrayboxKit.Rgb(roof.R, roof.G, roof.B)),
            kit.Paint($"Awning {accent.R} {accent.G} {accent.B}", GrayboxKit.Rgb(accent.R, accent.G, accent.B)));
    }
}
