using System.Globalization;
using Trigon.Platform;
using Trigon.Services;

namespace Trigon.Runs;

/// <summary>
/// The runs kept on this machine: "runs/*.run" in the data directory (its top level only; the
/// folders under it belong to others, e.g. downloads in "runs/online/"). Each finished run is written
/// atomically, so a file appears there only complete; then the folder is trimmed to the best run of
/// each leaderboard and the <see cref="KeepLatest"/> newest, so it never grows without bound. A file
/// no reader takes (larger than <see cref="RunFile.MaxFileBytes"/>, damaged) is never written,
/// never counted among them and never the best of a board; it is left as it is.
/// </summary>
public static class RunLibrary
{
    public const string FolderName = "runs";
    public const string Extension = ".run";
    public const int KeepLatest = 20;

    public static string FolderOf(DataDirectory files) => files.PathOf(FolderName);

    /// <summary>Writes the run into the folder and trims it; the file's path, or null (with one error line) when it could not be written.</summary>
    public static string? Keep(World world, RunFile run)
    {
        var folder = FolderOf(world.Files);
        string path;
        try
        {
            Directory.CreateDirectory(folder);
            var stamp = run.Date.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var mode = run.Mode.ToLowerInvariant().Replace(' ', '-');
            var name = $"{stamp}-{mode}-{run.Outcome.Score.ToString(CultureInfo.InvariantCulture)}";
            path = Path.Combine(folder, name + Extension);
            for (var n = 2; File.Exists(path) || Directory.Exists(path); n++)
            {
                path = Path.Combine(folder, $"{name}-{n.ToString(CultureInfo.InvariantCulture)}{Extension}");
            }
            var text = run.Format();
            var textBytes = System.Text.Encoding.UTF8.GetByteCount(text);
            if (textBytes > RunFile.MaxFileBytes)
            {
                // The recording ends its run before this; should it not have, no reader would take the file.
                world.Log.Error($"the run was not kept: its text would be {textBytes} bytes, more than the {RunFile.MaxFileBytes} any replay or server reads");
                return null;
            }
            world.Files.WriteAtomic(path, RunCodec.Encode(run, text)); // the compact form: a tenth of the text's bytes, or less
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            world.Log.Error($"the run could not be kept in {folder}: {e.Message}");
            return null;
        }
        world.Log.Info($"run kept: {Path.GetFileName(path)} ({run.Mode}, score {run.Outcome.Score}, {run.Outcome.Frames} frames)");
        world.Files.RemoveLeftoverTemporaryFiles(folder); // a write an earlier game was cut in
        Trim(folder, world.Log);
        return path;
    }

    /// <summary>The kept runs that can be read, with their headers (inputs and checksums are not read).</summary>
    public static List<(string Path, RunFile Run)> List(string folder)
    {
        var found = new List<(string, RunFile)>();
        IEnumerable<string> files;
        try
        {
            files = Directory.EnumerateFiles(folder, "*" + Extension, SearchOption.TopDirectoryOnly).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return found;
        }
        foreach (var file in files)
        {
            if (!string.Equals(Path.GetExtension(file), Extension, StringComparison.Ordinal))
            {
                continue; // "*.run" also finds "x.running" on some systems
            }
            try
            {
                found.Add((file, RunFile.Load(file, headerOnly: true)));
            }
            catch (RunFileException)
            {
                // not one of ours, or damaged: left alone
            }
        }
        return found;
    }

    /// <summary>Deletes every kept run that is neither the best of a leaderboard nor among the newest <see cref="KeepLatest"/>.</summary>
    public static void Trim(string folder, GameLog log)
    {
        var runs = List(folder);
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (path, _) in runs.OrderByDescending(r => r.Run.Date).ThenByDescending(r => r.Path, StringComparer.Ordinal).Take(KeepLatest))
        {
            keep.Add(path);
        }
        foreach (var board in ServicesCatalog.Boards)
        {
            if (Best(runs, board) is { } best)
            {
                keep.Add(best);
            }
        }
        foreach (var (path, _) in runs)
        {
            if (keep.Contains(path))
            {
                continue;
            }
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"an old run could not be deleted: {e.Message}");
            }
        }
    }

    /// <summary>The run with the best value on the board (the earliest of equals), or null.</summary>
    private static string? Best(List<(string Path, RunFile Run)> runs, BoardEntry board)
    {
        string? best = null;
        long bestValue = 0;
        DateTime bestDate = default;
        foreach (var (path, run) in runs)
        {
            var entry = run.Boards.Find(b => b.Key == board.Id);
            if (entry.Key is null)
            {
                continue;
            }
            if (best is null || board.IsBetter(entry.Value, bestValue) || (entry.Value == bestValue && run.Date < bestDate))
            {
                (best, bestValue, bestDate) = (path, entry.Value, run.Date);
            }
        }
        return best;
    }

    /// <summary>The kept run that fed <paramref name="value"/> to the board (the newest such), or null: what a leaderboard row's WATCH plays.</summary>
    public static string? FindFor(DataDirectory files, string boardId, long value) =>
        List(FolderOf(files))
            .Where(r => r.Run.Boards.Exists(b => b.Key == boardId && b.Value == value))
            .OrderByDescending(r => r.Run.Date)
            .Select(r => r.Path)
            .FirstOrDefault();
}
