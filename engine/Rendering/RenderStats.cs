namespace Pinecone.Engine.Rendering;

/// <summary>Counters of the last drawn frame and its timings, filled by the backend (all zero headless).</summary>
public sealed class RenderStats
{
    /// <summary>Draw calls issued.</summary>
    public int DrawCalls { get; set; }

    /// <summary>Groups of renderers drawn together (one mesh and material, instanced).</summary>
    public int Batches { get; set; }

    /// <summary>Renderers drawn (each camera counts its own).</summary>
    public int Renderers { get; set; }

    public long Triangles { get; set; }
    public long Vertices { get; set; }

    /// <summary>Shader and material changes.</summary>
    public int SetPassCalls { get; set; }

    /// <summary>Renderers left out by layer, frustum or size on screen (each camera counts its own).</summary>
    public int Culled { get; set; }

    /// <summary>Of <see cref="Culled"/>, those left out for covering too few pixels.</summary>
    public int SmallCulled { get; set; }

    /// <summary>Instances drawn (each renderer's submesh once per camera).</summary>
    public int Instances { get; set; }

    /// <summary>Draw calls into the sun's shadow map (also counted in <see cref="DrawCalls"/>).</summary>
    public int ShadowDrawCalls { get; set; }

    /// <summary>Shadow cascades drawn.</summary>
    public int ShadowCascades { get; set; }

    /// <summary>Shadow cascades whose casters and light view had not changed, kept from the frame before without drawing.</summary>
    public int ShadowTilesKept { get; set; }

    /// <summary>Shadow cascades whose still casters were kept from the frame before, with only the moving casters drawn over them.</summary>
    public int ShadowStillKept { get; set; }

    /// <summary>Cameras drawn.</summary>
    public int Cameras { get; set; }

    /// <summary>Mesh and texture uploads (first uploads and re-uploads after a change).</summary>
    public int Uploads { get; set; }

    /// <summary>Milliseconds of main-thread work in the last frame (the frame loop's own measure).</summary>
    public double CpuFrameTimeMs { get; set; }

    /// <summary>Milliseconds spent issuing the drawing of the last frame (a stand-in for GPU time).</summary>
    public double GpuFrameTimeMs { get; set; }

    /// <summary>Milliseconds from the start of the last frame to the start of this one, waits included.</summary>
    public double FrameTimeMs { get; set; }

    /// <summary>Frames drawn since start.</summary>
    public long FramesDrawn { get; set; }

    /// <summary>Clears the per-frame counters (not the timings or the frame count).</summary>
    public void BeginFrame()
    {
        DrawCalls = 0; Batches = 0; Renderers = 0; Triangles = 0; Vertices = 0; SetPassCalls = 0; Cameras = 0; Uploads = 0;
        Culled = 0; SmallCulled = 0; Instances = 0; ShadowDrawCalls = 0; ShadowCascades = 0; ShadowTilesKept = 0; ShadowStillKept = 0;
    }
}
