using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Pinecone.Desktop;
using Pinecone.Desktop.HostStandIn;
using Pinecone.Engine;
using Pinecone.Desktop.Rendering;
using Pinecone.Engine.Rendering;
using Raylib_cs;
using Color = Raylib_cs.Color;
using EngineMesh = Pinecone.Engine.Rendering.Mesh;

// The ceiling of the frame-rate benchmark: the game runs as usual (the same scene, account and host stand-in, so the
// same residents and buildings), and once it has settled the meshes and instances its first screen camera's draw list
// holds are drawn with bare GL calls through raylib, one instanced call per batch, with nothing else: no GUI, no sky,
// no scene copies, no program of a material's own (those batches take the built-in surface), no texture. The meshes
// and instances are uploaded once (the scene is still). "--lit" draws them with the game's own surface program
// variants and uniforms (sun, ambient, point lights, fog) and shadows them from the game's cascades and casters, drawn
// into the map once and kept; without it they take the surface's unlit variant. Only the clearing, the drawing and
// the buffer swap are timed.
// Usage: pinecone-fps-ceiling [--lit] --scene NAME [--window WxH] [--frames N] [any option of the game]
var lit = args.Contains("--lit");
var rest = args.Where(a => a != "--lit").ToList();
var frames = 300;
for (var i = 0; i + 1 < rest.Count; i++)
    if (rest[i] == "--frames")
    {
        frames = int.Parse(rest[i + 1], CultureInfo.InvariantCulture);
        rest.RemoveRange(i, 2);
        break;
    }
rest.AddRange(["--frames", (CeilingBackend.WarmFrames + frames + 1).ToString(CultureInfo.InvariantCulture)]);
if (!rest.Contains("--data-dir")) rest.AddRange(["--data-dir", Directory.CreateTempSubdirectory("ceiling").FullName]);
var options = DesktopOptions.Parse(rest, out var error);
if (options == null || !DesktopHostOptions.TryParse(options.PassedOn, out var hostOptions, out error))
{
    Console.Error.WriteLine("pinecone-fps-ceiling: " + error);
    return 64;
}
var window = new CeilingWindow(lit, frames);
var code = new DesktopSession(options, hostOptions, _ => [window, new GuiLayer()]).Run();
if (window.Report is not { } report)
{
    Console.Error.WriteLine("pinecone-fps-ceiling: the scene ended before the ceiling was measured");
    return code == 0 ? 1 : code;
}
Console.WriteLine(report);
return 0;

/// <summary>The ceiling's window: raylib's, with the bare backend in place of the game's renderer.</summary>
internal sealed class CeilingWindow(bool lit, int frames) : IDesktopWindow
{
    private CeilingBackend? backend;

    public string? Report => backend?.Report;

    public bool CloseRequested => false;

    public void Open(DesktopContext context)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(context.Options.WindowWidth, context.Options.WindowHeight, "ceiling");
        Raylib.SetTargetFPS(0);
        backend = new CeilingBackend(lit, frames);
        context.World.RenderBackend = backend;
        context.Backend = backend;
        Pinecone.Engine.Platform.PlatformServices.Of(context.World).SetScreenSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    public void Present() => backend?.Present();

    public void Detach()
    {
        if (backend == null) return;
        backend.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>
/// Draws the frozen draw list of the first screen camera with bare GL calls and times only that. Everything a frame
/// does not need to do again is done once when the list freezes: the meshes and every batch's instances go to the GPU
/// each in a vertex array of its own, the uniforms are set, and the shadow map is drawn (the scene is still, so its map
/// does not change). A frame clears, binds the map and issues one instanced call per batch and mesh chunk.
/// </summary>
internal sealed unsafe class CeilingBackend : IRenderBackend, IScreenReader, IDisposable
{
    public const int WarmFrames = 90;
    private const int ShadowSlot = 1;
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);
    private static readonly Matrix4x4 DepthToGl = new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);
    private static readonly int Stride = Unsafe.SizeOf<DrawInstance>();

    private readonly bool lit;
    private readonly int frames;
    private readonly Stopwatch clock = new();
    private readonly List<double> times = [];
    private readonly List<Frozen> draws = [];
    private readonly List<GpuMesh> meshes = [];
    private readonly List<uint> buffers = [];
    private readonly ShadowCascade[] cascades = new ShadowCascade[4];
    private readonly ProgramVariants surface = new("ceiling surface", SceneShaders.SurfaceVertex, SceneShaders.SurfaceFragment, surface: true);
    private (int X, int Y, int W, int H) viewport;
    private uint shadowFbo, shadowMap;
    private int cascadeCount, casterCalls, ownProgramBatches, texturedBatches;
    private long frame, triangles, instances;
    private bool frozen, drewCamera;

    public CeilingBackend(bool lit, int frames)
    {
        this.lit = lit;
        this.frames = frames;
    }

    public string? Report { get; private set; }

    /// <summary>One batch: its own copy of the mesh, whose vertex arrays read the batch's instances.</summary>
    private readonly record struct Frozen(GpuMesh Gpu, int Submesh, int Count, GpuProgram Program, MaterialKind Kind);

    public void BeginFrame(World world)
    {
        RenderWorld.Of(world).ScreenReader = this;
        frame++;
        drewCamera = false;
        // The clock runs only while this backend draws or presents, not while the game's logic or GUI runs between.
        clock.Reset();
        if (frozen) clock.Start();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(120, 170, 220, 255));
        clock.Stop();
    }

    public void RenderCamera(World world, Camera camera)
    {
        if (drewCamera || camera.TargetTexture != null) return;
        drewCamera = true;
        if (!frozen)
        {
            if (frame < WarmFrames) return;
            Freeze(world, camera);
            clock.Reset();
        }
        clock.Start();
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(viewport.X, viewport.Y, viewport.W, viewport.H);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // the engine's front faces wind clockwise: GL's back faces
        Rlgl.DisableColorBlend();
        if (shadowMap != 0)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(shadowMap);
            Rlgl.ActiveTextureSlot(0);
        }
        GpuProgram? program = null;
        bool twoSided = false, zWrite = true, blend = false;
        foreach (var d in draws)
        {
            var kind = d.Kind;
            var blended = kind.Blend != Pinecone.Engine.Rendering.BlendMode.Off;
            if (blended != blend)
            {
                if (blended)
                {
                    Rlgl.EnableColorBlend();
                    Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
                }
                else Rlgl.DisableColorBlend();
                blend = blended;
                program = null; // a blend mode change flushes raylib's batch, which unbinds the program
            }
            if (!ReferenceEquals(program, d.Program))
            {
                program = d.Program;
                Rlgl.EnableShader(program.Id);
            }
            if (kind.TwoSided != twoSided)
            {
                if (kind.TwoSided) Rlgl.DisableBackfaceCulling();
                else Rlgl.EnableBackfaceCulling();
                twoSided = kind.TwoSided;
            }
            if (kind.ZWrite != zWrite)
            {
                if (kind.ZWrite) Rlgl.EnableDepthMask();
                else Rlgl.DisableDepthMask();
                zWrite = kind.ZWrite;
            }
            var chunks = d.Gpu.Chunks;
            for (var c = 0; c < chunks.Count; c++)
            {
                var (start, count) = chunks[c].Ranges[d.Submesh];
                if (count == 0) continue;
                Rlgl.EnableVertexArray(chunks[c].Vao);
                Rlgl.DrawVertexArrayElementsInstanced(start, count, null, d.Count);
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.SetCullFace(1);
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.Viewport(0, 0, Width, Height);
        clock.Stop();
    }

    public void EndFrame(World world) => Rlgl.DrawRenderBatchActive();

    public void Present()
    {
        if (frozen && drewCamera) clock.Start();
        Raylib.EndDrawing();
        clock.Stop();
        if (!frozen || !drewCamera) return;
        times.Add(clock.Elapsed.TotalMilliseconds);
        if (times.Count == frames) Finish();
    }

    private void Freeze(World world, Camera camera)
    {
        var render = RenderWorld.Of(world);
        var r = camera.Rect;
        int x0 = (int)MathF.Round(Math.Clamp(r.X, 0, 1) * Width), y0 = (int)MathF.Round(Math.Clamp(r.Y, 0, 1) * Height);
        int x1 = (int)MathF.Round(Math.Clamp(r.XMax, 0, 1) * Width), y1 = (int)MathF.Round(Math.Clamp(r.YMax, 0, 1) * Height);
        viewport = (x0, y0, Math.Max(1, x1 - x0), Math.Max(1, y1 - y0));
        var list = new DrawList();
        list.Build(DrawView.Of(camera, viewport.H), render.Renderers, frame);
        var viewProj = camera.WorldToCameraMatrix * MirrorZ * (MirrorZ * camera.ProjectionMatrix * DepthToGl);

        // The game's lighting: the variants its frame would draw with, and the same uniforms.
        var sun = render.FindSun(render.Lights);
        var shadows = lit && sun is { Shadows: not LightShadows.None, ShadowStrength: > 0f } ? DrawShadowMap(render, camera, sun) : default;
        cascadeCount = shadows.Count;
        var switches = lit ? RaylibBackend.FrameSwitches(render, cascadeCount) : ProgramVariants.Unlit;

        var instanceBuffer = UploadInstances(list.Instances);
        foreach (var batch in list.Opaque.Concat(list.Transparent))
        {
            var key = batch.Key;
            if (batch.Count == 0 || key.Mesh.VertexCount == 0 || key.Submesh >= key.Mesh.SubMeshCount) continue;
            var batchSwitches = switches;
            if (!key.ReceiveShadows) batchSwitches &= ~ProgramVariants.Shadows;
            if (key.Kind.Unlit) batchSwitches |= ProgramVariants.Unlit;
            if (key.Kind.Program != null) ownProgramBatches++;
            if (key.Texture != null) texturedBatches++;
            if (surface.Get(batchSwitches) is not { } program) continue;
            var gpu = new GpuMesh();
            gpu.Upload(key.Mesh);
            meshes.Add(gpu);
            foreach (var chunk in gpu.Chunks)
            {
                Rlgl.EnableVertexArray(chunk.Vao);
                ReadInstances(instanceBuffer, batch.Start);
            }
            Rlgl.DisableVertexArray();
            draws.Add(new Frozen(gpu, key.Submesh, batch.Count, program, key.Kind));
            triangles += batch.Triangles;
            instances += batch.Count;
        }
        foreach (var program in draws.Select(d => d.Program).Distinct())
        {
            Rlgl.EnableShader(program.Id);
            SetUniforms(program, render, camera, sun, viewProj, shadows);
        }
        Rlgl.DisableShader();
        frozen = true;
    }

    /// <summary>The instances as a static vertex buffer (the rows the game's own instance buffer holds).</summary>
    private uint UploadInstances(ReadOnlySpan<DrawInstance> rows)
    {
        var bytes = MemoryMarshal.AsBytes(rows);
        uint vbo;
        fixed (byte* p = bytes) vbo = Rlgl.LoadVertexBuffer(p, Math.Max(1, bytes.Length), false);
        buffers.Add(vbo);
        return vbo;
    }

    /// <summary>Points the bound vertex array's instance attributes at <paramref name="first"/>'s row of <paramref name="vbo"/>.</summary>
    private static void ReadInstances(uint vbo, int first)
    {
        Rlgl.EnableVertexBuffer(vbo);
        for (uint i = 0; i < 5; i++)
        {
            var attribute = GpuMesh.InstanceAttribute + i;
            Rlgl.SetVertexAttribute(attribute, 4, Rlgl.FLOAT, false, Stride, first * Stride + (int)i * 16);
            Rlgl.EnableVertexAttribute(attribute);
            Rlgl.SetVertexAttributeDivisor(attribute, 1);
        }
    }

    /// <summary>The shadow map's cascades and what the surfaces need to read it.</summary>
    private readonly record struct Shadows(int Count, Matrix4x4[] Matrices, Vector4[] Tiles, Vector4 Far, Vector4 TexelWorld, Vector4 Bias, Vector4 Params, bool Soft);

    /// <summary>
    /// Draws the sun's cascades (the game's tile size, casters and light views) into a comparing depth map, once: the
    /// still scene's map does not change. Returns no cascades when the scene has none or nothing casts.
    /// </summary>
    private Shadows DrawShadowMap(RenderWorld render, Camera camera, Light sun)
    {
        var pipeline = render.Pipeline;
        var count = ShadowCascades.CountOf(pipeline);
        if (count == 0) return default;
        var tile = RaylibBackend.TileFor(count);
        count = ShadowCascades.Compute(camera, sun.Direction, pipeline, tile, cascades);
        if (count == 0) return default;
        var lists = new DrawList[count];
        for (var i = 0; i < count; i++)
        {
            var c = cascades[i];
            lists[i] = new DrawList();
            lists[i].BuildCasters(new DrawView(c.LightViewProjection, c.Center, sun.CullingMask, tile, 1f / c.Radius, true), render.Renderers, frame);
        }
        if (lists.All(l => l.InstanceCount == 0)) return default;

        int w = tile * count, h = tile;
        shadowMap = Rlgl.LoadTextureDepth(w, h, false);
        shadowFbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(shadowFbo, shadowMap, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(shadowFbo)
            || !GlExtras.TextureParameter(shadowMap, GlExtras.TextureCompareMode, GlExtras.CompareRefToTexture)
            || !GlExtras.TextureParameter(shadowMap, GlExtras.TextureCompareFunc, GlExtras.Lequal))
            throw new InvalidOperationException("the shadow map cannot be made here");
        Rlgl.TextureParameters(shadowMap, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(shadowMap, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(shadowMap, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(shadowMap, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);

        using var caster = GpuProgram.Compile("ceiling caster", SceneShaders.CasterVertex, SceneShaders.CasterFragment, out var error)
            ?? throw new InvalidOperationException(error);
        var casterMeshes = new Dictionary<EngineMesh, GpuMesh>(ReferenceEqualityComparer.Instance);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(caster.Id);
        var matrices = new Matrix4x4[4];
        var tiles = new Vector4[4];
        Vector4 far = default, texelWorld = default, bias = default;
        float sx = (float)tile / w, margin = 2f / w, marginY = 2f / h;
        for (var i = 0; i < count; i++)
        {
            var c = cascades[i];
            var vbo = UploadInstances(lists[i].Instances);
            Rlgl.SetUniformMatrix(caster.ViewProj, Matrix4x4.Transpose(c.LightViewProjection * DepthToGl));
            Rlgl.Viewport(i * tile, 0, tile, tile);
            foreach (var batch in lists[i].Opaque)
            {
                var key = batch.Key;
                if (batch.Count == 0 || key.Mesh.VertexCount == 0 || key.Submesh >= key.Mesh.SubMeshCount) continue;
                if (!casterMeshes.TryGetValue(key.Mesh, out var gpu))
                {
                    casterMeshes[key.Mesh] = gpu = new GpuMesh();
                    gpu.Upload(key.Mesh);
                }
                foreach (var chunk in gpu.Chunks)
                {
                    var (start, indexCount) = chunk.Ranges[key.Submesh];
                    if (indexCount == 0) continue;
                    Rlgl.EnableVertexArray(chunk.Vao);
                    ReadInstances(vbo, batch.Start);
                    Rlgl.DrawVertexArrayElementsInstanced(start, indexCount, null, batch.Count);
                    casterCalls++;
                }
            }
            var atlas = new Matrix4x4(0.5f * sx, 0, 0, 0, 0, 0.5f, 0, 0, 0, 0, 1, 0, 0.5f * sx + i * sx, 0.5f, 0, 1);
            matrices[i] = c.LightViewProjection * atlas;
            tiles[i] = new Vector4(i * sx + margin, marginY, (i + 1) * sx - margin, 1f - marginY);
            far[i] = c.Far;
            texelWorld[i] = c.TexelWorld;
            bias[i] = MathF.Max(0.05f, 2.5f * c.TexelWorld) / (ShadowCascades.CasterReach + 2f * c.Radius);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Width, Height);
        foreach (var gpu in casterMeshes.Values) gpu.Dispose();

        var distance = cascades[count - 1].Far;
        var border = Math.Clamp(pipeline.CascadeBorder, 0f, 1f);
        var parameters = new Vector4(1f / w, 1f / h, distance * (1f - border), Math.Clamp(sun.ShadowStrength, 0f, 1f));
        return new Shadows(count, matrices, tiles, far, texelWorld, bias, parameters, sun.Shadows == LightShadows.Soft);
    }

    /// <summary>The uniforms the game sets on its surface for this camera: view, sun, ambient, point lights, fog, shadows.</summary>
    private void SetUniforms(GpuProgram program, RenderWorld render, Camera camera, Light? sun, in Matrix4x4 viewProj, in Shadows shadows)
    {
        var settings = render.Settings;
        Matrix(program.ViewProj, viewProj);
        Vec2(program.ScreenSize, new Vector2(viewport.W, viewport.H));
        Vec3(program.SunDirection, sun?.Direction ?? -Vector3.UnitY);
        Colour(program.SunColor, sun?.Radiance ?? Pinecone.Engine.Rendering.Color.Black);
        var ambient = settings.EffectiveAmbient();
        Colour(program.AmbientSky, ambient.Sky);
        Colour(program.AmbientEquator, ambient.Equator);
        Colour(program.AmbientGround, ambient.Ground);
        Int(program.AmbientFlat, ambient.IsUniform ? 1 : 0);
        var points = render.Lights.Where(l => l.Type != LightType.Directional).Take(SceneShaders.MaxPointLights).ToArray();
        Int(program.PointCount, points.Length);
        if (points.Length > 0)
        {
            var positions = points.Select(l => new Vector4(l.Transform.Position, MathF.Max(l.Range, 1e-3f))).ToArray();
            var colours = points.Select(l => new Vector3(l.Radiance.R, l.Radiance.G, l.Radiance.B)).ToArray();
            fixed (Vector4* p = positions) if (program.PointPositionRange >= 0) Rlgl.SetUniform(program.PointPositionRange, p, (int)ShaderUniformDataType.Vec4, points.Length);
            fixed (Vector3* p = colours) if (program.PointColor >= 0) Rlgl.SetUniform(program.PointColor, p, (int)ShaderUniformDataType.Vec3, points.Length);
        }
        Int(program.FogMode, !settings.Fog ? 0 : settings.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 });
        Colour(program.FogColor, settings.FogColor);
        Vec3(program.FogParams, new Vector3(settings.FogDensity, settings.FogStartDistance, settings.FogEndDistance));
        Vec3(program.CameraPosition, camera.Transform.Position);
        Vec3(program.CameraForward, camera.Transform.Forward);

        Int(program.ShadowCount, shadows.Count);
        if (shadows.Count == 0) return;
        for (var i = 0; i < shadows.Count; i++) Matrix(program.ShadowMatrixAt(i), shadows.Matrices[i]);
        fixed (Vector4* t = shadows.Tiles) if (program.ShadowTile >= 0) Rlgl.SetUniform(program.ShadowTile, t, (int)ShaderUniformDataType.Vec4, shadows.Count);
        Vec4(program.ShadowFar, shadows.Far);
        Vec4(program.ShadowTexelWorld, shadows.TexelWorld);
        Vec4(program.ShadowParams, shadows.Params);
        Int(program.ShadowSoft, shadows.Soft ? 1 : 0);
        Vec4(program.ShadowBias, shadows.Bias);
        Int(program.ShadowMap, ShadowSlot);
    }

    private static void Matrix(int location, Matrix4x4 rowVector)
    {
        if (location >= 0) Rlgl.SetUniformMatrix(location, Matrix4x4.Transpose(rowVector));
    }

    private static void Colour(int location, Pinecone.Engine.Rendering.Color c) => Vec3(location, new Vector3(c.R, c.G, c.B));

    private static void Vec2(int location, Vector2 v)
    {
        if (location >= 0) Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec2, 1);
    }

    private static void Vec3(int location, Vector3 v)
    {
        if (location >= 0) Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static void Vec4(int location, Vector4 v)
    {
        if (location >= 0) Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    private static void Int(int location, int v)
    {
        if (location >= 0) Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Int, 1);
    }

    private void Finish()
    {
        var warm = times.Skip(Math.Min(10, times.Count / 3)).Order().ToArray();
        var mean = warm.Average();
        var p95 = warm[Math.Min(warm.Length - 1, (int)Math.Ceiling(warm.Length * 0.95) - 1)];
        var calls = draws.Sum(d => d.Gpu.Chunks.Count(c => c.Ranges[d.Submesh].Count > 0));
        Report = string.Create(CultureInfo.InvariantCulture,
            $"CEILING mode={(lit ? "lit" : "unlit")} window={Width}x{Height} frames={times.Count} mean_ms={mean:0.000} p95_ms={p95:0.000} fps={1000.0 / mean:0.0} draw_calls={calls} batches={draws.Count} instances={instances} triangles={triangles} cascades={cascadeCount} shadow_draw_calls={casterCalls} shadow_map=once own_program_batches={ownProgramBatches} textured_batches={texturedBatches}");
    }

    public int Width => Raylib.GetRenderWidth();
    public int Height => Raylib.GetRenderHeight();

    /// <summary>The screen for --capture, bottom row first (raylib reads it top row first).</summary>
    public void ReadRgb24(Span<byte> into)
    {
        int w = Width, h = Height;
        var rgba = Rlgl.ReadScreenPixels(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                for (var k = 0; k < 3; k++) into[(y * w + x) * 3 + k] = rgba[((h - 1 - y) * w + x) * 4 + k];
        Raylib.MemFree(rgba);
    }

    public void Dispose()
    {
        foreach (var m in meshes) m.Dispose();
        foreach (var b in buffers) Rlgl.UnloadVertexBuffer(b);
        surface.Dispose();
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
        if (shadowMap != 0) Rlgl.UnloadTexture(shadowMap);
    }
}
