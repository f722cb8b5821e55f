using Pinecone.Engine.Rendering;
using Pinecone.Engine.Text;

namespace Pinecone.Content.Shaders;

/// <summary>
/// The depth-tested world-text program: glyphs sampled from the standard colour texture ("_MainTex", the font atlas a
/// label binds in its property block), tinted by the vertex colour, blended and hidden by whatever stands in front.
/// </summary>
public static class WorldTextDepthShader
{
    public const string Name = "Pinecone/Text Depth";

    public static readonly ShaderProgram Program = new(Name, FontMaterials.VertexSource, FontMaterials.DepthTestedFragmentSource) { TwoSided = true, ReceivesShadows = false };

    /// <summary>Registers the program (again: registering replaces).</summary>
    public static void Register() => ShaderLibrary.Register(Program);

    /// <summary>A depth-tested text material: the program, drawn blended in the transparent queue without depth writes.</summary>
    public static Material CreateMaterial(string name) => new(Name, name) { RenderQueue = Material.TransparentQueue };
}
