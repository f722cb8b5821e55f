using System.Runtime.InteropServices;
using Pinecone.Desktop.Rendering;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Platform;
using Raylib_cs;

namespace Pinecone.Desktop;

/// <summary>
/// The program's window through raylib: opens it with the render backend, follows its size and focus, shows each frame.
/// Unless <c>--window</c> chose its size it is as large as fits the display in the orientation the game asks for, and
/// turns when the game asks for the other one, or takes the size the game asks for; a size the player drags it to is kept.
/// </summary>
internal sealed class RaylibWindowLayer : IDesktopWindow
{
    private const string WindowTitle = "松果小镇";

    private RaylibBackend? backend;
    private bool sizeChosen;
    private ScreenOrientation shown;
    private (int Width, int Height)? sizeShown;

    public bool CloseRequested => backend != null && Raylib.WindowShouldClose();

    public void Open(DesktopContext context)
    {
        var world = context.World;
        var options = context.Options;
        var platform = PlatformServices.Of(world);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (platform.VSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, WindowTitle);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window did not open.");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        sizeChosen = options.WindowSizeChosen;
        shown = platform.Orientation;
        if (!sizeChosen) FitToDisplay(shown);
        backend = new RaylibBackend(() => context.Layers);
        backend.CompileAhead();
        world.RenderBackend = backend;
        context.Backend = backend;
        platform.SetScreenSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        platform.Device = platform.Device with { GraphicsDeviceName = GraphicsDeviceName(), GraphicsApi = "OpenGL 3.3" };
        platform.DisplayRefreshHz = Math.Max(0, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        Log.Event(LogLevel.Info, "DESKTOP", "window", ("width", platform.ScreenWidth), ("height", platform.ScreenHeight), ("refresh_hz", platform.DisplayRefreshHz),
            ("renderer", "\"" + platform.Device.GraphicsDeviceName + "\""));
    }

    public void BeforeFrame(World world)
    {
        if (backend == null) return;
        var platform = PlatformServices.Of(world);
        if (platform.Orientation != shown)
        {
            shown = platform.Orientation;
            if (!sizeChosen) FitToDisplay(shown);
            Log.Event(LogLevel.Info, "DESKTOP", "orientation", ("asked", shown.ToString().ToLowerInvariant()), ("turned", !sizeChosen),
                ("width", Raylib.GetScreenWidth()), ("height", Raylib.GetScreenHeight()));
        }
        if (platform.RequestedWindowSize != sizeShown && platform.RequestedWindowSize is { } asked)
        {
            sizeShown = asked;
            if (!sizeChosen) SetCentred(asked.Width, asked.Height);
            Log.Event(LogLevel.Info, "DESKTOP", "window_size", ("asked", asked.Width + "x" + asked.Height), ("resized", !sizeChosen),
                ("width", Raylib.GetScreenWidth()), ("height", Raylib.GetScreenHeight()));
        }
        platform.SetScreenSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var focused = Raylib.IsWindowFocused();
        if (focused != world.HasFocus) Log.Event(LogLevel.Info, "DESKTOP", "focus", ("focused", focused));
        world.SetFocus(focused);
        world.SetPaused(!focused && !platform.RunInBackground);
    }

    public void Present() => backend?.Present();

    /// <summary>Sizes the window to the largest 9:16 (or 16:9) that fits its display and centres it there.</summary>
    private static void FitToDisplay(ScreenOrientation orientation)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var displayWidth = Raylib.GetMonitorWidth(monitor);
        var displayHeight = Raylib.GetMonitorHeight(monitor);
        if (displayWidth <= 0 || displayHeight <= 0) return;
        var (width, height) = DesktopOptions.FitWindow(displayWidth, displayHeight, orientation == ScreenOrientation.Portrait);
        SetCentred(width, height);
    }

    /// <summary>Sizes the window to <paramref name="width"/> × <paramref name="height"/> and centres it on its display.</summary>
    private static void SetCentred(int width, int height)
    {
        if (width == Raylib.GetScreenWidth() && height == Raylib.GetScreenHeight()) return;
        var monitor = Raylib.GetCurrentMonitor();
        Raylib.SetWindowSize(width, height);
        Raylib.SetWindowPosition(Math.Max(0, (Raylib.GetMonitorWidth(monitor) - width) / 2), Math.Max(0, (Raylib.GetMonitorHeight(monitor) - height) / 2));
    }

    public void Detach()
    {
        if (backend == null) return;
        backend.Dispose();
        backend = null;
        Raylib.CloseWindow();
    }

    /// <summary>The GL renderer's name (Linux: asked of libGL, whose context the window made current).</summary>
    private static unsafe string GraphicsDeviceName()
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return "OpenGL";
            if (!NativeLibrary.TryLoad("libGL.so.1", out var lib) || !NativeLibrary.TryGetExport(lib, "glGetString", out var fn)) return "OpenGL";
            var getString = (delegate* unmanaged<uint, byte*>)fn;
            var text = getString(0x1F01);
            return text == null ? "OpenGL" : Marshal.PtrToStringUTF8((nint)text) ?? "OpenGL";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return "OpenGL";
        }
    }
}
