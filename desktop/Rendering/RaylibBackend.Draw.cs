using System.Numerics;
using System.Runtime.InteropServices;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;
using Raylib_cs;
using Color = Pinecone.Engine.Rendering.Color;
using Material = Pinecone.Engine.Rendering.Material;

namespace Pinecone.Desktop.Rendering;

public sealed unsafe partial class RaylibBackend
{
    private const int ShadowSlot = 1;
    private const int OpaqueSlot = 2;
    private const int DepthSlot = 3;
    private const int FirstMaterialSlot = 4;
    private const int MaxMaterialSlots = 8;

    private readonly Dictionary<ShaderProgram, ProgramVariants> programs = new(ReferenceEqualityComparer.Instance);

    /// <summary>The GL state last set while drawing a list, so that equal neighbours change nothing.</summary>
    private struct DrawState
    {
        public GpuProgram? Program;
        public bool Set;
        public Texture? Texture;
        public bool TwoSided, ZWrite;
        public Pinecone.Engine.Rendering.BlendMode Blend;
        public Material? Material;
        public MaterialPropertyBlock? Block;
        public int MaterialVersion, BlockVersion, GlobalsVersion;
    }

    private void DrawBatches(IReadOnlyList<DrawBatch> batches, InstanceBuffer instances, in FrameView view, ref DrawState state, RenderStats stats)
        => DrawBatches(batches, 0, batches.Count, instances, view, ref state, stats);

    /// <summary>
    /// Whether a batch takes the depth pre-pass: the built-in lit surface, opaque and writing depth (the program that
    /// costs the most a pixel; an unlit one costs about what its depth does).
    /// </summary>
    internal static bool TakesDepthPrepass(in DrawBatchKey key)
        => key.Kind is { Program: null, Unlit: false, ZWrite: true, IsTransparent: false };

    /// <summary>
    /// Draws the opaque batches before <paramref name="split"/> (the first that reads a scene copy): depth first while
    /// the camera's gauge says the pre-pass pays, and on its sample frames, which count what the pre-pass passes and
    /// what the lit pass then shades. With the overdraw probe, or without occlusion queries, the pre-pass is always drawn.
    /// </summary>
    private void DrawOpaqueFirst(IReadOnlyList<DrawBatch> batches, int split, CameraDraw draw, in FrameView view, ref DrawState state, RenderStats stats)
    {
        var sample = false;
        var gauged = DepthPrepass && overdraw == null && GlExtras.QueriesAvailable;
        if (gauged)
        {
            draw.CollectSample();
            sample = draw.Prepass.BeginFrame();
            if (sample && draw.PrepassQuery == 0)
            {
                draw.PrepassQuery = GlExtras.NewQuery();
                draw.LitQuery = GlExtras.NewQuery();
            }
            draw.SampleShadows = view.ShadowCascades > 0;
        }
        var prepass = DepthPrepass && (!gauged || sample || draw.Prepass.On);
        if (sample) GlExtras.BeginQuery(GlExtras.SamplesPassed, draw.PrepassQuery);
        var prepassed = prepass && DrawDepthPrepass(batches, split, draw.Instances, view, stats);
        if (sample)
        {
            GlExtras.EndQuery(GlExtras.SamplesPassed);
            GlExtras.BeginQuery(GlExtras.SamplesPassed, draw.LitQuery);
        }
        DrawBatches(batches, 0, split, draw.Instances, view, ref state, stats, prepassed);
        if (sample) GlExtras.EndQuery(GlExtras.SamplesPassed);
        timings.CameraFrames++;
        if (prepassed) timings.PrepassFrames++;
    }

    /// <summary>
    /// Draws the depth of the batches before <paramref name="to"/> that take the pre-pass (colour writes off, the
    /// surface's vertex stage); false when none did. Their colour is drawn next with depth writes off.
    /// </summary>
    private bool DrawDepthPrepass(IReadOnlyList<DrawBatch> batches, int to, InstanceBuffer instances, in FrameView view, RenderStats stats)
    {
        var any = false;
        for (var i = 0; i < to; i++)
        {
            var batch = batches[i];
            var key = batch.Key;
            if (batch.Count == 0 || !TakesDepthPrepass(key)) continue;
            if (!any)
            {
                Rlgl.EnableShader(depthOnly.Id);
                SetMatrix(depthOnly.ViewProj, view.ViewProjGl);
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.EnableDepthMask();
                stats.SetPassCalls++;
                any = true;
            }
            if (key.Kind.TwoSided) Rlgl.DisableBackfaceCulling();
            else Rlgl.EnableBackfaceCulling();
            var gpu = Upload(key.Mesh, stats);
            if (overdraw != null) ProbePrepass(gpu, batch, instances, stats);
            else DrawInstanced(gpu, key.Submesh, instances, batch.Start, batch.Count, stats);
        }
        if (!any) return false;
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableBackfaceCulling();
        return true;
    }

    private void DrawBatches(IReadOnlyList<DrawBatch> batches, int from, int to, InstanceBuffer instances, in FrameView view, ref DrawState state, RenderStats stats, bool prepassed = false)
    {
        for (var i = from; i < to; i++)
        {
            var batch = batches[i];
            var key = batch.Key;
            var kind = key.Kind;
            var switches = view.Switches;
            if (!key.ReceiveShadows) switches &= ~ProgramVariants.Shadows;
            GpuProgram? program;
            if (kind.Program == null)
            {
                if (kind.Unlit) switches |= ProgramVariants.Unlit;
                if (key.Texture != null && TextureId(key.Texture, stats) != 0) switches |= ProgramVariants.Textured;
                program = surface.Get(switches);
            }
            else
            {
                program = ProgramOf(kind.Program, switches);
            }
            if (program == null) continue;
            var gpu = Upload(key.Mesh, stats);

            var changed = false;
            if (!ReferenceEquals(program, state.Program))
            {
                Rlgl.EnableShader(program.Id);
                state.Program = program;
                if (program.CameraStamp != cameraStamp) SetCameraUniforms(program, view);
                state.Set = false;
                changed = true;
            }
            if (!state.Set || state.TwoSided != kind.TwoSided)
            {
                if (kind.TwoSided) Rlgl.DisableBackfaceCulling();
                else Rlgl.EnableBackfaceCulling();
                state.TwoSided = kind.TwoSided;
            }
            var zWrite = kind.ZWrite && !(prepassed && TakesDepthPrepass(key));
            if (!state.Set || state.ZWrite != zWrite)
            {
                if (zWrite) Rlgl.EnableDepthMask();
                else Rlgl.DisableDepthMask();
                state.ZWrite = zWrite;
            }
            if (!state.Set || state.Blend != kind.Blend)
            {
                SetBlend(kind.Blend);
                Rlgl.EnableShader(program.Id); // a blend mode change flushes raylib's batch, which unbinds the program
                state.Blend = kind.Blend;
            }
            if (kind.Program == null)
            {
                if (!state.Set || !ReferenceEquals(state.Texture, key.Texture))
                {
                    BindMainTexture(program, key.Texture, stats);
                    state.Texture = key.Texture;
                }
            }
            else
            {
                var globals = view.Render.Globals;
                if (!state.Set || !ReferenceEquals(state.Material, key.Material) || !ReferenceEquals(state.Block, key.Block)
                    || state.MaterialVersion != (key.Material?.Version ?? 0) || state.BlockVersion != (key.Block?.Version ?? 0)
                    || state.GlobalsVersion != globals.Version)
                {
                    SetMaterialValues(program, globals, key.Material, key.Block, stats);
                    state.Material = key.Material;
                    state.Block = key.Block;
                    state.MaterialVersion = key.Material?.Version ?? 0;
                    state.BlockVersion = key.Block?.Version ?? 0;
                    state.GlobalsVersion = globals.Version;
                    changed = true;
                }
            }
            if (changed || !state.Set) stats.SetPassCalls++;
            state.Set = true;

            if (kind.Program == null) WarmBlendTwin(program, kind, key, zWrite, gpu, instances, batch.Start, stats);
            if (overdraw != null) ProbeDraw(batch, i, zWrite, gpu, instances, stats);
            else DrawInstanced(gpu, key.Submesh, instances, batch.Start, batch.Count, stats);
            stats.Batches++;
        }
    }

    /// <summary>
    /// The built-in surface's two usual blend states, each program and main texture once: opaque with depth writes and
    /// alpha blended without. The driver builds a program again for each such state at its first use, so the first time
    /// a pair draws in one of them (from the second frame on, to keep the first one short), it is also drawn once in the
    /// other with nothing let through the scissor; a figure that starts to fade later then does not stall that frame.
    /// </summary>
    private readonly HashSet<(uint Program, uint Texture, bool Blended)> warmedBlends = [];
    private readonly RenderStats warmStats = new();

    private void WarmBlendTwin(GpuProgram program, in MaterialKind kind, in DrawBatchKey key, bool zWrite, GpuMesh gpu, InstanceBuffer instances, int first, RenderStats stats)
    {
        bool blended;
        if (kind.Blend == Pinecone.Engine.Rendering.BlendMode.Off && kind.ZWrite) blended = false;
        else if (kind.Blend == Pinecone.Engine.Rendering.BlendMode.Alpha && !kind.ZWrite) blended = true;
        else return;
        if (frame < 2) return;
        var texture = program.Texture >= 0 && key.Texture != null ? TextureId(key.Texture, stats) : 0u;
        warmedBlends.Add((program.Id, texture, blended));
        if (!warmedBlends.Add((program.Id, texture, !blended))) return;

        Rlgl.Scissor(scissor.X, scissor.Y, 0, 0);
        SetDepthAndBlend(!blended, blended ? Pinecone.Engine.Rendering.BlendMode.Off : Pinecone.Engine.Rendering.BlendMode.Alpha);
        Rlgl.EnableShader(program.Id);
        DrawInstanced(gpu, key.Submesh, instances, first, 1, warmStats);
        // Back to the draw's own state: its depth writes may be off under the depth pre-pass.
        SetDepthAndBlend(zWrite, kind.Blend);
        Rlgl.EnableShader(program.Id);
        Rlgl.Scissor(scissor.X, scissor.Y, scissor.W, scissor.H);
    }

    private static void SetDepthAndBlend(bool zWrite, Pinecone.Engine.Rendering.BlendMode blend)
    {
        if (zWrite) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        SetBlend(blend);
    }

    private void ProbeDraw(DrawBatch batch, int index, bool zWrite, GpuMesh gpu, InstanceBuffer instances, RenderStats stats)
        => overdraw!.Draw(batch, index, zWrite, () => DrawInstanced(gpu, batch.Key.Submesh, instances, batch.Start, batch.Count, stats));

    private void ProbePrepass(GpuMesh gpu, DrawBatch batch, InstanceBuffer instances, RenderStats stats)
        => overdraw!.Count(prepass: true, () => DrawInstanced(gpu, batch.Key.Submesh, instances, batch.Start, batch.Count, stats));

    private void DrawInstanced(GpuMesh gpu, int submesh, InstanceBuffer instances, int first, int count, RenderStats stats)
    {
        if (count <= 0 || submesh >= gpu.SubMeshCount) return;
        var stride = InstanceBuffer.Stride;
        var chunks = gpu.Chunks;
        for (var c = 0; c < chunks.Count; c++)
        {
            var chunk = chunks[c];
            var (start, indexCount) = chunk.Ranges[submesh];
            if (indexCount == 0) continue;
            Rlgl.EnableVertexArray(chunk.Vao);
            Rlgl.EnableVertexBuffer(instances.Vbo);
            for (uint i = 0; i < 5; i++)
            {
                var attribute = GpuMesh.InstanceAttribute + i;
                Rlgl.SetVertexAttribute(attribute, 4, Rlgl.FLOAT, false, stride, first * stride + (int)i * 16);
                Rlgl.EnableVertexAttribute(attribute);
                Rlgl.SetVertexAttributeDivisor(attribute, 1);
            }
            Rlgl.DrawVertexArrayElementsInstanced(start, indexCount, null, count);
            stats.DrawCalls++;
            stats.Triangles += (long)indexCount / 3 * count;
            stats.Vertices += (long)chunk.VertexCount * count;
        }
    }

    private int compiledLibraryVersion = -1;

    private int compiledSwitches = -1;

    /// <summary>
    /// Compiles, before the frame draws any of them, the variants this world's frames will ask for: with its light and
    /// fog, with and without shadows, of the surface (lit, unlit, textured or not) and of every registered program.
    /// </summary>
    private void CompileRegistered(World world)
    {
        if (frame == 2)
        {
            // From the second frame on, a variant compiled is logged: a draw asked for it first, or it came late.
            surface.LogCompiles = true;
            foreach (var v in programs.Values) v.LogCompiles = true;
        }
        var render = RenderWorld.Of(world);
        var shadows = ShadowsAllowed && render.FindSun(render.Lights) is { Shadows: not LightShadows.None } && ShadowCascades.CountOf(render.Pipeline) > 0;
        var switches = FrameSwitches(render, shadows ? 1 : 0);
        var version = ShaderLibrary.Version;
        if (version == compiledLibraryVersion && switches == compiledSwitches) return;
        compiledLibraryVersion = version;
        compiledSwitches = switches;
        var lit = switches & ~ProgramVariants.Shadows;
        for (var s = 0; s <= (shadows ? 1 : 0); s++)
        {
            var with = lit | (s == 1 ? ProgramVariants.Shadows : 0);
            surface.Get(with);
            surface.Get(with | ProgramVariants.Textured);
            foreach (var program in ShaderLibrary.Programs) ProgramOf(program, with);
        }
        surface.Get(lit | ProgramVariants.Unlit);
        surface.Get(lit | ProgramVariants.Unlit | ProgramVariants.Textured);
    }

    /// <summary>
    /// Compiles, before a scene has loaded (while the window opens beside the server's start), the variants of the
    /// surface and of the programs registered so far that a scene lit by a shadowed sun without fog or point lights
    /// draws with; a scene that asks for others gets them before its first frame.
    /// </summary>
    internal void CompileAhead()
    {
        for (var s = 0; s <= (ShadowsAllowed ? 1 : 0); s++)
        {
            var with = s == 1 ? ProgramVariants.Shadows : 0;
            surface.Get(with);
            surface.Get(with | ProgramVariants.Textured);
            foreach (var program in ShaderLibrary.Programs) ProgramOf(program, with);
        }
        surface.Get(ProgramVariants.Unlit);
        surface.Get(ProgramVariants.Unlit | ProgramVariants.Textured);
    }

    /// <summary>The program switches of a camera's frame: shadows drawn, point lights present, fog on.</summary>
    internal static int FrameSwitches(RenderWorld render, int shadowCascades)
    {
        var switches = shadowCascades > 0 ? ProgramVariants.Shadows : 0;
        if (render.Settings.Fog) switches |= ProgramVariants.Fog;
        var lights = render.Lights;
        for (var i = 0; i < lights.Count; i++)
            if (lights[i].Type != LightType.Directional)
            {
                switches |= ProgramVariants.PointLights;
                break;
            }
        return switches;
    }

    private GpuProgram? ProgramOf(ShaderProgram program, int switches)
    {
        if (!programs.TryGetValue(program, out var variants))
        {
            variants = new ProgramVariants(program.Name, program.VertexSource, program.FragmentSource, surface: false) { LogCompiles = frame > 1 };
            programs[program] = variants;
        }
        if (!program.ReceivesShadows) switches &= ~ProgramVariants.Shadows;
        return variants.Get(switches);
    }

    private static void SetBlend(Pinecone.Engine.Rendering.BlendMode blend)
    {
        const int one = 1, zero = 0, srcAlpha = 0x0302, oneMinusSrcAlpha = 0x0303, dstColor = 0x0306, add = 0x8006;
        switch (blend)
        {
            case Pinecone.Engine.Rendering.BlendMode.Off:
                Rlgl.DisableColorBlend();
                return;
            case Pinecone.Engine.Rendering.BlendMode.Alpha:
                Rlgl.SetBlendFactors(srcAlpha, oneMinusSrcAlpha, add);
                break;
            case Pinecone.Engine.Rendering.BlendMode.Premultiplied:
                Rlgl.SetBlendFactors(one, oneMinusSrcAlpha, add);
                break;
            case Pinecone.Engine.Rendering.BlendMode.Additive:
                Rlgl.SetBlendFactors(srcAlpha, one, add);
                break;
            case Pinecone.Engine.Rendering.BlendMode.Multiply:
                Rlgl.SetBlendFactors(dstColor, zero, add);
                break;
        }
        Rlgl.EnableColorBlend();
        // raylib applies custom factors when the mode is set; going through another mode forces the change.
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
    }

    private void BindMainTexture(GpuProgram program, Texture? texture, RenderStats stats)
    {
        // The variant without a texture samples nothing.
        if (program.Texture < 0 || texture == null || TextureId(texture, stats) is not (var id and not 0)) return;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(id);
        SetInt(program.Texture, 0);
    }

    /// <summary>Sets the per-camera uniforms a program declares: view, time, light, fog, shadows, screen copies.</summary>
    private void SetCameraUniforms(GpuProgram program, in FrameView view)
    {
        program.CameraStamp = cameraStamp;
        var camera = view.Camera;
        var render = view.Render;
        var settings = render.Settings;
        SetMatrix(program.ViewProj, view.ViewProjGl);
        if (program.InverseViewProj >= 0 && Matrix4x4.Invert(view.ViewProjGl, out var inverse)) SetMatrix(program.InverseViewProj, inverse);
        SetFloat(program.Time, world != null ? (float)world.Time.TimeSinceStart : 0f);
        SetVec2(program.NearFar, new Vector2(camera.NearClipPlane, camera.FarClipPlane));
        SetVec2(program.ScreenSize, new Vector2(view.Viewport.W, view.Viewport.H));

        var sun = view.Sun;
        SetVec3(program.SunDirection, sun?.Direction ?? new Vector3(0, -1, 0));
        SetColor3(program.SunColor, sun?.Radiance ?? Color.Black);
        var ambient = settings.EffectiveAmbient();
        SetColor3(program.AmbientSky, ambient.Sky);
        SetColor3(program.AmbientEquator, ambient.Equator);
        SetColor3(program.AmbientGround, ambient.Ground);
        SetInt(program.AmbientFlat, ambient.IsUniform ? 1 : 0);

        var points = stackalloc float[4 * SceneShaders.MaxPointLights];
        var pointColors = stackalloc float[3 * SceneShaders.MaxPointLights];
        var count = 0;
        var lights = render.Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type == LightType.Directional || count == SceneShaders.MaxPointLights) continue;
            var p = l.Transform.Position;
            points[count * 4] = p.X; points[count * 4 + 1] = p.Y; points[count * 4 + 2] = p.Z; points[count * 4 + 3] = MathF.Max(l.Range, 1e-3f);
            var c = l.Radiance;
            pointColors[count * 3] = c.R; pointColors[count * 3 + 1] = c.G; pointColors[count * 3 + 2] = c.B;
            count++;
        }
        SetInt(program.PointCount, count);
        if (count > 0)
        {
            if (program.PointPositionRange >= 0) Rlgl.SetUniform(program.PointPositionRange, points, (int)ShaderUniformDataType.Vec4, count);
            if (program.PointColor >= 0) Rlgl.SetUniform(program.PointColor, pointColors, (int)ShaderUniformDataType.Vec3, count);
        }

        var fogMode = !settings.Fog ? 0 : settings.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        SetInt(program.FogMode, fogMode);
        SetColor3(program.FogColor, settings.FogColor);
        SetVec3(program.FogParams, new Vector3(settings.FogDensity, settings.FogStartDistance, settings.FogEndDistance));
        SetVec3(program.CameraPosition, camera.Transform.Position);
        SetVec3(program.CameraForward, camera.Transform.Forward);

        SetShadowUniforms(program, view.ShadowCascades);
        if (program.OpaqueTexture >= 0) BindSampler(program.OpaqueTexture, OpaqueSlot, copies.OpaqueReady ? copies.Colour : fallbackTexture);
        if (program.DepthTexture >= 0) BindSampler(program.DepthTexture, DepthSlot, copies.DepthReady ? copies.Depth : fallbackTexture);
    }

    private static void BindSampler(int location, int slot, uint texture)
    {
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(texture);
        SetInt(location, slot);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// Sets the world's globals, then the material's values, then the block's, on the uniforms of their names. Every
    /// sampler of the program is bound, the ones nothing filled to the fallback texture: a sampler left to whatever
    /// another draw bound last makes the driver build the program again for that texture's format and size.
    /// </summary>
    private void SetMaterialValues(GpuProgram program, ShaderValues globals, Material? material, MaterialPropertyBlock? block, RenderStats stats)
    {
        var setter = new UniformSetter(this, program, stats);
        globals.Visit(ref setter);
        material?.Visit(ref setter);
        block?.Visit(ref setter);
        setter.BindUnfilled();
        Rlgl.ActiveTextureSlot(0);
    }

    private struct UniformSetter(RaylibBackend backend, GpuProgram program, RenderStats stats) : IShaderValueVisitor
    {
        private int slot = FirstMaterialSlot;
        private int filled;

        public void Color(string name, Color value)
        {
            var loc = program.Loc(name);
            if (loc >= 0) SetVec4(loc, new Vector4(value.R, value.G, value.B, value.A));
        }

        public void Float(string name, float value) => SetFloat(program.Loc(name), value);

        public void Vector(string name, Vector4 value)
        {
            var loc = program.Loc(name);
            if (loc >= 0) SetVec4(loc, value);
        }

        public void Texture(string name, Texture? value)
        {
            var loc = program.Loc(name);
            if (loc < 0) return;
            int unit;
            if (program.Samplers is { } samplers)
            {
                // A unit per sampler, so that a later value of the same name replaces the earlier one in place.
                var index = Array.IndexOf(samplers, loc);
                if (index < 0 || index >= MaxMaterialSlots) return;
                unit = FirstMaterialSlot + index;
                filled |= 1 << index;
            }
            else
            {
                if (slot >= FirstMaterialSlot + MaxMaterialSlots) return;
                unit = slot++;
            }
            var id = value != null ? backend.TextureId(value, stats) : 0;
            Bind(loc, unit, id != 0 ? id : backend.fallbackTexture);
        }

        /// <summary>Binds the fallback texture to each of the program's samplers that no value filled.</summary>
        public readonly void BindUnfilled()
        {
            if (program.Samplers is not { } samplers) return;
            for (var i = 0; i < samplers.Length && i < MaxMaterialSlots; i++)
                if ((filled & (1 << i)) == 0) Bind(samplers[i], FirstMaterialSlot + i, backend.fallbackTexture);
        }

        private static void Bind(int loc, int unit, uint texture)
        {
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.EnableTexture(texture);
            SetInt(loc, unit);
        }
    }

    /// <summary>A vertex buffer of <see cref="DrawInstance"/> rows, grown (never shrunk) as lists need.</summary>
    private sealed class InstanceBuffer : IDisposable
    {
        public const int Stride = GpuMesh.InstanceStride;
        private int capacityBytes;

        public uint Vbo { get; private set; }

        public void Upload(ReadOnlySpan<DrawInstance> instances)
        {
            var bytes = Math.Max(1, instances.Length) * Stride;
            if (bytes > capacityBytes)
            {
                if (Vbo != 0) Rlgl.UnloadVertexBuffer(Vbo);
                var capacity = Math.Max(bytes, Math.Max(capacityBytes * 2, 256 * Stride));
                Vbo = Rlgl.LoadVertexBuffer(null, capacity, true);
                capacityBytes = capacity;
            }
            if (instances.Length == 0) return;
            var floats = MemoryMarshal.AsBytes(instances);
            fixed (byte* p = floats) Rlgl.UpdateVertexBuffer(Vbo, p, floats.Length, 0);
        }

        public void Dispose()
        {
            if (Vbo != 0) Rlgl.UnloadVertexBuffer(Vbo);
            Vbo = 0;
            capacityBytes = 0;
        }
    }
}
