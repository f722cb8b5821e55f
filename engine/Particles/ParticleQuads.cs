using System.Numerics;
using Pinecone.Engine.Rendering;

namespace Pinecone.Engine.Particles;

/// <summary>
/// Draws the particles of the system on its object as camera-facing quads through an unlit mesh on the same object,
/// rebuilt before each camera renders: the effect's own sprite drawing, for a renderer that draws meshes only.
/// </summary>
public sealed class ParticleQuads : Component
{
    /// <summary>The most quads one system draws.</summary>
    public const int MaxQuads = 512;

    private readonly ParticleQuad[] quads = new ParticleQuad[MaxQuads];
    private ParticleSystem? system;
    private Mesh? mesh;

    /// <summary>Created: the mesh, drawn by a mesh renderer on this object with the unlit material given.</summary>
    public static ParticleQuads Attach(SceneObject o, Material material)
    {
        ArgumentNullException.ThrowIfNull(o);
        o.AddComponent<MeshFilter>();
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.ShadowCasting = ShadowCasting.Off;
        renderer.ReceiveShadows = false;
        return o.AddComponent<ParticleQuads>();
    }

    /// <summary>Before a camera renders: the quads of the live particles, facing that camera.</summary>
    protected override void OnBeforeCameraRender(Camera camera)
    {
        system ??= GetComponent<ParticleSystem>();
        var filter = GetComponent<MeshFilter>();
        if (system == null || filter == null) return;
        if (mesh == null)
        {
            mesh = new Mesh("Particle quads");
            mesh.MarkDynamic();
            filter.SharedMesh = mesh;
        }
        var n = system.GetRenderQuads(quads);
        var toLocal = Matrix4x4.Invert(Transform.LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        var right = Vector3.TransformNormal(Vector3.Transform(Vector3.UnitX, camera.Transform.Rotation), toLocal);
        var up = Vector3.TransformNormal(Vector3.Transform(Vector3.UnitY, camera.Transform.Rotation), toLocal);
        var vertices = new Vector3[n * 4];
        var colors = new Color[n * 4];
        var uv = new Vector2[n * 4];
        var triangles = new int[n * 6];
        for (var i = 0; i < n; i++)
        {
            var q = quads[i];
            var c = Vector3.Transform(q.Position, toLocal);
            var spin = q.Rotation3D.Z;
            var (sin, cos) = MathF.SinCos(spin);
            var r = (right * cos + up * sin) * (q.Size * 0.5f);
            var u = (up * cos - right * sin) * (q.Size * 0.5f);
            var s = 4 * i;
            vertices[s] = c - r - u; vertices[s + 1] = c - r + u; vertices[s + 2] = c + r - u; vertices[s + 3] = c + r + u;
            var color = new Color(q.Color.X, q.Color.Y, q.Color.Z, q.Color.W);
            colors[s] = colors[s + 1] = colors[s + 2] = colors[s + 3] = color;
            uv[s] = new Vector2(0f, 0f); uv[s + 1] = new Vector2(0f, 1f); uv[s + 2] = new Vector2(1f, 0f); uv[s + 3] = new Vector2(1f, 1f);
            var t = 6 * i;
            triangles[t] = s; triangles[t + 1] = s + 1; triangles[t + 2] = s + 2;
            triangles[t + 3] = s + 2; triangles[t + 4] = s + 1; triangles[t + 5] = s + 3;
        }
        mesh.Clear();
        mesh.Vertices = vertices;
        mesh.Colors = colors;
        mesh.Uv = uv;
        mesh.Triangles = triangles;
        mesh.RecalculateBounds();
    }
}
