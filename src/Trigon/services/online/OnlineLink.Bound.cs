using Trigon.Platform;

namespace Trigon.Services;

/// <summary>The link's bound on what waits: runs past the outbox's bound are dropped, and the player told.</summary>
public sealed partial class OnlineLink
{
    /// <summary>Called on the main thread with how many unsent runs were just dropped from the outbox.</summary>
    public event Action<int>? RunsDropped;

    /// <summary>
    /// Drops the runs past the outbox's bound (<see cref="Outbox.Overflow"/>), with their entries in
    /// state.json (their hashes stay, so a file still in runs/ is not queued again); one log line
    /// and one notice for the player each time some go. Queued entries whose item is no longer in
    /// the outbox go too, so the state stays as small as the outbox.
    /// </summary>
    private void DropOverflow()
    {
        var dropped = outbox.Overflow();
        foreach (var item in dropped)
        {
            try
            {
                outbox.Remove(item);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"game server: the unsent run {item.Path} could not be dropped ({e.Message})");
            }
        }
        var waiting = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in outbox.Items())
        {
            if (item.Kind == OutboxItem.Run)
            {
                waiting.Add(item.Key);
            }
        }
        var removed = state.Uploads.RemoveAll(u => u.Status == RunStatus.Queued && !waiting.Contains(u.Sha));
        if (dropped.Count > 0)
        {
            log.Warning($"game server {Server} out of reach: {dropped.Count} older unsent run(s) dropped from {outbox.Folder}; kept are the best of each board and the {Outbox.KeptNewest} newest");
            var count = dropped.Count;
            toMain(() => RunsDropped?.Invoke(count));
        }
        if (dropped.Count > 0 || removed > 0)
        {
            SaveState();
            MarkChanged();
        }
    }
}
