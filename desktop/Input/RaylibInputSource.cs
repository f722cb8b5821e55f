using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Input;
using Raylib_cs;
using Key = Pinecone.Engine.Input.Key;

namespace Pinecone.Desktop.Input;

/// <summary>
/// Feeds a world's input from the raylib window. Call <see cref="Poll"/> once per frame, before the world's step (after
/// raylib polled its events, i.e. after the previous frame's EndDrawing): it sets the screen size, queues the keys that
/// went down, repeated and up, the typed characters, and hands the mouse to the <see cref="DesktopPointerMapper"/>,
/// which queues the mouse itself, the left button as one finger, Ctrl + left drag and Ctrl + wheel as a two-finger pinch.
/// Escape also reaches the engine as the Android back key. The GUI takes its events from the same queue.
/// </summary>
public sealed class RaylibInputSource
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] Keys = BuildKeys();
    private readonly bool[] held = new bool[Keys.Length];
    private readonly Dictionary<KeyboardKey, int> index = [];
    private double lastPoll = -1;

    public RaylibInputSource()
    {
        for (var i = 0; i < Keys.Length; i++) index.TryAdd(Keys[i].Raylib, i);
    }

    /// <summary>The mouse-to-touch mapping (settings: finger id, pinch radii and steps).</summary>
    public DesktopPointerMapper Pointer { get; } = new();

    /// <summary>Queues this frame's window input into <paramref name="world"/>'s input.</summary>
    public void Poll(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var input = world.Input();
        var inject = input.Injector;
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (width > 0 && height > 0 && (width != input.Screen.Width || height != input.Screen.Height))
            input.Screen.Set(width, height);

        // Keys that went down this frame, in the order pressed; then repeats and releases of held keys.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (!index.TryGetValue((KeyboardKey)k, out var i) || held[i]) continue;
            held[i] = true;
            Press(inject, Keys[i].Engine);
        }
        for (var i = 0; i < Keys.Length; i++)
        {
            if (!held[i]) continue;
            var key = Keys[i].Raylib;
            if (Raylib.IsKeyUp(key))
            {
                held[i] = false;
                Release(inject, Keys[i].Engine);
            }
            else if (Raylib.IsKeyPressedRepeat(key)) inject.KeyDown(Keys[i].Engine);
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            inject.Add(new InputEvent(InputEventKind.Character, Character: c));

        var now = Raylib.GetTime();
        var dt = lastPoll < 0 ? 0f : (float)(now - lastPoll);
        lastPoll = now;
        var mouse = Raylib.GetMousePosition();
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        int pressed = 0, released = 0;
        for (var b = 0; b < 3; b++)
        {
            if (Raylib.IsMouseButtonPressed((Raylib_cs.MouseButton)b)) pressed |= 1 << b;
            if (Raylib.IsMouseButtonReleased((Raylib_cs.MouseButton)b)) released |= 1 << b;
        }
        Pointer.Update(inject, new DesktopPointer(
            new Vector2(mouse.X, height - mouse.Y),
            Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left),
            Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right),
            Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle),
            Raylib.GetMouseWheelMoveV(),
            ctrl, pressed, released), dt);
    }

    private static void Press(InputInjector inject, Key key)
    {
        inject.KeyDown(key);
        if (key == Key.Escape) inject.KeyDown(Key.Back);
    }

    private static void Release(InputInjector inject, Key key)
    {
        inject.KeyUp(key);
        if (key == Key.Escape) inject.KeyUp(Key.Back);
    }

    private static (KeyboardKey, Key)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (var i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (var i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        for (var i = 0; i < 10; i++) list.Add((KeyboardKey.Kp0 + i, Key.Keypad0 + i));
        list.AddRange(
        [
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.LeftSuper, Key.LeftSuper), (KeyboardKey.RightSuper, Key.RightSuper),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equals), (KeyboardKey.LeftBracket, Key.LeftBracket),
            (KeyboardKey.RightBracket, Key.RightBracket), (KeyboardKey.Backslash, Key.Backslash), (KeyboardKey.Semicolon, Key.Semicolon),
            (KeyboardKey.Apostrophe, Key.Apostrophe), (KeyboardKey.Grave, Key.Grave), (KeyboardKey.Comma, Key.Comma),
            (KeyboardKey.Period, Key.Period), (KeyboardKey.Slash, Key.Slash), (KeyboardKey.CapsLock, Key.CapsLock),
            (KeyboardKey.PrintScreen, Key.PrintScreen), (KeyboardKey.ScrollLock, Key.ScrollLock), (KeyboardKey.Pause, Key.Pause),
            (KeyboardKey.KeyboardMenu, Key.Menu), (KeyboardKey.KpDecimal, Key.KeypadDecimal), (KeyboardKey.KpDivide, Key.KeypadDivide),
            (KeyboardKey.KpMultiply, Key.KeypadMultiply), (KeyboardKey.KpSubtract, Key.KeypadSubtract), (KeyboardKey.KpAdd, Key.KeypadAdd),
            (KeyboardKey.KpEnter, Key.KeypadEnter), (KeyboardKey.KpEqual, Key.KeypadEquals),
        ]);
        return list.ToArray();
    }
}
