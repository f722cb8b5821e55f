using System.Numerics;
using Pinecone.Content.Audio;
using Pinecone.Content.Dog;
using Pinecone.Content.Garden;
using Pinecone.Content.Graybox;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Pet;

namespace Pinecone.Content.Scenes;

/// <summary>What the stand-alone dog-home scene holds, for the components that are added to it later and for tests.</summary>
public sealed record ZiroHomeBuild(BuiltBuilding Home, GardenBuild Garden, GeneratedDog Dog, ZiroHome373 DogHome, Camera Camera, Light Sun);

/// <summary>
/// The stand-alone dog-home scene "ZiroHome": the seaside home B16 where it stands in the town (so the garden frame,
/// the road end and the terrace's sea view are the town's), its grounds, the driveway and the sea to the south, the
/// dog at the kennel door playing "Dog_Idle" with the dog home, the sun and a camera looking over the garden from
/// the sea side.
/// </summary>
public static class ZiroHomeScene
{
    public const string Name = "ZiroHome";
    public const string CameraName = "Dog home camera";
    public const string GroundsName = "Home grounds";
    public const string ViewName = "Dog home view";

    public static void Build(World world) => Create(world);

    public static ZiroHomeBuild Create(World world)
    {
        ContentSounds.RegisterBuiltIns(world);
        var (home, garden) = TownBuildingsBuilder.Home(world);
        Grounds(world);

        var dog = PlaceDog(world, garden, DogSetupTable.Home);
        var dogHome = DogHomeAttachment.AttachDogHome(dog, garden);
        dog.Object.SetActive(true);

        var sun = SceneParts.Sun(world, GardenLayout.ToWorld(new Vector3(0f, 40f, 0f)));
        SceneParts.Daylight(world, sun, 60f, 600f);
        var camera = SceneParts.Camera(world, CameraName,
            garden.Yard.Transform.TransformPoint(new Vector3(1.4f, 3.9f, -16.4f)),
            garden.Yard.Transform.TransformPoint(new Vector3(1.5f, 0.45f, -8.1f)), 44f, 0.1f, 1500f);
        var view = AttachView(world, garden, dogHome, camera);
        ZiroHomeAttachment.AttachPanels(world, garden);
        ZiroHomeReviewAttachment.AttachNeighbours(world);
        ZiroHomeReviewAttachment.AttachTools(view);
        return new ZiroHomeBuild(home, garden, dog, dogHome, camera, sun);
    }

    /// <summary>
    /// The dog-home view over the scene camera, with the free camera it hands the town view to; both are set up while
    /// inactive (the free camera installs its pipeline settings when created) and switched on together.
    /// </summary>
    public static ZiroHomeView373 AttachView(World world, GardenBuild garden, ZiroHome373 dogHome, Camera camera)
    {
        var holder = world.CreateObject(ViewName);
        holder.SetActive(false);
        var free = holder.AddComponent<PineconeNaturalFreeCamera>();
        free.viewCamera = camera;
        free.pipeline = new PipelineSettings();
        var view = holder.AddComponent<ZiroHomeView373>();
        view.home = dogHome;
        view.town = free;
        view.view = camera;
        view.terraceView = garden.Yard.Find("Terrace view")?.Transform;
        view.openForecourt = GardenLayout.OpenForecourt;
        holder.SetActive(true);
        return view;
    }

    /// <summary>The dog of <paramref name="setup"/> at the kennel door, facing the garden (yard back), not yet active.</summary>
    public static GeneratedDog PlaceDog(World world, GardenBuild garden, DogSetup setup)
    {
        var dog = DogFactory.Create(world, null, setup, setup.SelectedCoat, activate: false);
        dog.Object.Transform.SetPositionAndRotation(garden.WorldStop(0), garden.Yard.Transform.Rotation * Pinecone.Engine.Maths.Euler(0f, 180f, 0f));
        return dog;
    }

    /// <summary>The home's grounds: land round the private box down to the shore, the spur road's end, the driveway and the sea.</summary>
    private static void Grounds(World world)
    {
        var kit = GrayboxKit.Of(world);
        var grounds = world.CreateObject(GroundsName);
        var home = TownBuildingTable.Home.Box;
        var meadow = kit.Paint("Island grass", GrayboxKit.Rgb(110, 158, 80));
        var land = new MeshKit();
        // The island's south-west coast near the home, closed by a rectangle round the grounds.
        IReadOnlyList<Vector2> patch =
        [
            new(-157f, -190f), new(-157f, -243.4f), new(-140f, -272f), new(-98f, -274f), new(-80f, -268f), new(-70f, -266.5f), new(-70f, -190f),
        ];
        land.Polygon(HomeGrounds.WithNotch(patch), 0f, 3f);
        // The land's mesh is generated for this scene: the scene object owns it.
        GrayboxKit.Draw(GrayboxKit.Node(world, grounds, "Land", Vector3.Zero), land.Build("Home land"), meadow).AddComponent<PetPlayMesh441>();

        HomeGrounds.Build(kit, grounds);
        var road = kit.Paint("Road", GrayboxKit.Rgb(96, 96, 100));
        var spur = TownLayout.Streets.First(s => s.Name == "B16 spur");
        SceneParts.Strip(kit, grounds, spur.Name, spur.From, spur.To, TownLayout.StreetHalfWidth * 2f, 0.08f, road, TownLayout.StreetHalfWidth * 2f);
        SceneParts.Strip(kit, grounds, "Ring road", new Vector2(-137f, -198f), new Vector2(-72f, -198f), TownLayout.RingRoadHalfWidth * 2f, 0.06f, road);
        SceneParts.Driveway(kit, grounds);

        var sea = world.CreateObject("Sea");
        SceneParts.Sea(sea, new Vector3(home.Center.X, 0f, home.Center.Z - 300f), 700f);
    }
}
