/*
 * Answers the screens' requests for boards and run files, on pool tasks started by FetchBoard and
 * Download. Failed answers come back as a problem text in the result, while cancellation is left
 * to those callers, which report that the game is closing. Of what the link's thread changes, only
 * the volatile playerId is read here, so the work can overlap a round without a lock.
 */
using Trigon.Contracts;
using Trigon.Platform;

namespace Trigon.Services;

/// <summary>What the screens ask the server for: boards and run files (on the thread pool, beside the link's thread).</summary>
public sealed partial class OnlineLink
{
    private async Task<ServerBoard> Board(string board, int top, int around)
    {
        var first = await api.BoardTop(board, top, stop.Token).ConfigureAwait(false);
        if (!first.IsOk)
        {
            log.Warning($"game server: the board {board} cannot be shown: {first.Problem}");
            return new ServerBoard(Array.Empty<RankedRow>(), first.Problem, DateTime.UtcNow);
        }
        var rows = Clean(first.Value!.Rows);
        // Read once into a local, since the link's thread can clear or replace the id between the
        // test and the call.
        var me = playerId;
        if (me.Length > 0 && !rows.Exists(r => r.Player == me))
        {
            var mine = await api.BoardAround(board, me, around, stop.Token).ConfigureAwait(false);
            if (mine.IsOk)
            {
                foreach (var row in Clean(mine.Value!.Rows))
                {
                    // The two answers can overlap: with ranks 1 to 10 at the top and 8 to 14
                    // around the player, only 11 to 14 are added. If the second call fails, the
                    // top rows are still shown.
                    if (!rows.Exists(r => r.Rank == row.Rank && r.Player == row.Player))
                    {
                        rows.Add(row);
                    }
                }
            }
            else if (mine.Kind == AnswerKind.Malformed)
            {
                log.Warning($"game server: {mine.Problem}");
            }
        }
        rows.Sort(static (a, b) => a.Rank.CompareTo(b.Rank));
        return new ServerBoard(rows, "", DateTime.UtcNow);
    }

    /// <summary>Rows as the screen may show them: names made printable and short, run ids checked (else empty), at most 200.</summary>
    private static List<RankedRow> Clean(IReadOnlyList<RankedRow>? rows)
    {
        var clean = new List<RankedRow>();
        foreach (var row in rows ?? [])
        {
            // Ranks start at 1; once 200 rows are kept, the rest are passed over.
            if (row is null || row.Rank <= 0 || clean.Count == 200)
            {
                continue;
            }
            // Control characters go before the cut, so they do not use up any of the 16 places. A
            // name with nothing left is shown as "?".
            var name = new string((row.Name ?? "").Where(c => !char.IsControl(c)).Take(16).ToArray());
            clean.Add(row with
            {
                Player = row.Player ?? "",
                Name = name.Length == 0 ? "?" : name,
                Run = IsRunId(row.Run) ? row.Run : "",
            });
        }
        return clean;
    }

    /// <summary>
    /// The id becomes a file name, so it must have passed IsRunId, as Download checks before
    /// starting this.
    /// </summary>
    private async Task<(string? Path, string Problem)> DownloadRun(string runId)
    {
        var answer = await api.DownloadRun(runId, stop.Token).ConfigureAwait(false);
        if (!answer.IsOk)
        {
            log.Warning($"game server: the run {runId} cannot be downloaded: {answer.Problem}");
            return (null, answer.Problem);
        }
        var folder = Path.Combine(files.Path, RunsFolderName, DownloadsFolderName);
        var path = Path.Combine(folder, runId + ".run");
        try
        {
            files.WriteAtomic(path, answer.Value);
            // Pruned after the write, so the new file counts among those kept.
            PruneDownloads(folder, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"game server: the run {runId} cannot be written to {path} ({e.Message})");
            return (null, e.Message);
        }
        return (path, "");
    }

    private static void PruneDownloads(string folder, string keep)
    {
        // Newest first, so with 21 files only the oldest is left after the skip.
        var old = new DirectoryInfo(folder).GetFiles("*.run").OrderByDescending(f => f.LastWriteTimeUtc).Skip(KeptDownloads);
        foreach (var file in old)
        {
            // Write times can mislead, for instance after the clock was set back, so the run just
            // fetched is spared even if it sorts among the old ones.
            if (file.FullName != keep)
            {
                file.Delete();
            }
        }
    }
}
