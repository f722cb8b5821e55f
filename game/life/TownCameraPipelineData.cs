using Pinecone.Engine;

namespace Pinecone.Game.Life;

/// <summary>What a camera asks of the render pipeline's copy of the opaque scene colour.</summary>
public enum OpaqueCopyRequest
{
    /// <summary>As the pipeline settings say.</summary>
    UsePipeline,
    Off,
    On,
}

/// <summary>Per-camera render-pipeline options, on the camera's object.</summary>
public sealed class TownCameraPipelineData : Component, Pinecone.Engine.Rendering.ICameraPipelineOptions
{
    public OpaqueCopyRequest opaqueCopy = OpaqueCopyRequest.UsePipeline;

    public Pinecone.Engine.Rendering.CameraTextureRequest OpaqueTexture => opaqueCopy switch
    {
        OpaqueCopyRequest.On => Pinecone.Engine.Rendering.CameraTextureRequest.On,
        OpaqueCopyRequest.Off => Pinecone.Engine.Rendering.CameraTextureRequest.Off,
        _ => Pinecone.Engine.Rendering.CameraTextureRequest.UsePipeline,
    };
}
