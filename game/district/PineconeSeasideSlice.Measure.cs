/*
 * Samples frame times once and turns them into a Sample record that goes to a JSON file, the log
 * and LastSample. OnCreated starts Measure as a routine; it yields to the sampler's own routine
 * and builds the record only after that ends. The view fields come from reviewMode and
 * reviewModeChanges, which may change while sampling goes on.
 */
using System.Collections;
using System.Globalization;
using Pinecone.Engine;
using Pinecone.Engine.Json;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Platform;

namespace Pinecone.Game.District;

// The slice's one measurement: 5 s of real time to settle, 30 s of frame intervals, the record written to
// "seaside_slice_performance.json" and logged after its tag.
public sealed partial class PineconeSeasideSlice
{
    public const string FileName = "seaside_slice_performance.json";
    public const string LogTag = "SEASIDE_SLICE_PERFORMANCE:";
    public const string Scope = "30 second visual-slice sample; not a thermal soak test";

    /// <summary>The measurement's record, keys in this order.</summary>
    public sealed class Sample
    {
        public string device = "";
        public string gpu = "";
        public string engine = "";
        public string version = "";
        public string capturedUtc = "";
        public string scope = Scope;
        public int width;
        public int height;
        public int frames;
        /// <summary>
        /// Taken from pauseCount, which runs from the slice's creation, so pauses during settling
        /// count too.
        /// </summary>
        public int backgroundInterruptions;
        public string startView = "";
        public string endView = "";
        public int viewChanges;
        public float averageMs;
        public float p95Ms;
        public float p99Ms;
        public long allocatedBytes;
    }

    /// <summary>The record written, once the measurement has ended.</summary>
    public Sample? LastSample { get; private set; }

    /// <summary>The sorted interval at min(count − 1, ⌊count · q⌋); 0 without intervals.</summary>
    public static float Percentile(PineconeFrameSampler sampler, float q)
    {
        ArgumentNullException.ThrowIfNull(sampler);
        // With 10 intervals and q = 0.95, ⌊9.5⌋ picks index 9, the last. The min matters at q = 1,
        // where the floor equals the count and would lie one past the end.
        return sampler.Count == 0 ? 0f : sampler.At(Math.Min(sampler.Count - 1, (int)MathF.Floor(sampler.Count * q)));
    }

    /// <summary>The measuring routine, run once per slice.</summary>
    public IEnumerator Measure()
    {
        var sampler = new PineconeFrameSampler();
        var startView = reviewMode;
        var startChanges = reviewModeChanges;
        // The callback takes the start values again when the sampler calls it, so view changes
        // made before then are left out of viewChanges.
        yield return sampler.Run(World, 5d, 30d, () =>
        {
            startView = reviewMode;
            startChanges = reviewModeChanges;
        });
        var platform = PlatformServices.Of(World);
        var record = new Sample
        {
            device = platform.Device.Model,
            gpu = platform.Device.GraphicsDeviceName,
            engine = platform.Device.EngineVersion,
            version = PineconeFrameSampler.ApplicationVersion(),
            capturedUtc = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture),
            width = platform.ScreenWidth,
            height = platform.ScreenHeight,
            frames = sampler.Count,
            backgroundInterruptions = pauseCount,
            startView = startView,
            endView = reviewMode,
            viewChanges = reviewModeChanges - startChanges,
            averageMs = (float)sampler.AverageMs,
            p95Ms = Percentile(sampler, 0.95f),
            p99Ms = Percentile(sampler, 0.99f),
            allocatedBytes = PineconeFrameSampler.AllocatedBytes(),
        };
        var json = JsonRecord.Write(record, indented: true);
        // Creating a folder that exists does nothing, and the write below replaces an earlier
        // run's file.
        Directory.CreateDirectory(World.DataFolder);
        File.WriteAllText(Path.Combine(World.DataFolder, FileName), json);
        // Set only after the write, so a failed write leaves LastSample null and logs no record.
        LastSample = record;
        Log.Info(LogTag + json);
    }
}
