using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Raylib_cs;

namespace Pinecone.Desktop.Rendering;

public sealed unsafe partial class RaylibBackend
{
    private readonly ShadowCascade[] cascades = new ShadowCascade[4];
    private readonly DrawList[] casterLists = [new(), new(), new(), new()];
    private readonly InstanceBuffer[] casterInstances = [new(), new(), new(), new()];
    private readonly Matrix4x4[] shadowMatrices = new Matrix4x4[4];
    private readonly Vector4[] shadowTiles = new Vector4[4];
    private Vector4 shadowParams;
    private bool shadowSoft;
    private readonly float[] shadowFar = new float[4];
    private readonly float[] shadowTexelWorld = new float[4];
    private readonly float[] shadowBias = new float[4];
    private uint shadowFbo, shadowMap;
    private int shadowMapW, shadowMapH;

    /// <summary>Texels of one cascade's square tile: finer with fewer cascades.</summary>
    private static int TileFor(int count) => count == 1 ? 2048 : 1024;

    /// <summary>
    /// Draws the casters of every cascade of <paramref name="camera"/>'s shadow distance into the map (cascades side by
    /// side) and keeps the matrices that take a world point to its place in it; returns the cascade count (0: none).
    /// </summary>
    private int RenderShadows(RenderWorld render, Camera camera, Light sun, RenderStats stats)
    {
        var pipeline = render.Pipeline;
        var count = ShadowCascades.CountOf(pipeline);
        if (count == 0) return 0;
        var tile = TileFor(count);
        count = ShadowCascades.Compute(camera, sun.Direction, pipeline, tile, cascades);
        if (count == 0) return 0;
        var anyCaster = false;
        for (var i = 0; i < count; i++)
        {
            var c = cascades[i];
            casterLists[i].BuildCasters(new DrawView(c.LightViewProjection, c.Center, sun.CullingMask, tile, 1f / c.Radius, true), render.Renderers, frame);
            anyCaster |= casterLists[i].InstanceCount > 0;
        }
        // Nothing casts within the shadow distance: no map, and the surfaces need not look at one.
        if (!anyCaster || !EnsureShadowMap(tile * count, tile)) return 0;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, shadowMapW, shadowMapH);
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableShader(caster.Id);
        stats.SetPassCalls++;

        var sx = (float)tile / shadowMapW;
        var margin = 2f / shadowMapW;
        var marginY = 2f / shadowMapH;
        for (var i = 0; i < count; i++)
        {
            var c = cascades[i];
            Rlgl.Viewport(i * tile, 0, tile, tile);
            var list = casterLists[i];
            var instances = casterInstances[i];
            instances.Upload(list.Instances);
            SetMatrix(caster.ViewProj, c.LightViewProjection * DepthToGl);
            var before = stats.DrawCalls;
            foreach (var batch in list.Opaque)
            {
                var gpu = Upload(batch.Key.Mesh, stats);
                DrawInstanced(gpu, batch.Key.Submesh, instances, batch.Start, batch.Count, stats);
            }
            stats.ShadowDrawCalls += stats.DrawCalls - before;

            var atlas = new Matrix4x4(
                0.5f * sx, 0, 0, 0,
                0, 0.5f, 0, 0,
                0, 0, 1, 0,
                0.5f * sx + i * sx, 0.5f, 0, 1);
            shadowMatrices[i] = c.LightViewProjection * atlas;
            shadowTiles[i] = new Vector4(i * sx + margin, marginY, (i + 1) * sx - margin, 1f - marginY);
            shadowFar[i] = c.Far;
            shadowTexelWorld[i] = c.TexelWorld;
            shadowBias[i] = MathF.Max(0.05f, 2.5f * c.TexelWorld) / (ShadowCascades.CasterReach + 2f * c.Radius);
        }
        stats.ShadowCascades += count;
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableVertexArray();
        Rlgl.DisableFramebuffer();

        var distance = cascades[count - 1].Far;
        var border = Math.Clamp(pipeline.CascadeBorder, 0f, 1f);
        shadowSoft = sun.Shadows == LightShadows.Soft;
        shadowParams = new Vector4(1f / shadowMapW, 1f / shadowMapH, distance * (1f - border), Math.Clamp(sun.ShadowStrength, 0f, 1f));
        return count;
    }

    private bool EnsureShadowMap(int w, int h)
    {
        if (shadowFbo != 0 && shadowMapW == w && shadowMapH == h) return true;
        DisposeShadows();
        shadowMap = Rlgl.LoadTextureDepth(w, h, false);
        shadowFbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(shadowFbo, shadowMap, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (shadowMap == 0 || !Rlgl.FramebufferComplete(shadowFbo))
        {
            DisposeShadows();
            return false;
        }
        shadowMapW = w;
        shadowMapH = h;
        Rlgl.TextureParameters(shadowMap, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(shadowMap, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(shadowMap, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(shadowMap, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        return true;
    }

    private void SetShadowUniforms(GpuProgram program, int count)
    {
        if (program.ShadowCount < 0) return;
        SetInt(program.ShadowCount, count);
        if (count == 0) return;
        for (var i = 0; i < count; i++) SetMatrix(program.ShadowMatrixAt(i), shadowMatrices[i]);
        if (program.ShadowTile >= 0)
            fixed (Vector4* t = shadowTiles) Rlgl.SetUniform(program.ShadowTile, t, (int)ShaderUniformDataType.Vec4, count);
        SetVec4(program.ShadowFar, new Vector4(shadowFar[0], shadowFar[1], shadowFar[2], shadowFar[3]));
        SetVec4(program.ShadowTexelWorld, new Vector4(shadowTexelWorld[0], shadowTexelWorld[1], shadowTexelWorld[2], shadowTexelWorld[3]));
        SetVec4(program.ShadowParams, shadowParams);
        SetInt(program.ShadowSoft, shadowSoft ? 1 : 0);
        SetVec4(program.ShadowBias, new Vector4(shadowBias[0], shadowBias[1], shadowBias[2], shadowBias[3]));
        if (program.ShadowMap >= 0) BindSampler(program.ShadowMap, ShadowSlot, shadowMap);
    }

    private void DisposeShadows()
    {
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
        if (shadowMap != 0) Rlgl.UnloadTexture(shadowMap);
        shadowFbo = shadowMap = 0;
        shadowMapW = shadowMapH = 0;
        foreach (var b in casterInstances) b.Dispose();
    }
}
