/*
 * Checks how an orthographic camera's near and far planes are fitted to the heights of the
 * content, and how the camera is moved closer for the length of a render. `Rig` gives a camera
 * with deliberately loose planes and an adaptive clip; tests add a local clip with a height grid,
 * or the precision component, to the same object. `Apply` and `Resolve` are called directly for
 * exact numbers, while a world step shows them working as part of a render. The worked values rest
 * on the default height band of -10 to 100 m and a padding of 4 m.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Input;
using Pinecone.Game.District;

namespace Pinecone.Game.Tests.District;

/// <summary>Clip fitting to the content's height band, narrowing by the height grid, and the per-render precision shift.</summary>
public sealed class OrthoClipTests
{
    /// <summary>
    /// Places the camera above the origin, tilted down by `tilt` degrees. The object stays inactive
    /// until the camera is set up, so the clip starts with 1 and 5000 as the authored planes, which
    /// later tests expect to get back.
    /// </summary>
    private static (World World, Camera Camera, PineconeAAdaptiveClip Clip) Rig(float tilt, float height, float size = 100f)
    {
        var world = new World();
        world.Input().Injector.SetScreen(1000, 1000);
        var o = world.CreateObject("Camera");
        o.SetActive(false);
        var camera = o.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = size;
        camera.Aspect = 1f;
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 5000f;
        camera.Transform.SetPositionAndRotation(new Vector3(0f, height, 0f), Maths.Euler(tilt, 0f, 0f));
        var clip = o.AddComponent<PineconeAAdaptiveClip>();
        o.SetActive(true);
        return (world, camera, clip);
    }

    /// <summary>
    /// Makes a grid with the same low and high in all cells, stored row by row: the cell at a
    /// column and row has index row × width + column.
    /// </summary>
    private static PineconeALocalClipGrid Grid(int width, int height, float low, float high, float cellSize = 8f, Vector2 origin = default) => new()
    {
        origin = origin,
        cellSize = cellSize,
        width = width,
        height = height,
        minimum = Enumerable.Repeat(low, width * height).ToArray(),
        maximum = Enumerable.Repeat(high, width * height).ToArray(),
    };

    /// <summary>
    /// Depth to height h at screen offset v is (500 - h + v × cos 60°) / sin 60°. The nearest
    /// content is at h = 100, v = -100: 350 / 0.866 = 404.1, less 4 m of padding. The farthest is
    /// at h = -10, v = 100: 560 / 0.866 = 646.6, plus 4.
    /// </summary>
    [Fact]
    public void ASixtyDegreeViewFromFiveHundredMetresGetsTheWorkedPlanes()
    {
        var (_, camera, clip) = Rig(60f, 500f);
        Assert.True(clip.Apply());
        Assert.Equal(400.1f, camera.NearClipPlane, 1);
        Assert.Equal(650.6f, camera.FarClipPlane, 1);
    }

    [Fact]
    public void TheFitRunsBeforeEachRenderOfItsOwnCameraOnly()
    {
        var (world, camera, _) = Rig(60f, 500f);
        var other = world.CreateObject("Other").AddComponent<Camera>();
        world.Step(1f / 30f);
        Assert.Equal(400.1f, camera.NearClipPlane, 1);
        // The second camera has no clip, so its near plane must still be at the default after a
        // frame in which the first was fitted.
        Assert.Equal(0.3f, other.NearClipPlane);
    }

    /// <summary>
    /// At 5.74° the view drops by only about 0.1 m per metre, so a height band stretches over a
    /// very long depth. Neither such a view nor a perspective one is fitted or shifted, and both
    /// `Apply` methods say so by returning false.
    /// </summary>
    [Theory]
    [InlineData(5.74f, true)]
    [InlineData(60f, false)]
    public void AShallowOrPerspectiveViewKeepsItsAuthoredPlanesAndIsNeverShifted(float tilt, bool orthographic)
    {
        var (world, camera, clip) = Rig(tilt, 500f);
        camera.Orthographic = orthographic;
        var precision = camera.SceneObject.AddComponent<PineconeAOrthoPrecision>();
        world.Step(1f / 30f);
        Assert.False(clip.Apply());
        Assert.False(precision.Apply());
        Assert.Equal((1f, 5000f), (camera.NearClipPlane, camera.FarClipPlane));
        Assert.Equal(0, precision.RenderShiftCount);
    }

    [Fact]
    public void DisablingTheFitPutsTheAuthoredPlanesBack()
    {
        var (_, camera, clip) = Rig(60f, 500f);
        clip.Apply();
        clip.Enabled = false;
        Assert.Equal((1f, 5000f), (camera.NearClipPlane, camera.FarClipPlane));
    }

    [Fact]
    public void TheGridQueryTakesTheExtremesOfTheTouchedCellsAndFailsOutsideOrOnBadArrays()
    {
        var grid = Grid(4, 3, 0f, 5f);
        // The lowest cell is column 2 of row 1, covering x 16 to 24 and z 8 to 16, which the first
        // query falls into. The tallest is column 3 of row 2, which that query does not touch, so
        // its high stays 5.
        grid.minimum![1 * 4 + 2] = -3f;
        grid.maximum![2 * 4 + 3] = 30f;
        Assert.True(grid.Query(17f, 20f, 9f, 12f, out var low, out var high));
        Assert.Equal((-3f, 5f), (low, high));
        Assert.True(grid.Query(-100f, 100f, -100f, 100f, out low, out high));
        Assert.Equal((-3f, 30f), (low, high));
        // The grid ends at x = 32, so this range meets no cell; a range that only sticks out, as
        // above, is cut to the grid instead.
        Assert.False(grid.Query(100f, 120f, 0f, 4f, out _, out _));
        // Five entries for twelve cells: the query has to refuse the array before it indexes into
        // it.
        grid.maximum = new float[5];
        Assert.False(grid.Query(0f, 4f, 0f, 4f, out _, out _));
    }

    [Fact]
    public void ALocalGridNarrowsTheBandButNeverBeyondTheGlobalOne()
    {
        var (_, camera, clip) = Rig(90f, 500f, size: 20f);
        var local = camera.SceneObject.AddComponent<PineconeALocalClip>();
        local.grid = Grid(20, 20, 0f, 12f, origin: new Vector2(-80f, -80f));
        clip.ResolveHeights(camera, out var low, out var high);
        // The grid's 0 to 12 gets a margin of 2 m on both sides, and the result lies inside the
        // default band.
        Assert.Equal((-2f, 14f), (low, high));

        // Now the global band is the tighter one, and the margin must not push the result past it.
        clip.minimumHeight = 1f;
        clip.maximumHeight = 8f;
        clip.ResolveHeights(camera, out low, out high);
        Assert.Equal((1f, 8f), (low, high));

        local.grid = Grid(2, 2, 0f, 12f, origin: new Vector2(1000f, 1000f));
        Assert.False(local.grid.Query(-20f, 20f, -20f, 20f, out _, out _));
        // With no cell under the view the call still succeeds and hands back the band it was
        // given, so content is not clipped for want of data. The grid with a short array below is
        // treated alike.
        Assert.True(local.Resolve(camera, -10f, 100f, out low, out high));
        Assert.Equal((-10f, 100f), (low, high));

        local.grid = new PineconeALocalClipGrid { width = 2, height = 2, minimum = new float[3], maximum = new float[4] };
        local.Resolve(camera, -10f, 100f, out low, out high);
        Assert.Equal((-10f, 100f), (low, high));
    }

    [Theory]
    [InlineData(50f, -10f, 100f, 0.3f, 64f)]   // content up to the camera: the near plane stays at 0.3
    [InlineData(100f, 0f, 0f, 96f, 116f)]      // a flat band: the far plane stays 20 m beyond the near one
    [InlineData(500f, -10f, 100f, 396f, 514f)] // neither floor
    public void TheFitKeepsTheNearPlaneAtLeast03AndTheFarPlane20MetresBeyondIt(float height, float low, float high, float near, float far)
    {
        // Looking straight down, depth is simply the difference in height. From 500 m the planes
        // are 500 - 100 - 4 = 396 and 500 + 10 + 4 = 514; over the flat band, 96 + 20 = 116
        // overrides 104.
        var (_, camera, clip) = Rig(90f, height, size: 10f);
        (clip.minimumHeight, clip.maximumHeight) = (low, high);
        Assert.True(clip.Apply());
        Assert.Equal(near, camera.NearClipPlane, 3);
        Assert.Equal(far, camera.FarClipPlane, 3);
    }

    [Fact]
    public void TheLocalNarrowingTakesAtMostFourRounds()
    {
        // Ridges rising toward the camera: each narrower band moves the footprint's near edge off the taller cells,
        // so every round lowers the top again (92.4, 84.4, 78, 71.6, then 65.2 in a fifth round that is not taken).
        var (_, camera, _) = Rig(60f, 300f, size: 10f);
        var grid = new PineconeALocalClipGrid { origin = new Vector2(-40f, -400f), cellSize = 1f, width = 80, height = 800 };
        grid.minimum = new float[80 * 800];
        grid.maximum = new float[80 * 800];
        for (var row = 0; row < 800; row++)
        {
            var z = -400f + row + 0.5f;
            // Row 503 has its centre at z = 103.5 and rises to 80 + 1.6 × 6.5 = 90.4 m; with the 2
            // m margin that is the 92.4 of the first round. The ground itself is 0, hence the low
            // of -2.
            for (var column = 0; column < 80; column++) grid.maximum[row * 80 + column] = MathF.Max(0f, 80f - 1.6f * (MathF.Abs(z) - 110f));
        }
        var local = camera.SceneObject.AddComponent<PineconeALocalClip>();
        local.grid = grid;
        Assert.True(local.Resolve(camera, -10f, 100f, out var low, out var high));
        Assert.Equal(-2f, low, 3);
        Assert.Equal(71.6f, high, 2);
    }

    /// <summary>
    /// The camera goes down to 8.5 m above the band's top of 100, but only if that gains more than
    /// 1 m. From 120 it moves 11.5 to 108.5; from 109.5 the gain is exactly 1 and it stays.
    /// </summary>
    [Theory]
    [InlineData(109.5f, 0f)]
    [InlineData(105f, 0f)]
    [InlineData(120f, 11.5f)]
    public void TheShiftWaitsForMoreThanOneMetreOfRoom(float height, float shift)
    {
        var (_, camera, _) = Rig(90f, height, size: 50f);
        var precision = camera.SceneObject.AddComponent<PineconeAOrthoPrecision>();
        Assert.Equal(shift > 0f, precision.Apply());
        Assert.Equal(height - shift, camera.Transform.Position.Y, 3);
        precision.Restore();
        // The comparison has no tolerance: `Restore` must return the very same height, or the
        // camera would creep from frame to frame.
        Assert.Equal(height, camera.Transform.Position.Y);
    }

    [Fact]
    public void TheCameraIsDisplacedOnlyDuringItsOwnRender()
    {
        var (world, camera, clip) = Rig(90f, 120f, size: 50f);
        var precision = camera.SceneObject.AddComponent<PineconeAOrthoPrecision>();
        var probe = world.CreateObject("Probe").AddComponent<RenderProbe>();
        probe.target = camera;
        world.Step(1f / 30f);
        // The probe reads 108.5 in its own hook during the render, while the height read after the
        // step is 120 again.
        Assert.Equal(108.5f, probe.heightDuringRender, 3);
        Assert.Equal(120f, camera.Transform.Position.Y);
        Assert.Equal((1, 1), (precision.RenderShiftCount, precision.RenderRestoreCount));
        Assert.False(precision.IsShifted);
        // Back at the authored position the planes are fitted for it.
        Assert.Equal(MathF.Max(120f - 100f - clip.padding, 0.3f), camera.NearClipPlane, 3);

        // Shifted by hand, outside a render, no restore would follow; disabling the component must
        // undo the shift itself.
        precision.Apply();
        precision.Enabled = false;
        Assert.Equal(120f, camera.Transform.Position.Y);
        Assert.False(precision.IsShifted);
    }

    private sealed class RenderProbe : Component
    {
        public Camera? target;
        /// <summary>
        /// NaN equals no expected height, so the test fails if the hook never runs for the target
        /// camera.
        /// </summary>
        public float heightDuringRender = float.NaN;

        protected override void OnBeforeCameraRender(Camera camera)
        {
            if (camera == target) heightDuringRender = camera.Transform.Position.Y;
        }
    }
}
