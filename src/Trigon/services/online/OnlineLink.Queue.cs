/*
 * Fills the outbox with reported achievements and finished run files, and keeps the memory in
 * state.json that stops either from being queued twice. A round drains the achievement queue,
 * scans runs/ when its interval is over, and is followed by a snapshot for the main thread if
 * something differs from the last one. The state belongs to the link's thread; Dispose runs the
 * queueing steps itself once that thread has ended. Setup must have loaded the state and merged
 * the outbox's keys into it before anything is queued.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Trigon.Contracts;
using Trigon.Platform;

namespace Trigon.Services;

/// <summary>The link's queue: achievements and finished runs into the outbox, and what it remembers in state.json.</summary>
public sealed partial class OnlineLink
{
    /// <summary>
    /// An id is only peeked at until its item is written, so if the outbox throws, the id stays at
    /// the head and a later round tries it again.
    /// </summary>
    private void QueueAchievements()
    {
        while (achievements.TryPeek(out var id))
        {
            if (Outbox.IsKey(id) && !state.Achievements.Contains(id))
            {
                // The item is written before the state names it: after a crash in between, Setup
                // finds the key in the outbox and adds it to the list. The other order could
                // remember an unlock that was never written.
                outbox.Add(OutboxItem.Achievement, id, JsonSerializer.SerializeToUtf8Bytes(new ProgressRequest(100.0), ContractJson.Default.ProgressRequest));
                state.Achievements.Add(id);
                SaveState();
            }
            achievements.TryDequeue(out _);
        }
    }

    /// <summary>Queues every run file of runs/ (top level) that was never queued for this server, oldest first.</summary>
    private void ScanRuns()
    {
        var folder = Path.Combine(files.Path, RunsFolderName);
        if (!Directory.Exists(folder))
        {
            return;
        }
        var found = new List<(string Name, FileInfo Info)>();
        // Downloaded runs sit one level down, in runs/online, and must not be queued as the
        // player's own.
        foreach (var path in Directory.EnumerateFiles(folder, "*.run", SearchOption.TopDirectoryOnly))
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not null || !info.Exists)
            {
                continue;
            }
            // An unchanged length and write time spare the file from being read and hashed again
            // on every scan.
            if (seenRuns.TryGetValue(info.Name, out var seen) && seen.Length == info.Length && seen.Written == info.LastWriteTimeUtc)
            {
                continue;
            }
            found.Add((info.Name, info));
        }
        if (found.Count == 0)
        {
            return;
        }
        // The claims below go to the last index, so it must be the newest file.
        found.Sort(static (a, b) => a.Info.LastWriteTimeUtc.CompareTo(b.Info.LastWriteTimeUtc));
        for (var i = 0; i < found.Count; i++)
        {
            var (name, info) = found[i];
            byte[] bytes;
            try
            {
                bytes = files.ReadAllBytes(info.FullName, OnlineApi.MaxRunBytes);
            }
            catch (FileNotFoundException)
            {
                continue; // deleted since (the game keeps only so many)
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                if (warnedRuns.Add(name))
                {
                    log.Warning($"game server: the run {info.FullName} is not sent ({e.Message})");
                }
                // The empty hash marks the file as seen: it is tried again only when its length or
                // write time changes, or after a restart, since seenRuns lives in memory.
                seenRuns[name] = (info.Length, info.LastWriteTimeUtc, "");
                continue;
            }
            var sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
            seenRuns[name] = (info.Length, info.LastWriteTimeUtc, sha);
            // Known bytes are not queued again, even under another file name. If this is the
            // newest file, the claims stay for a later scan.
            if (state.QueuedRuns.Contains(sha))
            {
                continue;
            }
            outbox.Add(OutboxItem.Run, sha, bytes);
            state.QueuedRuns.Add(sha);
            var upload = new Upload { Sha = sha, Status = RunStatus.Queued, At = info.LastWriteTimeUtc };
            if (i == found.Count - 1)
            {
                // The scores reported since the last run was queued were this run's (the newest file).
                lock (claimsGate)
                {
                    foreach (var (board, value) in claims)
                    {
                        upload.Claims[board] = value;
                    }
                    // Cleared under the lock NoteScore takes, so a score reported meanwhile counts
                    // for the next run instead of being lost.
                    claims.Clear();
                }
            }
            state.Uploads.Add(upload);
            Prune();
            SaveState();
            MarkChanged();
        }
        // Done after the loop, so the bound is judged with all the new runs already in the outbox.
        DropOverflow();
    }

    /// <summary>Keeps the remembered hashes and verdicts bounded (never those of runs still in runs/ or still queued).</summary>
    private void Prune()
    {
        if (state.QueuedRuns.Count > KeptHashes)
        {
            var present = new HashSet<string>(seenRuns.Values.Select(v => v.Sha), StringComparer.Ordinal);
            var drop = state.QueuedRuns.Count - KeptHashes;
            // New hashes are appended, so the oldest go first. With 203 hashes drop is 3, and it
            // is counted down only for a hash that really goes; if too few are absent from
            // seenRuns, the list stays over the limit.
            state.QueuedRuns.RemoveAll(sha => drop > 0 && !present.Contains(sha) && drop-- > 0);
        }
        var extra = state.Uploads.Count - KeptUploads;
        if (extra > 0)
        {
            // Counts down the same way: 53 entries give 3 to remove, and queued ones are passed
            // over without using up the count.
            state.Uploads.RemoveAll(u => extra > 0 && u.Status != RunStatus.Queued && extra-- > 0);
        }
    }

    /// <summary>
    /// Called once the outbox has set the item aside. Achievements have no upload entry to mark.
    /// The change needs no MarkChanged, because Publish sees the new status through SameStatuses.
    /// </summary>
    private void MarkRefused(OutboxItem item, string why)
    {
        if (item.Kind != OutboxItem.Run)
        {
            return;
        }
        var upload = UploadOf(item.Key);
        upload.Status = RunStatus.Rejected;
        upload.Reason = why;
        SaveState();
    }

    /// <summary>
    /// An entry can be missing when state.json was lost or not saved after the item was written,
    /// since Setup restores only the hash. One is then made with the current time; saving it is
    /// left to the caller.
    /// </summary>
    private Upload UploadOf(string sha)
    {
        foreach (var upload in state.Uploads)
        {
            if (upload.Sha == sha)
            {
                return upload;
            }
        }
        var made = new Upload { Sha = sha, At = DateTime.UtcNow };
        state.Uploads.Add(made);
        return made;
    }

    /// <summary>
    /// Uses the same test as PollStatuses, so the loop wakes for a status round only when there is
    /// a run to ask about. A pending run without an id cannot be asked for.
    /// </summary>
    private bool HasPending()
    {
        foreach (var upload in state.Uploads)
        {
            if (upload.Status == RunStatus.Pending && upload.Id.Length > 0)
            {
                return true;
            }
        }
        return false;
    }

    // ---- state ----------------------------------------------------------------------------------

    private LinkState LoadState()
    {
        try
        {
            var loaded = JsonSerializer.Deserialize(BoundedFile.ReadAllBytes(statePath, MaxStateBytes), OnlineJson.Default.LinkState);
            if (loaded is not null)
            {
                // JSON can hold an explicit null for a field, so each one the other code relies on
                // is filled in here.
                loaded.QueuedRuns ??= new();
                loaded.Achievements ??= new();
                loaded.Uploads ??= new();
                loaded.Uploads.RemoveAll(u => u is null || u.Sha is null);
                foreach (var upload in loaded.Uploads)
                {
                    upload.Id ??= "";
                    upload.Claims ??= new();
                    // Status() turns anything but verified or rejected into pending, so queued has
                    // to be kept apart or a waiting run would look as if it had been sent.
                    upload.Status = upload.Status == RunStatus.Queued ? RunStatus.Queued : Status(upload.Status);
                }
                loaded.NameSent ??= "";
                return loaded;
            }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // No state yet is the normal first start, so nothing is logged.
            return new LinkState();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException)
        {
            log.Warning($"game server: {statePath} cannot be read ({e.Message}); it is made again from the outbox");
            return new LinkState();
        }
        // Reached when the file parses but holds only the JSON value null.
        log.Warning($"game server: {statePath} is damaged; it is made again from the outbox");
        return new LinkState();
    }

    private void SaveState() => files.WriteAtomic(statePath, JsonSerializer.SerializeToUtf8Bytes(state, OnlineJson.Default.LinkState));

    /// <summary>
    /// Starts true so that the first Publish hands over a snapshot even if it equals
    /// LinkSnapshot.Starting.
    /// </summary>
    private bool changedSincePublish = true;

    private void MarkChanged() => changedSincePublish = true;

    /// <summary>Hands the main thread a copy of what changed.</summary>
    private void Publish()
    {
        var waiting = outbox.Items().Count;
        // Reachability, player and verdicts can change without MarkChanged, so they are compared
        // with the last snapshot as well.
        if (!changedSincePublish && published.Reachable == reachable && published.PlayerId == playerId && published.Waiting == waiting && published.Problem == problem
            && SameStatuses(published.Uploads, state.Uploads))
        {
            return;
        }
        changedSincePublish = false;
        // Copied down to the claims, because the main thread reads the snapshot while this thread
        // goes on changing its own entries.
        var copy = state.Uploads.Select(u => new Upload { Sha = u.Sha, Id = u.Id, Status = u.Status, Reason = u.Reason, At = u.At, Claims = new(u.Claims) }).ToArray();
        published = new LinkSnapshot(reachable, playerId, waiting, copy, problem);
        // The posted action may run after published has been replaced, so it captures this
        // snapshot in a local.
        var snapshot = published;
        toMain(() => Changed?.Invoke(snapshot));
    }

    /// <summary>
    /// Compares by position, and only hash, status and id: a change of reason or claims alone is
    /// published only after MarkChanged.
    /// </summary>
    private static bool SameStatuses(IReadOnlyList<Upload> a, List<Upload> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }
        for (var i = 0; i < a.Count; i++)
        {
            if (a[i].Sha != b[i].Sha || a[i].Status != b[i].Status || a[i].Id != b[i].Id)
            {
                return false;
            }
        }
        return true;
    }
}
