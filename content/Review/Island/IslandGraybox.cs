using System.Numerics;
using Pinecone.Content.Graybox;
using Pinecone.Content.Scenes;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Pinecone.Game.District;

namespace Pinecone.Content.Review.Island;

/// <summary>
/// The island as the review cameras see it: the town's coast, sea, ring road and the building volumes of the town's
/// building table as graybox blocks; and the coarse height grid of that same content for the clip fitting.
/// </summary>
public static class IslandGraybox
{
    /// <summary>Edge of a height-grid cell, metres.</summary>
    public const float CellSize = 8f;

    /// <summary>The grid's first corner and size: the town's land with a margin of sea.</summary>
    public static readonly Vector2 GridOrigin = new(-216f, -288f);
    public const int GridWidth = 54;
    public const int GridHeight = 76;

    /// <summary>Height of the land's top and the seabed under the water.</summary>
    public const float LandTop = 0f;
    public const float SeaFloor = -8f;

    /// <summary>Builds the island under one root and returns it.</summary>
    public static SceneObject Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var kit = GrayboxKit.Of(world);
        var root = world.CreateObject("Island graybox");
        SceneParts.Sea(root, new Vector3(0f, 0f, 0f), 1400f);
        var land = new MeshKit();
        land.Polygon(TownLayout.LandOutline, LandTop, 3f);
        GrayboxKit.Draw(GrayboxKit.Node(world, root, "Island land", Vector3.Zero), land.Build("Island_Review_Land"), kit.Paint("Review grass", GrayboxKit.Rgb(124, 168, 96)));
        var road = kit.Paint("Review road", GrayboxKit.Rgb(104, 104, 110));
        foreach (var (from, to) in TownLayout.RingRoadSegments())
            SceneParts.Strip(kit, root, "Ring road", from, to, TownLayout.RingRoadHalfWidth * 2f, 0.06f, road, TownLayout.RingRoadHalfWidth);
        var volumes = world.CreateObject("Building volumes", root);
        var wall = kit.Paint("Review volume", GrayboxKit.Rgb(226, 214, 194));
        var roof = kit.Paint("Review roof", GrayboxKit.Rgb(178, 92, 70));
        foreach (var b in TownBuildingTable.All)
        {
            var box = b.Box;
            kit.Box(volumes, b.Id, box.Center, box.Size * new Vector3(1f, 0.92f, 1f) - new Vector3(0f, box.Size.Y * 0.04f, 0f), wall);
            kit.Box(volumes, b.Id + " roof", new Vector3(box.Center.X, box.Max.Y - box.Size.Y * 0.04f, box.Center.Z), new Vector3(box.Size.X + 0.6f, box.Size.Y * 0.08f, box.Size.Z + 0.6f), roof);
        }
        return root;
    }

    /// <summary>
    /// The height grid of <see cref="Build"/>'s content: each cell's lowest point (the seabed where the sea shows, else
    /// the land) and highest point (the tallest building volume touching it, else the land or the sea surface).
    /// </summary>
    public static PineconeALocalClipGrid HeightGrid()
    {
        var min = new float[GridWidth * GridHeight];
        var max = new float[GridWidth * GridHeight];
        for (var r = 0; r < GridHeight; r++)
        {
            for (var c = 0; c < GridWidth; c++)
            {
                var x0 = GridOrigin.X + c * CellSize;
                var z0 = GridOrigin.Y + r * CellSize;
                var allLand = true;
                var anyLand = false;
                foreach (var (dx, dz) in (ReadOnlySpan<(float, float)>)[(0f, 0f), (CellSize, 0f), (0f, CellSize), (CellSize, CellSize), (CellSize / 2f, CellSize / 2f)])
                {
                    var onLand = TownLayout.IsOnLand(x0 + dx, z0 + dz);
                    allLand &= onLand;
                    anyLand |= onLand;
                }
                var i = r * GridWidth + c;
                min[i] = allLand ? LandTop - 0.5f : SeaFloor;
                max[i] = anyLand ? LandTop + 0.5f : 0.5f;
                foreach (var b in TownBuildingTable.All)
                {
                    var box = b.Box;
                    if (box.Max.X >= x0 && box.Min.X <= x0 + CellSize && box.Max.Z >= z0 && box.Min.Z <= z0 + CellSize)
                        max[i] = MathF.Max(max[i], box.Max.Y + 0.3f);
                }
            }
        }
        return new PineconeALocalClipGrid { origin = GridOrigin, cellSize = CellSize, width = GridWidth, height = GridHeight, minimum = min, maximum = max };
    }

    /// <summary>An orthographic review camera carrying the clip fitting, the local narrowing by the height grid and the precision shift.</summary>
    public static Camera ReviewCamera(World world, string name)
    {
        var camera = ReviewScenes.ReviewCamera(world, name);
        var o = camera.SceneObject;
        o.SetActive(false);
        var clip = o.AddComponent<PineconeAAdaptiveClip>();
        clip.minimumHeight = SeaFloor;
        clip.maximumHeight = 100f;
        o.AddComponent<PineconeALocalClip>().grid = HeightGrid();
        o.AddComponent<PineconeAOrthoPrecision>();
        o.SetActive(true);
        return camera;
    }

    /// <summary>A scene button (GUI pixels, top left) calling <paramref name="pressed"/>.</summary>
    public static PineconeButtonLabel Button(World world, string text, Rect rect, Action pressed)
    {
        var button = world.CreateObject("Button " + text).AddComponent<PineconeButtonLabel>();
        button.text = text;
        button.rect = rect;
        button.onPressed = pressed;
        return button;
    }
}
