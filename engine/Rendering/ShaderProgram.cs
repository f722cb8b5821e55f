using System.Collections.Concurrent;

namespace Pinecone.Engine.Rendering;

/// <summary>How a drawn colour combines with the colour already on the screen.</summary>
public enum BlendMode
{
    /// <summary>Replaces it.</summary>
    Off,
    /// <summary>source · α + destination · (1 − α).</summary>
    Alpha,
    /// <summary>source + destination · (1 − α): the colour is already multiplied by its alpha.</summary>
    Premultiplied,
    /// <summary>source · α + destination.</summary>
    Additive,
    /// <summary>source · destination.</summary>
    Multiply,
}

/// <summary>
/// A GLSL 3.30 program that content gives to materials of one shader name (<see cref="Material.Shader"/>). The
/// backend draws every material of that name with it: the vertex stage receives the instanced layout of
/// <see cref="ShaderChunks.VertexInputs"/>, every value of the material (and of the renderer's property block, and
/// <see cref="RenderWorld.Globals"/> beneath both) is set on the uniform of the same name, and the standard uniforms of
/// <see cref="ShaderChunks"/> are set when the program declares them. A program whose
/// <see cref="ReadsOpaqueTexture"/> is set makes its camera copy the opaque scene colour before the blended surfaces.
/// </summary>
public sealed class ShaderProgram
{
    public ShaderProgram(string name, string vertexSource, string fragmentSource)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(vertexSource);
        ArgumentException.ThrowIfNullOrEmpty(fragmentSource);
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    public string Name { get; }
    public string VertexSource { get; }
    public string FragmentSource { get; }

    /// <summary>Draws both faces whatever the material's "_Cull" says.</summary>
    public bool TwoSided { get; init; }

    /// <summary>Samples "uOpaqueTexture": the camera's copy of the opaque scene, taken before the blended surfaces.</summary>
    public bool ReadsOpaqueTexture { get; init; }

    /// <summary>Samples "uDepthTexture": the camera's depth after the opaque surfaces (0 near, 1 far, not linear).</summary>
    public bool ReadsDepthTexture { get; init; }

    /// <summary>Takes shadows from the sun's shadow map ("uShadowMap" and its matrices) when it declares them.</summary>
    public bool ReceivesShadows { get; init; } = true;

    public override string ToString() => Name;
}

/// <summary>The shader programs content has registered, by shader name. Thread-safe; registering a name again replaces it.</summary>
public static class ShaderLibrary
{
    private static readonly ConcurrentDictionary<string, ShaderProgram> programs = new(StringComparer.Ordinal);
    private static int version;

    public static void Register(ShaderProgram program)
    {
        ArgumentNullException.ThrowIfNull(program);
        programs[program.Name] = program;
        Interlocked.Increment(ref version);
    }

    public static bool Unregister(string name)
    {
        var removed = programs.TryRemove(name, out _);
        if (removed) Interlocked.Increment(ref version);
        return removed;
    }

    /// <summary>Raised by every change of the library, so that a backend can compile what was registered before it is drawn.</summary>
    public static int Version => Volatile.Read(ref version);

    /// <summary>Every registered program.</summary>
    public static ICollection<ShaderProgram> Programs => programs.Values;

    /// <summary>The program of that shader name, or null: materials of unregistered names draw with the built-in surface.</summary>
    public static ShaderProgram? Find(string? name) => name != null && programs.TryGetValue(name, out var p) ? p : null;

    public static IEnumerable<string> Names => programs.Keys;
}

/// <summary>
/// A full-screen pass drawn after a camera's scene: a quad over the camera's rectangle, drawn with its material's
/// <see cref="ShaderProgram"/> ("uColorTexture" holds the scene as drawn so far, "uDepthTexture" its depth, and
/// "uInverseViewProj" turns the quad's clip position and a depth back into the world). Passes of the world's list run
/// in <see cref="Order"/> for every camera that draws to the screen, or for <see cref="Camera"/> alone when set.
/// </summary>
public sealed class FullScreenPass
{
    public FullScreenPass(Material material, int order = 0)
    {
        Material = material ?? throw new ArgumentNullException(nameof(material));
        Order = order;
    }

    public Material Material { get; set; }
    public int Order { get; set; }
    public bool Enabled { get; set; } = true;

    /// <summary>The one camera the pass runs for; null: every camera drawing to the screen.</summary>
    public Camera? Camera { get; set; }

    /// <summary>
    /// Where the pass draws: null, over the camera's picture; a render texture, into that texture alone (a reduced
    /// buffer that a later pass samples as a material texture), replacing what it held.
    /// </summary>
    public RenderTexture? Target { get; set; }

    /// <summary>Whether the pass runs for <paramref name="camera"/>.</summary>
    public bool RunsFor(Camera camera) => Enabled && (Camera == null ? camera.TargetTexture == null : ReferenceEquals(Camera, camera));
}

/// <summary>What a camera asks of a scene copy: as the pipeline settings say, never, or always when a program reads it.</summary>
public enum CameraTextureRequest
{
    UsePipeline,
    Off,
    On,
}

/// <summary>
/// Per-camera options of the render pipeline, on a component of the camera's object: whether the camera makes its copy
/// of the opaque scene colour ("uOpaqueTexture") for the programs that read it.
/// </summary>
public interface ICameraPipelineOptions
{
    CameraTextureRequest OpaqueTexture { get; }
}
