using System.Numerics;

namespace Pinecone.Engine.Rendering;

/// <summary>Whether a renderer casts shadows.</summary>
public enum ShadowCasting
{
    Off,
    On,
    TwoSided,
    /// <summary>Casts shadows but is not itself drawn.</summary>
    ShadowsOnly,
}

/// <summary>
/// What draws something of its object: materials (shared, or per-renderer instances), an optional property block,
/// shadow flags. The layer is the object's. Drawn while enabled on an active object.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] sharedMaterials = [];
    private Material?[]? instances;
    private MaterialPropertyBlock? block;
    // The renderer's own block, kept while no block is set so that setting one again allocates nothing.
    private MaterialPropertyBlock? held;
    // Place in the render world's live list; a copy of the component is not yet in it.
    [NonSerialized] internal int liveIndex = -1;

    /// <summary>The first shared material; setting it makes the renderer use that one material.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            sharedMaterials = [value];
            instances = null;
        }
    }

    /// <summary>A copy of the shared material list; setting it replaces the list (one material per submesh).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])sharedMaterials.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            sharedMaterials = (Material?[])value.Clone();
            instances = null;
        }
    }

    public int MaterialCount => sharedMaterials.Length;

    /// <summary>
    /// The renderer's own copy of its first material, made from the shared one on first use; changing it changes this
    /// renderer alone. Setting it installs the given material as this renderer's own.
    /// </summary>
    public Material? Material
    {
        get => GetInstance(0);
        set
        {
            if (sharedMaterials.Length == 0) sharedMaterials = [value];
            else sharedMaterials[0] = value;
            instances ??= new Material?[sharedMaterials.Length];
            if (instances.Length < sharedMaterials.Length) Array.Resize(ref instances, sharedMaterials.Length);
            instances[0] = value;
        }
    }

    /// <summary>The renderer's own copies of every material (made on first use).</summary>
    public Material?[] Materials
    {
        get
        {
            var list = new Material?[sharedMaterials.Length];
            for (var i = 0; i < list.Length; i++) list[i] = GetInstance(i);
            return list;
        }
    }

    /// <summary>The material drawn for slot <paramref name="index"/> (its instance when one was made), or null.</summary>
    public Material? GetDrawnMaterial(int index) => (uint)index < (uint)sharedMaterials.Length ? sharedMaterials[index] : null;

    public ShadowCasting ShadowCasting { get; set; } = ShadowCasting.On;

    /// <summary>Not drawn (nor casting shadows) while set, though enabled; hides a renderer without its disable hooks.</summary>
    public bool ForceRenderingOff { get; set; }
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>The object's layer (for camera culling masks).</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>Whether a property block is set.</summary>
    public bool HasPropertyBlock => block != null;

    /// <summary>The renderer's block itself (the backend reads it); null without one.</summary>
    public MaterialPropertyBlock? PropertyBlock => block;

    /// <summary>
    /// Copies the values of <paramref name="properties"/> into the renderer's own block (made once, then reused, so
    /// setting a block every frame allocates nothing); null or an empty block removes it.
    /// </summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties == null || properties.IsEmpty)
        {
            block = null;
            return;
        }
        if (ReferenceEquals(properties, block)) return;
        // A copied renderer shares its original's block until it sets its own.
        if (held == null || !ReferenceEquals(held.Owner, this)) held = new MaterialPropertyBlock { Owner = this };
        else held.Clear();
        held.CopyValuesFrom(properties);
        block = held;
    }

    /// <summary>Copies the renderer's block into <paramref name="into"/> (emptied first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (block != null) into.CopyValuesFrom(block);
    }

    /// <summary>The colour slot <paramref name="index"/> is drawn with: the block's main colour, else the material's, else white.</summary>
    public Color GetDrawnColor(int index)
    {
        if (block != null)
            foreach (var n in Material.MainColorNames)
                if (block.TryGetColor(n, out var c)) return c;
        return GetDrawnMaterial(index)?.Color ?? Color.White;
    }

    /// <summary>The texture slot <paramref name="index"/> is drawn with: the block's main texture, else the material's.</summary>
    public Texture? GetDrawnTexture(int index)
    {
        if (block != null)
            foreach (var n in Material.MainTextureNames)
                if (block.TryGetTexture(n, out var t)) return t;
        return GetDrawnMaterial(index)?.MainTexture;
    }

    /// <summary>A float as drawn: the block's value, else the material's, else <paramref name="fallback"/>.</summary>
    public float GetDrawnFloat(int index, string name, float fallback = 0f)
    {
        if (block != null && block.TryGetFloat(name, out var f)) return f;
        var m = GetDrawnMaterial(index);
        return m != null && m.TryGetFloat(name, out f) ? f : fallback;
    }

    /// <summary>The box around what the renderer draws, in its object's space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>The world-space box around <see cref="LocalBounds"/>.</summary>
    public Bounds WorldBounds => TransformBounds(LocalBounds, Transform.LocalToWorld);

    /// <summary>The axis-aligned box around a box carried by <paramref name="matrix"/>.</summary>
    public static Bounds TransformBounds(Bounds local, Matrix4x4 matrix)
    {
        var centre = Vector3.Transform(local.Center, matrix);
        var e = local.Extents;
        var x = new Vector3(MathF.Abs(matrix.M11), MathF.Abs(matrix.M12), MathF.Abs(matrix.M13)) * e.X;
        var y = new Vector3(MathF.Abs(matrix.M21), MathF.Abs(matrix.M22), MathF.Abs(matrix.M23)) * e.Y;
        var z = new Vector3(MathF.Abs(matrix.M31), MathF.Abs(matrix.M32), MathF.Abs(matrix.M33)) * e.Z;
        return new Bounds(centre, (x + y + z) * 2f);
    }

    private Material? GetInstance(int index)
    {
        if ((uint)index >= (uint)sharedMaterials.Length) return null;
        instances ??= new Material?[sharedMaterials.Length];
        if (instances.Length < sharedMaterials.Length) Array.Resize(ref instances, sharedMaterials.Length);
        var shared = sharedMaterials[index];
        if (shared == null) return null;
        if (instances[index] == shared) return shared;
        var copy = new Material(shared) { Name = shared.Name + " (Instance)" };
        instances[index] = copy;
        sharedMaterials[index] = copy;
        return copy;
    }
}

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? shared;
    private bool ownsCopy;

    /// <summary>The mesh, possibly shared with other filters.</summary>
    public Mesh? SharedMesh
    {
        get => shared;
        set
        {
            shared = value;
            ownsCopy = false;
        }
    }

    /// <summary>This filter's own copy of the mesh, made on first use; editing it changes this object alone.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (shared == null || ownsCopy) return shared;
            shared = shared.Copy(shared.Name + " (Instance)");
            ownsCopy = true;
            return shared;
        }
        set
        {
            shared = value;
            ownsCopy = value != null;
        }
    }
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object, one material per submesh.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    /// <summary>The mesh drawn: the filter's on the same object, or null.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (filter == null || filter.IsDestroyed || filter.SceneObject != SceneObject) filter = GetComponent<MeshFilter>();
            return filter?.SharedMesh;
        }
    }

    public override Bounds LocalBounds => Mesh?.Bounds ?? default;
}
