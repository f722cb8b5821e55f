using Pinecone.Engine;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.District;

/// <summary>
/// The render and quality settings a review component found before it changed them (active pipeline settings, target
/// frame rate, vertical sync, level-of-detail bias), to put back when it goes.
/// </summary>
public sealed class PineconeRenderPolicy
{
    private PineconeRenderPolicy(PipelineSettings pipeline, int frameRate, int vsync, float lodBias)
    {
        Pipeline = pipeline;
        FrameRate = frameRate;
        VSync = vsync;
        LodBias = lodBias;
    }

    public PipelineSettings Pipeline { get; }
    public int FrameRate { get; }
    public int VSync { get; }
    public float LodBias { get; }

    /// <summary>The world's settings now.</summary>
    public static PineconeRenderPolicy Capture(World world)
    {
        var platform = PlatformServices.Of(world);
        return new PineconeRenderPolicy(RenderWorld.Of(world).Pipeline, platform.TargetFrameRate, platform.VSyncCount, platform.LodBias);
    }

    /// <summary>Installs <paramref name="pipeline"/> (when set) and sets the review frame policy: 30 fps, optionally no vertical sync.</summary>
    public static void Install(World world, PipelineSettings? pipeline, bool vsyncOff)
    {
        if (pipeline != null) RenderWorld.Of(world).InstallPipeline(pipeline);
        var platform = PlatformServices.Of(world);
        platform.TargetFrameRate = 30;
        if (vsyncOff) platform.VSyncCount = 0;
    }

    /// <summary>Puts the pipeline settings back.</summary>
    public void RestorePipeline(World world) => RenderWorld.Of(world).Pipeline = Pipeline;

    /// <summary>Puts the frame rate, vertical sync and LOD bias back.</summary>
    public void RestoreQuality(World world)
    {
        var platform = PlatformServices.Of(world);
        platform.TargetFrameRate = FrameRate;
        platform.VSyncCount = VSync;
        platform.LodBias = LodBias;
    }
}
