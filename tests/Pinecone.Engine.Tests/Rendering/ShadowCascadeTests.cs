/*
 * Verifies how the camera's view is cut into shadow cascades and how each slice is fitted with a
 * light view. Compute fills an array owned by the caller and returns how many entries are in use;
 * Slice builds a single one. The tests check the cut distances, that the slice and casters in
 * front of it fit the map, and that the view moves in whole texels. All of them use the camera
 * from MakeCamera and the same Sun direction.
 */
using System.Numerics;
using Pinecone.Engine.Rendering;

namespace Pinecone.Engine.Tests.Rendering;

public class ShadowCascadeTests
{
    private static Camera MakeCamera()
    {
        var world = new World();
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Aspect = 16f / 9f;
        camera.FieldOfView = 50f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 2000f;
        camera.Transform.Position = new Vector3(10, 30, -40);
        camera.Transform.LookAt(new Vector3(0, 0, 20));
        return camera;
    }

    /// <summary>
    /// This is the direction the light travels, downwards, so subtracting it from a point moves
    /// towards the sun.
    /// </summary>
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.5f, -0.7f, 0.4f));

    /// <summary>
    /// With two cascades the first ends at distance times split, such as 95 · 0.45 = 42.75, and the
    /// last at the full distance. A single cascade ignores the split.
    /// </summary>
    [Theory]
    [InlineData(1, 95f, 0.45f, new[] { 95f })]
    [InlineData(2, 95f, 0.45f, new[] { 42.75f, 95f })]
    [InlineData(2, 124f, 0.82f, new[] { 101.68f, 124f })]
    public void CascadesCutTheShadowDistanceAtTheSplit(int count, float distance, float split, float[] fars)
    {
        var settings = new PipelineSettings { ShadowDistance = distance, ShadowCascadeCount = count, Cascade2Split = split };
        var cascades = new ShadowCascade[4];

        var n = ShadowCascades.Compute(MakeCamera(), Sun, settings, 1024, cascades);

        Assert.Equal(count, n);
        for (var i = 0; i < n; i++) Assert.Equal(fars[i], cascades[i].Far, 2);
        Assert.Equal(0.3f, cascades[0].Near, 3);
        // The slices share their boundary exactly; a gap would leave a band of the view without a
        // cascade.
        if (n == 2) Assert.Equal(cascades[0].Far, cascades[1].Near);
    }

    [Fact]
    public void NoCascadesWithoutShadowsOrDistance()
    {
        var cascades = new ShadowCascade[4];
        Assert.Equal(0, ShadowCascades.Compute(MakeCamera(), Sun, new PipelineSettings { ShadowsEnabled = false }, 1024, cascades));
        Assert.Equal(0, ShadowCascades.Compute(MakeCamera(), Sun, new PipelineSettings { ShadowDistance = 0f }, 1024, cascades));
    }

    [Fact]
    public void EverySliceLiesInsideItsLightViewAndCastersTowardTheSunToo()
    {
        var camera = MakeCamera();
        var settings = new PipelineSettings { ShadowDistance = 120f, ShadowCascadeCount = 2, Cascade2Split = 0.3f };
        var cascades = new ShadowCascade[4];
        var n = ShadowCascades.Compute(camera, Sun, settings, 1024, cascades);
        Span<Vector3> corners = stackalloc Vector3[8];
        for (var i = 0; i < n; i++)
        {
            var c = cascades[i];
            ShadowCascades.Corners(camera, c.Near, c.Far, corners);
            foreach (var p in corners)
            {
                // The coordinates are compared without dividing by w, which relies on the light's
                // projection being orthographic, where w stays 1.
                var clip = Vector4.Transform(new Vector4(p, 1f), c.LightViewProjection);
                Assert.InRange(clip.X, -1.0001f, 1.0001f);
                Assert.InRange(clip.Y, -1.0001f, 1.0001f);
                Assert.InRange(clip.Z, 0f, 1f);
                // A caster 300 m up-sun of the slice still falls inside the depth range, nearer the sun.
                var up = Vector4.Transform(new Vector4(p - Sun * 300f, 1f), c.LightViewProjection);
                Assert.InRange(up.Z, 0f, clip.Z);
            }
        }
    }

    [Fact]
    public void SmallCameraMovesKeepTheLightViewOnWholeTexels()
    {
        var camera = MakeCamera();
        var a = ShadowCascades.Slice(camera, Sun, 0.3f, 40f, 1024);
        // The move is a few millimetres, so a light view that followed the camera smoothly would
        // shift by fractions of a texel and shadow edges would shimmer.
        camera.Transform.Position += new Vector3(0.013f, 0f, 0.007f);
        var b = ShadowCascades.Slice(camera, Sun, 0.3f, 40f, 1024);
        // A fixed world point moves across the map by a whole number of texels (or not at all).
        var p = new Vector4(3f, 0f, 5f, 1f);
        // Clip space runs from −1 to 1 across 1024 texels, so one clip unit is 512 texels.
        var shift = (Vector4.Transform(p, b.LightViewProjection) - Vector4.Transform(p, a.LightViewProjection)) * (1024 / 2f);
        Assert.Equal(MathF.Round(shift.X), shift.X, 2);
        Assert.Equal(MathF.Round(shift.Y), shift.Y, 2);
    }
}
