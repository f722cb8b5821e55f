using Pinecone.Engine.Rendering;
using System.Numerics;
using System.Text;

namespace Pinecone.Engine.Input;

/// <summary>
/// Queues input for a world's next frame: what is injected before a frame is seen in that frame's update pass and GUI
/// pass, in the order injected. Positions are screen pixels, origin bottom-left, y up; the <c>Gui</c> variants take GUI
/// pixels (origin top-left, y down) for tests that think in GUI rectangles. Main thread only.
/// </summary>
public sealed class InputInjector
{
    private static readonly Vector2 Here = new(float.NaN);
    private readonly InputState input;

    internal InputInjector(InputState input) => this.input = input;

    public InputState Input => input;

    public InputInjector KeyDown(Key key) => Add(new InputEvent(InputEventKind.KeyDown, key));

    public InputInjector KeyUp(Key key) => Add(new InputEvent(InputEventKind.KeyUp, key));

    /// <summary>A key going down and up again within the frame.</summary>
    public InputInjector PressKey(Key key) => KeyDown(key).KeyUp(key);

    /// <summary>Types text: one character event per code point (as a keyboard or an input method delivers it).</summary>
    public InputInjector Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var rune in text.EnumerateRunes()) Add(new InputEvent(InputEventKind.Character, Character: rune.Value));
        return this;
    }

    public InputInjector MoveMouse(Vector2 position) => Add(new InputEvent(InputEventKind.MouseMove, Position: position));

    public InputInjector MoveMouse(float x, float y) => MoveMouse(new Vector2(x, y));

    /// <summary>Presses a button, at <paramref name="position"/> when given (the pointer moves there first).</summary>
    public InputInjector MouseDown(MouseButton button = MouseButton.Left, Vector2? position = null)
        => Add(new InputEvent(InputEventKind.MouseDown, Button: button, Position: position ?? Here));

    public InputInjector MouseUp(MouseButton button = MouseButton.Left, Vector2? position = null)
        => Add(new InputEvent(InputEventKind.MouseUp, Button: button, Position: position ?? Here));

    /// <summary>Down and up at one point within the frame.</summary>
    public InputInjector Click(Vector2 position, MouseButton button = MouseButton.Left) => MouseDown(button, position).MouseUp(button);

    /// <summary>Wheel movement: y &gt; 0 rolls away from the user (one notch = 1).</summary>
    public InputInjector Scroll(Vector2 delta) => Add(new InputEvent(InputEventKind.Scroll, Delta: delta));

    public InputInjector Scroll(float notchesUp) => Scroll(new Vector2(0, notchesUp));

    public InputInjector TouchBegin(int fingerId, Vector2 position, bool fromMouse = false)
        => Add(new InputEvent(InputEventKind.TouchBegin, Position: position, FingerId: fingerId, FromMouse: fromMouse));

    public InputInjector TouchMove(int fingerId, Vector2 position, bool fromMouse = false)
        => Add(new InputEvent(InputEventKind.TouchMove, Position: position, FingerId: fingerId, FromMouse: fromMouse));

    /// <summary>Lifts a finger (where it is, or at <paramref name="position"/>).</summary>
    public InputInjector TouchEnd(int fingerId, Vector2? position = null, bool fromMouse = false)
        => Add(new InputEvent(InputEventKind.TouchEnd, Position: position ?? Here, FingerId: fingerId, FromMouse: fromMouse));

    public InputInjector TouchCancel(int fingerId, bool fromMouse = false)
        => Add(new InputEvent(InputEventKind.TouchCancel, Position: Here, FingerId: fingerId, FromMouse: fromMouse));

    // GUI-pixel variants (origin top-left, y down), converted with the screen height at injection time.

    public InputInjector MoveMouseGui(float x, float y) => MoveMouse(input.Screen.FromGui(new Vector2(x, y)));

    public InputInjector MouseDownGui(float x, float y, MouseButton button = MouseButton.Left) => MouseDown(button, input.Screen.FromGui(new Vector2(x, y)));

    public InputInjector MouseUpGui(float x, float y, MouseButton button = MouseButton.Left) => MouseUp(button, input.Screen.FromGui(new Vector2(x, y)));

    public InputInjector ClickGui(float x, float y, MouseButton button = MouseButton.Left) => Click(input.Screen.FromGui(new Vector2(x, y)), button);

    public InputInjector TouchBeginGui(int fingerId, float x, float y) => TouchBegin(fingerId, input.Screen.FromGui(new Vector2(x, y)));

    public InputInjector TouchMoveGui(int fingerId, float x, float y) => TouchMove(fingerId, input.Screen.FromGui(new Vector2(x, y)));

    /// <summary>Sets the screen size and safe area at once (not queued).</summary>
    public InputInjector SetScreen(int width, int height, Rect? safeArea = null)
    {
        input.Screen.Set(width, height, safeArea);
        return this;
    }

    /// <summary>Queues a raw event.</summary>
    public InputInjector Add(InputEvent e)
    {
        input.Enqueue(e);
        return this;
    }
}
