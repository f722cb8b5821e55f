namespace Pinecone.Desktop;

/// <summary>The text of the desktop's timed scripts (host and input scripts): reading a file and its content lines.</summary>
internal static class ScriptText
{
    /// <summary>Reads the lines of <paramref name="path"/>; false with the reason when the file cannot be read.</summary>
    public static bool TryRead(string path, out string[] lines, out Exception? error)
    {
        try
        {
            lines = File.ReadAllLines(path);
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
