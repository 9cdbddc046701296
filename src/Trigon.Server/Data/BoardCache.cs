namespace Trigon.Server.Data;

/// <summary>The rows of a board as served: read just now, or the last good read while the database is away.</summary>
public sealed record BoardSnapshot(IReadOnlyList<BoardRow> Rows, DateTime ReadAt, bool Stale);

/// <summary>
/// The top rows of each board, kept for a moment (Trigon:BoardCacheSeconds, 0: off) so that the reads every
/// client makes cost one query per board per moment, not one per read. A verdict settled in this process
/// drops the boards it fed at once; one settled by another process shows here when the moment is over.
/// While the database cannot be reached, the last good read of each board is served, marked stale.
/// </summary>
public sealed class BoardCache(Store store, ServerSettings settings, DatabaseHealth health)
{
    public const int Rows = 100;

    private sealed record Entry(DateTime Until, Task<BoardSnapshot> Snapshot)
    {
        /// <summary>The API's answer for each count asked, encoded once per moment.</summary>
        public System.Collections.Concurrent.ConcurrentDictionary<int, byte[]> Json { get; } = new();
    }

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BoardSnapshot> _lastGood = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    /// <summary>The first <paramref name="count"/> rows (at most 100) of the board.</summary>
    public async Task<IReadOnlyList<BoardRow>> TopAsync(Board board, int count, CancellationToken cancel) =>
        (await SnapshotAsync(board, count, cancel)).Rows;

    /// <summary>The first <paramref name="count"/> rows (at most 100) of the board, and whether they are a stale copy.</summary>
    public async Task<BoardSnapshot> SnapshotAsync(Board board, int count, CancellationToken cancel)
    {
        if (settings.BoardCacheSeconds <= 0)
        {
            return new BoardSnapshot(await store.TopAsync(board, count, cancel), DateTime.UtcNow, false);
        }
        var snapshot = await Current(board).Snapshot.WaitAsync(cancel);
        return snapshot.Rows.Count <= count ? snapshot : snapshot with { Rows = snapshot.Rows.Take(count).ToList() };
    }

    /// <summary>The API's JSON answer for the board's first <paramref name="count"/> rows.</summary>
    public async Task<byte[]> TopJsonAsync(Board board, int count, Func<Board, IReadOnlyList<BoardRow>, byte[]> encode,
        CancellationToken cancel)
    {
        if (settings.BoardCacheSeconds <= 0)
        {
            return encode(board, await store.TopAsync(board, count, cancel));
        }
        var entry = Current(board);
        if (entry.Json.TryGetValue(count, out byte[]? json))
        {
            return json;
        }
        var rows = (await entry.Snapshot.WaitAsync(cancel)).Rows;
        json = encode(board, rows.Count <= count ? rows : rows.Take(count).ToList());
        entry.Json.TryAdd(count, json);
        return json;
    }

    private Entry Current(Board board)
    {
        Entry entry;
        lock (_lock)
        {
            var now = DateTime.UtcNow;
            if (!_entries.TryGetValue(board.Id, out entry!) || entry.Until <= now || entry.Snapshot.IsFaulted || entry.Snapshot.IsCanceled)
            {
                // One query per board refreshes it for every reader waiting on it.
                entry = new Entry(now.AddSeconds(settings.BoardCacheSeconds), ReadAsync(board));
                _entries[board.Id] = entry;
            }
        }
        return entry;
    }

    private async Task<BoardSnapshot> ReadAsync(Board board)
    {
        try
        {
            var snapshot = new BoardSnapshot(await store.TopAsync(board, Rows, CancellationToken.None), DateTime.UtcNow, false);
            lock (_lock)
            {
                _lastGood[board.Id] = snapshot;
            }
            return snapshot;
        }
        catch (Exception e) when (health.Failed(e))
        {
            lock (_lock)
            {
                if (_lastGood.TryGetValue(board.Id, out var last))
                {
                    return last with { Stale = true };
                }
            }
            throw;
        }
    }

    public void Invalidate(IEnumerable<string> boards)
    {
        lock (_lock)
        {
            foreach (string board in boards)
            {
                _entries.Remove(board);
            }
        }
    }
}
