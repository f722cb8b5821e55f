using System.Numerics;
using Pinecone.Content.Graybox;
using Pinecone.Content.Shaders;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;

namespace Pinecone.Content.Scenes;

/// <summary>Pieces both generated scenes use: the daylight, a camera, the sea and the roads' surfaces.</summary>
public static class SceneParts
{
    /// <summary>Daylight ambient of the coast: sky, equator and ground colours.</summary>
    public static readonly Color AmbientSky = new(0.54f, 0.67f, 0.86f);
    public static readonly Color AmbientEquator = new(0.49f, 0.58f, 0.72f);
    public static readonly Color AmbientGround = new(0.43f, 0.43f, 0.51f);

    /// <summary>The sun: a directional light in the east-south-east, made the scene's sun.</summary>
    public static Light Sun(World world, Vector3 position)
    {
        var o = world.CreateObject("Sun");
        o.Transform.SetPositionAndRotation(position, Pinecone.Engine.Maths.Euler(42f, -72f, 0f));
        var light = o.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 0.85f;
        light.Shadows = LightShadows.Soft;
        return light;
    }

    /// <summary>Daylight ambient, a soft haze that thickens with distance, the sky's colours, and the sun.</summary>
    public static void Daylight(World world, Light sun, float fogStart, float fogEnd)
    {
        var settings = RenderWorld.Of(world).Settings;
        settings.AmbientMode = AmbientMode.Trilight;
        settings.AmbientSkyColor = AmbientSky;
        settings.AmbientEquatorColor = AmbientEquator;
        settings.AmbientGroundColor = AmbientGround;
        settings.AmbientIntensity = 0.85f;
        settings.ReflectionIntensity = 1f;
        settings.Fog = true;
        settings.FogMode = FogMode.Linear;
        settings.FogColor = new Color(0.76f, 0.84f, 0.91f);
        settings.FogStartDistance = fogStart;
        settings.FogEndDistance = fogEnd;
        settings.SkyColor = new Color(0.4f, 0.62f, 0.9f);
        settings.HorizonColor = new Color(0.8f, 0.88f, 0.95f);
        settings.Sun = sun;
    }

    /// <summary>A perspective camera at <paramref name="position"/> looking at <paramref name="target"/>.</summary>
    public static Camera Camera(World world, string name, Vector3 position, Vector3 target, float fieldOfView, float near, float far)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.LookAt(target);
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        camera.NearClipPlane = near;
        camera.FarClipPlane = far;
        camera.ClearFlags = CameraClearFlags.Skybox;
        return camera;
    }

    /// <summary>
    /// The sea: a water plane <paramref name="size"/> metres square at sea level (its own mesh, so that its scale starts
    /// at 1) and a blue seabed below it (a unit plane scaled to the water's size), both under <paramref name="parent"/>.
    /// </summary>
    public static (SceneObject Water, SceneObject Seabed) Sea(SceneObject parent, Vector3 center, float size)
    {
        var world = parent.World;
        var kit = GrayboxKit.Of(world);
        var water = GrayboxKit.Node(world, parent, TownSceneNames.ShallowWater, new Vector3(center.X, TownLayout.SeaLevel, center.Z));
        var mesh = MeshShapes.Plane(size, size, 28, 28, TownSceneNames.ShallowWater);
        var renderer = GrayboxKit.Draw(water, mesh, CoastalWater());
        renderer.ShadowCasting = ShadowCasting.Off;
        var seabed = GrayboxKit.Shape(parent, TownSceneNames.Seabed, kit.UnitPlane, new Vector3(center.X, -8f, center.Z), new Vector3(size, 1f, size),
            kit.Paint("Blue seabed", GrayboxKit.Rgb(38, 92, 138)), Quaternion.Identity);
        var seabedRenderer = seabed.GetComponent<MeshRenderer>()!;
        seabedRenderer.ShadowCasting = ShadowCasting.Off;
        // The water is opaque and covers it: the seabed is kept (it is sized with the sea) but not drawn.
        seabedRenderer.Enabled = false;
        return (water, seabed);
    }

    /// <summary>
    /// The sea's material: the coastal water program, drawn opaque after the other opaque surfaces. Without a sea-surface
    /// grid every vertex swells at "_SwellFloor"; a grid's mesh brings its own weights and sets it to 0.
    /// </summary>
    public static Material CoastalWater()
    {
        CoastalWaterShader.Register();
        var m = new Material(CoastalWaterShader.Name, "Coastal water") { RenderQueue = 2500 };
        m.SetColor("_BaseColor", new Color(0.24f, 0.58f, 0.76f));
        m.SetColor("_DeepColor", new Color(0.10f, 0.34f, 0.56f));
        m.SetColor("_ShallowColor", new Color(0.26f, 0.64f, 0.74f));
        m.SetColor("_SkyReflection", new Color(0.74f, 0.84f, 0.93f));
        m.SetColor("_ReefColor", new Color(0.40f, 0.80f, 0.72f));
        m.SetFloat("_SwellFloor", 0.6f);
        return m;
    }

    /// <summary>A straight strip of road surface from <paramref name="from"/> to <paramref name="to"/> (x, z), its top at <paramref name="top"/>.</summary>
    public static SceneObject Strip(GrayboxKit kit, SceneObject parent, string name, Vector2 from, Vector2 to, float width, float top, Material material, float overlap = 0f)
    {
        var d = to - from;
        var length = d.Length() + overlap;
        var yaw = MathF.Atan2(d.X, d.Y) * Pinecone.Engine.Maths.Rad2Deg;
        var mid = (from + to) / 2f;
        return kit.Box(parent, name, new Vector3(mid.X, top - 0.03f, mid.Y), new Vector3(width, 0.06f, length), material, yaw);
    }

    /// <summary>The home's driveway from the spur road's junction to the road end and the path to the house.</summary>
    public static void Driveway(GrayboxKit kit, SceneObject parent)
    {
        var drive = TownLayout.HomeDriveway;
        var asphalt = kit.Paint("Driveway", GrayboxKit.Rgb(150, 146, 140));
        var path = kit.Paint("Home path", GrayboxKit.Rgb(214, 200, 176));
        Strip(kit, parent, "Driveway", drive[0], drive[1], 4f, 0.07f, asphalt, 4f);
        Strip(kit, parent, "Home path", drive[1], drive[2], 2f, 0.075f, path, 1f);
        kit.Box(parent, "Road end", new Vector3(drive[1].X, 0.04f, drive[1].Y), new Vector3(5f, 0.06f, 5f), asphalt);
    }
}
