/*
 * Builds the dog's garden scene and checks its layout, the measures the dog relies on, and how it
 * runs. The layout tests build their own world through Scene and compare many positions in the
 * yard's local frame, so the yard's place in the town does not enter into those numbers. Other
 * tests step a world through time, treating logged errors as failures where a log is captured, and
 * the last ones check that scenes can be registered, loaded and replaced.
 */
using System.Numerics;
using Pinecone.Content.Garden;
using Pinecone.Content.Scenes;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Engine.Animation;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Content;

public class DogHomeSceneTests
{
    /// <summary>
    /// Gives each caller a new world, so a test may turn a lid or run time forward without
    /// affecting another. The fixed seed makes the world's random numbers repeat from run to run.
    /// </summary>
    private static (World World, ZiroHomeBuild Build) Scene()
    {
        var world = new World(new WorldOptions { RandomSeed = 3 });
        return (world, ZiroHomeScene.Create(world));
    }

    [Fact]
    public void EveryGardenObjectStandsAtItsPathInTheGardenFrame()
    {
        var (world, build) = Scene();
        var yard = world.FindByPath(GardenLayout.YardPath, true)!;
        Assert.Same(build.Garden.Yard, yard);
        foreach (var o in GardenLayout.Objects)
        {
            var found = yard.Find(o.Path);
            Assert.True(found != null, o.Path);
            Assert.Equal(o.Name, found!.Name);
            // The world position is taken back into the yard's frame before it is compared with
            // the table, so the yard's own position and rotation cancel out.
            var local = yard.Transform.InverseTransformPoint(found.Transform.Position);
            Assert.True(Vector3.Distance(o.Position, local) < 1e-3f, $"{o.Path} at {local}");
            var forward = yard.Transform.InverseTransformDirection(found.Transform.Forward);
            var expected = TownBuildingTable.Rotate(Vector3.UnitZ, o.Yaw);
            // The height part of the forward vector is dropped before normalising, so only the yaw
            // is compared and an object tilted forward still passes. The limit of 1e-3 between
            // unit vectors is about 0.06 degrees.
            Assert.True(Vector3.Distance(expected, Vector3.Normalize(forward with { Y = 0f })) < 1e-3f, $"{o.Path} faces {forward}");
        }
        // The dog home looks its fixtures up below the fixtures' object by these paths.
        foreach (var path in new[] { "chest", "ledge", "push", "ledge/Non-slip step top", "chest/Stand", "ledge/Stand", "climb/Stand", "slide/Stand", "potty/Stand" })
            Assert.NotNull(build.Garden.Fixtures.Find(path));
        Assert.Equal("ledge", build.Garden.Fixtures.Find("ledge")!.Name);
    }

    [Fact]
    public void TheGardenMatchesWhatTheDogHomeMeasures()
    {
        var (world, build) = Scene();
        var garden = build.Garden;
        var yard = garden.Yard.Transform;
        Assert.Equal(TownBuildingTable.Home.TargetPosition, yard.Position);

        // The step top's renderer top is the height the dog leaps to: the ledge's 0.5 m above the ground.
        var top = garden.Fixtures.Find("ledge/Non-slip step top")!.GetComponent<MeshRenderer>()!.WorldBounds;
        // The centre plus half the height gives the top; taking off the yard's height turns a
        // world height into one above the lawn.
        Assert.Equal(0.5f, top.Center.Y + top.Extents.Y - yard.Position.Y, 3);
        // The push toy's scale is 1, so its half size is 0.28 m.
        Assert.Equal(1f, garden.PushToy.Transform.LossyScale.X, 4);
        // The kennel's floor is 0.074 m up.
        var floor = garden.Kennel.Find("Floor")!.GetComponent<MeshRenderer>()!.WorldBounds;
        Assert.Equal(GardenLayout.KennelFloorHeight, floor.Max.Y - yard.Position.Y, 3);
        // The pool frame: its scale and its water surface.
        Assert.Equal(GardenLayout.Pool.Size, garden.Pool.Transform.LocalScale);
        var water = garden.Pool.Find("Water")!;
        Assert.Equal(GardenLayout.PoolWaterLocalY, water.Transform.LocalPosition.Y, 4);
        // The pool's size is its scale, so places inside it are given in units of that size and
        // TransformPoint brings them into the world. PoolRest has two parts only, and its Y is
        // used as the pool's Z.
        var swim = garden.Pool.Transform.TransformPoint(new Vector3(GardenLayout.PoolRest.X, GardenLayout.PoolWaterLocalY - GardenLayout.PoolSwimDepth, GardenLayout.PoolRest.Y));
        var basin = garden.Pool.Find("Basin floor")!.GetComponent<MeshRenderer>()!.WorldBounds;
        Assert.True(basin.Max.Y < swim.Y - 0.4f, "the swimming dog clears the basin floor");
        // Hidden at the start: the kibble and the frisbee.
        Assert.False(garden.Kibble.ActiveSelf);
        Assert.False(garden.Frisbee.ActiveSelf);
        Assert.True(garden.Food.Find("Permanent ceramic bowl bottom")!.ActiveInHierarchy);
        // The garden data for the dog home.
        Assert.Equal(9, garden.Stops.Length);
        Assert.Equal(GardenLayout.GridWidth * GardenLayout.GridDepth, garden.Ground().Length);
        Assert.Equal(yard.TransformPoint(GardenLayout.Stops[8].Position), garden.WorldStop(8));
        Assert.Equal(GardenLayout.PlaySetMaterial, garden.PlaySet.Name);
        Assert.True(garden.PoolSplash.IsTransparent);
        _ = world;
    }

    [Fact]
    public void TheChestLidOpensUpwardsAboutItsHinge()
    {
        var (_, build) = Scene();
        var lid = build.Garden.ChestLid;
        Assert.Equal(Quaternion.Identity, lid.Transform.LocalRotation);
        var board = lid.Find("Lid board")!.GetComponent<MeshRenderer>()!;
        // Measured before the lid turns, since the checks below compare the two states.
        var closed = board.WorldBounds;
        lid.Transform.LocalRotation = Pinecone.Engine.Maths.Euler(100f, 0f, 0f);
        var open = board.WorldBounds;
        // Bounds are boxes along the world axes, so a lid that stands up shows as a higher top. A
        // turn the wrong way would push the lower edge below the closed one, which the next check
        // catches with 0.02 of slack.
        Assert.True(open.Max.Y > closed.Max.Y + 0.4f, "the open lid stands up");
        Assert.True(open.Min.Y > closed.Min.Y - 0.02f, "and does not swing down into the chest");
        // It opens away from the dog, which stands at the chest's stand on the lawn side.
        var stand = build.Garden.Fixtures.Find("chest/Stand")!.Transform.Position;
        // Only Z is compared: the raised lid's centre must be farther from the standing place than
        // the closed lid's.
        Assert.True(MathF.Abs(open.Center.Z - stand.Z) > MathF.Abs(closed.Center.Z - stand.Z));
    }

    [Fact]
    public void TheDogWaitsAtTheKennelDoorWithItsHomeAndTheSceneHasALightAndACamera()
    {
        var (world, build) = Scene();
        var dog = world.FindByPath(GardenLayout.DogPath)!;
        Assert.Same(build.Dog.Object, dog);
        Assert.True(Vector3.Distance(build.Garden.WorldStop(0), dog.Transform.Position) < 1e-3f);
        Assert.Same(build.DogHome, dog.GetComponent<ZiroHome373>());
        Assert.NotNull(dog.GetComponent<ZiroCompanion370>());
        Assert.Equal(LightType.Directional, build.Sun.Type);
        Assert.Same(build.Sun, RenderWorld.Of(world).Settings.Sun);
        // The dog-home view holds the scene camera and, from its first frame, frames the home with the kennel in sight.
        var view = world.FindFirst<ZiroHomeView373>()!;
        Assert.Same(build.Camera, view.view);
        Assert.Same(build.DogHome, view.home);
        world.RunFrames(5);
        Assert.Equal((int)ZiroHomeViewMode.Home, view.mode);
        var kennel = build.Camera.WorldToViewportPoint(build.Garden.Kennel.Transform.Position);
        // Viewport coordinates run from 0 to 1 across the picture, so this keeps the kennel's
        // origin out of the outer tenth on either side.
        Assert.InRange(kennel.X, 0.1f, 0.9f);
        Assert.InRange(kennel.Y, 0.1f, 0.9f);
    }

    [Theory]
    [InlineData("ZiroHome")]
    [InlineData("ArrivalOpening506")]
    public void BothScenesLoadAndRunHeadlessWithoutErrors(string scene)
    {
        using var log = Log.Capture();
        var world = new World(new WorldOptions { RandomSeed = 7 });
        ContentScenes.RegisterAll(world);
        Assert.True(world.LoadSceneImmediate(scene));
        for (var i = 0; i < 60; i++) world.Step(1f / 60f);
        Assert.Empty(log.Errors);
        Assert.Equal(scene, world.ActiveSceneName);
        var animator = world.FindByPath(GardenLayout.DogPath)!.GetComponent<Animator>()!;
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Dog_Idle"));
        // Loading must not count as a frame: only the 60 steps above do.
        Assert.Equal(60, world.Time.FrameCount);
    }

    [Fact]
    public void OnItsOwnTheDogWalksTheGardensStopsAndSleepsInTheKennel()
    {
        using var log = Log.Capture();
        var (world, build) = Scene();
        var home = build.DogHome;
        var slept = false;
        // Allows 90 s of simulated time, about 2700 steps, and ends as soon as the dog sleeps. The
        // activity is matched by its exact text, so rewording it in the game would make this test
        // run out of time and fail.
        for (var t = 0f; t < 90f && !slept; t += 1f / 30f)
        {
            world.Step(1f / 30f);
            slept = home.activity == "在狗舍里睡觉";
        }
        Assert.True(slept, $"the dog went to sleep in its kennel (last {home.activity}, stops {home.reachedStops})");
        Assert.True(home.reachedStops >= 4, $"{home.reachedStops} stops reached");
        Assert.True(home.travelled > 5f, $"{home.travelled} m walked");
        Assert.Equal(0, home.boundaryStops);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("DOG_NAV445 stalled", StringComparison.Ordinal));
        Assert.Empty(log.Errors);
        var inside = build.Garden.Yard.Transform.InverseTransformPoint(build.Dog.Object.Transform.Position);
        // The stop's height is replaced by the dog's own, so this measures distance over the floor
        // only; the next line checks the height against the kennel floor.
        Assert.True(Vector3.Distance(GardenLayout.Stops[8].Position with { Y = inside.Y }, inside) < 0.1f, $"asleep at {inside}");
        Assert.Equal(GardenLayout.KennelFloorHeight, inside.Y, 3);
    }

    [Fact]
    public void RegisteringTheContentScenesKeepsOtherScenesAndPutsTheTownFirst()
    {
        var world = new World();
        // Registered beforehand, to show that the content scenes are added after it and do not
        // clear the list.
        world.Scenes.Register("Demo", _ => { });
        ContentScenes.RegisterAll(world);
        Assert.Equal(["Demo", "ArrivalOpening506", "ZiroHome"], world.Scenes.Names.Take(3)); // review scenes follow
        Assert.Contains("Pinecone_District_Streaming", world.Scenes.Names);
        Assert.Contains("Pinecone_Coastal_Retail", world.Scenes.Names);
        Assert.Contains("ZiroPlayground", world.Scenes.Names);
        Assert.Contains("PineconeFourDogs", world.Scenes.Names);
        var fresh = new World();
        ContentScenes.RegisterAll(fresh);
        Assert.Equal(ContentScenes.DefaultScene, fresh.Scenes.Names[0]);
        Assert.Equal("ArrivalOpening506", ContentScenes.DefaultScene);
    }

    [Fact]
    public void ReloadingASceneBuildsItAfresh()
    {
        var world = new World();
        ContentScenes.RegisterAll(world);
        world.LoadSceneImmediate(ZiroHomeScene.Name);
        world.Step(1f / 60f);
        world.LoadSceneImmediate(TownScene.Name);
        world.Step(1f / 60f);
        world.LoadSceneImmediate(ZiroHomeScene.Name);
        world.Step(1f / 60f);
        // The search includes inactive objects, so a dog left over from an earlier load, even a
        // hidden one, would be found as a second and fail the test.
        Assert.Single(world.FindAll<ZiroCompanion370>(true));
        Assert.Null(world.FindByPath("/" + TownScene.SessionName, true));
    }
}
