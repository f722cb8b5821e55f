using System.Globalization;
using Pinecone.Engine;
using Pinecone.Engine.Host;
using Pinecone.Engine.Logging;

namespace Pinecone.Desktop.HostStandIn;

/// <summary>One timed host message: at <see cref="Seconds"/> of unscaled time, <see cref="Method"/>(<see cref="Text"/>) to <see cref="ObjectName"/>.</summary>
public readonly record struct HostScriptLine(double Seconds, string ObjectName, string Method, string Text);

/// <summary>
/// A host script: one message a line, "seconds, object, method, text" (the text is the rest of the line, commas
/// included); blank lines and lines starting with "#" are skipped. Messages are handed to the host's queue when the
/// world's unscaled time reaches their second, in file order.
/// </summary>
public sealed class HostScript
{
    private readonly HostScriptLine[] lines;
    private int next;

    public HostScript(IEnumerable<HostScriptLine> lines)
        => this.lines = lines.Select((l, i) => (l, i)).OrderBy(p => p.l.Seconds).ThenBy(p => p.i).Select(p => p.l).ToArray();

    public IReadOnlyList<HostScriptLine> Lines => lines;

    /// <summary>Reads a script file; a malformed line is a <see cref="FormatException"/> naming the file and line.</summary>
    public static HostScript Load(string path)
    {
        if (!ScriptText.TryRead(path, out var text, out var error))
            throw new FormatException($"host script {path}: cannot be read ({error!.Message})", error);
        return Parse(text, path);
    }

    public static HostScript Parse(IEnumerable<string> text, string source = "host script")
    {
        var parsed = new List<HostScriptLine>();
        foreach (var (number, line) in ScriptText.ContentLines(text))
        {
            var parts = line.Split(',', 4);
            if (parts.Length < 3)
                throw new FormatException($"{source} line {number}: expected \"seconds, object, method, text\"");
            if (!double.TryParse(parts[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !(seconds >= 0) || double.IsInfinity(seconds))
                throw new FormatException($"{source} line {number}: \"{parts[0].Trim()}\" is not a number of seconds");
            var objectName = parts[1].Trim();
            var method = parts[2].Trim();
            if (objectName.Length == 0 || method.Length == 0)
                throw new FormatException($"{source} line {number}: the object and the method must not be empty");
            parsed.Add(new HostScriptLine(seconds, objectName, method, parts.Length > 3 ? parts[3].Trim() : ""));
        }
        return new HostScript(parsed);
    }

    /// <summary>Queues every message that is due at <paramref name="world"/>'s unscaled time.</summary>
    public void Deliver(World world, IHostBridge host)
    {
        var now = world.Time.UnscaledTimeDouble;
        while (next < lines.Length && lines[next].Seconds <= now)
        {
            var line = lines[next++];
            // The text is not logged: a scripted hand-off carries a ticket.
            Log.Event(LogLevel.Info, "HOST", "message", ("object", line.ObjectName), ("method", line.Method), ("at", line.Seconds));
            host.Messages.Enqueue(line.ObjectName, line.Method, line.Text);
        }
    }
}
