using Pinecone.Content.Audio;
using Pinecone.Content.Review;
using Pinecone.Engine;

namespace Pinecone.Content.Scenes;

/// <summary>The generated scenes, for the program to register in its world.</summary>
public static class ContentScenes
{
    /// <summary>The scene the game opens with.</summary>
    public const string DefaultScene = TownScene.Name;

    /// <summary>
    /// Registers the town scene (first, so it is the default of a world with no other scenes) and the stand-alone
    /// dog-home scene, and the built-in sounds. Scenes registered before under other names stay registered.
    /// </summary>
    public static void RegisterAll(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        ContentSounds.RegisterBuiltIns(world);
        world.Scenes.Register(TownScene.Name, TownScene.Build);
        world.Scenes.Register(ZiroHomeScene.Name, ZiroHomeScene.Build);
        world.Scenes.Register(Review.TaskEntries.TaskEntryReviewScene.Name, Review.TaskEntries.TaskEntryReviewScene.Build);
        world.Scenes.Register(DistrictStreamingScene.Name, DistrictStreamingScene.Build);
        world.Scenes.Register(CoastalRetailScene.Name, CoastalRetailScene.Build);
        world.Scenes.Register(ZiroPlaygroundScene.Name, ZiroPlaygroundScene.Build);
        world.Scenes.Register(FourDogs.FourDogScene.Name, FourDogs.FourDogScene.Build);
        world.Scenes.Register(LiveRehearsalScene.Name, LiveRehearsalScene.Build);
    }
}
