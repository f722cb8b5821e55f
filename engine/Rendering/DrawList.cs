using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pinecone.Engine.Rendering;

/// <summary>Where a draw list looks from: the view-projection to cull with, the eye, the layers and the pixel scale.</summary>
public readonly record struct DrawView(Matrix4x4 ViewProjection, Vector3 Position, int CullingMask, float PixelHeight, float ProjectionScale, bool Orthographic)
{
    /// <summary>The view of <paramref name="camera"/> drawing <paramref name="pixelHeight"/> pixels high.</summary>
    public static DrawView Of(Camera camera, float pixelHeight)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var projection = camera.ProjectionMatrix;
        return new DrawView(camera.ViewProjectionMatrix, camera.Transform.Position, camera.CullingMask, pixelHeight,
            MathF.Abs(projection.M22), camera.Orthographic);
    }

    /// <summary>Whether the view draws objects of <paramref name="layer"/>.</summary>
    public bool SeesLayer(int layer) => (uint)layer < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>Pixels across the screen that a sphere of <paramref name="radius"/> at <paramref name="center"/> covers (infinite when the eye is inside it).</summary>
    public float PixelSize(Vector3 center, float radius)
    {
        var scale = radius * ProjectionScale * PixelHeight;
        if (Orthographic) return scale;
        var d = Vector3.Distance(center, Position);
        return d <= radius ? float.PositiveInfinity : scale / d;
    }
}

/// <summary>One instance of a batch: the object's matrix (row-vector, local to world) and its colour (80 bytes, 20 floats).</summary>
[System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
public struct DrawInstance
{
    public Matrix4x4 Model;
    public Color Color;
}

/// <summary>
/// What can be drawn together: one mesh and submesh with one texture and one material kind, and whether shadows fall on
/// it. A material with its own program joins its material and property block to the key (their values are uniforms);
/// the built-in surface takes its colour per instance, so any materials of one kind and texture batch together.
/// </summary>
public readonly struct DrawBatchKey : IEquatable<DrawBatchKey>
{
    public DrawBatchKey(Mesh mesh, int submesh, Texture? texture, MaterialKind kind, bool receiveShadows, Material? material = null, MaterialPropertyBlock? block = null, bool moving = false)
    {
        Moving = moving;
        Mesh = mesh;
        Submesh = submesh;
        Texture = texture;
        Kind = kind;
        ReceiveShadows = receiveShadows;
        Material = kind.Program != null ? material : null;
        Block = kind.Program != null ? block : null;
    }

    public Mesh Mesh { get; }
    public int Submesh { get; }
    public Texture? Texture { get; }
    public MaterialKind Kind { get; }
    public bool ReceiveShadows { get; }

    /// <summary>Shadow casters only: the batch of casters that moved (or changed their mesh) lately, apart from the still ones.</summary>
    public bool Moving { get; }

    /// <summary>The material whose values a program reads (null for the built-in surface).</summary>
    public Material? Material { get; }

    /// <summary>The property block over <see cref="Material"/> (null for the built-in surface or without one).</summary>
    public MaterialPropertyBlock? Block { get; }

    public bool Equals(DrawBatchKey o) => ReferenceEquals(Mesh, o.Mesh) && Submesh == o.Submesh && ReferenceEquals(Texture, o.Texture)
        && Kind == o.Kind && ReceiveShadows == o.ReceiveShadows && Moving == o.Moving && ReferenceEquals(Material, o.Material) && ReferenceEquals(Block, o.Block);

    public override bool Equals(object? obj) => obj is DrawBatchKey o && Equals(o);

    public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(Mesh), Submesh,
        Texture == null ? 0 : RuntimeHelpers.GetHashCode(Texture), Kind, ReceiveShadows ? 1 : Moving ? 2 : 0,
        Material == null ? 0 : RuntimeHelpers.GetHashCode(Material), Block == null ? 0 : RuntimeHelpers.GetHashCode(Block));
}

/// <summary>A run of instances drawn with one key: <see cref="Count"/> instances from <see cref="Start"/> of the list's instances.</summary>
public sealed class DrawBatch
{
    internal DrawBatch(DrawBatchKey key) => Key = key;

    public DrawBatchKey Key { get; internal set; }
    public int Start { get; internal set; }
    public int Count { get; internal set; }

    /// <summary>Squared distance from the eye to the nearest instance (opaque) or to the run's instances (blended).</summary>
    public float DistanceSquared { get; internal set; }

    /// <summary>Triangles of the mesh's submesh times the instances.</summary>
    public long Triangles => (long)Key.Mesh.GetTriangles(Key.Submesh).Length / 3 * Count;

    internal long LastUsed;
    internal int Fill;
    internal int Order = -1;
}

/// <summary>Figures of the last build of a draw list.</summary>
public struct DrawListCounters
{
    /// <summary>Renderers looked at.</summary>
    public int Considered;
    /// <summary>Renderers with at least one draw.</summary>
    public int Renderers;
    public int LayerCulled;
    public int FrustumCulled;
    /// <summary>Renderers left out for covering too few pixels.</summary>
    public int SmallCulled;
    public int Batches;
    public int Instances;
    public long Triangles;
    /// <summary>Skinned meshes baked for this build.</summary>
    public int Skinned;
}

/// <summary>
/// The 3D draw list of one view, built in the engine and drawn by the backend: renderers are culled by layer, by the
/// view's frustum and by their size on screen (below <see cref="SmallPixels"/> pixels across; once left out they come
/// back only above <see cref="SmallPixelsReturn"/>, so that a renderer at the edge does not flicker); their materials are
/// read into kinds; the opaque draws are merged into batches by key, ordered by queue and then near to far (the order of
/// the last frame is kept and only mended); the blended draws, line ribbons included, are ordered by queue and then far
/// to near, with neighbours of equal key merged. In shadow-caster mode only renderers that cast shadows are taken, and
/// only their opaque submeshes, merged by mesh and faces, and the casters that moved within the last
/// <see cref="StillAfterBuilds"/> builds batched apart from the still ones (so that a shadow map of the still ones can be
/// kept). Building allocates nothing once the list has grown.
/// </summary>
public sealed class DrawList
{
    public const float SmallPixels = 1.5f;
    public const float SmallPixelsReturn = 2.25f;
    private const int EvictAfterBuilds = 300;

    /// <summary>Builds a caster must keep its matrix and mesh to join the still casters.</summary>
    public const int StillAfterBuilds = 30;

    private readonly Dictionary<DrawBatchKey, DrawBatch> opaqueBatches = [];
    private readonly List<DrawBatch> opaque = [];
    private readonly List<DrawBatch> transparent = [];
    private readonly List<DrawBatch> transparentPool = [];
    private readonly List<Pending> pending = [];
    private readonly List<Blended> blended = [];
    private readonly HashSet<Renderer> small = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<LineRenderer, (Mesh Mesh, long Used)> ribbons = new(ReferenceEqualityComparer.Instance);
    private readonly List<LineRenderer> staleRibbons = [];
    private readonly Dictionary<Renderer, CasterPose> poses = new(ReferenceEqualityComparer.Instance);
    private readonly List<Renderer> stalePoses = [];
    private DrawInstance[] instances = new DrawInstance[256];
    private Vector3[] linePoints = [];
    private long build;

    /// <summary>Opaque batches in drawing order.</summary>
    public IReadOnlyList<DrawBatch> Opaque => opaque;

    /// <summary>Blended batches in drawing order (after the opaque ones).</summary>
    public IReadOnlyList<DrawBatch> Transparent => transparent;

    /// <summary>Every instance, opaque batches first; a batch's instances are <see cref="DrawBatch.Count"/> from its <see cref="DrawBatch.Start"/>.</summary>
    public ReadOnlySpan<DrawInstance> Instances => instances.AsSpan(0, InstanceCount);

    public int InstanceCount { get; private set; }

    public DrawListCounters Counters { get; private set; }

    /// <summary>Leaves out draws covering few pixels (on by default).</summary>
    public bool CullSmall { get; set; } = true;

    /// <summary>
    /// A 64-bit digest of what the opaque batches draw (each batch's mesh, mesh version and submesh, each instance's
    /// matrix) and of <paramref name="viewProjection"/>: equal digests on two frames mean the same picture of the
    /// opaque draws, so a shadow map drawn from them can be kept. Colours are left out (casters draw depth only).
    /// </summary>
    public ulong OpaqueSignature(in Matrix4x4 viewProjection)
    {
        var h = Mix(14695981039346656037UL, viewProjection);
        foreach (var batch in opaque)
            if (batch.Count > 0) h = Mix(h, BatchSignature(batch));
        return h;
    }

    /// <summary>The digest of one opaque batch of this list: its mesh, mesh version, submesh and instance matrices.</summary>
    public ulong BatchSignature(DrawBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        var h = Mix(14695981039346656037UL, (ulong)RuntimeHelpers.GetHashCode(batch.Key.Mesh));
        h = Mix(h, ((ulong)(uint)batch.Key.Mesh.Version << 32) | (uint)batch.Key.Submesh);
        h = Mix(h, (ulong)(uint)batch.Count);
        for (var i = batch.Start; i < batch.Start + batch.Count; i++) h = Mix(h, instances[i].Model);
        return h;
    }

    /// <summary>Folds a 64-bit value into a digest.</summary>
    public static ulong Mix(ulong h, ulong value)
    {
        h ^= value;
        h *= 1099511628211UL;
        return h ^ (h >> 29);
    }

    /// <summary>Folds a matrix's bits into a digest.</summary>
    public static ulong Mix(ulong h, in Matrix4x4 m)
    {
        var floats = MemoryMarshal.Cast<Matrix4x4, ulong>(new ReadOnlySpan<Matrix4x4>(in m));
        foreach (var word in floats) h = Mix(h, word);
        return h;
    }

    /// <summary>Builds the list of what <paramref name="view"/> sees of <paramref name="renderers"/>.</summary>
    public void Build(in DrawView view, IReadOnlyList<Renderer> renderers, long frame = -1) => Build(view, renderers, frame, casters: false);

    /// <summary>Builds the list of what casts shadows into <paramref name="view"/> (the light's view).</summary>
    public void BuildCasters(in DrawView view, IReadOnlyList<Renderer> renderers, long frame = -1) => Build(view, renderers, frame, casters: true);

    private void Build(in DrawView view, IReadOnlyList<Renderer> renderers, long frame, bool casters)
    {
        ArgumentNullException.ThrowIfNull(renderers);
        build++;
        var counters = new DrawListCounters();
        pending.Clear();
        blended.Clear();
        foreach (var b in opaque) b.Count = 0;
        var frustum = Frustum.FromViewProjection(view.ViewProjection);
        var eye = view.Position;

        for (var index = 0; index < renderers.Count; index++)
        {
            var renderer = renderers[index];
            if (renderer.IsDestroyed || renderer.ForceRenderingOff) continue;
            counters.Considered++;
            if (casters ? renderer.ShadowCasting == ShadowCasting.Off : renderer.ShadowCasting == ShadowCasting.ShadowsOnly) continue;
            if (!view.SeesLayer(renderer.Layer))
            {
                counters.LayerCulled++;
                continue;
            }
            if (renderer is LineRenderer line)
            {
                if (!casters) AddLine(line, view, frustum, ref counters);
                continue;
            }

            // Cull on the bounds before any skinning: a skinned mesh out of view or too small is not baked.
            var model = renderer.Transform.LocalToWorld;
            Bounds local;
            Mesh? mesh = null;
            SkinnedMeshRenderer? skinned = null;
            switch (renderer)
            {
                case MeshRenderer mr:
                    mesh = mr.Mesh;
                    if (mesh == null || mesh.VertexCount == 0) continue;
                    local = mesh.Bounds;
                    break;
                case SkinnedMeshRenderer sr:
                    if (sr.SharedMesh == null || sr.SharedMesh.VertexCount == 0) continue;
                    skinned = sr;
                    local = sr.DrawnBounds;
                    break;
                default:
                    continue;
            }
            var bounds = Renderer.TransformBounds(local, model);
            if (!frustum.Intersects(bounds))
            {
                counters.FrustumCulled++;
                continue;
            }
            if (CullSmall && IsSmall(renderer, view.PixelSize(bounds.Center, bounds.Extents.Length() * 2f) * 0.5f))
            {
                counters.SmallCulled++;
                continue;
            }
            if (skinned != null)
            {
                mesh = skinned.BakeForDrawing(frame);
                if (mesh == null || mesh.VertexCount == 0) continue;
                counters.Skinned++;
            }

            var moving = casters && Moved(renderer, model, mesh!);
            var slots = Math.Min(renderer.MaterialCount, mesh!.SubMeshCount);
            var block = renderer.PropertyBlock;
            var distance = Vector3.DistanceSquared(bounds.Center, eye);
            var any = false;
            for (var s = 0; s < slots; s++)
            {
                var material = renderer.GetDrawnMaterial(s);
                if (material == null || mesh.GetTriangles(s).Length == 0) continue;
                var kind = MaterialKind.Of(material, block);
                if (casters)
                {
                    if (kind.IsTransparent) continue;
                    var twoSided = renderer.ShadowCasting == ShadowCasting.TwoSided || kind.TwoSided;
                    var casterKind = new MaterialKind(null, true, twoSided, 2000, BlendMode.Off, true);
                    AddOpaque(new DrawBatchKey(mesh, s, null, casterKind, false, moving: moving), model, Color.White, distance);
                    any = true;
                    continue;
                }
                var color = block != null ? renderer.GetDrawnColor(s) : material.Color;
                var texture = block != null ? renderer.GetDrawnTexture(s) : material.MainTexture;
                var key = new DrawBatchKey(mesh, s, texture, kind, renderer.ReceiveShadows, material, block);
                if (kind.IsTransparent) blended.Add(new Blended(key, model, color, distance, blended.Count));
                else AddOpaque(key, model, color, distance);
                any = true;
            }
            if (any) counters.Renderers++;
        }

        Finish(ref counters);
        Counters = counters;
    }

    /// <summary>Whether a caster's matrix or mesh changed within the last <see cref="StillAfterBuilds"/> builds (its pose is kept).</summary>
    private bool Moved(Renderer renderer, in Matrix4x4 model, Mesh mesh)
    {
        var still = poses.TryGetValue(renderer, out var last) && last.Model == model && ReferenceEquals(last.Mesh, mesh) && last.MeshVersion == mesh.Version
            ? last.StillBuilds + 1
            : 0;
        poses[renderer] = new CasterPose(model, mesh, mesh.Version, Math.Min(still, StillAfterBuilds), build);
        return still < StillAfterBuilds;
    }

    private bool IsSmall(Renderer renderer, float pixels)
    {
        if (small.Contains(renderer))
        {
            if (pixels < SmallPixelsReturn) return true;
            small.Remove(renderer);
            return false;
        }
        if (pixels >= SmallPixels) return false;
        small.Add(renderer);
        return true;
    }

    private void AddLine(LineRenderer line, in DrawView view, in Frustum frustum, ref DrawListCounters counters)
    {
        if (line.PositionCount < 2) return;
        if (!ribbons.TryGetValue(line, out var entry))
        {
            var m = new Mesh("Line");
            m.MarkDynamic();
            entry = (m, build);
        }
        ribbons[line] = (entry.Mesh, build);
        LineRibbon.Build(line, view.Position, entry.Mesh, ref linePoints);
        var mesh = entry.Mesh;
        if (mesh.VertexCount == 0) return;
        if (!frustum.Intersects(mesh.Bounds))
        {
            counters.FrustumCulled++;
            return;
        }
        var material = line.GetDrawnMaterial(0);
        var queue = material?.RenderQueue is int q && q >= Material.TransparentQueue ? q : Material.TransparentQueue;
        var program = material != null ? ShaderLibrary.Find(material.Shader) : null;
        var blend = material?.Blend ?? BlendMode.Alpha;
        var kind = new MaterialKind(program, true, true, queue, blend == BlendMode.Off ? BlendMode.Alpha : blend, false);
        var key = new DrawBatchKey(mesh, 0, line.GetDrawnTexture(0), kind, false, material, line.PropertyBlock);
        blended.Add(new Blended(key, Matrix4x4.Identity, line.GetDrawnColor(0), Vector3.DistanceSquared(mesh.Bounds.Center, view.Position), blended.Count));
        counters.Renderers++;
    }

    private void AddOpaque(in DrawBatchKey key, in Matrix4x4 model, Color color, float distance)
    {
        if (!opaqueBatches.TryGetValue(key, out var batch))
        {
            batch = new DrawBatch(key) { DistanceSquared = float.MaxValue };
            opaqueBatches[key] = batch;
        }
        if (batch.Count == 0)
        {
            // New to the order (or back in it): appended, then moved into place by the sort below.
            if (!InOrder(batch)) opaque.Add(batch);
            batch.DistanceSquared = distance;
        }
        else if (distance < batch.DistanceSquared) batch.DistanceSquared = distance;
        batch.LastUsed = build;
        batch.Count++;
        pending.Add(new Pending(batch, model, color));
    }

    private bool InOrder(DrawBatch batch) => batch.Order >= 0 && batch.Order < opaque.Count && ReferenceEquals(opaque[batch.Order], batch);

    private void Finish(ref DrawListCounters counters)
    {
        // Opaque: drop the batches this build did not use, mend last frame's order, then lay the instances out.
        var w = 0;
        for (var i = 0; i < opaque.Count; i++)
        {
            var b = opaque[i];
            if (b.Count == 0 || b.LastUsed != build) continue;
            opaque[w++] = b;
        }
        opaque.RemoveRange(w, opaque.Count - w);
        for (var i = 1; i < opaque.Count; i++)
        {
            var b = opaque[i];
            var j = i - 1;
            while (j >= 0 && OpaqueAfter(opaque[j], b))
            {
                opaque[j + 1] = opaque[j];
                j--;
            }
            opaque[j + 1] = b;
        }
        var total = pending.Count + blended.Count;
        if (instances.Length < total) instances = new DrawInstance[Math.Max(total, instances.Length * 2)];
        var offset = 0;
        for (var i = 0; i < opaque.Count; i++)
        {
            var b = opaque[i];
            b.Order = i;
            b.Start = offset;
            b.Fill = offset;
            offset += b.Count;
            counters.Triangles += b.Triangles;
        }
        foreach (var p in pending)
        {
            ref var slot = ref instances[p.Batch.Fill++];
            slot.Model = p.Model;
            slot.Color = p.Color;
        }
        counters.Batches = opaque.Count;

        // Blended: by queue, then far to near; equal neighbours become one batch.
        SortBlended();
        transparent.Clear();
        DrawBatch? run = null;
        foreach (var d in blended)
        {
            if (run == null || !run.Key.Equals(d.Key))
            {
                run = TransparentBatch(transparent.Count, d.Key);
                run.Start = offset;
                run.Count = 0;
                run.DistanceSquared = d.DistanceSquared;
                transparent.Add(run);
            }
            ref var slot = ref instances[offset++];
            slot.Model = d.Model;
            slot.Color = d.Color;
            run.Count++;
        }
        foreach (var b in transparent) counters.Triangles += b.Triangles;
        counters.Batches += transparent.Count;
        InstanceCount = offset;
        counters.Instances = offset;

        if (build % 60 == 0) Sweep();
    }

    /// <summary>Stable insertion sort (List.Sort would allocate a comparison per call); blended draws are few.</summary>
    private void SortBlended()
    {
        for (var i = 1; i < blended.Count; i++)
        {
            var d = blended[i];
            var j = i - 1;
            while (j >= 0 && BlendedOrder.Instance.Compare(blended[j], d) > 0)
            {
                blended[j + 1] = blended[j];
                j--;
            }
            blended[j + 1] = d;
        }
    }

    private DrawBatch TransparentBatch(int index, in DrawBatchKey key)
    {
        if (index < transparentPool.Count)
        {
            var b = transparentPool[index];
            b.Key = key;
            return b;
        }
        var made = new DrawBatch(key);
        transparentPool.Add(made);
        return made;
    }

    private static bool OpaqueAfter(DrawBatch a, DrawBatch b)
    {
        var qa = a.Key.Kind.Queue;
        var qb = b.Key.Kind.Queue;
        if (qa != qb) return qa > qb;
        return a.DistanceSquared > b.DistanceSquared;
    }

    /// <summary>Forgets batches, ribbons and small renderers not seen for a while (so that meshes are let go).</summary>
    private void Sweep()
    {
        List<DrawBatchKey>? gone = null;
        foreach (var (key, b) in opaqueBatches)
            if (build - b.LastUsed > EvictAfterBuilds) (gone ??= []).Add(key);
        if (gone != null) foreach (var key in gone) opaqueBatches.Remove(key);
        staleRibbons.Clear();
        foreach (var (line, entry) in ribbons)
            if (build - entry.Used > EvictAfterBuilds || line.IsDestroyed) staleRibbons.Add(line);
        foreach (var line in staleRibbons) ribbons.Remove(line);
        small.RemoveWhere(static r => r.IsDestroyed);
        stalePoses.Clear();
        foreach (var (renderer, pose) in poses)
            if (build - pose.Build > EvictAfterBuilds || renderer.IsDestroyed) stalePoses.Add(renderer);
        foreach (var renderer in stalePoses) poses.Remove(renderer);
        for (var i = transparent.Count; i < transparentPool.Count; i++) transparentPool[i].Key = default;
    }

    private readonly record struct Pending(DrawBatch Batch, Matrix4x4 Model, Color Color);

    private readonly record struct CasterPose(Matrix4x4 Model, Mesh Mesh, int MeshVersion, int StillBuilds, long Build);

    private readonly record struct Blended(DrawBatchKey Key, Matrix4x4 Model, Color Color, float DistanceSquared, int Sequence);

    private sealed class BlendedOrder : IComparer<Blended>
    {
        public static readonly BlendedOrder Instance = new();

        public int Compare(Blended a, Blended b)
        {
            var q = a.Key.Kind.Queue.CompareTo(b.Key.Kind.Queue);
            if (q != 0) return q;
            var d = b.DistanceSquared.CompareTo(a.DistanceSquared);
            return d != 0 ? d : a.Sequence.CompareTo(b.Sequence);
        }
    }
}
