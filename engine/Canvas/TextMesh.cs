using Pinecone.Engine.Rendering;
using Pinecone.Engine.Text;

namespace Pinecone.Engine.Canvas;

/// <summary>Where a text mesh's anchor point sits on its text.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A line of text lying in the world on its object's plane (x right, y up, read from the object's −z side): one em is
/// <see cref="FontSize"/> × <see cref="CharacterSize"/> / 10 metres, placed by <see cref="Anchor"/> at the object's origin.
/// Its glyphs come from the font's atlas (<see cref="FontMaterials"/>); the <see cref="MeshRenderer"/> on the same object
/// holds the material it is drawn with. Drawn with the world canvases.
/// </summary>
public sealed class TextMesh : Component
{
    public string Text { get; set; } = "";
    public Font? Font { get; set; }
    public int FontSize { get; set; } = 32;
    public float CharacterSize { get; set; } = 1f;
    public FontStyle FontStyle { get; set; }
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;
    public Color Color { get; set; } = Color.White;

    /// <summary>Metres per font unit.</summary>
    public float UnitScale => CharacterSize / 10f;

    /// <summary>The text's box in font units on the object's plane (x, y its lower-left corner, relative to the anchor).</summary>
    public Rect LocalRect
    {
        get
        {
            var font = Font;
            var width = font?.MeasureWidth(Text, FontSize) ?? 0f;
            var height = font?.LineHeight(FontSize) ?? FontSize;
            var column = (int)Anchor % 3;
            var row = (int)Anchor / 3;
            return new Rect(-width * column / 2f, -height * (2 - row) / 2f, width, height);
        }
    }

    protected override void OnEnabled() => WorldCanvasPainter.Of(World).Add(this);

    protected override void OnDisabled() => WorldCanvasPainter.Of(World).Remove(this);
}
