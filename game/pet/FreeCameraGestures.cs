using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Input;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Pet;

/// <summary>What a free camera lets its gestures do, in screen pixels.</summary>
public interface IFreeCameraMoves
{
    /// <summary>Turns yaw and pitch by a pixel movement.</summary>
    void Orbit(Vector2 delta);

    /// <summary>Moves the view so that the ground under <paramref name="before"/> comes under <paramref name="after"/>.</summary>
    void Pan(Vector2 before, Vector2 after);

    /// <summary>Scales the distance by <paramref name="ratio"/> about the ground under <paramref name="anchor"/>.</summary>
    void ZoomAt(float ratio, Vector2 anchor);

    /// <summary>Turns the yaw back by <paramref name="degrees"/> (a counter-clockwise twist on screen) and applies the pose.</summary>
    void Twist(float degrees);
}

/// <summary>
/// The touch and mouse routing of the free cameras. A gesture acts only on frames whose touch count equals the
/// previous frame's, so a finger landing or lifting never makes the view jump; one that began outside the viewport
/// (on the footer or button bar) stays blocked until every finger has lifted. Off a phone, the mouse: a left drag pans
/// (orbits in orbit mode), a right drag orbits, the wheel zooms at the pointer.
/// </summary>
public static class FreeCameraGestures
{
    /// <summary>Fingers this close (pixels) or closer neither zoom nor twist: their ratio and angle are too noisy.</summary>
    public const float PinchMinimum = 15f;

    /// <summary>One update: touches, or with none the mouse unless on a phone. The state fields are the camera's.</summary>
    public static void Route(InputState input, bool mobile, Rect viewport, bool orbitMode, IFreeCameraMoves moves,
        ref int lastTouches, ref bool gestureBlocked, ref bool mouseDragging, ref Vector2 lastMouse)
    {
        if (input.TouchCount == 0)
        {
            lastTouches = 0;
            gestureBlocked = false;
            if (!mobile) Mouse(input, viewport, orbitMode, moves, ref mouseDragging, ref lastMouse);
            return;
        }
        var touches = input.Touches;
        if (lastTouches == 0) gestureBlocked = false;
        foreach (var t in touches)
            if (t.Phase == TouchPhase.Began && !viewport.Contains(t.Position)) gestureBlocked = true;
        if (!gestureBlocked && touches.Count == lastTouches)
        {
            if (touches.Count == 1 && touches[0].Phase == TouchPhase.Moved)
            {
                var t = touches[0];
                if (orbitMode) moves.Orbit(t.DeltaPosition);
                else moves.Pan(t.PreviousPosition, t.Position);
            }
            else if (touches.Count == 2 && !touches[0].IsEnding && !touches[1].IsEnding)
            {
                Pinch(touches[0], touches[1], moves);
            }
        }
        lastTouches = touches.Count;
    }

    /// <summary>Focus gained or lost: the gesture in progress is dropped until every finger lifts; a mouse drag ends.</summary>
    public static void Drop(ref int lastTouches, ref bool gestureBlocked, ref bool mouseDragging)
    {
        lastTouches = 0;
        gestureBlocked = true;
        mouseDragging = false;
    }

    /// <summary>The signed angle in degrees from one screen vector to another (y up), counter-clockwise positive.</summary>
    public static float TwistDegrees(Vector2 from, Vector2 to)
        => MathF.Atan2(from.X * to.Y - from.Y * to.X, Vector2.Dot(from, to)) * Maths.Rad2Deg;

    /// <summary>Two fingers: zoom by their spread about the previous midpoint, pan by the midpoint, turn by their twist.</summary>
    private static void Pinch(Touch a, Touch b, IFreeCameraMoves moves)
    {
        var before = b.PreviousPosition - a.PreviousPosition;
        var after = b.Position - a.Position;
        var beforeLength = before.Length();
        var afterLength = after.Length();
        if (beforeLength <= PinchMinimum || afterLength <= PinchMinimum) return;
        var previousMid = (a.PreviousPosition + b.PreviousPosition) * 0.5f;
        var mid = (a.Position + b.Position) * 0.5f;
        moves.ZoomAt(beforeLength / afterLength, previousMid);
        moves.Pan(previousMid, mid);
        moves.Twist(TwistDegrees(before, after));
    }

    private static void Mouse(InputState input, Rect viewport, bool orbitMode, IFreeCameraMoves moves, ref bool mouseDragging, ref Vector2 lastMouse)
    {
        var mouse = input.MousePosition;
        if (input.IsMousePressed(MouseButton.Left) || input.IsMousePressed(MouseButton.Right))
        {
            mouseDragging = viewport.Contains(mouse);
            lastMouse = mouse;
        }
        var right = input.IsMouseDown(MouseButton.Right);
        if (mouseDragging && (input.IsMouseDown(MouseButton.Left) || right))
        {
            if (orbitMode || right) moves.Orbit(mouse - lastMouse);
            else moves.Pan(lastMouse, mouse);
            lastMouse = mouse;
        }
        if (input.IsMouseReleased(MouseButton.Left) || input.IsMouseReleased(MouseButton.Right)) mouseDragging = false;
        var scroll = input.ScrollDelta.Y;
        if (MathF.Abs(scroll) > 0.001f && viewport.Contains(mouse)) moves.ZoomAt(MathF.Exp(-0.12f * scroll), mouse);
    }
}
