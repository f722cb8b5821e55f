using System.Numerics;
using Pinecone.Content.Graybox;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Life;

namespace Pinecone.Content.Scenes;

// Where the town scene gets its moving island: the ring-road bus, the boats and the sea grid.
public static partial class TownLifeAttachment
{
    /// <summary>
    /// Adds <see cref="PineconeIslandMotion364"/> to "/Island motion" and binds it: the bus and its four wheels (their
    /// tyres set upright so that the wheel's own turn lays them on their axle), the ring route with its distances, stops,
    /// baked poses and suspension, the sailing boats (made here), the moored boats with the café gangway pivoting on the
    /// sea wall, the water material for the wakes and the baked sea grid on the water plane. Returns the component.
    /// </summary>
    public static PineconeIslandMotion364 AttachIslandMotion(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var kit = GrayboxKit.Of(world);
        var root = world.FindByPath(IslandMotionTable.Root, true) ?? world.CreateObject(IslandMotionTable.Root.TrimStart('/'));
        var wasActive = root.ActiveSelf;
        root.SetActive(false);
        var motion = root.AddComponent<PineconeIslandMotion364>();

        var bus = world.FindByPath(IslandMotionTable.BusPath, true);
        if (bus != null)
        {
            motion.bus = bus.Transform;
            var wheels = new List<Transform?>();
            foreach (var name in new[] { "Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR" })
            {
                var wheel = bus.Find(name);
                if (wheel == null) continue;
                var tyre = wheel.Find("Tyre");
                if (tyre != null) tyre.Transform.LocalRotation = Quaternion.Identity;
                wheels.Add(wheel.Transform);
            }
            motion.wheels = [.. wheels];
        }

        var route = IslandMotionTable.Route();
        var distances = IslandMotionTable.Distances(route);
        var (positions, rotations) = IslandMotionTable.BusPoses(route);
        motion.route = route;
        motion.distances = distances;
        motion.stops = IslandMotionTable.StopDistances(route, distances);
        motion.stopNames = [.. IslandMotionTable.Stops.Select(s => s.Name)];
        motion.busPositions = positions;
        motion.busRotations = rotations;
        motion.wheelSuspension = IslandMotionTable.WheelSuspension(route, distances);

        motion.sailing = [.. SailingBoats(world, kit)];
        motion.moored = [.. MooredBoats(world, kit)];

        var water = world.FindByPath(TownSceneNames.IslandRoot + "/" + TownSceneNames.ShallowWater, true);
        if (water != null)
        {
            motion.coastalSurface = water.GetComponent<MeshRenderer>()?.SharedMaterial;
            var centre = water.Transform.Position;
            var (columns, rows, strength, beach) = IslandMotionTable.SeaGrid(new Vector2(centre.X, centre.Z), TownScene.SeaSize);
            motion.seaGrid = new TownOceanGrid { surface = water.Transform, columns = columns, rows = rows, strength = strength, beach = beach };
            // The drawn sea is the grid itself, so that the swell it shows is the one the boats ride.
            if (SeaSurface.Build(motion.seaGrid, TownSceneNames.ShallowWater) is { } surface && water.GetComponent<MeshFilter>() is { } filter)
            {
                filter.SharedMesh = surface;
                motion.coastalSurface?.SetFloat("_SwellFloor", 0f);
            }
        }

        root.SetActive(wasActive);
        return motion;
    }

    private static IEnumerable<PineconeIslandMotion364.Sailing> SailingBoats(World world, GrayboxKit kit)
    {
        var parent = world.FindByPath(IslandMotionTable.SailingParent, true)
            ?? world.CreateObject(IslandMotionTable.SailingParent.Split('/')[^1], world.FindByPath(IslandMotionTable.Root, true));
        var hull = kit.Paint("Boat hull", GrayboxKit.Rgb(240, 242, 246));
        var deck = kit.Paint("Boat deck", GrayboxKit.Rgb(176, 132, 92));
        var sail = kit.Paint("Boat sail", GrayboxKit.Rgb(250, 248, 240));
        foreach (var course in IslandMotionTable.Sailing)
        {
            var boat = parent.Find(course.Name) ?? GrayboxKit.Node(world, parent, course.Name, course.Center);
            if (boat.Transform.ChildCount == 0)
            {
                // Local +z points astern: the boat travels towards its local −z.
                kit.Box(boat, "Hull", new Vector3(0f, 0.3f, 0f), new Vector3(2.6f, 1f, 9f), hull);
                kit.Box(boat, "Deck", new Vector3(0f, 0.82f, 0.5f), new Vector3(2.2f, 0.06f, 6f), deck);
                kit.Post(boat, "Mast", new Vector3(0f, 0.8f, -0.8f), 0.08f, 7f, deck);
                kit.Box(boat, "Sail", new Vector3(0f, 4.2f, 0.6f), new Vector3(0.05f, 5.6f, 2.6f), sail);
            }
            yield return new PineconeIslandMotion364.Sailing
            {
                boat = boat.Transform,
                center = course.Center,
                radii = course.Radii,
                period = course.Period,
                phase = course.Phase,
            };
        }
    }

    private static IEnumerable<PineconeIslandMotion364.Moored> MooredBoats(World world, GrayboxKit kit)
    {
        var parent = world.FindByPath(IslandMotionTable.MooredParent, true)
            ?? world.CreateObject(IslandMotionTable.MooredParent.Split('/')[^1], world.FindByPath(IslandMotionTable.Root, true));
        foreach (var mooring in IslandMotionTable.Moorings)
        {
            var rotation = Maths.Euler(0f, mooring.Yaw, 0f);
            var boat = parent.Find(mooring.Name);
            if (boat == null)
            {
                boat = GrayboxKit.Node(world, parent, mooring.Name, mooring.Position, mooring.Yaw);
                kit.Box(boat, "Hull", new Vector3(0f, 0.3f, 0f), new Vector3(2.4f, 1f, 7f), kit.Paint("Boat hull", GrayboxKit.Rgb(240, 242, 246)));
                kit.Box(boat, "Cabin", new Vector3(0f, 1.3f, -0.5f), new Vector3(1.8f, 1.1f, 2.6f), kit.Paint("Harbour boat cabin", GrayboxKit.Rgb(200, 80, 70)));
            }
            Transform? leaf = null;
            if (mooring.Gangway) leaf = Gangway(world, parent);
            yield return new PineconeIslandMotion364.Moored
            {
                boat = boat.Transform,
                boardingLeaf = leaf,
                position = mooring.Position,
                rotation = rotation,
                leafRotation = leaf?.LocalRotation ?? Quaternion.Identity,
                phase = mooring.Phase,
                followBoardingTarget = leaf != null,
                boardingTargetLocal = mooring.BoardingTargetLocal,
            };
        }
    }

    /// <summary>
    /// The café gangway as a leaf pivoting on the sea wall: the authored plank becomes a 1.12 m plank along the pivot's
    /// +z, so that the pivot's z scale stretches it to the boat.
    /// </summary>
    private static Transform? Gangway(World world, SceneObject parent)
    {
        var pivot = parent.Find("Cafe gangway");
        if (pivot != null) return pivot.Transform;
        var plank = parent.Find("Gangway");
        if (plank == null) return null;
        pivot = GrayboxKit.Node(world, parent, "Cafe gangway", IslandMotionTable.CafeGangwayPivot - parent.Transform.Position);
        plank.Transform.SetParent(pivot.Transform, false);
        plank.Transform.SetLocalPositionAndRotation(new Vector3(0f, 0f, 0.56f), Quaternion.Identity);
        plank.Transform.LocalScale = new Vector3(0.9f, 0.08f, 1.12f);
        return pivot.Transform;
    }
}
