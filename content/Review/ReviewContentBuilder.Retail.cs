/*
 * Registers and builds the retail street in two parts that meet through the building table. The
 * base template holds one anchor per building, with its position and yaw, and a plain proxy box
 * under it. Each detail template is modelled around its own origin and carries no position, so it
 * has to be put at the matching anchor to stand in the right place.
 */
using System.Numerics;
using Pinecone.Content.Graybox;
using Pinecone.Engine;
using Pinecone.Engine.Content;
using Pinecone.Engine.Rendering;

namespace Pinecone.Content.Review;

// The retail streaming content: the resident base (an anchor per building with its "Proxy") and one detail template
// per building, with high and middle levels of detail and a sign. Every detail shares the plaster material.
public static partial class ReviewContentBuilder
{
    /// <summary>Least projected height (of the view's) at which a streamed building draws its high level.</summary>
    public const float RetailHighLevelHeight = 0.3f;

    private static void RegisterRetail(AddressableContent content)
    {
        content.Register(ReviewRetailTable.BaseAddress, RetailBase, "retail_base");
        foreach (var b in ReviewRetailTable.All)
            content.Register(b.DetailAddress, root => RetailDetail(root, b), "retail_" + b.Id);
    }

    private static void RetailBase(SceneObject root)
    {
        root.Name = ReviewRetailTable.BaseName;
        var kit = GrayboxKit.Of(root.World);
        foreach (var b in ReviewRetailTable.All)
        {
            var anchor = GrayboxKit.Node(root.World, root, b.Id, b.Position, b.Yaw);
            var proxy = root.World.CreateObject("Proxy", anchor);
            // The mesh is centred half its height up, so the box stands on the anchor rather than
            // being sunk halfway into the ground.
            GrayboxKit.Draw(proxy, GrayboxKit.BoxMesh(b.Body, new Vector3(0f, b.Body.Y / 2f, 0f), b.Id + "_Proxy_LOD2"), kit.Paint("Proxy " + b.Id, Shade(b.Color, 0.8f)));
        }
    }

    private static void RetailDetail(SceneObject root, ReviewRetailBuilding b)
    {
        root.Name = b.Id + " detail";
        var kit = GrayboxKit.Of(root.World);
        var plaster = kit.Paint("Review plaster", GrayboxKit.Rgb(236, 230, 218));
        var trim = kit.Paint("Trim " + b.Id, b.Color);
        var roof = kit.Paint("Review roof tile", GrayboxKit.Rgb(150, 84, 70));
        var glass = kit.Paint("Review shop glass", GrayboxKit.Rgb(120, 170, 200));
        var body = b.Body;

        var high = root.World.CreateObject("LOD0", root);
        var walls = OwnBox(high, "Walls", b.Id + "_High_Walls", Vector3.Zero, body, plaster);
        // Reaches 0.4 beyond the walls on each side, which keeps its faces clear of theirs.
        var plinth = OwnBox(high, "Plinth", b.Id + "_High_Plinth", Vector3.Zero, new Vector3(body.X + 0.8f, 0.5f, body.Z + 0.8f), trim);
        var top = OwnBox(high, "Roof", b.Id + "_High_Roof", new Vector3(0f, body.Y, 0f), new Vector3(body.X + 1f, 0.8f, body.Z + 1f), roof);
        // Centred on the front face, so half its 0.2 thickness shows. It ends at height 3.2; the
        // sign's lower edge is 0.6 below 76 percent of the body height, so bodies lower than 5
        // would make the two overlap in height.
        var window = OwnBox(high, "Shop window", b.Id + "_High_Window", new Vector3(0f, 0.8f, body.Z / 2f), new Vector3(body.X * 0.6f, 2.4f, 0.2f), glass);
        // The sign hangs on the front (local +z) over the shop window.
        var sign = OwnBox(high, "Sign", b.Id + "_SignMesh", new Vector3(0f, body.Y * 0.76f - 0.6f, body.Z / 2f + 0.3f), new Vector3(body.X * 0.45f, 1.2f, 0.3f), trim);

        // Repeats the walls and roof at the same sizes, so the outline hardly changes at the
        // switch, and drops the plinth, window and sign.
        var middle = root.World.CreateObject("LOD1", root);
        var middleWalls = OwnBox(middle, "Walls", b.Id + "_Middle_Walls", Vector3.Zero, body, plaster);
        var middleRoof = OwnBox(middle, "Roof", b.Id + "_Middle_Roof", new Vector3(0f, body.Y, 0f), new Vector3(body.X + 1f, 0.8f, body.Z + 1f), roof);

        var lod = root.AddComponent<LodGroup>();
        // Ordered from the most detailed level down; the loop below relies on index 1 being the
        // middle one.
        lod.Levels =
        [
            new LodLevel { ScreenRelativeHeight = RetailHighLevelHeight, Renderers = [walls, plinth, top, window, sign] },
            new LodLevel { ScreenRelativeHeight = 0f, Renderers = [middleWalls, middleRoof] },
        ];
        // Both levels fill the same space, so the middle one starts switched off; otherwise walls
        // and roofs would be drawn twice until a level is chosen.
        foreach (var r in lod.Levels[1].Renderers) r.Enabled = false;
    }
}
