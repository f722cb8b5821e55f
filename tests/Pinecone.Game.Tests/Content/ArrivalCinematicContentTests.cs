/*
 * Checks the arrival cinematic as data on the loaded town scene: its flags, length, poses, clips,
 * bus routes and room, without playing it. The fixture loads the town once, finds or makes a
 * director and makes sure that it has a sequence; xUnit then shares that one world among the tests
 * of the class. The tests only read from it, and a test that changed a pose or moved an object
 * would affect the others. Poses gives the sequence's pose fields names, by which the framing
 * theory picks its shots.
 */
using System.Numerics;
using Pinecone.Content.Arrival;
using Pinecone.Content.Scenes;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Game.Town;
using Pose = Pinecone.Game.Town.TownArrival388.Pose;

namespace Pinecone.Game.Tests.Content;

/// <summary>The town scene with the arrival cinematic given to a director made on it (the scene's own director comes with its scene).</summary>
public sealed class ArrivalCinematicFixture
{
    /// <summary>
    /// Order matters: scenes are registered before one is loaded by name, and the director is
    /// sought only once the town stands. The search includes inactive objects, and a sequence
    /// already on the director is kept rather than built again.
    /// </summary>
    public ArrivalCinematicFixture()
    {
        World = new World(new WorldOptions { RandomSeed = 12 });
        ContentScenes.RegisterAll(World);
        Assert.True(World.LoadSceneImmediate(TownScene.Name));
        Director = World.FindFirst<TownArrival388>(true) ?? MakeDirector(World);
        Sequence = Director.sequence ?? ArrivalCinematicBuilder.Attach(World, Director);
    }

    private static TownArrival388 MakeDirector(World world)
    {
        var o = world.CreateObject("Test director");
        // The object is switched off before the component goes on, so the director gets its bus
        // while still inactive. It stays off, which is enough for reading its data.
        o.SetActive(false);
        var director = o.AddComponent<TownArrival388>();
        director.arrivalBus = world.FindByPath(ArrivalCinematicBuilder.ArrivalBusPath, true)!.Transform;
        return director;
    }

    public World World { get; }
    public TownArrival388 Director { get; }
    public TownArrivalSequence390 Sequence { get; }
}

public class ArrivalCinematicContentTests(ArrivalCinematicFixture town) : IClassFixture<ArrivalCinematicFixture>
{
    private TownArrivalSequence390 S => town.Sequence;

    /// <summary>
    /// A new pose field has to be added here by hand, and the count of 23 in the first test raised
    /// with it. The names are also the keys used by Subjects.
    /// </summary>
    private static IEnumerable<(string Name, Pose Pose)> Poses(TownArrivalSequence390 s) =>
    [
        ("gateStart", s.gateStart), ("gateEnd", s.gateEnd), ("droneShot", s.droneShot), ("stopShot", s.stopShot),
        ("insideBus", s.insideBus), ("stepOutside", s.stepOutside), ("landed", s.landed), ("lookHome", s.lookHome),
        ("atDoor", s.atDoor), ("insideHome", s.insideHome), ("doorApproach", s.doorApproach), ("doorThreshold", s.doorThreshold),
        ("lookBackInside", s.lookBackInside), ("entryEstablish392", s.entryEstablish392), ("roomLeft392", s.roomLeft392),
        ("roomRight392", s.roomRight392), ("roofLook398", s.roofLook398), ("roadPushStart394", s.roadPushStart394),
        ("roadPushEnd394", s.roadPushEnd394), ("muralWide402", s.muralWide402), ("muralClose402", s.muralClose402),
        ("luggage402", s.luggage402), ("doorFromMural402", s.doorFromMural402),
    ];

    [Fact]
    public void The_cinematic_plays_the_furnished_timeline_with_every_scene_field_set()
    {
        Assert.True(S.furnished392 && S.stepSynced394 && S.gateMist394 && !S.roadPush394 && S.mural402);
        Assert.True(S.exteriorLook394 && S.porchLook398 && S.porchStartsRoof400);
        // The hold at home is taken off first, so its length can change without touching this
        // figure; the rest must match to three decimals.
        Assert.Equal(34.2f, S.Duration - town.Director.ArrivalHomeHold509, 3);
        var poses = Poses(S).ToArray();
        Assert.Equal(23, poses.Length);
        // A pose left at zeros fails twice: its field of view is 0 and its rotation has length 0
        // instead of 1.
        Assert.All(poses, p => Assert.True(p.Pose.fov > 30f && Math.Abs(p.Pose.rotation.Length() - 1f) < 1e-3f, p.Name));
        // Catches two fields given the same place and direction; a different field of view alone
        // does not make a pose distinct.
        Assert.Equal(23, poses.Select(p => (p.Pose.position, p.Pose.rotation)).Distinct().Count());
        Assert.Equal(2, S.busDoors.Count);
        // The stored closed positions must match the doors where they now stand, in the same
        // order, so the doors have to be shut in the built scene.
        Assert.Equal(S.busDoors.Select(d => d!.LocalPosition), S.busDoorClosed);
        Assert.NotNull(S.houseDoor);
        Assert.Same(town.World.FindByPath(TownSceneNames.Find("B16 vestibule")!.Path, true), S.vestibule);
        Assert.All(new[] { S.engineClip, S.brakeClip, S.busDoorClip, S.landingClip, S.doorOpenClip, S.doorCloseClip, S.footstepClip }, Assert.NotNull);
        Assert.NotNull(S.foley);
        Assert.NotNull(S.engine);
        var music = town.Director.SceneObject.GetComponentInChildren<TownArrivalMusic394>(true)!;
        Assert.Same(town.Director, music.arrival);
        Assert.NotNull(music.source);
        Assert.NotNull(music.PlaybackClip509);
    }

    [Fact]
    public void The_routes_run_east_along_the_coast_road_to_the_stop()
    {
        var routes = new[] { S.travelRoute, S.roadPushRoute394, S.brakeRoute };
        Assert.All(routes, r => Assert.True(r.Count >= 2));
        Assert.Equal(new Vector3(-137f, 0f, -198f), S.travelRoute[0].position);
        // The push route must begin exactly where the travel route ends, or the bus would jump
        // between them.
        Assert.Equal(S.travelRoute[^1].position, S.roadPushRoute394[0].position);
        Assert.Equal(ArrivalCinematicTable.BusHalt, S.brakeRoute[^1].position);
        foreach (var key in routes.SelectMany(r => r))
        {
            // -198 is the middle line of the road along x, so a key may stray by at most half the
            // road's width to either side.
            Assert.InRange(key.position.Z, -198f - TownLayout.RingRoadHalfWidth, -198f + TownLayout.RingRoadHalfWidth);
            // The heading's x part is the cosine of its angle to east, so 0.95 allows a turn of
            // about 18° at most.
            Assert.True(Vector3.Transform(Vector3.UnitZ, key.rotation).X > 0.95f);
        }
        // The bus's front door opens towards the shelter, beside the step-out poses.
        var halt = S.brakeRoute[^1];
        // Takes the first door's offset from the bus, drops its height, and turns and moves it
        // with the halted bus. The distance is then measured on the ground alone.
        var door = halt.position + Vector3.Transform(S.busDoorClosed[0] with { Y = 0f }, halt.rotation);
        Assert.True(Vector2.Distance(new(door.X, door.Z), new(S.insideBus.position.X, S.insideBus.position.Z)) < 1.5f);
    }

    /// <summary>True when <paramref name="target"/> lies within the pose's vertical field of view on both axes (a square view).</summary>
    private static bool Frames(Pose pose, Vector3 target)
    {
        // Undoing the pose's rotation puts the target in the camera's frame, where z is the depth
        // and x and y the offsets from the centre of view.
        var local = Vector3.Transform(target - pose.position, Quaternion.Inverse(pose.rotation));
        // A target behind the camera would otherwise pass, since dividing by a negative depth
        // still gives a small ratio.
        if (local.Z <= 0f) return false;
        // Dividing by 360 rather than 180 halves the angle while turning it into radians. With 60°
        // the limit is tan 30° ≈ 0.577, so at depth 10 a target may lie up to 5.77 off centre.
        var half = MathF.Tan(pose.fov * MathF.PI / 360f);
        return MathF.Abs(local.X / local.Z) < half && MathF.Abs(local.Y / local.Z) < half;
    }

    /// <summary>
    /// The first word must be a name from Poses. The second is either a keyword known to the switch
    /// in the test or, with a leading slash, the path of an object in the scene.
    /// </summary>
    public static TheoryData<string, string> Subjects => new()
    {
        { "gateStart", "/Arrival scenery/Town gate" },
        { "stopShot", "/Arrival scenery/Home stop" },
        { "entryEstablish392", "front door" },
        { "doorThreshold", "front door" },
        { "doorFromMural402", "front door" },
        { "lookBackInside", "front door" },
        { "muralWide402", "mural" },
        { "muralClose402", "mural" },
        { "luggage402", "luggage" },
    };

    [Theory]
    [MemberData(nameof(Subjects))]
    public void Each_shot_frames_what_it_names(string pose, string subject)
    {
        // Scene objects are aimed at 2 above their position and the luggage 0.3 above its own. A
        // keyword missing here falls through to the path lookup and fails on the null result.
        var target = subject switch
        {
            "front door" => ArrivalCinematicTable.DoorCentre,
            "mural" => ArrivalCinematicTable.Mural,
            "luggage" => ArrivalCinematicTable.Luggage + new Vector3(0f, 0.3f, 0f),
            _ => town.World.FindByPath(subject, true)!.Transform.Position + new Vector3(0f, 2f, 0f),
        };
        Assert.True(Frames(Poses(S).Single(p => p.Name == pose).Pose, target), pose + " does not frame " + subject);
    }

    [Fact]
    public void The_room_poses_stand_inside_the_room_and_the_door_opens_onto_it()
    {
        // The room is packed into four numbers: X to Z is its extent along world x, and Y to W its
        // extent along world z.
        var r = ArrivalCinematicTable.Room;
        foreach (var pose in new[] { S.insideHome, S.roomLeft392, S.roomRight392, S.lookBackInside, S.muralWide402, S.muralClose402, S.luggage402, S.doorFromMural402 })
        {
            Assert.InRange(pose.position.X, r.X, r.Z);
            Assert.InRange(pose.position.Z, r.Y, r.W);
            Assert.InRange(pose.position.Y, 1f, ArrivalCinematicTable.RoomHeight);
        }
        Assert.True(S.doorThreshold.position.Z > ArrivalCinematicTable.Doorway.Z);
        var house = town.World.FindByPath(ArrivalCinematicBuilder.HousePath, true)!;
        // ActiveSelf looks at the object's own switch, so this holds whatever its parents do. The
        // solid floor must be off because the separate walls with the door opening, checked next,
        // take its place.
        Assert.False(house.Find("Ground floor")!.ActiveSelf);
        Assert.NotNull(house.Find(ArrivalCinematicBuilder.GroundWallsName + "/Lintel"));
        Assert.NotNull(S.vestibule!.Find("Room/Mural"));
        // The gate and the outdoor poses stand on the island.
        foreach (var pose in new[] { S.gateStart, S.gateEnd, S.stopShot, S.entryEstablish392, S.roadPushStart394 })
            Assert.True(TownLayout.IsOnLand(pose.position.X, pose.position.Z));
    }
}
