using Pinecone.Content.Audio;
using Pinecone.Content.Dog;
using Pinecone.Content.Garden;
using Pinecone.Game.Pet;

namespace Pinecone.Content.Scenes;

/// <summary>Where the generated scenes put the dog home onto the dog.</summary>
public static class DogHomeAttachment
{
    /// <summary>
    /// Adds the dog home to the dog's object, beside the companion, with its scene data bound to the garden: the yard
    /// frame, kennel, bowls and kibble, stops and edges, the ground grid, the window-side layout, the fixtures, the pool
    /// with its approach and sounds, and the materials it takes from the scene. Call it while the dog's object is still
    /// inactive, so that both components read their fields when it is activated.
    /// </summary>
    public static ZiroHome373 AttachDogHome(GeneratedDog dog, GardenBuild garden)
    {
        ArgumentNullException.ThrowIfNull(dog);
        ArgumentNullException.ThrowIfNull(garden);
        var world = dog.Object.World;
        var home = dog.Object.AddComponent<ZiroHome373>();
        home.dog = dog.Companion;
        home.yard = garden.Yard.Transform;
        home.kennel = garden.Kennel.Transform;
        home.food = garden.Food.Transform;
        home.kibble = garden.Kibble;
        home.stops = garden.Stops;
        home.edges = garden.Edges;
        home.gridOrigin = GardenLayout.GridOrigin;
        home.gridWidth = GardenLayout.GridWidth;
        home.gridDepth = GardenLayout.GridDepth;
        home.gridStep = GardenLayout.GridStep;
        home.ground = garden.Ground();
        home.windowSideHome = GardenLayout.WindowSideHome;
        home.currentStop = 0;

        home.fixtures444 = garden.Fixtures.Transform;
        home.drinkingBowl444 = garden.DrinkingBowl.Transform;
        home.frisbee444 = garden.Frisbee.Transform;
        home.pushToy444 = garden.PushToy.Transform;
        home.chestLid444 = garden.ChestLid.Transform;
        home.playSetMaterial441 = garden.PlaySet;

        home.swimmingPool442 = garden.Pool.Transform;
        home.poolApproach442 = garden.PoolApproach;
        home.poolSplashMaterial442 = garden.PoolSplash;
        home.poolWaterLocalY442 = GardenLayout.PoolWaterLocalY;

        home.frisbeeThrowAudio447 = ContentSounds.Field(world, "ZiroHome373.frisbeeThrowAudio447");
        home.poolWaterAudio442 = ContentSounds.Field(world, "ZiroHome373.poolWaterAudio442");
        home.poolEntryAudio446 = ContentSounds.Field(world, "ZiroHome373.poolEntryAudio446");
        home.poolExitAudio447 = ContentSounds.Field(world, "ZiroHome373.poolExitAudio447");
        return home;
    }
}
