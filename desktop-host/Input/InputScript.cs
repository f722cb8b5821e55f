using System.Globalization;
using System.Numerics;
using Pinecone.Engine.Input;

namespace Pinecone.Desktop.Input;

/// <summary>What one line of an input script does.</summary>
public enum InputScriptAction { Move, Press, Release, Click, Wheel, KeyDown, KeyUp, Key, Text, TouchDown, TouchMove, TouchUp }

/// <summary>
/// One timed line of an input script. <see cref="Position"/> is in window pixels from the top-left corner (as in a
/// capture); <see cref="HasPosition"/> says whether the line gave one.
/// </summary>
public readonly record struct InputScriptLine(
    int LineNumber, double Seconds, InputScriptAction Action, Vector2 Position = default, bool HasPosition = false,
    MouseButton Button = MouseButton.Left, Vector2 Wheel = default, Key Key = Key.None, string Text = "", int FingerId = 0);

/// <summary>
/// An input script: one event a line, "SECONDS ACTION ARGUMENTS", played when the world's unscaled time reaches SECONDS,
/// in file order for equal times. Blank lines and lines starting with "#" are skipped. Positions are window pixels from
/// the top-left corner. Actions:
/// <c>move X Y</c>; <c>press [BUTTON] [X Y]</c>, <c>release [BUTTON] [X Y]</c>, <c>click X Y [BUTTON]</c> (down and up
/// within one frame; BUTTON is left, right or middle); <c>wheel DY [DX]</c> (notches, up is away from the user);
/// <c>keydown KEY</c>, <c>keyup KEY</c>, <c>key KEY</c> (down and up; KEY names a key, e.g. Escape, Enter, A, LeftControl);
/// <c>text TEXT</c> (the rest of the line, typed); <c>touch-down ID X Y</c>, <c>touch-move ID X Y</c>,
/// <c>touch-up ID [X Y]</c> (a finger by its id). A bad line is reported in <see cref="Errors"/> and skipped.
/// </summary>
public sealed class InputScript
{
    private readonly InputScriptLine[] lines;

    public InputScript(IEnumerable<InputScriptLine> lines, IReadOnlyList<string>? errors = null)
    {
        this.lines = lines.Select((l, i) => (l, i)).OrderBy(p => p.l.Seconds).ThenBy(p => p.i).Select(p => p.l).ToArray();
        Errors = errors ?? [];
    }

    /// <summary>The lines in playing order.</summary>
    public IReadOnlyList<InputScriptLine> Lines => lines;

    /// <summary>One message per skipped line, naming the source and the line number.</summary>
    public IReadOnlyList<string> Errors { get; }

    /// <summary>Reads a script file; a file that cannot be read is an <see cref="IOException"/> naming it.</summary>
    public static InputScript Load(string path)
    {
        if (!ScriptText.TryRead(path, out var text, out var error))
            throw new IOException($"input script {path}: cannot be read ({error!.Message})", error);
        return Parse(text, path);
    }

    public static InputScript Parse(IEnumerable<string> text, string source = "input script")
    {
        ArgumentNullException.ThrowIfNull(text);
        var parsed = new List<InputScriptLine>();
        var errors = new List<string>();
        foreach (var (number, line) in ScriptText.ContentLines(text))
        {
            if (TryParseLine(number, line, out var result, out var why)) parsed.Add(result);
            else errors.Add($"{source} line {number}: {why}");
        }
        return new InputScript(parsed, errors);
    }

    private static bool TryParseLine(int number, string line, out InputScriptLine result, out string error)
    {
        result = default;
        var words = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length < 2)
        {
            error = "expected \"SECONDS ACTION ARGUMENTS\"";
            return false;
        }
        if (!double.TryParse(words[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !(seconds >= 0) || double.IsInfinity(seconds))
        {
            error = $"\"{words[0]}\" is not a number of seconds";
            return false;
        }
        var rest = words.Length > 2 ? words[2] : "";
        var args = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var at = new InputScriptLine(number, seconds, default);
        error = "";
        switch (words[1].ToLowerInvariant())
        {
            case "move" when Point(args, 0, out var p) && args.Length == 2:
                result = at with { Action = InputScriptAction.Move, Position = p, HasPosition = true };
                return true;
            case "press" or "release" when ButtonAndPoint(args, out var button, out var p, out var has):
                result = at with { Action = words[1].Equals("press", StringComparison.OrdinalIgnoreCase) ? InputScriptAction.Press : InputScriptAction.Release, Button = button, Position = p, HasPosition = has };
                return true;
            case "click" when Point(args, 0, out var p) && (args.Length == 2 || (args.Length == 3 && TryButton(args[2], out _))):
                result = at with { Action = InputScriptAction.Click, Position = p, HasPosition = true, Button = args.Length == 3 && TryButton(args[2], out var b) ? b : MouseButton.Left };
                return true;
            case "wheel" when args.Length is 1 or 2 && Number(args[0], out var dy) && (args.Length == 1 || Number(args[1], out _)):
                Number(args.Length == 2 ? args[1] : "0", out var dx);
                result = at with { Action = InputScriptAction.Wheel, Wheel = new Vector2(dx, dy) };
                return true;
            case "keydown" or "keyup" or "key" when args.Length == 1 && TryKey(args[0], out var key):
                result = at with { Action = words[1].ToLowerInvariant() switch { "keydown" => InputScriptAction.KeyDown, "keyup" => InputScriptAction.KeyUp, _ => InputScriptAction.Key }, Key = key };
                return true;
            case "text" when rest.Length > 0:
                result = at with { Action = InputScriptAction.Text, Text = rest };
                return true;
            case "touch-down" or "touch-move" when args.Length == 3 && Finger(args[0], out var finger) && Point(args, 1, out var p):
                result = at with { Action = words[1].Equals("touch-down", StringComparison.OrdinalIgnoreCase) ? InputScriptAction.TouchDown : InputScriptAction.TouchMove, FingerId = finger, Position = p, HasPosition = true };
                return true;
            case "touch-up" when (args.Length == 1 || args.Length == 3) && Finger(args[0], out var finger):
                var hasPoint = args.Length == 3 && Point(args, 1, out _);
                if (args.Length == 3 && !hasPoint) break;
                Point(args, 1, out var up);
                result = at with { Action = InputScriptAction.TouchUp, FingerId = finger, Position = up, HasPosition = hasPoint };
                return true;
            case "move" or "press" or "release" or "click" or "wheel" or "keydown" or "keyup" or "key" or "text" or "touch-down" or "touch-move" or "touch-up":
                break;
            default:
                error = $"unknown action \"{words[1]}\"";
                return false;
        }
        error = $"bad arguments for \"{words[1]}\": {Usage(words[1].ToLowerInvariant())}";
        return false;
    }

    private static string Usage(string action) => action switch
    {
        "move" => "move X Y",
        "press" or "release" => action + " [left|right|middle] [X Y]",
        "click" => "click X Y [left|right|middle]",
        "wheel" => "wheel DY [DX]",
        "keydown" or "keyup" or "key" => action + " KEY (a key name such as Escape, Enter, A, LeftControl)",
        "text" => "text TEXT",
        "touch-up" => "touch-up ID [X Y]",
        _ => action + " ID X Y",
    };

    private static bool ButtonAndPoint(string[] args, out MouseButton button, out Vector2 point, out bool hasPoint)
    {
        button = MouseButton.Left;
        point = default;
        hasPoint = false;
        var i = 0;
        if (args.Length is 1 or 3)
        {
            if (!TryButton(args[0], out button)) return false;
            i = 1;
        }
        if (args.Length - i == 0) return true;
        if (args.Length - i != 2 || !Point(args, i, out point)) return false;
        hasPoint = true;
        return true;
    }

    private static bool TryButton(string word, out MouseButton button)
    {
        button = word.ToLowerInvariant() switch { "left" => MouseButton.Left, "right" => MouseButton.Right, "middle" => MouseButton.Middle, _ => (MouseButton)(-1) };
        return (int)button >= 0;
    }

    private static bool TryKey(string word, out Key key)
        => Enum.TryParse(word, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key) && !int.TryParse(word, out _);

    private static bool Finger(string word, out int id)
        => int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out id) && id <= 1000;

    private static bool Point(string[] args, int index, out Vector2 point)
    {
        point = default;
        if (args.Length < index + 2 || !Number(args[index], out var x) || !Number(args[index + 1], out var y)) return false;
        point = new Vector2(x, y);
        return true;
    }

    private static bool Number(string word, out float value)
        => float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
