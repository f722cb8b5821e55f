using System.Numerics;
using System.Runtime.CompilerServices;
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

    // The casters that did not move since the last frame are kept in a second map of the same size ("still"): a tile is
    // drawn there again only when that set or the light view changes, copied into the map, and the moving casters (the
    // skinned dog, a boat) are drawn over the copy. A tile with nothing moving keeps the map as it is.
    private uint stillFbo, stillMap;
    private readonly Dictionary<DrawBatch, ulong>[] batchDigests = [new(ReferenceEqualityComparer.Instance), new(ReferenceEqualityComparer.Instance), new(ReferenceEqualityComparer.Instance), new(ReferenceEqualityComparer.Instance)];
    private readonly ulong[] stillSignatures = new ulong[4];
    private readonly ulong[] seenSignatures = new ulong[4];
    private readonly bool[] stillValid = new bool[4];
    private readonly bool[] mapIsStill = new bool[4];
    // Per tile, the texels the moving casters covered when last drawn: the copy from the still map restores only those
    // and the texels they cover now.
    private readonly (int X0, int Y0, int X1, int Y1)[] movingRects = new (int, int, int, int)[4];
    private readonly List<DrawBatch> stillBatches = [];
    private readonly List<DrawBatch> movingBatches = [];
    private Camera? tilesCamera;
    private int tilesCount;

    /// <summary>Texels of one cascade's square tile: finer with fewer cascades.</summary>
    internal static int TileFor(int count) => count == 1 ? 2048 : 1024;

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

        if (!ReferenceEquals(tilesCamera, camera) || tilesCount != count) InvalidateStill();
        tilesCamera = camera;
        tilesCount = count;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.EnableDepthMask();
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
            var list = casterLists[i];
            var stillSignature = SplitCasters(list, batchDigests[i], c.LightViewProjection);
            if (movingBatches.Count == 0 && mapIsStill[i] && stillValid[i] && stillSignatures[i] == stillSignature)
            {
                stats.ShadowTilesKept++;
            }
            else
            {
                var instances = casterInstances[i];
                instances.Upload(list.Instances);
                SetMatrix(caster.ViewProj, c.LightViewProjection * DepthToGl);
                var before = stats.DrawCalls;
                var stillCurrent = stillValid[i] && stillSignatures[i] == stillSignature;
                // A still set seen on two frames in a row is worth a map of its own; one that changes every frame (the
                // light view follows a moving camera) is drawn straight into the map with the moving casters.
                var stillWorth = stillCurrent || seenSignatures[i] == stillSignature;
                seenSignatures[i] = stillSignature;
                if (!GlExtras.BlitAvailable || !stillWorth)
                {
                    movingBatches.AddRange(stillBatches);
                    DrawCasterTile(shadowFbo, i, tile, movingBatches, instances, stats);
                    stillValid[i] = false;
                    mapIsStill[i] = false;
                    movingRects[i] = default;
                }
                else
                {
                    var moving = MovingRect(list, c.LightViewProjection, tile);
                    var copy = (X0: 0, Y0: 0, X1: tile, Y1: tile);
                    if (!stillCurrent)
                    {
                        DrawCasterTile(stillFbo, i, tile, stillBatches, instances, stats);
                        stillSignatures[i] = stillSignature;
                        stillValid[i] = true;
                    }
                    else
                    {
                        // The map holds the still depths already, but for where the moving casters were drawn last.
                        copy = mapIsStill[i] ? default : Union(movingRects[i], moving);
                        stats.ShadowStillKept++;
                    }
                    // The still casters' depths, then the moving ones over them.
                    movingRects[i] = moving;
                    Rlgl.BindFramebuffer(ReadFramebuffer, stillFbo);
                    Rlgl.BindFramebuffer(DrawFramebuffer, shadowFbo);
                    if (copy.X1 > copy.X0 && copy.Y1 > copy.Y0)
                        GlExtras.Copy(i * tile + copy.X0, copy.Y0, i * tile + copy.X1, copy.Y1, DepthBufferBit);
                    Rlgl.EnableFramebuffer(shadowFbo);
                    Rlgl.Viewport(i * tile, 0, tile, tile);
                    foreach (var batch in movingBatches)
                        DrawInstanced(Upload(batch.Key.Mesh, stats), batch.Key.Submesh, instances, batch.Start, batch.Count, stats);
                    mapIsStill[i] = movingBatches.Count == 0;
                }
                stats.ShadowDrawCalls += stats.DrawCalls - before;
            }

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

    private const int ReadFramebuffer = (int)GlExtras.ReadFramebuffer, DrawFramebuffer = (int)GlExtras.DrawFramebuffer;
    private const uint DepthBufferBit = GlExtras.DepthBufferBit;

    /// <summary>
    /// Sorts <paramref name="list"/>'s batches into those drawn as on the last frame (still) and the others (the moving
    /// casters' batches, and still ones that changed),
    /// remembering each batch's digest; returns the digest of the still set with the light view.
    /// </summary>
    private ulong SplitCasters(DrawList list, Dictionary<DrawBatch, ulong> digests, in Matrix4x4 lightViewProjection)
    {
        stillBatches.Clear();
        movingBatches.Clear();
        // Batches the list has let go of leave their digests behind: start again now and then (one frame redraws all).
        if (digests.Count > 2 * list.Opaque.Count + 16) digests.Clear();
        var signature = DrawList.Mix(14695981039346656037UL, lightViewProjection);
        var opaque = list.Opaque;
        for (var b = 0; b < opaque.Count; b++)
        {
            var batch = opaque[b];
            if (batch.Count == 0) continue;
            if (batch.Key.Moving)
            {
                movingBatches.Add(batch);
                continue;
            }
            var digest = list.BatchSignature(batch);
            if (digests.TryGetValue(batch, out var last) && last == digest)
            {
                stillBatches.Add(batch);
                signature = DrawList.Mix(DrawList.Mix(signature, (ulong)RuntimeHelpers.GetHashCode(batch)), digest);
            }
            else
            {
                movingBatches.Add(batch);
            }
            digests[batch] = digest;
        }
        return signature;
    }

    /// <summary>Clears tile <paramref name="index"/> of the map behind <paramref name="fbo"/> and draws <paramref name="batches"/> into it.</summary>
    private void DrawCasterTile(uint fbo, int index, int tile, List<DrawBatch> batches, InstanceBuffer instances, RenderStats stats)
    {
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(index * tile, 0, tile, tile);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(index * tile, 0, tile, tile);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableScissorTest();
        foreach (var batch in batches)
            DrawInstanced(Upload(batch.Key.Mesh, stats), batch.Key.Submesh, instances, batch.Start, batch.Count, stats);
    }

    /// <summary>The texels of a tile the moving casters cover (bounds through the light view, two texels of margin).</summary>
    private (int X0, int Y0, int X1, int Y1) MovingRect(DrawList list, in Matrix4x4 lightViewProjection, int tile)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var all = list.Instances;
        foreach (var batch in movingBatches)
        {
            var b = batch.Key.Mesh.Bounds;
            for (var k = batch.Start; k < batch.Start + batch.Count; k++)
            {
                var toClip = all[k].Model * lightViewProjection;
                for (var corner = 0; corner < 8; corner++)
                {
                    var local = new Vector3((corner & 1) == 0 ? b.Min.X : b.Max.X, (corner & 2) == 0 ? b.Min.Y : b.Max.Y, (corner & 4) == 0 ? b.Min.Z : b.Max.Z);
                    var p = Vector4.Transform(new Vector4(local, 1f), toClip);
                    var w = MathF.Abs(p.W) > 1e-6f ? p.W : 1f;
                    minX = MathF.Min(minX, p.X / w);
                    maxX = MathF.Max(maxX, p.X / w);
                    minY = MathF.Min(minY, p.Y / w);
                    maxY = MathF.Max(maxY, p.Y / w);
                }
            }
        }
        if (minX > maxX) return default;
        static int Texel(float ndc, int tile) => (int)MathF.Floor(Math.Clamp((ndc * 0.5f + 0.5f) * tile, -4f, tile + 4f));
        return (Math.Max(0, Texel(minX, tile) - 2), Math.Max(0, Texel(minY, tile) - 2), Math.Min(tile, Texel(maxX, tile) + 3), Math.Min(tile, Texel(maxY, tile) + 3));
    }

    private static (int X0, int Y0, int X1, int Y1) Union((int X0, int Y0, int X1, int Y1) a, (int X0, int Y0, int X1, int Y1) b)
    {
        if (a.X1 <= a.X0 || a.Y1 <= a.Y0) return b;
        if (b.X1 <= b.X0 || b.Y1 <= b.Y0) return a;
        return (Math.Min(a.X0, b.X0), Math.Min(a.Y0, b.Y0), Math.Max(a.X1, b.X1), Math.Max(a.Y1, b.Y1));
    }

    private void InvalidateStill()
    {
        Array.Clear(stillValid);
        Array.Clear(mapIsStill);
        Array.Clear(movingRects);
    }

    private bool EnsureShadowMap(int w, int h)
    {
        if (shadowFbo != 0 && shadowMapW == w && shadowMapH == h) return true;
        DisposeShadows();
        shadowMap = Rlgl.LoadTextureDepth(w, h, false);
        shadowFbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(shadowFbo, shadowMap, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        stillMap = Rlgl.LoadTextureDepth(w, h, false);
        stillFbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(stillFbo, stillMap, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (shadowMap == 0 || !Rlgl.FramebufferComplete(shadowFbo) || stillMap == 0 || !Rlgl.FramebufferComplete(stillFbo))
        {
            DisposeShadows();
            return false;
        }
        // The surfaces sample the map through a comparing sampler: each lookup is a bilinear four-texel comparison.
        if (!GlExtras.TextureParameter(shadowMap, GlExtras.TextureCompareMode, GlExtras.CompareRefToTexture)
            || !GlExtras.TextureParameter(shadowMap, GlExtras.TextureCompareFunc, GlExtras.Lequal))
        {
            DisposeShadows();
            return false;
        }
        shadowMapW = w;
        shadowMapH = h;
        Rlgl.TextureParameters(shadowMap, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(shadowMap, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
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
        if (stillFbo != 0) Rlgl.UnloadFramebuffer(stillFbo);
        if (stillMap != 0) Rlgl.UnloadTexture(stillMap);
        shadowFbo = shadowMap = stillFbo = stillMap = 0;
        InvalidateStill();
        shadowMapW = shadowMapH = 0;
        foreach (var b in casterInstances) b.Dispose();
    }
}
