using System.Numerics;
using Pinecone.Content.Audio;
using Pinecone.Content.Dog;
using Pinecone.Content.Garden;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Pet;
using Pinecone.Game.Session;
using Pinecone.Game.Town;

namespace Pinecone.Content.Scenes;

/// <summary>What the town scene holds, for the components that are added to it later and for tests.</summary>
public sealed record TownBuild(
    IReadOnlyList<BuiltBuilding> Buildings,
    IReadOnlyDictionary<string, SceneObject> SharedRoots,
    GardenBuild Garden,
    GeneratedDog Dog,
    ZiroHome373 DogHome,
    TownBuildingVisibility382 Visibility,
    TownAccountClient383 Account,
    Camera Camera,
    Light Sun,
    TownArrival388 Director);

/// <summary>
/// The town scene "ArrivalOpening506", the game's default scene: the island with its sea and seabed, roads, plaza and
/// beach; the 94 buildings, each under its own visibility root, with the home B16 holding the dog's garden; the
/// shared scenery; the named landmarks, boats, buses and fly-by objects; the dog with its dog home; the session object
/// with the building visibility (every group bound) and the account client; the sun, daylight, the scene camera held
/// by the dog-home view and the town director that poses it. One file per concern: the landform, the scenery, the
/// session and the director.
/// </summary>
public static partial class TownScene
{
    public const string Name = "ArrivalOpening506";
    public const string CameraName = "Town camera";
    public const string SessionName = "Town session";

    public static void Build(World world) => Create(world);

    public static TownBuild Create(World world) => Create(world, false);

    /// <summary>The town; with <paramref name="rehearsal"/> the director is dormant and there is no session (the live-programme rehearsal).</summary>
    public static TownBuild Create(World world, bool rehearsal)
    {
        ContentSounds.RegisterBuiltIns(world);
        Landform(world);
        var (buildings, garden) = TownBuildingsBuilder.All(world);
        var shared = SharedScenery(world);
        Landmarks(world);

        var dog = ZiroHomeScene.PlaceDog(world, garden, DogSetupTable.Home);
        var dogHome = DogHomeAttachment.AttachDogHome(dog, garden);
        dog.Object.SetActive(true);

        var sun = SceneParts.Sun(world, TownSceneNames.Find("Sun")!.Position);
        SceneParts.Daylight(world, sun, 700f, 3200f);
        // The director poses the camera from its first frame; it starts at the home pose.
        var home = TownArrivalTable.HomeCamera;
        var camera = SceneParts.Camera(world, CameraName, home.position, home.position + System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, home.rotation), home.fov, 0.12f, 2200f);

        // The rehearsal has no session: no visibility (every building stands) and no account client.
        var (visibility, account) = rehearsal ? (null!, null!) : Session(world, buildings, shared, garden, dogHome);
        var motion = TownLifeAttachment.AttachIslandMotion(world);
        var director = Director(world, garden, dogHome, camera, account, motion);
        Ceremony.CeremonyContent.Attach(world, director, buildings, world.HasSwitch(Ceremony.CeremonyContent.LightSwitch));
        var coast = TownLifeAttachment.AttachCoast(world, camera);
        TownLifeAttachment.AttachWater(world, camera);
        Arrival.ArrivalCinematicBuilder.AttachToTown(world);
        TownLifeAttachment.AttachResidents(world, camera);
        director.rehearsalOnly460 = rehearsal;
        StartDirector(world, director, coast.Coast);
        if (!rehearsal) TownPetPanelAttachment.Attach(world, director);
        // Gives the director's crowd its seafront details when its attach has not (it returns the crowd's own copy).
        TownLifeAttachment.AttachSeasideDetails(world);
        Interface.TownInterfaceContent.Attach(world);
        // The story venues with their operators' portraits, the flight's airliner and the cloud-sea feature.
        Story.StoryContent.Attach(world);
        // Idle without its switch: presses the interface by its drawn texts for scripted captures.
        world.CreateObject("Town interface review").AddComponent<Interface.TownInterfaceReview>().account = account;
        return new TownBuild(buildings, shared, garden, dog, dogHome, visibility, account, camera, sun, director);
    }
}
