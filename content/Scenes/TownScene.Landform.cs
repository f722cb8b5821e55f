/*
 * Lays down the town's terrain: sea, land, roads, beach, sea wall and plaza. Landform makes them
 * in one pass, taking measurements from TownLayout and the places of the water and the fountain
 * from TownSceneNames, then hands its GrayboxKit on to Plaza. Sea and grass hang under the island
 * root, roads, home grounds, sand and wall under the ground object, while the plaza is a root of
 * its own.
 */
using System.Numerics;
using Pinecone.Content.Graybox;
using Pinecone.Content.Town;
using Pinecone.Engine;

namespace Pinecone.Content.Scenes;

// The island, the sea, the roads, the beach and the plaza.
public static partial class TownScene
{
    public const string GroundName = "Town ground";

    /// <summary>Water and seabed are this wide: the sea plane the daylight set-up scales up and sizes the seabed to.</summary>
    public const float SeaSize = 1400f;

    private static void Landform(World world)
    {
        var kit = GrayboxKit.Of(world);
        var island = world.CreateObject(TownSceneNames.IslandRoot.TrimStart('/'));
        var water = TownSceneNames.Find(TownSceneNames.ShallowWater)!.Position;
        SceneParts.Sea(island, water, SeaSize);

        var land = new MeshKit();
        land.Polygon(HomeGrounds.WithNotch(TownLayout.LandOutline), 0f, 3f);
        var coast = GrayboxKit.Node(world, island, TownSceneNames.MainCoast, Vector3.Zero);
        GrayboxKit.Draw(coast, land.Build(TownSceneNames.MainCoast), kit.Paint("Island grass", GrayboxKit.Rgb(110, 158, 80)));

        var ground = world.CreateObject(GroundName);
        var road = kit.Paint("Road", GrayboxKit.Rgb(96, 96, 100));
        var street = kit.Paint("Street", GrayboxKit.Rgb(120, 118, 116));
        foreach (var (from, to) in TownLayout.RingRoadSegments())
            SceneParts.Strip(kit, ground, "Ring road", from, to, TownLayout.RingRoadHalfWidth * 2f, 0.06f, road, TownLayout.RingRoadHalfWidth);
        foreach (var s in TownLayout.Streets)
            SceneParts.Strip(kit, ground, s.Name, s.From, s.To, TownLayout.StreetHalfWidth * 2f, 0.08f, street, TownLayout.StreetHalfWidth * 2f);
        HomeGrounds.Build(kit, ground);
        SceneParts.Driveway(kit, ground);

        // The beach: sand from the shore up to the fixtures' area, and the sea wall along the plaza's shore.
        var beach = TownLayout.BeachFixtureArea;
        // Centre and size together run the sand in x from beach.X - 5 to beach.Z + 2, and in z
        // from ShoreZ - 0.5 to beach.W + 2.
        kit.Box(ground, "Beach", new Vector3((beach.X + beach.Z) / 2f - 1.5f, 0f, (TownLayout.ShoreZ - 0.5f + beach.W + 2f) / 2f),
            new Vector3(beach.Z - beach.X + 7f, 0.06f, beach.W + 2f - TownLayout.ShoreZ + 0.5f), kit.Paint("Sand", GrayboxKit.Rgb(222, 200, 148)));
        // The wall starts at beach.Z + 2, where the sand ends, and runs to ShoreMaxX; changing the
        // x terms of one box alone opens a gap or an overlap.
        kit.Box(ground, "Sea wall", new Vector3((beach.Z + TownLayout.ShoreMaxX) / 2f + 1f, -0.4f, TownLayout.ShoreZ - 0.3f),
            new Vector3(TownLayout.ShoreMaxX - beach.Z - 2f, 1.2f, 0.8f), kit.Paint("Sea wall stone", GrayboxKit.Rgb(184, 178, 168)));

        Plaza(world, kit);
    }

    /// <summary>The paved disc of the plaza, cut at the shore, with the fountain.</summary>
    private static void Plaza(World world, GrayboxKit kit)
    {
        var centre = TownLayout.PlazaCenter;
        var plaza = GrayboxKit.Node(world, null, "Plaza", centre);
        var outline = new List<Vector2>();
        for (var i = 0; i < 64; i++)
        {
            var a = 2f * MathF.PI * i / 64f;
            // The outline is relative to the centre, so the shore is too. Points beyond it are
            // moved onto the shore line, which gives the disc its straight edge.
            var z = MathF.Max(MathF.Sin(a) * TownLayout.PlazaRadius, TownLayout.ShoreZ - centre.Z);
            var p = new Vector2(MathF.Cos(a) * TownLayout.PlazaRadius, z);
            // Skips a point within 5 cm of the last one kept, so that the polygon gets no
            // near-zero edges.
            if (outline.Count == 0 || Vector2.Distance(outline[^1], p) > 0.05f) outline.Add(p);
        }
        var paving = new MeshKit();
        paving.Polygon(outline, 0.05f, 0f, 0.1f);
        GrayboxKit.Draw(GrayboxKit.Node(world, plaza, "Paving", Vector3.Zero), paving.Build("Plaza paving"), kit.Paint("Plaza paving", GrayboxKit.Rgb(186, 172, 152)));

        var fountainAt = TownSceneNames.Find("Plaza fountain")!.Position;
        // The table holds a world position; subtracting the centre makes it local to the unrotated
        // plaza.
        var fountain = GrayboxKit.Node(world, plaza, "Plaza fountain", fountainAt - centre);
        var stone = kit.Paint("Fountain stone", GrayboxKit.Rgb(226, 222, 214));
        var water = kit.Glaze("Fountain water", new Pinecone.Engine.Rendering.Color(0.45f, 0.75f, 0.92f, 0.75f));
        // The parts stack: the basin is 0.6 high, so water and column start at 0.6, and the 1.4
        // column ends at 2.0 under the jet head.
        kit.Post(fountain, "Basin", Vector3.Zero, 4.2f, 0.6f, stone);
        kit.Post(fountain, "Basin water", new Vector3(0f, 0.6f, 0f), 3.9f, 0.02f, water);
        kit.Post(fountain, "Column", new Vector3(0f, 0.6f, 0f), 0.45f, 1.4f, stone);
        kit.Post(fountain, "Jet head", new Vector3(0f, 2.0f, 0f), 0.8f, 0.15f, stone);
        // Eight steps of 45 degrees end at 315, so the first jet is not doubled.
        for (var i = 0; i < 8; i++)
        {
            var dir = TownBuildingTable.Rotate(Vector3.UnitZ, 45f * i);
            kit.Ball(fountain, "Jet", new Vector3(0f, 2.3f, 0f) + dir * 1.2f, new Vector3(0.25f, 0.25f, 0.25f), water);
        }
    }
}
