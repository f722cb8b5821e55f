using System.Numerics;
using Pinecone.Content.Town;

namespace Pinecone.Content.Garden;

/// <summary>A garden stop of the dog home (<c>ZiroHome373.stops</c>), in the garden frame.</summary>
public sealed record GardenStop(int Index, string Role, Vector3 Position);

/// <summary>
/// A scene object of the dog's garden, placed in the garden frame (the <c>yard</c> transform's space).
/// </summary>
/// <param name="Path">Path below the yard; under the garden fixtures, the part after "Garden fixtures/" is the child path the dog home looks up.</param>
/// <param name="Yaw">Degrees about up in the garden frame: 0 = yard forward (+z), 90 = yard right, 180 = yard back.</param>
/// <param name="Size">Extents along the garden frame's axes (whatever the yaw), in metres; for the pool, its scale.</param>
/// <param name="Field">The scene field that references it, or "" when it is found by path or is scenery.</param>
public sealed record GardenObject(string Name, string Path, Vector3 Position, float Yaw, Vector3 Size, string Field, string What);

/// <summary>A rectangle of the garden frame's ground plane (x and z).</summary>
public readonly record struct GardenRect(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;
}

/// <summary>
/// The seaside home's garden, where the dog lives. All points are in the garden frame: the yard
/// transform, which is the home's target object (B16's body), so the home's private box
/// (centre (0, 0, -5), half-extents (17, 1, 22)) encloses everything here. The player's camera looks
/// along yard forward (+z, north) from the sea side; the house stands north of the lawn.
/// </summary>
public static class GardenLayout
{
    // ---- The frame -------------------------------------------------------------------------------

    /// <summary><c>ZiroHome373.yard</c>: the garden frame, identity under the home's body.</summary>
    public static string YardPath => TownBuildingTable.Home.TargetPath + "/Yard";

    public static Vector3 YardWorldPosition => TownBuildingTable.Home.TargetPosition;
    public static float YardWorldYaw => TownBuildingTable.Home.TargetYaw;

    public static Vector3 ToWorld(Vector3 garden) => TownBuildingTable.HomeToWorld(garden);

    /// <summary><c>ZiroHome373.windowSideHome</c>: the garden has the window-side layout.</summary>
    public const bool WindowSideHome = true;

    /// <summary><c>ZiroHomeView373.openForecourt</c>.</summary>
    public const bool OpenForecourt = false;

    /// <summary>The dog's object (companion and dog home); it is not under the home's group root.</summary>
    public const string DogPath = "/Ziro";

    // ---- Where the dog may stand (the dog home's safety test; listed so the content agrees) -------

    public const float SafeMinX = -5.6f;
    public const float SafeMaxX = 5.1f;

    /// <summary>Window-side layout: the lawn and the lane band by the house.</summary>
    public const float SafeMinZ = -10.15f;
    public const float SafeMaxZ = -5.25f;

    /// <summary>The garden proper (open lawn) ends here; north of it only the lanes are safe. Also the greeting limit.</summary>
    public const float GardenProperMaxZ = -6.85f;

    /// <summary>The lane into the kennel (window-side).</summary>
    public const float KennelLaneX = 2.48f;
    public const float KennelLaneHalfWidth = 0.27f;
    public const float KennelLaneMaxZ = -5.27f;

    /// <summary>The lanes to the food bowl and the drinking bowl, centred on each bowl's x.</summary>
    public const float BowlLaneHalfWidth = 0.28f;
    public const float BowlLaneMaxZ = -6.58f;

    /// <summary>Window-side kennel floor: |x - kennel.x| &lt; 0.48, kennel.z - 1.02 &lt; z &lt; kennel.z + 0.85, 0.074 up a 0.2 m ramp.</summary>
    public const float KennelFloorHalfWidth = 0.48f;
    public const float KennelFloorFront = -1.02f;
    public const float KennelFloorBack = 0.85f;
    public const float KennelFloorRamp = 0.2f;
    public const float KennelFloorHeight = 0.074f;

    /// <summary>Fixture clearance of the safety test: half sizes around the ledge, the chest and the push toy.</summary>
    public const float LedgeClearance = 1.03f;
    public const float ChestClearanceLateral = 0.41f;
    public const float ChestClearanceDepth = 0.36f;
    public const float PushToyClearanceMargin = 0.13f;

    /// <summary>The door-side layout, which this garden does not use.</summary>
    public static class DoorSide
    {
        public const float SafeMinZ = -11.2f;
        public const float SafeMaxZ = -7.6f;
        public static readonly GardenRect RefusedCorner = new(float.NegativeInfinity, float.NegativeInfinity, -1.2f, -10.5f);
        public static readonly GardenRect KennelBox = new(-1.5f, -9.75f, 0.7f, -7.6f);
        public const float KennelLaneX = -0.4f;
        public const float KennelLaneHalfWidth = 0.27f;
        public const float KennelLaneMaxZ = -8.3f;
        public static readonly Vector2[] Posts = [new(1.35f, -8.85f), new(1.95f, -8.85f)];
        public const float PostRadius = 0.33f;
        public static readonly GardenRect KennelStep = new(-0.88f, -9.52f, 0.08f, -7.8f);
        public const float KennelStepHeight = 0.052f;
    }

    /// <summary>The open lawn (the garden proper) where the dog walks, plays and is staged.</summary>
    public static readonly GardenRect Lawn = new(SafeMinX, SafeMinZ, SafeMaxX, GardenProperMaxZ);

    /// <summary>Where the thrown frisbee may land.</summary>
    public static readonly GardenRect FrisbeeLandingBand = new(-4.9f, -9.5f, 4.4f, -7.35f);

    /// <summary>Centres tried for a live-trick loop (window-side): x from -3.7 by 0.5 to 3.3, z from -9.35 by 0.45 to -7.55.</summary>
    public static readonly GardenRect LiveLoopCentres = new(-3.7f, -9.35f, 3.3f, -7.55f);

    // ---- Stops -----------------------------------------------------------------------------------

    /// <summary><c>ZiroHome373.stops</c>: 0 kennel door, 1-5 outing stops (5 beside the pool), 8 kennel inside.</summary>
    public static readonly IReadOnlyList<GardenStop> Stops =
    [
        new(0, "Kennel door: the hungry dog waits here and greetings start from it", new(2.48f, 0f, -7.35f)),
        new(1, "Lawn west", new(-2f, 0f, -8.4f)),
        new(2, "Lawn centre", new(0f, 0f, -9f)),
        new(3, "Lawn south-west, before the step ledge", new(-3.2f, 0f, -9.3f)),
        new(4, "Lawn south-east", new(2.6f, 0f, -9.7f)),
        new(5, "Pool side: pool trips start and end here", new(4.7f, 0f, -8.8f)),
        new(6, "In front of the food bowl", new(3.78f, 0f, -7.6f)),
        new(7, "By the west gate", new(-5f, 0f, -7.3f)),
        new(8, "Inside the kennel: the dog sleeps here", new(2.48f, 0f, -5.55f)),
    ];

    /// <summary><c>ZiroHome373.edges</c>: the undirected stop graph of the stop path search.</summary>
    public static readonly IReadOnlyList<(int A, int B)> Edges =
    [
        (0, 1), (0, 2), (0, 4), (0, 6), (0, 8), (1, 2), (1, 3), (1, 7), (2, 3), (2, 4), (4, 5), (4, 6), (5, 6),
    ];

    // ---- Objects ---------------------------------------------------------------------------------

    public const string FixturesName = "Garden fixtures";

    public static string FixturesPath => YardPath + "/" + FixturesName;

    /// <summary>Yard and dog-home objects, the garden fixtures and the fixtures' children (looked up by path).</summary>
    public static readonly IReadOnlyList<GardenObject> Objects =
    [
        new("Kennel", "Kennel", new(2.48f, 0f, -5.9f), 0f, new(0.96f, 1f, 1.87f), "ZiroHome373.kennel",
            "Kennel with its door facing yard back; its position sets the kennel floor ramp"),
        new("Food bowl", "Food bowl", new(3.78f, 0f, -6f), 0f, new(0.32f, 0.09f, 0.32f), "ZiroHome373.food",
            "Ceramic food bowl; the dog eats 0.71 m in front of it, facing yard forward"),
        new("Permanent ceramic bowl bottom", "Food bowl/Permanent ceramic bowl bottom", new(3.78f, 0.01f, -6f), 0f,
            new(0.26f, 0.02f, 0.26f), "", "Solid bottom of the bowl, always shown (polish audit)"),
        new("Kibble", "Food bowl/Kibble", new(3.78f, 0.035f, -6f), 0f, new(0.22f, 0.04f, 0.22f), "ZiroHome373.kibble",
            "Food in the bowl; hidden except while the dog eats"),
        new("Drinking bowl", "Drinking bowl", new(1.2f, 0f, -6f), 0f, new(0.3f, 0.08f, 0.3f), "ZiroHome373.drinkingBowl444",
            "Water bowl; the dog drinks 0.65 m in front of it, facing yard forward"),
        new(FixturesName, FixturesName, Vector3.Zero, 0f, Vector3.Zero, "ZiroHome373.fixtures444",
            "Parent of the play fixtures, at the garden origin"),
        new("chest", FixturesName + "/chest", new(0.9f, 0f, -9.95f), 180f, new(0.7f, 0.45f, 0.55f), "",
            "Toy chest, its back to the lawn's south edge; blocks 0.41 m across and 0.36 m deep"),
        new("Lid", FixturesName + "/chest/Lid", new(0.9f, 0.45f, -10.22f), 180f, new(0.72f, 0.06f, 0.57f), "ZiroHome373.chestLid444",
            "Chest lid hinged on its back edge (the far side from the dog) and lying towards the dog along its local -z; identity local rotation is closed, 100 degrees about x (Euler 100, 0, 0) swings it up and open"),
        new("Stand", FixturesName + "/chest/Stand", new(0.9f, 0f, -9.05f), 180f, Vector3.Zero, "",
            "Where the dog stands to open the chest, facing it"),
        new("ledge", FixturesName + "/ledge", new(-4.55f, 0f, -10.65f), 0f, new(1.8f, 0.5f, 1.8f), "",
            "Step ledge 0.5 m high; blocks 1.03 m around it"),
        new("Non-slip step top", FixturesName + "/ledge/Non-slip step top", new(-4.55f, 0.5f, -10.65f), 0f,
            new(1.6f, 0.02f, 1.6f), "", "Top of the step; its renderer's top is the height the dog leaps to"),
        new("Stand", FixturesName + "/ledge/Stand", new(-4.55f, 0f, -9.3f), 180f, Vector3.Zero, "",
            "Where the dog stands before leaping onto the step, facing it"),
        new("push", FixturesName + "/push", new(-3.3f, 0f, -7.7f), 0f, Vector3.Zero, "",
            "Home marker of the push toy; a toy at it is pushed towards yard right"),
        new("Push toy", FixturesName + "/Push toy", new(-3.3f, 0f, -7.7f), 0f, new(0.56f, 0.56f, 0.56f), "ZiroHome373.pushToy444",
            "Soft block, scale 1 (half size 0.28 m), starting at its marker"),
        new("climb", FixturesName + "/climb", new(-2.2f, 0f, -10.95f), 0f, new(1.2f, 1f, 1.4f), "",
            "Climbing frame beyond the lawn's south edge"),
        new("Stand", FixturesName + "/climb/Stand", new(-2.2f, 0f, -10f), 180f, Vector3.Zero, "",
            "Where the dog starts climbing, facing the frame"),
        new("slide", FixturesName + "/slide", new(-6.7f, 0f, -8.6f), 270f, new(2f, 1.2f, 0.8f), "",
            "Slide west of the lawn, running towards yard left"),
        new("Stand", FixturesName + "/slide/Stand", new(-5.1f, 0f, -8.6f), 270f, Vector3.Zero, "",
            "Where the dog stands to slide, facing yard left"),
        new("potty", FixturesName + "/potty", new(4.3f, 0f, -10.75f), 0f, new(1.2f, 0.3f, 1f), "",
            "Potty corner with a low hedge, south-east"),
        new("Stand", FixturesName + "/potty/Stand", new(4.3f, 0f, -9.95f), 0f, Vector3.Zero, "",
            "Where the dog squats, its back to the corner"),
        new("Frisbee", FixturesName + "/Frisbee", new(0f, 0.025f, -8f), 0f, new(0.23f, 0.02f, 0.23f), "ZiroHome373.frisbee444",
            "Frisbee disc, inactive until first thrown or laid out"),
        new("B16 swimming pool", "B16 swimming pool", new(9.4f, -0.25f, -8.6f), 0f, new(0.5f, 1f, 0.5f), "ZiroHome373.swimmingPool442",
            "The pool's transform; Size is its scale, so pool-frame distances are halved in the garden"),
        new("Terrace view", "Terrace view", new(-2.6f, 4.3f, -3.8f), 180f, Vector3.Zero, "ZiroHomeView373.terraceView",
            "Viewpoint on the house's upper terrace looking out to sea, tilted 8 degrees down"),
        new("Terrace ambience frame", "Terrace ambience frame", new(-2.6f, 0f, -3.8f), 180f, Vector3.Zero, "ZiroTerraceLife379.frame",
            "Reference space of the terrace boats and gulls; its +z points out to sea"),
        new("House", "House", new(0f, 0f, 0.75f), 0f, new(16f, 8.5f, 10.5f), "",
            "The home's house north of the garden; its garden wall is at z = -4.5"),
        new("Left planter", "Left planter", new(-4.5f, 0f, -4.78f), 0f, new(0.9f, 0.8f, 0.5f), "",
            "Planter against the garden wall (window capture \"left-planter-grounded\")"),
        new("Right planter", "Right planter", new(4.55f, 0f, -4.78f), 0f, new(0.9f, 0.8f, 0.5f), "",
            "Planter against the garden wall (window capture \"right-planter-grounded\")"),
        new("West gate", "West gate", new(-5.6f, 0f, -7.2f), 270f, new(0.1f, 1f, 1f), "",
            "Garden gate opening onto the west path"),
        new("West path", "West path", new(-7.6f, 0f, -7f), 270f, new(1.2f, 0.05f, 4f), "",
            "Stone path from the west gate (window capture \"west-path-grounded\")"),
        new("Pool path", "Pool path", new(6.7f, 0f, -5.2f), 0f, new(1.2f, 0.05f, 3f), "",
            "Stone path from the house to the pool deck (window capture \"pool-path-grounded\")"),
    ];

    /// <summary>Where the dog stands to eat: 0.71 m in front of the food bowl (against yard forward) and 0.02 m to its right.</summary>
    public static Vector3 EatingStand => Object("Food bowl").Position + new Vector3(0.02f, 0f, -0.71f);

    /// <summary>Where the dog stands to drink: 0.65 m in front of the drinking bowl.</summary>
    public static Vector3 DrinkingStand => Object("Drinking bowl").Position + new Vector3(0f, 0f, -0.65f);

    /// <summary>Material names the dog home takes from the scene.</summary>
    public const string PlaySetMaterial = "Pet play set";        // ZiroHome373.playSetMaterial441
    public const string PoolSplashMaterial = "B16 pool splash";  // ZiroHome373.poolSplashMaterial442

    // ---- Pool ------------------------------------------------------------------------------------

    /// <summary><c>ZiroHome373.poolWaterLocalY442</c>: the water surface in the pool frame.</summary>
    public const float PoolWaterLocalY = 0.195f;

    /// <summary>The dog swims this far below the surface (pool frame).</summary>
    public const float PoolSwimDepth = 0.44f;

    /// <summary>An approach point is ashore when its pool-frame x is at most this.</summary>
    public const float PoolAshoreMaxX = -7.65f;

    /// <summary>Water area of the pool in the pool frame (x and z); every swim point lies inside it.</summary>
    public static readonly GardenRect PoolWater = new(-4.2f, -2.7f, 3.2f, 2.2f);

    /// <summary>Pool-frame (x, z) points of a swim.</summary>
    public static readonly Vector2 PoolEntry = new(-3.45f, -2.2f);
    public static readonly IReadOnlyList<Vector2> PoolLoopCorners = [new(2.6f, -2.2f), new(2.6f, 1.65f), new(-3.6f, 1.65f)];
    public static readonly Vector2 PoolRest = new(-2.8f, -1.9f);

    /// <summary>
    /// <c>ZiroHome373.poolApproach442</c> (world points in the scene; garden frame here): from beside stop 5
    /// towards the pool; the last point ashore is where the dog jumps in and out.
    /// </summary>
    public static readonly IReadOnlyList<Vector3> PoolApproach = [new(4.9f, 0f, -8.85f), new(5.35f, 0f, -9.2f), new(5.55f, 0f, -9.45f)];

    public static GardenObject Pool => Objects.First(o => o.Field == "ZiroHome373.swimmingPool442");

    /// <summary>Garden-frame point of a pool-frame point (the pool is not turned against the yard).</summary>
    public static Vector3 PoolToGarden(Vector3 pool)
    {
        var p = Pool;
        return p.Position + new Vector3(pool.X * p.Size.X, pool.Y * p.Size.Y, pool.Z * p.Size.Z);
    }

    /// <summary>Pool-frame point of a garden-frame point.</summary>
    public static Vector3 GardenToPool(Vector3 garden)
    {
        var p = Pool;
        var d = garden - p.Position;
        return new Vector3(d.X / p.Size.X, d.Y / p.Size.Y, d.Z / p.Size.Z);
    }

    // ---- Ground ----------------------------------------------------------------------------------

    /// <summary><c>ZiroHome373.gridOrigin</c>, <c>gridWidth</c>, <c>gridDepth</c>, <c>gridStep</c>.</summary>
    public static readonly Vector2 GridOrigin = new(-6f, -11.5f);
    public const int GridWidth = 50;
    public const int GridDepth = 28;
    public const float GridStep = 0.25f;

    /// <summary>The lawn is level with the yard; <c>ZiroHome373.ground</c> holds this at every sample (world y).</summary>
    public static float GroundHeight(float x, float z) => YardWorldPosition.Y;

    /// <summary><c>ZiroHome373.ground</c>, row-major: sample (ix, iz) at ix + GridWidth × iz.</summary>
    public static float[] GroundSamples()
    {
        var samples = new float[GridWidth * GridDepth];
        for (var iz = 0; iz < GridDepth; iz++)
            for (var ix = 0; ix < GridWidth; ix++)
                samples[ix + GridWidth * iz] = GroundHeight(GridOrigin.X + ix * GridStep, GridOrigin.Y + iz * GridStep);
        return samples;
    }

    public static GardenObject Object(string path) => Objects.First(o => o.Path == path);

    /// <summary>The path the dog home looks up under its fixtures ("chest/Stand"), or null outside them.</summary>
    public static string? FixtureChildPath(GardenObject o) =>
        o.Path.StartsWith(FixturesName + "/", StringComparison.Ordinal) ? o.Path[(FixturesName.Length + 1)..] : null;
}
