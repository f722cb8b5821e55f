namespace Pinecone.Game.Review;

/// <summary>
/// The review tools' command-line switches: matched as whole arguments, the first occurrence counts, and a switch's
/// value is the argument right after it (none when the switch is the last argument).
/// </summary>
public static class ProbeSwitch
{
    /// <summary>Whether <paramref name="name"/> stands anywhere on the command line as a whole argument.</summary>
    public static bool Has(IReadOnlyList<string> args, string name)
    {
        for (var i = 0; i < args.Count; i++)
            if (string.Equals(args[i], name, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The argument after the first occurrence of <paramref name="name"/>; null when absent or last.</summary>
    public static string? Value(IReadOnlyList<string> args, string name)
    {
        for (var i = 0; i < args.Count; i++)
            if (string.Equals(args[i], name, StringComparison.Ordinal)) return i + 1 < args.Count ? args[i + 1] : null;
        return null;
    }

    /// <summary>
    /// The output folder a switch names, made absolute and created (with the named subfolders); null without the switch
    /// or its value. A folder that cannot be made throws (<see cref="IOException"/>, <see cref="UnauthorizedAccessException"/>).
    /// </summary>
    public static string? Folder(IReadOnlyList<string> args, string name, params string[] subfolders)
    {
        var value = Value(args, name);
        if (string.IsNullOrEmpty(value)) return null;
        var folder = Path.GetFullPath(value);
        Directory.CreateDirectory(folder);
        foreach (var sub in subfolders) Directory.CreateDirectory(Path.Combine(folder, sub));
        return folder;
    }
}
