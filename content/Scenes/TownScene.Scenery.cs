/*
 * Builds the town's props from simple shapes, along with the named objects that other code looks
 * up and moves. SharedScenery makes a root for each table entry and chooses a builder by the
 * entry's name; Landmarks turns names into paths through TownSceneNames and has PathNode create
 * the objects. The builders then add shapes in the local space of their root, so a root must be
 * placed before world positions are converted against it. Child names such as the wheels' are a
 * contract with the code that animates them. The arrival bus, the gulls and the propeller plane
 * are built first and then switched off.
 */
using System.Numerics;
using Pinecone.Content.Graybox;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;

namespace Pinecone.Content.Scenes;

// The shared scenery groups, the landmarks and the named moving objects of the town.
public static partial class TownScene
{
    /// <summary>Every shared scenery root of <see cref="TownSharedSceneryTable"/> under its parent, by name.</summary>
    private static Dictionary<string, SceneObject> SharedScenery(World world)
    {
        var kit = GrayboxKit.Of(world);
        var parent = world.CreateObject(TownSharedSceneryTable.Parent.TrimStart('/'));
        // Names match by exact case. If the table repeated a name, both objects would exist but
        // the later one would be returned.
        var roots = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var s in TownSharedSceneryTable.All)
        {
            var root = GrayboxKit.Node(world, parent, s.Name, s.Position);
            roots[s.Name] = root;
            // The cases must equal the table's names exactly. An entry without a case still gets
            // its root, empty, and is still returned.
            switch (s.Name)
            {
                case TownSharedSceneryTable.BeachFixturesName: BeachFixtures(kit, root); break;
                case "Plaza market stalls": Stalls(kit, root); break;
                case "Harbour market canopy": Canopy(kit, root); break;
                case "Campus sports field": SportsField(kit, root); break;
                case "Homes street lamps": StreetLamps(kit, root); break;
                case "Airport runway and apron": Runway(kit, root); break;
            }
        }
        return roots;
    }

    /// <summary>
    /// Places each fixture of the table: a name starting with "Beach parasol" becomes a parasol,
    /// and any other name a chair.
    /// </summary>
    private static void BeachFixtures(GrayboxKit kit, SceneObject root)
    {
        var origin = root.Transform.Position;
        Material[] canopies = [kit.Paint("Parasol red", GrayboxKit.Rgb(230, 84, 72)), kit.Paint("Parasol blue", GrayboxKit.Rgb(70, 140, 214)), kit.Paint("Parasol yellow", GrayboxKit.Rgb(246, 200, 70))];
        var pole = kit.Paint("Parasol pole", GrayboxKit.Rgb(240, 240, 236));
        var chair = kit.Paint("Beach chair", GrayboxKit.Rgb(244, 236, 214));
        var index = 0;
        foreach (var (name, at) in TownSharedSceneryTable.BeachFixtures)
        {
            // The table holds world positions, so the root's own position is taken off; this holds
            // while the root is neither turned nor scaled.
            var o = GrayboxKit.Node(root.World, root, name, at - origin);
            if (name.StartsWith("Beach parasol", StringComparison.Ordinal))
            {
                kit.Post(o, "Pole", Vector3.Zero, 0.04f, 2.3f, pole);
                // The index advances for parasols alone, so chairs listed between them do not
                // disturb the order red, blue, yellow, red.
                kit.Post(o, "Canopy", new Vector3(0f, 2.1f, 0f), 1.2f, 0.18f, canopies[index++ % canopies.Length]);
            }
            else
            {
                kit.Block(o, "Seat", Vector3.Zero, new Vector3(0.6f, 0.25f, 1.5f), chair);
                // Stands near the -z end of the 1.5 m seat and is tilted 30 degrees about x.
                kit.Box(o, "Backrest", new Vector3(0f, 0.45f, -0.65f), new Vector3(0.6f, 0.6f, 0.06f), chair, Pinecone.Engine.Maths.Euler(-30f, 0f, 0f));
            }
        }
    }

    private static void Stalls(GrayboxKit kit, SceneObject root)
    {
        var frame = kit.Paint("Stall frame", GrayboxKit.Rgb(150, 110, 80));
        Material[] roofs = [kit.Paint("Stall stripe red", GrayboxKit.Rgb(226, 90, 80)), kit.Paint("Stall stripe green", GrayboxKit.Rgb(90, 170, 110))];
        for (var i = 0; i < 4; i++)
        {
            // The stalls stand at z = -9, -3, 3 and 9, a row centred on the root. Turned by 270
            // degrees, their 3.4 m canopies lie along the row and leave 2.6 m between neighbours.
            var stall = GrayboxKit.Node(root.World, root, "Stall", new Vector3(0f, 0f, -9f + 6f * i), 270f);
            kit.Block(stall, "Counter", Vector3.Zero, new Vector3(3f, 1f, 1.2f), frame);
            kit.Block(stall, "Canopy", new Vector3(0f, 2.3f, 0f), new Vector3(3.4f, 0.25f, 2f), roofs[i % 2]);
            // The posts are 2.3 high to meet the canopy's underside, and at z = 0.8 they clear the
            // counter, which ends at 0.6.
            foreach (var x in new[] { -1.5f, 1.5f }) kit.Post(stall, "Post", new Vector3(x, 0f, 0.8f), 0.05f, 2.3f, frame);
        }
    }

    private static void Canopy(GrayboxKit kit, SceneObject root)
    {
        var steel = kit.Paint("Canopy steel", GrayboxKit.Rgb(120, 128, 136));
        foreach (var x in new[] { -8f, 0f, 8f })
            foreach (var z in new[] { -3f, 3f })
                kit.Post(root, "Column", new Vector3(x, 0f, z), 0.15f, 6f, steel);
        // Centred at 6.1 and 0.2 thick, the roof has its underside at 6.0, on the column tops, and
        // reaches 1 m past them in x and 0.5 m in z.
        kit.Box(root, "Glass roof", new Vector3(0f, 6.1f, 0f), new Vector3(18f, 0.2f, 7f), kit.Glaze("Canopy glass", new Color(0.7f, 0.85f, 0.92f, 0.5f)));
    }

    private static void SportsField(GrayboxKit kit, SceneObject root)
    {
        kit.Box(root, "Track", new Vector3(0f, 0.005f, 0f), new Vector3(60f, 0.05f, 7.6f), kit.Paint("Running track", GrayboxKit.Rgb(196, 96, 72)));
        // The top lies at 0.045 and the track's at 0.03, so the pitch shows above the track
        // instead of flickering with it.
        kit.Box(root, "Pitch", new Vector3(0f, 0.02f, 0f), new Vector3(50f, 0.05f, 5f), kit.Paint("Pitch grass", GrayboxKit.Rgb(84, 156, 80)));
        var white = kit.Paint("Goal white", GrayboxKit.Rgb(248, 248, 248));
        foreach (var x in new[] { -24f, 24f }) kit.Block(root, "Goal", new Vector3(x, 0f, 0f), new Vector3(0.3f, 1.6f, 3f), white);
    }

    private static void StreetLamps(GrayboxKit kit, SceneObject root)
    {
        var post = kit.Paint("Lamp post", GrayboxKit.Rgb(60, 66, 72));
        var lamp = kit.Paint("Lamp glow", GrayboxKit.Rgb(255, 238, 190));
        var hedge = kit.Paint("Low hedge", GrayboxKit.Rgb(64, 128, 70));
        for (var i = 0; i < 7; i++)
        {
            // Seven lamps from x = -33 to 33, centred on the root; a different count needs a
            // different start to stay centred.
            var x = -33f + 11f * i;
            kit.Post(root, "Lamp post", new Vector3(x, 0f, 0f), 0.08f, 4f, post);
            kit.Ball(root, "Lamp", new Vector3(x, 4.1f, 0f), new Vector3(0.4f, 0.4f, 0.4f), lamp);
        }
        foreach (var z in new[] { -5.5f, 5.5f }) kit.Block(root, "Hedge", new Vector3(0f, 0f, z), new Vector3(64f, 0.7f, 0.6f), hedge);
    }

    private static void Runway(GrayboxKit kit, SceneObject root)
    {
        kit.Box(root, "Runway", new Vector3(0f, 0.01f, 0f), new Vector3(180f, 0.05f, 24f), kit.Paint("Runway", GrayboxKit.Rgb(82, 84, 90)));
        var paint = kit.Paint("Runway marking", GrayboxKit.Rgb(240, 240, 236));
        // Twelve 8 m dashes with 7 m gaps, the first centred at -82 and the last at 83, which
        // keeps them within the runway's 90 m either way. Their tops are at 0.05, above the
        // runway's 0.035.
        for (var i = 0; i < 12; i++) kit.Box(root, "Centre line", new Vector3(-82f + 15f * i, 0.04f, 0f), new Vector3(8f, 0.02f, 0.6f), paint);
        kit.Box(root, "Apron", new Vector3(-10f, 0.01f, -20f), new Vector3(60f, 0.05f, 14f), kit.Paint("Apron", GrayboxKit.Rgb(120, 122, 126)));
        var body = kit.Paint("Aircraft white", GrayboxKit.Rgb(244, 246, 248));
        // Both aircraft stand on the apron, which covers x from -40 to 20. After the 90 degree
        // turn their 20 m bodies lie along x, from -35 to -15 and from -5 to 15.
        foreach (var x in new[] { -25f, 5f })
        {
            var plane = GrayboxKit.Node(root.World, root, "Parked aircraft", new Vector3(x, 0f, -20f), 90f);
            kit.Rod(plane, "Fuselage", new Vector3(0f, 2f, 0f), 1.4f, 20f, body, Pinecone.Engine.Maths.Euler(90f, 0f, 0f));
            kit.Box(plane, "Wings", new Vector3(0f, 1.8f, 1f), new Vector3(20f, 0.3f, 3f), body);
            kit.Box(plane, "Tail fin", new Vector3(0f, 4f, -9f), new Vector3(0.3f, 3f, 2f), body);
        }
    }

    /// <summary>The landmarks, boats, buses, fly-by objects and marker points that <see cref="TownSceneNames"/> names.</summary>
    private static void Landmarks(World world)
    {
        var kit = GrayboxKit.Of(world);
        // Creates the object for a name at the path and world position listed in TownSceneNames. A
        // name that is not listed fails here with a null reference.
        SceneObject At(string name)
        {
            var o = TownSceneNames.Find(name)!;
            return PathNode(world, o.Path, o.Position);
        }

        // The lighthouse on its breakwater.
        var breakwater = At("Lighthouse breakwater");
        var from = TownLayout.LighthouseBreakwaterStart;
        var to = TownLayout.LighthouseBreakwaterEnd;
        var rock = kit.Paint("Breakwater stone", GrayboxKit.Rgb(150, 146, 140));
        // The layout's Y is world z, so the object's own z is taken off the midpoint. The extra 2
        // m carries the stone 1 m past each end: ends at -10 and -50 give a 42 m box from -9 to
        // -51.
        kit.Box(breakwater, "Breakwater", new Vector3(0f, -0.6f, ((from.Y + to.Y) / 2f) - breakwater.Transform.Position.Z), new Vector3(4f, 1.6f, MathF.Abs(to.Y - from.Y) + 2f), rock);
        var lighthouse = At("Lighthouse");
        // Each part starts where the one below ends: platform to 0.2, tower to 11.2, lantern to
        // 12.8, then the cap. The band is the exception, wrapped round the tower with a radius
        // 0.02 larger so that it shows.
        kit.Post(lighthouse, "Platform", new Vector3(0f, -1.4f, 0f), 3.2f, 1.6f, rock);
        kit.Post(lighthouse, "Tower", new Vector3(0f, 0.2f, 0f), 1.5f, 11f, kit.Paint("Lighthouse white", GrayboxKit.Rgb(246, 246, 242)));
        kit.Post(lighthouse, "Band", new Vector3(0f, 5f, 0f), 1.52f, 1.4f, kit.Paint("Lighthouse red", GrayboxKit.Rgb(214, 60, 56)));
        kit.Post(lighthouse, "Lantern", new Vector3(0f, 11.2f, 0f), 1.1f, 1.6f, kit.Paint("Lighthouse lamp", GrayboxKit.Rgb(255, 240, 180)));
        kit.Post(lighthouse, "Cap", new Vector3(0f, 12.8f, 0f), 1.3f, 0.6f, kit.Paint("Lighthouse cap", GrayboxKit.Rgb(214, 60, 56)));

        // The moored café boat with its gangway up to the sea wall.
        var boat = At(TownSceneNames.CafeMooredBoat);
        boat.Transform.Rotation = Pinecone.Engine.Maths.Euler(0f, TownSceneNames.CafeMooredBoatYaw, 0f);
        var hull = kit.Paint("Boat hull", GrayboxKit.Rgb(240, 242, 246));
        kit.Box(boat, "Hull", new Vector3(0f, 0.3f, 0f), new Vector3(2.6f, 1f, 8f), hull);
        kit.Box(boat, "Cabin", new Vector3(0f, 1.3f, -0.5f), new Vector3(2f, 1.2f, 3.2f), kit.Paint("Boat cabin", GrayboxKit.Rgb(60, 110, 170)));
        var quay = TownLayout.ShoreZ - boat.Transform.Position.Z;
        // Hangs beside the boat, not under it, so the boat's movement does not carry it. The
        // boat's world position serves as a local one because PathNode puts the parents it makes
        // at the origin. With the shore 7 m away in +z the plank is 6 m long, from 1.1 m past the
        // boat's centre to 0.1 m past the shore line.
        kit.Box(boat.Parent!, "Gangway", new Vector3(boat.Transform.Position.X, 0.35f, (boat.Transform.Position.Z + TownLayout.ShoreZ) / 2f + 0.6f),
            new Vector3(0.9f, 0.08f, MathF.Abs(quay) - 1f), kit.Paint("Gangway", GrayboxKit.Rgb(170, 130, 90)));

        Bus(kit, At("Ring-road bus"), kit.Paint("Ring bus", GrayboxKit.Rgb(236, 180, 60)), false);
        var arrival = At("Arrival bus");
        Bus(kit, arrival, kit.Paint("Arrival bus", GrayboxKit.Rgb(86, 160, 210)), true);
        // Once switched off it is found only by lookups that include inactive objects.
        arrival.SetActive(false);

        var gulls = At("Gull flock");
        var feather = kit.Paint("Gull white", GrayboxKit.Rgb(246, 246, 246));
        var wingtip = kit.Paint("Gull grey", GrayboxKit.Rgb(170, 176, 184));
        for (var i = 0; i < 7; i++)
        {
            // A V with its tip at i = 3: each step outwards adds 2.2 m sideways and 1.8 m back, so
            // i = 0 sits at x = -6.6, z = -5.4. Heights cycle through 0, 0.8 and 1.6.
            var gull = GrayboxKit.Node(world, gulls, "Gull", new Vector3((i - 3) * 2.2f, (i % 3) * 0.8f, -MathF.Abs(i - 3) * 1.8f));
            kit.Ball(gull, "Body", Vector3.Zero, new Vector3(0.35f, 0.3f, 0.8f), feather);
            // The node is the shoulder and the feathers are shifted by half their 0.9 m length, so
            // turning the node swings the wing about its inner edge.
            var left = GrayboxKit.Node(world, gull, "Left wing", new Vector3(-0.15f, 0.05f, 0f));
            kit.Box(left, "Feathers", new Vector3(-0.45f, 0f, 0f), new Vector3(0.9f, 0.04f, 0.3f), wingtip);
            var right = GrayboxKit.Node(world, gull, "Right wing", new Vector3(0.15f, 0.05f, 0f));
            kit.Box(right, "Feathers", new Vector3(0.45f, 0f, 0f), new Vector3(0.9f, 0.04f, 0.3f), wingtip);
        }
        gulls.SetActive(false);

        var plane = At("Propeller plane");
        var paint = kit.Paint("Plane body", GrayboxKit.Rgb(236, 90, 70));
        kit.Rod(plane, "Fuselage", Vector3.Zero, 0.5f, 6f, paint, Pinecone.Engine.Maths.Euler(90f, 0f, 0f));
        kit.Box(plane, "Wings", new Vector3(0f, 0.3f, 0.5f), new Vector3(9f, 0.12f, 1.2f), paint);
        kit.Box(plane, "Tail", new Vector3(0f, 0.6f, -2.8f), new Vector3(2.6f, 0.1f, 0.8f), paint);
        // A node of its own with the blades centred on it, so that it can spin about its z axis
        // apart from the plane.
        var propeller = GrayboxKit.Node(world, plane, "Propeller", new Vector3(0f, 0f, 3.1f));
        kit.Box(propeller, "Blades", Vector3.Zero, new Vector3(2.2f, 0.2f, 0.06f), kit.Paint("Propeller", GrayboxKit.Rgb(50, 50, 54)));
        plane.SetActive(false);

        // The mainland's depth haze: one faint, wide renderer that story shots switch off.
        var haze = At(TownSceneNames.DepthAtmosphere);
        haze.Transform.LocalScale = new Vector3(380f, 40f, 520f);
        // Casting is off so that a volume this large throws no shadow over the scene.
        GrayboxKit.Draw(haze, kit.UnitSphere, kit.Glaze("Depth haze", new Color(0.82f, 0.88f, 0.95f, 0.035f))).ShadowCasting = ShadowCasting.Off;

        // Called for its effect alone: it leaves an empty object that marks the point.
        At("Family Table exterior entry");
    }

    /// <summary>A bus: body, windows, four wheels of radius 0.36 m and, for the arrival bus, two sliding doors.</summary>
    private static void Bus(GrayboxKit kit, SceneObject bus, Material paint, bool doors)
    {
        // Lays the bus's length, its local z, along world x.
        bus.Transform.Rotation = Pinecone.Engine.Maths.Euler(0f, 90f, 0f);
        kit.Block(bus, "Bus body", new Vector3(0f, 0.45f, 0f), new Vector3(2.5f, 2.6f, 10f), paint);
        // Slightly wider than the body, 2.54 against 2.5, so the glass stands 2 cm proud of each
        // side.
        kit.Box(bus, "Bus windows", new Vector3(0f, 2.2f, 0f), new Vector3(2.54f, 0.9f, 8.6f), kit.Paint("Bus glass", GrayboxKit.Rgb(90, 120, 150)));
        var tyre = kit.Paint("Tyre", GrayboxKit.Rgb(36, 36, 38));
        // The attachments find the wheels by these names and skip any they cannot find, so a
        // renamed wheel would simply stop turning. The centre height equals the tyre's radius,
        // which sets the tyre on the ground.
        foreach (var (name, x, z) in new[] { ("Wheel FL", -1.1f, 3.4f), ("Wheel FR", 1.1f, 3.4f), ("Wheel RL", -1.1f, -3.4f), ("Wheel RR", 1.1f, -3.4f) })
        {
            var wheel = GrayboxKit.Node(bus.World, bus, name, new Vector3(x, 0.36f, z));
            // The quarter turn lays the rod along the x axle. Code that drives the wheel resets
            // this rotation, because the wheel's own turn then supplies it.
            kit.Rod(wheel, "Tyre", Vector3.Zero, 0.36f, 0.3f, tyre, Pinecone.Engine.Maths.Euler(0f, 0f, 90f));
        }
        if (!doors) return;
        var door = kit.Paint("Bus door", GrayboxKit.Rgb(60, 80, 100));
        kit.Block(bus, "Front door", new Vector3(1.27f, 0.4f, 3.9f), new Vector3(0.06f, 2.2f, 1.1f), door);
        kit.Block(bus, "Rear door", new Vector3(1.27f, 0.4f, 0.2f), new Vector3(0.06f, 2.2f, 1.1f), door);
    }

    /// <summary>The object at an absolute path, its missing parents made at the world origin; the last one placed at <paramref name="world"/>.</summary>
    private static SceneObject PathNode(World scene, string path, Vector3 world)
    {
        var parts = path.Trim('/').Split('/');
        SceneObject? parent = null;
        for (var i = 0; i < parts.Length; i++)
        {
            // The first part is looked up among the scene's roots, inactive ones included, and
            // later parts under the parent reached so far.
            var existing = parent == null ? scene.FindByPath("/" + parts[0], true) : parent.Find(parts[i]);
            // Reuse stops short of the last part, which is created anew even if the name is taken.
            // For "/A/B" an existing A is kept, but a second call adds another B beside the first.
            if (existing != null && i < parts.Length - 1)
            {
                parent = existing;
                continue;
            }
            var o = scene.CreateObject(parts[i], parent);
            if (i == parts.Length - 1)
            {
                // Set in world space, so an existing parent that stands away from the origin does
                // not shift the object.
                o.Transform.Position = world;
                return o;
            }
            parent = o;
        }
        throw new ArgumentException("Empty path", nameof(path));
    }
}
