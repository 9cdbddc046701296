using System.Globalization;

namespace Trigon.Platform;

/// <summary>
/// One running game per data directory: an operating-system lock on "trigon.lock" in the
/// directory, held for as long as this object lives (the process, for the game). Two games writing
/// one progress file would each save over the other's coins. The lock file holds the process id
/// of its holder, so a refusal can say who has it; the file is left in place when the lock goes.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "trigon.lock";

    private readonly FileStream stream;

    private DataDirectoryLock(FileStream stream, string path)
    {
        this.stream = stream;
        Path = path;
    }

    /// <summary>The lock file.</summary>
    public string Path { get; }

    /// <summary>
    /// Takes the directory's lock, making the directory if needed. Null when another holder has
    /// it, with <paramref name="holder"/> its process id when the lock file says so. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the lock file
    /// cannot be made or the file system cannot lock.
    /// </summary>
    public static DataDirectoryLock? TryAcquire(DataDirectory files, out int? holder)
    {
        holder = null;
        files.EnsureExists();
        var path = files.PathOf(FileName);
        FileStream stream;
        if (PosixFiles.Available)
        {
            stream = new FileStream(PosixFiles.OpenOrCreate(path), FileAccess.ReadWrite, bufferSize: 0);
        }
        else
        {
            try
            {
                // the share mode is the lock here
                stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
            }
            catch (IOException) when (File.Exists(path))
            {
                holder = ReadHolder(path);
                return null;
            }
        }
        try
        {
            if (PosixFiles.Available && !PosixFiles.TryLockExclusive(stream.SafeFileHandle, path))
            {
                stream.Dispose();
                holder = ReadHolder(path);
                return null;
            }
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            stream.Flush();
            return new DataDirectoryLock(stream, path);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    public void Dispose() => stream.Dispose();

    private static int? ReadHolder(string path)
    {
        try
        {
            return int.TryParse(BoundedFile.ReadAllText(path, 64).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }
}
