using System.Numerics;
using Pinecone.Content.Graybox;
using Pinecone.Content.Review.TaskEntries;
using Pinecone.Engine;
using Pinecone.Engine.Navigation;
using Pinecone.Game.District;

namespace Pinecone.Content.Review;

/// <summary>
/// What the district details carry besides their buildings: the pedestrian routes and walkers of
/// <see cref="ReviewLifeTable"/> (each walker a navigation agent with a simple figure under its visual root) and the
/// task entries of <see cref="TaskEntryTable"/>, one per formal building in order; and the districts' baked
/// navigation data (their ground, the buildings' footprints blocked).
/// </summary>
public static class ReviewLifeContent
{
    /// <summary>Cell size of the baked navigation grids, in metres.</summary>
    public const float NavCellSize = 0.5f;

    /// <summary>Height of the walkable ground: the detail ground slab's top.</summary>
    public const float GroundHeight = 0.06f;

    /// <summary>The district detail decorator: street life and task entries where the district has them.</summary>
    public static void Decorate(ReviewDistrict d, SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(d);
        ArgumentNullException.ThrowIfNull(root);
        PlaceTaskEntries(d, root);
        PlacePedestrians(d, root);
    }

    /// <summary>The district's walkable ground baked: its area (the island's land for the satellite), buildings blocked.</summary>
    public static NavMeshData Bake(ReviewDistrict d)
    {
        ArgumentNullException.ThrowIfNull(d);
        var half = d.Size / 2f;
        return NavMeshBaker.Bake(d.Slug + "_NavMesh", d.Center - half, d.Center + half, GroundHeight, NavCellSize,
            d.Buildings.Select(b => (d.Center + b.Offset, b.Footprint)));
    }

    private static IReadOnlyList<TaskEntrySite> SitesOf(string districtId) => districtId switch
    {
        TaskEntryTable.HealthDistrict => TaskEntryTable.HealthEducation,
        TaskEntryTable.MainStreetDistrict => TaskEntryTable.MainStreet,
        _ => [],
    };

    private static void PlaceTaskEntries(ReviewDistrict d, SceneObject root)
    {
        var sites = SitesOf(d.Id);
        if (sites.Count == 0 || root.Find(ReviewDistrictTable.BuildingsGroup) is not { } group) return;
        var kit = GrayboxKit.Of(root.World);
        var pad = kit.Paint("Task pad", GrayboxKit.Rgb(250, 206, 72));
        for (var i = 0; i < sites.Count && i < d.Buildings.Length; i++)
        {
            var b = d.Buildings[i];
            if (group.Find(b.Id) is not { } carrier) continue;
            // The entry sits in front of the building as it stands here, not of the site's own plot.
            var entry = TaskEntryBuilder.Place(carrier, sites[i] with { Plot = new Vector3(b.Footprint.X, b.Height, b.Footprint.Y) });
            kit.Post(entry.interactionPoint!.SceneObject, "Pad", Vector3.Zero, 0.9f, 0.08f, pad);
        }
    }

    private static void PlacePedestrians(ReviewDistrict d, SceneObject root)
    {
        var (routes, walkers) = ReviewLifeTable.Of(d.Id);
        if (routes.Count == 0) return;
        var world = root.World;
        var kit = GrayboxKit.Of(world);
        var group = GrayboxKit.Node(world, root, ReviewLifeTable.PedestriansGroup, Vector3.Zero);
        var placed = new List<PineconePedestrianRoute>();
        foreach (var r in routes)
        {
            var node = GrayboxKit.Node(world, group, r.Id, At(d, r.Waypoints[0]));
            var route = node.AddComponent<PineconePedestrianRoute>();
            route.routeId = r.Id;
            route.role = r.Role;
            route.loop = r.Loop;
            route.mobileAgentBudget = walkers.Count(w => routes[w.Route] == r);
            route.waypoints = r.Waypoints.Select((p, i) => GrayboxKit.Node(world, node, "Waypoint_" + (i + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture), Vector3.Zero).Transform).ToArray();
            for (var i = 0; i < r.Waypoints.Length; i++) route.waypoints[i].Position = At(d, r.Waypoints[i]);
            placed.Add(route);
        }

        var skin = kit.Paint("Pedestrian skin", GrayboxKit.Rgb(238, 200, 170));
        foreach (var w in walkers)
        {
            var o = GrayboxKit.Node(world, group, w.Id, At(d, w.Start));
            // Built inactive: the walker takes its agent and its visual root's rest position at creation.
            o.SetActive(false);
            var agent = o.AddComponent<NavMeshAgent>();
            var figure = GrayboxKit.Node(world, o, "Figure", Vector3.Zero);
            var coat = kit.Paint("Pedestrian coat " + placed[w.Route].role, RoleColor(placed[w.Route].role));
            kit.Post(figure, "Body", Vector3.Zero, 0.26f, 1.35f, coat);
            kit.Ball(figure, "Head", new Vector3(0f, 1.55f, 0f), new Vector3(0.36f, 0.4f, 0.36f), skin);
            var walker = o.AddComponent<PineconePedestrianAgent>();
            walker.agentId = w.Id;
            walker.route = placed[w.Route];
            walker.walkingSpeed = w.Speed;
            walker.waypointPauseSeconds = w.Pause;
            walker.visualRoot = figure.Transform;
            walker.navAgent = agent;
            o.SetActive(true);
        }
    }

    private static Pinecone.Engine.Rendering.Color RoleColor(PineconePedestrianRole role) => role switch
    {
        PineconePedestrianRole.Customer => GrayboxKit.Rgb(214, 92, 72),
        PineconePedestrianRole.Patient or PineconePedestrianRole.Wellness => GrayboxKit.Rgb(86, 160, 130),
        PineconePedestrianRole.Student => GrayboxKit.Rgb(70, 110, 200),
        PineconePedestrianRole.Task => GrayboxKit.Rgb(236, 170, 50),
        _ => GrayboxKit.Rgb(120, 120, 150),
    };

    private static Vector3 At(ReviewDistrict d, Vector2 offset) => new(d.Center.X + offset.X, GroundHeight, d.Center.Y + offset.Y);
}
