/*
 * Turns the command line into a checked set of options for DesktopSession. Parse walks the
 * arguments once, stores each known switch after testing its value, and collects the rest in
 * PassedOn; the first bad value ends it with null and a message. The setters are private, so a
 * returned object does not change afterwards. FitWindow is separate arithmetic for sizing the
 * window to a display.
 */
using System.Globalization;

namespace Pinecone.Desktop;

/// <summary>The desktop program's own command-line options; every other argument is passed on to the world.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// When null, DesktopSession takes the scene implied by the passed-on switches, or else the
    /// first registered one.
    /// </summary>
    public string? Scene { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means no limit. Frames and Seconds may be given together; the loop then ends at
    /// whichever is reached first.
    /// </summary>
    public int? Frames { get; private set; }
    public double? Seconds { get; private set; }
    /// <summary>The window's size (and the screen's, headless); portrait 9:16 unless <c>--window</c> gives one.</summary>
    public int WindowWidth { get; private set; } = DefaultWidth;
    public int WindowHeight { get; private set; } = DefaultHeight;

    /// <summary>Whether <c>--window</c> chose the size: the window then keeps it whatever orientation the game asks for.</summary>
    public bool WindowSizeChosen { get; private set; }
    /// <summary>
    /// When set, it replaces the measured frame time, including the loop's cap of 0.25 seconds on
    /// it; in a headless run it also turns off the wait between frames.
    /// </summary>
    public float? FixedDt { get; private set; }
    public string? DataDir { get; private set; }
    public string? LogFile { get; private set; }
    public string? Capture { get; private set; }
    public string? CheckCapture { get; private set; }
    public string? InputScript { get; private set; }
    /// <summary>
    /// The default is also written out in Usage; change both together.
    /// </summary>
    public int DemoBoxes { get; private set; } = 300;
    public double? LowMemoryAt { get; private set; }

    /// <summary>The arguments that are not the program's own, in order, for <c>World.CommandLine</c>.</summary>
    public string[] PassedOn { get; private set; } = [];

    /// <summary>The portrait window before it is fitted to the display (a phone's 9:16).</summary>
    public const int DefaultWidth = 720, DefaultHeight = 1280;

    /// <summary>The report check's switch; it comes first, and every argument after it is the check's.</summary>
    public const string CheckReportOption = "--check-report";

    /// <summary>What <c>--help</c> prints: the program's options, then the host app stand-in's (the README shows the same text).</summary>
    public const string Usage = """
        usage: pinecone-town [options] [game switches]
          --scene NAME        first scene (default: the town, "ArrivalOpening506")
          --headless          no window and no graphics device; the frame loop and everything else still run
          --frames N          quit after N frames
          --seconds S         quit after S seconds of unscaled time
          --window WxH        window size (default: portrait 9:16, as large as fits the display,
                              turning when the game asks for the other orientation)
          --fixed-dt S        step every frame by S seconds
          --data-dir DIR      persistent data folder
          --log FILE          also write the log to FILE
          --capture FILE      after the last frame, write the screen to FILE as PNG
          --check-capture F   check that the PNG F exists, is not one flat colour and not washed out (exit 0 or 1)
          --check-report F C… (first) check that each condition C holds in the report F, then exit 0 or 1:
                              PATH=V, PATH!=V, PATH>=N, PATH<=N, PATH^=PREFIX; PATH is dotted keys, "*" every
                              element, a final "#" the count; "." the whole text of a file that is not JSON
          --input-script F    play the timed input in F (mouse, wheel, keys, text, touches; see the README)
          --demo-boxes N      boxes in the engine demo scene (default 300)
          --low-memory-at S   tell the game once, after S seconds, that the system runs short of memory
          --help              print this text

        """ + "\n" + HostStandIn.DesktopHostOptions.Usage;

    /// <summary>Parses the arguments; null with a message for a bad or missing value.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        // Starts from the defaults, so a switch that is not given keeps its initial value; one
        // given twice keeps the last value.
        var o = new DesktopOptions();
        var passed = new List<string>();
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the next argument and moves i past it, so that the loop does not read a value
            // as a switch. The text is not inspected: "--scene --headless" names a scene
            // "--headless". At the end of the list it returns null, which each caller's test
            // refuses.
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--scene":
                    o.Scene = Value();
                    if (string.IsNullOrEmpty(o.Scene)) return Fail("--scene needs a scene name", out error);
                    break;
                case "--frames":
                    // NumberStyles.None admits digits only, so "-5", "+5" and " 5" fail in the
                    // parser, as does a number too large for an int; 0 parses and is refused by
                    // the range test.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1) return Fail("--frames needs a whole number of 1 or more", out error);
                    o.Frames = frames;
                    break;
                case "--seconds":
                    // Written as !(seconds > 0) because "NaN" parses and each comparison with it
                    // is false; seconds <= 0 would let it through. Infinity passes the comparison
                    // and needs its own test.
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !(seconds > 0) || double.IsInfinity(seconds))
                        return Fail("--seconds needs a number of seconds above 0", out error);
                    o.Seconds = seconds;
                    break;
                case "--window":
                    if (!TryParseSize(Value(), out var w, out var h)) return Fail("--window needs a size WIDTHxHEIGHT, such as 1280x720", out error);
                    o.WindowWidth = w;
                    o.WindowHeight = h;
                    o.WindowSizeChosen = true;
                    break;
                case "--fixed-dt":
                    // The same NaN and infinity tests as for --seconds, with an upper limit of 10
                    // seconds a step.
                    if (!float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) || !(dt > 0) || float.IsInfinity(dt) || dt > 10)
                        return Fail("--fixed-dt needs a step in seconds above 0 (at most 10)", out error);
                    o.FixedDt = dt;
                    break;
                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrEmpty(o.DataDir)) return Fail("--data-dir needs a folder", out error);
                    break;
                case "--log":
                    o.LogFile = Value();
                    if (string.IsNullOrEmpty(o.LogFile)) return Fail("--log needs a file", out error);
                    break;
                case "--capture":
                    o.Capture = Value();
                    if (string.IsNullOrEmpty(o.Capture)) return Fail("--capture needs a PNG file name", out error);
                    break;
                case "--check-capture":
                    o.CheckCapture = Value();
                    if (string.IsNullOrEmpty(o.CheckCapture)) return Fail("--check-capture needs a PNG file name", out error);
                    break;
                case "--input-script":
                    o.InputScript = Value();
                    if (string.IsNullOrEmpty(o.InputScript)) return Fail("--input-script needs a file", out error);
                    break;
                case "--demo-boxes":
                    // No lower test is needed: the parser already refuses a minus sign, and 0 is a
                    // valid count that gives a scene without boxes.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var boxes) || boxes > 100_000)
                        return Fail("--demo-boxes needs a whole number from 0 to 100000", out error);
                    o.DemoBoxes = boxes;
                    break;
                case "--low-memory-at":
                    // Unlike --seconds this accepts 0, which makes the notice due before the first
                    // step.
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var lowAt) || !(lowAt >= 0) || double.IsInfinity(lowAt))
                        return Fail("--low-memory-at needs a number of seconds of 0 or more", out error);
                    o.LowMemoryAt = lowAt;
                    break;
                default:
                    // An unknown or misspelled switch is no error here; it goes to the world in
                    // its original order, and so does a value that follows it.
                    passed.Add(a);
                    break;
            }
        }
        o.PassedOn = passed.ToArray();
        return o;
    }

    /// <summary>The largest 9:16 window (16:9 in landscape) that fits a display of <paramref name="displayWidth"/> x <paramref name="displayHeight"/>.</summary>
    public static (int Width, int Height) FitWindow(int displayWidth, int displayHeight, bool portrait)
    {
        // A display size of 0 or less is treated as 16, so the result is never empty.
        var w = Math.Max(displayWidth, 16);
        var h = Math.Max(displayHeight, 16);
        if (portrait)
        {
            // The height is the smaller of the display's own and the one its width allows; 16L
            // makes the product 64-bit so that it cannot overflow. On 1920x1080 the width would
            // allow 3413, so the height is 1080 and the width 607, rounded down. The floor of 16
            // outranks the ratio on tiny displays.
            var height = Math.Min(h, (int)(w * 16L / 9));
            return (Math.Max(16, height * 9 / 16), height);
        }
        // The same rule with the sides exchanged: 1920x1200 gives 1920x1080, limited by the width.
        var width = Math.Min(w, (int)(h * 16L / 9));
        return (width, Math.Max(16, width * 9 / 16));
    }

    /// <summary>
    /// Accepts two runs of digits with one x or X between them, each from 16 to 16384. Use the
    /// sizes only when it returns true: "1280x8" returns false but leaves 1280 and 8 in them.
    /// </summary>
    private static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (text == null) return false;
        var parts = text.Split('x', 'X');
        // The count is tested first, so "1280" never reaches parts[1], and "1x2x3" is refused
        // instead of losing its last part.
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 16 and <= 16384 && height is >= 16 and <= 16384;
    }

    /// <summary>
    /// Sets the message and returns null in one expression, so each case can leave Parse with a
    /// single return; after a successful parse the message is "".
    /// </summary>
    private static DesktopOptions? Fail(string message, out string error)
    {
        error = message;
        return null;
    }
}
