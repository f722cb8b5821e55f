/*
 * Runs the desktop program once and turns the outcome into an exit code. Run sets up logging and
 * catches whatever escapes; RunWorld builds the world, attaches the layers, picks the scene, opens
 * a window unless headless, then loops and tears down. Each pass of Loop measures time, lets the
 * layers act, steps the world, presents and waits for the next deadline. One stopwatch serves the
 * world's real time, the pacing and the measurements, and the per-frame lists Loop fills are
 * summarised once it ends.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Pinecone.Desktop.HostStandIn;
using Pinecone.Desktop.Rendering;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Review;
using Raylib_cs;

namespace Pinecone.Desktop;

/// <summary>One run of the program: the world, the window (or none), the layers and the frame loop.</summary>
internal sealed class DesktopSession(DesktopOptions options, DesktopHostOptions hostOptions)
{
    private const string WindowTitle = "松果小镇";

    private readonly Stopwatch clock = new();
    private readonly List<double> workMs = [];
    /// <summary>
    /// Gains its entry at the start of a frame and workMs at the end of the same one, so the two
    /// have equal length when the report reads them.
    /// </summary>
    private readonly List<double> frameStarts = [];
    private List<IDesktopLayer> layers = [];
    private RaylibBackend? backend;
    private World world = null!;
    private bool captureFailed;
    /// <summary>
    /// loopEnd stays 0 when the window is closed by the user; the report then reads the clock
    /// instead.
    /// </summary>
    private double loopStart, loopEnd;

    public int Run()
    {
        var sinks = new List<IDisposable> { Log.AddSink(new ConsoleLogSink()) };
        FileLogSink? file = null;
        try
        {
            if (options.LogFile != null)
            {
                // Opened inside the try with the console sink already in place, so a log file that
                // cannot be opened is reported on the console and ends the run with 1.
                file = new FileLogSink(options.LogFile);
                sinks.Add(Log.AddSink(file));
            }
            return RunWorld();
        }
        catch (Exception ex)
        {
            Log.Error("DESKTOP failed", ex);
            return 1;
        }
        finally
        {
            // The registrations go before the file itself, so that no log line is sent to a closed
            // file.
            foreach (var s in sinks) s.Dispose();
            file?.Dispose();
        }
    }

    private int RunWorld()
    {
        clock.Start();
        world = new World(new WorldOptions
        {
            CommandLine = options.PassedOn,
            DataFolder = options.DataDir == null ? null : Path.GetFullPath(options.DataDir),
            RealtimeClock = () => clock.Elapsed.TotalSeconds,
        });
        var platform = PlatformServices.Of(world);
        platform.IsBatchMode = options.Headless;
        platform.SetScreenSize(options.WindowWidth, options.WindowHeight);
        platform.Device = new DeviceFacts
        {
            Model = Environment.MachineName,
            SystemMemoryMb = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024)),
        };
        // A URL the world asks to open is only logged; no browser is started.
        platform.UrlOpener = url => Log.Event(LogLevel.Info, "DESKTOP", "open_url", ("url", url));

        DesktopSetup.RegisterScenes(world, options);
        var context = new DesktopContext(world, options);
        layers = DesktopSetup.CreateLayers(context, hostOptions);
        foreach (var layer in layers) Guard(layer, "attach", () => layer.Attach(context));

        // The explicit option wins, then the scene implied by the passed-on switches, then the
        // first registered one; null remains only when no scene is registered.
        var scene = options.Scene ?? ReviewSwitches.ImpliedScene(options.PassedOn) ?? (world.Scenes.Names.Count > 0 ? world.Scenes.Names[0] : null);
        if (scene == null || !world.Scenes.IsInBuild(scene))
        {
            Console.Error.WriteLine($"pinecone-town: unknown scene \"{scene}\"; scenes: {string.Join(", ", world.Scenes.Names)}");
            return Program.UsageError;
        }

        if (!options.Headless) OpenWindow(context, platform);
        try
        {
            world.LoadSceneImmediate(scene);
            Loop(platform);
        }
        finally
        {
            // Layers detach while the backend and the window still exist, because they may hold
            // GPU resources or a sound stream that must be released first. The finally does this
            // also when loading the scene or a frame throws.
            foreach (var layer in layers) Guard(layer, "detach", layer.Detach);
            if (backend != null)
            {
                backend.Dispose();
                Raylib.CloseWindow();
            }
        }
        ReportFrameTimes();
        // A non-zero code from the world takes precedence; a failed capture only turns an
        // otherwise successful run into 1.
        if (world.QuitRequested && world.ExitCode != 0) return world.ExitCode;
        return captureFailed ? 1 : world.ExitCode;
    }

    private void OpenWindow(DesktopContext context, PlatformServices platform)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (platform.VSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        // raylib reads these flags when it creates the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, WindowTitle);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window did not open.");
        // raylib closes the window on Escape by default; without an exit key, Escape stays an
        // ordinary key for the world.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Zero turns off raylib's own frame limiter, which would otherwise wait in addition to
        // Loop's pacing.
        Raylib.SetTargetFPS(0);
        backend = new RaylibBackend(() => layers);
        world.RenderBackend = backend;
        context.Backend = backend;
        // The render size in pixels can differ from the requested window size, for example on a
        // scaled display.
        platform.SetScreenSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        platform.Device = platform.Device with { GraphicsDeviceName = GraphicsDeviceName(), GraphicsApi = "OpenGL 3.3" };
        Log.Event(LogLevel.Info, "DESKTOP", "window", ("width", platform.ScreenWidth), ("height", platform.ScreenHeight), ("renderer", "\"" + platform.Device.GraphicsDeviceName + "\""));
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
            if (backend != null && Raylib.WindowShouldClose())
            {
                world.Quit(0);
                break;
            }
            var start = clock.Elapsed.TotalSeconds;
            frameStarts.Add(start);
            // The first frame has no predecessor to measure from, so it takes one nominal period:
            // 1/30 s at a target of 30, 1/60 s when no target is set.
            var real = first ? 1.0 / Math.Max(1, platform.TargetFrameRate > 0 ? platform.TargetFrameRate : 60) : start - previous;
            previous = start;
            first = false;
            // After a 1 s stall the world advances only 0.25 s, while FrameTimeMs still shows
            // 1000. A fixed step ignores real time altogether.
            var dt = options.FixedDt ?? (float)Math.Min(real, 0.25);
            var stats = RenderWorld.Of(world).Stats;
            stats.FrameTimeMs = real * 1000.0;

            if (backend != null)
            {
                platform.SetScreenSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                var focused = Raylib.IsWindowFocused();
                if (focused != world.HasFocus) Log.Event(LogLevel.Info, "DESKTOP", "focus", ("focused", focused));
                world.SetFocus(focused);
                world.SetPaused(!focused && !platform.RunInBackground);
            }
            // Runs before the step so that input gathered here is seen by this same frame.
            foreach (var layer in layers) Guard(layer, "before_frame", () => layer.BeforeFrame(world));

            world.Step(dt);
            frames++;

            // The small tolerance absorbs rounding in the accumulated time: with a limit of 1 s, a
            // clock at 0.9999999999 already ends the run.
            var done = world.QuitRequested
                || (options.Frames is int limit && frames >= limit)
                || (options.Seconds is double seconds && world.Time.UnscaledTimeDouble >= seconds - 1e-9);
            if (done && options.Capture != null) Capture(options.Capture);
            backend?.Present();

            // Taken after Present and before the wait, so presenting counts as work and pacing
            // does not.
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
            // A headless run with a fixed step is not paced at all and goes as fast as the work
            // allows.
            if (rate > 0 && !(options.Headless && options.FixedDt != null))
            {
                var period = 1.0 / rate;
                // With a 20 ms period and a deadline of 100 ms, a frame done at 115 waits until
                // 120. One that started at 102 and is done at 125 restarts from 122, which has
                // passed, so the next frame begins at once.
                deadline = deadline + period < clock.Elapsed.TotalSeconds ? start + period : deadline + period;
                WaitUntil(deadline);
            }
            else
            {
                // Keeps the timeline at the present, so that pacing starts from now if a target
                // rate is set later.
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
            // Sleep may wake late, so it stops 1 ms short and the rest is spun: with 10 ms left it
            // sleeps about 9. Below 2 ms it only spins, trading processor time for precision.
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
            else Thread.SpinWait(200);
        }
    }

    private void Capture(string path)
    {
        if (backend == null)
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
            // The failure is only remembered here, so the run still finishes and reports its frame
            // times before RunWorld returns the code.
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
        // The warm-up is dropped only from 31 frames on; shorter runs count every frame.
        var skip = workMs.Count > 30 ? 10 : 0;
        var warm = workMs.Skip(skip).ToArray();
        Array.Sort(warm);
        var mean = warm.Average();
        // Nearest rank in the sorted times: of 50 samples, 47.5 rounds up to the 48th, at index
        // 47.
        var p95 = warm[Math.Min(warm.Length - 1, (int)Math.Ceiling(warm.Length * 0.95) - 1)];
        var end = loopEnd > loopStart ? loopEnd : clock.Elapsed.TotalSeconds;
        var elapsed = end - loopStart;
        // N frame starts enclose N - 1 intervals: 100 frames less 10 of warm-up give 89 intervals
        // between starts 10 and 99. With a single frame, the whole loop time is used.
        var paced = workMs.Count - skip > 1 ? (workMs.Count - skip - 1) / Math.Max(frameStarts[^1] - frameStarts[skip], 1e-6) : workMs.Count / Math.Max(elapsed, 1e-6);
        var stats = RenderWorld.Of(world).Stats;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"DESKTOP frame_times frames={workMs.Count} seconds={elapsed:0.000} fps={paced:0.0} work_mean_ms={mean:0.000} work_p50_ms={warm[warm.Length / 2]:0.000} work_p95_ms={p95:0.000} capacity_fps={1000.0 / Math.Max(mean, 1e-6):0.0} draw_calls={stats.DrawCalls} batches={stats.Batches} renderers={stats.Renderers} triangles={stats.Triangles} cameras={stats.Cameras}"));
    }

    private static void Guard(IDesktopLayer layer, string step, Action action)
    {
        // A throwing layer is logged and the others carry on. It is not removed, so one that fails
        // in every frame logs an error in every frame.
        try { action(); }
        catch (Exception ex) { Log.Error($"DESKTOP layer_failed layer={layer.GetType().Name} step={step}", ex); }
    }

    /// <summary>The GL renderer's name (Linux: asked of libGL, whose context the window made current).</summary>
    private static unsafe string GraphicsDeviceName()
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return "OpenGL";
            if (!NativeLibrary.TryLoad("libGL.so.1", out var lib) || !NativeLibrary.TryGetExport(lib, "glGetString", out var fn)) return "OpenGL";
            var getString = (delegate* unmanaged<uint, byte*>)fn;
            // Needs the window's GL context to be current on this thread, hence the call after
            // InitWindow; a null result falls back to the generic name.
            var text = getString(0x1F01);
            return text == null ? "OpenGL" : Marshal.PtrToStringUTF8((nint)text) ?? "OpenGL";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return "OpenGL";
        }
    }
}
