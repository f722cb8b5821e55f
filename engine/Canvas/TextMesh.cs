using System.Numerics;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Text;

namespace Pinecone.Engine.Canvas;

/// <summary>Where a text mesh's anchor point sits on its text.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// Text lying in the world on its object's plane (x right, y up, read from the object's −z side): one em is
/// <see cref="FontSize"/> × <see cref="CharacterSize"/> / 10 metres, placed by <see cref="Anchor"/> at the object's origin,
/// lines broken at "\n" and aligned by the anchor's column. It is drawn in the 3D scene: its glyph quads, cut from the
/// font's world-text atlas (<see cref="FontMaterials"/>), form a run-time mesh on the object's <see cref="MeshFilter"/>
/// (added when missing), drawn by the <see cref="MeshRenderer"/> on the same object with the material it holds (the
/// font's material when it holds none). The mesh is rebuilt before a camera renders whenever the text, its settings or
/// the atlas changed.
/// </summary>
public sealed class TextMesh : Component
{
    private readonly GlyphMeshBuilder builder = new();
    private readonly List<TextLine> lines = [];
    private Mesh? mesh;
    private MeshFilter? filter;
    private BuildKey built;

    private readonly record struct BuildKey(string Text, Font? Font, int FontSize, float CharacterSize, FontStyle Style, TextAnchor Anchor, Color Color, FontAtlas? Atlas);

    public string Text { get; set; } = "";
    public Font? Font { get; set; }
    public int FontSize { get; set; } = 32;
    public float CharacterSize { get; set; } = 1f;
    public FontStyle FontStyle { get; set; }
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;
    public Color Color { get; set; } = Color.White;

    /// <summary>Metres per font unit.</summary>
    public float UnitScale => CharacterSize / 10f;

    /// <summary>The run-time glyph mesh, null until the first glyph is built.</summary>
    public Mesh? GlyphMesh => mesh;

    /// <summary>How many times the glyph mesh was rebuilt.</summary>
    public int BuildCount { get; private set; }

    /// <summary>The text's box in font units on the object's plane (x, y its lower-left corner, relative to the anchor).</summary>
    public Rect LocalRect
    {
        get
        {
            var font = Font;
            var size = font == null ? new Vector2(0f, FontSize) : TextLayout.Measure(Text, font, FontSize);
            var column = (int)Anchor % 3;
            var row = (int)Anchor / 3;
            return new Rect(-size.X * column / 2f, -size.Y * (2 - row) / 2f, size.X, size.Y);
        }
    }

    protected override void OnEnabled() => Refresh();

    protected override void OnBeforeCameraRender(Camera camera) => Refresh();

    /// <summary>
    /// Rebuilds the glyph mesh when anything it is made of changed (a no-op otherwise); asks the font for the text's
    /// characters so that the renderer's atlas comes to hold them.
    /// </summary>
    public void Refresh()
    {
        var font = Font;
        var atlas = font == null ? null : FontMaterials.AtlasOf(font);
        var key = new BuildKey(Text, font, FontSize, CharacterSize, FontStyle, Anchor, Color, atlas);
        var renderer = GetComponent<MeshRenderer>();
        if (font != null && renderer is { SharedMaterial: null }) renderer.SharedMaterial = FontMaterials.Of(font);
        if (key == built && BuildCount > 0) return;

        built = key;
        BuildCount++;
        builder.Clear();
        if (font != null && Text.Length > 0)
        {
            FontMaterials.Of(font);
            font.RequestCharacters(Text, FontSize, FontStyle);
            if (atlas != null) Build(font, atlas);
        }
        filter ??= GetComponent<MeshFilter>() ?? AddComponent<MeshFilter>();
        if (builder.QuadCount == 0)
        {
            filter.SharedMesh = null;
            return;
        }
        if (mesh == null)
        {
            mesh = new Mesh("Text " + SceneObject.Name);
            mesh.MarkDynamic();
        }
        builder.WriteTo(mesh);
        filter.SharedMesh = mesh;
    }

    private void Build(Font font, FontAtlas atlas)
    {
        lines.Clear();
        TextLayout.BreakLines(Text, font, FontSize, false, 0f, lines);
        var box = LocalRect;
        var k = UnitScale;
        var column = (int)Anchor % 3;
        var lineHeight = font.LineHeight(FontSize);
        var bold = FontStyle is FontStyle.Bold or FontStyle.BoldItalic;
        var baseline = box.YMax - font.Ascent(FontSize);
        foreach (var line in lines)
        {
            var x = box.X + (box.Width - line.Width) * column / 2f;
            builder.AddLine(Text, line, font, FontSize, atlas, new Vector2(x * k, baseline * k), k, bold, Color);
            baseline -= lineHeight;
        }
    }
}
