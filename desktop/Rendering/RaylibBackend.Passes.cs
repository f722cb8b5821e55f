using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Raylib_cs;
using Material = Pinecone.Engine.Rendering.Material;

namespace Pinecone.Desktop.Rendering;

public sealed unsafe partial class RaylibBackend
{
    private readonly uint fallbackTexture;
    private readonly List<FullScreenPass> passScratch = [];
    private OffscreenTarget? sceneTarget;
    private Copies copies = new();

    [Flags]
    private enum SceneCopies { None = 0, Opaque = 1, Depth = 2, Passes = 4 }

    /// <summary>A framebuffer with a colour and a depth texture.</summary>
    private sealed class OffscreenTarget(int w, int h) : IDisposable
    {
        public readonly int W = w, H = h;
        public uint Fbo, Colour, Depth;

        public bool Make(PixelFormat? colour, bool depth)
        {
            Fbo = Rlgl.LoadFramebuffer();
            Rlgl.EnableFramebuffer(Fbo);
            if (colour is { } format)
            {
                Colour = Rlgl.LoadTexture(null, W, H, format, 1);
                Rlgl.TextureParameters(Colour, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
                Rlgl.TextureParameters(Colour, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
                Rlgl.TextureParameters(Colour, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
                Rlgl.TextureParameters(Colour, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
                Rlgl.FramebufferAttach(Fbo, Colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            }
            if (depth)
            {
                Depth = Rlgl.LoadTextureDepth(W, H, false);
                Rlgl.FramebufferAttach(Fbo, Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            }
            var ok = Rlgl.FramebufferComplete(Fbo);
            Rlgl.DisableFramebuffer();
            return ok;
        }

        public void Dispose()
        {
            if (Fbo != 0) Rlgl.UnloadFramebuffer(Fbo);
            if (Colour != 0) Rlgl.UnloadTexture(Colour);
            if (Depth != 0) Rlgl.UnloadTexture(Depth);
            Fbo = Colour = Depth = 0;
        }
    }

    /// <summary>
    /// A multisampled framebuffer (colour and depth renderbuffers) a camera draws into when it asks for anti-aliasing;
    /// it is resolved into the scene target, which then serves as without it.
    /// </summary>
    private sealed class MultisampleTarget(int w, int h, int samples) : IDisposable
    {
        public readonly int W = w, H = h, Samples = samples;
        public uint Fbo, Colour, Depth;

        public bool Make()
        {
            Fbo = Rlgl.LoadFramebuffer();
            Rlgl.EnableFramebuffer(Fbo);
            Colour = GlExtras.AttachMultisampleBuffer(GlExtras.ColorAttachment0, GlExtras.Rgba8, Samples, W, H);
            Depth = GlExtras.AttachMultisampleBuffer(GlExtras.DepthAttachment, GlExtras.DepthComponent24, Samples, W, H);
            var ok = Rlgl.FramebufferComplete(Fbo);
            Rlgl.DisableFramebuffer();
            return ok;
        }

        public void Dispose()
        {
            if (Fbo != 0) Rlgl.UnloadFramebuffer(Fbo);
            GlExtras.DeleteRenderbuffer(Colour);
            GlExtras.DeleteRenderbuffer(Depth);
            Fbo = Colour = Depth = 0;
        }
    }

    private MultisampleTarget? multisampleTarget;
    private int sampleLimit = -1;

    /// <summary>Samples a camera draws with: its texture's anti-aliasing, or the pipeline's for the screen, within what GL allows.</summary>
    private int SamplesFor(Camera camera, RenderWorld render)
    {
        var asked = camera.TargetTexture?.AntiAliasing ?? SamplesOverride ?? render.Pipeline.MsaaSampleCount;
        if (asked <= 1) return 1;
        if (sampleLimit < 0) sampleLimit = GlExtras.MultisampleAvailable ? GlExtras.SampleLimit() : 1;
        return Math.Min(asked, sampleLimit);
    }

    /// <summary>The multisampled target of that size and samples, or null when GL cannot make one.</summary>
    private MultisampleTarget? MultisampleTargetFor(int w, int h, int samples)
    {
        if (multisampleTarget is { } t && t.W == w && t.H == h && t.Samples == samples) return t.Fbo != 0 ? t : null;
        multisampleTarget?.Dispose();
        multisampleTarget = new MultisampleTarget(w, h, samples);
        if (multisampleTarget.Make()) return multisampleTarget;
        Pinecone.Engine.Logging.Log.Warning($"RENDER multisample_failed samples={samples} width={w} height={h}");
        multisampleTarget.Dispose();
        return null;
    }

    /// <summary>Resolves the multisampled picture (and its depth, when asked) into the scene target of the same size.</summary>
    private static void Resolve(MultisampleTarget from, OffscreenTarget into, bool depth)
    {
        Rlgl.DrawRenderBatchActive();
        GlExtras.BindFramebuffer(GlExtras.ReadFramebuffer, from.Fbo);
        GlExtras.BindFramebuffer(GlExtras.DrawFramebuffer, into.Fbo);
        Rlgl.DisableScissorTest();
        GlExtras.BlitRect(0, 0, from.W, from.H, 0, 0, from.W, from.H, GlExtras.ColorBufferBit, GlExtras.Nearest);
        if (depth) GlExtras.BlitRect(0, 0, from.W, from.H, 0, 0, from.W, from.H, GlExtras.DepthBufferBit, GlExtras.Nearest);
        Rlgl.DisableFramebuffer();
    }

    /// <summary>The copies of the scene that programs may read: the opaque colour and the depth.</summary>
    private sealed class Copies
    {
        public OffscreenTarget? ColourTarget, DepthTarget;
        public bool OpaqueReady, DepthReady;
        public uint Colour => ColourTarget?.Colour ?? 0;
        public uint Depth => DepthTarget?.Colour ?? 0;
    }

    /// <summary>Which copies the camera's list needs: the opaque colour (when the camera or pipeline allows), depth, passes.</summary>
    private SceneCopies Needs(DrawList list, RenderWorld render, Camera camera)
    {
        var needs = Reads(list.Opaque) | Reads(list.Transparent);
        if ((needs & SceneCopies.Opaque) != 0)
        {
            var request = camera.SceneObject.GetComponent<ICameraPipelineOptions>()?.OpaqueTexture ?? CameraTextureRequest.UsePipeline;
            var allowed = request == CameraTextureRequest.On || request == CameraTextureRequest.UsePipeline && render.Pipeline.OpaqueTexture;
            if (!allowed) needs &= ~SceneCopies.Opaque;
        }
        foreach (var pass in render.FullScreenPasses)
            if (pass.RunsFor(camera) && ShaderLibrary.Find(pass.Material.Shader) != null)
            {
                needs |= SceneCopies.Passes | SceneCopies.Depth;
                break;
            }
        copies.OpaqueReady = false;
        copies.DepthReady = false;
        return needs;
    }

    private static SceneCopies Reads(IReadOnlyList<DrawBatch> batches)
    {
        var needs = SceneCopies.None;
        for (var i = 0; i < batches.Count; i++)
        {
            var p = batches[i].Key.Kind.Program;
            if (p == null) continue;
            if (p.ReadsOpaqueTexture) needs |= SceneCopies.Opaque;
            if (p.ReadsDepthTexture) needs |= SceneCopies.Depth;
        }
        return needs;
    }

    /// <summary>The first opaque batch whose program reads a copy (the copies are taken just before it), else the count.</summary>
    private static int FirstReader(IReadOnlyList<DrawBatch> batches, SceneCopies needs)
    {
        if ((needs & (SceneCopies.Opaque | SceneCopies.Depth)) == 0) return batches.Count;
        for (var i = 0; i < batches.Count; i++)
            if (batches[i].Key.Kind.Program is { } p && (p.ReadsOpaqueTexture && (needs & SceneCopies.Opaque) != 0 || p.ReadsDepthTexture))
                return i;
        return batches.Count;
    }

    private OffscreenTarget SceneTargetFor(int w, int h)
    {
        if (sceneTarget is { } t && t.W == w && t.H == h) return t;
        sceneTarget?.Dispose();
        sceneTarget = new OffscreenTarget(w, h);
        sceneTarget.Make(PixelFormat.UncompressedR8G8B8A8, depth: true);
        return sceneTarget;
    }

    /// <summary>Copies the scene target's colour or depth into the readable copies and lets the programs see them.</summary>
    private void CopyScene(OffscreenTarget scene, bool colour, bool depth)
    {
        var whole = new Viewport(0, 0, scene.W, scene.H);
        if (colour)
        {
            if (copies.ColourTarget is not { } c || c.W != scene.W || c.H != scene.H)
            {
                copies.ColourTarget?.Dispose();
                copies.ColourTarget = new OffscreenTarget(scene.W, scene.H);
                copies.ColourTarget.Make(PixelFormat.UncompressedR8G8B8A8, depth: false);
            }
            CopyQuad(scene.Colour, copies.ColourTarget.Fbo, whole, blend: false, depthToColour: false);
            copies.OpaqueReady = true;
        }
        if (depth)
        {
            if (copies.DepthTarget is not { } d || d.W != scene.W || d.H != scene.H)
            {
                copies.DepthTarget?.Dispose();
                copies.DepthTarget = new OffscreenTarget(scene.W, scene.H);
                // Depth is copied into a float colour texture: a depth attachment cannot be read while it is drawn into.
                copies.DepthTarget.Make(PixelFormat.UncompressedR32, depth: false);
            }
            CopyQuad(scene.Depth, copies.DepthTarget.Fbo, whole, blend: false, depthToColour: true);
            copies.DepthReady = true;
        }
        // Programs take the copies with their camera uniforms: make them set those again.
        cameraStamp++;
    }

    /// <summary>
    /// Draws <paramref name="source"/> over <paramref name="viewport"/> of framebuffer <paramref name="to"/>: a copy, or
    /// with <paramref name="blend"/> laid over what is there by its alpha; <paramref name="depthToColour"/> writes a
    /// depth texture's value into every channel.
    /// </summary>
    private void CopyQuad(uint source, uint to, Viewport viewport, bool blend, bool depthToColour)
    {
        Rlgl.DrawRenderBatchActive();
        BindTarget(to, viewport);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        if (blend) SetBlend(Pinecone.Engine.Rendering.BlendMode.Premultiplied);
        else Rlgl.DisableColorBlend();
        Rlgl.EnableShader(copy.Id);
        SetInt(copy.Loc("uDepth"), depthToColour ? 1 : 0);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(source);
        SetInt(copy.Loc("uSource"), 0);
        Rlgl.LoadDrawQuad();
        Rlgl.DisableShader();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Draws the camera's full-screen passes over the scene target, by order, each reading a fresh copy of the colour.</summary>
    private void RunPasses(RenderWorld render, Camera camera, OffscreenTarget scene, in FrameView view, RenderStats stats)
    {
        passScratch.Clear();
        foreach (var pass in render.FullScreenPasses)
            if (pass.RunsFor(camera)) passScratch.Add(pass);
        if (passScratch.Count == 0) return;
        for (var i = 1; i < passScratch.Count; i++)
        {
            var p = passScratch[i];
            var j = i - 1;
            while (j >= 0 && passScratch[j].Order > p.Order)
            {
                passScratch[j + 1] = passScratch[j];
                j--;
            }
            passScratch[j + 1] = p;
        }
        if (!copies.DepthReady) CopyScene(scene, colour: false, depth: true);
        var whole = new Viewport(0, 0, scene.W, scene.H);
        foreach (var pass in passScratch)
        {
            var material = pass.Material;
            if (ShaderLibrary.Find(material.Shader) is not { } source || ProgramOf(source, view.Switches) is not { } program) continue;
            if (pass.Target is { } into)
            {
                DrawPassInto(into, program, material, render, view, stats);
                continue;
            }
            CopyScene(scene, colour: true, depth: false);
            BindTarget(scene.Fbo, whole);
            Rlgl.DisableDepthTest();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            SetBlend(material.Blend ?? Pinecone.Engine.Rendering.BlendMode.Off);
            Rlgl.EnableShader(program.Id);
            SetCameraUniforms(program, view);
            if (program.ColorTexture >= 0) BindSampler(program.ColorTexture, OpaqueSlot, copies.Colour);
            SetMaterialValues(program, render.Globals, material, null, stats);
            Rlgl.LoadDrawQuad();
            stats.DrawCalls++;
            stats.SetPassCalls++;
        }
        Rlgl.DisableShader();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    private static uint MakeFallbackTexture()
    {
        var grey = stackalloc byte[] { 128, 128, 128, 255 };
        return Rlgl.LoadTexture(grey, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
    }

    private void DisposePasses()
    {
        multisampleTarget?.Dispose();
        multisampleTarget = null;
        sceneTarget?.Dispose();
        sceneTarget = null;
        copies.ColourTarget?.Dispose();
        copies.DepthTarget?.Dispose();
        copies = new Copies();
        if (fallbackTexture != 0) Rlgl.UnloadTexture(fallbackTexture);
    }
}
