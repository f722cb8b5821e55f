using Pinecone.Engine.Rendering;
using Raylib_cs;
using Material = Pinecone.Engine.Rendering.Material;

namespace Pinecone.Desktop.Rendering;

// Full-screen passes that draw into a render texture of their own (a reduced buffer) instead of the camera's picture.
public sealed unsafe partial class RaylibBackend
{
    private readonly HashSet<uint> filteredPassTargets = [];

    /// <summary>Draws one full-screen pass over the whole of <paramref name="into"/>, replacing its pixels.</summary>
    private void DrawPassInto(RenderTexture into, GpuProgram program, Material material, RenderWorld render, in FrameView view, RenderStats stats)
    {
        var surface = SurfaceOf(into);
        var colour = surface.Target.Texture.Id;
        if (filteredPassTargets.Add(colour))
        {
            // A reduced buffer is read back stretched over the screen: filter it and keep its edges.
            var filter = into.Filter == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
            Rlgl.TextureParameters(colour, Rlgl.TEXTURE_MIN_FILTER, filter);
            Rlgl.TextureParameters(colour, Rlgl.TEXTURE_MAG_FILTER, filter);
            Rlgl.TextureParameters(colour, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
            Rlgl.TextureParameters(colour, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        }
        Rlgl.DrawRenderBatchActive();
        BindTarget(surface.Target.Id, new Viewport(0, 0, into.Width, into.Height));
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        SetBlend(material.Blend ?? Pinecone.Engine.Rendering.BlendMode.Off);
        Rlgl.EnableShader(program.Id);
        SetCameraUniforms(program, view);
        if (program.ColorTexture >= 0) BindSampler(program.ColorTexture, OpaqueSlot, copies.ColourTarget != null ? copies.Colour : fallbackTexture);
        SetMaterialValues(program, render.Globals, material, null, stats);
        Rlgl.LoadDrawQuad();
        Rlgl.DisableShader();
        stats.DrawCalls++;
        stats.SetPassCalls++;
        into.MarkRendered();
        // Later passes take the camera uniforms again (the screen size differs here).
        cameraStamp++;
    }
}
