/*
 * Builds the shared surroundings that the districts stand in. Each builder fills one root, marks
 * it with its address and an empty district id, and works in world coordinates, so the pieces fit
 * together only while their roots stay at the origin. The same builders serve the registered
 * addresses and the scenes that place the world directly, so a change here shows in both.
 */
using System.Numerics;
using Pinecone.Content.Graybox;
using Pinecone.Engine;
using Pinecone.Engine.Content;
using Pinecone.Game.District;

namespace Pinecone.Content.Review;

// The world content resident under every focus: the island's land, the sea, the ring road, the lighting and the landmarks.
public static partial class ReviewContentBuilder
{
    /// <summary>The island's coast, counter-clockwise seen from above (x, z).</summary>
    public static readonly Vector2[] IslandOutline =
    [
        new(-205f, 120f), new(-195f, 20f), new(-130f, -35f), new(-70f, -48f), new(40f, -50f), new(140f, -44f), new(192f, 0f),
        new(202f, 100f), new(192f, 200f), new(182f, 278f), new(100f, 292f), new(0f, 262f), new(-80f, 312f), new(-222f, 310f), new(-228f, 230f),
    ];

    /// <summary>Centre of the sea plane and its size.</summary>
    public static readonly Vector3 SeaCenter = new(-20f, -0.35f, 160f);
    /// <summary>
    /// Side of the square sheet: around the centre it spans x from -770 to 730 and z from -590 to
    /// 910, well past the coast on every side.
    /// </summary>
    public const float SeaSize = 1500f;

    private static void RegisterWorld(AddressableContent content)
    {
        content.Register("world/terrain", Terrain, "world");
        content.Register("world/sea", Sea, "world");
        content.Register("world/ring-road", RingRoad, "world");
        // The lighting template is just a marked root without geometry, so the address can be
        // loaded like the others.
        content.Register("world/lighting", root => Mark(root, "world/lighting", "", PineconeStreamAssetTier.Shared), "world");
        content.Register("world/landmarks", Landmarks, "world");
    }

    private static void Terrain(SceneObject root)
    {
        Mark(root, "world/terrain", "", PineconeStreamAssetTier.Shared);
        var kit = GrayboxKit.Of(root.World);
        var land = new MeshKit();
        land.Polygon(IslandOutline, 0f, 3f);
        // Uses the same paint name and colour as the airport island's land, so the two grounds
        // match; change both together.
        GrayboxKit.Draw(GrayboxKit.Node(root.World, root, "Island land", Vector3.Zero), land.Build("World_Island_Land"), kit.Paint("Review grass", GrayboxKit.Rgb(124, 168, 96)));
    }

    private static void Sea(SceneObject root)
    {
        Mark(root, "world/sea", "", PineconeStreamAssetTier.Shared);
        var kit = GrayboxKit.Of(root.World);
        var water = kit.Sheet(root, "Sea surface", SeaCenter, new Vector2(SeaSize, SeaSize), kit.Paint("Review sea", GrayboxKit.Rgb(64, 132, 178)));
        // Relies on the sheet's object carrying a mesh renderer and throws if it has none. The
        // water is a flat surface under everything else, so it casts no shadow.
        water.GetComponent<Pinecone.Engine.Rendering.MeshRenderer>()!.ShadowCasting = Pinecone.Engine.Rendering.ShadowCasting.Off;
    }

    private static void RingRoad(SceneObject root)
    {
        Mark(root, "world/ring-road", "", PineconeStreamAssetTier.Shared);
        var kit = GrayboxKit.Of(root.World);
        var asphalt = kit.Paint("Review road", GrayboxKit.Rgb(104, 104, 110));
        Vector2[] loop = [new(-180f, 30f), new(-100f, -30f), new(170f, -30f), new(185f, 120f), new(170f, 260f), new(-60f, 240f), new(-195f, 230f)];
        // The remainder closes the ring: the seventh strip runs from the last point back to the
        // first. Points can be added to the loop without touching this code.
        for (var i = 0; i < loop.Length; i++)
            Pinecone.Content.Scenes.SceneParts.Strip(kit, root, "Ring road " + i, loop[i], loop[(i + 1) % loop.Length], 8f, 0.09f, asphalt, 8f);
    }

    private static void Landmarks(SceneObject root)
    {
        Mark(root, "world/landmarks", "", PineconeStreamAssetTier.Shared);
        var kit = GrayboxKit.Of(root.World);
        var white = kit.Paint("Review lighthouse", GrayboxKit.Rgb(240, 238, 230));
        var red = kit.Paint("Review lighthouse band", GrayboxKit.Rgb(196, 64, 56));
        // The parts below are placed relative to this node, so moving it moves the whole
        // lighthouse.
        var lighthouse = GrayboxKit.Node(root.World, root, "Lighthouse", new Vector3(188f, 0f, -28f));
        kit.Post(lighthouse, "Tower", Vector3.Zero, 3f, 22f, white);
        // Slightly larger than the tower's 3, so the band's surface lies outside the tower's and
        // stays visible.
        kit.Post(lighthouse, "Band", new Vector3(0f, 12f, 0f), 3.1f, 3f, red);
        kit.Ball(lighthouse, "Lamp", new Vector3(0f, 23.5f, 0f), new Vector3(4f, 4f, 4f), kit.Paint("Review lamp", GrayboxKit.Rgb(255, 226, 140)));
        var pier = kit.Paint("Review pier", GrayboxKit.Rgb(150, 118, 86));
        // The box covers z from -93 to -47, while the coast at x = -60 runs near -48, so the
        // pier's inner end overlaps the land by about 1. Moving the outline or the pier can open a
        // gap.
        kit.Box(root, "Harbour pier", new Vector3(-60f, 0.6f, -70f), new Vector3(8f, 1.2f, 46f), pier);
    }
}
