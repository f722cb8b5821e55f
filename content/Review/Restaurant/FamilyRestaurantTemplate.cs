/*
 * Builds a small set of simple shapes that a rehearsal preview loads as a template and dresses for
 * one recipe. Register stores only a callback, so no object exists until the resource path is
 * first loaded and Build runs. Build creates a switched-off root, then passes the shared
 * GrayboxKit and a fresh child node to each helper, which fills that node. Anchors and props are
 * generated from RestaurantRecipeTable, so the ids and keys there become node names here. The
 * choice of module, prop and variant is left to the code that loads the template.
 */
using System.Numerics;
using Pinecone.Content.Graybox;
using Pinecone.Content.Residents;
using Pinecone.Engine;
using Pinecone.Engine.Content;
using Pinecone.Engine.Rendering;
using Pinecone.Game.District;

namespace Pinecone.Content.Review.Restaurant;

/// <summary>
/// The staging template "Pinecone/FamilyRestaurant362": a graybox dining room 16 × 12 m open towards −z (where the
/// preview's camera stands), its six module anchors under "Anchors", one prop per prop key under "Props" (hidden until a
/// recipe shows one), two jointed resident figures at rest under "Cast", the cone cue "SpeakerCue" that points down at
/// the speaker, and the furnishings of the three variants under "Variant_service", "Variant_renovation" and
/// "Variant_opening". Built inactive on its first load.
/// </summary>
public static class FamilyRestaurantTemplate
{
    public const string TemplateName = "Family restaurant template";
    /// <summary>
    /// X is the width along x and Y the depth along z. The walls, sea window, counter and sign are
    /// placed from it, but the pay desk, lectern, module anchors and variant furnishings use fixed
    /// positions, so a new size means checking those by hand.
    /// </summary>
    public static readonly Vector2 RoomSize = new(16f, 12f);
    public const float WallHeight = 3.6f;

    /// <summary>Registers the template (built on its first load) in the world's built-in content.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // The lambda keeps hold of this world, so the later build creates its objects in the same
        // world that was registered.
        world.Content().RegisterLazy(PineconeRestaurantRehearsal362.DefaultResourcePath, () => Build(world));
    }

    /// <summary>The inactive template object.</summary>
    public static SceneObject Build(World world)
    {
        var kit = GrayboxKit.Of(world);
        var root = world.CreateObject(TemplateName);
        // Switched off before any child is added, so a half-built room never shows in the running
        // world.
        root.SetActive(false);
        Room(kit, root);

        var anchors = GrayboxKit.Node(world, root, "Anchors", Vector3.Zero);
        var mark = kit.Paint("Staging module mark", GrayboxKit.Rgb(236, 200, 96));
        // The node takes the module's id as its name, not the readable name, because recipes refer
        // to modules by id.
        foreach (var (id, _, x, z) in RestaurantRecipeTable.Modules)
        {
            var anchor = GrayboxKit.Node(world, anchors, id, new Vector3(x, 0f, z));
            // The mark is a thin disc raised to 0.01 m, since the floor's top lies at height 0 and
            // two surfaces at one height would flicker.
            kit.Post(anchor, "Mark", new Vector3(0f, 0.01f, 0f), 0.9f, 0.02f, mark);
        }

        Props(kit, GrayboxKit.Node(world, root, "Props", Vector3.Zero));
        Cast(world, GrayboxKit.Node(world, root, "Cast", Vector3.Zero));
        // The cone's tip is its origin, so 2.06 m is the height of the point and the cone reaches
        // up to 2.46 m.
        var cue = GrayboxKit.Node(world, root, "SpeakerCue", new Vector3(0f, 2.06f, 0f));
        GrayboxKit.Draw(cue, CueMesh(), kit.Paint("Speaker cue", GrayboxKit.Rgb(255, 196, 40))).ShadowCasting = ShadowCasting.Off;

        // Unlike the props, the three variant nodes are not switched off one by one; only the
        // inactive root hides them. Code that activates the root has to pick the variant to show.
        Service(kit, GrayboxKit.Node(world, root, "Variant_service", Vector3.Zero));
        Renovation(kit, GrayboxKit.Node(world, root, "Variant_renovation", Vector3.Zero));
        Opening(kit, GrayboxKit.Node(world, root, "Variant_opening", Vector3.Zero));
        return root;
    }

    private static void Room(GrayboxKit kit, SceneObject root)
    {
        var room = GrayboxKit.Node(root.World, root, "Room", Vector3.Zero);
        float w = RoomSize.X, d = RoomSize.Y;
        kit.Box(room, "Floor", new Vector3(0f, -0.1f, 0f), new Vector3(w + 0.6f, 0.2f, d + 0.6f), kit.Paint("Staging floor", GrayboxKit.Rgb(196, 160, 118)));
        var wall = kit.Paint("Staging wall", GrayboxKit.Rgb(238, 226, 204));
        // Walls are pushed out by half their 0.3 m thickness, so the inner faces lie exactly on
        // the room's size: the back wall's centre is at z 6.15 and its face at 6. The extra 0.6 m
        // of width closes the corners behind the side walls.
        kit.Block(room, "Back wall", new Vector3(0f, 0f, d / 2f + 0.15f), new Vector3(w + 0.6f, WallHeight, 0.3f), wall);
        kit.Block(room, "Left wall", new Vector3(-w / 2f - 0.15f, 0f, 0f), new Vector3(0.3f, WallHeight, d), wall);
        kit.Block(room, "Right wall", new Vector3(w / 2f + 0.15f, 0f, 0f), new Vector3(0.3f, WallHeight, d), wall);
        var glass = kit.Glaze("Staging window", new Color(0.55f, 0.75f, 0.9f, 0.55f));
        // The pane's centre is 0.02 m inside the wall face and it is 0.06 m thick, so it stands
        // 0.05 m proud of a solid wall; no opening is cut.
        kit.Box(room, "Sea window", new Vector3(-w / 2f + 0.02f, 1.7f, 1f), new Vector3(0.06f, 1.4f, 5f), glass);
        var counter = kit.Paint("Staging counter", GrayboxKit.Rgb(122, 86, 60));
        kit.Block(room, "Kitchen counter", new Vector3(0.5f, 0f, d / 2f - 0.5f), new Vector3(6f, 1.05f, 0.8f), counter);
        kit.Block(room, "Pay desk", new Vector3(6.6f, 0f, 3.2f), new Vector3(1.2f, 1.05f, 2.4f), counter);
        kit.Block(room, "Host lectern", new Vector3(-6.6f, 0f, -3.6f), new Vector3(0.7f, 1.15f, 0.5f), counter);
        kit.Box(room, "Sign", new Vector3(0f, 3.0f, d / 2f - 0.02f), new Vector3(5f, 0.7f, 0.08f), kit.Paint("Staging sign", GrayboxKit.Rgb(52, 110, 84)));
    }

    // Each prop stands on the floor at its anchor's front: a pedestal 0.9 m high with the thing on it, or the thing itself.
    private static void Props(GrayboxKit kit, SceneObject props)
    {
        var wood = kit.Paint("Staging prop wood", GrayboxKit.Rgb(150, 108, 72));
        var paper = kit.Paint("Staging prop paper", GrayboxKit.Rgb(248, 244, 232));
        var accent = kit.Paint("Staging prop accent", GrayboxKit.Rgb(214, 80, 64));
        var metal = kit.Paint("Staging prop metal", GrayboxKit.Rgb(120, 124, 130));
        // One node per key, all at the origin, so a prop can be moved to any module's anchor. A
        // key without a case of its own still gets a shape through the two default branches.
        foreach (var key in RestaurantRecipeTable.Props)
        {
            var p = GrayboxKit.Node(props.World, props, key, Vector3.Zero);
            switch (key)
            {
                case "menu_board":
                    // The board is centred at 0.75 m and 1.1 m tall, so it spans 0.2 to 1.3 m and
                    // the 0.3 m leg reaches into it.
                    kit.Box(p, "Board", new Vector3(0f, 0.75f, 0f), new Vector3(0.7f, 1.1f, 0.06f), kit.Paint("Staging chalkboard", GrayboxKit.Rgb(40, 46, 44)));
                    kit.Post(p, "Leg", Vector3.Zero, 0.04f, 0.3f, wood);
                    break;
                case "high_chair":
                    kit.Block(p, "Seat", new Vector3(0f, 0.6f, 0f), new Vector3(0.45f, 0.08f, 0.45f), wood);
                    // The back starts at 0.68 m, which is the 0.6 m legs plus the 0.08 m seat.
                    kit.Block(p, "Back", new Vector3(0f, 0.68f, 0.2f), new Vector3(0.45f, 0.45f, 0.05f), wood);
                    foreach (var (x, z) in new[] { (-0.2f, -0.2f), (0.2f, -0.2f), (-0.2f, 0.2f), (0.2f, 0.2f) })
                        kit.Post(p, "Leg", new Vector3(x, 0f, z), 0.025f, 0.6f, wood);
                    break;
                case "paint_roller":
                    kit.Post(p, "Bucket", Vector3.Zero, 0.18f, 0.35f, kit.Paint("Staging paint", GrayboxKit.Rgb(120, 190, 150)));
                    // The quarter turn about z lays the roller across the top of the upright
                    // handle.
                    kit.Rod(p, "Roller", new Vector3(0.3f, 0.5f, 0f), 0.06f, 0.3f, paper, Maths.Euler(0f, 0f, 90f));
                    kit.Rod(p, "Handle", new Vector3(0.3f, 0.3f, 0f), 0.015f, 0.4f, metal, Quaternion.Identity);
                    break;
                case "ribbon_scissors":
                    kit.Post(p, "Left post", new Vector3(-0.6f, 0f, 0f), 0.04f, 1.1f, metal);
                    kit.Post(p, "Right post", new Vector3(0.6f, 0f, 0f), 0.04f, 1.1f, metal);
                    kit.Box(p, "Ribbon", new Vector3(0f, 1.0f, 0f), new Vector3(1.2f, 0.08f, 0.02f), accent);
                    break;
                default:
                    kit.Post(p, "Pedestal", Vector3.Zero, 0.25f, 0.9f, wood);
                    // Top of the pedestal; things placed here rest on it, and the candle adds the
                    // cake's 0.14 m to start at 1.04 m.
                    var top = new Vector3(0f, 0.9f, 0f);
                    switch (key)
                    {
                        case "soup_bowl": kit.Post(p, "Bowl", top, 0.14f, 0.08f, paper); break;
                        case "birthday_cake":
                            kit.Post(p, "Cake", top, 0.16f, 0.14f, kit.Paint("Staging cake", GrayboxKit.Rgb(250, 214, 226)));
                            kit.Post(p, "Candle", top + new Vector3(0f, 0.14f, 0f), 0.01f, 0.08f, accent);
                            break;
                        case "telephone": kit.Block(p, "Phone", top, new Vector3(0.2f, 0.08f, 0.16f), kit.Paint("Staging phone", GrayboxKit.Rgb(30, 30, 34))); break;
                        case "bill_tray": kit.Block(p, "Tray", top, new Vector3(0.3f, 0.03f, 0.2f), metal); break;
                        // Reached by "reservation_book" and "feedback_card", which share one shape
                        // and differ only in colour.
                        default: kit.Block(p, "Card", top, new Vector3(0.22f, 0.04f, 0.3f), key == "feedback_card" ? accent : paper); break;
                    }
                    break;
            }
            // Each prop carries its own off switch, so activating the root later still shows none
            // of them.
            p.SetActive(false);
        }
    }

    private static void Cast(World world, SceneObject cast)
    {
        // Both figures share this material; they differ through the arguments given to Body, not
        // through their clothes material.
        var clothes = new Material(Material.DefaultShader, "Staging actor clothes");
        clothes.SetTexture("_BaseMap", ResidentFigureContent.Palette());
        clothes.SetColor("_BaseColor", new Color(1f, 1f, 1f, 1f));
        // The actors stand 1.64 m apart, on either side of the origin, with headings half a turn
        // apart. The sign of x picks the heading, so moving an actor across the middle also turns
        // it round.
        foreach (var (name, female, row, x) in new[] { ("ActorA", true, 1, -0.82f), ("ActorB", false, 4, 0.82f) })
        {
            var actor = GrayboxKit.Node(world, cast, name, new Vector3(x, 0f, 0f), x < 0f ? 90f : 270f);
            GrayboxKit.Draw(GrayboxKit.Node(world, actor, "Body", Vector3.Zero), ResidentFigureContent.Body(female, row, false, "Staging " + name), clothes);
        }
    }

    /// <summary>An upside-down cone 0.4 m tall: its tip at the object's origin, its base 0.36 m across above it.</summary>
    public static Mesh CueMesh()
    {
        var kit = new MeshKit();
        const int sides = 12;
        const float r = 0.18f, h = 0.4f;
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides;
            var a1 = (i + 1) * MathF.Tau / sides;
            var p0 = new Vector3(r * MathF.Cos(a0), h, r * MathF.Sin(a0));
            var p1 = new Vector3(r * MathF.Cos(a1), h, r * MathF.Sin(a1));
            // The normal leans down by r / h = 0.45 because the cone widens upwards: it is at
            // right angles to the slope from the tip to the rim. It is taken midway between the
            // two edges, so each of the twelve sides is shaded flat.
            var side = Vector3.Normalize(new Vector3(MathF.Cos((a0 + a1) / 2f), -r / h, MathF.Sin((a0 + a1) / 2f)));
            kit.Triangle(kit.Add(Vector3.Zero, side), kit.Add(p0, side), kit.Add(p1, side), side);
            // Closes the base with one wedge per side. The corners are added again instead of
            // reused because they need an upward normal here.
            kit.Triangle(kit.Add(new Vector3(0f, h, 0f), Vector3.UnitY), kit.Add(p1, Vector3.UnitY), kit.Add(p0, Vector3.UnitY), Vector3.UnitY);
        }
        return kit.Build("Staging speaker cue");
    }

    private static void Service(GrayboxKit kit, SceneObject v)
    {
        var cloth = kit.Paint("Staging tablecloth", GrayboxKit.Rgb(246, 240, 226));
        var chair = kit.Paint("Staging chair", GrayboxKit.Rgb(170, 120, 80));
        // Table centres keep at least 2.5 m from every module anchor, which leaves room for the
        // actors. Check the anchors in RestaurantRecipeTable before moving one.
        foreach (var (i, x, z) in new[] { (1, -2.4f, -3.2f), (2, 2.4f, -3.2f), (3, -2.6f, 3.4f), (4, 3.0f, 0.2f) })
        {
            var t = GrayboxKit.Node(v.World, v, "Table " + i, new Vector3(x, 0f, z));
            kit.Block(t, "Top", new Vector3(0f, 0.72f, 0f), new Vector3(1.1f, 0.05f, 1.1f), cloth);
            kit.Post(t, "Stem", Vector3.Zero, 0.06f, 0.72f, chair);
            kit.Block(t, "Chair W", new Vector3(-0.85f, 0f, 0f), new Vector3(0.42f, 0.45f, 0.42f), chair);
            kit.Block(t, "Chair E", new Vector3(0.85f, 0f, 0f), new Vector3(0.42f, 0.45f, 0.42f), chair);
        }
    }

    private static void Renovation(GrayboxKit kit, SceneObject v)
    {
        var tarp = kit.Glaze("Staging dust sheet", new Color(0.9f, 0.92f, 0.95f, 0.7f));
        var pole = kit.Paint("Staging scaffold", GrayboxKit.Rgb(200, 160, 60));
        var scaffold = GrayboxKit.Node(v.World, v, "Scaffold", new Vector3(-2.5f, 0f, 5.2f));
        foreach (var x in new[] { -1.5f, 1.5f })
            kit.Post(scaffold, "Pole", new Vector3(x, 0f, 0f), 0.05f, 3.2f, pole);
        // The plank runs at 1.8 m, clear above the 1.05 m kitchen counter that it partly overlaps.
        kit.Block(scaffold, "Plank", new Vector3(0f, 1.8f, 0f), new Vector3(3.2f, 0.06f, 0.5f), pole);
        kit.Box(v, "Dust sheet", new Vector3(2.5f, 0.5f, -3.4f), new Vector3(2.2f, 1f, 1.6f), tarp);
        kit.Post(v, "Paint tin", new Vector3(-2.2f, 0f, -2.6f), 0.16f, 0.3f, kit.Paint("Staging paint", GrayboxKit.Rgb(120, 190, 150)));
        kit.Block(v, "Ladder", new Vector3(3.2f, 0f, 1.2f), new Vector3(0.5f, 2.2f, 0.08f), pole, 20f);
    }

    private static void Opening(GrayboxKit kit, SceneObject v)
    {
        var arch = kit.Paint("Staging arch", GrayboxKit.Rgb(232, 84, 96));
        kit.Post(v, "Arch left", new Vector3(-1.6f, 0f, -5.4f), 0.1f, 2.6f, arch);
        kit.Post(v, "Arch right", new Vector3(1.6f, 0f, -5.4f), 0.1f, 2.6f, arch);
        kit.Box(v, "Arch top", new Vector3(0f, 2.7f, -5.4f), new Vector3(3.4f, 0.25f, 0.25f), arch);
        // Hangs just in front of the sign and covers its lowest 0.1 m: the banner ends at 2.75 m
        // and the sign starts at 2.65 m.
        kit.Box(v, "Banner", new Vector3(0f, 2.5f, 5.9f), new Vector3(6f, 0.5f, 0.05f), kit.Paint("Staging banner", GrayboxKit.Rgb(250, 214, 90)));
        Color[] balloons = [GrayboxKit.Rgb(240, 90, 90), GrayboxKit.Rgb(90, 150, 240), GrayboxKit.Rgb(250, 210, 80)];
        // Integer division by 2 makes three pairs, 7 m apart, while the remainders stagger the
        // height, depth and colour. For i = 5, x is -7.2 + 0.5 + 14 = 7.3, the height 3.0, z 4.9
        // and the colour the third.
        for (var i = 0; i < 6; i++)
            kit.Ball(v, "Balloon " + i, new Vector3(-7.2f + (i % 2) * 0.5f + (i / 2) * 7f, 2.4f + (i % 3) * 0.3f, 5.3f - (i % 2) * 0.4f), new Vector3(0.4f, 0.5f, 0.4f),
                kit.Paint("Staging balloon " + (i % 3), balloons[i % 3]));
    }
}
