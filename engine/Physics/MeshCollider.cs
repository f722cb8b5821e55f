using System.Numerics;
using Pinecone.Engine.Rendering;

namespace Pinecone.Engine.Physics;

/// <summary>Where a ray met a collider: the world point, its distance along the ray and the face's unit normal.</summary>
public readonly record struct RaycastHit(Vector3 Point, float Distance, Vector3 Normal);

/// <summary>
/// A collider made of a mesh's triangles, tested in world space against rays (both faces count). Only ray tests: the
/// engine has no physics simulation.
/// </summary>
public sealed class MeshCollider : Component
{
    /// <summary>The mesh whose triangles collide; null collides with nothing.</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>
    /// The nearest hit of <paramref name="ray"/> within <paramref name="maxDistance"/>; false when it misses, the
    /// collider is disabled or inactive, or it has no mesh.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (SharedMesh is not { } mesh || !Enabled || !SceneObject.ActiveInHierarchy) return false;
        var matrix = Transform.LocalToWorld;
        var vertices = mesh.Vertices;
        var best = float.PositiveInfinity;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var triangles = mesh.GetTriangles(s);
            for (var i = 0; i + 2 < triangles.Length; i += 3)
            {
                var a = Vector3.Transform(vertices[triangles[i]], matrix);
                var b = Vector3.Transform(vertices[triangles[i + 1]], matrix);
                var c = Vector3.Transform(vertices[triangles[i + 2]], matrix);
                if (!Intersect(ray, a, b, c, out var t) || t > maxDistance || t >= best) continue;
                best = t;
                var normal = Vector3.Cross(b - a, c - a);
                hit = new RaycastHit(ray.GetPoint(t), t, normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY);
            }
        }
        return best < float.PositiveInfinity;
    }

    /// <summary>Möller–Trumbore ray/triangle test; <paramref name="t"/> is the distance along the ray (ahead only).</summary>
    public static bool Intersect(Ray ray, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(ray.Direction, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-9f) return false;
        var inv = 1f / det;
        var s = ray.Origin - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(ray.Direction, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }
}
