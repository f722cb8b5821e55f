/*
 * Checks the conversion between world, screen and clip space, along with lens settings, pixel
 * rectangles, layer masks and behaviour without a backend. MakeCamera gives each test its own
 * world and a camera at the origin looking along +z, so world z is directly the depth. The
 * projection table names a setup that Configure applies, and each row is run in both directions.
 * Screen points are in pixels from the bottom left, with depth as the third value.
 */
using System.Numerics;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;

namespace Pinecone.Engine.Tests.Rendering;

/// <summary>Camera projections against values worked by hand on a 200 × 100 pixel screen.</summary>
public class CameraTests
{
    private static Camera MakeCamera(Action<Camera>? set = null)
    {
        var world = new World();
        // Set before the camera is configured, so that aspect and pixel size come out as 2 and 200
        // × 100.
        PlatformServices.Of(world).SetScreenSize(200, 100);
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        set?.Invoke(camera);
        return camera;
    }

    /// <summary>
    /// Compares each axis rounded to the given number of decimals, so a failure shows which axis is
    /// off.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, int digits = 3)
    {
        Assert.Equal(expected.X, actual.X, digits);
        Assert.Equal(expected.Y, actual.Y, digits);
        Assert.Equal(expected.Z, actual.Z, digits);
    }

    public static TheoryData<string, Vector3, Vector3> Projections => new()
    {
        // fov 90°, aspect 2: y scale 1, x scale 0.5; (1, 0.5, 2) → ndc (0.25, 0.25) → pixels (125, 62.5), depth 2.
        { "perspective", new Vector3(1, 0.5f, 2), new Vector3(125, 62.5f, 2) },
        { "perspective-centre", new Vector3(0, 0, 7), new Vector3(100, 50, 7) },
        // Orthographic size 5, aspect 2: half extents 10 × 5; (5, −2.5) → ndc (0.5, −0.5) → (150, 25).
        { "orthographic", new Vector3(5, -2.5f, 7), new Vector3(150, 25, 7) },
        // 50 mm on 36 × 24 mm, vertical fit: y scale 2·50/24 = 4.1667, x scale 2.0833; (0.6, 0.24, 10) → ndc (0.125, 0.1).
        { "physical", new Vector3(0.6f, 0.24f, 10), new Vector3(112.5f, 55, 10) },
        // Lens shift 0.25 of the frame to the right moves the scene left by half the frame: ndc x 0.125 − 0.5.
        { "physical-shift", new Vector3(0.6f, 0.24f, 10), new Vector3(62.5f, 55, 10) },
        // Horizontal fit: x scale 2·50/36 = 2.7778, y scale 5.5556; (0.72, 0.18, 10) → ndc (0.2, 0.1).
        { "physical-horizontal", new Vector3(0.72f, 0.18f, 10), new Vector3(120, 55, 10) },
    };

    private static void Configure(string kind, Camera c)
    {
        // Comes first on purpose: on a physical camera, setting the field of view rewrites the
        // focal length, so doing it after the lens setup would replace the 50 mm with 12. The
        // perspective rows need nothing more than this.
        c.FieldOfView = 90f;
        switch (kind)
        {
            case "orthographic":
                c.Orthographic = true;
                c.OrthographicSize = 5f;
                break;
            case "physical" or "physical-shift" or "physical-horizontal":
                c.UsePhysicalProperties = true;
                c.SensorSize = new Vector2(36, 24);
                c.FocalLength = 50f;
                if (kind == "physical-shift") c.LensShift = new Vector2(0.25f, 0);
                if (kind == "physical-horizontal") c.GateFit = CameraGateFit.Horizontal;
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Projections))]
    public void WorldToScreenAndBack(string kind, Vector3 world, Vector3 screen)
    {
        var camera = MakeCamera(c => Configure(kind, c));
        Near(screen, camera.WorldToScreenPoint(world));
        // The third screen value is the distance along the camera's forward axis in world units,
        // which is what makes the way back exact.
        Near(world, camera.ScreenToWorldPoint(screen));
    }

    [Fact]
    public void MovedAndTurnedCameraSeesInItsOwnAxes()
    {
        // Turned 90° about y, forward is +x and right is −z: (12, 0, −1) lies 2 ahead and 1 to the right.
        var camera = MakeCamera(c => c.FieldOfView = 90f);
        camera.Transform.Position = new Vector3(10, 0, 0);
        camera.Transform.Rotation = Maths.Euler(0, 90, 0);
        Near(new Vector3(125, 50, 2), camera.WorldToScreenPoint(new Vector3(12, 0, -1)));
        Near(new Vector3(12, 0, -1), camera.ScreenToWorldPoint(new Vector3(125, 50, 2)));
        // Behind the camera the depth is negative.
        Assert.True(camera.WorldToScreenPoint(new Vector3(5, 0, 0)).Z < 0);
    }

    [Fact]
    public void PhysicalLensGivesItsFieldOfViewAndSettingTheFieldChangesTheFocalLength()
    {
        var camera = MakeCamera(c =>
        {
            c.UsePhysicalProperties = true;
            c.FocalLength = 50f;
        });
        // 2 · atan(12 / 50) = 26.99°.
        Assert.Equal(26.9915, camera.FieldOfView, 0.001);
        camera.FieldOfView = 90f;
        // Half the 24 mm sensor height over tan 45° is 12 / 1 = 12. The static helper goes the
        // other way with the same numbers.
        Assert.Equal(12f, camera.FocalLength, 4);
        Assert.Equal(90f, Camera.FieldOfViewFor(12f, 24f), 4);
    }

    [Fact]
    public void ViewportRectAndTargetTextureSetThePixelRectangle()
    {
        var camera = MakeCamera(c =>
        {
            c.FieldOfView = 90f;
            c.Rect = new Rect(0.5f, 0, 0.5f, 1);
        });
        // The rectangle is a fraction of the 200 × 100 screen: the right half is 100 pixels wide
        // and just as high, so the aspect drops from 2 to 1.
        Assert.Equal(new Rect(100, 0, 100, 100), camera.PixelRect);
        Assert.Equal(1f, camera.Aspect);
        // (1, 0.5, 2) with aspect 1 → ndc (0.5, 0.25) inside the right half → (175, 62.5).
        Near(new Vector3(175, 62.5f, 2), camera.WorldToScreenPoint(new Vector3(1, 0.5f, 2)));

        // With a target texture the fractions apply to its size and no longer to the screen: half
        // of 64 gives 32 × 32.
        camera.TargetTexture = new RenderTexture(64, 32);
        Assert.Equal(32, camera.PixelWidth);
        Assert.Equal(32, camera.PixelHeight);
        camera.Rect = Rect.Unit;
        Assert.Equal(2f, camera.Aspect);
        // An aspect set by hand overrides the one derived from the pixels until ResetAspect, which
        // brings back 64 / 32 = 2.
        camera.Aspect = 0.5f;
        Assert.Equal(0.5f, camera.Aspect);
        camera.ResetAspect();
        Assert.Equal(2f, camera.Aspect);
    }

    [Fact]
    public void ScreenRaysStartOnTheNearPlane()
    {
        var camera = MakeCamera(c => c.FieldOfView = 90f);
        var centre = camera.ScreenPointToRay(new Vector2(100, 50));
        // The ray starts at the near plane distance of 0.3 and not at the camera itself.
        Near(new Vector3(0, 0, 0.3f), centre.Origin);
        Near(Vector3.UnitZ, centre.Direction);
        // This is the pixel onto which (1, 0.5, 2) projects, so the ray has to point at that
        // position.
        var off = camera.ScreenPointToRay(new Vector2(125, 62.5f));
        Near(Vector3.Normalize(new Vector3(1, 0.5f, 2)), off.Direction);

        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        // In an orthographic view the pixel moves the origin, here to (5, −2.5), while the
        // direction stays parallel to forward.
        var ortho = camera.ScreenPointToRay(new Vector2(150, 25));
        Near(new Vector3(5, -2.5f, 0.3f), ortho.Origin);
        Near(Vector3.UnitZ, ortho.Direction);
    }

    [Fact]
    public void ProjectionMapsNearAndFarToDepthZeroAndOne()
    {
        var camera = MakeCamera(c =>
        {
            c.NearClipPlane = 0.5f;
            c.FarClipPlane = 100f;
        });
        foreach (var (z, depth) in new[] { (0.5f, 0f), (100f, 1f) })
        {
            // Depth appears only after dividing by w. Near maps to 0 and far to 1, so the range is
            // neither −1..1 nor reversed.
            var clip = Vector4.Transform(new Vector4(0, 0, z, 1), camera.ProjectionMatrix);
            Assert.Equal(depth, clip.Z / clip.W, 4);
        }
        var frustum = camera.Frustum;
        // Unit boxes on the axis: one between the planes, one behind the camera and one beyond the
        // far plane at 100.
        Assert.True(frustum.Intersects(new Bounds(new Vector3(0, 0, 50), Vector3.One)));
        Assert.False(frustum.Intersects(new Bounds(new Vector3(0, 0, -5), Vector3.One)));
        Assert.False(frustum.Intersects(new Bounds(new Vector3(0, 0, 150), Vector3.One)));
    }

    [Fact]
    public void CullingMaskSelectsLayers()
    {
        var camera = MakeCamera(c => c.CullingMask = (1 << 0) | (1 << 8));
        Assert.True(camera.SeesLayer(0));
        Assert.True(camera.SeesLayer(8));
        Assert.False(camera.SeesLayer(3));
        // C# uses only the low five bits of an int shift count, so 1 << 40 equals 1 << 8. A bare
        // mask test would report layer 40 as seen, which is why the layer needs a range check.
        Assert.False(camera.SeesLayer(40));
    }

    [Fact]
    public void RenderWithoutABackendDrawsNothingAndReadBackFailsClearly()
    {
        var camera = MakeCamera();
        var target = new RenderTexture(16, 16);
        camera.TargetTexture = target;
        // With no backend in the world, Render reports false instead of throwing, but reading
        // pixels back has no result to give and must fail with a message that says why.
        Assert.False(camera.Render());
        var error = Assert.Throws<InvalidOperationException>(() => target.ReadPixels());
        Assert.Contains("headless", error.Message);
        Assert.Throws<InvalidOperationException>(() => RenderWorld.Of(camera.World).ReadScreen());
    }
}
