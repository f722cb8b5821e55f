using System.Globalization;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;
using Raylib_cs;

namespace Pinecone.Desktop.Rendering;

/// <summary>
/// A measuring switch ("PINECONE_OVERDRAW=1"): counts, with occlusion queries, the fragments each batch of a camera
/// rasterises (drawn once more first, depth test and all writes off) and the ones that pass the depth test and so run
/// its surface program, and the pixels the sky fills; reported per batch at the end as "RENDER overdraw" lines (means
/// a frame after a 10-frame warm-up). It waits for every query and doubles the batches' rasterising: figures only.
/// </summary>
internal sealed class OverdrawProbe
{
    private const int Warmup = 10;
    private readonly Dictionary<string, Row> rows = new(StringComparer.Ordinal);
    private readonly uint rasterQuery = GlExtras.NewQuery(), passedQuery = GlExtras.NewQuery();
    private long frames, pixels, sky, prepassPassed;
    private long frame = -1;

    public static OverdrawProbe? FromEnvironment()
        => Environment.GetEnvironmentVariable("PINECONE_OVERDRAW") == "1" && GlExtras.QueriesAvailable ? new OverdrawProbe() : null;

    private sealed class Row
    {
        public long Rasterised, Passed, Instances, Frames;
        public int Order;
    }

    private bool Counting => frame >= Warmup;

    /// <summary>A camera of frame <paramref name="at"/> begins drawing <paramref name="w"/> by <paramref name="h"/> pixels.</summary>
    public void BeginCamera(Camera camera, long at, int w, int h)
    {
        if (at == Warmup)
        {
            var t = camera.Transform;
            var f = t.Forward;
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"RENDER overdraw camera={camera.SceneObject.Name.Replace(' ', '_')} width={w} height={h} fov_vertical={camera.FieldOfView:0.0} fov_horizontal={2 * MathF.Atan(MathF.Tan(camera.FieldOfView * MathF.PI / 360) * w / h) * 180 / MathF.PI:0.0} aspect={camera.Aspect:0.000} position=({t.Position.X:0.0},{t.Position.Y:0.0},{t.Position.Z:0.0}) pitch_down={MathF.Asin(-f.Y) * 180 / MathF.PI:0.0} near={camera.NearClipPlane:0.00} far={camera.FarClipPlane:0}"));
        }
        if (at != frame)
        {
            frame = at;
            if (Counting) frames++;
        }
        if (Counting) pixels += (long)w * h;
    }

    /// <summary>Draws a batch through <paramref name="draw"/> twice: counted without depth test or writes, then as it is.</summary>
    public void Draw(DrawBatch batch, int index, bool zWrite, Action draw)
    {
        if (!Counting)
        {
            draw();
            return;
        }
        var key = batch.Key;
        var label = string.Create(CultureInfo.InvariantCulture,
            $"{index:00} {(key.Kind.IsTransparent ? "blended" : "opaque")} mesh={key.Mesh.Name.Replace(' ', '_')}#{key.Submesh} program={(key.Kind.Program?.Name ?? (key.Kind.Unlit ? "surface_unlit" : "surface")).Replace(' ', '_')}");
        if (!rows.TryGetValue(label, out var row)) rows[label] = row = new Row { Order = index };
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.ColorMask(false, false, false, false);
        GlExtras.BeginQuery(GlExtras.SamplesPassed, rasterQuery);
        draw();
        GlExtras.EndQuery(GlExtras.SamplesPassed);
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableDepthTest();
        if (zWrite) Rlgl.EnableDepthMask();
        GlExtras.BeginQuery(GlExtras.SamplesPassed, passedQuery);
        draw();
        GlExtras.EndQuery(GlExtras.SamplesPassed);
        row.Rasterised += (long)GlExtras.QueryResultOf(rasterQuery);
        row.Passed += (long)GlExtras.QueryResultOf(passedQuery);
        row.Instances += batch.Count;
        row.Frames++;
    }

    /// <summary>Counts what <paramref name="draw"/> passes into the sky's figure (or the depth pre-pass's).</summary>
    public void Count(bool prepass, Action draw)
    {
        if (!Counting)
        {
            draw();
            return;
        }
        GlExtras.BeginQuery(GlExtras.SamplesPassed, passedQuery);
        draw();
        GlExtras.EndQuery(GlExtras.SamplesPassed);
        var n = (long)GlExtras.QueryResultOf(passedQuery);
        if (prepass) prepassPassed += n;
        else sky += n;
    }

    public void Report()
    {
        if (frames == 0) return;
        double f = frames;
        long rasterised = 0, passed = 0, opaqueRasterised = 0, opaquePassed = 0;
        foreach (var (label, r) in rows.OrderBy(p => p.Value.Order).ThenBy(p => p.Key, StringComparer.Ordinal))
        {
            rasterised += r.Rasterised;
            passed += r.Passed;
            if (label.Contains(" opaque ", StringComparison.Ordinal))
            {
                opaqueRasterised += r.Rasterised;
                opaquePassed += r.Passed;
            }
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"RENDER overdraw batch=\"{label}\" frames={r.Frames} instances={r.Instances / (double)r.Frames:0.#} rasterised={r.Rasterised / f:0} shaded={r.Passed / f:0} rasterised_per_pixel={r.Rasterised / (double)pixels:0.000} shaded_per_pixel={r.Passed / (double)pixels:0.000}"));
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"RENDER overdraw total frames={frames} pixels={pixels / f:0} sky={sky / f:0} covered={(pixels - sky) / f:0} prepass_passed={prepassPassed / f:0} opaque_rasterised={opaqueRasterised / f:0} opaque_shaded={opaquePassed / f:0} opaque_shaded_per_pixel={opaquePassed / (double)pixels:0.000} opaque_shaded_per_covered={opaquePassed / (double)Math.Max(1, pixels - sky):0.000} opaque_rasterised_per_pixel={opaqueRasterised / (double)pixels:0.000} all_rasterised={rasterised / f:0} all_shaded={passed / f:0}"));
    }
}
