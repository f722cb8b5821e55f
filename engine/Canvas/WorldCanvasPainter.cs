/*
 * Draws world canvases through the immediate-mode GUI by turning each image and text into a GUI
 * command under its own matrix. Enabled canvases register through Of and Add, and the GUI system
 * calls Paint, which sorts them by order and depth. For each canvas, Collect gathers the graphics
 * under it, Draw projects their corners and Place sets the matrix they are drawn with. The lists
 * for sorting and collecting are shared scratch, cleared before each use, so their contents mean
 * nothing between passes.
 */
using System.Numerics;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Rendering;

namespace Pinecone.Engine.Canvas;

/// <summary>
/// Draws a world's live canvases in its GUI pass (one service per world): each image and text is projected through
/// the canvas's camera and recorded as a GUI draw command turned and scaled to the rectangle's place on screen, behind
/// everything the immediate-mode GUI draws. The backend paints those commands like any other GUI drawing.
/// </summary>
public sealed class WorldCanvasPainter
{
    /// <summary>GUI depth of canvas drawing: behind the immediate-mode GUI (which draws at depth 0).</summary>
    public const int GuiDepth = 10000;

    private readonly List<WorldCanvas> canvases = [];
    private readonly List<(WorldCanvas Canvas, Camera Camera, float Depth)> order = [];
    private readonly List<Component> graphics = [];
    /// <summary>
    /// One style per text, kept across repaints; StyleOf fills it and Remove drops the entries of
    /// texts beneath the canvas.
    /// </summary>
    private readonly Dictionary<CanvasText, GuiStyle> styles = [];
    private readonly World world;

    private WorldCanvasPainter(World world)
    {
        this.world = world;
        world.Gui().AddHandler(Paint);
    }

    /// <summary>
    /// Registering the new painter as a world service makes later calls return the same one, so its
    /// Paint handler is added once per world.
    /// </summary>
    public static WorldCanvasPainter Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.Services.TryGet<WorldCanvasPainter>(out var painter))
        {
            painter = new WorldCanvasPainter(world);
            world.Services.Set(painter);
        }
        return painter;
    }

    /// <summary>Canvases drawn now.</summary>
    public int Count => canvases.Count;

    internal void Add(WorldCanvas canvas)
    {
        // A canvas listed twice would be painted twice, and one Remove would leave a copy behind.
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
    }

    internal void Remove(WorldCanvas canvas)
    {
        canvases.Remove(canvas);
        foreach (var t in canvas.GetComponentsInChildren<CanvasText>(true)) styles.Remove(t);
    }

    private void Paint(GuiSystem gui)
    {
        // The handler also receives other GUI events; only a repaint draws.
        if (gui.CurrentEvent.Type != GuiEventType.Repaint || canvases.Count == 0) return;
        Camera? fallback = null;
        order.Clear();
        foreach (var canvas in canvases)
        {
            // The scene search runs only when a canvas names no camera, and its result serves the
            // later canvases of this pass.
            var camera = canvas.WorldCamera ?? (fallback ??= world.FindFirst<Camera>());
            if (camera == null || !camera.IsActiveAndEnabled) continue;
            order.Add((canvas, camera, camera.WorldToViewportPoint(canvas.Transform.Position).Z));
        }
        // Later entries paint over earlier ones, so depth sorts descending: (order 0, depth 3),
        // (1, 9), (0, 5) are drawn as depth 5, 3, then 9.
        order.Sort((a, b) => a.Canvas.SortingOrder != b.Canvas.SortingOrder ? a.Canvas.SortingOrder.CompareTo(b.Canvas.SortingOrder) : b.Depth.CompareTo(a.Depth));

        var previousMatrix = gui.Matrix;
        var previousDepth = gui.Depth;
        gui.Depth = GuiDepth;
        try
        {
            foreach (var (canvas, camera, depth) in order)
            {
                if (depth <= camera.NearClipPlane) continue;
                graphics.Clear();
                Collect(canvas.SceneObject, graphics);
                foreach (var g in graphics) Draw(gui, camera, g);
            }
        }
        finally
        {
            // Place overwrites the matrix for each graphic, so it is restored here even if drawing
            // throws.
            gui.Matrix = previousMatrix;
            gui.Depth = previousDepth;
        }
    }

    /// <summary>
    /// Adds an object before its children and its image before its text, so children cover parents
    /// and text lies over its own background. An inactive object ends the walk for its whole
    /// subtree.
    /// </summary>
    private static void Collect(SceneObject o, List<Component> into)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.GetComponent<CanvasImage>() is { IsActiveAndEnabled: true } image) into.Add(image);
        if (o.GetComponent<CanvasText>() is { IsActiveAndEnabled: true } text) into.Add(text);
        foreach (var child in o.Children) Collect(child, into);
    }

    private void Draw(GuiSystem gui, Camera camera, Component graphic)
    {
        if (graphic.GetComponent<RectTransform>() is not { } rect) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        if (camera.WorldToViewportPoint(corners[1]).Z <= camera.NearClipPlane) return;
        var size = rect.Size;
        if (!Place(gui, camera, corners[1], corners[2], corners[0], size)) return;
        var local = new Rect(0f, 0f, size.X, size.Y);
        switch (graphic)
        {
            // Must stay ahead of the plain image case, which would match textured images too.
            case CanvasImage image when image.Texture != null:
                var tint = gui.Color;
                gui.Color = image.Color;
                gui.DrawTexture(local, image.Texture);
                gui.Color = tint;
                break;
            case CanvasImage image:
                gui.FillRect(local, image.Color);
                break;
            case CanvasText text when text.Text.Length > 0:
                gui.Label(local, text.Text, StyleOf(gui, text));
                break;
        }
    }

    // Sets the GUI matrix so that a rectangle of `size` units lands on the projected corners; false when degenerate.
    private static bool Place(GuiSystem gui, Camera camera, Vector3 topLeftWorld, Vector3 topRightWorld, Vector3 bottomLeftWorld, Vector2 size)
    {
        var screenHeight = gui.ScreenHeight;
        Vector2 Gui(Vector3 world)
        {
            var p = camera.WorldToScreenPoint(world);
            // Screen y grows upward and GUI y downward, hence the flip.
            return new Vector2(p.X, screenHeight - p.Y);
        }
        // Keeps the divisions below away from zero.
        if (size.X <= 0f || size.Y <= 0f) return false;
        var topLeft = Gui(topLeftWorld);
        var across = Gui(topRightWorld) - topLeft;
        var down = Gui(bottomLeftWorld) - topLeft;
        // Pixels per rectangle unit: a 200 by 50 rectangle whose edges project to 100 and 25
        // pixels gets a scale of 0.5 on both axes.
        var scale = new Vector2(across.Length() / size.X, down.Length() / size.Y);
        if (scale.X <= 1e-6f || scale.Y <= 1e-6f) return false;
        var angle = MathF.Atan2(across.Y, across.X);
        // Row-vector order: scale, turn about the upper-left corner, then move that corner into
        // place. The angle comes from the top edge alone, so the result carries no shear or
        // perspective.
        gui.Matrix = Matrix4x4.CreateScale(scale.X, scale.Y, 1f) * Matrix4x4.CreateRotationZ(angle) * Matrix4x4.CreateTranslation(topLeft.X, topLeft.Y, 0f);
        return true;
    }

    // The text's own font, else the skin's (which holds the CJK font on the desktop).
    private GuiStyle StyleOf(GuiSystem gui, CanvasText text)
    {
        if (!styles.TryGetValue(text, out var style))
        {
            style = new GuiStyle();
            styles[text] = style;
        }
        // Copied at every draw, so changes to the text or skin show without invalidating the
        // cached style.
        style.Skin = gui.Skin;
        style.Font = text.Font;
        style.FontSize = text.FontSize;
        style.FontStyle = text.FontStyle;
        style.Alignment = text.Alignment;
        style.WordWrap = text.HorizontalOverflow == CanvasTextOverflow.Wrap;
        // One clipping setting covers both axes, so overflow on either one turns clipping off for
        // both.
        style.Clipping = text.HorizontalOverflow == CanvasTextOverflow.Overflow || text.VerticalOverflow == CanvasTextOverflow.Overflow ? TextClipping.Overflow : TextClipping.Clip;
        style.Normal.TextColor = text.Color;
        return style;
    }
}
