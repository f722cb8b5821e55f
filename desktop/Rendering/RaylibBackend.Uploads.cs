/*
 * Keeps GPU copies of engine meshes and textures in step with their sources and frees the ones
 * that fall out of use. Lookups go by object identity, upload again when the source's version
 * differs from the copy's, and stamp the copy with the current frame. EndFrame runs the eviction
 * sweep after the cameras have drawn; it compares those stamps, and the ones DrawOf sets on
 * cameras, with the frame counter.
 */
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Mesh = Pinecone.Engine.Rendering.Mesh;
using Texture2D = Pinecone.Engine.Rendering.Texture2D;

namespace Pinecone.Desktop.Rendering;

public sealed partial class RaylibBackend
{
    /// <summary>
    /// Counted in frames, and checked only on sweeps: a copy last used in frame 301 has age 299 at
    /// frame 600 and stays, then goes at frame 660.
    /// </summary>
    private const int EvictAfterFrames = 300;

    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> staleMeshes = [];
    private readonly List<Texture2D> staleTextures = [];
    private readonly List<Camera> staleCameras = [];

    /// <summary>The mesh on the GPU, uploaded first or again when its version moved.</summary>
    private GpuMesh Upload(Mesh mesh, RenderStats stats)
    {
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            meshes[mesh] = gpu;
        }
        if (gpu.Version != mesh.Version)
        {
            gpu.Upload(mesh);
            stats.Uploads++;
        }
        gpu.LastUsedFrame = frame;
        return gpu;
    }

    /// <summary>
    /// Returns 0 when there is nothing to bind, which GpuTextureOf turns into null. A render
    /// texture is never uploaded here: its id comes from the surface that SurfaceOf attaches when a
    /// camera first draws into it.
    /// </summary>
    private uint TextureId(Texture texture, RenderStats stats)
    {
        switch (texture)
        {
            case RenderTexture rt:
                return rt.Surface is RenderSurface s ? s.Target.Texture.Id : 0;
            case Texture2D t2:
                if (!textures.TryGetValue(t2, out var gpu))
                {
                    gpu = new GpuTexture();
                    textures[t2] = gpu;
                }
                // An id of 0 forces another upload even when the versions agree.
                if (gpu.Version != t2.Version || gpu.Id == 0)
                {
                    gpu.Upload(t2);
                    stats.Uploads++;
                }
                gpu.LastUsedFrame = frame;
                return gpu.Id;
            default:
                return 0;
        }
    }

    /// <summary>Every 60 frames, frees the GPU copies of meshes, textures and cameras unused for a while.</summary>
    private void Evict()
    {
        if (frame % 60 != 0) return;
        staleMeshes.Clear();
        foreach (var (mesh, gpu) in meshes)
            if (frame - gpu.LastUsedFrame >= EvictAfterFrames) staleMeshes.Add(mesh);
        // Keys are gathered first, so the dictionary is not changed while it is being enumerated.
        foreach (var mesh in staleMeshes)
        {
            meshes[mesh].Dispose();
            meshes.Remove(mesh);
        }
        staleTextures.Clear();
        foreach (var (texture, gpu) in textures)
            if (frame - gpu.LastUsedFrame >= EvictAfterFrames) staleTextures.Add(texture);
        foreach (var texture in staleTextures)
        {
            textures[texture].Dispose();
            textures.Remove(texture);
        }
        staleCameras.Clear();
        // A destroyed camera goes at the next sweep, whatever its age. One dropped for idleness
        // gets a new CameraDraw from DrawOf if it draws again, with its pre-pass gauge starting
        // over.
        foreach (var (camera, draw) in cameraDraws)
            if (frame - draw.LastUsedFrame >= EvictAfterFrames || camera.IsDestroyed) staleCameras.Add(camera);
        foreach (var camera in staleCameras)
        {
            cameraDraws[camera].Dispose();
            cameraDraws.Remove(camera);
        }
    }

    private void DisposeUploads()
    {
        foreach (var gpu in meshes.Values) gpu.Dispose();
        meshes.Clear();
        foreach (var gpu in textures.Values) gpu.Dispose();
        textures.Clear();
        // A program entry can be null, hence the conditional call.
        foreach (var gpu in programs.Values) gpu?.Dispose();
        programs.Clear();
    }
}
