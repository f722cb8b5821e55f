/*
 * Turns the garden's layout data into scene objects and gives the dog home one handle to them.
 * GardenBuilder.Build first places an empty node for each layout entry, then fills the nodes with
 * simple shapes, and returns a GardenBuild that finds the nodes by path and converts layout data
 * into the form the dog home takes. Positions and yaws in the layout are in the garden frame, so
 * Place converts them to the parent's frame and LocalSize turns sizes to match. Entrance is a
 * separate call that adds the front door and the vestibule to the same body.
 */
using System.Numerics;
using Pinecone.Content.Graybox;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;

namespace Pinecone.Content.Garden;

/// <summary>
/// What the garden builder made: the yard frame, every named object of <see cref="GardenLayout.Objects"/> by path, the
/// materials the dog home takes from the scene, and the garden data (stops, edges, ground grid) ready for the dog home.
/// </summary>
public sealed class GardenBuild
{
    /// <summary>
    /// Keyed by the full path below the yard, with ordinal comparison, so case matters. It is the
    /// very dictionary the builder filled, not a copy.
    /// </summary>
    private readonly Dictionary<string, SceneObject> objects;

    internal GardenBuild(SceneObject body, SceneObject yard, Dictionary<string, SceneObject> objects, Material playSet, Material poolSplash)
    {
        Body = body;
        Yard = yard;
        this.objects = objects;
        PlaySet = playSet;
        PoolSplash = poolSplash;
    }

    /// <summary>The home's body (B16's target); the yard is its child at identity.</summary>
    public SceneObject Body { get; }

    /// <summary><c>ZiroHome373.yard</c>: the garden frame.</summary>
    public SceneObject Yard { get; }

    /// <summary>The object at a <see cref="GardenObject.Path"/> below the yard.</summary>
    public SceneObject this[string path] => objects[path];

    /// <summary>
    /// A read-only view of the same dictionary, for callers that want to walk through the objects
    /// or test for a path; the indexer throws on an unknown one.
    /// </summary>
    public IReadOnlyDictionary<string, SceneObject> Objects => objects;

    /// <summary>
    /// These shortcuts look the object up at each call, and a path that is renamed in the layout
    /// makes them throw only when they are used.
    /// </summary>
    public SceneObject Kennel => this["Kennel"];
    /// <summary>
    /// The door is no layout entry: the builder's Kennel method makes it as a child node, so it is
    /// found by name. The name "Door" has to stay the same in both places.
    /// </summary>
    public SceneObject KennelDoor => Kennel.Find("Door")!;
    public SceneObject Food => this["Food bowl"];
    /// <summary>
    /// The object exists from the start but is inactive until someone shows it; the lookup works
    /// all the same, as the dictionary holds the reference.
    /// </summary>
    public SceneObject Kibble => this["Food bowl/Kibble"];
    public SceneObject DrinkingBowl => this["Drinking bowl"];
    public SceneObject Fixtures => this[GardenLayout.FixturesName];
    public SceneObject Frisbee => this[GardenLayout.FixturesName + "/Frisbee"];
    public SceneObject PushToy => this[GardenLayout.FixturesName + "/Push toy"];
    public SceneObject ChestLid => this[GardenLayout.FixturesName + "/chest/Lid"];
    public SceneObject Pool => this["B16 swimming pool"];
    public SceneObject TerraceView => this["Terrace view"];
    public SceneObject TerraceFrame => this["Terrace ambience frame"];

    /// <summary><c>ZiroHome373.playSetMaterial441</c>.</summary>
    public Material PlaySet { get; }

    /// <summary><c>ZiroHome373.poolSplashMaterial442</c>.</summary>
    public Material PoolSplash { get; }

    /// <summary><c>ZiroHome373.stops</c> (garden frame).</summary>
    public Vector3[] Stops => GardenLayout.Stops.Select(s => s.Position).ToArray();

    /// <summary><c>ZiroHome373.edges</c>.</summary>
    public (int A, int B)[] Edges => [.. GardenLayout.Edges];

    /// <summary><c>ZiroHome373.ground</c>: heights as world y at the yard's place.</summary>
    public float[] Ground()
    {
        // Layout heights count from the yard's planned world position, so only the difference to
        // its real height is added. A yard standing 2 m higher than planned raises each sample by
        // 2. The samples are worked out anew at each call, so call this once the body is in its
        // final place.
        var offset = Yard.Transform.Position.Y - GardenLayout.YardWorldPosition.Y;
        return GardenLayout.GroundSamples().Select(h => h + offset).ToArray();
    }

    /// <summary><c>ZiroHome373.poolApproach442</c>: the approach points carried into the world by the yard.</summary>
    public Vector3[] PoolApproach => GardenLayout.PoolApproach.Select(Yard.Transform.TransformPoint).ToArray();

    /// <summary>A garden stop in the world.</summary>
    public Vector3 WorldStop(int index) => Yard.Transform.TransformPoint(GardenLayout.Stops[index].Position);
}

/// <summary>
/// Builds the seaside home B16 inside its body object: the house with its front door and vestibule, and the dog's
/// garden in the yard frame with every object, fixture and marker of <see cref="GardenLayout"/>. The town and the
/// stand-alone dog-home scene both build it this way.
/// </summary>
public static class GardenBuilder
{
    public const string FrontDoorName = "Front door";
    public const string VestibuleName = "Vestibule";

    /// <summary>
    /// Fills the body with the yard and everything in it. The front door and the vestibule are not
    /// made here; a caller that wants them calls Entrance with the same body.
    /// </summary>
    public static GardenBuild Build(SceneObject body)
    {
        var world = body.World;
        var kit = GrayboxKit.Of(world);
        var yard = GrayboxKit.Node(world, body, "Yard", Vector3.Zero);
        var objects = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        // All nodes are placed before any shape is added, because the steps below pick their nodes
        // out of this dictionary. The layout must list a parent before its children, or Place
        // fails to find it.
        foreach (var o in GardenLayout.Objects) objects[o.Path] = Place(yard, objects, o);

        var p = new Palette(kit);
        Lawn(kit, p, yard);
        House(kit, p, objects["House"]);
        Kennel(kit, p, objects["Kennel"]);
        Bowl(kit, objects["Food bowl"], 0.16f, 0.09f, p.Ceramic);
        kit.Post(objects["Food bowl/Permanent ceramic bowl bottom"], "Bottom", new Vector3(0f, -0.01f, 0f), 0.13f, 0.02f, p.Ceramic);
        kit.Post(objects["Food bowl/Kibble"], "Kibble pile", new Vector3(0f, -0.02f, 0f), 0.11f, 0.04f, p.Kibble);
        // Hiding the node hides the pile below it as well, so the bowl starts empty.
        objects["Food bowl/Kibble"].SetActive(false);
        Bowl(kit, objects["Drinking bowl"], 0.15f, 0.08f, p.BlueCeramic);
        kit.Post(objects["Drinking bowl"], "Water", new Vector3(0f, 0.045f, 0f), 0.125f, 0.01f, p.BowlWater);
        kit.Post(objects["Drinking bowl"], "Bottom", Vector3.Zero, 0.13f, 0.02f, p.BlueCeramic);
        Chest(kit, p, objects);
        Ledge(kit, p, objects);
        PushToy(kit, p, objects[GardenLayout.FixturesName + "/Push toy"]);
        Climb(kit, p, objects[GardenLayout.FixturesName + "/climb"]);
        Slide(kit, p, objects[GardenLayout.FixturesName + "/slide"]);
        Potty(kit, p, objects[GardenLayout.FixturesName + "/potty"]);
        var frisbee = objects[GardenLayout.FixturesName + "/Frisbee"];
        kit.Post(frisbee, "Disc", new Vector3(0f, -0.01f, 0f), 0.115f, 0.02f, p.Frisbee);
        // The frisbee starts hidden too; its disc is already built, so showing it takes no more
        // than switching the node on.
        frisbee.SetActive(false);
        Pool(kit, p, objects["B16 swimming pool"]);
        foreach (var planter in new[] { "Left planter", "Right planter" }) Planter(kit, p, objects[planter]);
        Gate(kit, p, yard, objects["West gate"]);
        Path(kit, p, objects["West path"], GardenLayout.Object("West path"));
        Path(kit, p, objects["Pool path"], GardenLayout.Object("Pool path"));

        // These two materials are put on no shape here; they are made only to be handed over in
        // the result.
        var playSet = kit.Paint(GardenLayout.PlaySetMaterial, GrayboxKit.Rgb(242, 170, 76));
        var splash = kit.Glaze(GardenLayout.PoolSplashMaterial, new Color(0.92f, 0.97f, 1f, 0.75f));
        return new GardenBuild(body, yard, objects, playSet, splash);
    }

    /// <summary>The front door on the house's street side (hinged on its left seen from outside) and the vestibule behind it.</summary>
    public static (SceneObject Door, SceneObject Vestibule) Entrance(SceneObject body)
    {
        var world = body.World;
        var kit = GrayboxKit.Of(world);
        var p = new Palette(kit);
        // Both places come from the town's table in world coordinates and are converted to the
        // home's frame below. A name missing from that table ends in a null reference here.
        var doorWorld = TownSceneNames.Find("B16 front door")!.Position;
        var vestibuleWorld = TownSceneNames.Find("B16 vestibule")!.Position;
        // The half turn points the door's local -z at the street, which is the home's +z side; the
        // garden lies on the -z side.
        var door = GrayboxKit.Node(world, body, FrontDoorName, TownBuildingTable.WorldToHome(doorWorld), 180f);
        // The hinge is the door's origin; the leaf reaches along the door's local +x, which seen from the driveway is
        // from the hinge on the left across to the right. It stands just outside the house's front wall.
        kit.Box(door, "Leaf", new Vector3(0.48f, 1.05f, -0.05f), new Vector3(0.96f, 2.1f, 0.06f), p.Door);
        // The handle sits near the free edge, 0.85 along a leaf 0.96 wide, and on the -z face. It
        // reaches from -0.07 to -0.13, so 1 cm of it sinks into the leaf and no gap shows.
        kit.Box(door, "Handle", new Vector3(0.85f, 1.0f, -0.1f), new Vector3(0.05f, 0.05f, 0.06f), p.Metal);
        var vestibule = GrayboxKit.Node(world, body, VestibuleName, TownBuildingTable.WorldToHome(vestibuleWorld));
        kit.Box(vestibule, "Floor", new Vector3(0f, 0.01f, 0f), new Vector3(2.2f, 0.02f, 2.2f), p.Floor);
        kit.Block(vestibule, "Bench", new Vector3(-0.8f, 0f, -0.2f), new Vector3(0.4f, 0.45f, 1.2f), p.Wood);
        kit.Block(vestibule, "Shoe rack", new Vector3(0.85f, 0f, -0.3f), new Vector3(0.35f, 0.9f, 0.8f), p.Trim);
        kit.Ball(vestibule, "Lamp", new Vector3(0f, 2.4f, 0f), new Vector3(0.3f, 0.3f, 0.3f), p.Lamp);
        // The vestibule is returned hidden, so the caller has to switch it on when it is to be
        // seen.
        vestibule.SetActive(false);
        return (door, vestibule);
    }

    /// <summary>Width of the stone coping round the pool's water.</summary>
    public const float PoolCoping = 0.3f;

    /// <summary>The pool's opening in the ground (garden frame): its water and the coping round it.</summary>
    public static GardenRect PoolHole
    {
        get
        {
            // The water's bounds are in the pool's own frame, so they are scaled by the pool's
            // size before its position is added. The coping is in garden metres and is added after
            // scaling. With a pool at x 5, water from -3 and a scale of 0.5, the west edge would
            // be 5 - 1.5 - 0.3 = 3.2. No yaw enters the sum, so it holds for a pool that lies
            // along the garden axes.
            var pool = GardenLayout.Pool;
            var water = GardenLayout.PoolWater;
            return new GardenRect(
                pool.Position.X + water.MinX * pool.Size.X - PoolCoping, pool.Position.Z + water.MinZ * pool.Size.Z - PoolCoping,
                pool.Position.X + water.MaxX * pool.Size.X + PoolCoping, pool.Position.Z + water.MaxZ * pool.Size.Z + PoolCoping);
        }
    }

    // ---- Placement -------------------------------------------------------------------------------

    private static SceneObject Place(SceneObject yard, Dictionary<string, SceneObject> made, GardenObject o)
    {
        // Everything before the last slash names the parent; a path without a slash belongs
        // directly to the yard.
        var slash = o.Path.LastIndexOf('/');
        var parent = slash < 0 ? yard : made[o.Path[..slash]];
        var parentData = slash < 0 ? null : GardenLayout.Object(o.Path[..slash]);
        var parentPosition = parentData?.Position ?? Vector3.Zero;
        var parentYaw = ParentYaw(o.Path);
        // Both positions are in the garden frame, so their difference is turned back by the
        // parent's yaw to get the local offset. The yaw is treated the same way: a child at 270 in
        // a parent at 180 gets a local yaw of 90.
        var local = TownBuildingTable.Rotate(o.Position - parentPosition, -parentYaw);
        var node = GrayboxKit.Node(yard.World, parent, o.Name, local, o.Yaw - parentYaw);
        // The pool alone carries its size as a scale, so all shapes below it are given in pool
        // units and not in metres. Other nodes keep scale one and their shapes take the size
        // themselves.
        if (o.Field == "ZiroHome373.swimmingPool442") node.Transform.LocalScale = o.Size;
        // This replaces the rotation set by Node to add a pitch of 8 degrees. The garden yaw can
        // be used as it is because this object sits directly under the yard, whose yaw counts as
        // 0.
        if (o.Name == "Terrace view") node.Transform.LocalRotation = Pinecone.Engine.Maths.Euler(8f, o.Yaw, 0f);
        return node;
    }

    /// <summary>The garden-frame yaw of the object that holds <paramref name="path"/> (0 for the yard).</summary>
    private static float ParentYaw(string path)
    {
        // One step up is enough: the parent's yaw is already given in the garden frame, so the
        // yaws of objects further up must not be added.
        var slash = path.LastIndexOf('/');
        return slash < 0 ? 0f : GardenLayout.Object(path[..slash]).Yaw;
    }

    /// <summary>A size given along the garden axes, in the local axes of an object turned by <paramref name="yaw"/>.</summary>
    private static Vector3 LocalSize(Vector3 size, float yaw)
    {
        // Counts quarter turns and keeps only whether the number is odd. The + 2 is needed because
        // % keeps the sign in C#: a yaw of -90 gives -1, then 1. So (2, 1, 4) becomes (4, 1, 2) at
        // 90 or -90 and stays as it is at 0 or 180. Other yaws are rounded to the nearest quarter.
        var quarter = ((int)MathF.Round(yaw / 90f) % 2 + 2) % 2;
        return quarter == 1 ? new Vector3(size.Z, size.Y, size.X) : size;
    }

    // ---- Pieces ---------------------------------------------------------------------------------

    private sealed class Palette(GrayboxKit kit)
    {
        /// <summary>
        /// The paints are made as soon as a palette is created, and Build and Entrance each create
        /// one, so the whole set is requested under the same names both times. A colour changed
        /// here changes every shape that uses the field.
        /// </summary>
        public readonly Material Grass = kit.Paint("Garden lawn", GrayboxKit.Rgb(92, 148, 66));
        public readonly Material Meadow = kit.Paint("Garden meadow", GrayboxKit.Rgb(132, 176, 96));
        public readonly Material Stone = kit.Paint("Garden paving", GrayboxKit.Rgb(206, 198, 182));
        public readonly Material Deck = kit.Paint("Pool deck", GrayboxKit.Rgb(222, 214, 196));
        public readonly Material Wall = kit.Paint("House walls", GrayboxKit.Rgb(244, 236, 220));
        public readonly Material Roof = kit.Paint("House roof", GrayboxKit.Rgb(70, 104, 138));
        public readonly Material Glass = kit.Paint("House windows", GrayboxKit.Rgb(118, 164, 196));
        public readonly Material Trim = kit.Paint("House trim", GrayboxKit.Rgb(168, 124, 86));
        public readonly Material Door = kit.Paint("Front door", GrayboxKit.Rgb(62, 110, 150));
        public readonly Material Metal = kit.Paint("Brass", GrayboxKit.Rgb(214, 176, 92));
        public readonly Material Floor = kit.Paint("Vestibule floor", GrayboxKit.Rgb(190, 160, 122));
        public readonly Material Wood = kit.Paint("Garden wood", GrayboxKit.Rgb(176, 130, 84));
        public readonly Material Lamp = kit.Paint("Warm lamp", GrayboxKit.Rgb(255, 236, 190));
        public readonly Material KennelWall = kit.Paint("Kennel walls", GrayboxKit.Rgb(214, 92, 70));
        public readonly Material KennelRoof = kit.Paint("Kennel roof", GrayboxKit.Rgb(96, 64, 52));
        public readonly Material KennelTrim = kit.Paint("Kennel trim", GrayboxKit.Rgb(250, 244, 230));
        public readonly Material KennelFloor = kit.Paint("Kennel floor", GrayboxKit.Rgb(196, 160, 112));
        public readonly Material Cushion = kit.Paint("Kennel cushion", GrayboxKit.Rgb(120, 150, 200));
        public readonly Material Ceramic = kit.Paint("Bowl ceramic", GrayboxKit.Rgb(236, 232, 224));
        public readonly Material BlueCeramic = kit.Paint("Water bowl ceramic", GrayboxKit.Rgb(90, 140, 200));
        public readonly Material Kibble = kit.Paint("Kibble", GrayboxKit.Rgb(150, 92, 48));
        /// <summary>
        /// Glaze takes a fourth colour component, the alpha; at 0.8 the bottom of the bowl can
        /// still be seen through the water.
        /// </summary>
        public readonly Material BowlWater = kit.Glaze("Bowl water", new Color(0.55f, 0.78f, 0.95f, 0.8f));
        public readonly Material ChestBody = kit.Paint("Toy chest", GrayboxKit.Rgb(186, 120, 66));
        public readonly Material ChestLid = kit.Paint("Toy chest lid", GrayboxKit.Rgb(226, 172, 92));
        public readonly Material Ledge = kit.Paint("Step ledge", GrayboxKit.Rgb(170, 170, 176));
        public readonly Material StepTop = kit.Paint("Non-slip step", GrayboxKit.Rgb(64, 70, 78));
        public readonly Material Toy = kit.Paint("Push toy", GrayboxKit.Rgb(250, 200, 60));
        public readonly Material ToyStripe = kit.Paint("Push toy stripe", GrayboxKit.Rgb(60, 120, 220));
        public readonly Material Frame = kit.Paint("Climbing frame", GrayboxKit.Rgb(230, 90, 80));
        public readonly Material Chute = kit.Paint("Slide chute", GrayboxKit.Rgb(90, 170, 230));
        public readonly Material Hedge = kit.Paint("Hedge", GrayboxKit.Rgb(58, 120, 62));
        public readonly Material Sand = kit.Paint("Potty sand", GrayboxKit.Rgb(226, 206, 160));
        public readonly Material Frisbee = kit.Paint("Frisbee", GrayboxKit.Rgb(240, 70, 120));
        public readonly Material PoolTile = kit.Paint("Pool tiles", GrayboxKit.Rgb(120, 196, 214));
        public readonly Material PoolWater = kit.Glaze("Pool water", new Color(0.3f, 0.68f, 0.86f, 0.62f));
        public readonly Material Planter = kit.Paint("Planter", GrayboxKit.Rgb(150, 110, 90));
        public readonly Material Flowers = kit.Paint("Planter flowers", GrayboxKit.Rgb(232, 110, 150));
        public readonly Material Fence = kit.Paint("Garden fence", GrayboxKit.Rgb(246, 242, 232));
    }

    /// <summary>The lawn with a hole where the pool is, the pool's coping, and meadow round the garden.</summary>
    private static void Lawn(GrayboxKit kit, Palette p, SceneObject yard)
    {
        var hole = PoolHole;
        const float coping = PoolCoping;
        // PoolHole includes the coping, so it is taken off again here: x0 to x1 and z0 to z1 are
        // the edges of the water itself.
        var x0 = hole.MinX + coping;
        var x1 = hole.MaxX - coping;
        var z0 = hole.MinZ + coping;
        var z1 = hole.MaxZ - coping;
        const float top = 0.005f;
        const float depth = 0.1f;
        // Takes two opposite corners and the height of the top face, and works out the centre and
        // size that Box needs. Corners at x 1 and 4 give a centre of 2.5 and a width of 3. The
        // depth goes downwards, so a slab at the default height reaches from -0.095 to 0.005.
        void Slab(string name, float ax, float az, float bx, float bz, Material m, float y = top) =>
            kit.Box(yard, name, new Vector3((ax + bx) / 2f, y - depth / 2f, (az + bz) / 2f), new Vector3(bx - ax, depth, bz - az), m);

        // Lawn round the pool hole: west of it, east of it, and the strips south and north of it.
        Slab("Lawn", -8.5f, -12.6f, x0 - coping, -4.5f, p.Grass);
        Slab("Lawn east", x1 + coping, -12.6f, 13f, -4.5f, p.Grass);
        // The west and east lawns run the full depth of the garden, so the south and north strips
        // fill only the width of the hole. The four pieces meet edge to edge without overlapping.
        Slab("Lawn south of the pool", x0 - coping, -12.6f, x1 + coping, z0 - coping, p.Grass);
        Slab("Lawn north of the pool", x0 - coping, z1 + coping, x1 + coping, -4.5f, p.Grass);
        // Coping round the water.
        Slab("Pool coping south", x0 - coping, z0 - coping, x1 + coping, z0, p.Deck, top + 0.01f);
        Slab("Pool coping north", x0 - coping, z1, x1 + coping, z1 + coping, p.Deck, top + 0.01f);
        // The south and north copings already cover the corners, so the west and east ones span
        // only the length of the water. The extra 0.01 in height lifts the stone just above the
        // lawn.
        Slab("Pool coping west", x0 - coping, z0, x0, z1, p.Deck, top + 0.01f);
        Slab("Pool coping east", x1, z0, x1 + coping, z1, p.Deck, top + 0.01f);
        // A picket fence along the garden's south edge and a hedge along its east edge, both beyond the play area.
        for (var x = -8f; x <= 12.6f; x += 0.5f)
            kit.Block(yard, "Fence picket", new Vector3(x, 0f, -12.5f), new Vector3(0.08f, 0.7f, 0.04f), p.Fence);
        // The rail runs from x -8.05 to 12.65, a little past the first picket at -8 and the last
        // at 12.5.
        kit.Box(yard, "Fence rail", new Vector3(2.3f, 0.5f, -12.5f), new Vector3(20.7f, 0.06f, 0.05f), p.Fence);
        kit.Block(yard, "East hedge", new Vector3(12.7f, 0f, -8.5f), new Vector3(0.5f, 0.9f, 8f), p.Hedge);
    }

    /// <summary>
    /// Stacks the storeys on fixed heights: ground floor to 2.7, upper floor to 5.8, roof slab to
    /// 6.1, and a ridge that takes the rest of the layout's height, which must therefore be more
    /// than 6.1. Positions passed to Block give the bottom of a piece, those passed to Box its
    /// centre.
    /// </summary>
    private static void House(GrayboxKit kit, Palette p, SceneObject house)
    {
        // The ground floor fills the footprint; the upper floor stands back and leaves the terrace over the garden.
        var size = GardenLayout.Object("House").Size;
        // The garden side of the house in its own frame; windows, terrace and railing are measured
        // from this face.
        var south = -size.Z / 2f;
        kit.Block(house, "Ground floor", Vector3.Zero, new Vector3(size.X, 2.7f, size.Z), p.Wall);
        // Making the floor 1.5 shallower and moving it 0.75 back keeps its rear wall in line with
        // the ground floor and brings its garden wall to south + 1.5, just where the terrace floor
        // ends.
        kit.Block(house, "Upper floor", new Vector3(0f, 2.7f, 0.75f), new Vector3(size.X - 0.6f, 3.1f, size.Z - 1.5f), p.Wall);
        kit.Block(house, "Terrace floor", new Vector3(0f, 2.7f, south + 0.75f), new Vector3(size.X, 0.08f, 1.5f), p.Trim);
        kit.Block(house, "Terrace railing", new Vector3(0f, 2.78f, south + 0.05f), new Vector3(size.X, 0.9f, 0.06f), p.Fence);
        kit.Block(house, "Roof", new Vector3(0f, 5.8f, 0.75f), new Vector3(size.X - 0.2f, 0.3f, size.Z - 1.2f), p.Roof);
        kit.Block(house, "Roof ridge", new Vector3(0f, 6.1f, 0.75f), new Vector3(size.X - 2.5f, size.Y - 6.1f, size.Z - 4.5f), p.Roof);
        // Garden-side windows (the window-side home) and the upper windows.
        foreach (var x in new[] { -5.6f, -3.2f, 3.4f, 5.8f })
            kit.Box(house, "Garden window", new Vector3(x, 1.35f, south - 0.02f), new Vector3(1.8f, 1.6f, 0.05f), p.Glass);
        // The upper wall stands at south + 1.5, so a pane 0.05 thick centred at 1.48 sticks out
        // 4.5 cm and is sunk 0.5 cm into the wall.
        kit.Box(house, "Terrace door", new Vector3(-2.6f, 4.0f, south + 1.48f), new Vector3(1.6f, 2.2f, 0.05f), p.Glass);
        foreach (var x in new[] { -5.5f, 1.2f, 4.8f })
            kit.Box(house, "Upper window", new Vector3(x, 4.2f, south + 1.48f), new Vector3(1.4f, 1.2f, 0.05f), p.Glass);
    }

    /// <summary>The kennel: floor, walls, a pitched roof and the door opening facing yard back, with a cushion inside.</summary>
    private static void Kennel(GrayboxKit kit, Palette p, SceneObject kennel)
    {
        // The front with the door is on local -z and the back on +z. The walls are set inwards by
        // half their thickness, so their outer faces match the layout's size.
        var size = GardenLayout.Object("Kennel").Size;
        var hw = size.X / 2f;
        var hd = size.Z / 2f;
        const float wall = 0.05f;
        const float eaves = 0.8f;
        const float doorWidth = 0.6f;
        const float doorHeight = 0.76f;
        kit.Block(kennel, "Floor", new Vector3(0f, 0f, 0f), new Vector3(size.X, GardenLayout.KennelFloorHeight, size.Z), p.KennelFloor);
        kit.Block(kennel, "Cushion", new Vector3(0f, GardenLayout.KennelFloorHeight, 0.25f), new Vector3(size.X - 0.2f, 0.05f, 1.1f), p.Cushion);
        kit.Block(kennel, "Left wall", new Vector3(-hw + wall / 2f, 0f, 0f), new Vector3(wall, eaves, size.Z), p.KennelWall);
        kit.Block(kennel, "Right wall", new Vector3(hw - wall / 2f, 0f, 0f), new Vector3(wall, eaves, size.Z), p.KennelWall);
        kit.Block(kennel, "Back wall", new Vector3(0f, 0f, hd - wall / 2f), new Vector3(size.X, eaves, wall), p.KennelWall);
        // What is left of the front beside the door is split evenly: a kennel 1 m wide would get
        // 0.2 on either side of the 0.6 opening. The piece over the door fills the last 4 cm, from
        // 0.76 to the eaves at 0.8.
        var side = (size.X - doorWidth) / 2f;
        kit.Block(kennel, "Front wall left", new Vector3(-hw + side / 2f, 0f, -hd + wall / 2f), new Vector3(side, eaves, wall), p.KennelWall);
        kit.Block(kennel, "Front wall right", new Vector3(hw - side / 2f, 0f, -hd + wall / 2f), new Vector3(side, eaves, wall), p.KennelWall);
        kit.Block(kennel, "Front wall over the door", new Vector3(0f, doorHeight, -hd + wall / 2f), new Vector3(doorWidth, eaves - doorHeight, wall), p.KennelWall);
        // Gables under the roof, front and back.
        foreach (var (name, z) in new[] { ("Front gable", -hd + wall / 2f), ("Back gable", hd - wall / 2f) })
        {
            // Two blocks, the upper one narrower, stand in for the triangle under the roof.
            // Together they reach 85 percent of the way from the eaves to the ridge.
            kit.Block(kennel, name, new Vector3(0f, eaves, z), new Vector3(size.X * 0.6f, (size.Y - eaves) * 0.55f, wall), p.KennelWall);
            kit.Block(kennel, name + " top", new Vector3(0f, eaves + (size.Y - eaves) * 0.55f, z), new Vector3(size.X * 0.25f, (size.Y - eaves) * 0.3f, wall), p.KennelWall);
        }
        // Each roof half is the long side of a right triangle with these two legs, the run
        // reaching 5 cm past the wall. A rise of 0.3 and a run of 0.4 would give a slope of 36.9
        // degrees and a board of 0.5 + 0.04 = 0.54. The board is centred halfway along both legs,
        // and the two halves turn by opposite angles to meet at the middle.
        var rise = size.Y - eaves;
        var run = hw + 0.05f;
        var slope = MathF.Atan2(rise, run) * Pinecone.Engine.Maths.Rad2Deg;
        var length = MathF.Sqrt(rise * rise + run * run) + 0.04f;
        kit.Box(kennel, "Roof left", new Vector3(-run / 2f, eaves + rise / 2f + 0.02f, 0f), new Vector3(length, 0.04f, size.Z + 0.1f), p.KennelRoof, Pinecone.Engine.Maths.Euler(0f, 0f, slope));
        kit.Box(kennel, "Roof right", new Vector3(run / 2f, eaves + rise / 2f + 0.02f, 0f), new Vector3(length, 0.04f, size.Z + 0.1f), p.KennelRoof, Pinecone.Engine.Maths.Euler(0f, 0f, -slope));

        // The door: the trimmed opening the dog walks through, facing yard back.
        var door = GrayboxKit.Node(kennel.World, kennel, "Door", new Vector3(0f, 0f, -hd));
        kit.Block(door, "Left post", new Vector3(-doorWidth / 2f - 0.02f, 0f, -0.01f), new Vector3(0.05f, doorHeight + 0.04f, 0.04f), p.KennelTrim);
        kit.Block(door, "Right post", new Vector3(doorWidth / 2f + 0.02f, 0f, -0.01f), new Vector3(0.05f, doorHeight + 0.04f, 0.04f), p.KennelTrim);
        // The width matches the outer edges of the posts: 0.3 + 0.02 + 0.025 = 0.345 on either
        // side, 0.69 in all. The posts reach 4 cm up into the lintel, which closes the corners.
        kit.Block(door, "Lintel", new Vector3(0f, doorHeight, -0.01f), new Vector3(doorWidth + 0.09f, 0.05f, 0.04f), p.KennelTrim);
        kit.Box(door, "Name plate", new Vector3(0f, doorHeight + 0.1f, -0.012f), new Vector3(0.26f, 0.08f, 0.02f), p.KennelTrim);
    }

    /// <summary>An open bowl: a ring of wall pieces round its bottom, so what is inside shows.</summary>
    private static void Bowl(GrayboxKit kit, SceneObject bowl, float radius, float height, Material material)
    {
        const int pieces = 10;
        // This is the side of a regular ten-sided figure drawn round a circle of the given radius,
        // plus 6 mm so that neighbours overlap. A radius of 0.16 gives 0.104 + 0.006 = 0.11.
        var piece = 2f * radius * MathF.Tan(MathF.PI / pieces) + 0.006f;
        for (var i = 0; i < pieces; i++)
        {
            var a = 360f * i / pieces;
            // The pieces are 0.024 thick and sit half of that inwards, so their outer faces lie at
            // the radius. Each is turned by the same angle as its place, 36 degrees further than
            // the last.
            var at = TownBuildingTable.Rotate(new Vector3(0f, 0f, radius - 0.012f), a);
            kit.Block(bowl, "Rim", at, new Vector3(piece, height, 0.024f), material, a);
        }
    }

    private static void Chest(GrayboxKit kit, Palette p, Dictionary<string, SceneObject> objects)
    {
        var chest = objects[GardenLayout.FixturesName + "/chest"];
        var data = GardenLayout.Object(GardenLayout.FixturesName + "/chest");
        var lidData = GardenLayout.Object(GardenLayout.FixturesName + "/chest/Lid");
        // The layout gives sizes along the garden axes, but the shapes are built in the turned
        // chest's own frame.
        var size = LocalSize(data.Size, data.Yaw);
        kit.Block(chest, "Chest body", Vector3.Zero, size, p.ChestBody);
        // The band is 1 cm larger than the body in both directions, so its faces stand clear of
        // the body's and do not flicker against them.
        kit.Block(chest, "Chest band", new Vector3(0f, size.Y * 0.45f, 0f), new Vector3(size.X + 0.01f, 0.04f, size.Z + 0.01f), p.Metal);
        var lid = objects[GardenLayout.FixturesName + "/chest/Lid"];
        // The lid's own garden yaw is the right one here, because Place has already taken the
        // chest's yaw out of the node's local turn. Its board is hung from the node's origin, so
        // turning the node swings it about the hinge.
        var lidSize = LocalSize(lidData.Size, lidData.Yaw);
        // The lid lies from its hinge towards local -z.
        kit.Box(lid, "Lid board", new Vector3(0f, lidSize.Y / 2f, -lidSize.Z / 2f), lidSize, p.ChestLid);
        kit.Box(lid, "Lid clasp", new Vector3(0f, 0f, -lidSize.Z + 0.01f), new Vector3(0.08f, 0.08f, 0.03f), p.Metal);
    }

    private static void Ledge(GrayboxKit kit, Palette p, Dictionary<string, SceneObject> objects)
    {
        var ledge = objects[GardenLayout.FixturesName + "/ledge"];
        var size = GardenLayout.Object(GardenLayout.FixturesName + "/ledge").Size;
        // The block stops just under the step top, whose upper face is the step's height.
        kit.Block(ledge, "Ledge block", Vector3.Zero, size - new Vector3(0f, 0.01f, 0f), p.Ledge);
        // The step top draws on its own object (the dog home reads its renderer's bounds), its upper face at the object.
        var top = objects[GardenLayout.FixturesName + "/ledge/Non-slip step top"];
        var topSize = GardenLayout.Object(GardenLayout.FixturesName + "/ledge/Non-slip step top").Size;
        // Moving the mesh down by half its thickness leaves its top at local height 0; a top 0.02
        // thick would span -0.02 to 0.
        GrayboxKit.Draw(top, GrayboxKit.BoxMesh(topSize, new Vector3(0f, -topSize.Y / 2f, 0f), "Non-slip step top"), p.StepTop);
    }

    private static void PushToy(GrayboxKit kit, Palette p, SceneObject toy)
    {
        var size = GardenLayout.Object(GardenLayout.FixturesName + "/Push toy").Size;
        kit.Block(toy, "Soft block", Vector3.Zero, size, p.Toy);
        // The stripe covers the height from 40 to 60 percent and stands out 5 mm on each side.
        // Like the block it is a child of the toy, so both move when the toy is pushed.
        kit.Block(toy, "Stripe", new Vector3(0f, size.Y * 0.4f, 0f), new Vector3(size.X + 0.01f, size.Y * 0.2f, size.Z + 0.01f), p.ToyStripe);
    }

    private static void Climb(GrayboxKit kit, Palette p, SceneObject frame)
    {
        var size = GardenLayout.Object(GardenLayout.FixturesName + "/climb").Size;
        // The inset equals the posts' radius, so their outer sides end flush with the frame's
        // size.
        var hx = size.X / 2f - 0.04f;
        var hz = size.Z / 2f - 0.04f;
        foreach (var x in new[] { -hx, hx })
            foreach (var z in new[] { -hz, hz })
                kit.Post(frame, "Post", new Vector3(x, 0f, z), 0.04f, size.Y, p.Frame);
        // The rungs divide the height into fifths, leaving out the ground and the top: 0.3, 0.6,
        // 0.9 and 1.2 for a frame 1.5 high. The 90 degree roll lays each rod along x, between the
        // two posts on the +z side.
        for (var i = 1; i <= 4; i++)
            kit.Rod(frame, "Rung", new Vector3(0f, size.Y * i / 5f, hz), 0.025f, size.X - 0.08f, p.Wood, Pinecone.Engine.Maths.Euler(0f, 0f, 90f));
        // The top face is level with the frame's full height. On the ladder side the platform
        // stops 0.25 short of the edge, which leaves an opening to climb through.
        kit.Block(frame, "Platform", new Vector3(0f, size.Y - 0.05f, -0.1f), new Vector3(size.X - 0.04f, 0.05f, size.Z - 0.3f), p.Wood);
    }

    private static void Slide(GrayboxKit kit, Palette p, SceneObject slide)
    {
        var data = GardenLayout.Object(GardenLayout.FixturesName + "/slide");
        var size = LocalSize(data.Size, data.Yaw); // x across, z along the run
        var half = size.Z / 2f;
        // Ladder and platform at the back (towards the lawn), the chute running down towards local +z.
        foreach (var x in new[] { -size.X / 2f + 0.04f, size.X / 2f - 0.04f })
            kit.Post(slide, "Ladder rail", new Vector3(x, 0f, -half + 0.1f), 0.03f, size.Y, p.Frame);
        for (var i = 1; i <= 4; i++)
            kit.Rod(slide, "Ladder rung", new Vector3(0f, size.Y * i / 5f, -half + 0.1f), 0.02f, size.X - 0.08f, p.Wood, Pinecone.Engine.Maths.Euler(0f, 0f, 90f));
        kit.Block(slide, "Top platform", new Vector3(0f, size.Y - 0.05f, -half + 0.25f), new Vector3(size.X, 0.05f, 0.35f), p.Wood);
        // The first 0.45 of the length belongs to the ladder and the platform, which ends at
        // 0.425; the chute takes the rest, so the slide must be longer than that.
        var run = size.Z - 0.45f;
        // The chute drops 0.1 less than the full height. Centred at half of the height plus 0.05,
        // it runs from 2.5 cm below the platform's top down to 7.5 cm above the ground. A height
        // of 1.1 over a run of 1 would give 45 degrees and a length of 1.41.
        var slope = MathF.Atan2(size.Y - 0.1f, run) * Pinecone.Engine.Maths.Rad2Deg;
        var length = MathF.Sqrt(run * run + (size.Y - 0.1f) * (size.Y - 0.1f));
        kit.Box(slide, "Chute", new Vector3(0f, (size.Y + 0.05f) / 2f, -half + 0.45f + run / 2f), new Vector3(size.X * 0.8f, 0.04f, length), p.Chute,
            Pinecone.Engine.Maths.Euler(slope, 0f, 0f));
    }

    private static void Potty(GrayboxKit kit, Palette p, SceneObject potty)
    {
        // Hedges close the back and both sides, and the +z side stays open as the way in. The side
        // hedges are centred 5 cm outside the sand and are 0.2 thick, so they cover its edges by 5
        // cm.
        var size = GardenLayout.Object(GardenLayout.FixturesName + "/potty").Size;
        kit.Block(potty, "Sand", Vector3.Zero, new Vector3(size.X, 0.02f, size.Z), p.Sand);
        kit.Block(potty, "Back hedge", new Vector3(0f, 0f, -size.Z / 2f), new Vector3(size.X + 0.2f, size.Y, 0.2f), p.Hedge);
        kit.Block(potty, "Left hedge", new Vector3(-size.X / 2f - 0.05f, 0f, 0f), new Vector3(0.2f, size.Y, size.Z), p.Hedge);
        kit.Block(potty, "Right hedge", new Vector3(size.X / 2f + 0.05f, 0f, 0f), new Vector3(0.2f, size.Y, size.Z), p.Hedge);
    }

    /// <summary>The pool's basin, drawn in the pool frame (the pool object's scale squeezes it into the garden).</summary>
    private static void Pool(GrayboxKit kit, Palette p, SceneObject pool)
    {
        // All numbers in this method are pool units, which the node's scale turns into garden
        // metres; a thickness of 0.2 here is therefore not 0.2 m in the garden unless the scale is
        // one.
        var w = GardenLayout.PoolWater;
        var surface = GardenLayout.PoolWaterLocalY;
        const float floor = -1.0f;
        var cx = (w.MinX + w.MaxX) / 2f;
        var cz = (w.MinZ + w.MaxZ) / 2f;
        var sx = w.MaxX - w.MinX;
        var sz = w.MaxZ - w.MinZ;
        var top = 0.25f; // the lawn's height in the pool frame (the pool sits 0.25 m down)
        kit.Box(pool, "Basin floor", new Vector3(cx, floor - 0.05f, cz), new Vector3(sx, 0.1f, sz), p.PoolTile);
        // The walls rise from the floor at -1 to the lawn at 0.25, so they are 1.25 high and
        // centred at -0.375.
        var wallHeight = top - floor;
        // The south and north walls are 0.4 longer than the water, 0.2 at each end, to close the
        // corners beside the west and east walls, which are only as long as the water.
        kit.Box(pool, "Basin wall south", new Vector3(cx, floor + wallHeight / 2f, w.MinZ - 0.1f), new Vector3(sx + 0.4f, wallHeight, 0.2f), p.PoolTile);
        kit.Box(pool, "Basin wall north", new Vector3(cx, floor + wallHeight / 2f, w.MaxZ + 0.1f), new Vector3(sx + 0.4f, wallHeight, 0.2f), p.PoolTile);
        kit.Box(pool, "Basin wall west", new Vector3(w.MinX - 0.1f, floor + wallHeight / 2f, cz), new Vector3(0.2f, wallHeight, sz), p.PoolTile);
        kit.Box(pool, "Basin wall east", new Vector3(w.MaxX + 0.1f, floor + wallHeight / 2f, cz), new Vector3(0.2f, wallHeight, sz), p.PoolTile);
        kit.Sheet(pool, "Water", new Vector3(cx, surface, cz), new Vector2(sx, sz), p.PoolWater);
        // One block in the corner where x and z are largest, standing on the floor and reaching up
        // to -0.4. It keeps 0.1 away from both walls.
        kit.Box(pool, "Pool steps", new Vector3(w.MaxX - 0.6f, floor + 0.3f, w.MaxZ - 0.5f), new Vector3(1.0f, 0.6f, 0.8f), p.Deck);
    }

    private static void Planter(GrayboxKit kit, Palette p, SceneObject planter)
    {
        // The object's name serves as its layout path, which works because the planters sit
        // directly under the yard.
        var size = GardenLayout.Object(planter.Name).Size;
        kit.Block(planter, "Planter box", Vector3.Zero, new Vector3(size.X, size.Y * 0.55f, size.Z), p.Planter);
        // The bush is centred at 62 percent of the height and is half the height tall, so its
        // lower part starts at 37 percent, hidden inside the box that ends at 55.
        kit.Ball(planter, "Planter bush", new Vector3(0f, size.Y * 0.62f, 0f), new Vector3(size.X * 0.9f, size.Y * 0.5f, size.Z * 0.9f), p.Hedge);
        kit.Ball(planter, "Planter blooms", new Vector3(size.X * 0.2f, size.Y * 0.8f, -size.Z * 0.15f), new Vector3(0.22f, 0.16f, 0.22f), p.Flowers);
    }

    /// <summary>The west gate in a short fence running from the house wall to it.</summary>
    private static void Gate(GrayboxKit kit, Palette p, SceneObject yard, SceneObject gate)
    {
        var data = GardenLayout.Object("West gate");
        var size = LocalSize(data.Size, data.Yaw);
        // Five pickets are spread evenly about the middle, from -0.4 to 0.4 of the gate's width.
        for (var i = 0; i < 5; i++)
            kit.Block(gate, "Gate picket", new Vector3((i - 2) * size.X / 5f, 0f, 0f), new Vector3(0.08f, size.Y * 0.85f, size.Z * 0.5f), p.Fence);
        foreach (var y in new[] { 0.25f, 0.6f })
            kit.Box(gate, "Gate rail", new Vector3(0f, size.Y * y, -size.Z * 0.3f), new Vector3(size.X - 0.06f, 0.06f, size.Z * 0.3f), p.Wood);
        // The fence is built in the yard and not in the gate's turned frame, so it uses the
        // layout's size as given, without LocalSize. It starts at the gate's edge with the larger
        // z, which has to lie below -4.6 for the rail to have a positive length.
        var fenceFrom = data.Position.Z + data.Size.Z / 2f;
        const float fenceTo = -4.6f;
        for (var z = fenceFrom + 0.1f; z < fenceTo; z += 0.5f)
            kit.Block(yard, "West fence picket", new Vector3(data.Position.X, 0f, z), new Vector3(0.04f, 0.8f, 0.08f), p.Fence);
        kit.Box(yard, "West fence rail", new Vector3(data.Position.X, 0.55f, (fenceFrom + fenceTo) / 2f), new Vector3(0.05f, 0.06f, fenceTo - fenceFrom), p.Fence);
    }

    private static void Path(GrayboxKit kit, Palette p, SceneObject path, GardenObject data)
    {
        var size = LocalSize(data.Size, data.Yaw);
        // One stone for about each 0.6 m of the longer side, but at least two: 3 m gives 5 stones,
        // while 0.5 m rounds to 1 and is raised to 2.
        var stones = Math.Max(2, (int)MathF.Round(MathF.Max(size.X, size.Z) / 0.6f));
        // The stones follow the longer side; a square path runs along z.
        var along = size.Z >= size.X;
        for (var i = 0; i < stones; i++)
        {
            // The middle of each stone's share as a fraction of the length, measured from the
            // path's centre: five stones give -0.4, -0.2, 0, 0.2 and 0.4. Each stone is 0.08
            // shorter than its share, so on a 3 m path it is 0.52 long with a gap of 0.08 to the
            // next.
            var f = (i + 0.5f) / stones - 0.5f;
            var at = along ? new Vector3(0f, 0f, f * size.Z) : new Vector3(f * size.X, 0f, 0f);
            var stone = along ? new Vector3(size.X, 0.015f, size.Z / stones - 0.08f) : new Vector3(size.X / stones - 0.08f, 0.015f, size.Z);
            kit.Block(path, "Stepping stone", at, stone, p.Stone);
        }
    }
}
