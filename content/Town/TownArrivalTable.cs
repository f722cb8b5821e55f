using System.Numerics;
using Pinecone.Engine;
using Pinecone.Game.Town;
using Pose = Pinecone.Game.Town.TownArrival388.Pose;
using BusPose = Pinecone.Game.Town.TownArrival388.BusPose;

namespace Pinecone.Content.Town;

/// <summary>
/// What the town director is given by the scene: its five camera poses, the arrival bus's two routes along the ring
/// road (in from the west gate, then east to the seafront bus stop by B21) and the building catalogue, one entry per
/// building of <see cref="TownBuildingTable"/>.
/// </summary>
public static class TownArrivalTable
{
    /// <summary>The arrival bus and its wheels, as the scenery builds them.</summary>
    public const string ArrivalBusPath = "/Arrival/Arrival bus";
    public static readonly IReadOnlyList<string> WheelNames = ["Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR"];

    /// <summary>Where the ring road enters the seafront from the west: the town gate of the arrival.</summary>
    public static readonly Vector3 Gate = new(-155f, 0f, -150f);

    /// <summary>The bus stop on the ring road beside B21, where the classic arrival's bus halts.</summary>
    public static readonly Vector3 BusStop = new(-84f, 0f, -198f);

    /// <summary>A pose at <paramref name="eye"/> looking at <paramref name="target"/>.</summary>
    public static Pose LookAt(Vector3 eye, Vector3 target, float fov) => new(eye, Maths.LookRotation(target - eye, Vector3.UnitY), fov);

    /// <summary>A pose in the garden frame (the home's yard): pitch and yaw relative to the yard, backed off from a yard point.</summary>
    private static Pose Garden(Vector3 focus, float pitch, float yaw, float distance, float fov)
    {
        var rotation = Maths.Euler(pitch, TownBuildingTable.Home.TargetYaw + yaw, 0f);
        var at = TownBuildingTable.HomeToWorld(focus);
        return new Pose(at - Vector3.Transform(Vector3.UnitZ, rotation) * distance, rotation, fov);
    }

    /// <summary>The rest pose of the town: from the sea side over the home's garden, the house and the street behind it.</summary>
    public static Pose HomeCamera => Garden(new Vector3(0f, 2f, -3f), 34f, -12f, 36f, 48f);

    /// <summary>The start of the push in to the home: high over the shore, the home and its street in view.</summary>
    public static Pose HomeWideCamera => Garden(new Vector3(0f, 2f, 2f), 42f, -20f, 105f, 50f);

    /// <summary>The town's seafront from out at sea.</summary>
    public static Pose SeaCamera => LookAt(new Vector3(20f, 48f, -430f), new Vector3(20f, 0f, -215f), 50f);

    /// <summary>At the gate: the ring road coming down the west side to the seafront.</summary>
    public static Pose GateCamera => LookAt(new Vector3(-180f, 16f, -222f), new Vector3(-152f, 1f, -176f), 48f);

    /// <summary>At the bus stop: the bus slowing in along the seafront ring road.</summary>
    public static Pose StopCamera => LookAt(new Vector3(-72f, 5f, -191f), new Vector3(-104f, 1.5f, -199f), 46f);

    /// <summary>In from the gate: down the west side of the ring road to its south-west corner.</summary>
    public static IReadOnlyList<BusPose> GateRoute => Route(
    [
        new(-155f, -130f), new(-155f, -155f), new(-155f, -180f), new(-152.59f, -189f), new(-146f, -195.59f), new(-137f, -198f),
    ], 0f);

    /// <summary>From the corner east along the seafront to the stop, braking on its last keys.</summary>
    public static IReadOnlyList<BusPose> HomeRoute => Route(
    [
        new(-137f, -198f), new(-122f, -198f), new(-108f, -198f), new(-96f, -198f), new(-88f, -198f), new(BusStop.X, BusStop.Z),
    ], 0.03f);

    /// <summary>
    /// Keys on the points, each turned along the road; the suspension rocks a little from key to key (front wheels
    /// dipping under <paramref name="dip"/> where the bus brakes).
    /// </summary>
    private static IReadOnlyList<BusPose> Route(IReadOnlyList<Vector2> points, float dip)
    {
        var keys = new BusPose[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            var a = points[Math.Max(0, i - 1)];
            var b = points[Math.Min(points.Count - 1, i + 1)];
            var heading = new Vector3(b.X - a.X, 0f, b.Y - a.Y);
            var rock = 0.015f * ((i % 2 == 0) ? 1f : -1f);
            var brake = dip * i / (points.Count - 1);
            keys[i] = new BusPose(
                new Vector3(points[i].X, 0f, points[i].Y),
                Maths.LookRotation(heading, Vector3.UnitY),
                new Vector4(rock - brake, rock - brake, -rock, -rock));
        }
        return keys;
    }

    /// <summary>The building catalogue: one entry per building, in table order, straight from the building table.</summary>
    public static List<TownArrival388.BuildingView418> BuildingViews() =>
    [
        .. TownBuildingTable.All.Select(b => new TownArrival388.BuildingView418
        {
            id = b.Id,
            name = b.Name,
            bounds = new Bounds(b.Box.Center, b.Box.Size),
            approach = b.Approach,
            constructionOrder427 = b.ConstructionOrder,
            constructionApproach427 = b.ConstructionApproach,
            storyApproach488 = b.StoryApproach,
            navigationRow428 = b.NavigationRow,
            navigationCenter428 = b.NavigationCenter,
        }),
    ];
}
