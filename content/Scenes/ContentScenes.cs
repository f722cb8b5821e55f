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
        world.Scenes.Register(Review.Island.IslandReviewScenes.BlueprintName, Review.Island.IslandReviewScenes.BuildBlueprint);
        world.Scenes.Register(Review.Island.IslandReviewScenes.BlueprintTourName, Review.Island.IslandReviewScenes.BuildBlueprintTour);
        world.Scenes.Register(Review.Island.IslandReviewScenes.ReviewName, Review.Island.IslandReviewScenes.BuildReview);
        world.Scenes.Register(Review.Island.IslandReviewScenes.AtmosphereName, Review.Island.IslandReviewScenes.BuildAtmosphere);
        world.Scenes.Register(Review.Island.IslandReviewScenes.HousingName, Review.Island.IslandReviewScenes.BuildHousing);
        world.Scenes.Register(Review.Island.SeasideSliceScene.Name, Review.Island.SeasideSliceScene.Build);
        world.Scenes.Register(Review.Island.SeasideSliceScene.BayName, Review.Island.SeasideSliceScene.BuildBay);
        GrayboxReviewScenes.RegisterAll(world);
        world.Scenes.Register(Review.Restaurant.RestaurantRehearsalScene.Name, Review.Restaurant.RestaurantRehearsalScene.Build);
        world.Scenes.Register(StreamingRuntimeProbeScene.Name, StreamingRuntimeProbeScene.Build);
        world.Scenes.Register(LiveRehearsalScene.Name, LiveRehearsalScene.Build);
    }
}
