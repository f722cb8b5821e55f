using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Input;

namespace Pinecone.Game.Tests.Town;

/// <summary>
/// The desktop's stand-ins for two fingers reach the town's gestures: Ctrl + wheel and Ctrl + left drag, played
/// through the desktop pointer mapper exactly as the window's mouse is, become the two touches of a pinch or twist.
/// </summary>
public class DesktopGestureTests
{
    private sealed class Mouse(TravelRig t)
    {
        private readonly DesktopPointerMapper mapper = new();
        private Vector2 at = new(360f, 640f);
        private bool left;

        public void Frame(Vector2? move = null, bool? press = null, float wheel = 0f, bool control = true)
        {
            if (move is { } m) at = m;
            if (press is { } p) left = p;
            mapper.Update(t.Rig.World.Input().Injector, new DesktopPointer(at, left, false, false, new Vector2(0f, wheel), control), 1f / 60f);
            t.Rig.Step();
        }
    }

    [Fact]
    public void CtrlWheelPinchesTheStripZoom()
    {
        var t = new TravelRig().Unlocked("B01");
        t.Director.OpenTravel428(null, false);
        var mouse = new Mouse(t);
        mouse.Frame(wheel: 1f);
        Assert.Equal(2, t.Rig.World.Input().TouchCount);
        mouse.Frame();
        Assert.Equal(1.15f, t.Director.TravelZoom430, 3);
        for (var i = 0; i < 30; i++) mouse.Frame();
        Assert.Equal(0, t.Rig.World.Input().TouchCount);
        Assert.Equal(1.15f, t.Director.TravelZoom430, 3);
    }

    [Fact]
    public void CtrlWheelZoomsTheOrbitAboutThePointer()
    {
        var t = new TravelRig(freeBrowse: true).Unlocked("B01", "B02", "B03");
        t.Director.OpenTravel428(null, false);
        t.Rig.Step();
        var distance = t.Director.FreeDistance432;
        var mouse = new Mouse(t);
        mouse.Frame(wheel: 2f);
        mouse.Frame();
        Assert.Equal(distance / (1.15f * 1.15f), t.Director.FreeDistance432, 2);
    }

    [Fact]
    public void CtrlDragSpreadsToZoomAndTurnsToTwistTheOrbit()
    {
        var t = new TravelRig(freeBrowse: true).Unlocked("B01", "B02", "B03");
        t.Director.OpenTravel428(null, false);
        t.Rig.Step();
        var (distance, yaw) = (t.Director.FreeDistance432, t.Director.FreeYaw432);
        var mouse = new Mouse(t);
        mouse.Frame(press: true);
        Assert.Equal(2, t.Rig.World.Input().TouchCount);
        // The fingers sit 80 px either side of the press; dragging 80 px right doubles their distance.
        mouse.Frame(new Vector2(440f, 640f));
        Assert.Equal(distance / 2f, t.Director.FreeDistance432, 2);
        Assert.Equal(yaw, t.Director.FreeYaw432, 2);
        // Dragging up turns the pair: from (160, 0) to (160, 160) is 45° anticlockwise.
        mouse.Frame(new Vector2(440f, 800f));
        Assert.Equal((yaw - 45f + 360f) % 360f, t.Director.FreeYaw432, 1);
        mouse.Frame(press: false);
        mouse.Frame();
        Assert.Equal(0, t.Rig.World.Input().TouchCount);
    }
}
