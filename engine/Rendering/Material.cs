using System.Numerics;

namespace Pinecone.Engine.Rendering;

/// <summary>Receives the values of a <see cref="ShaderValues"/> one by one (see <see cref="ShaderValues.Visit{T}"/>).</summary>
public interface IShaderValueVisitor
{
    void Color(string name, Color value);
    void Float(string name, float value);
    void Vector(string name, Vector4 value);
    void Texture(string name, Texture? value);
}

/// <summary>Named shader values of four kinds: colours, floats, vectors and textures. A name holds one value of each kind at most.</summary>
public class ShaderValues
{
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);

    /// <summary>Raised by every change (the backend caches per version).</summary>
    public int Version { get; private set; }

    /// <summary>Whether no value is set.</summary>
    public bool IsEmpty => colors.Count == 0 && floats.Count == 0 && vectors.Count == 0 && textures.Count == 0;

    public void SetColor(string name, Color value) { colors[Check(name)] = value; Version++; }
    public void SetFloat(string name, float value) { floats[Check(name)] = value; Version++; }
    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetVector(string name, Vector4 value) { vectors[Check(name)] = value; Version++; }
    public void SetTexture(string name, Texture? value) { textures[Check(name)] = value; Version++; }

    /// <summary>The colour of that name; black with zero alpha when none is set.</summary>
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.Clear;
    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;
    public int GetInt(string name) => (int)GetFloat(name);
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;

    public bool TryGetColor(string name, out Color value) => colors.TryGetValue(name, out value);
    public bool TryGetFloat(string name, out float value) => floats.TryGetValue(name, out value);
    public bool TryGetVector(string name, out Vector4 value) => vectors.TryGetValue(name, out value);
    public bool TryGetTexture(string name, out Texture? value) => textures.TryGetValue(name, out value);

    public bool HasColor(string name) => colors.ContainsKey(name);
    public bool HasFloat(string name) => floats.ContainsKey(name);
    public bool HasVector(string name) => vectors.ContainsKey(name);
    public bool HasTexture(string name) => textures.ContainsKey(name);

    /// <summary>Whether a value of any kind is set under that name.</summary>
    public bool HasProperty(string name) => colors.ContainsKey(name) || floats.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name);

    public IEnumerable<string> ColorNames => colors.Keys;
    public IEnumerable<string> FloatNames => floats.Keys;
    public IEnumerable<string> VectorNames => vectors.Keys;
    public IEnumerable<string> TextureNames => textures.Keys;

    /// <summary>Hands every value to <paramref name="visitor"/>: colours, floats, vectors, then textures (no allocation).</summary>
    public void Visit<T>(ref T visitor) where T : IShaderValueVisitor
    {
        foreach (var (k, v) in colors) visitor.Color(k, v);
        foreach (var (k, v) in floats) visitor.Float(k, v);
        foreach (var (k, v) in vectors) visitor.Vector(k, v);
        foreach (var (k, v) in textures) visitor.Texture(k, v);
    }

    /// <summary>Removes every value.</summary>
    public void Clear()
    {
        colors.Clear(); floats.Clear(); vectors.Clear(); textures.Clear();
        Version++;
    }

    /// <summary>Copies every value of <paramref name="source"/> over this one's (values only this one has stay).</summary>
    public void CopyValuesFrom(ShaderValues source)
    {
        foreach (var (k, v) in source.colors) colors[k] = v;
        foreach (var (k, v) in source.floats) floats[k] = v;
        foreach (var (k, v) in source.vectors) vectors[k] = v;
        foreach (var (k, v) in source.textures) textures[k] = v;
        Version++;
    }

    /// <summary>Marks a change made to a value object in place (a texture swapped its pixels).</summary>
    protected void Touch() => Version++;

    private static string Check(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return name;
    }
}

/// <summary>
/// What a renderer draws a surface with: a shader name and named values. The desktop backend draws every shader as a
/// lit (or, for shader names containing "Unlit", unlit) flat surface: its colour is the first of
/// <see cref="MainColorNames"/> that is set, times the first of <see cref="MainTextureNames"/>, with fog.
/// </summary>
public sealed class Material : ShaderValues
{
    /// <summary>Colour names the backend reads, in order.</summary>
    public static readonly string[] MainColorNames = ["_BaseColor", "_Color", "_Color1", "_TintColor"];

    /// <summary>Texture names the backend reads, in order.</summary>
    public static readonly string[] MainTextureNames = ["_BaseMap", "_MainTex"];

    public const string DefaultShader = "Pinecone/Lit";

    /// <summary>Render queue from which surfaces are drawn blended, after the opaque ones.</summary>
    public const int TransparentQueue = 3000;

    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    public Material(string shader = DefaultShader, string? name = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(shader);
        Shader = shader;
        Name = name ?? shader;
    }

    /// <summary>A copy of <paramref name="source"/>: shader, values, keywords and queue (the name gains nothing).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        Blend = source.Blend;
        ZWrite = source.ZWrite;
        foreach (var k in source.keywords) keywords.Add(k);
        CopyValuesFrom(source);
    }

    public string Name { get; set; }

    /// <summary>The shader's name ("Pinecone/Lit", "Pinecone/Unlit", or any name content gives).</summary>
    public string Shader { get; set; }

    /// <summary>Draw order class: below <see cref="TransparentQueue"/> opaque, from it blended back to front.</summary>
    public int RenderQueue { get; set; } = 2000;

    public bool IsTransparent => RenderQueue >= TransparentQueue;

    /// <summary>How a blended material combines with the screen; null: alpha blending from the transparent queue on, none below it.</summary>
    public BlendMode? Blend { get; set; }

    /// <summary>Whether the material writes depth; null: opaque materials do, blended ones do not.</summary>
    public bool? ZWrite { get; set; }

    /// <summary>The main colour: the first colour name that is set; setting writes the name already set, else "_Color".</summary>
    public Color Color
    {
        get
        {
            foreach (var n in MainColorNames)
                if (TryGetColor(n, out var c)) return c;
            return Color.White;
        }
        set
        {
            foreach (var n in MainColorNames)
            {
                if (!HasColor(n)) continue;
                SetColor(n, value);
                return;
            }
            SetColor("_Color", value);
        }
    }

    /// <summary>The main texture: the first texture name that is set; setting writes the name already set, else "_MainTex".</summary>
    public Texture? MainTexture
    {
        get
        {
            foreach (var n in MainTextureNames)
                if (TryGetTexture(n, out var t)) return t;
            return null;
        }
        set
        {
            foreach (var n in MainTextureNames)
            {
                if (!HasTexture(n)) continue;
                SetTexture(n, value);
                return;
            }
            SetTexture("_MainTex", value);
        }
    }

    public void EnableKeyword(string keyword) { if (keywords.Add(keyword)) Touch(); }
    public void DisableKeyword(string keyword) { if (keywords.Remove(keyword)) Touch(); }
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    public override string ToString() => $"{Name} ({Shader})";
}

/// <summary>
/// Per-renderer overrides of material values: a renderer with a block draws its materials with the block's values in
/// place of theirs, without changing the shared materials (so many renderers keep sharing, and batching, one material).
/// </summary>
public sealed class MaterialPropertyBlock : ShaderValues
{
    /// <summary>The renderer that keeps this block as its own (reused by its later sets); null for a caller's block.</summary>
    internal Renderer? Owner { get; init; }
}
