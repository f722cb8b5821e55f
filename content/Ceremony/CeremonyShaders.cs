using Pinecone.Engine.Rendering;

namespace Pinecone.Content.Ceremony;

/// <summary>
/// The ceremony's GLSL programs by the shader name their materials carry: growth (lit, cut above "_GrowthHeight"),
/// the edge ribbons ("_Opacity", "_Clock", "_RevealY", both texture channels), the dark and flash quads ("_Opacity")
/// and the star and confetti sprites. Material properties bear the uniform names; a renderer that runs content
/// programs binds the material's values, then the property block's, to the uniforms of the same names.
/// </summary>
public static class CeremonyShaders
{
    /// <summary>A source line that stands for the engine's shared vertex layout (<see cref="ShaderChunks.VertexInputs"/>).</summary>
    public const string VertexInputsLine = "// @VertexInputs";

    /// <summary>A source line that stands for the engine's light, fog and shadow functions (<see cref="ShaderChunks.Lighting"/>).</summary>
    public const string LightingLine = "// @Lighting";

    /// <summary>One program: its shader name, vertex and fragment sources, and its blending (transparent ones add or blend over the scene).</summary>
    public sealed record Program(string Shader, string Vertex, string Fragment, bool Blended, bool Additive);

    public static IReadOnlyList<Program> All { get; } =
    [
        new(CeremonyContent.GrowthShader, Source("Growth418.vert"), Source("Growth418.frag"), false, false),
        new(CeremonyContent.RibbonShader, Source("LightRibbon421.vert"), Source("LightRibbon421.frag"), true, true),
        new(CeremonyContent.ScreenShader, Source("LightScreen421.vert"), Source("LightScreen421.frag"), true, false),
        new(CeremonyContent.StarShader, Source("StarSprite421.vert"), Source("StarSprite421.frag"), true, true),
    ];

    public static Program? Find(string shader) => All.FirstOrDefault(p => string.Equals(p.Shader, shader, StringComparison.Ordinal));

    /// <summary>
    /// The renderer's programs of the ceremony: growth draws both faces (the walls' insides show above the cut) and
    /// takes the sun's shadows; the ribbons, quads and sprites take none.
    /// </summary>
    public static IReadOnlyList<ShaderProgram> Programs { get; } =
    [
        .. All.Select(p => new ShaderProgram(p.Shader, p.Vertex, p.Fragment)
        {
            TwoSided = true,
            ReceivesShadows = !p.Blended,
        }),
    ];

    /// <summary>Registers every ceremony program with the renderer (again: registering replaces).</summary>
    public static void Register()
    {
        foreach (var program in Programs) ShaderLibrary.Register(program);
    }

    private static string Source(string file)
    {
        var assembly = typeof(CeremonyShaders).Assembly;
        var name = assembly.GetManifestResourceNames().FirstOrDefault(n => n.EndsWith("." + file, StringComparison.Ordinal))
            ?? throw new InvalidOperationException("Missing ceremony shader " + file);
        using var stream = assembly.GetManifestResourceStream(name)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd()
            .Replace(VertexInputsLine, ShaderChunks.VertexInputs, StringComparison.Ordinal)
            .Replace(LightingLine, ShaderChunks.Lighting, StringComparison.Ordinal);
    }
}
