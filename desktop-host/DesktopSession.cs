using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Pinecone.Desktop.HostStandIn;
using Pinecone.Desktop.Input;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Review;

namespace Pinecone.Desktop;

/// <summary>
/// One run of the program: the world, the layers and the frame loop. <paramref name="deviceLayers"/> gives the layers
/// of the machine (the window, GUI painting, input, sound), in frame order; the host stand-in follows them.
/// </summary>
internal sealed class DesktopSession(DesktopOptions options, DesktopHostOptions hostOptions, Func<DesktopContext, IReadOnlyList<IDesktopLayer>> deviceLayers)
{
    /// <summary>Exit code for a bad command line.</summary>
    public const int UsageError = 64;

    private readonly Stopwatch clock = new();
    private readonly List<double> workMs = [];
    private readonly List<double> frameStarts = [];
    private List<IDesktopLayer> layers = [];
    private IDesktopWindow? window;
    private World world = null!;
    private bool captureFailed;
    private bool lowMemoryTold;
    private double loopStart, loopEnd;
    private readonly StartupTimes startup = new();
    private string? stopSignal;

    /// <summary>The world of the run, once <see cref="Run"/> has made it.</summary>
    public World? World => world;

    /// <summary>
    /// Asks the frame loop, from any thread, to end the run as the window's close does (exit 0, the quit notice, the
    /// report); the first request wins. The program's SIGINT and SIGTERM come here.
    /// </summary>
    public bool RequestStop(string signal) => Interlocked.CompareExchange(ref stopSignal, signal, null) == null;

    public int Run()
    {
        var sinks = new List<IDisposable> { Log.AddSink(new ConsoleLogSink()) };
        FileLogSink? file = null;
        try
        {
            if (options.LogFile != null)
            {
                file = new FileLogSink(options.LogFile);
                sinks.Add(Log.AddSink(file));
            }
            // The first SIGINT or SIGTERM ends the run between frames; a second one is left to end the process.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
            return RunWorld();
        }
        catch (Exception ex)
        {
            Log.Error("DESKTOP failed", ex);
            return 1;
        }
        finally
        {
            foreach (var s in sinks) s.Dispose();
            file?.Dispose();
        }
    }

    private void OnSignal(PosixSignalContext context) =>
        context.Cancel = RequestStop(context.Signal == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM");

    private int RunWorld()
    {
        InputScript? inputScript = null;
        if (options.InputScript != null)
        {
            try { inputScript = Input.InputScript.Load(options.InputScript); }
            catch (IOException e)
            {
                Console.Error.WriteLine("pinecone-town: " + e.Message);
                return UsageError;
            }
        }
        clock.Start();
        world = new World(new WorldOptions
        {
            CommandLine = options.PassedOn,
            DataFolder = options.DataDir == null ? null : Path.GetFullPath(options.DataDir),
            RealtimeClock = () => clock.Elapsed.TotalSeconds,
        });
        // The settings, the coat, the rehearsal's tuning and the embedded server live here: the owner's alone. A folder
        // that cannot be made is reported by whatever needs it first (the host stand-in's start, a settings save).
        try { OwnerOnlyFolder.Create(world.DataFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var platform = PlatformServices.Of(world);
        platform.IsBatchMode = options.Headless;
        platform.SetScreenSize(options.WindowWidth, options.WindowHeight);
        platform.Device = new DeviceFacts
        {
            Model = Environment.MachineName,
            SystemMemoryMb = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024)),
        };
        platform.UrlOpener = url => Log.Event(LogLevel.Info, "DESKTOP", "open_url", ("url", url));

        DesktopSetup.RegisterScenes(world, options);
        // Checked before any layer attaches: an unknown scene must leave no embedded server running.
        var scene = options.Scene ?? ReviewSwitches.ImpliedScene(options.PassedOn) ?? (world.Scenes.Names.Count > 0 ? world.Scenes.Names[0] : null);
        if (scene == null || !world.Scenes.IsInBuild(scene))
        {
            Console.Error.WriteLine($"pinecone-town: unknown scene \"{scene}\"; scenes: {string.Join(", ", world.Scenes.Names)}");
            return UsageError;
        }

        var context = new DesktopContext(world, options);
        layers = DesktopSetup.CreateLayers(context, hostOptions, deviceLayers(context), inputScript);
        context.Layers = layers;
        foreach (var layer in layers) Guard(layer, "attach", () => layer.Attach(context));
        startup.Attached = clock.Elapsed.TotalSeconds;

        try
        {
            // A layer that could not start (the host stand-in) has asked to quit: no frame. The host's server starts
            // beside the window and is waited for before the scene loads, whose components read the host at creation
            // (the pet-panel bridge checks the host's package then).
            if (!world.QuitRequested)
            {
                if (!options.Headless) OpenWindow(context);
                startup.WindowOpen = clock.Elapsed.TotalSeconds;
                foreach (var host in layers.OfType<HostLayer>()) Guard(host, "start", host.FinishStart);
                startup.HostReady = clock.Elapsed.TotalSeconds;
                if (!world.QuitRequested)
                {
                    world.LoadSceneImmediate(scene);
                    startup.SceneLoaded = clock.Elapsed.TotalSeconds;
                    Loop(platform);
                }
            }
        }
        finally
        {
            // Components hear of the quit, whatever ended the run, while every layer still stands.
            try { world.Shutdown(); }
            catch (Exception ex) { Log.Error("DESKTOP shutdown_failed", ex); }
            // The window is the first layer: it closes last, after every layer has let go of its resources.
            for (var i = layers.Count - 1; i >= 0; i--)
            {
                var layer = layers[i];
                Guard(layer, "detach", layer.Detach);
            }
        }
        ReportFrameTimes();
        if (world.QuitRequested && world.ExitCode != 0) return world.ExitCode;
        return captureFailed ? 1 : world.ExitCode;
    }

    private void OpenWindow(DesktopContext context)
    {
        window = layers.OfType<IDesktopWindow>().FirstOrDefault() ?? throw new InvalidOperationException("No window layer for a windowed run.");
        window.Open(context);
        foreach (var layer in layers) Guard(layer, "window", () => layer.WindowOpened(context));
    }

    private void Loop(PlatformServices platform)
    {
        var frames = 0;
        var previous = clock.Elapsed.TotalSeconds;
        loopStart = previous;
        var deadline = previous;
        var first = true;
        while (true)
        {
            if (window is { CloseRequested: true })
            {
                world.Quit(0);
                break;
            }
            if (Volatile.Read(ref stopSignal) is string signal)
            {
                Log.Event(LogLevel.Info, "DESKTOP", "stop", ("signal", signal));
                world.Quit(0);
                break;
            }
            var start = clock.Elapsed.TotalSeconds;
            frameStarts.Add(start);
            var real = first ? 1.0 / Math.Max(1, platform.TargetFrameRate > 0 ? platform.TargetFrameRate : 60) : start - previous;
            previous = start;
            first = false;
            var dt = options.FixedDt ?? (float)Math.Min(real, 0.25);
            var stats = RenderWorld.Of(world).Stats;
            stats.FrameTimeMs = real * 1000.0;

            foreach (var layer in layers)
            {
                // Every frame: no closure, so the loop allocates nothing.
                try { layer.BeforeFrame(world); }
                catch (Exception ex) { Log.Error($"DESKTOP layer_failed layer={layer.GetType().Name} step=before_frame", ex); }
            }
            if (options.LowMemoryAt is double lowAt && !lowMemoryTold && world.Time.UnscaledTimeDouble >= lowAt)
            {
                lowMemoryTold = true;
                Log.Event(LogLevel.Info, "DESKTOP", "low_memory");
                platform.NotifyLowMemory();
            }

            world.Step(dt);
            frames++;

            var done = world.QuitRequested
                || (options.Frames is int limit && frames >= limit)
                || (options.Seconds is double seconds && world.Time.UnscaledTimeDouble >= seconds - 1e-9);
            if (done && options.Capture != null) Capture(options.Capture);
            window?.Present();
            if (frames == 1) ReportStartup(clock.Elapsed.TotalSeconds);

            var work = (clock.Elapsed.TotalSeconds - start) * 1000.0;
            stats.CpuFrameTimeMs = work;
            workMs.Add(work);
            if (done)
            {
                loopEnd = clock.Elapsed.TotalSeconds;
                break;
            }

            // Frames keep to a fixed timeline, so that a late wake-up is made up on the next frame; a frame late by
            // more than a whole period starts the timeline again.
            var rate = platform.TargetFrameRate;
            if (rate > 0 && !(options.Headless && options.FixedDt != null))
            {
                var period = 1.0 / rate;
                deadline = deadline + period < clock.Elapsed.TotalSeconds ? start + period : deadline + period;
                WaitUntil(deadline);
            }
            else
            {
                deadline = clock.Elapsed.TotalSeconds;
            }
        }
    }

    private void WaitUntil(double time)
    {
        while (true)
        {
            var left = time - clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
            else Thread.SpinWait(200);
        }
    }

    private void Capture(string path)
    {
        if (window == null)
        {
            Log.Event(LogLevel.Error, "DESKTOP", "capture_failed", ("path", path), ("reason", "headless: there is no screen to capture"));
            captureFailed = true;
            return;
        }
        try
        {
            var screen = RenderWorld.Of(world).ReadScreen();
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(full, screen.EncodeToPng());
            Log.Event(LogLevel.Info, "DESKTOP", "capture", ("path", full), ("width", screen.Width), ("height", screen.Height));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"DESKTOP capture_failed path={path}", ex);
            captureFailed = true;
        }
    }

    /// <summary>
    /// One line with the frame count, the loop's real time, its frame rate (waits included) and the work per frame, both
    /// after a 10-frame warm-up; capacity_fps is the rate the work alone would allow.
    /// </summary>
    private void ReportFrameTimes()
    {
        if (workMs.Count == 0) return;
        var skip = workMs.Count > 30 ? 10 : 0;
        var warm = workMs.Skip(skip).ToArray();
        Array.Sort(warm);
        var mean = warm.Average();
        var p95 = warm[Math.Min(warm.Length - 1, (int)Math.Ceiling(warm.Length * 0.95) - 1)];
        var end = loopEnd > loopStart ? loopEnd : clock.Elapsed.TotalSeconds;
        var elapsed = end - loopStart;
        var paced = workMs.Count - skip > 1 ? (workMs.Count - skip - 1) / Math.Max(frameStarts[^1] - frameStarts[skip], 1e-6) : workMs.Count / Math.Max(elapsed, 1e-6);
        var stats = RenderWorld.Of(world).Stats;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"DESKTOP frame_times frames={workMs.Count} seconds={elapsed:0.000} fps={paced:0.0} work_mean_ms={mean:0.000} work_p50_ms={warm[warm.Length / 2]:0.000} work_p95_ms={p95:0.000} capacity_fps={1000.0 / Math.Max(mean, 1e-6):0.0} draw_calls={stats.DrawCalls} batches={stats.Batches} renderers={stats.Renderers} triangles={stats.Triangles} cameras={stats.Cameras}"));
        Log.Info(WorstFrames(workMs, frameStarts, skip, 5));
    }

    /// <summary>
    /// One line with the frames over 33 ms after the warm-up, the <paramref name="count"/> slowest of them by work, and
    /// the spikes: frames over 33 ms and over twice the median of the 31 frames around them (a hitch, not a slow
    /// stretch). Each frame is frame:seconds:ms (frame numbers from 1, seconds from the first frame's start to the frame's).
    /// </summary>
    internal static string WorstFrames(IReadOnlyList<double> work, IReadOnlyList<double> starts, int skip, int count)
    {
        var order = Enumerable.Range(skip, Math.Max(0, work.Count - skip)).OrderByDescending(i => work[i]).Take(count);
        var over = 0;
        var spikes = new List<int>();
        var window = new double[31];
        for (var i = skip; i < work.Count; i++)
        {
            if (work[i] <= 33.0) continue;
            over++;
            int from = Math.Max(skip, i - 15), to = Math.Min(work.Count - 1, i + 15), n = 0;
            for (var j = from; j <= to; j++) window[n++] = work[j];
            Array.Sort(window, 0, n);
            if (work[i] > 2.0 * window[n / 2]) spikes.Add(i);
        }
        string Frames(IEnumerable<int> frames) => string.Join(",", frames.Select(i => string.Create(CultureInfo.InvariantCulture, $"{i + 1}:{starts[i] - starts[0]:0.00}:{work[i]:0.0}")));
        return string.Create(CultureInfo.InvariantCulture,
            $"DESKTOP worst_frames over_33ms={over} spikes={spikes.Count} frames={Frames(order)} spike_frames={Frames(spikes.OrderByDescending(i => work[i]).Take(count))}");
    }

    /// <summary>
    /// One line with the time from the process start to the first frame shown, and the steps inside it (seconds of the
    /// session clock, which starts when the world is made).
    /// </summary>
    private void ReportStartup(double firstFrame)
    {
        double sinceProcess;
        try { sinceProcess = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { sinceProcess = -1; }
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"DESKTOP first_frame ms={sinceProcess:0} session_ms={firstFrame * 1000:0} attach_ms={startup.Attached * 1000:0} window_ms={(startup.WindowOpen - startup.Attached) * 1000:0} host_wait_ms={(startup.HostReady - startup.WindowOpen) * 1000:0} scene_ms={(startup.SceneLoaded - startup.HostReady) * 1000:0} frame_ms={(firstFrame - startup.SceneLoaded) * 1000:0}"));
    }

    /// <summary>The session clock's readings at the steps before the first frame.</summary>
    private sealed class StartupTimes
    {
        public double Attached, WindowOpen, SceneLoaded, HostReady;
    }

    private static void Guard(IDesktopLayer layer, string step, Action action)
    {
        try { action(); }
        catch (Exception ex) { Log.Error($"DESKTOP layer_failed layer={layer.GetType().Name} step={step}", ex); }
    }
}
