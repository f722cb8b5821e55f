using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;

namespace Pinecone.Content.Graybox;

/// <summary>
/// The shared pieces of the generated scenes: unit meshes that every graybox part scales (so the backend draws them in
/// batches) and flat-colour materials by name. One kit per world, made on first use.
/// </summary>
public sealed class GrayboxKit
{
    private readonly Dictionary<string, Material> materials = new(StringComparer.Ordinal);

    private GrayboxKit()
    {
    }

    /// <summary>A 1 m cube centred on its origin.</summary>
    public Mesh UnitBox { get; } = MeshShapes.Box(Vector3.One, "Graybox box");

    /// <summary>A cylinder of radius 0.5 m and height 1 m, centred on its origin.</summary>
    public Mesh UnitCylinder { get; } = MeshShapes.Cylinder(0.5f, 1f, 20, "Graybox cylinder");

    /// <summary>A sphere of radius 0.5 m.</summary>
    public Mesh UnitSphere { get; } = MeshShapes.Sphere(0.5f, 16, 10, "Graybox sphere");

    /// <summary>A 1 m square facing up.</summary>
    public Mesh UnitPlane { get; } = MeshShapes.Plane(1f, 1f, 1, 1, "Graybox plane");

    public static GrayboxKit Of(World world)
    {
        if (!world.Services.TryGet<GrayboxKit>(out var kit))
        {
            kit = new GrayboxKit();
            world.Services.Set(kit);
        }
        return kit;
    }

    /// <summary>The opaque lit material of that name, made with <paramref name="color"/> the first time it is asked for.</summary>
    public Material Paint(string name, Color color)
    {
        if (!materials.TryGetValue(name, out var material))
        {
            material = new Material(Material.DefaultShader, name);
            material.SetColor("_BaseColor", color);
            materials.Add(name, material);
        }
        return material;
    }

    /// <summary>A blended material (water, glass, haze); <paramref name="color"/>'s alpha is its opacity.</summary>
    public Material Glaze(string name, Color color)
    {
        if (!materials.TryGetValue(name, out var material))
        {
            material = new Material(Material.DefaultShader, name) { RenderQueue = Material.TransparentQueue };
            material.SetColor("_BaseColor", color);
            materials.Add(name, material);
        }
        return material;
    }

    /// <summary>A box whose centre is <paramref name="center"/> in the parent's space.</summary>
    public SceneObject Box(SceneObject parent, string name, Vector3 center, Vector3 size, Material material, float yaw = 0f)
        => Shape(parent, name, UnitBox, center, size, material, Maths.Euler(0f, yaw, 0f));

    /// <summary>A box standing on <paramref name="foot"/> (its bottom face's centre).</summary>
    public SceneObject Block(SceneObject parent, string name, Vector3 foot, Vector3 size, Material material, float yaw = 0f)
        => Box(parent, name, foot + new Vector3(0f, size.Y / 2f, 0f), size, material, yaw);

    /// <summary>A box turned by <paramref name="rotation"/> about its centre.</summary>
    public SceneObject Box(SceneObject parent, string name, Vector3 center, Vector3 size, Material material, Quaternion rotation)
        => Shape(parent, name, UnitBox, center, size, material, rotation);

    /// <summary>An upright cylinder standing on <paramref name="foot"/>.</summary>
    public SceneObject Post(SceneObject parent, string name, Vector3 foot, float radius, float height, Material material)
        => Shape(parent, name, UnitCylinder, foot + new Vector3(0f, height / 2f, 0f), new Vector3(radius * 2f, height, radius * 2f), material, Quaternion.Identity);

    /// <summary>A cylinder of the given diameter and length whose axis is turned by <paramref name="rotation"/> (from up).</summary>
    public SceneObject Rod(SceneObject parent, string name, Vector3 center, float radius, float length, Material material, Quaternion rotation)
        => Shape(parent, name, UnitCylinder, center, new Vector3(radius * 2f, length, radius * 2f), material, rotation);

    public SceneObject Ball(SceneObject parent, string name, Vector3 center, Vector3 size, Material material)
        => Shape(parent, name, UnitSphere, center, size, material, Quaternion.Identity);

    /// <summary>A flat rectangle facing up, centred on <paramref name="center"/>.</summary>
    public SceneObject Sheet(SceneObject parent, string name, Vector3 center, Vector2 size, Material material, float yaw = 0f)
        => Shape(parent, name, UnitPlane, center, new Vector3(size.X, 1f, size.Y), material, Maths.Euler(0f, yaw, 0f));

    /// <summary>An object drawing <paramref name="mesh"/> at the given local pose and scale.</summary>
    public static SceneObject Shape(SceneObject parent, string name, Mesh mesh, Vector3 position, Vector3 scale, Material material, Quaternion rotation)
    {
        var o = parent.World.CreateObject(name, parent);
        o.Transform.SetLocalPositionAndRotation(position, rotation);
        o.Transform.LocalScale = scale;
        Draw(o, mesh, material);
        return o;
    }

    /// <summary>Gives <paramref name="o"/> a mesh filter and renderer.</summary>
    public static MeshRenderer Draw(SceneObject o, Mesh mesh, Material material)
    {
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>An empty object at a local position, turned by <paramref name="yaw"/> degrees about up.</summary>
    public static SceneObject Node(World world, SceneObject? parent, string name, Vector3 position, float yaw = 0f)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.SetLocalPositionAndRotation(position, Maths.Euler(0f, yaw, 0f));
        return o;
    }

    /// <summary>A box mesh of its own size, centred on <paramref name="center"/> (for objects whose scale must stay 1).</summary>
    public static Mesh BoxMesh(Vector3 size, Vector3 center, string name)
    {
        var mesh = MeshShapes.Box(size, name);
        mesh.Vertices = mesh.Vertices.Select(v => v + center).ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Colour from 0-255 components.</summary>
    public static Color Rgb(int r, int g, int b, float alpha = 1f) => new(r / 255f, g / 255f, b / 255f, alpha);
}
