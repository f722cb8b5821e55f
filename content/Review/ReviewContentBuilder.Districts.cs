/*
 * Turns each ReviewDistrict record into templates: registration hands over callbacks, and a
 * callback fills the root it is given. Each builder marks its root first, then places geometry in
 * world coordinates taken from the district's centre, so a root moved off the origin would shift
 * its content away from the neighbouring pieces. The full detail runs in a fixed order: ground,
 * places, buildings, camera and metrics, then the world's decorators, and last the outdoor nodes.
 */
using System.Numerics;
using Pinecone.Content.Graybox;
using Pinecone.Engine;
using Pinecone.Engine.Content;
using Pinecone.Engine.Rendering;
using Pinecone.Game.District;

namespace Pinecone.Content.Review;

// District content: far proxies (a tinted slab and low masses), near proxies (the buildings as plain blocks), the
// full detail (grounds, named places, formal buildings with their authoring data, outdoor nodes) and the navigation
// data, for the seven districts and the airport island.
public static partial class ReviewContentBuilder
{
    private static void RegisterDistricts(AddressableContent content)
    {
        // The list leaves out the airport island, which is registered after the loop with a far
        // proxy and a detail only, without a near proxy or navigation address.
        foreach (var d in ReviewDistrictTable.All)
        {
            var bundle = "district_" + d.Slug;
            content.Register(ReviewManifest.FarAddress(d), root => FarProxy(root, d, ReviewManifest.FarAddress(d), PineconeStreamAssetTier.FarProxy), bundle);
            content.Register(ReviewManifest.NearAddress(d), root => NearProxy(root, d), bundle);
            content.Register(ReviewManifest.HighAddress(d), root => HighDetail(root, d, ReviewManifest.HighAddress(d), PineconeStreamAssetTier.High), bundle);
            content.Register(ReviewManifest.NavMeshAddress(d), root => NavMesh(root, d), bundle);
        }
        // The bundle name written out below equals the loop's prefix plus the island's slug, so a
        // changed slug has to be changed there too.
        var island = ReviewDistrictTable.AirportIsland;
        content.Register(ReviewManifest.SatelliteProxyAddress, root => FarProxy(root, island, ReviewManifest.SatelliteProxyAddress, PineconeStreamAssetTier.SatelliteProxy), "district_zd-01a");
        content.Register(ReviewManifest.SatelliteHighAddress, root => HighDetail(root, island, ReviewManifest.SatelliteHighAddress, PineconeStreamAssetTier.SatelliteHigh), "district_zd-01a");
    }

    /// <summary>
    /// Compared by reference because the island shares the id ZD-01 with the airport approach, so
    /// the id cannot tell them apart. An equal copy of the record would not count as the island.
    /// </summary>
    private static bool IsIsland(ReviewDistrict d) => ReferenceEquals(d, ReviewDistrictTable.AirportIsland);

    /// <summary>
    /// The second component of a ground vector becomes world z. The city hall's offset (0, 28) from
    /// the centre (-20, 175) gives (-20, y, 203).
    /// </summary>
    private static Vector3 At(ReviewDistrict d, Vector2 offset, float y = 0f) => new(d.Center.X + offset.X, y, d.Center.Y + offset.Y);

    /// <summary>The satellite island's own land, under its proxies and detail alike.</summary>
    private static void IslandLand(GrayboxKit kit, SceneObject root, ReviewDistrict d, float top)
    {
        // The seven districts lie on the land built with the world content; the island lies off
        // that coast and must bring its own.
        if (!IsIsland(d)) return;
        // The box is placed by its centre, so lowering it by half its thickness puts its upper
        // face at the given top. The extra 16 leaves a rim of 8 on each side of the ground slab.
        kit.Box(root, "Island land", new Vector3(d.Center.X, top - 1.5f, d.Center.Y), new Vector3(d.Size.X + 16f, 3f, d.Size.Y + 16f), kit.Paint("Review grass", GrayboxKit.Rgb(124, 168, 96)));
    }

    private static void FarProxy(SceneObject root, ReviewDistrict d, string address, PineconeStreamAssetTier tier)
    {
        Mark(root, address, d.Id, tier, d.Buildings.Length);
        var kit = GrayboxKit.Of(root.World);
        IslandLand(kit, root, d, 0.0f);
        // The ground tops step up from 0.03 here to 0.045 in the near proxy and 0.06 in the
        // detail, so slabs present together never share a plane and the more detailed one shows.
        Slab(kit, root, "Ground", d.Center, d.Size, 0.03f, kit.Paint("Far " + d.Slug, Shade(d.Color, 0.92f)));
        var mass = kit.Paint("Far mass " + d.Slug, Shade(d.Color, 0.78f));
        // Heights are capped at 6 to keep the masses low: the media tower's 20 becomes 6, while
        // the pharmacy's 6 is unchanged. The near proxy uses the full height.
        foreach (var b in d.Buildings)
            kit.Block(root, b.Id + " mass", At(d, b.Offset), new Vector3(b.Footprint.X, MathF.Min(b.Height, 6f), b.Footprint.Y), mass);
    }

    private static void NearProxy(SceneObject root, ReviewDistrict d)
    {
        Mark(root, ReviewManifest.NearAddress(d), d.Id, PineconeStreamAssetTier.NearProxy, d.Buildings.Length);
        var kit = GrayboxKit.Of(root.World);
        Slab(kit, root, "Ground", d.Center, d.Size, 0.045f, kit.Paint("Near " + d.Slug, Shade(d.Color, 0.96f)));
        var block = kit.Paint("Near block " + d.Slug, Shade(d.Color, 0.85f));
        foreach (var b in d.Buildings)
            kit.Block(root, b.Id + " block", At(d, b.Offset), new Vector3(b.Footprint.X, b.Height, b.Footprint.Y), block);
    }

    private static void HighDetail(SceneObject root, ReviewDistrict d, string address, PineconeStreamAssetTier tier)
    {
        Mark(root, address, d.Id, tier, d.Buildings.Length);
        var world = root.World;
        var kit = GrayboxKit.Of(world);
        IslandLand(kit, root, d, 0.0f);
        Slab(kit, root, "Ground", d.Center, d.Size, 0.06f, kit.Paint("High " + d.Slug, d.Color));

        var paving = kit.Paint("Review paving", GrayboxKit.Rgb(206, 200, 190));
        var placeIndex = 0;
        foreach (var place in d.Places)
        {
            var parent = root;
            var parts = place.Split('/');
            // Every path part but the last is a group, reused when it exists: the island's two
            // places both end up under one 01_Runway_And_Public_Realm. The last part names the
            // paving box itself.
            for (var i = 0; i < parts.Length - 1; i++) parent = parent.Find(parts[i]) ?? GrayboxKit.Node(world, parent, parts[i], Vector3.Zero);
            // Places sit in the district's middle band, staggered so that two of them do not overlap.
            var at = At(d, new Vector2(0f, -4f + 10f * placeIndex++), 0.08f);
            // The 0.4 share only matters for districts narrower than 75; wider ones get 30. With a
            // depth of 8 and steps of 10, the first two places cover z offsets -8 to 0 and 2 to
            // 10.
            kit.Box(parent, parts[^1], at, new Vector3(MathF.Min(30f, d.Size.X * 0.4f), 0.04f, 8f), paving);
        }

        // Child positions are relative to their parent, so the group stays at zero to let the
        // buildings keep the coordinates that At computes.
        var group = GrayboxKit.Node(world, root, ReviewDistrictTable.BuildingsGroup, Vector3.Zero);
        foreach (var b in d.Buildings) FormalBuilding(kit, group, d, b);
        // The lookup goes by the building id in the district table; if that id changes, the
        // pattern fails quietly and the component is not added.
        if (IsIsland(d) && group.Find("ZD01A_ArrivalsHall") is { } hall)
        {
            // The arrivals hall is the island's planned detail-streaming candidate (review only).
            hall.AddComponent<PineconeAirportArrivalStreamCandidate>();
        }

        var view = GrayboxKit.Node(world, root, "Camera anchor", At(d, Vector2.Zero, 2f));
        var anchor = view.AddComponent<PineconeCameraAnchor>();
        anchor.anchorId = d.Slug + "-overview";
        anchor.purpose = "district overview";
        anchor.focus = view.Transform.Position;
        // The longer side decides the view: the south coast, 200 by 50, gets 90.
        anchor.orthographicSize = MathF.Max(d.Size.X, d.Size.Y) * 0.45f;

        var metrics = root.AddComponent<PineconeGrayboxMetrics>();
        metrics.schemaVersion = ReviewManifest.SchemaVersion;
        metrics.physicalCarrierCount = d.Buildings.Length;
        // The category belongs to the district, so this counts all of its buildings or none. Main
        // street is the one listed with a category other than the default.
        metrics.permanentBuildingCount = d.BuildingCategory == PineconeGrayboxMarker.PermanentBuilding ? d.Buildings.Length : 0;
        metrics.outdoorNodeCount = d.Nodes.Length;
        metrics.cameraAnchorCount = 1;

        // The copy lets a decorator register another one while this loop runs; the newcomer first
        // applies to the next template. Outdoor nodes listed in the table are built afterwards, so
        // decorators cannot find them yet.
        foreach (var decorate in DecoratorsOf(world).DistrictDetail.ToArray()) decorate(d, root);

        if (d.Nodes.Length > 0)
        {
            // The group may already exist, made by a decorator or by a place path that starts with
            // the same name, as the residential district's does. Looking first avoids a second
            // group of that name.
            var nodes = root.Find(ReviewDistrictTable.NodesGroup) ?? GrayboxKit.Node(world, root, ReviewDistrictTable.NodesGroup, Vector3.Zero);
            var deck = kit.Paint("Review deck", GrayboxKit.Rgb(176, 142, 104));
            foreach (var n in d.Nodes)
            {
                var node = kit.Box(nodes, n.Id, At(d, n.Offset, 0.15f), new Vector3(n.Size.X, 0.3f, n.Size.Y), deck);
                var marker = node.AddComponent<PineconeGrayboxMarker>();
                marker.stableId = n.Id;
                marker.displayName = n.Name;
                marker.category = PineconeGrayboxMarker.OutdoorNode;
                marker.districtId = d.Id;
                marker.loadingGroup = d.Slug;
                marker.activationWave = "wave-1";
            }
        }
    }

    /// <summary>
    /// One formal building: its authoring data on the building's node, the planned, construction, completed and
    /// upgrade roots under its state controller, its points and its LOD group over the completed meshes.
    /// </summary>
    private static void FormalBuilding(GrayboxKit kit, SceneObject group, ReviewDistrict d, ReviewBuilding b)
    {
        var world = group.World;
        var node = GrayboxKit.Node(world, group, b.Id, At(d, b.Offset));
        // The footprint's second component is the depth along z; everything below is relative to
        // the building's node, which stands at the centre of its foot.
        var size = new Vector3(b.Footprint.X, b.Height, b.Footprint.Y);
        var wall = kit.Paint("Review plaster", GrayboxKit.Rgb(236, 230, 218));
        var roof = kit.Paint("Roof " + d.Slug, Shade(d.Color, 0.7f));

        var planned = GrayboxKit.Node(world, node, "Planned", Vector3.Zero);
        kit.Box(planned, "Plot", new Vector3(0f, 0.1f, 0f), new Vector3(size.X, 0.05f, size.Z), kit.Paint("Review plot", GrayboxKit.Rgb(230, 210, 120)));
        var construction = GrayboxKit.Node(world, node, "Construction", Vector3.Zero);
        // The scaffold is 5 percent wider than the finished body and half as high: the city hall's
        // 30 by 14 by 18 gives 31.5 by 7 by 18.9.
        kit.Block(construction, "Scaffold", Vector3.Zero, size * new Vector3(1.05f, 0.5f, 1.05f), kit.Paint("Review scaffold", GrayboxKit.Rgb(214, 160, 80)));
        var completed = GrayboxKit.Node(world, node, "Completed", Vector3.Zero);
        var body = OwnBox(completed, "Body", b.Id + "_High_Body", Vector3.Zero, size, wall);
        var top = OwnBox(completed, "Roof", b.Id + "_High_Roof", new Vector3(0f, size.Y, 0f), new Vector3(size.X + 0.6f, 0.6f, size.Z + 0.6f), roof);
        var upgrade = GrayboxKit.Node(world, node, "Upgrade", Vector3.Zero);
        // Starts at the roof's upper face, since the roof slab is 0.6 thick; a change to that
        // thickness has to be repeated here.
        kit.Block(upgrade, "Roof garden", new Vector3(0f, size.Y + 0.6f, 0f), new Vector3(size.X * 0.5f, 1.2f, size.Z * 0.5f), kit.Paint("Review roof garden", GrayboxKit.Rgb(110, 170, 90)));

        var lod = node.AddComponent<LodGroup>();
        // Only the completed meshes belong to the level; the other state roots are left to the
        // state controller. With a single level at height 0 there is no coarser one to switch to.
        lod.Levels = [new LodLevel { ScreenRelativeHeight = 0f, Renderers = [body, top] }];
        var state = node.AddComponent<PineconeBuildingStateController>();
        state.Configure(planned, construction, [completed], upgrade, PineconeBuildingVisualState.Open);

        // The entrance lies half a unit outside the -z face, at z = -9.5 for a depth of 18. The
        // retail buildings have their front on +z instead.
        var entrance = GrayboxKit.Node(world, node, "Main entrance", new Vector3(0f, 0f, -size.Z / 2f - 0.5f));
        entrance.AddComponent<PineconeInteractionAnchor>().anchorId = b.Id + "_Main";
        var focus = GrayboxKit.Node(world, node, "Camera focus", new Vector3(0f, size.Y / 2f, 0f));
        var occluder = node.AddComponent<PineconeCameraOccluderBounds>();
        occluder.localCenter = new Vector3(0f, size.Y / 2f, 0f);
        occluder.size = size;

        // Filled in last because it refers to the entrance, focus, occluder, LOD group and state
        // controller made above.
        var authoring = node.AddComponent<PineconeBuildingAuthoring>();
        authoring.carrierId = b.CarrierId;
        authoring.displayName = b.Name;
        authoring.footprintMeters = b.Footprint;
        // Leaves a margin of 3 on each side, so a 30 by 18 footprint reserves 36 by 24.
        authoring.reservedPlotMeters = b.Footprint + new Vector2(6f, 6f);
        authoring.plannedHeightMeters = b.Height;
        authoring.navGroup = d.Slug;
        authoring.occlusionRule = "fade_when_between";
        authoring.mainEntrance = entrance.Transform;
        authoring.cameraFocus = focus.Transform;
        authoring.cameraOccluderBounds = occluder;
        authoring.lodGroup = lod;
        authoring.visualStateController = state;

        var marker = node.AddComponent<PineconeGrayboxMarker>();
        marker.stableId = b.Id;
        marker.displayName = b.Name;
        marker.category = d.BuildingCategory;
        marker.districtId = d.Id;
        marker.loadingGroup = d.Slug;
        marker.activationWave = "wave-1";
    }

    /// <summary>The district's walkable ground as a mesh (not drawn), under the navigation marker.</summary>
    private static void NavMesh(SceneObject root, ReviewDistrict d)
    {
        Mark(root, ReviewManifest.NavMeshAddress(d), d.Id, PineconeStreamAssetTier.NavMesh);
        // The height matches the top of the detail's ground slab; keep the two equal so that the
        // walkable surface stays on the visible ground.
        var surface = GrayboxKit.Node(root.World, root, "NavMesh surface", new Vector3(d.Center.X, 0.06f, d.Center.Y));
        surface.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Plane(d.Size.X, d.Size.Y, 4, 4, d.Slug + "_NavMesh");
        // The navigation data is baked from the district record, not from the mesh above, so
        // changing the plane alone does not change where walkers can go.
        surface.AddComponent<Pinecone.Engine.Navigation.NavMeshSurface>().Data = ReviewLifeContent.Bake(d);
    }
}
