using System.Numerics;

namespace Pinecone.Engine.Rendering;

public enum UpscalingFilter { Automatic, Bilinear, Point, Fsr }

/// <summary>
/// Settings of the render pipeline: render scale, anti-aliasing, upscaling, shadow distance and cascades. A world has one
/// active set (<see cref="RenderWorld.Pipeline"/>); components that adjust the budget install a copy of their own with
/// <see cref="RenderWorld.InstallPipeline"/> and put the previous set back with <see cref="RenderWorld.RestorePipeline"/>.
/// </summary>
public sealed class PipelineSettings
{
    private float renderScale = 1f;
    private int msaa = 1;
    private int cascades = 4;
    private float shadowDistance = 50f;

    public PipelineSettings(string name = "Pipeline") => Name = name;

    /// <summary>A copy of every value of <paramref name="source"/> (the name included).</summary>
    public PipelineSettings(PipelineSettings source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        renderScale = source.renderScale;
        msaa = source.msaa;
        cascades = source.cascades;
        shadowDistance = source.shadowDistance;
        Upscaling = source.Upscaling;
        FsrOverrideSharpness = source.FsrOverrideSharpness;
        FsrSharpness = source.FsrSharpness;
        Cascade2Split = source.Cascade2Split;
        Cascade3Split = source.Cascade3Split;
        Cascade4Split = source.Cascade4Split;
        CascadeBorder = source.CascadeBorder;
        Hdr = source.Hdr;
        ShadowsEnabled = source.ShadowsEnabled;
        OpaqueTexture = source.OpaqueTexture;
    }

    public string Name { get; set; }

    /// <summary>Scale of the cameras' drawing resolution against the screen's, held within [0.1, 2].</summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 2f) : 1f;
    }

    /// <summary>Anti-aliasing samples: 1, 2, 4 or 8 (other values go to the nearest lower one).</summary>
    public int MsaaSampleCount
    {
        get => msaa;
        set => msaa = value >= 8 ? 8 : value >= 4 ? 4 : value >= 2 ? 2 : 1;
    }

    public UpscalingFilter Upscaling { get; set; } = UpscalingFilter.Automatic;
    public bool FsrOverrideSharpness { get; set; }
    public float FsrSharpness { get; set; } = 0.92f;

    /// <summary>Metres from the camera within which shadows are drawn (0 or more).</summary>
    public float ShadowDistance
    {
        get => shadowDistance;
        set => shadowDistance = float.IsFinite(value) ? MathF.Max(0f, value) : shadowDistance;
    }

    /// <summary>Shadow cascades, 1 to 4.</summary>
    public int ShadowCascadeCount
    {
        get => cascades;
        set => cascades = Math.Clamp(value, 1, 4);
    }

    /// <summary>With two cascades: the fraction of the shadow distance where the second begins.</summary>
    public float Cascade2Split { get; set; } = 0.25f;

    /// <summary>With three cascades: where the second and third begin.</summary>
    public Vector2 Cascade3Split { get; set; } = new(0.1f, 0.3f);

    /// <summary>With four cascades: where the second, third and fourth begin.</summary>
    public Vector3 Cascade4Split { get; set; } = new(0.067f, 0.2f, 0.467f);

    /// <summary>Fraction of the last cascade over which shadows fade out.</summary>
    public float CascadeBorder { get; set; } = 0.2f;

    public bool Hdr { get; set; } = true;
    public bool ShadowsEnabled { get; set; } = true;

    /// <summary>Whether cameras copy the opaque scene colour for the programs that read it (a camera's options may say otherwise).</summary>
    public bool OpaqueTexture { get; set; }

    /// <summary>Set by <see cref="Destroy"/>: the set is no longer in use.</summary>
    public bool IsDestroyed { get; private set; }

    public PipelineSettings Copy(string? name = null) => new(this) { Name = name ?? Name };

    /// <summary>Marks the set as thrown away (a private copy a component made and no longer needs).</summary>
    public void Destroy() => IsDestroyed = true;

    public override string ToString() => Name;
}
