/*
 * Covers how pipeline settings are copied, limited to valid values and swapped in and out of a
 * RenderWorld. InstallPipeline hands back the settings it replaced, and RestorePipeline needs both
 * that value and the installed copy to undo the swap. The remaining tests work on PipelineSettings
 * alone, apart from the null assignment.
 */
using Pinecone.Engine.Rendering;

namespace Pinecone.Engine.Tests.Rendering;

public class PipelineSettingsTests
{
    [Fact]
    public void InstalledCopyIsRestoredOnlyWhileStillActive()
    {
        var render = RenderWorld.Of(new World());
        var original = render.Pipeline;
        original.ShadowDistance = 120;

        var copy = original.Copy("Budget");
        copy.ShadowDistance = 300;
        var previous = render.InstallPipeline(copy);
        Assert.Same(original, previous);
        Assert.Same(copy, render.Pipeline);
        // The copy was raised to 300 while the original keeps 120, so a temporary change cannot
        // leak into the settings restored later.
        Assert.Equal(120, original.ShadowDistance);

        // Another component installs its own in between: restoring the first copy leaves it in place.
        var other = new PipelineSettings("Other");
        var beforeOther = render.InstallPipeline(other);
        Assert.False(render.RestorePipeline(copy, previous));
        Assert.Same(other, render.Pipeline);

        // Nested installs unwind in reverse: removing other makes copy active again, and then the
        // restore refused above succeeds.
        Assert.True(render.RestorePipeline(other, beforeOther));
        Assert.True(render.RestorePipeline(copy, previous));
        Assert.Same(original, render.Pipeline);
    }

    [Fact]
    public void CopyTakesEveryValue()
    {
        var a = new PipelineSettings("A")
        {
            RenderScale = 0.75f, MsaaSampleCount = 4, Upscaling = UpscalingFilter.Fsr, FsrOverrideSharpness = true,
            FsrSharpness = 0.5f, ShadowDistance = 72, ShadowCascadeCount = 2, Cascade2Split = 0.59f, CascadeBorder = 0.12f,
        };
        var b = new PipelineSettings(a);
        Assert.Equal((0.75f, 4, UpscalingFilter.Fsr, true, 0.5f, 72f, 2, 0.59f, 0.12f, "A"),
            (b.RenderScale, b.MsaaSampleCount, b.Upscaling, b.FsrOverrideSharpness, b.FsrSharpness, b.ShadowDistance, b.ShadowCascadeCount, b.Cascade2Split, b.CascadeBorder, b.Name));
        b.ShadowDistance = 5;
        Assert.Equal(72, a.ShadowDistance);
    }

    /// <summary>
    /// Unsupported counts drop to the next lower power of two between 1 and 8, so 3 gives 2 and 5
    /// gives 4, while 0 is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(3, 2)]
    [InlineData(0, 1)]
    [InlineData(16, 8)]
    [InlineData(5, 4)]
    public void SampleCountsFallToASupportedOne(int asked, int kept)
        => Assert.Equal(kept, new PipelineSettings { MsaaSampleCount = asked }.MsaaSampleCount);

    [Fact]
    public void OutOfRangeValuesAreHeld()
    {
        var p = new PipelineSettings { RenderScale = 5, ShadowCascadeCount = 9, ShadowDistance = -3 };
        Assert.Equal((2f, 4, 0f), (p.RenderScale, p.ShadowCascadeCount, p.ShadowDistance));
        // NaN fails every ordering comparison, so a plain range clamp would let it through; it
        // becomes the neutral scale 1.
        p.RenderScale = float.NaN;
        Assert.Equal(1f, p.RenderScale);
        Assert.Throws<ArgumentNullException>(() => RenderWorld.Of(new World()).Pipeline = null!);
    }
}
