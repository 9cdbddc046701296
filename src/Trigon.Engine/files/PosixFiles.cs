using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Trigon.Platform;

/// <summary>
/// The two POSIX calls the file code needs that .NET does not offer: an advisory lock on a whole
/// file (flock), and syncing a directory so that a rename into it survives a power cut.
/// </summary>
internal static class PosixFiles
{
    public static bool Available => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    /// <summary>
    /// Opens (creating it, mode 0644; never through a symbolic link) a file for reading and writing
    /// with a plain open call, so that
    /// .NET's own advisory lock, which it takes when it opens a file, cannot collide with the lock of
    /// <see cref="TryLockExclusive"/> held by another process.
    /// </summary>
    public static SafeFileHandle OpenOrCreate(string path)
    {
        var fd = Open(path, ReadWrite | (OperatingSystem.IsLinux() ? LinuxCreate : BsdCreate) | NoFollow | CloseOnExec, Convert.ToInt32("644", 8));
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw errno is 13 or 1
                ? new UnauthorizedAccessException($"access to {path} is denied")
                : new IOException($"{path} cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})");
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>
    /// Opens a file for reading without blocking in the open call, so that a FIFO with no writer
    /// opens at once instead of holding the caller for ever.
    /// </summary>
    public static SafeFileHandle OpenForReadingWithoutWaiting(string path)
    {
        var fd = Open(path, ReadOnly | (OperatingSystem.IsLinux() ? LinuxNonBlock : BsdNonBlock) | CloseOnExec, 0);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                2 => new FileNotFoundException("the file does not exist", path),
                13 or 1 => new UnauthorizedAccessException($"access to {path} is denied"),
                _ => new IOException($"{path} cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})"),
            };
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>
    /// Takes an exclusive lock on the open file without waiting. False when another open file (in
    /// this process or another) holds it; <see cref="IOException"/> when the file system cannot lock.
    /// </summary>
    public static bool TryLockExclusive(SafeHandle file, string path)
    {
        if (Flock((int)file.DangerousGetHandle(), LockExclusive | LockNoWait) == 0)
        {
            return true;
        }
        var errno = Marshal.GetLastPInvokeError();
        if (errno == (OperatingSystem.IsLinux() ? LinuxWouldBlock : BsdWouldBlock))
        {
            return false;
        }
        throw new IOException($"{path} cannot be locked ({Marshal.GetPInvokeErrorMessage(errno)})");
    }

    /// <summary>
    /// Flushes the directory's entries to disk. A file system that cannot sync a directory is left
    /// as it is; a real write error is an <see cref="IOException"/>.
    /// </summary>
    public static void SyncDirectory(string path)
    {
        if (!Available)
        {
            return;
        }
        var fd = Open(path, ReadOnly | CloseOnExec, 0);
        if (fd < 0)
        {
            throw new IOException($"the folder {path} cannot be opened to sync it ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})");
        }
        try
        {
            if (Fsync(fd) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno is not (InvalidArgument or NotSupportedLinux or NotSupportedBsd or ReadOnlyFileSystem))
                {
                    throw new IOException($"the folder {path} cannot be synced to disk ({Marshal.GetPInvokeErrorMessage(errno)})");
                }
            }
        }
        finally
        {
            _ = Close(fd);
        }
    }

    private const int LockExclusive = 2;
    private const int LockNoWait = 4;
    private const int LinuxWouldBlock = 11;
    private const int BsdWouldBlock = 35;
    private const int ReadOnly = 0;
    private const int ReadWrite = 2;
    private const int LinuxCreate = 0x40;
    private const int BsdCreate = 0x200;
    private const int LinuxNonBlock = 0x800;
    private const int BsdNonBlock = 0x4;
    private const int LinuxCloseOnExec = 0x80000;
    private const int MacCloseOnExec = 0x1000000;
    private const int FreeBsdCloseOnExec = 0x100000;
    private const int InvalidArgument = 22;
    private const int ReadOnlyFileSystem = 30;
    private const int NotSupportedLinux = 95;
    private const int NotSupportedBsd = 45;

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(int fd, int operation);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    private static int NoFollow => !OperatingSystem.IsLinux() ? 0x100
        : RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 ? 0x8000 : 0x20000;

    private static int CloseOnExec => OperatingSystem.IsLinux() ? LinuxCloseOnExec : OperatingSystem.IsMacOS() ? MacCloseOnExec : FreeBsdCloseOnExec;

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
