using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Trigon.Platform;

namespace Trigon.Services;

/// <summary>
/// The player's token at one server, in "player.json" of that server's folder: readable and
/// writable by the user alone (mode 0600 on Unix, set when the file is created, never after), made
/// once and exclusively (a file already there is never written through), written whole through a
/// temporary file of its own. The token is never written to the log.
/// </summary>
public static class PlayerTokenFile
{
    public const string FileName = "player.json";

    /// <summary>A token file is a few hundred bytes.</summary>
    public const int MaxBytes = 4096;

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// The player kept for <paramref name="server"/>, or null when there is none yet. A file that is
    /// damaged, or names another server, is renamed aside (so it is never lost) and null is returned
    /// with the reason in <paramref name="problem"/>. A file that others may read is made the
    /// user's alone again, with a warning in <paramref name="problem"/>.
    /// </summary>
    public static PlayerFile? Read(string path, ServerAddress server, out string? problem)
    {
        problem = null;
        byte[] bytes;
        try
        {
            bytes = BoundedFile.ReadAllBytes(path, MaxBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            problem = $"the player file {path} cannot be read ({e.Message})";
            return KeepAside(path, ref problem);
        }
        PlayerFile? file = null;
        try
        {
            file = JsonSerializer.Deserialize(bytes, OnlineJson.Default.PlayerFile);
        }
        catch (JsonException)
        {
            // damaged: below
        }
        if (file is null || !IsId(file.Id) || !IsToken(file.Token))
        {
            problem = $"the player file {path} is damaged";
            return KeepAside(path, ref problem);
        }
        if (!string.Equals(file.Server, server.Text, StringComparison.Ordinal))
        {
            problem = $"the player file {path} belongs to another server ({TextEcho.Quote(file.Server, 80)})";
            return KeepAside(path, ref problem);
        }
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~OwnerOnly) != 0)
        {
            File.SetUnixFileMode(path, OwnerOnly);
            problem = $"the player file {path} could be read by others: it is the user's alone again";
        }
        return file;
    }

    /// <summary>Creates the file; it must not exist (an IOException says it does, or the write failed: nothing is left behind).</summary>
    public static void Create(string path, PlayerFile player)
    {
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        var temp = $"{path}.~{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8))}.tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly; // the token is never readable by others, not even for a moment
        }
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(JsonSerializer.SerializeToUtf8Bytes(player, OnlineJson.Default.PlayerFile));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: false);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        if (PosixFiles.Available)
        {
            PosixFiles.SyncDirectory(folder);
        }
    }

    /// <summary>Renames a token the server no longer knows aside (the next call makes a new player).</summary>
    public static string? Retire(string path, out string? problem)
    {
        problem = null;
        return MoveAside(path, "refused", ref problem);
    }

    /// <summary>An id the server gave: printable ASCII, at most 128 characters.</summary>
    public static bool IsId(string? id) => id is { Length: > 0 and <= 128 } && id.All(c => c > ' ' && c < 0x7f);

    /// <summary>A token that fits a header: printable ASCII without spaces, at most 512 characters.</summary>
    public static bool IsToken(string? token) => token is { Length: > 0 and <= 512 } && token.All(c => c > ' ' && c < 0x7f);

    private static PlayerFile? KeepAside(string path, ref string? problem)
    {
        var aside = MoveAside(path, "damaged", ref problem);
        if (aside is not null)
        {
            problem += $": kept as {aside}; a new player is made";
        }
        return null;
    }

    private static string? MoveAside(string path, string why, ref string? problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.{why}-{stamp}";
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = $"{path}.{why}-{stamp}-{n}";
        }
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = (problem is null ? "" : problem + "; ") + $"the player file {path} cannot be moved aside ({e.Message})";
            return null;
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
            // a leftover temporary file is removed with the folder's others at the next start
        }
    }
}
