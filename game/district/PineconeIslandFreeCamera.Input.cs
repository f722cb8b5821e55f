using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Input;
using Pinecone.Engine.Platform;

namespace Pinecone.Game.District;

// Touches and the mouse, read in the update pass after the layout. A gesture moves the view only on frames whose touch
// count equals the previous frame's; one that began outside the viewport (on the footer) stays blocked until every
// finger has lifted.
public partial class PineconeIslandFreeCamera
{
    /// <summary>Fingers this close (pixels) or closer neither zoom nor twist.</summary>
    public const float PinchMinimum = 15f;

    /// <summary>Update pass: layout, then touches, or the mouse off a phone.</summary>
    protected override void OnUpdate()
    {
        var platform = PlatformServices.Of(World);
        Layout(new Vector2(platform.ScreenWidth, platform.ScreenHeight), platform.SafeArea);
        var input = World.Input();
        if (input.TouchCount == 0)
        {
            lastTouches = 0;
            gestureBlocked = false;
            if (!platform.Device.IsMobile) MouseInput(input);
            return;
        }
        TouchInput(input);
    }

    /// <summary>Focus gained or lost: a gesture in progress is dropped until all fingers lift; a mouse drag ends.</summary>
    protected override void OnFocusChanged(bool focused)
    {
        lastTouches = 0;
        gestureBlocked = true;
        mouseDragging = false;
    }

    private void TouchInput(InputState input)
    {
        var touches = input.Touches;
        if (lastTouches == 0) gestureBlocked = false;
        foreach (var t in touches)
            if (t.Phase == TouchPhase.Began && !viewport.Contains(t.Position)) gestureBlocked = true;
        if (!gestureBlocked && touches.Count == lastTouches)
        {
            if (touches.Count == 1 && touches[0].Phase == TouchPhase.Moved)
            {
                var t = touches[0];
                if (orbitMode) Orbit(t.DeltaPosition.X, t.DeltaPosition.Y);
                else Pan(t.PreviousPosition, t.Position);
            }
            else if (touches.Count == 2 && !touches[0].IsEnding && !touches[1].IsEnding)
            {
                Pinch(touches[0], touches[1]);
            }
        }
        lastTouches = touches.Count;
    }

    private void Pinch(Touch a, Touch b)
    {
        var prev = b.PreviousPosition - a.PreviousPosition;
        var cur = b.Position - a.Position;
        if (prev.Length() <= PinchMinimum || cur.Length() <= PinchMinimum) return;
        var prevMid = (a.PreviousPosition + b.PreviousPosition) * 0.5f;
        var curMid = (a.Position + b.Position) * 0.5f;
        ZoomAt(prev.Length() / cur.Length(), prevMid);
        Pan(prevMid, curMid);
        yaw -= TwistDegrees(prev, cur);
        ApplyPose();
    }

    /// <summary>The signed angle in degrees from one screen vector to another (y up), counter-clockwise positive.</summary>
    public static float TwistDegrees(Vector2 from, Vector2 to)
        => MathF.Atan2(from.X * to.Y - from.Y * to.X, Vector2.Dot(from, to)) * Maths.Rad2Deg;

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
            if (orbitMode || right) Orbit(mouse.X - lastMouse.X, mouse.Y - lastMouse.Y);
            else Pan(lastMouse, mouse);
            lastMouse = mouse;
        }
        if (input.IsMouseReleased(MouseButton.Left) || input.IsMouseReleased(MouseButton.Right)) mouseDragging = false;
        var scroll = input.ScrollDelta.Y;
        if (MathF.Abs(scroll) > 0.001f && viewport.Contains(mouse)) ZoomAt(MathF.Exp(-0.12f * scroll), mouse);
    }
}
