using System.Numerics;

namespace Pinecone.Engine.Rendering;

/// <summary>
/// Draws a mesh deformed by bones: each vertex follows up to four bone transforms, by its <see cref="BoneWeight"/>, from
/// the pose the mesh was bound in (<see cref="Mesh.BindPoses"/>, one per bone). Skinning runs on the CPU:
/// <see cref="BakeMesh"/> writes the deformed vertices into a mesh that can be read back.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Transform?[] bones = [];
    // The skinned result and its scratch belong to this renderer alone: a copy of the renderer makes its own.
    [NonSerialized] private Mesh? drawn;
    [NonSerialized] private long bakedFrame = -1;
    [NonSerialized] private int bakedVersion;
    [NonSerialized] private Matrix4x4?[] skinScratch = [];

    /// <summary>The bound mesh (with bone weights and bind poses).</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>A copy of the bone list; bone i moves the vertices weighted to index i.</summary>
    public Transform?[] Bones
    {
        get => (Transform?[])bones.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            bones = (Transform?[])value.Clone();
        }
    }

    public int BoneCount => bones.Length;

    /// <summary>The bone the renderer's bounds follow (the skeleton's root); null: the renderer's own transform.</summary>
    public Transform? RootBone { get; set; }

    /// <summary>Whether the backend skins the mesh every frame even when no camera sees it.</summary>
    public bool UpdateWhenOffscreen { get; set; }

    /// <summary>Bounds of the mesh in the renderer's space, as bound (set by content or taken from the mesh).</summary>
    public Bounds? LocalBoundsOverride { get; set; }

    public override Bounds LocalBounds => LocalBoundsOverride ?? SharedMesh?.Bounds ?? default;

    /// <summary>
    /// Writes the skinned mesh into <paramref name="target"/>: vertices and normals in this renderer's space, the other
    /// channels and the triangles copied from the bound mesh. Without <paramref name="useScale"/> the renderer's scale
    /// is left out (the vertices are relative to its position and rotation only); with it they are in its full local
    /// space, so that drawing them with the renderer's transform shows the skinned shape.
    /// A vertex whose weights name no valid bone keeps its bound position. Reuses the target's arrays when they fit.
    /// </summary>
    public void BakeMesh(Mesh target, bool useScale = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var source = SharedMesh;
        if (source == null)
        {
            target.Clear();
            return;
        }

        var t = Transform;
        Matrix4x4 toRenderer;
        if (useScale) toRenderer = t.WorldToLocal;
        else if (!Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position), out toRenderer)) toRenderer = Matrix4x4.Identity;

        var skin = SkinMatrices(source, toRenderer);
        var src = source.Vertices;
        var srcNormals = source.Normals;
        var weights = source.BoneWeights;
        var n = src.Length;

        var positions = target.VertexCount == n && !ReferenceEquals(target.Vertices, src) ? target.Vertices : new Vector3[n];
        var normals = srcNormals == null ? null : target.Normals is { } tn && tn.Length == n && !ReferenceEquals(tn, srcNormals) ? tn : new Vector3[n];

        for (var i = 0; i < n; i++)
        {
            var m = weights == null ? (Matrix4x4?)null : Blend(weights[i], skin);
            if (m is { } blend)
            {
                positions[i] = Vector3.Transform(src[i], blend);
                if (normals != null)
                {
                    var normal = Vector3.TransformNormal(srcNormals![i], blend);
                    normals[i] = normal.LengthSquared() > 1e-20f ? Vector3.Normalize(normal) : srcNormals[i];
                }
            }
            else
            {
                positions[i] = src[i];
                if (normals != null) normals[i] = srcNormals![i];
            }
        }

        if (target.VertexCount != n || !ReferenceEquals(target.Vertices, positions)) target.Vertices = positions;
        target.Normals = normals;
        target.Uv = source.Uv;
        target.Uv2 = source.Uv2;
        target.Colors = source.Colors;
        if (target.SubMeshCount != source.SubMeshCount) target.SubMeshCount = source.SubMeshCount;
        for (var s = 0; s < source.SubMeshCount; s++)
            if (!ReferenceEquals(target.GetTriangles(s), source.GetTriangles(s))) target.SetTriangles(source.GetTriangles(s), s);
        target.RecalculateBounds();
        target.MarkChanged();
    }

    /// <summary>The mesh the backend draws this frame: the bound mesh skinned into the renderer's full local space.</summary>
    public Mesh? BakeForDrawing() => BakeForDrawing(-1);

    /// <summary>
    /// As <see cref="BakeForDrawing()"/>, but skins at most once for one <paramref name="frame"/> (a negative frame
    /// always skins), so that several views of one frame share the bake.
    /// </summary>
    public Mesh? BakeForDrawing(long frame)
    {
        if (SharedMesh == null) return null;
        if (SharedMesh.BoneWeights == null || bones.Length == 0) return SharedMesh;
        if (drawn != null && frame >= 0 && frame == bakedFrame && bakedVersion == drawn.Version) return drawn;
        drawn ??= NewDrawnMesh();
        BakeMesh(drawn, useScale: true);
        bakedFrame = frame;
        bakedVersion = drawn.Version;
        return drawn;
    }

    /// <summary>
    /// The box to cull with before skinning: the last drawn skin's bounds (a frame behind at most), else
    /// <see cref="LocalBounds"/>.
    /// </summary>
    public Bounds DrawnBounds => drawn != null && drawn.VertexCount > 0 ? drawn.Bounds : LocalBounds;

    private Mesh NewDrawnMesh()
    {
        var m = new Mesh((SharedMesh?.Name ?? "Skinned") + " (Skinned)");
        m.MarkDynamic();
        return m;
    }

    /// <summary>Per bone: bind pose, then the bone's world pose, then into the renderer's space (null for a missing bone).</summary>
    private Matrix4x4?[] SkinMatrices(Mesh source, Matrix4x4 toRenderer)
    {
        var binds = source.BindPoses ?? [];
        if (skinScratch.Length != bones.Length) skinScratch = new Matrix4x4?[bones.Length];
        var skin = skinScratch;
        Array.Clear(skin);
        for (var b = 0; b < bones.Length; b++)
        {
            var bone = bones[b];
            if (bone == null || bone.SceneObject.IsDestroyed) continue;
            var bind = b < binds.Length ? binds[b] : Matrix4x4.Identity;
            skin[b] = bind * bone.LocalToWorld * toRenderer;
        }
        return skin;
    }

    private static Matrix4x4? Blend(in BoneWeight w, Matrix4x4?[] skin)
    {
        var sum = default(Matrix4x4);
        var total = 0f;
        Add(ref sum, ref total, w.BoneIndex0, w.Weight0, skin);
        Add(ref sum, ref total, w.BoneIndex1, w.Weight1, skin);
        Add(ref sum, ref total, w.BoneIndex2, w.Weight2, skin);
        Add(ref sum, ref total, w.BoneIndex3, w.Weight3, skin);
        if (total <= 1e-6f) return null;
        return total == 1f ? sum : sum * (1f / total);

        static void Add(ref Matrix4x4 sum, ref float total, int index, float weight, Matrix4x4?[] skin)
        {
            if (weight <= 0 || (uint)index >= (uint)skin.Length || skin[index] is not { } m) return;
            sum += m * weight;
            total += weight;
        }
    }
}
