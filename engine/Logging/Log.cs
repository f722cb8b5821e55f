using System.Globalization;
using System.Text;

namespace Pinecone.Engine.Logging;

public enum LogLevel { Info, Warning, Error }

/// <summary>One logged line with its level, and the exception it reports, if any.</summary>
public readonly record struct LogEntry(LogLevel Level, string Line, Exception? Exception = null);

/// <summary>A destination for log lines (stdout, a file, a test capture).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);

    /// <summary>Writes a line that reports an exception; by default only the line.</summary>
    void Write(LogLevel level, string line, Exception? exception) => Write(level, line);
}

/// <summary>
/// The engine log: one line per event, "TAG event key=value …" with invariant numbers.
/// Global sinks receive every line; a capture opened with <see cref="Capture"/> additionally
/// receives the lines written on its own async flow, so parallel tests do not see each other's lines.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] sinks = [];
    private static readonly AsyncLocal<LogCapture?> CurrentCapture = new();

    /// <summary>Adds a global sink; returns a handle that removes it again.</summary>
    public static IDisposable AddSink(ILogSink sink)
    {
        lock (Gate) sinks = [.. sinks, sink];
        return new Removal(() => { lock (Gate) sinks = sinks.Where(s => s != sink).ToArray(); });
    }

    /// <summary>Starts capturing the lines written on this async flow until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(CurrentCapture.Value);
        CurrentCapture.Value = capture;
        capture.Restore = () => CurrentCapture.Value = capture.Parent;
        return capture;
    }

    public static void Info(string line) => Write(LogLevel.Info, line);
    public static void Warning(string line) => Write(LogLevel.Warning, line);
    public static void Error(string line) => Write(LogLevel.Error, line);

    /// <summary>
    /// Logs an error line for a caught exception: the line, then " exception=" with the exception's type and
    /// message on the same line. Sinks that keep detail (console, file) add the stack trace below it.
    /// </summary>
    public static void Error(string line, Exception exception)
    {
        var message = exception.Message.Replace('\r', ' ').Replace('\n', ' ');
        Write(LogLevel.Error, line + " exception=" + exception.GetType().Name + ": " + message, exception);
    }

    /// <summary>Writes "TAG event key=value …"; values are formatted in the invariant culture.</summary>
    public static void Event(LogLevel level, string tag, string evt, params (string Key, object? Value)[] pairs)
        => Write(level, Format(tag, evt, pairs));

    public static string Format(string tag, string evt, params (string Key, object? Value)[] pairs)
    {
        var sb = new StringBuilder(tag);
        if (evt.Length > 0) sb.Append(' ').Append(evt);
        foreach (var (key, value) in pairs)
            sb.Append(' ').Append(key).Append('=').Append(Value(value));
        return sb.ToString();
    }

    /// <summary>Formats a value in the invariant culture (floats with three decimals, booleans lower case).</summary>
    public static string Value(object? value) => value switch
    {
        null => "",
        bool b => b ? "true" : "false",
        float f => f.ToString("0.000", CultureInfo.InvariantCulture),
        double d => d.ToString("0.000", CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    public static void Write(LogLevel level, string line) => Write(level, line, null);

    public static void Write(LogLevel level, string line, Exception? exception)
    {
        var current = sinks;
        foreach (var sink in current)
        {
            try
            {
                if (exception == null) sink.Write(level, line);
                else sink.Write(level, line, exception);
            }
            catch { /* a broken sink must not break the frame */ }
        }
        for (var c = CurrentCapture.Value; c != null; c = c.Parent)
            c.Add(level, line, exception);
    }

    private sealed class Removal(Action remove) : IDisposable
    {
        private Action? remove = remove;
        public void Dispose() { remove?.Invoke(); remove = null; }
    }
}

/// <summary>Lines captured on one async flow (tests).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = [];
    internal LogCapture? Parent { get; }
    internal Action? Restore { get; set; }

    internal LogCapture(LogCapture? parent) => Parent = parent;

    internal void Add(LogLevel level, string line, Exception? exception) { lock (entries) entries.Add(new LogEntry(level, line, exception)); }

    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }
    public IEnumerable<string> Lines => Entries.Select(e => e.Line);
    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Line);
    public bool Contains(string fragment) => Entries.Any(e => e.Line.Contains(fragment, StringComparison.Ordinal));
    public void Clear() { lock (entries) entries.Clear(); }

    public void Dispose() { Restore?.Invoke(); Restore = null; }
}

/// <summary>Writes lines to standard output, warnings and errors with a level prefix.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string line)
    {
        var text = level switch { LogLevel.Warning => "[warn] " + line, LogLevel.Error => "[error] " + line, _ => line };
        Console.Out.WriteLine(text);
    }

    public void Write(LogLevel level, string line, Exception? exception)
    {
        Write(level, line);
        if (exception != null) Console.Out.WriteLine("    " + exception.ToString().Replace("\n", "\n    "));
    }
}

/// <summary>Appends lines to a file, flushed per line so a crash keeps what was logged.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;
    private readonly object gate = new();

    public FileLogSink(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string line)
    {
        var prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
        lock (gate) writer.WriteLine(prefix + line);
    }

    public void Write(LogLevel level, string line, Exception? exception)
    {
        var prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
        lock (gate)
        {
            writer.WriteLine(prefix + line);
            if (exception != null) writer.WriteLine("    " + exception.ToString().Replace("\n", "\n    "));
        }
    }

    public void Dispose() { lock (gate) writer.Dispose(); }
}
