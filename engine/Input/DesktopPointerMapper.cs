using System.Numerics;

namespace Pinecone.Engine.Input;

/// <summary>
/// The desktop pointer as sampled once per frame: position (screen pixels, origin bottom-left, y up), buttons held, wheel,
/// Ctrl; <see cref="Pressed"/> and <see cref="Released"/> are bit sets (1 &lt;&lt; button) of the buttons that went down or up
/// since the last sample, so a click shorter than a frame is not lost.
/// </summary>
public readonly record struct DesktopPointer(Vector2 Position, bool Left, bool Right, bool Middle, Vector2 Wheel, bool Control, int Pressed = 0, int Released = 0)
{
    /// <summary>Whether <paramref name="button"/> went down and up again between two samples.</summary>
    public bool Tapped(MouseButton button, bool wasDown)
    {
        var bit = 1 << (int)button;
        var held = button switch { MouseButton.Left => Left, MouseButton.Right => Right, _ => Middle };
        return !wasDown && !held && (Pressed & bit) != 0 && (Released & bit) != 0;
    }
}

/// <summary>
/// Turns one desktop mouse into the engine's mouse and touch input, so that touch gestures work on a desktop:
/// <list type="bullet">
/// <item>the mouse itself: moves, button changes and (plain) wheel movement;</item>
/// <item>the left button without Ctrl as one finger (<see cref="MouseFingerId"/>) that follows the pointer;</item>
/// <item>Ctrl + left drag as a two-finger pinch about the point pressed: the first finger follows the pointer from
/// <see cref="DragPinchRadius"/> to the right of it, the second mirrors it, so dragging right spreads, left pinches,
/// up and down twists;</item>
/// <item>Ctrl + wheel as a pinch about the pointer: the fingers land <see cref="WheelPinchRadius"/> either side, each notch
/// away from the user spreads them by <see cref="WheelPinchStep"/> (towards the user closes them), one frame after they
/// land, and they lift <see cref="WheelPinchHold"/> seconds after the last notch or when Ctrl is let go.</item>
/// </list>
/// Call <see cref="Update"/> once per frame, before the frame runs.
/// </summary>
public sealed class DesktopPointerMapper
{
    private enum Mode { None, Finger, DragPinch, WheelPinch }

    private Mode mode;
    private DesktopPointer previous;
    private bool hasPrevious;
    private Vector2 anchor, offset;
    private float radius, targetRadius, idle;
    private bool landedThisFrame;

    public bool MouseAsFinger { get; set; } = true;
    public bool CtrlWheelPinch { get; set; } = true;
    public int MouseFingerId { get; set; }
    public float DragPinchRadius { get; set; } = 80f;
    public float WheelPinchRadius { get; set; } = 150f;
    public float WheelPinchStep { get; set; } = 1.15f;
    public float WheelPinchHold { get; set; } = 0.3f;

    /// <summary>Whether a pinch (drag or wheel) is being played.</summary>
    public bool Pinching => mode is Mode.DragPinch or Mode.WheelPinch;

    /// <summary>Queues this frame's mouse and touch events for <paramref name="pointer"/>; <paramref name="dt"/> is the real frame time.</summary>
    public void Update(InputInjector inject, DesktopPointer pointer, float dt)
    {
        ArgumentNullException.ThrowIfNull(inject);
        var pos = pointer.Position;
        var before = hasPrevious ? previous : pointer with { Left = false, Right = false, Middle = false };
        if (!hasPrevious || pos != previous.Position) inject.MoveMouse(pos);
        hasPrevious = true;
        previous = pointer;

        Button(inject, MouseButton.Left, before.Left, pointer.Left, pointer.Tapped(MouseButton.Left, before.Left), pos);
        Button(inject, MouseButton.Right, before.Right, pointer.Right, pointer.Tapped(MouseButton.Right, before.Right), pos);
        Button(inject, MouseButton.Middle, before.Middle, pointer.Middle, pointer.Tapped(MouseButton.Middle, before.Middle), pos);

        var moved = pos != before.Position;
        if (pointer.Tapped(MouseButton.Left, before.Left))
        {
            // A click shorter than a frame: a finger that lands and lifts (seen as ended one frame later).
            if (MouseAsFinger && mode == Mode.None && !pointer.Control)
            {
                inject.TouchBegin(MouseFingerId, pos, fromMouse: true);
                inject.TouchEnd(MouseFingerId, pos, fromMouse: true);
            }
        }
        else if (pointer.Left && !before.Left)
        {
            if (mode == Mode.WheelPinch) EndPair(inject);
            if (pointer.Control)
            {
                mode = Mode.DragPinch;
                anchor = pos;
                offset = new Vector2(DragPinchRadius, 0);
                inject.TouchBegin(MouseFingerId, anchor + offset, fromMouse: true);
                inject.TouchBegin(MouseFingerId + 1, anchor - offset, fromMouse: true);
            }
            else if (MouseAsFinger && mode == Mode.None)
            {
                mode = Mode.Finger;
                inject.TouchBegin(MouseFingerId, pos, fromMouse: true);
            }
        }
        else if (pointer.Left && moved)
        {
            if (mode == Mode.Finger) inject.TouchMove(MouseFingerId, pos, fromMouse: true);
            else if (mode == Mode.DragPinch)
            {
                offset = new Vector2(DragPinchRadius, 0) + (pos - anchor);
                inject.TouchMove(MouseFingerId, anchor + offset, fromMouse: true);
                inject.TouchMove(MouseFingerId + 1, anchor - offset, fromMouse: true);
            }
        }
        else if (!pointer.Left && before.Left)
        {
            if (mode == Mode.Finger)
            {
                inject.TouchEnd(MouseFingerId, pos, fromMouse: true);
                mode = Mode.None;
            }
            else if (mode == Mode.DragPinch) EndPair(inject);
        }

        var wheelPinch = CtrlWheelPinch && pointer.Control && (mode == Mode.None || mode == Mode.WheelPinch);
        if (pointer.Wheel != Vector2.Zero)
        {
            if (wheelPinch && pointer.Wheel.Y != 0)
            {
                var factor = MathF.Pow(WheelPinchStep, pointer.Wheel.Y);
                if (mode == Mode.None)
                {
                    mode = Mode.WheelPinch;
                    anchor = pos;
                    radius = WheelPinchRadius;
                    targetRadius = Math.Clamp(radius * factor, 10f, 4000f);
                    inject.TouchBegin(MouseFingerId, anchor + new Vector2(radius, 0), fromMouse: true);
                    inject.TouchBegin(MouseFingerId + 1, anchor - new Vector2(radius, 0), fromMouse: true);
                    landedThisFrame = true;
                }
                else targetRadius = Math.Clamp(targetRadius * factor, 10f, 4000f);
                idle = 0;
            }
            else inject.Scroll(pointer.Wheel);
        }

        if (mode == Mode.WheelPinch)
        {
            if (landedThisFrame) landedThisFrame = false;
            else
            {
                if (radius != targetRadius)
                {
                    radius = targetRadius;
                    inject.TouchMove(MouseFingerId, anchor + new Vector2(radius, 0), fromMouse: true);
                    inject.TouchMove(MouseFingerId + 1, anchor - new Vector2(radius, 0), fromMouse: true);
                }
                else
                {
                    idle += MathF.Max(0, dt);
                    if (idle >= WheelPinchHold || !pointer.Control) EndPair(inject);
                }
            }
        }
    }

    private void EndPair(InputInjector inject)
    {
        inject.TouchEnd(MouseFingerId, fromMouse: true);
        inject.TouchEnd(MouseFingerId + 1, fromMouse: true);
        mode = Mode.None;
        idle = 0;
    }

    private static void Button(InputInjector inject, MouseButton button, bool was, bool now, bool tapped, Vector2 pos)
    {
        if (now && !was) inject.MouseDown(button, pos);
        else if (!now && was) inject.MouseUp(button, pos);
        else if (tapped) inject.MouseDown(button, pos).MouseUp(button, pos);
    }
}
