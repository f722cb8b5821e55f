using Pinecone.Engine.Rendering;
using System.Numerics;
using Pinecone.Engine.Input;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Text;

namespace Pinecone.Engine.Gui;

/// <summary>
/// The immediate-mode GUI of one world and its GUI pass. Installed as the world's <see cref="IGuiDriver"/>: each frame,
/// after the cameras, it calls every OnGui once per GUI event — a layout event, one event per input event of the frame
/// (mouse down, drag, up, scroll wheel, key down/up; a typed character is a key-down with its character), then a repaint
/// — with <see cref="CurrentEvent"/> set. Controls act on input events and draw on the repaint, which records
/// <see cref="DrawList"/> for the backend (and tests).
/// Before each event the GUI matrix, colours, enabled flag, depth and the group stack are reset. Control ids are handed
/// out in call order within each event, so a control keeps its id while the code draws the same controls in the same
/// order. The mouse belongs to <see cref="HotControl"/> from a press to the release; the keyboard to
/// <see cref="KeyboardControl"/>. Coordinates: GUI pixels have the origin at the top-left of the screen, y down; the GUI
/// matrix maps the units that OnGui code works in onto them. Main thread only.
/// </summary>
public sealed partial class GuiSystem : IGuiDriver
{
    /// <summary>Wheel lines per notch in <see cref="GuiEventType.ScrollWheel"/> events.</summary>
    public const float WheelLinesPerNotch = 3;

    private static readonly Rect Unbounded = new(-1e7f, -1e7f, 2e7f, 2e7f);

    private readonly GuiEvent current;
    private Action<GuiSystem>[] handlers = [];
    private readonly List<QueuedEvent> events = [];
    private readonly List<GuiEventType> lastPass = [];
    private readonly List<ClipFrame> clips = [];
    private readonly List<TextLine> lineBuffer = [];
    private readonly GuiLineTexts lineTexts = new();
    private Matrix4x4 matrix = Matrix4x4.Identity;
    private Matrix4x4 inverse = Matrix4x4.Identity;
    private bool inverseReady = true;
    private int controlCounter;
    private bool inPass;
    private bool focusSeen;
    private bool warnedUnbalanced;
    private Vector2 lastMouse;
    private bool mouseKnown;
    private int heldButtons;
    private Texture2D? white;

    private readonly record struct QueuedEvent(GuiEventType Type, Vector2 Position, Vector2 Delta, MouseButton Button, Key Key, int Character, bool Repeat, KeyModifiers Modifiers, int Held = 0);

    /// <summary>A group or scroll view: the origin of its local units and its clip, both in units under the matrix.</summary>
    private readonly record struct ClipFrame(Vector2 Offset, Rect Clip);

    private GuiSystem(World world)
    {
        World = world;
        Input = InputState.Of(world);
        current = new GuiEvent(this) { Type = GuiEventType.Ignore, RawType = GuiEventType.Ignore };
        clips.Add(new ClipFrame(Vector2.Zero, Unbounded));
    }

    /// <summary>The GUI of <paramref name="world"/>, created on first use and installed as the world's GUI driver.</summary>
    public static GuiSystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.TryGet<GuiSystem>(out var gui)) return gui;
        gui = new GuiSystem(world);
        world.Services.Set(gui);
        world.GuiDriver = gui;
        return gui;
    }

    public World World { get; }

    public InputState Input { get; }

    /// <summary>The default styles and font.</summary>
    public GuiSkin Skin { get; set; } = new();

    /// <summary>The draw commands of the last repaint.</summary>
    public GuiDrawList DrawList { get; } = new();

    /// <summary>The event being handled (<see cref="GuiEventType.Ignore"/> outside the GUI pass).</summary>
    public GuiEvent CurrentEvent => current;

    /// <summary>True while OnGui code runs for an event of the GUI pass.</summary>
    public bool InPass => inPass;

    /// <summary>The event types of the last GUI pass, in order.</summary>
    public IReadOnlyList<GuiEventType> LastPassEvents => lastPass;

    /// <summary>Maps OnGui units onto GUI pixels (x and y of a System.Numerics row-vector transform). Identity at each event.</summary>
    public Matrix4x4 Matrix
    {
        get => matrix;
        set
        {
            matrix = value;
            inverseReady = false;
        }
    }

    /// <summary>Tints backgrounds and text. White at each event.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Tints text only.</summary>
    public Color ContentColor { get; set; } = Color.White;

    /// <summary>Tints backgrounds only.</summary>
    public Color BackgroundColor { get; set; } = Color.White;

    /// <summary>False: controls drawn now are greyed (half alpha) and take no input. True at each event.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Set by a control whose value changed (toggle, text field, scroll); callers clear it.</summary>
    public bool Changed { get; set; }

    /// <summary>Paint order of what is drawn now: higher depths are painted first, under lower ones. 0 at each event.</summary>
    public int Depth { get; set; }

    /// <summary>The control that holds the mouse between a press and its release (0: none).</summary>
    public int HotControl { get; set; }

    /// <summary>The control that receives the keyboard (0: none).</summary>
    public int KeyboardControl { get; set; }

    /// <summary>Takes the keyboard away from whichever control has it.</summary>
    public void DropKeyboardFocus() => KeyboardControl = 0;

    /// <summary>Screen size in GUI pixels.</summary>
    public int ScreenWidth => Input.Screen.Width;

    public int ScreenHeight => Input.Screen.Height;

    /// <summary>A plain white texture, for coloured panels.</summary>
    public Texture WhiteTexture => white ??= GuiTextures.Solid(4, 4, Color.White, "GUI white");

    /// <summary>
    /// Adds GUI code that lives outside components (tools, the desktop's own overlays, tests): it runs for every GUI event
    /// after the components' OnGui, in the order added.
    /// </summary>
    public void AddHandler(Action<GuiSystem> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers = [.. handlers, handler];
    }

    public void RemoveHandler(Action<GuiSystem> handler)
    {
        var i = Array.IndexOf(handlers, handler);
        if (i < 0) return;
        var list = handlers.ToList();
        list.RemoveAt(i);
        handlers = list.ToArray();
    }

    private void RunHandlers()
    {
        foreach (var handler in handlers)
        {
            try { handler(this); }
            catch (Exception ex) { Log.Error("GUI handler_failed", ex); }
        }
    }

    /// <summary>Hands out the next control id of the current event (ids start at 1 in every event).</summary>
    public int GetControlId() => ++controlCounter;

    /// <summary>Pixels on screen per OnGui unit along x and y under the current matrix.</summary>
    public Vector2 MatrixScale => new(new Vector2(matrix.M11, matrix.M12).Length(), new Vector2(matrix.M21, matrix.M22).Length());

    /// <summary>A GUI pixel position as a point in the current local units (inverse matrix, open groups).</summary>
    public Vector2 ToLocal(Vector2 guiPixels) => Vector2.Transform(guiPixels, Inverse) - clips[^1].Offset;

    /// <summary>A GUI pixel movement in the current local units.</summary>
    public Vector2 ToLocalVector(Vector2 guiPixels) => Vector2.TransformNormal(guiPixels, Inverse);

    /// <summary>A point in the current local units as GUI pixels.</summary>
    public Vector2 ToGuiPixels(Vector2 local) => Vector2.Transform(local + clips[^1].Offset, matrix);

    /// <summary>The visible area of the innermost group or scroll view, in local units (unbounded outside any).</summary>
    public Rect VisibleRect => clips[^1].Clip.Offset(-clips[^1].Offset);

    /// <summary>Whether the pointer of the current event lies in <paramref name="rect"/> (local units) and in the visible area.</summary>
    public bool MouseOver(Rect rect)
    {
        var local = current.MousePosition;
        return rect.Contains(local) && clips[^1].Clip.Contains(local + clips[^1].Offset);
    }

    private Matrix4x4 Inverse
    {
        get
        {
            if (!inverseReady)
            {
                if (!Matrix4x4.Invert(matrix, out inverse)) inverse = Matrix4x4.Identity;
                inverseReady = true;
            }
            return inverse;
        }
    }

    private bool IsRepaint => current.Type == GuiEventType.Repaint;

    /// <summary>Runs the GUI pass of one frame (called by the world).</summary>
    public void RunGuiPass(World world)
    {
        if (inPass) return;
        BuildEvents();
        DrawList.Begin();
        lineTexts.BeginPass();
        lastPass.Clear();
        warnedUnbalanced = false;
        inPass = true;
        try
        {
            foreach (var e in events)
            {
                lastPass.Add(e.Type);
                current.Type = e.Type;
                current.RawType = e.Type;
                current.ScreenPosition = e.Position;
                current.ScreenDelta = e.Delta;
                current.Button = e.Button;
                current.ClickCount = e.Type is GuiEventType.MouseDown or GuiEventType.MouseUp ? 1 : 0;
                current.Key = e.Key;
                current.Character = e.Character;
                current.IsRepeat = e.Repeat;
                current.Modifiers = e.Modifiers;
                ResetEventState();
                try
                {
                    World.InvokeGuiHooks();
                    RunHandlers();
                }
                finally { AfterEvent(e); }
            }
        }
        finally
        {
            inPass = false;
            current.Type = GuiEventType.Ignore;
            current.RawType = GuiEventType.Ignore;
            ResetEventState();
            EndFrameScrollStates();
        }
    }

    private void BuildEvents()
    {
        events.Clear();
        var screen = Input.Screen;
        if (!mouseKnown)
        {
            lastMouse = screen.ToGui(Input.MousePosition - Input.MouseDelta);
            mouseKnown = true;
        }
        var modifiers = Input.Modifiers;
        events.Add(new QueuedEvent(GuiEventType.Layout, lastMouse, default, default, default, 0, false, modifiers));
        foreach (var e in Input.FrameEvents)
        {
            switch (e.Kind)
            {
                case InputEventKind.MouseMove:
                {
                    var p = screen.ToGui(e.Position);
                    var delta = p - lastMouse;
                    lastMouse = p;
                    if (heldButtons != 0 && delta != Vector2.Zero)
                        events.Add(new QueuedEvent(GuiEventType.MouseDrag, p, delta, LowestHeld(), Key.None, 0, false, e.Modifiers));
                    break;
                }
                case InputEventKind.MouseDown:
                    lastMouse = screen.ToGui(e.Position);
                    heldButtons |= 1 << (int)e.Button;
                    events.Add(new QueuedEvent(GuiEventType.MouseDown, lastMouse, default, e.Button, Key.None, 0, false, e.Modifiers));
                    break;
                case InputEventKind.MouseUp:
                    lastMouse = screen.ToGui(e.Position);
                    heldButtons &= ~(1 << (int)e.Button);
                    events.Add(new QueuedEvent(GuiEventType.MouseUp, lastMouse, default, e.Button, Key.None, 0, false, e.Modifiers, heldButtons));
                    break;
                case InputEventKind.Scroll:
                    events.Add(new QueuedEvent(GuiEventType.ScrollWheel, lastMouse, new Vector2(e.Delta.X, -e.Delta.Y) * WheelLinesPerNotch, default, Key.None, 0, false, e.Modifiers));
                    break;
                case InputEventKind.KeyDown:
                    events.Add(new QueuedEvent(GuiEventType.KeyDown, lastMouse, default, default, e.Key, 0, e.Repeat, e.Modifiers));
                    break;
                case InputEventKind.KeyUp:
                    events.Add(new QueuedEvent(GuiEventType.KeyUp, lastMouse, default, default, e.Key, 0, false, e.Modifiers));
                    break;
                case InputEventKind.Character:
                    events.Add(new QueuedEvent(GuiEventType.KeyDown, lastMouse, default, default, Key.None, e.Character, false, e.Modifiers));
                    break;
            }
        }
        lastMouse = screen.ToGui(Input.MousePosition);
        events.Add(new QueuedEvent(GuiEventType.Repaint, lastMouse, default, default, default, 0, false, Input.Modifiers));
    }

    private MouseButton LowestHeld()
    {
        for (var b = 0; b < 3; b++)
            if ((heldButtons & (1 << b)) != 0) return (MouseButton)b;
        return MouseButton.Left;
    }

    private void ResetEventState()
    {
        Matrix = Matrix4x4.Identity;
        Color = Color.White;
        ContentColor = Color.White;
        BackgroundColor = Color.White;
        Enabled = true;
        Depth = 0;
        clips.Clear();
        clips.Add(new ClipFrame(Vector2.Zero, Unbounded));
        scrolls.Clear();
        controlCounter = 0;
        focusSeen = false;
    }

    private void AfterEvent(QueuedEvent e)
    {
        if ((clips.Count != 1 || scrolls.Count != 0) && !warnedUnbalanced)
        {
            warnedUnbalanced = true;
            Log.Event(LogLevel.Warning, "GUI", "unbalanced", ("event", e.Type.ToString()), ("open_groups", clips.Count - 1), ("open_scroll_views", scrolls.Count));
        }
        // A release ends every press: a control that vanished while pressed must not keep the mouse.
        if (e.Type == GuiEventType.MouseUp && e.Held == 0) HotControl = 0;
        if (e.Type == GuiEventType.MouseDown && KeyboardControl != 0 && !focusSeen) KeyboardControl = 0;
    }

    // Drawing

    private Color Greyed(Color c) => Enabled ? c : c.WithAlpha(c.A * 0.5f);

    /// <summary>Records a rectangle (repaint only): a colour fill, or a texture tinted by <paramref name="color"/>.</summary>
    internal void AddRect(Rect local, Color color, Texture? texture, Rect uv, GuiEdges border, bool alphaBlend, int controlId)
    {
        if (!IsRepaint || local.IsEmpty() || color.A <= 0) return;
        var frame = clips[^1];
        var canvas = local.Offset(frame.Offset);
        if (!canvas.Overlaps(frame.Clip)) return;
        var clip = ClipPixels(frame.Clip);
        if (clip.IsEmpty()) return;
        var (origin, size, rotation, bounds) = Place(canvas);
        var scale = MatrixScale;
        DrawList.Add(new GuiDrawCommand
        {
            Kind = GuiDrawKind.Rect,
            Rect = bounds,
            Origin = origin,
            PixelSize = size,
            Rotation = rotation,
            CanvasRect = canvas,
            Clip = clip,
            Color = Greyed(color),
            Depth = Depth,
            ControlId = controlId,
            Texture = texture,
            Uv = uv,
            Border = border,
            BorderScale = (scale.X + scale.Y) / 2,
            AlphaBlend = alphaBlend,
        });
    }

    /// <summary>Records the text of a control: wrapped and aligned in the style's padded rectangle.</summary>
    internal void AddText(Rect local, string text, GuiStyle style, GuiStyleState state, int controlId, float scrollX = 0, bool singleLine = false)
    {
        if (!IsRepaint || string.IsNullOrEmpty(text)) return;
        var color = Greyed(Color * ContentColor * state.TextColor);
        if (color.A <= 0) return;
        var font = style.ResolvedFont;
        var size = style.ResolvedFontSize;
        var content = style.Padding.Shrink(local);
        lineBuffer.Clear();
        TextLayout.BreakLines(text, font, size, style.WordWrap && !singleLine, content.Width, lineBuffer);
        var lineHeight = font.LineHeight(size);
        var total = lineBuffer.Count * lineHeight;
        var vertical = (int)style.Alignment / 3;
        var horizontal = (int)style.Alignment % 3;
        var y = vertical switch
        {
            0 => content.Y,
            1 => content.Y + (content.Height - total) / 2,
            _ => content.YMax - total,
        };
        var frame = clips[^1];
        var clipCanvas = style.Clipping == TextClipping.Clip ? frame.Clip.Intersect(local.Offset(frame.Offset)) : frame.Clip;
        if (clipCanvas.IsEmpty()) return;
        var clip = ClipPixels(clipCanvas);
        if (clip.IsEmpty()) return;
        var scale = MatrixScale;
        foreach (var line in lineBuffer)
        {
            var x = horizontal switch
            {
                0 => content.X,
                1 => content.X + (content.Width - line.Width) / 2,
                _ => content.XMax - line.Width,
            } - scrollX;
            var lineRect = new Rect(x, y, line.Width, lineHeight);
            y += lineHeight;
            if (line.Length == 0) continue;
            var canvas = lineRect.Offset(frame.Offset);
            if (!canvas.Overlaps(clipCanvas)) continue;
            var (origin, pixelSize, rotation, bounds) = Place(canvas);
            DrawList.Add(new GuiDrawCommand
            {
                Kind = GuiDrawKind.Text,
                Rect = bounds,
                Origin = origin,
                PixelSize = pixelSize,
                Rotation = rotation,
                CanvasRect = canvas,
                Clip = clip,
                Color = color,
                Depth = Depth,
                ControlId = controlId,
                Text = lineTexts.Line(text, line.Start, line.Length),
                SourceText = text,
                Font = font,
                FontSize = size,
                PixelFontSize = size * scale.Y,
                TextScale = scale.X,
                FontStyle = style.FontStyle,
            });
        }
    }

    /// <summary>Where a rectangle in units under the matrix lands on screen.</summary>
    private (Vector2 Origin, Vector2 Size, float Rotation, Rect Bounds) Place(Rect canvas)
    {
        var a = Vector2.Transform(new Vector2(canvas.X, canvas.Y), matrix);
        var b = Vector2.Transform(new Vector2(canvas.XMax, canvas.Y), matrix);
        var c = Vector2.Transform(new Vector2(canvas.XMax, canvas.YMax), matrix);
        var d = Vector2.Transform(new Vector2(canvas.X, canvas.YMax), matrix);
        var bounds = RectExtensions.Bounds(a, b, c, d);
        var rotation = matrix.M12 == 0 && matrix.M21 == 0 && matrix.M11 >= 0 && matrix.M22 >= 0
            ? 0f
            : MathF.Atan2(matrix.M12, matrix.M11) * 180f / MathF.PI;
        if (rotation == 0) return (bounds.Position, bounds.Size, 0, bounds);
        var scale = MatrixScale;
        return (a, new Vector2(canvas.Width * scale.X, canvas.Height * scale.Y), rotation, bounds);
    }

    private Rect ClipPixels(Rect canvasClip)
    {
        var screen = new Rect(0, 0, ScreenWidth, ScreenHeight);
        if (canvasClip == Unbounded) return screen;
        return Place(canvasClip).Bounds.Intersect(screen);
    }

    /// <summary>Draws a style over a rectangle: the background of the chosen state, then the text.</summary>
    public void Draw(Rect rect, GuiStyle style, string? text, bool on = false, bool hover = false, bool active = false, bool focused = false, int controlId = 0)
    {
        ArgumentNullException.ThrowIfNull(style);
        if (!IsRepaint) return;
        var state = style.StateFor(on, hover, active, focused);
        DrawBackground(rect, style, state, controlId);
        if (!string.IsNullOrEmpty(text)) AddText(rect, text, style, state, controlId);
    }

    private void DrawBackground(Rect rect, GuiStyle style, GuiStyleState state, int controlId)
    {
        if (!state.HasBackground) return;
        var area = rect;
        if (style.BackgroundSize != Vector2.Zero)
            area = new Rect(rect.X, rect.Y + (rect.Height - style.BackgroundSize.Y) / 2, style.BackgroundSize.X, style.BackgroundSize.Y);
        var tint = Color * BackgroundColor * (state.BackgroundColor ?? Color.White);
        AddRect(area, tint, state.Background, new Rect(0, 0, 1, 1), state.Background != null ? style.Border : default, true, controlId);
    }
}

/// <summary>Access to a world's GUI.</summary>
public static class WorldGuiExtensions
{
    /// <summary>The world's GUI (<see cref="GuiSystem.Of"/>), installed as its GUI driver on first use.</summary>
    public static GuiSystem Gui(this World world) => GuiSystem.Of(world);
}
