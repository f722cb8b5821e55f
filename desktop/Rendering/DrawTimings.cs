using System.Globalization;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;

namespace Pinecone.Desktop.Rendering;

/// <summary>
/// The drawing's share of each frame (the cameras, the shadow map, the GUI painting and the buffer swap, where the
/// software rasteriser finishes its work), reported once at the end as one "RENDER draw_times" line beside the
/// frame loop's own line, so that logic and drawing can be told apart; with the median bytes the main thread allocated a frame.
/// </summary>
internal sealed class DrawTimings
{
    private readonly List<double> drawMs = new(4096);
    private readonly List<long> allocated = new(4096);
    private long lastAllocated = -1;
    private RenderStats? last;
    private bool shadows;
    private long tilesKept, stillKept, tilesShown;

    /// <summary>Camera frames drawn, and those of them drawn with the depth pre-pass.</summary>
    public long CameraFrames, PrepassFrames;

    public void Add(double ms, RenderStats? stats, bool shadowsAllowed)
    {
        drawMs.Add(ms);
        var now = GC.GetAllocatedBytesForCurrentThread();
        if (lastAllocated >= 0) allocated.Add(now - lastAllocated);
        lastAllocated = now;
        last = stats;
        shadows = shadowsAllowed;
        if (stats != null)
        {
            tilesKept += stats.ShadowTilesKept;
            stillKept += stats.ShadowStillKept;
            tilesShown += stats.ShadowCascades;
        }
    }

    public void Report()
    {
        if (drawMs.Count == 0) return;
        var skip = drawMs.Count > 30 ? 10 : 0;
        var warm = drawMs.Skip(skip).Order().ToArray();
        var mean = warm.Average();
        var p95 = warm[Math.Min(warm.Length - 1, (int)Math.Ceiling(warm.Length * 0.95) - 1)];
        var s = last ?? new RenderStats();
        var bytes = allocated.Count > skip ? allocated.Skip(skip).Order().ToArray() : [0L];
        var bytesMedian = bytes[bytes.Length / 2];
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"RENDER draw_times frames={drawMs.Count} draw_mean_ms={mean:0.000} draw_p95_ms={p95:0.000} shadows={(shadows ? "on" : "off")} cascades={s.ShadowCascades} draw_calls={s.DrawCalls} shadow_draw_calls={s.ShadowDrawCalls} shadow_tiles_kept={tilesKept}/{tilesShown} shadow_still_kept={stillKept}/{tilesShown} depth_prepass={PrepassFrames}/{CameraFrames} batches={s.Batches} instances={s.Instances} renderers={s.Renderers} culled={s.Culled} small_culled={s.SmallCulled} triangles={s.Triangles} frame_alloc_bytes_median={bytesMedian}"));
    }
}
