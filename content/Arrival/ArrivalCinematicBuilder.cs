using System.Numerics;
using Pinecone.Content.Audio;
using Pinecone.Content.Garden;
using Pinecone.Content.Graybox;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Town;

namespace Pinecone.Content.Arrival;

/// <summary>
/// The bus-arrival cinematic of the town scene: the graybox gate and home stop, the porch and the doorway of the home
/// with the furnished room behind it (the vestibule), and the cinematic and its music on the director's object, given
/// every pose, route, door, source and clip. The scene plays the furnished timeline with synchronised steps, the gate
/// mist, the porch look starting at the roof and the mural section (without the coast-road push).
/// </summary>
public static class ArrivalCinematicBuilder
{
    public const string ScenerySubject = "Arrival scenery";
    public const string CinematicName = "Arrival cinematic";
    public const string MusicName = "Arrival music";
    public const string GroundWallsName = "Ground floor walls";

    public static string HousePath => GardenLayout.YardPath + "/House";
    public static string FrontDoorPath => TownSceneNames.Find("B16 front door")!.Path;
    public static string VestibulePath => TownSceneNames.Find("B16 vestibule")!.Path;
    public static string ArrivalBusPath => TownSceneNames.Find("Arrival bus")!.Path;

    /// <summary>
    /// In the town scene: builds the scenery and, when the scene has a director, gives it the cinematic. Returns the
    /// cinematic, or null without a director.
    /// </summary>
    public static TownArrivalSequence390? AttachToTown(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Scenery(world);
        return world.FindFirst<TownArrival388>(true) is { } director ? Attach(world, director) : null;
    }

    /// <summary>The gate, the home stop, the porch, the doorway and the room, once per world.</summary>
    public static void Scenery(World world)
    {
        if (world.FindByPath("/" + ScenerySubject, true) != null) return;
        var kit = GrayboxKit.Of(world);
        var root = world.CreateObject(ScenerySubject);
        Gate(kit, root);
        Stop(kit, root);
        if (world.FindByPath(HousePath, true) is { } house) Doorway(kit, house);
        if (world.FindByPath(VestibulePath, true) is { } vestibule) Room(kit, vestibule);
    }

    /// <summary>The cinematic and its music on the director's object, with every scene field set.</summary>
    public static TownArrivalSequence390 Attach(World world, TownArrival388 director)
    {
        var o = world.CreateObject(CinematicName, director.SceneObject);
        o.SetActive(false);
        var s = o.AddComponent<TownArrivalSequence390>();
        s.arrival = director;
        s.furnished392 = true;
        s.stepSynced394 = true;
        s.gateMist394 = true;
        // No coast-road push in the town: the live opening's 6 m home dolly must have room before its 40 s end.
        s.roadPush394 = false;
        s.exteriorLook394 = s.porchLook398 = s.porchStartsRoof400 = true;
        s.mural402 = true;

        s.gateStart = ArrivalCinematicTable.GateStart;
        s.gateEnd = ArrivalCinematicTable.GateEnd;
        s.droneShot = ArrivalCinematicTable.DroneShot;
        s.roadPushStart394 = ArrivalCinematicTable.RoadPushStart;
        s.roadPushEnd394 = ArrivalCinematicTable.RoadPushEnd;
        s.stopShot = ArrivalCinematicTable.StopShot;
        s.insideBus = ArrivalCinematicTable.InsideBus;
        s.stepOutside = ArrivalCinematicTable.StepOutside;
        s.landed = ArrivalCinematicTable.Landed;
        s.lookHome = ArrivalCinematicTable.LookHome;
        s.entryEstablish392 = ArrivalCinematicTable.EntryEstablish;
        s.roofLook398 = ArrivalCinematicTable.RoofLook;
        s.doorApproach = ArrivalCinematicTable.DoorApproach;
        s.doorThreshold = ArrivalCinematicTable.DoorThreshold;
        s.atDoor = ArrivalCinematicTable.AtDoor;
        s.insideHome = ArrivalCinematicTable.InsideHome;
        s.roomLeft392 = ArrivalCinematicTable.RoomLeft;
        s.roomRight392 = ArrivalCinematicTable.RoomRight;
        s.lookBackInside = ArrivalCinematicTable.LookBackInside;
        s.muralWide402 = ArrivalCinematicTable.MuralWide;
        s.muralClose402 = ArrivalCinematicTable.MuralClose;
        s.luggage402 = ArrivalCinematicTable.LuggageLook;
        s.doorFromMural402 = ArrivalCinematicTable.DoorFromMural;
        s.travelRoute = [.. ArrivalCinematicTable.TravelRoute];
        s.roadPushRoute394 = [.. ArrivalCinematicTable.RoadPushRoute];
        s.brakeRoute = [.. ArrivalCinematicTable.BrakeRoute];

        if (world.FindByPath(ArrivalBusPath, true) is { } bus)
        {
            foreach (var name in new[] { "Front door", "Rear door" })
            {
                if (bus.Find(name) is not { } door) continue;
                s.busDoors.Add(door.Transform);
                s.busDoorClosed.Add(door.Transform.LocalPosition);
            }
        }
        if (world.FindByPath(FrontDoorPath, true) is { } houseDoor)
        {
            s.houseDoor = houseDoor.Transform;
            s.houseDoorClosed = houseDoor.Transform.LocalRotation;
        }
        s.vestibule = world.FindByPath(VestibulePath, true);

        s.engine = Source(o);
        s.foley = Source(o);
        s.engineClip = ContentSounds.Field(world, "TownArrivalSequence390.engineClip");
        s.brakeClip = ContentSounds.Field(world, "TownArrivalSequence390.brakeClip");
        s.busDoorClip = ContentSounds.Field(world, "TownArrivalSequence390.busDoorClip");
        s.landingClip = ContentSounds.Field(world, "TownArrivalSequence390.landingClip");
        s.doorOpenClip = ContentSounds.Field(world, "TownArrivalSequence390.doorOpenClip");
        s.doorCloseClip = ContentSounds.Field(world, "TownArrivalSequence390.doorCloseClip");
        s.footstepClip = ContentSounds.Field(world, "TownArrivalSequence390.footstepClip");
        director.sequence = s;

        // The song comes from the built-in theme (the scene sets none of its own).
        var m = world.CreateObject(MusicName, director.SceneObject);
        m.SetActive(false);
        var music = m.AddComponent<TownArrivalMusic394>();
        music.arrival = director;
        music.source = Source(m);

        o.SetActive(true);
        m.SetActive(true);
        return s;
    }

    private static AudioSource Source(SceneObject o)
    {
        var source = o.AddComponent<AudioSource>();
        source.PlayOnEnable = false;
        source.SpatialBlend = 0f;
        return source;
    }

    // ---- Scenery ----

    /// <summary>Two stone pillars either side of the ring road with a beam and a name board across.</summary>
    private static void Gate(GrayboxKit kit, SceneObject root)
    {
        var gate = GrayboxKit.Node(root.World, root, "Town gate", ArrivalCinematicTable.Gate);
        var stone = kit.Paint("Gate stone", GrayboxKit.Rgb(196, 184, 164));
        var timber = kit.Paint("Gate timber", GrayboxKit.Rgb(150, 96, 60));
        var board = kit.Paint("Gate board", GrayboxKit.Rgb(232, 120, 60));
        var w = ArrivalCinematicTable.GateHalfWidth;
        foreach (var x in new[] { -w, w })
        {
            kit.Block(gate, "Pillar", new Vector3(x, 0f, 0f), new Vector3(1.4f, 6.4f, 1.4f), stone);
            kit.Block(gate, "Pillar cap", new Vector3(x, 6.4f, 0f), new Vector3(1.8f, 0.4f, 1.8f), timber);
        }
        kit.Box(gate, "Beam", new Vector3(0f, 6.1f, 0f), new Vector3(2f * w + 2.2f, 0.6f, 0.8f), timber);
        kit.Box(gate, "Name board", new Vector3(0f, 5.1f, -0.45f), new Vector3(5.6f, 1.2f, 0.12f), board);
        kit.Box(gate, "Pine cone", new Vector3(0f, 7f, 0f), new Vector3(1.1f, 1.3f, 1.1f), kit.Paint("Gate pine cone", GrayboxKit.Rgb(140, 90, 50)));
    }

    /// <summary>The home stop: a shelter with a bench and a sign post on the south kerb.</summary>
    private static void Stop(GrayboxKit kit, SceneObject root)
    {
        var stop = GrayboxKit.Node(root.World, root, "Home stop", ArrivalCinematicTable.Stop);
        var frame = kit.Paint("Stop frame", GrayboxKit.Rgb(60, 120, 90));
        var glass = kit.Glaze("Stop glass", new Color(0.7f, 0.85f, 0.9f, 0.4f));
        kit.Block(stop, "Kerb", new Vector3(0f, 0f, 0.6f), new Vector3(12f, 0.16f, 2.6f), kit.Paint("Stop kerb", GrayboxKit.Rgb(186, 184, 178)));
        foreach (var x in new[] { -1.6f, 1.6f }) kit.Block(stop, "Post", new Vector3(x, 0.16f, -0.6f), new Vector3(0.12f, 2.5f, 0.12f), frame);
        kit.Box(stop, "Roof", new Vector3(0f, 2.72f, -0.1f), new Vector3(3.8f, 0.12f, 1.8f), frame);
        kit.Box(stop, "Back pane", new Vector3(0f, 1.45f, -0.62f), new Vector3(3.2f, 2.2f, 0.05f), glass);
        kit.Block(stop, "Bench", new Vector3(0f, 0.16f, -0.3f), new Vector3(2.4f, 0.45f, 0.4f), kit.Paint("Stop bench", GrayboxKit.Rgb(170, 120, 80)));
        kit.Block(stop, "Sign post", new Vector3(2.6f, 0.16f, 0.9f), new Vector3(0.1f, 2.6f, 0.1f), frame);
        kit.Box(stop, "Sign", new Vector3(2.6f, 2.6f, 0.9f), new Vector3(0.7f, 0.7f, 0.06f), kit.Paint("Stop sign", GrayboxKit.Rgb(240, 200, 60)));
    }

    /// <summary>
    /// The home's ground floor as walls with a doorway behind the front door, so that the door opens onto the room
    /// (the solid ground-floor block stays in the stand-alone dog home); and a porch roof over the door.
    /// </summary>
    private static void Doorway(GrayboxKit kit, SceneObject house)
    {
        if (house.Find("Ground floor") is not { } block || house.Find(GroundWallsName) != null) return;
        var wall = block.GetComponent<MeshRenderer>()?.SharedMaterial ?? kit.Paint("House walls", GrayboxKit.Rgb(244, 236, 220));
        block.SetActive(false);
        var size = GardenLayout.Object("House").Size;
        var walls = GrayboxKit.Node(house.World, house, GroundWallsName, Vector3.Zero);
        const float h = 2.7f, t = 0.2f;
        var hx = size.X / 2f;
        var hz = size.Z / 2f;
        // The doorway in house space: the door's hinge and leaf width, from the town's door point.
        var door = house.Transform.InverseTransformPoint(TownSceneNames.Find("B16 front door")!.Position);
        var left = door.X - 0.98f;
        var right = door.X + 0.02f;
        const float top = 2.14f;
        kit.Block(walls, "Garden wall", new Vector3(0f, 0f, -hz + t / 2f), new Vector3(size.X, h, t), wall);
        kit.Block(walls, "West wall", new Vector3(-hx + t / 2f, 0f, 0f), new Vector3(t, h, size.Z), wall);
        kit.Block(walls, "East wall", new Vector3(hx - t / 2f, 0f, 0f), new Vector3(t, h, size.Z), wall);
        kit.Block(walls, "Front wall west", new Vector3((-hx + left) / 2f, 0f, hz - t / 2f), new Vector3(left + hx, h, t), wall);
        kit.Block(walls, "Front wall east", new Vector3((right + hx) / 2f, 0f, hz - t / 2f), new Vector3(hx - right, h, t), wall);
        kit.Block(walls, "Lintel", new Vector3((left + right) / 2f, top, hz - t / 2f), new Vector3(right - left, h - top, t), wall);
        kit.Box(walls, "Ceiling", new Vector3(0f, h - 0.02f, 0f), new Vector3(size.X, 0.04f, size.Z), wall);

        var trim = kit.Paint("House trim", GrayboxKit.Rgb(168, 124, 86));
        var porch = GrayboxKit.Node(house.World, walls, "Porch", new Vector3((left + right) / 2f, 0f, hz));
        kit.Box(porch, "Porch roof", new Vector3(0f, 2.62f, 0.75f), new Vector3(2.4f, 0.12f, 1.5f), trim, Maths.Euler(-8f, 0f, 0f));
        foreach (var x in new[] { -1.1f, 1.1f }) kit.Block(porch, "Porch post", new Vector3(x, 0f, 1.4f), new Vector3(0.1f, 2.5f, 0.1f), trim);
        kit.Block(porch, "Door step", new Vector3(0f, 0f, 0.5f), new Vector3(1.6f, 0.08f, 1f), kit.Paint("Door step", GrayboxKit.Rgb(170, 166, 158)));
        kit.Ball(porch, "Porch lamp", new Vector3(0.85f, 2.3f, 0.12f), new Vector3(0.2f, 0.28f, 0.2f), kit.Paint("Warm lamp", GrayboxKit.Rgb(255, 236, 190)));
    }

    /// <summary>The furnished room behind the door: floor, rug, sofa, table, shelves, a window, the mural and the suitcases.</summary>
    private static void Room(GrayboxKit kit, SceneObject vestibule)
    {
        if (vestibule.Find("Room") != null) return;
        var world = vestibule.World;
        var room = GrayboxKit.Node(world, vestibule, "Room", Vector3.Zero);
        // The room's pieces are placed in world terms; the vestibule has no turn of its own.
        var origin = vestibule.Transform.Position;
        Vector3 At(float x, float y, float z) => new Vector3(x, y, z) - origin;
        var r = ArrivalCinematicTable.Room;
        var cx = (r.X + r.Z) / 2f;
        var cz = (r.Y + r.W) / 2f;
        // Partitions close the room off from the rest of the ground floor, so the mural has its wall.
        var partition = kit.Paint("Room walls", GrayboxKit.Rgb(236, 226, 206));
        kit.Block(room, "Partition west", At(r.X - 0.08f, 0f, (r.Y - 2f + r.W) / 2f), new Vector3(0.16f, ArrivalCinematicTable.RoomHeight, r.W - r.Y + 2f), partition);
        kit.Block(room, "Partition south", At((r.X + r.Z + 1f) / 2f, 0f, r.Y - 0.08f), new Vector3(r.Z - r.X + 1f, ArrivalCinematicTable.RoomHeight, 0.16f), partition);
        kit.Box(room, "Floor boards", At(cx, 0.004f, cz), new Vector3(r.Z - r.X, 0.008f, r.W - r.Y), kit.Paint("Room floor", GrayboxKit.Rgb(186, 150, 110)));
        kit.Box(room, "Rug", At(-112.6f, 0.012f, -240.2f), new Vector3(3.2f, 0.01f, 2.2f), kit.Paint("Room rug", GrayboxKit.Rgb(196, 96, 80)));
        var sofa = kit.Paint("Room sofa", GrayboxKit.Rgb(90, 130, 170));
        kit.Block(room, "Sofa seat", At(-112.6f, 0f, -242.6f), new Vector3(2.6f, 0.45f, 0.9f), sofa);
        kit.Block(room, "Sofa back", At(-112.6f, 0f, -243.15f), new Vector3(2.6f, 0.95f, 0.25f), sofa);
        var wood = kit.Paint("Room wood", GrayboxKit.Rgb(150, 104, 66));
        kit.Block(room, "Table", At(-112.6f, 0f, -240.3f), new Vector3(1.2f, 0.42f, 0.7f), wood);
        kit.Block(room, "Shelf", At(-106.75f, 0f, -240.5f), new Vector3(0.5f, 1.9f, 2.2f), wood);
        foreach (var (y, c) in new[] { (0.7f, (220, 80, 70)), (1.15f, (80, 150, 200)), (1.6f, (240, 200, 80)) })
            kit.Box(room, "Books", At(-106.85f, y, -240.4f), new Vector3(0.35f, 0.3f, 1.6f), kit.Paint($"Books {c.Item1}", GrayboxKit.Rgb(c.Item1, c.Item2, c.Item3)));
        kit.Box(room, "Window", At(-109.5f, 1.45f, -243.52f), new Vector3(1.8f, 1.2f, 0.04f), kit.Paint("Room window", GrayboxKit.Rgb(150, 200, 230)));
        kit.Block(room, "Plant pot", At(-116.9f, 0f, -242.9f), new Vector3(0.45f, 0.45f, 0.45f), kit.Paint("Room pot", GrayboxKit.Rgb(200, 120, 80)));
        kit.Ball(room, "Plant", At(-116.9f, 0.85f, -242.9f), new Vector3(0.8f, 0.9f, 0.8f), kit.Paint("Room plant", GrayboxKit.Rgb(80, 150, 80)));
        kit.Ball(room, "Ceiling lamp", At(-112.6f, 2.45f, -239.8f), new Vector3(0.5f, 0.25f, 0.5f), kit.Paint("Warm lamp", GrayboxKit.Rgb(255, 236, 190)));

        // The mural: the island at sunrise in bands of colour, framed, on the west wall.
        var m = ArrivalCinematicTable.Mural;
        var mural = GrayboxKit.Node(world, room, "Mural", At(m.X, m.Y, m.Z), 90f);
        kit.Box(mural, "Frame", new Vector3(0f, 0f, -0.01f), new Vector3(2.9f, 1.7f, 0.03f), wood);
        (float Y, float H, (int, int, int) C)[] bands = [(0.55f, 0.5f, (250, 190, 120)), (0.15f, 0.3f, (240, 140, 110)), (-0.2f, 0.4f, (80, 150, 200)), (-0.55f, 0.3f, (40, 100, 160))];
        foreach (var (y, h, c) in bands)
            kit.Box(mural, "Band", new Vector3(0f, y, 0.01f), new Vector3(2.7f, h, 0.02f), kit.Paint($"Mural {c.Item1} {c.Item2}", GrayboxKit.Rgb(c.Item1, c.Item2, c.Item3)));
        kit.Ball(mural, "Sun", new Vector3(0.7f, 0.45f, 0.03f), new Vector3(0.45f, 0.45f, 0.02f), kit.Paint("Mural sun", GrayboxKit.Rgb(255, 230, 120)));
        kit.Box(mural, "Island", new Vector3(-0.4f, -0.1f, 0.03f), new Vector3(1.3f, 0.35f, 0.02f), kit.Paint("Mural island", GrayboxKit.Rgb(90, 150, 80)));

        // The traveller's suitcases, set down inside the door.
        var l = ArrivalCinematicTable.Luggage;
        kit.Block(room, "Suitcase", At(l.X, 0f, l.Z), new Vector3(0.5f, 0.7f, 0.26f), kit.Paint("Suitcase red", GrayboxKit.Rgb(200, 70, 60)), 20f);
        kit.Block(room, "Suitcase handle", At(l.X, 0.7f, l.Z), new Vector3(0.2f, 0.06f, 0.04f), kit.Paint("Suitcase handle", GrayboxKit.Rgb(40, 40, 44)), 20f);
        kit.Block(room, "Bag", At(l.X + 0.55f, 0f, l.Z - 0.1f), new Vector3(0.45f, 0.35f, 0.3f), kit.Paint("Bag blue", GrayboxKit.Rgb(70, 110, 160)), -10f);
    }
}
