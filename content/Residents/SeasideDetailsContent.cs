using System.Numerics;
using Pinecone.Content.Graybox;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Engine.Content;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Life;

namespace Pinecone.Content.Residents;

/// <summary>
/// The seaside details template "Pinecone/Residents/SeasideDetails": a few graybox props in front of seafront shops
/// (a surfboard rack, an ice-cream sign, café tables, a juice-bar parasol, the sailing club's flag, the pier ticket
/// board), one group per building, placed in town space (the crowd lies at the origin).
/// </summary>
public static class SeasideDetailsContent
{
    public const string TemplateName = "Seaside details template";

    /// <summary>The groups: building id, least number of ready buildings, and the group's name.</summary>
    public static readonly IReadOnlyList<(string Id, int MinimumBuildings, string Name)> Groups =
    [
        ("B01", 0, "Surfboard rack"),
        ("B02", 0, "Ice-cream sign"),
        ("B03", 0, "Cafe tables"),
        ("B05", 0, "Juice bar parasol"),
        ("B14", 3, "Sailing club flag"),
        ("B20", 0, "Pier ticket board"),
    ];

    /// <summary>Registers the template (built on its first load) in the world's built-in content.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Content().RegisterLazy(TownSeasideDetails.TemplatePath, () => Build(world, TownBuildingTable.All));
    }

    /// <summary>The inactive template object holding one group per listed building found in <paramref name="buildings"/>.</summary>
    public static TownSeasideDetails Build(World world, IReadOnlyList<TownBuilding> buildings)
    {
        var root = world.CreateObject(TemplateName);
        root.SetActive(false);
        var details = root.AddComponent<TownSeasideDetails>();
        var kit = GrayboxKit.Of(world);
        var wood = kit.Paint("Seaside details wood", GrayboxKit.Rgb(168, 122, 82));
        var canvas = kit.Paint("Seaside details canvas", GrayboxKit.Rgb(236, 226, 200));
        var accent = kit.Paint("Seaside details accent", GrayboxKit.Rgb(64, 150, 196));
        var sites = new List<TownSeasideDetails.Site>();
        foreach (var (id, minimum, name) in Groups)
        {
            var b = buildings.FirstOrDefault(x => x.Id == id);
            if (b == null) continue;
            var foot = CafeTerrace.At(b, 0f, CafeTerrace.DetailsF);
            var group = GrayboxKit.Node(world, root, name, foot, b.FrontYaw);
            Props(kit, group, name, wood, canvas, accent);
            // Hidden until the crowd's first sync says the building is ready.
            group.SetActive(false);
            sites.Add(new TownSeasideDetails.Site { buildingId = id, minimumBuildings = minimum, root = group });
        }
        details.sites = [.. sites];
        return details;
    }

    private static void Props(GrayboxKit kit, SceneObject group, string name, Material wood, Material canvas, Material accent)
    {
        switch (name)
        {
            case "Surfboard rack":
                kit.Block(group, "Rack", new Vector3(0f, 0f, 0f), new Vector3(2.2f, 0.9f, 0.4f), wood);
                for (var i = 0; i < 3; i++)
                    kit.Block(group, "Board " + i, new Vector3(-0.7f + 0.7f * i, 0f, 0.3f), new Vector3(0.5f, 2f, 0.08f), accent);
                break;
            case "Ice-cream sign":
                kit.Post(group, "Sign post", Vector3.Zero, 0.05f, 1.4f, wood);
                kit.Ball(group, "Scoop", new Vector3(0f, 1.6f, 0f), new Vector3(0.5f), canvas);
                break;
            case "Cafe tables":
                // The terrace the café's residents sit at: two tables with a chair on either side.
                for (var i = 0; i < CafeTerrace.TableS.Length; i++)
                {
                    var at = CafeTerrace.Local(CafeTerrace.TableS[i], CafeTerrace.TableF);
                    kit.Post(group, "Table leg " + i, at, 0.05f, 0.72f, wood);
                    kit.Box(group, "Table top " + i, at + new Vector3(0f, 0.74f, 0f), new Vector3(0.8f, 0.04f, 0.8f), canvas);
                }
                for (var i = 0; i < 2 * CafeTerrace.TableS.Length; i++)
                {
                    var (centre, yaw) = CafeTerrace.LocalChair(i);
                    var chair = GrayboxKit.Node(group.World, group, "Chair " + i, centre, yaw);
                    kit.Block(chair, "Seat", Vector3.Zero, new Vector3(0.42f, 0.46f, 0.42f), wood);
                    kit.Box(chair, "Back", new Vector3(0f, 0.72f, -0.2f), new Vector3(0.42f, 0.5f, 0.05f), accent);
                }
                break;
            case "Juice bar parasol":
                kit.Post(group, "Parasol pole", Vector3.Zero, 0.04f, 2.3f, wood);
                kit.Box(group, "Parasol canopy", new Vector3(0f, 2.35f, 0f), new Vector3(2.2f, 0.1f, 2.2f), accent);
                break;
            case "Sailing club flag":
                kit.Post(group, "Flagpole", Vector3.Zero, 0.05f, 5f, canvas);
                kit.Box(group, "Flag", new Vector3(0.45f, 4.6f, 0f), new Vector3(0.9f, 0.6f, 0.02f), accent);
                break;
            default:
                kit.Block(group, "Board", Vector3.Zero, new Vector3(1.2f, 1.6f, 0.1f), wood);
                kit.Box(group, "Board face", new Vector3(0f, 1.1f, 0.06f), new Vector3(1f, 0.6f, 0.02f), canvas);
                break;
        }
    }
}
