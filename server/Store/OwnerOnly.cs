using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Pinecone.TownServer.Store;

/// <summary>
/// The data folder and its files are for the server's own user: the folder is made 0700 and the database files
/// 0600 on systems with Unix modes (elsewhere the folder's inherited rights apply). No symbolic link in the folder is
/// followed: a file that is one is refused, and files are opened and tightened through handles opened without
/// following links, so a link put in place meanwhile is refused too.
/// </summary>
internal static partial class OwnerOnly
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder (and its missing parents) when it does not exist; an existing folder keeps its mode.</summary>
    public static void CreateFolder(string folder)
    {
        if (Directory.Exists(folder))
            return;
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(folder);
        else
            Directory.CreateDirectory(folder, FolderMode);
    }

    /// <summary>Creates an empty file for the owner only when none exists; an existing one is tightened. A link is refused.</summary>
    public static void CreateFile(string path)
    {
        RefuseLink(path);
        if (OperatingSystem.IsWindows())
            return;
        using var handle = OpenNoFollow(path, create: true);
        TightenOpen(handle!);
    }

    /// <summary>Takes group and other rights away from an existing file; a missing one is left be. A link is refused.</summary>
    public static void Tighten(string path)
    {
        RefuseLink(path);
        if (OperatingSystem.IsWindows())
            return;
        using var handle = OpenNoFollow(path, create: false);
        if (handle != null)
            TightenOpen(handle);
    }

    /// <summary>Throws when <paramref name="path"/> is a symbolic link (whether or not it leads anywhere).</summary>
    public static void RefuseLink(string path)
    {
        if (new FileInfo(path).LinkTarget != null)
            throw LinkRefused(path);
    }

    private static IOException LinkRefused(string path) =>
        new(path + " is a symbolic link; the town server follows no link in its data folder");

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void TightenOpen(SafeFileHandle handle)
    {
        var mode = File.GetUnixFileMode(handle);
        if ((mode & ~(FileMode | UnixFileMode.UserExecute)) != 0)
            File.SetUnixFileMode(handle, mode & FileMode);
    }

    /// <summary>
    /// A handle on the file opened without following a link and without blocking (a FIFO does not wait for a writer);
    /// null when it does not exist and <paramref name="create"/> is false.
    /// </summary>
    private static SafeFileHandle? OpenNoFollow(string path, bool create)
    {
        bool linux = OperatingSystem.IsLinux();
        if (!linux && !OperatingSystem.IsMacOS())
            return create || File.Exists(path) ? File.OpenHandle(path, System.IO.FileMode.OpenOrCreate, FileAccess.ReadWrite) : null;
        int flags = linux
            ? LinuxReadWrite | LinuxNoFollow | LinuxNonBlock | LinuxCloseOnExec | (create ? LinuxCreate : 0)
            : MacReadWrite | MacNoFollow | MacNonBlock | MacCloseOnExec | (create ? MacCreate : 0);
        int fd = Open(path, flags, OwnerReadWrite);
        if (fd >= 0)
            return new SafeFileHandle(fd, ownsHandle: true);
        int errno = Marshal.GetLastPInvokeError();
        if (errno == NoSuchFile && !create)
            return null;
        if (errno == (linux ? LinuxLinkLoop : MacLinkLoop))
            throw LinkRefused(path);
        throw errno == AccessDenied
            ? new UnauthorizedAccessException("cannot open " + path)
            : new IOException("cannot open " + path + " (errno " + errno + ")");
    }

    private const int LinuxReadWrite = 0x2, LinuxCreate = 0x40, LinuxNonBlock = 0x800, LinuxNoFollow = 0x20000, LinuxCloseOnExec = 0x80000;
    private const int MacReadWrite = 0x2, MacNonBlock = 0x4, MacNoFollow = 0x100, MacCreate = 0x200, MacCloseOnExec = 0x1000000;
    private const int NoSuchFile = 2, AccessDenied = 13, LinuxLinkLoop = 40, MacLinkLoop = 62;
    private const int OwnerReadWrite = 0x180; // 0600

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags, int mode);
}
