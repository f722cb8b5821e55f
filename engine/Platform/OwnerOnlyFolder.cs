namespace Pinecone.Engine.Platform;

/// <summary>Folders of the program's own data: made for the owner only (0700 where the system has Unix modes).</summary>
public static class OwnerOnlyFolder
{
    public const UnixFileMode Mode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Creates the folder and its missing parents, each for the owner only; an existing folder keeps its mode.</summary>
    public static void Create(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        // The mode given to Directory.CreateDirectory applies to the last folder alone: the missing parents are made one by one.
        var missing = new Stack<string>();
        for (var at = Path.GetFullPath(folder); !string.IsNullOrEmpty(at) && !Directory.Exists(at); at = Path.GetDirectoryName(at))
            missing.Push(at);
        while (missing.Count > 0) Directory.CreateDirectory(missing.Pop(), Mode);
    }
}
