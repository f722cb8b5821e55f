/*
 * Lays out a graybox corner of coast and populates it with walkers, moored boats and on-screen
 * buttons. Create does the work in one pass: camera and light, ground, walkers, boats with their
 * lines, then the slice component that gets the camera and the walkers. Last comes either the bay
 * review or the island tour, which receives that same slice and camera, so it has to follow them.
 * WalkerOffsets and BoatPositions set how many walkers and boats there are. Build and BuildBay
 * differ only in the flag they pass.
 */
using System.Numerics;
using Pinecone.Content.Graybox;
using Pinecone.Engine;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Game.District;

namespace Pinecone.Content.Review.Island;

/// <summary>What a seaside slice scene holds.</summary>
public sealed record SeasideSliceBuild(
    Camera Camera,
    PineconeSeasideSlice Slice,
    IReadOnlyList<PineconeSeasideWalker> Walkers,
    IReadOnlyList<PineconeSeasideBoatMotion> Boats,
    IReadOnlyList<PineconeSeasideMooring> Moorings,
    PineconeIslandReviewTour? Tour,
    PineconeNaturalBayReview? Bay);

/// <summary>
/// The seaside slice: a finished corner of the coast (promenade at the walkers' loop height, beach, sea, two piers)
/// with walkers on the loop, rocking boats moored by sagging lines, a home button and the safe-area panel; the island
/// review tour ("Pinecone_Seaside_Slice") or the bay overview ("Pinecone_Natural_Bay") takes the camera over.
/// </summary>
public static class SeasideSliceScene
{
    public const string Name = "Pinecone_Seaside_Slice";
    public const string BayName = "Pinecone_Natural_Bay";

    /// <summary>The walkers' starting points along their loop, metres.</summary>
    public static readonly float[] WalkerOffsets = [0f, 14.5f, 30f, 47f];

    /// <summary>Where the boats lie and the dock points their lines run to.</summary>
    public static readonly Vector3[] BoatPositions = [new(-5.5f, 0.05f, -7.2f), new(4.2f, 0.05f, -7.6f), new(9.5f, 0.05f, -8.4f)];
    /// <summary>
    /// Paired by index with BoatPositions, so this array needs at least as many entries; a shorter
    /// one makes Create throw partway through the boats. The first point, x -6.9 and y 0.75, lies
    /// 0.2 m inside the west pier's edge at -6.7 and 0.05 m above its top at 0.7.
    /// </summary>
    public static readonly Vector3[] DockPoints = [new(-6.9f, 0.75f, -5.4f), new(2.9f, 0.75f, -5.6f), new(8.1f, 0.75f, -6.2f)];

    public static void Build(World world) => Create(world, bay: false);
    public static void BuildBay(World world) => Create(world, bay: true);

    /// <summary>
    /// Returns the parts it made so a caller can reach them without searching the world. Exactly
    /// one of Tour and Bay is non-null: Bay when the flag is true, Tour otherwise. A null world
    /// throws before anything is created.
    /// </summary>
    public static SeasideSliceBuild Create(World world, bool bay)
    {
        ArgumentNullException.ThrowIfNull(world);
        var camera = ReviewScenes.ReviewCamera(world, "Seaside slice camera");
        camera.FarClipPlane = 220f;
        camera.OrthographicSize = 22f;
        ReviewScenes.Light(world);
        var kit = GrayboxKit.Of(world);
        Coast(world, kit);
        // Leaves out the tour's first focus. This runs before the flag is looked at, so the bay
        // variant gets the blocks too.
        ReviewScenes.FocusBlocks(world, PineconeIslandReviewTour.Focuses.Skip(1));

        var walkers = new List<PineconeSeasideWalker>();
        for (var i = 0; i < WalkerOffsets.Length; i++) walkers.Add(Walker(world, kit, i));
        var boats = new List<PineconeSeasideBoatMotion>();
        var moorings = new List<PineconeSeasideMooring>();
        var rope = kit.Paint("Mooring rope", GrayboxKit.Rgb(222, 206, 168));
        for (var i = 0; i < BoatPositions.Length; i++)
        {
            var boat = Boat(world, kit, i);
            boats.Add(boat);
            var line = world.CreateObject("Mooring line " + i);
            var renderer = line.AddComponent<LineRenderer>();
            renderer.StartWidth = renderer.EndWidth = 0.06f;
            renderer.Material = rope;
            var mooring = line.AddComponent<PineconeSeasideMooring>();
            // The boat end is a Transform and the dock end a fixed point, so the line can follow
            // the rocking boat while its other end stays put.
            mooring.boat = boat.Transform;
            mooring.dockPoint = DockPoints[i];
            moorings.Add(mooring);
        }

        var platform = PlatformServices.Of(world);
        var o = world.CreateObject("Seaside slice");
        // Held inactive until the fields below are filled, so the component first goes active with
        // its camera, pipeline, panel, button bounds and walkers in place.
        o.SetActive(false);
        var slice = o.AddComponent<PineconeSeasideSlice>();
        slice.viewCamera = camera;
        slice.pipeline = new PipelineSettings("Seaside slice pipeline") { ShadowDistance = 90f, ShadowCascadeCount = 2 };
        slice.safeAreaRoot = new PineconeScreenPanel();
        // The home button's place at the top left, in screen pixels (origin bottom left).
        slice.homeButtonBounds = new Rect(12, platform.ScreenHeight - 72, 220, 60);
        slice.walkers = [.. walkers];
        o.SetActive(true);
        // Same rectangle as homeButtonBounds, measured from the top: 12 down plus 60 high ends at
        // 72, hence ScreenHeight - 72 there. Change both together.
        IslandGraybox.Button(world, "HOME", new Rect(12, 12, 220, 60), () => { });

        PineconeIslandReviewTour? tour = null;
        PineconeNaturalBayReview? review = null;
        if (bay)
        {
            review = world.CreateObject("Natural bay review").AddComponent<PineconeNaturalBayReview>();
            review.bayControls = slice;
            review.viewCamera = camera;
            // Starts at 244, which is the home button's 12 + 220 plus a 12 pixel gap.
            IslandGraybox.Button(world, "OVERVIEW", new Rect(244, 12, 220, 60), review.ToggleView);
        }
        else
        {
            tour = world.CreateObject("Island review tour").AddComponent<PineconeIslandReviewTour>();
            tour.bayControls = slice;
            tour.viewCamera = camera;
            // The tour keeps the button itself as well as being called by it, so the label can
            // change with the stops; it starts on the first entry of NextLabels.
            tour.buttonLabel = IslandGraybox.Button(world, PineconeIslandReviewTour.NextLabels[0], new Rect(244, 12, 220, 60), tour.NextStop);
        }
        return new SeasideSliceBuild(camera, slice, walkers, boats, moorings, tour, review);
    }

    /// <summary>
    /// Boxes are placed by their centres, and neighbouring strips overlap slightly to leave no gap.
    /// The beach ends at z -2.4 where the promenade begins at -2.45, and the promenade ends at 1.55
    /// where the hinterland begins at 1.5.
    /// </summary>
    private static void Coast(World world, GrayboxKit kit)
    {
        var root = world.CreateObject("Seaside coast");
        kit.Box(root, "Sea", new Vector3(0f, -0.6f, -60f), new Vector3(400f, 0.4f, 100f), kit.Paint("Slice sea", GrayboxKit.Rgb(52, 134, 176)));
        kit.Box(root, "Beach", new Vector3(0f, -0.2f, -4.2f), new Vector3(60f, 0.6f, 3.6f), kit.Paint("Slice sand", GrayboxKit.Rgb(226, 206, 160)));
        kit.Box(root, "Promenade", new Vector3(0f, 0.3f, -0.45f), new Vector3(60f, 0.72f, 4f), kit.Paint("Slice paving", GrayboxKit.Rgb(206, 198, 186)));
        kit.Box(root, "Hinterland", new Vector3(0f, 0.2f, 60f), new Vector3(400f, 0.6f, 117f), kit.Paint("Slice grass", GrayboxKit.Rgb(122, 170, 98)));
        // The review island round the slice, under the tour's fixed stops, and the open sea beyond it.
        var land = new MeshKit();
        // The top at -0.45 sits 0.05 below the slice sea's top (-0.6 + 0.2 = -0.4), so the two
        // surfaces don't share a plane.
        land.Polygon(ReviewContentBuilder.IslandOutline, -0.45f, 2f);
        GrayboxKit.Draw(GrayboxKit.Node(world, root, "Review island", Vector3.Zero), land.Build("Seaside_Review_Island"), kit.Paint("Slice island", GrayboxKit.Rgb(118, 164, 92)));
        kit.Sheet(root, "Open sea", ReviewContentBuilder.SeaCenter - new Vector3(0f, 0.4f, 0f), new Vector2(ReviewContentBuilder.SeaSize, ReviewContentBuilder.SeaSize), kit.Paint("Slice open sea", GrayboxKit.Rgb(52, 134, 176)));
        var wood = kit.Paint("Slice pier", GrayboxKit.Rgb(146, 110, 76));
        kit.Box(root, "West pier", new Vector3(-7.4f, 0.55f, -6.5f), new Vector3(1.4f, 0.3f, 5f), wood);
        kit.Box(root, "East pier", new Vector3(5.4f, 0.55f, -6.7f), new Vector3(1.4f, 0.3f, 5.4f), wood);
        var shop = kit.Paint("Slice shopfront", GrayboxKit.Rgb(238, 224, 198));
        for (var i = 0; i < 6; i++)
            kit.Block(root, "Shopfront " + i, new Vector3(-15f + 6f * i, 0.66f, 4.5f), new Vector3(5.2f, 4f + (i % 3), 4f), shop);
    }

    /// <summary>
    /// Builds one figure from boxes under a body node and hands its joints to the walker component.
    /// The index must be within WalkerOffsets; shirt colours repeat after four.
    /// </summary>
    private static PineconeSeasideWalker Walker(World world, GrayboxKit kit, int index)
    {
        Color[] shirts = [GrayboxKit.Rgb(214, 88, 72), GrayboxKit.Rgb(72, 122, 196), GrayboxKit.Rgb(240, 196, 80), GrayboxKit.Rgb(96, 168, 120)];
        var root = world.CreateObject("Walker " + index);
        var walker = root.AddComponent<PineconeSeasideWalker>();
        var shirt = kit.Paint("Walker shirt " + index, shirts[index % shirts.Length]);
        var skin = kit.Paint("Walker skin", GrayboxKit.Rgb(232, 190, 160));
        var trousers = kit.Paint("Walker trousers", GrayboxKit.Rgb(60, 64, 84));
        var body = GrayboxKit.Node(world, root, "Body", new Vector3(0f, 0.85f, 0f));
        kit.Box(body, "Torso", new Vector3(0f, 0.3f, 0f), new Vector3(0.38f, 0.55f, 0.22f), shirt);
        kit.Ball(body, "Head", new Vector3(0f, 0.72f, 0f), new Vector3(0.24f, 0.26f, 0.24f), skin);
        // The node sits at the joint and the box hangs half its length below it, so turning the
        // node swings the limb from its top end. A 0.5 m arm has its box centre at -0.25.
        Transform Limb(string name, Vector3 joint, Vector3 size, Material material)
        {
            var node = GrayboxKit.Node(world, body, name, joint);
            kit.Box(node, name + " mesh", new Vector3(0f, -size.Y / 2f, 0f), size, material);
            return node.Transform;
        }
        walker.body = body.Transform;
        walker.leftArm = Limb("Left arm", new Vector3(-0.24f, 0.55f, 0f), new Vector3(0.1f, 0.5f, 0.1f), shirt);
        walker.rightArm = Limb("Right arm", new Vector3(0.24f, 0.55f, 0f), new Vector3(0.1f, 0.5f, 0.1f), shirt);
        // The body's 0.85 plus the joint's 0.02, less the 0.85 m leg, leaves the feet 0.02 above
        // the walker's root.
        walker.leftLeg = Limb("Left leg", new Vector3(-0.1f, 0.02f, 0f), new Vector3(0.13f, 0.85f, 0.13f), trousers);
        walker.rightLeg = Limb("Right leg", new Vector3(0.1f, 0.02f, 0f), new Vector3(0.13f, 0.85f, 0.13f), trousers);
        walker.routeOffset = WalkerOffsets[index];
        // Comes last because the pose needs the limbs and the route offset assigned above.
        walker.Animate(0f);
        return walker;
    }

    /// <summary>
    /// Hull, cabin and mast are children of the root that carries the motion, so they move as one,
    /// and the mooring line is tied to that root.
    /// </summary>
    private static PineconeSeasideBoatMotion Boat(World world, GrayboxKit kit, int index)
    {
        // Turns each boat a little differently: -6, 2 and 10 degrees for indices 0 to 2.
        var root = GrayboxKit.Node(world, null, "Moored boat " + index, BoatPositions[index], yaw: 8f * index - 6f);
        kit.Box(root, "Hull", new Vector3(0f, 0.2f, 0f), new Vector3(1.5f, 0.5f, 4f), kit.Paint("Boat hull " + index, index % 2 == 0 ? GrayboxKit.Rgb(246, 244, 236) : GrayboxKit.Rgb(44, 92, 150)));
        // Spans 0.4 to 1.0, sinking 0.05 into the hull, whose top is at 0.45.
        kit.Box(root, "Cabin", new Vector3(0f, 0.7f, -0.4f), new Vector3(1.1f, 0.6f, 1.4f), kit.Paint("Boat cabin", GrayboxKit.Rgb(236, 230, 214)));
        kit.Post(root, "Mast", new Vector3(0f, 0.45f, 0.6f), 0.04f, 3.2f, kit.Paint("Boat mast", GrayboxKit.Rgb(200, 196, 188)));
        return root.AddComponent<PineconeSeasideBoatMotion>();
    }
}
