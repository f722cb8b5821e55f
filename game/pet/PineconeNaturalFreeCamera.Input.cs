using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Input;
using Pinecone.Engine.Platform;

namespace Pinecone.Game.Pet;

// Touch and mouse gestures, read in the update pass. A gesture acts only on frames whose touch count equals the
// previous frame's, so a finger landing or lifting never makes the view jump; a gesture that began outside the
// viewport (on the button bar) stays blocked until every finger has lifted.
public partial class PineconeNaturalFreeCamera
{
    /// <summary>Fingers closer than this (pixels) give no pinch: their ratio and angle are too noisy.</summary>
    public const float PinchMinimum = 15f;

    /// <summary>Update pass: layout, then touches or, off a phone, the mouse.</summary>
    protected override void OnUpdate()
    {
        if (viewCamera == null) return;
        var input = World.Input();
        var platform = PlatformServices.Of(World);
        Layout(platform.ScreenWidth, platform.ScreenHeight, platform.SafeArea);
        if (input.TouchCount == 0)
        {
            lastTouches = 0;
            gestureBlocked = false;
            if (!platform.Device.IsMobile) MouseInput(input);
            return;
        }
        TouchInput(input);
    }

    /// <summary>Focus gained or lost: the gesture in progress ends; a mouse drag ends until a button goes down again.</summary>
    protected override void OnFocusChanged(bool focused)
    {
        lastTouches = 0;
        gestureBlocked = true;
        mouseDragging = false;
    }

    private void MouseInput(InputState input)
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
            if (orbitMode || right) Orbit(mouse - lastMouse);
            else Pan(lastMouse, mouse);
            lastMouse = mouse;
        }
        if (input.IsMouseReleased(MouseButton.Left) || input.IsMouseReleased(MouseButton.Right)) mouseDragging = false;

        var scroll = input.ScrollDelta.Y;
        if (viewport.Contains(mouse) && MathF.Abs(scroll) > 0.001f) ZoomAt(MathF.Exp(-0.12f * scroll), mouse);
    }

    private void TouchInput(InputState input)
    {
        var touches = input.Touches;
        if (lastTouches == 0) gestureBlocked = false;
        foreach (var t in touches)
            if (t.Phase == TouchPhase.Began && !viewport.Contains(t.Position)) gestureBlocked = true;

        if (!gestureBlocked && touches.Count == lastTouches)
        {
            if (touches.Count == 2 && !touches[0].IsEnding && !touches[1].IsEnding) Pinch(touches[0], touches[1]);
            else if (touches.Count == 1 && touches[0].Phase == TouchPhase.Moved)
            {
                var t = touches[0];
                if (orbitMode) Orbit(t.DeltaPosition);
                else Pan(t.PreviousPosition, t.Position);
            }
        }
        lastTouches = touches.Count;
    }

    /// <summary>Two fingers: zoom by their spread about the previous midpoint, pan by the midpoint, turn by their twist.</summary>
    private void Pinch(Touch a, Touch b)
    {
        var before = b.PreviousPosition - a.PreviousPosition;
        var after = b.Position - a.Position;
        var beforeLength = before.Length();
        var afterLength = after.Length();
        if (beforeLength <= PinchMinimum || afterLength <= PinchMinimum) return;
        var previousMid = (a.PreviousPosition + b.PreviousPosition) * 0.5f;
        var mid = (a.Position + b.Position) * 0.5f;
        ZoomAt(beforeLength / afterLength, previousMid);
        Pan(previousMid, mid);
        yaw -= TwistDegrees(before, after);
        ApplyPose();
    }

    /// <summary>The signed angle from one finger vector to the other on screen (y up), counter-clockwise positive.</summary>
    public static float TwistDegrees(Vector2 from, Vector2 to)
        => MathF.Atan2(from.X * to.Y - from.Y * to.X, Vector2.Dot(from, to)) * Maths.Rad2Deg;
}
