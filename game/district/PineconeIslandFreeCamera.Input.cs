using System.Numerics;
using Pinecone.Engine.Input;
using Pinecone.Engine.Platform;
using Pinecone.Game.Pet;

namespace Pinecone.Game.District;

// Touches and the mouse, read in the update pass after the layout, through the free cameras' shared gesture routing.
public partial class PineconeIslandFreeCamera : IFreeCameraMoves
{
    /// <summary>Update pass: layout, then touches, or the mouse off a phone.</summary>
    protected override void OnUpdate()
    {
        var platform = PlatformServices.Of(World);
        Layout(new Vector2(platform.ScreenWidth, platform.ScreenHeight), platform.SafeArea);
        FreeCameraGestures.Route(World.Input(), platform.Device.IsMobile, viewport, orbitMode, this,
            ref lastTouches, ref gestureBlocked, ref mouseDragging, ref lastMouse);
    }

    /// <summary>Focus gained or lost: a gesture in progress is dropped until all fingers lift; a mouse drag ends.</summary>
    protected override void OnFocusChanged(bool focused)
        => FreeCameraGestures.Drop(ref lastTouches, ref gestureBlocked, ref mouseDragging);

    void IFreeCameraMoves.Orbit(Vector2 delta) => Orbit(delta.X, delta.Y);

    void IFreeCameraMoves.Twist(float degrees)
    {
        yaw -= degrees;
        ApplyPose();
    }
}
