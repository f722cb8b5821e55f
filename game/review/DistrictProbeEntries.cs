using Pinecone.Engine;

namespace Pinecone.Game.Review;

/// <summary>The district-world probes' load-time entries: the pedestrian and review probes before the first scene, the district
/// probe, the district soak and the vegetation probe after it.</summary>
public static class DistrictProbeEntries
{
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.BeforeFirstSceneLoad += PineconePedestrianRuntimeProbe.Arm;
        world.Scenes.BeforeFirstSceneLoad += PineconeReviewRuntimeProbe.Arm;
        world.Scenes.AfterFirstSceneLoad += PineconeDistrictProbe.Bootstrap;
        world.Scenes.AfterFirstSceneLoad += PineconeDistrictSoak.Bootstrap;
        world.Scenes.AfterFirstSceneLoad += PineconeVegetationProbe.Arm;
    }
}
