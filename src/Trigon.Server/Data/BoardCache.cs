namespace Trigon.Server.Data;

/// <summary>
/// The top rows of each board, kept for a moment (Trigon:BoardCacheSeconds, 0: off) so that the reads every
/// client makes cost one query per board per moment, not one per read. A verdict settled in this process
/// drops the boards it fed at once; one settled by another process shows here when the moment is over.
/// </summary>
public sealed class BoardCache(Store store, ServerSettings settings)
{
    public const int Rows = 100;

    private sealed record Entry(DateTime Until, Task<IReadOnlyList<BoardRow>> Rows)
    {
        /// <summary>The API's answer for each count asked, encoded once per moment.</summary>
        public System.Collections.Concurrent.ConcurrentDictionary<int, byte[]> Json { get; } = new();
    }

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    /// <summary>The first <paramref name="count"/> rows (at most 100) of the board.</summary>
    public async Task<IReadOnlyList<BoardRow>> TopAsync(Board board, int count, CancellationToken cancel)
    {
        if (settings.BoardCacheSeconds <= 0)
        {
            return await store.TopAsync(board, count, cancel);
        }
        var rows = await Current(board).Rows.WaitAsync(cancel);
        return rows.Count <= count ? rows : rows.Take(count).ToList();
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
        var rows = await entry.Rows.WaitAsync(cancel);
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
            if (!_entries.TryGetValue(board.Id, out entry!) || entry.Until <= now || entry.Rows.IsFaulted || entry.Rows.IsCanceled)
            {
                // One query per board refreshes it for every reader waiting on it.
                entry = new Entry(now.AddSeconds(settings.BoardCacheSeconds), store.TopAsync(board, Rows, CancellationToken.None));
                _entries[board.Id] = entry;
            }
        }
        return entry;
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
