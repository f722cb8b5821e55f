using Pinecone.Engine.Rendering;

namespace Pinecone.Engine.Platform;

/// <summary>Facts about the machine, filled in by the program at start.</summary>
public sealed record DeviceFacts
{
    public string Model { get; init; } = "Desktop";
    public string OperatingSystem { get; init; } = Environment.OSVersion.ToString();
    public string GraphicsDeviceName { get; init; } = "None";
    public string GraphicsApi { get; init; } = "None";
    public int GraphicsMemoryMb { get; init; }
    public int SystemMemoryMb { get; init; }
    public int ProcessorCount { get; init; } = Environment.ProcessorCount;
    public string EngineVersion { get; init; } = "Pinecone 1.0";

    /// <summary>Whether this is a phone or tablet (never on the desktop).</summary>
    public bool IsMobile { get; init; }

    /// <summary>The platform the program runs on (the desktop: its operating system).</summary>
    public DevicePlatform Platform { get; init; } = DevicePlatforms.Current;
}

/// <summary>Platforms the game can run on; the name is what reports give as the platform.</summary>
public enum DevicePlatform { LinuxDesktop, WindowsDesktop, MacDesktop, Android, Ios }

public static class DevicePlatforms
{
    /// <summary>The desktop platform of this process.</summary>
    public static DevicePlatform Current =>
        OperatingSystem.IsWindows() ? DevicePlatform.WindowsDesktop
        : OperatingSystem.IsMacOS() ? DevicePlatform.MacDesktop
        : DevicePlatform.LinuxDesktop;
}

public enum ScreenOrientation { Landscape, Portrait }

/// <summary>
/// Application and device services of a world (one per world, in <see cref="World.Services"/>): the screen, frame-rate
/// and background wishes, quality level, device facts, batch mode, a URL opener and the low-memory notice.
/// Quitting is <see cref="World.Quit"/>, the data folder <see cref="World.DataFolder"/>.
/// </summary>
public sealed class PlatformServices
{
    private int screenWidth = 1280;
    private int screenHeight = 720;
    private Rect? safeArea;
    private event Action? lowMemory;

    /// <summary>The world's services, made on first use (a 1280x720 screen and no device until the program says otherwise).</summary>
    public static PlatformServices Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.Services.TryGet<PlatformServices>(out var services))
        {
            services = new PlatformServices();
            world.Services.Set(services);
        }
        return services;
    }

    public int ScreenWidth => screenWidth;
    public int ScreenHeight => screenHeight;

    /// <summary>The part of the screen free of notches and bars, in pixels from the bottom-left; the whole screen unless set.</summary>
    public Rect SafeArea
    {
        get => safeArea ?? new Rect(0, 0, screenWidth, screenHeight);
        set => safeArea = value;
    }

    /// <summary>Sets the screen size (the program, on start and when the window changes).</summary>
    public void SetScreenSize(int width, int height)
    {
        screenWidth = Math.Max(1, width);
        screenHeight = Math.Max(1, height);
    }

    /// <summary>Lets the safe area follow the screen again.</summary>
    public void ResetSafeArea() => safeArea = null;

    /// <summary>The orientation asked for: the game is a portrait phone game; the desktop window turns to follow it unless its size was chosen.</summary>
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    /// <summary>The window size the game asked for in pixels (null: none); the desktop window takes it unless its size was chosen.</summary>
    public (int Width, int Height)? RequestedWindowSize { get; private set; }

    /// <summary>Asks for a window of <paramref name="width"/> × <paramref name="height"/> pixels (not full screen).</summary>
    public void RequestWindowSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        RequestedWindowSize = (width, height);
    }

    /// <summary>Refresh rate of the screen the game is shown on, in hertz; 0 when none is known (headless, or the display does not say).</summary>
    public double DisplayRefreshHz { get; set; }

    /// <summary>Frames per second the frame loop aims at; 0 or less: as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Frames per screen refresh to wait for (0: no vertical sync).</summary>
    public int VSyncCount { get; set; }

    /// <summary>Whether the game keeps running while its window has no focus.</summary>
    public bool RunInBackground { get; set; } = true;

    /// <summary>Seconds without input before the screen may sleep; negative: never.</summary>
    public int SleepTimeout { get; set; } = -1;

    public string[] QualityNames { get; set; } = ["Low", "Medium", "High"];

    private int quality = 2;

    /// <summary>Index into <see cref="QualityNames"/>, held within it.</summary>
    public int QualityLevel
    {
        get => quality;
        set => quality = Math.Clamp(value, 0, Math.Max(0, QualityNames.Length - 1));
    }

    public DeviceFacts Device { get; set; } = new();

    /// <summary>Scale of the projected sizes that level-of-detail groups compare with their thresholds (more keeps detail longer).</summary>
    public float LodBias { get; set; } = 1f;

    /// <summary>Whether the program runs without a window or device (headless).</summary>
    public bool IsBatchMode { get; set; }

    /// <summary>Opens URLs for <see cref="OpenUrl"/>; the program sets it (the desktop logs, a host app may take them).</summary>
    public Action<string>? UrlOpener { get; set; }

    /// <summary>Opens a URL through <see cref="UrlOpener"/>; returns false when none is set.</summary>
    public bool OpenUrl(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        if (UrlOpener is not { } opener) return false;
        opener(url);
        return true;
    }

    /// <summary>Raised when the system runs short of memory.</summary>
    public event Action LowMemory
    {
        add => lowMemory += value;
        remove => lowMemory -= value;
    }

    /// <summary>Tells every <see cref="LowMemory"/> listener (the program, or a test).</summary>
    public void NotifyLowMemory() => lowMemory?.Invoke();
}
