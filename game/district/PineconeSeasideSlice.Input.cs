/*
 * Turns touch, wheel and mouse input into the slice's zoom and focus, which Pose then applies to
 * the camera. Screen changes are handled first, even while the controls are suspended. Two touches
 * zoom, one pans, and other touch counts fall through to the mouse. lastTouch and
 * pointerStartedOverUi carry a gesture from frame to frame.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Input;
using Pinecone.Engine.Platform;

namespace Pinecone.Game.District;

// The per-frame work: screen and safe-area changes, then (unless a tour holds the camera) touches or the mouse, then
// the pose. Input that starts on the home button moves nothing until a new single touch or press starts elsewhere.
public sealed partial class PineconeSeasideSlice
{
    private bool OnHome(Vector2 point) => homeButtonBounds is { } r && r.Contains(point);

    /// <summary>Update pass.</summary>
    protected override void OnUpdate()
    {
        var platform = PlatformServices.Of(World);
        var screen = new Vector2(platform.ScreenWidth, platform.ScreenHeight);
        if (screen != screenSize)
        {
            // Scales zoom by the ratio of the two default zooms, so the user's relative zoom
            // survives a rotation: 1920×1080 to 1080×1920 turns 16.875 into 26. This must read
            // screenSize before the new size replaces it.
            zoom = Math.Clamp(zoom * DefaultZoom(AspectOf(screen)) / DefaultZoom(AspectOf(screenSize)), MinZoom, MaxZoom);
            pointerStartedOverUi = false;
            screenSize = screen;
            FitSafeArea(platform.SafeArea);
        }
        if (platform.SafeArea != safeArea) FitSafeArea(platform.SafeArea);
        if (cameraControlsSuspended) return;

        var input = World.Input();
        if (input.TouchCount == 2)
        {
            var a = input.GetTouch(0);
            var b = input.GetTouch(1);
            var prev = Vector2.Distance(a.PreviousPosition, b.PreviousPosition);
            var cur = Vector2.Distance(a.Position, b.Position);
            // Zoom falls as the fingers spread: from 100 to 200 pixels, 22 becomes 11, clamped to
            // 12. The 1-pixel minimum also keeps the division off zero.
            if (!pointerStartedOverUi && !OnHome(a.Position) && !OnHome(b.Position) && prev > 1f && cur > 1f)
                zoom = Math.Clamp(zoom * prev / cur, MinZoom, MaxZoom);
        }
        else if (input.TouchCount == 1)
        {
            var t = input.GetTouch(0);
            if (t.Phase == TouchPhase.Began) pointerStartedOverUi = OnHome(t.Position);
            else if (t.Phase == TouchPhase.Moved && !pointerStartedOverUi) Pan(t.PreviousPosition, t.Position);
            lastTouch = t.Position;
        }
        else
        {
            var pointer = input.MousePosition;
            if (!OnHome(pointer)) zoom = Math.Clamp(zoom - input.ScrollDelta.Y, MinZoom, MaxZoom);
            if (input.IsMousePressed(MouseButton.Left))
            {
                lastTouch = pointer;
                pointerStartedOverUi = OnHome(pointer);
            }
            if (input.IsMouseDown(MouseButton.Left) && !pointerStartedOverUi)
            {
                // A press has just set lastTouch to the pointer, so its first frame pans by
                // nothing.
                Pan(lastTouch, pointer);
                lastTouch = pointer;
            }
        }
        Pose();
    }
}
