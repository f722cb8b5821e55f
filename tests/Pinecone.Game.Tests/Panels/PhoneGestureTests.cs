/*
 * Drives the phone overlays with injected touches and directly set fields, then reads back zoom,
 * orbit, viewport and camera. A touch takes effect when a frame is stepped: the frame in which
 * fingers land gives the reference, and the next one compares with it. Touch positions are screen
 * pixels from the bottom left, while header and footer heights are canvas units of width / 600
 * pixels. The sea-view test sets the zoom itself and checks the lens.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Panels;

namespace Pinecone.Game.Tests.Panels;

/// <summary>Touch orbit and pinch zoom, the viewport above the footer and the camera pull-back of the phone overlay.</summary>
public sealed class PhoneGestureTests
{
    // Screen pixels, origin bottom left, on the 1080 × 1920 portrait screen: the middle of the viewport and the header.
    private static readonly Vector2 Middle = new(540f, 1100f);
    /// <summary>
    /// A unit is 1.8 px here, so the 114-unit header reaches down to y = 1920 − 205.2 = 1714.8:
    /// 1880 lies inside it, 1100 below it.
    /// </summary>
    private static readonly Vector2 Header = new(540f, 1880f);

    [Fact]
    public void Spreading_two_fingers_brings_the_camera_closer_and_pinching_pushes_it_back_within_the_limits()
    {
        using var rig = new PhoneHomeRig();
        rig.Inject.TouchBegin(0, Middle - new Vector2(100, 0)).TouchBegin(1, Middle + new Vector2(100, 0));
        rig.Step();
        Assert.Equal(1f, rig.Overlay.zoom);
        rig.Inject.TouchMove(0, Middle - new Vector2(200, 0)).TouchMove(1, Middle + new Vector2(200, 0));
        rig.Step();
        Assert.Equal(0.65f, rig.Overlay.zoom, 4); // 1 × 200 / 400 = 0.5, held at 0.65
        // The reference is now the previous frame's 400 px and the held zoom of 0.65, which gives
        // 0.8125. Measured from the start of the gesture it would be 200 / 320 = 0.625.
        rig.Inject.TouchMove(0, Middle - new Vector2(160, 0)).TouchMove(1, Middle + new Vector2(160, 0));
        rig.Step();
        Assert.Equal(0.65f * 400f / 320f, rig.Overlay.zoom, 4);
        rig.Inject.TouchEnd(0).TouchEnd(1);
        rig.Step(2);
        Assert.Equal(0, rig.Overlay.lastTouches);
    }

    [Fact]
    public void A_pinch_of_fifteen_pixels_or_less_does_not_zoom()
    {
        using var rig = new PhoneHomeRig();
        rig.Inject.TouchBegin(0, Middle).TouchBegin(1, Middle + new Vector2(15, 0));
        rig.Step();
        // Growing from 15 to 60 px would drive the zoom to its 0.65 limit if a spread of 15 px
        // counted as a reference.
        rig.Inject.TouchMove(1, Middle + new Vector2(60, 0));
        rig.Step();
        Assert.Equal(1f, rig.Overlay.zoom);
    }

    [Fact]
    public void A_gesture_that_starts_on_the_header_never_zooms_or_orbits_until_all_fingers_are_lifted()
    {
        using var rig = new PhoneHomeRig();
        rig.Inject.TouchBegin(0, Header);
        rig.Step();
        Assert.True(rig.Overlay.blocked);
        rig.Inject.TouchBegin(1, Middle);
        rig.Step();
        // Finger 0 ends at y = 1480, inside the viewport, but where the gesture began decides.
        // Lifting it alone does not end the block either, because finger 1 is still down.
        rig.Inject.TouchMove(0, Header + new Vector2(-150, -400)).TouchMove(1, Middle + new Vector2(250, 0));
        rig.Step();
        rig.Inject.TouchEnd(0);
        rig.Step();
        rig.Inject.TouchMove(1, Middle + new Vector2(50, 0));
        rig.Step();
        Assert.Equal(1f, rig.Overlay.zoom);
        Assert.Equal(0f, rig.View.orbit);

        rig.Inject.TouchEnd(1);
        rig.Step(2);
        Assert.False(rig.Overlay.blocked);
        // A new gesture inside the viewport orbits: −180 × dx / max(viewport width, 300).
        rig.Inject.TouchBegin(2, Middle);
        // Records where the finger landed; the 108 px that follow are a tenth of the width, so the
        // orbit becomes −18.
        rig.Step();
        rig.Inject.TouchMove(2, Middle + new Vector2(108, 0));
        rig.Step();
        Assert.Equal(-180f * 108f / 1080f, rig.View.orbit, 3);
    }

    [Theory]
    [InlineData(1080, 1920, false, 238f)]
    [InlineData(1080, 1920, true, 500f)]
    [InlineData(1280, 800, true, 500f)]
    public void The_viewport_sits_above_the_footer_and_never_shrinks_below_a_quarter_of_the_safe_height(int width, int height, bool expanded, float footer)
    {
        using var rig = new PhoneHomeRig(width: width, height: height);
        rig.Overlay.expanded = expanded;
        rig.Step();
        Assert.Equal(footer, rig.Overlay.Footer);
        // At 1280 × 800 a unit is 2.133 px, so header and open footer need 1309.9 px and the
        // height falls back to 0.25 × 800 = 200. The portrait cases leave 1286.4 and 814.8 px,
        // above their floor of 480.
        var u = width / 600f;
        var expected = new Rect(0, u * footer, width, MathF.Max(0.25f * height, height - 114f * u - u * footer));
        var v = rig.Overlay.viewport;
        Assert.Equal(expected.Y, v.Y, 2);
        Assert.Equal(expected.Width, v.Width, 2);
        Assert.Equal(expected.Height, v.Height, 2);
        var camera = rig.Build.Camera;
        Assert.Equal(expected.Y / height, camera.Rect.Y, 4);
        Assert.Equal(expected.Height / height, camera.Rect.Height, 4);
        Assert.Equal(expected.Width / expected.Height, camera.Aspect, 3);
    }

    [Fact]
    public void The_demonstration_overlays_footer_is_438_units_with_the_grid_open_and_176_without()
    {
        using var rig = new PhoneHomeRig();
        Assert.Equal(176f, rig.Demo.Footer);
        rig.Demo.expanded = true;
        Assert.Equal(438f, rig.Demo.Footer);
        rig.Overlay.choosing = true;
        Assert.Equal(340f, rig.Overlay.Footer);
    }

    [Theory]
    [InlineData(0.94f, 0.5f, 1.88f)]   // tall and narrow home view backs off
    [InlineData(0.94f, 1.6f, 1f)]      // wide: the view's own distance
    [InlineData(1.1f, 0.55f, 2f)]      // 379's dog view
    [InlineData(0.6f, 0.55f, 1.0909f)] // 378's dog view
    public void The_pull_back_is_the_reach_over_the_aspect_but_never_below_one(float reach, float aspect, float k)
        => Assert.Equal(k, PhoneHomeOverlay.PullBack(reach, aspect), 3);

    [Fact]
    public void The_camera_stands_back_from_the_focus_by_the_pull_back_times_the_zoom()
    {
        using var rig = new PhoneHomeRig();
        rig.Step();
        var free = rig.View.town!;
        var camera = rig.Build.Camera;
        var near = Vector3.Distance(camera.Transform.Position, free.focus);
        // The pull-back is equal in both frames and cancels out of the ratio, leaving 1.5 / 1.
        rig.Overlay.zoom = 1.5f;
        rig.Step();
        var far = Vector3.Distance(camera.Transform.Position, free.focus);
        Assert.Equal(1.5f, far / near, 2);
        // On the portrait phone the home view's aspect is below 0.94, so the camera is pushed back by more than 1.
        Assert.True(PhoneHomeOverlay.PullBack(0.94f, camera.Aspect) > 1f);
    }
}

/// <summary>The offline overlay's sea view: the zoom sets the field of view.</summary>
public sealed class PhoneSeaViewTests
{
    /// <summary>
    /// The values fit 60 × zoom held between 40 and 90: 0.65 gives 39 and becomes 40, 1.8 gives 108
    /// and becomes 90.
    /// </summary>
    [Theory]
    [InlineData(1f, 60f)]
    [InlineData(0.65f, 40f)]
    [InlineData(1.4f, 84f)]
    [InlineData(1.8f, 90f)]
    public void The_sea_views_field_of_view_follows_the_zoom(float zoom, float fieldOfView)
    {
        using var rig = new PhoneHomeRig();
        rig.Press("看海");
        // Set after the press, since selecting a view puts the zoom back to 1.
        rig.Overlay.zoom = zoom;
        rig.Step();
        Assert.Equal(3, rig.View.mode);
        Assert.Equal(fieldOfView, rig.Build.Camera.FieldOfView, 3);
    }
}
