namespace Pinecone.Content.Ceremony;

/// <summary>
/// The ceremony's GLSL programs by the shader name their materials carry: growth (lit, cut above "_GrowthHeight"),
/// the edge ribbons ("_Opacity", "_Clock", "_RevealY", both texture channels), the dark and flash quads ("_Opacity")
/// and the star and confetti sprites. Material properties bear the uniform names; a renderer that runs content
/// programs binds the material's values, then the property block's, to the uniforms of the same names.
/// </summary>
public static class CeremonyShaders
{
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

    private static string Source(string file)
    {
        var assembly = typeof(CeremonyShaders).Assembly;
        var name = assembly.GetManifestResourceNames().FirstOrDefault(n => n.EndsWith("." + file, StringComparison.Ordinal))
            ?? throw new InvalidOperationException("Missing ceremony shader " + file);
        using var stream = assembly.GetManifestResourceStream(name)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
