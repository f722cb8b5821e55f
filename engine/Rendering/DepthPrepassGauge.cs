namespace Pinecone.Engine.Rendering;

/// <summary>
/// Whether one camera's opaque lit surfaces are worth drawing depth first. The pre-pass lets the lit program run once
/// a pixel, but it transforms, sets up and rasterises those surfaces a second time: it pays where they stack up behind
/// each other (a town of slabs, roads and ground seen from above), not where they hardly overlap. So the camera
/// measures it: every <see cref="SampleEvery"/> frames one frame is drawn with the pre-pass and two counts are taken,
/// the fragments that pass the pre-pass's depth test (drawn in the same order as a single pass, what that pass would
/// shade) and the ones the lit pass shades after it; the pre-pass stays on while it saves at least a share of the
/// former: <see cref="SavingWithShadows"/> when the lit program reads the sun's shadow map, else
/// <see cref="SavingWithoutShadows"/>. The shares are set for a software rasteriser on many threads, where the saved
/// fragments are shared out and the second pass's geometry is not: a frame a fifth or a third of whose fragments are
/// saved draws no faster. The counts of a sample may come back frames later; until then, and before the first, the last
/// verdict (on) holds.
/// </summary>
public sealed class DepthPrepassGauge
{
    public const int SampleEvery = 30;
    public const float SavingWithShadows = 0.40f;
    public const float SavingWithoutShadows = 0.50f;

    private int sinceSample = SampleEvery - 1;

    /// <summary>Whether the camera draws the pre-pass outside a sample.</summary>
    public bool On { get; private set; } = true;

    /// <summary>A sample was drawn and its counts are not back yet.</summary>
    public bool Awaiting { get; private set; }

    /// <summary>Called once a frame the camera draws: whether this frame is a sample (drawn with the pre-pass and counted).</summary>
    public bool BeginFrame()
    {
        if (++sinceSample < SampleEvery || Awaiting) return false;
        sinceSample = 0;
        Awaiting = true;
        return true;
    }

    /// <summary>
    /// The counts of the last sample: <paramref name="prepassPassed"/> fragments passed the pre-pass's depth test,
    /// <paramref name="litShaded"/> ran the lit program after it; <paramref name="shadows"/>: the lit program read the
    /// shadow map. A sample that drew nothing lit leaves the verdict as it was.
    /// </summary>
    public void Measured(long prepassPassed, long litShaded, bool shadows)
    {
        Awaiting = false;
        if (prepassPassed <= 0) return;
        var share = shadows ? SavingWithShadows : SavingWithoutShadows;
        On = prepassPassed - litShaded >= share * prepassPassed;
    }
}
