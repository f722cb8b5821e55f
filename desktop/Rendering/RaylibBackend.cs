using System.Diagnostics;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;
using Raylib_cs;
using Color = Pinecone.Engine.Rendering.Color;
using Mesh = Pinecone.Engine.Rendering.Mesh;
using Texture2D = Pinecone.Engine.Rendering.Texture2D;

namespace Pinecone.Desktop.Rendering;

/// <summary>
/// Draws a world's cameras through raylib's GL layer from the engine's <see cref="DrawList"/>: the list decides what is
/// drawn, in which order and in which batches; this backend uploads meshes, textures and instances, compiles programs,
/// sets GL state and issues the calls. One file per concern: frame and targets (here), drawing a list
/// (<c>.Draw.cs</c>), the sun's shadow map (<c>.Shadows.cs</c>), scene copies and full-screen passes (<c>.Passes.cs</c>),
/// uploads and eviction (<c>.Uploads.cs</c>).
/// <para>
/// The engine's space is left-handed; GL's view space is right-handed. The view transform mirrors z once (and the
/// projection mirrors it back), and the front-face winding is flipped: the engine's clockwise front faces are the
/// faces GL culls as its back faces.
/// </para>
/// <para>
/// Opaque surfaces are drawn in two passes by default (<see cref="DepthPrepass"/>): first their depth alone, with the
/// surface's own vertex stage and colour writes off, then their colour with depth writes off, the test passing where a
/// surface's depth equals the nearest; so the lit program runs once a pixel however many surfaces are stacked behind
/// it (the software rasteriser spends most of a frame in it). The pre-pass takes the built-in lit surfaces drawn before
/// the first program that reads a scene copy; content programs, unlit and blended surfaces draw as before. The depth
/// test is "less or equal" throughout, so that the picture is the one a single pass draws, ties included. Each camera
/// keeps the pre-pass only while it pays (<see cref="DepthPrepassGauge"/>, from occlusion counts of a sample frame in
/// every 30; without occlusion queries it stays on): the picture is the same either way.
/// </para>
/// </summary>
public sealed unsafe partial class RaylibBackend : IRenderBackend, IScreenReader, IDisposable
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>Clip depth from [0, 1] to GL's [−1, 1] (row-vector: z' = 2z − w).</summary>
    private static readonly Matrix4x4 DepthToGl = new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, 2, 0,
        0, 0, -1, 1);

    private readonly Func<IReadOnlyList<IDesktopLayer>> layers;
    private readonly Dictionary<Camera, CameraDraw> cameraDraws = new(ReferenceEqualityComparer.Instance);
    private readonly Stopwatch drawClock = new();
    private readonly DrawTimings timings = new();
    private readonly WorldTextAtlases worldText = new();
    private readonly OverdrawProbe? overdraw;
    private readonly ProgramVariants surface;
    private readonly GpuProgram caster;
    private readonly GpuProgram copy;
    private readonly GpuProgram depthOnly;
    private readonly Shader sky;
    private readonly int skyInverseViewProj, skySkyColor, skyHorizonColor, skyGroundColor;
    private RenderTexture2D scaledScreen;
    private bool scaledActive;
    private long frame;
    private long cameraStamp;
    private World? world;

    internal RaylibBackend(Func<IReadOnlyList<IDesktopLayer>> layers)
    {
        this.layers = layers;
        surface = new ProgramVariants("surface", SceneShaders.SurfaceVertex, SceneShaders.SurfaceFragment, surface: true);
        if (surface.Get(0) == null) throw new InvalidOperationException("The scene shaders did not compile on this graphics device.");
        caster = GpuProgram.Compile("caster", SceneShaders.CasterVertex, SceneShaders.CasterFragment, out _)
            ?? throw new InvalidOperationException("The shadow shader did not compile on this graphics device.");
        copy = GpuProgram.Compile("copy", SceneShaders.CopyVertex, SceneShaders.CopyFragment, out _)
            ?? throw new InvalidOperationException("The copy shader did not compile on this graphics device.");
        depthOnly = GpuProgram.Compile("depth", SceneShaders.SurfaceVertex, SceneShaders.DepthFragment, out _)
            ?? throw new InvalidOperationException("The depth shader did not compile on this graphics device.");
        sky = Raylib.LoadShaderFromMemory(SceneShaders.SkyVertex, SceneShaders.SkyFragment);
        if (sky.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The sky shader did not compile on this graphics device.");
        skyInverseViewProj = Raylib.GetShaderLocation(sky, "uInverseViewProj");
        skySkyColor = Raylib.GetShaderLocation(sky, "uSkyColor");
        skyHorizonColor = Raylib.GetShaderLocation(sky, "uHorizonColor");
        skyGroundColor = Raylib.GetShaderLocation(sky, "uGroundColor");
        fallbackTexture = MakeFallbackTexture();
        overdraw = OverdrawProbe.FromEnvironment();
    }

    public int Width => Raylib.GetRenderWidth();
    public int Height => Raylib.GetRenderHeight();

    /// <summary>Shadows drawn at all (a switch for measuring what they cost); the pipeline settings still decide per frame.</summary>
    public bool ShadowsAllowed { get; set; } = Environment.GetEnvironmentVariable("PINECONE_SHADOWS") != "0";

    /// <summary>
    /// Opaque lit surfaces drawn depth first, then shaded once a pixel (on by default; "PINECONE_DEPTH_PREPASS=0" turns
    /// it off for measuring what it saves).
    /// </summary>
    public bool DepthPrepass { get; set; } = Environment.GetEnvironmentVariable("PINECONE_DEPTH_PREPASS") != "0";

    /// <summary>Anti-aliasing samples of the screen's cameras in place of the pipeline's (a switch for measuring what they cost).</summary>
    public int? SamplesOverride { get; set; } = int.TryParse(Environment.GetEnvironmentVariable("PINECONE_MSAA"), out var n) && n is 1 or 2 or 4 or 8 ? n : null;

    public void BeginFrame(World world)
    {
        this.world = world;
        frame++;
        var render = RenderWorld.Of(world);
        render.ScreenReader = this;
        render.Stats.BeginFrame();
        drawClock.Restart();
        worldText.Update();
        Raylib.BeginDrawing();
        CompileRegistered(world);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        scaledActive = false;
        drawClock.Stop();
    }

    public void RenderCamera(World world, Camera camera)
    {
        drawClock.Start();
        try
        {
            DrawCamera(world, camera);
        }
        finally
        {
            RestoreState();
            drawClock.Stop();
        }
    }

    public void EndFrame(World world)
    {
        drawClock.Start();
        var render = RenderWorld.Of(world);
        if (scaledActive)
        {
            // The cameras drew at the render scale: stretch the result over the screen.
            var src = new Rectangle(0, 0, scaledScreen.Texture.Width, -scaledScreen.Texture.Height);
            var dst = new Rectangle(0, 0, Width, Height);
            Raylib.DrawTexturePro(scaledScreen.Texture, src, dst, Vector2.Zero, 0, new Raylib_cs.Color(255, 255, 255, 255));
            Rlgl.DrawRenderBatchActive();
            scaledActive = false;
        }
        Evict();
        drawClock.Stop();
        render.Stats.GpuFrameTimeMs = drawClock.Elapsed.TotalMilliseconds;
        render.Stats.FramesDrawn++;
        drawClock.Start();
        var painting = layers();
        for (var i = 0; i < painting.Count; i++)
        {
            var layer = painting[i];
            try { layer.Paint(world); }
            catch (Exception ex) { Log.Error($"DESKTOP layer_failed layer={layer.GetType().Name} step=paint", ex); }
        }
        Rlgl.DrawRenderBatchActive();
        drawClock.Stop();
    }

    /// <summary>
    /// The GPU texture of an engine texture, for 2D painting (the GUI painter's texture lookup): a render texture's colour
    /// buffer once something rendered into it, or a <see cref="Texture2D"/> uploaded now if needed. Rows run bottom first.
    /// </summary>
    public Raylib_cs.Texture2D? GpuTextureOf(Texture texture)
    {
        switch (texture)
        {
            case RenderTexture { Surface: RenderSurface s } when s.Target.Id != 0:
                return s.Target.Texture;
            case Texture2D t:
                var id = TextureId(t, world != null ? RenderWorld.Of(world).Stats : new RenderStats());
                if (id == 0) return null;
                return new Raylib_cs.Texture2D
                {
                    Id = id,
                    Width = t.Width,
                    Height = t.Height,
                    Mipmaps = 1,
                    Format = t.Format == TextureFormat.Rgba32 ? PixelFormat.UncompressedR8G8B8A8 : PixelFormat.UncompressedR8G8B8,
                };
            default:
                return null;
        }
    }

    /// <summary>Ends the raylib frame: shows it and polls the window's events (after the world's step).</summary>
    internal void Present()
    {
        drawClock.Start();
        Raylib.EndDrawing();
        drawClock.Stop();
        timings.Add(drawClock.Elapsed.TotalMilliseconds, world != null ? RenderWorld.Of(world).Stats : null, ShadowsAllowed);
    }

    public void ReadRgb24(Span<byte> into)
    {
        Rlgl.DrawRenderBatchActive();
        int w = Width, h = Height;
        var rgba = Rlgl.ReadScreenPixels(w, h);
        try
        {
            // Read-back comes top row first; textures keep the bottom row first.
            for (var y = 0; y < h; y++)
            {
                var src = rgba + (long)(h - 1 - y) * w * 4;
                var dst = into.Slice(y * w * 3, w * 3);
                for (var x = 0; x < w; x++)
                {
                    dst[x * 3] = src[x * 4];
                    dst[x * 3 + 1] = src[x * 4 + 1];
                    dst[x * 3 + 2] = src[x * 4 + 2];
                }
            }
        }
        finally
        {
            Raylib.MemFree(rgba);
        }
    }

    /// <summary>What the backend keeps per camera: its draw list, instance buffer and the depth pre-pass's gauge.</summary>
    private sealed class CameraDraw
    {
        public readonly DrawList List = new();
        public readonly InstanceBuffer Instances = new();
        public readonly DepthPrepassGauge Prepass = new();
        public uint PrepassQuery, LitQuery;
        public bool SampleShadows;
        public long LastUsedFrame;

        /// <summary>Hands the gauge the counts of its last sample once they are in.</summary>
        public void CollectSample()
        {
            if (!Prepass.Awaiting || !GlExtras.TryQueryResult(PrepassQuery, out var passed) || !GlExtras.TryQueryResult(LitQuery, out var shaded)) return;
            Prepass.Measured((long)passed, (long)shaded, SampleShadows);
        }

        public void Dispose()
        {
            Instances.Dispose();
            GlExtras.DeleteQuery(PrepassQuery);
            GlExtras.DeleteQuery(LitQuery);
            PrepassQuery = LitQuery = 0;
        }
    }

    private CameraDraw DrawOf(Camera camera)
    {
        if (!cameraDraws.TryGetValue(camera, out var draw))
        {
            draw = new CameraDraw();
            cameraDraws[camera] = draw;
        }
        draw.LastUsedFrame = frame;
        return draw;
    }

    private void DrawCamera(World world, Camera camera)
    {
        var render = RenderWorld.Of(world);
        var stats = render.Stats;
        Rlgl.DrawRenderBatchActive();

        // Destination: the camera's texture, the scaled screen, or the screen.
        int targetW, targetH;
        uint destination;
        RenderSurface? surfaceTarget = null;
        if (camera.TargetTexture is { } rt)
        {
            surfaceTarget = SurfaceOf(rt);
            destination = surfaceTarget.Target.Id;
            targetW = rt.Width;
            targetH = rt.Height;
        }
        else
        {
            var scale = render.Pipeline.RenderScale;
            if (MathF.Abs(scale - 1f) > 1e-3f)
            {
                var w = Math.Max(1, (int)(Width * scale));
                var h = Math.Max(1, (int)(Height * scale));
                if (!scaledActive) PrepareScaledScreen(w, h);
                destination = scaledScreen.Id;
                targetW = w;
                targetH = h;
            }
            else
            {
                destination = 0;
                targetW = Width;
                targetH = Height;
            }
        }

        var r = camera.Rect;
        var x0 = (int)MathF.Round(Math.Clamp(r.X, 0, 1) * targetW);
        var y0 = (int)MathF.Round(Math.Clamp(r.Y, 0, 1) * targetH);
        var x1 = (int)MathF.Round(Math.Clamp(r.XMax, 0, 1) * targetW);
        var y1 = (int)MathF.Round(Math.Clamp(r.YMax, 0, 1) * targetH);
        if (x1 <= x0 || y1 <= y0) return;
        var viewport = new Viewport(x0, y0, x1 - x0, y1 - y0);

        // What the camera sees, as the engine's draw list.
        var draw = DrawOf(camera);
        var list = draw.List;
        list.Build(DrawView.Of(camera, viewport.H), render.Renderers, frame);
        Count(stats, list);

        // The sun's shadow map, before anything is drawn for this camera.
        var sun = render.FindSun(render.Lights);
        var shadows = ShadowsAllowed && sun != null && sun.Shadows != LightShadows.None && sun.ShadowStrength > 0f
            ? RenderShadows(render, camera, sun, stats)
            : 0;

        // Mirror once into GL's right-handed view space; the projection takes the mirror back out.
        var viewGl = camera.WorldToCameraMatrix * MirrorZ;
        var projectionGl = MirrorZ * camera.ProjectionMatrix * DepthToGl;
        var viewProj = viewGl * projectionGl;
        var frameView = new FrameView(camera, render, sun, viewProj, shadows, viewport, FrameSwitches(render, shadows));

        // Anti-aliased cameras draw multisampled and resolve into the scene target, which then goes on as without.
        var needs = Needs(list, render, camera);
        var samples = SamplesFor(camera, render);
        var multisampled = samples > 1 ? MultisampleTargetFor(viewport.W, viewport.H, samples) : null;
        var offscreen = needs != SceneCopies.None || multisampled != null;
        uint target = destination;
        if (offscreen)
        {
            var scene = SceneTargetFor(viewport.W, viewport.H);
            target = multisampled?.Fbo ?? scene.Fbo;
        }
        var drawViewport = offscreen ? new Viewport(0, 0, viewport.W, viewport.H) : viewport;
        BindTarget(target, drawViewport);

        Clear(camera, offscreen);
        overdraw?.BeginCamera(camera, frame, drawViewport.W, drawViewport.H);
        stats.Cameras++;
        cameraStamp++;

        draw.Instances.Upload(list.Instances);
        if (GlExtras.DepthFuncAvailable) GlExtras.DepthFunc(GlExtras.DepthLequal);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        Rlgl.DisableColorBlend();

        // Opaque surfaces; the copies that programs read are taken just before the first of them (and before any
        // blended surface), then the sky fills only what no surface covered.
        var state = new DrawState();
        var split = FirstReader(list.Opaque, needs);
        DrawOpaqueFirst(list.Opaque, split, draw, frameView, ref state, stats);
        var copied = false;
        if (offscreen && split < list.Opaque.Count)
        {
            TakeCopies(needs, viewport, drawViewport, multisampled);
            copied = true;
            state = new DrawState();
        }
        DrawBatches(list.Opaque, split, list.Opaque.Count, draw.Instances, frameView, ref state, stats);
        if (camera.ClearFlags == CameraClearFlags.Skybox) DrawSky(render.Settings, viewProj);
        state = new DrawState();
        if (offscreen && !copied) TakeCopies(needs, viewport, drawViewport, multisampled);
        DrawBatches(list.Transparent, draw.Instances, frameView, ref state, stats);

        if (offscreen)
        {
            var scene = SceneTargetFor(viewport.W, viewport.H);
            if (multisampled != null) Resolve(multisampled, scene, depth: (needs & SceneCopies.Passes) != 0);
            RunPasses(render, camera, scene, frameView, stats);
            // Cameras that keep what earlier ones drew lay their picture over it by its alpha.
            CopyQuad(scene.Colour, destination, viewport, blend: camera.ClearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing, depthToColour: false);
        }

        if (surfaceTarget != null) camera.TargetTexture!.MarkRendered();
    }

    private void TakeCopies(SceneCopies needs, Viewport viewport, Viewport drawViewport, MultisampleTarget? multisampled)
    {
        var scene = SceneTargetFor(viewport.W, viewport.H);
        if (multisampled != null && (needs & (SceneCopies.Opaque | SceneCopies.Depth)) != 0)
            Resolve(multisampled, scene, depth: (needs & SceneCopies.Depth) != 0);
        if ((needs & SceneCopies.Opaque) != 0) CopyScene(scene, colour: true, depth: false);
        if ((needs & SceneCopies.Depth) != 0) CopyScene(scene, colour: false, depth: true);
        BindTarget(multisampled?.Fbo ?? scene.Fbo, drawViewport);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        Rlgl.DisableColorBlend();
    }

    private static void Count(RenderStats stats, DrawList list)
    {
        var c = list.Counters;
        stats.Renderers += c.Renderers;
        stats.Culled += c.FrustumCulled + c.SmallCulled + c.LayerCulled;
        stats.SmallCulled += c.SmallCulled;
        stats.Instances += c.Instances;
    }

    /// <summary>The scissor rectangle of the target bound last.</summary>
    private Viewport scissor;

    private void BindTarget(uint fbo, Viewport v)
    {
        scissor = v;
        if (fbo == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(v.X, v.Y, v.W, v.H);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(v.X, v.Y, v.W, v.H);
    }

    private void PrepareScaledScreen(int w, int h)
    {
        if (scaledScreen.Id == 0 || scaledScreen.Texture.Width != w || scaledScreen.Texture.Height != h)
        {
            if (scaledScreen.Id != 0) Raylib.UnloadRenderTexture(scaledScreen);
            scaledScreen = Raylib.LoadRenderTexture(w, h);
            Rlgl.TextureParameters(scaledScreen.Texture.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        }
        Rlgl.EnableFramebuffer(scaledScreen.Id);
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        scaledActive = true;
    }

    private static void Clear(Camera camera, bool offscreen)
    {
        Rlgl.EnableDepthMask();
        if (offscreen && camera.ClearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing)
        {
            // The scene target starts see-through, so that only what this camera draws covers the destination.
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
            return;
        }
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
            {
                var (cr, cg, cb, ca) = camera.BackgroundColor.ToBytes();
                Rlgl.ClearColor(cr, cg, cb, ca);
                Rlgl.ClearScreenBuffers();
                break;
            }
            case CameraClearFlags.Skybox:
            case CameraClearFlags.Depth:
                // Depth now; the sky itself is drawn after the opaque surfaces, only where they left the far plane.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    private void DrawSky(RenderSettings settings, Matrix4x4 viewProj)
    {
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(sky.Id);
        Matrix4x4.Invert(viewProj, out var inverse);
        SetMatrix(skyInverseViewProj, inverse);
        SetColor3(skySkyColor, settings.SkyColor);
        SetColor3(skyHorizonColor, settings.HorizonColor);
        SetColor3(skyGroundColor, settings.AmbientGroundColor);
        if (overdraw != null) overdraw.Count(prepass: false, Rlgl.LoadDrawQuad);
        else Rlgl.LoadDrawQuad();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static RenderSurface SurfaceOf(RenderTexture rt)
    {
        if (rt.Surface is RenderSurface s && s.Matches(rt)) return s;
        rt.Surface?.Release();
        var made = new RenderSurface(rt.Width, rt.Height);
        rt.Surface = made;
        return made;
    }

    private void RestoreState()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        for (var slot = 7; slot >= 0; slot--)
        {
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.DisableTexture();
        }
        Rlgl.DisableScissorTest();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Width, Height);
    }

    private static void SetMatrix(int location, Matrix4x4 rowVector)
    {
        if (location < 0) return;
        // raylib hands its matrices to GL column by column; ours are row-vector, so the transpose goes over.
        Rlgl.SetUniformMatrix(location, Matrix4x4.Transpose(rowVector));
    }

    private static void SetVec3(int location, Vector3 v)
    {
        if (location < 0) return;
        Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static void SetVec4(int location, Vector4 v)
    {
        if (location < 0) return;
        Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    private static void SetVec2(int location, Vector2 v)
    {
        if (location < 0) return;
        Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec2, 1);
    }

    private static void SetColor3(int location, Color c) => SetVec3(location, new Vector3(c.R, c.G, c.B));

    private static void SetFloat(int location, float value)
    {
        if (location < 0) return;
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);
    }

    private static void SetInt(int location, int value)
    {
        if (location < 0) return;
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Int, 1);
    }

    public void Dispose()
    {
        timings.Report();
        overdraw?.Report();
        DisposeUploads();
        DisposeShadows();
        DisposePasses();
        foreach (var d in cameraDraws.Values) d.Dispose();
        cameraDraws.Clear();
        if (scaledScreen.Id != 0) Raylib.UnloadRenderTexture(scaledScreen);
        surface.Dispose();
        caster.Dispose();
        copy.Dispose();
        depthOnly.Dispose();
        Raylib.UnloadShader(sky);
        if (world != null) RenderWorld.Of(world).ScreenReader = null;
    }

    private readonly record struct Viewport(int X, int Y, int W, int H);

    /// <summary>
    /// What one camera's drawing needs besides its list: the camera, the world's settings, the sun, the shadows, and the
    /// program switches (<see cref="ProgramVariants"/>) the frame's light and fog ask for.
    /// </summary>
    private readonly record struct FrameView(Camera Camera, RenderWorld Render, Light? Sun, Matrix4x4 ViewProjGl, int ShadowCascades, Viewport Viewport, int Switches);
}
