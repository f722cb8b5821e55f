using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Pinecone.Engine.Settings;

/// <summary>
/// Reads a small file whole, but only a seekable one (a regular file, not a FIFO or socket) and only up to a cap, so
/// that a named pipe cannot block the caller and a link to an endless device cannot fill memory. On Linux and macOS
/// the file is opened without blocking, which a FIFO with no writer would otherwise do.
/// </summary>
public static partial class SmallFile
{
    public enum Outcome { Read, Missing, NotAFile, TooLarge }

    public static Outcome TryRead(string path, int maxBytes, out byte[] bytes)
    {
        bytes = [];
        if (!File.Exists(path)) return Outcome.Missing;
        using var handle = OpenForReading(path);
        if (handle == null) return Outcome.Missing;
        using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        if (!stream.CanSeek) return Outcome.NotAFile;
        if (stream.Length > maxBytes) return Outcome.TooLarge;

        // A device may claim no length at all: the cap holds on what is actually read.
        var buffer = new byte[Math.Min(maxBytes, 8192) + 1];
        using var read = new MemoryStream();
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (read.Length + n > maxBytes) return Outcome.TooLarge;
            read.Write(buffer, 0, n);
        }
        bytes = read.ToArray();
        return Outcome.Read;
    }

    /// <summary>
    /// The file's text (UTF-8, a leading byte-order mark dropped), or null when there is no such file. A file that is
    /// not a regular file, or is longer than <paramref name="maxBytes"/>, is an <see cref="IOException"/> saying so;
    /// other failures throw as a file read would.
    /// </summary>
    public static string? ReadText(string path, int maxBytes)
    {
        var outcome = TryRead(path, maxBytes, out var bytes);
        switch (outcome)
        {
            case Outcome.Missing: return null;
            case Outcome.NotAFile: throw new IOException(path + " is not a regular file");
            case Outcome.TooLarge:
                throw new IOException(path + " is larger than " + maxBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");
        }
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    /// <summary>A read handle on the path; null when it vanished meanwhile. Other failures throw as File.Open would.</summary>
    private static SafeFileHandle? OpenForReading(string path)
    {
        int flags = OperatingSystem.IsLinux() ? LinuxNonBlock | LinuxCloseOnExec
            : OperatingSystem.IsMacOS() ? MacNonBlock | MacCloseOnExec
            : -1;
        if (flags < 0) return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        int fd = Open(path, flags);
        if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
        int errno = Marshal.GetLastPInvokeError();
        if (errno == NoSuchFile) return null;
        throw errno == AccessDenied
            ? new UnauthorizedAccessException("cannot open " + path)
            : new IOException("cannot open " + path + " (errno " + errno + ")");
    }

    private const int LinuxNonBlock = 0x800, LinuxCloseOnExec = 0x80000;
    private const int MacNonBlock = 0x4, MacCloseOnExec = 0x1000000;
    private const int NoSuchFile = 2, AccessDenied = 13;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);
}
