using Pinecone.Engine.Input;
using Pinecone.Engine.Platform;

namespace Pinecone.Game.Pet;

// Touch and mouse gestures, read in the update pass, through the free cameras' shared gesture routing.
public partial class PineconeNaturalFreeCamera : IFreeCameraMoves
{
    /// <summary>Update pass: layout, then touches or, off a phone, the mouse.</summary>
    protected override void OnUpdate()
    {
        if (viewCamera == null) return;
        var platform = PlatformServices.Of(World);
        Layout(platform.ScreenWidth, platform.ScreenHeight, platform.SafeArea);
        FreeCameraGestures.Route(World.Input(), platform.Device.IsMobile, viewport, orbitMode, this,
            ref lastTouches, ref gestureBlocked, ref mouseDragging, ref lastMouse);
    }

    /// <summary>Focus gained or lost: the gesture in progress ends; a mouse drag ends until a button goes down again.</summary>
    protected override void OnFocusChanged(bool focused)
        => FreeCameraGestures.Drop(ref lastTouches, ref gestureBlocked, ref mouseDragging);

    void IFreeCameraMoves.Twist(float degrees)
    {
        yaw -= degrees;
        ApplyPose();
    }
}
