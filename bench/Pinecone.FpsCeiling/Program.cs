using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pinecone.Content.Scenes;
using Pinecone.Desktop.Demo;
using Pinecone.Engine;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Raylib_cs;
using EngineMesh = Pinecone.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;
using Color = Raylib_cs.Color;

// The ceiling of the frame-rate benchmark: the meshes and draw calls the game's draw list makes for a scene's first
// camera, drawn by bare raylib (one instanced call per batch, a flat shader, no shadows, sky, GUI or game logic).
// Usage: pinecone-fps-ceiling --scene NAME [--window WxH] [--frames N] [--demo-boxes N]
var scene = "ArrivalOpening506";
int width = 1280, height = 720, frames = 300, boxes = 300;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--scene": scene = args[i + 1]; break;
        case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--demo-boxes": boxes = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--window":
            var parts = args[i + 1].Split('x');
            width = int.Parse(parts[0], CultureInfo.InvariantCulture);
            height = int.Parse(parts[1], CultureInfo.InvariantCulture);
            break;
    }
}

// Build the scene headless and let it settle, then take its draw list.
var world = new World(new WorldOptions { RandomSeed = 1 });
PlatformServices.Of(world).SetScreenSize(width, height);
ContentScenes.RegisterAll(world);
EngineDemo.Register(world, boxes);
if (!world.LoadSceneImmediate(scene))
{
    Console.Error.WriteLine($"unknown scene {scene}");
    return 2;
}
for (var i = 0; i < 60; i++) world.Step(1f / 30f);
var camera = world.Cameras.FirstOrDefault();
if (camera == null)
{
    Console.Error.WriteLine("the scene has no camera");
    return 2;
}
var list = new DrawList();
list.Build(DrawView.Of(camera, height), RenderWorld.Of(world).Renderers, 1);

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(width, height, "ceiling");
Raylib.SetTargetFPS(0);
var shader = Raylib.LoadShaderFromMemory(Ceiling.Vertex, Ceiling.Fragment);
unsafe { shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform"); }
var viewProjLoc = Raylib.GetShaderLocation(shader, "uViewProj");
var material = Raylib.LoadMaterialDefault();
material.Shader = shader;

var draws = new List<(RlMesh Mesh, Matrix4x4[] Models, Vector4 Colour)>();
var meshes = new Dictionary<(EngineMesh, int), RlMesh>();
long triangles = 0;
foreach (var batch in list.Opaque.Concat(list.Transparent))
{
    var key = (batch.Key.Mesh, batch.Key.Submesh);
    if (!meshes.TryGetValue(key, out var rl))
    {
        if (Ceiling.Upload(batch.Key.Mesh, batch.Key.Submesh) is not { } made) continue;
        rl = made;
        meshes[key] = rl;
    }
    var models = new Matrix4x4[batch.Count];
    for (var k = 0; k < batch.Count; k++) models[k] = list.Instances[batch.Start + k].Model;
    var c = list.Instances[batch.Start].Color;
    draws.Add((rl, models, new Vector4(c.R, c.G, c.B, 1f)));
    triangles += (long)rl.TriangleCount * batch.Count;
}

var depthToGl = new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);
var viewProj = camera.WorldToCameraMatrix * camera.ProjectionMatrix * depthToGl;
var times = new List<double>(frames);
var clock = new Stopwatch();
for (var f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
    clock.Restart();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(120, 170, 220, 255));
    Rlgl.DrawRenderBatchActive();
    Rlgl.EnableDepthTest();
    Raylib.SetShaderValueMatrix(shader, viewProjLoc, Matrix4x4.Transpose(viewProj));
    foreach (var (mesh, models, colour) in draws)
    {
        unsafe { material.Maps[0].Color = new Color((byte)(colour.X * 255), (byte)(colour.Y * 255), (byte)(colour.Z * 255), (byte)255); }
        Raylib.DrawMeshInstanced(mesh, material, models, models.Length);
    }
    Raylib.EndDrawing();
    times.Add(clock.Elapsed.TotalMilliseconds);
}
Raylib.CloseWindow();

var warm = times.Skip(Math.Min(10, times.Count / 3)).Order().ToArray();
var mean = warm.Average();
var p95 = warm[Math.Min(warm.Length - 1, (int)Math.Ceiling(warm.Length * 0.95) - 1)];
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"CEILING scene={scene} window={width}x{height} frames={times.Count} mean_ms={mean:0.000} p95_ms={p95:0.000} fps={1000.0 / mean:0.0} draw_calls={draws.Count} triangles={triangles}"));
return 0;

internal static unsafe class Ceiling
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 uViewProj;
        out vec3 vNormal;
        out vec4 vColor;
        void main()
        {
            vNormal = mat3(instanceTransform) * vertexNormal;
            vColor = vertexColor;
            gl_Position = uViewProj * (instanceTransform * vec4(vertexPosition, 1.0));
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 vNormal;
        in vec4 vColor;
        uniform vec4 colDiffuse;
        out vec4 fragColor;
        void main()
        {
            float light = 0.55 + 0.45 * abs(normalize(vNormal).y);
            fragColor = vec4(vColor.rgb * colDiffuse.rgb * light, 1.0);
        }
        """;

    /// <summary>One submesh as a raylib mesh (16-bit indices; larger meshes are left out of the ceiling).</summary>
    public static RlMesh? Upload(EngineMesh source, int submesh)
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
}
