using System.Runtime.CompilerServices;
using Pinecone.Engine.Rendering;

namespace Pinecone.Engine.Text;

/// <summary>
/// One glyph of a world-text atlas: its rectangle in the atlas texture (uv, v up) and its box in ems relative to the pen
/// position on the baseline (<see cref="Left"/> right of the pen, <see cref="Top"/> above the baseline, y up).
/// </summary>
public readonly record struct AtlasGlyph(Rect Uv, float Left, float Top, float Width, float Height);

/// <summary>A font's glyph atlas for text drawn in the world: the texture (white with the glyphs' coverage in alpha) and where each code point lies in it.</summary>
public sealed class FontAtlas
{
    private readonly Dictionary<int, AtlasGlyph> glyphs;

    public FontAtlas(Texture2D texture, int pixelSize, IReadOnlyDictionary<int, AtlasGlyph> glyphs)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(glyphs);
        Texture = texture;
        PixelSize = pixelSize;
        this.glyphs = new Dictionary<int, AtlasGlyph>(glyphs);
    }

    public Texture2D Texture { get; }

    /// <summary>The pixel size the glyphs were rasterised at.</summary>
    public int PixelSize { get; }

    public int GlyphCount => glyphs.Count;

    public bool TryGetGlyph(int codepoint, out AtlasGlyph glyph) => glyphs.TryGetValue(codepoint, out glyph);
}

/// <summary>
/// The material of a font for text drawn in the world: its colour texture is the font's world-text glyph atlas
/// (<see cref="AtlasOf"/>), which the renderer builds from the characters the fonts were asked for and hands over with
/// <see cref="Publish"/>. Each atlas rebuild (<see cref="Font.AtlasRebuilt"/>) puts a new texture on the material (a blank
/// stand-in while no atlas is published), so that whatever bound the old one can tell it is stale. The material's
/// program draws glyphs over the scene (no depth test); a depth-tested material may take its place on a renderer.
/// </summary>
public static class FontMaterials
{
    public const string ShaderName = "Pinecone/Text Atlas";

    /// <summary>Pixel size of the world-text atlases (the height from descender to ascender).</summary>
    public const int AtlasPixelSize = 64;

    /// <summary>The text vertex stage: the model matrix, the glyph's uv and the vertex colour times the instance tint.</summary>
    public const string VertexSource = "#version 330\n" + ShaderChunks.VertexInputs + """
        out vec2 vUv;
        out vec4 vColor;

        void main()
        {
            vUv = aUv;
            vColor = aColor * aTint;
            gl_Position = uViewProj * (pineconeModel() * vec4(aPosition, 1.0));
        }
        """;

    /// <summary>The glyph fragment stage, depth-tested like any surface: the atlas's coverage times the colour.</summary>
    public const string DepthTestedFragmentSource = "#version 330\n" + GlyphFragment + "    }\n";

    private const string GlyphFragment = """
        in vec2 vUv;
        in vec4 vColor;
        uniform sampler2D _MainTex;
        out vec4 fragColor;

        void main()
        {
            vec4 c = vColor * texture(_MainTex, vUv);
            if (c.a < 0.004) discard;
            fragColor = c;

        """;

    // The font's own material sits at the front of the depth range, so nothing in the scene hides it.
    private const string OverlayFragmentSource = "#version 330\n" + GlyphFragment + "        gl_FragDepth = 0.0;\n    }\n";

    /// <summary>The program of <see cref="ShaderName"/>, registered with the first font material.</summary>
    public static readonly ShaderProgram Program = new(ShaderName, VertexSource, OverlayFragmentSource) { TwoSided = true, ReceivesShadows = false };

    private sealed class Holder
    {
        public Material Material = null!;
        public FontAtlas? Atlas;
        public int Generation;
    }

    private static readonly ConditionalWeakTable<Font, Holder> Table = [];
    private static readonly List<WeakReference<Font>> Fonts = [];

    /// <summary>The font's material, made on first use with its atlas texture (a blank stand-in until one is published).</summary>
    public static Material Of(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        return Table.GetValue(font, Make).Material;
    }

    /// <summary>How many times the font's atlas was rebuilt since its material was made.</summary>
    public static int Generation(Font font) => Table.TryGetValue(font, out var h) ? h.Generation : 0;

    /// <summary>The font's published world-text atlas, or null (headless runs, the built-in font, nothing built yet).</summary>
    public static FontAtlas? AtlasOf(Font font) => Table.TryGetValue(font, out var h) ? h.Atlas : null;

    /// <summary>The renderer hands over a rebuilt atlas: it becomes the material's texture and the font's rebuild is announced.</summary>
    public static void Publish(Font font, FontAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(font);
        ArgumentNullException.ThrowIfNull(atlas);
        Table.GetValue(font, Make).Atlas = atlas;
        font.NotifyAtlasRebuilt();
    }

    /// <summary>The live fonts that have a world-text material (the ones a renderer builds atlases for), put into <paramref name="into"/> after clearing it.</summary>
    public static void CopyWorldFonts(List<Font> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        lock (Fonts)
        {
            for (var i = Fonts.Count - 1; i >= 0; i--)
            {
                if (Fonts[i].TryGetTarget(out var f)) into.Add(f);
                else Fonts.RemoveAt(i);
            }
        }
    }

    private static Holder Make(Font font)
    {
        ShaderLibrary.Register(Program);
        var holder = new Holder { Material = new Material(ShaderName) { Name = "Font Material " + font.Name, RenderQueue = Material.TransparentQueue } };
        holder.Material.MainTexture = StandIn(font, 0);
        font.AtlasRebuilt += f =>
        {
            holder.Generation++;
            holder.Material.MainTexture = holder.Atlas?.Texture ?? StandIn(f, holder.Generation);
        };
        lock (Fonts) Fonts.Add(new WeakReference<Font>(font));
        return holder;
    }

    private static Texture2D StandIn(Font font, int generation)
    {
        var texture = new Texture2D(1, 1, TextureFormat.Rgba32, "Font Atlas " + font.Name + " #" + generation);
        Array.Fill(texture.GetRawData(), (byte)255);
        texture.Apply();
        return texture;
    }
}
