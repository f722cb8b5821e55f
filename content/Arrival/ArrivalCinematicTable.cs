using System.Numerics;
using Pinecone.Engine;
using Pose = Pinecone.Game.Town.TownArrival388.Pose;
using BusPose = Pinecone.Game.Town.TownArrival388.BusPose;

namespace Pinecone.Content.Arrival;

/// <summary>
/// Where the bus-arrival cinematic happens and what its camera looks at: the town gate on the ring road's west side,
/// the coast road east along the seafront, the home stop on its south kerb, the walk down the home's driveway to the
/// front door of B16 and the room behind it. Every pose of the cinematic and its three bus routes, in world metres.
/// </summary>
public static class ArrivalCinematicTable
{
    /// <summary>The town gate: the ring road enters the seafront here, coming south down the island's west side.</summary>
    public static readonly Vector3 Gate = new(-155f, 0f, -160f);

    /// <summary>Half the gate's clear width, from its centre line to each pillar.</summary>
    public const float GateHalfWidth = 6f;

    /// <summary>The home stop: the shelter on the seafront ring road's south kerb, east of the spur to the home.</summary>
    public static readonly Vector3 Stop = new(-84f, 0f, -204.6f);

    /// <summary>Where the bus halts: its front door faces the shelter.</summary>
    public static readonly Vector3 BusHalt = new(-90f, 0f, -199.5f);

    /// <summary>The middle of the home's front doorway (B16's door leaf spans 0.96 m west of its hinge).</summary>
    public static readonly Vector3 Doorway = new(-112.02f, 0f, -235.3f);

    /// <summary>Inside walls of the room behind the front door (x and z, min and max), and its ceiling height.</summary>
    public static readonly Vector4 Room = new(-117.6f, -243.6f, -105.74f, -235.5f);
    public const float RoomHeight = 2.62f;

    /// <summary>The mural on the room's west wall: its centre, and the suitcases by the door.</summary>
    public static readonly Vector3 Mural = new(-117.55f, 1.45f, -239.6f);
    public static readonly Vector3 Luggage = new(-110.3f, 0f, -236.7f);

    /// <summary>Standing eye height, and the height while stepping down.</summary>
    public const float Eye = 1.65f;

    public static Pose LookAt(Vector3 eye, Vector3 target, float fov) => new(eye, Maths.LookRotation(target - eye, Vector3.UnitY), fov);

    /// <summary>A pose at <paramref name="eye"/> turned by pitch and yaw (degrees).</summary>
    public static Pose Facing(Vector3 eye, float pitch, float yaw, float fov) => new(eye, Maths.Euler(pitch, yaw, 0f), fov);

    // ---- Shot 1: the gate ----
    /// <summary>Outside the south-west corner, looking up the road at the gate as the bus comes out of the mist.</summary>
    public static Pose GateStart => LookAt(new Vector3(-160.5f, 2.6f, -201f), Gate + new Vector3(0f, 3.2f, 0f), 50f);
    /// <summary>Panned to the corner, where the bus turns east onto the coast road.</summary>
    public static Pose GateEnd => LookAt(new Vector3(-160f, 2.8f, -201.5f), new Vector3(-139f, 1.5f, -198f), 54f);

    // ---- Shot 2: the coast road from above, and the push along it ----
    /// <summary>The refined drone camera, placed for the first travel-route key: high on the inland side, the sea beyond the bus.</summary>
    public static Pose DroneShot => LookAt(new Vector3(-150f, 34f, -176f), new Vector3(-128f, 0f, -204f), 52f);
    public static Pose RoadPushStart => LookAt(new Vector3(-90f, 2.6f, -204.2f), new Vector3(-112f, 1.6f, -198.5f), 44f);
    public static Pose RoadPushEnd => LookAt(new Vector3(-95f, 2.1f, -203.8f), new Vector3(-102f, 1.6f, -198.8f), 50f);

    // ---- Shot 3: the stop ----
    /// <summary>On the kerb beyond the shelter, looking back at the bus's front as it pulls in (placed for the halt).</summary>
    public static Pose StopShot => LookAt(new Vector3(-76f, 1.8f, -204.3f), BusHalt + new Vector3(1f, 1.6f, -0.6f), 50f);

    // ---- Shot 4: the step out (the front door is on the bus's right, the shelter's side) ----
    public static Pose InsideBus => Facing(new Vector3(-86.1f, 2.05f, -199.7f), 14f, 180f, 62f);
    public static Pose StepOutside => Facing(new Vector3(-86.1f, 1.85f, -200.95f), 30f, 185f, 62f);
    public static Pose Landed => Facing(new Vector3(-86.2f, 1.5f, -202.7f), 12f, 195f, 60f);
    /// <summary>Turned to the spur road that leads down to the home.</summary>
    public static Pose LookHome => Facing(new Vector3(-86.8f, Eye, -203.2f), 3f, 198f, 58f);

    // ---- Shot 5: the entry ----
    public static Vector3 DoorCentre => Doorway + new Vector3(0f, 1.1f, 0f);
    /// <summary>On the driveway before the home, the front door and its porch in view.</summary>
    public static Pose EntryEstablish => LookAt(new Vector3(-106.4f, Eye, -230.4f), DoorCentre, 55f);
    /// <summary>The porch roof over the door, seen from the establishing place.</summary>
    public static Pose RoofLook => LookAt(new Vector3(-106.4f, Eye, -230.4f), Doorway + new Vector3(0f, 2.75f, 0.7f), 55f);
    public static Pose DoorApproach => LookAt(new Vector3(-107.8f, Eye, -232.1f), DoorCentre, 56f);
    /// <summary>
    /// Before the porch, square to the door: the door, its frame, the step and the porch roof in the picture while the
    /// door swings open (nearer, the closed leaf alone fills the tall frame).
    /// </summary>
    public static Pose DoorThreshold => Facing(Doorway + new Vector3(0f, Eye, 2.9f), 4f, 180f, 58f);
    public static Pose AtDoor => Facing(Doorway + new Vector3(0f, Eye, 1.5f), 5f, 180f, 58f);
    public static Pose InsideHome => Facing(Doorway + new Vector3(0.1f, 1.6f, -2.4f), 7f, 182f, 62f);
    public static Pose RoomLeft => Facing(Doorway + new Vector3(0.2f, 1.6f, -2.9f), 9f, 112f, 64f);
    public static Pose RoomRight => Facing(Doorway + new Vector3(-0.2f, 1.6f, -2.9f), 8f, 250f, 64f);
    /// <summary>The last look back at the door from inside the room.</summary>
    public static Pose LookBackInside => LookAt(Doorway + new Vector3(-0.6f, 1.6f, -4.3f), DoorCentre, 60f);

    // ---- The mural section ----
    public static Pose MuralWide => LookAt(new Vector3(-112.8f, 1.6f, -239.4f), Mural, 60f);
    public static Pose MuralClose => LookAt(new Vector3(-115.4f, 1.55f, -239.55f), Mural, 52f);
    public static Pose LuggageLook => LookAt(new Vector3(-111.9f, 1.55f, -238.6f), Luggage + new Vector3(0f, 0.4f, 0f), 58f);
    public static Pose DoorFromMural => LookAt(new Vector3(-115.6f, 1.6f, -239.2f), DoorCentre, 60f);

    // ---- The routes: in from the gate route's last key at the south-west corner, east along the coast road ----
    public static IReadOnlyList<BusPose> TravelRoute => Route([new(-137f, -198f), new(-129f, -198f), new(-121f, -198f), new(-114f, -198f)], 0f);
    public static IReadOnlyList<BusPose> RoadPushRoute => Route([new(-114f, -198f), new(-108f, -198f), new(-102f, -198.2f), new(-96f, -198.6f)], 0f);
    /// <summary>Pulling in to the kerb, the front wheels dipping as it brakes.</summary>
    public static IReadOnlyList<BusPose> BrakeRoute => Route([new(-95f, -198.7f), new(-93f, -199.1f), new(-91.4f, -199.4f), new(BusHalt.X, BusHalt.Z)], 0.04f);

    private static IReadOnlyList<BusPose> Route(IReadOnlyList<Vector2> points, float dip)
    {
        var keys = new BusPose[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            var a = points[Math.Max(0, i - 1)];
            var b = points[Math.Min(points.Count - 1, i + 1)];
            var brake = dip * i / (points.Count - 1);
            var rock = 0.012f * (i % 2 == 0 ? 1f : -1f);
            keys[i] = new BusPose(new Vector3(points[i].X, 0f, points[i].Y), Maths.LookRotation(new Vector3(b.X - a.X, 0f, b.Y - a.Y), Vector3.UnitY),
                new Vector4(rock - brake, rock - brake, -rock + brake * 0.3f, -rock + brake * 0.3f));
        }
        return keys;
    }
}
