namespace Pinecone.Desktop;

/// <summary>The text of the desktop's timed scripts (host and input scripts): reading a file and its content lines.</summary>
internal static class ScriptText
{
    /// <summary>The longest script read; a longer file is refused rather than held in memory.</summary>
    public const int MaxScriptBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Reads the lines of <paramref name="path"/>, a regular file of at most <see cref="MaxScriptBytes"/> (a FIFO or a
    /// device is refused without blocking); false with the reason when the file cannot be read.
    /// </summary>
    public static bool TryRead(string path, out string[] lines, out Exception? error)
    {
        try
        {
            var text = Pinecone.Engine.Settings.SmallFile.ReadText(path, MaxScriptBytes)
                ?? throw new FileNotFoundException("no such file: " + path, path);
            lines = SplitLines(text);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            lines = [];
            error = e;
            return false;
        }
    }

    /// <summary>The lines of a text as a file read would give them ("\r\n", "\n" or "\r" ends one).</summary>
    private static string[] SplitLines(string text)
    {
        var lines = new List<string>();
        using var reader = new StringReader(text);
        while (reader.ReadLine() is { } line) lines.Add(line);
        return [.. lines];
    }

    /// <summary>The lines that carry content, trimmed and numbered from 1; blank lines and "#" comments are left out.</summary>
    public static IEnumerable<(int Number, string Line)> ContentLines(IEnumerable<string> text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var number = 0;
        foreach (var raw in text)
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            yield return (number, line);
        }
    }
}
