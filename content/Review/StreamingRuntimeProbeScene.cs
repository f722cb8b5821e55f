using Pinecone.Engine;
using Pinecone.Game.Review;

namespace Pinecone.Content.Review;

/// <summary>
/// The streaming runtime probe's scene "Pinecone_Streaming_Runtime": the review camera and light and the probe with
/// the review manifest; the probe builds its own controller and loader, streams the districts through and quits.
/// </summary>
public static class StreamingRuntimeProbeScene
{
    public const string Name = "Pinecone_Streaming_Runtime";

    public static void Build(World world) => Create(world);

    public static PineconeStreamingRuntimeProbe Create(World world, string? manifestText = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ReviewContentBuilder.Register(world);
        ReviewScenes.ReviewCamera(world, "Streaming probe camera");
        ReviewScenes.Light(world);
        var probe = world.CreateObject("Streaming runtime probe").AddComponent<PineconeStreamingRuntimeProbe>();
        probe.manifestAsset = manifestText ?? ReviewManifest.ReadAsset();
        return probe;
    }
}
