using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;
using Raylib_cs;
using Color = Pinecone.Engine.Rendering.Color;
using Material = Pinecone.Engine.Rendering.Material;
using Mesh = Pinecone.Engine.Rendering.Mesh;
using Texture2D = Pinecone.Engine.Rendering.Texture2D;

namespace Pinecone.Desktop.Rendering;

/// <summary>
/// Draws a world's cameras through raylib's GL layer. Renderers sharing a mesh, submesh, texture and shader kind are
/// drawn as one instanced batch (per-instance matrix and colour), so the draw-call count follows the number of distinct
/// meshes, not objects. Meshes and textures are uploaded once and again when their version changes; GPU objects unused
/// for a while are freed.
/// <para>
/// The engine's space is left-handed; GL's view space is right-handed. The view transform mirrors z once (and the
/// projection mirrors it back), and the front-face winding is flipped: the engine's clockwise front faces are the
/// faces GL culls as its back faces.
/// </para>
/// </summary>
public sealed unsafe class RaylibBackend : IRenderBackend, IScreenReader, IDisposable
{
    private const int InstanceFloats = 20;
    private const int EvictAfterFrames = 300;

    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>Clip depth from [0, 1] to GL's [−1, 1] (row-vector: z' = 2z − w).</summary>
    private static readonly Matrix4x4 DepthToGl = new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, 2, 0,
        0, 0, -1, 1);

    private readonly Func<IReadOnlyList<IDesktopLayer>> layers;
    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<LineRenderer, (Mesh Mesh, long Frame)> lineMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Material, MaterialInfo> materials = new(ReferenceEqualityComparer.Instance);
    private readonly List<Renderer> renderers = [];
    private readonly List<Light> lights = [];
    private readonly Dictionary<BatchKey, Batch> batches = [];
    private readonly List<Batch> batchOrder = [];
    private readonly List<TransparentDraw> transparent = [];
    private readonly Stopwatch drawClock = new();
    private float[] sortKeys = [];
    private Renderer[] sorted = [];
    private float[] instanceData = new float[InstanceFloats * 1024];
    private uint instanceVbo;
    private int instanceCapacityBytes;
    private Shader surface;
    private Shader sky;
    private SurfaceLocations loc;
    private int skyInverseViewProj, skySkyColor, skyHorizonColor, skyGroundColor;
    private RenderTexture2D scaledScreen;
    private bool scaledActive;
    private long frame;
    private long collectedFrame = -1;
    private bool inFrame;
    private World? world;

    internal RaylibBackend(Func<IReadOnlyList<IDesktopLayer>> layers)
    {
        this.layers = layers;
        surface = Raylib.LoadShaderFromMemory(SceneShaders.SurfaceVertex, SceneShaders.SurfaceFragment);
        sky = Raylib.LoadShaderFromMemory(SceneShaders.SkyVertex, SceneShaders.SkyFragment);
        if (surface.Id == Rlgl.GetShaderIdDefault() || sky.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The scene shaders did not compile on this graphics device.");
        loc = new SurfaceLocations(surface);
        skyInverseViewProj = Raylib.GetShaderLocation(sky, "uInverseViewProj");
        skySkyColor = Raylib.GetShaderLocation(sky, "uSkyColor");
        skyHorizonColor = Raylib.GetShaderLocation(sky, "uHorizonColor");
        skyGroundColor = Raylib.GetShaderLocation(sky, "uGroundColor");
        EnsureInstanceCapacity(InstanceFloats * 1024 * sizeof(float));
    }

    public int Width => Raylib.GetRenderWidth();
    public int Height => Raylib.GetRenderHeight();

    public void BeginFrame(World world)
    {
        this.world = world;
        frame++;
        inFrame = true;
        var render = RenderWorld.Of(world);
        render.ScreenReader = this;
        render.Stats.BeginFrame();
        drawClock.Restart();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        scaledActive = false;
        Collect(world);
        drawClock.Stop();
    }

    public void RenderCamera(World world, Camera camera)
    {
        drawClock.Start();
        try
        {
            if (!inFrame || collectedFrame != frame) Collect(world);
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
        foreach (var layer in layers())
        {
            try { layer.Paint(world); }
            catch (Exception ex) { Log.Error($"DESKTOP layer_failed layer={layer.GetType().Name} step=paint", ex); }
        }
        Rlgl.DrawRenderBatchActive();
        inFrame = false;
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
    internal void Present() => Raylib.EndDrawing();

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

    private void Collect(World world)
    {
        renderers.Clear();
        lights.Clear();
        RenderWorld.Collect(world, renderers, lights);
        collectedFrame = frame;
    }

    private void DrawCamera(World world, Camera camera)
    {
        var render = RenderWorld.Of(world);
        var stats = render.Stats;
        Rlgl.DrawRenderBatchActive();

        // Target: the camera's texture, the scaled screen, or the screen.
        int targetW, targetH;
        RenderSurface? surfaceTarget = null;
        if (camera.TargetTexture is { } rt)
        {
            surfaceTarget = SurfaceOf(rt);
            Rlgl.EnableFramebuffer(surfaceTarget.Target.Id);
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
                Rlgl.EnableFramebuffer(scaledScreen.Id);
                targetW = w;
                targetH = h;
            }
            else
            {
                Rlgl.DisableFramebuffer();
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
        Rlgl.Viewport(x0, y0, x1 - x0, y1 - y0);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);

        // Mirror once into GL's right-handed view space; the projection takes the mirror back out.
        var viewGl = camera.WorldToCameraMatrix * MirrorZ;
        var projectionGl = MirrorZ * camera.ProjectionMatrix * DepthToGl;
        var viewProj = viewGl * projectionGl;

        Clear(camera, render.Settings, viewProj);
        stats.Cameras++;

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        Rlgl.DisableColorBlend();

        Rlgl.EnableShader(surface.Id);
        stats.SetPassCalls++;
        SetMatrix(loc.ViewProj, viewProj);
        SetLighting(render, camera);

        BuildBatches(camera, stats);
        DrawBatches(stats, camera.ClearFlags == CameraClearFlags.Skybox ? render.Settings : null, viewProj);
        DrawLines(camera, stats);

        if (surfaceTarget != null) camera.TargetTexture!.MarkRendered();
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

    private void Clear(Camera camera, RenderSettings settings, Matrix4x4 viewProj)
    {
        Rlgl.EnableDepthMask();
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
                // Depth now; the sky itself is drawn after the opaque surfaces, only where they left the far plane.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
            case CameraClearFlags.Depth:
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
        Rlgl.EnableShader(sky.Id);
        Matrix4x4.Invert(viewProj, out var inverse);
        SetMatrix(skyInverseViewProj, inverse);
        SetColor3(skySkyColor, settings.SkyColor);
        SetColor3(skyHorizonColor, settings.HorizonColor);
        SetColor3(skyGroundColor, settings.AmbientGroundColor);
        Rlgl.LoadDrawQuad();
        Rlgl.EnableShader(surface.Id);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void SetLighting(RenderWorld render, Camera camera)
    {
        var settings = render.Settings;
        var sun = render.FindSun(lights);
        var sunDir = sun?.Direction ?? new Vector3(0, -1, 0);
        var sunColor = sun?.Radiance ?? Color.Black;
        SetVec3(loc.SunDirection, sunDir);
        SetColor3(loc.SunColor, sunColor);

        var amb = settings.AmbientIntensity;
        SetColor3(loc.AmbientSky, settings.AmbientSkyColor * amb);
        SetColor3(loc.AmbientEquator, settings.AmbientEquatorColor * amb);
        SetColor3(loc.AmbientGround, settings.AmbientGroundColor * amb);
        SetInt(loc.AmbientFlat, settings.AmbientMode == AmbientMode.Flat ? 1 : 0);

        var points = stackalloc float[4 * SceneShaders.MaxPointLights];
        var pointColors = stackalloc float[3 * SceneShaders.MaxPointLights];
        var count = 0;
        foreach (var l in lights)
        {
            if (l.Type == LightType.Directional || count == SceneShaders.MaxPointLights) continue;
            var p = l.Transform.Position;
            points[count * 4] = p.X; points[count * 4 + 1] = p.Y; points[count * 4 + 2] = p.Z; points[count * 4 + 3] = MathF.Max(l.Range, 1e-3f);
            var c = l.Radiance;
            pointColors[count * 3] = c.R; pointColors[count * 3 + 1] = c.G; pointColors[count * 3 + 2] = c.B;
            count++;
        }
        SetInt(loc.PointCount, count);
        if (count > 0)
        {
            Rlgl.SetUniform(loc.PointPositionRange, points, (int)ShaderUniformDataType.Vec4, count);
            Rlgl.SetUniform(loc.PointColor, pointColors, (int)ShaderUniformDataType.Vec3, count);
        }

        var fogMode = !settings.Fog ? 0 : settings.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        SetInt(loc.FogMode, fogMode);
        SetColor3(loc.FogColor, settings.FogColor);
        SetVec3(loc.FogParams, new Vector3(settings.FogDensity, settings.FogStartDistance, settings.FogEndDistance));
        SetVec3(loc.CameraPosition, camera.Transform.Position);
    }

    private void BuildBatches(Camera camera, RenderStats stats)
    {
        foreach (var b in batchOrder) b.Count = 0;
        transparent.Clear();
        var frustum = camera.Frustum;
        var cameraPosition = camera.Transform.Position;

        // Near to far, so that the depth test spares the shading of hidden surfaces.
        if (sortKeys.Length < renderers.Count)
        {
            sortKeys = new float[renderers.Count * 2];
            sorted = new Renderer[renderers.Count * 2];
        }
        for (var i = 0; i < renderers.Count; i++)
        {
            sortKeys[i] = Vector3.DistanceSquared(renderers[i].Transform.Position, cameraPosition);
            sorted[i] = renderers[i];
        }
        Array.Sort(sortKeys, sorted, 0, renderers.Count);

        for (var index = 0; index < renderers.Count; index++)
        {
            var renderer = sorted[index];
            if (renderer is LineRenderer || renderer.ShadowCasting == ShadowCasting.ShadowsOnly) continue;
            if (renderer.IsDestroyed || !camera.SeesLayer(renderer.Layer)) continue;
            Mesh? mesh = renderer switch
            {
                MeshRenderer mr => mr.Mesh,
                SkinnedMeshRenderer sr => sr.BakeForDrawing(),
                _ => null,
            };
            if (mesh == null || mesh.VertexCount == 0) continue;
            var model = renderer.Transform.LocalToWorld;
            if (!frustum.Intersects(Renderer.TransformBounds(mesh.Bounds, model))) continue;
            var gpu = Upload(mesh, stats);
            stats.Renderers++;

            var slots = Math.Min(renderer.MaterialCount, gpu.SubMeshCount);
            var block = renderer.HasPropertyBlock;
            for (var s = 0; s < slots; s++)
            {
                var material = renderer.GetDrawnMaterial(s);
                if (material == null) continue;
                var info = InfoOf(material);
                var color = block ? renderer.GetDrawnColor(s) : info.Color;
                var texture = block ? renderer.GetDrawnTexture(s) : info.Texture;
                var twoSided = block ? renderer.GetDrawnFloat(s, "_Cull", 2f) == 0f : info.TwoSided;
                var key = new BatchKey(gpu, s, texture, info.Unlit, twoSided);
                if (material.IsTransparent)
                {
                    transparent.Add(new TransparentDraw(key, model, color, Vector3.DistanceSquared(model.Translation, cameraPosition)));
                    continue;
                }
                if (!batches.TryGetValue(key, out var batch))
                {
                    batch = new Batch(key);
                    batches[key] = batch;
                    batchOrder.Add(batch);
                }
                batch.Add(model, color);
                batch.LastUsedFrame = frame;
            }
        }
    }

    private void DrawBatches(RenderStats stats, RenderSettings? sky, Matrix4x4 viewProj)
    {
        var total = transparent.Count;
        foreach (var b in batchOrder) total += b.Count;
        if (total == 0)
        {
            if (sky != null) DrawSky(sky, viewProj);
            return;
        }
        if (instanceData.Length < total * InstanceFloats) instanceData = new float[total * InstanceFloats * 2];

        var offset = 0;
        foreach (var b in batchOrder)
        {
            if (b.Count == 0) continue;
            b.Offset = offset;
            b.Data.AsSpan(0, b.Count * InstanceFloats).CopyTo(instanceData.AsSpan(offset * InstanceFloats));
            offset += b.Count;
        }
        transparent.Sort(static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared));
        var transparentStart = offset;
        foreach (var t in transparent)
        {
            WriteInstance(instanceData.AsSpan(offset * InstanceFloats), t.Model, t.Color);
            offset++;
        }
        EnsureInstanceCapacity(offset * InstanceFloats * sizeof(float));
        fixed (float* p = instanceData) Rlgl.UpdateVertexBuffer(instanceVbo, p, offset * InstanceFloats * sizeof(float), 0);

        BatchKey? bound = null;
        foreach (var b in batchOrder)
        {
            if (b.Count == 0) continue;
            Draw(b.Key, b.Offset, b.Count, ref bound, stats);
        }
        if (sky != null)
        {
            DrawSky(sky, viewProj);
            bound = null;
        }

        if (transparent.Count > 0)
        {
            Rlgl.EnableColorBlend();
            Rlgl.DisableDepthMask();
            for (var i = 0; i < transparent.Count; i++) Draw(transparent[i].Key, transparentStart + i, 1, ref bound, stats);
            Rlgl.EnableDepthMask();
            Rlgl.DisableColorBlend();
        }
    }

    private void Draw(BatchKey key, int firstInstance, int count, ref BatchKey? bound, RenderStats stats)
    {
        if (bound is not { } previous || previous.Texture != key.Texture || previous.Unlit != key.Unlit || previous.TwoSided != key.TwoSided)
        {
            SetInt(loc.Unlit, key.Unlit ? 1 : 0);
            if (key.Texture != null && TextureId(key.Texture, stats) is uint id and not 0)
            {
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(id);
                SetInt(loc.UseTexture, 1);
                SetInt(loc.Texture, 0);
            }
            else
            {
                SetInt(loc.UseTexture, 0);
            }
            if (key.TwoSided) Rlgl.DisableBackfaceCulling();
            else Rlgl.EnableBackfaceCulling();
            stats.SetPassCalls++;
            bound = key;
        }

        var stride = InstanceFloats * sizeof(float);
        foreach (var chunk in key.Mesh.Chunks)
        {
            var (start, indexCount) = chunk.Ranges[key.Submesh];
            if (indexCount == 0) continue;
            Rlgl.EnableVertexArray(chunk.Vao);
            Rlgl.EnableVertexBuffer(instanceVbo);
            for (uint i = 0; i < 5; i++)
            {
                var attribute = GpuMesh.InstanceAttribute + i;
                Rlgl.SetVertexAttribute(attribute, 4, Rlgl.FLOAT, false, stride, firstInstance * stride + (int)i * 16);
                Rlgl.EnableVertexAttribute(attribute);
                Rlgl.SetVertexAttributeDivisor(attribute, 1);
            }
            Rlgl.DrawVertexArrayElementsInstanced(start, indexCount, null, count);
            stats.DrawCalls++;
            stats.Triangles += (long)indexCount / 3 * count;
            stats.Vertices += (long)chunk.VertexCount * count;
        }
        stats.Batches++;
    }

    private void DrawLines(Camera camera, RenderStats stats)
    {
        var any = false;
        foreach (var renderer in renderers)
        {
            if (renderer is not LineRenderer line || line.PositionCount < 2 || !camera.SeesLayer(line.Layer)) continue;
            if (!lineMeshes.TryGetValue(line, out var entry))
            {
                var m = new Mesh("Line");
                m.MarkDynamic();
                entry = (m, frame);
            }
            lineMeshes[line] = (entry.Mesh, frame);
            BuildRibbon(line, camera, entry.Mesh);
            if (entry.Mesh.VertexCount == 0) continue;
            if (!any)
            {
                any = true;
                Rlgl.EnableColorBlend();
            }
            var gpu = Upload(entry.Mesh, stats);
            var tint = line.GetDrawnMaterial(0)?.Color ?? Color.White;
            WriteInstance(instanceData, Matrix4x4.Identity, tint);
            fixed (float* p = instanceData) Rlgl.UpdateVertexBuffer(instanceVbo, p, InstanceFloats * sizeof(float), 0);
            BatchKey? bound = null;
            Draw(new BatchKey(gpu, 0, line.GetDrawnTexture(0), true, true), 0, 1, ref bound, stats);
            stats.Renderers++;
        }
        if (any) Rlgl.DisableColorBlend();
    }

    /// <summary>Two vertices a point, spread across the strip, facing the camera.</summary>
    private static void BuildRibbon(LineRenderer line, Camera camera, Mesh mesh)
    {
        var points = line.GetWorldPositions();
        if (line.Loop && points.Length > 2) points = [.. points, points[0]];
        var n = points.Length;
        var eye = camera.Transform.Position;
        var verts = mesh.VertexCount == n * 2 ? mesh.Vertices : new Vector3[n * 2];
        var colors = new Color[n * 2];
        var uv = new Vector2[n * 2];
        var normals = new Vector3[n * 2];
        for (var i = 0; i < n; i++)
        {
            var t = n == 1 ? 0 : (float)i / (n - 1);
            var prev = points[Math.Max(0, i - 1)];
            var next = points[Math.Min(n - 1, i + 1)];
            var along = next - prev;
            var toEye = eye - points[i];
            var side = Vector3.Cross(along, toEye);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
            var half = line.WidthAt(t) * 0.5f;
            verts[i * 2] = points[i] - side * half;
            verts[i * 2 + 1] = points[i] + side * half;
            colors[i * 2] = colors[i * 2 + 1] = line.ColorAt(t);
            uv[i * 2] = new Vector2(t, 0);
            uv[i * 2 + 1] = new Vector2(t, 1);
            normals[i * 2] = normals[i * 2 + 1] = toEye.LengthSquared() > 1e-12f ? Vector3.Normalize(toEye) : Vector3.UnitY;
        }
        var tris = new int[(n - 1) * 6];
        for (var i = 0; i < n - 1; i++)
        {
            var a = i * 2;
            tris[i * 6] = a; tris[i * 6 + 1] = a + 1; tris[i * 6 + 2] = a + 3;
            tris[i * 6 + 3] = a; tris[i * 6 + 4] = a + 3; tris[i * 6 + 5] = a + 2;
        }
        mesh.Vertices = verts;
        mesh.Normals = normals;
        mesh.Colors = colors;
        mesh.Uv = uv;
        mesh.Triangles = tris;
        mesh.RecalculateBounds();
    }

    /// <summary>What the backend reads of a material, cached until the material changes.</summary>
    private MaterialInfo InfoOf(Material material)
    {
        if (materials.TryGetValue(material, out var info) && info.Version == material.Version && info.Shader == material.Shader) return info;
        info = new MaterialInfo(material.Version, material.Shader, material.Color, material.MainTexture,
            material.Shader.Contains("Unlit", StringComparison.OrdinalIgnoreCase),
            material.TryGetFloat("_Cull", out var cull) && cull == 0f, frame);
        materials[material] = info;
        return info;
    }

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
        Rlgl.DisableTexture();
        Rlgl.DisableScissorTest();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Width, Height);
    }

    private void Evict()
    {
        if (frame % 60 != 0) return;
        foreach (var (mesh, gpu) in meshes.ToArray())
        {
            if (frame - gpu.LastUsedFrame < EvictAfterFrames) continue;
            gpu.Dispose();
            meshes.Remove(mesh);
        }
        foreach (var (texture, gpu) in textures.ToArray())
        {
            if (frame - gpu.LastUsedFrame < EvictAfterFrames) continue;
            gpu.Dispose();
            textures.Remove(texture);
        }
        if (materials.Count > 4096) materials.Clear();
        for (var i = batchOrder.Count - 1; i >= 0; i--)
        {
            var b = batchOrder[i];
            if (frame - b.LastUsedFrame < EvictAfterFrames) continue;
            batches.Remove(b.Key);
            batchOrder.RemoveAt(i);
        }
        foreach (var (line, entry) in lineMeshes.ToArray())
            if (frame - entry.Frame >= EvictAfterFrames || line.IsDestroyed) lineMeshes.Remove(line);
    }

    private void EnsureInstanceCapacity(int bytes)
    {
        if (bytes <= instanceCapacityBytes) return;
        if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
        var capacity = Math.Max(bytes, instanceCapacityBytes * 2);
        instanceVbo = Rlgl.LoadVertexBuffer(null, capacity, true);
        instanceCapacityBytes = capacity;
    }

    private static void WriteInstance(Span<float> into, in Matrix4x4 model, Color color)
    {
        MemoryMarshal.Write(MemoryMarshal.AsBytes(into), in model);
        into[16] = color.R; into[17] = color.G; into[18] = color.B; into[19] = color.A;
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

    private static void SetColor3(int location, Color c) => SetVec3(location, new Vector3(c.R, c.G, c.B));

    private static void SetInt(int location, int value)
    {
        if (location < 0) return;
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Int, 1);
    }

    public void Dispose()
    {
        foreach (var gpu in meshes.Values) gpu.Dispose();
        meshes.Clear();
        foreach (var gpu in textures.Values) gpu.Dispose();
        textures.Clear();
        if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
        instanceVbo = 0;
        if (scaledScreen.Id != 0) Raylib.UnloadRenderTexture(scaledScreen);
        Raylib.UnloadShader(surface);
        Raylib.UnloadShader(sky);
        if (world != null) RenderWorld.Of(world).ScreenReader = null;
    }

    private readonly record struct BatchKey(GpuMesh Mesh, int Submesh, Texture? Texture, bool Unlit, bool TwoSided)
    {
        public bool Equals(BatchKey other) => ReferenceEquals(Mesh, other.Mesh) && Submesh == other.Submesh && ReferenceEquals(Texture, other.Texture) && Unlit == other.Unlit && TwoSided == other.TwoSided;
        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(Mesh), Submesh, Texture == null ? 0 : RuntimeHelpers.GetHashCode(Texture), Unlit, TwoSided);
    }

    private readonly record struct MaterialInfo(int Version, string Shader, Color Color, Texture? Texture, bool Unlit, bool TwoSided, long Frame);

    private readonly record struct TransparentDraw(BatchKey Key, Matrix4x4 Model, Color Color, float DistanceSquared);

    /// <summary>Instances of one batch key gathered for the current camera.</summary>
    private sealed class Batch(BatchKey key)
    {
        public BatchKey Key { get; } = key;
        public float[] Data = new float[InstanceFloats * 16];
        public int Count;
        public int Offset;
        public long LastUsedFrame;

        public void Add(in Matrix4x4 model, Color color)
        {
            if ((Count + 1) * InstanceFloats > Data.Length) Array.Resize(ref Data, Data.Length * 2);
            WriteInstance(Data.AsSpan(Count * InstanceFloats), model, color);
            Count++;
        }
    }

    private readonly struct SurfaceLocations(Shader s)
    {
        public readonly int ViewProj = Raylib.GetShaderLocation(s, "uViewProj");
        public readonly int SunDirection = Raylib.GetShaderLocation(s, "uSunDirection");
        public readonly int SunColor = Raylib.GetShaderLocation(s, "uSunColor");
        public readonly int AmbientSky = Raylib.GetShaderLocation(s, "uAmbientSky");
        public readonly int AmbientEquator = Raylib.GetShaderLocation(s, "uAmbientEquator");
        public readonly int AmbientGround = Raylib.GetShaderLocation(s, "uAmbientGround");
        public readonly int AmbientFlat = Raylib.GetShaderLocation(s, "uAmbientFlat");
        public readonly int PointCount = Raylib.GetShaderLocation(s, "uPointCount");
        public readonly int PointPositionRange = Raylib.GetShaderLocation(s, "uPointPositionRange");
        public readonly int PointColor = Raylib.GetShaderLocation(s, "uPointColor");
        public readonly int FogMode = Raylib.GetShaderLocation(s, "uFogMode");
        public readonly int FogColor = Raylib.GetShaderLocation(s, "uFogColor");
        public readonly int FogParams = Raylib.GetShaderLocation(s, "uFogParams");
        public readonly int CameraPosition = Raylib.GetShaderLocation(s, "uCameraPosition");
        public readonly int Unlit = Raylib.GetShaderLocation(s, "uUnlit");
        public readonly int UseTexture = Raylib.GetShaderLocation(s, "uUseTexture");
        public readonly int Texture = Raylib.GetShaderLocation(s, "uTexture");
    }
}
