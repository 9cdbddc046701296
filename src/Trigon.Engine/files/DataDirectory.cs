using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Trigon.Platform;

/// <summary>
/// The per-user data directory: progress, settings, the log. TRIGON_DATA_DIR overrides it;
/// otherwise it is the platform's local application data folder followed by "Trigon"
/// (~/.local/share/Trigon on Linux). Reads and writes of the game's own files go through it, so a
/// test can stand a failing disk in its place.
/// </summary>
public partial class DataDirectory
{
    public const string EnvironmentVariable = "TRIGON_DATA_DIR";

    /// <summary>What a temporary file's name ends with: "nxnx.gd.~0123456789abcdef.tmp".</summary>
    private const string TemporarySuffix = ".tmp";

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

    /// <summary>The wall clock, for the dates in the names of kept copies; never for the game's own time.</summary>
    public virtual DateTime UtcNow => DateTime.UtcNow;

    /// <summary>A file of the directory, read under the rules of <see cref="BoundedFile.ReadAllBytes"/>.</summary>
    public virtual byte[] ReadAllBytes(string fullPath, int maxBytes) => BoundedFile.ReadAllBytes(fullPath, maxBytes);

    /// <summary>
    /// Writes a file so that a crash or a full disk never leaves it half written: the bytes go to a
    /// temporary file of its own in the same directory (a fresh name, created exclusively, so a file
    /// or link already there is never written through and two writers never share one), are flushed
    /// to disk, and the file is moved over the old one; then the directory itself is synced, so the
    /// move is on disk too.
    /// </summary>
    public virtual void WriteAtomic(string fullPath, ReadOnlySpan<byte> bytes)
    {
        var dir = System.IO.Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        var (temp, stream) = CreateTemporary(fullPath);
        try
        {
            using (stream)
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
        if (!string.IsNullOrEmpty(dir))
        {
            PosixFiles.SyncDirectory(dir);
        }
    }

    /// <summary>
    /// Deletes the temporary files that a run which stopped in the middle of a write left in the
    /// directory, or in <paramref name="folder"/> (one of its own folders): regular files named as
    /// <see cref="WriteAtomic"/> names them (or as earlier builds named them: "nxnx.gd.tmp",
    /// "settings.json.tmp"), and nothing else. Call it only while holding the directory's
    /// <see cref="DataDirectoryLock"/>, when no other writer can be half way through. Returns the
    /// names removed.
    /// </summary>
    public IReadOnlyList<string> RemoveLeftoverTemporaryFiles(string? folder = null)
    {
        var removed = new List<string>();
        IEnumerable<string> candidates;
        try
        {
            candidates = Directory.EnumerateFiles(folder ?? Path, "*" + TemporarySuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return removed;
        }
        foreach (var file in candidates)
        {
            var name = System.IO.Path.GetFileName(file);
            if (!OurTemporaryName().IsMatch(name) || new FileInfo(file) is { LinkTarget: not null })
            {
                continue;
            }
            if (TryDelete(file))
            {
                removed.Add(name);
            }
        }
        return removed;
    }

    // Ours now, and the one fixed name each file had in builds before unique names.
    [GeneratedRegex(@"^(.+\.~[0-9a-f]{16}|nxnx\.gd|settings\.json)\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex OurTemporaryName();

    private static (string Path, FileStream Stream) CreateTemporary(string fullPath)
    {
        for (var attempt = 0; ; attempt++)
        {
            var temp = $"{fullPath}.~{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8))}{TemporarySuffix}";
            try
            {
                return (temp, new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None));
            }
            catch (IOException) when (attempt < 4 && Taken(temp))
            {
                // something is already there under this name (planted, or a one-in-2^64 clash): leave it be, pick another
            }
        }
    }

    private static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false; // nothing more to do: the old file is still in place
        }
    }
}
