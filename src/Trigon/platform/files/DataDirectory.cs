namespace Trigon.Platform;

/// <summary>
/// The per-user data directory: progress, settings, the log. TRIGON_DATA_DIR overrides it;
/// otherwise it is the platform's local application data folder followed by "Trigon"
/// (~/.local/share/Trigon on Linux).
/// </summary>
public sealed class DataDirectory
{
    public const string EnvironmentVariable = "TRIGON_DATA_DIR";

    public DataDirectory(string path) => Path = path;

    /// <summary>The directory, without a trailing separator.</summary>
    public string Path { get; }

    public static DataDirectory FromEnvironment()
    {
        var overridden = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(overridden))
        {
            return new DataDirectory(System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(overridden)));
        }
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            root = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return new DataDirectory(System.IO.Path.Combine(root, "Trigon"));
    }

    /// <summary>The full path of a file in the directory.</summary>
    public string PathOf(string fileName) => System.IO.Path.Combine(Path, fileName);

    public void EnsureExists() => Directory.CreateDirectory(Path);

    /// <summary>
    /// Writes a file so that a crash or a full disk never leaves it half written: the bytes go to a
    /// temporary file in the same directory, are flushed to disk, and the file is moved over the old one.
    /// </summary>
    public void WriteAtomic(string fullPath, ReadOnlySpan<byte> bytes)
    {
        var dir = System.IO.Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        var temp = fullPath + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, fullPath, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // nothing more to do: the old file is still in place
        }
    }
}
