using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pinecone.Desktop;
using Pinecone.Desktop.HostStandIn;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Raylib_cs;
using Color = Raylib_cs.Color;
using EngineMesh = Pinecone.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;
using Material = Raylib_cs.Material;

// The ceiling of the frame-rate benchmark: the game runs as usual (the same scene, account and host stand-in, so the
// same residents and buildings), and once it has settled the meshes and instances its first screen camera's draw list
// holds are drawn by bare raylib, one instanced call per batch, with nothing else: no GUI, no sky, no scene copies,
// no water program. "--lit" lights them with the sun and the ambient light and shadows them from the same cascades
// and casters (one depth pass per cascade, four taps); without it they are drawn unlit. Only the drawing is timed.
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

/// <summary>Draws the frozen draw list of the first screen camera with bare raylib and times only that.</summary>
internal sealed unsafe class CeilingBackend : IRenderBackend, IScreenReader, IDisposable
{
    public const int WarmFrames = 90;
    private const int Tile = 1024;
    private static readonly Matrix4x4 DepthToGl = new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);

    private readonly bool lit;
    private readonly int frames;
    private readonly Stopwatch clock = new();
    private readonly List<double> times = [];
    private readonly Dictionary<(EngineMesh, int), RlMesh?> meshes = [];
    private readonly List<Draw> draws = [];
    private readonly List<Draw>[] casterDraws = [[], [], [], []];
    private readonly Matrix4x4[] shadowMatrices = new Matrix4x4[4];
    private readonly ShadowCascade[] cascades = new ShadowCascade[4];
    private Shader surface, caster;
    private Material surfaceMaterial, casterMaterial;
    private int viewProjLoc, casterViewProjLoc;
    private uint shadowFbo, shadowMap;
    private int cascadeCount;
    private long frame;
    private Matrix4x4 viewProj;
    private bool frozen, drewCamera;
    private long triangles;

    public CeilingBackend(bool lit, int frames)
    {
        this.lit = lit;
        this.frames = frames;
    }

    public string? Report { get; private set; }

    private readonly record struct Draw(RlMesh Mesh, Matrix4x4[] Models, Color Colour, bool TwoSided);

    public void BeginFrame(World world)
    {
        RenderWorld.Of(world).ScreenReader = this;
        frame++;
        drewCamera = false;
        if (frozen) clock.Restart();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(120, 170, 220, 255));
    }

    public void RenderCamera(World world, Camera camera)
    {
        if (drewCamera || camera.TargetTexture != null) return;
        drewCamera = true;
        if (!frozen)
        {
            if (frame < WarmFrames) return;
            Freeze(world, camera);
            clock.Restart();
        }
        if (lit && cascadeCount > 0) DrawShadowMap();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(0); // the engine's front faces wind clockwise: GL's back faces
        Raylib.SetShaderValueMatrix(surface, viewProjLoc, Matrix4x4.Transpose(viewProj));
        if (lit)
        {
            for (var i = 0; i < cascadeCount; i++)
                Raylib.SetShaderValueMatrix(surface, Raylib.GetShaderLocation(surface, $"uShadowMatrix[{i}]"), Matrix4x4.Transpose(shadowMatrices[i]));
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(shadowMap);
            var slot = 1;
            Raylib.SetShaderValue(surface, Raylib.GetShaderLocation(surface, "uShadowMap"), &slot, ShaderUniformDataType.Int);
            Rlgl.ActiveTextureSlot(0);
        }
        foreach (var d in draws) DrawOne(d, surfaceMaterial, d.Colour);
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawOne(in Draw d, Material material, Color colour)
    {
        material.Maps[0].Color = colour;
        if (d.TwoSided) Rlgl.DisableBackfaceCulling();
        else Rlgl.EnableBackfaceCulling();
        Raylib.DrawMeshInstanced(d.Mesh, material, d.Models, d.Models.Length);
    }

    private void DrawShadowMap()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, Tile * cascadeCount, Tile);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < cascadeCount; i++)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(i * Tile, 0, Tile, Tile);
            Raylib.SetShaderValueMatrix(caster, casterViewProjLoc, Matrix4x4.Transpose(cascades[i].LightViewProjection * DepthToGl));
            foreach (var d in casterDraws[i]) Raylib.DrawMeshInstanced(d.Mesh, casterMaterial, d.Models, d.Models.Length);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    public void EndFrame(World world) => Rlgl.DrawRenderBatchActive();

    public void Present()
    {
        Raylib.EndDrawing();
        if (!frozen || !drewCamera) return;
        times.Add(clock.Elapsed.TotalMilliseconds);
        if (times.Count == frames) Finish();
    }

    private void Freeze(World world, Camera camera)
    {
        var render = RenderWorld.Of(world);
        var height = Raylib.GetRenderHeight();
        var list = new DrawList();
        list.Build(DrawView.Of(camera, height * camera.Rect.Height), render.Renderers, frame);
        viewProj = camera.WorldToCameraMatrix * camera.ProjectionMatrix * DepthToGl;
        triangles = Collect(list, draws, includeBlended: true);

        var sun = render.FindSun(render.Lights);
        var settings = render.Settings;
        surface = Raylib.LoadShaderFromMemory(Shaders.Vertex(lit), lit ? Shaders.LitFragment : Shaders.UnlitFragment);
        surface.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(surface, "instanceTransform");
        viewProjLoc = Raylib.GetShaderLocation(surface, "uViewProj");
        surfaceMaterial = Raylib.LoadMaterialDefault();
        surfaceMaterial.Shader = surface;
        if (lit)
        {
            var amb = settings.AmbientIntensity;
            Vec3(surface, "uSunDirection", sun?.Direction ?? -Vector3.UnitY);
            Vec3(surface, "uSunColor", sun != null ? new Vector3(sun.Radiance.R, sun.Radiance.G, sun.Radiance.B) : Vector3.Zero);
            Vec3(surface, "uAmbientSky", new Vector3(settings.AmbientSkyColor.R, settings.AmbientSkyColor.G, settings.AmbientSkyColor.B) * amb);
            Vec3(surface, "uAmbientEquator", new Vector3(settings.AmbientEquatorColor.R, settings.AmbientEquatorColor.G, settings.AmbientEquatorColor.B) * amb);
            Vec3(surface, "uAmbientGround", new Vector3(settings.AmbientGroundColor.R, settings.AmbientGroundColor.G, settings.AmbientGroundColor.B) * amb);
            if (sun != null && sun.Shadows != LightShadows.None && ShadowCascades.CountOf(render.Pipeline) > 0)
                cascadeCount = ShadowCascades.Compute(camera, sun.Direction, render.Pipeline, Tile, cascades);
            if (cascadeCount > 0) MakeShadows(camera, render, sun!);
        }
        frozen = true;
    }

    private void MakeShadows(Camera camera, RenderWorld render, Light sun)
    {
        caster = Raylib.LoadShaderFromMemory(Shaders.CasterVertex, Shaders.CasterFragment);
        caster.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(caster, "instanceTransform");
        casterViewProjLoc = Raylib.GetShaderLocation(caster, "uViewProj");
        casterMaterial = Raylib.LoadMaterialDefault();
        casterMaterial.Shader = caster;
        shadowMap = Rlgl.LoadTextureDepth(Tile * cascadeCount, Tile, false);
        shadowFbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(shadowFbo, shadowMap, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.TextureParameters(shadowMap, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(shadowMap, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        var sx = 1f / cascadeCount;
        var far = new Vector4(float.MaxValue);
        for (var i = 0; i < cascadeCount; i++)
        {
            var c = cascades[i];
            var list = new DrawList();
            list.BuildCasters(new DrawView(c.LightViewProjection, c.Center, sun.CullingMask, Tile, 1f / c.Radius, true), render.Renderers, frame);
            Collect(list, casterDraws[i], includeBlended: false);
            var atlas = new Matrix4x4(0.5f * sx, 0, 0, 0, 0, 0.5f, 0, 0, 0, 0, 1, 0, 0.5f * sx + i * sx, 0.5f, 0, 1);
            shadowMatrices[i] = c.LightViewProjection * atlas;
            far[i] = c.Far;
        }
        Vec4(surface, "uShadowFar", far);
        Vec3(surface, "uCameraPosition", camera.Transform.Position);
        Vec3(surface, "uCameraForward", camera.Transform.Forward);
        Vec4(surface, "uShadowParams", new Vector4(1f / (Tile * cascadeCount), 1f / Tile, cascadeCount, Math.Clamp(sun.ShadowStrength, 0f, 1f)));
        Vec4(surface, "uShadowBias", new Vector4(
            Bias(cascades[0]), cascadeCount > 1 ? Bias(cascades[1]) : 0, cascadeCount > 2 ? Bias(cascades[2]) : 0, cascadeCount > 3 ? Bias(cascades[3]) : 0));
    }

    private static float Bias(in ShadowCascade c) => MathF.Max(0.05f, 2.5f * c.TexelWorld) / (ShadowCascades.CasterReach + 2f * c.Radius);

    /// <summary>One raylib draw per batch (the batch's first colour), with the instances' matrices transposed for raylib.</summary>
    private long Collect(DrawList list, List<Draw> into, bool includeBlended)
    {
        long tris = 0;
        var batches = includeBlended ? list.Opaque.Concat(list.Transparent) : list.Opaque;
        foreach (var batch in batches)
        {
            var key = (batch.Key.Mesh, batch.Key.Submesh);
            if (!meshes.TryGetValue(key, out var rl)) meshes[key] = rl = Upload(batch.Key.Mesh, batch.Key.Submesh);
            if (rl is not { } mesh || batch.Count == 0) continue;
            var models = new Matrix4x4[batch.Count];
            for (var k = 0; k < batch.Count; k++) models[k] = Matrix4x4.Transpose(list.Instances[batch.Start + k].Model);
            var (r, g, b, _) = list.Instances[batch.Start].Color.ToBytes();
            into.Add(new Draw(mesh, models, new Color(r, g, b, (byte)255), batch.Key.Kind.TwoSided));
            tris += (long)mesh.TriangleCount * batch.Count;
        }
        return tris;
    }

    private void Finish()
    {
        var warm = times.Skip(Math.Min(10, times.Count / 3)).Order().ToArray();
        var mean = warm.Average();
        var p95 = warm[Math.Min(warm.Length - 1, (int)Math.Ceiling(warm.Length * 0.95) - 1)];
        var casterCalls = casterDraws.Sum(d => d.Count);
        Report = string.Create(CultureInfo.InvariantCulture,
            $"CEILING mode={(lit ? "lit" : "unlit")} window={Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()} frames={times.Count} mean_ms={mean:0.000} p95_ms={p95:0.000} fps={1000.0 / mean:0.0} draw_calls={draws.Count} instances={draws.Sum(d => d.Models.Length)} shadow_draw_calls={casterCalls} cascades={cascadeCount} triangles={triangles}");
    }

    private static void Vec3(Shader s, string name, Vector3 v)
    {
        Rlgl.EnableShader(s.Id);
        Rlgl.SetUniform(Raylib.GetShaderLocation(s, name), &v, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.DisableShader();
    }

    private static void Vec4(Shader s, string name, Vector4 v)
    {
        Rlgl.EnableShader(s.Id);
        Rlgl.SetUniform(Raylib.GetShaderLocation(s, name), &v, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.DisableShader();
    }

    /// <summary>One submesh as a raylib mesh (16-bit indices; larger meshes are left out of the ceiling).</summary>
    private static RlMesh? Upload(EngineMesh source, int submesh)
    {
        var n = source.VertexCount;
        var tris = source.GetTriangles(submesh);
        if (n == 0 || n > 65535 || tris.Length == 0) return null;
        var mesh = new RlMesh(n, tris.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var nn = mesh.NormalsAs<Vector3>();
        var c = mesh.ColorsAs<Color>();
        var ix = mesh.IndicesAs<ushort>();
        for (var i = 0; i < n; i++)
        {
            v[i] = source.Vertices[i];
            nn[i] = source.Normals?[i] ?? Vector3.UnitY;
            var (r, g, b, a) = source.Colors is { } colours ? colours[i].ToBytes() : ((byte)255, (byte)255, (byte)255, (byte)255);
            c[i] = new Color(r, g, b, a);
        }
        for (var i = 0; i < tris.Length; i++) ix[i] = (ushort)tris[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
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
        foreach (var m in meshes.Values)
            if (m is { } mesh) Raylib.UnloadMesh(mesh);
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
        if (shadowMap != 0) Rlgl.UnloadTexture(shadowMap);
    }
}

internal static class Shaders
{
    public static string Vertex(bool lit) => """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 8) in mat4 instanceTransform; // clear of the locations raylib binds by name
        uniform mat4 uViewProj;
        out vec3 vWorld;
        out vec3 vNormal;
        out vec4 vColor;
        """ + (lit ? """

        uniform mat4 uShadowMatrix[4];
        out vec3 vShadow[4];
        """ : "") + """

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vWorld = world.xyz;
            vNormal = mat3(instanceTransform) * vertexNormal;
            vColor = vertexColor;
        """ + (lit ? """

            for (int i = 0; i < 4; i++) vShadow[i] = (uShadowMatrix[i] * world).xyz;
        """ : "") + """

            gl_Position = uViewProj * world;
        }
        """;

    public const string UnlitFragment = """
        #version 330
        in vec3 vWorld;
        in vec3 vNormal;
        in vec4 vColor;
        uniform vec4 colDiffuse;
        out vec4 fragColor;
        void main() { fragColor = vec4(vColor.rgb * colDiffuse.rgb, 1.0); }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 vWorld;
        in vec3 vNormal;
        in vec4 vColor;
        in vec3 vShadow[4];
        uniform vec4 colDiffuse;
        uniform vec3 uSunDirection, uSunColor, uAmbientSky, uAmbientEquator, uAmbientGround, uCameraPosition, uCameraForward;
        uniform vec4 uShadowFar, uShadowParams, uShadowBias;
        uniform sampler2D uShadowMap;
        out vec4 fragColor;
        float tap(vec2 uv, float depth) { return depth > texture(uShadowMap, uv).r ? 0.0 : 1.0; }
        void main()
        {
            vec3 n = normalize(gl_FrontFacing ? -vNormal : vNormal);
            float viewDepth = dot(vWorld - uCameraPosition, uCameraForward);
            int c = int(viewDepth > uShadowFar.x) + int(viewDepth > uShadowFar.y) + int(viewDepth > uShadowFar.z);
            float lit = 1.0;
            if (c < int(uShadowParams.z))
            {
                vec3 s = c == 0 ? vShadow[0] : c == 1 ? vShadow[1] : c == 2 ? vShadow[2] : vShadow[3];
                float bias = c == 0 ? uShadowBias.x : c == 1 ? uShadowBias.y : c == 2 ? uShadowBias.z : uShadowBias.w;
                float depth = s.z - bias;
                vec2 h = 0.5 * uShadowParams.xy;
                lit = 0.25 * (tap(s.xy - h, depth) + tap(s.xy + vec2(h.x, -h.y), depth) + tap(s.xy + vec2(-h.x, h.y), depth) + tap(s.xy + h, depth));
                lit = mix(1.0, lit, uShadowParams.w);
            }
            vec3 ambient = n.y >= 0.0 ? mix(uAmbientEquator, uAmbientSky, n.y) : mix(uAmbientEquator, uAmbientGround, -n.y);
            vec3 light = ambient + uSunColor * max(dot(n, -uSunDirection), 0.0) * lit;
            fragColor = vec4(vColor.rgb * colDiffuse.rgb * light, 1.0);
        }
        """;

    public const string CasterVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceTransform; // clear of the locations raylib binds by name
        uniform mat4 uViewProj;
        void main() { gl_Position = uViewProj * (instanceTransform * vec4(vertexPosition, 1.0)); }
        """;

    public const string CasterFragment = """
        #version 330
        out vec4 fragColor;
        void main() { fragColor = vec4(1.0); }
        """;
}
