/*
 * Measures frame intervals while the tour cycles through its views and keeps a JSON report up to
 * date on disk. OnFirstFrame reads the options; Begin opens a run, called from Tick for a
 * command-line request or from OnGui for the button. Each update runs Tick, which waits out the
 * warm-up, then adds one interval per frame to a shared buffer. Flush turns buffer and sums into a
 * Window, empties them and saves, at a window's end, before a view change and from End. End closes
 * the run for completion, the button and the engine's notifications, while OnUpdate itself closes
 * a run whose report cannot be written.
 */
using System.Globalization;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Input;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Game.District;

namespace Pinecone.Game.Review;

/// <summary>
/// The district scene's foreground frame-time check: the tour steps through its five views every 30 s while the
/// backend streams by camera, and after a 15 s warm-up every frame interval is kept and summarised in ten-second
/// windows with memory and streaming counters into "district_soak.json" (written at the start, after every window
/// and at the end, through a temporary file). Frame times are reported, never gated on. Started by its button or by
/// "-districtSoak" seconds ("-soakOutput" folder, "-soakQuit"); any interruption ends it "interrupted".
/// </summary>
public sealed class PineconeDistrictSoak : Component
{
    public const string Switch = "-districtSoak";
    public const string OutputOption = "-soakOutput";
    public const string QuitOption = "-soakQuit";
    public const string SceneName = "Pinecone_District_Streaming";
    public const string ObjectName = "Optional 20-minute district check";
    public const string ReportFile = "district_soak.json";
    public const string NotStarted = "DISTRICT_SOAK_NOT_STARTED: foreground or streaming readiness timeout";
    public const string Scope = "Foreground-only 30fps review, 15s warmup, all subsequent wall intervals retained including view switches and long stalls. Ten-second windows. Engine allocated/reserved are not RSS or GPU memory. Negative GPU/CPU/thermal values mean unavailable. No screenshots or fault injection. Four detail buildings stream; remaining island content stays resident.";
    /// <summary>
    /// Capacity bounds the interval buffer. Filling it within a ten-second window takes more than
    /// 409 frames a second; the window is then closed early.
    /// </summary>
    public const int MinSeconds = 30, MaxSeconds = 1800, ButtonSeconds = 1200, Capacity = 4096;
    public const double WarmupSeconds = 15, WindowSeconds = 10, ViewSeconds = 30, StartDeadlineSeconds = 35;

    /// <summary>One ten-second window, keys in this order.</summary>
    public sealed class Window
    {
        public string view = "";
        /// <summary>
        /// Seconds from the end of the warm-up to the end of this window.
        /// </summary>
        public double elapsedSeconds;
        public double durationSeconds;
        public double meanMs;
        public double p95Ms;
        public double p99Ms;
        public double maxMs;
        /// <summary>
        /// Mean over the frames that gave a positive reading, or -1 when none did; the GPU mean
        /// follows the same rule.
        /// </summary>
        public double cpuMeanMs;
        public double gpuMeanMs;
        public int frames;
        public int over50ms;
        public int over100ms;
        public int cpuSamples;
        public int gpuSamples;
        public int thermalStatus = -1;
        public int detailHandles;
        public int loadFailures;
        public long engineAllocatedBytes;
        public long engineReservedBytes;
        public long managedHeapBytes;
    }

    /// <summary>The run's report, keys in this order.</summary>
    public sealed class Report
    {
        public string status = "running";
        public string reason = "";
        public string startedUtc = "";
        public string endedUtc = "";
        public string device = "";
        public string gpu = "";
        public string api = "";
        public string platform = "";
        public string scene = "";
        public string scope = Scope;
        public int requestedSeconds;
        public int width;
        public int height;
        public int targetFps;
        public int vSync;
        public int peakLoads;
        public float lodBias;
        public bool desktopBackgroundSmoke;
        public double measuredSeconds;
        public List<Window> windows = [];
    }

    private PineconeDistrictTour? tour;
    private PineconeRetailStreaming? stream;
    private Report report = new();
    /// <summary>
    /// Reused by every window; only the first count entries belong to the current one.
    /// </summary>
    private readonly double[] intervals = new double[Capacity];
    /// <summary>
    /// nextView is the index of the view now on screen, and Flush labels the window with it.
    /// </summary>
    private int count, cpuCount, gpuCount, nextView, previousSleepTimeout;
    /// <summary>
    /// start is the time of Begin during the warm-up and is moved to the warm-up's end when
    /// measuring begins. previous is the time of the last frame, from which the next interval is
    /// taken.
    /// </summary>
    private double sum, cpuSum, gpuSum, start, windowStart, previous, nextChange;
    /// <summary>
    /// ending is true only while End works and keeps a nested call from closing the run twice.
    /// </summary>
    private bool running, measuring, ending, autoQuit;
    private string output = "";
    private string? cliOutput;
    /// <summary>
    /// The command-line request still waiting to start; 0 means none, or one already used up.
    /// </summary>
    private int cliSeconds;
    private double cliDeadline;
    private GuiStyle? style;

    public bool IsRunning => running;
    public bool IsMeasuring => measuring;
    public Report Current => report;
    public string Output => output;

    /// <summary>The load-time entry, after the first scene: the soak's object when that scene is the district streaming scene.</summary>
    public static void Bootstrap(World world)
    {
        if (!string.Equals(world.ActiveSceneName, SceneName, StringComparison.Ordinal)) return;
        world.CreateObject(ObjectName).AddComponent<PineconeDistrictSoak>();
    }

    /// <summary>The requested seconds of "-districtSoak": the value held within 30..1800; 0 when missing or not an integer.</summary>
    public static int RequestedSeconds(IReadOnlyList<string> args)
    {
        var value = ProbeSwitch.Value(args, Switch);
        // "10" gives 30 and "5000" gives 1800, while "2.5" or a number too large for an int gives
        // 0, which Tick takes as no request.
        return value != null && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? Math.Clamp(s, MinSeconds, MaxSeconds) : 0;
    }

    protected override void OnFirstFrame()
    {
        tour = World.FindFirst<PineconeDistrictTour>();
        stream = World.FindFirst<PineconeRetailStreaming>();
        var args = World.CommandLine;
        cliSeconds = RequestedSeconds(args);
        var folder = ProbeSwitch.Value(args, OutputOption);
        // Null lets Begin choose a stamped folder in the data folder. A given folder is used for
        // every run of this component, and each save there replaces the report.
        cliOutput = string.IsNullOrEmpty(folder) ? null : Path.GetFullPath(folder);
        // Applies to runs started by the button as well, since End looks only at this flag.
        autoQuit = ProbeSwitch.Has(args, QuitOption);
        cliDeadline = Time.RealtimeSinceStartup + StartDeadlineSeconds;
    }

    public void Begin(int seconds)
    {
        // Returns without a message if a run is active or the scene is not ready, so a caller
        // learns the outcome only from IsRunning.
        if (running || tour == null || stream is not { Ready: true } || !World.HasFocus) return;
        var platform = PlatformServices.Of(World);
        output = cliOutput ?? Path.Combine(World.DataFolder, "district_soak_" + DistrictProbeKit.Stamp());
        // Done before the stream, the tour and the sleep timeout are touched, so a folder that
        // cannot be created leaves them as they were.
        Directory.CreateDirectory(output);
        var device = platform.Device;
        report = new Report
        {
            startedUtc = DistrictProbeKit.Utc(),
            requestedSeconds = Math.Clamp(seconds, MinSeconds, MaxSeconds),
            width = platform.ScreenWidth,
            height = platform.ScreenHeight,
            device = device.Model,
            gpu = device.GraphicsDeviceName,
            api = device.GraphicsApi,
            platform = device.Platform.ToString(),
            scene = World.ActiveSceneName ?? "",
            targetFps = platform.TargetFrameRate,
            vSync = platform.VSyncCount,
            lodBias = platform.LodBias,
        };
        // Drops any selection made by hand, so that streaming follows the camera from view to
        // view.
        stream.manualSelection = null;
        stream.automaticCameraSelection = true;
        tour.diagnostic = true;
        tour.SetStop(0);
        nextView = 0;
        // Must be read before the next line overwrites it; the end of the run puts it back.
        previousSleepTimeout = platform.SleepTimeout;
        platform.SleepTimeout = -1;
        running = true;
        measuring = false;
        count = 0;
        start = previous = Time.RealtimeSinceStartup;
        // Puts a report with status "running" on disk at once, so a process killed later still
        // leaves a file that shows the run was not closed.
        Save();
        Log.Info("DISTRICT_SOAK_STARTED " + output);
    }

    protected override void OnUpdate()
    {
        try
        {
            Tick();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A report that cannot be written ends the run: the end's own steps, and the quit with 1 under "-soakQuit".
            Log.Error("PineconeDistrictSoak save_failed", ex);
            // The flags are cleared here and not through End, which would try to write the same
            // report again.
            running = measuring = ending = false;
            PlatformServices.Of(World).SleepTimeout = previousSleepTimeout;
            if (tour != null) tour.diagnostic = false;
            if (autoQuit) World.Quit(1);
        }
    }

    private void Tick()
    {
        // A request is looked at in every update until it starts, proves impossible or passes its
        // deadline.
        if (cliSeconds > 0)
        {
            if (!running && stream is { Ready: true } && World.HasFocus && tour != null)
            {
                var seconds = cliSeconds;
                // Cleared before Begin, so that the request is tried only once, even if Begin
                // throws.
                cliSeconds = 0;
                Begin(seconds);
            }
            else if (tour == null || stream == null)
            {
                // Without the tour or the backend the request is consumed without a start.
                cliSeconds = 0;
            }
            if (cliSeconds > 0 && Time.RealtimeSinceStartup > cliDeadline)
            {
                Log.Error(NotStarted);
                cliSeconds = 0;
                if (autoQuit) World.Quit(1);
            }
        }
        if (!running) return;
        var now = Time.RealtimeSinceStartup;
        if (!World.HasFocus) { End("interrupted", "Application lost focus"); return; }
        if (measuring)
        {
            // Touches count only while measuring; during the warm-up they are ignored.
            if (InputState.Of(World).TouchCount > 0) { End("interrupted", "User touched screen"); return; }
            // The index stays in range because a full buffer is flushed in the same tick that
            // fills it.
            intervals[count++] = (now - previous) * 1000d;
            sum += intervals[count - 1];
            previous = now;
            var stats = RenderWorld.Of(World).Stats;
            // Readings of zero or less are left out, and each sum has its own count, so missing
            // samples do not pull the mean down.
            if (stats.CpuFrameTimeMs > 0) { cpuSum += stats.CpuFrameTimeMs; cpuCount++; }
            if (stats.GpuFrameTimeMs > 0) { gpuSum += stats.GpuFrameTimeMs; gpuCount++; }
            // Completion is tested first, then the view change, then the window. A 30 s view thus
            // gives windows ending at about 10, 20 and 30 s, the last closed by the view change.
            if (now - start >= report.requestedSeconds) End("completed", "Requested foreground duration reached");
            else if (now >= nextChange)
            {
                // Has to come before nextView changes, or the window would carry the label of a
                // view its frames were not taken in.
                Flush(now);
                nextView = (nextView + 1) % PineconeDistrictTour.Labels.Length;
                tour!.SetStop(nextView);
                // Counted from this frame and not from the planned time, so a long stall delays
                // later changes instead of shortening the next view.
                nextChange = now + ViewSeconds;
            }
            else if (now - windowStart >= WindowSeconds || count >= Capacity) Flush(now);
        }
        else if (now - start >= WarmupSeconds)
        {
            // Moving start here keeps the warm-up out of the requested and elapsed seconds. This
            // frame adds no interval; the next one is measured from it.
            start = windowStart = previous = now;
            measuring = true;
            nextChange = now + ViewSeconds;
        }
    }

    public void Flush(double now)
    {
        // No frames means no window and no save, which also spares the mean a division by zero.
        if (count == 0) return;
        var window = Summarise(intervals, count);
        window.view = PineconeDistrictTour.Labels[nextView];
        window.elapsedSeconds = now - start;
        window.durationSeconds = now - windowStart;
        window.cpuMeanMs = cpuCount > 0 ? cpuSum / cpuCount : -1d;
        window.gpuMeanMs = gpuCount > 0 ? gpuSum / gpuCount : -1d;
        window.cpuSamples = cpuCount;
        window.gpuSamples = gpuCount;
        window.detailHandles = stream?.Queue?.LiveCount ?? 0;
        window.loadFailures = stream?.Queue?.Failures ?? 0;
        window.engineAllocatedBytes = DistrictProbeKit.AllocatedBytes();
        window.engineReservedBytes = DistrictProbeKit.ReservedBytes();
        window.managedHeapBytes = DistrictProbeKit.ManagedHeapBytes();
        report.windows.Add(window);
        report.measuredSeconds = now - start;
        // Overwritten each time, as the queue's own peak is taken as it stands.
        report.peakLoads = stream?.Queue?.PeakLoading ?? 0;
        // Cleared before Save, so that frames already added to the report are not counted again if
        // the write throws.
        count = 0;
        sum = cpuSum = gpuSum = 0;
        cpuCount = gpuCount = 0;
        windowStart = now;
        Save();
    }

    /// <summary>The interval figures of a window: mean, the soak's percentiles, maximum and the counts over 50 and 100 ms.</summary>
    public static Window Summarise(IReadOnlyList<double> values, int count)
    {
        // Cuts off what earlier windows left in the buffer. For 20, 30, 60 and 110 ms the mean is
        // 55, the maximum 110, two frames are over 50 and one is over 100; exactly 50 would not
        // count.
        var taken = values.Take(count).ToArray();
        return new Window
        {
            frames = count,
            meanMs = count > 0 ? taken.Sum() / count : 0d,
            p95Ms = Percentile(taken, count, 0.95),
            p99Ms = Percentile(taken, count, 0.99),
            maxMs = count > 0 ? taken.Max() : 0d,
            over50ms = taken.Count(v => v > 50d),
            over100ms = taken.Count(v => v > 100d),
        };
    }

    public static double Percentile(IReadOnlyList<double> values, int count, double q) => DistrictProbeKit.SoakPercentile(values, count, q);

    /// <summary>Writes the report through a temporary file, so that a reader never finds a partly written one.</summary>
    public void Save()
    {
        var path = Path.Combine(output, ReportFile);
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, Pinecone.Engine.Json.JsonRecord.Write(report, indented: true));
        // File.Move throws if the target exists, so the old report goes first, and only once the
        // temporary file is complete.
        if (File.Exists(path)) File.Delete(path);
        File.Move(temporary, path);
    }

    public void End(string status, string reason)
    {
        // Losing focus can be noticed both by Tick and by the notification, and quitting may be
        // followed by destruction; only the first call closes the run.
        if (!running || ending) return;
        ending = true;
        try
        {
            // Keeps the last, usually shorter window. During the warm-up there is nothing to
            // flush.
            if (measuring) Flush(Time.RealtimeSinceStartup);
            report.status = status;
            report.reason = reason;
            report.endedUtc = DistrictProbeKit.Utc();
            // Flush has saved the report while its status was still "running", so it is written
            // again with the final status and reason.
            Save();
            Log.Info("DISTRICT_SOAK_ENDED " + status + " " + output);
        }
        finally
        {
            // In the finally block, so a failed save still frees the run and restores the
            // settings; the exception then goes on to the caller, which logs it.
            running = false;
            measuring = false;
            ending = false;
            PlatformServices.Of(World).SleepTimeout = previousSleepTimeout;
            if (tour != null) tour.diagnostic = false;
            // Any status but "completed" exits with 1, including a stop by the button.
            if (autoQuit) World.Quit(status == "completed" ? 0 : 1);
        }
    }

    protected override void OnFocusChanged(bool focused)
    {
        if (!focused) SafeEnd("Application lost focus");
    }

    protected override void OnPauseChanged(bool paused)
    {
        if (paused) SafeEnd("Application paused or screen locked");
    }

    protected override void OnApplicationQuitting() => SafeEnd("Application quit");

    protected override void OnDestroyed() => SafeEnd("Scene unloaded");

    // A notification's end must not throw back into the engine: a failed save is logged; the end's own steps ran.
    private void SafeEnd(string reason)
    {
        try { End("interrupted", reason); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error("PineconeDistrictSoak save_failed", ex); }
    }

    /// <summary>The text of the button: idle, warming up, or the seconds measured.</summary>
    public string ButtonText() =>
        !running ? "Start 20-minute performance check"
        : !measuring ? "Stop check · warming up"
        : "Stop check · " + ((int)(Time.RealtimeSinceStartup - start)).ToString(CultureInfo.InvariantCulture) + "s";

    /// <summary>Whether the button is drawn: not without the tour, nor while another tool owns the scene.</summary>
    public bool ButtonShown => tour != null && (running || !tour.diagnostic);

    protected override void OnGui()
    {
        if (!ButtonShown) return;
        var platform = PlatformServices.Of(World);
        var safe = platform.SafeArea;
        // Built on the first draw and kept, so that later draws do not allocate a new style.
        style ??= new GuiStyle(World.Gui().Skin.Button) { FontSize = 16 };
        // The 52 is the height of 40 plus a margin of 12. On a screen 1000 high with a safe Y of
        // 20, the button spans 928 to 968, 12 short of 980.
        var rect = new Rect(safe.X + 12, platform.ScreenHeight - safe.Y - 52, 310, 40);
        if (!World.Gui().Button(rect, ButtonText(), style)) return;
        try
        {
            if (running) End("interrupted", "User stopped check");
            else Begin(ButtonSeconds);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error("PineconeDistrictSoak save_failed", ex); }
    }
}
