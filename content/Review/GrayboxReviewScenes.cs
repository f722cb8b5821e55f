/*
 * Builds a graybox review scene by name from the scene table. RegisterAll hands the world one
 * builder per table entry, and each runs Create, which sets up camera and rig, places the island
 * and its pieces, then adds anchors, navigator, badges, vegetation, labels and perhaps a task
 * panel. Placement has to come first, because the badges and the task panel are decided by
 * scanning the world for components the placed content carries. Label size and rotation come from
 * the scene's opening anchor and the rig. Vegetation is also called by the coastal retail scene,
 * with its own camera and piece ids.
 */
using System.Numerics;
using Pinecone.Content.Graybox;
using Pinecone.Content.Review.TaskEntries;
using Pinecone.Content.Shaders;
using Pinecone.Engine;
using Pinecone.Engine.Canvas;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Text;
using Pinecone.Game.District;

namespace Pinecone.Content.Review;

/// <summary>What a graybox review scene holds, for tests and tools.</summary>
public sealed record GrayboxReviewBuild(
    Camera Camera,
    PineconeFixedCameraRig Rig,
    PineconeReviewNavigator Navigator,
    PineconeBuildingReviewIds? Ids,
    PineconeBuildingUseLabels? Labels,
    PineconeVegetationView Vegetation,
    IReadOnlyList<PineconeWorldTextDepth> TextLabels,
    PineconeTaskEntryPanel? TaskPanel);

/// <summary>
/// The eight graybox review scenes of <see cref="GrayboxReviewSceneTable"/>: the island's world content, the scene's
/// district pieces in full detail (buildings, places, navigation data, street life, task entries) and the other pieces
/// as far proxies, the main camera on its fixed rig at the opening anchor, the scene's own camera anchors, the review
/// navigator, badges over every building (ids in the town, use labels in a district), cone-tree vegetation in its two
/// groups, depth-tested name labels over the districts and, where the district has task entries, the task panel.
/// </summary>
public static class GrayboxReviewScenes
{
    /// <summary>
    /// Shares the task panel's constant, so the camera created here carries the name the panel
    /// declares for the main camera.
    /// </summary>
    public const string CameraName = PineconeTaskEntryPanel.MainCameraName;
    public const string AnchorsName = "Review camera anchors";
    public const string BadgesName = "Review building badges";
    public const string NearbyCellsName = "Vegetation nearby cells";
    public const string OverviewName = "Vegetation overview";
    public const string TextDepthMaterial = WorldTextDepthShader.Name;

    /// <summary>Registers the eight scenes in <paramref name="world"/>.</summary>
    public static void RegisterAll(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var scene in GrayboxReviewSceneTable.All)
        {
            // The closure keeps only the name; Create looks the scene up again when the world runs
            // the builder.
            var name = scene.Name;
            world.Scenes.Register(name, w => Create(w, name));
        }
    }

    public static GrayboxReviewBuild Create(World world, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(world);
        // An unknown name throws here, before anything has been created in the world.
        var scene = GrayboxReviewSceneTable.Find(sceneName) ?? throw new ArgumentException("Not a graybox review scene: " + sceneName, nameof(sceneName));
        ReviewContentBuilder.Register(world);

        var cameraObject = world.CreateObject(CameraName);
        var camera = cameraObject.AddComponent<Camera>();
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 3000f;
        camera.ClearFlags = CameraClearFlags.Skybox;
        // The badges scale by the field of view even on this orthographic camera: at the rig's 2.4 m of distance per
        // metre of size, this angle makes one badge unit one reference unit on screen.
        camera.FieldOfView = 2f * MathF.Atan(1f / 2.4f) * Maths.Rad2Deg;
        var rig = cameraObject.AddComponent<PineconeFixedCameraRig>();
        rig.targetCamera = camera;
        // The rig is set to the opening anchor early; TextLabels later copies its rotation.
        rig.SetAnchor(scene.Opening.Focus, scene.Opening.Size);
        ReviewScenes.Light(world);

        ReviewContentBuilder.PlaceWorld(world);
        foreach (var piece in ReviewDistrictTable.Pieces)
        {
            // The airport island is recognised by reference, because the scene table lists it
            // under AirportPiece and not under its own id. This is the reverse of
            // GrayboxReviewSceneTable.Piece; if the two disagree, the airport turns into a far
            // proxy in scenes that ask for its detail.
            var key = ReferenceEquals(piece, ReviewDistrictTable.AirportIsland) ? GrayboxReviewSceneTable.AirportPiece : piece.Id;
            if (scene.Pieces.Contains(key)) ReviewContentBuilder.PlaceDetail(world, piece);
            else ReviewContentBuilder.PlaceFarProxy(world, piece);
        }
        // Has to run before Badges, which finds the landmarks by their markers.
        if (scene.Town) PlaceLandmarks(world);

        var anchors = world.CreateObject(AnchorsName);
        // The opening anchor comes first among the children, followed by the close-ups in table
        // order.
        foreach (var a in scene.CloseUps.Prepend(scene.Opening))
        {
            var o = GrayboxKit.Node(world, anchors, a.Id, a.Focus);
            var anchor = o.AddComponent<PineconeCameraAnchor>();
            anchor.anchorId = a.Id;
            anchor.purpose = a.Purpose;
            anchor.focus = a.Focus;
            anchor.orthographicSize = a.Size;
        }
        var navigator = world.CreateObject("Review navigator").AddComponent<PineconeReviewNavigator>();
        navigator.AddComponent<PineconeReviewViewKeys>().navigator = navigator;

        // One of the two results is null: the town gets ids, a district gets labels.
        var (ids, labels) = Badges(world, camera, scene.Town);
        var vegetation = Vegetation(world, camera, scene.Pieces);
        var texts = TextLabels(world, scene, rig);
        // The panel needs at least one task entry in the world. The town is ruled out separately,
        // since it places its pieces in detail too and could bring their entries along.
        var panel = world.FindAll<PineconeTaskEntry>().Length > 0 && !scene.Town ? TaskEntryBuilder.AddPanel(world) : null;
        world.CreateObject("Performance sampler").AddComponent<Pinecone.Game.Review.PineconeRuntimePerformanceSampler>();
        return new GrayboxReviewBuild(camera, rig, navigator, ids, labels, vegetation, texts, panel);
    }

    private static void PlaceLandmarks(World world)
    {
        var kit = GrayboxKit.Of(world);
        var root = world.CreateObject("Town landmark buildings");
        var wall = kit.Paint("Review landmark", GrayboxKit.Rgb(226, 222, 210));
        foreach (var l in GrayboxReviewSceneTable.Landmarks)
        {
            // Table positions and footprints are plan coordinates, so their Y becomes world Z. The
            // ferry terminal at (-190, 262), footprint 18 by 10 and height 7, becomes a block at
            // (-190, 0, 262) sized (18, 7, 10).
            var node = kit.Block(root, l.Id, new Vector3(l.Position.X, 0f, l.Position.Y), new Vector3(l.Footprint.X, l.Height, l.Footprint.Y), wall);
            var authoring = node.AddComponent<PineconeBuildingAuthoring>();
            authoring.carrierId = l.CarrierId;
            authoring.displayName = l.Name;
            authoring.footprintMeters = l.Footprint;
            // Badges reads this height to lift the badge clear of the roof.
            authoring.plannedHeightMeters = l.Height;
            var marker = node.AddComponent<PineconeGrayboxMarker>();
            marker.stableId = l.Id;
            marker.displayName = l.Name;
            // This category lets the landmark through IsBuilding; without it, no badge would be
            // made.
            marker.category = PineconeGrayboxMarker.PermanentBuilding;
            marker.loadingGroup = "town";
            marker.activationWave = "wave-1";
        }
    }

    private static bool IsBuilding(PineconeGrayboxMarker m) => m.category is PineconeGrayboxMarker.PermanentBuilding or PineconeGrayboxMarker.PilotBuilding;

    /// <summary>A badge over every building marker of the scene: ids in the town, use labels in a district.</summary>
    private static (PineconeBuildingReviewIds?, PineconeBuildingUseLabels?) Badges(World world, Camera camera, bool town)
    {
        var parent = world.CreateObject(BadgesName);
        var font = world.Gui().Skin.Font;
        // Scans the whole world, so only markers placed before this call get a badge.
        var buildings = world.FindAll<PineconeGrayboxMarker>().Where(IsBuilding).ToArray();
        // The badge floats 2 m above the planned height: a 7 m landmark gets it 9 m above its
        // origin. A marker without authoring data counts as 8 m high, giving 10 m.
        Vector3 Anchor(PineconeGrayboxMarker m) => m.Transform.Position + Vector3.UnitY * ((m.GetComponent<PineconeBuildingAuthoring>()?.plannedHeightMeters ?? 8f) + 2f);
        if (town)
        {
            var ids = parent.AddComponent<PineconeBuildingReviewIds>();
            ids.viewCamera = camera;
            ids.entries = buildings.Select(m => PineconeBuildingReviewIds.Create(m.stableId, m.Transform, Anchor(m), parent, font)).ToArray();
            return (ids, null);
        }
        var labels = parent.AddComponent<PineconeBuildingUseLabels>();
        labels.viewCamera = camera;
        labels.entries = buildings.Select(m =>
        {
            var e = PineconeBuildingUseLabels.Create(m.stableId, m.Transform, Anchor(m), parent, font);
            var authoring = m.GetComponent<PineconeBuildingAuthoring>();
            // Without authoring data the code stays empty and the purpose falls back to the
            // marker's own name.
            e.functionCode = authoring?.carrierId ?? "";
            e.purpose = authoring?.displayName ?? m.displayName;
            return e;
        }).ToArray();
        return (null, labels);
    }

    /// <summary>
    /// Cone trees: the nearby cells (small trees along every detailed district's edges) and the whole-island overview
    /// (fewer, larger trees over the land), switched by the vegetation view.
    /// </summary>
    internal static PineconeVegetationView Vegetation(World world, Camera camera, IEnumerable<string> pieces)
    {
        var kit = GrayboxKit.Of(world);
        var root = world.CreateObject("Vegetation");
        var nearby = GrayboxKit.Node(world, root, NearbyCellsName, Vector3.Zero);
        var overview = GrayboxKit.Node(world, root, OverviewName, Vector3.Zero);
        var leaves = kit.Paint("Review pine", GrayboxKit.Rgb(58, 120, 72));
        var trunk = kit.Paint("Review trunk", GrayboxKit.Rgb(110, 80, 56));
        var cone = ConeMesh();
        foreach (var key in pieces)
        {
            var d = GrayboxReviewSceneTable.Piece(key);
            var cell = GrayboxKit.Node(world, nearby, "Cell " + d.Slug, Vector3.Zero);
            var half = d.Size / 2f;
            for (var i = 0; i < 16; i++)
            {
                // Round the district's edge, 3 m outside it.
                var t = i / 16f * 4f;
                // The whole part of t picks the side and the fraction the place along it, four
                // trees a side. For i = 6, t is 1.5: side 1, halfway, so the edge point is
                // (half.X, 0). Each side starts on its corner and stops a quarter short of the
                // next, so no corner is planted twice.
                var side = (int)t;
                var f = t - side;
                var edge = side switch
                {
                    0 => new Vector2(-half.X + 2f * half.X * f, -half.Y),
                    1 => new Vector2(half.X, -half.Y + 2f * half.Y * f),
                    2 => new Vector2(half.X - 2f * half.X * f, half.Y),
                    _ => new Vector2(-half.X, half.Y - 2f * half.Y * f),
                };
                // The 3 m run outward from the centre, not square to the side: at the corner of a
                // square district the tree stands about 2.1 m out on each axis. The size must not
                // be zero, or Normalize has no direction to return.
                var out3 = edge + Vector2.Normalize(edge) * 3f;
                // The scale cycles through 1, 1.2 and 1.4.
                Tree(kit, cell, "Tree " + i, new Vector3(d.Center.X + out3.X, 0f, d.Center.Y + out3.Y), 1f + 0.2f * (i % 3), cone, leaves, trunk);
            }
        }
        // Counts planted trees only, so skipped grid points leave no gaps in the names.
        var n = 0;
        for (var x = -200f; x <= 190f; x += 40f)
            for (var z = -20f; z <= 300f; z += 40f)
            {
                // Shifts each of the 90 grid points by up to 13 m in x and 11 m in z. The offsets
                // come from the grid coordinates and not from a random source, so the groves stand
                // in the same places on every build.
                var p = new Vector2(x + 13f * MathF.Sin(z), z + 11f * MathF.Cos(x));
                // Tests against the whole district table, not just this scene's pieces, so the
                // overview groves do not depend on which pieces are passed in.
                if (!Inside(ReviewContentBuilder.IslandOutline, p) || ReviewDistrictTable.All.Any(d => Within(d, p))) continue;
                Tree(kit, overview, "Grove " + n++, new Vector3(p.X, 0f, p.Y), 3f, cone, leaves, trunk);
            }

        // The root stays inactive until the view has its camera and both groups, so the component
        // does not become active half set up.
        root.SetActive(false);
        var view = root.AddComponent<PineconeVegetationView>();
        view.viewCamera = camera;
        view.nearbyCells = nearby;
        view.overview = overview;
        root.SetActive(true);
        return view;
    }

    /// <summary>
    /// Widens the district by 4 m on each side, which keeps the large grove trees off its edge: a
    /// 100 m wide district excludes points less than 54 m from its centre in x.
    /// </summary>
    private static bool Within(ReviewDistrict d, Vector2 p) => MathF.Abs(p.X - d.Center.X) < d.Size.X / 2f + 4f && MathF.Abs(p.Y - d.Center.Y) < d.Size.Y / 2f + 4f;

    /// <summary>
    /// Even-odd test: counts the edges crossed by a ray from p towards +X, and an odd count means
    /// inside. In a square from 0 to 10, the point (5, 5) crosses only the right edge, so it is
    /// inside. An empty polygon gives false.
    /// </summary>
    private static bool Inside(IReadOnlyList<Vector2> polygon, Vector2 p)
    {
        var inside = false;
        // j trails i by one and starts at the last point, which closes the outline. The comparison
        // of the two Y values also skips horizontal edges, so the division that follows never has
        // a zero divisor.
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
            if ((polygon[i].Y > p.Y) != (polygon[j].Y > p.Y) && p.X < (polygon[j].X - polygon[i].X) * (p.Y - polygon[i].Y) / (polygon[j].Y - polygon[i].Y) + polygon[i].X)
                inside = !inside;
        return inside;
    }

    private static void Tree(GrayboxKit kit, SceneObject parent, string name, Vector3 foot, float scale, Mesh cone, Material leaves, Material trunk)
    {
        var tree = GrayboxKit.Node(parent.World, parent, name, foot);
        kit.Post(tree, "Trunk", Vector3.Zero, 0.18f * scale, 1.2f * scale, trunk);
        // The crown starts at 1 × scale, below the trunk's top at 1.2 × scale, so no gap shows
        // between them. At scale 3 it reaches from 3 m to 15 m and is 7.2 m wide.
        GrayboxKit.Shape(tree, "Crown", cone, new Vector3(0f, 1f * scale, 0f), new Vector3(2.4f * scale, 4f * scale, 2.4f * scale), leaves, Quaternion.Identity);
    }

    /// <summary>A unit cone (base radius 0.5 at y 0, apex at y 1), shared by every tree.</summary>
    private static Mesh ConeMesh()
    {
        // Only the ten slanted sides are built; there is no base disc, so the cone is open
        // underneath.
        var kit = new MeshKit();
        const int sides = 10;
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides;
            var a1 = (i + 1) * MathF.Tau / sides;
            var p0 = new Vector3(0.5f * MathF.Cos(a0), 0f, 0.5f * MathF.Sin(a0));
            var p1 = new Vector3(0.5f * MathF.Cos(a1), 0f, 0.5f * MathF.Sin(a1));
            // Outward normal at the middle of the side. With radius 0.5 and height 1 the slope
            // rises 2 for each 1 inward, so its normal rises 0.5 for each 1 outward.
            var mid = Vector3.Normalize(new Vector3(MathF.Cos((a0 + a1) / 2f), 0.5f, MathF.Sin((a0 + a1) / 2f)));
            // The same 1 to 0.5 slope, as p0 already has length 0.5. Neighbouring sides add their
            // own vertex at a shared corner but give it the same normal, so the shading runs
            // smoothly round the cone.
            var a = kit.Add(p0, Vector3.Normalize(new Vector3(p0.X, 0.25f, p0.Z)));
            var b = kit.Add(p1, Vector3.Normalize(new Vector3(p1.X, 0.25f, p1.Z)));
            // The apex is added once per side, because each side needs its own normal there.
            var c = kit.Add(new Vector3(0f, 1f, 0f), mid);
            kit.Triangle(a, b, c, mid);
        }
        return kit.Build("Review cone tree");
    }

    /// <summary>A name label over each detailed district, facing the rig's view, drawn with the depth-tested text material.</summary>
    private static List<PineconeWorldTextDepth> TextLabels(World world, GrayboxReviewScene scene, PineconeFixedCameraRig rig)
    {
        // Registered before the material is made from it; that one material is shared by the
        // labels.
        WorldTextDepthShader.Register();
        var material = WorldTextDepthShader.CreateMaterial("Review text depth");
        // Without a skin font (headless), the built-in one, so that the labels still bind an atlas.
        var font = world.Gui().Skin.Font ?? new GuiStyle().ResolvedFont;
        var root = world.CreateObject("Review text labels");
        var list = new List<PineconeWorldTextDepth>();
        foreach (var key in scene.Pieces)
        {
            var d = GrayboxReviewSceneTable.Piece(key);
            var o = world.CreateObject(d.Name + " label", root);
            // Kept inactive until text, renderer and depth material are in place.
            o.SetActive(false);
            // Stands 24 m up over the district's low-Z edge. The rotation is copied once, so a
            // label would not follow a later turn of the rig.
            o.Transform.SetPositionAndRotation(new Vector3(d.Center.X, 24f, d.Center.Y - d.Size.Y / 2f), rig.Rotation);
            var text = o.AddComponent<TextMesh>();
            text.Text = d.Name;
            text.Font = font;
            text.FontSize = 32;
            // Grows with the opening view so that names stay readable from afar: size 250 gives
            // about 4.2, size 80 about 1.3, and 60 or less stays at 1.
            text.CharacterSize = MathF.Max(1f, scene.Opening.Size / 60f);
            text.FontStyle = FontStyle.Bold;
            text.Color = new Color(1f, 0.97f, 0.86f, 1f);
            o.AddComponent<MeshRenderer>();
            var depth = o.AddComponent<PineconeWorldTextDepth>();
            depth.depthMaterial = material;
            o.SetActive(true);
            list.Add(depth);
        }
        return list;
    }
}
