using Pinecone.Engine.Rendering;

namespace Pinecone.Engine.Content;

/// <summary>
/// The meshes a world holds in memory, by name: those of resident addressable content (templates not in the scene) and
/// those drawn by objects of the scene, active or not. A mesh is listed once however many holders it has; a mesh of
/// released content whose copies were destroyed is gone.
/// </summary>
public sealed class MeshMemory
{
    private readonly World world;
    private readonly Dictionary<object, Mesh[]> held = new(ReferenceEqualityComparer.Instance);

    private MeshMemory(World world) => this.world = world;

    /// <summary>The world's registry, made on first use.</summary>
    public static MeshMemory Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.Services.TryGet<MeshMemory>(out var memory))
        {
            memory = new MeshMemory(world);
            world.Services.Set(memory);
        }
        return memory;
    }

    /// <summary>Keeps <paramref name="meshes"/> in memory on behalf of <paramref name="owner"/> (replacing what it held).</summary>
    public void Hold(object owner, IEnumerable<Mesh> meshes)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(meshes);
        held[owner] = meshes.Distinct(ReferenceEqualityComparer.Instance).Cast<Mesh>().ToArray();
    }

    /// <summary>Lets go of every mesh <paramref name="owner"/> held.</summary>
    public bool Drop(object owner) => held.Remove(owner);

    /// <summary>Every mesh in memory, each once, held ones first.</summary>
    public IReadOnlyList<Mesh> All()
    {
        var seen = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        var list = new List<Mesh>();
        foreach (var meshes in held.Values)
            foreach (var mesh in meshes)
                if (seen.Add(mesh)) list.Add(mesh);
        foreach (var root in world.Roots)
            if (!root.IsDestroyed) Collect(root, seen, list);
        return list;
    }

    /// <summary>The meshes in memory whose name satisfies <paramref name="match"/>.</summary>
    public IReadOnlyList<Mesh> Find(Func<string, bool> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        return All().Where(m => match(m.Name ?? "")).ToArray();
    }

    /// <summary>The meshes in memory whose name begins with <paramref name="prefix"/> (ordinal).</summary>
    public IReadOnlyList<Mesh> WithPrefix(string prefix)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        return Find(n => n.StartsWith(prefix, StringComparison.Ordinal));
    }

    /// <summary>The meshes an object tree draws (mesh filters and skinned renderers), each once.</summary>
    public static IReadOnlyList<Mesh> MeshesOf(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var list = new List<Mesh>();
        Collect(root, new HashSet<Mesh>(ReferenceEqualityComparer.Instance), list);
        return list;
    }

    private static void Collect(SceneObject o, HashSet<Mesh> seen, List<Mesh> list)
    {
        foreach (var c in o.Components)
        {
            var mesh = c switch
            {
                MeshFilter f => f.SharedMesh,
                SkinnedMeshRenderer s => s.SharedMesh,
                _ => null,
            };
            if (mesh != null && seen.Add(mesh)) list.Add(mesh);
        }
        foreach (var child in o.Children) Collect(child, seen, list);
    }
}
