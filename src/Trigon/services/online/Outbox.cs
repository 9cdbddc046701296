using System.Globalization;
using System.Text.RegularExpressions;
using Trigon.Platform;

namespace Trigon.Services;

/// <summary>An item waiting in the outbox: its place in the queue, what it is, and its file.</summary>
public sealed record OutboxItem(long Sequence, string Kind, string Key, string Path)
{
    public const string Run = "run";
    public const string Achievement = "ach";
}

/// <summary>
/// What waits to be sent to one server, one file per item in a folder of its own, each written
/// whole (a temporary file moved into place, as every file of the game is), named by its place in
/// the queue, its kind and its key: "000000000007-run-SHA256.run" holds a copy of a finished
/// run's file, "000000000008-ach-ID.json" an achievement report. Items go oldest first; an item is
/// deleted only once the server took it (a 2xx), and one the server will never take (a 4xx other
/// than 401 and 429) is moved to "refused/" beside them, kept and never sent again.
/// <para>
/// The runs waiting are bounded (<see cref="Overflow"/>), however long the server stays out of
/// reach: every run that could still change a board (the best unsent value of each) and the
/// <see cref="KeptNewest"/> newest are kept, within <see cref="MaxRunBytes"/> in all.
/// </para>
/// Only the client's own thread uses it.
/// </summary>
public sealed partial class Outbox
{
    public const string FolderName = "outbox";
    public const string RefusedFolderName = "refused";

    /// <summary>The newest runs kept waiting, besides the best of each board.</summary>
    public const int KeptNewest = 20;

    /// <summary>The most bytes of runs kept waiting: past it the oldest runs that are no board's best go first.</summary>
    public const long MaxRunBytes = 8L * Runs.RunFile.MaxFileBytes;

    private readonly DataDirectory writer;
    private long next = -1;

    public Outbox(string folder, DataDirectory writer)
    {
        Folder = folder;
        this.writer = writer;
    }

    public string Folder { get; }

    /// <summary>The items, oldest first (files of other names, and temporary files, are left alone).</summary>
    public List<OutboxItem> Items()
    {
        var items = new List<OutboxItem>();
        if (!Directory.Exists(Folder))
        {
            return items;
        }
        foreach (var file in Directory.EnumerateFiles(Folder))
        {
            var match = ItemName().Match(System.IO.Path.GetFileName(file));
            if (match.Success && long.TryParse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var sequence))
            {
                items.Add(new OutboxItem(sequence, match.Groups[2].Value, match.Groups[3].Value, file));
            }
        }
        items.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
        return items;
    }

    /// <summary>Writes a new item at the end of the queue; an IOException says it could not be written (nothing was queued).</summary>
    public OutboxItem Add(string kind, string key, ReadOnlySpan<byte> bytes)
    {
        if (next < 0)
        {
            var items = Items();
            next = items.Count == 0 ? 1 : items[^1].Sequence + 1;
        }
        var sequence = next++;
        var name = $"{sequence.ToString("D12", CultureInfo.InvariantCulture)}-{kind}-{key}{(kind == OutboxItem.Run ? ".run" : ".json")}";
        var path = System.IO.Path.Combine(Folder, name);
        writer.WriteAtomic(path, bytes);
        return new OutboxItem(sequence, kind, key, path);
    }

    /// <summary>The server took it: it goes.</summary>
    public void Remove(OutboxItem item) => File.Delete(item.Path);

    /// <summary>The server will never take it: kept under refused/, out of the queue.</summary>
    public string Refuse(OutboxItem item)
    {
        var refused = System.IO.Path.Combine(Folder, RefusedFolderName);
        Directory.CreateDirectory(refused);
        var to = System.IO.Path.Combine(refused, System.IO.Path.GetFileName(item.Path));
        File.Move(item.Path, to, overwrite: true);
        return to;
    }

    /// <summary>
    /// The runs waiting past the bound, oldest first, to be dropped: all but the best unsent run of
    /// each board (by the values the run's file says it fed; the oldest of equal values, as the
    /// server ranks them) and the <see cref="KeptNewest"/> newest; then, while the runs kept take
    /// more than <see cref="MaxRunBytes"/>, the oldest of those that are no board's best. A run
    /// whose file cannot be read changes no board.
    /// </summary>
    public List<OutboxItem> Overflow()
    {
        var runs = Items().FindAll(static i => i.Kind == OutboxItem.Run);
        var sizes = new long[runs.Count];
        long total = 0;
        for (var i = 0; i < runs.Count; i++)
        {
            sizes[i] = SizeOf(runs[i]);
            total += sizes[i];
        }
        var dropped = new List<OutboxItem>();
        if (runs.Count <= KeptNewest && total <= MaxRunBytes)
        {
            return dropped;
        }
        var boards = ServicesCatalog.Boards;
        var best = new int[boards.Length];
        var bestValue = new long[boards.Length];
        Array.Fill(best, -1);
        for (var i = 0; i < runs.Count; i++)
        {
            foreach (var (id, value) in BoardsOf(runs[i]))
            {
                var b = ServicesCatalog.BoardIndex(id);
                if (b >= 0 && (best[b] < 0 || boards[b].IsBetter(value, bestValue[b])))
                {
                    (best[b], bestValue[b]) = (i, value);
                }
            }
        }
        var keep = new bool[runs.Count];
        var isBest = new bool[runs.Count];
        foreach (var i in best)
        {
            if (i >= 0)
            {
                keep[i] = isBest[i] = true;
            }
        }
        for (var i = Math.Max(0, runs.Count - KeptNewest); i < runs.Count; i++)
        {
            keep[i] = true;
        }
        total = 0;
        for (var i = 0; i < runs.Count; i++)
        {
            total += keep[i] ? sizes[i] : 0;
        }
        for (var i = 0; i < runs.Count && total > MaxRunBytes; i++)
        {
            if (keep[i] && !isBest[i])
            {
                keep[i] = false;
                total -= sizes[i];
            }
        }
        for (var i = 0; i < runs.Count; i++)
        {
            if (!keep[i])
            {
                dropped.Add(runs[i]);
            }
        }
        return dropped;
    }

    private static long SizeOf(OutboxItem item)
    {
        try
        {
            return new FileInfo(item.Path).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private List<KeyValuePair<string, long>> BoardsOf(OutboxItem item)
    {
        try
        {
            return Runs.RunFile.Parse(writer.ReadAllBytes(item.Path, Runs.RunFile.MaxFileBytes), headerOnly: true).Boards;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or Runs.RunFileException)
        {
            return new List<KeyValuePair<string, long>>();
        }
    }

    /// <summary>Removes the temporary files a write cut short left (at start, before anything is written).</summary>
    public void RemoveLeftovers() => writer.RemoveLeftoverTemporaryFiles(Folder);

    /// <summary>A key that is safe in a file name (an achievement id, a hash).</summary>
    public static bool IsKey(string key) => key.Length is > 0 and <= 80 && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_');

    [GeneratedRegex(@"^([0-9]{12})-(run|ach)-([A-Za-z0-9._]{1,80})\.(run|json)$", RegexOptions.CultureInvariant)]
    private static partial Regex ItemName();
}
