using Xunit;

namespace Pinecone.Tests.Shared;

/// <summary>Files a small-file reader must refuse without blocking or filling memory: a FIFO, a link to /dev/zero, a file over its cap.</summary>
internal static class UnusableFile
{
    public static TheoryData<string> Kinds => new() { "fifo", "zero-link", "oversized" };

    /// <summary>
    /// Makes <paramref name="path"/> a file of that kind (an oversized one holds <paramref name="oversized"/>); false where
    /// the system has no such thing.
    /// </summary>
    public static bool Make(string path, string kind, string oversized)
    {
        if (OperatingSystem.IsWindows() && kind is "fifo" or "zero-link") return false;
        switch (kind)
        {
            case "fifo":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)) mkfifo.WaitForExit();
                break;
            case "zero-link":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default:
                File.WriteAllText(path, oversized);
                break;
        }
        return true;
    }

    /// <summary>
    /// Runs <paramref name="read"/> and waits up to 10 s for it; a reader still blocked on a FIFO is released (its writing
    /// end opened and closed) before the failure is reported, so that no thread is left waiting.
    /// </summary>
    public static async Task<T> ReadWithinAsync<T>(string path, Func<Task<T>> read)
    {
        var task = Task.Run(read);
        if (await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(10))) != task)
        {
            if (File.Exists(path) && !new FileInfo(path).Attributes.HasFlag(FileAttributes.ReparsePoint))
                try { using var writer = new FileStream(path, FileMode.Open, FileAccess.Write); } catch (IOException) { }
            Assert.Fail("reading " + path + " blocked");
        }
        return await task;
    }
}
