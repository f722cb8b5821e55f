using System.Numerics;
using Pinecone.Content.Garden;
using Pinecone.Content.Graybox;
using Pinecone.Content.Town;
using Pinecone.Engine;

namespace Pinecone.Content.Scenes;

/// <summary>
/// The ground of the seaside home's grounds. The island's land leaves a notch for the home's box, from the south coast
/// up to the box's northern edge, and the home fills it with slabs of its own that leave a hole for the pool's basin.
/// </summary>
public static class HomeGrounds
{
    /// <summary>How far south the home's ground reaches: past the coast line below the box.</summary>
    public const float CoastZ = -274.6f;

    /// <summary>
    /// <paramref name="outline"/> (x, z, running east along the south coast) with the notch for the home's box cut in
    /// where the coast passes under it.
    /// </summary>
    public static List<Vector2> WithNotch(IReadOnlyList<Vector2> outline)
    {
        var box = TownBuildingTable.Home.Box;
        float minX = box.Min.X, maxX = box.Max.X, top = box.Max.Z;
        var result = new List<Vector2>();
        var state = 0; // before the notch, inside it, after it
        for (var i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            if (state != 1) result.Add(a);
            if (state == 0 && a.X <= minX && b.X > minX && a.Y < -200f && b.Y < -200f)
            {
                result.Add(new Vector2(minX, Lerp(a, b, minX)));
                result.Add(new Vector2(minX, top));
                result.Add(new Vector2(maxX, top));
                state = 1;
            }
            if (state == 1 && a.X <= maxX && b.X > maxX)
            {
                result.Add(new Vector2(maxX, Lerp(a, b, maxX)));
                state = 2;
            }
        }
        if (state != 2) throw new InvalidOperationException("The outline does not pass under the home's box along the south coast.");
        return result;
    }

    /// <summary>The home's ground: its box down to the coast, three metres deep, with the pool's hole left open.</summary>
    public static void Build(GrayboxKit kit, SceneObject parent)
    {
        var box = TownBuildingTable.Home.Box;
        var hole = GardenBuilder.PoolHole;
        var a = GardenLayout.ToWorld(new Vector3(hole.MinX, 0f, hole.MinZ));
        var b = GardenLayout.ToWorld(new Vector3(hole.MaxX, 0f, hole.MaxZ));
        var ground = kit.Paint("Island grass", GrayboxKit.Rgb(110, 158, 80));
        var node = parent.World.CreateObject("B16 grounds", parent);
        void Slab(float x0, float z0, float x1, float z1) =>
            kit.Box(node, "Ground", new Vector3((x0 + x1) / 2f, -1.5f, (z0 + z1) / 2f), new Vector3(x1 - x0, 3f, z1 - z0), ground);
        Slab(box.Min.X, CoastZ, a.X, box.Max.Z);
        Slab(b.X, CoastZ, box.Max.X, box.Max.Z);
        Slab(a.X, CoastZ, b.X, a.Z);
        Slab(a.X, b.Z, b.X, box.Max.Z);
    }

    private static float Lerp(Vector2 a, Vector2 b, float x) => a.Y + (b.Y - a.Y) * (x - a.X) / (b.X - a.X);
}
