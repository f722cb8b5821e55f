using System.Numerics;
using Pinecone.Content.Audio;
using Pinecone.Content.Dog;
using Pinecone.Content.Garden;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Pet;
using Pinecone.Game.Session;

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
    Light Sun);

/// <summary>
/// The town scene "ArrivalOpening506", the game's default scene: the island with its sea and seabed, roads, plaza and
/// beach; the 94 buildings, each under its own visibility root, with the home B16 holding the dog's garden; the
/// shared scenery; the named landmarks, boats, buses and fly-by objects; the dog with its dog home; the session object
/// with the building visibility (every group bound) and the account client; the sun, daylight and a camera over the
/// town. One file per concern: the landform, the scenery and the session.
/// </summary>
public static partial class TownScene
{
    public const string Name = "ArrivalOpening506";
    public const string CameraName = "Town camera";
    public const string SessionName = "Town session";

    public static void Build(World world) => Create(world);

    public static TownBuild Create(World world)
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
        var camera = SceneParts.Camera(world, CameraName, new Vector3(-30f, 300f, -560f), new Vector3(0f, 0f, -110f), 45f, 1f, 4000f);

        var (visibility, account) = Session(world, buildings, shared, garden, dogHome);
        TownLifeAttachmentMotion.AttachIslandMotion(world);
        TownLifeAttachmentCoast.AttachCoast(world, camera);
        TownLifeAttachmentWater.AttachWater(world, camera);
        Arrival.ArrivalCinematicBuilder.AttachToTown(world);
        TownLifeAttachmentResidents.AttachResidents(world, camera);
        TownLifeAttachmentSeasideDetails.AttachSeasideDetails(world);
        return new TownBuild(buildings, shared, garden, dog, dogHome, visibility, account, camera, sun);
    }
}
