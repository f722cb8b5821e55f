/*
 * Tests how ShaderChunks.WithSwitches turns a shader source into a variant by inserting its
 * defines and any extension lines. The result is split into lines and the position of each
 * directive is compared with the first line of real code.
 */
using Pinecone.Engine.Rendering;

namespace Pinecone.Engine.Tests.Rendering;

public class ShaderChunkTests
{
    // GL drivers reject an "#extension" line after the first declaration, and content pastes the chunks after its own.
    [Theory]
    [InlineData(new[] { ShaderChunks.ShadowsSwitch }, true)]
    [InlineData(new[] { ShaderChunks.FogSwitch, ShaderChunks.ShadowsSwitch, ShaderChunks.PointLightsSwitch }, true)]
    [InlineData(new[] { ShaderChunks.FogSwitch }, false)]
    public void A_variant_enables_the_shadow_lookups_extensions_before_any_code(string[] switches, bool shadowed)
    {
        // The uniform stands ahead of the pasted chunks, as in real content, so an extension line
        // placed inside a chunk would come too late.
        var source = "#version 330\nuniform float _Opacity;\n" + ShaderChunks.VertexInputs + "out vec4 fragColor;\n" + ShaderChunks.Lighting
            + "void main() { fragColor = vec4(pineconeShadow(vec3(0.0), vec3(0.0, 1.0, 0.0))); }\n";

        var lines = ShaderChunks.WithSwitches(source, switches).Split('\n');

        Assert.Equal("#version 330", lines[0]);
        // Blank lines, preprocessor lines and // comments do not count as code; the first line
        // left over is the limit for the directives.
        var firstCode = Array.FindIndex(lines, l => l.Trim().Length > 0 && !l.TrimStart().StartsWith('#') && !l.TrimStart().StartsWith("//", StringComparison.Ordinal));
        var extensions = Enumerable.Range(0, lines.Length).Where(i => lines[i].TrimStart().StartsWith("#extension", StringComparison.Ordinal)).ToList();
        Assert.All(extensions, i => Assert.True(i < firstCode, $"line {i} \"{lines[i]}\" follows code at line {firstCode}"));
        Assert.Equal(shadowed, lines.Contains("#extension GL_ARB_gpu_shader5 : enable"));
        foreach (var name in switches) Assert.Contains("#define " + name, lines[..firstCode]);
    }

    [Fact]
    public void The_pasted_chunks_ask_for_no_extension_themselves()
    {
        Assert.DoesNotContain("#extension", ShaderChunks.VertexInputs, StringComparison.Ordinal);
        Assert.DoesNotContain("#extension", ShaderChunks.Lighting, StringComparison.Ordinal);
        // With no switches the source must come back unchanged, without even an added blank line.
        Assert.Equal("#version 330\nvoid main() {}\n", ShaderChunks.WithSwitches("#version 330\nvoid main() {}\n", []));
    }
}
