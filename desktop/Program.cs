using Pinecone.Desktop.HostStandIn;
using Pinecone.Game.Review;

namespace Pinecone.Desktop;

public static class Program
{
    /// <summary>Exit code for a bad command line.</summary>
    public const int UsageError = DesktopSession.UsageError;

    /// <summary>Exit code when a window is wanted but there is no display.</summary>
    public const int NoDisplay = 3;

    public static int Main(string[] args)
    {
        StartJitProfile();
        if (args.Length == 1 && args[0] is "--help" or "-h")
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        if (args.Length > 0 && args[0] == DesktopOptions.CheckReportOption) return ReportCheck.Run(args[1..], Console.Out);
        var options = DesktopOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("pinecone-town: " + error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return UsageError;
        }
        if (options.CheckCapture != null) return CaptureCheck.Run(options.CheckCapture, Console.Out);
        if (!DesktopHostOptions.TryParse(options.PassedOn, out var hostOptions, out var hostError))
        {
            Console.Error.WriteLine("pinecone-town: " + hostError);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return UsageError;
        }
        if (ReviewSwitches.Conflict(options.PassedOn) is { } conflict)
        {
            Console.Error.WriteLine("pinecone-town: " + conflict);
            return UsageError;
        }
        if (!options.Headless && !DisplayAvailable())
        {
            Console.Error.WriteLine("pinecone-town: no display (DISPLAY and WAYLAND_DISPLAY are unset); run under xvfb-run, or with --headless");
            return NoDisplay;
        }
        return new DesktopSession(options, hostOptions, DeviceLayers).Run();
    }

    /// <summary>
    /// Records the methods compiled at start-up and, from the second launch on, compiles them on other cores ahead of
    /// the main thread (the runtime's multi-core start-up compilation). The profile lives in the user's cache folder;
    /// one that cannot be written only costs the speed-up.
    /// </summary>
    private static void StartJitProfile()
    {
        try
        {
            var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (string.IsNullOrEmpty(cache) || !Path.IsPathRooted(cache))
                cache = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
                    ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify)
                    : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
            if (string.IsNullOrEmpty(cache)) return;
            var folder = Path.Combine(cache, "PineconeTown");
            Directory.CreateDirectory(folder);
            System.Runtime.ProfileOptimization.SetProfileRoot(folder);
            System.Runtime.ProfileOptimization.StartProfile("startup.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
    }

    /// <summary>The machine's layers in frame order: the window (windowed runs), GUI and input, sound.</summary>
    private static IReadOnlyList<IDesktopLayer> DeviceLayers(DesktopContext context)
        => context.Headless ? [new GuiLayer(), new AudioLayer()] : [new RaylibWindowLayer(), new GuiLayer(), new AudioLayer()];

    /// <summary>Whether a window can open: on Linux and the BSDs an X or Wayland display must be named.</summary>
    public static bool DisplayAvailable()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }
}
