/*
 * Measures frame performance in one scene and reports it. Measure either hands over to another
 * scene or warms up, collects values at the end of each frame and passes the sorted intervals to
 * Build for the frame figures. It then fills in device data and peaks, and Write stores the result
 * and quits if asked. When a scene switch is needed, the current sampler stops without a report
 * and the one in the new scene does the measuring. A separate watch object survives that switch
 * and ends the run if no such sampler exists.
 */
using System.Collections;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Game.District;

namespace Pinecone.Game.Review;

/// <summary>The performance sampler's report, keys in this order.</summary>
public sealed class PineconePerformanceReport
{
    public string status = "failed";
    public string generatedAtUtc = "";
    public string engineVersion = "";
    public string platform = "";
    public string scene = "";
    public string qualityTier = "unknown";
    public string deviceModel = "";
    public string graphicsDevice = "";
    public int systemMemoryMB;
    public int graphicsMemoryMB;
    public int width;
    public int height;
    public int frameCount;
    /// <summary>
    /// The measured span up to the last sampled frame, which can differ from the configured length.
    /// </summary>
    public float sampleSeconds;
    public float averageFps;
    public float averageFrameMs;
    public float p95FrameMs;
    public float p99FrameMs;
    public float worstFrameMs;
    public float averageCpuFrameMs;
    public float averageGpuFrameMs;
    public long peakAllocatedMemoryBytes;
    public long peakReservedMemoryBytes;
    public long peakManagedHeapUsedBytes;
    public long peakDrawCalls;
    public long peakTriangles;
    public string error = "";
}

/// <summary>
/// "-pineconeProfile": after a warm-up, samples every frame for a few seconds (intervals, CPU and GPU frame times,
/// memory peaks, the draw-call and triangle counters) and writes "pinecone_performance.json" (or
/// "-pineconePerformanceReportPath"); "-pineconeProfileScene" first switches to a named scene, whose own sampler
/// measures; "-pineconeAutoQuit" quits with 0 or 1. Under auto-quit a switch into a scene without a sampler, a failed
/// write or an unexpected error ends with 1 instead of never.
/// </summary>
public sealed class PineconeRuntimePerformanceSampler : Component
{
    public const string Switch = "-pineconeProfile";
    public const string SceneOption = "-pineconeProfileScene";
    public const string QuitOption = "-pineconeAutoQuit";
    public const string ReportOption = "-pineconePerformanceReportPath";
    public const string DefaultReport = "pinecone_performance.json";
    public const string LogTag = "PINECONE_PERFORMANCE_REPORT_JSON:";
    public const string NoSamples = "No valid frame samples were collected.";
    public const string WatchName = "Pinecone profile scene watch";

    /// <summary>
    /// Seconds of frames that are let pass unmeasured, so start-up work does not weigh on the
    /// figures.
    /// </summary>
    public float warmupSeconds = 1.5f;
    public float sampleSeconds = 6f;

    /// <summary>The last report written, for tests and tools.</summary>
    public PineconePerformanceReport? Report { get; private set; }

    protected override void OnFirstFrame() => StartRoutine(ProbeScript.Guard(Measure(), Failed));

    public static bool HasArgument(IReadOnlyList<string> args, string expected) => ProbeSwitch.Has(args, expected);

    /// <summary>The argument after the first occurrence that has a successor; empty otherwise.</summary>
    public static string ArgumentValue(IReadOnlyList<string> args, string expected)
    {
        // The bound leaves out the last argument, so a switch at the very end has no value and
        // gives an empty string.
        for (var i = 0; i + 1 < args.Count; i++)
            if (string.Equals(args[i], expected, StringComparison.Ordinal)) return args[i + 1];
        return "";
    }

    public string ResolveReportPath()
    {
        var value = ArgumentValue(World.CommandLine, ReportOption);
        // GetFullPath resolves a relative path from the command line against the current
        // directory; the default goes into the data folder.
        return value.Length > 0 ? Path.GetFullPath(value) : Path.GetFullPath(Path.Combine(World.DataFolder, DefaultReport));
    }

    public static float Percentile(IReadOnlyList<float> sorted, float percentile) => DistrictProbeKit.SamplerPercentile(sorted, percentile);

    private bool AutoQuit => HasArgument(World.CommandLine, QuitOption);

    private IEnumerator Measure()
    {
        var args = World.CommandLine;
        if (!HasArgument(args, Switch)) yield break;
        var scene = ArgumentValue(args, SceneOption);
        // The names match once the target scene is active, so its sampler goes on to measure
        // instead of loading the scene again.
        if (!string.IsNullOrWhiteSpace(scene) && !string.Equals(World.ActiveSceneName, scene, StringComparison.Ordinal))
        {
            // Checked before the switch, since the run could not reach its measurement in a scene
            // the build does not contain.
            if (!World.Scenes.IsInBuild(scene))
            {
                Log.Error("Pinecone performance scene is not in the player build: " + scene);
                if (AutoQuit) World.Quit(1);
                yield break;
            }
            // Installed before the load so that it is already there when the scene changes.
            // Without auto-quit no process is waiting for an exit code, and no watch is needed.
            if (AutoQuit) PineconeProfileSceneWatch.Install(World, scene);
            World.LoadScene(scene);
            yield break;
        }

        var start = Time.RealtimeSinceStartup;
        while (Time.RealtimeSinceStartup - start < warmupSeconds) yield return null;
        // Six seconds at 60 frames per second are about 360 intervals, which fit without the list
        // growing.
        var intervals = new List<float>(512);
        double cpuSum = 0, gpuSum = 0;
        var timings = 0;
        long peakAllocated = 0, peakReserved = 0, peakHeap = 0, peakDraws = 0, peakTriangles = 0;
        // Without a render backend the frame statistics are not read, and their averages and peaks
        // stay 0.
        var countersValid = World.RenderBackend != null;
        var stats = RenderWorld.Of(World).Stats;
        var begin = Time.RealtimeSinceStartup;
        var end = begin;
        while (Time.RealtimeSinceStartup - begin < sampleSeconds)
        {
            yield return WaitEndOfFrame.Instance;
            // Taken after the wait, so the reported span ends with the last frame that was really
            // sampled.
            end = Time.RealtimeSinceStartup;
            var ms = Time.RealDeltaTime * 1000f;
            // Intervals of zero or of a second and more are dropped. A 1200 ms stall therefore
            // appears neither in the frame count nor in the worst frame, though the counters and
            // memory peaks of that frame still count.
            if (ms > 0f && ms < 1000f) intervals.Add(ms);
            if (countersValid)
            {
                cpuSum += stats.CpuFrameTimeMs;
                gpuSum += stats.GpuFrameTimeMs;
                timings++;
                peakDraws = Math.Max(peakDraws, stats.DrawCalls);
                peakTriangles = Math.Max(peakTriangles, stats.Triangles);
            }
            // Memory is read once per sampled frame, so the peaks are the highest of those
            // readings and not of moments in between.
            peakAllocated = Math.Max(peakAllocated, DistrictProbeKit.AllocatedBytes());
            peakReserved = Math.Max(peakReserved, DistrictProbeKit.ReservedBytes());
            peakHeap = Math.Max(peakHeap, DistrictProbeKit.ManagedHeapBytes());
        }
        // Build takes the last interval as the worst and hands the list to the percentiles, so it
        // must be ascending.
        intervals.Sort();
        var platform = PlatformServices.Of(World);
        var device = platform.Device;
        var report = Build(intervals, (float)(end - begin));
        report.generatedAtUtc = DistrictProbeKit.Utc();
        report.engineVersion = device.EngineVersion;
        report.platform = device.Platform.ToString();
        report.scene = World.ActiveSceneName ?? "";
        // Falls back to "unknown" when the bootstrap, its active profile or a non-empty id is
        // missing.
        report.qualityTier = World.FindFirst<PineconeMobileBootstrap>()?.ActiveProfile?.id is { Length: > 0 } tier ? tier : "unknown";
        report.deviceModel = device.Model;
        report.graphicsDevice = device.GraphicsDeviceName;
        report.systemMemoryMB = device.SystemMemoryMb;
        report.graphicsMemoryMB = device.GraphicsMemoryMb;
        report.width = platform.ScreenWidth;
        report.height = platform.ScreenHeight;
        // Divides by the frames whose counters were read, not by the kept intervals; the test
        // avoids dividing by zero when there were none.
        report.averageCpuFrameMs = timings > 0 ? (float)(cpuSum / timings) : 0f;
        report.averageGpuFrameMs = timings > 0 ? (float)(gpuSum / timings) : 0f;
        report.peakAllocatedMemoryBytes = peakAllocated;
        report.peakReservedMemoryBytes = peakReserved;
        report.peakManagedHeapUsedBytes = peakHeap;
        report.peakDrawCalls = peakDraws;
        report.peakTriangles = peakTriangles;
        Write(report);
    }

    /// <summary>The frame figures of a run from its sorted kept intervals: status, count, mean, fps, percentiles, worst.</summary>
    public static PineconePerformanceReport Build(IReadOnlyList<float> sorted, float seconds)
    {
        // Fills only the frame figures; Measure adds device, scene and memory values afterwards.
        var report = new PineconePerformanceReport { frameCount = sorted.Count, sampleSeconds = seconds };
        if (sorted.Count > 0)
        {
            report.status = "passed";
            report.averageFrameMs = (float)sorted.Average(v => (double)v);
            // Derived from the mean interval, not from averaged rates: 10, 10 and 40 ms have a
            // mean of 20 ms, which gives 50 fps.
            report.averageFps = report.averageFrameMs > 0f ? 1000f / report.averageFrameMs : 0f;
            report.p95FrameMs = Percentile(sorted, 0.95f);
            report.p99FrameMs = Percentile(sorted, 0.99f);
            report.worstFrameMs = sorted[^1];
        }
        else
        {
            report.status = "failed";
            report.error = NoSamples;
        }
        return report;
    }

    private void Write(PineconePerformanceReport report)
    {
        // Set before the file is written, so the figures remain readable from code even if writing
        // fails.
        Report = report;
        var code = report.status == "passed" ? 0 : 1;
        if (DistrictProbeKit.TryWriteReport(ResolveReportPath, report, "PineconeRuntimePerformanceSampler", out var compact) is { } path)
        {
            // Puts the report text behind a fixed tag, so it can be picked out of the log as well
            // as read from the file.
            Log.Info(LogTag + compact);
            Log.Info("Pinecone runtime performance sample " + report.status + ": " + path);
        }
        else code = 1;
        // Without the auto-quit option the application simply keeps running after the report.
        if (AutoQuit) World.Quit(code);
    }

    /// <summary>
    /// Called by the guard when Measure throws. It logs the error and writes no report, so under
    /// auto-quit the exit code alone tells the caller.
    /// </summary>
    private void Failed(Exception error)
    {
        Log.Error("PineconeRuntimePerformanceSampler failed", error);
        if (AutoQuit) World.Quit(1);
    }
}

/// <summary>
/// Survives the sampler's switch into its profile scene: when that scene has loaded without a sampler of its own, it
/// logs the error and quits with 1 (auto-quit only), so the run cannot wait forever for a report.
/// </summary>
public sealed class PineconeProfileSceneWatch : Component
{
    public string scene = "";

    public static void Install(World world, string scene)
    {
        var holder = world.CreateObject(PineconeRuntimePerformanceSampler.WatchName);
        world.DontDestroyOnLoad(holder);
        holder.AddComponent<PineconeProfileSceneWatch>().scene = scene;
    }

    protected override void OnUpdate()
    {
        // Does nothing until the load has completed and the wanted scene is the active one.
        if (World.PendingSceneName != null || !string.Equals(World.ActiveSceneName, scene, StringComparison.Ordinal)) return;
        if (World.FindFirst<PineconeRuntimePerformanceSampler>() == null)
        {
            Log.Error("Pinecone performance scene has no sampler: " + scene);
            World.Quit(1);
        }
        // One check is enough, so the watch removes its own object whether or not a sampler was
        // found.
        World.Destroy(SceneObject);
    }
}
