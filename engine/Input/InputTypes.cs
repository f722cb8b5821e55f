using System.Numerics;

namespace Pinecone.Engine.Input;

/// <summary>Keyboard keys, by position on a US layout (text comes separately, as characters).</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, Delete, Insert,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftSuper, RightSuper,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, LeftBracket, RightBracket, Backslash, Semicolon, Apostrophe, Grave, Comma, Period, Slash,
    CapsLock, PrintScreen, ScrollLock, Pause, Menu,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadDecimal, KeypadDivide, KeypadMultiply, KeypadSubtract, KeypadAdd, KeypadEnter, KeypadEquals,
    /// <summary>The Android back key (mapped to Escape on the desktop).</summary>
    Back,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Modifier keys held when an event happened.</summary>
[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4, Super = 8 }

/// <summary>Where a touch is in its life, as seen by one frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger touched down this frame.</summary>
    Began,
    /// <summary>The finger moved this frame.</summary>
    Moved,
    /// <summary>The finger is down and did not move this frame.</summary>
    Stationary,
    /// <summary>The finger lifted this frame (the touch is gone next frame).</summary>
    Ended,
    /// <summary>The system cancelled the touch this frame (the touch is gone next frame).</summary>
    Canceled,
}

/// <summary>
/// One finger on the screen in the current frame. Positions are screen pixels with the origin at the bottom-left corner
/// and y growing upwards; <see cref="DeltaPosition"/> is the movement since the previous frame (zero when it began).
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, Vector2 StartPosition)
{
    /// <summary>The position at the previous frame (position minus movement).</summary>
    public Vector2 PreviousPosition => Position - DeltaPosition;

    public bool IsEnding => Phase is TouchPhase.Ended or TouchPhase.Canceled;
}

public enum InputEventKind { KeyDown, KeyUp, Character, MouseMove, MouseDown, MouseUp, Scroll, TouchBegin, TouchMove, TouchEnd, TouchCancel }

/// <summary>
/// One raw input event, in the order it happened. Positions are screen pixels, origin bottom-left, y up.
/// <see cref="Delta"/> is the mouse movement of a move, or the wheel movement of a scroll (y &gt; 0: rolled away from
/// the user, one notch = 1). When the event was applied, <see cref="Modifiers"/> holds the modifier keys then held.
/// </summary>
public readonly record struct InputEvent(
    InputEventKind Kind,
    Key Key = Key.None,
    int Character = 0,
    MouseButton Button = MouseButton.Left,
    Vector2 Position = default,
    Vector2 Delta = default,
    int FingerId = -1,
    bool Repeat = false,
    bool FromMouse = false,
    KeyModifiers Modifiers = KeyModifiers.None)
{
    public bool IsMouse => Kind is InputEventKind.MouseMove or InputEventKind.MouseDown or InputEventKind.MouseUp or InputEventKind.Scroll;
    public bool IsTouch => Kind is InputEventKind.TouchBegin or InputEventKind.TouchMove or InputEventKind.TouchEnd or InputEventKind.TouchCancel;
}
