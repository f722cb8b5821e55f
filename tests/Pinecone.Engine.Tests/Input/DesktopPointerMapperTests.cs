using System.Numerics;
using Pinecone.Engine.Input;

namespace Pinecone.Engine.Tests.Input;

public class DesktopPointerMapperTests
{
    private sealed class Desk
    {
        public readonly World World = new();
        public readonly InputState Input;
        public readonly DesktopPointerMapper Mapper = new();

        public Desk()
        {
            Input = World.Input();
            Input.SimulateMouseWithTouches = false;
        }

        /// <summary>Samples the pointer, runs the frame, and returns its touches.</summary>
        public Touch[] Frame(float x, float y, bool left = false, bool ctrl = false, float wheel = 0, bool right = false, float dt = 0.1f)
        {
            Mapper.Update(Input.Injector, new DesktopPointer(new Vector2(x, y), left, right, false, new Vector2(0, wheel), ctrl), dt);
            World.Step(dt);
            return Input.Touches.ToArray();
        }
    }

    private static float Spread(Touch[] t) => Vector2.Distance(t[0].Position, t[1].Position);

    [Fact]
    public void TheLeftButtonIsOneFingerThatFollowsThePointer()
    {
        var desk = new Desk();
        Assert.Empty(desk.Frame(10, 10));
        var down = Assert.Single(desk.Frame(10, 10, left: true));
        Assert.Equal((0, TouchPhase.Began), (down.FingerId, down.Phase));
        Assert.True(desk.Input.IsMouseDown(MouseButton.Left)); // the mouse itself as well
        var moved = Assert.Single(desk.Frame(30, 25, left: true));
        Assert.Equal((TouchPhase.Moved, new Vector2(20, 15)), (moved.Phase, moved.DeltaPosition));
        Assert.Equal(TouchPhase.Ended, Assert.Single(desk.Frame(30, 25)).Phase);
        Assert.Empty(desk.Frame(30, 25));

        // The right button orbits as a mouse, never as a finger.
        Assert.Empty(desk.Frame(30, 25, right: true));
        Assert.True(desk.Input.IsMouseDown(MouseButton.Right));
    }

    [Fact]
    public void CtrlDragIsAPinchMirroredAboutThePointPressed()
    {
        var desk = new Desk();
        desk.Frame(400, 300);
        var landed = desk.Frame(400, 300, left: true, ctrl: true);
        Assert.Equal([TouchPhase.Began, TouchPhase.Began], landed.Select(t => t.Phase));
        Assert.Equal(2 * desk.Mapper.DragPinchRadius, Spread(landed));
        Assert.Equal(new Vector2(400, 300), (landed[0].Position + landed[1].Position) / 2);

        var spread = desk.Frame(450, 300, left: true, ctrl: true);
        Assert.Equal(2 * (desk.Mapper.DragPinchRadius + 50), Spread(spread));
        Assert.All(spread, t => Assert.Equal(TouchPhase.Moved, t.Phase));
        var pinched = desk.Frame(350, 300, left: true, ctrl: true);
        Assert.Equal(2 * (desk.Mapper.DragPinchRadius - 50), Spread(pinched));
        Assert.Equal(new Vector2(400, 300), (pinched[0].Position + pinched[1].Position) / 2);

        Assert.All(desk.Frame(350, 300), t => Assert.Equal(TouchPhase.Ended, t.Phase));
        Assert.Empty(desk.Frame(350, 300));
    }

    [Fact]
    public void CtrlWheelPinchesAboutThePointerAndLiftsAfterAPause()
    {
        var desk = new Desk();
        var scrolled = Vector2.Zero;
        desk.World.AnimationStep += _ => scrolled += desk.Input.ScrollDelta;
        desk.Frame(200, 200);
        var landed = desk.Frame(200, 200, ctrl: true, wheel: 1);
        Assert.Equal(2, landed.Length);
        Assert.Equal(2 * desk.Mapper.WheelPinchRadius, Spread(landed), 3);

        // The fingers move one frame after they landed, so gestures see a settled pair first.
        var spread = desk.Frame(200, 200, ctrl: true);
        Assert.Equal(2 * desk.Mapper.WheelPinchRadius * desk.Mapper.WheelPinchStep, Spread(spread), 2);
        var closed = desk.Frame(200, 200, ctrl: true, wheel: -2);
        Assert.Equal(2, closed.Length);
        var closedMore = desk.Frame(200, 200, ctrl: true);
        Assert.Equal(2 * desk.Mapper.WheelPinchRadius / desk.Mapper.WheelPinchStep, Spread(closedMore), 2);

        Assert.Equal(2, desk.Frame(200, 200, ctrl: true, dt: 0.15f).Length); // 0.25 s since the last notch: still down
        var lifted = desk.Frame(200, 200, ctrl: true, dt: 0.1f);
        Assert.Equal([TouchPhase.Ended, TouchPhase.Ended], lifted.Select(t => t.Phase));
        Assert.False(desk.Mapper.Pinching);
        Assert.Equal(Vector2.Zero, scrolled); // the wheel went to the pinch, not to scrolling
    }

    [Fact]
    public void AClickShorterThanAFrameIsStillAPressAndARelease()
    {
        var desk = new Desk();
        desk.Frame(10, 10);
        var bit = 1 << (int)MouseButton.Left;
        desk.Mapper.Update(desk.Input.Injector, new DesktopPointer(new Vector2(10, 10), false, false, false, Vector2.Zero, false, bit, bit), 0.016f);
        var (pressed, released, touch) = (false, false, default(Touch));
        desk.World.AnimationStep += _ => (pressed, released) = (desk.Input.IsMousePressed(MouseButton.Left), desk.Input.IsMouseReleased(MouseButton.Left));
        desk.World.Step(0.016f);
        touch = Assert.Single(desk.Input.Touches);
        Assert.Equal((true, true, TouchPhase.Began), (pressed, released, touch.Phase));
        Assert.Equal(TouchPhase.Ended, Assert.Single(desk.Frame(10, 10)).Phase);
    }

    [Fact]
    public void APlainWheelScrollsWithoutTouches()
    {
        var desk = new Desk();
        var scrolled = Vector2.Zero;
        desk.World.AnimationStep += _ => scrolled += desk.Input.ScrollDelta;
        Assert.Empty(desk.Frame(200, 200, wheel: -2));
        Assert.Equal(new Vector2(0, -2), scrolled);
    }
}
