using Pinecone.Engine.Gui;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Text;

namespace Pinecone.Engine.Canvas;

/// <summary>
/// A canvas placed in the world: the images and texts on its object and beneath it are drawn where its rectangles lie
/// in space, as seen from <see cref="WorldCamera"/> (or the first camera of the scene), over the 3D picture and under the
/// immediate-mode GUI; canvases with a higher <see cref="SortingOrder"/> draw over lower ones, and among equal orders
/// the nearer over the farther.
/// </summary>
public sealed class WorldCanvas : Component
{
    public Camera? WorldCamera { get; set; }
    public bool OverrideSorting { get; set; }
    public int SortingOrder { get; set; }

    /// <summary>Enabled: the canvas is drawn from the next GUI pass on.</summary>
    protected override void OnEnabled() => WorldCanvasPainter.Of(World).Add(this);

    protected override void OnDisabled() => WorldCanvasPainter.Of(World).Remove(this);
}

/// <summary>A filled rectangle of a world canvas: a colour, or a texture tinted by it.</summary>
public sealed class CanvasImage : Component
{
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }

    /// <summary>Whether pointer rays stop at it; kept for the authors, nothing picks canvases yet.</summary>
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>How text that does not fit its rectangle is treated.</summary>
public enum CanvasTextOverflow { Wrap, Overflow }

/// <summary>A text of a world canvas, laid out in its rectangle.</summary>
public sealed class CanvasText : Component
{
    public string Text { get; set; } = "";
    public Font? Font { get; set; }
    public int FontSize { get; set; } = 14;
    public FontStyle FontStyle { get; set; }
    public GuiAlignment Alignment { get; set; } = GuiAlignment.UpperLeft;
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    public CanvasTextOverflow HorizontalOverflow { get; set; } = CanvasTextOverflow.Wrap;
    public CanvasTextOverflow VerticalOverflow { get; set; } = CanvasTextOverflow.Wrap;
}
