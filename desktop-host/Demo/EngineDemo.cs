/*
 * Builds a repeatable test scene in code. Register stores a builder under SceneName; when it runs,
 * Build creates everything below one root object and the optional callback then receives that
 * root. The box count sets extent, which in turn sizes the ground, the scatter, the orbit and the
 * map view, so these stay in proportion. After the build only OrbitCamera moves anything, from its
 * late update.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;

namespace Pinecone.Desktop.Demo;

/// <summary>
/// The scene "engine-demo": a ground plane, coloured boxes on a seeded scatter, a sphere, a ring of line, a directional
/// light, an orbiting camera and a small top-down map camera in the corner.
/// </summary>
public static partial class EngineDemo
{
    public const string SceneName = "engine-demo";

    /// <summary>Layer of the ground, which the map camera leaves out.</summary>
    public const int GroundLayer = 8;

    private static readonly Color[] Palette =
    [
        new(0.91f, 0.36f, 0.29f), new(0.96f, 0.71f, 0.25f), new(0.42f, 0.73f, 0.38f), new(0.29f, 0.56f, 0.85f),
        new(0.62f, 0.42f, 0.80f), new(0.95f, 0.55f, 0.68f), new(0.36f, 0.78f, 0.76f), new(0.85f, 0.85f, 0.80f),
    ];

    /// <summary>
    /// Registers the scene with <paramref name="boxes"/> boxes. <paramref name="decorate"/>, when given, runs after the
    /// scene is built with its root object (to add, say, a GUI label).
    /// </summary>
    public static void Register(World world, int boxes, Action<World, SceneObject>? decorate = null)
        => world.Scenes.Register(SceneName, w =>
        {
            var root = Build(w, boxes);
            decorate?.Invoke(w, root);
        });

    /// <summary>Builds the scene into <paramref name="world"/> and returns its root.</summary>
    public static SceneObject Build(World world, int boxes)
    {
        var root = world.CreateObject("Engine demo");
        // Light and fog are set on the world's render settings, not on an object below root. With
        // 300 boxes the camera orbits about 46 units from its target, nearer than the fog's start
        // at 60, so the middle stays clear and distant boxes fade.
        var render = RenderWorld.Of(world).Settings;
        render.AmbientMode = AmbientMode.Trilight;
        render.AmbientSkyColor = new Color(0.52f, 0.62f, 0.75f);
        render.AmbientEquatorColor = new Color(0.40f, 0.42f, 0.44f);
        render.AmbientGroundColor = new Color(0.22f, 0.20f, 0.18f);
        render.Fog = true;
        render.FogMode = FogMode.Linear;
        render.FogColor = new Color(0.78f, 0.86f, 0.93f);
        render.FogStartDistance = 60f;
        render.FogEndDistance = 180f;

        var sun = world.CreateObject("Sun", root);
        sun.Transform.Rotation = Maths.Euler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 0.9f;
        light.Shadows = LightShadows.Soft;

        // Half the side of the scatter square. It grows with the square root of the count to keep
        // the density about even: 300 boxes give about 38.1, and up to 185 boxes the floor of 30
        // applies.
        var extent = MathF.Max(30f, MathF.Sqrt(boxes) * 2.2f);
        // The boxes' centres span 2 x extent, so a side of 2.4 x extent leaves a margin of 0.2 x
        // extent on each side.
        var ground = Shape(world, root, "Ground", MeshShapes.Plane(extent * 2.4f, extent * 2.4f, 8, 8), new Material { Color = new Color(0.47f, 0.62f, 0.36f) });
        ground.Layer = GroundLayer;

        var boxMesh = MeshShapes.Box();
        var materials = Palette.Select((c, i) => new Material(Material.DefaultShader, "Box " + i) { Color = c }).ToArray();
        // The fixed seed gives the same layout on each run. Each box takes five draws in the order
        // height, width, x, z, angle; adding or moving a draw rearranges the field.
        var random = new Random(20260101);
        var field = world.CreateObject("Boxes", root);
        for (var i = 0; i < boxes; i++)
        {
            var height = 0.6f + (float)random.NextDouble() * 3.4f;
            var width = 0.6f + (float)random.NextDouble() * 1.4f;
            // All boxes share one mesh and the palette's eight materials, so box 8 uses the same
            // material as box 0; changing a material recolours each box that uses it.
            var box = Shape(world, field, "Box " + i, boxMesh, materials[i % materials.Length]);
            box.Transform.LocalScale = new Vector3(width, height, width);
            var at = new Vector2((float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f) * extent;
            // Keeps box centres at least 6 units from the middle, clear of the ring of radius 4. A
            // draw at (3, 0) moves out to (6, 0); the small nudge gives a draw of exactly (0, 0) a
            // direction, since normalising a zero vector yields NaN.
            if (at.Length() < 6f) at = Vector2.Normalize(at + new Vector2(0.01f, 0)) * 6f;
            box.Transform.LocalPosition = new Vector3(at.X, height * 0.5f, at.Y);
            box.Transform.LocalRotation = Maths.Euler(0f, (float)random.NextDouble() * 90f, 0f);
        }

        var sphere = Shape(world, root, "Sphere", MeshShapes.Sphere(2f, 32, 20), new Material { Color = new Color(0.95f, 0.95f, 0.97f) });
        sphere.Transform.LocalPosition = new Vector3(0, 2f, 0);

        var ring = world.CreateObject("Ring", root);
        var line = ring.AddComponent<LineRenderer>();
        line.Loop = true;
        line.StartWidth = line.EndWidth = 0.25f;
        line.StartColor = new Color(1f, 0.85f, 0.2f);
        line.EndColor = new Color(1f, 0.4f, 0.2f);
        line.SharedMaterial = new Material("Pinecone/Unlit");
        var points = new Vector3[48];
        for (var i = 0; i < points.Length; i++)
        {
            // The 48 points lie 7.5 degrees apart and the last stops at 352.5; Loop closes the
            // gap, so the first point is not repeated.
            var a = 2f * MathF.PI * i / points.Length;
            points[i] = new Vector3(MathF.Sin(a) * 4f, 0.1f, MathF.Cos(a) * 4f);
        }
        line.SetPositions(points);

        var cameraObject = world.CreateObject("Main camera", root);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClipPlane = 400f;
        camera.ClearFlags = CameraClearFlags.Skybox;
        var orbit = cameraObject.AddComponent<OrbitCamera>();
        // With 300 boxes the radius is about 41.9 and the height 18.9; from 615 boxes on the
        // radius stays at 60.
        orbit.Radius = MathF.Min(extent * 1.1f, 60f);
        orbit.Height = orbit.Radius * 0.45f;
        // Places the camera at once, so that it has a valid pose before its first late update.
        orbit.Apply(0f);

        var mapObject = world.CreateObject("Map camera", root);
        // Looking straight down from 100 with clip planes at 1 and 200, the camera covers heights
        // from 99 down to -100.
        mapObject.Transform.Position = new Vector3(0, 100f, 0);
        mapObject.Transform.Rotation = Maths.Euler(90f, 0f, 0f);
        var map = mapObject.AddComponent<Camera>();
        map.Orthographic = true;
        map.OrthographicSize = extent;
        map.NearClipPlane = 1f;
        map.FarClipPlane = 200f;
        map.Depth = 1f;
        // Fractions of the screen: 0.76 + 0.22 and 0.70 + 0.28 both end at 0.98, which leaves a 2%
        // margin.
        map.Rect = new Rect(0.76f, 0.70f, 0.22f, 0.28f);
        map.ClearFlags = CameraClearFlags.SolidColor;
        map.BackgroundColor = new Color(0.16f, 0.18f, 0.22f);
        // Clears bit 8 only, so the inset shows boxes, sphere and ring on the plain background
        // colour.
        map.CullingMask = ~(1 << GroundLayer);
        return root;
    }

    private static SceneObject Shape(World world, SceneObject parent, string name, Mesh mesh, Material material)
    {
        var o = world.CreateObject(name, parent);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }
}

/// <summary>Circles the origin at a fixed radius and height, looking at it, one turn every <see cref="Period"/> seconds of unscaled time.</summary>
public sealed class OrbitCamera : Component
{
    public float Radius { get; set; } = 40f;
    public float Height { get; set; } = 18f;
    public float Period { get; set; } = 40f;
    public Vector3 Centre { get; set; } = new(0, 1f, 0);

    protected override void OnLateUpdate() => Apply(Time.UnscaledTime);

    public void Apply(float time)
    {
        // The angle comes from absolute time, not from summed steps, so the frame rate does not
        // affect it, but changing Period during a run makes the camera jump. Period must not be 0.
        // With a Period of 40, time 0 puts the camera at -Z of Centre and time 10 at +X.
        var a = 2f * MathF.PI * time / Period;
        Transform.Position = Centre + new Vector3(MathF.Sin(a) * Radius, Height, -MathF.Cos(a) * Radius);
        Transform.LookAt(Centre);
    }
}
