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
/// Only the client's own thread uses it.
/// </summary>
public sealed partial class Outbox
{
    public const string FolderName = "outbox";
    public const string RefusedFolderName = "refused";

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

    /// <summary>Removes the temporary files a write cut short left (at start, before anything is written).</summary>
    public void RemoveLeftovers() => writer.RemoveLeftoverTemporaryFiles(Folder);

    /// <summary>A key that is safe in a file name (an achievement id, a hash).</summary>
    public static bool IsKey(string key) => key.Length is > 0 and <= 80 && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_');

    [GeneratedRegex(@"^([0-9]{12})-(run|ach)-([A-Za-z0-9._]{1,80})\.(run|json)$", RegexOptions.CultureInvariant)]
    private static partial Regex ItemName();
}
