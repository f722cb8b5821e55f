using System.Numerics;
using System.Text;

namespace Pinecone.Engine.Input;

/// <summary>
/// The input of one world: keyboard, mouse, wheel and touches, as seen by the current frame, plus the screen.
/// Events (from the desktop backend or an <see cref="InputInjector"/>) are queued and applied at the start of the next
/// frame, in the input phase, so the whole frame sees one consistent state; the frame's "pressed"/"released" flags,
/// wheel movement, typed text, mouse movement and event list are cleared when the frame ends.
/// Touches: a finger that begins and lifts before one frame is seen as begun in that frame and as ended in the next.
/// With <see cref="SimulateMouseWithTouches"/> the first finger down also acts as the left mouse button (as on a phone),
/// so GUI buttons respond to touches. Main thread only. Screen positions: pixels, origin bottom-left, y up.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private const int ButtonCount = 3;

    private List<InputEvent> queue = [];
    private List<InputEvent> applying = [];
    private readonly List<InputEvent> deferred = [];
    private readonly HashSet<int> deferredFingers = [];
    private readonly List<InputEvent> frameEvents = [];
    private readonly bool[] keyDown = new bool[KeyCount];
    private readonly bool[] keyPressed = new bool[KeyCount];
    private readonly bool[] keyReleased = new bool[KeyCount];
    private readonly bool[] mouseDown = new bool[ButtonCount];
    private readonly bool[] mousePressed = new bool[ButtonCount];
    private readonly bool[] mouseReleased = new bool[ButtonCount];
    private readonly List<Slot> slots = [];
    private readonly List<Touch> touches = [];
    private readonly StringBuilder typed = new();
    private Vector2 mouse;
    private Vector2 mouseAtFrameStart;
    private Vector2 mouseDelta;
    private Vector2 scroll;
    private int primaryFinger = -1;
    private bool anyKeyPressed;

    private sealed class Slot
    {
        public int Id;
        public Vector2 Position, FrameStart, Start;
        public bool Began;
        public TouchPhase? End;
        public bool FromMouse;
    }

    private InputState(World world)
    {
        World = world;
        Screen = new ScreenInfo(Platform.PlatformServices.Of(world));
        Injector = new InputInjector(this);
        world.BeforeUpdate += _ => BeginFrame();
        world.FrameEnded += _ => EndFrame();
    }

    /// <summary>The input of <paramref name="world"/>, created (and hooked into its frame) on first use.</summary>
    public static InputState Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.TryGet<InputState>(out var input)) return input;
        input = new InputState(world);
        world.Services.Set(input);
        return input;
    }

    public World World { get; }

    /// <summary>Screen size and safe area (the world's platform services) with coordinate conversions.</summary>
    public ScreenInfo Screen { get; }

    /// <summary>Queues events for the next frame (tests, the desktop backend).</summary>
    public InputInjector Injector { get; }

    /// <summary>Whether the first finger down also drives the left mouse button (default true, as on a phone).</summary>
    public bool SimulateMouseWithTouches { get; set; } = true;

    /// <summary>Frames whose input has been applied.</summary>
    public long Frame { get; private set; }

    // Keyboard

    /// <summary>The key is held.</summary>
    public bool IsKeyDown(Key key) => keyDown[(int)key];

    /// <summary>The key went down in this frame.</summary>
    public bool IsKeyPressed(Key key) => keyPressed[(int)key];

    /// <summary>The key went up in this frame.</summary>
    public bool IsKeyReleased(Key key) => keyReleased[(int)key];

    public bool AnyKeyDown => Array.IndexOf(keyDown, true) >= 0 || Array.IndexOf(mouseDown, true) >= 0;

    /// <summary>A key or mouse button went down in this frame.</summary>
    public bool AnyKeyPressed => anyKeyPressed;

    /// <summary>Text typed in this frame.</summary>
    public string TypedText => typed.ToString();

    public KeyModifiers Modifiers => CurrentModifiers();

    // Mouse

    /// <summary>Pointer position in screen pixels (origin bottom-left, y up).</summary>
    public Vector2 MousePosition => mouse;

    /// <summary>Pointer movement in this frame, pixels (y up).</summary>
    public Vector2 MouseDelta => mouseDelta;

    /// <summary>Wheel movement in this frame: y &gt; 0 rolled away from the user, one notch = 1; x for sideways wheels.</summary>
    public Vector2 ScrollDelta => scroll;

    public bool IsMouseDown(MouseButton button) => mouseDown[(int)button];
    public bool IsMousePressed(MouseButton button) => mousePressed[(int)button];
    public bool IsMouseReleased(MouseButton button) => mouseReleased[(int)button];

    // Touches

    /// <summary>The touches of this frame, in the order the fingers went down (ended ones included in their last frame).</summary>
    public IReadOnlyList<Touch> Touches => touches;

    public int TouchCount => touches.Count;

    public Touch GetTouch(int index) => touches[index];

    public bool TryGetTouch(int fingerId, out Touch touch)
    {
        foreach (var t in touches)
            if (t.FingerId == fingerId) { touch = t; return true; }
        touch = default;
        return false;
    }

    /// <summary>The events applied in this frame, in order, each with the modifiers held then (the GUI reads them).</summary>
    public IReadOnlyList<InputEvent> FrameEvents => frameEvents;

    /// <summary>Queues one event for the next frame.</summary>
    public void Enqueue(InputEvent e) => queue.Add(e);

    /// <summary>Queues the release of every held key and button and the cancellation of every touch (focus lost).</summary>
    public void ReleaseAll()
    {
        for (var k = 1; k < KeyCount; k++)
            if (keyDown[k]) Enqueue(new InputEvent(InputEventKind.KeyUp, (Key)k));
        for (var b = 0; b < ButtonCount; b++)
            if (mouseDown[b]) Enqueue(new InputEvent(InputEventKind.MouseUp, Button: (MouseButton)b, Position: new Vector2(float.NaN)));
        foreach (var s in slots)
            if (s.End == null) Enqueue(new InputEvent(InputEventKind.TouchCancel, FingerId: s.Id, Position: new Vector2(float.NaN), FromMouse: s.FromMouse));
    }

    private void BeginFrame()
    {
        Frame++;
        slots.RemoveAll(s => s.End != null);
        foreach (var s in slots)
        {
            s.FrameStart = s.Position;
            s.Began = false;
        }
        mouseAtFrameStart = mouse;
        deferredFingers.Clear();

        (queue, applying) = (applying, queue);
        queue.Clear();
        if (deferred.Count > 0)
        {
            applying.InsertRange(0, deferred);
            deferred.Clear();
        }
        foreach (var e in applying) Apply(e);
        applying.Clear();

        mouseDelta = mouse - mouseAtFrameStart;
        touches.Clear();
        foreach (var s in slots)
        {
            var phase = s.End ?? (s.Began ? TouchPhase.Began : s.Position != s.FrameStart ? TouchPhase.Moved : TouchPhase.Stationary);
            touches.Add(new Touch(s.Id, s.Position, s.Began ? Vector2.Zero : s.Position - s.FrameStart, phase, s.Start));
        }
    }

    private void EndFrame()
    {
        Array.Clear(keyPressed);
        Array.Clear(keyReleased);
        Array.Clear(mousePressed);
        Array.Clear(mouseReleased);
        anyKeyPressed = false;
        scroll = Vector2.Zero;
        mouseDelta = Vector2.Zero;
        typed.Clear();
        frameEvents.Clear();
    }

    private void Apply(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.KeyDown:
                if (e.Key == Key.None) return;
                if (keyDown[(int)e.Key])
                {
                    Record(e with { Repeat = true });
                    return;
                }
                keyDown[(int)e.Key] = true;
                keyPressed[(int)e.Key] = true;
                anyKeyPressed = true;
                Record(e with { Repeat = false });
                return;
            case InputEventKind.KeyUp:
                if (e.Key == Key.None || !keyDown[(int)e.Key]) return;
                keyDown[(int)e.Key] = false;
                keyReleased[(int)e.Key] = true;
                Record(e);
                return;
            case InputEventKind.Character:
                if (e.Character <= 0 || !Rune.IsValid(e.Character)) return;
                typed.Append(char.ConvertFromUtf32(e.Character));
                Record(e);
                return;
            case InputEventKind.MouseMove:
                MoveMouse(e.Position);
                return;
            case InputEventKind.MouseDown:
            {
                var b = (int)e.Button;
                if ((uint)b >= ButtonCount) return;
                MoveMouse(e.Position);
                if (mouseDown[b]) return;
                mouseDown[b] = true;
                mousePressed[b] = true;
                anyKeyPressed = true;
                Record(e with { Position = mouse, Delta = Vector2.Zero });
                return;
            }
            case InputEventKind.MouseUp:
            {
                var b = (int)e.Button;
                if ((uint)b >= ButtonCount) return;
                MoveMouse(e.Position);
                if (!mouseDown[b]) return;
                mouseDown[b] = false;
                mouseReleased[b] = true;
                Record(e with { Position = mouse, Delta = Vector2.Zero });
                return;
            }
            case InputEventKind.Scroll:
                if (e.Delta == Vector2.Zero || !float.IsFinite(e.Delta.X) || !float.IsFinite(e.Delta.Y)) return;
                scroll += e.Delta;
                Record(e with { Position = mouse });
                return;
            default:
                ApplyTouch(e);
                return;
        }
    }

    private void ApplyTouch(InputEvent e)
    {
        if (deferredFingers.Contains(e.FingerId))
        {
            deferred.Add(e);
            return;
        }
        var slot = slots.Find(s => s.Id == e.FingerId);
        switch (e.Kind)
        {
            case InputEventKind.TouchBegin:
                if (!IsFinite(e.Position)) return;
                if (slot != null && slot.End != null)
                {
                    Defer(e); // the same finger ended in this frame: the new touch starts next frame
                    return;
                }
                if (slot != null)
                {
                    slot.Position = e.Position;
                    Record(e with { Kind = InputEventKind.TouchMove });
                    SimulateMouse(e with { Kind = InputEventKind.TouchMove });
                    return;
                }
                slots.Add(new Slot { Id = e.FingerId, Position = e.Position, FrameStart = e.Position, Start = e.Position, Began = true, FromMouse = e.FromMouse });
                Record(e);
                SimulateMouse(e);
                return;
            case InputEventKind.TouchMove:
                if (slot == null || slot.End != null || !IsFinite(e.Position)) return;
                slot.Position = e.Position;
                Record(e);
                SimulateMouse(e);
                return;
            default:
                if (slot == null || slot.End != null) return;
                if (slot.Began)
                {
                    Defer(e); // seen as begun this frame, as ended next frame
                    return;
                }
                if (IsFinite(e.Position)) slot.Position = e.Position;
                slot.End = e.Kind == InputEventKind.TouchCancel ? TouchPhase.Canceled : TouchPhase.Ended;
                Record(e with { Position = slot.Position });
                SimulateMouse(e with { Position = slot.Position });
                return;
        }
    }

    private void Defer(InputEvent e)
    {
        deferredFingers.Add(e.FingerId);
        deferred.Add(e);
    }

    private void SimulateMouse(InputEvent e)
    {
        if (!SimulateMouseWithTouches || e.FromMouse) return;
        switch (e.Kind)
        {
            case InputEventKind.TouchBegin when primaryFinger < 0:
                primaryFinger = e.FingerId;
                Apply(new InputEvent(InputEventKind.MouseDown, Button: MouseButton.Left, Position: e.Position));
                break;
            case InputEventKind.TouchMove when e.FingerId == primaryFinger:
                Apply(new InputEvent(InputEventKind.MouseMove, Position: e.Position));
                break;
            case InputEventKind.TouchEnd or InputEventKind.TouchCancel when e.FingerId == primaryFinger:
                primaryFinger = -1;
                Apply(new InputEvent(InputEventKind.MouseUp, Button: MouseButton.Left, Position: e.Position));
                break;
        }
    }

    private void MoveMouse(Vector2 position)
    {
        if (!IsFinite(position) || position == mouse) return;
        var delta = position - mouse;
        mouse = position;
        Record(new InputEvent(InputEventKind.MouseMove, Position: position, Delta: delta));
    }

    private void Record(InputEvent e) => frameEvents.Add(e with { Modifiers = CurrentModifiers() });

    private KeyModifiers CurrentModifiers()
    {
        var m = KeyModifiers.None;
        if (keyDown[(int)Key.LeftShift] || keyDown[(int)Key.RightShift]) m |= KeyModifiers.Shift;
        if (keyDown[(int)Key.LeftControl] || keyDown[(int)Key.RightControl]) m |= KeyModifiers.Control;
        if (keyDown[(int)Key.LeftAlt] || keyDown[(int)Key.RightAlt]) m |= KeyModifiers.Alt;
        if (keyDown[(int)Key.LeftSuper] || keyDown[(int)Key.RightSuper]) m |= KeyModifiers.Super;
        return m;
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}

/// <summary>Access to a world's input.</summary>
public static class WorldInputExtensions
{
    /// <summary>The world's input (<see cref="InputState.Of"/>).</summary>
    public static InputState Input(this World world) => InputState.Of(world);
}
